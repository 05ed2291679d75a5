using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;

using static Coinstrike.Tests.Window.WindowKit;

namespace Coinstrike.Tests.Window;

/// <summary>The real window under a private X display, clicked with real input and read back from the save and the screen.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowTests(VirtualDisplay display) : WindowTest(display, "window")
{

    private readonly System.Text.StringBuilder errors = new();

    private Process StartGame(params string[] args)
    {
        var p = Launch(GameStart(display, Path.Combine(dir, "save"), args), line => { lock (errors) errors.AppendLine(line); });
        // The window found next is this game's own, not one still closing from an earlier test.
        if (!args.Contains("--headless")) lastGame = p;
        return p;
    }

    private Process? lastGame;

    private static void WaitExit(Process p, int seconds = 30)
    {
        if (!p.WaitForExit(seconds * 1000))
        {
            p.Kill(true);
            throw new TimeoutException("the game did not exit");
        }
    }

    /// <summary>The window, once the game has drawn its first frame and the start cover has lifted.</summary>
    private (string id, int x, int y, int w, int h) FindWindow()
    {
        string log = Path.Combine(dir, "save", "coinstrike.log");
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!(File.Exists(log) && ReadShared(log).Contains("Playing: first frame shown")))
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("the game drew no frame");
            Thread.Sleep(100);
        }
        Thread.Sleep(1200); // the start cover fades out and stops taking taps
        return Geometry();
    }


    private (string id, int x, int y, int w, int h) Geometry()
    {
        string which = lastGame != null ? $"--pid {lastGame.Id}" : "--name ^Coinstrike$";
        string id = display.Run("xdotool", $"search --sync --onlyvisible {which}", 30_000).Split('\n')[0].Trim();
        return WindowKit.Geometry(display, id);
    }

    /// <summary>
    /// A click at a point of the 1080 × 1920 canvas: held long enough to be a real tap, or instant
    /// (press and release sent together, as auto-clickers and tap-to-click touchpads do).
    /// </summary>
    private void Click((string id, int x, int y, int w, int h) win, float canvasX, float canvasY, bool instant = false, int button = 1)
    {
        float scale = Math.Min(win.w / 1080f, win.h / 1920f);
        int x = win.x + (int)((win.w - 1080 * scale) / 2 + canvasX * scale);
        int y = win.y + (int)((win.h - 1920 * scale) / 2 + canvasY * scale);
        display.Run("xdotool", instant ? $"mousemove {x} {y} sleep 0.02 click {button}" : $"mousemove {x} {y} sleep 0.02 mousedown {button} sleep 0.05 mouseup {button}");
    }

    private int SavedInt(string key)
    {
        using var db = new SqliteConnection($"Data Source={Path.Combine(dir, "save", "prefs.db")};Mode=ReadOnly;Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT value FROM prefs WHERE key = $k AND type = 'int'";
        cmd.Parameters.AddWithValue("$k", key);
        return Convert.ToInt32(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    private double SavedReal(string key)
    {
        using var db = new SqliteConnection($"Data Source={Path.Combine(dir, "save", "prefs.db")};Mode=ReadOnly;Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT value FROM prefs WHERE key = $k AND type = 'float'";
        cmd.Parameters.AddWithValue("$k", key);
        return Convert.ToDouble(cmd.ExecuteScalar() ?? 0.0, CultureInfo.InvariantCulture);
    }

    private double Spread(string png) =>
        double.Parse(display.Run("convert", $"{png} -colorspace Gray -format %[fx:standard_deviation] info:"), CultureInfo.InvariantCulture);

    [SkippableTheory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void Every_click_on_the_enemy_of_a_new_game_is_one_hit(bool instant, bool leftHanded)
    {
        Skip.If(display.Missing != null, display.Missing);
        int taps = new Harness.GameHarness().TapUntilDead(); // what the first enemy takes
        // Left-handed: the third physical button is the main one, and the first one is not.
        if (leftHanded) display.Run("xmodmap", "-e \"pointer = 3 2 1\"");
        try
        {
            ClicksOnTheEnemy(taps, instant, leftHanded);
        }
        finally
        {
            if (leftHanded) display.Run("xmodmap", "-e \"pointer = default\"");
        }
    }

    private void ClicksOnTheEnemy(int taps, bool instant, bool leftHanded)
    {
        using var game = StartGame();
        var win = FindWindow();
        void Clicks(int n, bool otherButtonToo)
        {
            for (int i = 0; i < n; i++)
            {
                Click(win, 540, 1000, instant, leftHanded ? 3 : 1);
                if (otherButtonToo) Click(win, 540, 1000, instant, 1);
                // Apart by more than a slow frame, so no two reach the game in one frame, where
                // its tenth-of-a-second guard would rightly drop the second.
                Thread.Sleep(350);
            }
            Thread.Sleep(2500); // the enemy is removed 1.5 s after its death
        }
        // One short stands: no click lost and none counted twice.
        Clicks(taps - 1, otherButtonToo: leftHanded);
        Assert.Equal(1, SavedInt("CountEnemy"));
        Clicks(1, otherButtonToo: false);
        string shot = Path.Combine(dir, "window.png");
        display.Run("import", $"-window {win.id} {shot}");
        display.Run("xdotool", $"key --window {win.id} ctrl+q");
        WaitExit(game);

        Assert.Equal(0, game.ExitCode);
        Assert.Equal(2, SavedInt("CountEnemy"));
        Assert.Equal(1, SavedInt("tut_0")); // the tap kill ended the tap hint
        Assert.True(Spread(shot) > 0.05, "the window shows a blank picture");
    }

    [SkippableFact]
    public void Clicks_on_a_window_lying_over_the_enemy_are_not_hits()
    {
        Skip.If(display.Missing != null, display.Missing);
        int taps = new Harness.GameHarness().TapUntilDead();
        using var game = StartGame();
        var win = FindWindow();
        float scale = Math.Min(win.w / 1080f, win.h / 1920f);
        int x = win.x + (int)((win.w - 1080 * scale) / 2 + 540 * scale), y = win.y + (int)((win.h - 1920 * scale) / 2 + 1000 * scale);
        string picture = Path.Combine(dir, "cover.png");
        display.Run("convert", $"-size 200x200 xc:gray {picture}");
        var cover = Cover(picture, x - 100, y - 100);
        try
        {
            for (int i = 0; i < taps; i++)
            {
                Click(win, 540, 1000, instant: true);
                Thread.Sleep(200);
            }
        }
        finally
        {
            cover.Kill(true);
            cover.WaitForExit(5000);
        }
        Thread.Sleep(2500);
        Assert.Equal(1, SavedInt("CountEnemy"));
        // With the cover gone the same clicks strike.
        for (int i = 0; i < taps; i++)
        {
            Click(win, 540, 1000, instant: true);
            Thread.Sleep(200);
        }
        Thread.Sleep(2500);
        display.Run("xdotool", $"key --window {win.id} ctrl+q");
        WaitExit(game);
        Assert.Equal(2, SavedInt("CountEnemy"));
    }

    /// <summary>Another program's window at a point of the screen (a window manager may place it by itself, so it is moved there).</summary>
    private Process Cover(string picture, int x, int y)
    {
        var cover = display.Start("display", $"-title cover -geometry +{x}+{y} {picture}", display.Name);
        string id = display.Run("xdotool", "search --sync --onlyvisible --name ^cover$", 30_000).Split('\n')[0].Trim();
        display.Run("xdotool", $"windowmove --sync {id} {x} {y}");
        Thread.Sleep(300);
        return cover;
    }

    /// <summary>
    /// Another window has the focus: a window manager hands it to the game with the click, which then
    /// strikes; without one the focus stays away, and clicks meant for elsewhere are not hits.
    /// </summary>
    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void Clicks_strike_only_when_the_window_has_or_takes_the_focus(bool windowManager)
    {
        Skip.If(display.Missing != null, display.Missing);
        if (windowManager) display.StartWindowManager();
        else display.StopWindowManager();
        int taps = new Harness.GameHarness().TapUntilDead();
        using var game = StartGame();
        var win = FindWindow();
        string picture = Path.Combine(dir, "other.png");
        display.Run("convert", $"-size 200x200 xc:gray {picture}");
        using var other = Cover(picture, 0, 0);
        try
        {
            string id = display.Run("xdotool", "search --sync --onlyvisible --name ^cover$").Split('\n')[0].Trim();
            display.Run("xdotool", windowManager ? $"windowactivate --sync {id}" : $"windowfocus --sync {id}");
            Assert.Equal(id, display.Run("xdotool", "getwindowfocus").Trim());
            for (int i = 0; i < taps; i++)
            {
                Click(win, 540, 1000, instant: true);
                Thread.Sleep(200);
            }
            Thread.Sleep(2500);
        }
        finally
        {
            other.Kill(true);
            other.WaitForExit(5000);
        }
        display.Run("xdotool", $"key --window {win.id} ctrl+q");
        WaitExit(game);
        Assert.Equal(windowManager ? 2 : 1, SavedInt("CountEnemy"));
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Clicking_a_hero_row_hires_the_hero(bool instant)
    {
        Skip.If(display.Missing != null, display.Missing);
        // A save with the money for the first hero; where its button sits comes from the layout itself.
        using (var headless = StartGame("--headless", "--run-seconds", "0")) WaitExit(headless);
        using (var db = new SqliteConnection($"Data Source={Path.Combine(dir, "save", "prefs.db")};Pooling=False"))
        {
            db.Open();
            using var cmd = db.CreateCommand();
            cmd.CommandText = "INSERT OR REPLACE INTO prefs VALUES ('Money', 'float', 1000.0), ('tut_0', 'int', 1)";
            cmd.ExecuteNonQuery();
        }
        var layout = new Harness.GameHarness();
        var (rowX, rowY) = Centre(layout, "Row1Upgrade");
        var (panelX, panelY) = Centre(layout, "ButtonHeroes");

        using var game = StartGame();
        var win = FindWindow();
        Click(win, panelX, panelY, instant);
        Thread.Sleep(600); // the panel slides open
        Click(win, rowX, rowY, instant);
        Thread.Sleep(800);
        // Seen once on a loaded machine: the window gone before ctrl+q, then a game that did not exit; say what the game said.
        try
        {
            display.Run("xdotool", $"key --window {win.id} ctrl+q");
            WaitExit(game);
        }
        catch (Exception e) when (e is InvalidOperationException or TimeoutException)
        {
            string log = Path.Combine(dir, "save", "coinstrike.log");
            string said;
            lock (errors) said = errors.ToString();
            throw new InvalidOperationException($"{e.Message}\nthe game's output:\n{said}\nits log:\n{(File.Exists(log) ? ReadShared(log) : "(none)")}", e);
        }

        Assert.Equal(0, game.ExitCode);
        Assert.Equal(1, SavedInt("1_hired"));
    }

    [SkippableFact]
    public void The_boss_blow_cast_from_the_battle_button_takes_half_the_boss_health()
    {
        Skip.If(display.Missing != null, display.Missing);
        // A boss of level 3 (10240 HP) and a tap power whose blow (x20) is half of it.
        using (var headless = StartGame("--headless", "--run-seconds", "0")) WaitExit(headless);
        using (var db = new SqliteConnection($"Data Source={Path.Combine(dir, "save", "prefs.db")};Pooling=False"))
        {
            db.Open();
            using var cmd = db.CreateCommand();
            cmd.CommandText = "INSERT OR REPLACE INTO prefs VALUES ('Init', 'int', 1), ('LevelEnemy', 'int', 3), ('CountEnemy', 'int', 10), " +
                "('magicButtonReady', 'int', 1), ('tut_0', 'int', 1), ('tut_3', 'int', 1), ('MagicBomb', 'int', 3), ('click_power', 'float', 256.0)";
            cmd.ExecuteNonQuery();
        }
        var layout = new Harness.GameHarness();
        var (magicX, magicY) = Centre(layout, "ButtonMagic");
        var (blowX, blowY) = Centre(layout, Coinstrike.Content.MagicPanelLayout.ButtonName(0));
        var bar = layout.Engine.Find("BossHealthBar")!.GetComponent<Coinstrike.Platform.UiRect>()!;

        using var game = StartGame();
        var win = FindWindow();
        double full = RedShare(win, bar, "before.png");
        // The boss blow comes onto the battle screen once the magic panel has been seen.
        Click(win, magicX, magicY);
        Thread.Sleep(1000);
        Click(win, magicX, magicY);
        Thread.Sleep(1000); // the panel slides away
        Click(win, blowX, blowY);
        Thread.Sleep(2500); // the blow lands half a second after the cast
        double after = RedShare(win, bar, "after.png");
        display.Run("xdotool", $"key --window {win.id} ctrl+q");
        WaitExit(game);

        Assert.Equal(0, game.ExitCode);
        Assert.Equal(1, SavedInt("ThunderstormActivated"));
        Assert.Equal(2, SavedInt("MagicBomb"));
        Assert.True(full > 0.6, $"no full health bar on screen ({full:F2})");
        Assert.InRange(after / full, 0.4, 0.6);
    }

    /// <summary>The part of a canvas rectangle of the screen that shows the boss health bar's red.</summary>
    private double RedShare((string id, int x, int y, int w, int h) win, Coinstrike.Platform.UiRect r, string name)
    {
        string shot = Path.Combine(dir, name);
        display.Run("import", $"-window root -crop {win.w}x{win.h}+{win.x}+{win.y} +repage {shot}");
        float scale = Math.Min(win.w / 1080f, win.h / 1920f);
        int left = (int)((win.w - 1080 * scale) / 2 + r.x * scale), top = (int)((win.h - 1920 * scale) / 2 + r.y * scale);
        int width = (int)(r.width * scale), height = (int)(r.height * scale);
        return double.Parse(display.Run("convert",
            $"{shot} -crop {width}x{height}+{left}+{top} +repage -fx \"r>0.5&&g<0.3&&b<0.3?1:0\" -format %[fx:mean] info:"), CultureInfo.InvariantCulture);
    }

    private static (float x, float y) Centre(Harness.GameHarness g, string name)
    {
        var r = g.Engine.Find(name)!.GetComponent<Coinstrike.Platform.UiRect>()!;
        return (r.x + r.width / 2, r.y + r.height / 2);
    }

    [SkippableFact]
    public void A_screenshot_run_writes_a_picture_of_the_battle_and_exits()
    {
        Skip.If(display.Missing != null, display.Missing);
        string shot = Path.Combine(dir, "shots", "battle.png");
        using var game = StartGame("--screenshot", shot, "--after", "2", "--taps-per-second", "5");
        WaitExit(game);
        Assert.Equal(0, game.ExitCode);
        Assert.True(File.Exists(shot));
        Assert.True(Spread(shot) > 0.05, "the screenshot is blank");
        Assert.True(SavedInt("CountEnemy") >= 1);
    }

    [SkippableFact]
    public void A_screenshot_that_cannot_be_written_fails_the_run_with_its_reason()
    {
        Skip.If(display.Missing != null, display.Missing);
        // A file where the folder should be: nothing can be written under it, also as root.
        string blocker = Path.Combine(dir, "not-a-folder");
        File.WriteAllText(blocker, "");
        using var game = StartGame("--screenshot", Path.Combine(blocker, "shot.png"), "--after", "1");
        WaitExit(game);
        Assert.Equal(2, game.ExitCode);
        lock (errors) Assert.Contains("the screenshot could not be written to " + Path.Combine(blocker, "shot.png"), errors.ToString());
    }

    [SkippableFact]
    public void A_french_no_break_space_is_drawn_as_wide_as_a_space()
    {
        Skip.If(display.Missing != null, display.Missing);
        string shot = Path.Combine(dir, "shots", "fr.png");
        using var game = StartGame("--lang", "FR", "--screenshot", shot, "--after", "1");
        WaitExit(game);
        Assert.Equal(0, game.ExitCode);

        // The tap hint "Touche l'ennemi pour le frapper !": the band of its one line, on the canvas.
        var size = display.Run("identify", $"-format %w,%h {shot}").Split(',').Select(v => int.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        float scale = Math.Min(size[0] / 1080f, size[1] / 1920f);
        int X(float cx) => (int)((size[0] - 1080 * scale) / 2 + cx * scale);
        int Y(float cy) => (int)((size[1] - 1920 * scale) / 2 + cy * scale);
        int left = X(120), top = Y(1240), width = X(870) - left, height = Y(1290) - top;
        var columns = display.Run("convert", $"{shot} -crop {width}x{height}+{left}+{top} +repage -colorspace Gray -threshold 80% -scale {width}x1! -depth 8 txt:-")
            .Split('\n').Skip(1).Where(l => l.Contains(':')).Select(l => !l.Contains("gray(0)") && !l.Contains("#000000")).ToList();
        int first = columns.IndexOf(true), last = columns.LastIndexOf(true);
        Assert.True(first >= 0, "no hint text found");
        var gaps = new List<int>();
        for (int i = first, run = 0; i <= last; i++)
        {
            if (!columns[i]) { run++; continue; }
            if (run > 0) gaps.Add(run);
            run = 0;
        }
        // Four plain spaces are the widest gaps; the no-break one before "!" must be about as wide.
        var spaces = gaps.OrderDescending().Take(4).ToList();
        Assert.True(gaps[^1] * 2 >= spaces.Min(), $"gap before '!' {gaps[^1]}, spaces {string.Join(",", spaces)}");
    }

    [SkippableFact]
    public void Closing_the_window_and_coming_back_an_hour_later_offers_what_the_heroes_earned()
    {
        Skip.If(display.Missing != null, display.Missing);
        using (var headless = StartGame("--headless", "--run-seconds", "0")) WaitExit(headless);
        using (var db = new SqliteConnection($"Data Source={Path.Combine(dir, "save", "prefs.db")};Pooling=False"))
        {
            db.Open();
            using var cmd = db.CreateCommand();
            // One hired hero and the first hints seen, so nothing but the return dialog lies over the battle.
            cmd.CommandText = "INSERT OR REPLACE INTO prefs VALUES ('1_hired', 'int', 1), ('tut_0', 'int', 1), ('tut_1', 'int', 1), ('Money', 'float', 0.0)";
            cmd.ExecuteNonQuery();
        }
        var layout = new Harness.GameHarness();
        var (collectX, collectY) = Centre(layout, "ReturnCollect");

        using (var first = StartGame())
        {
            var win = FindWindow();
            Thread.Sleep(1000);
            display.Run("xdotool", $"key --window {win.id} ctrl+q");
            WaitExit(first);
            Assert.Equal(0, first.ExitCode);
        }
        double before = SavedReal("Money");

        using var again = StartGame("--away", "3600");
        var back = FindWindow();
        // The offer comes a moment after the start, later on a busy machine: Collect is pressed
        // until the money has come (a press before the dialog is up only taps the enemy).
        var until = DateTime.UtcNow.AddSeconds(20);
        do
        {
            Click(back, collectX, collectY);
            Thread.Sleep(1200);
        }
        while (SavedReal("Money") - before <= 500 && DateTime.UtcNow < until);
        display.Run("xdotool", $"key --window {back.id} ctrl+q");
        WaitExit(again);

        Assert.Equal(0, again.ExitCode);
        // An hour of the first hero (78 a strike) against level-0 enemies pays far more than a tap could.
        Assert.True(SavedReal("Money") - before > 500, $"collected {SavedReal("Money") - before:F1}");
    }

    [SkippableFact]
    public void A_minimised_window_is_the_game_in_the_background_and_closing_it_ends_cleanly()
    {
        Skip.If(display.Missing != null, display.Missing);
        display.StartWindowManager();
        using var game = StartGame();
        var win = FindWindow();
        display.Run("xdotool", $"windowminimize --sync {win.id}");
        Thread.Sleep(2000);
        display.Run("xdotool", $"windowactivate --sync {win.id}");
        Thread.Sleep(1000);
        display.Run("wmctrl", "-c Coinstrike");
        WaitExit(game);

        Assert.Equal(0, game.ExitCode);
        string log = File.ReadAllText(Path.Combine(dir, "save", "coinstrike.log"));
        Assert.Contains("Minimised: the game waits in the background", log);
        Assert.Contains("Restored: the game plays again (0 frames ran while minimised)", log);
        Assert.Contains("Window closed", log);
    }

    [SkippableTheory]
    [InlineData("art/bosses/troll.png")]
    [InlineData("fonts/Nunito-Black.ttf")]
    public void A_missing_picture_or_font_stops_the_start_naming_it(string file)
    {
        Skip.If(display.Missing != null, display.Missing);
        string assets = Path.Combine(dir, "assets");
        TestFiles.CopyDir(Path.Combine(AppContext.BaseDirectory, "assets"), assets);
        File.Delete(Path.Combine(assets, file));
        using var game = StartGame("--assets-dir", assets);
        WaitExit(game);
        game.WaitForExit(); // drains the error stream
        Assert.Equal(2, game.ExitCode);
        Assert.Contains(file, errors.ToString());
    }
}
