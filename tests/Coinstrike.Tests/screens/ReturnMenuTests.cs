/*
 * Compares the sum the return dialog shows with what its buttons really pay. The sum lives in
 * GameManager.moneyToAdd; the label must follow it in each frame, and a further absence adds to it
 * while the dialog is open. WithOneHero prepares a game that earns offline, and Away plays an
 * absence on the harness clock.
 */
using Coinstrike.Battle;
using Coinstrike.Economy;
using Coinstrike.Tests.Harness;

namespace Coinstrike.Tests.Screens;

/// <summary>The return dialog's label against what its buttons pay.</summary>
public sealed class ReturnMenuTests
{
    /// <summary>
    /// The hero is hired in one run and the game restarted, so the tested run loads him from the
    /// save.
    /// </summary>
    private static GameHarness WithOneHero()
    {
        var g = new GameHarness();
        g.Roster.SetHired("1", true);
        g.Roster.SetPower("1", 78);
        return g.Restart();
    }

    /// <summary>
    /// The clock has to move between pause and resume, since that gap is the absence the game
    /// measures.
    /// </summary>
    private static void Away(GameHarness g, int seconds)
    {
        g.Engine.SetAppPaused(true);
        g.Clock.Advance(TimeSpan.FromSeconds(seconds));
        g.Engine.SetAppPaused(false);
        g.Seconds(0.2);
    }

    [Theory]
    [InlineData("ReturnCollect", 1)]
    [InlineData("ReturnDouble", 2)]
    public void A_new_offer_while_the_dialog_is_up_is_added_shown_and_paid(string button, int times)
    {
        var g = WithOneHero();
        g.Seconds(0.2);
        Away(g, 3 * 3600);
        Assert.True(g.Shown("ReturnMenu"));
        double first = GameManager.instance!.moneyToAdd;
        Assert.Equal(Tools.ConvertCoins(first), g.Text("ReturnMoney"));

        // minimised five minutes with the dialog up: that time's earnings join the open offer
        Away(g, 300);
        double whole = GameManager.instance!.moneyToAdd;
        Assert.True(whole > first, $"offer {whole} after {first}");
        // Each absence is worked out by itself and then added: 10800 seconds for the first, 300
        // for the second.
        Assert.Equal(GameManager.instance.OfflineEarnings(3 * 3600) + GameManager.instance.OfflineEarnings(300), whole, 6);
        Assert.Equal(Tools.ConvertCoins(whole), g.Text("ReturnMoney"));

        double before = g.Roster.Money;
        g.Press(button);
        Assert.False(g.Shown("ReturnMenu"));
        Assert.Equal(before + times * whole, g.Roster.Money, 6);
    }

    [Fact]
    public void The_label_follows_the_sum_on_offer_within_the_frame()
    {
        var g = new GameHarness();
        GameManager.instance!.moneyToAdd = 400;
        g.Hud.returnMenu!.SetActive(true);
        g.Step();
        Assert.Equal("400", g.Text("ReturnMoney"));
        // The dialog stays open while the sum changes, so one frame must be enough to redraw the
        // label.
        GameManager.instance.moneyToAdd = 1.64e9;
        g.Step();
        Assert.Equal(Tools.ConvertCoins(1.64e9), g.Text("ReturnMoney"));
        double before = g.Roster.Money;
        g.Press("ReturnCollect");
        Assert.Equal(before + 1.64e9, g.Roster.Money, 0);
    }
}
