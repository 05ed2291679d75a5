/*
 * Exercises the battle screen and the panels, dialogs and notices over it, each test in a
 * GameHarness of its own. A test puts the game in a state through level, enemy count, prefs or
 * roster, acts by taps and button presses, lets frames run, and then reads which objects are shown
 * and what their labels say. Waiting matters: the tap guard runs on game time, while the rank
 * dialog counts down with the game clock stopped. Where a value must outlast the run, the harness
 * is restarted and read again.
 */
using Coinstrike.Content;
using Coinstrike.Platform;
using Coinstrike.Tests.Harness;

namespace Coinstrike.Tests.Screens;

public class GameMenuTests
{
    [Fact]
    public void The_tap_guard_accepts_one_tap_per_tenth_of_game_time_and_drops_the_rest()
    {
        var g = new GameHarness();
        var e = g.Enemy!;
        // Both presses are queued before the step and land in one frame, and the tap after it
        // comes well within the tenth of a second. One strike takes 60, so three tries bring 1000
        // only to 940, and the tap after the wait brings it to 880.
        g.Engine.Input.Press("TapArea");
        g.Engine.Input.Press("TapArea");
        g.Step();
        g.Tap();
        Assert.Equal(940, e.currHealth);
        // A dropped tap must not be heard either: one button sound for the three tries.
        Assert.Equal(1, g.Audio.History.Count(p => p.Clip.StartsWith("button_")));
        g.Seconds(0.1);
        g.Tap();
        Assert.Equal(880, e.currHealth);
    }

    [Fact]
    public void While_the_game_clock_stands_still_an_accepted_tap_keeps_the_guard_closed()
    {
        var g = new GameHarness();
        g.Tap();
        // The guard reopens by game time. At scale 0 two seconds of frames add nothing to it, and
        // once the scale is back it needs its full tenth, here 0.12 seconds to be past the limit.
        g.Engine.Time.timeScale = 0;
        g.Seconds(2);
        Assert.False(g.Hud.isCanClick);
        g.Engine.Time.timeScale = 1;
        g.Seconds(0.12);
        Assert.True(g.Hud.isCanClick);
    }

    [Fact]
    public void Plates_follow_the_battle_state()
    {
        // Nine enemies counted leaves one kill before the boss, so the single strike below moves
        // the screen from the wave to the boss.
        var g = GameHarness.At(level: 1, countEnemy: 9);
        var states = new List<(bool bossPlate, bool enemyPlate, bool fight, bool wave, bool fights, bool bossLabel)>();
        // Takes one snapshot of the six flags; the order of the tuple has to match the rows
        // expected at the end.
        void Read() => states.Add((g.Shown("BossPlate"), g.Shown("EnemyPlate"), g.Shown("ButtonFight"), g.Shown("Wave"), g.Shown("Fights"), g.Shown("BossLabel")));
        Read();
        g.KillByStrike();
        Read();
        g.Press("ButtonLeave");
        g.Seconds(3.1);
        Read();
        Assert.Equal(new[]
        {
            (false, true, false, true, true, false),  // the wave
            (true, false, false, true, false, true),  // the boss
            (false, true, true, false, true, false),  // after the lost fight
        }, states);
    }

    [Fact]
    public void Rank_and_land_badges_show_from_level_1_and_from_the_second_world()
    {
        var start = new GameHarness();
        Assert.False(start.Shown("RankIcon"));
        Assert.False(start.Shown("LandIcon"));

        var g = GameHarness.At(level: 7, countEnemy: 3);
        Assert.True(g.Shown("RankIcon"));
        Assert.Equal("7", g.Text("RankText"));
        // The HUD's sprite is compared with the one the roster gives for the current rank, so the
        // test does not depend on which picture that is.
        Assert.Equal(g.Roster.GetRank(true), g.Hud.rankIcon!.sprite);
        Assert.True(g.Shown("LandIcon"));
        Assert.Equal("1", g.Text("LandText"));
    }

    /// <summary>
    /// The rows fit the level divided by 5 in whole numbers: 4 gives 0 and hides the badge, 5 gives
    /// 1, and 12 gives 2. A null text stands for a hidden badge.
    /// </summary>
    [Theory]
    [InlineData(1, null)]
    [InlineData(2, null)]
    [InlineData(3, null)]
    [InlineData(4, null)]
    [InlineData(5, "1")]
    [InlineData(12, "2")]
    public void The_land_badge_shows_the_worlds_completed_from_the_second_world(int level, string? text)
    {
        var g = GameHarness.At(level, countEnemy: 3);
        Assert.Equal(text != null, g.Shown("LandIcon"));
        if (text != null) Assert.Equal(text, g.Text("LandText"));
    }

    [Fact]
    public void Every_new_enemy_gets_the_next_name_prefix()
    {
        var g = new GameHarness();
        var names = new List<string>();
        // The name is read before the kill, so the list holds the first three enemies and the
        // fourth is on screen when the loop ends.
        for (int i = 0; i < 3; i++)
        {
            names.Add(g.Text("EnemyName"));
            g.KillByStrike();
        }
        // Cutting at the last space drops only the final word of the name, so a prefix of several
        // words stays whole.
        var prefixes = names.Select(n => n[..n.LastIndexOf(' ')]).ToList();
        Assert.Equal(3, prefixes.Distinct().Count());
        Assert.Equal(g.Roster.GetPrefixName(true), g.Text("EnemyName")[..g.Text("EnemyName").LastIndexOf(' ')]);
    }

    [Fact]
    public void The_new_rank_dialog_shows_once_per_level_with_the_badge_the_hud_keeps()
    {
        var g = GameHarness.At(level: 7, countEnemy: 1);
        Assert.True(g.Hud.newRankMenu!.activeSelf);
        Assert.Equal("2/5", g.Text("NewRankText"));
        var badge = g.Engine.Find("NewRankIcon")!.GetComponent<Image>()!.sprite;
        Assert.Equal(badge, g.Hud.rankIcon!.sprite);
        Assert.Equal(1, g.Played("levelUp"));
        Assert.Equal(0f, g.Engine.Time.timeScale);
        // The time scale is 0 here, yet the caption counts down and the dialog closes itself after
        // about three seconds, so the countdown must not run on game time.
        g.Seconds(1.05);
        Assert.Equal("OK - 2", g.Text("NewRankOKCaption"));
        g.Seconds(2);
        Assert.False(g.Hud.newRankMenu.activeSelf);
        // The ranked_7 entry records that this level's dialog was shown. With it set, neither a
        // direct call to ShowRankMenu nor a restart on the same save opens the dialog again, while
        // the HUD badge stays.
        Assert.Equal(1, g.Prefs.GetInt("ranked_7"));

        g.Hud.ShowRankMenu();
        Assert.False(g.Hud.newRankMenu.activeSelf);
        var again = g.Restart();
        Assert.False(again.Hud.newRankMenu!.activeSelf);
        Assert.Equal(badge, again.Hud.rankIcon!.sprite);
    }

    [Fact]
    public void A_panel_button_opens_its_panel_closes_it_when_open_and_closes_the_others()
    {
        var g = new GameHarness();
        g.Press("ButtonHeroes");
        Assert.True(g.Shown("HeroesPanel"));
        g.Press("ButtonMap");
        // A closed panel does not vanish at once; the wait gives it time to go before it is
        // checked.
        g.Seconds(0.3);
        Assert.True(g.Shown("MapPanel"));
        Assert.False(g.Shown("HeroesPanel"));
        g.Press("ButtonMap");
        g.Seconds(0.3);
        Assert.False(g.Shown("MapPanel"));
        // The magic panel is never opened here, but each of the three presses must still send it a
        // close trigger.
        Assert.True(g.Engine.Find("MagicPanel")!.GetComponent<Animator>()!.TriggerCount("close") >= 3);
    }

    [Fact]
    public void The_magic_button_waits_for_the_spell_hint()
    {
        var g = GameHarness.At(level: 9, countEnemy: 3);
        g.Seconds(3.1);
        Assert.False(g.Hud.BT_magicButton!.interactable);
        Assert.False(g.Shown("MagicButtonLight"));
        // The button follows this saved flag, not the level: at level 9 it stays locked for the
        // first three seconds, and one frame after the flag is set it is usable and lit.
        g.Prefs.SetInt("magicButtonReady", 1);
        g.Step();
        Assert.True(g.Hud.BT_magicButton.interactable);
        Assert.True(g.Shown("MagicButtonLight"));
        // With this timer flag set the light has to go out, although the ready flag is still 1.
        g.World.timer_attackMagic = true;
        g.Step();
        Assert.False(g.Shown("MagicButtonLight"));
    }

    [Fact]
    public void Money_counter_shows_the_coin_sprite_and_the_short_number()
    {
        var g = new GameHarness();
        g.Roster.Money = 1500;
        // The message makes the HUD rewrite its counter after the direct change of Money. The same
        // 1500 coins must also bring up the new-heroes icon and hint 1.
        g.Hud.gameObject.SendMessage("UpdateMoneyCount");
        Assert.Equal("<sprite=7=>" + Coinstrike.Economy.Tools.ConvertCoins(1500), g.Text("Money"));
        Assert.True(g.Shown("IconNewHeroes"));
        Assert.True(g.Tutorials.IsShown(1));
    }

    [Fact]
    public void The_start_cover_lifts_itself()
    {
        var g = new GameHarness();
        Assert.True(g.Shown("Shutter"));
        g.Seconds(0.7);
        Assert.False(g.Shown("Shutter"));
    }

    [Fact]
    public void The_first_tap_and_key_of_a_start_count_while_the_cover_fades()
    {
        var g = new GameHarness();
        Assert.True(g.Shown("Shutter"));
        // A click where the enemy stands reaches the tap area, as it does once the cover is gone.
        var hit = UiHitTest.HitTestRoots(g.Engine.Roots, new System.Numerics.Vector2(540, 1000));
        Assert.Equal(GameScene.TapArea, hit.button?.gameObject.name);
        var enemy = g.Enemy!;
        // The health is taken before the key, so the last check needs no fixed damage figure.
        double full = enemy.currHealth;
        g.Key(Keys.Space);
        g.Seconds(0.15);
        // The cover must still be up after the 0.15 seconds; otherwise the strike would say
        // nothing about input during the fade.
        Assert.True(g.Shown("Shutter"));
        Assert.True(enemy.currHealth < full, "Space under the start cover did not strike");
    }
}

public class NoticeTests
{
    [Fact]
    public void A_save_kept_aside_is_told_on_screen_with_its_name_then_goes_away()
    {
        // The path is set while the harness is being configured, before the game starts, because
        // the notice is expected without any further action.
        var g = new GameHarness(configure: s => s.SaveSetAsidePath = "/home/p/.config/Coinstrike/prefs.db.unreadable-20261223-140000");
        Assert.True(g.Shown("Notice"));
        Assert.Contains("prefs.db.unreadable-20261223-140000", g.Text("NoticeText"));
        // A leftover {0} would mean the file name was never put into the translated sentence.
        Assert.DoesNotContain("{0}", g.Text("NoticeText"));
        g.Seconds(10);
        Assert.False(g.Shown("Notice"));
        // A start with no path set shows no notice.
        Assert.False(new GameHarness().Shown("Notice"));
    }

    [Fact]
    public void The_settings_panel_opens_the_credits()
    {
        var g = new GameHarness();
        g.Press("ButtonSettings");
        g.Press("ButtonCredits");
        Assert.True(g.Shown("Credits"));
        Assert.Contains("Fluent Emoji", g.Text("CreditsText"));
        Assert.Contains("Nunito", g.Text("CreditsText"));
    }
}

public class SettingsPanelTests
{
    [Fact]
    public void The_language_button_cycles_the_offered_languages_and_relabels_at_once()
    {
        var g = new GameHarness();
        g.Press("ButtonSettings");
        Assert.Equal("EN", g.Text("LanguageCode"));
        // Kept to show that the enemy already on screen is renamed with the language, not only the
        // panel's own labels.
        string name = g.Text("EnemyName");
        g.Press("ButtonLanguage");
        g.Step();
        Assert.Equal("FR", g.Text("LanguageCode"));
        Assert.Equal("FR", g.Prefs.GetString("lang"));
        Assert.NotEqual(name, g.Text("EnemyName"));
        Assert.Equal(Localisation.LocalisationManager.GetValue("settings"), g.Text("Title", under: "SettingsPanel"));
        // The restart keeps the prefs, so FR must come back from the saved lang entry.
        var again = g.Restart();
        again.Press("ButtonSettings");
        again.Step();
        Assert.Equal("FR", again.Text("LanguageCode"));
    }
}
