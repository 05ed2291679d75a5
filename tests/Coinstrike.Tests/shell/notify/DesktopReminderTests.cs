using System.Diagnostics;
using Coinstrike.Localisation;
using Coinstrike.Platform;
using Coinstrike.Shell;
using Coinstrike.Tests.Harness;
using Coinstrike.Tests.Platform;

namespace Coinstrike.Tests.Shell.Notify;

/// <summary>
/// The reminders on a private session bus, with stand-ins for the notification service and the
/// systemd user manager: what arrives and when while the game waits, what is taken back on return,
/// what is handed over at close and cancelled at the next start, and the game without any of them.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class DesktopReminderTests : IDisposable
{
    /// <summary>
    /// The game's clock starts two hours before RealNow, the instant the calendar times for systemd
    /// are based on. A mix-up of the two would show in the expected timer strings.
    /// </summary>
    private static readonly DateTime Start = new(2026, 12, 24, 18, 0, 0);
    private static readonly DateTimeOffset RealNow = new(2026, 12, 24, 20, 0, 0, TimeSpan.Zero);
    private static readonly string[] Launcher = ["/opt/coinstrike/Coinstrike"];
    /// <summary>
    /// An upper bound for the bus calls, not a delay: Settle may return sooner.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);

    private readonly PrivateBus bus = new();
    private readonly ManualWallClock clock = new(Start);
    private readonly Lines log = new();
    private readonly List<IDisposable> owned = new();

    public DesktopReminderTests() => Log.ResetOnce();

    public void Dispose()
    {
        foreach (var d in Enumerable.Reverse(owned)) d.Dispose();
        log.Dispose();
        bus.Dispose();
    }

    private T Own<T>(T d) where T : IDisposable
    {
        owned.Add(d);
        return d;
    }

    private DesktopNotifier Notifier(string? address = null, IReadOnlyList<string>? launcher = null) =>
        Own(new DesktopNotifier(address ?? bus.Address, clock, launcher ?? Launcher, Path.Combine(AppContext.BaseDirectory, "assets", "art", "money", "coin.png"), () => RealNow));

    /// <summary>
    /// Game and notifier share one clock, so a single Advance moves both. Passing the store of an
    /// earlier game makes this one the next start on the same save.
    /// </summary>
    private GameHarness Game(DesktopNotifier notifier, MemoryPrefsBackend? store = null) =>
        new(clock: clock, store: store, configure: s => s.Notifications = notifier);

    private static LocalNotificationManager Manager => LocalNotificationManager.instance!;

    /// <summary>
    /// Fails at once when calls are still under way, since the assertions that follow would
    /// otherwise read half a result.
    /// </summary>
    private static void Settle(DesktopNotifier n) => Assert.True(n.Settle(Wait), "the bus calls did not finish");

    private static string Text(string key, string code) => LocalisationManager.itemData[key][code];

    /// <summary>
    /// Neither language is English, so a fall-back to the English text is caught.
    /// </summary>
    [SkippableTheory]
    [InlineData("FR")]
    [InlineData("JA")]
    public void While_minimised_each_reminder_arrives_when_due_in_the_players_language(string code)
    {
        bus.SkipIfMissing();
        var service = Own(FakeNotifications.Start(bus.Address!));
        var n = Notifier();
        var g = Game(n);
        LocalisationManager.SetLanguage(code);
        // A 30-second row goes in front of the second default row, which comes due after 86400
        // seconds.
        Manager.notifications = [new TimerMap.TimerEntry { time = 30, title_ID_localised = "notify_coins_title", descriptions_ID_localised = "notify_coins_text" }, Manager.notifications[1]];

        g.Engine.SetAppPaused(true);
        // The clock stops at 29 seconds and then at 30, one second before the due time and exactly
        // on it.
        clock.Advance(TimeSpan.FromSeconds(29));
        n.Pump();
        Settle(n);
        Assert.Empty(service.Received);

        clock.Advance(TimeSpan.FromSeconds(1));
        n.Pump();
        Settle(n);
        var first = Assert.Single(service.Received);
        Assert.Equal(Text("notify_coins_title", code), first.Title);
        Assert.Equal(Text("notify_coins_text", code), first.Body);
        // The two checks above would be hollow if the table held the English title under this code
        // as well.
        Assert.NotEqual(Text("notify_coins_title", "EN"), first.Title);
        Assert.Equal("Coinstrike", first.App);
        Assert.StartsWith("file:///", first.Icon);
        Assert.EndsWith("/coin.png", first.Icon);
        Assert.Equal(1, first.Urgency);

        // The day-long one: not a second early, and each reminder only once.
        clock.Advance(TimeSpan.FromSeconds(86400 - 30 - 1));
        // The clock now stands at 30 + 86369 = 86399 seconds after the pause. Pumping twice would
        // show a duplicate if a reminder were not crossed off once sent.
        n.Pump();
        n.Pump();
        Settle(n);
        Assert.Single(service.Received);
        clock.Advance(TimeSpan.FromSeconds(1));
        n.Pump();
        n.Pump();
        Settle(n);
        Assert.Equal(new[] { Text("notify_coins_title", code), Text("notify_boss_title", code) }, service.Received.Select(s => s.Title));
    }

    [SkippableFact]
    public void Coming_back_takes_back_what_was_shown_and_nothing_more_arrives()
    {
        bus.SkipIfMissing();
        var service = Own(FakeNotifications.Start(bus.Address!));
        var n = Notifier();
        var g = Game(n);
        // The default rows stay in the list behind the short one, so there is something left that
        // could wrongly arrive after the return.
        Manager.notifications = [new TimerMap.TimerEntry { time = 30, title_ID_localised = "notify_coins_title", descriptions_ID_localised = "notify_coins_text" }, .. Manager.notifications];
        g.Engine.SetAppPaused(true);
        clock.Advance(TimeSpan.FromSeconds(31));
        n.Pump();
        Settle(n);
        var shown = Assert.Single(service.Received);

        g.Engine.SetAppPaused(false);
        Settle(n);
        Assert.Equal(new[] { shown.Id }, service.Closed);
        g.Seconds(1);
        // Thirty days lie far beyond the longest default reminder, which is three days, so one
        // that had not been cancelled would arrive now.
        clock.Advance(TimeSpan.FromDays(30));
        n.Pump();
        Settle(n);
        Assert.Single(service.Received);
    }

    [SkippableFact]
    public void Leaving_twice_within_a_minute_delivers_one_set_timed_from_the_second_time()
    {
        bus.SkipIfMissing();
        var service = Own(FakeNotifications.Start(bus.Address!));
        var n = Notifier();
        var g = Game(n);
        Manager.notifications = [new TimerMap.TimerEntry { time = 30, title_ID_localised = "notify_boss_title", descriptions_ID_localised = "notify_boss_text" }];
        // Counted from here, the game leaves at 0, returns at 20 and leaves again at 40 seconds.
        // At 65 nothing may have arrived, though the first set would have been due at 30; at 70
        // exactly one reminder does.
        g.Engine.SetAppPaused(true);
        clock.Advance(TimeSpan.FromSeconds(20));
        g.Engine.SetAppPaused(false);
        clock.Advance(TimeSpan.FromSeconds(20));
        g.Engine.SetAppPaused(true);

        clock.Advance(TimeSpan.FromSeconds(25));
        n.Pump();
        Settle(n);
        Assert.Empty(service.Received);
        clock.Advance(TimeSpan.FromSeconds(5));
        n.Pump();
        Settle(n);
        Assert.Single(service.Received);
    }

    [SkippableFact]
    public void Closing_hands_the_rest_to_the_scheduler_and_the_next_start_cancels_it()
    {
        bus.SkipIfMissing();
        var service = Own(FakeNotifications.Start(bus.Address!));
        var systemd = Own(FakeSystemd.Start(bus.Address!));
        // A timer that is not the game's, to show at the end that cancelling leaves other units
        // alone.
        systemd.Load("backup.timer");
        var n = Notifier();
        var g = Game(n);
        LocalisationManager.SetLanguage("JA");
        // A reminder already due when the game closes is shown then, not scheduled.
        Manager.notifications = [new TimerMap.TimerEntry { time = 0, title_ID_localised = "notify_miss_title", descriptions_ID_localised = "notify_miss_text" }, .. Manager.notifications];

        g.Engine.SetAppPaused(true);
        // These ten seconds come off each remaining delay. The first default row is set for 7200
        // seconds, so 7190 are left, and 20:00:00 plus 7190 seconds is the 21:59:50 expected
        // below.
        clock.Advance(TimeSpan.FromSeconds(10));
        // Pump has not run since the pause, so the reminder with delay 0 is still waiting and
        // HandOver itself has to show it.
        n.HandOver();
        Settle(n);

        Assert.Equal(Text("notify_miss_title", "JA"), Assert.Single(service.Received).Title);
        var units = systemd.Started;
        // Row 0 was shown at once, so the units begin at 1, the same number their command passes
        // to --notify-now.
        Assert.Equal(new[] { "coinstrike-reminder-1.timer", "coinstrike-reminder-2.timer", "coinstrike-reminder-3.timer" }, units.Select(u => u.Name));
        Assert.Equal(new[] { "coinstrike-reminder-1.service", "coinstrike-reminder-2.service", "coinstrike-reminder-3.service" }, units.Select(u => u.Service));
        Assert.All(units, u => Assert.Equal("fail", u.Mode));
        // Due counted from the trip to the background, on the system's calendar.
        Assert.Equal(new[] { "2026-12-24 21:59:50 UTC", "2026-12-25 19:59:50 UTC", "2026-12-27 19:59:50 UTC" }, units.Select(u => u.Calendar));
        Assert.All(units, u => Assert.Equal("OnCalendar", u.CalendarBase));
        // One million microseconds is one second. By default systemd may let a timer fire up to a
        // minute late.
        Assert.All(units, u => Assert.Equal(1_000_000UL, u.Timer["AccuracyUSec"].GetUInt64()));
        // With this off, systemd unloads a timer after it has fired, so spent reminders do not
        // pile up.
        Assert.All(units, u => Assert.False(u.Timer["RemainAfterElapse"].GetBool()));
        // The game's own binary with fixed words: the row and the language, never the texts.
        Assert.Equal(Launcher[0], units[0].ExecPath);
        Assert.Equal(new[] { Launcher[0], "--notify-now", "1", "--lang", "JA" }, units[0].ExecArgv);
        Assert.Equal(new[] { Launcher[0], "--notify-now", "3", "--lang", "JA" }, units[2].ExecArgv);

        g.Engine.Unload();
        var next = Notifier();
        // This second game is never sent to the background: merely starting with a notifier has to
        // cancel what the first one left.
        Game(next, g.Backend);
        Settle(next);
        // Both halves of each pair, timer and service, must be stopped and reset. Sets are
        // compared because the order does not matter.
        var ours = units.SelectMany(u => new[] { u.Name, u.Service }).ToHashSet();
        Assert.Equal(ours, systemd.Stopped.ToHashSet());
        Assert.Equal(ours, systemd.Reset.ToHashSet());
        Assert.Equal(new[] { "backup.timer" }, systemd.Loaded);
    }

    [SkippableFact]
    public void A_set_nobody_cancelled_is_replaced_at_the_next_close()
    {
        bus.SkipIfMissing();
        var systemd = Own(FakeSystemd.Start(bus.Address!));
        for (int round = 0; round < 2; round++)
        {
            // A run that ended without a next start (a crash) leaves its units; the next hand-over still works.
            var n = Own(new DesktopNotifier(bus.Address, clock, Launcher, null, () => RealNow));
            n.Schedule(new Reminder(60, "t", "b", ["--notify-now", "0", "--lang", "EN"]));
            n.HandOver();
            Settle(n);
        }
        Assert.Equal(2, systemd.Started.Count);
        Assert.Equal(new[] { "coinstrike-reminder-0.timer", "coinstrike-reminder-0.service" }, systemd.Stopped);
        Assert.Equal(new[] { "coinstrike-reminder-0.timer", "coinstrike-reminder-0.service" }, systemd.Loaded);
    }

    [SkippableFact]
    public void The_handed_over_command_shows_its_reminder_without_a_shell()
    {
        bus.SkipIfMissing();
        var service = Own(FakeNotifications.Start(bus.Address!));
        var systemd = Own(FakeSystemd.Start(bus.Address!));
        string dll = Path.Combine(AppContext.BaseDirectory, "Coinstrike.dll");
        // The launcher is two words here, the dotnet host and the built program, so the command
        // handed to the scheduler can really be run below.
        var n = Notifier(launcher: [DotnetHost(), dll]);
        var g = Game(n);
        LocalisationManager.SetLanguage("KO");
        g.Engine.SetAppPaused(true);
        n.HandOver();
        Settle(n);
        // The second default row, the one with the boss texts checked at the end.
        var unit = systemd.Started[1];

        var psi = new ProcessStartInfo(unit.ExecPath) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        // The first entry of ExecArgv is the program's own name, which the process start supplies
        // itself. The others are passed as separate words, so no shell has to split or unquote
        // them.
        foreach (var a in unit.ExecArgv.Skip(1)) psi.ArgumentList.Add(a);
        // The child finds the private bus through this variable; with the inherited value it would
        // talk to the desktop's own bus.
        psi.Environment["DBUS_SESSION_BUS_ADDRESS"] = bus.Address;
        psi.Environment.Remove("DISPLAY");
        using var p = Process.Start(psi)!;
        string err = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), "the reminder command did not end");
        Assert.True(p.ExitCode == 0, err);
        var shown = Assert.Single(service.Received);
        Assert.Equal(Text("notify_boss_title", "KO"), shown.Title);
        Assert.Equal(Text("notify_boss_text", "KO"), shown.Body);
    }

    [SkippableFact]
    public void A_click_on_a_reminder_of_this_game_asks_for_the_window_back_once()
    {
        bus.SkipIfMissing();
        var service = Own(FakeNotifications.Start(bus.Address!));
        var n = Notifier();
        n.Schedule(new Reminder(0, "Back", "Come", []));
        n.Pump();
        Settle(n);
        var shown = Assert.Single(service.Received);
        // The list alternates between an action's key and its label, so the first entry is the key
        // that comes back with a click.
        Assert.Equal("default", shown.Actions[0]);
        Assert.False(n.TakeReturnRequest());

        // Another app's notification, or a button that is not the reminder itself: the game stays put.
        service.Click(shown.Id + 100);
        service.Click(shown.Id, "dismiss");
        // That nothing happens can only be watched for a while, so the request is polled for half
        // a second.
        Assert.False(Within(TimeSpan.FromSeconds(0.5), n.TakeReturnRequest));
        service.Click(shown.Id);
        Assert.True(Within(Wait, n.TakeReturnRequest), "the click was not heard");
        // Taking the request also clears it, so one click brings the window back once.
        Assert.False(n.TakeReturnRequest());

        // Back in the game: a late click on that old reminder must not pull the window up next time.
        n.CancelAll();
        service.Click(shown.Id);
        Assert.False(Within(TimeSpan.FromSeconds(0.5), n.TakeReturnRequest));
    }

    /// <summary>
    /// Tests at least once, then every 20 milliseconds until the time is up. It stops at the first
    /// true, which matters because TakeReturnRequest uses up the request it reports.
    /// </summary>
    private static bool Within(TimeSpan time, Func<bool> check)
    {
        var until = DateTime.UtcNow + time;
        do
        {
            if (check()) return true;
            Thread.Sleep(20);
        } while (DateTime.UtcNow < until);
        return false;
    }

    /// <summary>
    /// The same text is sent to both kinds of service. Only one that lists body-markup among its
    /// capabilities gets the ampersand and the angle bracket as entities; to a plain one they would
    /// appear as literal "&amp;amp;".
    /// </summary>
    [SkippableTheory]
    [InlineData(false, "Coins & gems <3")]
    [InlineData(true, "Coins &amp; gems &lt;3")]
    public void A_service_that_reads_markup_gets_the_text_escaped(bool markup, string body)
    {
        bus.SkipIfMissing();
        var service = Own(FakeNotifications.Start(bus.Address!, markup));
        var n = Notifier();
        n.Schedule(new Reminder(0, "Back <now>", "Coins & gems <3", []));
        n.Pump();
        Settle(n);
        var shown = Assert.Single(service.Received);
        Assert.Equal(body, shown.Body);
        // The title stays as written in both cases, since the markup capability concerns the body
        // alone.
        Assert.Equal("Back <now>", shown.Title);
    }

    public enum NoBus { Unset, DeadSocket }

    [SkippableTheory]
    [InlineData(NoBus.Unset)]
    [InlineData(NoBus.DeadSocket)]
    public void Without_a_session_bus_the_log_says_so_once_and_the_game_plays_on(NoBus how)
    {
        // The second case is a well-formed address whose socket does not exist, so the failure
        // comes from connecting and not from a missing address.
        string? address = how == NoBus.Unset ? null : "unix:path=" + Path.Combine(Path.GetTempPath(), "coinstrike-no-bus-" + Guid.NewGuid().ToString("N"));
        // Built directly, because Notifier would replace a null address with that of the private
        // bus.
        var n = Own(new DesktopNotifier(address, clock, Launcher, null, () => RealNow));
        var g = Game(n);
        // Four days outlast the longest default reminder, so each trip has reminders to send. Two
        // trips and the hand-over below give a repeated warning several chances to appear.
        for (int i = 0; i < 2; i++)
        {
            g.Engine.SetAppPaused(true);
            clock.Advance(TimeSpan.FromDays(4));
            n.Pump();
            Settle(n);
            g.Engine.SetAppPaused(false);
            g.Seconds(0.5);
        }
        g.Engine.SetAppPaused(true);
        n.HandOver();
        Settle(n);
        g.Engine.SetAppPaused(false);

        var warned = Assert.Single(log.Warnings, l => l.Contains("Reminders"));
        Assert.StartsWith("Reminders are off", warned);
        // A tap that costs the enemy health is the sign that the game still runs and takes input.
        double health = g.Enemy!.currHealth;
        g.Tap();
        Assert.True(g.Enemy!.currHealth < health, "the game stopped answering taps");
    }

    [SkippableFact]
    public void A_bus_without_a_service_or_a_scheduler_says_so_once_each_and_the_game_plays_on()
    {
        bus.SkipIfMissing();
        var n = Notifier();
        var g = Game(n);
        Manager.notifications = [new TimerMap.TimerEntry { time = 1, title_ID_localised = "notify_coins_title", descriptions_ID_localised = "notify_coins_text" }, .. Manager.notifications];
        g.Engine.SetAppPaused(true);
        clock.Advance(TimeSpan.FromSeconds(2));
        n.Pump();
        Settle(n);
        g.Engine.SetAppPaused(false);
        // A second trip with a due reminder fails in the same way and must add no second warning.
        g.Engine.SetAppPaused(true);
        clock.Advance(TimeSpan.FromSeconds(2));
        n.Pump();
        Settle(n);
        n.HandOver();
        Settle(n);

        var warned = log.Warnings.Where(l => l.Contains("Reminders")).ToList();
        // Sending failed during both trips but is told once, and the hand-over adds the other
        // warning, so the order is fixed.
        Assert.Equal(2, warned.Count);
        Assert.Contains("no notification service", warned[0]);
        Assert.Contains("no scheduler", warned[1]);
        g.Engine.SetAppPaused(false);
        double health = g.Enemy!.currHealth;
        g.Tap();
        Assert.True(g.Enemy!.currHealth < health, "the game stopped answering taps");
    }

    /// <summary>
    /// The rows hold shell characters, several words in one argument and an empty word. Schedule
    /// refuses them before a bus is involved, so this test is never skipped.
    /// </summary>
    [Theory]
    [InlineData("0; rm -rf ~")]
    [InlineData("--lang=EN --data-dir /")]
    [InlineData("")]
    [InlineData("$(id)")]
    public void Only_plain_words_may_reach_the_schedulers_command_line(string arg)
    {
        var n = Own(new DesktopNotifier(null, clock, Launcher));
        Assert.Throws<ArgumentException>(() => n.Schedule(new Reminder(5, "t", "b", ["--notify-now", arg])));
        // The launcher has to be a full path: the bare program name is refused, while the path in
        // Launcher is accepted elsewhere.
        Assert.Throws<ArgumentException>(() => new DesktopNotifier(null, clock, ["Coinstrike"]));
    }

    // The dotnet host that runs these tests, as the game's own launcher finds it when started by it.
    private static string DotnetHost()
    {
        // The dotnet command line sets this variable for processes it starts. An unset, empty or
        // stale value falls through to the search along PATH.
        if (Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host)) return host;
        // PATH is split at colons, the Unix form. The result is made absolute, because the
        // notifier refuses a launcher that is a bare name.
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
            if (File.Exists(Path.Combine(dir, "dotnet"))) return Path.GetFullPath(Path.Combine(dir, "dotnet"));
        throw new InvalidOperationException("no dotnet host on PATH");
    }

    /// <summary>The log's warnings, collected from whichever thread a bus answer arrives on.</summary>
    private sealed class Lines : ILogSink, IDisposable
    {
        private readonly List<string> warnings = new();
        private readonly IDisposable registration;

        public Lines() => registration = Log.AddSink(this);

        /// <summary>
        /// Hands out a copy made under the lock, so a test can walk through it while a bus thread
        /// adds another line.
        /// </summary>
        public IReadOnlyList<string> Warnings { get { lock (warnings) return warnings.ToArray(); } }

        public void Write(LogLevel level, string message)
        {
            if (level < LogLevel.Warn) return;
            lock (warnings) warnings.Add(message);
        }

        public void Dispose() => registration.Dispose();
    }
}
