using System.Runtime.InteropServices;
using Coinstrike.Tests.Shell.Notify;

namespace Coinstrike.Tests.Window;

/// <summary>How a window's session ends or is met by another start: a signal from the system, a second start on its folder.</summary>
[Collection(WindowCollection.Name)]
public sealed class SessionEndWindowTests(VirtualDisplay display) : WindowTest(display, "session")
{
    private readonly PrivateBus bus = new();

    protected override void DisposeMore() => bus.Dispose();

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    // The signals this process ignores (SigIgn of /proc/self/status, a bit per signal): a game started from here ignores them too.
    private static bool IgnoredHere(int signal)
    {
        string mask = File.ReadLines("/proc/self/status").First(l => l.StartsWith("SigIgn:", StringComparison.Ordinal))[7..].Trim();
        return (Convert.ToUInt64(mask, 16) >> (signal - 1) & 1) == 1;
    }

    /// <summary>
    /// A shutdown, a closed terminal or a session's end sends a signal: the window closes as Ctrl+Q
    /// closes it, with the save whole and the reminders handed to the session's scheduler.
    /// </summary>
    [SkippableTheory]
    [InlineData("SIGTERM", 15, false)]
    [InlineData("SIGINT", 2, false)]
    [InlineData("SIGHUP", 1, false)]
    [InlineData("SIGTERM", 15, true)]
    public void A_signal_closes_the_window_as_the_player_would_and_hands_the_reminders_over(string name, int signal, bool minimised) => Play(() =>
    {
        bus.SkipIfMissing();
        Skip.If(IgnoredHere(signal), $"{name} is ignored in this process tree (a job started in the background), and the game inherits that");
        if (minimised) display.StartWindowManager();
        using var service = FakeNotifications.Start(bus.Address!);
        using var systemd = FakeSystemd.Start(bus.Address!);
        var game = Launch(["--lang", "FR"], new Dictionary<string, string> { ["DBUS_SESSION_BUS_ADDRESS"] = bus.Address! }).WaitForWindow();
        if (minimised)
        {
            game.Minimise();
            game.WaitForLog("Minimised: the game waits in the background");
        }
        Assert.Equal(0, kill(game.Process.Id, signal));
        Assert.Equal(0, game.WaitExit($"the game did not end on {name}"));
        Assert.Contains($"{name} received: closing as the player would", game.Log);
        Assert.Contains("Window closed", game.Log);
        var units = systemd.Started;
        Assert.Equal(new[] { "coinstrike-reminder-0.timer", "coinstrike-reminder-1.timer", "coinstrike-reminder-2.timer" }, units.Select(u => u.Name));
        Assert.Equal(new[] { "--notify-now", "1", "--lang", "FR" }, units[1].ExecArgv[^4..]);
        Assert.NotNull(SavedValue(Path.Combine(Save, "prefs.db"), "timer_alone")); // the moment it went away, for the offline earnings
    });

    /// <summary>A second start on a folder in use plays nothing: a window start brings the running window forward, a headless one only says who holds it.</summary>
    [SkippableFact]
    public void A_second_start_on_the_folder_brings_the_running_window_forward_and_plays_nothing() => Play(() =>
    {
        display.StartWindowManager();
        var first = Start().WaitForCoverLifted();
        first.Minimise();
        first.WaitForLog("Minimised: the game waits in the background");

        var second = Launch([]);
        Assert.Equal(6, second.WaitExit());
        Assert.Equal($"coinstrike: the data folder {Save} is in use by the game in a window, process {first.Process.Id}: its window was asked to come forward",
            Assert.Single(second.Errors, l => l.StartsWith("coinstrike:", StringComparison.Ordinal)));
        first.WaitForLog("Another start on this data folder asked for the window: it comes forward");
        first.WaitForLog("Restored: the game plays again");
        first.WaitFor(() => display.Run("xdotool", "getactivewindow", allowFailure: true).Trim() == first.Window.id, "the running window did not come to the front");
        Assert.False(File.Exists(Path.Combine(Save, "window.raise")));

        var headless = Launch(["--headless", "--run-seconds", "5"]);
        Assert.Equal(6, headless.WaitExit());
        Assert.Contains($"is in use by the game in a window, process {first.Process.Id}; close it first or give another --data-dir", headless.Output);
        Assert.Equal(0, first.Quit());
    });
}
