/*
 * Drives the debug menu through the game harness: how it is opened, what its buttons do to money,
 * levels, speed, language and reviews, and how its wipe resets the save. Most tests begin with
 * Open, which starts a game with debugging on and presses the grave key, and then press buttons by
 * name and read the roster, world, prefs or shown text. Statistics, LocalisationManager and
 * Universe are reached through statics, so a test that changes the language sets it back. The wipe
 * replaces the scene, and the tests after it check both the new scene and the stored entries.
 */
using Coinstrike.Battle;
using Coinstrike.Economy;
using Coinstrike.Localisation;
using Coinstrike.Platform;
using Coinstrike.Tests.Harness;

namespace Coinstrike.Tests.Economy;

public class DebugMenuTests
{
    private static GameHarness Debugging() => new(debug: true);

    /// <summary>
    /// The step gives the game a frame in which to act on the key before the caller looks at the
    /// result.
    /// </summary>
    private static void Key(GameHarness g, int key)
    {
        g.Engine.Input.Key(key);
        g.Step();
    }

    private static GameHarness Open()
    {
        var g = Debugging();
        Key(g, Keys.Grave);
        Assert.True(g.Shown("DebugMenu"));
        return g;
    }

    [Fact]
    public void A_normal_start_never_opens_the_menu_whatever_is_pressed()
    {
        var g = new GameHarness();
        foreach (int key in new[] { Keys.Grave, Keys.F9, 'D', 290, 301 }) Key(g, key);
        g.Seconds(1);
        Assert.False(g.Shown("DebugMenu"));
        // The menu is not merely hidden: the component that listens for the key does not exist in
        // a normal start.
        Assert.Null(g.Engine.FindComponent<DebugKey>());
    }

    [Fact]
    public void The_key_opens_and_closes_it_when_debugging_is_on_by_the_command_line_or_the_build()
    {
        var g = Debugging();
        Key(g, Keys.Grave);
        Assert.True(g.Shown("DebugMenu"));
        Key(g, Keys.Grave);
        Assert.False(g.Shown("DebugMenu"));
        // Opened a third time so that the close button has something to close.
        Key(g, Keys.Grave);
        g.Press("DebugClose");
        Assert.False(g.Shown("DebugMenu"));

        // The build's own switch does the same without --debug.
        string assets = Directory.CreateTempSubdirectory("coinstrike-build-").FullName;
        // Works on a copy, because build.json is overwritten below and the other tests read the
        // shared assets.
        TestFiles.CopyDir(Path.Combine(AppContext.BaseDirectory, "assets"), assets);
        File.WriteAllText(Path.Combine(assets, "settings", "build.json"), """{ "version": "2.3.4", "rights": "2026 Test", "debug": true }""");
        var built = new GameHarness(configure: s => s.AssetsDir = assets);
        Key(built, Keys.Grave);
        Assert.True(built.Shown("DebugMenu"));
        Directory.Delete(assets, recursive: true);
    }

    [Theory]
    [InlineData("DebugAdd1K", 1e3)]
    [InlineData("DebugAdd10K", 1e4)]
    [InlineData("DebugAdd100K", 1e5)]
    [InlineData("DebugAdd1M", 1e6)]
    [InlineData("DebugAdd1B", 1e9)]
    [InlineData("DebugAdd1T", 1e12)]
    public void A_money_button_adds_its_sum_and_the_counter_shows_it(string button, double sum)
    {
        var g = Open();
        // Starting from 250 tells adding from setting: the 1K button must leave 1250, not 1000.
        g.Roster.Money = 250;
        g.Press(button);
        Assert.Equal(250 + sum, g.Roster.Money);
        Assert.Equal("<sprite=7=>" + Tools.ConvertCoins(250 + sum), g.Text("Money"));
    }

    // Money from the panel was never earned: the coins-earned statistic stays where play left it.
    [Theory]
    [InlineData("DebugAdd1K")]
    [InlineData("DebugAdd1T")]
    [InlineData("DebugDouble")]
    public void Debug_money_is_not_counted_as_coins_earned(string button)
    {
        var g = Open();
        g.Roster.Money = 250; // as a coin would pay it: counted
        var stats = Statistics.instance!;
        // Read after the 250 was counted, so that any later rise can come only from the button.
        double earned = stats.moneyEarned;
        Assert.True(earned >= 250);

        g.Press(button);
        Assert.True(g.Roster.Money > 250);
        Assert.Equal(earned, stats.moneyEarned);
        // Pausing and flushing bring the statistic to the store, so the stored value and the one
        // after a restart are checked as well as the one in memory.
        g.Engine.SetAppPaused(true);
        g.Prefs.Flush();
        Assert.Equal(earned, g.Prefs.GetDouble(Statistics.EarnedKey));
        Assert.Equal(earned, g.Restart().Prefs.GetDouble(Statistics.EarnedKey));
    }

    [Fact]
    public void Doubling_doubles_and_stays_within_the_top_of_money()
    {
        var g = Open();
        g.Roster.Money = 1500;
        g.Press("DebugDouble");
        Assert.Equal(3000, g.Roster.Money);
        // At the top, both doubling and adding must leave the amount exactly where it is.
        g.Roster.Money = Heroes.MaxAmount;
        g.Press("DebugDouble");
        Assert.Equal(Heroes.MaxAmount, g.Roster.Money);
        g.Press("DebugAdd1T");
        Assert.Equal(Heroes.MaxAmount, g.Roster.Money);
    }

    [Fact]
    public void The_fire_switch_flips_the_heroes_hit_effect_and_leaves_money_alone()
    {
        var g = Open();
        g.Roster.Money = 42;
        // Compared with the state found at the start, so the test does not depend on the switch's
        // default.
        bool before = g.World.isFlyFX;
        g.Press("DebugFire");
        Assert.Equal(!before, g.World.isFlyFX);
        g.Press("DebugFire");
        Assert.Equal(before, g.World.isFlyFX);
        Assert.Equal(42, g.Roster.Money);
    }

    // Presses from enemy level 4, and the level and player level after them.
    [Theory]
    [InlineData(new[] { "DebugLevelUp1" }, 5, 1)]
    [InlineData(new[] { "DebugLevelUp9" }, 13, 1)]
    [InlineData(new[] { "DebugLevelDown9" }, 0, 1)]             // never below 0
    [InlineData(new[] { "DebugLevelUp9", "DebugLevelDown9" }, 4, 1)]
    [InlineData(new[] { "DebugPlayerUp", "DebugPlayerUp" }, 4, 3)] // the player level, not the enemy's
    public void Level_buttons_move_the_enemy_or_the_player_level(string[] presses, int level, int playerLevel)
    {
        var g = Open();
        // From 4, nine up gives 13 and nine down would give -5, which is held at 0. Up and then
        // down returns to 4, as the limit is not touched on the way.
        g.Roster.LevelEnemy = 4;
        foreach (var p in presses) g.Press(p);
        Assert.Equal(level, g.Roster.LevelEnemy);
        // The player level is AdsLevel + 1: two presses from AdsLevel 0 give 2, which is player
        // level 3.
        Assert.Equal(playerLevel, g.Roster.AdsLevel + 1);
        // The spaces make the number match as a whole word, so 4 is not found inside 14; the one
        // added at the end lets it stand last in the text.
        Assert.Contains($" {level} ", g.Text("DebugStatus") + " ");
    }

    [Fact]
    public void Player_levels_open_more_hero_rows()
    {
        var g = Open();
        // Counts afresh at each call. The click row is left out, since only the heroes are meant
        // to open by player level.
        int Rows() => g.Roster.heroes.Count(h => h.id != "click" && g.Roster.AdsLevel + 1 >= h.availabelInLevel);
        int before = Rows();
        for (int i = 0; i < 40; i++) g.Press("DebugPlayerUp");
        Assert.True(Rows() > before, $"still {before} rows open at player level {g.Roster.AdsLevel + 1}");
        Assert.Equal(0, g.Roster.LevelEnemy);
    }

    [Fact]
    public void Speed_goes_to_30_then_1_5_then_30()
    {
        var g = Open();
        // The normal speed of 1 is only the starting point; the presses then alternate between 30
        // and 1.5 and do not come back to it.
        Assert.Equal(1f, g.World.gameSpeed);
        g.Press("DebugSpeed");
        Assert.Equal(30f, g.World.gameSpeed);
        g.Press("DebugSpeed");
        Assert.Equal(1.5f, g.World.gameSpeed);
        g.Press("DebugSpeed");
        Assert.Equal(30f, g.World.gameSpeed);
    }

    [Fact]
    public void The_language_button_moves_on_and_relabels_the_battle_screen()
    {
        var g = Open();
        string world = g.Text("WorldTitle");
        g.Press("DebugLanguage");
        Assert.Equal(LocalisationManager.Language.FR, LocalisationManager.curLang);
        g.Step();
        Assert.NotEqual(world, g.Text("WorldTitle"));
        // The press sounds one of two clips, so their sum is checked, not either one.
        Assert.Equal(1, g.Played("button_1") + g.Played("button_2"));
        // The language is static and outlives this game, so it is set back for the tests that
        // follow.
        LocalisationManager.curLang = LocalisationManager.Language.EN;
    }

    [Fact]
    public void Reviews_off_keeps_the_store_review_away_and_on_lets_it_come()
    {
        static int Reviews(bool off)
        {
            // Level 10 opens a world, so no new-rank dialog stops the clock at its first enemy.
            var g = GameHarness.At(level: 10, countEnemy: 1);
            // The first game only prepares the save. The second takes over its store and clock
            // with debugging on, and the first is then unloaded so that its scene does not run
            // beside it.
            var d = new GameHarness(store: g.Backend, clock: g.Clock, debug: true);
            g.Engine.Unload();
            Key(d, Keys.Grave);
            d.Press(off ? "DebugReviewOff" : "DebugReviewOn");
            // Both prefs carry the choice: 1 in each when reviews are off, 0 when they are on.
            Assert.Equal(off ? 1 : 0, d.Prefs.GetInt("debugMode"));
            Assert.Equal(off ? 1 : 0, d.Prefs.GetInt("ads"));
            d.KillByStrike();
            return d.Review.requests;
        }
        Assert.Equal(0, Reviews(off: true));
        Assert.Equal(1, Reviews(off: false));
    }

    [Fact]
    public void While_open_the_counter_follows_money_that_changed_without_a_message()
    {
        var g = Open();
        g.Roster.Money = 123456;
        // One frame with the menu open is enough; UpdateMoneyCount is deliberately not called
        // here.
        g.Step();
        Assert.Equal("<sprite=7=>" + Tools.ConvertCoins(123456), g.Text("Money"));
    }

    [Fact]
    public void The_wipe_asks_for_a_second_press_and_then_starts_the_game_as_a_fresh_install()
    {
        var g = Open();
        g.Roster.LevelEnemy = 12;
        g.Roster.Money = 1e9;
        // A finished tutorial step, together with the level and the money, gives the wipe
        // something to remove.
        g.Prefs.SetInt("tut_0", 1);
        // Kept to show later that the scene was replaced and not just reset in place.
        var oldWorld = g.World;

        g.Press("DebugClear");
        g.Step();
        // The first press changes only the caption; the save is untouched.
        Assert.Equal(12, g.Roster.LevelEnemy);
        Assert.Equal(LocalisationManager.GetValue("debug_clear_confirm"), g.Text("DebugClearCaption"));
        // Unanswered, the question goes away.
        g.Seconds(3.5);
        Assert.Equal(LocalisationManager.GetValue("debug_clear"), g.Text("DebugClearCaption"));
        // The question has lapsed, so this press counts as a first one again and must not wipe.
        g.Press("DebugClear");
        Assert.Equal(12, g.Roster.LevelEnemy);

        // The second press, made while the question still stands, wipes.
        g.Press("DebugClear");
        g.Step();
        Assert.NotSame(oldWorld, g.World);
        Assert.Same(Universe.instance, g.World);
        Assert.Equal(0, g.Roster.LevelEnemy);
        Assert.Equal(0, g.Roster.Money);
        // A fresh game writes some entries of its own, so the store is not empty after the wipe:
        // started and the finished thunderstorm timer are 1, while tut_0 is gone.
        Assert.Equal(1, g.Prefs.GetInt("started"));
        Assert.Equal(0, g.Prefs.GetInt("tut_0"));
        Assert.Equal(1, g.Prefs.GetInt(TimerManager.FinishedPrefix + "thunderstorm"));
        Assert.False(g.Shown("DebugMenu"));
        // On disk too: a restart finds the fresh game.
        Assert.Equal(0, g.Restart().Roster.LevelEnemy);
    }

    // Everything the store holds, committed: key, type and value.
    private static SortedDictionary<string, string> Saved(GameHarness g)
    {
        // Flushed first, because the rows are read from the backend and pending writes would be
        // missed.
        g.Prefs.Flush();
        var rows = new SortedDictionary<string, string>(StringComparer.Ordinal);
        // Invariant culture and the R format make equal values give equal text, and the sorted
        // keys make the order of writing irrelevant.
        foreach (var e in g.Backend.LoadAll()) rows[e.Key] = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{e.Type} {e.IntValue} {e.FloatValue:R} {e.StringValue}");
        return rows;
    }

    [Fact]
    public void After_the_wipe_the_save_is_what_a_fresh_install_has_and_no_old_statistic_comes_back()
    {
        var g = Open();
        // A while of play: statistics counted in memory, some written already, some not yet.
        g.TapUntilDead();
        g.Seconds(40);
        g.Roster.Money = 5000;
        g.Tap();
        g.Step();
        Assert.True(Statistics.instance!.playSeconds > 30);
        // Proves that old statistics had reached the store; otherwise their absence after the wipe
        // would show nothing.
        Assert.True(g.Prefs.GetDouble(Statistics.PlaySecondsKey) > 0);

        g.Press("DebugClear");
        g.Press("DebugClear");
        g.Step(); // the new scene's first frame, as a fresh start has had

        // The fresh install starts at the same moment as the wiped game has reached, so entries
        // that depend on the clock cannot make the two saves differ.
        var fresh = new GameHarness(clock: new ManualWallClock(g.Clock.Now));
        var wiped = Saved(g);
        Assert.Equal(Saved(fresh), wiped);
        Assert.DoesNotContain(Statistics.PlaySecondsKey, wiped.Keys);
        Assert.DoesNotContain(Statistics.EarnedKey, wiped.Keys);
        Assert.DoesNotContain(Statistics.TapsKey, wiped.Keys);

        // The new scene counts from nothing, and a restart reads the same.
        Assert.True(Statistics.instance!.playSeconds < 1);
        Assert.Equal(0, Statistics.instance.moneyEarned);
        Assert.Equal(0, Statistics.instance.taps);
        // Pausing writes the statistics out, so counts carried over from the old scene would show
        // up here. Play time is compared with 1 and not 0 because a frame has already run.
        g.Engine.SetAppPaused(true);
        Assert.True(g.Prefs.GetDouble(Statistics.PlaySecondsKey) < 1);
        Assert.Equal(0, g.Prefs.GetDouble(Statistics.EarnedKey));
        Assert.Equal(0, g.Prefs.GetInt(Statistics.TapsKey));
    }

    [Fact]
    public void After_the_wipe_the_new_scene_plays_and_the_key_still_opens_the_menu()
    {
        var g = Open();
        g.Press("DebugClear");
        g.Press("DebugClear");
        g.Step();
        // Time must run in the new scene; were it still held, the taps below could not be trusted
        // to play a normal fight.
        Assert.False(g.Engine.Time.IsHeld);
        int taps = g.TapUntilDead();
        Assert.True(taps > 0);
        // The old scene's key listener went with it, so this shows that the new scene has its own.
        Key(g, Keys.Grave);
        Assert.True(g.Shown("DebugMenu"));
    }
}
