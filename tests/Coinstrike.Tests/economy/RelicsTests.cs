/*
 * Checks relics by their effect on play: the same measurements are taken in a game without the
 * relic and in one that owns it, and their ratio must be the relic's factor. Relic levels are
 * written into a save and the game restarted, so they take effect the way a player's would. The
 * other tests cover buying up to the top level, reading damaged values, and the rule list having a
 * relic for each effect. Relics and Boosts are static and follow the current game, so one game
 * must be finished with before the next is made.
 */
using Coinstrike.Economy;
using Coinstrike.Platform;
using Coinstrike.Tests.Harness;

namespace Coinstrike.Tests.Economy;

public sealed class RelicsTests
{
    /// <summary>
    /// The property has the same name as its type. C# then lets Relics.CurrencyKey reach the static
    /// member and Relics.Buy the instance, so both forms appear below.
    /// </summary>
    private static Relics Relics => Relics.instance ?? throw new InvalidOperationException("no relics");

    /// <summary>
    /// Single throws when an id is missing or listed twice, so a renamed relic fails here and not
    /// in a later comparison.
    /// </summary>
    private static RelicRule Rule(string id) => Relics.rules.Relics.Single(r => r.Id == id);

    /// <summary>A game at <paramref name="level"/> whose save owns <paramref name="relicLevel"/> levels of relic <paramref name="id"/>.</summary>
    private static GameHarness With(string id, int relicLevel, int level = 3, int countEnemy = 2)
    {
        var first = new GameHarness();
        first.Roster.LevelEnemy = level;
        first.Roster.CountEnemy = countEnemy;
        // At level 0 the key is left out altogether, as in a save that never owned the relic.
        if (relicLevel > 0) first.Prefs.SetInt("relic_" + id, relicLevel);
        return first.Restart(1234);
    }

    // Each effect measured with and without the relic: the ratio is its factor, perLevel^level.
    public static TheoryData<string, int> Effects() => new()
    {
        { "fist", 2 }, { "swords", 3 }, { "crown", 2 }, { "purse", 2 }, { "clover", 3 }, { "hourglass", 4 },
        { "moon", 2 }, { "crystal", 3 }, { "key", 5 }, { "amphora", 2 },
    };

    [Theory]
    [MemberData(nameof(Effects))]
    public void Each_relic_multiplies_its_effect_by_its_factor_per_level(string id, int level)
    {
        // Measured to the end before the second game exists, because making that game changes the
        // static boosts this one reads.
        var plain = Measure(With(id, 0, level: 12, countEnemy: 2));
        var g = With(id, level, level: 12, countEnemy: 2);
        var rule = Rule(id);
        var boosted = Measure(g);
        // Levels multiply and do not add: a PerLevel of 1.5 at level 2 would give 2.25, not 2.
        double f = Math.Pow(rule.PerLevel, level);
        var (tap, hero, coins, bossTime, offline, spell, price) = boosted;
        // True when the relic's effect is one of those listed. In each check below the other
        // effects expect a factor of 1, so a relic that leaks into a foreign measure fails as
        // well.
        bool Is(RelicEffect e, params RelicEffect[] more) => rule.Effect == e || more.Contains(rule.Effect);
        Assert.Equal(plain.tap * (Is(RelicEffect.Tap, RelicEffect.Damage) ? f : 1), tap, 1e-9);
        Assert.Equal(plain.hero * (Is(RelicEffect.Heroes, RelicEffect.Damage) ? f : 1), hero, 1e-9);
        Assert.Equal(plain.coins * (Is(RelicEffect.Coins) ? f : 1), coins, 1e-9);
        Assert.Equal(plain.bossTime * (Is(RelicEffect.BossTime) ? f : 1), bossTime, 1e-5);
        Assert.Equal(plain.spell * (Is(RelicEffect.Spells) ? f : 1), spell, 1e-5);
        Assert.Equal(plain.price * (Is(RelicEffect.Price) ? f : 1), price, 1e-9);
        // Time away pays beaten enemies' money: it moves with the heroes' damage, the coins and itself.
        double offlineFactor = Is(RelicEffect.Offline, RelicEffect.Heroes, RelicEffect.Damage, RelicEffect.Coins) ? f : 1;
        Assert.InRange(offline / (plain.offline * offlineFactor), 0.98, 1.02);
    }

    // Relative measures of what the game does: damage of a tap and of a hero's strike (as health
    // taken), an enemy's money, the boss countdown, a spell's countdown, a level's price, an hour away.
    private static (double tap, double hero, double coins, double bossTime, double offline, double spell, double price) Measure(GameHarness g)
    {
        var r = g.Roster;
        var w = g.World;
        // Measuring changes the game: it hires a hero, wounds the enemy and ends the wave. Each
        // game can therefore be measured only once, and the order of steps matters.
        r.SetHired("1", true);
        r.SetPower("1", 10);
        var enemy = g.Enemy!;
        double h0 = enemy.currHealth;
        enemy.Cick(0);
        double tap = (h0 - enemy.currHealth) / h0;
        g.Seconds(0.2);
        // Health is read again so that whatever was lost during the wait is not counted as part of
        // the strike.
        double h1 = enemy.currHealth;
        enemy.CPU_Cick(r.GetPower("1") * Boosts.HeroDamage);
        double hero = (h1 - enemy.currHealth) / h0;
        double coins = w.GetEnemyMoney(false);
        // The strike at power 10 is already measured; the far greater power is for the hour away,
        // whose pay depends on the heroes' damage.
        r.SetPower("1", 1e9);
        double offline = g.Session.Scene.Manager.OfflineEarnings(3600);
        w.StartCoinsMagicTimer();
        double spell = w.timeCoinsMagic;
        // Makes the current enemy the last of its wave, so killing it brings the boss whose
        // countdown is read next. NaN marks that no boss came.
        r.CountEnemy = w.totalEnemyInWave;
        g.KillByStrike();
        double bossTime = w.isBoss ? w.bossTime : double.NaN;
        var rows = new List<Upgrader>();
        // Inactive objects are included because the price rows sit in a menu that may be closed.
        // Row 2 is read since the steps above hired and changed only hero 1.
        foreach (var root in g.Engine.Roots) root.GetComponentsInChildren(rows, includeInactive: true);
        double price = rows.First(x => x.id == "2").GetPrice(0);
        return (tap, hero, coins, bossTime, offline, spell, price);
    }

    [Fact]
    public void A_relic_is_bought_with_the_currency_at_a_growing_price_and_stops_at_its_top()
    {
        var g = new GameHarness();
        var hourglass = Rule("hourglass");
        g.Prefs.SetDouble(Relics.CurrencyKey, 1e6);
        double paid = 0;
        // PriceOf(l) is the price of going from level l to l + 1. The starting 1e6 has to cover
        // the whole climb, so a dearer relic would need more.
        for (int l = 0; l < hourglass.MaxLevel; l++)
        {
            double price = hourglass.PriceOf(l);
            Assert.True(l == 0 || price >= hourglass.PriceOf(l - 1));
            Assert.True(Relics.Buy(hourglass));
            paid += price;
        }
        Assert.False(Relics.Buy(hourglass));
        Assert.Equal(hourglass.MaxLevel, Relics.Level(hourglass));
        // Checked after the refused purchase, so it also shows that a refusal costs nothing.
        Assert.Equal(1e6 - paid, Relics.Currency);
        Assert.Equal(hourglass.MaxLevel, Relics.TotalLevels);

        // One short of the first price, the nearest whole amount that must still be refused.
        g.Prefs.SetDouble(Relics.CurrencyKey, Rule("fist").PriceOf(0) - 1);
        Assert.False(Relics.Buy(Rule("fist")));
        Assert.Equal(0, Relics.Level(Rule("fist")));
    }

    [Fact]
    public void Damaged_relic_levels_and_currency_read_as_the_nearest_valid_values()
    {
        var g = new GameHarness();
        g.Prefs.SetInt("relic_fist", -4);
        g.Prefs.SetInt("relic_hourglass", 99);
        g.Prefs.SetDouble(Relics.CurrencyKey, double.NaN);
        Assert.Equal(0, Relics.Level(Rule("fist")));
        Assert.Equal(Rule("hourglass").MaxLevel, Relics.Level(Rule("hourglass")));
        Assert.Equal(0, Relics.Currency);
        // The reading above also corrected the stored value, so the bad -4 is gone from the save.
        Assert.Equal(0, g.Prefs.GetInt("relic_fist"));
    }

    /// <summary>
    /// Despite its name, the test asks only for ten relics or more and at least one for each
    /// effect; two relics may share one. A new RelicEffect without a relic fails here.
    /// </summary>
    [Fact]
    public void No_relic_wins_alone_every_effect_has_its_own()
    {
        // Uses the game an earlier test left behind, if there is one, since the rules are only
        // read.
        var rules = Relics.instance is { } r ? r.rules : new GameHarness().Session.Engine.FindComponent<Relics>()!.rules;
        Assert.True(rules.Relics.Count >= 10);
        foreach (var e in Enum.GetValues<RelicEffect>())
            Assert.Contains(rules.Relics, x => x.Effect == e);
    }
}
