using System.Diagnostics;
using System.Globalization;
using Coinstrike.Platform;
using Coinstrike.Shell;

// Whole-game headless benchmark: ten minutes of play at 5 taps a second over the in-memory store
// (the logic alone) and over SQLite (logic plus durable saves), a few rounds each.
// Run: dotnet run -c Release --project bench/Coinstrike.Bench [-- rounds]
// Every figure in one table: dotnet run -c Release --project bench/Coinstrike.Bench -- all [quick]
// From outside, as the player runs the game (needs a display of its own and xdotool):
//   outside [quick] (all of the below), player [rounds] [seconds], playable [rounds], player-memory [minutes]
// Tools to find causes, in this process: window, window-same, window-alloc, startup
// Window: dotnet run -c Release --project bench/Coinstrike.Bench -- window [seconds] (needs a display)
// Same picture: dotnet run -c Release --project bench/Coinstrike.Bench -- window-same [seconds] [folder] (needs a display)
// Store: dotnet run -c Release --project bench/Coinstrike.Bench -- store [hours]
// Allocations: dotnet run -c Release --project bench/Coinstrike.Bench -- alloc [frames] [save hours]
// Window allocations: dotnet run -c Release --project bench/Coinstrike.Bench -- window-alloc [seconds] [save hours] (needs a display)
// Start-up: dotnet run -c Release --project bench/Coinstrike.Bench -- startup [rounds] [Coinstrike.dll] (needs a display)
// First run: dotnet run -c Release --project bench/Coinstrike.Bench -- firstrun [rounds]
// Store rates: dotnet run -c Release --project bench/Coinstrike.Bench -- store-rate [rounds]
// Whole processes: dotnet run -c Release --project bench/Coinstrike.Bench -- process [rounds] [game program]
// Automatic ads in 15 minutes of play: dotnet run -c Release --project bench/Coinstrike.Bench -- ads
if (args.Length > 0 && args[0] == "alloc")
{
    double hours = args.Length > 2 ? double.Parse(args[2], CultureInfo.InvariantCulture) : 10;
    AllocBench.Run(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 10_000, hours);
    AllocBench.Backup(hours);
    return;
}
if (args.Length > 0 && args[0] == "player")
{
    PlayerTable.Print(PlayerTable.Window(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5,
        args.Length > 2 ? double.Parse(args[2], CultureInfo.InvariantCulture) : 10));
    return;
}
if (args.Length > 0 && args[0] == "playable")
{
    PlayerTable.Print(PlayerTable.Start(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3));
    return;
}
if (args.Length > 0 && args[0] == "outside")
{
    PlayerTable.Print(PlayerTable.Outside(args.Length > 1 && args[1] == "quick"));
    return;
}
if (args.Length > 0 && args[0] == "player-memory")
{
    PlayerTable.Print(PlayerTable.Memory(args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 10));
    return;
}
if (args.Length > 0 && args[0] == "window-alloc")
{
    WindowAllocBench.Run(args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 60,
        args.Length > 2 ? double.Parse(args[2], CultureInfo.InvariantCulture) : 10);
    return;
}
if (args.Length > 0 && args[0] == "all")
{
    AllBench.Run(args.Length > 1 && args[1] == "quick");
    return;
}
if (args.Length > 0 && args[0] == "startup")
{
    StartupBench.Run(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 10, args.Length > 2 ? args[2] : null);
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
    ProcessBench.Hours(args.Length > 2 ? args[2] : null);
    return;
}
if (args.Length > 0 && args[0] == "empty-window")
{
    WindowBench.EmptyOnly(args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 10);
    return;
}
if (args.Length > 0 && args[0] == "window-same")
{
    WindowBench.Same(args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 3, args.Length > 2 ? args[2] : Path.GetTempPath());
    return;
}
if (args.Length > 0 && args[0] == "window")
{
    WindowBench.Run(args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 10);
    return;
}
if (args.Length > 0 && args[0] == "ads")
{
    AdsBench.Run();
    return;
}
int rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 5;
HeadlessBench.Run(rounds);
