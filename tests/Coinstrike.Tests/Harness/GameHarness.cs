using Coinstrike.Battle;
using Coinstrike.Content;
using Coinstrike.Economy;
using Coinstrike.Platform;
using Coinstrike.Screens;
using Coinstrike.Shell;

namespace Coinstrike.Tests.Harness;

/// <summary>
/// The real game scene over an in-memory store, a stepped clock, a fixed seed and a hand-moved
/// wall clock, driven as a player would: taps, button presses, time, restarts on the same store.
/// </summary>
public sealed class GameHarness
{
    public const double Frame = GameSession.FixedFrame;

    public GameHarness(int seed = 1234, MemoryPrefsBackend? store = null, ManualWallClock? clock = null, Action<PlatformServices>? configure = null,
        Func<IPrefsBackend, IPrefsBackend>? wrapStore = null, bool debug = false)
    {
        Log.ConsoleEnabled = false;
        Backend = store ?? new MemoryPrefsBackend();
        Clock = clock ?? new ManualWallClock(new DateTime(2026, 12, 23, 12, 0, 0));
        Audio = new RecordingAudioOut();
        Haptics = new Haptics();
        Review = new StoreReview();
        Services = new PlatformServices(new PreferenceStore(wrapStore?.Invoke(Backend) ?? Backend), new SeededRandom(seed), Clock)
        {
            Audio = Audio,
            Haptics = Haptics,
            StoreReview = Review,
            Device = new DeviceInfo { SystemLanguage = "en" },
        };
        configure?.Invoke(Services);
        Localisation.LocalisationManager.curLang = Localisation.LocalisationManager.Language.EN;
        Session = GameSession.Start(Services, debug);
        // The first frame runs every Start: the scene is then as the player first sees it.
        Step();
    }

    public MemoryPrefsBackend Backend { get; }
    public ManualWallClock Clock { get; }
    public RecordingAudioOut Audio { get; }
    public Haptics Haptics { get; }
    public StoreReview Review { get; }
    public PlatformServices Services { get; }
    public GameSession Session { get; }

    public Engine Engine => Session.Engine;
    public PreferenceStore Prefs => Services.Prefs;
    public Heroes Roster => Session.Scene.Roster;
    public Universe World => Session.Scene.World;
    public GameMenu Hud => Session.Scene.Hud;
    public TutorialManager Tutorials => Session.Scene.Tutorials;
    public Enemy? Enemy => World.CurrentEnemyComponent;

    /// <summary>A new game scene on the same save, as after closing and starting the game.</summary>
    public GameHarness Restart(int seed = 99)
    {
        Engine.Unload();
        return new GameHarness(seed, Backend, Clock);
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.Frame(Frame);
    }

    /// <summary>Runs frames until this much real time has passed.</summary>
    public void Seconds(double seconds) => Step((int)Math.Round(seconds / Frame));

    /// <summary>One tap on the tap area, delivered in the next frame's input phase.</summary>
    public void Tap()
    {
        Engine.Input.Press(GameScene.TapArea);
        Step();
    }

    /// <summary>A key pressed and let go, delivered in the next frame's input phase.</summary>
    public void Key(int key, KeyMods mods = KeyMods.None)
    {
        Engine.Input.Key(key, mods);
        Engine.Input.KeyUp(key);
        Step();
    }

    public KeyboardPlay Keyboard => Hud.GetComponent<KeyboardPlay>() ?? throw new InvalidOperationException("No keyboard play on the HUD");

    public void Press(string buttonName)
    {
        Engine.Input.Press(buttonName);
        Step();
    }

    /// <summary>Taps at 5 per second until the enemy on the field dies; returns the taps it took.</summary>
    public int TapUntilDead(int limit = 10_000)
    {
        var target = Enemy ?? throw new InvalidOperationException("No enemy on the field");
        int taps = 0;
        while (!target.isDead)
        {
            if (++taps > limit) throw new InvalidOperationException("The enemy would not die");
            Tap();
            Seconds(0.2 - Frame);
        }
        return taps;
    }

    /// <summary>Kills the enemy on the field with one hero-sized strike and waits for the next one.</summary>
    public void KillByStrike()
    {
        var e = Enemy ?? throw new InvalidOperationException("No enemy on the field");
        World.CPU_Click(float.MaxValue);
        Assert.True(e.isDead);
        Seconds(1.6);
    }

    /// <summary>Sets the saved counters, then restarts so the scene starts from them.</summary>
    public static GameHarness At(int level, int countEnemy, int seed = 1234)
    {
        var first = new GameHarness(seed);
        first.Roster.LevelEnemy = level;
        first.Roster.CountEnemy = countEnemy;
        return first.Restart(seed);
    }

    public int Played(string clip)
    {
        int n = 0;
        foreach (var p in Audio.History)
            if (p.Clip == clip) n++;
        return n;
    }

    public string Text(string objectName) => Engine.Find(objectName)?.GetComponent<Label>()?.text ?? throw new InvalidOperationException("No label " + objectName);

    /// <summary>The text of a label found inside the named object (names repeat across panels).</summary>
    public string Text(string objectName, string under) =>
        (Engine.Find(under) ?? throw new InvalidOperationException("No object " + under)).FindDeep(objectName)?.GetComponent<Label>()?.text
        ?? throw new InvalidOperationException("No label " + objectName + " in " + under);

    public bool Shown(string objectName) => Engine.Find(objectName)?.activeInHierarchy ?? false;
}
