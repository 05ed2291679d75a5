using Coinstrike.Content;
using Coinstrike.Localisation;
using Coinstrike.Platform;
using Coinstrike.Platform.RaylibBackend;

namespace Coinstrike.Shell;

/// <summary>
/// How the game scene is loaded behind the loading scene. In the window the tables, the pictures,
/// the fonts, the speakers and the scene itself are made on worker threads while the window opens
/// (<see cref="Ahead"/>), and the loading screen's frames only upload what the game shows at once.
/// Headless the same scenes run, and the load ends inside the call that starts it.
/// </summary>
public sealed class GameLoading
{
    /// <summary>The game scene once it is wholly loaded; null before.</summary>
    public GameSession? Session { get; private set; }

    /// <summary>The speakers the load opened (the window only), to be closed at the end.</summary>
    public IDisposable? Speakers { get; private set; }

    /// <summary>
    /// Services for the loading scene: the game's clock, screen and scenes, but none of its ads, sound
    /// or randomness; the game's save, or with <paramref name="ownStore"/> a store of its own (in the
    /// window the game is built on a worker meanwhile, and the loading scene's frames must not commit
    /// the game's store under it; the loading scene saves nothing).
    /// </summary>
    public static PlatformServices ForLoadingScene(PlatformServices game, bool ownStore = false) =>
        new(ownStore ? new PreferenceStore(new MemoryPrefsBackend()) : game.Prefs, new SeededRandom(0), game.Clock)
        {
            Device = game.Device,
            Screen = game.Screen,
            Scenes = game.Scenes,
            AssetsDir = game.AssetsDir,
        };

    /// <summary>
    /// Loads the game headless behind the loading scene, whose frames run on a clock of their own;
    /// returns the game session, or throws what stopped the load (a <see cref="ContentError"/> naming the file).
    /// </summary>
    public static GameSession Headless(PlatformServices services, Action<GameSession> built, bool debug = false)
    {
        var loading = new GameLoading { debug = debug };
        services.Scenes.Register(PreloaderScene.GameScene, () => loading.HeadlessSteps(services, built));
        var engine = new Engine(ForLoadingScene(services));
        PreloaderScene.Build(engine, BuildSettings.TryLoad(services.AssetsDir));
        // The loading scene ends itself within a few frames of a finished load; a bound keeps a fault from hanging the run.
        for (int frame = 0; !services.Scenes.UnloadRequested(Preloader.SceneName); frame++)
        {
            if (frame > 60 * GameSession.FramesPerSecond) throw new InvalidOperationException("the loading scene did not end");
            engine.Frame(GameSession.FixedFrame);
            if (services.Scenes.FirstFailure is SceneLoad failed) Rethrow(failed.error!);
        }
        foreach (var root in engine.Roots.ToArray()) engine.DestroyImmediate(root);
        return loading.Session ?? throw new InvalidOperationException("the loading scene ended before the game was loaded");
    }

    private static void Rethrow(Exception e) => System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e).Throw();

    // The debug menu may be opened in the game this loads (the build's switch or --debug).
    private bool debug;

    private IEnumerable<LoadProgress> HeadlessSteps(PlatformServices services, Action<GameSession> built)
    {
        var session = GameSession.Start(services, debug);
        built(session);
        // The window checks its files as it loads them; a headless start checks them here.
        StartupCheck.Files(session);
        Session = session;
        yield return new LoadProgress(1);
    }

    /// <summary>
    /// The window's start, begun before the window opens: as soon as the tables are read the pictures
    /// they name are decoded and every font rasterised, and once the save is open too the speakers
    /// open and the game scene is built and started, all on worker threads, while the main thread
    /// opens the window and shows the loading screen. Nothing else touches the game's services
    /// meanwhile (the loading scene keeps a store of its own, see <see cref="ForLoadingScene"/>).
    /// <paramref name="built"/> runs on the worker right after the build, before the scene's Starts.
    /// </summary>
    public static GameLoading Ahead(Func<Task<PlatformServices>> services, Task<StartTables> tables, string assetsDir, Action<GameSession> built, bool debug = false)
    {
        var loading = new GameLoading { debug = debug, tables = tables };
        // Even setting this up costs the main thread milliseconds (first calls, types loaded): a worker does it.
        loading.begun = Task.Run(() => loading.Begin(services(), tables, assetsDir, built));
        return loading;
    }

    private void Begin(Task<PlatformServices> services, Task<StartTables> tables, string assetsDir, Action<GameSession> built)
    {
        this.services = services;
        // A few bytes read first: the loading screen's notice is the build's, and its font is made with it.
        build = BuildSettings.TryLoad(assetsDir);
        title = EarlyTitle.Start(assetsDir, FontSet.NunitoBlack, PreloaderScene.Characters(build?.Notice ?? ""), PreloaderScene.PictureIds);
        early = Task.Run(async () =>
        {
            var (t, fonts) = await tables;
            return EarlyAssets.Start(assetsDir, Pictures.FromTables(t.Content), fonts);
        });
        // Sounds are made when first played; the speakers open once the save has.
        var opened = speakers = Task.Run(async () =>
        {
            await services;
            return new RaylibAudioOut();
        });
        building = Task.Run(async () =>
        {
            var s = await services;
            var t = (await tables).Tables;
            var audio = await opened;
            s.Audio = audio;
            var session = GameSession.Build(s, t, debug);
            built(session);
            // With a device to play on, the scene's clips are made on workers now, ahead of their first play.
            audio.MakeAhead();
            // The scene's Starts run here too, so its first shown frame is only a frame.
            session.Engine.StartPending();
            return session;
        });
    }

    /// <summary>The game's services, once made (the save is open by then); throws what stopped them.</summary>
    public PlatformServices Services()
    {
        begun!.GetAwaiter().GetResult();
        return services!.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Waits for the work <see cref="Ahead"/> began (the window may close before the load took it
    /// over): nothing may write to the game's store after this but the caller, which commits it.
    /// </summary>
    public void Settle()
    {
        try { begun?.Wait(); building?.Wait(); } catch (AggregateException) { }
        if (Speakers == null && speakers is { IsCompletedSuccessfully: true } s) Speakers = s.Result;
    }

    private Task? begun;
    private BuildSettings? build;
    private Task<PlatformServices>? services;
    private EarlyTitle? title;
    private Task<StartTables>? tables;
    private Task<EarlyAssets>? early;
    private Task<RaylibAudioOut>? speakers;
    private Task<GameSession>? building;

    /// <summary>
    /// Registers the game scene's window load, the rest of what <see cref="Ahead"/> began, and builds
    /// the loading scene in <paramref name="loadingEngine"/>; the host then shows it and hands over once
    /// it has gone. <paramref name="shown"/> runs on the main thread once the scene is built.
    /// </summary>
    public void InWindow(PlatformServices services, Engine loadingEngine, RaylibHost host, Action<GameSession> shown)
    {
        begun!.GetAwaiter().GetResult();
        services.Scenes.Register(PreloaderScene.GameScene, () => WindowSteps(host, shown));
        var preloader = PreloaderScene.Build(loadingEngine, build);
        string characters = PreloaderScene.Characters(preloader.notice);
        if (title != null && title.Characters == characters) host.UseTitle(title);
        else
        {
            title?.Free();
            host.UseTitleFont(FontSet.NunitoBlack, characters);
            host.LoadNow(PreloaderScene.PictureIds);
        }
        host.Start(new WindowStartup(services.Scenes, Preloader.SceneName, () => Session?.Engine));
    }

    /// <summary>
    /// Starts reading the game's tables, and gathering the characters each font must have, on
    /// worker threads: the window's start begins this before the window opens, so both are there
    /// by the loading screen's first frame.
    /// </summary>
    public static Task<StartTables> ReadTables(string assetsDir) => Task.Run(async () =>
    {
        var t = await TablesSideBySide(assetsDir);
        return new StartTables(t, FontSet.AllFonts.Select(f => (f, FontSet.Codepoints(f, t.Texts.Texts, t.Texts.Grammar))).ToList());
    });

    // Shares of the bar, by what each part costs on a small machine.
    private const float TablesDone = 0.1f, BuiltDone = 0.35f, PicturesDone = 0.75f, FontsDone = 0.9f;

    private IEnumerable<LoadProgress> WindowSteps(RaylibHost host, Action<GameSession> shown)
    {
        bool adopted = false;
        try
        {
            // A bad table stops the load here, as it stops the build.
            while (!early!.IsCompleted) yield return LoadProgress.Wait(0);
            host.Adopt(early.GetAwaiter().GetResult());
            adopted = true;
            var fonts = tables!.GetAwaiter().GetResult().Fonts;
            yield return new LoadProgress(TablesDone);
            while (!building!.IsCompleted) yield return LoadProgress.Wait(TablesDone);
            var session = building.GetAwaiter().GetResult();
            Speakers = speakers!.Result;
            shown(session);
            yield return new LoadProgress(BuiltDone);
            // Every picture is decoded and checked now; those the game shows at once are uploaded now too.
            var visible = Pictures.Shown(session.Engine);
            foreach (var p in host.LoadPictures(Pictures.All(session.Content, session.Engine), BuiltDone, PicturesDone, visible.Contains)) yield return p;
            foreach (var p in host.LoadFonts(fonts, CurrentFonts, PicturesDone, FontsDone)) yield return p;
            // Drawn once unseen while the loading screen still shows: the first frame shown is then an ordinary one.
            host.WarmUp(session.Engine);
            // Loaded: the load ends in this same slice, so the next poll sees it.
            Session = session;
        }
        finally
        {
            if (!adopted && early!.IsCompletedSuccessfully) early.Result.Free();
            // Given up early: the speakers, once open, are still closed at the end.
            if (Speakers == null)
            {
                try { if (speakers!.Wait(TimeSpan.FromSeconds(5))) Speakers = speakers.Result; }
                catch (AggregateException) { }
            }
        }
    }

    // The tables read side by side; a fault is reported in the order a plain read would meet it.
    private static async Task<GameTables> TablesSideBySide(string dir)
    {
        var content = Task.Run(() => ContentTables.Load(dir));
        var texts = Task.Run(() => ContentTables.LoadLanguageTable(dir));
        var ads = Task.Run(() => Ads.AdSettings.Load(dir));
        var promo = Task.Run(() => Promo.PromoSettings.Load(dir));
        var links = Task.Run(() => Promo.LinkSettings.Load(dir));
        var build = Task.Run(() => BuildSettings.Load(dir));
        try
        {
            var c = await content;
            var t = await texts;
            ContentTables.CheckGrammar(c, t);
            var l = await links;
            l.CheckTexts(t);
            return new GameTables(c, t, await ads, await promo, l, await build);
        }
        finally
        {
            // Nobody is left waiting on a table read that is still running.
            try { await Task.WhenAll(content, texts, ads, promo, links, build); } catch (Exception) { }
        }
    }

    private static (string bold, string regular) CurrentFonts()
    {
        var set = FontSet.FontsFor(LocalisationManager.curLang);
        return (set[0], set[^1]);
    }
}

/// <summary>The tables, and the characters each font file must have for them.</summary>
public sealed record StartTables(GameTables Tables, IReadOnlyList<(string file, IReadOnlyList<int> codepoints)> Fonts);
