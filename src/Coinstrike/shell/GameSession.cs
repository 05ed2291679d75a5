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
    public GameSceneRefs Scene { get; private set; }

    /// <summary>Loads the tables (a bad one throws <see cref="ContentError"/>) and builds the scene.</summary>
    public static GameSession Start(PlatformServices services)
    {
        var content = ContentTables.Load(services.AssetsDir);
        var texts = ContentTables.LoadLanguageTable(services.AssetsDir);
        ContentTables.CheckGrammar(content, texts);
        var ads = Ads.AdSettings.Load(services.AssetsDir);
        var engine = new Engine(services);
        Ads.TpnAds.Attach(engine, ads);
        var scene = GameScene.Build(engine, content, texts);
        return new GameSession(engine, scene, content, texts);
    }

    /// <summary>
    /// Ends the scene and builds it again on the same engine and store, as a fresh start of the game
    /// on what the store now holds (a restored save). Called between frames.
    /// </summary>
    public void Reload()
    {
        Engine.Unload();
        // Whoever held the game clock is gone with the scene.
        Engine.Time.ReleaseAll();
        Scene = GameScene.Build(Engine, Content, texts);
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
