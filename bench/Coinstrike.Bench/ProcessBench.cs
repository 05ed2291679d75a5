using System.Diagnostics;
using System.Globalization;

/// <summary>
/// Headless play as a player's script starts it: whole processes of the built game, timed from
/// start to exit, against the start-up floor (`--run-seconds 1`) measured in the same run. Each
/// case runs several times, interleaved with the others, so a busy machine weighs on all alike.
/// </summary>
static class ProcessBench
{
    private static readonly (string name, string args)[] Cases =
    {
        ("start-up floor (--run-seconds 1)", "--run-seconds 1"),
        ("600 s of tap play, 5 a second", "--run-seconds 600 --taps-per-second 5"),
        ("an hour of bot play", "--run-seconds 3600 --bot"),
    };

    /// <param name="game">the game's program; the one built beside the benchmark unless given (an older build, to compare)</param>
    /// <returns>the median seconds of each case, the floor first</returns>
    public static double[] Run(int rounds, string? game = null)
    {
        game ??= Path.Combine(AppContext.BaseDirectory, "Coinstrike" + (OperatingSystem.IsWindows() ? ".exe" : ""));
        var times = Cases.Select(_ => new List<double>()).ToArray();
        for (int r = 0; r <= rounds; r++)
            for (int i = 0; i < Cases.Length; i++)
            {
                double s = Time(game, Cases[i].args);
                if (r > 0) times[i].Add(s); // the first round warms the disk cache
            }

        Console.WriteLine($"| run | min | median | max | median against the floor |");
        Console.WriteLine("| --- | --- | --- | --- | --- |");
        double floor = Median(times[0]);
        for (int i = 0; i < Cases.Length; i++)
        {
            var t = times[i];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {Cases[i].name} | {t.Min():0.00} s | {Median(t):0.00} s | {t.Max():0.00} s | {Median(t) / floor:0.00} |"));
        }
        return times.Select(Median).ToArray();
    }

    /// <summary>Seconds from start to exit of one headless run on a fresh data folder.</summary>
    public static double Time(string game, string args)
    {
        string dir = Path.Combine(Path.GetTempPath(), "coinstrike-proc-" + Guid.NewGuid().ToString("N"));
        try
        {
            var info = new ProcessStartInfo(game) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            info.ArgumentList.Add("--headless");
            foreach (var a in args.Split(' ', StringSplitOptions.RemoveEmptyEntries)) info.ArgumentList.Add(a);
            info.ArgumentList.Add("--data-dir");
            info.ArgumentList.Add(dir);
            var sw = Stopwatch.StartNew();
            using var p = Process.Start(info)!;
            var output = p.StandardOutput.ReadToEndAsync();
            var error = p.StandardError.ReadToEndAsync();
            p.WaitForExit();
            sw.Stop();
            if (p.ExitCode != 0) throw new InvalidOperationException($"{args}: exit {p.ExitCode}: {error.Result.Trim()}");
            return sw.Elapsed.TotalSeconds;
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Seconds of run time for each hour of one headless 10-hour bot run (seed 11), from the moments
    /// its progression rows (one per hour of play, on standard error) arrive; the first hour first.
    /// </summary>
    public static List<double> Hours(string? game = null, int hours = 10)
    {
        game ??= Path.Combine(AppContext.BaseDirectory, "Coinstrike" + (OperatingSystem.IsWindows() ? ".exe" : ""));
        string dir = Path.Combine(Path.GetTempPath(), "coinstrike-proc-" + Guid.NewGuid().ToString("N"));
        try
        {
            var info = new ProcessStartInfo(game) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "--headless", "--seed", "11", "--bot", "--data-dir", dir, "--progress-every", "3600",
                "--run-seconds", (hours * 3600).ToString(CultureInfo.InvariantCulture) })
                info.ArgumentList.Add(a);
            var sw = Stopwatch.StartNew();
            var rows = new List<double>();
            using var p = Process.Start(info)!;
            var output = p.StandardOutput.ReadToEndAsync();
            // A row per hour of play, the one at minute 0 included: "| 60 | 67 | ...".
            for (string? line; (line = p.StandardError.ReadLine()) != null;)
                if (line.StartsWith("| ", StringComparison.Ordinal) && line.Length > 2 && char.IsAsciiDigit(line[2])) rows.Add(sw.Elapsed.TotalSeconds);
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException($"the {hours}-hour bot run: exit {p.ExitCode}");
            if (rows.Count != hours + 1) throw new InvalidOperationException($"the {hours}-hour bot run printed {rows.Count} progression rows, not {hours + 1}");
            var each = new List<double>();
            for (int h = 1; h < rows.Count; h++) each.Add(rows[h] - rows[h - 1]);
            Console.WriteLine("seconds of run time per hour of play: " + string.Join(" ", each.Select(s => s.ToString("0.00", CultureInfo.InvariantCulture))) +
                string.Create(CultureInfo.InvariantCulture, $" (the tenth hour {each[^1] / each[1]:0.00} times the second)"));
            return each;
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    public static double Median(List<double> values)
    {
        var s = values.OrderBy(v => v).ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }
}
