/*
 * Plays the same simulated ten minutes over two kinds of store and reports time, speed and
 * allocation for each. Run supplies a factory that makes a new store for every round, and Measure
 * does the playing and timing with the same seed each time, so the two results differ mainly by
 * the cost of the store.
 */
using System.Diagnostics;
using System.Globalization;
using Coinstrike.Platform;
using Coinstrike.Shell;

/// <summary>
/// Ten minutes of headless play at 5 taps a second over the in-memory store (the logic alone) and
/// over SQLite (logic plus durable saves), in this process, a few rounds each after a warm-up.
/// </summary>
static class HeadlessBench
{
    /// <summary>
    /// Seconds of game time, not of waiting: the run goes as fast as the machine can simulate it.
    /// </summary>
    private const double PlaySeconds = 600;
    private const double Taps = 5;

    public sealed record Figures(double MedianMs, double FramesPerSecond, double BytesPerFrame);

    /// <summary>Returns the memory store's figures and SQLite's.</summary>
    public static (Figures memory, Figures sqlite) Run(int rounds)
    {
        Log.ConsoleEnabled = false;
        var memory = Measure("memory store", rounds, () => new PreferenceStore(new MemoryPrefsBackend()), null);
        string dir = Path.Combine(Path.GetTempPath(), "coinstrike-bench-" + Environment.ProcessId);
        SqlitePrefsBackend? current = null;
        try
        {
            // Each round deletes the folder and opens a new database, so the previous backend must
            // be closed first; the callback passed last does that at the end of the round.
            var sqlite = Measure("sqlite store", rounds, () =>
            {
                if (Directory.Exists(dir)) Directory.Delete(dir, true);
                current = SqlitePrefsBackend.Open(dir);
                return new PreferenceStore(current);
            }, () => current?.Dispose());
            return (memory, sqlite);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    private static Figures Measure(string name, int rounds, Func<PreferenceStore> store, Action? after)
    {
        var times = new List<double>();
        long allocated = 0, frames = 0;
        string summary = "";
        // Runs one round more than asked; round 0 is played in full but left out of the figures.
        for (int r = 0; r <= rounds; r++)
        {
            var services = new PlatformServices(store(), new SeededRandom(42), new SystemWallClock());
            var session = GameSession.Start(services);
            // Counts this thread's allocations only, and starts after the session is made, so
            // setup is in neither the bytes nor the time.
            long before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            summary = HeadlessRun.Play(session, PlaySeconds, Taps);
            sw.Stop();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // Unload comes before the callback, while the store is still open.
            session.Engine.Unload();
            after?.Invoke();
            if (r == 0) continue; // warm-up round
            times.Add(sw.Elapsed.TotalMilliseconds);
            allocated += bytes;
            // The frame count is derived, not counted: 600 s at 1/60 s a frame is 36,000. Rounding
            // absorbs the floating-point error of the division.
            frames += (long)Math.Round(PlaySeconds / GameSession.FixedFrame);
        }
        times.Sort();
        // The time is a median, but the speed is total frames over total time: three rounds of 500
        // ms give 108,000 / 1.5 = 72,000 frames/s.
        var f = new Figures(times[times.Count / 2], frames / (times.Sum() / 1000), (double)allocated / frames);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name}: 10 min of play in {f.MedianMs:0} ms median ({times[0]:0}..{times[^1]:0}), " +
            $"{f.FramesPerSecond:0} frames/s, {f.BytesPerFrame:0} bytes allocated per frame"));
        Console.WriteLine("  last run: " + summary);
        return f;
    }
}
