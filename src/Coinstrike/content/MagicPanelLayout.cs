/*
 * Builds the spell controls from code, in two independent halves that share the spell ids 0 to 2.
 * Build stacks one panel row per id and hands the rows to a MagicAvailability on the panel;
 * BattleButtons stacks one round button per id on a plate and hands them to a MagicCheker. In both
 * the id is also the array index, so the order of creation matters. Rows and buttons start
 * inactive with empty texts, and the components attached here hold the references needed to fill
 * them in. Positions are canvas coordinates even for nested nodes, so children repeat their
 * parent's offsets.
 */
using System.Globalization;
using Coinstrike.Platform;
using Coinstrike.Screens;

using static Coinstrike.Content.UiBuild;

namespace Coinstrike.Content;

/// <summary>
/// The magic panel, one row per spell in the look of the heroes panel, and the spell buttons that
/// come and go on the battle screen.
/// </summary>
public static class MagicPanelLayout
{
    /// <summary>
    /// Rows start 320 apart (RowHeight + RowGap): y is 670, 990 and 1310, and the last one ends at
    /// 1610.
    /// </summary>
    public const float Left = 40, RowWidth = 1000, RowHeight = 300, ListTop = 670, RowGap = 20;
    /// <summary>
    /// Also the length of both arrays. The colour choices below single out id 0 (and id 1 on the
    /// battle screen) and let the remaining ids share a default, so a further spell would look like
    /// id 2.
    /// </summary>
    public const int Spells = 3;

    /// <summary>The advertisement marker's picture, shown by "&lt;sprite=6&gt;".</summary>
    public const string AdIcon = "ui/clapper-board";

    private static readonly Color Gold = HeroesPanelLayout.Gold;
    private static readonly Color RowColor = Color.FromHex("#3A2A5C");
    private static readonly Color BarBack = Color.FromHex("#120B1F").WithAlpha(0.9f);

    public static string RowName(int id) => RowNames[id];
    public static string ButtonName(int id) => ButtonNames[id];
    // The bot looks the buttons up by name several times a second.
    private static readonly Platform.KeyCache RowNames = new("MagicRow"), ButtonNames = new("MagicButton");

    /// <summary>Labels with the ad marker at index 6 of their sprite sheet.</summary>
    public static Sprite?[] AdSheet()
    {
        // Seven slots are the fewest that make index 6 valid; slots 0 to 5 stay null, so a label
        // using this sheet has a picture for marker 6 alone.
        var sheet = new Sprite?[7];
        sheet[6] = new Sprite(AdIcon);
        return sheet;
    }

    public static MagicAvailability Build(Engine engine, GameObject panel)
    {
        var rows = new GameObject[Spells];
        for (int id = 0; id < Spells; id++)
            rows[id] = Row(engine, panel.transform, id, ListTop + id * (RowHeight + RowGap));
        return panel.AddComponent(new MagicAvailability { magic = rows });
    }

    private static GameObject Row(Engine engine, Transform parent, int id, float y)
    {
        // The row's name prefixes the name of every node inside it, which keeps the names of
        // different rows apart for lookups by name.
        string n = RowName(id);
        // Hidden until its start level: the first GUI pass shows what the level allows.
        var row = Node(engine, parent, n, Left, y, RowWidth, RowHeight, active: false);
        row.AddComponent(new Image { color = RowColor.WithAlpha(0.95f), outline = Color.white.WithAlpha(0.18f), cornerRadius = 30 });
        var rt = row.transform;

        // The running spell lights its row.
        var fill = Node(engine, rt, n + "Fill", Left, y, RowWidth, RowHeight, active: false);
        fill.AddComponent(new Image { color = Gold.WithAlpha(0.14f), outline = Gold.WithAlpha(0.9f), cornerRadius = 30 });
        var fillStar = Picture(engine, fill.transform, n + "FillSparkles", Left + RowWidth - 300, y - 14, 90, 90, "effects/sparkles");
        fillStar.color = Color.white.WithAlpha(0.9f);

        var glow = Picture(engine, rt, n + "Glow", 46, y + 40, 190, 190, "effects/glowing-star");
        glow.color = Color.white.WithAlpha(0.5f);
        var frame = Node(engine, rt, n + "Frame", 66, y + 60, 150, 150);
        frame.AddComponent(new Image { color = Color.FromHex("#241742"), outline = Gold.WithAlpha(0.8f), cornerRadius = 28 });
        var icon = Picture(engine, rt, n + "Icon", 76, y + 70, 130, 130, null);

        var name = Text(engine, rt, n + "Name", 250, y + 18, 530, 60, "", 42, TextAlign.Left);
        name.color = Gold;
        var description = Text(engine, rt, n + "Description", 250, y + 84, 530, 130, "", 34, TextAlign.Left);
        description.wrap = true;

        var back = Node(engine, rt, n + "BarBack", 250, y + 226, 530, 34);
        back.AddComponent(new Image { color = BarBack, outline = Color.clear, cornerRadius = 17 });
        // The bar sits 5 units inside its back on each side: 530 by 34 becomes 520 by 24, and
        // radius 12 is half that height, giving round ends. It starts empty through fillAmount 0.
        var bar = Node(engine, back.transform, n + "Bar", 255, y + 231, 520, 24);
        var scale = bar.AddComponent(new Image { color = id == 0 ? Color.FromHex("#4FC3F7") : Gold, outline = Color.clear, cornerRadius = 12, fillAmount = 0 });

        var time = Text(engine, rt, n + "Time", 800, y + 22, 216, 60, "", 44);
        time.color = Gold;

        // Both colour sets go to the analysier, which can then switch the button between them.
        // Until it does, spell 0 starts with the ad blue and the others with an orange that is in
        // neither set.
        var ads = Tints(Color.FromHex("#1E88E5"));
        var reload = Tints(Color.FromHex("#43A047"));
        var action = Node(engine, rt, n + "Action", 800, y + 96, 216, 170);
        action.AddComponent(new Image { color = Color.white, outline = Color.white.WithAlpha(0.35f), cornerRadius = 34 });
        var button = action.AddComponent(new Button { colors = id == 0 ? ads : Tints(Color.FromHex("#FB8C00")) });
        var caption = Text(engine, action.transform, n + "Caption", 810, y + 104, 196, 80, "", 36);
        var marker = Text(engine, action.transform, n + "AdMarker", 810, y + 186, 196, 70, "", 60);
        marker.spriteSheet = AdSheet();

        var analysier = row.AddComponent(new MagicAnalysier
        {
            id = id,
            icon = icon,
            time = time,
            magicName = name,
            magicDescription = description,
            buttonWatchAds = action,
            reloadText = caption,
            watchAdsText = marker,
            fill = fill,
            scale = scale,
            reloadColor = reload,
            adsColor = ads,
        });
        // Wired last because the handler belongs to the analysier, which in turn needs the
        // finished widgets.
        button.AddListener(analysier.BT_Reload);
        return row;
    }

    /// <summary>The battle screen's spell buttons, one over the other at the right of the field.</summary>
    public static MagicCheker BattleButtons(Engine engine, GameObject plate)
    {
        // The plate must already carry a UiRect: its position and width place the buttons, and a
        // plate without one fails at the first read of rect.
        var rect = plate.GetComponent<UiRect>()!;
        var buttons = new MagicButton[Spells];
        for (int id = 0; id < Spells; id++)
        {
            // Centred across the plate and stepped down by 186. The gap of 50 holds the timer
            // below each button, which starts 2 under it and is 44 high, leaving 4 before the next
            // button.
            float x = rect.x + (rect.width - ButtonSize) / 2, y = rect.y + id * (ButtonSize + 50);
            var g = Node(engine, plate.transform, ButtonName(id), x, y, ButtonSize, ButtonSize, active: false);
            var tint = id switch { 0 => "#1565C0", 1 => "#F9A825", _ => "#C62828" };
            // A radius of half the side (68) turns the square into a circle.
            g.AddComponent(new Image { color = Color.FromHex(tint).WithAlpha(0.95f), outline = Gold.WithAlpha(0.9f), cornerRadius = ButtonSize / 2 });
            var button = g.AddComponent<Button>();
            g.AddComponent<Animator>();
            var pic = Picture(engine, g.transform, ButtonName(id) + "Pic", x + 18, y + 18, ButtonSize - 36, ButtonSize - 36, null);
            // Spell 0 gets no ad badge. The badge starts 84 in and is 56 wide, so it overhangs the
            // button's lower right corner by 4.
            if (id != 0)
                Picture(engine, g.transform, ButtonName(id) + "Ad", x + ButtonSize - 52, y + ButtonSize - 52, 56, 56, AdIcon);
            var timer = Text(engine, g.transform, ButtonName(id) + "Timer", x - 20, y + ButtonSize + 2, ButtonSize + 40, 44, "", 34);
            timer.color = Gold;
            var mb = g.AddComponent(new MagicButton { id = id, button = button, timer = timer, pic = pic });
            button.AddListener(mb.BT_Click);
            buttons[id] = mb;
        }
        return plate.AddComponent(new MagicCheker { buttons = buttons });
    }

    public const float ButtonSize = 136;

    /// <summary>
    /// Derives a whole button palette from one colour. The third entry is darkened to 80 % with its
    /// alpha kept, the last to 45 % with alpha 0.85: a channel of 0.9 becomes 0.72 and 0.405.
    /// </summary>
    private static ColorBlock Tints(Color c) =>
        new(c, c.WithAlpha(0.95f), new Color(c.r * 0.8f, c.g * 0.8f, c.b * 0.8f, c.a), c, new Color(c.r * 0.45f, c.g * 0.45f, c.b * 0.45f, 0.85f));
}
