using Coinstrike.Content;
using Coinstrike.Platform;

namespace Coinstrike.Shell;

/// <summary>
/// One run of the game scene over a set of platform services: the tables loaded and checked,
/// the scene built, frames stepped by the host.
/// </summary>
public sealed class GameSession
{
    /// <summary>The frame length of headless play and of tests.</summary>
    public const int FramesPerSecond = 60;
    public const double FixedFrame = 1.0 / FramesPerSecond;

    private readonly LanguageTable texts;

    private GameSession(Engine engine, GameSceneRefs scene, GameContent content, LanguageTable texts)
    {
        Engine = engine;
        Scene = scene;
        Content = content;
        this.texts = texts;
        engine.ReloadScene = Reload;
    }

    public GameContent Content { get; }

    public Engine Engine { get; }
    /// <summary>The scene now running; a new one after the scene is loaded afresh.</summary>
    public GameSceneRefs Scene { get; private set; }

    /// <summary>The build's own settings: version, rights notice, debug switch.</summary>
    public BuildSettings Settings { get; private init; } = BuildSettings.Default;

    /// <summary>The debug menu can be opened (the build's switch or <c>--debug</c>).</summary>
    public bool Debug { get; private init; }

    /// <summary>Loads the tables (a bad one throws <see cref="ContentError"/>) and builds the scene.</summary>
    public static GameSession Start(PlatformServices services, bool debug = false) => Build(services, LoadTables(services.AssetsDir), debug);

    /// <summary>Reads and checks the data tables and settings files; a bad one throws. Touches nothing but files.</summary>
    public static GameTables LoadTables(string assetsDir)
    {
        var content = ContentTables.Load(assetsDir);
        var texts = ContentTables.LoadLanguageTable(assetsDir);
        ContentTables.CheckGrammar(content, texts);
        var links = Promo.LinkSettings.Load(assetsDir);
        links.CheckTexts(texts);
        return new GameTables(content, texts, Ads.AdSettings.Load(assetsDir), Promo.PromoSettings.Load(assetsDir), links, BuildSettings.Load(assetsDir));
    }

    /// <summary>Builds the game scene on tables already read.</summary>
    public static GameSession Build(PlatformServices services, GameTables tables, bool debug = false)
    {
        var promo = tables.Promo;
        if (services.PromoFeed != null) promo = promo with { Feed = services.PromoFeed };
        var engine = new Engine(services);
        Ads.TpnAds.Attach(engine, tables.Ads);
        var options = new SceneOptions(tables.BuildSettings, debug || tables.BuildSettings.Debug, promo, tables.Links);
        var scene = GameScene.Build(engine, tables.Content, tables.Texts, options);
        var session = new GameSession(engine, scene, tables.Content, tables.Texts) { Settings = tables.BuildSettings, Debug = options.Debug, sceneOptions = options };
        // The debug menu's wipe starts the game scene again, as on a fresh install.
        engine.SceneLoader = _ => session.Scene = GameScene.Build(engine, tables.Content, tables.Texts, options);
        return session;
    }

    private SceneOptions? sceneOptions;

    /// <summary>
    /// Ends the scene and builds it again on the same engine and store, as a fresh start of the game
    /// on what the store now holds (a restored save). Called between frames.
    /// </summary>
    public void Reload()
    {
        Engine.Unload();
        // Whoever held the game clock is gone with the scene.
        Engine.Time.ReleaseAll();
        Scene = GameScene.Build(Engine, Content, texts, sceneOptions);
    }

    public void Frame(double realSeconds = FixedFrame) => Engine.Frame(realSeconds);

    /// <summary>Runs fixed frames until <paramref name="realSeconds"/> of real time have passed, or until <paramref name="stop"/> says so before a frame.</summary>
    public void Run(double realSeconds, Action<GameSession>? beforeEachFrame = null, Func<bool>? stop = null)
    {
        long frames = (long)Math.Round(realSeconds / FixedFrame);
        for (long i = 0; i < frames; i++)
        {
            if (stop != null && stop()) return;
            beforeEachFrame?.Invoke(this);
            Engine.Frame(FixedFrame);
        }
    }
}

/// <summary>The data tables of the game scene, read and checked.</summary>
public sealed record GameTables(GameContent Content, LanguageTable Texts, Ads.AdSettings Ads,
    Promo.PromoSettings Promo, Promo.LinkSettings Links, BuildSettings BuildSettings);
