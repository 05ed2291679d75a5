/*
 * Runs HouseAdService inside a stepped GameHarness and shows its ads through the static TpnAds, as
 * the game does. Loaded brings a test to the point where both kinds of ad are ready; the test then
 * steps through the countdown and closes the ad by a click, by Close or through the bot. Along the
 * way it checks what an ad on screen must do: hold the game clock and music, keep input from the
 * game, pay a reward once and reload afterwards. The ad's countdown has to run on while game time
 * stands still, so the two are measured separately.
 */
using System.Numerics;
using Coinstrike.Ads;
using Coinstrike.Audio;
using Coinstrike.Platform;
using Coinstrike.Tests.Harness;

namespace Coinstrike.Tests.Ads;

/// <summary>The window's house ads, their logic driven by the harness's stepped clock.</summary>
public class HouseAdTests
{
    /// <summary>
    /// The service is handed over in configure, so that the scene starts with it already in place.
    /// The extra 0.1 second carries the clock past the end of loading; without it a show could find
    /// nothing ready.
    /// </summary>
    private static (GameHarness g, HouseAdService ads) Loaded()
    {
        var ads = new HouseAdService();
        var g = new GameHarness(configure: s => s.Ads = ads);
        TpnAds.Init();
        g.Seconds(ads.LoadSeconds + 0.1);
        return (g, ads);
    }

    /// <summary>
    /// Presses and releases at the same point, then steps one frame so that the input is handled
    /// before the caller checks the outcome.
    /// </summary>
    private static void Click(GameHarness g, Vector2 canvasPoint)
    {
        g.Engine.Input.PointerDown(canvasPoint);
        g.Engine.Input.PointerUp(canvasPoint);
        g.Step();
    }

    [Theory]
    [InlineData(AdKind.Interstitial, HouseAdService.InterstitialSeconds)]
    [InlineData(AdKind.Rewarded, HouseAdService.RewardedSeconds)]
    public void The_game_clock_and_the_music_stop_under_the_ad_and_come_back_after_it(AdKind kind, double seconds)
    {
        var (g, ads) = Loaded();
        var music = SoundManager.instance!.musicAudioOut!;
        Assert.True(music.isPlaying);
        // Read before the show, so that even a single frame of game time slipping through would be
        // noticed.
        double before = g.Engine.Time.time;
        if (kind == AdKind.Rewarded) TpnAds.ShowRewardedAd(null); else TpnAds.ShowInterstitialAd();
        Assert.True(ads.Showing);
        // Stops one second short of the end, which is why secondsLeft must read 1 and a click on
        // the close button must have no effect.
        g.Seconds(seconds - 1);
        Assert.Equal(before, g.Engine.Time.time);
        Assert.False(music.isPlaying);
        Assert.Equal(1, ads.current!.secondsLeft);
        // The countdown still runs: the close button does nothing yet.
        Click(g, HouseAdService.CloseCentre);
        Assert.True(ads.Showing);
        // Passes the last second with 0.1 to spare. The ad doesn't close by itself: it only
        // becomes closable, and the clock stays held until the click.
        g.Seconds(1.1);
        Assert.True(ads.current!.closable);
        Assert.Equal(before, g.Engine.Time.time);
        Click(g, HouseAdService.CloseCentre);
        Assert.False(ads.Showing);
        Assert.False(g.Engine.Time.IsHeld);
        Assert.True(music.isPlaying);
        g.Seconds(1);
        // Allows a tenth of a second less than the full second, so frame rounding can't fail the
        // test.
        Assert.True(g.Engine.Time.time > before + 0.9);
    }

    [Fact]
    public void The_reward_comes_once_when_the_video_has_run_to_its_end()
    {
        var (g, _) = Loaded();
        int runs = 0;
        TpnAds.ShowRewardedAd(() => runs++);
        // Half a second before the end nothing is paid; the next second crosses the end and pays
        // once. Five more seconds and the closing click must not pay again.
        g.Seconds(HouseAdService.RewardedSeconds - 0.5);
        Assert.Equal(0, runs);
        g.Seconds(1);
        Assert.Equal(1, runs);
        g.Seconds(5);
        Click(g, HouseAdService.CloseCentre);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void An_interstitial_earns_nothing_and_its_button_closes_it_at_the_end()
    {
        var (g, ads) = Loaded();
        int runs = 0;
        // ShowInterstitialAd takes no callback, so the action is set directly; a reward wrongly
        // reported for an interstitial would then raise the count.
        TpnAds.rewardAction = () => runs++;
        TpnAds.ShowInterstitialAd();
        g.Seconds(HouseAdService.InterstitialSeconds + 0.1);
        var b = HouseAdService.CardButton;
        // The card's button is a second way to close, apart from the close button, and its use is
        // counted in ButtonClicks. The click goes to the middle of its rectangle.
        Click(g, new Vector2(b.x + b.width / 2, b.y + b.height / 2));
        Assert.False(ads.Showing);
        Assert.Equal(1, ads.ButtonClicks);
        Assert.Equal(0, runs);
    }

    [Fact]
    public void No_click_nor_press_reaches_the_game_under_the_ad()
    {
        var (g, ads) = Loaded();
        double hp = g.Enemy!.currHealth;
        TpnAds.ShowInterstitialAd();
        // Tries both ways in: a tap at a point and a press of the tap area by name. Several frames
        // pass after each pair, so a hit that was merely delayed would show up too.
        for (int i = 0; i < 10; i++)
        {
            g.Engine.Input.Tap(new Vector2(540, 700));
            g.Engine.Input.Press(Coinstrike.Content.GameScene.TapArea);
            g.Step(7);
        }
        Assert.Equal(hp, g.Enemy.currHealth);
        g.Seconds(HouseAdService.InterstitialSeconds);
        Click(g, HouseAdService.CloseCentre);
        // The same enemy loses health once the ad is gone, which proves that the ad, and not a
        // dead tap area, kept the earlier taps out.
        g.Tap();
        Assert.True(g.Enemy.currHealth < hp);
    }

    [Fact]
    public void While_an_ad_is_up_no_other_is_ready_and_the_shown_one_reloads_after_it()
    {
        var (g, ads) = Loaded();
        TpnAds.ShowInterstitialAd();
        Assert.False(ads.IsRewardedReady(TpnAds.REWARD_ID));
        int runs = 0;
        // The rewarded ad has loaded but can't be shown over another. The request is dropped
        // rather than queued: Shown stays at 1 and the callback never runs, even after the
        // interstitial closes.
        TpnAds.ShowRewardedAd(() => runs++);
        Assert.Equal(1, ads.Shown);
        g.Seconds(HouseAdService.InterstitialSeconds + 0.1);
        ads.Close();
        // The rewarded ad was never used up, so it is ready as soon as the screen is free. The
        // interstitial was, and needs a full load again.
        Assert.True(ads.IsRewardedReady(TpnAds.REWARD_ID));
        Assert.False(ads.IsInterstitialReady(TpnAds.INTERSTITIAL_ID));
        g.Seconds(ads.LoadSeconds + 0.1);
        Assert.True(ads.IsInterstitialReady(TpnAds.INTERSTITIAL_ID));
        Assert.Equal(0, runs);
    }

    /// <summary>
    /// The ad may release only its own hold. The dialog object stands for another holder, and the
    /// clock runs again only when that one lets go as well.
    /// </summary>
    [Fact]
    public void A_clock_another_holder_stopped_stays_stopped_after_the_ad()
    {
        var (g, ads) = Loaded();
        var dialog = new object();
        g.Engine.Time.Hold(dialog);
        TpnAds.ShowInterstitialAd();
        g.Seconds(HouseAdService.InterstitialSeconds + 0.1);
        ads.Close();
        Assert.True(g.Engine.Time.IsHeld);
        g.Engine.Time.Release(dialog);
        Assert.False(g.Engine.Time.IsHeld);
    }

    [Theory]
    [InlineData("EN")]
    [InlineData("FR")]
    [InlineData("JA")]
    public void The_cards_take_turns_and_speak_the_players_language(string code)
    {
        var (g, ads) = Loaded();
        Localisation.LocalisationManager.CurLang = Enum.Parse<Localisation.LocalisationManager.Language>(code);
        var seen = new List<HouseAdCard>();
        // One round shows as many ads as there are entries, so each card must come once and in
        // table order. Every pass runs the countdown out, closes the ad and waits for the reload;
        // without that the next show would find nothing ready.
        for (int i = 0; i < HouseAds.Entries.Length; i++)
        {
            TpnAds.ShowInterstitialAd();
            seen.Add(ads.current!.card);
            g.Seconds(HouseAdService.InterstitialSeconds + 0.1);
            ads.Close();
            g.Seconds(ads.LoadSeconds + 0.1);
        }
        Assert.Equal(HouseAds.Entries.Select(e => e.id), seen.Select(c => c.id));
        var texts = Localisation.LocalisationManager.itemData;
        foreach (var (card, e) in seen.Zip(HouseAds.Entries))
        {
            Assert.Equal(texts[e.titleKey][code], card.title);
            Assert.Equal(texts[e.lineKey][code], card.line);
            Assert.NotEqual("", card.badge);
        }
    }
}

/// <summary>
/// Lets the bot play through an interstitial, to check that an automatic run doesn't get stuck
/// behind an ad.
/// </summary>
public class BotAndAdTests
{
    [Fact]
    public void The_bot_closes_an_ad_once_it_may_and_plays_on()
    {
        var ads = new HouseAdService();
        var g = new GameHarness(configure: s => s.Ads = ads);
        TpnAds.Init();
        g.Seconds(ads.LoadSeconds + 0.1);
        TpnAds.ShowInterstitialAd();
        var bot = new Coinstrike.Shell.Bot(g.Session, 5);
        double now = 0;
        // The bot gets its own running time, moved on by one frame before each frame. It is kept
        // outside the function so that the second Play carries on where the first stopped instead
        // of starting at 0 again.
        void Play(double seconds) => g.Session.Run(seconds, _ => bot.BeforeFrame(now += GameHarness.Frame));
        Play(HouseAdService.InterstitialSeconds - 0.5);
        Assert.True(ads.Showing);
        // The two calls end half a second before and half a second after the ad becomes closable,
        // so the bot must neither close it early nor leave it up.
        Play(1);
        Assert.False(ads.Showing);
        Assert.False(g.Engine.Time.IsHeld);
    }
}
