/*
 * Runs the benches in a fixed order in one pass and turns what each returns into rows of finished
 * text, held in one list until the end. Each section prints its heading before its bench starts,
 * so progress shows while the run goes on, but the table comes out only after the last section: an
 * exception that escapes a bench ends the run without it. Targets are text to read beside the
 * figures; nothing here compares the two or fails the run.
 */
using System.Globalization;
using Coinstrike.Platform.RaylibBackend;

/// <summary>
/// Every measurement one after the other, and one table of their figures: the game's figure, the
/// reference it is held against in the same run (where there is one), their ratio and the target.
/// The window's measurements run only when a display is there.
/// </summary>
static class AllBench
{
    /// <summary>
    /// All cells are text, formatted before the row is made, so a ratio has to be worked out from
    /// the raw numbers first. A "-" stands for a cell with nothing to show.
    /// </summary>
    private sealed record Row(string Figure, string Game, string Reference, string Ratio, string Target, string Spread = "-");

    /// <summary>
    /// With quick set, most benches get fewer repeats and the played save is 2 hours instead of 10,
    /// so rows that depend on that save don't compare between a quick and a full run.
    /// </summary>
    public static void Run(bool quick)
    {
        // Keeps the decimal point the same under any system locale.
        var inv = CultureInfo.InvariantCulture;
        var rows = new List<Row>();
        string Ms(double ms) => string.Create(inv, $"{ms:0} ms");
        string Sec(double s) => string.Create(inv, $"{s:0.00} s");
        string Times(double r) => string.Create(inv, $"{r:0.00}");
        const string none = "-";

        Section("headless, in this process");
        var (memory, sqlite) = HeadlessBench.Run(quick ? 1 : 3);
        rows.Add(new("headless 10 min of tap play, memory store", Ms(memory.MedianMs) + string.Create(inv, $" ({memory.FramesPerSecond:0} frames/s)"), none, none, none));
        // The ratio is SQLite time over memory time for the same play: 600 ms against 500 ms gives
        // 1.20.
        rows.Add(new("headless 10 min of tap play, SQLite store", Ms(sqlite.MedianMs), Ms(memory.MedianMs) + " (memory store)", Times(sqlite.MedianMs / memory.MedianMs), none));
        rows.Add(new("headless bytes a frame over those 10 min from the first frame (the start and its preparations included), SQLite store", string.Create(inv, $"{sqlite.BytesPerFrame:0} B"), none, none, none));

        Section("alloc");
        foreach (var a in AllocBench.Run(10_000, quick ? 2 : 10))
            rows.Add(new("alloc, headless, " + a.Name, string.Create(inv, $"{a.BytesPerFrame:0.0} B/frame, gen0 {a.Gen0}; a minute in 64 KB: gen0 {a.MinuteGen0}"), none, none, "0 B/frame, gen0 0"));
        // The hours must match those given to AllocBench.Run above: PlayedSave keeps its saves by
        // hours, so the same number reuses the save already played, while another would play a new
        // one first.
        var backup = AllocBench.Backup(quick ? 2 : 10);
        rows.Add(new("alloc, a backup of the save (every 10 min of play, outside the frames above)", string.Create(inv, $"{backup.Later / 1024.0:0.0} KB ({backup.First / 1024.0:0.0} KB the first)"), none, none, none));

        Section("process");
        var p = ProcessBench.Run(quick ? 1 : 3);
        // The floor is its own reference, hence the fixed 1.00; the two rows below divide by it,
        // so 0.90 s over a floor of 0.40 s shows as 2.25.
        rows.Add(new("process: start-up floor (--run-seconds 1)", Sec(p[0]), Sec(p[0]) + " (itself)", "1.00", none));
        rows.Add(new("process: 600 s of tap play", Sec(p[1]), Sec(p[0]) + " (floor)", Times(p[1] / p[0]), "<= 2.5"));
        rows.Add(new("process: an hour of bot play", Sec(p[2]), Sec(p[0]) + " (floor)", Times(p[2] / p[0]), "<= 7"));
        // The later hours of one long run against its second (the first carries the start and the compiler's work).
        var tenth = new List<double>();
        for (int r = 0; r < (quick ? 1 : 3); r++)
        {
            var hours = ProcessBench.Hours();
            // Index 1 is the second hour and ^1 the last. Each run adds a ratio, not a time: 2.2 s
            // over 2.0 s adds 1.10.
            tenth.Add(hours[^1] / hours[1]);
        }
        // The median ratio fills both the game and the ratio cell. A quick run has one ratio, so
        // its spread shows the same number twice.
        rows.Add(new("process: the tenth hour of a 10-hour bot run", string.Create(inv, $"{ProcessBench.Median(tenth):0.00} of the second"),
            "its second hour", Times(ProcessBench.Median(tenth)), "<= 1.2", string.Create(inv, $"{tenth.Min():0.00} .. {tenth.Max():0.00}")));

        Section("store");
        var store = StoreBench.Run(1);
        rows.Add(new("store: written per hour of bot play", string.Create(inv, $"{store.mbPerHour:0.0} MB"), none, none, "<= 15 MB"));
        rows.Add(new("store: largest -wal", string.Create(inv, $"{store.walKiB:0} KiB"), none, none, "<= 1024 KiB"));
        rows.Add(new("store: commits per hour", string.Create(inv, $"{store.commitsPerHour:0}"), none, none, none));

        Section("store-rate");
        var rate = StoreBench.Throughput(quick ? 10 : 50);
        rows.Add(new("store-rate: changes a second", string.Create(inv, $"{rate.changesPerSecond / 1e6:0.00} million"), none, none, none));
        rows.Add(new("store-rate: a burst of 100 committed", string.Create(inv, $"{rate.burstMs:0.00} ms"), none, none, none));
        rows.Add(new("store-rate: bytes allocated by a commit of 100", string.Create(inv, $"{rate.commitBytes:0} B"), none, none, "0"));

        Section("firstrun");
        var first = FirstRunBench.Run(quick ? 5 : 20);
        rows.Add(new("firstrun: records and their commit", string.Create(inv, $"{first.firstMs:0.0} ms"), none, none, "well under 50 ms"));
        rows.Add(new("firstrun: a later start's recount", string.Create(inv, $"{first.recountMs:0.00} ms"), none, none, none));

        Section("ads");
        foreach (var a in AdsBench.Run())
        {
            rows.Add(new("ads: automatic ones in 15 min of " + a.Play, string.Create(inv, $"{a.Auto}"), string.Create(inv, $"{a.AutoWithoutWaits} (an ad a minute, no waits)"), none, "<= 5"));
            // The row is dropped only when both counts are zero. Had the waits cut the asked ads
            // from 4 to 0, the sum would still be 4 and the loss would show.
            if (a.Asked + a.AskedWithoutWaits > 0)
                rows.Add(new("ads: asked for by rewards in 15 min of " + a.Play, string.Create(inv, $"{a.Asked}"), string.Create(inv, $"{a.AskedWithoutWaits} (no waits)"), none, "as without the waits"));
        }

        // Without a display the reason goes into a row of its own, so the table says that these
        // figures are absent.
        if (Display.Available(out string why))
        {
            // The window as the player has it, from outside; the in-process window benches are tools for finding causes.
            foreach (var r in PlayerTable.Outside(quick)) rows.Add(new(r.Figure, r.Game, r.Reference, r.Ratio, r.Target, r.Spread));

            Section("window-alloc (in this process)");
            foreach (var a in WindowAllocBench.Run(quick ? 20 : 60, quick ? 2 : 10))
                rows.Add(new("alloc, window, " + a.Name, string.Create(inv, $"{a.BytesPerFrame:0.0} B/frame, gen0 {a.Gen0}"), none, none, "0 B/frame, gen0 0"));
        }
        else rows.Add(new("window, start and memory", "not run: " + why, none, none, none));

        Console.WriteLine();
        Console.WriteLine("| figure | game | reference | ratio | target | spread (min .. max) |");
        Console.WriteLine("| --- | --- | --- | --- | --- | --- |");
        // The cells go in unescaped, so a "|" inside one would shift the columns after it.
        foreach (var r in rows) Console.WriteLine($"| {r.Figure} | {r.Game} | {r.Reference} | {r.Ratio} | {r.Target} | {r.Spread} |");
    }

    private static void Section(string name) => Console.WriteLine($"== {name}");

    private static double Median(List<double> values) => ProcessBench.Median(values);
}
