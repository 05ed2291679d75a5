using Coinstrike.Economy;
using Coinstrike.Platform;

namespace Coinstrike.Screens;

/// <summary>A row of the heroes panel that redraws itself when money or levels change.</summary>
public interface IUpgradeRow
{
    string id { get; }
    void UpdateGUI();
}

/// <summary>
/// The hero rows of the heroes panel in display order: shows each as its hero comes within reach
/// of the player level, and redraws them all with the money counter.
/// </summary>
public sealed class HeroesAvailability : Component
{
    public GameObject[] heroes = Array.Empty<GameObject>();

    public void ManualUpdate()
    {
        var roster = Heroes.instance;
        if (roster == null) return;
        int playerLevel = (Heroes.instance?.AdsLevel ?? 0) + 1;
        // The row after the last hireable one shows too: the player sees who comes next.
        for (int i = 0; i < heroes.Length; i++)
        {
            if (i < 2) heroes[i].SetActive(true);
            else if (Row(i - 1) is { } previous && playerLevel >= roster.GetLevelAvailable(previous.id)) heroes[i].SetActive(true);
        }
        for (int i = 0; i < heroes.Length; i++) Row(i)?.UpdateGUI();
    }

    private IUpgradeRow? Row(int i) => heroes[i].GetComponent<IUpgradeRow>();
}
