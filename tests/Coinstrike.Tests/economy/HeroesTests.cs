/*
 * Checks the hero table and the saved player state behind it: start values, prices, hiring, money
 * limits, total power, and the ranks, enemies and lands that are handed out in turn. Most tests
 * take the Roster of a fresh GameHarness, change it through its setters or straight through the
 * preferences, and read the result back. Restart builds a second game on the same save, which
 * shows what is really stored. The lookup test needs no game and fills a bare Heroes by hand.
 */
using Coinstrike.Economy;
using Coinstrike.Tests.Harness;

namespace Coinstrike.Tests.Economy;

public class HeroesTests
{
    [Fact]
    public void The_first_start_writes_the_new_game_and_every_rows_start_power()
    {
        var g = new GameHarness();
        var r = g.Roster;
        Assert.Equal((1, 3, 1, 0, 0.0), (r.CountEnemy, r.MagicBomb, g.Prefs.GetInt("Init"), r.LevelEnemy, r.Money));
        Assert.Equal(60, r.GetPower("click"));
        // Each of these three heroes starts five times as strong as the one before: 78, 390, 1950.
        Assert.Equal(78, r.GetPower("1"));
        Assert.Equal(390, r.GetPower("2"));
        Assert.Equal(1950, r.GetPower("3"));
    }

    [Fact]
    public void A_stored_power_of_zero_gets_its_start_power_back_and_other_values_stay()
    {
        var g = new GameHarness();
        g.Roster.SetPower("2", 0);
        // A power of 5 is far below hero 3's start power of 1950, yet it must survive the restart:
        // only zero is refilled.
        g.Roster.SetPower("3", 5);
        g.Roster.CountEnemy = 7;
        var again = g.Restart();
        Assert.Equal(390f, again.Roster.GetPower("2"));
        Assert.Equal(5f, again.Roster.GetPower("3"));
        Assert.Equal(7, again.Roster.CountEnemy);
    }

    [Fact]
    public void Hire_prices_follow_the_hero_number_and_the_price_table_is_double_precision()
    {
        var r = new GameHarness().Roster;
        // Hire prices grow fivefold per hero number, so hero 5 costs 640 * 5^4 = 400000. The click
        // row has its own price outside that series.
        Assert.Equal((580.0, 640.0, 3200.0, 16000.0, 400000.0), (r.GetStartPrice("click"), r.GetStartPrice("1"), r.GetStartPrice("2"), r.GetStartPrice("3"), r.GetStartPrice("5")));
        double coef = r.GetCoefPrice("4");
        // Entry k of the price table is the start price times the coefficient to the power k, so
        // entry 0 is the start price itself.
        Assert.Equal(r.GetStartPrice("4") * Math.Pow(coef, 37), r.GetStaticPrice("4", 37));
        // the last entry of the last hero, a float overflow before, is a finite price
        Assert.True(double.IsFinite(r.GetStaticPrice("30", 499)) && r.GetStaticPrice("30", 499) > 1e38);
        Assert.Equal(500, r.heroes[1].prices.Count);
        // An unknown id gives a neutral value, 0 or an empty text, instead of throwing.
        Assert.Equal(0, r.GetStaticPrice("no such hero", 3));
        Assert.Equal("", r.GetName("no such hero"));
    }

    [Fact]
    public void Rows_are_found_by_id_the_last_of_a_repeated_one_and_again_in_a_new_table()
    {
        static HeroesMap.Hero H(string id, float coef) => new() { id = id, coefPrice = coef };
        var r = new Heroes { heroes = [H("1", 1.1f), H("2", 1.2f), H("1", 1.3f)] };
        Assert.Equal((1.3f, 1.2f, 0f), (r.GetCoefPrice("1"), r.GetCoefPrice("2"), r.GetCoefPrice("3")));
        // Assigning a new table must also renew the lookup by id: rows 1 and 2 now give 0, like
        // any id that is not found.
        r.heroes = [H("3", 1.5f)];
        Assert.Equal((0f, 0f, 1.5f), (r.GetCoefPrice("1"), r.GetCoefPrice("2"), r.GetCoefPrice("3")));
    }

    [Fact]
    public void A_new_hero_is_ready_once_money_reaches_the_cheapest_unlocked_unhired_price()
    {
        var g = new GameHarness();
        var r = g.Roster;
        r.Money = 639;
        Assert.False(r.IsNewHeroReady());
        r.Money = 640;
        Assert.True(r.IsNewHeroReady());
        r.SetHired("1", true);
        Assert.False(r.IsNewHeroReady()); // hero 2 costs 3200
        r.Money = 3200;
        Assert.True(r.IsNewHeroReady());
        // a hero above the player level is not offered, however rich the player
        var locked = r.heroes.First(h => h.availabelInLevel > 1);
        // With the other heroes hired, the locked one is the only candidate left, so the answers
        // below depend on it alone.
        foreach (var h in r.heroes) if (h.id != "click" && h != locked) r.SetHired(h.id, true);
        r.Money = 1e30;
        Assert.False(r.IsNewHeroReady());
        // AdsLevel is one less than the player level, so this is exactly the level at which the
        // hero opens.
        g.Prefs.SetInt("AdsLevel", locked.availabelInLevel - 1);
        Assert.True(r.IsNewHeroReady());
    }

    [Fact]
    public void Money_keeps_double_precision_between_zero_and_the_top()
    {
        var g = new GameHarness();
        var r = g.Roster;
        r.Money = -5;
        Assert.Equal(0, r.Money);
        // 16777217 is 2^24 + 1, the first whole number a 32-bit float cannot hold; it would come
        // back as 16777216.
        r.Money = 16777217;
        Assert.Equal(16777217, r.Money);
        r.Money = 1e250;
        r.Money += 1e250; // past a float long ago
        Assert.Equal(2e250, r.Money);
        r.Money = double.NaN; // a fault upstream loses nothing
        Assert.Equal(2e250, r.Money);
        // Infinity is cut to the top, unlike NaN, which leaves the old amount in place.
        r.Money = double.PositiveInfinity;
        Assert.Equal(Heroes.MaxAmount, r.Money);
        Assert.Equal(Heroes.MaxAmount, g.Prefs.GetDouble("Money"));
    }

    [Fact]
    public void Total_power_counts_hired_heroes_only()
    {
        var r = new GameHarness().Roster;
        // The click power and the unhired hero 4 are made huge, so counting either by mistake
        // would swamp the expected 2028.
        r.SetPower("click", 1e6f);
        r.SetPower("4", 1e6f);
        r.SetHired("1", true);
        r.SetHired("3", true);
        Assert.Equal(78 + 1950, r.GetTotalPower());
    }

    [Fact]
    public void Ranks_cycle_and_reading_the_current_one_does_not_move_it()
    {
        var g = new GameHarness();
        var r = g.Roster;
        // True reads the current rank; false moves on to the next one and returns it.
        Assert.Same(r.GetRank(true), r.GetRank(true));
        Assert.Equal(r.ranks[1], r.GetRank(false));
        // From the last index the next step wraps to 0, and the wrapped index is what gets stored.
        g.Prefs.SetInt("rank", r.ranks.Length - 1);
        Assert.Equal(r.ranks[0], r.GetRank(false));
        Assert.Equal(0, g.Prefs.GetInt("rank"));
        // an index left by a longer table starts the list over
        g.Prefs.SetInt("prefixName", 999);
        Assert.Equal(Localisation.LocalisationManager.GetValue(r.prefixName[0]), r.GetPrefixName(true));
    }

    [Fact]
    public void Each_land_hands_out_its_enemies_in_order_and_remembers_its_place()
    {
        var g = new GameHarness();
        var r = g.Roster;
        var forest = r.lands[0].enemies;
        // the start-up enemy took entry 0 of the first land
        Assert.Same(forest[1], r.GetEnemy(0));
        // Each land keeps its own place: taking one from land 1 does not move the forest, which
        // goes on with entry 2.
        Assert.Same(r.lands[1].enemies[0], r.GetEnemy(1));
        Assert.Same(forest[2], r.GetEnemy(0));
        Assert.Same(forest[3], r.GetEnemy(r.lands.Length)); // worlds past the lands reuse them
        // The stored number is the entry to hand out next, so the last index gives the last enemy
        // and the call after it starts over.
        g.Prefs.SetInt("enemyLevel_0", forest.Length - 1);
        Assert.Same(forest[^1], r.GetEnemy(0));
        Assert.Same(forest[0], r.GetEnemy(0));
        // Names are compared because the restarted game has its own table. Land 1 has handed out
        // entry 0, so entry 1 is due.
        Assert.Equal(r.lands[1].enemies[1].name, g.Restart().Roster.GetEnemy(1).name);
    }

    [Fact]
    public void Land_names_wrap_and_a_negative_number_gives_the_first_land()
    {
        var r = new GameHarness().Roster;
        // -1 gives the first land and does not wrap round to the last one.
        Assert.Equal(r.lands[0].name, r.GetLandName(-1));
        Assert.Equal(r.lands[0].name, r.GetLandName(r.lands.Length));
        Assert.Equal(r.lands[2].name, r.GetLandName(2));
    }
}
