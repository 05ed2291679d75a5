/*
 * Times the progress store's first start and a repeated one, in rounds that each begin with an
 * empty folder. Within a round the order matters: the first Init finds no records and is timed
 * together with its flush, and the second runs on the same store, so it meets the records already
 * there.
 */
using System.Diagnostics;
using System.Globalization;
using Coinstrike.Economy;
using Coinstrike.Platform;

/// <summary>
/// The progress store's first run on a fresh prefs.db: its records written and committed as one
/// group, and the recount that every start makes.
/// </summary>
static class FirstRunBench
{
    /// <summary>Returns the median first run and the median recount, in milliseconds.</summary>
    public static (double firstMs, double recountMs) Run(int rounds)
    {
        Log.ConsoleEnabled = false;
        var inv = CultureInfo.InvariantCulture;
        var firsts = new List<double>();
        var recounts = new List<double>();
        for (int i = 0; i < rounds; i++)
        {
            // The name is the same for every round of this process, so leftovers are deleted
            // first; otherwise Init would find old records.
            string dir = Path.Combine(Path.GetTempPath(), "coinstrike-firstrun-bench-" + Environment.ProcessId);
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
            try
            {
                using var backend = SqlitePrefsBackend.Open(dir);
                var prefs = new PreferenceStore(backend);
                var sw = Stopwatch.StartNew();
                Progress.Init(prefs);
                // The flush is inside the timed span, and a failed commit stops the benchmark
                // rather than yielding a time.
                if (!prefs.Flush()) throw new IOException("the first run was not committed");
                firsts.Add(sw.Elapsed.TotalMilliseconds);
                sw.Restart();
                Progress.Init(prefs);
                recounts.Add(sw.Elapsed.TotalMilliseconds);
                if (i == 0) Console.WriteLine(string.Create(inv, $"first run: {backend.LoadAll().Count} rows in prefs.db"));
            }
            finally
            {
                // The backend is already disposed here, but pooled connections can keep the
                // database file open, which would block the delete on Windows.
                Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
                if (Directory.Exists(dir)) Directory.Delete(dir, true);
            }
        }
        firsts.Sort();
        recounts.Sort();
        Console.WriteLine(string.Create(inv,
            $"first run (records + one commit): median {firsts[firsts.Count / 2]:0.00} ms, worst {firsts[^1]:0.00} ms (the first round includes JIT); " +
            $"a later start's recount: median {recounts[recounts.Count / 2]:0.000} ms"));
        // The upper middle value: of 20 sorted rounds, index 10, the eleventh smallest. At least
        // one round is needed.
        return (firsts[firsts.Count / 2], recounts[recounts.Count / 2]);
    }
}
