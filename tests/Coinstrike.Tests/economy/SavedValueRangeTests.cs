using Coinstrike.Platform;
using Coinstrike.Tests.Harness;
using Coinstrike.Tests.Platform;

namespace Coinstrike.Tests.Economy;

/// <summary>Edited or damaged saves: a value out of its range is brought back and the game plays on.</summary>
public class SavedValueRangeTests
{
    private const string Long = "long", Real = "real", Text = "text";

    public static TheoryData<string, string, string, double> BadValues => new()
    {
        // key, stored type, stored value, what the save holds after the taps and one enemy beaten
        { "LevelEnemy", Long, "-5", 0 },
        { "LevelEnemy", Long, "100000", 1450 },
        { "LevelEnemy", Long, "1099511627776", 1450 }, // 2^40: past the int range
        { "LevelEnemy", Text, "twelve", double.NaN }, // another type: reads as missing, stays
        { "CountEnemy", Long, "-3", 1 }, // 0, then the next enemy
        { "CountEnemy", Long, "99", 1 }, // the last of the wave: its boss, then enemy 1 of the next level
        { "BossOnScene", Long, "7", 1 },
        { "rank", Long, "999", 0 },
        { "prefixName", Long, "-4", 2 }, // back to the first; each of the two enemies took the next
        { "prefixLand", Long, "999", 0 },
        { "click_power", Real, "-60", 60 },
        { "click_power", Real, "NaN", 60 },
        { "click_power", Real, "-Infinity", 60 },
        { "click_power", Real, "Infinity", 1e300 },
        { "1_power", Real, "-5", 78 },
        { "1_step", Long, "-3", 0 },
        { "1_step", Long, "2147483647", 100_000 },
        { "1_hired", Long, "5", 1 },
        { "countEnemiesToLevel", Long, "-10", 1 }, // 0, then the next enemy
        { "AdsLevel", Long, "-5", 0 },
        { "AdsLevel", Long, "2147483647", 1_000_000 },
        { "RND_hit", Long, "-7", 3 }, // the hit sounds start over at 1 and the five taps play 1, 2, 3, 1, 2
        { "Money", Real, "NaN", 0 },
        { "Money", Real, "Infinity", 1e300 },
        { "Money", Real, "-100", 0 },
        { "Money", Text, "lots", double.NaN },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_bad_saved_value_is_clamped_logged_and_the_game_plays_on(string key, string type, string value, double expected)
    {
        var store = new MemoryPrefsBackend();
        store.Write(PrefEntry.Int("Init", 1));
        store.Write(PrefEntry.Int("LevelEnemy", 2));
        store.Write(PrefEntry.Int("CountEnemy", 3));
        store.Write(type switch
        {
            Long => PrefEntry.Int(key, long.Parse(value)),
            Real => PrefEntry.Float(key, double.Parse(value, System.Globalization.CultureInfo.InvariantCulture)),
            _ => PrefEntry.String(key, value),
        });
        using var log = new CaptureSink();

        var g = new GameHarness(store: store);
        var e = g.Enemy!;
        Assert.True(double.IsFinite(e.health) && e.health > 0, $"health {e.health}");
        // on health a tap can visibly dent, whatever the level
        e.health = e.currHealth = 1000;
        for (int i = 0; i < 5; i++)
        {
            g.Tap();
            g.Seconds(0.2);
        }
        Assert.True(e.currHealth < 1000 || e.isDead, $"taps must hurt: {e.currHealth} of 1000");
        int created = g.World.enemiesCreated;
        g.KillByStrike();
        Assert.Equal(created + 1, g.World.enemiesCreated);
        Assert.True(double.IsFinite(g.Enemy!.health), $"health {g.Enemy.health}");
        double money = g.Roster.Money;
        Assert.True(double.IsFinite(money) && money >= 0, $"money {money}");

        g.Prefs.Flush();
        var saved = store.LoadAll().Single(x => x.Key == key);
        if (double.IsNaN(expected))
        {
            Assert.Equal(PrefType.String, saved.Type);
            return;
        }
        Assert.Equal(expected, saved.Type == PrefType.Float ? saved.FloatValue : saved.IntValue);
        Assert.Single(log.Containing("Saved value " + key + " ="));
    }
}
