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
        if (options.ShowVersion) return PrintVersion();
        return Run(options);
    }

    /// <summary>The version of the installed game, from its build settings (the one place it is kept).</summary>
    private static int PrintVersion()
    {
        try
        {
            Console.Out.WriteLine("Coinstrike " + BuildSettings.Load(PlatformServices.InstalledAssets).Version);
            return 0;
        }
        catch (ContentError e)
        {
            return Fail(e.Message);
        }
    }

    private static int Run(RunOptions o)
    {
        if (o.NotifyNow is int reminder) return NotifyNow(o, reminder);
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
        // An export reads through SQLite, beside a running game too.
        else if (o.Export != null) held = null;
        else
        {
            // One game per save: a second one would write its session over the first one's.
            held = SaveLock.ForGame(folder, o.Headless ? SaveOwner.Headless : SaveOwner.Window);
            if (held == null)
            {
                int refused = FolderInUse.Refuse(folder, askWindow: !o.Headless && o.Screenshot == null, Console.Error);
                Log.CloseFile();
                return refused;
            }
        }
        using var hold = held;
        // A shutdown, Ctrl+C or a closed terminal closes the game as the player would.
        using var signals = saveCommand ? null : QuitSignals.Listen();

        if (!saveCommand) StartupJit.Use(folder, o.Headless ? "headless" : "window");
        // The window opens while the save is being opened (and backed up) and the tables read: a first frame as early as can be.
        var opening = Task.Run(() => OpenSave(folder, takeStartBackup: !saveCommand));
        GameSession? running = null;
        RaylibHost? window = null;
        GameLoading? loading = null;
        if (!o.Headless && !saveCommand)
        {
            string assets = o.AssetsDir != null ? Path.GetFullPath(o.AssetsDir) : PlatformServices.InstalledAssets;
            var tables = GameLoading.ReadTables(assets);
            // Meanwhile the game scene is built on workers too: the window only has to show it.
            loading = GameLoading.Ahead(async () => WindowServices(Services(o, folder, await opening, () => running), o), tables, assets, g =>
            {
                running = g;
                if (o.Lang != null) LocalisationManager.CurLang = Enum.Parse<LocalisationManager.Language>(o.Lang);
            }, o.Debug);
            try
            {
                window = new RaylibHost("Coinstrike", assets);
            }
            catch (IOException e)
            {
                loading.Settle();
                try { opening.GetAwaiter().GetResult().Backend.Dispose(); } catch (IOException) { }
                return Fail(e.Message);
            }
        }
        using var host = window;

        SqlitePrefsBackend backend;
        PreferenceStore prefs;
        SaveBackups backups;
        int code;
        try
        {
            (backend, prefs, backups) = opening.GetAwaiter().GetResult();
        }
        catch (IOException e)
        {
            return Fail($"The save in {folder} cannot be opened: {e.Message}");
        }
        using (backend)
        {
            if (saveCommand)
            {
                code = o.Export != null
                    ? SaveCommands.Export(backups, o.Export, Console.Out, Console.Error, o.Force)
                    : SaveCommands.Import(backups, o.Import!, backend.FilePath, Console.Out, Console.Error);
                Log.CloseFile();
                return code;
            }
            var ad = o.ShowAd == null ? null : new AdOnRequest(o.ShowAd == "rewarded");
            // The window opens on the loading screen and loads the game behind it.
            if (host != null) return PlayInWindow(host, loading!.Services(), o, ad, loading, folder, signals!);
            var services = Services(o, folder, (backend, prefs, backups), () => running);
            // Headless play keeps the recorders of sound, ads, links and reminders.
            GameSession session;
            try
            {
                session = GameLoading.Headless(services, g =>
                {
                    running = g;
                    if (o.Lang != null) LocalisationManager.CurLang = Enum.Parse<LocalisationManager.Language>(o.Lang);
                }, o.Debug);
            }
            catch (ContentError e)
            {
                return Fail(e.Message);
            }
            string summary = HeadlessRun.Play(session, o.RunSeconds, TapRate(o), o.Bot, o.ProgressEvery, Console.Error, ad == null ? null : ad.BeforeFrame,
                () => signals!.Requested, o.Rebirth);
            HeadlessRun.PrintSummary(summary, Console.Out);
            code = HeadlessRun.FinishSave(services.Prefs, Console.Error);
        }
        Log.CloseFile();
        return code;
    }

    /// <summary>The game's services over the open save.</summary>
    private static PlatformServices Services(RunOptions o, string folder, (SqlitePrefsBackend Backend, PreferenceStore Prefs, SaveBackups Backups) save, Func<GameSession?> running)
    {
        var services = new PlatformServices(
            save.Prefs,
            o.Seed is int s ? new SeededRandom(s) : new SeededRandom(),
            Clock(o, save.Prefs, running))
        {
            SaveSetAsidePath = save.Backend.SetAsidePath,
            DataDir = folder,
            Backups = save.Backups,
        };
        services.PromoFeed = o.PromoFeed;
        if (o.AssetsDir != null) services.AssetsDir = Path.GetFullPath(o.AssetsDir);
        return services;
    }

    /// <summary>What the window adds: house ads, the desktop's browser and, for a player who leaves the window, reminders.</summary>
    private static PlatformServices WindowServices(PlatformServices services, RunOptions o)
    {
        // The window shows house ads over the game; headless play keeps the recorder.
        services.Ads = new HouseAdService();
        // Links reach the desktop's browser only from the window.
        services.Urls = new DesktopUrlOpener();
        // A scripted screenshot is no one leaving.
        if (o.Screenshot == null && NoDesktopNotifier.Needed)
            services.Notifications = new NoDesktopNotifier(NoDesktopNotifier.SystemName);
        else if (o.Screenshot == null)
            services.Notifications = new DesktopNotifier(DesktopNotifier.SessionBus, services.Clock, Launcher(), Path.Combine(services.AssetsDir, ReminderIcon));
        services.Scenes = new SceneManager();
        return services;
    }

    /// <summary>
    /// Opens the save and its store; for a start of the game, also backs up what the player had
    /// (a brand-new save holds nothing to keep). Runs on a worker while the window opens, and
    /// nothing writes to the save before it is done.
    /// </summary>
    private static (SqlitePrefsBackend Backend, PreferenceStore Prefs, SaveBackups Backups) OpenSave(string folder, bool takeStartBackup)
    {
        var backend = SqlitePrefsBackend.Open(folder);
        try
        {
            var prefs = new PreferenceStore(backend);
            var backups = new SaveBackups(backend, prefs);
            // The game that was set aside lives on only in its backups: the new game's must not push them out.
            if (backend.SetAsidePath != null) backups.KeepAll();
            if (takeStartBackup && prefs.Count > 0) backups.TryTake("at start");
            return (backend, prefs, backups);
        }
        catch
        {
            backend.Dispose();
            throw;
        }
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
        else if (o.Away is double away)
        {
            start = (Battle.GameManager.Latest(prefs, zone) ?? DateTimeOffset.Now).AddSeconds(away);
            // Ten years after a moment near the end of the playable times would leave them.
            if (start.DateTime > WallMoment.Latest) start = WallMoment.InZone(WallMoment.Latest, zone);
        }
        else return new SystemWallClock();
        if (o.Headless) return new RunWallClock(start, zone, () => session()?.Engine.Time.unscaledTime ?? 0);
        var real = System.Diagnostics.Stopwatch.StartNew();
        return new RunWallClock(start, zone, () => real.Elapsed.TotalSeconds);
    }

    // The bot taps five times a second unless told otherwise.
    private static double TapRate(RunOptions o) => o.Bot && !o.TapsGiven ? 5 : o.TapsPerSecond;

    private static int PlayInWindow(RaylibHost host, PlatformServices services, RunOptions o, AdOnRequest? ad, GameLoading loading, string folder, QuitSignals signals)
    {
        var comeForward = new ComeForward(folder);
        using var reminders = services.Notifications as DesktopNotifier;
        var loadingServices = GameLoading.ForLoadingScene(services, ownStore: true);
        var loadingEngine = new Engine(loadingServices);
        {
            try
            {
                services.Screen = loadingServices.Screen = RaylibHost.Monitor();
                host.Show(loadingEngine);
                loading.InWindow(services, loadingEngine, host, session =>
                {
                    session.Engine.TapRouter = new UiTapRouter(() => host.Scaler, host.TapField);
                    // F9 pictures come from the window's drawn frames.
                    session.Engine.services.Capture = host;
                });
            }
            catch (IOException e)
            {
                loading.Settle();
                return Fail(e.Message);
            }
            Bot? player = null;
            int code = host.Run(new WindowOptions(o.Bot ? 0 : o.TapsPerSecond, o.Screenshot, o.After, GameScene.TapArea)
            {
                FirstFramePath = o.FirstFrame,
                QuitRequested = () => signals.Requested,
                ComeForward = comeForward.Take,
                BeforeFrame = !o.Bot && ad == null ? null : played =>
                {
                    ad?.BeforeFrame();
                    if (o.Bot) (player ??= new Bot(loading.Session!, TapRate(o), longGame: o.Rebirth)).BeforeFrame(played);
                },
            });
            // Closed while loading: the scene's build on the workers ends before the save is committed.
            loading.Settle();
            // The reminders not shown yet outlive the game with the session's scheduler.
            services.Notifications.HandOver();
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

    private const string ReminderIcon = "art/money/coin.png";

    /// <summary>
    /// Shows one reminder and exits: what the session's scheduler runs when a reminder falls due
    /// after the game was closed. Its texts come from the game's own tables, by row and language.
    /// </summary>
    private static int NotifyNow(RunOptions o, int reminder)
    {
        string assets = o.AssetsDir != null ? Path.GetFullPath(o.AssetsDir) : Path.Combine(AppContext.BaseDirectory, "assets");
        Log.MinConsoleLevel = LogLevel.Warn;
        try
        {
            var texts = ContentTables.LoadLanguageTable(assets);
            var table = NotificationTable.Load(assets, texts);
            if (reminder >= table.Entries.Count)
                return Fail($"--notify-now: there is no reminder {reminder} (the table has {table.Entries.Count}, numbered from 0)");
            LocalisationManager.itemData = texts.Texts;
            LocalisationManager.CurLang = o.Lang != null ? Enum.Parse<LocalisationManager.Language>(o.Lang) : LocalisationManager.Language.EN;
            var (title, text) = LocalNotificationManager.Texts(table.Entries[reminder], table.UseLocalisation);
            if (NoDesktopNotifier.Needed) return Fail($"reminder {reminder} was not shown: {NoDesktopNotifier.SystemName} has no D-Bus notifications", 5);
            using var notifier = new DesktopNotifier(DesktopNotifier.SessionBus, new SystemWallClock(), null, Path.Combine(assets, ReminderIcon));
            return notifier.ShowNow(title, text) ? 0 : Fail($"reminder {reminder} was not shown", 5);
        }
        catch (ContentError e)
        {
            return Fail(e.Message);
        }
    }

    /// <summary>How the session's scheduler starts this game again: its executable, and its assembly under the dotnet host.</summary>
    private static string[]? Launcher()
    {
        string? exe = Environment.ProcessPath;
        if (exe == null) return null;
        if (Path.GetFileNameWithoutExtension(exe) != "dotnet") return [exe];
        string dll = typeof(Program).Assembly.Location;
        return dll.Length == 0 ? null : [exe, dll];
    }

    private static int Fail(string message, int code = 2)
    {
        Console.Error.WriteLine("coinstrike: " + message);
        Log.CloseFile();
        return code;
    }
}
