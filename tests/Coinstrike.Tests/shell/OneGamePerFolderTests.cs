/*
 * Starts the built game as real processes on one temporary data folder and checks who may use it.
 * The first two tests get a running holder from StartPlaying, which returns only once the save
 * shows progress; they then end it by SIGTERM or SIGKILL and start another run. The window test
 * takes the lock in the test process itself, so no first game runs there. Refusals are judged by
 * exit code, an empty stdout, a single stderr line and the files left in the folder.
 */
using System.Globalization;
using Coinstrike.Platform;
using Coinstrike.Shell;
using Coinstrike.Tests.Platform;

namespace Coinstrike.Tests.Shell;

/// <summary>One game per data folder: a second start is turned away with exit 6 and one line, and a killed game never blocks the next.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class OneGamePerFolderTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no two cases share a data folder.
    /// </summary>
    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    private string Save => dir.File("save");

    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    private static GameProcess StartPlaying(string save)
    {
        var game = GameProcess.Start(null, "--headless", "--run-seconds", "604800", "--taps-per-second", "5", "--data-dir", save);
        // Saved gives null until the database and the key exist, and null fails the type test, so
        // polling goes on; money above zero proves that the game has already written to this
        // folder.
        game.WaitUntil(() => GameProcess.Saved(save, "Money") is double money && money > 0, "money in the save");
        return game;
    }

    [SkippableFact]
    public void A_second_headless_run_on_the_folder_is_turned_away_and_the_first_keeps_its_whole_session()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the first run is closed with SIGTERM");
        // Disposal kills the game if an assertion fails before the signal, so it does not outlive
        // the test.
        using var first = StartPlaying(Save);

        var (code, stdout, stderr) = GameProcess.Run(null, "--headless", "--run-seconds", "20000", "--taps-per-second", "5", "--data-dir", Save);
        Assert.Equal((FolderInUse.Exit, ""), (code, stdout));
        string line = Assert.Single(Lines(stderr));
        // The semicolon after the id keeps process 123 from matching a line that names 1234.
        Assert.StartsWith("coinstrike: the data folder " + Save + " is in use by the game, process " + first.Id + ";", line);
        // An export still reads beside it.
        Assert.Equal(0, GameProcess.Run(null, "--export", dir.File("copy.db"), "--data-dir", Save).code);
        Assert.False(first.HasExited);

        first.Signal(15);
        var (endCode, endOut, endErr) = first.Finish(TimeSpan.FromSeconds(60));
        Assert.True(endCode == 0, endErr);
        var summary = GameProcess.Summary(endOut);
        // Read only after Finish, when the process has ended; "R" text round-trips a double, so
        // the printed and saved money must agree to the last digit.
        Assert.Equal(summary["money"], ((double)GameProcess.Saved(Save, "Money")!).ToString("R", CultureInfo.InvariantCulture));
        Assert.Equal(summary["kills"], Convert.ToString(GameProcess.Saved(Save, "stat_kills"), CultureInfo.InvariantCulture));
        // Closed, the folder takes the next game.
        Assert.Equal(0, GameProcess.Run(null, "--headless", "--run-seconds", "1", "--data-dir", Save).code);
    }

    [Fact]
    public void A_game_killed_with_sigkill_never_blocks_the_next_start()
    {
        // KillHard waits for the exit, so the process is gone before the folder is examined.
        using (var game = StartPlaying(Save)) game.KillHard();
        // Its lock file and its note are still there; the lock itself went with the process.
        Assert.True(File.Exists(Path.Combine(Save, SaveLock.FileName)));
        Assert.True(File.Exists(Path.Combine(Save, SaveOwner.FileName)));
        var (code, stdout, stderr) = GameProcess.Run(null, "--headless", "--run-seconds", "1", "--data-dir", Save);
        Assert.True(code == 0, stderr);
        Assert.Contains("level=", stdout);
    }

    [SkippableTheory]
    [InlineData(SaveOwner.Window, false, "the game in a window, process {0}: its window was asked to come forward")]
    [InlineData(SaveOwner.Window, true, "the game in a window, process {0}; close it first or give another --data-dir")]
    [InlineData(SaveOwner.Headless, false, "the game, process {0}; close it first or give another --data-dir")]
    public void A_window_start_on_a_folder_in_use_asks_a_window_to_come_forward_and_opens_none(string holder, bool screenshot, string says)
    {
        // The window start is turned away before its window would open; it only needs a display to be asked at all.
        string? display = Environment.GetEnvironmentVariable("COINSTRIKE_TEST_DISPLAY");
        Skip.If(string.IsNullOrEmpty(display), "needs the test display (COINSTRIKE_TEST_DISPLAY) for a window start");
        Directory.CreateDirectory(Save);
        // This test holds the folder as the running game would.
        using var held = SaveLock.ForGame(Save, holder);
        // Without the lock, the start below would meet a free folder and prove nothing.
        Assert.NotNull(held);

        string[] args = screenshot ? ["--screenshot", dir.File("shot.png"), "--data-dir", Save] : ["--data-dir", Save];
        var (code, stdout, stderr) = GameProcess.Run(display, args);

        Assert.Equal((FolderInUse.Exit, ""), (code, stdout));
        // The holder named is this test's own process; only the says part goes through Format, so
        // braces in the path do no harm.
        Assert.Equal($"coinstrike: the data folder {Save} is in use by " + string.Format(CultureInfo.InvariantCulture, says, Environment.ProcessId),
            Assert.Single(Lines(stderr)));
        // True for the first data row only; a screenshot run or a headless holder must leave no
        // request file.
        bool asked = !screenshot && holder == SaveOwner.Window;
        Assert.Equal(asked, File.Exists(Path.Combine(Save, ComeForward.FileName)));
        Assert.False(File.Exists(dir.File("shot.png")));
        Assert.False(File.Exists(Path.Combine(Save, "prefs.db"))); // nothing played
    }
}
