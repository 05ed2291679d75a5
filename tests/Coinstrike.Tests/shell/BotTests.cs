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
        // A hit of 30% of the boss's health brings up hint 4, which sets the time scale to 0.
        // Nothing moves on until the hint is closed.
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
        // 120 frames are two seconds. Game time stands still while the hint is open, so a bot that
        // closed it late would leave less than 1.9 seconds here.
        Assert.InRange(g.Engine.Time.time - start, 1.9, 2.1);
        Assert.True(g.World.time < 20f, "the boss countdown runs");
    }

    /// <summary>
    /// Plays for the given seconds, rounded to whole frames. A second call must pass the end of the
    /// first as fromSeconds, or the bot's clock would jump back.
    /// </summary>
    private static void Play(GameHarness g, Bot bot, double fromSeconds, double seconds)
    {
        int frames = (int)Math.Round(seconds / GameHarness.Frame);
        for (int frame = 1; frame <= frames; frame++)
        {
            bot.BeforeFrame(fromSeconds + frame * GameHarness.Frame);
            g.Step();
        }
    }

    [Fact]
    public void The_bot_opens_the_magic_panel_once_then_casts_the_boss_blow_on_the_boss()
    {
        var g = GameHarness.At(level: 3, countEnemy: 10);
        g.Prefs.SetInt("magicButtonReady", 1);
        g.Prefs.SetInt("tut_3", 1);
        // So much health lets the boss outlast the fight, and any drop below 1e12 shows that he
        // was hit.
        g.Enemy!.health = g.Enemy.currHealth = 1e12;
        var bot = new Bot(g.Session, 0);
        Play(g, bot, 0, 3);
        Assert.Equal(1, g.Prefs.GetInt("ThunderstormActivated"));
        Assert.False(g.Hud.magic!.activeSelf);
        Assert.Equal(2, g.Roster.MagicBomb);
        Assert.True(g.World.isMagicBossUsed);
        Assert.True(g.Enemy.currHealth < 1e12);
        // One blow per boss fight.
        Play(g, bot, 3, 3);
        Assert.Equal(2, g.Roster.MagicBomb);
    }

    [Fact]
    public void With_the_charges_spent_the_bot_starts_the_recharge_from_the_panel()
    {
        var g = GameHarness.At(level: 3, countEnemy: 3);
        g.Prefs.SetInt("magicButtonReady", 1);
        g.Prefs.SetInt("ThunderstormActivated", 1);
        g.Roster.MagicBomb = 0;
        var bot = new Bot(g.Session, 0);
        Play(g, bot, 0, 3);
        Assert.True(Coinstrike.Economy.TimerManager.instance!.GetTimer("thunderstorm"));
        Assert.False(g.Hud.magic!.activeSelf);
    }

    [Fact]
    public void The_bot_presses_the_coin_spell_button_while_it_is_offered()
    {
        var ads = new Ads { ready = true };
        // A static field, so it reaches the game without being passed in, and the finally block
        // has to clear it for the tests that follow.
        Coinstrike.Screens.SpellAds.standIn = ads;
        try
        {
            var g = GameHarness.At(level: 8, countEnemy: 3);
            var bot = new Bot(g.Session, 0);
            Play(g, bot, 0, 1);
            Assert.Empty(ads.gifts);
            // The second before this brought no gift, so the press that follows comes from moving
            // the world's clock and not from the ready video alone.
            g.World.globalSecond = 24;
            Play(g, bot, 1, 0.3);
            Assert.Contains("magic_1", ads.gifts);
            Assert.DoesNotContain("magic_2", ads.gifts);
        }
        finally
        {
            Coinstrike.Screens.SpellAds.standIn = null;
        }
    }

    /// <summary>
    /// Shows no video and only records which gift was asked for, so a test can tell which button
    /// was pressed.
    /// </summary>
    private sealed class Ads : Coinstrike.Screens.IRewardedVideo
    {
        public bool ready;
        public readonly List<string> gifts = new();
        public bool IsReady() => ready;
        public void Show(string gift) => gifts.Add(gift);
    }

    [Fact]
    public void The_long_game_bot_rebirths_once_the_climb_stalls_past_the_minimum_and_spends_its_feathers_on_relics_the_plain_bot_does_not()
    {
        static (int rebirths, int relics, double held) Play(bool longGame, double seconds = Bot.StallSeconds + 3)
        {
            var g = Coinstrike.Tests.Harness.GameHarness.At(level: 150, countEnemy: 1);
            var bot = new Bot(g.Session, 5, longGame: longGame);
            // A fresh party at level 150 beats nothing: the climb stalls, and then the bot rebirths.
            for (int f = 1; f <= (int)(seconds * 60); f++)
            {
                bot.BeforeFrame(f / 60.0);
                g.Step();
            }
            var relics = Coinstrike.Economy.Relics.instance!;
            return (relics.Rebirths, relics.TotalLevels, relics.Currency);
        }
        Assert.Equal((0, 0, 0.0), Play(longGame: false));
        Assert.Equal(0, Play(longGame: true, Bot.StallSeconds - 3).rebirths);
        var (rebirths, levels, held) = Play(longGame: true);
        Assert.Equal(1, rebirths);
        Assert.True(levels > 0, "relics bought with the first feathers");
        // What is left is less than the cheapest next level of a relic the bot buys.
        var r = Coinstrike.Economy.Relics.instance!;
        Assert.All(r.rules.Relics.Where(x => x.Effect != Coinstrike.Economy.RelicEffect.Offline), x => Assert.True(held < x.PriceOf(r.Level(x))));
    }
}
