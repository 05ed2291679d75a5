using System.Collections;
using Coinstrike.Platform;

namespace Coinstrike.Ads;

/// <summary>Starts the ad service and shows the automatic ad once a minute of play.</summary>
public sealed class AdsMain : Component
{
    public const float AutoAdPeriod = 60f;

    /// <summary>Whether a dialog, panel or hint is open: the automatic ad waits then.</summary>
    public Func<bool>? covered;

    protected internal override void Awake()
    {
        TpnAds.Init();
        TpnAds.Covered = covered;
    }

    // Game time: a minute of play, not of a dialog or of an ad that holds the clock.
    protected internal override void Start() => StartCoroutine(AutoAds());

    // Kept: the scheduler reads its length when it is yielded.
    private static readonly WaitForSeconds AutoAdWait = new(AutoAdPeriod);

    private IEnumerator AutoAds()
    {
        while (true)
        {
            yield return AutoAdWait;
            autoShowAd();
        }
    }

    public void autoShowAd() => TpnAds.ShowRandomAd();

    public void OnOpenAds() => TpnAds.ShowRewardedAd(null);
}
