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
        // A row off screen (the panel closed) keeps only what the save holds; the rest it shows
        // when it comes on screen again, as its OnEnable redraws it.
        for (int i = 0; i < heroes.Length; i++)
        {
            var row = Row(i);
            if (row is Upgrader hidden && !hidden.gameObject.activeInHierarchy) hidden.UpdateHidden();
            else row?.UpdateGUI();
        }
    }

    private IUpgradeRow? Row(int i) => heroes[i].GetComponent<IUpgradeRow>();
}
