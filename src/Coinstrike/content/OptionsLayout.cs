/*
 * Builds two full-screen dialogs on the HUD, options and statistics, and the settings-panel
 * buttons that open them. Each dialog is an inactive veil with a card, made by Dialog, and carries
 * a menu component whose methods serve as click handlers and whose fields receive the widgets it
 * updates. Option values are not stored here: sliders read and write GameOptions through
 * delegates. Coordinates are absolute on the canvas at every nesting level, so moving the card
 * means moving its contents too.
 */
using Coinstrike.Platform;
using Coinstrike.Screens;

using static Coinstrike.Content.UiBuild;

namespace Coinstrike.Content;

/// <summary>The options and statistics pages, and their two buttons on the settings panel.</summary>
public static class OptionsLayout
{
    private static readonly Color Gold = Color.FromHex("#FFD54F");
    private static readonly Color ButtonColor = Color.FromHex("#3A2A5C");
    private static readonly Color Track = Color.FromHex("#120B1F").WithAlpha(0.9f);
    private static readonly Color Stripe = Color.white.WithAlpha(0.05f);

    // The card of both pages.
    private const float CardX = 80, CardY = 330, CardW = 920, CardH = 1260;
    /// <summary>
    /// The content edges, 50 inside the card on both sides (80 + 50 and 1000 - 50), which leaves
    /// 820 for a row.
    /// </summary>
    private const float Left = 130, Right = 950;

    public static void Build(Engine engine, GameObject settingsPanel, Transform hud)
    {
        // Both pages are built before the buttons because the click handlers capture them.
        var options = Options(engine, hud);
        var statistics = Statistics(engine, hud);
        var panel = settingsPanel.transform;
        MakeButton(engine, panel, "ButtonOptions", 60, 1260, 460, 100, "opt_title", ButtonColor, () =>
        {
            Audio.SoundManager.Click();
            options.SetActive(true);
        });
        MakeButton(engine, panel, "ButtonStatistics", 560, 1260, 460, 100, "stat_title", ButtonColor, () =>
        {
            Audio.SoundManager.Click();
            statistics.SetActive(true);
        });
    }

    private static GameObject Options(Engine engine, Transform hud)
    {
        var dialog = Dialog(engine, hud, "OptionsMenu", out var card);
        var menu = dialog.AddComponent(new OptionsMenu());
        Caption(engine, card, "OptionsTitle", Left, 350, Right - Left, 100, "opt_title", 64, Gold);

        // The delegates look up GameOptions.instance at each call, so the page can be built before
        // it exists: reading then gives 100 and writing does nothing.
        Slider(engine, card, "MusicVolume", 470, "opt_music_volume", 0, 100, GameOptions.VolumeStep,
            () => GameOptions.instance?.musicVolume ?? 100, v => GameOptions.instance?.SetMusicVolume(v));
        Slider(engine, card, "SfxVolume", 660, "opt_sfx_volume", 0, 100, GameOptions.VolumeStep,
            () => GameOptions.instance?.sfxVolume ?? 100, v => GameOptions.instance?.SetSfxVolume(v));

        // Notation: the two choices, and a sample number written the chosen way.
        RowCaption(engine, card, "Notation", 850, "opt_notation");
        menu.sample = Text(engine, card, "NotationSample", 700, 850, Right - 700, 70, "", 42, TextAlign.Right);
        menu.sample.color = Gold;
        // The two choices span 130 to 530 and 550 to 950. The menu keeps both buttons, as well as
        // the sample, so it can show which notation is chosen.
        menu.suffixes = MakeButton(engine, card, "NotationSuffixes", Left, 930, 400, 90, "opt_notation_suffixes", ButtonColor, menu.BT_Suffixes);
        menu.scientific = MakeButton(engine, card, "NotationScientific", Right - 400, 930, 400, 90, "opt_notation_scientific", ButtonColor, menu.BT_Scientific);

        // Reduced motion: a switch with its state, and what it does.
        RowCaption(engine, card, "Motion", 1050, "opt_reduced_motion", Right - Left - 240);
        // No caption key, because the text on the switch depends on its state: the separate label
        // below is handed to the menu to fill.
        menu.motion = MakeButton(engine, card, "MotionSwitch", Right - 220, 1046, 220, 80, null, ButtonColor, menu.BT_Motion);
        menu.motionState = Text(engine, menu.motion.transform, "MotionState", Right - 210, 1052, 200, 68, "", 40);
        var note = Caption(engine, card, "MotionNote", Left, 1130, Right - Left, 56, "opt_reduced_motion_note", 30);
        note.color = Color.white.WithAlpha(0.75f);
        note.align = TextAlign.Left;

        Slider(engine, card, "UiScale", 1210, "opt_ui_scale", GameOptions.MinScale, GameOptions.MaxScale, GameOptions.ScaleStep,
            () => GameOptions.instance?.uiScale ?? GameOptions.DefaultScale, v => GameOptions.instance?.SetUiScale(v));

        MakeButton(engine, card, "OptionsClose", 340, 1440, 400, 100, "ok", Color.FromHex("#2E7D32"), menu.BT_Close);
        return dialog;
    }

    private static GameObject Statistics(Engine engine, Transform hud)
    {
        var dialog = Dialog(engine, hud, "StatisticsMenu", out var card);
        var menu = dialog.AddComponent(new StatisticsMenu());
        Caption(engine, card, "StatisticsTitle", Left, 350, Right - Left, 100, "stat_title", 64, Gold);
        var rows = StatisticsMenu.Rows;
        // Parallel to StatisticsMenu.Rows: values[i] shows the figure whose caption key is
        // rows[i], so both must keep the same order.
        menu.values = new Label?[rows.Length];
        const float top = 470, height = 76;
        for (int i = 0; i < rows.Length; i++)
        {
            // Twelve rows fit, ending at 470 + 12 * 76 = 1382; a thirteenth would end at 1458,
            // below the top of the close button at 1440.
            float y = top + i * height;
            // Even rows get a stripe, 20 wider than the text on each side. It is created before
            // the row's labels.
            if (i % 2 == 0) Node(engine, card, "StatRow" + i, Left - 20, y, Right - Left + 40, height, true).AddComponent(new Image { color = Stripe, cornerRadius = 20 });
            var caption = Caption(engine, card, "StatCaption" + i, Left, y + 6, 520, height - 12, rows[i], 36);
            caption.align = TextAlign.Left;
            var value = Text(engine, card, "StatValue" + i, Left + 540, y + 6, Right - Left - 540, height - 12, "", 38, TextAlign.Right);
            value.color = Gold;
            menu.values[i] = value;
        }
        MakeButton(engine, card, "StatisticsClose", 340, 1440, 400, 100, "ok", Color.FromHex("#2E7D32"), menu.BT_Close);
        return dialog;
    }

    /// <summary>A caption on the left of a row; the right end is left for a value or a switch.</summary>
    private static Label RowCaption(Engine engine, Transform card, string name, float y, string key, float width = 560)
    {
        // The default width of 560 ends at 690, just short of the value labels that start at 700.
        // The motion row passes 580 to stop 20 before its switch.
        var label = Caption(engine, card, name + "Caption", Left, y, width, 70, key, 42);
        label.align = TextAlign.Left;
        return label;
    }

    /// <summary>A captioned slider: minus, a stepped track with its fill and knob, plus, and the value.</summary>
    private static OptionSlider Slider(Engine engine, Transform card, string name, float y, string key, int min, int max, int step,
        Func<int> read, Action<int> write)
    {
        RowCaption(engine, card, name, y, key);
        var value = Text(engine, card, name + "Value", 700, y, Right - 700, 70, "", 42, TextAlign.Right);
        value.color = Gold;

        const float size = 90;
        // With buttons of 90 and gaps of 40 at both ends, the track runs from 260 to 820, so
        // trackW is 820 - 180 - 80 = 560.
        float row = y + 80, trackX = Left + size + 40, trackW = Right - Left - 2 * size - 80;
        var holder = Node(engine, card, name, Left, row, Right - Left, size);
        // Created before its buttons, since they call its methods; fill and knob are assigned
        // further down, once they exist. It also gets the track's position and width, from which a
        // value can be turned into a place on the track.
        var slider = holder.AddComponent(new OptionSlider { min = min, max = max, step = step, read = read, write = write, value = value, trackX = trackX, trackWidth = trackW });
        var t = holder.transform;
        var minus = MakeButton(engine, t, name + "Minus", Left, row, size, size, null, ButtonColor, slider.BT_Minus);
        Bar(engine, minus.transform, name + "MinusBar", Left + 24, row + size / 2 - 5, size - 48, 10);
        var plus = MakeButton(engine, t, name + "Plus", Right - size, row, size, size, null, ButtonColor, slider.BT_Plus);
        Bar(engine, plus.transform, name + "PlusBar", Right - size + 24, row + size / 2 - 5, size - 48, 10);
        // The upright stroke that, crossed with the bar before it, draws the plus sign.
        Bar(engine, plus.transform, name + "PlusStem", Right - size / 2 - 5, row + 24, 10, size - 48);
        Node(engine, t, name + "Track", trackX, row + size / 2 - 14, trackW, 28).AddComponent(new Image { color = Track, outline = Color.white.WithAlpha(0.2f), cornerRadius = 14 });
        slider.fill = Node(engine, t, name + "Fill", trackX, row + size / 2 - 14, trackW, 28).AddComponent(new Image { color = Gold, cornerRadius = 14 });
        // Starts centred on the track's left end, half its 56 units to either side.
        var knob = Node(engine, t, name + "Knob", trackX - 28, row + size / 2 - 28, 56, 56);
        knob.AddComponent(new Image { color = Color.white, outline = Gold, cornerRadius = 28 });
        slider.knob = knob.GetComponent<UiRect>();

        // One invisible button per value over the track: a click picks the nearest.
        int steps = (max - min) / step;
        float cell = trackW / steps;
        for (int i = 0; i <= steps; i++)
        {
            // A for loop's variable is shared by all closures made in it; without this copy each
            // cell would pick the value i has after the loop.
            int index = i;
            // Centred on its stop, hence the half cell: in that example cell 0 covers 232 to 288
            // and the last 792 to 848, clear of the minus and plus buttons.
            var cellObject = Node(engine, t, name + "Step" + i, trackX + (i - 0.5f) * cell, row, cell, size);
            cellObject.AddComponent(new Image { color = Color.clear, outline = Color.clear });
            var b = cellObject.AddComponent<Button>();
            b.AddListener(() => slider.Pick(index));
        }
        return slider;
    }

    private static void Bar(Engine engine, Transform parent, string name, float x, float y, float w, float h) =>
        Node(engine, parent, name, x, y, w, h).AddComponent(new Image { color = Color.white, cornerRadius = 5 });

    /// <summary>
    /// A null key leaves the face blank for callers that draw their own sign or label. The corner
    /// radius is half the height up to 50, and the caption size 45 % of the height up to 44: a
    /// height of 90 gives 45 and 40.5, a height of 100 gives 50 and 44.
    /// </summary>
    private static Button MakeButton(Engine engine, Transform parent, string name, float x, float y, float w, float h, string? key, Color color, Action onClick)
    {
        var g = Node(engine, parent, name, x, y, w, h);
        g.AddComponent(new Image { color = color, outline = Color.white.WithAlpha(0.35f), cornerRadius = MathF.Min(h / 2, 50) });
        var b = g.AddComponent<Button>();
        b.AddListener(onClick);
        if (key != null) Caption(engine, g.transform, name + "Caption", x + 12, y + 6, w - 24, h - 12, key, MathF.Min(h * 0.45f, 44));
        return b;
    }

    private static GameObject Dialog(Engine engine, Transform parent, string name, out Transform card)
    {
        // Inactive until a settings button opens it. The veil covers the canvas and is a raycast
        // target, so clicks beside the card land on it and not on the controls underneath.
        var dialog = Node(engine, parent, name, 0, 0, HudLayout.Width, HudLayout.Height, active: false);
        dialog.AddComponent(new Image { color = Color.black.WithAlpha(0.62f), cornerRadius = 0, raycastTarget = true });
        var plate = Node(engine, dialog.transform, name + "Card", CardX, CardY, CardW, CardH);
        plate.AddComponent(new Image { color = Color.FromHex("#2B1D4A"), outline = Color.white.WithAlpha(0.3f), cornerRadius = 48, raycastTarget = true });
        card = plate.transform;
        return dialog;
    }
}
