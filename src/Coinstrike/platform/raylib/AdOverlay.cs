/*
 * Paints the state HouseAdService holds at each frame. Draw stores the canvas scale first, because
 * the drawing helpers multiply canvas units by that field. With an ad on screen it paints back to
 * front: dimming, card, picture, texts, badge, countdown and, for a rewarded ad, the progress bar
 * and note; without one it paints at most the banner. Texts sit in labels cached per card, which
 * Prepare can fill and lay out before the first Draw.
 */
using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Coinstrike.Platform.RaylibBackend;

/// <summary>
/// Draws the house ad of <see cref="HouseAdService"/> over the canvas: the game dimmed behind a
/// card with the promoted picture, its title, its line and its button, the countdown turning into
/// a close button, and on a rewarded ad its progress and reward note. Also the bottom banner.
/// </summary>
internal sealed class AdOverlay
{
    private static readonly Color Plate = new(0.13f, 0.1f, 0.22f);
    private static readonly Color Ink = new(0.86f, 0.84f, 0.93f);
    private static readonly Color Gold = new(1f, 0.8f, 0.2f);

    private readonly HouseAdService ads;
    private readonly TextureCache textures;
    private readonly TextDrawer text;
    private readonly Label count = new() { fontSize = 58 };
    private readonly Label bannerTitle = new() { fontSize = 40, align = TextAlign.Left };
    private readonly Label bannerBadge = new() { fontSize = 26, color = new Color(0.2f, 0.12f, 0.02f) };
    /// <summary>
    /// The card whose texts the two banner labels hold now, so they are rewritten only when the
    /// banner's card changes.
    /// </summary>
    private HouseAdCard? bannerFor;
    /// <summary>
    /// Drawn units per canvas unit. It is zero until Draw sets it, so the helpers that read it must
    /// run from Draw.
    /// </summary>
    private float scale;

    public AdOverlay(HouseAdService ads, TextureCache textures, TextDrawer text)
    {
        this.ads = ads;
        this.textures = textures;
        this.text = text;
        // Rounded up and sized one larger, so that both 0 and the highest second have an entry:
        // 4.5 seconds would give 0 to 5, six strings.
        int most = (int)Math.Ceiling(Math.Max(HouseAdService.RewardedSeconds, HouseAdService.InterstitialSeconds));
        boldSeconds = new string[most + 1];
        for (int i = 0; i <= most; i++) boldSeconds[i] = "<b>" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "</b>";
    }

    /// <summary>A card's texts, each in a label of its own: shown again, a text is not laid out again.</summary>
    private sealed class CardTexts
    {
        public readonly Label title = new() { fontSize = 68 };
        public readonly Label line = new() { fontSize = 44, wrap = true };
        public readonly Label button = new() { fontSize = 56 };
        public readonly Label badge = new() { fontSize = 36, color = new Color(0.2f, 0.12f, 0.02f) };
        public readonly Label note = new() { fontSize = 40, wrap = true };
        public readonly Label done = new() { fontSize = 40, wrap = true, color = Gold };

        /// <summary>
        /// Copies the card's texts once. The button's colour is left to Draw, since it depends on
        /// whether the ad can be closed yet.
        /// </summary>
        public CardTexts(HouseAdCard card)
        {
            title.text = Bold(card.title);
            line.text = card.line;
            line.color = Ink;
            button.text = Bold(card.button);
            badge.text = Bold(card.badge);
            note.text = card.rewardNote;
            note.color = Ink;
            done.text = Bold(card.rewardDone);
        }
    }

    // By the card itself: a change of language brings new cards.
    private readonly Dictionary<HouseAdCard, CardTexts> cards = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Looks up by the card object, so two equal cards still get labels of their own. At 128
    /// entries the whole cache is emptied before the next is added; a card still in use then gets
    /// new labels when next asked for.
    /// </summary>
    private CardTexts Texts(HouseAdCard card)
    {
        if (!cards.TryGetValue(card, out var t))
        {
            // Cards of languages left behind go.
            if (cards.Count >= 128) cards.Clear();
            cards[card] = t = new CardTexts(card);
        }
        return t;
    }

    /// <summary>Makes every card's texts and lays them out in their boxes, and the countdown's: the first show of an ad then makes nothing.</summary>
    public void Prepare()
    {
        // Without a deck nothing is prepared, and Draw still works because Texts makes missing
        // labels on demand.
        var deck = ads.Deck?.Invoke();
        if (deck == null) return;
        foreach (var card in deck)
        {
            var t = Texts(card);
            // Each box must be the one Draw passes to Say for the same label, as the layout
            // depends on its width and height.
            Lay(t.title, HouseAdService.Title);
            Lay(t.line, HouseAdService.Line);
            Lay(t.button, HouseAdService.CardButton);
            Lay(t.badge, BadgeBox);
            Lay(t.note, NoteBox);
            Lay(t.done, NoteBox);
        }
        count.text = boldSeconds[^1];
        Lay(count, CountBox);
    }

    /// <summary>
    /// Called only for its effect on the label's layout. The sizes are canvas units, unscaled, as
    /// in Say.
    /// </summary>
    private void Lay(Label label, RectF box) => TextLayout.ForLabel(label, box.width, box.height, text.Metrics);

    /// <summary>Something is drawn that changes from frame to frame (the countdown).</summary>
    public bool Lively => ads.Showing;

    public void Draw(float canvasScale, double now)
    {
        scale = canvasScale;
        var ad = ads.current;
        if (ad == null)
        {
            if (ads.BannerVisible && ads.BannerCard != null) DrawBanner(ads.BannerCard);
            return;
        }
        var card = ad.card;
        Rect(new RectF(0, 0, 1080, 1920), 0, new Color(0.03f, 0.02f, 0.07f, 0.86f));

        // The card: a plate with the promoted thing's colour behind its picture.
        var c = HouseAdService.Card;
        Rect(new RectF(c.x + 10, c.y + 16, c.width, c.height), 60, new Color(0, 0, 0, 0.45f));
        Rect(c, 60, Plate);
        var band = new RectF(c.x, c.y, c.width, 480);
        Rect(band, 60, card.accent);
        // The band is rounded at all four corners; this square strip over its last 100 units fills
        // the lower two, so the colour ends in a straight edge while the top follows the card.
        Rect(new RectF(c.x, c.y + 380, c.width, 100), 0, card.accent);
        // A soft glow behind the icon.
        var ic = HouseAdService.Icon;
        var centre = new Vector2(ic.x + ic.width / 2, ic.y + ic.height / 2);
        Raylib.DrawCircleGradient((int)(centre.X * scale), (int)(centre.Y * scale), 250 * scale,
            new Color(1, 1, 1, 0.55f).ToRaylib(), card.accent.WithAlpha(0).ToRaylib());
        // Moves the icon up to 8 canvas units either way, one swing per 2π / 2.2, about 2.86, of
        // now. The glow uses the unmoved box and stays still.
        float bob = 8 * MathF.Sin((float)now * 2.2f);
        Picture(card.icon, new RectF(ic.x, ic.y + bob, ic.width, ic.height));
        Raylib.DrawRectangleRoundedLinesEx(R(c), Round(c, 60), 16, MathF.Max(1, 6 * scale), card.accent.ToRaylib());

        var texts = Texts(card);
        Say(texts.title, HouseAdService.Title);
        Say(texts.line, HouseAdService.Line);

        var b = HouseAdService.CardButton;
        var face = ad.closable ? card.accent : Convert.Scale(card.accent, 0.55f);
        Rect(new RectF(b.x, b.y + 10, b.width, b.height), 75, Convert.Scale(card.accent, 0.35f));
        Rect(b, 75, face);
        // Set on each frame, because the label is kept between frames and the ad becomes closable
        // while it is shown.
        texts.button.color = ad.closable ? Color.white : new Color(1, 1, 1, 0.6f);
        Say(texts.button, b);

        // The ad's badge, in the card's top left corner.
        Rect(BadgeBox, 40, Gold);
        Say(texts.badge, BadgeBox);

        DrawCountdown(ad);
        if (ad.kind == AdKind.Rewarded) DrawReward(ad, texts);
    }

    private static readonly RectF BadgeBox = new(HouseAdService.Card.x + 36, HouseAdService.Card.y + 36, 190, 72);
    private static readonly RectF CountBox = new(HouseAdService.CloseCentre.X - 60, HouseAdService.CloseCentre.Y - 50, 120, 100);
    private static readonly RectF RewardBar = new(HouseAdService.Card.x + 60, HouseAdService.Card.y + HouseAdService.Card.height + 60, HouseAdService.Card.width - 120, 26);
    /// <summary>
    /// Must stay below RewardBar: static fields are initialised in textual order, and this one
    /// reads RewardBar.y.
    /// </summary>
    private static readonly RectF NoteBox = new(HouseAdService.Card.x, RewardBar.y + 50, HouseAdService.Card.width, 110);

    private void DrawCountdown(HouseAdService.OnScreen ad)
    {
        var at = HouseAdService.CloseCentre * scale;
        float r = HouseAdService.CloseRadius * scale;
        if (!ad.closable)
        {
            Raylib.DrawCircleV(at, r, new RColor(20, 14, 36, 235));
            float done = (float)Math.Clamp(ad.elapsed / ad.seconds, 0, 1);
            // Starts at -90 degrees, the top of the circle. Half way through, the arc ends at 90,
            // the bottom.
            Raylib.DrawRing(at, r - 9 * scale, r, -90, -90 + 360 * done, 48, Gold.ToRaylib());
            count.color = Color.white;
            // Clamped so that a value outside the prepared strings shows the nearest one instead
            // of throwing.
            count.text = boldSeconds[Math.Clamp(ad.secondsLeft, 0, boldSeconds.Length - 1)];
            Say(count, CountBox);
            return;
        }
        Raylib.DrawCircleV(at, r, RColor.White);
        // The cross's ends lie at 0.38 × √2, about 0.54 of the radius from the centre, well inside
        // the disc.
        float k = r * 0.38f, w = MathF.Max(2, 11 * scale);
        var ink = new RColor(40, 26, 70, 255);
        Raylib.DrawLineEx(at + new Vector2(-k, -k), at + new Vector2(k, k), w, ink);
        Raylib.DrawLineEx(at + new Vector2(-k, k), at + new Vector2(k, -k), w, ink);
    }

    private void DrawReward(HouseAdService.OnScreen ad, CardTexts texts)
    {
        var bar = RewardBar;
        Rect(bar, 13, new Color(1, 1, 1, 0.18f));
        float done = (float)Math.Clamp(ad.elapsed / ad.seconds, 0, 1);
        // Up to 2 percent only the empty track shows, as the fill would be a mere sliver.
        if (done > 0.02f) Rect(new RectF(bar.x, bar.y, bar.width * done, bar.height), 13, Gold);
        Say(ad.rewarded ? texts.done : texts.note, NoteBox);
    }

    private void DrawBanner(HouseAdCard card)
    {
        var b = HouseAdService.Banner;
        Rect(b, 24, Plate);
        Rect(new RectF(b.x, b.y, 150, b.height), 24, card.accent);
        Picture(card.icon, new RectF(b.x + 15, b.y + 15, 120, 120));
        var texts = Texts(card);
        if (bannerFor != card)
        {
            bannerFor = card;
            bannerTitle.text = texts.title.text;
            bannerBadge.text = texts.badge.text;
        }
        bannerTitle.color = Color.white;
        // Starts 180 units in and ends 150 before the right edge, leaving 20 units free before the
        // badge.
        Say(bannerTitle, new RectF(b.x + 180, b.y + 20, b.width - 330, b.height - 40));
        var tag = new RectF(b.x + b.width - 130, b.y + 50, 100, 50);
        Rect(tag, 25, Gold);
        Say(bannerBadge, tag);
        Raylib.DrawRectangleRoundedLinesEx(R(b), Round(b, 24), 12, MathF.Max(1, 3 * scale), card.accent.ToRaylib());
    }

    // The countdown's texts, made once.
    private readonly string[] boldSeconds;

    private static string Bold(string s) => "<b>" + s + "</b>";

    private void Say(Label label, RectF box) => text.Draw(label, box.x, box.y, box.width, box.height, scale, 1f);

    private void Picture(Sprite sprite, RectF box)
    {
        // A picture that is not available is left out, and the rest of the ad is still drawn.
        if (!textures.TryGet(sprite, out var tex) || tex.Id == 0) return;
        // The smaller ratio fits the whole picture without distortion. A 200 × 100 texture in a
        // 120 × 120 box gets 0.6, so it is 120 × 60 with 30 units free above and below.
        float k = MathF.Min(box.width / tex.Width, box.height / tex.Height);
        float w = tex.Width * k, h = tex.Height * k;
        var dst = new Rectangle((box.x + (box.width - w) / 2) * scale, (box.y + (box.height - h) / 2) * scale, w * scale, h * scale);
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), dst, Vector2.Zero, 0, RColor.White);
    }

    private Rectangle R(RectF r) => new(r.x * scale, r.y * scale, r.width * scale, r.height * scale);

    /// <summary>
    /// Turns a corner radius into raylib's roundness, the share of half the shorter side, capped at
    /// 1. The reward bar, 26 high with radius 13, gives 1: fully round ends. Being a ratio, it
    /// needs no scale.
    /// </summary>
    private static float Round(RectF r, float radius) => MathF.Min(1f, radius * 2 / MathF.Max(1, MathF.Min(r.width, r.height)));

    private void Rect(RectF r, float radius, Color color)
    {
        if (radius <= 0) Raylib.DrawRectangleRec(R(r), color.ToRaylib());
        else Raylib.DrawRectangleRounded(R(r), Round(r, radius), 16, color.ToRaylib());
    }
}
