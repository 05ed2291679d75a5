/*
 * Checks the static Progress class, which keeps stars, scores, open levels, tales and flags as
 * single keys in the preference store. Progress takes no store as an argument, so each test builds
 * a GameHarness first, even where it never uses the variable. GroupRecorder sits between the
 * preferences and the backend to show which keys were saved together. The other tests change
 * progress through Progress and read it back either the same way or by the raw key, which pins the
 * key names that saves depend on.
 */
using Coinstrike.Economy;
using Coinstrike.Platform;
using Coinstrike.Tests.Harness;

namespace Coinstrike.Tests.Economy;

public class ProgressTests
{
    /// <summary>Keeps each committed group's keys, then commits it.</summary>
    private sealed class GroupRecorder(IPrefsBackend inner) : IPrefsBackend
    {
        /// <summary>
        /// One set for each write, delete or batch that reaches the backend, in order. A single
        /// write counts as a group of one key, so a record saved outside the batch would show as a
        /// group of its own.
        /// </summary>
        public readonly List<HashSet<string>> Groups = new();
        public IReadOnlyList<PrefEntry> LoadAll() => inner.LoadAll();
        public void Write(in PrefEntry entry) { Groups.Add([entry.Key]); inner.Write(entry); }
        public void Delete(string key) { Groups.Add([key]); inner.Delete(key); }
        public void DeleteAll() => inner.DeleteAll();
        public void Commit(PrefBatch batch) { Groups.Add(batch.Changes.Select(c => c.Key).ToHashSet()); inner.Commit(batch); }
        public void Dispose() => inner.Dispose();
    }

    /// <summary>
    /// Lists the keys of all stage records: 4 stages x 90 levels x 6 suffixes = 2160.
    /// </summary>
    private static IEnumerable<string> StageKeys()
    {
        string[] suffixes = ["_openLevel", "_star1Level", "_star2Level", "_star3Level", "_bestScoreLevel", "_collectedCoinsLevel"];
        for (int stage = 1; stage <= 4; stage++)
            for (int level = 1; level <= 90; level++)
                foreach (var s in suffixes) yield return Progress.Key(stage, s, level);
    }

    [Fact]
    public void The_first_start_commits_its_records_in_one_group_and_a_second_start_writes_none_again()
    {
        // Filled in by the wrapStore callback while the harness is being built, so it may be read
        // only after the constructor has returned.
        GroupRecorder? disk = null;
        var g = new GameHarness(wrapStore: b => disk = new GroupRecorder(b));
        var keys = StageKeys().ToList();
        Assert.Equal(2160, keys.Count);

        // Exactly one group may hold "started", and that same group must hold all stage keys too.
        // If the marker were saved apart from the records, a start cut short could leave a save
        // that looks set up but is not.
        var group = Assert.Single(disk!.Groups, c => c.Contains("started"));
        Assert.Superset(keys.Append("rated").Append("ads").Append("tale4").ToHashSet(), group);
        Assert.True(g.Backend.TryGet("stage_4_collectedCoinsLevel90", out _));

        // This score marks the save: if the second start wrote its first records again, the 450
        // would be lost.
        g.Prefs.SetInt("stage_2_bestScoreLevel7", 450);
        g.Engine.Unload();
        GroupRecorder? again = null;
        g = new GameHarness(store: g.Backend, wrapStore: b => again = new GroupRecorder(b));
        g.Seconds(2);
        Assert.Equal(450, g.Prefs.GetInt("stage_2_bestScoreLevel7"));
        Assert.Equal(450, Progress.TotalScore());
        Assert.DoesNotContain(again!.Groups, c => c.Contains("started") || c.Overlaps(keys));
    }

    [Fact]
    public void After_the_first_start_only_the_first_level_is_open()
    {
        var g = new GameHarness();
        Assert.Equal(1, g.Prefs.GetInt("stage_1_openLevel1"));
        Assert.Equal(0, g.Prefs.GetInt("stage_1_openLevel2"));
        // The first level is open per stage, so stage 3 has its own open level 1 beside that of
        // stage 1.
        Assert.Equal(1, g.Prefs.GetInt("stage_3_openLevel1"));
        Assert.Equal(0, g.Prefs.GetInt("stage_4_openLevel90"));
        Assert.Equal(1, Progress.AvailableLevel(1));
        Assert.Equal(1, Progress.AvailableLevel(4));
        Assert.Equal(0, Progress.TotalStars(0));
    }

    [Fact]
    public void Saving_a_level_opens_the_next_keeps_earned_stars_and_only_raises_records()
    {
        _ = new GameHarness();
        Progress.SaveLevel(1, 5, true, [1, 0, 1], 300, 20);
        Assert.Equal(1, Progress.LoadLevel(1, 6, "open"));
        Assert.Equal([1, 0, 1], new[] { "star1", "star2", "star3" }.Select(s => Progress.LoadLevel(1, 5, s)));
        Assert.Equal(300, Progress.LoadLevel(1, 5, "score"));
        Assert.Equal(20, Progress.LoadLevel(1, 5, "coins"));

        // A worse run with a different star: stars are merged one by one, 1,0,1 with 0,1,0 giving
        // 1,1,1, while 200 points and 10 coins stay below the records of 300 and 20.
        Progress.SaveLevel(1, 5, true, [0, 1, 0], 200, 10);
        Assert.Equal([1, 1, 1], new[] { "star1", "star2", "star3" }.Select(s => Progress.LoadLevel(1, 5, s)));
        Assert.Equal(300, Progress.LoadLevel(1, 5, "score"));
        Assert.Equal(20, Progress.LoadLevel(1, 5, "coins"));
        Assert.Equal(3, Progress.TotalStars(1));
        // Keys start at stage 1, so stage 0 is no stage of its own; here it gives the total over
        // the stages.
        Assert.Equal(3, Progress.TotalStars(0));
        // Counted afresh, not added on top of the last count.
        Assert.Equal(300, Progress.TotalScore());
        // Levels 1 and 6 are open, which makes 2: the result is the number of open levels, not the
        // highest one.
        Assert.Equal(2, Progress.AvailableLevel(1));
    }

    /// <summary>
    /// Level 0 reads as open without having a record. A name that is not known, such as "Score"
    /// with a capital or the empty string, gives 0 and does not throw.
    /// </summary>
    [Theory]
    [InlineData(1, 0, "open", 1)]
    [InlineData(1, 1, "open", 1)]
    [InlineData(2, 3, "open", 0)]
    [InlineData(1, 1, "Score", 0)]
    [InlineData(1, 1, "", 0)]
    public void LoadLevel_reads_six_names_and_level_zero_is_always_open(int stage, int level, string value, int expected)
    {
        _ = new GameHarness();
        Assert.Equal(expected, Progress.LoadLevel(stage, level, value));
    }

    [Fact]
    public void Clear_keeps_the_tales_and_the_ads_flag_and_wipes_the_rest()
    {
        var g = new GameHarness();
        g.Roster.Money = 5000;
        Progress.SetTale(3);
        Progress.Ads = 7;
        Progress.SaveLevel(2, 4, true, [1, 1, 1], 90, 3);
        Progress.OpenAllProgress();
        Assert.Equal(90, Progress.AvailableLevel(1));

        // Clear also puts the records of a first start back at once: without a restart, stage 1
        // has one open level again and "started" reads 1.
        Progress.Clear();
        Assert.True(Progress.GetTale(3));
        Assert.False(Progress.GetTale(2));
        Assert.Equal(7, Progress.Ads);
        Assert.Equal(0, g.Prefs.GetDouble("Money"));
        Assert.Equal(0, Progress.LoadLevel(2, 4, "score"));
        Assert.Equal(1, Progress.AvailableLevel(1));
        Assert.Equal(1, g.Prefs.GetInt("started"));
    }

    [Fact]
    public void Counters_flags_and_the_language_keep_their_keys()
    {
        var g = new GameHarness();
        // SetCounter takes no amount; each call adds one to the stored value, so two calls give 2.
        Progress.SetCounter("bossesSeen");
        Progress.SetCounter("bossesSeen");
        Progress.SetAward(2);
        Progress.Rated = true;
        Progress.RatedSkiped = 4;
        Progress.Lang = "FR";
        Assert.Equal(2, g.Prefs.GetInt("bossesSeen"));
        Assert.Equal(1, g.Prefs.GetInt("award2"));
        Assert.True(Progress.GetAward(2) && !Progress.GetAward(1));
        Assert.Equal(1, g.Prefs.GetInt("rated"));
        Assert.Equal(4, g.Prefs.GetInt("rated_s"));
        Assert.Equal("FR", g.Prefs.GetString("lang"));
    }
}
