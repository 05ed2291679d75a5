using System.Globalization;
using Coinstrike.Platform;
using Coinstrike.Shell;

/// <summary>
/// Allocation benchmark: bytes allocated on the game thread per frame and gen0 collections over
/// frames of steady play (after a minute of warm-up), from a new game and from a save that a bot
/// played for hours, tapping only and as the bot.
/// </summary>
static class AllocBench
{
    public const int WarmFrames = 3600;

    public static void Run(int frames, double saveHours)
    {
        Log.ConsoleEnabled = false;
        var fresh = new MemoryPrefsBackend();
        Report("new game, tap play", Measure(Copy(fresh), frames, bot: false));
        Report("new game, bot play", Measure(Copy(fresh), frames, bot: true));

        var played = new MemoryPrefsBackend();
        var services = new PlatformServices(new PreferenceStore(played), new SeededRandom(42), new SystemWallClock());
        var session = GameSession.Start(services);
        string summary = HeadlessRun.Play(session, saveHours * 3600, 5, bot: true);
        session.Engine.Unload();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"save of {saveHours:0.#} h of bot play: {summary}"));
        Report(string.Create(CultureInfo.InvariantCulture, $"{saveHours:0.#}-hour save, tap play"), Measure(Copy(played), frames, bot: false));
        Report(string.Create(CultureInfo.InvariantCulture, $"{saveHours:0.#}-hour save, bot play"), Measure(Copy(played), frames, bot: true));
    }

    private static MemoryPrefsBackend Copy(MemoryPrefsBackend from)
    {
        var to = new MemoryPrefsBackend();
        foreach (var e in from.LoadAll()) to.Write(e);
        return to;
    }

    private readonly record struct Result(int Frames, long Bytes, long DriverBytes, int Gen0, int Gen1, long WorstFrame);

    private static Result Measure(MemoryPrefsBackend store, int frames, bool bot)
    {
        var services = new PlatformServices(new PreferenceStore(store), new SeededRandom(7), new SystemWallClock());
        var session = GameSession.Start(services);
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
        driver = 0;
        long start = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long b = GC.GetAllocatedBytesForCurrentThread();
            Step();
            worst = Math.Max(worst, GC.GetAllocatedBytesForCurrentThread() - b);
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - start;
        var result = new Result(frames, bytes, driver, GC.CollectionCount(0) - gen0, GC.CollectionCount(1) - gen1, worst);
        session.Engine.Unload();
        return result;
    }

    private static void Report(string name, Result r) => Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{name}: {r.Frames} frames, {r.Bytes} bytes ({(double)r.Bytes / r.Frames:0.0} B/frame, of which the player's input {(double)r.DriverBytes / r.Frames:0.0}; " +
        $"the game {(double)(r.Bytes - r.DriverBytes) / r.Frames:0.0} B/frame; worst frame {r.WorstFrame} B), gen0 {r.Gen0}, gen1 {r.Gen1}"));
}
