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
        if (o.NotifyNow is int reminder) return NotifyNow(o, reminder);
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
            GameSession? running = null;
            var services = new PlatformServices(
                prefs,
                o.Seed is int s ? new SeededRandom(s) : new SeededRandom(),
                Clock(o, prefs, () => running))
            {
                SaveSetAsidePath = backend.SetAsidePath,
                DataDir = folder,
            };
            services.PromoFeed = o.PromoFeed;
            if (o.AssetsDir != null) services.AssetsDir = Path.GetFullPath(o.AssetsDir);
            // The speakers only for the window; headless play keeps its recorder.
            using var speakers = o.Headless ? null : new RaylibAudioOut();
            if (speakers != null) services.Audio = speakers;
            // The window shows house ads over the game; headless play keeps the recorder.
            if (!o.Headless) services.Ads = new HouseAdService();
            // Reminders for a player who leaves the window; a scripted screenshot is no one leaving.
            using var reminders = o.Headless || o.Screenshot != null ? null
                : new DesktopNotifier(DesktopNotifier.SessionBus, services.Clock, Launcher(), Path.Combine(services.AssetsDir, ReminderIcon));
            if (reminders != null) services.Notifications = reminders;
            // Links reach the desktop's browser only from the window; headless play records them.
            if (!o.Headless) services.Urls = new DesktopUrlOpener();
            GameSession session;
            try
            {
                session = GameSession.Start(services, o.Debug);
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
            // The reminders not shown yet outlive the game with the session's scheduler.
            session.Engine.services.Notifications.HandOver();
            int saved = HeadlessRun.FinishSave(session.Engine.Prefs, Console.Error);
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
