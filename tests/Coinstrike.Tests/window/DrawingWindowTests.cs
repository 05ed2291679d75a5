using System.Runtime.InteropServices;
using Coinstrike.Content;
using Coinstrike.Localisation;
using Coinstrike.Platform;
using Coinstrike.Platform.RaylibBackend;
using Coinstrike.Screens;
using Coinstrike.Shell;

namespace Coinstrike.Tests.Window;

/// <summary>The window's cheaper drawing (the HUD through its own target, redrawn only where it changed) against plain drawing, in this process.</summary>
[Collection(WindowCollection.Name)]
public sealed class DrawingWindowTests(VirtualDisplay display)
{
    [DllImport("libc", CharSet = CharSet.Ansi)]
    private static extern int setenv(string name, string value, int overwrite);

    [DllImport("libc", CharSet = CharSet.Ansi)]
    private static extern int unsetenv(string name);

    // Back to what the process started with (the runtime's copy never saw the change).
    private static void Restore(string name)
    {
        if (Environment.GetEnvironmentVariable(name) is string was) setenv(name, was, 1);
        else unsetenv(name);
    }

    [SkippableFact]
    public void The_busiest_battle_looks_the_same_drawn_plainly_and_drawn_cheaply() => OnDisplay(BusiestBattle);

    [SkippableFact]
    public void Lists_panels_languages_and_sizes_look_the_same_drawn_plainly_and_drawn_cheaply() => OnDisplay(ScreensInTurn);

    private void OnDisplay(Action test)
    {
        Skip.If(display.Missing != null, display.Missing);
        // The window layer and the driver read the C library's environment.
        setenv("DISPLAY", display.Name, 1);
        setenv("LP_NUM_THREADS", "2", 1);
        try
        {
            test();
        }
        finally
        {
            Restore("DISPLAY");
            Restore("LP_NUM_THREADS");
        }
    }

    private static GameSession NewSession()
    {
        var services = new PlatformServices(new PreferenceStore(new MemoryPrefsBackend()), new SeededRandom(3), new SystemWallClock());
        LocalisationManager.curLang = LocalisationManager.Language.EN;
        var session = GameSession.Start(services);
        session.Frame();
        return session;
    }

    private static void BusiestBattle()
    {
        var session = NewSession();
        var roster = session.Scene.Roster;
        foreach (var h in roster.heroes)
        {
            if (h.id == "click") continue;
            roster.SetHired(h.id, true);
            session.Scene.World.AddHero(h.id);
        }
        roster.CountEnemy = session.Scene.World.totalEnemyInWave - 1;
        session.Scene.World.FightBoss();
        using (var host = GameWindow.Open(session, "Coinstrike drawing test"))
        {
            // Two seconds of taps: effects, coins, numbers and a HUD that changes under the cache.
            host.Run(new WindowOptions(10, null, 0, GameScene.TapArea) { QuitAfter = 2 });
            var failure = Differs(host, "the boss fight", minColours: 2000);
            if (failure != null) Assert.Fail(failure);
        }
        session.Engine.Unload();
    }

    // One change to the screen, and how long the game plays on (drawn the cheap way) before the two drawings are compared.
    private sealed record Step(string name, Action<GameSession> change, double after);

    private static void Press(GameSession s, string button) => s.Engine.Input.Press(button);

    private static Step[] Steps(HashSet<LocalisationManager.Language> languages)
    {
        var steps = new List<Step>
        {
            new("the heroes panel opened", s => Press(s, "ButtonHeroes"), 0.8),
            // The cached tiles meet the moved rows at once, and again a while later.
            new("one step down the heroes list", s => Press(s, "HeroesDown"), 0),
            new("one step down the heroes list, later", _ => { }, 0.5),
            new("the list's last page", s => { Press(s, "HeroesDown"); Press(s, "HeroesDown"); }, 0),
            new("back to the list's first page", s => { Press(s, "HeroesUp"); Press(s, "HeroesUp"); Press(s, "HeroesUp"); }, 0),
            // Prices and the counter written again in place, same length and longer.
            new("money that changes in place", s => { s.Scene.Roster.Money = 5.0057e14; s.Scene.Hud.UpdateMoneyCount(); }, 0),
            new("money that changes its length", s => { s.Scene.Roster.Money = 123; s.Scene.Hud.UpdateMoneyCount(); }, 0),
            new("a level bought", s => { s.Scene.Roster.Money = 1e30; s.Scene.Hud.UpdateMoneyCount(); Press(s, "Row0Upgrade"); }, 0.3),
            new("the map over the heroes panel, while they slide", s => Press(s, "ButtonMap"), 0.1),
            new("the map", _ => { }, 0.8),
            new("the magic panel over the map", s => Press(s, "ButtonMagic"), 0.8),
            new("the settings panel over the magic panel", s => Press(s, "ButtonSettings"), 0.8),
        };
        // Each language in turn, back to the first: texts, fonts and line breaks of another script.
        for (int i = 0; i < (LocalisationManager.instance?.usedLang.Count ?? 1); i++)
            steps.Add(new($"language change {i + 1}", s => { languages.Add(LocalisationManager.curLang); Press(s, "ButtonLanguage"); }, 0.2));
        steps.Add(new("the heroes panel in the last language", s => { Press(s, "ButtonHeroes"); }, 0.8));
        steps.Add(new("its list a step down", s => Press(s, "HeroesDown"), 0));
        for (int percent = GameOptions.MinScale; percent <= GameOptions.MaxScale; percent += 2 * GameOptions.ScaleStep)
        {
            int p = percent;
            steps.Add(new($"the interface at {p} %", _ => GameOptions.instance!.SetUiScale(p), 0));
            steps.Add(new($"the list scrolled at {p} %", s => Press(s, p % 20 == 10 ? "HeroesUp" : "HeroesDown"), 0));
        }
        steps.Add(new("the interface at 100 % with the settings panel", s => { GameOptions.instance!.SetUiScale(100); Press(s, "ButtonSettings"); }, 0.8));
        return steps.ToArray();
    }

    private static void ScreensInTurn()
    {
        var session = NewSession();
        // A save some hours into play: every row of the list open, money for all of it.
        var roster = session.Scene.Roster;
        roster.AdsLevel = 1000;
        roster.Money = 1e30;
        session.Scene.Hud.UpdateMoneyCount();
        var failures = new List<string>();
        var languages = new HashSet<LocalisationManager.Language>();
        int offered = LocalisationManager.instance?.usedLang.Count ?? 0;
        try
        {
            using var host = GameWindow.Open(session, "Coinstrike drawing test");
            host.Run(new WindowOptions(0, null, 0, null) { QuitAfter = 0.5 });
            foreach (var step in Steps(languages))
            {
                bool done = false;
                // The change comes in a frame of the loop, so the cheap drawing goes through it.
                host.Run(new WindowOptions(0, null, 0, null)
                {
                    QuitAfter = Math.Max(step.after, 1e-6),
                    BeforeFrame = _ =>
                    {
                        if (done) return;
                        done = true;
                        step.change(session);
                    },
                });
                Assert.True(done, step.name + " was never made");
                if (Differs(host, step.name, minColours: 500) is string failure) failures.Add(failure);
            }
        }
        finally
        {
            session.Engine.Unload();
            LocalisationManager.curLang = LocalisationManager.Language.EN;
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        // Every press of the language button did bring another language.
        Assert.True(languages.Count == offered && offered > 1, $"{offered} languages offered, {string.Join(", ", languages)} shown");
    }

    /// <summary>
    /// Draws the moment plainly, cheaply and with every tile of the cheap drawing made again; what
    /// differs visibly, with the pictures kept for a look, or null.
    /// </summary>
    private static string? Differs(RaylibHost host, string what, int minColours)
    {
        var (plain, drawn, redrawn, w, h) = host.DrawThreeWays();
        Assert.True(w > 100 && h > 100 && plain.Length == w * h * 4 && drawn.Length == plain.Length && redrawn.Length == plain.Length);
        var fromPlain = new bool[w * h];
        int stale = 0, colours = 0;
        var seen = new HashSet<int>();
        for (int p = 0; p < w * h; p++)
        {
            fromPlain[p] = Visibly(plain, drawn, p * 4);
            if (Visibly(redrawn, drawn, p * 4)) stale++;
            int i = p * 4;
            if (seen.Add(plain[i] << 16 | plain[i + 1] << 8 | plain[i + 2])) colours++;
        }
        // A real picture of the game, not an empty frame that would trivially match.
        Assert.True(colours > minColours, $"{what}: only {colours} colours drawn");
        // A shape's edge through pixels' very centres may round either way in the window and in a
        // texture: lone pixels, or a line one pixel thin. Anything the cache draws wrongly is a
        // patch, which holds two by two pixels that differ.
        int patched = 0;
        for (int y = 0; y + 1 < h; y++)
            for (int x = 0; x + 1 < w; x++)
                if (fromPlain[y * w + x] && fromPlain[y * w + x + 1] && fromPlain[(y + 1) * w + x] && fromPlain[(y + 1) * w + x + 1]) patched++;
        if (stale == 0 && patched == 0) return null;
        string dir = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "coinstrike-drawing-" + Guid.NewGuid().ToString("N"))).FullName;
        Ppm(Path.Combine(dir, "plain.ppm"), plain, w, h);
        Ppm(Path.Combine(dir, "drawn.ppm"), drawn, w, h);
        Ppm(Path.Combine(dir, "redrawn.ppm"), redrawn, w, h);
        return $"{what}: of {w * h} pixels, {stale} differ visibly from a full redraw, and {patched} blocks of two by two from the plain drawing (pictures in {dir})";
    }

    private static bool Visibly(byte[] a, byte[] b, int i) =>
        Math.Max(Math.Abs(a[i] - b[i]), Math.Max(Math.Abs(a[i + 1] - b[i + 1]), Math.Abs(a[i + 2] - b[i + 2]))) > 8;

    private static void Ppm(string path, byte[] rgba, int w, int h)
    {
        using var f = File.Create(path);
        f.Write(System.Text.Encoding.ASCII.GetBytes($"P6\n{w} {h}\n255\n"));
        for (int i = 0; i < rgba.Length; i += 4) f.Write(rgba, i, 3);
    }
}
