using System.CommandLine;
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
        var headless = new Option<bool>("--headless") { Description = "Play without a window and print a summary line" };
        var runSeconds = new Option<double>("--run-seconds") { Description = "Seconds of play in a headless run (default 60)", DefaultValueFactory = _ => 60 };
        var tapsPerSecond = new Option<double>("--taps-per-second") { Description = "Evenly spaced taps per second on the tap area (default 0)", DefaultValueFactory = _ => 0 };
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder of the save (prefs.db) and the log; default: the user's data folder + Coinstrike" };
        var lang = new Option<string?>("--lang") { Description = "Start in this language: EN, FR, IT, DE, ES, RU, VI, TR, PT, ZH_CN, JA or KO" };
        var seed = new Option<int?>("--seed") { Description = "Seed of the random numbers, for a repeatable run" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Play in the window, save a PNG of it to FILE after --after seconds, and exit" };
        var after = new Option<double>("--after") { Description = "Seconds of play before the screenshot (default 3)", DefaultValueFactory = _ => 3 };
        var bot = new Option<bool>("--bot") { Description = "Play as a steady player: taps (5 a second unless --taps-per-second), coins, shopping, boss retries, level-ups" };
        var progressEvery = new Option<double>("--progress-every") { Description = "With --headless: print a progression table row every SECONDS of play to standard error" };
        var assets = new Option<string?>("--assets-dir") { Description = "Play with the tables and pictures of this folder instead of the installed ones" };

        var root = new RootCommand("Coinstrike: a portrait tap-to-fight idle game.")
        {
            headless, runSeconds, tapsPerSecond, dataDir, lang, seed, screenshot, after, assets, bot, progressEvery,
        };
        root.SetAction(parse =>
        {
            var options = new RunOptions(
                parse.GetValue(headless),
                parse.GetValue(runSeconds),
                parse.GetValue(tapsPerSecond),
                parse.GetValue(dataDir),
                parse.GetValue(lang),
                parse.GetValue(seed),
                parse.GetValue(assets),
                parse.GetValue(screenshot),
                parse.GetValue(after),
                parse.GetValue(bot),
                parse.GetValue(progressEvery),
                parse.GetResult(tapsPerSecond) is { Implicit: false });
            return Run(options);
        });
        return root.Parse(args).Invoke();
    }

    private sealed record RunOptions(bool Headless, double RunSeconds, double TapsPerSecond, string? DataDir, string? Lang, int? Seed, string? AssetsDir, string? Screenshot, double After, bool Bot, double ProgressEvery, bool TapsGiven);

    private static int Run(RunOptions o)
    {
        if (o.RunSeconds < 0 || double.IsNaN(o.RunSeconds) || o.RunSeconds > 7 * 24 * 3600)
            return Fail("--run-seconds must be between 0 and 604800");
        if (o.TapsPerSecond < 0 || double.IsNaN(o.TapsPerSecond) || o.TapsPerSecond > 1000)
            return Fail("--taps-per-second must be between 0 and 1000");
        if (o.Lang != null && !Enum.TryParse<LocalisationManager.Language>(o.Lang, ignoreCase: false, out _))
            return Fail($"--lang {o.Lang}: unknown language code");
        if (o.ProgressEvery < 0 || double.IsNaN(o.ProgressEvery))
            return Fail("--progress-every must be 0 or more seconds");
        if (o.After < 0 || double.IsNaN(o.After) || o.After > 3600)
            return Fail("--after must be between 0 and 3600");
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
            var services = new PlatformServices(
                new PreferenceStore(backend),
                o.Seed is int s ? new SeededRandom(s) : new SeededRandom(),
                new SystemWallClock())
            {
                SaveSetAsidePath = backend.SetAsidePath,
            };
            if (o.AssetsDir != null) services.AssetsDir = Path.GetFullPath(o.AssetsDir);
            // The speakers only for the window; headless play keeps its recorder.
            using var speakers = o.Headless ? null : new RaylibAudioOut();
            if (speakers != null) services.Audio = speakers;
            GameSession session;
            try
            {
                session = GameSession.Start(services);
            }
            catch (ContentError e)
            {
                return Fail(e.Message);
            }
            if (o.Lang != null) LocalisationManager.CurLang = Enum.Parse<LocalisationManager.Language>(o.Lang);
            if (!o.Headless) return PlayInWindow(session, o);
            string summary = HeadlessRun.Play(session, o.RunSeconds, TapRate(o), o.Bot, o.ProgressEvery, Console.Error);
            Console.Out.WriteLine(summary);
            code = HeadlessRun.FinishSave(services.Prefs, Console.Error);
        }
        Log.CloseFile();
        return code;
    }

    // The bot taps five times a second unless told otherwise.
    private static double TapRate(RunOptions o) => o.Bot && !o.TapsGiven ? 5 : o.TapsPerSecond;

    private static int PlayInWindow(GameSession session, RunOptions o)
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
                BeforeFrame = player == null ? null : player.BeforeFrame,
            });
            int saved = HeadlessRun.FinishSave(session.Engine.Prefs, Console.Error);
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
