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
        // The game places a press where the pointer is when it reads the press, so each click's
        // page is waited for before the pointer moves on: the row, then its confirmation (its gold title).
        bool Confirming() => game.Measure(130, 710, 820, 130, "-fx \"r>0.8&&g>0.6&&b<0.5?1:0\" -format %[fx:mean]") > 0.02;
        game.WaitFor(() =>
        {
            game.Click(540, 639);
            return game.Within(Confirming, 3);
        }, "choosing the second backup asked nothing");
        game.Click(755, 1405);
        game.WaitForLog("Save replaced by");
        Assert.Equal(0, game.Quit());

        Assert.Equal(first, Saved("LevelEnemy"));
        // The game it replaced is the newest backup.
        string newest = Directory.GetFiles(Path.Combine(Save, SaveBackups.FolderName), "prefs-*.db").Order(StringComparer.Ordinal).Last();
        Assert.Equal(second, Saved("LevelEnemy", newest));
    });
}
