/*
 * Builds the links manager object, the row of link buttons with its legal dialog, and the promo
 * card, all from one LinkSettings. Build is the entry point and creates the manager first, because
 * the row's buttons are bound to its methods. The row and the card are added only where the HUD
 * has the panel or dialog to hold them. The private helpers stack a plate, a click handler and an
 * icon, letter or caption. Child positions are given in the same coordinates as their parents',
 * not relative to them, so moving a group means shifting its children too.
 */
using Coinstrike.Audio;
using Coinstrike.Localisation;
using Coinstrike.Platform;
using Coinstrike.Promo;
using Coinstrike.Screens;

using static Coinstrike.Content.UiBuild;

namespace Coinstrike.Content;

/// <summary>
/// The ways out of the game as an editor sets them up: the links manager with the build's
/// addresses, the links row of the settings panel with its legal page, and the promo card of the
/// new-world dialog.
/// </summary>
public static class LinksLayout
{
    /// <summary>
    /// Node name of the legal page, which hangs directly under the HUD instead of inside the
    /// settings panel and starts inactive.
    /// </summary>
    public const string LegalDialog = "LinksLegal";
    /// <summary>
    /// The row spans y 1530 to 1620. Its six buttons run from x 60 to 1020 with gaps of 12, so
    /// widening one means shifting those to its right.
    /// </summary>
    public const float RowY = 1530, RowHeight = 90;

    private static readonly Color Gold = Color.FromHex("#FFD54F");
    private static readonly Color ButtonColor = Color.FromHex("#3A2A5C").WithAlpha(0.95f);
    private static readonly Color Edge = Color.white.WithAlpha(0.25f);

    public static LinksManager Build(Engine engine, GameMenu hud, LinkSettings settings)
    {
        // The returned manager is the same instance the button handlers hold. A HUD without a
        // settings panel or win menu still gets the manager, just without the row or the card.
        var links = new GameObject(engine, "LinksManager").AddComponent(Manager(settings));
        if (hud.settings != null) LinksRow(engine, hud.transform, hud.settings.transform, links);
        if (hud.winMenu != null) PromoCard(engine, hud.winMenu.transform, settings);
        return links;
    }

    /// <summary>
    /// Creates the component without attaching it to an object. Values are copied over unchanged
    /// except the Android "more games" address, which StoreLinks.Publisher derives from the
    /// publisher.
    /// </summary>
    public static LinksManager Manager(LinkSettings s) => new()
    {
        idGame_android = s.StoreId,
        idGame_iOS = s.AppStoreId,
        moreGames = s.MoreGames,
        urlFacebook = s.Facebook,
        urlTwitter = s.Twitter,
        android_urlMoreGames = StoreLinks.Publisher(s.Publisher),
        urlSite = s.Site,
        urlTerms = s.Terms,
        urlPrivacy = s.Privacy,
    };

    /// <summary>
    /// Takes two parents: the buttons go on the settings panel and the legal page on the HUD. The
    /// legal button is built last because its handler captures the dialog node.
    /// </summary>
    private static void LinksRow(Engine engine, Transform hud, Transform panel, LinksManager links)
    {
        float y = RowY, h = RowHeight;
        WideButton(engine, panel, "LinkRate", 60, y, 270, h, "effects/star", "links_rate", links.RateIt);
        WideButton(engine, panel, "LinkMoreGames", 342, y, 270, h, "ui/video-game", "links_more_games", links.MoreGames);
        // The networks' own colours and letters, so they read at a glance.
        LetterButton(engine, panel, "LinkFacebook", 624, y, 90, h, "f", 66, Color.FromHex("#1877F2"), links.Facebook);
        LetterButton(engine, panel, "LinkTwitter", 726, y, 90, h, "X", 50, Color.FromHex("#0F0F14"), links.Twitter);
        IconOnlyButton(engine, panel, "LinkSite", 828, y, 90, h, "ui/globe-with-meridians", links.Site);

        var legal = Node(engine, hud, LegalDialog, 0, 0, HudLayout.Width, HudLayout.Height, active: false);
        // The dimmed backdrop has the full HUD size and is a raycast target, so touches beside the
        // card land on it. It gets no click handler here; the page is closed by the card's
        // buttons.
        legal.AddComponent(new Image { color = Color.black.WithAlpha(0.62f), cornerRadius = 0, raycastTarget = true });
        var card = Plate(engine, legal.transform, "LinksLegalCard", 120, 680, 840, 590, Color.FromHex("#2B1D4A"), Color.white.WithAlpha(0.3f), 48).transform;
        Caption(engine, card, "LinksLegalTitle", 160, 710, 760, 90, "links_legal_title", 64, Gold);
        Caption(engine, card, "LinksLegalLine", 160, 800, 760, 60, "links_legal_line", 34, Color.white.WithAlpha(0.8f));
        PillButton(engine, card, "LinkTerms", 210, 890, 660, 110, "links_terms", ButtonColor, () => Leave(legal, links.TermsConditions));
        PillButton(engine, card, "LinkPrivacy", 210, 1020, 660, 110, "links_privacy", ButtonColor, () => Leave(legal, links.PrivacyPolicy));
        // Only hides the page, while the two buttons above it go through Leave and open an address
        // as well. It ends at y 1244, inside the card's lower edge at 1270.
        PillButton(engine, card, "LinksLegalClose", 390, 1160, 300, 84, "ok", Color.FromHex("#2E7D32"), () => legal.SetActive(false), click: true);

        IconOnlyButton(engine, panel, "LinkLegal", 930, y, 90, h, "ui/page-facing-up", () => legal.SetActive(true));
    }

    // The legal page closes behind the browser, as the player is done with it.
    private static void Leave(GameObject dialog, Action open)
    {
        // Runs before the page is hidden, so if opening the address throws, the page stays up.
        open();
        dialog.SetActive(false);
    }

    /// <summary>
    /// Fills a CrossPromo with the settings and with references to the widgets built here, then
    /// attaches it to the slot as the last step. Keep that order: whatever the engine runs on
    /// attaching then finds the component complete.
    /// </summary>
    private static void PromoCard(Engine engine, Transform dialog, LinkSettings s)
    {
        var slot = Node(engine, dialog, "LocalPromo", 120, 1346, 840, 300);
        // The games keep their order from the settings. ToArray creates the entries and their
        // sprites once; a lazy sequence would make new ones on each enumeration.
        var promo = new CrossPromo
        {
            typeOfAds = s.PromoMode,
            adsDelay = s.PromoDelay,
            skipGameID = s.PromoSkip,
            currentGameName = s.Campaign,
            games = s.PromoGames.Select(g => new GamesMap.GamesEntry
            {
                isNameEnable = g.ShowName,
                name = g.NameKey,
                line = g.LineKey,
                id_android = g.StoreId,
                image = new Sprite(g.Picture),
                color = Color.FromHex(g.Colour),
            }).ToArray(),
        };
        // Looks up a card that must already be in the dialog by now; if there is none, feedCard is
        // null.
        promo.feedCard = dialog.Find(PromoLayout.Card)?.gameObject;
        var card = Plate(engine, slot.transform, "LocalPromoCard", 120, 1346, 840, 300, Color.FromHex("#2B1D4A"), Color.white.WithAlpha(0.3f), 44);
        // The whole card and the pill button below share BT_Click, and neither plays the click
        // sound from here.
        card.gameObject.AddComponent<Button>().AddListener(promo.BT_Click);
        var t = card.transform;
        promo.crossPromo = card.gameObject;
        // The game's colour rings its icon and fills its button.
        promo.outlineColor = Plate(engine, t, "LocalPromoFrame", 148, 1374, 244, 244, Color.white, Color.clear, 52);
        // Inset by 10 on each side (148 to 158, 244 to 224), which leaves a ring of the outer
        // plate visible. The icon sits a further 24 inside, at 182 and 1408, with a size of 176.
        var inner = Plate(engine, promo.outlineColor.transform, "LocalPromoFrameInner", 158, 1384, 224, 224, Color.FromHex("#1A1030"), Color.clear, 44);
        // Starts without a picture; promo holds the image so that one can be set later.
        promo.gameIcon = Picture(engine, inner.transform, "LocalPromoIcon", 182, 1408, 176, 176, null);
        Caption(engine, t, "LocalPromoBadge", 420, 1370, 510, 44, "promo_badge", 32, Gold).align = TextAlign.Left;
        promo.gameName_text = Caption(engine, t, "LocalPromoName", 420, 1414, 510, 68, "", 54);
        promo.gameName_text.align = TextAlign.Left;
        promo.gameName = promo.gameName_text.gameObject;
        promo.gameLine_text = Caption(engine, t, "LocalPromoLine", 420, 1484, 510, 72, "", 30, Color.white.WithAlpha(0.85f));
        promo.gameLine_text.align = TextAlign.Left;
        promo.gameLine_text.wrap = true;
        // PillButton returns the plate's node, so this Image is the button's fill and not its
        // caption.
        promo.buttonColor = PillButton(engine, t, "LocalPromoButton", 420, 1562, 320, 70, "house_ad_store", Color.white, promo.BT_Click, click: false).GetComponent<Image>();
        // Hides the card alone. The promo component goes on the slot, the card's parent, so it is
        // not switched off along with it.
        card.gameObject.SetActive(false);
        slot.AddComponent(promo);
    }

    /// <summary>
    /// Returns the Image, so callers reach the node through gameObject and nest children through
    /// transform.
    /// </summary>
    private static Image Plate(Engine engine, Transform parent, string name, float x, float y, float w, float h, Color color, Color edge, float radius) =>
        Node(engine, parent, name, x, y, w, h).AddComponent(new Image { color = color, outline = edge, cornerRadius = radius });

    private static Button Clickable(GameObject g, Action onClick, bool click)
    {
        var b = g.AddComponent<Button>();
        b.AddListener(() =>
        {
            // The sound comes before the action, so it is requested even when the action hides the
            // dialog or leaves the game.
            if (click) SoundManager.Click();
            onClick();
        });
        return b;
    }

    /// <summary>An icon and a caption on a rounded plate.</summary>
    private static void WideButton(Engine engine, Transform parent, string name, float x, float y, float w, float h, string icon, string key, Action onClick)
    {
        var plate = Plate(engine, parent, name, x, y, w, h, ButtonColor, Edge, h / 2);
        Clickable(plate.gameObject, onClick, click: true);
        // Sizes follow the height. For x 60, w 270, h 90 the icon is 59.4 wide and starts at 78,
        // the caption starts at 143.4 and is 168.6 wide, ending 18 short of the plate's right
        // edge.
        float s = h * 0.66f, left = h * 0.2f;
        Picture(engine, plate.transform, name + "Icon", x + left, y + (h - s) / 2, s, s, icon);
        float textX = x + left + s + 6;
        Caption(engine, plate.transform, name + "Caption", textX, y + 8, x + w - h * 0.2f - textX, h - 16, key, 34);
    }

    private static void IconOnlyButton(Engine engine, Transform parent, string name, float x, float y, float w, float h, string icon, Action onClick)
    {
        var plate = Plate(engine, parent, name, x, y, w, h, ButtonColor, Edge, h / 2);
        Clickable(plate.gameObject, onClick, click: true);
        // Centres the icon on both axes: a 90 by 90 button gets a 64.8 icon with 12.6 free on each
        // side.
        float s = h * 0.72f;
        Picture(engine, plate.transform, name + "Icon", x + (w - s) / 2, y + (h - s) / 2, s, s, icon);
    }

    private static void LetterButton(Engine engine, Transform parent, string name, float x, float y, float w, float h, string letter, float size, Color color, Action onClick)
    {
        var plate = Plate(engine, parent, name, x, y, w, h, color, Color.white.WithAlpha(0.35f), h / 2);
        Clickable(plate.gameObject, onClick, click: true);
        // The letter is passed as literal text in bold markup, not as a caption key, and its size
        // comes from the caller instead of the height.
        Text(engine, plate.transform, name + "Letter", x, y, w, h, "<b>" + letter + "</b>", size);
    }

    /// <summary>
    /// Caption size scales with the height, 49.5 for a 110 high pill and 31.5 for a 70 high one.
    /// Returns the plate's node so that a caller can reach its Image.
    /// </summary>
    private static GameObject PillButton(Engine engine, Transform parent, string name, float x, float y, float w, float h, string key, Color color, Action onClick, bool click = true)
    {
        var plate = Plate(engine, parent, name, x, y, w, h, color, Color.white.WithAlpha(0.35f), h / 2);
        Clickable(plate.gameObject, onClick, click);
        Caption(engine, plate.transform, name + "Caption", x + 12, y + 4, w - 24, h - 8, key, h * 0.45f);
        return plate.gameObject;
    }
}
