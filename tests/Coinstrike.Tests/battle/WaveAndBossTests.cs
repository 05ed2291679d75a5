/*
 * Plays battles through GameHarness and checks waves, bosses, lost fights, world changes and
 * dialogs by the texts shown, the saved preferences and the roster counters. Tests build their own
 * harness, either a new game or one placed by GameHarness.At at a given level and enemy count,
 * then act by taps, strikes or button presses. Deaths, removals and countdowns need stepped time,
 * so the waits between an action and its asserts are part of each scenario. The level counts from
 * 0 and the enemy within a wave from 1, with the boss as number 10.
 */
using Coinstrike.Battle;
using Coinstrike.Localisation;
using Coinstrike.Tests.Harness;

namespace Coinstrike.Tests.Battle;

public class WaveAndBossTests
{
    [Fact]
    public void A_new_game_starts_at_enemy_1_of_10_with_1000_health_and_22_a_coin()
    {
        var g = new GameHarness();
        Assert.Equal((0, 1), (g.Roster.LevelEnemy, g.Roster.CountEnemy));
        Assert.Equal("1/10", g.Text("Fights"));
        Assert.Equal(1000, g.Enemy!.health);
        Assert.Equal(1000, g.Enemy.currHealth);
        Assert.Equal("1.00K HP", g.Text("EnemyHP"));
        Assert.Equal(22, g.World.GetEnemyMoney(false));
        Assert.Equal(1, g.World.enemiesCreated);
        Assert.Equal(0, g.Prefs.GetInt("countEnemiesToLevel"));
    }

    [Fact]
    public void Seventeen_taps_of_60_kill_the_first_enemy_and_the_second_one_follows()
    {
        var g = new GameHarness();
        var first = g.Enemy!;
        // Sixteen taps of 60 take 960 of the 1000 health and leave 40, so the seventeenth is the
        // killing one.
        for (int i = 0; i < 16; i++) { g.Tap(); g.Seconds(0.2); }
        Assert.Equal(40, first.currHealth);
        Assert.False(first.isDead);
        g.Tap();
        Assert.True(first.isDead);
        Assert.Equal(LocalisationManager.GetValue("enemy_defeated"), g.Text("EnemyHP"));
        // A dead enemy stays on the field for a while. Its object is destroyed and the next enemy
        // appears only once this time has been stepped.
        g.Seconds(1.5);
        Assert.NotSame(first, g.Enemy);
        Assert.True(first.gameObject.destroyed);
        Assert.Equal(2, g.Roster.CountEnemy);
        Assert.Equal("2/10", g.Text("Fights"));
        Assert.Equal(1, g.Prefs.GetInt("countEnemiesToLevel"));
    }

    [Fact]
    public void The_ninth_removal_brings_the_boss_with_a_forty_step_countdown_of_30_seconds()
    {
        // Starting at enemy 9 means a single kill is enough to bring on the boss.
        var g = GameHarness.At(level: 0, countEnemy: 9);
        var steps = new List<float>();
        g.World.CPU_Click(float.MaxValue);
        while (!g.World.isBoss) g.Step();
        Assert.Equal(10, g.Roster.CountEnemy);
        Assert.True(g.Roster.IsBossWasOnScene);
        Assert.Equal(4000, g.Enemy!.health);
        Assert.Equal("musicBoss1", g.Audio.CurrentMusic);
        var bar = g.Hud.scaleBossTime!;

        // A full bar is 1, so the first recorded change is 1 - 1/40 = 0.975. Only changes are
        // stored, which makes the list length the number of steps: 40 steps over 30 s, one each
        // 0.75 s.
        float last = 1;
        double elapsed = 0;
        // The 40 s limit ends the loop even if the lose dialog never opens, and the asserts below
        // then fail instead of the test hanging.
        while (!g.Hud.loseMenu!.activeSelf && elapsed < 40)
        {
            g.Step();
            elapsed += GameHarness.Frame;
            if (bar.fillAmount != last) { steps.Add(bar.fillAmount); last = bar.fillAmount; }
        }
        Assert.Equal(40, steps.Count);
        Assert.Equal(0.975f, steps[0]);
        Assert.Equal(0f, steps[^1]);
        Assert.InRange(elapsed, 29.9, 30.1);
    }

    [Fact]
    public void At_game_speed_2_the_boss_countdown_lasts_15_seconds()
    {
        var g = GameHarness.At(level: 0, countEnemy: 10);
        g.World.gameSpeed = 2;
        // a new boss fight: the countdown of the start-up boss gives way to the new one
        g.World.FightBoss();
        // This counter is not in seconds: it starts at 20 here, where the fight lasts 15 s, and
        // also in the lost-fight test below.
        Assert.Equal(20f, g.World.time);
        double elapsed = 0;
        while (!g.Hud.loseMenu!.activeSelf && elapsed < 40) { g.Step(); elapsed += GameHarness.Frame; }
        // 30 s at double speed gives 15 s. The lose dialog opening marks the end of the countdown.
        Assert.InRange(elapsed, 14.9, 15.6);
    }

    [Fact]
    public void A_boss_killed_in_time_ends_its_countdown_without_a_loss()
    {
        var g = GameHarness.At(level: 0, countEnemy: 10);
        g.Prefs.SetInt("tut_4", 1); // the boss hint would hold the fight still
        g.Seconds(10);
        g.KillByStrike();
        // 40 s is longer than a whole boss countdown, so one left running after the kill would
        // have opened the lose dialog by now.
        g.Seconds(40);
        Assert.False(g.Hud.loseMenu!.activeSelf);
        Assert.Equal((1, 1), (g.Roster.LevelEnemy, g.Roster.CountEnemy));
        Assert.False(g.World.isBoss);
        Assert.False(g.Roster.IsBossWasOnScene);
        Assert.Equal("musicGame", g.Audio.CurrentMusic);
    }

    [Fact]
    public void A_lost_fight_repeats_ordinary_enemies_until_the_player_fights_the_boss_again()
    {
        var g = GameHarness.At(level: 2, countEnemy: 10);
        Assert.True(g.World.isBoss);
        // Just past the 30 s countdown, so the dialog has opened and still shows its first number.
        g.Seconds(30.1);
        var lose = g.Hud.loseMenu!;
        Assert.True(lose.activeSelf);
        // The game clock stands still while the dialog counts from 3 to 0, so that count must not
        // depend on scaled time.
        Assert.Equal(0f, g.Engine.Time.timeScale);
        Assert.Equal("Back to battle in 3 s", g.Text("LoseCount"));
        var counts = new List<string>();
        for (int i = 0; i < 4 * 60 && lose.activeSelf; i++)
        {
            g.Step();
            string c = g.Text("LoseCount");
            // The same text is shown for many frames, so only a text that differs from the last
            // one is kept.
            if (counts.Count == 0 || counts[^1] != c) counts.Add(c);
        }
        Assert.Equal(new[] { "3", "2", "1", "0" }.Select(n => "Back to battle in " + n + " s"), counts);
        Assert.False(lose.activeSelf);
        Assert.Equal(1f, g.Engine.Time.timeScale);
        Assert.True(g.World.isLose);
        Assert.False(g.World.isBoss);
        // Ordinary health at level 2 is 1000 * 1.6. The tail of digits comes from 1.6 being a
        // float widened to double, and must be kept for the comparison at nine decimals.
        Assert.Equal(1600.000023841858, g.Enemy!.health, 9);

        // ordinary enemies keep coming, counted toward the player level but not the wave
        int toLevel = g.Prefs.GetInt("countEnemiesToLevel");
        // Twelve kills are more than a whole wave, so a wave counter that still moved would have
        // passed the boss by now.
        for (int i = 0; i < 12; i++) g.KillByStrike();
        Assert.False(g.World.isBoss);
        Assert.Equal(10, g.Roster.CountEnemy);
        Assert.Equal(toLevel + 12, g.Prefs.GetInt("countEnemiesToLevel"));
        Assert.True(g.Shown("ButtonFight"));
        Assert.False(g.Shown("Wave"));

        // the fight button brings the same boss back with a full countdown; the enemy on the field pays nothing
        g.Seconds(8);
        // Money is read after the 8 s wait, so late coins from the twelve kills cannot be taken
        // for pay from the enemy that the button removes.
        double money = g.Roster.Money;
        var ordinary = g.Enemy;
        g.Press("ButtonFight");
        Assert.True(g.World.isBoss);
        Assert.True(ordinary.gameObject.destroyed);
        Assert.Equal(20f, g.World.time);
        // Boss health at level 2 grows by 1.85 rather than 1.6: 4000 * 1.85 = 7400, again with the
        // tail of a float.
        Assert.Equal(7400.000095367432, g.Enemy!.health, 9);
        Assert.Equal((2, 10), (g.Roster.LevelEnemy, g.Roster.CountEnemy));
        g.Seconds(8);
        Assert.Equal(money, g.Roster.Money);
        Assert.True(g.Shown("BossPlate"));
    }

    [Fact]
    public void Pressing_OK_on_the_lose_dialog_ends_the_fight_at_once()
    {
        var g = GameHarness.At(level: 1, countEnemy: 10);
        // Leaving only opens the lose dialog. The fight is given up when the dialog closes, here
        // by OK without waiting for its count.
        g.Press("ButtonLeave");
        Assert.True(g.Hud.loseMenu!.activeSelf);
        g.Press("LoseOK");
        Assert.False(g.Hud.loseMenu.activeSelf);
        Assert.True(g.World.isLose);
        Assert.False(g.World.isBoss);
        Assert.Equal(1f, g.Engine.Time.timeScale);
    }

    [Fact]
    public void The_leave_button_does_nothing_once_the_boss_is_beaten()
    {
        var g = GameHarness.At(level: 1, countEnemy: 10);
        g.World.CPU_Click(float.MaxValue);
        // One step after the kill the boss is dead but not yet removed, which is the moment when
        // the leave button is still on screen.
        g.Step();
        Assert.True(g.Shown("BossPlate")); // the plate stays while the boss falls
        // The sounds are counted before and after the press, because a refused press must also be
        // silent.
        int clicks = g.Audio.History.Count(p => p.Clip.StartsWith("button_", StringComparison.Ordinal));
        g.Press("ButtonLeave");
        Assert.False(g.Hud.loseMenu!.activeSelf);
        Assert.Equal(clicks, g.Audio.History.Count(p => p.Clip.StartsWith("button_", StringComparison.Ordinal)));
        Assert.Equal(1f, g.Engine.Time.timeScale);

        // Time for the beaten boss to be removed. Level 1 then becomes level 2, and its rank
        // dialog opens.
        g.Seconds(1.6);
        Assert.False(g.World.isLose);
        Assert.Equal((2, 1), (g.Roster.LevelEnemy, g.Roster.CountEnemy));
        Assert.True(g.Hud.newRankMenu!.activeSelf);
        Assert.False(g.Hud.loseMenu.activeSelf);
    }

    [Fact]
    public void A_boss_that_falls_under_the_lose_dialog_counts_as_beaten()
    {
        var g = GameHarness.At(level: 1, countEnemy: 10);
        // Leaves the boss with 1 health, so that one tap is enough to kill it after the countdown
        // has run out.
        g.World.CPU_Click((float)(g.Enemy!.health - 1));
        g.Seconds(30.1);
        Assert.True(g.Hud.loseMenu!.activeSelf);
        g.Tap(); // a tap sent through the input queue still lands under the stopped clock
        Assert.True(g.Enemy!.isDead);
        // The level moves on at the moment of death, while the lose dialog is still open. The
        // enemy count is checked only after the removal time below.
        Assert.Equal(2, g.Roster.LevelEnemy);
        g.Press("LoseOK");
        Assert.False(g.Hud.loseMenu.activeSelf);
        // OK closes the dialog as usual, but with the boss already dead it must not turn the fight
        // into a loss.
        Assert.False(g.World.isLose);
        g.Seconds(1.6);
        Assert.Equal((2, 1), (g.Roster.LevelEnemy, g.Roster.CountEnemy));
        Assert.False(g.World.isBoss);
        Assert.True(g.Hud.newRankMenu!.activeSelf);
    }

    [Fact]
    public void Closing_the_game_during_a_boss_fight_comes_back_as_a_lost_fight()
    {
        var g = GameHarness.At(level: 3, countEnemy: 10);
        Assert.True(g.World.isBoss);
        // At enemy 10 a game placed by GameHarness.At starts with the boss. After a restart in
        // mid-fight the same position must start with ordinary enemies and the fight button.
        var again = g.Restart();
        Assert.True(again.World.isLose);
        Assert.False(again.World.isBoss);
        // Ordinary health at level 3, 1000 * 1.6 * 1.6 = 2560, which proves that the enemy on the
        // field is not the boss.
        Assert.Equal(2560.0000762939458, again.Enemy!.health, 9);
        Assert.True(again.Shown("ButtonFight"));
        Assert.True(again.Roster.IsBossWasOnScene);
        Assert.Equal((3, 10), (again.Roster.LevelEnemy, again.Roster.CountEnemy));
    }

    [Fact]
    public void The_boss_that_completes_a_world_shows_the_win_dialog_and_the_next_world_two_seconds_later()
    {
        // Levels 0 to 4 make up the first world, so this is its fifth and last boss.
        var g = GameHarness.At(level: 4, countEnemy: 10);
        Assert.Equal("land_forest", g.World.currentLand);
        g.KillByStrike(); // 1.6 s: removed, win dialog open
        // The count stays at 0 while no enemy is on the field, and becomes 1 when the next world
        // brings its first one.
        Assert.Equal((5, 0), (g.Roster.LevelEnemy, g.Roster.CountEnemy));
        Assert.True(g.Hud.winMenu!.activeSelf);
        Assert.Null(g.World.currentEnemy);
        Assert.Equal("World 2", g.Text("CountText"));
        g.World.Click(); // no enemy: nothing happens
        g.Seconds(2.1);
        Assert.Equal("land_desert", g.World.currentLand);
        Assert.True(g.World.worlds[1].activeSelf);
        Assert.False(g.World.worlds[0].activeSelf);
        Assert.Equal(1, g.Roster.CountEnemy);
        Assert.NotNull(g.Enemy);
        Assert.False(g.Hud.newRankMenu!.activeSelf);
        Assert.True(g.Shown("LandIcon"));
        Assert.Equal("2", g.Text("LandText"));
        // Together with the 2.1 s above this makes 3.6 s, past the dialog's own count.
        g.Seconds(1.5);
        Assert.False(g.Hud.winMenu.activeSelf); // its own 3 s countdown
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_title_names_the_new_world_however_the_win_dialog_was_closed(bool early)
    {
        // The two cases close the dialog by its button or let it run out. Both must leave the same
        // title and move the prefix only once.
        var g = GameHarness.At(level: 4, countEnemy: 10);
        string forest = LocalisationManager.GetValue("land_forest");
        Assert.Equal(g.Roster.GetPrefixLand(true) + " " + forest, g.Text("WorldTitle"));
        g.KillByStrike();
        Assert.True(g.Hud.winMenu!.activeSelf);
        // the dialog names the world entered, under the land prefix that moved on as it opened
        int prefix = g.Prefs.GetInt("prefixLand") - 1;
        Assert.Equal(g.Roster.GetPrefixLand(true) + " " + LocalisationManager.GetValue("land_desert"), g.Text("WinText"));

        if (early) g.Press("WinClose");
        // Long enough for the dialog's 3 s count and for the world change after two seconds.
        g.Seconds(3.1);
        Assert.False(g.Hud.winMenu.activeSelf);
        Assert.Equal("land_desert", g.World.currentLand);
        // the land prefix moved on once, and the title shows it with the new world's name
        Assert.Equal(prefix + 1, g.Prefs.GetInt("prefixLand"));
        Assert.Equal(g.Roster.GetPrefixLand(true) + " " + LocalisationManager.GetValue("land_desert"), g.Text("WorldTitle"));
    }

    [Fact]
    public void The_boss_of_level_5_shows_no_win_dialog_but_the_rank_dialog_of_level_6()
    {
        var g = GameHarness.At(level: 5, countEnemy: 10);
        // Level 5 holds the first boss of the second world, hence 1 of 5 at level 6.
        g.KillByStrike();
        Assert.False(g.Hud.winMenu!.activeSelf);
        Assert.True(g.Hud.newRankMenu!.activeSelf);
        Assert.Equal((6, 1), (g.Roster.LevelEnemy, g.Roster.CountEnemy));
        Assert.Equal("Rank 6", g.Text("NewRankText"));
        Assert.Equal("Bosses beaten in this world: 1 of 5", g.Text("NewRankWorld"));
        Assert.Equal(0f, g.Engine.Time.timeScale);
        g.Seconds(3.05);
        Assert.False(g.Hud.newRankMenu.activeSelf);
        Assert.Equal(1f, g.Engine.Time.timeScale);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_store_review_is_asked_at_the_second_enemy_from_level_6_unless_debugging(int debugMode)
    {
        var g = GameHarness.At(level: 6, countEnemy: 1);
        g.Seconds(3.1); // the new-rank dialog of level 6 holds the game clock
        g.Prefs.SetInt("debugMode", debugMode);
        // The requests are compared with this earlier count, so any made during the set-up do not
        // matter.
        int before = g.Review.requests;
        g.KillByStrike();
        Assert.Equal(2, g.Roster.CountEnemy);
        Assert.Equal(debugMode == 0 ? before + 1 : before, g.Review.requests);
    }

    /// <summary>
    /// The field of view is 45 plus 2 for each hero, held at 90: 22 heroes give 89, while 23 would
    /// give 91 and are cut to 90.
    /// </summary>
    [Theory]
    [InlineData(0, 45f)]
    [InlineData(1, 47f)]
    [InlineData(22, 89f)]
    [InlineData(23, 90f)]
    [InlineData(30, 90f)]
    public void The_camera_widens_with_the_party(int heroes, float fov)
    {
        var g = new GameHarness();
        for (int i = 1; i <= heroes; i++)
        {
            g.Roster.SetHired(i.ToString(), true);
            g.World.AddHero(i.ToString());
        }
        Assert.Equal(heroes, g.World.GetCountHero());
        Assert.Equal(fov, g.Engine.MainCamera!.fieldOfView);
        // The restarted game must reach the same view from the saved roster alone, with no call to
        // AddHero from here.
        Assert.Equal(fov, g.Restart().Engine.MainCamera!.fieldOfView);
    }
}
