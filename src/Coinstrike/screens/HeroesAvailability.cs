using Coinstrike.Platform;

namespace Coinstrike.Screens;

/// <summary>A row of the heroes panel that redraws itself when money or levels change.</summary>
public interface IUpgradeRow
{
    string id { get; }
    void UpdateGUI();
}

/// <summary>The list of hero rows, refreshed with the money counter.</summary>
public sealed class HeroesAvailability : Component
{
    public readonly List<IUpgradeRow> rows = new();

    public int refreshes { get; private set; }

    public void ManualUpdate()
    {
        refreshes++;
        foreach (var row in rows) row.UpdateGUI();
    }
}
