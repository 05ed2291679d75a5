using System.Diagnostics;
using System.Globalization;

/// <summary>
/// The window as the player has it, measured from outside: the built game started as a process
/// (its own program, its own defaults: no LP_NUM_THREADS set, so it caps its render threads
/// itself) on a real save in a temporary data folder, beside the empty raylib window program
/// (bench/EmptyWindow, which caps its threads the same way) started the same way in the same run.
/// CPU comes from /proc, frames from X damage events on the window, input from real X events
/// sent by xdotool. Needs a display of its own (nothing else drawing) with xdotool.
/// </summary>
static class PlayerBench
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    private static readonly Stopwatch Clock = Stopwatch.StartNew();

    // Canvas points (1080 x 1920) the player's input goes to.
    private const double EnemyX = 540, EnemyY = 985, HeroesX = 410, HeroesY = 1803;

    public static string GameProgram => Path.Combine(AppContext.BaseDirectory, "Coinstrike");
    public static string EmptyProgram => Path.Combine(AppContext.BaseDirectory, "EmptyWindow");

    public sealed record Sample(double CpuPerSecond, double Fps, long RssKb, int RenderThreads);

    public sealed record Runs(List<Sample> Empty, List<Sample> Idle, List<Sample> Busiest)
    {
        public List<double> IdleRatio => Idle.Zip(Empty, (g, e) => g.CpuPerSecond / e.CpuPerSecond).ToList();
        public List<double> BusiestRatio => Busiest.Zip(Empty, (g, e) => g.CpuPerSecond / e.CpuPerSecond).ToList();
    }

    // ------------------------------------------------------------------ processes

    private static Process Launch(string file, IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The player's environment: whatever the bench was given, nothing added.
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private static string Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return output;
    }

    /// <summary>The process's own visible window, waited for.</summary>
    private static ulong WindowOf(Process p, double timeout = 10)
    {
        double until = Clock.Elapsed.TotalSeconds + timeout;
        while (Clock.Elapsed.TotalSeconds < until && !p.HasExited)
        {
            var ids = Run("xdotool", "search", "--onlyvisible", "--pid", p.Id.ToString(Inv)).Split('\n', StringSplitOptions.RemoveEmptyEntries);
            if (ids.Length > 0) return ulong.Parse(ids[0], Inv);
            Thread.Sleep(20);
        }
        throw new InvalidOperationException($"no window of process {p.Id}");
    }

    private static (int x, int y, int w, int h) Geometry(ulong window)
    {
        var d = Run("xdotool", "getwindowgeometry", "--shell", window.ToString(Inv)).Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split('=')).Where(kv => kv.Length == 2).ToDictionary(kv => kv[0], kv => int.Parse(kv[1], Inv));
        return (d["X"], d["Y"], d["WIDTH"], d["HEIGHT"]);
    }

    /// <summary>A canvas point on the screen, as the game letterboxes its canvas into the window.</summary>
    private static (int x, int y) Screen((int x, int y, int w, int h) g, double cx, double cy)
    {
        double s = Math.Min(g.w / 1080.0, g.h / 1920.0);
        double ox = (g.w - 1080 * s) / 2, oy = (g.h - 1920 * s) / 2;
        return (g.x + (int)Math.Round(ox + cx * s), g.y + (int)Math.Round(oy + cy * s));
    }

    /// <summary>User and system CPU seconds of every thread of the process so far.</summary>
    private static double CpuSeconds(int pid)
    {
        string stat = File.ReadAllText($"/proc/{pid}/stat");
        var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // Fields 14 and 15 of the line (utime, stime), in clock ticks of 1/100 s.
        return (long.Parse(f[11], Inv) + long.Parse(f[12], Inv)) / 100.0;
    }

    public static long RssKb(int pid) => Status(pid, "VmRSS:");

    private static long Status(int pid, string field)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith(field, StringComparison.Ordinal))
                return long.Parse(line[field.Length..].Trim().Split(' ')[0], Inv);
        return 0;
    }

    private static int RenderThreads(int pid) =>
        Directory.GetDirectories($"/proc/{pid}/task").Count(t =>
        {
            try { return File.ReadAllText(Path.Combine(t, "comm")).StartsWith("llvmpipe", StringComparison.Ordinal); }
            catch (IOException) { return false; }
        });

    private static void Quit(Process p)
    {
        if (!p.HasExited)
        {
            try { p.Kill(); } catch (InvalidOperationException) { }
        }
        p.WaitForExit();
        p.Dispose();
    }

    // ------------------------------------------------------------------ saves

    /// <summary>A data folder holding a save the game's own bot played for this many hours (headless, as a player's script would).</summary>
    public static string MakeSave(double hours)
    {
        string dir = TempDir("save");
        if (hours <= 0) return dir;
        string summary = Run(GameProgram, "--headless", "--bot", "--run-seconds", (hours * 3600).ToString(Inv), "--data-dir", dir);
        Console.WriteLine(string.Create(Inv, $"save of {hours:0.#} h of bot play: {summary.Trim()}"));
        return dir;
    }

    private static string TempDir(string what)
    {
        string dir = Path.Combine(Path.GetTempPath(), $"coinstrike-player-{what}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        return dir;
    }

    private static string CopyOf(string save)
    {
        string dir = TempDir("run");
        foreach (var f in Directory.GetFiles(save)) File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
        return dir;
    }

    private static void Remove(string dir)
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    // ------------------------------------------------------------------ frame rate and CPU

    /// <summary>
    /// One program's window for <paramref name="seconds"/> after <paramref name="warm"/> seconds:
    /// CPU from /proc, frames from X damage, resident memory at the end; with real clicks on the
    /// enemy at <paramref name="clicksPerSecond"/> from the moment its window is there.
    /// </summary>
    public static Sample Measure(string file, IEnumerable<string> args, double warm, double seconds, double clicksPerSecond)
    {
        using var p = Launch(file, args);
        Process? clicker = null;
        try
        {
            ulong window = WindowOf(p);
            using var watch = new XWatch(Clock);
            watch.Watch(window);
            if (clicksPerSecond > 0)
            {
                var (x, y) = Screen(Geometry(window), EnemyX, EnemyY);
                int n = (int)Math.Ceiling((warm + seconds + 2) * clicksPerSecond);
                clicker = Launch("xdotool", ["mousemove", x.ToString(Inv), y.ToString(Inv), "click", "--repeat", n.ToString(Inv),
                    "--delay", ((int)(1000 / clicksPerSecond)).ToString(Inv), "1"]);
            }
            Thread.Sleep(TimeSpan.FromSeconds(warm));
            double t0 = Clock.Elapsed.TotalSeconds, c0 = CpuSeconds(p.Id);
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            double t1 = Clock.Elapsed.TotalSeconds, c1 = CpuSeconds(p.Id);
            var s = new Sample((c1 - c0) / (t1 - t0), watch.FramesBetween(t0, t1) / (t1 - t0), RssKb(p.Id), RenderThreads(p.Id));
            return s;
        }
        finally
        {
            if (clicker != null) Quit(clicker);
            Quit(p);
        }
    }

    /// <summary>
    /// Interleaved rounds of the empty window, the game idle (a new game, nobody touching it) and
    /// the busiest battle (a save of <paramref name="hours"/> hours of bot play, the game's --bot,
    /// 5 real clicks a second on the enemy).
    /// </summary>
    public static Runs Window(int rounds, double seconds, double hours = 10)
    {
        string save = MakeSave(hours);
        var runs = new Runs(new(), new(), new());
        try
        {
            for (int r = 0; r < rounds; r++)
            {
                runs.Empty.Add(Measure(EmptyProgram, [], 3, seconds, 0));
                string fresh = TempDir("new"), played = CopyOf(save);
                try
                {
                    runs.Idle.Add(Measure(GameProgram, ["--data-dir", fresh], 3, seconds, 0));
                    runs.Busiest.Add(Measure(GameProgram, ["--data-dir", played, "--bot"], 5, seconds, 5));
                }
                finally
                {
                    Remove(fresh);
                    Remove(played);
                }
                Console.WriteLine(string.Create(Inv,
                    $"round {r + 1}: empty {Show(runs.Empty[^1])}; idle {Show(runs.Idle[^1])}; busiest {Show(runs.Busiest[^1])}"));
            }
        }
        finally
        {
            Remove(save);
        }
        return runs;
    }

    public static string Show(Sample s) =>
        string.Create(Inv, $"{s.CpuPerSecond:0.00} CPU-s/s, {s.Fps:0.0} fps, {s.RssKb / 1024.0:0} MB, {s.RenderThreads} render threads");

    // ------------------------------------------------------------------ memory

    public sealed record MemoryRun(List<(double minute, long rssKb)> Samples, long AnonKb, long FileKb, string HeldForDrawing);

    /// <summary>
    /// Resident memory of the game over <paramref name="minutes"/> of play (--bot and 5 real clicks
    /// a second) on a save of <paramref name="hours"/> hours; at the end, its anonymous and file-backed
    /// parts and what the window itself says it holds for drawing (its log, when it closes).
    /// </summary>
    public static MemoryRun Memory(double minutes, double hours = 10)
    {
        string save = MakeSave(hours);
        string played = CopyOf(save);
        var samples = new List<(double, long)>();
        long anon = 0, file = 0;
        using var p = Launch(GameProgram, ["--data-dir", played, "--bot"]);
        Process? clicker = null;
        try
        {
            ulong window = WindowOf(p);
            double start = Clock.Elapsed.TotalSeconds;
            var (x, y) = Screen(Geometry(window), EnemyX, EnemyY);
            clicker = Launch("xdotool", ["mousemove", x.ToString(Inv), y.ToString(Inv), "click", "--repeat", ((int)(minutes * 60 * 5 + 20)).ToString(Inv), "--delay", "200", "1"]);
            double every = Math.Min(60, minutes * 60 / 4);
            for (double at = every; at <= minutes * 60 + 1e-6; at += every)
            {
                while (Clock.Elapsed.TotalSeconds < start + at) Thread.Sleep(200);
                samples.Add((at / 60, RssKb(p.Id)));
                Console.WriteLine(string.Create(Inv, $"  {at / 60:0.0} min: {samples[^1].Item2 / 1024.0:0} MB resident"));
            }
            anon = Status(p.Id, "RssAnon:");
            file = Status(p.Id, "RssFile:");
        }
        finally
        {
            if (clicker != null) Quit(clicker);
            QuitGame(p);
        }
        string held = "";
        string log = Path.Combine(played, "coinstrike.log");
        if (File.Exists(log))
            held = File.ReadLines(log).LastOrDefault(l => l.Contains("held for drawing: ", StringComparison.Ordinal))?.Split("held for drawing: ")[1] ?? "";
        Remove(played);
        Remove(save);
        return new MemoryRun(samples, anon, file, held);
    }

    // ------------------------------------------------------------------ start and first input

    public sealed record Start(double FirstFrame, double? GameScene);

    /// <summary>Seconds from launch to the first frame on the screen (X damage on the whole screen), and to the game scene's first frame (its log).</summary>
    public static Start FirstFrame(string file, IEnumerable<string> args, string? log)
    {
        using var watch = new XWatch(Clock);
        watch.Watch(0);
        // The screen settles first: the last program's window going away repaints what it covered.
        Thread.Sleep(300);
        double t0 = Clock.Elapsed.TotalSeconds;
        using var p = Launch(file, args);
        DateTime started = p.StartTime;
        try
        {
            double? first = null;
            while ((first = watch.FirstFrameAfter(t0)) == null && Clock.Elapsed.TotalSeconds < t0 + 10) Thread.Sleep(5);
            double? scene = null;
            if (log != null)
            {
                double until = Clock.Elapsed.TotalSeconds + 5;
                while (scene == null && Clock.Elapsed.TotalSeconds < until)
                {
                    scene = LogMoment(log, "Playing: first frame shown", started);
                    Thread.Sleep(20);
                }
            }
            return new Start((first ?? double.NaN) - t0, scene);
        }
        finally
        {
            QuitGame(p);
        }
    }

    private static double? LogMoment(string log, string what, DateTime started)
    {
        if (!File.Exists(log)) return null;
        using var f = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var r = new StreamReader(f);
        string? line;
        while ((line = r.ReadLine()) != null)
            if (line.Contains(what, StringComparison.Ordinal) && line.Length > 23)
                return (DateTime.ParseExact(line[..23], "yyyy-MM-dd'T'HH:mm:ss.fff", Inv) - started).TotalSeconds;
        return null;
    }

    /// <summary>Ctrl+Q, as a player quits (the save is written); killed if it does not go.</summary>
    private static void QuitGame(Process p)
    {
        if (!p.HasExited)
        {
            Run("xdotool", "key", "ctrl+q");
            if (!p.WaitForExit(5000)) { try { p.Kill(); } catch (InvalidOperationException) { } }
        }
        p.WaitForExit();
    }

    public sealed record Probe(double Delay, double SentAt, bool Acted);

    /// <summary>
    /// One start of the game on <paramref name="dir"/>, and one real key 2 (or click on the heroes
    /// button) sent <paramref name="delay"/> seconds after launch; whether it opened the heroes panel.
    /// </summary>
    public static Probe Once(string dir, double delay, bool click, (int x, int y, int w, int h) g, Panel panel)
    {
        var (hx, hy) = Screen(g, HeroesX, HeroesY);
        // The pointer waits where the window will be: key events go to the window under it.
        Run("xdotool", "mousemove", hx.ToString(Inv), hy.ToString(Inv));
        double t0 = Clock.Elapsed.TotalSeconds;
        using var p = Launch(GameProgram, ["--data-dir", dir]);
        try
        {
            while (Clock.Elapsed.TotalSeconds < t0 + delay) Thread.Sleep(1);
            double sent = Clock.Elapsed.TotalSeconds - t0;
            if (click) Run("xdotool", "click", "1");
            else Run("xdotool", "key", "2");
            // The panel is open (or not) well after the start cover is gone.
            while (Clock.Elapsed.TotalSeconds < t0 + Math.Max(2.2, delay + 1.2)) Thread.Sleep(10);
            return new Probe(delay, sent, panel.IsOpen());
        }
        finally
        {
            QuitGame(p);
        }
    }

    /// <summary>Screen points inside the heroes panel and their colour with the panel open.</summary>
    public sealed record Panel(List<(int x, int y, uint open)> Points)
    {
        public bool IsOpen() => Points.Count(pt => Distance(XWatch.Pixel(pt.x, pt.y), pt.open) < 24) * 2 > Points.Count;
    }

    private static int Distance(uint a, uint b) =>
        Math.Max(Math.Abs((int)(a >> 16 & 255) - (int)(b >> 16 & 255)), Math.Max(Math.Abs((int)(a >> 8 & 255) - (int)(b >> 8 & 255)), Math.Abs((int)(a & 255) - (int)(b & 255))));

    /// <summary>The window's place and the heroes panel's look, from one start that opens the panel late (tried again on a busy machine).</summary>
    public static ((int x, int y, int w, int h) geometry, Panel panel) Calibrate()
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                return CalibrateOnce();
            }
            catch (InvalidOperationException) when (attempt < 3)
            {
                Console.WriteLine("  the heroes panel was not told apart; once more");
            }
        }
    }

    private static ((int x, int y, int w, int h) geometry, Panel panel) CalibrateOnce()
    {
        string dir = TempDir("calibrate");
        using var p = Launch(GameProgram, ["--data-dir", dir]);
        try
        {
            var g = Geometry(WindowOf(p));
            // The game scene up and its start cover gone.
            string log = Path.Combine(dir, "coinstrike.log");
            double until = Clock.Elapsed.TotalSeconds + 15;
            while (LogMoment(log, "Playing: first frame shown", p.StartTime) == null && Clock.Elapsed.TotalSeconds < until) Thread.Sleep(50);
            Thread.Sleep(1500);
            // Plain stretches of the panel: its left and right margins beside the rows.
            var canvas = new List<(double, double)>();
            for (int i = 0; i < 8; i++) { canvas.Add((34, 640 + i * 130)); canvas.Add((1046, 640 + i * 130)); }
            var closed = canvas.Select(c => Screen(g, c.Item1, c.Item2)).Select(s => XWatch.Pixel(s.x, s.y)).ToList();
            var (hx, hy) = Screen(g, HeroesX, HeroesY);
            Run("xdotool", "mousemove", hx.ToString(Inv), hy.ToString(Inv));
            Run("xdotool", "key", "2");
            var points = new List<(int, int, uint)>();
            until = Clock.Elapsed.TotalSeconds + 5;
            do
            {
                Thread.Sleep(600);
                points.Clear();
                for (int i = 0; i < canvas.Count; i++)
                {
                    var s = Screen(g, canvas[i].Item1, canvas[i].Item2);
                    uint open = XWatch.Pixel(s.x, s.y);
                    if (Distance(open, closed[i]) > 40) points.Add((s.x, s.y, open));
                }
            } while (points.Count < 3 && Clock.Elapsed.TotalSeconds < until);
            if (points.Count < 3) throw new InvalidOperationException("the heroes panel could not be told from the battle on the screen");
            return (g, new Panel(points));
        }
        finally
        {
            QuitGame(p);
            Remove(dir);
        }
    }

    public sealed record Playable(List<double> EmptyFirstFrame, List<Start> First, List<Start> Later,
        List<Probe> FirstKeys, List<Probe> LaterKeys, List<Probe> FirstClicks, List<Probe> LaterClicks);

    /// <summary>
    /// Launch to first frame for the empty window and the game's first and later starts; then, over
    /// <paramref name="rounds"/> rounds, a real key and a real click at each of the delays, on a
    /// first start (a new data folder) and a later one (the folder of a first start).
    /// </summary>
    public static Playable StartAndInput(int rounds, double[] delays)
    {
        var empty = new List<double>();
        var first = new List<Start>();
        var later = new List<Start>();
        for (int r = 0; r <= rounds; r++)
        {
            double e = FirstFrame(EmptyProgram, [], null).FirstFrame;
            string dir = TempDir("start");
            try
            {
                var f = FirstFrame(GameProgram, ["--data-dir", dir], Path.Combine(dir, "coinstrike.log"));
                File.Delete(Path.Combine(dir, "coinstrike.log"));
                var l = FirstFrame(GameProgram, ["--data-dir", dir], Path.Combine(dir, "coinstrike.log"));
                if (r == 0) continue; // the disk cache warms
                empty.Add(e);
                first.Add(f);
                later.Add(l);
            }
            finally
            {
                Remove(dir);
            }
        }
        var (g, panel) = Calibrate();
        var fk = new List<Probe>(); var lk = new List<Probe>(); var fc = new List<Probe>(); var lc = new List<Probe>();
        for (int r = 0; r < rounds; r++)
            foreach (double d in delays)
                foreach (bool click in new[] { false, true })
                {
                    string dir = TempDir("probe");
                    try
                    {
                        (click ? fc : fk).Add(Once(dir, d, click, g, panel));
                        File.Delete(Path.Combine(dir, "coinstrike.log"));
                        (click ? lc : lk).Add(Once(dir, d, click, g, panel));
                    }
                    finally
                    {
                        Remove(dir);
                    }
                }
        return new Playable(empty, first, later, fk, lk, fc, lc);
    }

    /// <summary>The earliest delay from which every probe acted ("-" when none did).</summary>
    public static string ActsFrom(List<Probe> probes)
    {
        double? from = null;
        foreach (var g in probes.GroupBy(p => p.Delay).OrderBy(g => g.Key))
        {
            if (g.All(p => p.Acted)) from ??= g.Max(p => p.SentAt);
            else from = null;
        }
        return from is double f ? string.Create(Inv, $"{f:0.00} s") : "-";
    }

    /// <summary>How many of the probes sent at this delay acted, of how many.</summary>
    public static string ActedAt(List<Probe> probes, double delay)
    {
        var at = probes.Where(p => p.Delay == delay).ToList();
        return string.Create(Inv, $"{at.Count(p => p.Acted)} of {at.Count}");
    }

    public static double Median(IEnumerable<double> values) => ProcessBench.Median(values.ToList());
}
