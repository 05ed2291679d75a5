using System.Collections;
using Coinstrike.Audio;
using Coinstrike.Battle;
using Coinstrike.Platform;

namespace Coinstrike.Ads;

/// <summary>
/// What the screens ask for a reward. A gift is granted once its ad has been watched, and at once
/// when no ad is loaded: a rewarded button is always usable and the player never loses a reward to
/// an ad that did not load.
/// </summary>
public sealed class AdsManager : Component
{
    public enum StateAfterAd { Next = 0, Restart = 1, Exit = 2 }

    public static AdsManager? instance;

    /// <summary>The gift table; the first entry is also what an unknown name grants.</summary>
    public AdsGiftMap.AdsGiftEntry[] rewardedItem = Array.Empty<AdsGiftMap.AdsGiftEntry>();

    /// <summary>The last gift asked for in this run; an interstitial grants it again.</summary>
    public string currentGift = "";

    // The gift of the ad on screen, paid once when the service reports it watched.
    private int watching = -1;
    private readonly Action watched;

    public AdsManager() => watched = Watched;

    protected internal override void Awake() => instance = this;

    protected internal override void OnDestroy()
    {
        if (instance == this) instance = null;
        engine.Time.Release(this);
    }

    public void ShowRewardedVideo(string gift)
    {
        currentGift = gift;
        if (rewardedItem.Length > 0)
        {
            watching = GetCurrentGift();
            // The card names what will be paid: an unknown name pays the first entry's gift.
            if (TpnAds.TryShowRewardedAd(watched, rewardedItem[watching].Name)) return;
            watching = -1;
        }
        // Nothing loaded: the gift comes now all the same.
        GetGift();
    }

    // A service may report one video twice; its gift is paid once.
    private void Watched()
    {
        int gift = watching;
        watching = -1;
        if (gift < 0) return;
        Economy.Statistics.AdWatched();
        if (gift < rewardedItem.Length) rewardedItem[gift].giftEvent.Invoke();
    }

    public bool IsRewardedVideoReady() => true;

    public void ShowInterstitial(StateAfterAd _state)
    {
        if (TpnAds.TryShowInterstitialAd()) Economy.Statistics.AdWatched();
        GetGift();
    }

    /// <summary>An interstitial that grants <paramref name="gift"/> after it, instead of the last one asked for.</summary>
    public void ShowInterstitial(StateAfterAd state, string gift)
    {
        currentGift = gift;
        ShowInterstitial(state);
    }

    public void GetGift()
    {
        if (rewardedItem.Length == 0)
        {
            Log.WarnOnce("gifts:empty", "The gift table is empty: no gift to grant");
            return;
        }
        rewardedItem[GetCurrentGift()].giftEvent.Invoke();
    }

    /// <summary>The gift, two fixed steps later.</summary>
    public void GetStaticGift() => StartCoroutine(StaticGift());

    private IEnumerator StaticGift()
    {
        yield return WaitForFixedStep.Instance;
        yield return WaitForFixedStep.Instance;
        GetGift();
    }

    public void Pause()
    {
        engine.Time.Hold(this);
        SoundManager.instance?.Pause(true);
    }

    /// <summary>Lets go of what <see cref="Pause"/> held and puts back the time scale the run started with.</summary>
    public void UnPause()
    {
        engine.Time.Release(this);
        float scale = GameManager.instance?.timeScale ?? engine.Time.timeScale;
        // A scale of 0 would stop the game for good: only a holder stops the clock.
        if (scale > 0) engine.Time.timeScale = scale;
        SoundManager.instance?.Pause(false);
    }

    private int GetCurrentGift()
    {
        for (int i = 0; i < rewardedItem.Length; i++)
            if (rewardedItem[i].Name == currentGift) return i;
        return 0;
    }
}
