/*
 * Checks the static TpnAds adapter against an ad service that records what it is asked to do. Init
 * starts the service, loading takes LoadSeconds of stepped game time, and a show uses up the
 * loaded ad and sets off the next load. The adapter holds its state in statics (isInit,
 * isLoadedBanner, rewardAction), so the harness must be built before TpnAds is called, and a
 * restart has to clear what the earlier run left. The tests call TpnAds and read the effect from
 * the service's counters.
 */
using Coinstrike.Ads;
using Coinstrike.Platform;
using Coinstrike.Tests.Harness;

namespace Coinstrike.Tests.Ads;

public class TpnAdsTests
{
    private static (GameHarness g, RecordingAdService ads) Game()
    {
        var ads = new RecordingAdService();
        var g = new GameHarness(configure: s => s.Ads = ads);
        return (g, ads);
    }

    [Fact]
    public void Nothing_is_ready_before_the_load_and_both_kinds_are_after_it()
    {
        var (g, ads) = Game();
        TpnAds.Init();
        // Half a second short of the load, then half a second past it, so both sides of the moment
        // are seen.
        g.Seconds(ads.LoadSeconds - 0.5);
        Assert.False(ads.IsRewardedReady(TpnAds.REWARD_ID));
        Assert.False(ads.IsInterstitialReady(TpnAds.INTERSTITIAL_ID));
        g.Seconds(1);
        Assert.True(ads.IsRewardedReady(TpnAds.REWARD_ID));
        Assert.True(ads.IsInterstitialReady(TpnAds.INTERSTITIAL_ID));
        // Only the build's own placements load.
        Assert.False(ads.IsRewardedReady(TpnAds.INTERSTITIAL_ID));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_show_takes_the_loaded_ad_and_the_next_one_loads_after_it(bool rewarded)
    {
        var (g, ads) = Game();
        TpnAds.Init();
        g.Seconds(ads.LoadSeconds + 0.1);
        // Kept as delegates so that one body serves both kinds and each call of ready asks the
        // service anew.
        Func<bool> ready = rewarded ? () => ads.IsRewardedReady(TpnAds.REWARD_ID) : () => ads.IsInterstitialReady(TpnAds.INTERSTITIAL_ID);
        Action show = rewarded ? () => TpnAds.ShowRewardedAd(null) : TpnAds.ShowInterstitialAd;
        show();
        show(); // nothing loaded any more: not shown again
        var kind = rewarded ? AdKind.Rewarded : AdKind.Interstitial;
        Assert.Equal(1, ads.ShowsOf(kind));
        Assert.False(ready());
        // The next load begins only with the show, so a full load time has to pass again.
        g.Seconds(ads.LoadSeconds + 0.1);
        Assert.True(ready());
        show();
        Assert.Equal(2, ads.ShowsOf(kind));
        // The total equals this kind's count, so neither show fell back to the other kind.
        Assert.Equal(2, ads.Shown);
    }

    [Fact]
    public void Init_twice_starts_the_service_once()
    {
        var (_, ads) = Game();
        TpnAds.Init();
        TpnAds.Init();
        // The game's own ad component starts the service too, so the count covers that start along
        // with both calls here.
        Assert.Equal(1, ads.Starts);
        Assert.Equal(TpnAds.APP_ID, ads.AppId);
    }

    [Fact]
    public void The_banner_starts_the_service_loads_once_and_shows_and_hides()
    {
        var (g, ads) = Game();
        TpnAds.SetBannerAd(true);
        Assert.Equal(1, ads.Starts);
        Assert.Equal(1, ads.BannerLoads);
        // The wish to show is remembered while the banner loads: it appears below with no second
        // call.
        Assert.False(ads.BannerVisible); // still loading
        g.Seconds(ads.LoadSeconds + 0.1);
        Assert.True(ads.BannerVisible);
        Assert.Equal(BannerPosition.Bottom, ads.BannerAt);
        TpnAds.SetBannerAd(false);
        Assert.False(ads.BannerVisible);
        TpnAds.SetBannerAd(true);
        // Hiding keeps the loaded banner, so it is back at once, with no time stepped and
        // BannerLoads still at 1.
        Assert.True(ads.BannerVisible);
        Assert.Equal(1, ads.BannerLoads);
        Assert.Equal(1, ads.Starts);
        var extras = ads.BannerExtrasGiven!;
        Assert.Equal(new BannerSize(320, 50, false), extras[BannerExtras.Size]);
        Assert.Equal(320, extras[BannerExtras.AdaptiveWidth]);
        Assert.Equal(BannerOrientation.Portrait, extras[BannerExtras.AdaptiveOrientation]);
    }

    [Fact]
    public void A_callback_is_never_run_nor_kept_when_no_video_is_ready()
    {
        var (g, ads) = Game();
        TpnAds.Init();
        int runs = 0;
        TpnAds.ShowRewardedAd(() => runs++);
        // The action is dropped on the spot, not held for the next video. The reward events below,
        // one before the load ends and one after, therefore find nothing to run.
        Assert.Null(TpnAds.rewardAction);
        ads.ReportReward();
        g.Seconds(ads.LoadSeconds + 0.1);
        ads.ReportReward();
        Assert.Equal(0, runs);
        Assert.Equal(0, ads.Shown);
    }

    [Fact]
    public void Every_reward_event_runs_the_action_of_the_video_shown_last()
    {
        var (g, ads) = Game();
        TpnAds.Init();
        g.Seconds(ads.LoadSeconds + 0.1);
        int runs = 0;
        TpnAds.ShowRewardedAd(() => runs++);
        // The recording service reports the reward during the show itself, so the action has run
        // before any time is stepped.
        Assert.Equal(1, runs); // watched to its end
        // The action is not cleared once it has run, so a second report runs it again. Whatever is
        // passed to ShowRewardedAd must allow for that.
        ads.ReportReward();
        Assert.Equal(2, runs);
        Assert.NotNull(TpnAds.rewardAction);
    }

    [Fact]
    public void The_random_ad_shows_both_kinds_over_a_run()
    {
        var (g, ads) = Game();
        // Without the waits between automatic ads: the kinds alone are looked at here.
        ads.AutoPacing = AutoAdPacing.None;
        ads.Covered = null;
        TpnAds.Init();
        for (int i = 0; i < 20; i++)
        {
            g.Seconds(ads.LoadSeconds + 0.1);
            TpnAds.ShowRandomAd();
        }
        // Each round waits out a load, so each must show exactly one ad. The range below leaves
        // room for chance: with an even pick, a count outside 3 to 17 would come about 4 times in
        // 10,000 runs.
        Assert.Equal(20, ads.Shown);
        Assert.InRange(ads.ShowsOf(AdKind.Rewarded), 3, 17);
    }

    [Fact]
    public void Switched_off_nothing_is_ever_ready_nor_shown_and_the_game_plays_on()
    {
        var (g, ads) = Game();
        int started = ads.Starts; // the game's own start, before the switch
        // Attached after the game has started, so the service is already running. The checks below
        // compare with the count taken before it and show that nothing further reaches the
        // service.
        TpnAds.Attach(g.Engine, AdSettings.Off with { Enabled = false });
        TpnAds.Init();
        TpnAds.SetBannerAd(true);
        g.Seconds(30);
        int runs = 0;
        TpnAds.ShowRewardedAd(() => runs++);
        TpnAds.ShowInterstitialAd();
        TpnAds.ShowRandomAd();
        Assert.Equal(started, ads.Starts);
        Assert.Equal(0, ads.Shown);
        Assert.Equal(0, ads.BannerLoads);
        Assert.False(ads.BannerVisible);
        Assert.Equal(0, runs);
        // Time must not stay held for an ad that will never open, and the tap below proves that
        // the fight still takes input.
        Assert.False(g.Engine.Time.IsHeld);
        g.Tap();
        Assert.True(g.Enemy!.currHealth < g.Enemy.health);
    }

    [Fact]
    public void A_new_run_starts_the_adapter_afresh()
    {
        var (g, ads) = Game();
        TpnAds.SetBannerAd(true);
        g.Seconds(ads.LoadSeconds + 0.1);
        // Together with the banner this fills the adapter's statics, so the restart has something
        // to clear.
        TpnAds.ShowRewardedAd(() => { });
        var again = g.Restart();
        Assert.False(TpnAds.isLoadedBanner);
        Assert.Null(TpnAds.rewardAction);
        // The new run's service is started once, by the new run's own ad component.
        var fresh = Assert.IsType<RecordingAdService>(again.Services.Ads);
        Assert.NotSame(ads, fresh);
        // Already true before this test calls Init, so the call below has to change nothing and
        // Starts stays at 1.
        Assert.True(TpnAds.isInit);
        TpnAds.Init();
        Assert.Equal(1, fresh.Starts);
    }
}
