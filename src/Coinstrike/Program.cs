using Coinstrike.Content;
using Coinstrike.Localisation;
using Coinstrike.Platform;
using Coinstrike.Platform.RaylibBackend;
using Coinstrike.Shell;

namespace Coinstrike;

/// <summary>The thin head: reads the command line and picks a host.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        RunOptions? options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (CommandLineError e)
        {
            return Fail(e.Message);
        }
        if (options == null)
        {
            Console.Out.Write(CommandLine.Help);
            return 0;
        }
        return Run(options);
    }

    private static int Run(RunOptions o)
    {
        if (o.Headless && o.Screenshot != null)
            return Fail("--screenshot needs the window: leave out --headless");
        if (!o.Headless && !Display.Available(out string why))
            return Fail(why, 3);

        string folder;
        try
        {
            folder = DataFolder.Resolve(o.DataDir);
        }
        catch (IOException e)
        {
            return Fail(e.Message);
        }
        Log.MinConsoleLevel = LogLevel.Warn;
        Log.OpenFile(folder);

        // The window opens while the save is being opened: a first frame as early as can be.
        var opening = Task.Run(() => SqlitePrefsBackend.Open(folder));
        RaylibHost? window = null;
        if (!o.Headless)
        {
            try
            {
                window = new RaylibHost("Coinstrike", o.AssetsDir != null ? Path.GetFullPath(o.AssetsDir) : PlatformServices.InstalledAssets);
            }
            catch (IOException e)
            {
                try { opening.GetAwaiter().GetResult().Dispose(); } catch (IOException) { }
                return Fail(e.Message);
            }
        }
        using var host = window;

        SqlitePrefsBackend backend;
        int code;
        try
        {
            backend = opening.GetAwaiter().GetResult();
        }
        catch (IOException e)
        {
            return Fail($"The save in {folder} cannot be opened: {e.Message}");
        }
        using (backend)
        {
            var prefs = new PreferenceStore(backend);
            GameSession? running = null;
            var services = new PlatformServices(
                prefs,
                o.Seed is int s ? new SeededRandom(s) : new SeededRandom(),
                Clock(o, prefs, () => running))
            {
                SaveSetAsidePath = backend.SetAsidePath,
            };
            if (o.AssetsDir != null) services.AssetsDir = Path.GetFullPath(o.AssetsDir);
            var ad = o.ShowAd == null ? null : new AdOnRequest(o.ShowAd == "rewarded");
            // The window opens on the loading screen and loads the game behind it.
            if (host != null) return PlayInWindow(host, services, o, ad, g => running = g);
            GameSession session;
            try
            {
                session = GameLoading.Headless(services, g =>
                {
                    running = g;
                    if (o.Lang != null) LocalisationManager.CurLang = Enum.Parse<LocalisationManager.Language>(o.Lang);
                });
            }
            catch (ContentError e)
            {
                return Fail(e.Message);
            }
            string summary = HeadlessRun.Play(session, o.RunSeconds, TapRate(o), o.Bot, o.ProgressEvery, Console.Error, ad == null ? null : ad.BeforeFrame);
            Console.Out.WriteLine(summary);
            code = HeadlessRun.FinishSave(services.Prefs, Console.Error);
        }
        Log.CloseFile();
        return code;
    }

    /// <summary>
    /// The system's clock, or one started where the command line says: headless it runs with the
    /// simulated seconds, in the window with real ones.
    /// </summary>
    private static IWallClock Clock(RunOptions o, PreferenceStore prefs, Func<GameSession?> session)
    {
        var zone = TimeZoneInfo.Local;
        DateTimeOffset start;
        if (o.WallClock is DateTime local) start = WallMoment.InZone(local, zone);
        else if (o.Away is double away) start = (Battle.GameManager.LastSeen(prefs, zone) ?? DateTimeOffset.Now).AddSeconds(away);
        else return new SystemWallClock();
        if (o.Headless) return new RunWallClock(start, zone, () => session()?.Engine.Time.unscaledTime ?? 0);
        var real = System.Diagnostics.Stopwatch.StartNew();
        return new RunWallClock(start, zone, () => real.Elapsed.TotalSeconds);
    }

    // The bot taps five times a second unless told otherwise.
    private static double TapRate(RunOptions o) => o.Bot && !o.TapsGiven ? 5 : o.TapsPerSecond;

    private static int PlayInWindow(RaylibHost host, PlatformServices services, RunOptions o, AdOnRequest? ad, Action<GameSession> running)
    {
        // The window shows house ads over the game; headless play keeps the recorder.
        services.Ads = new HouseAdService();
        services.Scenes = new SceneManager();
        var loadingServices = GameLoading.ForLoadingScene(services);
        var loadingEngine = new Engine(loadingServices);
        GameLoading? loading = null;
        {
            try
            {
                services.Screen = loadingServices.Screen = RaylibHost.Monitor();
                host.Show(loadingEngine);
                loading = GameLoading.InWindow(services, loadingEngine, host, session =>
                {
                    running(session);
                    if (o.Lang != null) LocalisationManager.CurLang = Enum.Parse<LocalisationManager.Language>(o.Lang);
                    session.Engine.TapRouter = new UiTapRouter(() => host.Scaler, host.TapField);
                });
            }
            catch (IOException e)
            {
                return Fail(e.Message);
            }
            Bot? player = null;
            int code = host.Run(new WindowOptions(o.Bot ? 0 : o.TapsPerSecond, o.Screenshot, o.After, GameScene.TapArea)
            {
                FirstFramePath = o.FirstFrame,
                BeforeFrame = !o.Bot && ad == null ? null : played =>
                {
                    ad?.BeforeFrame();
                    if (o.Bot) (player ??= new Bot(loading.Session!, TapRate(o))).BeforeFrame(played);
                },
            });
            int saved = HeadlessRun.FinishSave(services.Prefs, Console.Error);
            loading.Speakers?.Dispose();
            // A picture, a font or a table that stopped the loading ends the start as it always did.
            if (host.LoadFault != null) return Fail(host.LoadFault);
            // A script asked for a picture: not getting one is a failure, never a success.
            if (host.ScreenshotFault != null) return Fail(host.ScreenshotFault);
            Log.CloseFile();
            return code != 0 ? code : saved;
        }
    }

    private static int Fail(string message, int code = 2)
    {
        Console.Error.WriteLine("coinstrike: " + message);
        Log.CloseFile();
        return code;
    }
}
