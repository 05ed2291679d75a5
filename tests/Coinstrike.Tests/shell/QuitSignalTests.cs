using System.Globalization;
using Coinstrike.Tests.Platform;

namespace Coinstrike.Tests.Shell;

/// <summary>A headless run closed by a signal (a shutdown, Ctrl+C, a closed terminal) ends as a finished run does.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class QuitSignalTests : IDisposable
{
    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    [SkippableTheory]
    [InlineData("SIGTERM", 15)]
    [InlineData("SIGINT", 2)]
    [InlineData("SIGHUP", 1)]
    public void A_signal_ends_the_run_with_its_summary_line_and_the_whole_session_in_the_save(string name, int signal)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "signals are sent with Linux's numbers");
        string save = dir.File("save");
        using var game = GameProcess.Start(null, "--headless", "--run-seconds", "604800", "--taps-per-second", "5", "--data-dir", save);
        Skip.If((game.IgnoredSignals() >> (signal - 1) & 1) == 1, $"{name} is ignored in this process tree (a job started in the background)");
        // Play has begun once enemies fall and their money reaches the disk.
        game.WaitUntil(() => GameProcess.Saved(save, "Money") is double money && money > 0, "money in the save");

        game.Signal(signal);
        var (code, stdout, stderr) = game.Finish(TimeSpan.FromSeconds(60));

        Assert.True(code == 0, $"{name}: exit {code}: {stderr}");
        var summary = GameProcess.Summary(stdout);
        double seconds = double.Parse(summary["seconds"], CultureInfo.InvariantCulture);
        Assert.InRange(seconds, 1, 604799);
        // What the line reports is what the save holds: nothing of the session was left behind.
        // (A count still at 0 may not be stored: a missing int reads 0.)
        Assert.Equal(summary["level"], Convert.ToString(GameProcess.Saved(save, "LevelEnemy") ?? 0L, CultureInfo.InvariantCulture));
        Assert.Equal(summary["enemy"], Convert.ToString(GameProcess.Saved(save, "CountEnemy") ?? 0L, CultureInfo.InvariantCulture));
        Assert.Equal(summary["money"], ((double)GameProcess.Saved(save, "Money")!).ToString("R", CultureInfo.InvariantCulture));
        Assert.Equal(summary["kills"], Convert.ToString(GameProcess.Saved(save, "stat_kills"), CultureInfo.InvariantCulture));
        Assert.InRange((double)GameProcess.Saved(save, "stat_play_seconds")!, seconds - 1, seconds + 1);
        // It left as a player does: the moment it went to the background is noted for the time away.
        Assert.NotNull(GameProcess.Saved(save, "timer_alone"));
    }
}
