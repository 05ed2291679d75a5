/*
 * Builds the contents of the heroes panel from engine objects and hands the working components the
 * references they need. Build takes the panel from the HUD and the hero table from the Heroes
 * object, then makes the level control, the total plate, one slot and row per hero, and the two
 * arrows. The helpers return or pass out the labels and buttons they make, and Row ties those of
 * one hero to an Upgrader. Positions are canvas coordinates even for nested objects, so a child
 * repeats its parent's offset instead of starting from zero.
 */
using System.Globalization;
using Coinstrike.Economy;
using Coinstrike.Localisation;
using Coinstrike.Platform;
using Coinstrike.Screens;

using static Coinstrike.Content.UiBuild;

namespace Coinstrike.Content;

/// <summary>
/// The heroes panel: the level-up control, the total power, and one upgrade row per hero of the
/// roster in a list paged by two arrows.
/// </summary>
public static class HeroesPanelLayout
{
    /// <summary>
    /// Row i stands at ListTop + i * RowHeight, so row 2 starts at 760 + 2 * 150 = 1060.
    /// </summary>
    public const float Left = 40, RowWidth = 1000, RowHeight = 150, ListTop = 760;
    /// <summary>
    /// Six rows of 150 end at 760 + 900 = 1660, inside the panel, which HudLayout ends at 1700. A
    /// seventh would end at 1810, behind the bottom bar.
    /// </summary>
    public const int VisibleRows = 6;

    /// <summary>Enemies to beat for one player level.</summary>
    public const int EnemiesPerLevel = 10;

    /// <summary>
    /// HudLayout keeps its own copies of this gold and of the bar background, so a change of either
    /// colour has to be made in both classes.
    /// </summary>
    internal static readonly Color Gold = Color.FromHex("#FFD54F");
    private static readonly Color RowColor = Color.FromHex("#3A2A5C");
    private static readonly Color BarBack = Color.FromHex("#120B1F").WithAlpha(0.9f);

    /// <summary>The row objects are named by display index: "Row0" is the tap row, "Row1" hero 1.</summary>
    public static string RowName(int index) => "Row" + index.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Needs hud.heroes to be set already and throws otherwise. A missing Heroes object, component
    /// or table counts as an empty roster: the level control, the plate and the arrows are still
    /// built, over a list without rows. The availability component is both stored in the HUD and
    /// returned.
    /// </summary>
    public static HeroesAvailability Build(Engine engine, GameMenu hud)
    {
        var panel = hud.heroes ?? throw new InvalidOperationException("The heroes panel is not built");
        var t = panel.transform;
        // The roster is built before the HUD; its table gives the rows.
        var table = engine.Find("Heroes")?.GetComponent<Heroes>()?.heroes ?? Array.Empty<HeroesMap.Hero>();

        LevelControl(engine, t);

        var plate = Node(engine, t, "TotalDps", 580, 652, 250, 96);
        var total = plate.AddComponent(new Label { fontSize = 32, color = Gold, wrap = true });
        plate.AddComponent(new HeroesPlate { totalDPS = total });

        // Each hero gets two nested objects because two things decide whether it shows: the slot
        // is switched by paging, the row inside it by the player level. With a single object, one
        // switch would undo the other. Both arrays share the index of the hero table.
        var rows = new GameObject[table.Length];
        var slots = new GameObject[table.Length];
        for (int i = 0; i < table.Length; i++)
        {
            float y = ListTop + i * RowHeight;
            slots[i] = Node(engine, t, RowName(i) + "Slot", Left, y, RowWidth, RowHeight, active: i < VisibleRows);
            rows[i] = Row(engine, slots[i].transform, i, table[i], y);
            // The first two rows are always there; the rest open with the player level.
            if (i >= 2) rows[i].SetActive(false);
        }

        var up = ArrowButton(engine, t, "HeroesUp", 842, 655, flip: false);
        var down = ArrowButton(engine, t, "HeroesDown", 944, 655, flip: true);
        // The list needs both arrows and the arrows' listeners need the list, so the buttons are
        // made first, then the list, then the listeners. The step is 6 - 1 = 5, which leaves one
        // row in common between neighbouring pages.
        var scroll = panel.AddComponent(new ScrollList { slots = slots, top = ListTop, rowHeight = RowHeight, visible = VisibleRows, step = VisibleRows - 1, up = up, down = down });
        up.AddListener(() => { Audio.SoundManager.Click(); scroll.BT_Up(); });
        down.AddListener(() => { Audio.SoundManager.Click(); scroll.BT_Down(); });

        var list = panel.AddComponent(new HeroesAvailability { heroes = rows });
        hud.heroesAvailabilty = list;
        return list;
    }

    private static NextLevelUpgrader LevelControl(Engine engine, Transform parent)
    {
        // The control spans x 40 to 560, leaving the rest of the line to the total plate from 580
        // and the arrows from 842.
        var g = Node(engine, parent, "LevelUpButton", Left, 652, 520, 96);
        g.AddComponent(new Image { color = Color.FromHex("#2E7D32"), outline = Color.white.WithAlpha(0.3f), cornerRadius = 30 });
        var button = g.AddComponent<Button>();
        var animator = g.AddComponent<Animator>();
        var level = Text(engine, g.transform, "LevelUpText", Left + 16, 654, 488, 48, "", 36);
        var inner = Node(engine, g.transform, "LevelUpProgress", Left + 24, 706, 472, 30);
        inner.AddComponent(new Image { color = BarBack, cornerRadius = 15 });
        // The fill is inset by 4 on each side of its track: 472 - 8 = 464 wide and 30 - 8 = 22
        // high. Resize the two together.
        var bar = Node(engine, inner.transform, "LevelUpBar", Left + 28, 710, 464, 22);
        var scale = bar.AddComponent(new Image { color = Gold, cornerRadius = 11 });
        var control = g.AddComponent(new NextLevelUpgrader { countOfEnemies = EnemiesPerLevel, level = level, scale = scale, inner = inner, button = button, animator = animator });
        button.AddListener(control.BT_Click);
        return control;
    }

    /// <summary>
    /// Both arrows use the same upward sprite; flip mirrors it vertically for the down button. The
    /// caller adds the listener, since the list does not exist yet at this point.
    /// </summary>
    private static Button ArrowButton(Engine engine, Transform parent, string name, float x, float y, bool flip)
    {
        var g = Node(engine, parent, name, x, y, 90, 90);
        g.AddComponent(new Image { sprite = new Sprite("ui/up-arrow"), flipY = flip });
        return g.AddComponent<Button>();
    }

    /// <summary>
    /// Makes the objects of one hero in stacking order, later ones on top, and only then the
    /// Upgrader, which takes references to them. Names and prices start empty here; the hero's id
    /// and picture are the only values taken from the table.
    /// </summary>
    private static GameObject Row(Engine engine, Transform slot, int index, HeroesMap.Hero hero, float y)
    {
        string n = RowName(index);
        // The row is 10 shorter than its slot, which makes the gap between neighbouring rows.
        var row = Node(engine, slot, n, Left, y, RowWidth, RowHeight - 10);
        var plate = row.AddComponent(new Image { color = RowColor.WithAlpha(0.95f), outline = Color.white.WithAlpha(0.18f), cornerRadius = 26 });
        row.AddComponent<Animator>();
        var rt = row.transform;

        var glow = Picture(engine, rt, n + "Glow", 44, y - 6, 140, 140, "effects/glowing-star");
        glow.color = Color.white.WithAlpha(0.5f);
        var frame = Node(engine, rt, n + "Frame", 52, y + 12, 116, 116);
        frame.AddComponent(new Image { color = Color.FromHex("#241742"), outline = Gold.WithAlpha(0.8f), cornerRadius = 22 });
        var pic = Picture(engine, rt, n + "Pic", 58, y + 18, 104, 104, hero.pic?.id);

        var name = Text(engine, rt, n + "Name", 182, y + 6, 420, 44, "", 36, TextAlign.Left);
        name.color = Gold;
        // The description and the next-upgrade text occupy the same rectangle, so they would print
        // over each other if both held text at once.
        var description = Text(engine, rt, n + "Description", 182, y + 48, 420, 76, "", 28, TextAlign.Left);
        var next = Text(engine, rt, n + "Next", 182, y + 48, 420, 76, "", 28, TextAlign.Left);

        // The bars run from 182 to 382 and from 398 to 598, so both end before the bulk buttons,
        // which start at 610.
        Bar(engine, rt, n + "Tens", 182, y + 126, out var scale0);
        Bar(engine, rt, n + "Total", 398, y + 126, out var scale1);

        // Made after the portrait, texts and bars so that it dims them, and before the choices and
        // the upgrade button so that those stay bright. It ends at 40 + 570 = 610, where the bulk
        // buttons begin.
        var shade = Node(engine, rt, n + "Shade", Left, y, 570, RowHeight - 10);
        shade.AddComponent(new Image { color = Color.black.WithAlpha(0.45f), outline = Color.clear, cornerRadius = 26 });

        // Max stands over the portrait while the choices show: the name, the damage and ×10/×100 stay in view.
        var group = Node(engine, rt, n + "Delay", Left + 4, y + 8, 792 - Left - 4, 124, active: false);
        // The ×10 and ×100 buttons are 58 high with a gap of 8, and 58 + 8 + 58 = 124 is the
        // height of both the group and Max. The group is hidden as a whole, so the three choices
        // appear and vanish together.
        var max = MaxButton(engine, group.transform, n + "Max", y + 8, out var maxCount, out var maxPrice);
        var x10 = BulkButton(engine, group.transform, n + "X10", "x10", y + 8, out var x10Price);
        var x100 = BulkButton(engine, group.transform, n + "X100", "x100", y + 74, out var x100Price);

        var main = Node(engine, rt, n + "Upgrade", 800, y + 12, 228, 116);
        main.AddComponent(new Image { color = Color.FromHex("#1E88E5"), outline = Color.white.WithAlpha(0.35f), cornerRadius = 30 });
        var mainButton = main.AddComponent<Button2>();
        var mainSender = main.AddComponent<Button2Sender>();
        var caption = Text(engine, main.transform, n + "Caption", 810, y + 16, 208, 48, "", 32);
        var price = Text(engine, main.transform, n + "Price", 810, y + 66, 208, 56, "", 38);
        price.color = Gold;

        var iconNew = Picture(engine, rt, n + "New", 992, y - 6, 54, 54, "effects/sparkles").gameObject;
        iconNew.SetActive(false);

        // The portrait is passed twice, as icon and as pic, so both fields refer to one image. The
        // row with the id "click" is the tap row, marked by isClick.
        var upgrader = row.AddComponent(new Upgrader
        {
            id = hero.id,
            icon = pic,
            heroName = name,
            heroDescription = description,
            heroNextUpgrade = next,
            upgradePrice = price,
            upgradeX10Price = x10Price,
            upgradeX100Price = x100Price,
            buttonName = caption,
            buttonUpgrade = mainButton,
            buttonX10Upgrade = x10,
            buttonX100Upgrade = x100,
            buttonMaxUpgrade = max,
            upgradeMaxCount = maxCount,
            upgradeMaxPrice = maxPrice,
            iconNew = iconNew,
            disablePlate = shade,
            pic = pic,
            scale0 = scale0,
            scale1 = scale1,
            inner0 = frame,
            inner1 = glow.gameObject,
            innerPlate = plate,
            delayButtons = new[] { group },
            isClick = hero.id == "click",
            hiredColor = Color.FromHex("#4A3578").WithAlpha(0.95f),
            normal = Tints(Color.FromHex("#43A047")),
            hire = Tints(Color.FromHex("#FB8C00")),
        });
        // Press and release go to separate handlers, so each button must be wired as a matching
        // pair.
        mainSender.pressDown.Add(upgrader.BT_Down);
        mainSender.pressUp.Add(upgrader.BT_Up);
        // The lookups rely on BulkButton and MaxButton adding a Button2Sender to the object they
        // return.
        x10.GetComponent<Button2Sender>()!.pressDown.Add(upgrader.BT_DownX10);
        x10.GetComponent<Button2Sender>()!.pressUp.Add(upgrader.BT_UpX10);
        x100.GetComponent<Button2Sender>()!.pressDown.Add(upgrader.BT_DownX100);
        x100.GetComponent<Button2Sender>()!.pressUp.Add(upgrader.BT_UpX100);
        max.GetComponent<Button2Sender>()!.pressDown.Add(upgrader.BT_DownMax);
        max.GetComponent<Button2Sender>()!.pressUp.Add(upgrader.BT_UpMax);
        return row;
    }

    /// <summary>
    /// Derives the five state colours from one base: the first and fourth are the base itself, the
    /// second is at 95% opacity, the third at 80% brightness, the fifth at 55% brightness and 0.8
    /// opacity. For #43A047 the green channel of 160 becomes 128 in the third and 88 in the fifth.
    /// </summary>
    private static ColorBlock Tints(Color c) =>
        new(c, c.WithAlpha(0.95f), new Color(c.r * 0.8f, c.g * 0.8f, c.b * 0.8f, c.a), c, new Color(c.r * 0.55f, c.g * 0.55f, c.b * 0.55f, 0.8f));

    private static Button2 BulkButton(Engine engine, Transform parent, string name, string caption, float y, out Label price)
    {
        var g = Node(engine, parent, name, 610, y, 182, 58);
        g.AddComponent(new Image { color = Color.FromHex("#6A1B9A"), outline = Color.white.WithAlpha(0.35f), cornerRadius = 24 });
        var button = g.AddComponent<Button2>();
        g.AddComponent<Button2Sender>();
        // The caption is fixed text and needs no translation, unlike that of Max, which goes by a
        // key. The price label is passed out empty for the Upgrader.
        Text(engine, g.transform, name + "Caption", 616, y + 4, 64, 50, caption, 28);
        price = Text(engine, g.transform, name + "Price", 680, y + 4, 106, 50, "", 30);
        price.color = Gold;
        return button;
    }

    /// <summary>The Max choice, as tall as the ×10 and ×100 pair: its caption, how many levels, and their price.</summary>
    private static Button2 MaxButton(Engine engine, Transform parent, string name, float y, out Label count, out Label price)
    {
        // Max runs from 44 to 176, so w is 132, and it stops 6 short of the name column at 182.
        // That keeps it over the portrait.
        const float x = Left + 4, w = 176 - x;
        var g = Node(engine, parent, name, x, y, w, 124);
        g.AddComponent(new Image { color = Color.FromHex("#AD1457"), outline = Gold.WithAlpha(0.7f), cornerRadius = 26 });
        var button = g.AddComponent<Button2>();
        g.AddComponent<Button2Sender>();
        Caption(engine, g.transform, name + "Caption", x + 4, y + 4, w - 8, 40, "buy_max", 30);
        count = Text(engine, g.transform, name + "Count", x + 4, y + 42, w - 8, 36, "", 28);
        price = Text(engine, g.transform, name + "Price", x + 4, y + 78, w - 8, 42, "", 32);
        price.color = Gold;
        return button;
    }

    private static void Bar(Engine engine, Transform parent, string name, float x, float y, out Image fill)
    {
        var back = Node(engine, parent, name + "Back", x, y, 200, 8);
        back.AddComponent(new Image { color = BarBack, outline = Color.clear, cornerRadius = 4 });
        // The fill has the full size of its track and starts at a fill amount of 0, so progress is
        // shown by fillAmount and not by resizing.
        var bar = Node(engine, back.transform, name, x, y, 200, 8);
        fill = bar.AddComponent(new Image { color = Gold, outline = Color.clear, cornerRadius = 4, fillAmount = 0 });
    }
}
