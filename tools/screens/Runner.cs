using System.Diagnostics;
using Coinstrike.Ads;
using Coinstrike.Battle;
using Coinstrike.Content;
using Coinstrike.Localisation;
using Coinstrike.Platform;
using Coinstrike.Platform.RaylibBackend;
using Coinstrike.Shell;

namespace Coinstrike.ScreenSheet;

/// <summary>The saves shots start from, made once in the tool's temporary folder.</summary>
public sealed class Saves(string work)
{
    private string? hour;

    /// <summary>Puts a copy of the save a shot starts from into its own folder.</summary>
    public void CopyInto(Start from, string folder)
    {
        if (from == Start.NewGame) return;
        hour ??= MakeHour();
        foreach (var f in Directory.GetFiles(hour))
            File.Copy(f, Path.Combine(folder, Path.GetFileName(f)));
    }

    // An hour of the bot's headless play, as `--headless --bot --run-seconds 3600` plays it.
    private string MakeHour()
    {
        string folder = Directory.CreateDirectory(Path.Combine(work, "hour")).FullName;
        Runner.OnSave(folder, new SystemWallClock(), (services, _) =>
        {
            var session = GameSession.Start(services);
            HeadlessRun.Play(session, 3600, 5, bot: true);
            session.Engine.Unload();
        });
        return folder;
    }
}

public static class Runner
{
    public const string CaptionFont = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    /// <summary>Takes one shot into <paramref name="file"/>; null, or why it could not be taken.</summary>
    public static string? Take(Shot shot, Saves saves, string file)
    {
        var folder = Directory.CreateTempSubdirectory("coinstrike-shot-");
        try
        {
            saves.CopyInto(shot.From, folder.FullName);
            if (shot.Prepare != null)
                OnSave(folder.FullName, new SystemWallClock(), (services, _) =>
                {
                    var session = GameSession.Start(services);
                    session.Frame();
                    shot.Prepare(session);
                    session.Frame();
                    // Gone to the background as a player leaving: the time is noted.
                    session.Engine.SetAppPaused(true);
                    session.Engine.Unload();
                });
            string? fault = null;
            OnSave(folder.FullName, null, (services, prefs) => fault = Play(shot, services, file), shot.Away);
            return fault;
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    private static string? Play(Shot shot, PlatformServices services, string file)
    {
        // The window shows house ads over the game, as the game's own window does.
        services.Ads = new HouseAdService();
        var session = GameSession.Start(services);
        LocalisationManager.CurLang = shot.Lang;
        session.Frame();
        string? fault;
        using (var host = GameWindow.Open(session, "Coinstrike screens"))
        {
            var ad = shot.Ad ? new AdOnRequest(rewarded: false) : null;
            var acts = shot.Acts ?? [];
            int next = 0;
            host.Run(new WindowOptions(shot.Taps, file, shot.After, GameScene.TapArea)
            {
                BeforeFrame = played =>
                {
                    ad?.BeforeFrame();
                    while (next < acts.Length && acts[next].At <= played) acts[next++].Do(session);
                },
            });
            fault = host.ScreenshotFault ?? (next < acts.Length ? "the screenshot came before all was done" : null)
                ?? (shot.Ad && ad?.Done != true ? "no ad was shown" : null) ?? (File.Exists(file) ? null : "no picture was written");
        }
        session.Engine.SetAppPaused(true);
        // The new-world dialog relabels the HUD as it goes, which fails once the roster is gone:
        // closed first, while the scene still stands.
        session.Scene.Hud.winMenu?.SetActive(false);
        session.Engine.Unload();
        return fault;
    }

    /// <summary>
    /// Opens the save in <paramref name="folder"/> as the game does, runs <paramref name="use"/> on
    /// services over it and commits what it changed. A null clock is the system's, or with
    /// <paramref name="away"/> one that starts that long after the save's last moment.
    /// </summary>
    public static void OnSave(string folder, IWallClock? clock, Action<PlatformServices, PreferenceStore> use, double away = 0)
    {
        using var backend = SqlitePrefsBackend.Open(folder);
        var prefs = new PreferenceStore(backend);
        var backups = new SaveBackups(backend, prefs);
        if (prefs.Count > 0) backups.TryTake("at start");
        if (clock == null && away > 0)
        {
            var zone = TimeZoneInfo.Local;
            var start = (GameManager.Latest(prefs, zone) ?? DateTimeOffset.Now).AddSeconds(away);
            var real = Stopwatch.StartNew();
            clock = new RunWallClock(start, zone, () => real.Elapsed.TotalSeconds);
        }
        var services = new PlatformServices(prefs, new SeededRandom(7), clock ?? new SystemWallClock())
        {
            DataDir = folder,
            Backups = backups,
            Device = new DeviceInfo { SystemLanguage = "en" },
        };
        use(services, prefs);
        if (HeadlessRun.FinishSave(prefs, Console.Error) != 0) throw new IOException("the save in " + folder + " could not be written");
    }
}
