/*
 * Drives TimerManager on a clock moved by hand and checks what its queries return and what it
 * leaves in the preferences. A run is stored as a start text under "timer_" plus its name and a
 * flag under "timer_isFinished_" plus its name. Tests either start the whole game through
 * GameHarness, with the shipped timers, or build a Rig with rows of their own. Time passes when a
 * test advances the clock, and the next query or frame brings the timers up to date. A restart
 * makes a new manager, so tests must fetch it again before asking further.
 */
using System.Globalization;
using Coinstrike.Content;
using Coinstrike.Economy;
using Coinstrike.Platform;
using Coinstrike.Tests.Harness;
using Coinstrike.Tests.Platform;

namespace Coinstrike.Tests.Economy;

/// <summary>
/// xUnit makes a new instance for each test case, so the constructor and Dispose bracket every
/// case, each row of a Theory included.
/// </summary>
public sealed class TimerManagerTests : IDisposable
{
    /// <summary>
    /// A whole second, so that offsets in the tests give exact texts. Rig's clock starts here by
    /// default, and GameHarness's clock must start here too, since tests compare the start it
    /// stores with this value.
    /// </summary>
    private static readonly DateTime Noon = new(2026, 12, 23, 12, 0, 0);

    /// <summary>
    /// Captured by the field initializer, before a test body can switch the culture, so that
    /// Dispose has the value to put back.
    /// </summary>
    private readonly CultureInfo culture = CultureInfo.CurrentCulture;
    /// <summary>
    /// The Guid keeps cases from sharing a folder. Naming the path creates nothing; the bad-table
    /// test makes the folder, which is why Dispose checks that it exists.
    /// </summary>
    private readonly string tempDir = Path.Combine(Path.GetTempPath(), "coinstrike-timers-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Log is static and outlives a test instance. Its once-only state is cleared before each case
    /// because several tests count a message with Assert.Single.
    /// </summary>
    public TimerManagerTests()
    {
        Log.ConsoleEnabled = false;
        Log.ResetOnce();
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = culture;
        if (Directory.Exists(tempDir)) Directory.Delete(tempDir, recursive: true);
    }

    /// <summary>A scene holding only a timer manager with hand-made rows, restartable on the same store and clock.</summary>
    private sealed class Rig
    {
        /// <summary>
        /// A factory rather than an array: every Rig calls it again, so a restart gets new entries
        /// that carry no state from the run before. Handlers that close over a test's counter still
        /// add to the same counter.
        /// </summary>
        private readonly Func<TimerMap.TimerEntry[]> rows;

        /// <summary>
        /// A missing store or clock means a fresh install at Noon. The scene is built and runs one
        /// frame before this returns, so a run that ended while the game was closed has already had
        /// its end handlers called when the caller gets the Rig.
        /// </summary>
        public Rig(Func<TimerMap.TimerEntry[]> rows, MemoryPrefsBackend? store = null, ManualWallClock? clock = null)
        {
            this.rows = rows;
            Store = store ?? new MemoryPrefsBackend();
            Clock = clock ?? new ManualWallClock(Noon);
            Services = new PlatformServices(new PreferenceStore(Store), new SeededRandom(1), Clock);
            Engine = new Engine(Services);
            Timers = Engine.Build(() => new GameObject(Engine, "TimerManager").AddComponent(new TimerManager { timers = rows() }));
            Engine.Frame(GameHarness.Frame);
        }

        public MemoryPrefsBackend Store { get; }
        public ManualWallClock Clock { get; }
        public PlatformServices Services { get; }
        public Engine Engine { get; }
        public TimerManager Timers { get; }
        public PreferenceStore Prefs => Services.Prefs;

        /// <summary>
        /// Unloads the old engine first, then builds a new Rig on the same backend and clock, so
        /// what carries over is what reached the store. The caller must replace its variable with
        /// the result, as the old Timers belong to the unloaded engine.
        /// </summary>
        public Rig Restart()
        {
            Engine.Unload();
            return new Rig(rows, Store, Clock);
        }
    }

    /// <summary>
    /// Without a handler the entry keeps the empty afterFinish list it was made with, so its end
    /// changes the stored state and calls nothing.
    /// </summary>
    private static TimerMap.TimerEntry Row(string name, int time, TimerMap.Unit unit, Action? afterFinish = null, bool autoReset = false)
    {
        var t = new TimerMap.TimerEntry { name = name, time = time, unit = unit, autoReset = autoReset };
        if (afterFinish != null) t.afterFinish.Add(afterFinish);
        return t;
    }

    // A timer's start is written into a buffer; it must read exactly as the stored form always did,
    // whatever kind of moment the clock hands out and under any culture.
    [Theory]
    [InlineData(2026, 12, 23, 12, 0, 0, 0, DateTimeKind.Unspecified, "de-DE")]
    [InlineData(2026, 1, 2, 3, 4, 5, 1234567, DateTimeKind.Local, "ar-SA")]
    [InlineData(1, 1, 1, 0, 0, 0, 0, DateTimeKind.Utc, "th-TH")]
    [InlineData(9999, 12, 31, 23, 59, 59, 9999999, DateTimeKind.Local, "fa-IR")]
    public void A_written_moment_reads_as_its_stored_form(int y, int mo, int d, int h, int mi, int s, int ticks, DateTimeKind kind, string cultureName)
    {
        // Set before writing and reading, so both run under it. The Thai, Saudi and Persian
        // cultures default to calendars other than the Gregorian, so a culture-bound write would
        // give another year.
        CultureInfo.CurrentCulture = new CultureInfo(cultureName);
        // AddTicks fills all seven decimals: 1234567 ticks are 0.1234567 s, and 9999999 ticks on
        // the last second of 9999 make the largest DateTime there is.
        var moment = DateTime.SpecifyKind(new DateTime(y, mo, d, h, mi, s).AddTicks(ticks), kind);
        Span<char> buffer = stackalloc char[40];
        // WriteMoment returns how many characters it wrote, and the buffer is cut to that. The
        // stored form of Noon takes 27, so 40 leaves room.
        string written = buffer[..TimerManager.WriteMoment(moment, buffer)].ToString();
        Assert.Equal(moment.ToString(TimerManager.MomentFormat, CultureInfo.InvariantCulture), written);
        Assert.True(TimerManager.TryParseMoment(written, out var back));
        // Ticks are compared, so the test says nothing on whether the kind survives the round
        // trip.
        Assert.Equal(moment.Ticks, back.Ticks);
    }

    /// <summary>
    /// A missing flag reads as 0, which stands for a run in progress. The manager must therefore
    /// write 1 for each shipped row on a new store, or every timer would begin counting at first
    /// launch.
    /// </summary>
    [Fact]
    public void On_a_fresh_install_every_shipped_timer_is_finished()
    {
        var g = new GameHarness();
        var timers = TimerManager.instance!;
        Assert.Equal(1, g.Prefs.GetInt("timerManagerInited"));
        foreach (var name in new[] { "thunderstorm", "coins", "attack" })
        {
            Assert.False(timers.GetTimer(name), name);
            Assert.Equal("", timers.GetTimeInStringOfCurrentTimer(name));
            Assert.Equal(0f, timers.GetScaleCurrentTimer(name));
            Assert.Equal(1, g.Prefs.GetInt("timer_isFinished_" + name));
            Assert.Equal("", g.Prefs.GetString("timer_" + name));
        }
    }

    /// <summary>
    /// Fractions of a second are cut, not rounded: 2.5 s in, 297.5 s are left, shown as 04:57 with
    /// a scale of 297/300. At 299.9 s the text is 00:00 and the scale 0, yet the timer is still
    /// running.
    /// </summary>
    [Theory]
    [InlineData(0.0, "05:00", 300)]
    [InlineData(2.5, "04:57", 297)]
    [InlineData(60.0, "04:00", 240)]
    [InlineData(299.9, "00:00", 0)]
    public void The_recharge_counts_down_on_the_wall_clock(double after, string text, int secondsLeft)
    {
        var g = new GameHarness();
        var timers = TimerManager.instance!;
        timers.ResetTimer("thunderstorm");
        Assert.Equal(TimerManager.FormatMoment(Noon), g.Prefs.GetString("timer_thunderstorm"));

        g.Clock.Advance(TimeSpan.FromSeconds(after));
        Assert.True(timers.GetTimer("thunderstorm"));
        Assert.Equal(text, timers.GetTimeInStringOfCurrentTimer("thunderstorm"));
        // This is exact float equality, so the expectation repeats the order of the arithmetic:
        // the reciprocal of the length times the whole seconds left. Dividing secondsLeft by 300
        // can differ in the last bit.
        Assert.Equal(1f / 300 * secondsLeft, timers.GetScaleCurrentTimer("thunderstorm"));
        Assert.Equal(0, g.Prefs.GetInt("timer_isFinished_thunderstorm"));
    }

    /// <summary>
    /// The end belongs to the finished side: at exactly 300 s the run is over, with no further tick
    /// needed.
    /// </summary>
    [Fact]
    public void The_recharge_ends_when_its_five_minutes_are_up()
    {
        var g = new GameHarness();
        var timers = TimerManager.instance!;
        timers.ResetTimer("thunderstorm");
        g.Clock.Advance(TimeSpan.FromMinutes(5));
        Assert.False(timers.GetTimer("thunderstorm"));
        Assert.Equal("", timers.GetTimeInStringOfCurrentTimer("thunderstorm"));
        Assert.Equal(0f, timers.GetScaleCurrentTimer("thunderstorm"));
        Assert.Equal(1, g.Prefs.GetInt("timer_isFinished_thunderstorm"));
    }

    [Fact]
    public void Queries_in_one_moment_see_every_change_to_the_store_and_the_clock()
    {
        // The timers are brought up to date once per moment and state of the store; each of
        // these changes, made between two queries, must show in the second.
        int ends = 0;
        var rig = new Rig(() => new[] { Row("a", 10, TimerMap.Unit.Second, () => ends++), Row("b", 20, TimerMap.Unit.Second) });
        var t = rig.Timers;
        // Only "a" is started. "b" was marked finished when the Rig opened on an empty store, and
        // so it has no stored start.
        t.ResetTimer("a");
        Assert.True(t.GetTimer("a"));
        Assert.False(t.GetTimer("b"));
        Assert.Equal("00:10", t.GetTimeInStringOfCurrentTimer("a"));
        // The shown second moves as soon as the clock passes it, either way (a step back of
        // less than the clock's slack is no setting back).
        const long S = TimeSpan.TicksPerSecond;
        // Offsets from the start in ticks. One tick in, 9.9999999 s are left, so 00:09; at S
        // exactly 9 s are left, still 00:09; at S + 1 it drops to 00:08. At -1 the clock is before
        // the start, and the text stays at the full 00:10 rather than going above it. The largest
        // step back here is S - 1 ticks, just under a second.
        foreach (var (at, shown) in new (long, string)[]
        {
            (1, "00:09"), (S, "00:09"), (S + 1, "00:08"), (S - 1, "00:09"), (0, "00:10"), (-1, "00:10"),
            (S / 2, "00:09"), (S / 2 + 1, "00:09"), (0, "00:10"),
        })
        {
            rig.Clock.Now = Noon.AddTicks(at);
            Assert.Equal(shown, t.GetTimeInStringOfCurrentTimer("a"));
            Assert.True(t.GetTimer("a"));
        }
        // From 9 * S + 1 on, less than a second is left, so 00:00 shows while the run still has up
        // to one second to go.
        foreach (var (at, shown) in new (long, string)[] { (9 * S, "00:01"), (9 * S + 1, "00:00"), (10 * S - 1, "00:00") })
        {
            rig.Clock.Now = Noon.AddTicks(at);
            Assert.Equal(shown, t.GetTimeInStringOfCurrentTimer("a"));
        }
        // Ten seconds back at once is a clock set back: the run keeps the tick it had left.
        rig.Clock.Now = Noon;
        // Measured from the old start the run would be back at 00:10. One tick was left before the
        // clock went back, and that is what remains.
        Assert.Equal("00:00", t.GetTimeInStringOfCurrentTimer("a"));
        Assert.True(t.GetTimer("a"));

        // Started by hand, in the same moment.
        rig.Prefs.SetInt("timer_isFinished_b", 0);
        // Clearing the flag is enough to start "b": with no stored start, the update takes the
        // present moment as one, and the full 20 s show.
        Assert.True(t.GetTimer("b"));
        Assert.Equal("00:20", t.GetTimeInStringOfCurrentTimer("b"));
        // A start moved back by hand, still in the same moment: 4 s are left.
        rig.Prefs.SetString("timer_a", TimerManager.FormatMoment(Noon.AddSeconds(-6)));
        Assert.Equal("00:04", t.GetTimeInStringOfCurrentTimer("a"));
        // The clock moves on alone: the first run ends, once.
        rig.Clock.Advance(TimeSpan.FromSeconds(4));
        // 6 s had passed and 4 more make 10, the exact end. The second query checks that a
        // finished run does not call its handler again.
        Assert.False(t.GetTimer("a"));
        Assert.False(t.GetTimer("a"));
        Assert.Equal(1, ends);
        Assert.Equal("00:16", t.GetTimeInStringOfCurrentTimer("b"));
        // Finished by hand, then back as a restored save had it.
        rig.Prefs.SetInt("timer_isFinished_b", 1);
        Assert.False(t.GetTimer("b"));
        // This write goes to the backend behind the preference store's back, so Reload must follow
        // before the query can be expected to see it.
        rig.Store.Commit(new PrefBatch(false, new List<PrefChange> { new("timer_isFinished_b", PrefEntry.Int("timer_isFinished_b", 0)) }));
        rig.Prefs.Reload();
        Assert.True(t.GetTimer("b"));
        // A wiped store holds no finished runs: each timer starts over, in the same moment.
        rig.Prefs.DeleteAll();
        // With flags and starts gone, both flags read 0 and both starts are empty, the same state
        // as a run about to begin. The clock stands 4 s past Noon, but the new runs start from
        // there and show their full lengths.
        Assert.Equal("00:10", t.GetTimeInStringOfCurrentTimer("a"));
        Assert.Equal("00:20", t.GetTimeInStringOfCurrentTimer("b"));
    }

    /// <summary>
    /// Below an hour the text is two-digit minutes and seconds; from an hour on, hours lead without
    /// padding and do not roll over into days, so 2 days and 3 hours show as 51. A positive
    /// remainder under a second gives 00:00, while zero or less gives a plain 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 4, 59.9, "04:59")]
    [InlineData(0, 0, 0, 0.2, "00:00")]
    [InlineData(0, 0, 59, 59.99, "59:59")]
    [InlineData(0, 1, 0, 0, "1:00:00")]
    [InlineData(0, 1, 5, 30.4, "1:05:30")]
    [InlineData(0, 1, 20, 15.5, "1:20:15")]
    [InlineData(0, 23, 59, 59.9, "23:59:59")]
    [InlineData(1, 0, 0, 0, "24:00:00")]
    [InlineData(2, 3, 4, 5, "51:04:05")]
    [InlineData(0, 0, 0, 0, "0")]
    [InlineData(0, 0, 0, -3, "0")]
    public void Remaining_time_shows_whole_seconds_and_from_an_hour_on_its_hours(int days, int hours, int minutes, double seconds, string expected)
    {
        var left = new TimeSpan(days, hours, minutes, 0) + TimeSpan.FromSeconds(seconds);
        Assert.Equal(expected, TimerManager.RemainingText(left));
        // Asked again (every frame), the same text.
        Assert.Same(TimerManager.RemainingText(left), TimerManager.RemainingText(left));
    }

    [Fact]
    public void A_label_of_a_run_of_hours_shows_its_hours()
    {
        var rig = new Rig(() => [Row("long", 2, TimerMap.Unit.Hour)]);
        rig.Timers.ResetTimer("long");
        rig.Clock.Advance(TimeSpan.FromSeconds(1.5));
        // 2 h less 1.5 s leaves 1:59:58.5. After 61 more minutes 58:58.5 is left, so the label
        // also crosses from the hour form to the minute form.
        Assert.Equal("1:59:58", rig.Timers.GetTimeInStringOfCurrentTimer("long"));
        rig.Clock.Advance(TimeSpan.FromMinutes(61));
        Assert.Equal("58:58", rig.Timers.GetTimeInStringOfCurrentTimer("long"));
    }

    // Stories of a five-minute run and the clock: "wait N" (N real seconds of play, the clock
    // running along, the game asking every second), "jump N" (the clock alone moves), "close" and
    // "open" (the game ended and started again at once). Then the real seconds of play until the
    // run ends, counted from its start: never more than its length.
    [Theory]
    [InlineData(300, "wait 60", "jump -86400")]
    [InlineData(300, "wait 60", "jump -30", "wait 30", "jump -30")]
    [InlineData(300, "wait 60", "jump -86400", "wait 10", "close", "open")]
    [InlineData(300, "wait 60", "close", "open", "wait 10")]
    [InlineData(60, "wait 60", "close", "jump -3600", "open")]  // back while closed: how long it ran is unknown, it ends
    [InlineData(60, "wait 60", "jump 3600")]                    // on: it ends early, never late
    [InlineData(60, "jump -86400", "wait 60", "jump 86400")]    // started a day behind, then set right
    public void No_run_lasts_longer_than_its_length_whatever_the_clock_does(int endsAfter, params string[] steps)
    {
        // In the third story the clock goes back a day and the game then closes. The expected 300
        // requires the run's adjusted start to be in the store by then: with the old start, the
        // reopened game would find it after the clock and end the run at 70.
        int ended = 0;
        var rig = new Rig(() => [Row("thunderstorm", 5, TimerMap.Unit.Minite, () => ended++)]);
        // Counts seconds of play. Jumps of the clock do not add to it, so "wait 60", "jump 3600"
        // ends at 60.
        int real = 0;
        // Each call is a query that brings the timer up to date. The local functions capture the
        // variable rig, so after "open" they reach the new Rig.
        bool Running() => rig.Timers.GetTimer("thunderstorm");
        int started = -1;
        bool closed = false;
        // A second of play: the clock and the game's own real time move on together.
        void Second()
        {
            // Both must move by the same second. Moving the clock alone is what the "jump" step
            // does to stand for a changed clock.
            rig.Clock.Advance(TimeSpan.FromSeconds(1));
            rig.Engine.Frame(1);
            real++;
        }
        void Start()
        {
            // A second "wait" goes on with the same run; without this check each wait would reset
            // the timer and the count.
            if (started >= 0) return;
            rig.Timers.ResetTimer("thunderstorm");
            started = real;
        }
        // A story that jumps first starts its run after the jump.
        if (!steps[0].StartsWith("jump", StringComparison.Ordinal)) Start();
        foreach (var step in steps)
        {
            var parts = step.Split(' ');
            int n = parts.Length > 1 ? int.Parse(parts[1], CultureInfo.InvariantCulture) : 0;
            switch (parts[0])
            {
                case "wait":
                    Start();
                    // Stops as soon as the run ends, so no seconds beyond the end are counted.
                    for (int i = 0; i < n && Running(); i++) Second();
                    break;
                case "jump":
                    rig.Clock.Advance(TimeSpan.FromSeconds(n));
                    // While closed, rig still holds the unloaded manager, and before the start
                    // there is no run to look at, so both cases are passed over.
                    if (started >= 0 && !closed)
                    {
                        Assert.True(rig.Timers.GetScaleCurrentTimer("thunderstorm") <= 1f, step);
                        string shown = rig.Timers.GetTimeInStringOfCurrentTimer("thunderstorm");
                        // Five characters fit "05:00", while an hour or more left, such as
                        // "1:00:00", takes seven. The check thus catches a run stretched by a
                        // jump.
                        Assert.True(shown.Length <= 5, $"{step}: {shown} left of a five-minute run");
                    }
                    break;
                case "close":
                    rig.Engine.Unload();
                    closed = true;
                    break;
                case "open":
                    rig = rig.Restart();
                    closed = false;
                    break;
                default:
                    throw new ArgumentException(step);
            }
        }
        while (Running() && real < 100_000) Second();
        // The cap of 100,000 in the loop keeps a run that does not end from hanging the test; this
        // comparison then fails instead.
        Assert.Equal(endsAfter, real - started);
        // Early ends and restarts included, the handler runs exactly once per story.
        Assert.Equal(1, ended);
    }

    [Fact]
    public void Remaining_texts_made_ahead_are_the_ones_a_countdown_shows()
    {
        // Hands back a step function that does a part of the work per call and returns true while
        // more is left. The count starts at 1 because the last call returns false and the loop
        // does not count it: 59 true and 1 false make 60.
        var step = TimerManager.PrepareRemainingTexts();
        int calls = 1;
        while (step()) calls++;
        Assert.Equal(60, calls);
        for (int s = 0; s < 3600; s++)
        {
            // The half second checks that a time between two seconds gets the text of the lower
            // one.
            var left = TimeSpan.FromSeconds(s + 0.5);
            string text = TimerManager.RemainingText(left);
            Assert.Equal(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{s / 60:00}:{s % 60:00}"), text);
            Assert.Same(text, TimerManager.RemainingText(left));
        }
    }

    [Fact]
    public void A_running_timer_goes_on_across_a_restart_of_the_game()
    {
        var g = new GameHarness();
        TimerManager.instance!.ResetTimer("thunderstorm");
        g.Clock.Advance(TimeSpan.FromSeconds(100));

        g = g.Restart();
        // The instance is read again because the restart replaced the manager. Of 300 s, 100 have
        // passed, so 200 are left, 03:20.
        var timers = TimerManager.instance!;
        Assert.True(timers.GetTimer("thunderstorm"));
        Assert.Equal("03:20", timers.GetTimeInStringOfCurrentTimer("thunderstorm"));

        g.Clock.Advance(TimeSpan.FromSeconds(199.5));
        // 299.5 s have passed in all: 00:00 is shown and the run is still on. The next half second
        // brings it to exactly 300.
        Assert.Equal("00:00", timers.GetTimeInStringOfCurrentTimer("thunderstorm"));
        g.Clock.Advance(TimeSpan.FromSeconds(0.5));
        Assert.False(timers.GetTimer("thunderstorm"));
    }

    [Fact]
    public void A_timer_that_ended_while_the_game_was_closed_runs_its_end_once_at_the_next_start()
    {
        int ended = 0;
        var rig = new Rig(() => [Row("thunderstorm", 5, TimerMap.Unit.Minite, () => ended++)]);
        rig.Timers.ResetTimer("thunderstorm");
        rig.Clock.Advance(TimeSpan.FromMinutes(2));
        Assert.True(rig.Timers.GetTimer("thunderstorm"));
        Assert.Equal(0, ended);

        rig.Clock.Advance(TimeSpan.FromHours(30));
        rig = rig.Restart();
        // Checked before any query, so the end must have been handled while the game started. The
        // queries after it make sure that asking does not run the handler again.
        Assert.Equal(1, ended);
        Assert.False(rig.Timers.GetTimer("thunderstorm"));
        Assert.Equal("", rig.Timers.GetTimeInStringOfCurrentTimer("thunderstorm"));
        rig.Timers.GetScaleCurrentTimer("thunderstorm");
        Assert.Equal(1, ended);
    }

    [Fact]
    public void Stopping_a_running_timer_finishes_it_without_its_end_handlers()
    {
        int ended = 0;
        var rig = new Rig(() => [Row("thunderstorm", 5, TimerMap.Unit.Minite, () => ended++)]);
        rig.Timers.ResetTimer("thunderstorm");
        rig.Clock.Advance(TimeSpan.FromSeconds(10));

        // Stopping clears the stored start and finishes the timer. The clock then passes the run's
        // old end, to show that no later update treats it as a run that has just run out.
        rig.Timers.StopTimer("thunderstorm");
        Assert.False(rig.Timers.GetTimer("thunderstorm"));
        Assert.Equal("", rig.Prefs.GetString("timer_thunderstorm"));
        rig.Clock.Advance(TimeSpan.FromMinutes(10));
        Assert.False(rig.Timers.GetTimer("thunderstorm"));
        Assert.Equal(0, ended);

        // and a reset starts a full new run from now
        rig.Timers.ResetTimer("thunderstorm");
        Assert.Equal("05:00", rig.Timers.GetTimeInStringOfCurrentTimer("thunderstorm"));
    }

    [Fact]
    public void An_auto_reset_timer_starts_a_new_run_at_the_update_after_its_end()
    {
        int ended = 0;
        var rig = new Rig(() => [Row("tick", 30, TimerMap.Unit.Second, () => ended++, autoReset: true)]);
        rig.Timers.ResetTimer("tick");
        // 15 s past the end of a 30 s run. The surplus is dropped, not taken off the next run.
        rig.Clock.Advance(TimeSpan.FromSeconds(45));

        // The update that finds the end clears the start; the run after it starts at the next update.
        Assert.True(rig.Timers.GetTimer("tick"));
        Assert.Equal(1, ended);
        Assert.Equal(0, rig.Prefs.GetInt("timer_isFinished_tick"));
        Assert.Equal("", rig.Prefs.GetString("timer_tick"));

        rig.Clock.Advance(TimeSpan.FromSeconds(10));
        // The clock is at 55 s, and the new run begins at this very query, so it has its full 30
        // s. An auto-reset timer that nobody updates therefore drifts by the time between updates.
        Assert.Equal("00:30", rig.Timers.GetTimeInStringOfCurrentTimer("tick"));
        Assert.Equal(TimerManager.FormatMoment(rig.Clock.Now), rig.Prefs.GetString("timer_tick"));
        rig.Clock.Advance(TimeSpan.FromSeconds(30));
        // The run ends at exactly 30 s, yet GetTimer stays true, because auto-reset leaves the
        // finished flag at 0 while the start is empty.
        Assert.True(rig.Timers.GetTimer("tick"));
        Assert.Equal(2, ended);
        // The next update in the very moment of the end starts the new run there.
        Assert.True(rig.Timers.GetTimer("tick"));
        Assert.Equal(TimerManager.FormatMoment(rig.Clock.Now), rig.Prefs.GetString("timer_tick"));
    }

    [Theory]
    [InlineData(TimerMap.Unit.Day, 1, 86400)]
    [InlineData(TimerMap.Unit.Hour, 2, 7200)]
    [InlineData(TimerMap.Unit.Minite, 90, 5400)]
    [InlineData(TimerMap.Unit.Second, 45, 45)]
    public void Each_unit_sets_the_length_of_a_run(TimerMap.Unit unit, int time, int seconds)
    {
        var rig = new Rig(() => [Row("t", time, unit)]);
        rig.Timers.ResetTimer("t");
        // Stops one second short of the end, so the timer must still run with one whole second
        // left; the next second ends it. Together they pin the length to the second: 90 of Minite
        // are 5400 s.
        rig.Clock.Advance(TimeSpan.FromSeconds(seconds - 1));
        Assert.True(rig.Timers.GetTimer("t"));
        Assert.Equal(1f / seconds * 1, rig.Timers.GetScaleCurrentTimer("t"));
        rig.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.False(rig.Timers.GetTimer("t"));
    }

    [Fact]
    public void A_name_with_no_row_reads_as_not_running_and_changes_nothing()
    {
        var rig = new Rig(() => [Row("thunderstorm", 5, TimerMap.Unit.Minite)]);
        rig.Timers.ResetTimer("nope");
        rig.Timers.StopTimer("nope");
        Assert.False(rig.Timers.GetTimer("nope"));
        Assert.Equal("", rig.Timers.GetTimeInStringOfCurrentTimer("nope"));
        Assert.Equal(0f, rig.Timers.GetScaleCurrentTimer("nope"));
        // The empty string and the 0 are what missing keys read as, so resetting and stopping an
        // unknown name wrote neither a start nor a finished flag.
        Assert.Equal("", rig.Prefs.GetString("timer_nope"));
        Assert.Equal(0, rig.Prefs.GetInt("timer_isFinished_nope"));
        Assert.False(rig.Timers.GetTimer("thunderstorm"));
    }

    [Theory]
    [InlineData("23.12.2026 12:00:00")]
    [InlineData("12/23/2026 12:00:00 PM")]
    [InlineData("garbage")]
    public void An_unreadable_start_counts_as_finished_and_is_logged_once(string stored)
    {
        var g = new GameHarness();
        g.Prefs.SetString("timer_thunderstorm", stored);
        // The fresh install set this flag to 1. It must be 0 for the restarted game to take the
        // stored start as that of a running timer.
        g.Prefs.SetInt("timer_isFinished_thunderstorm", 0);
        // Opened before the restart, since the start may be read, and the message logged, while
        // the game comes up.
        using var log = new CaptureSink();

        g = g.Restart();
        var timers = TimerManager.instance!;
        Assert.False(timers.GetTimer("thunderstorm"));
        Assert.Equal("", timers.GetTimeInStringOfCurrentTimer("thunderstorm"));
        Assert.Equal(1, g.Prefs.GetInt("timer_isFinished_thunderstorm"));
        Assert.Single(log.Containing("cannot be read"));

        // a new run writes a readable start again
        timers.ResetTimer("thunderstorm");
        Assert.True(timers.GetTimer("thunderstorm"));
        Assert.Equal("05:00", timers.GetTimeInStringOfCurrentTimer("thunderstorm"));
    }

    // A start after the clock (set back while the game was closed, or a damaged save, up to the
    // calendar's last tick) or at its first tick: the run is over, its end runs once, nothing throws.
    [Theory]
    [InlineData("9999-12-31T23:59:59.9999999", "lies after the wall clock")]
    [InlineData("2026-12-23T12:00:01.0000000", "lies after the wall clock")]
    [InlineData("0001-01-01T00:00:00.0000000", null)]
    public void A_start_after_the_clock_or_at_the_calendar_edge_counts_as_run_out(string stored, string? logged)
    {
        // The clock stands at Noon, so the second case starts one second ahead of it. With a start
        // at the calendar's last tick, adding five minutes would overflow DateTime, so the end
        // cannot simply be computed as start plus length. The calendar's first tick is a valid
        // past moment and passes null, so no message is looked for.
        int ended = 0;
        var rig = new Rig(() => [Row("thunderstorm", 5, TimerMap.Unit.Minite, () => ended++)]);
        rig.Prefs.SetString("timer_thunderstorm", stored);
        rig.Prefs.SetInt("timer_isFinished_thunderstorm", 0);
        using var log = new CaptureSink();
        rig = rig.Restart();
        Assert.False(rig.Timers.GetTimer("thunderstorm"));
        Assert.Equal("", rig.Timers.GetTimeInStringOfCurrentTimer("thunderstorm"));
        Assert.True(rig.Timers.GetScaleCurrentTimer("thunderstorm") <= 0);
        Assert.Equal(1, ended);
        if (logged != null) Assert.Single(log.Containing(logged));
        rig.Timers.ResetTimer("thunderstorm");
        Assert.Equal("05:00", rig.Timers.GetTimeInStringOfCurrentTimer("thunderstorm"));
    }

    [Theory]
    [InlineData("th-TH", "ar-SA")]
    [InlineData("ar-SA", "de-DE")]
    [InlineData("de-DE", "en-US")]
    [InlineData("fa-IR", "ja-JP")]
    public void The_start_written_under_one_culture_reads_back_under_another(string writeCulture, string readCulture)
    {
        var g = new GameHarness();
        CultureInfo.CurrentCulture = new CultureInfo(writeCulture);
        TimerManager.instance!.ResetTimer("thunderstorm");
        // Gregorian year and ASCII digits are expected whatever the culture, since the text must
        // be readable after the player changes the system language.
        Assert.Equal("2026-12-23T12:00:00.0000000", g.Prefs.GetString("timer_thunderstorm"));

        g.Clock.Advance(TimeSpan.FromSeconds(10));
        CultureInfo.CurrentCulture = new CultureInfo(readCulture);
        g = g.Restart();
        var timers = TimerManager.instance!;
        Assert.True(timers.GetTimer("thunderstorm"));
        Assert.Equal("04:50", timers.GetTimeInStringOfCurrentTimer("thunderstorm"));
        Assert.True(TimerManager.TryParseMoment(g.Prefs.GetString("timer_thunderstorm"), out var start));
        Assert.Equal(Noon, start);
        // After the restart the entry's timeProgress holds the start read from the store, not the
        // time that has gone by.
        Assert.Equal(Noon, timers.timers.First(t => t.name == "thunderstorm").timeProgress);
    }

    [Fact]
    public void A_timer_label_shows_the_remaining_time_and_empties_when_done()
    {
        var rig = new Rig(() => [Row("thunderstorm", 5, TimerMap.Unit.Minite)]);
        var label = rig.Engine.Build(() =>
        {
            var o = new GameObject(rig.Engine, "RechargeText");
            var l = o.AddComponent<Label>();
            // GetTimer copies the text of the named timer into the label when a frame runs, so
            // each change of the clock below is followed by a frame before the label is read.
            o.AddComponent(new GetTimer { timerName = "thunderstorm", timerText = l });
            return l;
        });
        rig.Engine.Frame(GameHarness.Frame);
        Assert.Equal("", label.text);

        rig.Timers.ResetTimer("thunderstorm");
        rig.Clock.Advance(TimeSpan.FromSeconds(61.5));
        rig.Engine.Frame(GameHarness.Frame);
        // 300 s less 61.5 leave 238.5 s, shown as 03:58. Four more minutes pass the end by 1.5 s,
        // and the label empties instead of staying at 00:00.
        Assert.Equal("03:58", label.text);

        rig.Clock.Advance(TimeSpan.FromMinutes(4));
        rig.Engine.Frame(GameHarness.Frame);
        Assert.Equal("", label.text);
    }

    [Fact]
    public void The_shipped_table_binds_each_end_handler_to_its_scene_object()
    {
        var rows = TimerTable.Load(Path.Combine(AppContext.BaseDirectory, "assets"));
        Assert.Equal(["thunderstorm", "coins", "attack"], rows.Select(r => r.Name));
        Assert.All(rows, r => Assert.Single(r.AfterFinish));
        Assert.Equal(new TimerHandlerRow("Universe", "ResetMagicBombCount"), rows[0].AfterFinish[0]);

        // No rows are needed: this Rig just supplies an engine in which the handlers can look for
        // their objects.
        var rig = new Rig(() => []);
        var target = rig.Engine.Build(() => new GameObject(rig.Engine, "Receiver").AddComponent<Receiver>());
        var entries = TimerTable.Entries(rig.Engine, [new TimerRow("t", 1, TimerMap.Unit.Second, false,
            [new TimerHandlerRow("Receiver", "Ping"), new TimerHandlerRow("Missing", "Ping")])]);
        // The sink opens after the entries are made, so the message about "Missing" has to come
        // from calling the handler. An absent object is logged and does not throw.
        using var log = new CaptureSink();
        foreach (var a in entries[0].afterFinish) a();
        Assert.Equal(1, target.pings);
        Assert.Single(log.Containing("\"Missing\""));
    }

    // The shipped rows reach the world controller of the real scene, not just some object of that name.
    [Theory]
    [InlineData("thunderstorm", 5 * 60, "MagicBomb", 3)]
    [InlineData("coins", 3 * 60, "CoinsBomb", 1)]
    [InlineData("attack", 3 * 60, "AttackBomb", 1)]
    public void A_shipped_timer_that_runs_out_reaches_its_real_receiver(string timer, int seconds, string key, int value)
    {
        var g = new GameHarness();
        // Emptied first, so that the value found at the end can only come from the timer's
        // handler.
        g.Prefs.SetInt(key, 0);
        var timers = TimerManager.instance!;
        timers.ResetTimer(timer);
        using var log = new CaptureSink();
        g.Clock.Advance(TimeSpan.FromSeconds(seconds - 1));
        Assert.True(timers.GetTimer(timer));
        Assert.Equal(0, g.Prefs.GetInt(key));
        // One second past the end, and a step of the game follows before the result is read. One
        // second before the end the value was still 0, so the refill is tied to the run's end.
        g.Clock.Advance(TimeSpan.FromSeconds(2));
        g.Step();
        Assert.False(timers.GetTimer(timer));
        Assert.Equal(value, g.Prefs.GetInt(key));
        Assert.Empty(log.Containing("has no receiver"));
        Assert.Empty(log.Containing("Timer \""));
    }

    [Fact]
    public void A_recharge_that_ran_out_while_the_game_was_closed_fills_the_charges_at_the_next_start()
    {
        var g = new GameHarness();
        g.Roster.MagicBomb = 0;
        TimerManager.instance!.ResetTimer("thunderstorm");
        g.Step();
        g.Clock.Advance(TimeSpan.FromMinutes(6));
        g = g.Restart();
        // Six minutes outlast the five-minute run, so its handler runs during the restart. The
        // roster is read through the new g, whose scene the handler reached.
        Assert.Equal(3, g.Roster.MagicBomb);
        Assert.False(TimerManager.instance!.GetTimer("thunderstorm"));
    }

    /// <summary>
    /// Stands in for a scene object. Its method is reached through the string "Ping" in the handler
    /// rows, so renaming it means changing those rows too.
    /// </summary>
    public sealed class Receiver : Component
    {
        public int pings;

        public void Ping() => pings++;
    }

    /// <summary>
    /// Each table has a single fault. Rows and handlers are counted from 1, and a repeated name is
    /// reported at the later row. "Minute" is refused because the unit is spelled Minite.
    /// </summary>
    [Theory]
    [InlineData("""{ "timers": [ { "name": "a", "time": 5, "unit": "Minute" } ] }""", "row 1 (name \"a\"): field \"unit\" must be one of")]
    [InlineData("""{ "timers": [ { "name": "a", "time": 0, "unit": "Second" } ] }""", "row 1 (name \"a\"): field \"time\" must be a whole number of at least 1")]
    [InlineData("""{ "timers": [ { "name": "a", "time": 1, "unit": "Second" }, { "name": "a", "time": 2, "unit": "Hour" } ] }""", "row 2: field \"name\" must be unique")]
    [InlineData("""{ "timers": [ { "name": "a", "time": 1, "unit": "Second", "autoReset": "yes" } ] }""", "row 1 (name \"a\"): field \"autoReset\" must be true or false")]
    [InlineData("""{ "timers": [ { "name": "a", "time": 1, "unit": "Second", "afterFinish": [ { "object": "Universe" } ] } ] }""", "row 1 (name \"a\"): afterFinish 1: field \"method\" is missing")]
    [InlineData("""{ "timers": [] }""", "field \"timers\" must have at least 1 row")]
    public void A_bad_timer_table_names_file_row_and_field(string json, string expected)
    {
        // Load takes the root folder and reads data/timers.json below it, so that subfolder has to
        // be made first.
        Directory.CreateDirectory(Path.Combine(tempDir, "data"));
        File.WriteAllText(Path.Combine(tempDir, "data", "timers.json"), json);
        var e = Assert.Throws<ContentError>(() => TimerTable.Load(tempDir));
        // The error names the file relative to the root with a forward slash, on every platform,
        // though the path written above uses the platform's separator.
        Assert.Equal("data/timers.json", e.File);
        Assert.Contains(expected, e.Message);
    }
}
