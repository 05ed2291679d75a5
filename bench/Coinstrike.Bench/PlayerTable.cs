/*
 * Turns the measurements PlayerBench takes into rows of ready-made text and writes them as a
 * Markdown table. Window, Start and Memory each run one group of measurements to the end, then
 * format medians, ratios and spreads. Outside runs the three in turn and joins their rows, and
 * Print writes whatever rows it is given. No results are kept here between calls, so each call
 * measures again.
 */
using System.Globalization;

/// <summary>The window's figures measured from outside (<see cref="PlayerBench"/>), as rows of the benchmark table.</summary>
static class PlayerTable
{
    /// <summary>
    /// Every cell is finished text, units included, so nothing can be calculated from a row later.
    /// A column with nothing to show holds None.
    /// </summary>
    public sealed record Row(string Figure, string Game, string Reference, string Ratio, string Target, string Spread);

    /// <summary>
    /// Keeps the decimal point a point on any machine, whatever its regional settings.
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    private const string None = "-";

    /// <summary>
    /// Seconds, given to PlayerBench.StartAndInput and listed again in the playable rows. Those
    /// rows also quote the result at 0.5, so keep that entry when changing the list.
    /// </summary>
    public static readonly double[] Delays = [0.15, 0.2, 0.25, 0.3, 0.4, 0.5, 0.7, 1.0];

    /// <summary>
    /// Takes seconds: 0.25 becomes "250 ms".
    /// </summary>
    private static string Ms(double s) => string.Create(Inv, $"{s * 1000:0} ms");
    private static string Times(double r) => string.Create(Inv, $"{r:0.00}");
    /// <summary>
    /// The unit is only appended after the maximum, so callers scale the values first, as with
    /// seconds times 1000 for " ms". An empty sequence gives None, because Min and Max would throw
    /// on it.
    /// </summary>
    private static string Spread(IEnumerable<double> v, string unit = "")
    {
        var l = v.ToList();
        return l.Count == 0 ? None : string.Create(Inv, $"{l.Min():0.00} .. {l.Max():0.00}{unit}");
    }

    /// <summary>
    /// Each median is taken on its own, so the CPU and fps shown may come from different rounds.
    /// The thread count is the first sample's, so the list must not be empty.
    /// </summary>
    private static string Cpu(List<PlayerBench.Sample> s) =>
        string.Create(Inv, $"{PlayerBench.Median(s.Select(x => x.CpuPerSecond)):0.00} CPU-s/s, {PlayerBench.Median(s.Select(x => x.Fps)):0.0} fps, {s[0].RenderThreads} render threads");

    public static List<Row> Window(int rounds, double seconds)
    {
        // The ratios shown are medians of PlayerBench's own ratio lists, so they can differ
        // slightly from dividing the CPU medians printed beside them.
        var w = PlayerBench.Window(rounds, seconds);
        string reference = Cpu(w.Empty) + " (empty window)";
        return
        [
            new("window, from outside: empty raylib window program", Cpu(w.Empty), reference, "1.00", None, Spread(w.Empty.Select(s => s.CpuPerSecond), " CPU-s/s")),
            new("window, from outside: game idle (new game, no input)", Cpu(w.Idle), reference, Times(PlayerBench.Median(w.IdleRatio)), "<= 2", Spread(w.IdleRatio)),
            new("window, from outside: busiest (10-hour save, --bot, 5 real clicks/s)", Cpu(w.Busiest), reference, Times(PlayerBench.Median(w.BusiestRatio)), "<= 2.5 at 60 fps", Spread(w.BusiestRatio)),
            new("window, from outside: busiest, resident memory after its run", string.Create(Inv, $"{PlayerBench.Median(w.Busiest.Select(s => (double)s.RssKb)) / 1024:0} MB"),
                string.Create(Inv, $"{PlayerBench.Median(w.Empty.Select(s => (double)s.RssKb)) / 1024:0} MB (empty window)"), None, None, Spread(w.Busiest.Select(s => s.RssKb / 1024.0), " MB")),
        ];
    }

    public static List<Row> Start(int rounds)
    {
        var p = PlayerBench.StartAndInput(rounds, Delays);
        // Divisor of every ratio below. Here a ratio is median over median: 0.30 s against 0.20 s
        // gives 1.50.
        double empty = PlayerBench.Median(p.EmptyFirstFrame);
        string reference = Ms(empty) + " (empty window)";
        var rows = new List<Row>
        {
            new("start, from outside: empty raylib window program, first frame", Ms(empty), reference, "1.00", None, Spread(p.EmptyFirstFrame.Select(x => x * 1000), " ms")),
        };
        void Add(string kind, List<PlayerBench.Start> s)
        {
            var first = s.Select(x => x.FirstFrame).ToList();
            rows.Add(new($"start, from outside, {kind}: loading screen's first frame", Ms(PlayerBench.Median(first)), reference, Times(PlayerBench.Median(first) / empty), "<= 2", Spread(first.Select(x => x * 1000), " ms")));
            // Starts without a game scene time are dropped, so this median can rest on fewer
            // rounds than the one above; with none left the row is omitted.
            var scene = s.Where(x => x.GameScene != null).Select(x => x.GameScene!.Value).ToList();
            if (scene.Count > 0)
                rows.Add(new($"start, {kind}: game scene's first frame (its log)", Ms(PlayerBench.Median(scene)), reference, Times(PlayerBench.Median(scene) / empty), None, Spread(scene.Select(x => x * 1000), " ms")));
        }
        Add("first start", p.First);
        Add("later start", p.Later);
        void Input(string what, List<PlayerBench.Probe> probes) =>
            rows.Add(new($"playable, from outside: {what} opens the heroes panel from", PlayerBench.ActsFrom(probes), None, None, "<= 0.5 s",
                "at 0.5 s: " + PlayerBench.ActedAt(probes, 0.5) + "; sent at " + string.Join(", ", Delays.Select(d => d.ToString("0.00", Inv))) + " s"));
        Input("first start, real key 2", p.FirstKeys);
        Input("later start, real key 2", p.LaterKeys);
        Input("first start, real click on Heroes", p.FirstClicks);
        Input("later start, real click on Heroes", p.LaterClicks);
        return rows;
    }

    public static List<Row> Memory(double minutes)
    {
        // The last sample gives the headline figure, so at least one is needed. The spread column
        // carries the whole series over time instead of a minimum and maximum.
        var m = PlayerBench.Memory(minutes);
        return
        [
            new(string.Create(Inv, $"memory, from outside: resident after {minutes:0.#} min on a 10-hour save (--bot, 5 real clicks/s)"),
                string.Create(Inv, $"{m.Samples[^1].rssKb / 1024.0:0} MB ({m.AnonKb / 1024.0:0} MB anonymous, {m.FileKb / 1024.0:0} MB of files)"), None, None, "<= 250 MB",
                string.Join(", ", m.Samples.Select(x => string.Create(Inv, $"{x.minute:0.#} min {x.rssKb / 1024.0:0}"))) + " MB"),
            new("memory: what the window holds for drawing (its own account)", m.HeldForDrawing, None, None, None, None),
        ];
    }

    /// <summary>Every figure measured from outside: the window's CPU and frames, the start and the first input, and memory.</summary>
    public static List<Row> Outside(bool quick)
    {
        var rows = new List<Row>();
        Console.WriteLine("== window, from outside");
        // Quick mode cuts rounds and durations only; the rows and targets stay the same.
        rows.AddRange(Window(quick ? 3 : 5, quick ? 6 : 10));
        Console.WriteLine("== start and first input, from outside");
        rows.AddRange(Start(quick ? 1 : 3));
        Console.WriteLine("== memory, from outside");
        rows.AddRange(Memory(quick ? 2 : 10));
        return rows;
    }

    public static void Print(List<Row> rows)
    {
        Console.WriteLine();
        Console.WriteLine("| figure | game | reference | ratio | target | spread (min .. max) |");
        Console.WriteLine("| --- | --- | --- | --- | --- | --- |");
        // Cells go out unescaped, so a "|" inside one would shift the columns after it. Their
        // order must match the header.
        foreach (var r in rows) Console.WriteLine($"| {r.Figure} | {r.Game} | {r.Reference} | {r.Ratio} | {r.Target} | {r.Spread} |");
    }
}
