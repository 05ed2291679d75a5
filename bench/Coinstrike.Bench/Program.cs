using System.Diagnostics;
using System.Globalization;
using Coinstrike.Platform;
using Coinstrike.Shell;

// Whole-game headless benchmark: ten minutes of play at 5 taps a second over the in-memory store
// (the logic alone) and over SQLite (logic plus durable saves), a few rounds each.
// Run: dotnet run -c Release --project bench/Coinstrike.Bench [-- rounds]
// Window: dotnet run -c Release --project bench/Coinstrike.Bench -- window [seconds] (needs a display)
// Store: dotnet run -c Release --project bench/Coinstrike.Bench -- store [hours]
// Allocations: dotnet run -c Release --project bench/Coinstrike.Bench -- alloc [frames] [save hours]
// Start-up: dotnet run -c Release --project bench/Coinstrike.Bench -- startup [rounds] (needs a display)
// First run: dotnet run -c Release --project bench/Coinstrike.Bench -- firstrun [rounds]
// Store rates: dotnet run -c Release --project bench/Coinstrike.Bench -- store-rate [rounds]
// Whole processes: dotnet run -c Release --project bench/Coinstrike.Bench -- process [rounds] [game program]
if (args.Length > 0 && args[0] == "alloc")
{
    AllocBench.Run(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 10_000,
        args.Length > 2 ? double.Parse(args[2], CultureInfo.InvariantCulture) : 10);
    return;
}
if (args.Length > 0 && args[0] == "startup")
{
    StartupBench.Run(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 10);
    return;
}
if (args.Length > 0 && args[0] == "empty-child")
{
    StartupBench.EmptyChild();
    return;
}
if (args.Length > 0 && args[0] == "store")
{
    StoreBench.Run(args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 10);
    return;
}
if (args.Length > 0 && args[0] == "store-rate")
{
    StoreBench.Throughput(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 50);
    return;
}
if (args.Length > 0 && args[0] == "firstrun")
{
    FirstRunBench.Run(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 20);
    return;
}
if (args.Length > 0 && args[0] == "process")
{
    ProcessBench.Run(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5, args.Length > 2 ? args[2] : null);
    return;
}
if (args.Length > 0 && args[0] == "empty-window")
{
    WindowBench.EmptyOnly(args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 10);
    return;
}
if (args.Length > 0 && args[0] == "window")
{
    WindowBench.Run(args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 10);
    return;
}
int rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 5;
Log.ConsoleEnabled = false;
const double PlaySeconds = 600;
const double Taps = 5;

Measure("memory store", () => new PreferenceStore(new MemoryPrefsBackend()), null);
string dir = Path.Combine(Path.GetTempPath(), "coinstrike-bench-" + Environment.ProcessId);
try
{
    Measure("sqlite store", () =>
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        current = SqlitePrefsBackend.Open(dir);
        return new PreferenceStore(current);
    }, () => current?.Dispose());
}
finally
{
    if (Directory.Exists(dir)) Directory.Delete(dir, true);
}

void Measure(string name, Func<PreferenceStore> store, Action? after)
{
    var times = new List<double>();
    long allocated = 0, frames = 0;
    string summary = "";
    for (int r = 0; r <= rounds; r++)
    {
        var services = new PlatformServices(store(), new SeededRandom(42), new SystemWallClock());
        var session = GameSession.Start(services);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        summary = HeadlessRun.Play(session, PlaySeconds, Taps);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        session.Engine.Unload();
        after?.Invoke();
        if (r == 0) continue; // warm-up round
        times.Add(sw.Elapsed.TotalMilliseconds);
        allocated += bytes;
        frames += (long)Math.Round(PlaySeconds / GameSession.FixedFrame);
    }
    times.Sort();
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{name}: 10 min of play in {times[times.Count / 2]:0} ms median ({times[0]:0}..{times[^1]:0}), " +
        $"{frames / (times.Sum() / 1000):0} frames/s, {(double)allocated / frames:0} bytes allocated per frame"));
    Console.WriteLine("  last run: " + summary);
}

static partial class Program
{
    static SqlitePrefsBackend? current;
}
