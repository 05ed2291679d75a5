/*
 * Plays automatic ads, reward videos and their cards through a whole game whose time moves only as
 * the harness steps it. Each test puts its own ad service into the game before it starts, lets the
 * load time pass, then taps, opens panels or asks for a gift by name. RecordingAdService counts
 * the shows by kind and cause, which the timing tests need. HouseAdService keeps the ad on screen
 * with its card, so texts and payment can be compared. Gifts are asked for through the static
 * AdsManager.instance, so the harness has to be built first.
 */
using Coinstrike.Ads;
using Coinstrike.Localisation;
using Coinstrike.Platform;
using Coinstrike.Tests.Harness;

namespace Coinstrike.Tests.Ads;

/// <summary>The automatic ad in a played game, under the harness's stepped clock, with the build's waits.</summary>
public class AutoAdCadenceTests
{
    /// <summary>
    /// Seconds of tolerance for a clock summed from frames. It is far below one frame (about 0.0167
    /// s), so an ad even one frame early, at 179.983 s, still fails against 179.999.
    /// </summary>
    private const double Slack = 1e-3;

    /// <summary>A new game whose hints a tap and Esc have closed; the automatic ads noted by when they came.</summary>
    private static (GameHarness g, RecordingAdService ads, List<double> at) Game()
    {
        var ads = new RecordingAdService();
        var g = new GameHarness(configure: s => s.Ads = ads);
        g.Seconds(1);
        g.Tap();
        // Esc is pressed at most five times with a second between, so a layer that will not close
        // fails the assertion below instead of looping forever.
        for (int i = 0; i < 5 && g.Keyboard.AnyLayerOpen(); i++)
        {
            g.Key(Keys.Escape);
            g.Seconds(1);
        }
        Assert.False(g.Keyboard.AnyLayerOpen());
        var at = new List<double>();
        // Opened is raised for reward videos too. Only an event that finds AutoShown ahead of the
        // list is an automatic ad, which relies on the service counting the ad before it raises
        // the event.
        ads.Opened += _ => { if (ads.AutoShown > at.Count) at.Add(ads.Now); };
        return (g, ads, at);
    }

    [Theory]
    [InlineData(0)]    // no click after the first
    [InlineData(7)]
    [InlineData(23)]
    [InlineData(1.5)]  // a steady tapper is never interrupted
    public void In_fifteen_minutes_they_keep_their_waits_and_come_at_most_five_times(double tapEvery)
    {
        var (g, ads, at) = Game();
        // Starting the list with the present time keeps it from being empty, as Max below throws
        // when no tap precedes an ad.
        var taps = new List<double> { ads.Now };
        // Taps fall due at multiples of tapEvery (7, 14, 21), not a gap after the last one, so a
        // tap that lands a frame late does not shift those after it.
        double nextTap = tapEvery;
        while (ads.Now < 15 * 60)
        {
            g.Step();
            if (tapEvery > 0 && ads.Now >= nextTap)
            {
                g.Tap();
                // Dated one frame before the clock read after Tap, so that an ad exactly two
                // seconds after the click is not judged a frame too early.
                taps.Add(ads.Now - Frame);
                nextTap += tapEvery;
            }
        }
        // Five is the ceiling because 15 minutes hold five waits of 180 s. Tapping every 1.5 s
        // leaves no two quiet seconds, hence the empty list below.
        Assert.InRange(at.Count, 0, 5);
        if (tapEvery == 0) Assert.Equal(5, at.Count); // at 3, 6, 9, 12 and 15 minutes
        else if (tapEvery < 2) Assert.Empty(at);
        else Assert.NotEmpty(at);
        for (int i = 0; i < at.Count; i++)
        {
            Assert.True(at[i] >= 180 - Slack, $"ad {i} at {at[i]} s, in the session's first 3 minutes");
            if (i > 0) Assert.True(at[i] - at[i - 1] >= 180 - Slack, $"ad {i} {at[i] - at[i - 1]} s after the one before");
            double lastTap = taps.Where(t => t <= at[i]).Max();
            Assert.True(at[i] - lastTap >= 2 - Slack, $"ad {i} {at[i] - lastTap} s after a click");
        }
        // Equal counts show that the handler missed no automatic ad and that no other ad was shown
        // in the run.
        Assert.Equal(at.Count, ads.AutoShown);
        Assert.Equal(at.Count, ads.Shown);
    }

    private const double Frame = 1.0 / 60;

    [Theory]
    [InlineData("ButtonHeroes")]
    [InlineData("ButtonSettings")]
    public void None_comes_while_a_panel_is_open_and_one_does_after_it_closes(string panelButton)
    {
        var (g, ads, at) = Game();
        g.Press(panelButton);
        Assert.True(g.Keyboard.AnyLayerOpen());
        // Eight minutes is more than twice the 180 s wait, so only the open panel can be holding
        // the ad back.
        g.Seconds(8 * 60);
        Assert.Empty(at);
        g.Key(Keys.Escape);
        Assert.False(g.Keyboard.AnyLayerOpen());
        // Long enough for the overdue ad to come, and too short for a second one, which needs
        // another 180 s.
        g.Seconds(61);
        Assert.Single(at);
    }

    [Fact]
    public void A_reward_buttons_ad_comes_at_once_in_the_first_minute_and_right_after_a_click()
    {
        var (g, ads, at) = Game();
        // Waits just past the load, so the video is ready. The tap that follows would hold back an
        // automatic ad for two seconds, but must not delay one the player asked for.
        g.Seconds(ads.LoadSeconds + 0.1);
        g.Tap();
        AdsManager.instance!.ShowRewardedVideo("magic_1");
        Assert.Equal(1, ads.ShowsOf(AdKind.Rewarded));
        Assert.Equal(0, ads.AutoShown);
        Assert.Empty(at);
    }
}

/// <summary>What a house ad's card promises, and when its gift comes.</summary>
public class AdRewardCardTests
{
    /// <summary>
    /// Swaps each gift entry for one of the same name that only counts, so lookup by name still
    /// works while nothing is really paid. ToArray runs the lambda at once, which fills granted
    /// before it is returned.
    /// </summary>
    private static (GameHarness g, HouseAdService ads, Dictionary<string, int> granted) Loaded(string lang = "EN")
    {
        var ads = new HouseAdService();
        var g = new GameHarness(configure: s => s.Ads = ads);
        LocalisationManager.SetLanguage(lang);
        var manager = AdsManager.instance!;
        var granted = new Dictionary<string, int>();
        manager.rewardedItem = manager.rewardedItem.Select(e =>
        {
            var name = e.Name;
            granted[name] = 0;
            var counted = new AdsGiftMap.AdsGiftEntry { Name = name };
            counted.giftEvent.Add(() => granted[name]++);
            return counted;
        }).ToArray();
        TpnAds.Init();
        g.Seconds(ads.LoadSeconds + 0.1);
        return (g, ads, granted);
    }

    [Theory]
    [InlineData("magic_0", "EN")]
    [InlineData("magic_1", "FR")]
    [InlineData("magic_2", "JA")]
    [InlineData("double", "DE")]
    [InlineData("win_double", "RU")]
    public void A_gift_comes_when_its_ad_was_watched_and_the_card_names_it(string gift, string lang)
    {
        var (g, ads, granted) = Loaded(lang);
        AdsManager.instance!.ShowRewardedVideo(gift);
        var card = ads.current!.card;
        Assert.Equal(LocalisationManager.GetValue(HouseAds.RewardNoteKey), card.rewardNote);
        Assert.Equal(LocalisationManager.GetValue(HouseAds.GiftKey(gift)), card.rewardDone);
        // The comparison above would also hold if the lookup gave back the bare key, so this one
        // demands a real text.
        Assert.NotEqual(LocalisationManager.GetValue(HouseAds.GiftKey(gift)), HouseAds.GiftKey(gift));
        // Checks half a second before the video's end, then half a second after it. Closing the
        // card and waiting on must not pay again, and the sum also covers the other gifts.
        g.Seconds(HouseAdService.RewardedSeconds - 0.5);
        Assert.Equal(0, granted[gift]);
        g.Seconds(1);
        Assert.Equal(1, granted[gift]);
        Assert.True(ads.Close());
        g.Seconds(5);
        Assert.Equal(1, granted.Values.Sum());
    }

    [Fact]
    public void The_automatic_video_says_it_pays_nothing_and_pays_nothing()
    {
        var (g, ads, granted) = Loaded();
        // A gift asked for before must not come again with it.
        AdsManager.instance!.ShowRewardedVideo("double");
        g.Seconds(HouseAdService.RewardedSeconds + 0.1);
        ads.Close();
        // The first video has rightly paid by now. Zeroing its count leaves the final sum to cover
        // only the automatic one.
        granted["double"] = 0;
        ads.AutoPacing = AutoAdPacing.None;
        ads.Covered = null;
        // The kind is picked at random, so interstitials are played out and closed until a second
        // rewarded video comes. If 20 rounds bring none, the checks after the loop fail.
        for (int i = 0; i < 20 && ads.ShowsOf(AdKind.Rewarded) < 2; i++)
        {
            g.Seconds(ads.LoadSeconds + 0.1);
            TpnAds.ShowRandomAd();
            if (ads.current is { kind: AdKind.Interstitial }) { g.Seconds(HouseAdService.InterstitialSeconds + 0.1); ads.Close(); }
        }
        var ad = Assert.IsType<HouseAdService.OnScreen>(ads.current);
        Assert.Equal(AdKind.Rewarded, ad.kind);
        Assert.Equal(LocalisationManager.GetValue(HouseAds.FreeNoteKey), ad.card.rewardNote);
        Assert.Equal(LocalisationManager.GetValue(HouseAds.FreeDoneKey), ad.card.rewardDone);
        g.Seconds(HouseAdService.RewardedSeconds + 0.1);
        // The service does report this video as watched to its end, so the zero sum below means
        // that no gift was tied to it.
        Assert.True(ad.rewarded);
        ads.Close();
        Assert.Equal(0, granted.Values.Sum());
    }

    [Fact]
    public void With_no_ad_loaded_the_gift_comes_at_once()
    {
        var ads = new HouseAdService();
        var g = new GameHarness(configure: s => s.Ads = ads);
        double money = g.Session.Scene.Roster.Money;
        // No time has been stepped, so no load can have finished. The gift then pays without a
        // video: 2 × 50 = 100.
        g.Session.Scene.Manager.moneyToAddLevel = 50;
        AdsManager.instance!.ShowRewardedVideo("win_double");
        Assert.False(ads.Showing);
        Assert.Equal(money + 100, g.Session.Scene.Roster.Money);
    }
}

/// <summary>
/// A gift name that matches no entry falls back to rewardedItem[0], and the card has to name that
/// same gift. The entries here are the game's own, so the expected text follows whichever gift
/// stands first.
/// </summary>
public class AdRewardCardFallbackTests
{
    [Fact]
    public void An_unknown_gifts_card_names_the_first_entrys_gift_it_pays()
    {
        var ads = new HouseAdService();
        var g = new GameHarness(configure: s => s.Ads = ads);
        TpnAds.Init();
        g.Seconds(ads.LoadSeconds + 0.1);
        AdsManager.instance!.ShowRewardedVideo("no_such_gift");
        Assert.Equal(LocalisationManager.GetValue(HouseAds.GiftKey(AdsManager.instance.rewardedItem[0].Name)), ads.current!.card.rewardDone);
    }
}
