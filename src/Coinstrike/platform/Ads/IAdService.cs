namespace Coinstrike.Platform;

public enum AdKind { Rewarded, Interstitial }

public enum BannerPosition { Bottom, Top }

public enum BannerOrientation { Portrait, Landscape }

/// <summary>A banner's size in density-independent units (or pixels when <see cref="usesPixels"/>).</summary>
public readonly record struct BannerSize(int width, int height, bool usesPixels);

/// <summary>The names of the extras a banner load takes.</summary>
public static class BannerExtras
{
    public const string Size = "banner_size";
    public const string AdaptiveWidth = "adaptive_width";
    public const string AdaptiveOrientation = "adaptive_orientation";
}

/// <summary>
/// What a house ad shows, in the player's language: a picture, a title, one line and a button,
/// and around them the ad's badge and, on a rewarded ad, what the reward asks and that it was earned.
/// </summary>
public sealed record HouseAdCard(string id, Sprite icon, string title, string line, string button, Color accent,
    string badge = "", string rewardNote = "", string rewardDone = "");

/// <summary>
/// The ad service: started once with the app's id and key, keeps one rewarded and one interstitial
/// placement loaded by itself (reloaded after each show), says whether one is ready, shows it over
/// the game, raises a reward event when a rewarded ad was watched to its end, and keeps a banner.
/// Nothing here ever fails toward the game: what is not ready is not shown.
/// </summary>
public interface IAdService
{
    void SetDebugLogging(bool on);

    /// <summary>The key is a secret: it is kept only to answer the service, never logged or shown.</summary>
    void Start(string appId, string appKey);

    void RegisterRewarded(IReadOnlyList<string> placements);
    void RegisterInterstitial(IReadOnlyList<string> placements);

    /// <summary>Raised when the player earned the reward of the rewarded ad on screen.</summary>
    event Action? RewardEarned;

    /// <summary>An ad covers the game (the argument stands for that ad until it closes).</summary>
    event Action<object>? Opened;

    /// <summary>The ad of <see cref="Opened"/> is gone; the game may play on.</summary>
    event Action<object>? Closed;

    bool IsRewardedReady(string placement);
    void ShowRewarded(string placement);
    bool IsInterstitialReady(string placement);
    void ShowInterstitial(string placement);

    /// <summary>When the ads that come by themselves keep away (see <see cref="AutoAdGate"/>).</summary>
    AutoAdPacing AutoPacing { get; set; }

    /// <summary>Whether a panel, dialog or hint is open over the battle: no automatic ad comes then.</summary>
    Func<bool>? Covered { get; set; }

    /// <summary>
    /// Whether an ad of this kind may come by itself now: loaded, and none of the waits of
    /// <see cref="AutoPacing"/> running. Ads the player asks for go by <see cref="IsRewardedReady"/> alone.
    /// </summary>
    bool IsAutoReady(AdKind kind, string placement);

    /// <summary>Shows an ad that came by itself, when <see cref="IsAutoReady"/>; the waits start again.</summary>
    void ShowAuto(AdKind kind, string placement);

    /// <summary>Ads shown by themselves so far in this run (part of <see cref="Shown"/>).</summary>
    int AutoShown { get; }

    void LoadBanner(string placement, IReadOnlyDictionary<string, object> extras);
    void ShowBanner(string placement, BannerPosition position);
    void HideBanner(string placement);

    /// <summary>What the house ads show; asked at every show. Without it the service has nothing to show.</summary>
    Func<AdKind, HouseAdCard?>? Cards { get; set; }

    /// <summary>Every card <see cref="Cards"/> gives in turn, in the language now chosen: the window lays their texts out ahead.</summary>
    Func<IReadOnlyList<HouseAdCard>>? Deck { get; set; }

    /// <summary>Advances the service's own real-time clock (loads, countdowns); the engine calls it every frame.</summary>
    void Update(double realSeconds);

    /// <summary>
    /// Offered every input event before the game sees it; true takes it (an ad on screen takes all
    /// of them, a banner the taps on it).
    /// </summary>
    bool TakeInput(in InputEvent e);

    /// <summary>Full-screen ads shown so far in this run.</summary>
    int Shown { get; }

    /// <summary>A full-screen ad is on screen now.</summary>
    bool Showing { get; }

    bool BannerVisible { get; }
}
