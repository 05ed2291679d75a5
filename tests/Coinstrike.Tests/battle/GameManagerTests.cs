/*
 * Checks that GetRND is a stored counter per key and not a random draw: a call returns the stored
 * value and saves the next, going back to start after end.
 */
using Coinstrike.Tests.Harness;

namespace Coinstrike.Tests.Battle;

public class GameManagerTests
{
    [Fact]
    public void GetRND_cycles_from_start_to_end_and_survives_a_restart()
    {
        var g = new GameHarness();
        var m = Coinstrike.Battle.GameManager.instance!;
        Assert.Equal(new[] { 1, 2, 3, 1 }, new[] { m.GetRND(1, 3, "t"), m.GetRND(1, 3, "t"), m.GetRND(1, 3, "t"), m.GetRND(1, 3, "t") });
        // Four calls leave 2 stored, which the restarted game's instance must read back.
        g.Restart();
        Assert.Equal(2, Coinstrike.Battle.GameManager.instance!.GetRND(1, 3, "t"));
    }

    [Fact]
    public void A_value_above_end_left_by_a_longer_cycle_comes_once_then_start()
    {
        var g = new GameHarness();
        var m = Coinstrike.Battle.GameManager.instance!;
        m.GetRND(1, 3, "Dead");
        m.GetRND(1, 3, "Dead"); // 3 is now stored
        // The stored 3 is returned without being cut to the new end of 2; the wrap applies to the
        // value saved after it.
        Assert.Equal(3, m.GetRND(1, 2, "Dead"));
        Assert.Equal(1, m.GetRND(1, 2, "Dead"));
        Assert.Equal(0, g.Prefs.GetInt("debugMode"));
    }
}
