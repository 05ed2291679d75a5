using System.Globalization;
using System.Runtime;
using Coinstrike.Platform;
using Coinstrike.Shell;

/// <summary>
/// Allocation benchmark: bytes allocated on the game thread per frame and gen0 collections over
/// frames of steady play (after a minute of warm-up), from a new game and from a save that a bot
/// played for hours, tapping only and as the bot. Then a minute more inside a no-GC region of
/// <see cref="MinuteBudget"/> bytes: the runtime ends such a region with a collection as soon as
/// the process allocates past it, so "gen0 0" there holds for any gen0 budget of at least that
/// size, not only for this machine's (which is larger than 10,000 frames of garbage).
/// </summary>
static class AllocBench
{
    public const int WarmFrames = 3600;
    public const int MinuteFrames = 3600;
    public const long MinuteBudget = 64 * 1024;

    /// <summary>One run's figures: bytes per frame, gen0 collections in it, and in the minute under a small budget.</summary>
    public readonly record struct Figure(string Name, double BytesPerFrame, int Gen0, int MinuteGen0);

    public static List<Figure> Run(int frames, double saveHours)
    {
        var figures = new List<Figure>();
        Log.ConsoleEnabled = false;
        var fresh = new MemoryPrefsBackend();
        figures.Add(Report("new game, tap play", Measure(PlayedSave.Copy(fresh), frames, bot: false)));
        figures.Add(Report("new game, bot play", Measure(PlayedSave.Copy(fresh), frames, bot: true)));

        figures.Add(Report(string.Create(CultureInfo.InvariantCulture, $"{saveHours:0.#}-hour save, tap play"), Measure(PlayedSave.Get(saveHours), frames, bot: false)));
        figures.Add(Report(string.Create(CultureInfo.InvariantCulture, $"{saveHours:0.#}-hour save, bot play"), Measure(PlayedSave.Get(saveHours), frames, bot: true)));
        return figures;
    }

    /// <summary>
    /// What a backup of the save allocates on the game thread: the game takes one every 10 minutes
    /// of play (36,000 frames), so none falls in the frames measured above. The first and a later one.
    /// </summary>
    public static (long First, long Later) Backup(double saveHours)
    {
        using var save = new PlayedSave.OnDisk(PlayedSave.Get(saveHours));
        long Take()
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            if (save.Backups.TryTake("bench") == null) throw new InvalidOperationException("the backup failed");
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        long first = Take();
        Thread.Sleep(5);
        long later = Take();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"a backup of the {saveHours:0.#}-hour save (one every 10 minutes of play): {first} bytes the first, {later} bytes a later one"));
        return (first, later);
    }

    private readonly record struct Result(int Frames, long Bytes, long DriverBytes, int Gen0, int Gen1, long WorstFrame,
        int AllocatingFrames, long MinuteBytes, int MinuteGen0, bool RegionHeld);

    private static Result Measure(MemoryPrefsBackend rows, int frames, bool bot)
    {
        // On a prefs.db with its backups, as the game keeps a player's save.
        using var save = new PlayedSave.OnDisk(rows);
        var session = GameSession.Start(save.Services(7));
        var player = new Bot(session, 5);
        long taps = 0;
        long frame = 0;
        long driver = 0;
        void Step()
        {
            frame++;
            // The player's own bytes (the bot looks the scene over) are counted apart from the game's.
            long d0 = GC.GetAllocatedBytesForCurrentThread();
            if (bot) player.BeforeFrame((double)frame / GameSession.FramesPerSecond);
            else
            {
                Bot.CloseHintsThatStopTheClock(session.Engine);
                long due = (long)Math.Floor(frame * 5.0 / GameSession.FramesPerSecond + 1e-9);
                for (; taps < due; taps++) session.Engine.Input.Press(Coinstrike.Content.GameScene.TapArea);
            }
            driver += GC.GetAllocatedBytesForCurrentThread() - d0;
            session.Engine.Frame(GameSession.FixedFrame);
        }
        for (int i = 0; i < WarmFrames; i++) Step();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1);
        long worst = 0;
        int allocating = 0;
        driver = 0;
        long start = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long b = GC.GetAllocatedBytesForCurrentThread();
            Step();
            long made = GC.GetAllocatedBytesForCurrentThread() - b;
            worst = Math.Max(worst, made);
            if (made > 0) allocating++;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - start;
        int gen0After = GC.CollectionCount(0), gen1After = GC.CollectionCount(1);
        long driverBytes = driver;

        // A minute in a small no-GC region (its start collects first); it ends with a collection
        // once anything in the process allocates past the budget.
        bool started = GC.TryStartNoGCRegion(MinuteBudget);
        int minuteGen0 = GC.CollectionCount(0);
        long minuteStart = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < MinuteFrames; i++) Step();
        long minuteBytes = GC.GetAllocatedBytesForCurrentThread() - minuteStart;
        minuteGen0 = GC.CollectionCount(0) - minuteGen0;
        bool held = started && GCSettings.LatencyMode == GCLatencyMode.NoGCRegion;
        if (held) GC.EndNoGCRegion();
        var result = new Result(frames, bytes, driverBytes, gen0After - gen0, gen1After - gen1, worst, allocating, minuteBytes, minuteGen0, held);
        session.Engine.Unload();
        return result;
    }

    private static Figure Report(string name, Result r)
    {
        Print(name, r);
        return new Figure(name, (double)r.Bytes / r.Frames, r.Gen0, r.MinuteGen0);
    }

    private static void Print(string name, Result r) => Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{name}: {r.Frames} frames, {r.Bytes} bytes ({(double)r.Bytes / r.Frames:0.0} B/frame, of which the player's input {(double)r.DriverBytes / r.Frames:0.0}; " +
        $"the game {(double)(r.Bytes - r.DriverBytes) / r.Frames:0.0} B/frame; {r.AllocatingFrames} frames allocated, the worst {r.WorstFrame} B), gen0 {r.Gen0}, gen1 {r.Gen1}; " +
        $"a minute more in a {MinuteBudget / 1024} KB budget: {r.MinuteBytes} bytes, gen0 {r.MinuteGen0}{(r.RegionHeld ? "" : " (budget used up)")}"));
}
