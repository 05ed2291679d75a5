using System.Collections;
using Coinstrike.Platform;

namespace Coinstrike.Ads;

/// <summary>Starts the ad service and shows the automatic ad once a minute of play.</summary>
public sealed class AdsMain : Component
{
    public const float AutoAdPeriod = 60f;

    protected internal override void Awake() => TpnAds.Init();

    // Game time: a minute of play, not of a dialog or of an ad that holds the clock.
    protected internal override void Start() => StartCoroutine(AutoAds());

    private IEnumerator AutoAds()
    {
        while (true)
        {
            yield return new WaitForSeconds(AutoAdPeriod);
            autoShowAd();
        }
    }

    public void autoShowAd() => TpnAds.ShowRandomAd();

    public void OnOpenAds() => TpnAds.ShowRewardedAd(null);
}
