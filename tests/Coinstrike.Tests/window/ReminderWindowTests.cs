/*
 * Plays one run of the game against fake notification and systemd services on a private session
 * bus. The body edits a copy of the assets so that the first reminder comes quickly, then
 * minimises the window, clicks the reminder that arrives and closes the game. What the two fakes
 * recorded, the game's log and its exit code decide the result.
 */
using System.Text.Json.Nodes;
using Coinstrike.Tests.Shell.Notify;

namespace Coinstrike.Tests.Window;

/// <summary>The real window minimised, restored and closed, with the desktop's services on a private session bus.</summary>
[Collection(WindowCollection.Name)]
public sealed class ReminderWindowTests(VirtualDisplay display) : WindowTest(display, "reminder")
{
    private readonly PrivateBus bus = new();

    /// <summary>
    /// Runs after the games are released and before the test's folder is deleted.
    /// </summary>
    protected override void DisposeMore() => bus.Dispose();

    [SkippableFact]
    public void A_minimised_window_reminds_in_the_players_language_comes_back_at_a_click_and_hands_the_rest_over_at_close() => Play(() =>
    {
        bus.SkipIfMissing();
        // The base constructor stops any window manager, so each test that minimises starts its
        // own.
        display.StartWindowManager();
        using var service = FakeNotifications.Start(bus.Address!);
        using var systemd = FakeSystemd.Start(bus.Address!);

        // The shipped reminders, the first one two seconds away.
        string assets = Path.Combine(dir, "assets");
        // The table is edited below, so the test works on a copy and the build's own assets stay
        // unchanged.
        TestFiles.CopyDir(Path.Combine(AppContext.BaseDirectory, "assets"), assets);
        string table = Path.Combine(assets, "data", "notifications.json");
        var json = JsonNode.Parse(File.ReadAllText(table))!;
        json["notifications"]![0]!["time"] = 2;
        json["notifications"]![0]!["unit"] = "Second";
        File.WriteAllText(table, json.ToJsonString());

        var game = Launch(["--assets-dir", assets, "--lang", "FR"], new Dictionary<string, string> { ["DBUS_SESSION_BUS_ADDRESS"] = bus.Address! }).WaitForWindow().WaitForCoverLifted();
        Assert.Empty(service.Received);

        game.Minimise();
        // Taken once Minimise has returned, so the measured wait can come out shorter than the two
        // seconds set above; the check for 1.5 leaves room for that.
        var minimised = DateTime.UtcNow;
        game.WaitFor(() => service.Received.Count > 0, "no reminder arrived while minimised");
        var shown = Assert.Single(service.Received);
        Assert.Equal("Tes pièces s'accumulent", shown.Title);
        Assert.Equal("Tes héros ont continué à se battre en ton absence. Reviens chercher tes pièces\u00a0!", shown.Body);
        Assert.True(shown.At - minimised > TimeSpan.FromSeconds(1.5), $"shown {(shown.At - minimised).TotalSeconds:F2} s after minimising");

        // A click on the reminder brings the game back, which then takes the reminder back.
        service.Click(shown.Id);
        game.WaitForLog("Restored: the game plays again");
        game.WaitFor(() => service.Closed.Contains(shown.Id), "the reminder was not taken back on return");

        Assert.Equal(0, game.CloseWindow());
        Assert.Single(service.Received);
        var units = systemd.Started;
        Assert.Equal(new[] { "coinstrike-reminder-0.timer", "coinstrike-reminder-1.timer", "coinstrike-reminder-2.timer" }, units.Select(u => u.Name));
        // The last five arguments are the game's dll, --notify-now, 1, --lang, FR: ^4.. takes the
        // final four, ^5 the dll before them.
        Assert.Equal(new[] { "--notify-now", "1", "--lang", "FR" }, units[1].ExecArgv[^4..]);
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "Coinstrike.dll"), units[1].ExecArgv[^5]);
        Assert.DoesNotContain("Reminders are", game.Log);
    });
}
