using Coinstrike.Ads;

namespace Coinstrike.Shell;

/// <summary>One house ad asked for on the command line: shown as soon as the service has one loaded.</summary>
public sealed class AdOnRequest(bool rewarded)
{
    public bool Done { get; private set; }

    public void BeforeFrame()
    {
        if (Done) return;
        TpnAds.Init();
        var ads = TpnAds.Service;
        // Switched off by the settings, nothing ever loads: there is nothing to wait for.
        if (ads == null) { Done = true; return; }
        bool ready = rewarded ? ads.IsRewardedReady(TpnAds.REWARD_ID) : ads.IsInterstitialReady(TpnAds.INTERSTITIAL_ID);
        if (!ready) return;
        if (rewarded) TpnAds.ShowRewardedAd(null);
        else TpnAds.ShowInterstitialAd();
        Done = true;
    }
}
