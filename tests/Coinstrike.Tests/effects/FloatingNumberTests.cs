/*
 * Tests the effects that fly over the field: damage numbers, which rise from where they appear,
 * and flights towards the enemy, which end in a burst. Objects are made from templates or by a
 * tap, then the harness is stepped and their position and destruction are read. Game speed
 * shortens a flight, hero count stretches a number's rise and life, and a stopped clock freezes
 * it.
 */
using Coinstrike.Battle;
using Coinstrike.Content;
using Coinstrike.Economy;
using Coinstrike.Effects;
using Coinstrike.Platform;
using Coinstrike.Tests.Harness;

namespace Coinstrike.Tests.Effects;

public sealed class FloatingNumberTests
{
    [Theory]
    [InlineData(0, 1f)]
    [InlineData(8, 1f)]
    [InlineData(0, 2f)]
    public void A_damage_number_rises_three_to_four_hero_factors_and_goes_when_it_arrives(int heroes, float speed)
    {
        var g = new GameHarness();
        foreach (var h in g.World.heroes.Take(heroes)) g.World.AddHero(h.GetComponent<Hero>()!.id);
        g.World.gameSpeed = speed;
        // Eight heroes give 1 + 0.0325 * 8 = 1.26, so the rise must lie between 3.78 and 5.04
        // units.
        float factor = 1f + 0.0325f * heroes;
        var number = g.Engine.Instantiate(Templates.DamageNumber, g.World.transform);
        float y0 = number.transform.position.Y;
        float top = y0;
        double lived = 0;
        while (!number.destroyed && lived < 5)
        {
            g.Step();
            lived += GameHarness.Frame;
            top = Math.Max(top, number.transform.position.Y);
        }
        Assert.InRange(top - y0, 3f * factor - 1e-4f, 4f * factor + 1e-4f);
        // Speed divides the life but not the height: eight heroes at speed one live 0.6615 s, none
        // at speed two 0.2625 s. Time is counted in whole frames, hence the slack of two above.
        double life = 0.525 * factor / speed;
        Assert.InRange(lived, life - 1e-6, life + 2 * GameHarness.Frame);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void A_tap_floats_its_damage_up_from_the_hit(float attackCoef)
    {
        var g = new GameHarness();
        g.World.magicAttackCoef = attackCoef;
        g.Tap();
        var number = g.World.GetComponentInChildren<FlyDemage>();
        Assert.NotNull(number);
        Assert.Equal(Tools.ConvertCoins(g.Roster.GetPower("click") * attackCoef), number!.demage!.text);
        float y = number.transform.position.Y;
        g.Step(5);
        Assert.True(number.transform.position.Y > y);
    }

    [Fact]
    public void Numbers_halt_while_the_game_clock_is_stopped()
    {
        var g = new GameHarness();
        var number = g.Engine.Instantiate(Templates.DamageNumber, g.World.transform);
        g.Step(3);
        g.Engine.Time.timeScale = 0;
        float y = number.transform.position.Y;
        // Two seconds is well past the 0.525 s a number lives without heroes, so it would be gone
        // if it ran on real time.
        g.Seconds(2);
        Assert.Equal(y, number.transform.position.Y);
        Assert.False(number.destroyed);
        g.Engine.Time.timeScale = 1;
        g.Seconds(1);
        Assert.True(number.destroyed);
    }

    [Fact]
    public void A_flight_to_the_enemy_bursts_at_its_goal_and_without_an_enemy_stays_put()
    {
        var g = new GameHarness();
        var burst = new Template("burst", e => { var o = new GameObject(e, "burst"); o.AddComponent<ParticleSystem>(); return o; });
        var flyer = new Template("flyer", e => { var o = new GameObject(e, "flyer"); o.AddComponent(new FlyToObject { fx_end = burst }); return o; });
        g.World.gameSpeed = 2f;
        var f = g.Engine.Instantiate(flyer, g.World.transform);
        g.Step();
        // Read after the first step and kept, because the flyer is gone by the time the burst is
        // compared with it.
        var goal = f.GetComponent<FlyToObject>()!.goal;
        var anchor = g.Enemy!.coinsPos!.transform.position;
        // The goal may lie up to half a unit to either side of the enemy's coin anchor and up to
        // 1.2 above it, so the test checks a box, not a point.
        Assert.InRange(goal.X - anchor.X, -0.5f, 0.5f);
        Assert.InRange(goal.Y - anchor.Y, 0f, 1.2f);
        g.Seconds(0.3);
        Assert.True(f.destroyed);
        var b = g.Engine.Find("burst")!;
        Assert.Equal(goal, b.transform.position);
        Assert.Equal(2f, b.GetComponent<ParticleSystem>()!.playbackSpeed);
        g.Seconds(1.1);
        Assert.True(b.destroyed);

        // The enemy is destroyed and the reference cleared as well, so that the next flyer starts
        // with no target.
        g.World.DestroyEnemy();
        g.World.currentEnemy = null;
        var idle = g.Engine.Instantiate(flyer, g.World.transform);
        var at = idle.transform.position;
        g.Seconds(1);
        Assert.False(idle.destroyed);
        Assert.Equal(at, idle.transform.position);
    }
}
