/*
 * Builds the rebirth, relics and achievements pages and the achievement card under the HUD, and
 * hands each menu component the labels, rows and buttons it works on. Build makes the pages first,
 * since the settings buttons take their Open methods. A page starts with Dialog, which makes a
 * hidden screen and its card, then cuts the card's Box into smaller ones with Part. Boxes stay in
 * canvas units at each depth, so a child is placed by absolute position, not by an offset from its
 * parent. ShowRelicPictures must run after Build, as it finds the pictures by node name.
 */
using Coinstrike.Platform;
using Coinstrike.Screens;

using static Coinstrike.Content.UiBuild;

namespace Coinstrike.Content;

/// <summary>
/// The long game's pages (rebirth, relics, achievements), their buttons in the settings panel and
/// the card of an achievement reached. Every part is placed by fractions of the card it lies on,
/// so a card moved or resized carries its contents with it.
/// </summary>
public static class LongGameLayout
{
    /// <summary>
    /// Node names. Dialog adds "Card" to a page's name for its plate, so RelicsMenu holds
    /// RelicsMenuCard.
    /// </summary>
    public const string RebirthDialog = "RebirthMenu", RelicsDialog = "RelicsMenu", AchievementsDialog = "AchievementsMenu", Card = "AchievementCard";

    /// <summary>Relic and achievement rows the pages hold.</summary>
    public const int RelicRows = 10, AchievementRows = 12;

    private static readonly Color Gold = Color.FromHex("#FFD54F");
    private static readonly Color Purple = Color.FromHex("#3A2A5C");
    private static readonly Color Deep = Color.FromHex("#1A1030");
    // Dark enough that the settings panel reads as dark wherever it lies over the sky.
    private static readonly Color Fire = Color.FromHex("#A33A00");
    private static readonly Color Green = Color.FromHex("#2E7D32");

    /// <summary>A rectangle on the canvas given by fractions of its parent's.</summary>
    private readonly record struct Box(float X, float Y, float W, float H)
    {
        /// <summary>
        /// Offsets are scaled by this box's size and added to its corner, so calls can be chained.
        /// On a 1080 by 1920 canvas, Part(0.1, 0.27, 0.8, 0.085) gives x 108, y 518.4, width 864
        /// and height 163.2.
        /// </summary>
        public Box Part(float fx, float fy, float fw, float fh) => new(X + fx * W, Y + fy * H, fw * W, fh * H);
    }

    /// <summary>
    /// Reads a built node's rectangle back as a Box, so its children can be cut from it. A node
    /// without a UiRect gives the zero box, and parts of that have no size.
    /// </summary>
    private static Box Of(GameObject g) => g.GetComponent<UiRect>() is { } r ? new Box(r.x, r.y, r.width, r.height) : default;

    private static GameObject At(Engine engine, Transform parent, string name, Box b, bool active = true) => Node(engine, parent, name, b.X, b.Y, b.W, b.H, active);

    /// <summary>
    /// The label starts empty; the callers keep it in a menu, row or card field to be written
    /// later. A null colour leaves the one Text gave it.
    /// </summary>
    private static Label TextIn(Engine engine, Transform parent, string name, Box b, float size, TextAlign align = TextAlign.Center, Color? color = null)
    {
        var l = Text(engine, parent, name, b.X, b.Y, b.W, b.H, "", size, align);
        if (color != null) l.color = color.Value;
        return l;
    }

    /// <summary>
    /// Takes a text key where TextIn takes none, for wording that is fixed when the page is built.
    /// Wrap is assigned either way, so false also overrides what Caption set.
    /// </summary>
    private static Label CaptionIn(Engine engine, Transform parent, string name, Box b, string key, float size, Color? color = null, bool wrap = false)
    {
        var l = Caption(engine, parent, name, b.X, b.Y, b.W, b.H, key, size, color);
        l.wrap = wrap;
        return l;
    }

    /// <summary>
    /// Corner radius and caption size follow the height up to a cap: the rebirth page's 130.56 high
    /// buttons would get radius 65 and size 55, and are held to 50 and 42. A null key makes no
    /// caption, for a caller that adds its own label.
    /// </summary>
    private static Button ButtonIn(Engine engine, Transform parent, string name, Box b, string? key, Color color, Action onClick)
    {
        var g = At(engine, parent, name, b);
        g.AddComponent(new Image { color = color, outline = Color.white.WithAlpha(0.35f), cornerRadius = MathF.Min(b.H / 2, 50) });
        var button = g.AddComponent<Button>();
        button.AddListener(onClick);
        if (key != null) CaptionIn(engine, g.transform, name + "Caption", Of(g).Part(0.04f, 0.08f, 0.92f, 0.84f), key, MathF.Min(b.H * 0.42f, 42));
        return button;
    }

    /// <summary>A dimmed screen and its card, the card given by fractions of the canvas.</summary>
    private static GameObject Dialog(Engine engine, Transform hud, string name, Box card, out Transform cardTransform)
    {
        // Built inactive, so the page stays hidden until something activates it. The caller adds
        // the menu component to this outer node and places the contents on cardTransform.
        var dialog = Node(engine, hud, name, 0, 0, HudLayout.Width, HudLayout.Height, active: false);
        // Spans the whole canvas as a raycast target, so a tap beside the card lands here and not
        // on the HUD below.
        dialog.AddComponent(new Image { color = Color.black.WithAlpha(0.62f), cornerRadius = 0, raycastTarget = true });
        var plate = At(engine, dialog.transform, name + "Card", card);
        plate.AddComponent(new Image { color = Color.FromHex("#2B1D4A"), outline = Color.white.WithAlpha(0.3f), cornerRadius = 48, raycastTarget = true });
        cardTransform = plate.transform;
        return dialog;
    }

    private static readonly Box Canvas = new(0, 0, HudLayout.Width, HudLayout.Height);

    /// <summary>
    /// Without a settings panel the pages and the card are still built, but no buttons are made to
    /// open them.
    /// </summary>
    public static void Build(Engine engine, GameMenu hud)
    {
        var t = hud.transform;
        var rebirth = RebirthPage(engine, t);
        var relics = RelicsPage(engine, t);
        var achievements = AchievementsPage(engine, t);
        AchievementCardBuild(engine, t);
        if (hud.settings == null) return;
        // A row of three under the settings panel's title.
        var panel = Of(hud.settings);
        // Three buttons of 0.32 with two gaps of 0.02 fill the row exactly; a fourth would need
        // new fractions.
        var row = panel.Part(0.03f, 0.11f, 0.94f, 0.075f);
        var s = hud.settings.transform;
        ButtonIn(engine, s, "ButtonRebirth", row.Part(0, 0, 0.32f, 1), "rebirth_button", Fire, rebirth.Open);
        ButtonIn(engine, s, "ButtonRelics", row.Part(0.34f, 0, 0.32f, 1), "relics_title", Purple, relics.Open);
        ButtonIn(engine, s, "ButtonAchievements", row.Part(0.68f, 0, 0.32f, 1), "achievements_title", Purple, achievements.Open);
    }

    /// <summary>
    /// The menu is added before the contents because the close, cancel and confirm buttons take its
    /// methods as handlers. It keeps the three labels written later and the confirm button.
    /// </summary>
    private static RebirthMenu RebirthPage(Engine engine, Transform hud)
    {
        var box = Canvas.Part(0.074f, 0.16f, 0.852f, 0.68f);
        var dialog = Dialog(engine, hud, RebirthDialog, box, out var card);
        var menu = dialog.AddComponent(new RebirthMenu());
        // Canvas units, not fractions: 120 in from the right edge with a width of 100 leaves 20,
        // matching the 20 at the top.
        HudLayout.ButtonAt(engine, card, "RebirthClose", box.X + box.W - 120, box.Y + 20, 100, 100, "ui/cross-mark", menu.BT_Close);
        // Both sides use box.W, which keeps the icon square. On a 1080 by 1920 canvas it is 184
        // units and ends at about 0.17 of the card's height, just above the title at 0.19; a wider
        // card would push it into the title.
        Picture(engine, card, "RebirthIcon", box.X + box.W * 0.4f, box.Y + box.H * 0.03f, box.W * 0.2f, box.W * 0.2f, "bosses/phoenix-bird");
        CaptionIn(engine, card, "RebirthTitle", box.Part(0.1f, 0.19f, 0.8f, 0.08f), "rebirth_title", 60, Gold);
        CaptionIn(engine, card, "RebirthIntro", box.Part(0.06f, 0.27f, 0.88f, 0.09f), "rebirth_intro", 36, wrap: true);
        var plate = HudLayout.Plate(engine, card, "RebirthPlate", box.X + box.W * 0.06f, box.Y + box.H * 0.38f, box.W * 0.88f, box.H * 0.17f, Deep.WithAlpha(0.9f), Gold.WithAlpha(0.45f), 40);
        // The labels inside are fractions of the plate, so they are cut from its own rectangle and
        // not from the card's.
        var p = Of(plate.gameObject);
        menu.best = TextIn(engine, plate.transform, "RebirthBest", p.Part(0.04f, 0.06f, 0.92f, 0.42f), 40);
        menu.earn = TextIn(engine, plate.transform, "RebirthEarn", p.Part(0.04f, 0.52f, 0.92f, 0.42f), 44, color: Gold);
        CaptionIn(engine, card, "RebirthKeep", box.Part(0.06f, 0.57f, 0.88f, 0.1f), "rebirth_keep", 32, Color.FromHex("#A5D6A7"), wrap: true);
        CaptionIn(engine, card, "RebirthLose", box.Part(0.06f, 0.67f, 0.88f, 0.1f), "rebirth_lose", 32, Color.FromHex("#EF9A9A"), wrap: true);
        menu.min = TextIn(engine, card, "RebirthMin", box.Part(0.06f, 0.77f, 0.88f, 0.06f), 34, color: Gold);
        ButtonIn(engine, card, "RebirthCancel", box.Part(0.06f, 0.86f, 0.42f, 0.1f), "rebirth_cancel", Purple, menu.BT_Close);
        menu.confirm = ButtonIn(engine, card, "RebirthConfirm", box.Part(0.52f, 0.86f, 0.42f, 0.1f), "rebirth_confirm", Fire, menu.BT_Confirm);
        return menu;
    }

    private static RelicsMenu RelicsPage(Engine engine, Transform hud)
    {
        var box = Canvas.Part(0.037f, 0.085f, 0.926f, 0.79f);
        var dialog = Dialog(engine, hud, RelicsDialog, box, out var card);
        var menu = dialog.AddComponent(new RelicsMenu());
        HudLayout.ButtonAt(engine, card, "RelicsClose", box.X + box.W - 120, box.Y + 20, 100, 100, "ui/cross-mark", menu.BT_Close);
        CaptionIn(engine, card, "RelicsTitle", box.Part(0.1f, 0.02f, 0.8f, 0.06f), "relics_title", 60, Gold);
        menu.held = TextIn(engine, card, "RelicsHeld", box.Part(0.1f, 0.085f, 0.8f, 0.045f), 38, color: Gold);
        var list = box.Part(0.03f, 0.14f, 0.94f, 0.84f);
        // The row count is fixed at build time, whatever the table holds; row i stands for relic i
        // when the pictures are set.
        menu.rows = new RelicsMenu.Row[RelicRows];
        for (int i = 0; i < RelicRows; i++)
        {
            // A for loop has one variable shared by its lambdas. Without this copy each buy button
            // would pass 10, the value of i after the loop.
            int index = i;
            // The cast keeps the division from being whole, which would put each row at 0. Rows
            // start a tenth of the list apart and are 0.94 of that high, leaving 6% as the gap.
            var r = list.Part(0, i / (float)RelicRows, 1, 0.94f / RelicRows);
            var plate = HudLayout.Plate(engine, card, "RelicRow" + i, r.X, r.Y, r.W, r.H, Deep.WithAlpha(0.9f), Color.white.WithAlpha(0.2f), r.H / 3);
            var pt = plate.transform;
            var row = new RelicsMenu.Row { root = plate.gameObject };
            // The width fraction is the wanted height divided by the row's width, so the picture
            // comes out square at 0.84 of the row's height.
            var pic = r.Part(0.015f, 0.08f, r.H * 0.84f / r.W, 0.84f);
            // Left without a sprite here. ShowRelicPictures looks it up by this name, so the two
            // must change together.
            Picture(engine, pt, "RelicPic" + i, pic.X, pic.Y, pic.W, pic.H, null).sprite = null;
            row.name = TextIn(engine, pt, "RelicName" + i, r.Part(0.13f, 0.04f, 0.5f, 0.46f), 34, TextAlign.Left);
            row.text = TextIn(engine, pt, "RelicText" + i, r.Part(0.13f, 0.5f, 0.56f, 0.46f), 25, TextAlign.Left, Color.white.WithAlpha(0.8f));
            row.level = TextIn(engine, pt, "RelicLevel" + i, r.Part(0.6f, 0.04f, 0.14f, 0.46f), 30, TextAlign.Right, Gold);
            // No caption key, since the price label below is placed on the button instead.
            row.buy = ButtonIn(engine, pt, "RelicBuy" + i, r.Part(0.76f, 0.14f, 0.225f, 0.72f), null, Green, () => menu.BT_Buy(index));
            row.price = TextIn(engine, row.buy.transform, "RelicPrice" + i, Of(row.buy.gameObject).Part(0.05f, 0.1f, 0.9f, 0.8f), 32);
            menu.rows[i] = row;
        }
        // The notice lies across the middle rows and starts hidden. The menu gets this holder, so
        // switching it takes the plate and text along.
        var none = At(engine, card, "RelicsNone", box.Part(0.06f, 0.4f, 0.88f, 0.2f), active: false);
        var plateNone = HudLayout.Plate(engine, none.transform, "RelicsNonePlate", Of(none).X, Of(none).Y, Of(none).W, Of(none).H, Color.FromHex("#2B1D4A").WithAlpha(0.97f), Gold.WithAlpha(0.5f), 40);
        CaptionIn(engine, plateNone.transform, "RelicsNoneText", Of(none).Part(0.05f, 0.1f, 0.9f, 0.8f), "relic_none", 38, wrap: true);
        menu.none = none;
        return menu;
    }

    /// <summary>The relic pictures come from the table, which the scene reads after the layout: set here once it is there.</summary>
    public static void ShowRelicPictures(Engine engine, Economy.LongGameRules rules)
    {
        // Stops at the shorter of rows and relics: with 7 relics the last three rows keep no
        // picture, and an eleventh relic would have no row. A picture that is not found is
        // skipped.
        for (int i = 0; i < RelicRows && i < rules.Relics.Count; i++)
            if (engine.Find("RelicPic" + i)?.GetComponent<Image>() is { } image) image.sprite = new Sprite(rules.Relics[i].Pic);
    }

    /// <summary>
    /// Built like the relics page, but the rows have no buttons and share one trophy picture, so no
    /// index copy or later picture pass is needed.
    /// </summary>
    private static AchievementsMenu AchievementsPage(Engine engine, Transform hud)
    {
        var box = Canvas.Part(0.037f, 0.06f, 0.926f, 0.81f);
        var dialog = Dialog(engine, hud, AchievementsDialog, box, out var card);
        var menu = dialog.AddComponent(new AchievementsMenu());
        HudLayout.ButtonAt(engine, card, "AchievementsClose", box.X + box.W - 120, box.Y + 20, 100, 100, "ui/cross-mark", menu.BT_Close);
        CaptionIn(engine, card, "AchievementsTitle", box.Part(0.1f, 0.015f, 0.8f, 0.055f), "achievements_title", 60, Gold);
        menu.bonus = TextIn(engine, card, "AchievementsBonus", box.Part(0.06f, 0.075f, 0.88f, 0.045f), 30, color: Color.white.WithAlpha(0.85f));
        menu.bonus.wrap = true;
        var list = box.Part(0.03f, 0.13f, 0.94f, 0.86f);
        menu.rows = new AchievementsMenu.Row[AchievementRows];
        for (int i = 0; i < AchievementRows; i++)
        {
            // Twelve slots, each row filling 0.93 of its slot. On a 1080 by 1920 canvas that is
            // about 104 units in steps of 111.
            var r = list.Part(0, i / (float)AchievementRows, 1, 0.93f / AchievementRows);
            var plate = HudLayout.Plate(engine, card, "AchievementRow" + i, r.X, r.Y, r.W, r.H, Deep.WithAlpha(0.9f), Color.white.WithAlpha(0.2f), r.H / 3);
            var pt = plate.transform;
            var row = new AchievementsMenu.Row { root = plate.gameObject };
            var pic = r.Part(0.015f, 0.1f, r.H * 0.8f / r.W, 0.8f);
            Picture(engine, pt, "AchievementPic" + i, pic.X, pic.Y, pic.W, pic.H, "ui/trophy");
            row.name = TextIn(engine, pt, "AchievementName" + i, r.Part(0.12f, 0.02f, 0.86f, 0.36f), 30, TextAlign.Left, Gold);
            row.goal = TextIn(engine, pt, "AchievementGoal" + i, r.Part(0.12f, 0.36f, 0.5f, 0.3f), 25, TextAlign.Left);
            row.count = TextIn(engine, pt, "AchievementCount" + i, r.Part(0.62f, 0.36f, 0.36f, 0.3f), 25, TextAlign.Right, Color.white.WithAlpha(0.8f));
            // Track and bar share this rectangle, so the bar covers the track exactly when full.
            var track = r.Part(0.12f, 0.72f, 0.86f, 0.18f);
            Picture(engine, pt, "AchievementTrack" + i, track.X, track.Y, track.W, track.H, null, Color.white.WithAlpha(0.15f)).cornerRadius = track.H / 2;
            row.bar = Picture(engine, pt, "AchievementBar" + i, track.X, track.Y, track.W, track.H, null, Color.FromHex("#66BB6A"));
            row.bar.cornerRadius = track.H / 2;
            // Progress is shown through fillAmount and not by resizing; the bar starts empty.
            row.bar.fillAmount = 0;
            menu.rows[i] = row;
        }
        return menu;
    }

    /// <summary>
    /// The component sits on an active holder while the plate inside starts hidden, so the holder
    /// itself need not be switched to show or hide the card.
    /// </summary>
    private static void AchievementCardBuild(Engine engine, Transform hud)
    {
        var box = Canvas.Part(0.1f, 0.27f, 0.8f, 0.085f);
        var holder = At(engine, hud, Card, box);
        var card = holder.AddComponent(new AchievementCard());
        var plate = HudLayout.Plate(engine, holder.transform, "AchievementCardPlate", box.X, box.Y, box.W, box.H, Color.FromHex("#2B1D4A").WithAlpha(0.97f), Gold.WithAlpha(0.8f), 40);
        var pic = box.Part(0.02f, 0.1f, box.H * 0.8f / box.W, 0.8f);
        Picture(engine, plate.transform, "AchievementCardPic", pic.X, pic.Y, pic.W, pic.H, "ui/trophy");
        card.title = TextIn(engine, plate.transform, "AchievementCardTitle", box.Part(0.16f, 0.06f, 0.8f, 0.44f), 36, TextAlign.Left, Gold);
        card.name = TextIn(engine, plate.transform, "AchievementCardName", box.Part(0.16f, 0.5f, 0.8f, 0.44f), 30, TextAlign.Left);
        plate.gameObject.SetActive(false);
    }
}
