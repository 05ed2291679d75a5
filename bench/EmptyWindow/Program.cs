using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

// The reference the game's window is held against: an empty raylib window opened, sized and paced
// as the game's window is (the same flags, a portrait window of 88 % of the screen's height, 60
// frames a second by sleeping and polling), on as many software-GL threads as the game gives
// itself, clearing and presenting and nothing else. Runs until closed or killed.
// Usage: EmptyWindow [seconds]
double seconds = args.Length > 0 ? double.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 0;
// The game's own cap for Mesa's software renderer: half the cores, at most 4, unless set already.
if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("LP_NUM_THREADS")))
    setenv("LP_NUM_THREADS", Math.Clamp(Environment.ProcessorCount / 2, 1, 4).ToString(System.Globalization.CultureInfo.InvariantCulture), 0);
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow | ConfigFlags.VSyncHint);
Raylib.InitWindow(540, 960, "empty");
Raylib.SetTargetFPS(0);
int m = Raylib.GetCurrentMonitor();
int mh = Raylib.GetMonitorHeight(m), mw = Raylib.GetMonitorWidth(m);
if (mh > 0 && mw > 0)
{
    int h = (int)(mh * 0.88), w = h * 9 / 16;
    if (w > mw * 0.95) { w = (int)(mw * 0.95); h = w * 16 / 9; }
    Raylib.SetWindowSize(w, h);
    Raylib.SetWindowPosition((mw - w) / 2, Math.Max(0, (mh - h) / 2));
}
var clock = Stopwatch.StartNew();
while (!Raylib.WindowShouldClose() && (seconds <= 0 || clock.Elapsed.TotalSeconds < seconds))
{
    double start = clock.Elapsed.TotalSeconds;
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.SkyBlue);
    Raylib.EndDrawing();
    while (clock.Elapsed.TotalSeconds < start + 1.0 / 60)
    {
        Thread.Sleep(1);
        Raylib.PollInputEvents();
    }
}
Raylib.CloseWindow();

[DllImport("libc")] static extern int setenv(string name, string value, int overwrite);
