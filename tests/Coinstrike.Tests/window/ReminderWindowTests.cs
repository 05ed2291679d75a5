/*
 * Runs the built game on a virtual display and follows one reminder from the minimised window to
 * its withdrawal, then checks what is scheduled at close. The game is a separate process, so the
 * test steers it with xdotool and wmctrl and learns its state from its log and from two fakes on
 * the same bus. Both fakes are started before the game, which gets the bus address through its
 * environment. The steps build on each other: the log must show a first frame before the window is
 * searched for, and the reminder must arrive before it can be clicked.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Coinstrike.Tests.Shell.Notify;

using static Coinstrike.Tests.Window.WindowKit;

namespace Coinstrike.Tests.Window;

/// <summary>The real window minimised, restored and closed, with the desktop's services on a private session bus.</summary>
[Collection(WindowCollection.Name)]
public sealed class ReminderWindowTests : IDisposable
{
    private readonly VirtualDisplay display;
    private readonly PrivateBus bus = new();
    private readonly string dir = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "coinstrike-reminder-" + Guid.NewGuid().ToString("N"))).FullName;

    public ReminderWindowTests(VirtualDisplay display) => this.display = display;

    public void Dispose()
    {
        bus.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// Polls every 50 ms and tests the condition before the deadline, so one that already holds
    /// returns at once. On expiry, the text in what becomes the exception's message.
    /// </summary>
    private static void Until(Func<bool> done, string what, int seconds = 30)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException(what);
            Thread.Sleep(50);
        }
    }

    /// <summary>
    /// Gives an empty string until the game has created its log, so callers can poll from the
    /// moment of launch. Sharing for read and write lets the file open while the game still writes
    /// to it.
    /// </summary>
    private string Log()
    {
        string path = Path.Combine(dir, "save", "coinstrike.log");
        if (!File.Exists(path)) return "";
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(f).ReadToEnd();
    }

    [SkippableFact]
    public void A_minimised_window_reminds_in_the_players_language_comes_back_at_a_click_and_hands_the_rest_over_at_close()
    {
        Skip.If(display.Missing != null, display.Missing);
        bus.SkipIfMissing();
        display.StartWindowManager();
        using var service = FakeNotifications.Start(bus.Address!);
        using var systemd = FakeSystemd.Start(bus.Address!);

        // The shipped reminders, the first one two seconds away.
        string assets = Path.Combine(dir, "assets");
        // The table is edited in a copy, because the assets beside the test binaries serve other
        // tests too.
        TestFiles.CopyDir(Path.Combine(AppContext.BaseDirectory, "assets"), assets);
        string table = Path.Combine(assets, "data", "notifications.json");
        var json = JsonNode.Parse(File.ReadAllText(table))!;
        // Only entry 0 is brought forward; the others keep their shipped times, which the checks
        // for a single reminder rely on.
        json["notifications"]![0]!["time"] = 2;
        json["notifications"]![0]!["unit"] = "Second";
        File.WriteAllText(table, json.ToJsonString());

        var psi = GameStart(display, Path.Combine(dir, "save"), ["--assets-dir", assets, "--lang", "FR"]);
        psi.Environment["DBUS_SESSION_BUS_ADDRESS"] = bus.Address;
        using var game = Launch(psi);
        try
        {
            Until(() => Log().Contains("Playing: first frame shown"), "the game drew no frame", 60);
            string win = display.Run("xdotool", $"search --sync --onlyvisible --pid {game.Id}", 30_000).Split('\n')[0].Trim();
            Thread.Sleep(500);
            // Nothing may arrive while the window is still showing.
            Assert.Empty(service.Received);

            display.Run("xdotool", $"windowminimize --sync {win}");
            var minimised = DateTime.UtcNow;
            Until(() => service.Received.Count > 0, "no reminder arrived while minimised");
            var shown = Assert.Single(service.Received);
            Assert.Equal("Tes pièces s'accumulent", shown.Title);
            Assert.Equal("Tes héros ont continué à se battre en ton absence. Reviens chercher tes pièces\u00a0!", shown.Body);
            // The clock starts only after xdotool has seen the window minimised, so the measured
            // wait can fall a little short of 2 s; 1.5 s leaves room for that.
            Assert.True(shown.At - minimised > TimeSpan.FromSeconds(1.5), $"shown {(shown.At - minimised).TotalSeconds:F2} s after minimising");

            // A click on the reminder brings the game back, which then takes the reminder back.
            service.Click(shown.Id);
            Until(() => Log().Contains("Restored: the game plays again"), "a click on the reminder did not bring the window back");
            Until(() => service.Closed.Contains(shown.Id), "the reminder was not taken back on return");

            display.Run("wmctrl", "-c Coinstrike");
            if (!game.WaitForExit(30_000)) throw new TimeoutException("the game did not exit");
        }
        finally
        {
            // Reached with the game still running when a step above failed; without the kill it
            // would outlive the test.
            if (!game.HasExited) game.Kill(true);
        }
        Assert.Equal(0, game.ExitCode);
        // Still the one from before: closing adds timers, not a second notification.
        Assert.Single(service.Received);
        var units = systemd.Started;
        Assert.Equal(new[] { "coinstrike-reminder-0.timer", "coinstrike-reminder-1.timer", "coinstrike-reminder-2.timer" }, units.Select(u => u.Name));
        // Counted from the end, so whatever precedes the program's path does not matter: the last
        // four arguments are the game's own, and the fifth from last is its assembly.
        Assert.Equal(new[] { "--notify-now", "1", "--lang", "FR" }, units[1].ExecArgv[^4..]);
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "Coinstrike.dll"), units[1].ExecArgv[^5]);
        Assert.DoesNotContain("Reminders are", Log());
    }
}
