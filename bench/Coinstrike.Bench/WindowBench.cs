using System.Diagnostics;
using System.Globalization;
using Coinstrike.Content;
using Coinstrike.Localisation;
using Coinstrike.Platform;
using Coinstrike.Platform.RaylibBackend;
using Coinstrike.Shell;
using Raylib_cs;

/// <summary>
/// Window benchmark: an empty raylib window that clears and presents at 60 frames a second, then
/// the game's window idle and at its busiest (a full party, a boss, ten taps a second), side by
/// side: frame time, CPU per frame and bytes allocated per frame.
/// </summary>
static class WindowBench
{
    /// <summary>Returns the empty, idle and busiest runs; null (said why) without a display.</summary>
    public static (Stats empty, Stats idle, Stats busiest)? Run(double seconds)
    {
        if (!Display.Available(out string why))
        {
            Console.WriteLine("window benchmark: " + why);
            return null;
        }
        Log.ConsoleEnabled = false;
        var r = (Empty(seconds), Game(seconds, busy: false), Game(seconds, busy: true));
        Report("empty raylib window", r.Item1);
        Report("game window, idle", r.Item2);
        Report("game window, busiest", r.Item3);
        return r;
    }


    public sealed class Stats
    {
        // Room for a long run up front: its growth would count as the window's bytes.
        public readonly List<double> frames = new(1 << 16);
        public TimeSpan cpu;
        public long bytes;

        public double Fps => frames.Count > 1 ? 1 / frames.Skip(1).Average() : 0;

        /// <summary>CPU seconds per second of play.</summary>
        public double CpuPerSecond => frames.Count > 1 ? cpu.TotalSeconds / (frames.Skip(1).Average() * frames.Count) : 0;
    }

    /// <summary>Only the empty window, for a measurement from outside the process.</summary>
    public static void EmptyOnly(double seconds) => Empty(seconds);

    private static Stats Empty(double seconds)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(540, 960, "empty");
        Raylib.SetTargetFPS(0);
        var stats = new Stats();
        var clock = Stopwatch.StartNew();
        var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        double last = 0;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            double start = clock.Elapsed.TotalSeconds;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.SkyBlue);
            Raylib.EndDrawing();
            // The same pacing as the game: sleep and poll until the next frame is due.
            while (clock.Elapsed.TotalSeconds < start + 1.0 / 60)
            {
                Thread.Sleep(1);
                Raylib.PollInputEvents();
            }
            stats.frames.Add(start - last);
            last = start;
        }
        stats.cpu = Process.GetCurrentProcess().TotalProcessorTime - cpu0;
        stats.bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        Raylib.CloseWindow();
        return stats;
    }

    /// <summary>
    /// The busiest battle played for a few seconds, then its last moment drawn plainly and as the
    /// window draws it: both pictures are written to <paramref name="folder"/> and compared.
    /// </summary>
    public static void Same(double seconds, string folder)
    {
        if (!Display.Available(out string why))
        {
            Console.WriteLine("window benchmark: " + why);
            return;
        }
        Log.ConsoleEnabled = false;
        var session = Session(busy: true, out _);
        using var host = GameWindow.Open(session, "Coinstrike bench");
        host.Run(new WindowOptions(10, null, 0, GameScene.TapArea) { QuitAfter = seconds });
        var (plain, drawn, w, h) = host.DrawBothWays();
        int differ = 0, most = 0;
        for (int i = 0; i < plain.Length; i += 4)
        {
            int d = 0;
            for (int c = 0; c < 3; c++) d = Math.Max(d, Math.Abs(plain[i + c] - drawn[i + c]));
            if (d > 8) differ++;
            most = Math.Max(most, d);
        }
        string a = Path.Combine(folder, "coinstrike-plain.png"), b = Path.Combine(folder, "coinstrike-drawn.png");
        Save(plain, w, h, a);
        Save(drawn, w, h, b);
        session.Engine.Unload();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{w}x{h}: {differ} pixels differ by more than 8 of 255 ({100.0 * differ / (w * h):0.000} %), the largest difference {most}; {a} {b}"));
    }

    private static unsafe void Save(byte[] rgba, int w, int h, string path)
    {
        fixed (byte* p = rgba)
        {
            var image = new Raylib_cs.Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.ExportImage(image, path);
        }
    }

    private static GameSession Session(bool busy, out PlatformServices services)
    {
        // The window's ads, as the game's window has them.
        services = new PlatformServices(new PreferenceStore(new MemoryPrefsBackend()), new SeededRandom(3), new SystemWallClock()) { Ads = new HouseAdService() };
        var session = GameSession.Start(services);
        session.Frame(); // every Start runs
        var roster = session.Scene.Roster;
        if (busy)
        {
            foreach (var h in roster.heroes)
            {
                if (h.id == "click") continue;
                roster.SetHired(h.id, true);
                session.Scene.World.AddHero(h.id);
            }
            roster.CountEnemy = session.Scene.World.totalEnemyInWave - 1;
            services.Prefs.SetInt("tut_0", 1);
            session.Scene.World.FightBoss();
        }
        return session;
    }

    private static Stats Game(double seconds, bool busy)
    {
        var session = Session(busy, out _);
        using var host = GameWindow.Open(session, "Coinstrike bench");
        var stats = new Stats();
        // Warm up a second first, so first-use costs don't count.
        host.Run(new WindowOptions(busy ? 10 : 0, null, 0, GameScene.TapArea) { QuitAfter = 1 });
        var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        host.Run(new WindowOptions(busy ? 10 : 0, null, 0, GameScene.TapArea) { QuitAfter = seconds, OnFrame = dt => stats.frames.Add(dt) });
        stats.cpu = Process.GetCurrentProcess().TotalProcessorTime - cpu0;
        stats.bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        session.Engine.Unload();
        return stats;
    }

    private static void Report(string name, Stats s)
    {
        var f = s.frames.Skip(1).ToList();
        if (f.Count == 0) return;
        f.Sort();
        double avg = f.Average();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name,-24} {1 / avg,6:0.0} fps  frame {avg * 1000,5:0.00} ms (p99 {f[(int)(f.Count * 0.99)] * 1000:0.0}, max {f[^1] * 1000:0.0})  " +
            $"CPU {s.cpu.TotalMilliseconds / s.frames.Count,5:0.00} ms/frame ({s.cpu.TotalSeconds / (avg * s.frames.Count):0.00} CPU-s/s)  " +
            // From the second second on: the scene's preparations over its first seconds count here (steady play is window-alloc's).
            $"{(double)s.bytes / s.frames.Count,7:0} B allocated/frame, preparations included"));
    }
}
