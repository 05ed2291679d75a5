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
    public GameSceneRefs Scene { get; }

    /// <summary>Loads the tables (a bad one throws <see cref="ContentError"/>) and builds the scene.</summary>
    public static GameSession Start(PlatformServices services) => Build(services, LoadTables(services.AssetsDir));

    /// <summary>Reads and checks the data tables; a bad one throws <see cref="ContentError"/>. Touches nothing but files.</summary>
    public static GameTables LoadTables(string assetsDir)
    {
        var content = ContentTables.Load(assetsDir);
        var texts = ContentTables.LoadLanguageTable(assetsDir);
        ContentTables.CheckGrammar(content, texts);
        return new GameTables(content, texts, Ads.AdSettings.Load(assetsDir));
    }

    /// <summary>Builds the game scene on tables already read.</summary>
    public static GameSession Build(PlatformServices services, GameTables tables)
    {
        var engine = new Engine(services);
        Ads.TpnAds.Attach(engine, tables.Ads);
        var scene = GameScene.Build(engine, tables.Content, tables.Texts);
        return new GameSession(engine, scene, tables.Content);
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

/// <summary>The data tables of the game scene, read and checked.</summary>
public sealed record GameTables(GameContent Content, LanguageTable Texts, Ads.AdSettings Ads);
