namespace Coinstrike.Platform;

/// <summary>
/// The service's bookkeeping, shared by the window and the headless service: the start, the
/// placements loading on the service's own real-time clock, the banner and the counts.
/// </summary>
public abstract class AdService : IAdService
{
    /// <summary>Real seconds a placement takes to load, at start and after each show.</summary>
    public double LoadSeconds { get; set; } = 3;

    private readonly Dictionary<string, double> rewardedReadyAt = new(StringComparer.Ordinal);
    private readonly Dictionary<string, double> interstitialReadyAt = new(StringComparer.Ordinal);
    private readonly Dictionary<string, double> bannerReadyAt = new(StringComparer.Ordinal);
    private readonly HashSet<string> bannerWanted = new(StringComparer.Ordinal);
    private readonly int[] shows = new int[2];

    /// <summary>Real seconds since the service was made.</summary>
    public double Now { get; private set; }

    public bool Started { get; private set; }
    public int Starts { get; private set; }
    public bool DebugLogging { get; private set; }
    public string? AppId { get; private set; }
    // Held only to talk to the service; never written anywhere.
    private string? appKey;
    protected bool HasKey => !string.IsNullOrEmpty(appKey);

    public int BannerLoads { get; private set; }
    public IReadOnlyDictionary<string, object>? BannerExtrasGiven { get; private set; }
    public BannerPosition BannerAt { get; private set; }

    public event Action? RewardEarned;
    public event Action<object>? Opened;
    public event Action<object>? Closed;

    public Func<AdKind, HouseAdCard?>? Cards { get; set; }

    public Func<IReadOnlyList<HouseAdCard>>? Deck { get; set; }

    public int Shown => shows[0] + shows[1];

    public int ShowsOf(AdKind kind) => shows[(int)kind];

    public abstract bool Showing { get; }

    public bool BannerVisible
    {
        get
        {
            foreach (var id in bannerWanted)
                if (bannerReadyAt.TryGetValue(id, out var at) && Now >= at) return true;
            return false;
        }
    }

    public void SetDebugLogging(bool on) => DebugLogging = on;

    // The debug line of a show, made when its placement is registered: an ad a minute makes no text.
    private readonly Dictionary<string, string> rewardedLines = new(StringComparer.Ordinal),
        interstitialLines = new(StringComparer.Ordinal);

    private string ShownLine(AdKind kind, string placement)
    {
        var lines = kind == AdKind.Rewarded ? rewardedLines : interstitialLines;
        if (!lines.TryGetValue(placement, out var line))
            lines[placement] = line = kind == AdKind.Rewarded
                ? $"Ads: rewarded ad shown ({placement})"
                : $"Ads: interstitial shown ({placement})";
        return line;
    }

    private readonly AutoAdGate gate = new();

    public AutoAdPacing AutoPacing { get => gate.Pacing; set => gate.Pacing = value; }

    public Func<bool>? Covered { get; set; }

    public int AutoShown { get; private set; }

    public bool IsAutoReady(AdKind kind, string placement) =>
        (kind == AdKind.Rewarded ? IsRewardedReady(placement) : IsInterstitialReady(placement))
        && gate.Allows(Now, Covered?.Invoke() == true);

    public void ShowAuto(AdKind kind, string placement)
    {
        if (!IsAutoReady(kind, placement)) return;
        AutoShown++;
        gate.ShownAt(Now);
        if (kind == AdKind.Rewarded) ShowRewarded(placement);
        else ShowInterstitial(placement);
    }

    public void Start(string appId, string appKey)
    {
        Starts++;
        Started = true;
        // The session's first minutes count from here.
        if (Starts == 1) gate.SessionStarted(Now);
        AppId = appId;
        this.appKey = appKey;
        if (DebugLogging) Log.Info($"Ads: started for app {appId}");
        // Placements registered before the start begin loading now.
        foreach (var id in rewardedReadyAt.Keys.ToList()) rewardedReadyAt[id] = Now + LoadSeconds;
        foreach (var id in interstitialReadyAt.Keys.ToList()) interstitialReadyAt[id] = Now + LoadSeconds;
    }

    public void RegisterRewarded(IReadOnlyList<string> placements) => Register(AdKind.Rewarded, rewardedReadyAt, placements);

    public void RegisterInterstitial(IReadOnlyList<string> placements) => Register(AdKind.Interstitial, interstitialReadyAt, placements);

    private void Register(AdKind kind, Dictionary<string, double> into, IReadOnlyList<string> placements)
    {
        foreach (var id in placements)
        {
            into[id] = Started ? Now + LoadSeconds : double.PositiveInfinity;
            _ = ShownLine(kind, id);
        }
    }

    public bool IsRewardedReady(string placement) => Ready(rewardedReadyAt, placement);

    public bool IsInterstitialReady(string placement) => Ready(interstitialReadyAt, placement);

    // One ad at a time: while one is on screen none is ready.
    private bool Ready(Dictionary<string, double> of, string placement) =>
        Started && !Showing && of.TryGetValue(placement, out var at) && Now >= at;

    public void ShowRewarded(string placement)
    {
        if (!IsRewardedReady(placement)) return;
        rewardedReadyAt[placement] = double.PositiveInfinity;
        shows[(int)AdKind.Rewarded]++;
        if (DebugLogging) Log.Info(ShownLine(AdKind.Rewarded, placement));
        Present(AdKind.Rewarded, placement);
    }

    public void ShowInterstitial(string placement)
    {
        if (!IsInterstitialReady(placement)) return;
        interstitialReadyAt[placement] = double.PositiveInfinity;
        shows[(int)AdKind.Interstitial]++;
        if (DebugLogging) Log.Info(ShownLine(AdKind.Interstitial, placement));
        Present(AdKind.Interstitial, placement);
    }

    /// <summary>Puts the ad on screen; the service calls <see cref="Finished"/> once it is gone.</summary>
    protected abstract void Present(AdKind kind, string placement);

    /// <summary>The ad is gone: its placement loads the next one.</summary>
    protected void Finished(AdKind kind, string placement, object ad)
    {
        var of = kind == AdKind.Rewarded ? rewardedReadyAt : interstitialReadyAt;
        of[placement] = Now + LoadSeconds;
        Closed?.Invoke(ad);
    }

    protected void RaiseOpened(object ad) => Opened?.Invoke(ad);

    protected void RaiseReward() => RewardEarned?.Invoke();

    public void LoadBanner(string placement, IReadOnlyDictionary<string, object> extras)
    {
        if (!Started) return;
        BannerLoads++;
        BannerExtrasGiven = extras;
        bannerReadyAt[placement] = Now + LoadSeconds;
    }

    public void ShowBanner(string placement, BannerPosition position)
    {
        bannerWanted.Add(placement);
        BannerAt = position;
    }

    public void HideBanner(string placement) => bannerWanted.Remove(placement);

    public virtual void Update(double realSeconds)
    {
        if (realSeconds > 0 && !double.IsNaN(realSeconds)) Now += realSeconds;
    }

    /// <summary>Every input event but a key's release comes here first: a click or a key keeps the automatic ads away a while.</summary>
    public bool TakeInput(in InputEvent e)
    {
        gate.InputAt(Now);
        return Take(e);
    }

    /// <summary>Whether the service keeps the event from the game (an ad over it, a tap on the banner).</summary>
    protected abstract bool Take(in InputEvent e);
}

/// <summary>
/// The headless service: shows nothing and records what was asked of it. A show is over at once,
/// as if watched to its end, so a rewarded one earns its reward.
/// </summary>
public sealed class RecordingAdService : AdService
{
    public override bool Showing => false;

    private readonly object rewardedAd = new(), interstitialAd = new();

    protected override void Present(AdKind kind, string placement)
    {
        // One stand-in per kind: a show ends before the next can start.
        var ad = kind == AdKind.Rewarded ? rewardedAd : interstitialAd;
        RaiseOpened(ad);
        if (kind == AdKind.Rewarded) RaiseReward();
        Finished(kind, placement, ad);
    }

    /// <summary>The service reporting a reward again (a service may report one video twice).</summary>
    public void ReportReward() => RaiseReward();

    protected override bool Take(in InputEvent e) => false;
}
