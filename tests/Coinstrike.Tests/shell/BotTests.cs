using Coinstrike.Shell;
using Coinstrike.Tests.Harness;

namespace Coinstrike.Tests.Shell;

public sealed class BotTests
{
    [Fact]
    public void The_bot_closes_the_boss_hint_itself_and_the_fight_goes_on()
    {
        // the bot as the window drives it: before every frame, with no headless runner around it
        var g = GameHarness.At(level: 0, countEnemy: 10);
        var bot = new Bot(g.Session, 5);
        g.World.CPU_Click((float)(g.Enemy!.health * 0.3));
        Assert.True(g.Tutorials.IsShown(4));
        Assert.Equal(0f, g.Engine.Time.timeScale);

        double start = g.Engine.Time.time;
        for (int frame = 1; frame <= 120; frame++)
        {
            bot.BeforeFrame(frame * GameHarness.Frame);
            g.Step();
        }
        Assert.False(g.Tutorials.IsShown(4));
        Assert.Equal(1, g.Prefs.GetInt("tut_4"));
        Assert.InRange(g.Engine.Time.time - start, 1.9, 2.1);
        Assert.True(g.World.time < 20f, "the boss countdown runs");
    }
}
