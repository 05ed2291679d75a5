/*
 * Compares the texts on the battle screen and in its dialogs with the state of the game behind
 * them. Each test starts a harness at a chosen level and enemy count, plays on by presses, kills
 * or seconds, and builds the expected words from the same localised texts that the game uses. Most
 * run once per language, through In, which switches the language after the scene has started. The
 * language is static, so Dispose puts it back to English.
 */
using Coinstrike.Economy;
using Coinstrike.Localisation;
using Coinstrike.Screens;
using Coinstrike.Tests.Harness;

namespace Coinstrike.Tests.Screens;

/// <summary>What the battle screen and its dialogs say against what the game does, in every language.</summary>
public sealed class BattleScreenTruthTests : IDisposable
{
    public void Dispose() => LocalisationManager.curLang = LocalisationManager.Language.EN;

    /// <summary>
    /// Taken from the enum, so a language added there is tested without a change here.
    /// </summary>
    public static TheoryData<LocalisationManager.Language> Languages() => new(Enum.GetValues<LocalisationManager.Language>());

    /// <summary>
    /// Fills the placeholders with plain digits, whatever the culture of the machine. A text
    /// without {1} is unaffected by b.
    /// </summary>
    private static string Counted(string key, int a, int b = 0) =>
        LocalisationManager.GetValue(key).Replace("{0}", a.ToString(System.Globalization.CultureInfo.InvariantCulture)).Replace("{1}", b.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>A health as the plates write it in the language shown.</summary>
    private static string Health(double hp)
    {
        // Around gives the label's text before and after the number, so a language may put its
        // words on either side.
        var (before, after) = LabelText.Around(LabelText.HealthKey);
        return before + Tools.ConvertCoins(hp) + after;
    }

    /// <summary>
    /// The harness has already started when it gets here, so one frame is run for the labels to be
    /// written in the new language.
    /// </summary>
    private static GameHarness In(LocalisationManager.Language language, GameHarness g)
    {
        LocalisationManager.curLang = language;
        g.Step();
        return g;
    }

    [Fact]
    public void Fight_boss_is_offered_only_while_a_press_would_start_a_fight()
    {
        var g = GameHarness.At(level: 1, countEnemy: 10);
        Assert.False(g.Shown("ButtonFight"));
        g.Press("ButtonLeave");
        // Just longer than the countdown from 3 to 0 after leaving, so play is back to ordinary
        // enemies.
        g.Seconds(3.1);
        Assert.True(g.World.isLose);
        Assert.True(g.Shown("ButtonFight"));

        // an ordinary enemy falling: nothing to leave for the boss until the next one stands
        g.World.CPU_Click(float.MaxValue);
        g.Step();
        Assert.False(g.Shown("ButtonFight"));
        // Long enough for the fallen enemy to go and the next one to stand, which is when the
        // button returns.
        g.Seconds(1.6);
        Assert.True(g.Shown("ButtonFight"));

        g.Press("ButtonFight");
        Assert.True(g.World.isBoss);
        // Checked frame by frame, because a button that flashed up for one frame would be missed
        // by a look at the end.
        for (int i = 0; i < 60; i++)
        {
            g.Step();
            Assert.False(g.Shown("ButtonFight"), "offered in the boss fight it started");
        }
        // a press that reaches it anyway (a key, a script) starts nothing new
        var boss = g.Enemy;
        // Calls the button's handler directly, since the hidden button cannot be pressed. The
        // enemy must remain the same object, not a boss started afresh.
        g.Hud.BT_FightBoss();
        Assert.Same(boss, g.Enemy);
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void The_plate_names_the_enemy_on_the_field_with_its_health_from_the_frame_it_appears(LocalisationManager.Language language)
    {
        var g = In(language, GameHarness.At(level: 3, countEnemy: 2));
        for (int kill = 0; kill < 4; kill++)
        {
            var e = g.Enemy!;
            Assert.Equal(g.Roster.GetPrefixedName(e.enemy_name, true), g.Text("EnemyName"));
            Assert.Equal(Health(e.currHealth), g.Text("EnemyHP"));

            g.World.CPU_Click(float.MaxValue);
            g.Step();
            // fallen, it is not shown as an enemy at 0 health
            Assert.Equal(LocalisationManager.GetValue("enemy_defeated"), g.Text("EnemyHP"));
            while (g.World.currentEnemy == e.gameObject) g.Step();
            var next = g.Enemy!;
            Assert.NotSame(e, next);
            Assert.Equal(g.Roster.GetPrefixedName(next.enemy_name, true), g.Text("EnemyName"));
            // Compared with the full health, where the check at the top of the loop uses the
            // current one: a new enemy must not show what was left of the last.
            Assert.Equal(Health(next.health), g.Text("EnemyHP"));
        }
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void The_new_world_dialog_names_the_world_entered_and_counts_as_the_badge_and_statistics(LocalisationManager.Language language)
    {
        // Level 4 is the last of the first world, so beating this enemy leads into world 2.
        var g = In(language, GameHarness.At(level: 4, countEnemy: 10));
        Assert.Equal("1", g.Text("LandText"));
        g.KillByStrike();
        Assert.True(g.Hud.winMenu!.activeSelf);
        Assert.Equal(g.Roster.GetPrefixedLand("land_desert", true), g.Text("WinText"));
        Assert.Equal(Counted("win_world", 2), g.Text("CountText"));
        // The badge already says 2 while the dialog is open, before the scenery changes.
        Assert.Equal("2", g.Text("LandText"));

        // Gives the change of scenery time to end, so the land and the title over it can be
        // compared with the dialog.
        g.Seconds(2.1);
        Assert.Equal("land_desert", g.World.currentLand);
        // the title over the new scenery is the one the dialog named
        Assert.Equal(g.Text("WinText"), g.Text("WorldTitle"));
        Assert.Equal(Statistics.instance!.topWorld.ToString(System.Globalization.CultureInfo.InvariantCulture), g.Text("LandText"));
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void The_new_rank_dialog_says_the_rank_the_badge_shows_and_the_bosses_of_the_world(LocalisationManager.Language language)
    {
        // Pairs a level with the bosses beaten in its world. The rows follow worlds of five: level
        // 8 is 5 + 3, so 3 are beaten, and level 6 is 5 + 1, so 1.
        foreach (var (level, beaten) in new[] { (3, 3), (8, 3), (13, 3), (6, 1) })
        {
            var g = In(language, GameHarness.At(level, countEnemy: 1));
            // opened at the start, in the harness's English: once more in the language asked for
            g.Press("NewRankOK");
            // The dialog already came up for this rank when the scene started. Setting the mark
            // back to 0 lets ShowRankMenu open it again.
            g.Prefs.SetInt("ranked_" + level, 0);
            g.Hud.ShowRankMenu();
            Assert.True(g.Hud.newRankMenu!.activeSelf);
            Assert.Equal(Counted("rank_number", level), g.Text("NewRankText"));
            Assert.Equal(level.ToString(System.Globalization.CultureInfo.InvariantCulture), g.Text("RankText"));
            Assert.Equal(Counted("rank_world_bosses", beaten, g.Roster.countStages), g.Text("NewRankWorld"));
        }
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void The_lose_dialog_counts_down_in_words(LocalisationManager.Language language)
    {
        var g = In(language, GameHarness.At(level: 2, countEnemy: 10));
        g.Press("ButtonLeave");
        // Starts with the text on show right after the press; the loop adds a text only when it
        // changes, so the many frames of one second count once.
        var shown = new List<string> { g.Text("LoseCount") };
        while (g.Hud.loseMenu!.activeSelf)
        {
            g.Step();
            if (shown[^1] != g.Text("LoseCount")) shown.Add(g.Text("LoseCount"));
        }
        // The whole sequence must match: no number skipped or repeated, and 0 still shown before
        // the dialog closes itself.
        Assert.Equal(new[] { 3, 2, 1, 0 }.Select(n => Counted("lose_count", n)), shown);
        // Both sides of the comparison above come from the same text, so a placeholder left
        // unfilled in both would pass there. It is caught here.
        Assert.DoesNotContain("{", shown[0]);
    }
}
