using Coinstrike.Platform;

namespace Coinstrike.Tests.Window;

/// <summary>A backup restored from the settings of the real window, with real clicks.</summary>
[Collection(WindowCollection.Name)]
public sealed class BackupWindowTests(VirtualDisplay display) : WindowTest(display, "backup-window")
{
    [SkippableFact]
    public void A_backup_chosen_in_the_settings_is_played_on_after_its_confirmation() => Play(() =>
    {
        // Two bot runs: the second one's start backs up the first one's end, a level below.
        Headless("--bot", "--run-seconds", "60", "--seed", "2");
        long first = Saved("LevelEnemy");
        Headless("--bot", "--run-seconds", "150", "--seed", "2");
        long second = Saved("LevelEnemy");
        Assert.True(second > first, $"the second run reached no further level ({first}, {second})");

        var game = Start().WaitForCoverLifted();
        // Settings, Backups, the second row (the window's own start is the first), Restore: each
        // pressed once the page it opens shows in the log or on the screen.
        game.Click(930, 1800);
        game.WaitForSettled(24, 800, 12, 600, b => b < 0.2, "the settings panel did not open");
        game.Click(790, 1450);
        game.WaitForSettled(100, 400, 40, 40, b => b < 0.4, "the backups page did not open");
        // The list is read from the disk while the page opens: the second row's coin shows once it is there.
        game.WaitFor(() => game.Pixel(783, 636) is { r: > 200, g: > 140, b: < 110 }, "the backups page listed no second backup");
        game.Click(540, 639);
        // Its confirmation comes a moment later on a busy machine: Restore is pressed until the save is replaced.
        game.WaitFor(() =>
        {
            game.Click(755, 1405);
            return game.Within(() => game.Log.Contains("Save replaced by", StringComparison.Ordinal), 2);
        }, "the backup was not restored");
        Assert.Equal(0, game.Quit());

        Assert.Equal(first, Saved("LevelEnemy"));
        // The game it replaced is the newest backup.
        string newest = Directory.GetFiles(Path.Combine(Save, SaveBackups.FolderName), "prefs-*.db").Order(StringComparer.Ordinal).Last();
        Assert.Equal(second, Saved("LevelEnemy", newest));
    });
}
