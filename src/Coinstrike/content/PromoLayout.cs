/*
 * Builds the two places where a promoted game can appear, each driven by its own promo component
 * configured from the same PromoSettings. IconCard hangs a clickable card on the new-world dialog;
 * BootUpPanelOn lays a full-screen picture over the HUD. Both visible parts start inactive and are
 * passed to their component as crossPromo, while the component itself sits on an object outside
 * them. In both methods the component is created early, so click handlers can capture it, and
 * attached last, when its widget fields are filled.
 */
using Coinstrike.Platform;
using Coinstrike.Promo;

using static Coinstrike.Content.UiBuild;

namespace Coinstrike.Content;

/// <summary>The promo feed's two places on the canvas: the card under the new-world dialog and the start-up picture.</summary>
public static class PromoLayout
{
    public const string Card = "CrossPromoCard", CardButton = "CrossPromoButton", CardIcon = "CrossPromoIcon";
    public const string BootUp = "BootUpPromo", BootUpPanel = "BootUpPromoPanel", BootUpPicture = "BootUpPromoPicture",
        BootUpButton = "BootUpPromoPlay", BootUpClose = "BootUpPromoClose";

    private static readonly Color Gold = Color.FromHex("#FFD54F");
    private static readonly Color CardColor = Color.FromHex("#2B1D4A");
    // Until the feed names the game's colour.
    private static readonly Color DefaultFrame = Color.FromHex("#7C4DFF");

    public static void Build(Engine engine, Transform hud, GameObject? winMenu, PromoSettings settings)
    {
        // Without a win dialog the card alone is skipped; the start-up picture is still built.
        if (winMenu != null) IconCard(engine, winMenu, settings);
        BootUpPanelOn(engine, hud, settings);
    }

    /// <summary>The card under the new-world dialog, a new game at every showing of the dialog.</summary>
    private static void IconCard(Engine engine, GameObject winMenu, PromoSettings settings)
    {
        const float x = 240, y = 1350, w = 600, h = 220;
        var card = Node(engine, winMenu.transform, Card, x, y, w, h, active: false);
        // Seen as a border: the plate laid over it is 8 smaller on each side. Passing it as
        // outlineColor lets the promo recolour that border.
        var frame = card.AddComponent(new Image { color = DefaultFrame, cornerRadius = 40 });
        var promo = new CrossPromo_Icon
        {
            verbose = settings.Verbose,
            game_id = settings.GameId,
            feedUrl = settings.Feed,
            crossPromo = card,
            typeOfAds = CrossPromo_Icon.TypeOfAds.count,
            outlineColor = frame,
        };
        // The whole card is clickable, and the play button inside leads to the same handler.
        card.AddComponent<Button>().AddListener(() => promo.BT_Click());
        var plate = Node(engine, card.transform, "CrossPromoPlate", x + 8, y + 8, w - 16, h - 16);
        plate.AddComponent(new Image { color = CardColor, cornerRadius = 34 });
        var iconBack = Node(engine, card.transform, "CrossPromoIconBack", x + 24, y + 24, h - 48, h - 48);
        iconBack.AddComponent(new Image { color = Color.white.WithAlpha(0.08f), cornerRadius = 30 });
        // Inset 6 further than its back, so a 160 square sits in a 172 one. It has no picture
        // until the promo supplies one.
        promo.gameIcon = Picture(engine, card.transform, CardIcon, x + 30, y + 30, h - 60, h - 60, null);
        // Text starts at x + h, just past the square icon area, and is 600 - 220 - 24 = 356 wide,
        // which leaves 24 free at the right.
        var caption = Caption(engine, card.transform, "CrossPromoCaption", x + h, y + 16, w - h - 24, 84, "promo_try", 38, Gold);
        caption.wrap = true;
        var button = Node(engine, card.transform, CardButton, x + h + 20, y + 106, w - h - 60, 88);
        // Kept by the promo beside the border, so that button and border can take the same colour.
        promo.buttonColor = button.AddComponent(new Image { color = DefaultFrame, outline = Color.white.WithAlpha(0.35f), cornerRadius = 44 });
        button.AddComponent<Button>().AddListener(() => promo.BT_Click());
        Picture(engine, button.transform, "CrossPromoPlayIcon", x + h + 44, y + 122, 56, 56, "ui/play-button");
        Caption(engine, button.transform, "CrossPromoPlayCaption", x + h + 104, y + 112, w - h - 140, 76, "promo_play", 42);
        // Attached to the dialog rather than the card, so the component does not become inactive
        // along with the hidden card.
        winMenu.AddComponent(promo);
    }

    /// <summary>The start-up picture over the battle: shown once its picture has loaded, until closed.</summary>
    private static void BootUpPanelOn(Engine engine, Transform hud, PromoSettings settings)
    {
        // Two layers: the holder stays active and carries the promo component, while the panel
        // inside it is what gets shown. With the component on the inactive panel, nothing there
        // would be running to show it.
        var holder = Node(engine, hud, BootUp, 0, 0, HudLayout.Width, HudLayout.Height);
        var panel = Node(engine, holder.transform, BootUpPanel, 0, 0, HudLayout.Width, HudLayout.Height, active: false);
        panel.AddComponent(new Image { color = Color.black.WithAlpha(0.72f), cornerRadius = 0, raycastTarget = true });
        var promo = new CrossPromo_BootUp
        {
            verbose = settings.Verbose,
            game_id = settings.GameId,
            feedUrl = settings.Feed,
            crossPromo = panel,
            orientation = CrossPromo_BootUp.Orientation.Portrait,
        };
        const float cx = 110, cy = 150, cw = 860, ch = 1620;
        var card = Node(engine, panel.transform, "BootUpPromoCard", cx, cy, cw, ch);
        card.AddComponent(new Image { color = CardColor, outline = Gold.WithAlpha(0.6f), cornerRadius = 48 });
        // A 9:16 picture fills the card above the button.
        var picture = Node(engine, card.transform, BootUpPicture, cx + 30, cy + 30, cw - 60, ch - 210);
        // Empty at first; the promo gets the image to put the loaded picture in.
        promo.icon = picture.AddComponent(new Image());
        picture.AddComponent<Button>().AddListener(() => promo.BT_Click());
        var play = Node(engine, card.transform, BootUpButton, cx + 170, cy + ch - 160, cw - 340, 120);
        play.AddComponent(new Image { color = Color.FromHex("#E65100"), outline = Color.white.WithAlpha(0.35f), cornerRadius = 60 });
        play.AddComponent<Button>().AddListener(() => promo.BT_Click());
        Picture(engine, play.transform, "BootUpPromoPlayIcon", cx + 200, cy + ch - 144, 88, 88, "ui/play-button");
        Caption(engine, play.transform, "BootUpPromoPlayCaption", cx + 290, cy + ch - 150, cw - 490, 100, "promo_play", 56);
        // A round plate under the cross, so it reads over any picture.
        var close = Node(engine, panel.transform, BootUpClose, cx + cw - 100, cy - 40, 130, 130);
        close.AddComponent(new Image { color = Color.FromHex("#1E1433"), outline = Gold.WithAlpha(0.8f), cornerRadius = 65 });
        // Passes the holder, the object that carries the promo, and not just the panel inside it.
        close.AddComponent<Button>().AddListener(() => promo.BT_Close(holder));
        Picture(engine, close.transform, "BootUpPromoCloseIcon", cx + cw - 75, cy - 15, 80, 80, "ui/cross-mark");
        holder.AddComponent(promo);
    }
}
