using System.Diagnostics;
using System.Globalization;
using Coinstrike.Platform;
using Coinstrike.Shell;

/// <summary>
/// Store benchmark: hours of bot play over a fresh prefs.db, with the bytes the process wrote
/// (write system calls: prefs.db and its -wal; the console and the log file are off), the largest
/// size the -wal reached, and the commits made.
/// </summary>
static class StoreBench
{
    /// <summary>Returns megabytes written per hour, commits per hour and the largest -wal in KiB.</summary>
    public static (double mbPerHour, double commitsPerHour, double walKiB) Run(double hours)
    {
        Log.ConsoleEnabled = false;
        string dir = Path.Combine(Path.GetTempPath(), "coinstrike-store-bench-" + Environment.ProcessId);
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        try
        {
            var backend = SqlitePrefsBackend.Open(dir);
            var counting = new CountingBackend(backend);
            var services = new PlatformServices(new PreferenceStore(counting), new SeededRandom(42), new SystemWallClock());
            var session = GameSession.Start(services);
            string wal = Path.Combine(dir, SqlitePrefsBackend.FileName + "-wal");
            long walMax = 0;
            using var stop = new CancellationTokenSource();
            var watcher = new Thread(() =>
            {
                while (!stop.IsCancellationRequested)
                {
                    try { walMax = Math.Max(walMax, new FileInfo(wal).Length); }
                    catch (IOException) { }
                    Thread.Sleep(1);
                }
            }) { IsBackground = true };
            watcher.Start();

            long before = WrittenBytes();
            var sw = Stopwatch.StartNew();
            string summary = HeadlessRun.Play(session, hours * 3600, 5, bot: true);
            session.Engine.Unload();
            sw.Stop();
            long written = WrittenBytes() - before;
            stop.Cancel();
            watcher.Join();
            long db = new FileInfo(Path.Combine(dir, SqlitePrefsBackend.FileName)).Length;
            backend.Dispose();

            var inv = CultureInfo.InvariantCulture;
            Console.WriteLine(string.Create(inv,
                $"store: {hours:0.##} h of bot play in {sw.Elapsed.TotalSeconds:0.0} s: {written / 1e6:0.0} MB written " +
                $"({written / 1e6 / hours:0.00} MB per hour), {counting.Commits / hours:0} commits per hour, " +
                $"largest -wal {walMax / 1024.0:0} KiB, prefs.db {db / 1024.0:0} KiB"));
            Console.WriteLine("  last run: " + summary);
            return (written / 1e6 / hours, counting.Commits / hours, walMax / 1024.0);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Changes a second through PreferenceStore (a set goes to the cache and the pending group; the
    /// tick commits each second's group, as in play), and the cost of a burst of 100 changes
    /// committed at once, as a purchase and its dialog make.
    /// </summary>
    /// <summary>Returns changes a second, the median burst in milliseconds and the bytes a burst's commit allocates.</summary>
    public static (double changesPerSecond, double burstMs, double commitBytes) Throughput(int rounds)
    {
        Log.ConsoleEnabled = false;
        string dir = Path.Combine(Path.GetTempPath(), "coinstrike-store-rate-" + Environment.ProcessId);
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        var inv = CultureInfo.InvariantCulture;
        try
        {
            using var backend = SqlitePrefsBackend.Open(dir);
            var store = new PreferenceStore(backend);
            var keys = Enumerable.Range(0, 100).Select(i => "bench_key_" + i.ToString(inv)).ToArray();
            // Sets at a frame's pace: 60 frames a second of game time, every frame changing 100 keys.
            var sw = Stopwatch.StartNew();
            long sets = 0;
            for (int frame = 0; frame < 60 * 30; frame++)
            {
                for (int k = 0; k < keys.Length; k++, sets++) store.SetDouble(keys[k], frame * 1000 + k);
                store.Tick(1.0 / 60);
            }
            store.Flush();
            sw.Stop();
            double rate = sets / sw.Elapsed.TotalSeconds;
            Console.WriteLine(string.Create(inv, $"store: {rate:0} changes a second through the store, commits included ({sets} changes, 30 s of frames)"));

            var bursts = new List<double>(rounds + 1);
            long allocated = 0;
            for (int r = 0; r <= rounds; r++)
            {
                for (int k = 0; k < keys.Length; k++) store.SetDouble(keys[k], -r * 1000 - k);
                long before = GC.GetAllocatedBytesForCurrentThread();
                long start = Stopwatch.GetTimestamp();
                store.CommitSoon();
                store.Tick(0);
                var took = Stopwatch.GetElapsedTime(start);
                if (r > 0)
                {
                    allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                    bursts.Add(took.TotalMilliseconds);
                }
            }
            double commitBytes = rounds > 0 ? (double)allocated / rounds : 0;
            bursts.Sort();
            Console.WriteLine(string.Create(inv, $"store: a burst of 100 changes commits in {bursts[bursts.Count / 2]:0.00} ms median ({bursts[0]:0.00}..{bursts[^1]:0.00}), {rounds} rounds, {commitBytes:0} B allocated per commit"));
            if (store.Fault != SaveFault.None) throw new InvalidOperationException("the store failed: " + store.Fault);
            return (rate, bursts[bursts.Count / 2], commitBytes);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    // wchar of /proc/self/io: every byte handed to write(2)/pwrite(2), whatever the file system
    // (write_bytes stays 0 on tmpfs and in many containers).
    private static long WrittenBytes()
    {
        foreach (var line in File.ReadLines("/proc/self/io"))
            if (line.StartsWith("wchar:", StringComparison.Ordinal))
                return long.Parse(line.AsSpan(6).Trim(), CultureInfo.InvariantCulture);
        throw new InvalidOperationException("no wchar in /proc/self/io");
    }

    private sealed class CountingBackend(IPrefsBackend inner) : IPrefsBackend
    {
        public long Commits;
        public IReadOnlyList<PrefEntry> LoadAll() => inner.LoadAll();
        public void Write(in PrefEntry entry) { Commits++; inner.Write(entry); }
        public void Delete(string key) { Commits++; inner.Delete(key); }
        public void DeleteAll() { Commits++; inner.DeleteAll(); }
        public void Commit(PrefBatch batch) { Commits++; inner.Commit(batch); }
        public void Dispose() => inner.Dispose();
    }
}
