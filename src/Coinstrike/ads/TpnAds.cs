using Coinstrike.Audio;
using Coinstrike.Platform;

namespace Coinstrike.Ads;

/// <summary>
/// The one place that talks to the ad service: starts it once, keeps one rewarded and one
/// interstitial placement loading, shows either when one is ready, and keeps the banner. It never
/// reports a failure; what is not ready is not shown. While an ad covers the game the game clock
/// and the sound stop, as on a phone.
/// </summary>
public static class TpnAds
{
    private static AdSettings settings = AdSettings.Off;
    private static IAdService? service;
    private static Engine? engine;

    public static string APP_ID => settings.AppId;
    // The key goes to the service and nowhere else.
    private static string APP_KEY => settings.AppKey;
    public static string REWARD_ID => settings.RewardId;
    public static string INTERSTITIAL_ID => settings.InterstitialId;
    public static string BANNER_ID => settings.BannerId;

    public static string[] REWARD_IDS = [];
    public static string[] INTERSTITIAL_IDS = [];

    /// <summary>What runs when the player earned the reward of the rewarded ad shown last.</summary>
    public static Action? rewardAction;
    public static bool isLoadedBanner;
    public static BannerSize bannerSize = new(320, 50, false);
    public static bool isInit;

    /// <summary>The service the adapter talks to (the engine's, or none when the settings switch it off).</summary>
    internal static IAdService? Service => settings.Enabled ? service : null;

    /// <summary>
    /// Binds the adapter to a new game scene's engine and the build's settings; a run of the app
    /// starts from scratch here (nothing started, no banner, no callback).
    /// </summary>
    private const int KindSeed = 7_100;
    private static IRandom kinds = new SeededRandom(KindSeed);

    public static void Attach(Engine gameEngine, AdSettings buildSettings)
    {
        Detach();
        engine = gameEngine;
        settings = buildSettings;
        service = gameEngine.services.Ads;
        service.AutoPacing = settings.Pacing;
        kinds = new SeededRandom(KindSeed);
        REWARD_IDS = [settings.RewardId];
        INTERSTITIAL_IDS = [settings.InterstitialId];
        service.Opened += OnOpened;
        service.Closed += OnClosed;
        service.Cards = HouseAds.Next;
        service.Deck = HouseAds.All;
    }

    /// <summary>Lets go of the engine of a scene that ends.</summary>
    public static void Detach()
    {
        if (service != null)
        {
            service.Opened -= OnOpened;
            service.Closed -= OnClosed;
            service.RewardEarned -= OnReward;
            if (service.Cards == HouseAds.Next) service.Cards = null;
            if (service.Deck == HouseAds.All) service.Deck = null;
            service.Covered = null;
            service.AutoPacing = AutoAdPacing.None;
        }
        service = null;
        engine = null;
        settings = AdSettings.Off;
        rewardAction = null;
        isLoadedBanner = false;
        isInit = false;
        REWARD_IDS = [];
        INTERSTITIAL_IDS = [];
        HouseAds.Reset();
    }

    public static void Init()
    {
        if (isInit) return;
        isInit = true;
        var ads = Service;
        if (ads == null) return;
        ads.SetDebugLogging(true);
        ads.Start(APP_ID, APP_KEY);
        ads.RegisterRewarded(REWARD_IDS);
        ads.RegisterInterstitial(INTERSTITIAL_IDS);
        ads.RewardEarned += OnReward;
    }

    // Every event runs the callback; it is kept for the next one.
    private static void OnReward() => rewardAction?.Invoke();

    /// <summary>What tells the service that a dialog, panel or hint is open (the scene's HUD).</summary>
    public static Func<bool>? Covered
    {
        set { if (service != null) service.Covered = value; }
    }

    /// <summary>
    /// The automatic ad: with even odds a rewarded ad without reward or an interstitial, when the
    /// service lets one come by itself now (see <see cref="IAdService.IsAutoReady"/>).
    /// </summary>
    public static void ShowRandomAd()
    {
        if (engine == null) return;
        // A generator of its own: the battle's draws stay as they are, and every run shows the same kinds.
        var kind = kinds.Range(0, 2) == 1 ? AdKind.Rewarded : AdKind.Interstitial;
        var ads = Service;
        var placement = kind == AdKind.Rewarded ? REWARD_ID : INTERSTITIAL_ID;
        if (ads == null || !ads.IsAutoReady(kind, placement)) return;
        if (kind == AdKind.Rewarded)
        {
            // It pays nothing, and its card says so.
            rewardAction = null;
            HouseAds.Gift = null;
        }
        ads.ShowAuto(kind, placement);
    }

    public static void ShowInterstitialAd() => TryShowInterstitialAd();

    /// <summary>Shows the interstitial when one is ready; false when none was and nothing was shown.</summary>
    public static bool TryShowInterstitialAd()
    {
        var ads = Service;
        if (ads == null || !ads.IsInterstitialReady(INTERSTITIAL_ID)) return false;
        ads.ShowInterstitial(INTERSTITIAL_ID);
        return true;
    }

    public static void ShowRewardedAd(Action? action) => TryShowRewardedAd(action, null);

    /// <summary>
    /// Shows the rewarded ad when one is ready, its card naming <paramref name="gift"/> (none: it
    /// says the video pays nothing); false when none was ready and nothing was shown.
    /// </summary>
    public static bool TryShowRewardedAd(Action? action, string? gift)
    {
        var ads = Service;
        if (ads == null || !ads.IsRewardedReady(REWARD_ID)) return false;
        rewardAction = action;
        HouseAds.Gift = action == null ? null : gift;
        ads.ShowRewarded(REWARD_ID);
        return true;
    }

    public static void SetBannerAd(bool active)
    {
        initBanner();
        var ads = Service;
        if (ads == null) return;
        if (active) ads.ShowBanner(BANNER_ID, BannerPosition.Bottom);
        else ads.HideBanner(BANNER_ID);
    }

    private static void initBanner()
    {
        Init();
        if (isLoadedBanner) return;
        isLoadedBanner = true;
        var extras = new Dictionary<string, object>
        {
            [BannerExtras.Size] = bannerSize,
            [BannerExtras.AdaptiveWidth] = bannerSize.width,
            [BannerExtras.AdaptiveOrientation] = BannerOrientation.Portrait,
        };
        Service?.LoadBanner(BANNER_ID, extras);
    }

    // An ad over the game stops its clock and its sound until it closes.
    private static void OnOpened(object ad)
    {
        engine?.Time.Hold(ad);
        SoundManager.instance?.Pause(true);
    }

    private static void OnClosed(object ad)
    {
        engine?.Time.Release(ad);
        SoundManager.instance?.Pause(false);
    }
}
