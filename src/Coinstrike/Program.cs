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
        bool saveCommand = o.Export != null || o.Import != null;
        if (!saveCommand && !o.Headless && !Display.Available(out string why))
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

        // An import must not happen under a running game, which would write its old state back over it.
        SaveLock? held;
        if (o.Import != null)
        {
            try
            {
                held = SaveLock.Exclusive(folder);
            }
            catch (IOException e)
            {
                Console.Error.WriteLine("coinstrike: --import: nothing was changed: " + e.Message);
                Log.CloseFile();
                return SaveCommands.NotWrittenExit;
            }
            if (held == null) return Fail($"--import: the game is running on {folder}; close it first (nothing was changed)");
        }
        else held = SaveLock.Shared(folder);
        using var hold = held;

        SqlitePrefsBackend backend;
        int code;
        try
        {
            backend = SqlitePrefsBackend.Open(folder);
        }
        catch (IOException e)
        {
            return Fail($"The save in {folder} cannot be opened: {e.Message}");
        }
        using (backend)
        {
            var prefs = new PreferenceStore(backend);
            var backups = new SaveBackups(backend, prefs);
            if (saveCommand)
            {
                code = o.Export != null
                    ? SaveCommands.Export(backups, o.Export, Console.Out, Console.Error)
                    : SaveCommands.Import(backups, o.Import!, backend.FilePath, Console.Out, Console.Error);
                Log.CloseFile();
                return code;
            }
            // What the player had when the game started; a brand-new save holds nothing to keep.
            if (prefs.Count > 0) backups.TryTake("at start");
            GameSession? running = null;
            var services = new PlatformServices(
                prefs,
                o.Seed is int s ? new SeededRandom(s) : new SeededRandom(),
                Clock(o, prefs, () => running))
            {
                SaveSetAsidePath = backend.SetAsidePath,
                Backups = backups,
            };
            if (o.AssetsDir != null) services.AssetsDir = Path.GetFullPath(o.AssetsDir);
            // The speakers only for the window; headless play keeps its recorder.
            using var speakers = o.Headless ? null : new RaylibAudioOut();
            if (speakers != null) services.Audio = speakers;
            // The window shows house ads over the game; headless play keeps the recorder.
            if (!o.Headless) services.Ads = new HouseAdService();
            GameSession session;
            try
            {
                session = GameSession.Start(services);
                running = session;
                // The window checks its files as it loads them; a headless start checks them here.
                if (o.Headless) StartupCheck.Files(session);
            }
            catch (ContentError e)
            {
                return Fail(e.Message);
            }
            if (o.Lang != null) LocalisationManager.CurLang = Enum.Parse<LocalisationManager.Language>(o.Lang);
            var ad = o.ShowAd == null ? null : new AdOnRequest(o.ShowAd == "rewarded");
            if (!o.Headless) return PlayInWindow(session, o, ad);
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

    private static int PlayInWindow(GameSession session, RunOptions o, AdOnRequest? ad)
    {
        RaylibHost host;
        try
        {
            host = GameWindow.Open(session, "Coinstrike");
        }
        catch (IOException e)
        {
            return Fail(e.Message);
        }
        using (host)
        {
            var player = o.Bot ? new Bot(session, TapRate(o)) : null;
            int code = host.Run(new WindowOptions(player != null ? 0 : o.TapsPerSecond, o.Screenshot, o.After, GameScene.TapArea)
            {
                BeforeFrame = player == null && ad == null ? null : played =>
                {
                    ad?.BeforeFrame();
                    player?.BeforeFrame(played);
                },
            });
            int saved = HeadlessRun.FinishSave(session.Engine.Prefs, Console.Error);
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
