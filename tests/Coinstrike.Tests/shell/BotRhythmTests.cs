/*
 * Plays the bot in-process through GameHarness, calling BeforeFrame and then Step for each frame,
 * and looks at what it bought. The first test compares whole games that differ only in the rhythm
 * seed; the second wipes the game through the debug menu and lets the same bot play on.
 */
using Coinstrike.Platform;
using Coinstrike.Shell;
using Coinstrike.Tests.Harness;

namespace Coinstrike.Tests.Shell;

public sealed class BotRhythmTests
{
    // Five minutes of a bot of its own rhythm on the same game seed: the levels of every row it bought.
    private static string Play(int? rhythm)
    {
        var g = new GameHarness(seed: 5);
        var bot = new Bot(g.Session, 5, rhythm is int r ? new SeededRandom(r) : null);
        for (int frame = 1; frame <= 5 * 60 * 60; frame++)
        {
            bot.BeforeFrame(frame * GameHarness.Frame);
            g.Step();
        }
        // "R" writes the money so that it reads back to the same number, so even a difference in
        // the last digit tells two games apart.
        return string.Join(",", g.Roster.heroes.Select(h => g.Roster.GetStep(h.id))) + " money " + g.Roster.Money.ToString("R", System.Globalization.CultureInfo.InvariantCulture);
    }

    [Fact]
    public void A_rhythm_seed_repeats_itself_and_two_seeds_play_differently()
    {
        string a = Play(11);
        Assert.Equal(a, Play(11));
        Assert.NotEqual(a, Play(12));
        Assert.NotEqual(a, Play(null));
    }

    [Fact]
    public void After_the_debug_menus_wipe_the_bot_shops_in_the_new_scene()
    {
        var g = new GameHarness(debug: true);
        var bot = new Bot(g.Session, 5);
        // Shared by both calls of Play, so the bot's clock runs on across the wipe and does not
        // start again at zero.
        int frame = 0;
        void Play(double seconds)
        {
            for (int i = 0; i < seconds * 60; i++)
            {
                bot.BeforeFrame(++frame * GameHarness.Frame);
                g.Step();
            }
        }
        Play(150);
        Assert.True(Bot.HeroesHired(g.Roster) >= 1);
        g.Engine.Input.Key(Keys.Grave);
        g.Step();
        g.Press("DebugClear");
        g.Press("DebugClear");
        Assert.Equal(0, Bot.HeroesHired(g.Roster));
        Play(150);
        Assert.True(Bot.HeroesHired(g.Roster) >= 1, "the bot bought nothing in the new scene");
    }
}
