using Coinstrike.Content;
using Coinstrike.Platform;
using Coinstrike.Shell;

namespace Coinstrike.Tests.Shell;

/// <summary>The loading scene: its resolution, its notice, and how it follows a load and hands over.</summary>
public class PreloaderTests
{
    private const double Frame = GameSession.FixedFrame;

    // A load the test moves by hand: it reports how far it is and waits until told it is done.
    private sealed class Gate
    {
        public float fraction;
        public bool done, fail;
        public int started;

        public IEnumerable<LoadProgress> Load()
        {
            started++;
            while (!done)
            {
                if (fail) throw new IOException("picture art/ui/crown.png: not a PNG or JPEG picture");
                yield return LoadProgress.Wait(fraction);
            }
        }
    }

    private static (Engine engine, Preloader preloader, PreloaderSplash splash, SceneManager scenes) LoadingScene(Gate gate, ScreenInfo? screen = null)
    {
        var scenes = new SceneManager();
        scenes.Register(PreloaderScene.GameScene, gate.Load);
        var services = new PlatformServices(new PreferenceStore(new MemoryPrefsBackend()), new SeededRandom(1), new ManualWallClock(new DateTime(2027, 3, 1, 9, 0, 0)))
        {
            Scenes = scenes,
            Screen = screen ?? new ScreenInfo(),
        };
        var engine = new Engine(services);
        var preloader = PreloaderScene.Build(engine, Build);
        return (engine, preloader, preloader.GetComponent<PreloaderSplash>()!, scenes);
    }

    // A build whose year is not the wall clock's (2027).
    private static readonly BuildSettings Build = new("1.0.0", "2026 Coinstrike Games", false);

    // The window gives each load its slices after every frame.
    private static void Frames(Engine engine, SceneManager scenes, int n)
    {
        for (int i = 0; i < n; i++)
        {
            engine.Frame(Frame);
            scenes.Advance(0.01);
        }
    }

    [Theory]
    [InlineData(2560, 1440, 1920, 1080)]   // above 1920: 1920 wide
    [InlineData(3840, 2160, 1920, 1080)]
    [InlineData(1920, 1080, 1920, 1080)]   // exactly 1920: as it is
    [InlineData(1919, 1079, 1280, 719)]    // just under: 1280
    [InlineData(1600, 900, 1280, 720)]
    [InlineData(1280, 720, 1280, 720)]     // 1280 and under: as it is
    [InlineData(1024, 768, 1024, 768)]
    [InlineData(1080, 1920, 1080, 1920)]   // portrait, longer side exactly 1920
    [InlineData(1440, 2560, 1080, 1920)]   // portrait: lowered like landscape, never raised above its own size
    [InlineData(900, 1600, 720, 1280)]
    public void A_large_display_renders_at_1920_or_1280_on_its_longer_side_keeping_its_aspect(int w, int h, int expectW, int expectH)
    {
        Assert.Equal((expectW, expectH), Preloader.LoweredResolution(w, h, w, h));
        var screen = new ScreenInfo { width = w, height = h, nativeWidth = w, nativeHeight = h };
        LoadingScene(new Gate(), screen);
        Assert.Equal((expectW, expectH), screen.resolution);
    }

    [Theory]
    [InlineData(1080, 1920, 96, 22.95)]
    [InlineData(2560, 1440, 109, 26.95)]
    [InlineData(1920, 1080, 0, 0)]   // a display that tells no dpi
    public void The_diagonal_in_inches_comes_from_the_pixels_and_the_dpi(int w, int h, float dpi, double inches) =>
        Assert.Equal(inches, Preloader.DeviceDiagonalSizeInInches(new ScreenInfo { width = w, height = h, dpi = dpi }), 2);

    [Fact]
    public void The_notice_is_the_builds_own_whatever_the_wall_clock_says()
    {
        var (engine, preloader, _, scenes) = LoadingScene(new Gate());
        Frames(engine, scenes, 1);
        Assert.Equal("© 2026 Coinstrike Games", preloader.text!.text);
        // Its font is made with the notice's characters.
        Assert.EndsWith(preloader.text.text, PreloaderScene.Characters(preloader.notice));
    }

    [Fact]
    public void The_loading_screen_and_the_settings_panel_show_one_notice_from_the_builds_settings()
    {
        Log.ConsoleEnabled = false;
        var services = new PlatformServices(new PreferenceStore(new MemoryPrefsBackend()), new SeededRandom(7), new ManualWallClock(new DateTime(2031, 6, 1, 10, 0, 0)))
        {
            Device = new DeviceInfo { SystemLanguage = "en" },
        };
        var shipped = BuildSettings.Load(services.AssetsDir);
        string? shown = null;
        var scenes = services.Scenes;
        scenes.Register(PreloaderScene.GameScene, new Gate { done = true }.Load);
        var engine = new Engine(GameLoading.ForLoadingScene(services));
        var preloader = PreloaderScene.Build(engine, BuildSettings.TryLoad(services.AssetsDir));
        Frames(engine, scenes, 1);
        shown = preloader.text!.text;
        Assert.Equal(shipped.Notice, shown);
        Assert.DoesNotContain("2031", shown);

        var session = GameSession.Start(services);
        session.Frame();
        session.Engine.Input.Press("ButtonSettings");
        session.Frame();
        var line = session.Engine.Find("VersionText")!.GetComponent<Label>()!.text;
        Assert.StartsWith(shown + " ", line);
        session.Engine.Unload();
    }

    [Fact]
    public void Build_settings_that_cannot_be_read_give_the_loading_screen_no_notice()
    {
        var dir = Directory.CreateTempSubdirectory("coinstrike-build-");
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "settings"));
            File.WriteAllText(Path.Combine(dir.FullName, BuildSettings.File), "{ \"version\": \"1.0\" }");
            Assert.Null(BuildSettings.TryLoad(dir.FullName));
            Assert.Null(BuildSettings.TryLoad(Path.Combine(dir.FullName, "missing")));
            var engine = new Engine(new PlatformServices(new PreferenceStore(new MemoryPrefsBackend()), new SeededRandom(1), new ManualWallClock(new DateTime(2027, 3, 1))));
            Assert.Equal("", PreloaderScene.Build(engine, null).notice);
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Theory]
    // Frames until the load is done (60 a second), and whether the bar is ever drawn.
    [InlineData(3, false)]
    [InlineData(15, false)]
    [InlineData(90, true)]
    [InlineData(240, true)]
    public void The_bar_is_drawn_only_for_a_load_long_enough_to_show_and_then_shows_it_as_it_goes(int doneAfter, bool drawn)
    {
        var gate = new Gate();
        var (engine, preloader, splash, scenes) = LoadingScene(gate);
        var bar = splash.bar!;
        var seen = new HashSet<float>();
        bool everDrawn = false;
        float last = 0;
        for (int frame = 0; !scenes.UnloadRequested(Preloader.SceneName); frame++)
        {
            Assert.True(frame < 600, "the loading scene did not end");
            // The load moves evenly to its end.
            gate.fraction = Math.Min(1f, (float)frame / doneAfter);
            gate.done = frame >= doneAfter;
            // What the bar can know this frame: the load's progress at the last slice.
            float known = preloader.progress;
            Frames(engine, scenes, 1);
            if (!bar.gameObject.activeInHierarchy) continue;
            Assert.True(splash.barParts.All(p => p.gameObject.activeInHierarchy));
            if (!everDrawn)
            {
                // It appears showing how far the load is, never empty and never full.
                Assert.InRange(bar.fillAmount, 0.001f, 0.999f);
                Assert.Equal(known, bar.fillAmount, 3);
            }
            everDrawn = true;
            Assert.InRange(bar.fillAmount, last, known);
            last = bar.fillAmount;
            if (bar.fillAmount is > 0 and < 1) seen.Add(bar.fillAmount);
        }
        Assert.Equal(drawn, everDrawn);
        // Drawn, it is seen at many points of the way, not only empty and full.
        if (drawn) Assert.True(seen.Count >= 10, $"the bar showed only {seen.Count} points between empty and full");
    }

    [Fact]
    public void The_bar_follows_the_load_never_ahead_of_it_and_the_scene_goes_only_once_loaded_and_full()
    {
        var gate = new Gate();
        var (engine, preloader, splash, scenes) = LoadingScene(gate);
        Frames(engine, scenes, 1);
        Assert.Equal(1, gate.started); // the first frame starts the load

        float last = 0;
        foreach (float f in new[] { 0.1f, 0.35f, 0.36f, 0.8f })
        {
            gate.fraction = f;
            Frames(engine, scenes, 30);
            Assert.Equal(f, preloader.progress, 3);
            Assert.InRange(splash.shown, last, f);
            Assert.Equal(f, splash.shown, 2); // half a second is plenty to catch up
            last = splash.shown;
            Assert.False(preloader.isLoaded);
            Assert.False(scenes.UnloadRequested(Preloader.SceneName));
        }

        gate.done = true;
        // The load is polled every 0.1 s of real time: done is seen within that, never before it is done.
        Frames(engine, scenes, 1);
        Assert.False(scenes.UnloadRequested(Preloader.SceneName));
        Frames(engine, scenes, 8);
        Assert.True(preloader.isLoaded);
        Frames(engine, scenes, 30);
        Assert.Equal(1f, splash.shown);
        Assert.True(scenes.UnloadRequested(Preloader.SceneName));
        Assert.Equal(1, gate.started);
    }

    [Fact]
    public void The_scene_never_goes_before_the_poll_has_seen_the_load_done_however_quick_the_bar()
    {
        // The load ends at every point between two polls; the bar and the fade take no time at all.
        for (int phase = 0; phase < 8; phase++)
        {
            var gate = new Gate();
            var (engine, preloader, splash, scenes) = LoadingScene(gate);
            splash.fadeSeconds = 0;
            splash.doneSpeed = 1000;
            Frames(engine, scenes, 1 + phase);
            gate.done = true;
            for (int i = 0; i < 30; i++)
            {
                Frames(engine, scenes, 1);
                Assert.True(!scenes.UnloadRequested(Preloader.SceneName) || preloader.isLoaded, $"gone before it was loaded (phase {phase}, frame {i})");
            }
            Assert.True(scenes.UnloadRequested(Preloader.SceneName));
        }
    }

    [Fact]
    public void The_fade_runs_over_the_loads_last_stretch_but_the_scene_still_waits_for_the_load()
    {
        var gate = new Gate();
        var (engine, preloader, splash, scenes) = LoadingScene(gate);
        gate.fraction = splash.fadeFrom / 2;
        float full = splash.fadeImages[^1].color.a;
        Frames(engine, scenes, 30);
        Assert.Equal(full, splash.fadeImages[^1].color.a); // before its last stretch the load shows whole
        gate.fraction = (splash.fadeFrom + 1) / 2;
        Frames(engine, scenes, 30);
        Assert.Equal(0f, splash.fadeImages[^1].color.a);
        Assert.Equal(0f, splash.fadeLabels[0].color.a);
        Assert.False(scenes.UnloadRequested(Preloader.SceneName));
        gate.done = true;
        int frames = 0;
        for (; !scenes.UnloadRequested(Preloader.SceneName) && frames < 60; frames++) Frames(engine, scenes, 1);
        Assert.True(preloader.isLoaded);
        // Faded already: only the poll and the bar's last bit are left.
        Assert.InRange(frames * Frame, 0, 0.1 + 3 * Frame);
    }

    [Fact]
    public void A_fast_load_is_held_up_by_the_bar_for_a_moment_only()
    {
        var gate = new Gate { done = true };
        var (engine, _, _, scenes) = LoadingScene(gate);
        int frames = 0;
        for (; !scenes.UnloadRequested(Preloader.SceneName) && frames < 600; frames++) Frames(engine, scenes, 1);
        // The poll (0.1 s), the bar filling (at least 4 a second) and the fade (0.12 s) at most.
        Assert.InRange(frames * Frame, 0.1, 0.5);
    }

    [Fact]
    public void A_failed_load_is_reported_and_the_scene_waits_for_nobody()
    {
        var gate = new Gate();
        var (engine, _, _, scenes) = LoadingScene(gate);
        Frames(engine, scenes, 3);
        gate.fail = true;
        Frames(engine, scenes, 1);
        var failed = scenes.FirstFailure;
        Assert.NotNull(failed);
        Assert.Contains("art/ui/crown.png", failed!.error!.Message);
        Assert.True(failed.isDone);
    }

    [Fact]
    public void Two_loads_start_two_loads_of_the_game_scene()
    {
        var gate = new Gate();
        var (engine, preloader, _, scenes) = LoadingScene(gate);
        Frames(engine, scenes, 1);
        preloader.Load();
        Frames(engine, scenes, 1);
        Assert.Equal(2, gate.started);
        Assert.Equal(2, scenes.Loads.Count);
    }

    [Fact]
    public void FinishLoading_marks_the_scene_loaded_without_a_finished_load()
    {
        var gate = new Gate();
        var (engine, preloader, _, scenes) = LoadingScene(gate);
        Frames(engine, scenes, 1);
        preloader.FinishLoading();
        Assert.True(preloader.isLoaded);
        Assert.Equal(1f, preloader.progress);
    }

    [Fact]
    public void Headless_the_game_is_loaded_behind_the_loading_scene_and_starts_untouched_by_its_frames()
    {
        Log.ConsoleEnabled = false;
        var services = new PlatformServices(new PreferenceStore(new MemoryPrefsBackend()), new SeededRandom(7), new ManualWallClock(new DateTime(2026, 12, 24, 10, 0, 0)))
        {
            Device = new DeviceInfo { SystemLanguage = "en" },
        };
        int built = 0;
        var session = GameLoading.Headless(services, _ => built++);
        Assert.Equal(1, built);
        Assert.True(services.Scenes.UnloadRequested(Preloader.SceneName));
        // The game scene has run no frame yet: its clock, its ads and its randomness start where they would without a loading scene.
        Assert.Equal(0, session.Engine.Time.frameCount);
        Assert.Equal(0, session.Engine.Time.unscaledTime);
        var direct = GameSession.Start(new PlatformServices(new PreferenceStore(new MemoryPrefsBackend()), new SeededRandom(7), new ManualWallClock(new DateTime(2026, 12, 24, 10, 0, 0)))
        {
            Device = new DeviceInfo { SystemLanguage = "en" },
        });
        Assert.Equal(direct.Engine.Random.Range(0, 1_000_000), session.Engine.Random.Range(0, 1_000_000));
        session.Engine.Unload();
        direct.Engine.Unload();
    }

    [Fact]
    public void With_a_store_of_its_own_the_loading_scenes_frames_leave_the_games_store_to_the_game()
    {
        // In the window the game is built on a worker while the loading scene plays: a commit from
        // the loading scene's frames would run on the game's store under that worker.
        foreach (bool own in new[] { true, false })
        {
            var scenes = new SceneManager();
            scenes.Register(PreloaderScene.GameScene, new Gate().Load);
            var game = new PlatformServices(new PreferenceStore(new MemoryPrefsBackend()), new SeededRandom(1), new ManualWallClock(new DateTime(2027, 3, 1, 9, 0, 0)))
            {
                Scenes = scenes,
                Screen = new ScreenInfo(),
            };
            var engine = new Engine(GameLoading.ForLoadingScene(game, ownStore: own));
            PreloaderScene.Build(engine, Build);
            game.Prefs.SetInt("written_by_the_build", 1);
            Frames(engine, scenes, (int)(3 * PreferenceStore.CommitInterval / Frame));
            Assert.Equal(own ? 1 : 0, game.Prefs.PendingCount);
            Assert.Equal(1, game.Prefs.GetInt("written_by_the_build"));
        }
    }

    [Fact]
    public void Headless_a_refused_picture_stops_the_load_naming_it()
    {
        Log.ConsoleEnabled = false;
        string assets = Path.Combine(Path.GetTempPath(), "coinstrike-preloader-" + Guid.NewGuid().ToString("N"));
        try
        {
            TestFiles.CopyDir(Path.Combine(AppContext.BaseDirectory, "assets"), assets);
            File.WriteAllText(Path.Combine(assets, "art", "ui", "crown.png"), "just some text");
            var services = new PlatformServices(new PreferenceStore(new MemoryPrefsBackend()), new SeededRandom(7), new ManualWallClock(new DateTime(2026, 12, 24, 10, 0, 0)))
            {
                AssetsDir = assets,
            };
            GameSession? built = null;
            var e = Assert.Throws<ContentError>(() => GameLoading.Headless(services, g => built = g));
            Assert.Equal("art/ui/crown.png", e.File);
            Assert.Contains("not a PNG or JPEG", e.Message);
            built?.Engine.Unload();
        }
        finally
        {
            Directory.Delete(assets, recursive: true);
        }
    }
}
