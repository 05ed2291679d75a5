using System.Runtime.InteropServices;

namespace Coinstrike.Tests.Window;

/// <summary>The long game in the real window: the rebirth asked for and confirmed with real clicks, a relic bought.</summary>
[Collection(WindowCollection.Name)]
public sealed class LongGameWindowTests(VirtualDisplay display) : WindowTest(display, "longgame")
{
    [SkippableFact]
    public void A_rebirth_confirmed_on_its_page_backs_the_save_up_and_starts_again_with_feathers_to_buy_a_relic_with() => Play(() =>
    {
        // A run far along: level 160 and a hero hired.
        Prepare("('LevelEnemy','int',160),('CountEnemy','int',1),('1_hired','int',1),('1_step','int',40),('AdsLevel','int',150)");
        var game = Start().WaitForCoverLifted();
        var settings = Centre("ButtonSettings");
        game.Click(settings.x, settings.y);
        var rebirthButton = Centre("ButtonRebirth");
        // The panel's dark plate along its left edge, once it has finished sliding in; then the orange
        // button under its title opens the page, whose card covers the sky above the panel.
        game.WaitForSettled(24, 800, 12, 600, b => b < 0.2, "the settings panel did not open");
        game.Click(rebirthButton.x, rebirthButton.y);
        var confirm = Centre("RebirthConfirm");
        game.WaitForSettled(98, 398, 4, 4, b => b < 0.4, "the rebirth page did not open");
        game.Click(confirm.x, confirm.y);
        game.WaitFor(() => Saved("rebirth_count") == 1, "the rebirth was not saved");
        Assert.Equal(0, Saved("LevelEnemy"));
        Assert.Equal(0, Saved("1_hired"));
        Assert.Equal(151, Saved("AdsLevel") + 1); // the player level is kept
        double feathers = SavedReal("rebirth_currency");
        // floor(10 × 1.06^10) = 17 at level 160, and more for the tiers the save earned.
        Assert.True(feathers >= 17, $"{feathers} feathers");
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(Save, "backups")));

        // The new scene's settings panel, its relics page, the first relic's buy button.
        game.Click(settings.x, settings.y);
        var relicsButton = Centre("ButtonRelics");
        game.WaitForSettled(24, 800, 12, 600, b => b < 0.2, "the settings panel did not open again");
        game.Click(relicsButton.x, relicsButton.y);
        var buy = Centre("RelicBuy0");
        game.WaitForSettled(98, 398, 4, 4, b => b < 0.4, "the relics page did not open");
        game.Click(buy.x, buy.y);
        game.WaitFor(() => Saved("relic_fist") == 1, "the relic was not bought");
        Assert.Equal(0, game.Quit());
    });

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    /// <summary>
    /// A kill -9 at any moment around a confirmed rebirth leaves the save as it was before it or as
    /// it is after it, never between: the run's keys reset exactly when the count and the feathers rose.
    /// </summary>
    [SkippableTheory]
    [InlineData(0)]
    [InlineData(40)]
    [InlineData(120)]
    [InlineData(300)]
    [InlineData(800)]
    public void A_kill_during_a_rebirth_leaves_the_save_before_it_or_after_it(int afterMs) => Play(() =>
    {
        Prepare("('LevelEnemy','int',160),('CountEnemy','int',4),('1_hired','int',1),('1_step','int',40),('Money','float',5000.0)");
        var game = Start().WaitForCoverLifted();
        var settings = Centre("ButtonSettings");
        game.Click(settings.x, settings.y);
        game.WaitForSettled(24, 800, 12, 600, b => b < 0.2, "the settings panel did not open");
        var rebirthButton = Centre("ButtonRebirth");
        game.Click(rebirthButton.x, rebirthButton.y);
        game.WaitForSettled(98, 398, 4, 4, b => b < 0.4, "the rebirth page did not open");
        var confirm = Centre("RebirthConfirm");
        game.Click(confirm.x, confirm.y);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < afterMs) Thread.SpinWait(1000);
        Assert.Equal(0, kill(game.Process.Id, 9));
        game.WaitExit("the killed game did not end");

        string db = Path.Combine(Save, "prefs.db");
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={db};Mode=ReadOnly;Pooling=False"))
        {
            c.Open();
            using var check = c.CreateCommand();
            check.CommandText = "PRAGMA integrity_check";
            Assert.Equal("ok", check.ExecuteScalar());
        }
        bool after = Saved("rebirth_count") == 1;
        if (after)
        {
            Assert.Equal(0, Saved("LevelEnemy"));
            Assert.Equal(1, Saved("CountEnemy"));
            Assert.Equal(0, Saved("1_hired"));
            Assert.Equal(0, SavedReal("Money"));
            Assert.True(SavedReal("rebirth_currency") > 0, "reborn without feathers");
        }
        else
        {
            Assert.Equal(0, Saved("rebirth_count"));
            Assert.Equal(160, Saved("LevelEnemy"));
            Assert.Equal(1, Saved("1_hired"));
            Assert.Equal(0, SavedReal("rebirth_currency"));
        }
        // And the next start plays on it.
        Headless("--run-seconds", "1");
    });
}
