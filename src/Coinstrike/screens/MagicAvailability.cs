/*
 * Reads the player's level on every GUI pass and switches each row on or off against its spell's
 * start level.
 */
using Coinstrike.Economy;
using Coinstrike.Platform;

namespace Coinstrike.Screens;

/// <summary>Shows each row of the magic panel from its spell's start level on.</summary>
public sealed class MagicAvailability : Component
{
    public GameObject[] magic = Array.Empty<GameObject>();

    protected internal override void OnGUI()
    {
        var roster = Heroes.instance;
        if (roster == null) return;
        int level = roster.LevelEnemy;
        foreach (var row in magic)
        {
            var a = row.GetComponent<MagicAnalysier>();
            // Rows without a MagicAnalysier, or with an id outside the spell table, keep whatever
            // active state they have.
            if (a == null || a.id < 0 || a.id >= roster.magic.Length) continue;
            row.SetActive(level >= roster.GetMagicStartFromLevel(a.id));
        }
    }
}
