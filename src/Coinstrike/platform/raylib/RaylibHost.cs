using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Coinstrike.Platform.RaylibBackend;

/// <summary>The start through a loading scene: the scenes it loads, its own name, and the scene to show once it goes (null until loaded).</summary>
public sealed record WindowStartup(SceneManager Scenes, string LoadingScene, Func<Engine?> Loaded);

public sealed record WindowOptions(double TapsPerSecond, string? ScreenshotPath, double ScreenshotAfter, string? PressName)
{
    /// <summary>Real seconds after which the window stops by itself (benchmarks); 0 plays on.</summary>
    public double QuitAfter { get; init; }

    /// <summary>Where a PNG of the very first frame drawn goes (the loading screen), or null.</summary>
    public string? FirstFramePath { get; init; }

    /// <summary>Called before every frame with the seconds played so far (a bot acts here).</summary>
    public Action<double>? BeforeFrame { get; init; }

    /// <summary>Called after every drawn frame with the real seconds it took.</summary>
    public Action<double>? OnFrame { get; init; }

    /// <summary>Asked at every poll: true closes the window as Ctrl+Q does (a signal to close came).</summary>
    public Func<bool>? QuitRequested { get; init; }

    /// <summary>Asked at every poll: true once another start asked this window to come to the front.</summary>
    public Func<bool>? ComeForward { get; init; }
}

/// <summary>
/// Pictures being decoded and fonts being rasterised on workers before the window exists, for the
/// window's caches to take over (<see cref="RaylibHost.Adopt"/>); <see cref="Free"/> lets go of them otherwise.
/// </summary>
public sealed class EarlyAssets
{
    internal EarlyAssets(Dictionary<string, Task<Raylib_cs.Image>> pictures, Dictionary<string, Task<FontCache.Raster>>? fonts)
    {
        Pictures = pictures;
        Fonts = fonts;
    }

    internal Dictionary<string, Task<Raylib_cs.Image>> Pictures { get; }
    internal Dictionary<string, Task<FontCache.Raster>>? Fonts { get; }

    /// <summary>Starts decoding the pictures and rasterising the fonts; needs no window and no GL.</summary>
    public static EarlyAssets Start(string assetsDir, IEnumerable<string> pictures, IReadOnlyList<(string file, IReadOnlyList<int> codepoints)> fonts) =>
        new(TextureCache.StartDecoding(assetsDir, pictures), FontCache.StartRasterising(assetsDir, fonts));

    /// <summary>Not taken over after all (the start was given up): what the workers make is freed.</summary>
    public void Free()
    {
        foreach (var job in Pictures.Values) TextureCache.Free(job);
        foreach (var job in Fonts?.Values ?? Enumerable.Empty<Task<FontCache.Raster>>()) FontCache.Free(job);
    }
}

/// <summary>The loading screen's own font and pictures, made on workers before the window opens (<see cref="RaylibHost.UseTitle"/>).</summary>
public sealed class EarlyTitle
{
    private EarlyTitle(string fontFile, string characters, Task<FontCache.Raster> font, Dictionary<string, Task<Raylib_cs.Image>> pictures)
    {
        FontFile = fontFile;
        Characters = characters;
        Font = font;
        Pictures = pictures;
    }

    public string FontFile { get; }
    public string Characters { get; }
    internal Task<FontCache.Raster> Font { get; }
    internal Dictionary<string, Task<Raylib_cs.Image>> Pictures { get; }

    /// <summary>Starts rasterising the font with these characters only and decoding the pictures; needs no window.</summary>
    public static EarlyTitle Start(string assetsDir, string fontFile, string characters, IEnumerable<string> pictures) =>
        new(fontFile, characters, FontCache.StartExact(assetsDir, fontFile, Codepoints(characters)), TextureCache.StartDecoding(assetsDir, pictures));

    internal static List<int> Codepoints(string characters) => characters.EnumerateRunes().Select(r => r.Value).ToList();

    /// <summary>Not used after all: what the workers make is freed.</summary>
    public void Free()
    {
        FontCache.Free(Font);
        foreach (var job in Pictures.Values) TextureCache.Free(job);
    }
}

/// <summary>
/// The window: paces frames itself and polls input between them so that no tap is lost, keeps
/// playing at a lower rate when unfocused, stops when minimised (the app is in the background),
/// and closes cleanly.
/// </summary>
public sealed class RaylibHost : IDisposable, IScreenCapture
{
    public const double FrameRate = 60, UnfocusedRate = 20, QuietRate = 12, BackgroundPollRate = 10;

    /// <summary>
    /// An idle game is mostly watched, not touched: after this many seconds without input (no click,
    /// key or pointer motion) the heroes fight on at <see cref="UnattendedRate"/>, and the first input
    /// brings the full rate back at once.
    /// </summary>
    public const double UnattendedAfter = 10, UnattendedRate = 24;

    /// <summary>
    /// The least a loading frame gives the load, beyond its own drawing: the loading screen still
    /// moves at 25 to 30 frames a second, and the load's short main-thread steps need not each
    /// wait for a frame of their own (each loading frame drawn costs several milliseconds).
    /// </summary>
    public const double LoadSlice = 0.02;

    private Engine engine = null!;
    private readonly string assetsDir;
    private readonly TextureCache textures;
    private readonly FontCache fonts = new();

    private readonly TextDrawer text;
    private readonly Renderer renderer;
    private bool quit;
    private WindowOptions? running;
    private bool minimised;
    private long framesAtMinimise;
    private long framesWhileMinimised;
    private bool ctrlPressed;
    private bool shown;
    // Mouse buttons as X events where the server offers them; otherwise raylib's polled state.
    private X11Buttons? buttons;
    private bool buttonsOpened;

    private Func<(string bold, string regular)>? currentFonts;
    private (string bold, string regular) shownFonts;
    private WindowStartup? startup;
    private bool playing;
    private bool trimmed;

    /// <summary>
    /// Opens the window; nothing is loaded yet, so the first frame can come as soon as the window is
    /// there. <see cref="Show"/> gives it the scene to show. Throws <see cref="IOException"/> when it cannot open.
    /// </summary>
    public RaylibHost(string title, string assetsDir)
    {
        this.assetsDir = assetsDir;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        SoftwareGl.CapThreads();
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(540, 960, title);
        if (!Raylib.IsWindowReady()) throw new IOException("the window could not be opened");
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(0);
        FitToScreen();

        textures = new TextureCache(assetsDir);
        text = new TextDrawer(textures);
        renderer = new Renderer(textures, text);
    }

    /// <summary>The scene the window shows and plays from now on.</summary>
    public void Show(Engine scene)
    {
        engine = scene;
        engine.services.Foreground = () => Raylib.IsWindowFocused();
        if (engine.services.Ads is HouseAdService houseAds && renderer.Overlay == null)
        {
            // The ad hit-tests in canvas units, wherever the letterbox puts the canvas.
            houseAds.ToCanvas = p => Scaler.WindowToCanvas(p);
            renderer.Overlay = new AdOverlay(houseAds, textures, text);
        }
    }

    // The X connection for the mouse buttons is opened once the first frame is up: nothing to click before.
    private void OpenButtons()
    {
        buttonsOpened = true;
        buttons = X11Buttons.TryOpen(out string noEvents);
        if (buttons != null) Log.Info("Mouse buttons are read as X input events");
        else Log.Info($"Mouse buttons are polled ({noEvents}): a click pressed and released within one poll may be missed");
    }

    /// <summary>The monitor the window is on, as the game's screen: its size, and its dots per inch from its physical width.</summary>
    public static ScreenInfo Monitor()
    {
        int m = Raylib.GetCurrentMonitor();
        int w = Raylib.GetMonitorWidth(m), h = Raylib.GetMonitorHeight(m), mm = Raylib.GetMonitorPhysicalWidth(m);
        // raylib tells the current video mode only; on the desktop that is the native one.
        return new ScreenInfo { width = w, height = h, nativeWidth = w, nativeHeight = h, dpi = mm > 0 && w > 0 ? w / (mm / 25.4f) : 0 };
    }

    /// <summary>The loading scene's font, with only the characters it writes; loaded at once, it is small.</summary>
    public void UseTitleFont(string file, string characters)
    {
        var font = fonts.LoadNow(assetsDir, file, EarlyTitle.Codepoints(characters), key: "title:" + file);
        text.SetFonts(font, font);
    }

    /// <summary>The loading screen's font and pictures made ahead, loaded at once; a missing or refused one throws naming it.</summary>
    public void UseTitle(EarlyTitle early)
    {
        try
        {
            var font = fonts.LoadNow("title:" + early.FontFile, early.Font);
            text.SetFonts(font, font);
        }
        catch
        {
            foreach (var job in early.Pictures.Values) TextureCache.Free(job);
            throw;
        }
        textures.Preload(early.Pictures);
    }

    /// <summary>The caches take over what was decoded and rasterised before the window opened.</summary>
    public void Adopt(EarlyAssets early)
    {
        textures.Adopt(early.Pictures);
        if (early.Fonts != null) fonts.Adopt(early.Fonts);
    }

    /// <summary>Loads pictures at once (the few the loading scene shows); a missing or refused one throws naming it.</summary>
    public void LoadNow(IEnumerable<string> pictures) => textures.Preload(pictures);

    /// <summary>A loading routine that loads these pictures (see <see cref="TextureCache.Load"/>).</summary>
    public IEnumerable<LoadProgress> LoadPictures(IReadOnlyCollection<string> ids, float from, float to, Func<string, bool>? uploadNow = null) =>
        textures.Load(ids, from, to, uploadNow);

    /// <summary>A loading routine that loads these fonts; the HUD then draws with those of <paramref name="current"/>.</summary>
    public IEnumerable<LoadProgress> LoadFonts(IReadOnlyList<(string file, IReadOnlyList<int> codepoints)> wanted, Func<(string bold, string regular)> current, float from, float to)
    {
        // Those of the language shown now go up now; the others when the language changes.
        var (bold, regular) = current();
        foreach (var p in fonts.Load(assetsDir, wanted, from, to, f => f == bold || f == regular)) yield return p;
        currentFonts = current;
    }

    [System.Runtime.InteropServices.DllImport("libc", CharSet = System.Runtime.InteropServices.CharSet.Ansi)]
    private static extern int setenv(string name, string value, int overwrite);

    /// <summary>Draws a loaded scene once where it is not seen, so its first shown frame comes quicker (loading's last step).</summary>
    public void WarmUp(Engine scene) => renderer.Warm(scene, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    private readonly List<TapTarget> tapTargets = new();

    /// <summary>Window taps at field objects: the nearest tappable object under the point takes it.</summary>
    public bool TapField(Vector2 windowPoint)
    {
        GameObject? best = null;
        float bestDistance = float.MaxValue;
        var targets = tapTargets;
        targets.Clear();
        var roots = engine.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            if (roots[i].GetComponent<UiRect>() != null) continue;
            roots[i].GetComponentsInChildren(targets);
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
        // raylib takes the new size at once but draws at the old one until the server confirms it,
        // so the first frame would fill only part of the window.
        var waited = Stopwatch.StartNew();
        while ((Raylib.GetRenderWidth() != w || Raylib.GetRenderHeight() != h) && waited.Elapsed.TotalSeconds < 0.25)
        {
            Thread.Sleep(1);
            Raylib.PollInputEvents();
        }
    }

    /// <summary>
    /// Shows the loading scene first: its loads get the spare time of each frame, and once the
    /// loading scene asks to go and the loaded scene is there, that scene is shown and played.
    /// </summary>
    public void Start(WindowStartup startup) => this.startup = startup;

    /// <summary>Why the loading failed (the one line the start ends with), or null.</summary>
    public string? LoadFault { get; private set; }

    /// <summary>Real seconds from the window's first frame to the loaded scene's first frame, once shown.</summary>
    public double? SecondsToPlay { get; private set; }

    /// <summary>Plays until the window is closed, or until the screenshot is taken.</summary>
    public int Run(WindowOptions options)
    {
        var clock = Stopwatch.StartNew();
        double last = 0, played = 0, firstFrame = -1;
        var lastInput = new LastInput();
        long taps = 0;
        bool shot = false;
        quit = false;
        running = options;
        playing = startup == null;
        while (!quit)
        {
            double start = clock.Elapsed.TotalSeconds;
            double dt = start - last;
            last = start;

            if (minimised)
            {
                // No frame runs in the background; the reminders due meanwhile are shown from here.
                engine.services.Notifications.Pump();
                if (engine.services.Notifications is DesktopNotifier reminders && reminders.TakeReturnRequest()) Raylib.RestoreWindow();
                Raylib.PollInputEvents();
                Latch();
                Thread.Sleep((int)(1000 / BackgroundPollRate));
                continue;
            }

            if (!playing && startup != null && TryHandOver())
            {
                playing = true;
                played = 0;
                dt = 0;
                taps = 0;
            }
            if (playing)
            {
                played += dt;
                if (options.TapsPerSecond > 0)
                {
                    long due = (long)Math.Floor(played * options.TapsPerSecond);
                    for (; taps < due; taps++) engine.Input.Press(options.PressName ?? "TapArea");
                }
                options.BeforeFrame?.Invoke(played);
                // The bot's and the script's taps are input as a player's are: they keep the full rate.
                lastInput.Look(engine.Input, start);
            }
            engine.Frame(dt);
            // The loading scene has just asked to go (faded to the game's own start cover) and the game
            // is there: this frame would show only that cover, which the game's first frame shows too,
            // so the game is shown at once instead.
            if (!playing && startup != null && firstFrame >= 0 && startup.Scenes.UnloadRequested(startup.LoadingScene) && startup.Loaded() != null)
                continue;
            FollowLanguage();
            bool takeShot = playing && options.ScreenshotPath != null && !shot && played >= options.ScreenshotAfter;
            Action? capture = takeShot ? () => Screenshot(options.ScreenshotPath!) : null;
            if (firstFrame < 0 && options.FirstFramePath != null)
                capture = takeShot ? () => { Screenshot(options.FirstFramePath); Screenshot(options.ScreenshotPath!); } : () => Screenshot(options.FirstFramePath);
            // F9 pictures of the game, asked for by its screener, are taken from the drawn frame too.
            bool takePictures = playing && pictureRequests.Count > 0;
            if (takePictures)
            {
                var before = capture;
                capture = () =>
                {
                    before?.Invoke();
                    picture = Picture();
                };
            }
            renderer.Draw(engine, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), capture);
            if (takePictures) HandOverPictures();
            textures.Sweep();
            if (firstFrame < 0)
            {
                firstFrame = start;
                // Once per window: a second run (benchmarks) keeps the connection it has.
                if (!buttonsOpened) OpenButtons();
                if (!playing) Log.Info($"Loading: first frame shown in a {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()} window");
            }
            if (playing && !shown)
            {
                shown = true;
                if (startup != null) SecondsToPlay = clock.Elapsed.TotalSeconds - firstFrame;
                Log.Info($"Playing: first frame shown in a {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()} window" +
                    (SecondsToPlay is double s ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $", {s:0.000} s after the loading screen's") : ""));
            }
            if (takeShot)
            {
                shot = true;
                quit = true;
            }
            if (playing && options.QuitAfter > 0 && played >= options.QuitAfter) quit = true;
            if (playing) options.OnFrame?.Invoke(dt);
            Latch();

            // Full rate while the player acts; a quiet screen (only the figures' slow idle motion),
            // an unfocused window and one left to play by itself draw at lower rates, and input
            // wakes it at once. While loading, the frame's spare time goes to the load.
            double rate = playing ? FrameRateFor(renderer.Lively, Raylib.IsWindowFocused(), lastInput.SecondsSince(start)) : FrameRate;
            double period = 1.0 / rate;
            if (!playing && startup != null)
            {
                startup.Scenes.Advance(Math.Max(LoadSlice, start + period - clock.Elapsed.TotalSeconds - 0.002));
                if (startup.Scenes.FirstFailure is SceneLoad failed)
                {
                    LoadFault = failed.error!.Message;
                    Log.Error($"Loading {failed.sceneName} failed: {LoadFault}");
                    return 2;
                }
            }
            // Pictures loaded with the scene but not needed at once go up in the spare time.
            if (playing && !trimmed && !textures.UploadLater(Math.Min(0.004, start + period - clock.Elapsed.TotalSeconds - 0.002)))
            {
                // Every picture is up: what decoding them took goes back to the system.
                trimmed = true;
                NativeHeap.Trim();
            }
            while (!quit && clock.Elapsed.TotalSeconds < start + period)
            {
                Thread.Sleep(1);
                Raylib.PollInputEvents();
                Latch();
                double now = clock.Elapsed.TotalSeconds;
                bool moved = Raylib.GetMouseDelta() != System.Numerics.Vector2.Zero;
                if (moved) lastInput.Moved(now);
                if ((lastInput.Look(PlayerInput, now) || moved) && rate < FrameRate) break;
            }
        }
        running = null;
        // Closed by a signal before the picture a script asked for: that is no success.
        if (options.ScreenshotPath != null && !shot && options.QuitRequested?.Invoke() == true)
            ScreenshotFault ??= $"the game was asked to close before the screenshot {Path.GetFullPath(options.ScreenshotPath)} was taken";
        if (options.QuitAfter > 0) return 0;
        // Going away is going to the background: every component notes it, and what is pending is committed.
        if (playing) engine.SetAppPaused(true);
        Log.Info("Window closed; held for drawing: " + MemoryReport());
        return 0;
    }

    /// <summary>Once the loading scene has asked to go and the loaded scene is there, shows that one instead.</summary>
    private bool TryHandOver()
    {
        if (!startup!.Scenes.UnloadRequested(startup.LoadingScene) || startup.Loaded() is not Engine next) return false;
        var loadingEngine = engine;
        foreach (var root in loadingEngine.Roots.ToArray()) loadingEngine.DestroyImmediate(root);
        Show(next);
        early.MoveTo(next.Input);
        return true;
    }

    /// <summary>What the window holds for drawing, in megabytes by part, for the log (measured memory, see bench/README.md).</summary>
    public string MemoryReport()
    {
        var (pictures, pictureBytes, picturesWaiting) = textures.Held();
        var (fontCount, fontBytes, fontsWaiting) = fonts.Held();
        var gc = GC.GetGCMemoryInfo();
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{pictures} pictures {pictureBytes / 1048576.0:0.0} MB (+{picturesWaiting / 1048576.0:0.0} decoded, waiting), " +
            $"{fontCount} fonts {fontBytes / 1048576.0:0.0} MB (+{fontsWaiting / 1048576.0:0.0} rasterised ahead), " +
            $"targets {renderer.TargetBytes() / 1048576.0:0.0} MB, managed heap {gc.HeapSizeBytes / 1048576.0:0.0} MB ({GC.GetTotalMemory(false) / 1048576.0:0.0} live), " +
            $"compiled code {System.Runtime.JitInfo.GetCompiledMethodCount()} methods");
    }

    /// <summary>Frames a second for the screen as it is: lively or not, focused or not, and seconds since the last input.</summary>
    public static double FrameRateFor(bool lively, bool focused, double sinceInput)
    {
        if (!lively && sinceInput > 1.0) return QuietRate;
        if (!focused) return UnfocusedRate;
        return sinceInput > UnattendedAfter ? UnattendedRate : FrameRate;
    }

    /// <summary>A change of language changes the fonts from the next frame on.</summary>
    private void FollowLanguage()
    {
        if (currentFonts == null) return;
        var want = currentFonts();
        if (want == shownFonts) return;
        shownFonts = want;
        bool had = fonts.Has(want.bold) && fonts.Has(want.regular);
        text.SetFonts(fonts.Get(want.bold), fonts.Get(want.regular));
        if (!had) NativeHeap.Trim();
        // The house ads' cards come in the new language: their texts are laid out before one shows.
        renderer.Overlay?.Prepare();
    }

    /// <summary>Reads what the last poll saw; raylib forgets close requests and clicks at the next poll.</summary>
    private void Latch()
    {
        if (Raylib.WindowShouldClose()) quit = true;
        if (running?.QuitRequested?.Invoke() == true) quit = true;
        if (running?.ComeForward?.Invoke() == true)
        {
            Log.Info("Another start on this data folder asked for the window: it comes forward");
            if (Raylib.IsWindowMinimized()) Raylib.RestoreWindow();
            Raylib.SetWindowFocused();
        }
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
        if (buttons != null && !buttons.Poll(PlayerInput, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Raylib.IsWindowFocused(), Raylib.GetTime()))
        {
            Log.Warn("Mouse buttons are polled from now on: the game's X window was not found, so a click pressed and released within one poll may be missed");
            buttons.Dispose();
            buttons = null;
        }
        if (buttons == null)
        {
            if (Raylib.IsMouseButtonPressed(MouseButton.Left)) PlayerInput.PointerDown(Raylib.GetMousePosition());
            if (Raylib.IsMouseButtonReleased(MouseButton.Left)) PlayerInput.PointerUp(Raylib.GetMousePosition());
        }
        // Each poll starts the wheel from nothing: what it turned since the last poll is read now.
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) engine.Input.Wheel(Raylib.GetMousePosition(), wheel);
        // A held pointer that moves may drag a list.
        if (Raylib.IsMouseButtonDown(MouseButton.Left))
        {
            var at = Raylib.GetMousePosition();
            if (at != heldAt) engine.Input.PointerMove(at);
            heldAt = at;
        }
        else heldAt = new System.Numerics.Vector2(float.NaN);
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
                if (!heldKeys.Add(key)) PlayerInput.KeyUp(key);
                PlayerInput.Key(key, ctrlPressed ? mods | KeyMods.Control : mods);
            }
        }
        if (!ctrlDown) ctrlPressed = false;
        gamepads.Poll(engine.Input);
        // Releases: a key pressed and let go within one poll is up again already.
        if (heldKeys.Count > 0)
        {
            releasedKeys.Clear();
            foreach (int k in heldKeys)
                if (!Raylib.IsKeyDown((KeyboardKey)k)) releasedKeys.Add(k);
            foreach (int k in releasedKeys)
            {
                heldKeys.Remove(k);
                PlayerInput.KeyUp(k);
            }
        }
    }

    // What the player does while the loading screen shows waits here for the game's first frame:
    // a key or click made as soon as the window is there acts once the game is (the loading
    // scene itself takes no input).
    private readonly InputQueue early = new();

    /// <summary>Where the player's clicks and keys go now: the game's queue, or the waiting one while loading.</summary>
    private InputQueue PlayerInput => playing || startup == null ? engine.Input : early;

    private readonly HashSet<int> heldKeys = new();
    private System.Numerics.Vector2 heldAt = new(float.NaN);
    private readonly Gamepads gamepads = new();
    private readonly List<int> releasedKeys = new();

    // The window's back buffer can't be read back reliably on every driver; the frame's own target can.
    private void Screenshot(string path)
    {
        var image = renderer.Capture();
        string full = Path.GetFullPath(path);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            if (!Raylib.ExportImage(image, full)) ScreenshotFault ??= $"the screenshot could not be written to {full}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ScreenshotFault ??= $"the screenshot could not be written to {full}: {e.Message}";
        }
        Raylib.UnloadImage(image);
    }

    /// <summary>
    /// Draws the present moment without playing on: plainly (the HUD straight into the frame), then
    /// twice as usual, the second from what the first left cached. Returns the plain and the cached
    /// pictures as RGBA rows, to show the cheaper drawing looks the same.
    /// </summary>
    public (byte[] plain, byte[] drawn, int width, int height) DrawBothWays()
    {
        var (plain, drawn, _, width, height) = DrawThreeWays();
        return (plain, drawn, width, height);
    }

    /// <summary>
    /// As <see cref="DrawBothWays"/>, and the cached HUD once more with every tile drawn again: what
    /// the cache kept must be what a full redraw gives, pixel for pixel.
    /// </summary>
    public (byte[] plain, byte[] drawn, byte[] redrawn, int width, int height) DrawThreeWays()
    {
        byte[] plain = [], drawn = [], redrawn = [];
        int width = 0, height = 0;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        try
        {
            renderer.Plain = true;
            renderer.Draw(engine, w, h, () => plain = Rgba(out width, out height));
            renderer.Plain = false;
            renderer.Draw(engine, w, h);
            renderer.Draw(engine, w, h, () => drawn = Rgba(out _, out _));
            renderer.RedrawAll = true;
            renderer.Draw(engine, w, h, () => redrawn = Rgba(out _, out _));
        }
        finally
        {
            renderer.Plain = false;
            renderer.RedrawAll = false;
        }
        return (plain, drawn, redrawn, width, height);
    }

    private unsafe byte[] Rgba(out int width, out int height)
    {
        var image = renderer.Capture();
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            width = image.Width;
            height = image.Height;
            return new ReadOnlySpan<byte>(image.Data, width * height * 4).ToArray();
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private readonly List<Action<byte[]?>> pictureRequests = new();
    private byte[]? picture;

    /// <summary>The game asks for a picture of the next frame drawn (F9).</summary>
    public bool Request(Action<byte[]?> done)
    {
        pictureRequests.Add(done);
        return true;
    }

    // The frame as PNG bytes; null when raylib could not encode it.
    private unsafe byte[]? Picture()
    {
        var image = renderer.Capture();
        try
        {
            int size = 0;
            fixed (byte* type = ".png\0"u8)
            {
                var data = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
                if (data == null || size <= 0) return null;
                var bytes = new ReadOnlySpan<byte>(data, size).ToArray();
                Raylib.MemFree(data);
                return bytes;
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    // After the frame is presented, so what the game does with it shows from the next frame on.
    private void HandOverPictures()
    {
        var done = pictureRequests.ToArray();
        pictureRequests.Clear();
        var bytes = picture;
        picture = null;
        foreach (var d in done) d(bytes);
    }

    /// <summary>Why the asked-for screenshot was not written, or null.</summary>
    public string? ScreenshotFault { get; private set; }

    public void Dispose()
    {
        startup?.Scenes.Abandon();
        renderer.Dispose();
        fonts.Dispose();
        textures.Dispose();
        buttons?.Dispose();
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }
}
