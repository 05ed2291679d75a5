/*
 * Covers an enemy from spawn to death: health and coin worth by level, hits, the drop, and the
 * hints and pulses that go with them. Damage comes by two ways that the tests keep apart. Tap goes
 * through the game's input and also brings the commander's swing, haptics and the tap hint, while
 * World.CPU_Click applies a hero's strike directly. GameHarness.At opens a chosen level and place
 * in the row, where place 10 is the boss. A new game's first enemy has 1000 health and a tap takes
 * 60, which most of the expected numbers build on.
 */
using Coinstrike.Battle;
using Coinstrike.Platform;
using Coinstrike.Tests.Harness;

namespace Coinstrike.Tests.Battle;

public class EnemyTests
{
    /// <summary>
    /// Inactive coins are counted as well, but destroyed or collected ones that still hang under
    /// the world are not.
    /// </summary>
    private static int LiveCoins(GameHarness g)
    {
        var list = new List<Coins>();
        g.World.gameObject.GetComponentsInChildren(list, includeInactive: true);
        return list.Count(c => !c.gameObject.destroyed && !c.collected);
    }

    [Theory]
    [InlineData(0, 1000, 4000)]
    [InlineData(1, 1000, 4000)]
    [InlineData(2, 1600.000023841858, 7400.000095367432)]
    [InlineData(3, 2560.0000762939458, 10240.000305175783)]
    [InlineData(5, 6553.600390625009, 26214.401562500036)]
    [InlineData(6, 10485.760781250023, 86679.95183543517)]
    [InlineData(7, 16777.217500000053, 67108.87000000021)]
    [InlineData(10, 68719.48595200054, 274877.94380800216)]
    public void Health_grows_with_the_level_and_bosses_of_2_and_6_grow_faster(int level, double ordinary, double boss)
    {
        // Ordinary health is 1000 × 1.6^(level - 1), with levels 0 and 1 alike: level 3 gives 1000
        // × 1.6² = 2560. The odd last digits come from 1.6 held in single precision. A boss has
        // four times that, but level 2 adds 1000 (4 × 1600 + 1000 = 7400) and level 6 comes to
        // about 8.3 times.
        Assert.Equal(ordinary, GameHarness.At(level, 1).Enemy!.health, 9);
        Assert.Equal(boss, GameHarness.At(level, 10).Enemy!.health, 9);
    }

    [Theory]
    [InlineData(0, 22, 35)]
    [InlineData(1, 22, 35)]
    [InlineData(2, 35.200000524520874, 56.00000083446503)]
    [InlineData(3, 56.32000167846681, 89.6000026702881)]
    [InlineData(8, 590.5580648000027, 939.5241940000045)]
    public void A_coin_is_worth_more_at_every_level(int level, double ordinary, double boss)
    {
        // Worth per coin grows by the same 1.6 a level from level 2 on: level 3 pays 22 × 1.6² =
        // 56.32, or 35 × 1.6² = 89.6 for a boss's coin.
        var g = GameHarness.At(level, 1);
        Assert.Equal(ordinary, g.World.GetEnemyMoney(false), 9);
        Assert.Equal(boss, g.World.GetEnemyMoney(true), 9);
    }

    [Fact]
    public void A_tap_inside_the_enemy_lock_changes_nothing_but_the_commanders_swing()
    {
        var g = new GameHarness();
        g.World.gameSpeed = 0.5f; // the lock is 0.2 s, the tap guard 0.1 s
        var e = g.Enemy!;
        var commander = g.World.commander!.animator!;
        g.Tap();
        // 0.15 s is past the tap guard but still inside the enemy's lock, so the second tap is
        // taken as input and yet deals no damage.
        g.Seconds(0.15);
        int hits = g.Audio.History.Count(p => p.Clip.StartsWith("hit_"));
        g.Tap();
        // One tap's worth is gone: 1000 - 60. The left swing below shows that the second tap did
        // reach the commander.
        Assert.Equal(940, e.currHealth);
        Assert.Equal(hits, g.Audio.History.Count(p => p.Clip.StartsWith("hit_")));
        Assert.Equal(1, commander.TriggerCount("Melee Right Attack 01"));
        Assert.Equal(1, commander.TriggerCount("Melee Left Attack 01"));
        // a strike at the same moment is applied
        g.World.CPU_Click(100);
        Assert.Equal(840, e.currHealth);
    }

    [Fact]
    public void Taps_play_hit_sounds_1_2_3_in_turn_and_the_tap_death_its_sound_and_one_success_pulse()
    {
        var g = new GameHarness();
        g.TapUntilDead();
        var hits = g.Audio.History.Where(p => p.Clip.StartsWith("hit_")).Select(p => p.Clip).Take(4);
        Assert.Equal(new[] { "hit_1", "hit_2", "hit_3", "hit_1" }, hits);
        Assert.Equal(1, g.Played("dead_1"));
        Assert.Equal(1, g.Haptics.Count(HapticKind.Success));
        // 1000 health at 60 a tap takes 17 taps. The first 16 leave 40 and give a selection pulse
        // each; the 17th kills and gives the success pulse instead.
        Assert.Equal(16, g.Haptics.Count(HapticKind.SelectionChange));
        // By now g.Enemy may be the dead enemy or its successor. A dead one must have triggered
        // Die once (1 + 0), a living one not at all (0 + 1).
        Assert.Equal(1, g.Enemy!.animator!.TriggerCount("Die") + (g.Enemy.isDead ? 0 : 1));
    }

    [Fact]
    public void An_overkill_leaves_exactly_zero_and_the_enemy_dies_once()
    {
        var g = new GameHarness();
        var e = g.Enemy!;
        g.World.CPU_Click(5000);
        g.World.CPU_Click(5000);
        g.Tap();
        // The first strike overshoots by 4000 and health stops at zero. The second strike and the
        // tap then meet a dead enemy, so Die is triggered only once.
        Assert.Equal(0, e.currHealth);
        Assert.Equal(Coinstrike.Localisation.LocalisationManager.GetValue("enemy_defeated"), g.Text("EnemyHP"));
        Assert.Equal(1, e.animator!.TriggerCount("Die"));
        g.Seconds(1.6);
        Assert.Equal(2, g.Roster.CountEnemy); // removed once, one enemy further
        g.Seconds(8);
        Assert.Equal(44, g.Roster.Money); // its two coins, paid once each
    }

    [Fact]
    public void A_tap_on_a_dying_enemy_does_nothing_at_all()
    {
        var g = new GameHarness();
        g.World.CPU_Click(5000);
        var swings = g.World.commander!.animator!;
        int sparks = g.World.transform.children.Count(c => c.gameObject.name == "fx_hit");
        g.Tap();
        // Unlike a tap inside the lock, a tap on a dead enemy does not even swing the commander.
        Assert.Equal(0, swings.TriggerCount("Melee Right Attack 01"));
        Assert.Equal(sparks, g.World.transform.children.Count(c => c.gameObject.name == "fx_hit"));
    }

    [Fact]
    public void A_boss_killed_by_a_strike_raises_the_level_but_plays_no_pulse_and_keeps_the_tap_hint()
    {
        var g = GameHarness.At(level: 0, countEnemy: 10);
        Assert.True(g.Tutorials.IsShown(0));
        // Far above the boss's 4000 health. The level rises within the same call, while the pulse
        // and the saved hint belong to taps alone.
        g.World.CPU_Click(1e9f);
        Assert.Equal(1, g.Roster.LevelEnemy);
        Assert.Equal(0, g.Haptics.Count(HapticKind.Success));
        Assert.True(g.Tutorials.IsShown(0));
        Assert.Equal(0, g.Prefs.GetInt("tut_0"));
    }

    [Fact]
    public void A_boss_killed_by_a_tap_raises_the_level_with_one_pulse_and_ends_the_tap_hint()
    {
        var g = GameHarness.At(level: 0, countEnemy: 10);
        g.Prefs.SetInt("tut_4", 1); // the boss hint would hold the fight still
        var boss = g.Enemy!;
        // Leaves the boss 1 health, so the tap deals the killing blow; the level must not have
        // risen yet.
        g.World.CPU_Click((float)(boss.health - 1));
        Assert.Equal(0, g.Roster.LevelEnemy);
        g.Tap();
        Assert.True(boss.isDead);
        // The level goes up and the count drops to 0 at the moment of death. The count becomes 1
        // only when the next enemy arrives, which the checks after 1.6 s see.
        Assert.Equal((1, 0), (g.Roster.LevelEnemy, g.Roster.CountEnemy));
        Assert.False(g.Roster.IsBossWasOnScene);
        Assert.Equal(1, g.Haptics.Count(HapticKind.Success));
        Assert.False(g.Tutorials.IsShown(0));
        Assert.Equal(1, g.Prefs.GetInt("tut_0"));
        Assert.Equal("musicGame", g.Audio.CurrentMusic);
        g.Seconds(1.6);
        Assert.False(g.World.isBoss);
        Assert.Equal(1, g.Roster.CountEnemy);
        Assert.True(g.Hud.newRankMenu!.activeSelf);
    }

    [Fact]
    public void An_enemy_that_is_not_ready_takes_no_tap_and_no_strike()
    {
        var g = new GameHarness();
        var e = g.Enemy!;
        var commander = g.World.commander!.animator!;
        e.isReady = false;
        g.Tap();
        g.World.CPU_Click(100);
        Assert.Equal(1000, e.currHealth);
        Assert.Equal(0, commander.TriggerCount("Melee Right Attack 01"));
        Assert.DoesNotContain(g.World.transform.children, c => c.gameObject.name == "fx_hit");

        e.isReady = true;
        g.Seconds(0.2);
        g.Tap();
        g.World.CPU_Click(100);
        // Had the refused tap or strike counted, less would be left: 1000 - 60 - 100 = 840.
        Assert.Equal(840, e.currHealth);
    }

    [Theory]
    [InlineData(10, 5)]
    [InlineData(3, 2)]
    public void A_boss_drops_five_coins_and_an_ordinary_enemy_two(int countEnemy, int coins)
    {
        var g = GameHarness.At(level: 1, countEnemy: countEnemy);
        Assert.Equal(countEnemy == 10, g.World.isBoss);
        int before = LiveCoins(g);
        g.World.CPU_Click(float.MaxValue);
        // The coins are dropped within the strike itself, so they are counted without a step,
        // before they can be collected.
        Assert.Equal(before + coins, LiveCoins(g));
    }

    [Fact]
    public void The_first_tap_that_strikes_ends_the_tap_hint_for_good()
    {
        var g = new GameHarness();
        Assert.True(g.Tutorials.IsShown(0));
        // a hero's strike does not answer it
        g.World.CPU_Click(1);
        Assert.True(g.Tutorials.IsShown(0));
        g.Tap();
        // The enemy is still alive, so it is the hit that ends the hint, not a kill. The saved
        // tut_0 keeps it away after the restart below.
        Assert.False(g.Enemy!.isDead);
        Assert.False(g.Tutorials.IsShown(0));
        Assert.Equal(1, g.Prefs.GetInt("tut_0"));
        Assert.False(g.Restart().Tutorials.IsShown(0));
    }

    [Fact]
    public void The_boss_hint_shows_at_three_quarters_health_on_level_0()
    {
        var g = GameHarness.At(level: 0, countEnemy: 10);
        g.Tutorials.Done(0); // one hint at a time: the tap hint is answered first
        // Of 4000 health 3100 is left, or 77.5 %. The next 100 bring it to 3000, exactly 75 %, so
        // the limit itself already shows the hint.
        g.World.CPU_Click(900);
        Assert.False(g.Tutorials.IsShown(4));
        g.World.CPU_Click(100);
        Assert.True(g.Tutorials.IsShown(4));
    }

    [Fact]
    public void A_hit_in_the_frames_between_a_spawn_and_its_first_frame_finds_full_health()
    {
        var g = new GameHarness();
        var first = g.Enemy!;
        g.World.CPU_Click(5000);
        // step to the frame in which the next enemy is spawned (the routine phase), before its Start
        while (g.World.currentEnemy == first.gameObject) g.Step();
        var fresh = g.Enemy!;
        Assert.False(fresh.started);
        Assert.True(fresh.isReady);
        // Health has to be full from the spawn, as the enemy can be hit before its Start has run.
        Assert.Equal(fresh.health, fresh.currHealth);
        g.World.CPU_Click(100);
        g.Tap(); // lands in the next frame's input phase, which runs before pending Starts
        Assert.False(fresh.isDead);
        // Both hits must outlast Start: 100 from the strike and 60 from the tap. A Start that
        // filled health up again would wipe out damage already dealt.
        Assert.Equal(fresh.health, fresh.currHealth + 160);
    }

    [Fact]
    public void The_enemy_repeats_its_name_with_the_same_prefix_after_a_language_change()
    {
        var g = new GameHarness();
        string shown = g.Text("EnemyName");
        // The method is called by its name as text, so renaming UpdateName would break this
        // without a compile error.
        g.Enemy!.gameObject.SendMessage("UpdateName");
        Assert.Equal(shown, g.Text("EnemyName"));
        g.KillByStrike();
        // The first word is the prefix: it stays through a renaming of the same enemy but differs
        // for the next one.
        Assert.NotEqual(shown.Split(' ')[0], g.Text("EnemyName").Split(' ')[0]);
    }
}
