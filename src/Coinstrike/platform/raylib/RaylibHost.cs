using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Coinstrike.Platform.RaylibBackend;

public sealed record WindowOptions(double TapsPerSecond, string? ScreenshotPath, double ScreenshotAfter, string? PressName)
{
    /// <summary>Real seconds after which the window stops by itself (benchmarks); 0 plays on.</summary>
    public double QuitAfter { get; init; }

    /// <summary>Called before every frame with the seconds played so far (a bot acts here).</summary>
    public Action<double>? BeforeFrame { get; init; }

    /// <summary>Called after every drawn frame with the real seconds it took.</summary>
    public Action<double>? OnFrame { get; init; }
}

/// <summary>
/// The window: paces frames itself and polls input between them so that no tap is lost, keeps
/// playing at a lower rate when unfocused, stops when minimised (the app is in the background),
/// and closes cleanly.
/// </summary>
public sealed class RaylibHost : IDisposable
{
    public const double FrameRate = 60, UnfocusedRate = 20, QuietRate = 12, BackgroundPollRate = 10;

    private readonly Engine engine;
    private readonly TextureCache textures;
    private readonly FontCache fonts = new();

    private readonly TextDrawer text;
    private readonly Renderer renderer;
    private bool quit;
    private bool minimised;
    private long framesAtMinimise;
    private long framesWhileMinimised;
    private bool ctrlPressed;
    private bool shown;
    // Mouse buttons as X events where the server offers them; otherwise raylib's polled state.
    private X11Buttons? buttons;

    /// <summary>Opens the window. Throws <see cref="IOException"/> naming a font or picture that is missing.</summary>
    private readonly Func<(string bold, string regular)> currentFonts;
    private (string bold, string regular) shownFonts;

    /// <param name="fonts">every font the game may draw with, and the characters each must have</param>
    /// <param name="currentFonts">the bold and regular font files for the language now chosen</param>
    public RaylibHost(Engine engine, string title, IEnumerable<string> pictures,
        IReadOnlyList<(string file, IReadOnlyList<int> codepoints)> fonts, Func<(string bold, string regular)> currentFonts)
    {
        this.currentFonts = currentFonts;
        this.engine = engine;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(540, 960, title);
        if (!Raylib.IsWindowReady()) throw new IOException("the window could not be opened");
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(0);
        FitToScreen();
        buttons = X11Buttons.TryOpen(out string noEvents);
        if (buttons != null) Log.Info("Mouse buttons are read as X input events");
        else Log.Info($"Mouse buttons are polled ({noEvents}): a click pressed and released within one poll may be missed");

        textures = new TextureCache(engine.services.AssetsDir);
        text = new TextDrawer(textures);
        renderer = new Renderer(textures, text);
        if (engine.services.Ads is HouseAdService houseAds)
        {
            // The ad hit-tests in canvas units, wherever the letterbox puts the canvas.
            houseAds.ToCanvas = p => Scaler.WindowToCanvas(p);
            renderer.Overlay = new AdOverlay(houseAds, textures, text);
        }
        try
        {
            textures.Preload(pictures);
            foreach (var (file, codepoints) in fonts) this.fonts.Load(engine.services.AssetsDir, file, codepoints);
            FollowLanguage();
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", CharSet = System.Runtime.InteropServices.CharSet.Ansi)]
    private static extern int setenv(string name, string value, int overwrite);

    /// <summary>Window taps at field objects: the nearest tappable object under the point takes it.</summary>
    public bool TapField(Vector2 windowPoint)
    {
        GameObject? best = null;
        float bestDistance = float.MaxValue;
        var targets = new List<TapTarget>();
        foreach (var root in engine.Roots)
        {
            if (root.GetComponent<UiRect>() != null) continue;
            root.GetComponentsInChildren(targets);
        }
        foreach (var t in targets)
        {
            if (!t.isActiveAndEnabled) continue;
            var at = t.transform.position;
            var p = renderer.FieldToWindow(at);
            float r = MathF.Max(24, renderer.WorldSizeToWindow(at, t.radius * t.transform.lossyScale.Y));
            float d = Vector2.Distance(p, windowPoint);
            if (d <= r && d < bestDistance) { best = t.gameObject; bestDistance = d; }
        }
        if (best == null) return false;
        Tappable.Deliver(best);
        return true;
    }

    /// <summary>How the canvas sits in the window now.</summary>
    public CanvasScaler Scaler => new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    private static void FitToScreen()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mh = Raylib.GetMonitorHeight(monitor), mw = Raylib.GetMonitorWidth(monitor);
        if (mh <= 0 || mw <= 0) return;
        int h = (int)(mh * 0.88), w = h * 9 / 16;
        if (w > mw * 0.95) { w = (int)(mw * 0.95); h = w * 16 / 9; }
        Raylib.SetWindowSize(w, h);
        Raylib.SetWindowPosition((mw - w) / 2, Math.Max(0, (mh - h) / 2));
    }

    /// <summary>Plays until the window is closed, or until the screenshot is taken.</summary>
    public int Run(WindowOptions options)
    {
        var clock = Stopwatch.StartNew();
        double last = 0, played = 0, lastInput = 0;
        long taps = 0;
        bool shot = false;
        quit = false;
        while (!quit)
        {
            double start = clock.Elapsed.TotalSeconds;
            double dt = start - last;
            last = start;

            if (minimised)
            {
                Raylib.PollInputEvents();
                Latch();
                Thread.Sleep((int)(1000 / BackgroundPollRate));
                continue;
            }

            played += dt;
            if (options.TapsPerSecond > 0)
            {
                long due = (long)Math.Floor(played * options.TapsPerSecond);
                for (; taps < due; taps++) engine.Input.Press(options.PressName ?? "TapArea");
            }
            options.BeforeFrame?.Invoke(played);
            engine.Frame(dt);
            FollowLanguage();
            bool takeShot = options.ScreenshotPath != null && !shot && played >= options.ScreenshotAfter;
            renderer.Draw(engine, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), takeShot ? () => Screenshot(options.ScreenshotPath!) : null);
            if (!shown)
            {
                shown = true;
                Log.Info($"Playing: first frame shown in a {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()} window");
            }
            if (takeShot)
            {
                shot = true;
                quit = true;
            }
            if (options.QuitAfter > 0 && played >= options.QuitAfter) quit = true;
            options.OnFrame?.Invoke(dt);
            Latch();

            // Full rate while anything moves or the player acts; a quiet screen (only the figures'
            // slow idle motion) and an unfocused window draw at a lower rate, and input wakes it at once.
            bool quiet = !renderer.Lively && start - lastInput > 1.0;
            double period = 1.0 / (quiet ? QuietRate : Raylib.IsWindowFocused() ? FrameRate : UnfocusedRate);
            while (!quit && clock.Elapsed.TotalSeconds < start + period)
            {
                Thread.Sleep(1);
                Raylib.PollInputEvents();
                Latch();
                if (engine.Input.Pending > 0)
                {
                    lastInput = clock.Elapsed.TotalSeconds;
                    if (quiet) break;
                }
            }
        }
        if (options.QuitAfter > 0) return 0;
        // Going away is going to the background: every component notes it, and what is pending is committed.
        engine.SetAppPaused(true);
        Log.Info("Window closed");
        return 0;
    }

    /// <summary>A change of language changes the fonts from the next frame on.</summary>
    private void FollowLanguage()
    {
        var want = currentFonts();
        if (want == shownFonts) return;
        shownFonts = want;
        text.SetFonts(fonts.Get(want.bold), fonts.Get(want.regular));
    }

    /// <summary>Reads what the last poll saw; raylib forgets close requests and clicks at the next poll.</summary>
    private void Latch()
    {
        if (Raylib.WindowShouldClose()) quit = true;
        bool nowMinimised = Raylib.IsWindowMinimized();
        if (nowMinimised != minimised)
        {
            minimised = nowMinimised;
            engine.SetAppPaused(minimised);
            if (minimised)
            {
                framesAtMinimise = engine.Time.frameCount;
                Log.Info("Minimised: the game waits in the background");
            }
            else
            {
                framesWhileMinimised = engine.Time.frameCount - framesAtMinimise;
                Log.Info($"Restored: the game plays again ({framesWhileMinimised} frames ran while minimised)");
            }
        }
        // One source for the button, so a held press is never counted twice.
        if (buttons != null && !buttons.Poll(engine.Input, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Raylib.IsWindowFocused(), Raylib.GetTime()))
        {
            Log.Warn("Mouse buttons are polled from now on: the game's X window was not found, so a click pressed and released within one poll may be missed");
            buttons.Dispose();
            buttons = null;
        }
        if (buttons == null)
        {
            if (Raylib.IsMouseButtonPressed(MouseButton.Left)) engine.Input.PointerDown(Raylib.GetMousePosition());
            if (Raylib.IsMouseButtonReleased(MouseButton.Left)) engine.Input.PointerUp(Raylib.GetMousePosition());
        }
        int key;
        bool ctrlDown = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        var mods = KeyMods.None;
        if (Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift)) mods |= KeyMods.Shift;
        if (ctrlDown) mods |= KeyMods.Control;
        if (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt)) mods |= KeyMods.Alt;
        while ((key = Raylib.GetKeyPressed()) != 0)
        {
            // A quick ctrl+q can be pressed and released within one poll: the queue still has both.
            if (key is (int)KeyboardKey.LeftControl or (int)KeyboardKey.RightControl) ctrlPressed = true;
            else if (key == (int)KeyboardKey.F11) Raylib.ToggleBorderlessWindowed();
            else if (key == (int)KeyboardKey.Q && (ctrlDown || ctrlPressed)) quit = true;
            else
            {
                // The queue holds only real presses (the window layer turns auto-repeat into
                // repeats, which it does not queue), so a second one means a release in between.
                if (!heldKeys.Add(key)) engine.Input.KeyUp(key);
                engine.Input.Key(key, ctrlPressed ? mods | KeyMods.Control : mods);
            }
        }
        if (!ctrlDown) ctrlPressed = false;
        // Releases: a key pressed and let go within one poll is up again already.
        if (heldKeys.Count > 0)
        {
            releasedKeys.Clear();
            foreach (int k in heldKeys)
                if (!Raylib.IsKeyDown((KeyboardKey)k)) releasedKeys.Add(k);
            foreach (int k in releasedKeys)
            {
                heldKeys.Remove(k);
                engine.Input.KeyUp(k);
            }
        }
    }

    private readonly HashSet<int> heldKeys = new();
    private readonly List<int> releasedKeys = new();

    // The window's back buffer can't be read back reliably on every driver; the frame's own target can.
    private void Screenshot(string path)
    {
        var image = renderer.Capture();
        string full = Path.GetFullPath(path);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            if (!Raylib.ExportImage(image, full)) ScreenshotFault = $"the screenshot could not be written to {full}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ScreenshotFault = $"the screenshot could not be written to {full}: {e.Message}";
        }
        Raylib.UnloadImage(image);
    }

    /// <summary>Why the asked-for screenshot was not written, or null.</summary>
    public string? ScreenshotFault { get; private set; }

    public void Dispose()
    {
        renderer.Dispose();
        fonts.Dispose();
        textures.Dispose();
        buttons?.Dispose();
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }
}
