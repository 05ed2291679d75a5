/*
 * Plays the game with amounts near and beyond the largest 32-bit float, about 3.4e38, and checks
 * that money, health and the save stay finite. One test loads a hand-written late save and lets
 * the bot play an hour, checking money after each minute and the save and summary at the end. The
 * other starts at the highest enemy level with a boss up and money at its ceiling, where a win has
 * nothing left to raise.
 */
using System.Globalization;
using Coinstrike.Economy;
using Coinstrike.Platform;
using Coinstrike.Shell;
using Coinstrike.Tests.Harness;

namespace Coinstrike.Tests.Economy;

/// <summary>Late-game numbers: far past what a 32-bit float holds, the game must go on playing.</summary>
public class LargeNumbersTests
{
    /// <summary>A save of a player at enemy level 180 with the money and party such a player has.</summary>
    private static MemoryPrefsBackend LateSave()
    {
        // Entries are written under their raw keys before a game exists, so the harness loads them
        // as an existing save. Init is set because a first start would otherwise write new-game
        // values.
        var store = new MemoryPrefsBackend();
        void Int(string key, long v) => store.Write(PrefEntry.Int(key, v));
        void Real(string key, double v) => store.Write(PrefEntry.Float(key, v));
        Int("Init", 1);
        Int("LevelEnemy", 180);
        Int("CountEnemy", 1);
        Int("MagicBomb", 3);
        Int("AdsLevel", 200);
        // about a thousand ordinary coins of level 180
        Real("Money", 1e38);
        Real("click_power", 2e38);
        Int("click_step", 900);
        for (int hero = 1; hero <= 30; hero++)
        {
            Int(hero + "_hired", 1);
            Int(hero + "_step", 400);
            // Each power fits a float, up to 3e38 for hero 30, but together the thirty make 465 *
            // 1e37 = 4.65e39, which does not.
            Real(hero + "_power", 1e37 * hero);
        }
        return store;
    }

    private static void AssertFiniteSave(MemoryPrefsBackend store)
    {
        // Goes through the stored entries rather than the live roster, so a bad number under any
        // float key is caught and named.
        foreach (var e in store.LoadAll())
            if (e.Type == PrefType.Float)
                Assert.True(double.IsFinite(e.FloatValue) && e.FloatValue >= 0, $"{e.Key} = {e.FloatValue}");
    }

    [Fact]
    public void A_late_save_plays_a_bot_hour_with_finite_money_in_the_save_and_the_summary()
    {
        var store = LateSave();
        var g = new GameHarness(store: store);
        int startLevel = g.Roster.LevelEnemy;
        long taps = 0;
        // a minute at a time, so the money is watched all along the hour
        for (int minute = 0; minute < 60; minute++)
        {
            // Sixty seconds at 5 taps a second make the 300 taps added below.
            HeadlessRun.Play(g.Session, 60, 5, bot: true);
            taps += 300;
            double money = g.Roster.Money;
            Assert.True(double.IsFinite(money) && money >= 0, $"money {money} after minute {minute}");
        }

        Assert.True(g.Roster.LevelEnemy > startLevel, "the party should still beat bosses");
        AssertFiniteSave(store);
        // The summary is one line of key=value pairs separated by spaces, split here into a
        // dictionary.
        var summary = HeadlessRun.Summary(g.Session, taps).Split(' ').Select(kv => kv.Split('=')).ToDictionary(kv => kv[0], kv => kv[1]);
        foreach (var key in new[] { "money", "power" })
        {
            double v = double.Parse(summary[key], NumberStyles.Float, CultureInfo.InvariantCulture);
            Assert.True(double.IsFinite(v) && v > 1e38, key + "=" + summary[key]);
        }
    }

    [Fact]
    public void At_the_top_level_the_boss_is_finite_and_beating_it_keeps_the_level_and_the_waves_going()
    {
        var g = GameHarness.At(level: Heroes.MaxLevelEnemy, countEnemy: 10);
        Assert.True(g.World.isBoss);
        var boss = g.Enemy!;
        Assert.True(double.IsFinite(boss.health) && boss.health <= Heroes.MaxAmount, $"boss health {boss.health}");
        g.Roster.Money = Heroes.MaxAmount;
        // One hit of MaxAmount is enough, because the boss's health was just shown not to exceed
        // it.
        g.World.CPU_Click(Heroes.MaxAmount);
        Assert.True(boss.isDead);
        g.Seconds(20); // the coins fly home, the next world comes
        // Level and money both started at their ceilings, so the reward and the next world must
        // leave them exactly there.
        Assert.Equal((Heroes.MaxLevelEnemy, Heroes.MaxAmount), (g.Roster.LevelEnemy, g.Roster.Money));
        Assert.False(g.World.isBoss);
        Assert.True(double.IsFinite(g.Enemy!.health));
        Assert.EndsWith("00dg", g.Text("Money")); // 1.00dg: 10^300
    }
}
