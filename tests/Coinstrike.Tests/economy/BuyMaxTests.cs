using Coinstrike.Economy;
using Coinstrike.Platform;
using Coinstrike.Tests.Harness;

namespace Coinstrike.Tests.Economy;

/// <summary>The Max choice of a hero row against the same levels bought one at a time.</summary>
public class BuyMaxTests
{
    private const double Cap = Heroes.MaxAmount;

    /// <summary>A game with every hero within reach, a row at a step (hired past 0), this much money and the heroes panel open.</summary>
    private static (GameHarness g, Upgrader row) At(string id, int step, double money)
    {
        var g = new GameHarness();
        var r = g.Roster;
        r.AdsLevel = 1000;
        r.SetStep(id, step);
        if (id != "click" && step > 0)
        {
            r.SetHired(id, true);
            g.World.AddHero(id);
        }
        r.Money = money;
        g.Press("ButtonHeroes");
        g.Hud.UpdateMoneyCount();
        var row = g.Engine.Find("Row" + (id == "click" ? "0" : id))!.GetComponent<Upgrader>()!;
        return (g, row);
    }

    private static int ClickSounds(GameHarness g) => g.Audio.History.Count(p => p.Clip.StartsWith("button_"));

    private readonly record struct Outcome(int step, bool hired, double power, double clickPower, int onField, double money);

    private static Outcome Read(GameHarness g, string id) =>
        new(g.Roster.GetStep(id), g.Roster.GetHired(id), g.Roster.GetPower(id), g.Roster.GetPower("click"), g.World.GetCountHero(), g.Roster.Money);

    [Theory]
    [InlineData("click", 0, 579.0)]      // not even one
    [InlineData("1", 0, 639.99)]         // not the hire
    [InlineData("click", 0, 580.0)]      // exactly one
    [InlineData("1", 0, 640.0)]          // the hire alone
    [InlineData("1", 0, 250_000.0)]      // the hire and levels, the tap pulled up on the way
    [InlineData("click", 25, 1e6)]
    [InlineData("3", 12, 5e7)]
    [InlineData("click", 7000, Cap)]     // money at its top, prices near it
    [InlineData("1", 9800, Cap)]
    [InlineData("1", 0, Cap)]            // thousands of levels from the hire
    public void Max_buys_what_one_at_a_time_buys_for_the_sum_of_those_prices(string id, int step, double money)
    {
        var (max, maxRow) = At(id, step, money);
        var (levels, price) = maxRow.GetMaxPurchase();
        int clicks = ClickSounds(max);
        maxRow.BT_UpMax();
        var bought = Read(max, id);
        Assert.Equal(clicks + 1, ClickSounds(max));
        max.Engine.Unload();

        var (single, row) = At(id, step, money);
        int n = 0;
        double paid = 0;
        while (single.Roster.Money >= row.GetPrice(0))
        {
            double p = row.GetPrice(0);
            paid += p;
            row.BT_Upgrade(p, 1);
            n++;
        }
        var one = Read(single, id);

        Assert.Equal(n, levels);
        Assert.Equal(step + n, bought.step);
        // The same prices added in the same order: the very same double.
        Assert.Equal(paid, price);
        Assert.Equal(money - price, bought.money);
        Assert.Equal(one with { money = 0 }, bought with { money = 0 });
        Assert.True(Math.Abs(one.money - bought.money) <= money * 1e-12, $"one at a time leaves {one.money:R}, Max {bought.money:R}");
    }

    [Fact]
    public void Money_of_exactly_some_levels_buys_them_all_and_leaves_nothing()
    {
        var (probe, row) = At("click", 10, 0);
        double p = probe.Roster.GetStartPrice("click"), c = probe.Roster.GetCoefPrice("click");
        double three = 0;
        for (int k = 10; k < 13; k++) three += p * Math.Pow(c, k);
        probe.Roster.Money = three;

        Assert.Equal((3, three), row.GetMaxPurchase());
        row.BT_UpMax();
        Assert.Equal(13, probe.Roster.GetStep("click"));
        Assert.Equal(0, probe.Roster.Money);
    }

    [Fact]
    public void The_Max_button_shows_how_many_levels_and_their_price_before_the_press_and_buys_in_one_commit()
    {
        var (g, row) = At("click", 0, 5000);
        // Held for half a second, the main button shows the group with Max in it.
        row.BT_Down();
        g.Seconds(Upgrader.RevealDelay + 0.05);
        Assert.True(g.Shown("Row0Max"));
        var (levels, price) = row.GetMaxPurchase();
        Assert.True(levels > 1);
        Assert.Equal("x" + levels, g.Text("Row0MaxCount"));
        Assert.Equal(Tools.ConvertCoins(price), g.Text("Row0MaxPrice"));
        Assert.Equal("Max", g.Text("Row0MaxCaption"));

        // More money: the labels follow on the next refresh.
        g.Roster.Money += 10_000;
        g.Hud.UpdateMoneyCount();
        g.Step();
        var more = row.GetMaxPurchase();
        Assert.True(more.levels > levels);
        Assert.Equal("x" + more.levels, g.Text("Row0MaxCount"));

        g.Prefs.Flush();
        int commits = g.Backend.Commits;
        double money = g.Roster.Money;
        g.Press("Row0Max");
        Assert.Equal(commits + 1, g.Backend.Commits);
        Assert.True(g.Backend.TryGet("click_step", out var step));
        Assert.Equal(more.levels, step.IntValue);
        Assert.True(g.Backend.TryGet("Money", out var saved));
        Assert.Equal(money - more.price, saved.FloatValue);

        // Nothing left to buy: the choice says so and cannot be pressed.
        g.Step();
        Assert.Equal("x0", g.Text("Row0MaxCount"));
        Assert.Equal("-", g.Text("Row0MaxPrice"));
        Assert.False(g.Engine.Find("Row0Max")!.GetComponent<Button2>()!.interactable);
        Assert.True(g.Shown("Row0Max"));
        // Like the ×10 and ×100, it hides with the group.
        g.Seconds(Upgrader.HideDelay + 0.1);
        Assert.False(g.Shown("Row0Max"));
    }
}
