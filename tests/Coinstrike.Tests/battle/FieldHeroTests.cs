/*
 * Checks when a hired hero's swing starts, when it lands and what it deals, and how the
 * commander's figure answers taps. A hero waits 1.5 times its period, takes the enemy then on the
 * field as its target and sets isHit; the damage follows half a second later and counts against
 * that target alone. The tests step frame by frame or wait for spans chosen to hold a known number
 * of landings.
 */
using Coinstrike.Battle;
using Coinstrike.Platform;
using Coinstrike.Tests.Harness;

namespace Coinstrike.Tests.Battle;

public class FieldHeroTests
{
    /// <summary>A new game with hero 3 (c = 1.6 in the table) hired, its strikes the only damage.</summary>
    private static (GameHarness g, Hero hero) WithHero(string id = "3")
    {
        var g = new GameHarness();
        g.Roster.SetHired(id, true);
        g.World.AddHero(id);
        // Single throws when no figure or more than one has the id, so a broken setup fails here
        // and not later in a test.
        var hero = g.World.heroes.Select(h => h.GetComponent<Hero>()!).Single(h => h.id == id);
        return (g, hero);
    }

    [Fact]
    public void A_hired_hero_strikes_every_one_and_a_half_times_its_period_for_power_times_period()
    {
        var (g, _) = WithHero();
        float c = g.Roster.GetClickPerSeconds("3");
        double p = g.Roster.GetPower("3");
        var enemy = g.Enemy!;
        // Both values are raised so that no landing kills the enemy and puts another in its place
        // during the 12 seconds.
        enemy.health = enemy.currHealth = 1e9;
        var hits = new List<(double t, double health)>();
        double last = enemy.currHealth;
        for (int i = 0; i < 60 * 12; i++)
        {
            g.Step();
            if (enemy.currHealth != last) { hits.Add((g.Engine.Time.time, last - enemy.currHealth)); last = enemy.currHealth; }
        }
        // With c = 1.6 the landings fall at about 2.9, 5.3, 7.7 and 10.1 s, so the 720 frames hold
        // four.
        Assert.True(hits.Count >= 4);
        foreach (var (_, damage) in hits) Assert.Equal((double)(p * 1f * c), damage, 3);
        // swing after 1.5 c / gameSpeed, landing 0.5 / gameSpeed later
        Assert.Equal(1.5 * c + 0.5, hits[0].t - GameHarness.Frame, 1);
        for (int i = 1; i < hits.Count; i++) Assert.Equal(1.5 * c, hits[i].t - hits[i - 1].t, 1);

        g.World.magicAttackCoef = 2;
        double before = enemy.currHealth;
        // The loop ended near 12 s. The next landing is due near 12.5 s and the one after near
        // 14.9 s, so these 2.5 s hold a single hit, now doubled.
        g.Seconds(1.5 * c + 0.1);
        Assert.Equal((double)(p * 2f * c), before - enemy.currHealth, 3);
    }

    [Fact]
    public void A_swing_at_an_enemy_that_is_replaced_before_it_lands_deals_nothing_to_the_new_one()
    {
        var (g, hero) = WithHero();
        // step until the swing starts, then replace the target before it lands
        while (!hero.isHit) g.Step();
        // The target is fixed when the swing starts, so the landing still belongs to this object
        // after the field has a new enemy.
        var target = hero.goToGit;
        Assert.Same(target, g.World.currentEnemy);
        g.World.DestroyEnemy();
        var fresh = g.Enemy!;
        Assert.NotSame(target, fresh.gameObject);
        g.Seconds(0.6); // the landing comes and goes
        Assert.Equal(fresh.health, fresh.currHealth);
        // the next swing takes the new enemy as its target
        g.Seconds(1.5 * g.Roster.GetClickPerSeconds("3"));
        // 0.6 s and 2.4 s make 3.0 s since the first swing began, just past the second landing,
        // due after 2.9 s.
        Assert.True(fresh.currHealth < fresh.health);
        Assert.False(hero.isHit);
    }

    [Fact]
    public void The_fire_look_shows_at_the_hero_and_deals_the_same_damage()
    {
        var (g, hero) = WithHero();
        g.World.isFlyFX = true;
        var enemy = g.Enemy!;
        enemy.health = enemy.currHealth = 1e9;
        hero.fx_fire = new Template("fire", e => new GameObject(e, "fx_fire"));
        // 3.0 s is past the first landing at 2.9 s and well short of the second at 5.3 s, so one
        // hit is measured.
        g.Seconds(1.5 * g.Roster.GetClickPerSeconds("3") + 0.6);
        Assert.Equal(1e9 - g.Roster.GetPower("3") * g.Roster.GetClickPerSeconds("3"), enemy.currHealth, 3);
        Assert.Contains(g.World.transform.children, c => c.gameObject.name == "fx_fire");
        Assert.DoesNotContain(g.World.transform.children, c => c.gameObject.name == "fx_hit");
    }

    [Fact]
    public void A_figure_without_an_id_logs_at_every_landing_on_a_live_target()
    {
        var (g, hero) = WithHero();
        var lines = new List<string>();
        using var sink = Log.AddSink(new Capture(lines));
        // Cleared after WithHero, which needs the id to find the figure.
        hero.id = "";
        g.Enemy!.health = g.Enemy.currHealth = 1e9;
        g.Seconds(4);
        Assert.True(lines.Count(l => l == "You should add id to hero") >= 2);
    }

    [Fact]
    public void Taps_swing_the_commander_right_then_left_also_when_the_enemy_refuses_the_hit()
    {
        var g = new GameHarness();
        var a = g.World.commander!.animator!;
        var order = new List<string>();
        // Listening to the triggers records their order, which TriggerCount would not show.
        a.triggered += order.Add;
        g.World.Click();
        g.World.Click(); // refused by the enemy's lock, still a swing
        g.World.Click();
        Assert.Equal(new[] { "Melee Right Attack 01", "Melee Left Attack 01", "Melee Right Attack 01" }, order);
        g.World.commander.Magic();
        Assert.Equal("Cast Spell 02", a.currentState);
    }

    /// <summary>
    /// Collects the messages in the list the test passes in, whatever their level.
    /// </summary>
    private sealed class Capture(List<string> lines) : ILogSink
    {
        public void Write(LogLevel level, string message) => lines.Add(message);
    }
}
