using Coinstrike.Platform;
using Coinstrike.Platform.RaylibBackend;
using Coinstrike.Shell;
using Coinstrike.Tests.Harness;

namespace Coinstrike.Tests.Platform;

/// <summary>What keeps the window at its full rate: the bot acting counts as a player acting.</summary>
public class LastInputTests
{
    public enum Who { Nobody, Bot, PlayerOnce }

    [Theory]
    // who acts over 15 s of play → frames a second at the end
    [InlineData(Who.Nobody, RaylibHost.UnattendedRate)]
    [InlineData(Who.Bot, RaylibHost.FrameRate)]
    [InlineData(Who.PlayerOnce, RaylibHost.FrameRate)] // a tap at 12 s: less than 10 s ago
    public void The_unattended_rate_waits_for_ten_seconds_without_a_player_or_the_bot(Who who, double expected)
    {
        var game = new GameHarness();
        var bot = who == Who.Bot ? new Bot(game.Session, 5) : null;
        var last = new LastInput();
        double t = 0;
        for (int frame = 0; t < 15; frame++, t = frame * GameHarness.Frame)
        {
            bot?.BeforeFrame(t);
            if (who == Who.PlayerOnce && frame == (int)(12 / GameHarness.Frame)) game.Engine.Input.Tap(new System.Numerics.Vector2(250, 450));
            last.Look(game.Engine.Input, t);
            game.Step();
        }
        Assert.Equal(expected, RaylibHost.FrameRateFor(lively: true, focused: true, last.SecondsSince(t)));
        if (bot != null) Assert.True(bot.Taps >= 70, $"the bot tapped {bot.Taps} times");
    }

    [Fact]
    public void A_new_scene_counts_as_input_and_a_quiet_queue_does_not()
    {
        var last = new LastInput();
        var a = new InputQueue();
        Assert.True(last.Look(a, 1));
        Assert.False(last.Look(a, 5));
        Assert.Equal(4, last.SecondsSince(5));
        a.Key(Keys.Space);
        Assert.True(last.Look(a, 6));
        Assert.True(last.Look(new InputQueue(), 8)); // the game scene after the loading scene
        Assert.Equal(0.5, last.SecondsSince(8.5));
    }
}
