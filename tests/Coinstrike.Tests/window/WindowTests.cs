using System.Globalization;

namespace Coinstrike.Tests.Window;

/// <summary>The real window under a private X display, clicked with real input and read back from the save and the screen.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowTests(VirtualDisplay display) : WindowTest(display, "window")
{
    private double Spread(string png) =>
        double.Parse(display.Run("convert", $"{png} -colorspace Gray -format %[fx:standard_deviation] info:"), CultureInfo.InvariantCulture);

    /// <summary>The part of the enemy's health bar that is red on the screen now: 0.9 or so when full, less with each hit.</summary>
    private static double EnemyBar(GameDriver game)
    {
        var r = Rect("EnemyHealthBar");
        return game.Measure(r.x, r.y, r.width, r.height, "-fx \"r>0.7&&g<0.4&&b<0.4?1:0\" -format %[fx:mean]");
    }

    /// <summary>
    /// Clicks on the enemy, each one seen to strike before the next is sent: clicks apart by less than
    /// a frame (a slow one on a busy machine) meet the game's tenth-of-a-second tap guard, which rightly
    /// drops the second.
    /// </summary>
    private static void Strike(GameDriver game, int clicks, bool instant, int button = 1, int otherButton = 0)
    {
        for (int i = 0; i < clicks; i++)
        {
            double before = EnemyBar(game);
            game.Click(540, 1000, instant, button);
            if (otherButton != 0) game.Click(540, 1000, instant, otherButton);
            game.WaitFor(() => EnemyBar(game) < before - 0.02, $"click {i + 1} of {clicks} took nothing off the enemy's health bar ({before:F2})");
        }
    }

    [SkippableTheory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void Every_click_on_the_enemy_of_a_new_game_is_one_hit(bool instant, bool leftHanded) => Play(() =>
    {
        int taps = new Harness.GameHarness().TapUntilDead(); // what the first enemy takes
        // Left-handed: the third physical button is the main one, and the first one is not.
        if (leftHanded) display.Run("xmodmap", "-e \"pointer = 3 2 1\"");
        try
        {
            var game = Start().WaitForCoverLifted();
            // One short stands: no click lost and none counted twice (the other button strikes not at all).
            Strike(game, taps - 1, instant, leftHanded ? 3 : 1, leftHanded ? 1 : 0);
            Assert.True(EnemyBar(game) > 0.01, "the enemy died before its last strike");
            Assert.Equal(1, Saved("CountEnemy"));
            Strike(game, 1, instant, leftHanded ? 3 : 1);
            game.WaitFor(() => Saved("CountEnemy") == 2, "the last strike brought no second enemy");
            string shot = game.Screenshot();
            Assert.Equal(0, game.Quit());
            Assert.Equal(2, Saved("CountEnemy"));
            Assert.Equal(1, Saved("tut_0")); // the tap kill ended the tap hint
            Assert.True(Spread(shot) > 0.05, "the window shows a blank picture");
        }
        finally
        {
            if (leftHanded) display.Run("xmodmap", "-e \"pointer = default\"");
        }
    });

    /// <summary>Clicks on the enemy that must not strike, then one that must: the bar then shows that one hit alone.</summary>
    private static void NoneStrikeButTheLast(GameDriver game, int clicks, Action between)
    {
        double full = EnemyBar(game);
        for (int i = 0; i < clicks; i++) game.Click(540, 1000, instant: true);
        between();
        // Input is taken in order: once the last click has struck, every one before it was seen.
        game.Click(540, 1000, instant: true);
        game.WaitFor(() => EnemyBar(game) < full - 0.02, "the click on the uncovered enemy did not strike");
        double one = full - EnemyBar(game);
        Assert.True(one < 0.15, $"the bar lost {one:F2} of {full:F2}: the ignored clicks struck too");
    }

    [SkippableFact]
    public void Clicks_on_a_window_lying_over_the_enemy_are_not_hits() => Play(() =>
    {
        var game = Start().WaitForCoverLifted();
        var (x, y) = game.ScreenPoint(540, 1000);
        IDisposable? cover = OtherWindow(x - 100, y - 100);
        NoneStrikeButTheLast(game, 5, () => { cover.Dispose(); cover = null; });
        Assert.Equal(0, game.Quit());
    });

    /// <summary>
    /// Another window has the focus: a window manager hands it to the game with the click, which then
    /// strikes; without one the focus stays away, and clicks meant for elsewhere are not hits.
    /// </summary>
    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void Clicks_strike_only_when_the_window_has_or_takes_the_focus(bool windowManager) => Play(() =>
    {
        if (windowManager) display.StartWindowManager();
        var game = Start().WaitForCoverLifted();
        game.Refresh();
        using var other = (OtherProgram)OtherWindow(0, 0);
        display.Run("xdotool", windowManager ? $"windowactivate --sync {other.Id}" : $"windowfocus --sync {other.Id}");
        Assert.Equal(other.Id, display.Run("xdotool", "getwindowfocus").Trim());
        double full = EnemyBar(game);
        game.Click(540, 1000, instant: true);
        if (windowManager)
        {
            game.WaitFor(() => EnemyBar(game) < full - 0.02, "a click on the unfocused window did not strike");
            Assert.Equal(game.Window.id, display.Run("xdotool", "getwindowfocus").Trim());
        }
        else
        {
            // Nothing hands the focus over: the click is not a hit, and the focus stays where it was.
            Assert.False(game.Within(() => EnemyBar(game) < full - 0.02, 3), "a click meant for another window struck");
            Assert.Equal(other.Id, display.Run("xdotool", "getwindowfocus").Trim());
        }
        Assert.Equal(0, game.Quit());
    });

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Clicking_a_hero_row_hires_the_hero(bool instant) => Play(() =>
    {
        // A save with the money for the first hero; where its button sits comes from the layout itself.
        Prepare("('Money', 'float', 1000.0), ('tut_0', 'int', 1)");
        var game = Start().WaitForCoverLifted();
        var (panelX, panelY) = Centre("ButtonHeroes");
        var (rowX, rowY) = Centre("Row1Upgrade");
        game.Click(panelX, panelY, instant);
        game.WaitForSettled(24, 800, 12, 600, b => b < 0.2, "the heroes panel did not open");
        game.Click(rowX, rowY, instant);
        game.WaitFor(() => Saved("1_hired") == 1, "the click on the row hired no hero");
        Assert.Equal(0, game.Quit());
        Assert.Equal(1, Saved("1_hired"));
    });

    [SkippableFact]
    public void The_boss_blow_cast_from_the_battle_button_takes_half_the_boss_health() => Play(() =>
    {
        // A boss of level 3 (10240 HP) and a tap power whose blow (x20) is half of it.
        Prepare("('Init', 'int', 1), ('LevelEnemy', 'int', 3), ('CountEnemy', 'int', 10), " +
            "('magicButtonReady', 'int', 1), ('tut_0', 'int', 1), ('tut_3', 'int', 1), ('MagicBomb', 'int', 3), ('click_power', 'float', 256.0)");
        var (magicX, magicY) = Centre("ButtonMagic");
        var (blowX, blowY) = Centre(Coinstrike.Content.MagicPanelLayout.ButtonName(0));
        var bar = Rect("BossHealthBar");
        double Red(GameDriver g) => g.Measure(bar.x, bar.y, bar.width, bar.height, "-fx \"r>0.5&&g<0.3&&b<0.3?1:0\" -format %[fx:mean]");

        var game = Start().WaitForCoverLifted();
        game.WaitFor(() => Red(game) > 0.6, "no full boss health bar on screen");
        double full = Red(game);
        // The boss blow comes onto the battle screen once the magic panel has been seen.
        game.Click(magicX, magicY);
        game.WaitForSettled(24, 800, 12, 600, b => b < 0.2, "the magic panel did not open");
        game.Click(magicX, magicY);
        game.WaitForSettled(24, 800, 12, 600, b => b >= 0.2, "the magic panel did not close");
        game.Click(blowX, blowY);
        game.WaitFor(() => Saved("MagicBomb") == 2, "the boss blow was not cast");
        // The blow lands half a second after the cast.
        game.WaitFor(() => Red(game) / full is > 0.4 and < 0.6, "the boss health bar did not fall to about half");
        Assert.Equal(0, game.Quit());
        Assert.Equal(1, Saved("ThunderstormActivated"));
        Assert.Equal(2, Saved("MagicBomb"));
    });

    [SkippableFact]
    public void A_screenshot_run_writes_a_picture_of_the_battle_and_exits() => Play(() =>
    {
        string shot = Path.Combine(dir, "shots", "battle.png");
        var game = Launch(["--screenshot", shot, "--after", "2", "--taps-per-second", "5"]);
        Assert.Equal(0, game.WaitExit());
        Assert.True(File.Exists(shot));
        Assert.True(Spread(shot) > 0.05, "the screenshot is blank");
        Assert.True(Saved("CountEnemy") >= 1);
    });

    [SkippableFact]
    public void A_screenshot_that_cannot_be_written_fails_the_run_with_its_reason() => Play(() =>
    {
        // A file where the folder should be: nothing can be written under it, also as root.
        string blocker = Path.Combine(dir, "not-a-folder");
        File.WriteAllText(blocker, "");
        var game = Launch(["--screenshot", Path.Combine(blocker, "shot.png"), "--after", "1"]);
        Assert.Equal(2, game.WaitExit());
        Assert.Contains("the screenshot could not be written to " + Path.Combine(blocker, "shot.png"), game.Output);
    });

    [SkippableFact]
    public void A_french_no_break_space_is_drawn_as_wide_as_a_space() => Play(() =>
    {
        string shot = Path.Combine(dir, "shots", "fr.png");
        var game = Launch(["--lang", "FR", "--screenshot", shot, "--after", "1"]);
        Assert.Equal(0, game.WaitExit());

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
    });

    [SkippableFact]
    public void Closing_the_window_and_coming_back_an_hour_later_offers_what_the_heroes_earned() => Play(() =>
    {
        // One hired hero and the first hints seen, so nothing but the return dialog lies over the battle.
        Prepare("('1_hired', 'int', 1), ('tut_0', 'int', 1), ('tut_1', 'int', 1), ('Money', 'float', 0.0)");
        var (collectX, collectY) = Centre("ReturnCollect");
        Assert.Equal(0, Start().Quit());
        double before = SavedReal("Money");

        var again = Start("--away", "3600").WaitForCoverLifted();
        // The offer comes a moment after the start, later on a busy machine: Collect is pressed until
        // the money has come (a press before the dialog is up only taps the enemy).
        again.WaitFor(() =>
        {
            again.Click(collectX, collectY);
            return again.Within(() => SavedReal("Money") - before > 500, 2);
        }, "Collect paid nothing");
        Assert.Equal(0, again.Quit());
        // An hour of the first hero (78 a strike) against level-0 enemies pays far more than a tap could.
        Assert.True(SavedReal("Money") - before > 500, $"collected {SavedReal("Money") - before:F1}");
    });

    [SkippableFact]
    public void A_minimised_window_is_the_game_in_the_background_and_closing_it_ends_cleanly() => Play(() =>
    {
        display.StartWindowManager();
        var game = Start();
        game.Minimise();
        game.WaitForLog("Minimised: the game waits in the background");
        game.Activate();
        game.WaitForLog("Restored: the game plays again");
        Assert.Equal(0, game.CloseWindow());
        string log = game.Log;
        Assert.Contains("Restored: the game plays again (0 frames ran while minimised)", log);
        Assert.Contains("Window closed", log);
    });

    [SkippableTheory]
    [InlineData("art/bosses/troll.png")]
    [InlineData("fonts/Nunito-Black.ttf")]
    public void A_missing_picture_or_font_stops_the_start_naming_it(string file) => Play(() =>
    {
        string assets = Path.Combine(dir, "assets");
        TestFiles.CopyDir(Path.Combine(AppContext.BaseDirectory, "assets"), assets);
        File.Delete(Path.Combine(assets, file));
        var game = Launch(["--assets-dir", assets]);
        Assert.Equal(2, game.WaitExit());
        Assert.Contains(file, game.Output);
    });
}
