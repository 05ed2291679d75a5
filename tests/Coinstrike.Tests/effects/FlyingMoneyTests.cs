/*
 * Covers the flying money from release to its end: a carrier follows waypoints with its goal
 * object and either runs out of path or is burst by a tap into coins. Spawn forces which template
 * is released and returns its LinearMovement. The flag isFlyinfMoneyOnScene ties the parts
 * together: it is set on release, cleared when the money hides, and holds back the global count
 * that releases the next one.
 */
using System.Numerics;
using Coinstrike.Battle;
using Coinstrike.Content;
using Coinstrike.Effects;
using Coinstrike.Platform;
using Coinstrike.Tests.Harness;

namespace Coinstrike.Tests.Effects;

public sealed class FlyingMoneyTests
{
    /// <summary>
    /// Leaving a single template in flyingMoney forces the choice that CreateFlyingMoney makes. The
    /// path is returned before any step has run, so callers step once before they rely on its
    /// state.
    /// </summary>
    private static LinearMovement Spawn(GameHarness g, Template t)
    {
        g.World.flyingMoney = new[] { t };
        g.World.CreateFlyingMoney();
        Assert.True(g.World.isFlyinfMoneyOnScene);
        var path = g.World.GetComponentInChildren<LinearMovement>();
        Assert.NotNull(path);
        return path!;
    }

    /// <summary>
    /// Collected coins are left out as well as destroyed ones, so the number covers coins still
    /// waiting to be picked up.
    /// </summary>
    private static int LiveCoins(GameHarness g)
    {
        var list = new List<Coins>();
        g.World.gameObject.GetComponentsInChildren(list, includeInactive: true);
        return list.Count(c => !c.gameObject.destroyed && !c.collected);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_money_travels_its_waypoints_in_order_then_hides_and_clears_the_flag(int template)
    {
        var g = new GameHarness();
        LinearMovement? first = null;
        List<Vector3>? firstPoints = null;
        // The second flight comes from the pool: the same objects, flying the same path as a fresh build.
        for (int round = 0; round < 2; round++)
        {
            var path = Spawn(g, Templates.FlyingMoney[template]);
            g.Step();
            var goal = path.goal!;
            Assert.True(goal.activeSelf);
            // Copied, so that the second round compares with the values of the first flight and
            // not with a list the reused path still owns.
            var points = path.positions.ToList();
            Assert.True(points.Count >= 2);
            if (first == null) (first, firstPoints) = (path, points);
            else
            {
                Assert.Same(first, path);
                Assert.Equal(firstPoints!, points);
            }
            int next = 0;
            // The bound of 1200 steps, 20 s at sixty a second, stops a flight that never ends; the
            // waypoint count below then fails.
            for (int i = 0; i < 60 * 20 && goal.activeSelf; i++)
            {
                Assert.True(g.World.isFlyinfMoneyOnScene);
                g.Step();
                // Only the next expected waypoint is tested, and at most one is passed a step.
                // Reaching points.Count therefore proves that all were visited in order, and that
                // the mover lands on each within 0.001 instead of skipping past it.
                if (next < points.Count && Vector3.Distance(goal.transform.position, points[next]) < 1e-3f) next++;
            }
            Assert.Equal(points.Count, next);
            Assert.False(goal.activeSelf);
            Assert.False(g.World.isFlyinfMoneyOnScene);
            // The goal hides first and the carrier is destroyed a step later, so this step is
            // needed before the check.
            g.Step();
            Assert.True(path.gameObject.destroyed);
        }
        Assert.Equal(0, g.Played("coinsBlast"));
    }

    [Fact]
    public void A_tap_bursts_it_into_four_coins_and_ends_its_path()
    {
        var g = new GameHarness();
        var path = Spawn(g, Templates.FlyingMoney[0]);
        g.Seconds(1);
        // Counted just before the tap, so coins already on the field do not enter into the four
        // expected from the burst.
        int coins = LiveCoins(g);
        g.Engine.Input.TapObject("FlyingMoney");
        g.Step();
        Assert.False(path.goal!.activeSelf);
        Assert.False(g.World.isFlyinfMoneyOnScene);
        Assert.Equal(1, g.Played("coinsBlast"));
        Assert.Equal(coins + 4, LiveCoins(g));
        Assert.NotNull(g.Engine.Find("fx_splash_coins"));
        g.Step();
        Assert.True(path.gameObject.destroyed);
        g.Seconds(3.1);
        Assert.Null(g.Engine.Find("fx_splash_coins"));
    }

    [Fact]
    public void An_empty_path_hides_the_money_and_clears_the_flag_at_once()
    {
        var g = new GameHarness();
        // The goal is set but no positions are given, which leaves the path with nothing to
        // travel.
        var bare = new Template("bare", e =>
        {
            var root = new GameObject(e, "bare");
            var money = new GameObject(e, "Money");
            money.transform.SetParent(root.transform);
            root.AddComponent(new LinearMovement { goal = money });
            return root;
        });
        var path = Spawn(g, bare);
        g.Step();
        Assert.False(path.goal!.activeSelf);
        Assert.False(g.World.isFlyinfMoneyOnScene);
    }

    [Fact]
    public void The_global_tick_releases_flying_money_every_thirty_counted_steps()
    {
        var g = new GameHarness();
        g.Prefs.SetInt("tut_1", 1);
        Assert.False(g.World.gloablTimerIsActive); // it starts with the first removal
        g.Seconds(60);
        Assert.Null(g.Engine.Find("FlyingMoney"));

        g.KillByStrike(); // removed 1.5 s after the strike: the tick starts there
        // Thirty counts in 45 s make 1.5 s a count. Stopping 0.2 s short shows 29; the last 0.2 s
        // brings the thirtieth, which releases the money and sets the count back to 0.
        g.Seconds(45 - 0.1 - 0.1);
        Assert.True(g.World.gloablTimerIsActive);
        Assert.Null(g.Engine.Find("FlyingMoney"));
        Assert.Equal(29, g.World.globalSecond);
        g.Seconds(0.2);
        Assert.NotNull(g.Engine.Find("FlyingMoney"));
        Assert.True(g.World.isFlyinfMoneyOnScene);
        Assert.Equal(0, g.World.globalSecond);

        // the count stands still while it is on the field, and starts again once it is tapped
        g.Seconds(4);
        Assert.Equal(0, g.World.globalSecond);
        g.Engine.Input.TapObject("FlyingMoney");
        g.Step();
        Assert.False(g.World.isFlyinfMoneyOnScene);
        // Just over one count of 1.5 s, so exactly one is expected.
        g.Seconds(1.6);
        Assert.Equal(1, g.World.globalSecond);
    }

    [Fact]
    public void The_carrier_grows_with_the_party()
    {
        var g = new GameHarness();
        // The heroes join before the spawn, so the scale read after one step reflects a party of
        // four.
        foreach (var h in g.World.heroes.Take(4)) g.World.AddHero(h.GetComponent<Hero>()!.id);
        var path = Spawn(g, Templates.FlyingMoney[1]);
        g.Step();
        Assert.Equal(1.12f, path.transform.localScale.X, 4);
    }
}
