/*
 * Steps a RecordingAdService through time and checks when an automatic ad may be shown. The nested
 * Service prepares one with registered ads, and its To method moves the clock forward. Tests bring
 * about an event, move on, and ask IsAutoReady or count the ads shown. Ads that the player asks
 * for go through ShowRewarded and must stay free of these waits.
 */
using System.Numerics;
using Coinstrike.Platform;

namespace Coinstrike.Tests.Platform;

/// <summary>When the service lets an ad come by itself, on its own stepped real-time clock.</summary>
public class AutoAdGateTests
{
    /// <summary>
    /// The limits are inclusive, as the rows below show: at 179.9 s an automatic ad is refused, at
    /// 180 s it is allowed.
    /// </summary>
    private static readonly AutoAdPacing Pacing = new(FirstAfterSeconds: 180, GapSeconds: 180, QuietAfterInputSeconds: 2);

    private sealed class Service
    {
        public readonly RecordingAdService ads = new() { AutoPacing = Pacing };
        public bool covered;

        public Service()
        {
            // The lambda reads the field at each call, so a test can set covered at any time after
            // construction.
            ads.Covered = () => covered;
            ads.Start("c0123456789abc", "00112233445566778899aabbccddeeff");
            ads.RegisterRewarded(["r"]);
            ads.RegisterInterstitial(["i"]);
        }

        // Small steps, as frames are: the waits must not hinge on one big jump.
        public void To(double seconds)
        {
            while (ads.Now < seconds - 1e-9) ads.Update(Math.Min(0.25, seconds - ads.Now));
        }

        public void Click() => ads.TakeInput(new InputEvent(InputKind.Tap, new Vector2(540, 900)));
    }

    public enum Event { None, AutoAd, Click, Key, Press }

    /// <summary>
    /// The event happens at second "at" and the question is put at second "asked". An automatic ad
    /// at 200 blocks the next until 200 + 180 = 380, so 379.9 is refused and 380 allowed. A click
    /// at 300 blocks until 302. With something covering the game, even 600 is refused.
    /// </summary>
    [Theory]
    [InlineData("the session's first minutes", Event.None, 0, 179.9, false, false)]
    [InlineData("three minutes into the session", Event.None, 0, 180, false, true)]
    [InlineData("under three minutes after the last automatic ad", Event.AutoAd, 200, 379.9, false, false)]
    [InlineData("three minutes after the last automatic ad", Event.AutoAd, 200, 380, false, true)]
    [InlineData("under 2 s after a click", Event.Click, 300, 301.9, false, false)]
    [InlineData("2 s after a click", Event.Click, 300, 302, false, true)]
    [InlineData("under 2 s after a key", Event.Key, 300, 301.5, false, false)]
    [InlineData("under 2 s after a named press", Event.Press, 300, 301.5, false, false)]
    [InlineData("a panel, dialog or hint open", Event.None, 0, 600, true, false)]
    public void An_automatic_ad_waits_and_an_asked_for_one_never_does(string when, Event what, double at, double asked, bool covered, bool auto)
    {
        var s = new Service();
        s.To(at);
        switch (what)
        {
            case Event.AutoAd:
                // Second 200 is past the first wait of 180, so this ad must be allowed. If it were
                // not shown, the gap measured later would have no start.
                Assert.True(s.ads.IsAutoReady(AdKind.Interstitial, "i"));
                s.ads.ShowAuto(AdKind.Interstitial, "i");
                Assert.Equal(1, s.ads.AutoShown);
                break;
            case Event.Click: s.Click(); break;
            case Event.Key: s.ads.TakeInput(new InputEvent(InputKind.Key, Key: Keys.Space)); break;
            case Event.Press: s.ads.TakeInput(new InputEvent(InputKind.PressObject, Name: "TapArea")); break;
        }
        // Set only after the event, so that it affects the question and not the event itself.
        s.covered = covered;
        s.To(asked);
        Assert.True(auto == s.ads.IsAutoReady(AdKind.Rewarded, "r"), when);
        Assert.True(auto == s.ads.IsAutoReady(AdKind.Interstitial, "i"), when);
        // A reward button's ad is never held back.
        Assert.True(s.ads.IsRewardedReady("r"), when);
        // Counted as a difference, so only the show on the next line matters. It must succeed in
        // the rows where the automatic ad is refused too.
        int before = s.ads.ShowsOf(AdKind.Rewarded);
        s.ads.ShowRewarded("r");
        Assert.Equal(before + 1, s.ads.ShowsOf(AdKind.Rewarded));
    }

    /// <summary>
    /// The refused call at 100 must leave no trace. Had it started the gap, the next ad could come
    /// only at 100 + 180 = 280, and the one at 180 would fail.
    /// </summary>
    [Fact]
    public void A_held_back_ad_is_not_shown_and_does_not_start_the_wait_again()
    {
        var s = new Service();
        s.To(100);
        s.ads.ShowAuto(AdKind.Interstitial, "i");
        Assert.Equal(0, s.ads.Shown);
        Assert.Equal(0, s.ads.AutoShown);
        s.To(180);
        s.ads.ShowAuto(AdKind.Interstitial, "i");
        Assert.Equal(1, s.ads.AutoShown);
        Assert.Equal(1, s.ads.ShowsOf(AdKind.Interstitial));
    }

    /// <summary>
    /// Had the rewarded ad at 179 counted, the wait would last until 359. Being ready at 181 shows
    /// that it does not.
    /// </summary>
    [Fact]
    public void An_asked_for_ad_does_not_start_the_automatic_wait()
    {
        var s = new Service();
        s.To(179);
        s.ads.ShowRewarded("r");
        s.To(181);
        Assert.True(s.ads.IsAutoReady(AdKind.Interstitial, "i"));
    }

    [Fact]
    public void Without_pacing_nothing_is_held_back()
    {
        var ads = new RecordingAdService();
        ads.Start("c0123456789abc", "00112233445566778899aabbccddeeff");
        ads.RegisterInterstitial(["i"]);
        // Gives the ad its loading time, since with no pacing set that is the only wait left. The
        // tap just before the question would otherwise hold it back.
        ads.Update(ads.LoadSeconds);
        ads.TakeInput(new InputEvent(InputKind.Tap));
        Assert.True(ads.IsAutoReady(AdKind.Interstitial, "i"));
    }
}
