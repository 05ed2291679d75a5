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

/// <summary>Input that waited (the loading screen's) reaches the scene shown next in its order.</summary>
public class InputHandOverTests
{
    [Fact]
    public void Waiting_input_moves_to_the_next_queue_in_order_and_counts_there()
    {
        var early = new InputQueue();
        var game = new InputQueue();
        game.Key(Keys.Digit1);
        early.PointerDown(new System.Numerics.Vector2(1, 2));
        early.PointerUp(new System.Numerics.Vector2(1, 2));
        early.Key(Keys.Digit2);
        long before = game.Received;
        early.MoveTo(game);
        Assert.Equal(0, early.Pending);
        Assert.Equal(4, game.Pending);
        Assert.Equal(before + 3, game.Received);
        var keys = new List<int>();
        var engine = new Engine(new PlatformServices(new PreferenceStore(new MemoryPrefsBackend()), new SeededRandom(1), new SystemWallClock()));
        game.keyHandler = new KeyLog(keys);
        game.Dispatch(engine);
        Assert.Equal([Keys.Digit1, Keys.Digit2], keys);
    }

    private sealed class KeyLog(List<int> keys) : IKeyHandler
    {
        public void KeyDown(int key, KeyMods mods) => keys.Add(key);
        public void KeyUp(int key) { }
    }
}
