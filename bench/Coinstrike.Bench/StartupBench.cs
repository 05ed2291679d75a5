using System.Diagnostics;
using System.Globalization;
using Coinstrike.Platform.RaylibBackend;
using Raylib_cs;

/// <summary>
/// Start-up benchmark, each run a fresh process on a fresh data folder: an empty raylib window
/// (launch to its first presented frame) beside the game (launch to the loading screen's first
/// frame, and to the game's first frame), read from the game's own log; then the game again on the
/// same folder, as a player's later start (the save and the start-up profile there).
/// </summary>
static class StartupBench
{
    /// <param name="game">the game's Coinstrike.dll; the one built beside the benchmark unless given (an older build, to compare)</param>
    public static void Run(int rounds, string? game = null)
    {
        var r = Measure(rounds, game);
        if (r != null) Print(r);
    }

    public static void Print(Figures r)
    {
        Report("empty raylib window, first frame", r.Empty);
        Report("game, loading screen's first frame", r.Loading);
        Report("game, game scene's first frame", r.Playing);
        Report("later start, loading screen", r.LaterLoading);
        Report("later start, game scene", r.LaterPlaying);
    }

    /// <summary>Launch-to-frame seconds of every round, or null (said why) without a display.</summary>
    public sealed record Figures(List<double> Empty, List<double> Loading, List<double> Playing, List<double> LaterLoading, List<double> LaterPlaying);

    public static Figures? Measure(int rounds, string? game = null)
    {
        if (!Display.Available(out string why))
        {
            Console.WriteLine("startup benchmark: " + why);
            return null;
        }
        // Both started the same way, through the dotnet host.
        string self = Path.Combine(AppContext.BaseDirectory, "Coinstrike.Bench.dll");
        game ??= Path.Combine(AppContext.BaseDirectory, "Coinstrike.dll");
        var empty = new List<double>();
        var loading = new List<double>();
        var playing = new List<double>();
        var laterLoading = new List<double>();
        var laterPlaying = new List<double>();
        for (int r = 0; r <= rounds; r++)
        {
            double e = EmptyWindow(self);
            string dir = Path.Combine(Path.GetTempPath(), "coinstrike-startup-" + Guid.NewGuid().ToString("N"));
            try
            {
                var (l, p) = Game(game, dir);
                var (ll, lp) = Game(game, dir);
                if (r == 0) continue; // the first round warms the disk cache
                empty.Add(e);
                loading.Add(l);
                playing.Add(p);
                laterLoading.Add(ll);
                laterPlaying.Add(lp);
            }
            finally
            {
                if (Directory.Exists(dir)) Directory.Delete(dir, true);
            }
        }
        return new Figures(empty, loading, playing, laterLoading, laterPlaying);
    }

    /// <summary>The child's side: opens a window, presents one frame, prints the seconds since the process started.</summary>
    public static void EmptyChild()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(540, 960, "empty");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.SkyBlue);
        Raylib.EndDrawing();
        double seconds = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
        Raylib.CloseWindow();
        Console.WriteLine(seconds.ToString("R", CultureInfo.InvariantCulture));
    }

    private static ProcessStartInfo Info(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        // As the game's tests and CI run software GL.
        psi.Environment["LP_NUM_THREADS"] = Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "2";
        return psi;
    }

    private static double EmptyWindow(string self)
    {
        using var p = Process.Start(Info("dotnet", self, "empty-child"))!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return double.Parse(output.Trim(), CultureInfo.InvariantCulture);
    }

    private static (double loading, double playing) Game(string game, string dir)
    {
        {
            string log = Path.Combine(dir, "coinstrike.log");
            if (File.Exists(log)) File.Delete(log);
            // A release's own program starts itself; a build's dll goes through the dotnet host.
            var psi = game.EndsWith(".dll", StringComparison.Ordinal)
                ? Info("dotnet", game, "--data-dir", dir, "--screenshot", Path.Combine(dir, "shot.png"), "--after", "1")
                : Info(game, "--data-dir", dir, "--screenshot", Path.Combine(dir, "shot.png"), "--after", "1");
            using var p = Process.Start(psi)!;
            DateTime started = p.StartTime;
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            var lines = File.ReadAllLines(log);
            double At(string what)
            {
                var line = lines.First(l => l.Contains(what, StringComparison.Ordinal));
                var when = DateTime.ParseExact(line[..23], "yyyy-MM-dd'T'HH:mm:ss.fff", CultureInfo.InvariantCulture);
                return (when - started).TotalSeconds;
            }
            return (At("Loading: first frame shown"), At("Playing: first frame shown"));
        }
    }

    private static void Report(string name, List<double> s)
    {
        s.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name,-38} median {s[s.Count / 2] * 1000,5:0} ms  ({s[0] * 1000:0} .. {s[^1] * 1000:0})"));
    }
}
