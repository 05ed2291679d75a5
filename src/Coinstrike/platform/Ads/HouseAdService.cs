using System.Numerics;

namespace Coinstrike.Platform;

/// <summary>
/// The window's ad service: a house ad covers the game as an overlay with a countdown (5 s for an
/// interstitial, 15 s for a rewarded ad) and a close button that works once it has run out. It takes
/// every input while it is up, so no click reaches the game under it. This is the logic; the
/// window draws it (platform/raylib/AdOverlay.cs), in canvas units of the 1080 x 1920 portrait canvas.
/// </summary>
public sealed class HouseAdService : AdService
{
    public const double InterstitialSeconds = 5, RewardedSeconds = 15;

    // Where things sit on the canvas; the drawing and the hit tests share them.
    public static readonly Vector2 CloseCentre = new(972, 150);
    public const float CloseRadius = 62;
    public static readonly RectF Card = new(90, 380, 900, 1160);
    public static readonly RectF Icon = new(360, 470, 360, 360);
    public static readonly RectF Title = new(130, 880, 820, 140);
    public static readonly RectF Line = new(150, 1030, 780, 210);
    public static readonly RectF CardButton = new(240, 1290, 600, 150);
    // 320 x 50 density-independent units at three canvas units each, at the bottom.
    public static readonly RectF Banner = new(60, 1770, 960, 150);

    /// <summary>The ad on screen: also the holder of the game clock while it is up.</summary>
    public sealed class OnScreen
    {
        internal OnScreen(AdKind kind) => this.kind = kind;

        // One per kind, shown again: an ad a minute makes nothing new.
        internal void Show(string placement, HouseAdCard card, double seconds)
        {
            this.placement = placement;
            this.card = card;
            this.seconds = seconds;
            elapsed = 0;
            rewarded = false;
            pressed = Part.None;
        }

        public readonly AdKind kind;
        public string placement { get; private set; } = "";
        public HouseAdCard card { get; private set; } = Plain;
        public double seconds { get; private set; }
        public double elapsed { get; internal set; }
        public bool rewarded { get; internal set; }
        internal Part pressed;

        public bool closable => elapsed >= seconds;

        /// <summary>Whole seconds left on the countdown, 0 once it can be closed.</summary>
        public int secondsLeft => closable ? 0 : (int)Math.Ceiling(seconds - elapsed - 1e-9);
    }

    internal enum Part { None, Close, Button, Elsewhere }

    public OnScreen? current { get; private set; }

    public override bool Showing => current != null;

    /// <summary>Window points to canvas points; the window sets it (letterboxing), tests keep the identity.</summary>
    public Func<Vector2, Vector2> ToCanvas { get; set; } = p => p;

    /// <summary>Clicks on the card's button, whatever it promotes.</summary>
    public int ButtonClicks { get; private set; }

    public HouseAdCard? BannerCard { get; private set; }

    private static readonly HouseAdCard Plain = new("plain", new Sprite("ui/television"), "", "", "", new Color(0.35f, 0.3f, 0.6f));

    private readonly OnScreen rewardedScreen = new(AdKind.Rewarded), interstitialScreen = new(AdKind.Interstitial);

    protected override void Present(AdKind kind, string placement)
    {
        var card = Cards?.Invoke(kind) ?? Plain;
        var screen = kind == AdKind.Rewarded ? rewardedScreen : interstitialScreen;
        screen.Show(placement, card, kind == AdKind.Rewarded ? RewardedSeconds : InterstitialSeconds);
        current = screen;
        RaiseOpened(current);
    }

    public override void Update(double realSeconds)
    {
        base.Update(realSeconds);
        if (BannerVisible && BannerCard == null) BannerCard = Cards?.Invoke(AdKind.Interstitial);
        var ad = current;
        if (ad == null || realSeconds <= 0 || double.IsNaN(realSeconds)) return;
        ad.elapsed += realSeconds;
        // Watched to its end: the reward is earned once, closing comes after.
        if (ad.kind == AdKind.Rewarded && ad.closable && !ad.rewarded)
        {
            ad.rewarded = true;
            RaiseReward();
        }
    }

    protected override bool Take(in InputEvent e)
    {
        var ad = current;
        if (ad == null)
            return BannerVisible && (e.Kind is InputKind.Tap or InputKind.PointerDown or InputKind.PointerUp)
                && Banner.Contains(ToCanvas(e.Point));
        switch (e.Kind)
        {
            case InputKind.PointerDown:
                ad.pressed = HitTest(ToCanvas(e.Point));
                break;
            case InputKind.PointerUp:
                var over = HitTest(ToCanvas(e.Point));
                if (over == ad.pressed) Click(ad, over);
                ad.pressed = Part.None;
                break;
            case InputKind.Tap:
                Click(ad, HitTest(ToCanvas(e.Point)));
                break;
        }
        // Named presses, field taps and keys too: nothing reaches the game under an ad.
        return true;
    }

    private static Part HitTest(Vector2 p)
    {
        if (Vector2.Distance(p, CloseCentre) <= CloseRadius + 12) return Part.Close;
        if (CardButton.Contains(p)) return Part.Button;
        return Part.Elsewhere;
    }

    private void Click(OnScreen ad, Part part)
    {
        if (part == Part.Button) ButtonClicks++;
        if ((part is Part.Close or Part.Button) && ad.closable) Close();
    }

    /// <summary>Closes the ad on screen once its countdown has run out; false while it still runs.</summary>
    public bool Close()
    {
        var ad = current;
        if (ad == null || !ad.closable) return false;
        current = null;
        Finished(ad.kind, ad.placement, ad);
        return true;
    }
}
