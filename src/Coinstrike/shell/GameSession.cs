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

    private GameSession(Engine engine, GameSceneRefs scene, GameContent content)
    {
        Engine = engine;
        Scene = scene;
        Content = content;
    }

    public GameContent Content { get; }

    public Engine Engine { get; }
    /// <summary>The scene now running; a new one after the scene is loaded afresh.</summary>
    public GameSceneRefs Scene { get; private set; }

    /// <summary>The build's own settings: version, rights notice, debug switch.</summary>
    public BuildSettings Build { get; private init; } = BuildSettings.Default;

    /// <summary>The debug menu can be opened (the build's switch or <c>--debug</c>).</summary>
    public bool Debug { get; private init; }

    /// <summary>Loads the tables (a bad one throws <see cref="ContentError"/>) and builds the scene.</summary>
    public static GameSession Start(PlatformServices services, bool debug = false)
    {
        var content = ContentTables.Load(services.AssetsDir);
        var texts = ContentTables.LoadLanguageTable(services.AssetsDir);
        ContentTables.CheckGrammar(content, texts);
        var ads = Ads.AdSettings.Load(services.AssetsDir);
        var promo = Promo.PromoSettings.Load(services.AssetsDir);
        if (services.PromoFeed != null) promo = promo with { Feed = services.PromoFeed };
        var links = Promo.LinkSettings.Load(services.AssetsDir);
        links.CheckTexts(texts);
        var build = BuildSettings.Load(services.AssetsDir);
        var engine = new Engine(services);
        Ads.TpnAds.Attach(engine, ads);
        var options = new SceneOptions(build, debug || build.Debug, promo, links);
        var scene = GameScene.Build(engine, content, texts, options);
        var session = new GameSession(engine, scene, content) { Build = build, Debug = options.Debug };
        // The debug menu's wipe starts the game scene again, as on a fresh install.
        engine.SceneLoader = _ => session.Scene = GameScene.Build(engine, content, texts, options);
        return session;
    }

    public void Frame(double realSeconds = FixedFrame) => Engine.Frame(realSeconds);

    /// <summary>Runs fixed frames until <paramref name="realSeconds"/> of real time have passed.</summary>
    public void Run(double realSeconds, Action<GameSession>? beforeEachFrame = null)
    {
        long frames = (long)Math.Round(realSeconds / FixedFrame);
        for (long i = 0; i < frames; i++)
        {
            beforeEachFrame?.Invoke(this);
            Engine.Frame(FixedFrame);
        }
    }
}
