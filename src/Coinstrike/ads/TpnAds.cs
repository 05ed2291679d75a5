namespace Coinstrike.Ads;

/// <summary>The ad service's entry points.</summary>
public static class TpnAds
{
    public static void Init() { }

    public static void ShowRandomAd() { }

    public static void ShowInterstitialAd() { }

    public static void ShowRewardedAd(Action? action) { }

    public static void SetBannerAd(bool active) { }
}
