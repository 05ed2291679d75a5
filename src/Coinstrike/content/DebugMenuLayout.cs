/*
 * Lays the debug panel over the finished HUD and adds a version label to the settings panel. Build
 * expects the settings panel and the notice card to exist by then, and passes over either one if
 * it is missing. Menu creates the DebugMenu component before the buttons, because their handlers
 * are methods of that component. Row and Section only place things; what the buttons change is up
 * to DebugMenu.
 */
using Coinstrike.Economy;
using Coinstrike.Localisation;
using Coinstrike.Platform;
using Coinstrike.Screens;
using Coinstrike.Shell;

using static Coinstrike.Content.UiBuild;

namespace Coinstrike.Content;

/// <summary>The debug menu (opened by a key only when debugging is on) and the version line of the settings panel.</summary>
public static class DebugMenuLayout
{
    private static readonly Color Gold = Color.FromHex("#FFD54F");
    private static readonly Color Violet = Color.FromHex("#3A2A5C");
    private static readonly Color Green = Color.FromHex("#2E7D32");
    private static readonly Color Red = Color.FromHex("#8E2430");

    /// <summary>
    /// Buttons repeat every 330 units and are 300 wide, which leaves 30 between them. Three of them
    /// start at 60, 390 and 720, and the last ends at 1020, inside the panel's right edge at 1060.
    /// A fourth would run to 1350, off the canvas.
    /// </summary>
    public const float X0 = 60, Column = 330, ButtonW = 300, ButtonH = 104;

    public static void Build(Engine engine, GameMenu hud, SceneOptions options)
    {
        if (hud.settings != null) VersionLine(engine, hud.settings.transform, options.Build);
        var menu = Menu(engine, hud.transform);
        hud.debugMenu = menu.gameObject;
        // The notice card stays readable over the menu (a screenshot taken while it is open).
        hud.transform.Find("Notice")?.SetAsLastSibling();
        // The menu is built in both cases; only this key component depends on the debug option. It
        // sits on the HUD object, not on the panel, which starts inactive.
        if (options.Debug) hud.gameObject.AddComponent(new DebugKey { menu = menu });
    }

    /// <summary>The version and rights line, small and centred at the foot of the settings panel.</summary>
    private static void VersionLine(Engine engine, Transform settings, BuildSettings build)
    {
        var label = Text(engine, settings, "VersionText", 60, 1640, 960, 44, "", 28);
        label.color = Color.white.WithAlpha(0.6f);
        label.gameObject.AddComponent(new VersionText { rights = build.Rights });
    }

    private static DebugMenu Menu(Engine engine, Transform hud)
    {
        var panel = Node(engine, hud, "DebugMenu", 20, 250, 1040, 1450, active: false);
        panel.AddComponent(new Image { color = Color.FromHex("#241742").WithAlpha(0.97f), outline = Gold.WithAlpha(0.6f), cornerRadius = 40, raycastTarget = true });
        var menu = panel.AddComponent<DebugMenu>();
        var t = panel.transform;
        Caption(engine, t, "DebugTitle", 60, 270, 860, 100, "debug_title", 64, Gold);
        var close = Node(engine, t, "DebugClose", 930, 270, 110, 110);
        close.AddComponent(new Image { sprite = new Sprite("ui/cross-mark") });
        close.AddComponent<Button>().AddListener(() =>
        {
            Audio.SoundManager.Click();
            menu.BT_Close();
        });

        // Each section caption is 50 tall, its first row starts 56 below the caption's top, and
        // rows follow each other by 124, the button height of 104 plus a gap of 20. The money rows
        // thus start at 446, 570 and 694 and end at 798, above the next section at 860.
        float y = 390;
        Section(engine, t, "DebugMoneyCaption", y, "debug_money");
        Row(engine, t, y + 56, ("DebugAdd1K", "+1K", null, menu.AddMoney1000), ("DebugAdd10K", "+10K", null, menu.AddMoney10K), ("DebugAdd100K", "+100K", null, menu.AddMoney100K));
        Row(engine, t, y + 56 + 124, ("DebugAdd1M", "+1M", null, menu.AddMoney1M), ("DebugAdd1B", "+1B", null, menu.AddMoney100M), ("DebugAdd1T", "+1T", null, menu.AddMoney1T));
        var fire = Row(engine, t, y + 56 + 248, ("DebugDouble", "×2", null, menu.Multiply2Money), ("DebugFire", null, "debug_fire", menu.AddMoney100T));
        // Index 1 is the second button of the row, so it must follow any change in the order of
        // the tuples above.
        menu.fireSwitch = fire[1].GetComponent<Image>();

        y = 860;
        Section(engine, t, "DebugEnemyCaption", y, "debug_enemy_level");
        Row(engine, t, y + 56, ("DebugLevelUp1", "+1", null, menu.AddLevel1), ("DebugLevelUp9", "+9", null, menu.AddLevel10), ("DebugLevelDown9", "-9", null, menu.MinusLevel10));

        y = 1080;
        Section(engine, t, "DebugGameCaption", y, "debug_game");
        Row(engine, t, y + 56, ("DebugPlayerUp", null, "debug_player_up", menu.MinusLevel1), ("DebugSpeed", null, "debug_speed", menu.BT_Speed), ("DebugLanguage", null, "language", menu.NextLanguage));
        var flags = Row(engine, t, y + 56 + 124, ("DebugReviewOn", null, "debug_review_on", menu.DebuModeOn), ("DebugReviewOff", null, "debug_review_off", menu.DebuModeOff), ("DebugClear", null, "debug_clear", menu.BT_ClearProgressAsk));
        // Row made this button violet because it has a key and no plain text; red replaces that
        // afterwards.
        flags[2].GetComponent<Image>()!.color = Red;
        // The caption is the first child that Row gives a button, and it has a LocalisedText
        // because this button was made with a key.
        menu.clearCaption = flags[2].transform.children[0].gameObject.GetComponent<LocalisedText>();

        var status = Node(engine, t, "DebugStatusPlate", 60, 1530, 960, 130);
        status.AddComponent(new Image { color = Color.FromHex("#1A1030").WithAlpha(0.9f), outline = Gold.WithAlpha(0.35f), cornerRadius = 30 });
        menu.status = Text(engine, status.transform, "DebugStatus", 80, 1540, 920, 110, "", 38);
        menu.status.color = Gold;
        menu.status.wrap = true;
        return menu;
    }

    private static void Section(Engine engine, Transform parent, string name, float y, string key)
    {
        var label = Caption(engine, parent, name, X0, y, 960, 50, key, 38);
        label.align = TextAlign.Left;
        label.color = Color.white.WithAlpha(0.75f);
    }

    /// <summary>Up to three buttons in a row; each has a plain caption (numbers) or a keyed one.</summary>
    private static GameObject[] Row(Engine engine, Transform parent, float y, params (string name, string? text, string? key, Action handler)[] buttons)
    {
        var made = new GameObject[buttons.Length];
        for (int i = 0; i < buttons.Length; i++)
        {
            var (name, text, key, handler) = buttons[i];
            float x = X0 + i * Column;
            var g = Node(engine, parent, name, x, y, ButtonW, ButtonH);
            g.AddComponent(new Image { color = text != null ? Green : Violet, outline = Color.white.WithAlpha(0.35f), cornerRadius = ButtonH / 2 });
            g.AddComponent<Button>().AddListener(handler);
            // The calls above set exactly one of text and key, and text! relies on that: with both
            // null, a null string would reach the label. A key wins over a text if both are given.
            if (key != null) Caption(engine, g.transform, name + "Caption", x + 12, y + 6, ButtonW - 24, ButtonH - 12, key, 38);
            else Text(engine, g.transform, name + "Caption", x + 12, y + 6, ButtonW - 24, ButtonH - 12, text!, 48);
            made[i] = g;
        }
        return made;
    }
}
