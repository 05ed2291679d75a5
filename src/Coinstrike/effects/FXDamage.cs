/*
 * Places a copy of the damage-number template under the battle world, or under its own parent when
 * there is no world, shifted by a random offset.
 */
using System.Numerics;
using Coinstrike.Battle;
using Coinstrike.Platform;

namespace Coinstrike.Effects;

/// <summary>Scatters a damage number near a hit.</summary>
public sealed class FXDamage : Component
{
    public Template? demage;

    protected internal override void Start()
    {
        if (demage == null) return;
        var copy = Instantiate(demage, Universe.instance?.transform ?? transform.parent);
        copy.transform.localPosition += new Vector3(engine.Random.Range(-1.5f, 1.5f), engine.Random.Range(2f, 3f), -1f);
    }
}
