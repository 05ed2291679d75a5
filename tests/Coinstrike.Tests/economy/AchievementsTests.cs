using Coinstrike.Economy;
using Coinstrike.Platform;
using Coinstrike.Tests.Harness;

namespace Coinstrike.Tests.Economy;

public sealed class AchievementsTests
{
    private static Achievements Achievements => Achievements.instance ?? throw new InvalidOperationException("no achievements");

    private static AchievementRule Rule(string id) => Achievements.rules.Achievements.Single(a => a.Id == id);

    /// <summary>A save from before achievements: statistics only, no "ach_" key.</summary>
    private static MemoryPrefsBackend OldSave()
    {
        var store = new MemoryPrefsBackend();
        foreach (var (key, value) in new (string, long)[]
        {
            ("Init", 1), ("started", 1), ("LevelEnemy", 60), ("CountEnemy", 3), ("AdsLevel", 61),
            (Statistics.KillsKey, 1500), (Statistics.BossesKey, 60), (Statistics.TopLevelKey, 60), (Statistics.TopWorldKey, 13),
            (Statistics.HiredKey, 16), (Statistics.TapsKey, 12000), (Statistics.SpellsKey, 120), ("1_step", 70), ("2_step", 40), ("1_hired", 1), ("2_hired", 1),
        })
            store.Write(PrefEntry.Int(key, value));
        store.Write(PrefEntry.Float(Statistics.OfflineKey, 5e6));
        return store;
    }

    // Tiers an old save earns from what it kept: kills 1500 (100, 1000), bosses 60 (10, 50),
    // worlds 13 (5), level 60 (50), hired 16 (5, 15), hero levels 110 bought (100), taps 12000
    // (1000, 10000), spells 120 (10, 100), offline 5e6 (1e6), ads, rebirths and relics none.
    public static TheoryData<string, int> OldTiers() => new()
    {
        { "kills", 2 }, { "bosses", 2 }, { "worlds", 1 }, { "level", 1 }, { "hired", 2 }, { "hero_levels", 1 },
        { "taps", 2 }, { "spells", 2 }, { "offline", 1 }, { "ads", 0 }, { "rebirths", 0 }, { "relics", 0 },
    };

    [Theory]
    [MemberData(nameof(OldTiers))]
    public void An_old_save_earns_on_its_first_start_what_its_statistics_show(string id, int tier)
    {
        var g = new GameHarness(store: OldSave());
        g.Seconds(Achievements.CheckEvery + 0.1);
        Assert.Equal(tier, Achievements.Tier(Rule(id)));
        Assert.Equal(tier, g.Prefs.GetInt(Achievements.Key(Rule(id))));
    }

    [Fact]
    public void An_old_save_is_told_its_earned_tiers_once_and_new_ones_one_by_one()
    {
        var store = OldSave();
        var g = new GameHarness(store: store);
        var reached = new List<(string, int)>();
        Achievements.Reached += (a, t) => reached.Add((a.Id, t));
        // The first look is in the first frame.
        Assert.Equal(14, Achievements.earnedBefore);
        Assert.Equal(14, Achievements.TiersReached);
        Assert.Empty(reached);

        // Play reaches the next spell tier: told at the next look.
        Statistics.instance!.spells = 499;
        Statistics.SpellCast();
        g.Seconds(Achievements.CheckEvery + 0.1);
        Assert.Equal([("spells", 3)], reached);

        // A restart announces nothing again.
        g.Prefs.Flush();
        g = g.Restart();
        Achievements.Reached += (a, t) => reached.Add((a.Id, t));
        g.Seconds(3);
        Assert.Single(reached);
        Assert.Equal(0, Achievements.earnedBefore);
    }

    [Fact]
    public void Hero_levels_and_ads_are_counted_as_bought_and_watched()
    {
        var g = new GameHarness();
        var s = Statistics.instance!;
        g.Roster.Money = 1e9;
        g.Press("ButtonHeroes");
        g.Press("Row1Upgrade");
        g.Press("Row1Upgrade");
        Assert.Equal(2, s.heroLevels);
        // An ad is watched once one has loaded; the gift that comes without one is no ad watched.
        int ads = s.adsWatched;
        var service = g.Services.Ads;
        if (!service.IsRewardedReady(Coinstrike.Ads.TpnAds.REWARD_ID))
        {
            Coinstrike.Ads.AdsManager.instance!.ShowRewardedVideo("coins");
            Assert.Equal(ads, s.adsWatched);
        }
        for (int i = 0; i < 600 && !service.IsRewardedReady(Coinstrike.Ads.TpnAds.REWARD_ID); i++) g.Seconds(1);
        Coinstrike.Ads.AdsManager.instance!.ShowRewardedVideo("coins");
        g.Step();
        Assert.Equal(ads + 1, s.adsWatched);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(99, 0)]
    [InlineData(100, 1)]
    [InlineData(999_999, 4)]
    [InlineData(1e12, 5)]
    public void A_tier_is_reached_at_its_count(double count, int tier) =>
        Assert.Equal(tier, new AchievementRule("kills", AchievementStat.Kills, [100, 1000, 10000, 100000, 1000000]).TierOf(count));

    [Fact]
    public void Achievements_change_no_play_only_what_a_rebirth_pays()
    {
        // The same seed and taps on a save with tiers earned and on one without: the same game.
        static (double, int, double) Play(MemoryPrefsBackend store)
        {
            var g = new GameHarness(store: store);
            for (int i = 0; i < 150; i++) { g.Tap(); g.Seconds(0.2); }
            return (g.Roster.Money, g.Roster.LevelEnemy, g.Enemy?.currHealth ?? -1);
        }
        var earned = OldSave();
        var none = OldSave();
        foreach (var key in new[] { Statistics.KillsKey, Statistics.TapsKey, Statistics.SpellsKey, Statistics.HiredKey })
            none.Write(PrefEntry.Int(key, 0));
        Assert.Equal(Play(none), Play(earned));
    }
}
