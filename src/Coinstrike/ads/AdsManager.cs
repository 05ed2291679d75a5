/*
 * Keeps a component whose rewarded-video calls do nothing and report not ready.
 */
using Coinstrike.Platform;

namespace Coinstrike.Ads;

public sealed class AdsManager : Component
{
    public static AdsManager? instance;

    public void ShowRewardedVideo(string gift) { }

    public bool IsRewardedVideoReady() => false;
}
