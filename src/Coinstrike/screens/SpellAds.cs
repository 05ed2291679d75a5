using Coinstrike.Ads;

namespace Coinstrike.Screens;

/// <summary>A rewarded advertisement as the spell panel and the spell buttons see it.</summary>
public interface IRewardedVideo
{
    bool IsReady();
    void Show(string gift);
}

/// <summary>
/// The spell panel and buttons ask for their gifts here, so that a test can stand in for the ad
/// service without one; the game itself always goes to <see cref="AdsManager"/>.
/// </summary>
public static class SpellAds
{
    internal static IRewardedVideo? standIn;

    public static bool IsReady() => standIn?.IsReady() ?? AdsManager.instance?.IsRewardedVideoReady() == true;

    public static void Show(string gift)
    {
        if (standIn != null) standIn.Show(gift);
        else AdsManager.instance?.ShowRewardedVideo(gift);
    }
}
