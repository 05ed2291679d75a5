/*
 * Plays short scenes and compares the counters in Statistics with what happened, with what the
 * store holds and with what the statistics page shows. Counters live in memory and reach the store
 * along with other changes, so tests that read saved values first let time pass, restart or end
 * the run. Lifetime counts survive a restart, while the run counts begin again at zero. GroupLog
 * wraps the store to show which keys are committed together. Statistics.instance and the language
 * are static, so they reach beyond a single test.
 */
using Coinstrike.Economy;
using Coinstrike.Platform;
using Coinstrike.Screens;
using Coinstrike.Shell;
using Coinstrike.Tests.Harness;

namespace Coinstrike.Tests.Economy;

public sealed class StatisticsTests
{
    /// <summary>
    /// Follows the newest game; after a restart the same name reads the new component.
    /// </summary>
    private static Statistics Stats => Statistics.instance ?? throw new InvalidOperationException("no statistics");

    [Fact]
    public void Accepted_taps_kills_bosses_and_the_top_level_are_counted_as_the_game_plays()
    {
        var g = GameHarness.At(level: 0, countEnemy: 8);
        g.Tap();
        g.Tap(); // within 0.1 s: dropped by the tap guard, not counted
        Assert.Equal(1, Stats.taps);
        g.Seconds(0.2);
        g.Tap();
        Assert.Equal(2, Stats.taps);

        // Starting at enemy 8, the three kills take enemies 8 and 9 and then the boss at 10. A
        // boss counts as a kill too, hence 3 and 1, and beating it raises the level from 0 to 1.
        g.KillByStrike();
        Assert.Equal((1, 0), (Stats.kills, Stats.bosses));
        g.KillByStrike(); // the last of the wave
        g.KillByStrike(); // the boss
        Assert.Equal((3, 1), (Stats.kills, Stats.bosses));
        Assert.Equal((3, 1), (Stats.runKills, Stats.runBosses));
        Assert.Equal(1, Stats.topLevel);
        Assert.Equal(1, Stats.topWorld);
        Assert.True(Stats.moneyEarned == 0, "coins not yet collected");
    }

    [Fact]
    public void A_lost_boss_fight_a_hire_spells_and_coins_are_counted()
    {
        var g = GameHarness.At(level: 3, countEnemy: 10);
        Assert.True(g.World.isBoss);
        // Leaving the fight counts as losing it; the countdown need not run out.
        g.Press("ButtonLeave");
        Assert.Equal(1, Stats.bossesLost);

        // Raising the money is what counts as earning, wherever the rise comes from, so setting it
        // from 0 to 1000 adds 1000.
        g.Roster.Money = 1000;
        Assert.Equal(1000, Stats.moneyEarned);
        g.Press("ButtonHeroes");
        g.Press("Row1Upgrade");
        Assert.True(g.Roster.GetHired("1"));
        Assert.Equal(1, Stats.heroesHired);
        // spending is no earning
        Assert.Equal(1000, Stats.moneyEarned);

        g.World.UseCoinsMagic();
        g.World.UseAttackMagic();
        g.Roster.MagicBomb = 0;
        g.World.UseBossMagic(); // no charge: no spell
        Assert.Equal(2, Stats.spells);
    }

    [Fact]
    public void Time_away_and_the_offline_earnings_collected_are_counted()
    {
        var g = new GameHarness();
        // A hero is hired first because time away pays through the heroes' damage; without one
        // there might be nothing to collect.
        g.Roster.Money = 1e6;
        g.Press("ButtonHeroes");
        g.Press("Row1Upgrade");
        g.Engine.SetAppPaused(true);
        // Only the clock moves while the game is paused, and no frames run, so the two hours (7200
        // s) are noticed on return. The upper bound of 7201 leaves room for the frames around the
        // pause.
        g.Clock.Advance(TimeSpan.FromHours(2));
        g.Engine.SetAppPaused(false);
        g.Seconds(0.5);
        Assert.True(g.Shown("ReturnMenu"));
        // Noted before the button is pressed, so the counter is compared with the sum that was on
        // offer.
        double offered = g.Session.Scene.Manager.moneyToAdd;
        Assert.True(offered > 1);
        Assert.InRange(Stats.awaySeconds, 7200, 7201);
        g.Press("ReturnCollect");
        Assert.Equal(offered, Stats.offlineCollected);
    }

    /// <summary>Keeps the keys of every group committed.</summary>
    private sealed class GroupLog(IPrefsBackend inner) : IPrefsBackend
    {
        /// <summary>
        /// One entry for each Commit, in order. Single writes and deletes pass through without
        /// being noted.
        /// </summary>
        public readonly List<string[]> groups = new();
        public IReadOnlyList<PrefEntry> LoadAll() => inner.LoadAll();
        public void Write(in PrefEntry entry) => inner.Write(entry);
        public void Delete(string key) => inner.Delete(key);
        public void DeleteAll() => inner.DeleteAll();
        public void Commit(PrefBatch batch)
        {
            // Noted before the inner commit, so a group is listed even if the store then throws.
            groups.Add(batch.Changes.Select(c => c.Key).ToArray());
            inner.Commit(batch);
        }
        /// <summary>
        /// The wrapper owns the store it is given and closes it.
        /// </summary>
        public void Dispose() => inner.Dispose();
    }

    [Fact]
    public void Counters_wait_in_memory_and_go_to_the_store_with_the_grouped_commits()
    {
        GroupLog? log = null;
        var g = new GameHarness(wrapStore: b => log = new GroupLog(b));
        // Lets the commits of starting up go by, so that clearing the log leaves only those made
        // while playing.
        g.Seconds(1.5);
        log!.groups.Clear();
        // 20 s of tapping at 5 a second, with its coins and kills
        for (int i = 0; i < 100; i++)
        {
            g.Tap();
            // The tap takes one frame, so each round lasts 0.2 s. That is longer than the 0.1 s
            // tap guard, so all 100 taps count.
            g.Seconds(0.2 - GameHarness.Frame);
        }
        Assert.Equal(100, Stats.taps);
        Assert.True(Stats.kills > 0);
        // one group a second at most, and the counters never make one of their own
        Assert.InRange(log.groups.Count, 1, 21);
        static bool Counter(string key) => key.StartsWith("stat_", StringComparison.Ordinal);
        // Each group that holds a counter must also hold some other key, which shows the counter
        // rode along. The next check makes sure counters were saved at all, without which this one
        // would pass on nothing.
        Assert.All(log.groups.Where(k => k.Any(Counter)), k => Assert.Contains(k, key => !Counter(key)));
        Assert.Contains(log.groups, k => k.Contains(Statistics.TapsKey));

        // the store is at most a second behind the live counts
        g.Seconds(1.1);
        // At 5 taps a second, a store one second behind may lack up to 5 of the 100.
        Assert.InRange(g.Prefs.GetInt(Statistics.TapsKey), 95, 100);
        Assert.InRange(g.Prefs.GetDouble(Statistics.PlaySecondsKey), Stats.playSeconds - 2.2, Stats.playSeconds);
        Assert.InRange(Stats.playSeconds, g.Engine.Time.unscaledTime - 0.05, g.Engine.Time.unscaledTime + 0.05);

        // an idle game saves them alone, but only every half minute
        var idle = new GameHarness(wrapStore: b => log = new GroupLog(b));
        // The new game has replaced log with its own, so from here on the groups are those of the
        // idle game.
        idle.Seconds(2);
        log.groups.Clear();
        // Two full waiting periods allow one or two commits of counters alone, depending on where
        // in a period the log was cleared.
        idle.Seconds(2 * Statistics.AloneEvery);
        int alone = log.groups.Count(k => k.All(Counter));
        Assert.InRange(alone, 1, 2);
    }

    [Fact]
    public void The_counters_are_kept_across_a_restart_and_add_up()
    {
        var g = new GameHarness();
        g.Tap();
        g.KillByStrike();
        g = g.Restart();
        Assert.Equal((1, 1), (Stats.taps, Stats.kills));
        // Run counts are not carried over: after one more kill the lifetime count is 2 and the run
        // count 1.
        Assert.Equal(0, Stats.runKills);
        g.KillByStrike();
        Assert.Equal((2, 1), (Stats.kills, Stats.runKills));
    }

    [Theory]
    [InlineData(Statistics.TapsKey, -5, 0)]
    [InlineData(Statistics.BossesKey, int.MinValue, 0)]
    [InlineData(Statistics.TopLevelKey, -1, 0)]
    public void A_negative_stored_count_reads_as_zero_and_is_written_back(string key, int stored, int used)
    {
        var first = new GameHarness();
        // The first game is shut down before the bad value is written, so its own saving cannot
        // put a good one over it.
        first.Engine.Unload();
        first.Prefs.SetInt(key, stored);
        first.Prefs.Flush();
        var g = new GameHarness(store: first.Backend);
        // Loading alone corrects the stored value; no play or flush is needed in between.
        Assert.Equal(used, g.Prefs.GetInt(key));
        Assert.True(Stats.taps >= 0 && Stats.bosses >= 0 && Stats.topLevel >= 0);
    }

    /// <summary>
    /// Amounts are held between 0 and 1e300: -3 becomes 0 and 1e301 becomes 1e300. Both the saved
    /// key and the live counter must show the corrected value.
    /// </summary>
    [Theory]
    [InlineData(Statistics.EarnedKey, -3.0, 0.0)]
    [InlineData(Statistics.OfflineKey, 1e301, 1e300)]
    [InlineData(Statistics.AwaySecondsKey, -1e9, 0.0)]
    public void A_stored_amount_outside_its_range_is_brought_back(string key, double stored, double used)
    {
        var first = new GameHarness();
        first.Engine.Unload();
        first.Prefs.SetDouble(key, stored);
        first.Prefs.Flush();
        var g = new GameHarness(store: first.Backend);
        Assert.Equal(used, g.Prefs.GetDouble(key));
        // The last arm stands for the away time, so a new key in the data above needs its own arm
        // or it is compared with the wrong counter.
        double read = key switch
        {
            Statistics.EarnedKey => Stats.moneyEarned,
            Statistics.OfflineKey => Stats.offlineCollected,
            _ => Stats.awaySeconds,
        };
        Assert.Equal(used, read);
    }

    /// <summary>
    /// Smaller units are cut off, not rounded: 65.9 s reads as 1 min 05 s, and 3725 s, which is 1 h
    /// 2 min 5 s, loses its seconds. 90061 s is 1 d 1 h 1 min 1 s and keeps only days and hours.
    /// NaN reads as zero.
    /// </summary>
    [Theory]
    [InlineData("EN", 0, "0 min 00 s")]
    [InlineData("EN", 65.9, "1 min 05 s")]
    [InlineData("EN", 3725, "1 h 02 min")]
    [InlineData("EN", 90061, "1 d 1 h")]
    [InlineData("DE", 3725, "1 Std. 02 Min.")]
    [InlineData("JA", 90061, "1日1時間")]
    [InlineData("EN", double.NaN, "0 min 00 s")]
    public void Times_read_in_their_two_largest_units_in_the_players_language(string lang, double seconds, string shown)
    {
        _ = new GameHarness();
        try
        {
            Localisation.LocalisationManager.SetLanguage(lang);
            Assert.Equal(shown, StatisticsMenu.Duration(seconds));
        }
        finally
        {
            // The language outlives the test, and others compare English captions, so it is put
            // back even when the check fails.
            Localisation.LocalisationManager.SetLanguage("EN");
        }
    }

    [Fact]
    public void The_statistics_page_shows_the_counters_in_the_chosen_notation()
    {
        var g = new GameHarness();
        g.KillByStrike();
        g.Roster.Money += 2_500_000;
        // Set in memory only; the page shows it all the same, because it reads the live counters
        // and not the store.
        Stats.taps = 1234;
        g.Press("ButtonSettings");
        g.Press("ButtonStatistics");
        Assert.True(g.Shown("StatisticsMenu"));
        // Controls are numbered by their place in Rows. A key that is not listed gives -1 and so
        // looks for a control named StatValue-1.
        string Row(string key) => g.Text("StatValue" + Array.IndexOf(StatisticsMenu.Rows, key));
        Assert.Equal("1.23K", Row("stat_taps"));
        Assert.Equal("1", Row("stat_kills"));
        Assert.Equal("2.50M", Row("stat_money_earned"));
        Assert.Equal("1", Row("stat_top_world"));
        Assert.Equal("Enemies beaten", g.Text("StatCaption" + Array.IndexOf(StatisticsMenu.Rows, "stat_kills")));

        GameOptions.instance!.SetNotation(NumberNotation.Scientific);
        g.Seconds(1.1); // the page redraws once a second while open
        Assert.Equal("1.23e3", Row("stat_taps"));
        Assert.Equal("2.50e6", Row("stat_money_earned"));
        g.Press("StatisticsClose");
        Assert.False(g.Shown("StatisticsMenu"));
    }

    /// <summary>
    /// Strict on purpose of format: a double space or a part without an equals sign throws, and so
    /// does a key that appears twice.
    /// </summary>
    private static Dictionary<string, string> Pairs(string line) =>
        line.Trim().Split(' ').Select(kv => kv.Split('=', 2)).ToDictionary(kv => kv[0], kv => kv[1]);

    [Fact]
    public void A_headless_bot_run_reports_kills_and_bosses_after_the_older_keys_and_they_match_the_store()
    {
        var g = new GameHarness();
        string line = HeadlessRun.Play(g.Session, 600, 5, bot: true);
        Assert.Contains(" kills=" + Stats.runKills + " bosses=" + Stats.runBosses + " auto_ads=", line);
        // The check below compares the keys in the order they stand in the line, so a new summary
        // key must also be added to that list, at its end.
        var pairs = Pairs(line);
        // Older keys keep their places; the long game's come last.
        Assert.Equal(new[] { "level", "enemy", "money", "created", "boss", "lost", "taps", "heroes", "power", "seconds", "offline", "ads", "kills", "bosses", "auto_ads", "best", "rebirths", "achievements" }, pairs.Keys);
        // Without a rebirth the level never falls back, so the current level is also the best one.
        Assert.Equal(pairs["level"], pairs["best"]);
        Assert.Equal("0", pairs["rebirths"]);
        Assert.Equal(Achievements.instance!.TiersReached.ToString(System.Globalization.CultureInfo.InvariantCulture), pairs["achievements"]);
        Assert.True(int.Parse(pairs["achievements"]) > 0, line);
        int kills = int.Parse(pairs["kills"]), bosses = int.Parse(pairs["bosses"]);
        Assert.True(bosses >= 2 && kills > 20 + bosses, line);
        // a fresh save: every boss beaten raised the level once
        Assert.Equal(bosses, int.Parse(pairs["level"]));
        // the run ended as a player leaves, so the store holds the same counts
        Assert.Equal(kills, g.Prefs.GetInt(Statistics.KillsKey));
        Assert.Equal(bosses, g.Prefs.GetInt(Statistics.BossesKey));
        // the summary counts the taps sent, the statistics those the game took (none while a dialog holds the clock)
        int sent = int.Parse(pairs["taps"]), taken = g.Prefs.GetInt(Statistics.TapsKey);
        // Some taps sent may be refused, but never more taken than sent; under 80 percent taken
        // would mean the game was blocked for long.
        Assert.True(taken <= sent && taken > sent * 0.8, $"{taken} of {sent} taps");
        Assert.Equal(int.Parse(pairs["heroes"]), g.Prefs.GetInt(Statistics.HiredKey));
        Assert.Equal(bosses, g.Prefs.GetInt(Statistics.TopLevelKey));
        Assert.InRange(g.Prefs.GetDouble(Statistics.PlaySecondsKey), 599, 601);
        // Spending lowers the money but not the amount earned, so the total can only be equal or
        // higher.
        Assert.True(g.Prefs.GetDouble(Statistics.EarnedKey) >= double.Parse(pairs["money"], System.Globalization.CultureInfo.InvariantCulture));
    }
}
