using System.Globalization;
using Coinstrike.Content;
using Coinstrike.Platform;
using Coinstrike.Platform.RaylibBackend;
using Coinstrike.Shell;

/// <summary>
/// Allocations of the window in steady play: bytes per frame on the game thread and in the whole
/// process, and gen0/gen1 collections, from a new game and from a save a bot played for hours,
/// left alone and played by the bot in the window (its heaviest case).
/// </summary>
static class WindowAllocBench
{
    public const double WarmSeconds = 10;

    /// <summary>One run's figures: bytes per frame on the game thread and gen0 collections.</summary>
    public readonly record struct Figure(string Name, double BytesPerFrame, int Gen0);

    public static List<Figure> Run(double seconds, double saveHours)
    {
        var figures = new List<Figure>();
        if (!Display.Available(out string why))
        {
            Console.WriteLine("window benchmark: " + why);
            return figures;
        }
        Log.ConsoleEnabled = false;
        var fresh = new MemoryPrefsBackend();
        string hours = string.Create(CultureInfo.InvariantCulture, $"{saveHours:0.#}-hour save");
        figures.Add(Report("new game, idle", Measure(PlayedSave.Copy(fresh), seconds, bot: false)));
        figures.Add(Report("new game, bot", Measure(PlayedSave.Copy(fresh), seconds, bot: true)));
        figures.Add(Report(hours + ", idle", Measure(PlayedSave.Get(saveHours), seconds, bot: false)));
        figures.Add(Report(hours + ", bot", Measure(PlayedSave.Get(saveHours), seconds, bot: true)));
        return figures;
    }

    private sealed class Counts
    {
        public long frames, bytes, run, total, driver, worst, allocating;
        public int gen0, gen1;
    }

    private static Counts Measure(MemoryPrefsBackend rows, double seconds, bool bot)
    {
        using var save = new PlayedSave.OnDisk(rows);
        var services = save.Services(7);
        // The window's ads, as the game's window has them: the house ad over the game every minute.
        services.Ads = new HouseAdService();
        var session = GameSession.Start(services);
        using var host = GameWindow.Open(session, "Coinstrike bench");
        var player = bot ? new Bot(session, 5) : null;
        var c = new Counts();
        bool counting = false;
        long frameStart = 0;
        // Each run of the window counts its time from 0; the bot's clock goes on across them.
        double offset = 0, last = 0;
        // The bot's own bytes (it looks the scene over) are counted apart from the window's.
        Action<double>? before = player == null ? null : t =>
        {
            long d0 = GC.GetAllocatedBytesForCurrentThread();
            last = offset + t;
            player.BeforeFrame(last);
            if (counting && frameStart != 0) c.driver += GC.GetAllocatedBytesForCurrentThread() - d0;
        };
        // Between two frames' ends: the whole loop of a frame, its pacing and polling included.
        Action<double> after = _ =>
        {
            long now = GC.GetAllocatedBytesForCurrentThread();
            if (counting && frameStart != 0)
            {
                c.frames++;
                c.bytes += now - frameStart;
                c.worst = Math.Max(c.worst, now - frameStart);
                if (now > frameStart) c.allocating++;
            }
            frameStart = GC.GetAllocatedBytesForCurrentThread();
        };
        host.Run(new WindowOptions(0, null, 0, GameScene.TapArea) { QuitAfter = WarmSeconds, BeforeFrame = before });
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1);
        long start = GC.GetAllocatedBytesForCurrentThread(), total = GC.GetTotalAllocatedBytes(precise: true);
        counting = true;
        frameStart = 0;
        offset = last;
        host.Run(new WindowOptions(0, null, 0, GameScene.TapArea) { QuitAfter = seconds, BeforeFrame = before, OnFrame = after });
        // What the run loop allocates to start and end itself (once per run, not per frame) is kept apart.
        c.run = GC.GetAllocatedBytesForCurrentThread() - start - c.bytes;
        c.total = GC.GetTotalAllocatedBytes(precise: true) - total;
        c.gen0 = GC.CollectionCount(0) - gen0;
        c.gen1 = GC.CollectionCount(1) - gen1;
        session.Engine.Unload();
        return c;
    }

    private static Figure Report(string name, Counts c)
    {
        double n = Math.Max(1, c.frames);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name,-22} {c.frames,6} frames  game thread {c.bytes / n,6:0.0} B/frame (the bot's input {c.driver / n:0.0}, the rest {(c.bytes - c.driver) / n:0.0}; " +
            $"{c.allocating} frames allocated, the worst {c.worst} B; the run loop's own start and end {c.run} B)  all threads {c.total / n,6:0.0} B/frame  gen0 {c.gen0} gen1 {c.gen1}"));
        return new Figure(name, c.bytes / n, c.gen0);
    }
}
