using System.Globalization;
using System.Text.RegularExpressions;

namespace Coinstrike.Tests.Window;

/// <summary>
/// The battle screen in the real window, with real clicks: a hint's plate keeps its clicks, the
/// fight-boss button is gone in the boss fight it started, the return dialog's sum is what Collect pays.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class BattleScreenWindowTests(VirtualDisplay display) : WindowTest(display, "battle-screen")
{
    // The hints' plates are dark; the grass and the commander behind the row over the bar are light.
    private const float HintX = 100, HintY = 1606;

    [SkippableFact]
    public void A_click_on_the_tap_hints_plate_strikes_nothing_and_the_first_strike_closes_it() => Play(() =>
    {
        var game = Start().WaitForCoverLifted();
        var plate = Rect("Tutorial0");
        Assert.InRange(HintX, plate.x + 20, plate.x + plate.width - 200);
        Assert.InRange(HintY, plate.y + 20, plate.y + plate.height - 20);
        game.WaitForSettled(HintX, HintY, 4, 4, b => b < 0.3, "the tap hint is not up at the start");

        // off its close button, on the plate: five clicks, none reaches the enemy
        for (int i = 0; i < 5; i++) game.Click(HintX + i * 40, HintY);
        Assert.False(game.Within(() => Saved(Coinstrike.Economy.Statistics.TapsKey) > 0, 3), "a click on the hint struck the enemy");
        Assert.True(game.Brightness(HintX, HintY, 4, 4) < 0.3, "the hint went away without a strike");

        // a click on the enemy is the strike the hint asks for: it closes for good
        var (ex, ey) = (540f, 1000f);
        game.Click(ex, ey);
        game.WaitFor(() => Saved("tut_0") == 1, "the first strike did not close the tap hint");
        game.WaitForSettled(HintX, HintY, 4, 4, b => b > 0.3, "the tap hint stays on screen");
        Assert.Equal(0, game.Quit());
        Assert.Equal(1, Saved(Coinstrike.Economy.Statistics.TapsKey));
    });

    [SkippableFact]
    public void The_hire_hint_closes_once_the_heroes_panel_it_points_at_was_opened() => Play(() =>
    {
        // money for the first hero, the tap hint answered: the hire hint comes
        Prepare("('Money','float',1000),('tut_0','int',1)");
        var game = Start().WaitForCoverLifted();
        var plate = Rect("Tutorial1");
        Assert.InRange(HintX, plate.x + 20, plate.x + plate.width - 200);
        game.WaitForSettled(HintX, HintY, 4, 4, b => b < 0.3, "the hire hint is not up");

        var (hx, hy) = Centre("ButtonHeroes");
        game.Click(hx, hy);
        game.WaitFor(() => Saved("tut_1") == 1, "opening the heroes panel did not answer the hire hint");
        // the panel closed again, the row over the bar shows the field: the hint has gone
        game.Click(hx, hy);
        game.WaitForSettled(HintX, HintY, 4, 4, b => b > 0.3, "the hire hint came back");
        Assert.Equal(0, game.Quit());
    });

    private static bool Orange((int r, int g, int b) p) => p.r > 180 && p.g is > 40 and < 140 && p.b < 70;

    [SkippableFact]
    public void Fight_boss_is_gone_in_the_boss_fight_it_started() => Play(() =>
    {
        // a boss lost at level 1: ordinary enemies, the fight-boss button, no hints in the way
        Prepare("('LevelEnemy','int',1),('CountEnemy','int',10),('BossOnScene','int',1),('tut_0','int',1),('tut_1','int',1),('tut_3','int',1),('tut_4','int',1)");
        var game = Start().WaitForCoverLifted();
        var button = Rect("ButtonFight");
        // the left end of the button, clear of its caption
        float bx = button.x + 50, by = button.y + button.height / 2;
        game.WaitFor(() => Orange(game.Pixel(bx, by)), "the fight-boss button is not offered after the lost fight");

        var (cx, cy) = Centre("ButtonFight");
        game.Click(cx, cy);
        var leave = Rect("ButtonLeave");
        game.WaitFor(() => game.Pixel(leave.x + 30, leave.y + leave.height / 2) is { r: > 100, g: < 70, b: < 80 }, "the boss fight did not start");
        // the whole time the fight runs, the button it started is not on screen
        Assert.False(game.Within(() => Orange(game.Pixel(bx, by)), 5), "the fight-boss button shows in the boss fight");
        // and a click where it was starts nothing: the boss stays, its countdown runs on
        game.Click(cx, cy);
        Assert.Equal(0, game.Quit());
        Assert.Equal(1, Saved("BossOnScene"));
        Assert.Equal(0, Saved(Coinstrike.Economy.Statistics.BossesLostKey));
    });

    [SkippableFact]
    public void The_return_dialogs_sum_is_what_Collect_pays() => Play(() =>
    {
        // one hero of power 78 at level 0: an hour away pays trunc(78 × 3600 / 1000) enemies of 22 / 5 coins
        Prepare("('1_hired','int',1),('1_power','float',78),('Money','float',0),('tut_0','int',1),('tut_1','int',1)");
        var game = Start("--away", "3600").WaitForCoverLifted();
        game.WaitForLog("Return dialog: offers");
        var offer = Regex.Matches(game.Log, @"Return dialog: offers (\S+) \((\S+) coins\)")[^1];
        double shown = double.Parse(offer.Groups[2].Value, CultureInfo.InvariantCulture);
        Assert.Equal(1232, shown, 3);

        var (cx, cy) = Centre("ReturnCollect");
        game.Click(cx, cy);
        game.WaitFor(() => SavedReal(Coinstrike.Economy.Statistics.OfflineKey) > 0, "Collect paid nothing");
        Assert.Equal(0, game.Quit());
        double paid = SavedReal(Coinstrike.Economy.Statistics.OfflineKey);
        Assert.Equal(shown, paid, 3);
        Assert.True(SavedReal("Money") >= paid, "the money counter did not take the sum");
    });
}
