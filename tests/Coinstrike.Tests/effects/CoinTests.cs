/*
 * Checks the coin's life on a stepped game harness: it waits, is collected by a tap or by itself,
 * sends a trail to the menu, and the trail pays on arrival. Each test drops one coin through Drop,
 * steps the game and compares the roster's money with what it was before. The tap itself pays
 * nothing, so a test must step past the trail's flight before it looks at the money. Game speed
 * scales the wait and the flight, while the lifetimes of coin and trail are fixed in seconds.
 */
using Coinstrike.Battle;
using Coinstrike.Effects;
using Coinstrike.Economy;
using Coinstrike.Platform;
using Coinstrike.Tests.Harness;

namespace Coinstrike.Tests.Effects;

public sealed class CoinTests
{
    /// <summary>
    /// The snapshot has to be taken before CreateCoin, since the new coin is found as the one live
    /// coin missing from it. Assert.Single fails if the drop made no coin or several.
    /// </summary>
    private static Coins Drop(GameHarness g, float sum = 0)
    {
        var before = Live(g);
        g.World.CreateCoin(sum);
        return Assert.Single(Live(g).Except(before));
    }

    /// <summary>
    /// Inactive objects are included because a collected coin is switched off, and destroyed ones
    /// are filtered out.
    /// </summary>
    private static List<Coins> Live(GameHarness g)
    {
        var list = new List<Coins>();
        g.World.gameObject.GetComponentsInChildren(list, includeInactive: true);
        return list.Where(c => !c.gameObject.destroyed).ToList();
    }

    /// <summary>
    /// The band is relative plus a small absolute part that keeps it open at zero: 1000 accepts
    /// about 999.99 to 1000.01. A negative expected value would turn the bounds round, so pass
    /// none.
    /// </summary>
    private static void Near(double expected, double actual) =>
        Assert.InRange(actual, expected * (1 - 1e-5) - 1e-6, expected * (1 + 1e-5) + 1e-6);

    [Theory]
    [InlineData(1f, 4.0, 5.5)]
    [InlineData(2f, 2.0, 2.75)]
    public void A_coin_left_alone_collects_itself_after_a_wait_scaled_by_game_speed(float speed, double earliest, double latest)
    {
        var g = new GameHarness();
        g.World.gameSpeed = speed;
        var coin = Drop(g);
        double waited = 0;
        // The 10 s limit ends the loop if the coin never collects itself; the assertion after it
        // then fails instead of the test hanging.
        while (!coin.collected && waited < 10)
        {
            g.Step();
            waited += GameHarness.Frame;
        }
        Assert.True(coin.collected);
        Assert.InRange(waited, earliest, latest + 2 * GameHarness.Frame);
        Assert.False(coin.gameObject.activeSelf);
    }

    [Fact]
    public void A_coin_is_collected_once_and_pays_once()
    {
        var g = new GameHarness();
        double money = g.Roster.Money;
        var coin = Drop(g);
        g.Step();
        g.Engine.Input.TapObject(coin.gameObject.name);
        g.Step();
        Assert.True(coin.collected);
        g.Engine.Input.TapObject(coin.gameObject.name);
        g.Step();
        coin.CollectCoin();
        // Long enough to outlast the longest self-collection wait at speed one, 5.5 s, so a second
        // payment from that path would show.
        g.Seconds(6.5);
        Assert.Equal(1, g.Played("coinClick"));
        Assert.Equal(1, g.Played("coin"));
        Near(money + g.World.GetEnemyMoney(false), g.Roster.Money);
    }

    [Fact]
    public void A_coin_is_gone_seven_seconds_after_its_drop_and_below_speed_one_may_never_pay()
    {
        var g = new GameHarness();
        g.World.gameSpeed = 0.5f; // a self-collection wait of 8 to 11 s
        double money = g.Roster.Money;
        var coin = Drop(g);
        g.Seconds(6.9);
        Assert.False(coin.gameObject.destroyed);
        g.Seconds(0.2);
        Assert.True(coin.gameObject.destroyed);
        Assert.False(coin.collected);
        g.Seconds(5);
        Assert.Equal(money, g.Roster.Money);
    }

    [Theory]
    [InlineData(1f, true)]   // a flight of 1 s arrives
    [InlineData(0.4f, false)] // a flight of 2.5 s is cut off at 2 s
    public void A_trail_pays_only_if_it_arrives_within_two_seconds(float speed, bool pays)
    {
        var g = new GameHarness();
        g.World.gameSpeed = speed;
        double money = g.Roster.Money;
        var coin = Drop(g);
        g.Engine.Input.TapObject(coin.gameObject.name);
        g.Step();
        var trail = g.World.GetComponentInChildren<FlyToMenu>();
        Assert.NotNull(trail);
        // At speed one the trail has arrived after 1 s yet still exists here, so existence alone
        // does not tell whether it has paid.
        g.Seconds(1.95);
        Assert.False(trail!.gameObject.destroyed);
        g.Seconds(1.5);
        Assert.True(trail.gameObject.destroyed);
        if (pays) Near(money + g.World.GetEnemyMoney(false), g.Roster.Money);
        else Assert.Equal(money, g.Roster.Money);
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 0f)]
    [InlineData(false, 50f)] // a fixed value of a tenth of the sum
    public void The_trail_pays_the_value_and_multiplier_of_its_arrival(bool boss, float sum)
    {
        var g = new GameHarness();
        g.World.isBoss = boss;
        double money = g.Roster.Money;
        var coin = Drop(g, sum);
        g.Engine.Input.TapObject(coin.gameObject.name);
        g.Step();
        var trail = g.World.GetComponentInChildren<FlyToMenu>()!;
        double shownValue = sum > 0 ? sum / 10.0 : g.World.GetEnemyMoney(boss);
        Assert.Equal("+" + Tools.ConvertCoins(shownValue), trail.money!.text);

        // The level and the coin spell change while it flies.
        g.Roster.LevelEnemy = 3;
        g.World.magicCoinsCoef = 2f;
        g.Seconds(1.1);
        // The enemy money is read again because the level has changed since the label was checked.
        // With a sum of 50 the label showed 5 and the payment is 50 / 10 * 2 = 10.
        double paid = (sum > 0 ? sum / 10.0 : g.World.GetEnemyMoney(boss)) * 2;
        Near(money + paid, g.Roster.Money);
        Assert.Equal("", trail.money.text);
    }
}
