using Coinstrike.Audio;
using Coinstrike.Platform;
using Coinstrike.Screens;

namespace Coinstrike.Content;

/// <summary>The HUD as laid out on the 1080 × 1920 portrait canvas.</summary>
public static class HudLayout
{
    public const float Width = 1080, Height = 1920;

    private static GameObject Node(Engine engine, Transform parent, string name, float x, float y, float w, float h, bool active = true)
    {
        var g = new GameObject(engine, name);
        g.transform.SetParent(parent);
        g.AddComponent(new UiRect { x = x, y = y, width = w, height = h });
        if (!active) g.SetActive(false);
        return g;
    }

    private static Label Text(Engine engine, Transform parent, string name, float x, float y, float w, float h, string text, float size, TextAlign align = TextAlign.Center)
    {
        var g = Node(engine, parent, name, x, y, w, h);
        var label = g.AddComponent(new Label { fontSize = size, align = align });
        label.text = text;
        return label;
    }

    private static Image Picture(Engine engine, Transform parent, string name, float x, float y, float w, float h, string? sprite, Color? color = null)
    {
        var g = Node(engine, parent, name, x, y, w, h);
        return g.AddComponent(new Image { sprite = sprite == null ? null : new Sprite(sprite), color = color ?? Color.white });
    }

    private static Button ButtonAt(Engine engine, Transform parent, string name, float x, float y, float w, float h, string? sprite, Action onClick)
    {
        var g = Node(engine, parent, name, x, y, w, h);
        g.AddComponent(new Image { sprite = sprite == null ? null : new Sprite(sprite) });
        var b = g.AddComponent<Button>();
        b.AddListener(onClick);
        return b;
    }

    public static GameMenu Build(Engine engine)
    {
        var root = new GameObject(engine, "HUD");
        root.AddComponent(new UiRect { width = Width, height = Height });
        var hud = new GameMenu();
        var t = root.transform;

        // The tap area sits under everything else, so buttons take their taps first.
        ButtonAt(engine, t, GameScene.TapArea, 0, 380, Width, 1180, null, () => hud.BT_Click());

        hud.plateMoney = Node(engine, t, "MoneyPlate", 40, 40, 460, 110);
        hud.plateMoney.AddComponent<Animator>();
        hud.money = Text(engine, hud.plateMoney.transform, "Money", 40, 40, 460, 110, "", 64, TextAlign.Left);

        hud.currentWorld = Text(engine, t, "WorldTitle", 40, 170, 1000, 70, "", 48);
        hud.rankIcon = Picture(engine, t, "RankIcon", 860, 40, 180, 180, null);
        hud.rankText = Text(engine, hud.rankIcon.transform, "RankText", 860, 150, 180, 60, "", 44);
        hud.landIcon = Picture(engine, t, "LandIcon", 680, 40, 160, 160, "ui/castle");
        hud.landText = Text(engine, hud.landIcon.transform, "LandText", 680, 150, 160, 60, "", 44);

        hud.plateEnemy = Node(engine, t, "EnemyPlate", 140, 250, 800, 150);
        hud.enemyName = Text(engine, hud.plateEnemy.transform, "EnemyName", 140, 250, 800, 60, "", 44);
        hud.scaleEnemy = Picture(engine, hud.plateEnemy.transform, "EnemyHealthBar", 190, 320, 700, 44, null, Color.FromHex("#E53935"));
        hud.enemyHP = Text(engine, hud.plateEnemy.transform, "EnemyHP", 190, 320, 700, 44, "", 34);

        hud.plateBoss = Node(engine, t, "BossPlate", 100, 250, 880, 230, active: false);
        hud.bossName = Text(engine, hud.plateBoss.transform, "BossName", 100, 250, 880, 64, "", 48);
        hud.scaleBoss = Picture(engine, hud.plateBoss.transform, "BossHealthBar", 150, 322, 780, 50, null, Color.FromHex("#C62828"));
        hud.bossHP = Text(engine, hud.plateBoss.transform, "BossHP", 150, 322, 780, 50, "", 36);
        hud.scaleBossTime = Picture(engine, hud.plateBoss.transform, "BossTimeBar", 150, 386, 780, 30, null, Color.FromHex("#FFB300"));
        hud.buttonLeave = ButtonAt(engine, hud.plateBoss.transform, "ButtonLeave", 790, 426, 190, 70, "ui/left-arrow", () => hud.BT_Leave()).gameObject;

        hud.wave = Node(engine, t, "Wave", 390, 1450, 300, 80);
        hud.fights = Text(engine, t, "Fights", 390, 1450, 300, 80, "", 56);
        hud.boss = Text(engine, t, "BossLabel", 390, 1450, 300, 80, "BOSS", 60);
        hud.boss.gameObject.SetActive(false);
        hud.buttonFight = ButtonAt(engine, t, "ButtonFight", 340, 1350, 400, 100, "ui/crossed-swords", () => hud.BT_FightBoss()).gameObject;
        hud.buttonFight.SetActive(false);

        hud.plateBoosters = Node(engine, t, "BoostersPlate", 40, 1560, 1000, 120);
        hud.map = Panel(engine, t, "MapPanel", "map");
        hud.heroes = Panel(engine, t, "HeroesPanel", "heroes");
        hud.magic = Panel(engine, t, "MagicPanel", "magic");
        hud.settings = Panel(engine, t, "SettingsPanel", "settings");
        SoundSwitch(engine, hud.settings.transform);
        ButtonAt(engine, t, "ButtonMap", 40, 1720, 230, 160, "ui/world-map", () => hud.BT_Map());
        ButtonAt(engine, t, "ButtonHeroes", 300, 1720, 230, 160, "ui/shield", () => hud.BT_Heroes());
        hud.iconNewHeroes = Picture(engine, t, "IconNewHeroes", 470, 1710, 60, 60, "ui/up-arrow").gameObject;
        hud.iconNewHeroes.SetActive(false);
        hud.BT_magicButton = ButtonAt(engine, t, "ButtonMagic", 560, 1720, 230, 160, "ui/magic-wand", () => hud.BT_Magic());
        hud.magicButtonLight = Picture(engine, t, "MagicButtonLight", 560, 1720, 230, 160, "effects/glowing-star").gameObject;
        hud.magicButtonLight.SetActive(false);
        ButtonAt(engine, t, "ButtonSettings", 820, 1720, 230, 160, "ui/gear", () => hud.BT_Settings());

        hud.winMenu = Dialog(engine, t, "WinMenu");
        var win = hud.winMenu.AddComponent(new WinMenu());
        win.winText = Text(engine, hud.winMenu.transform, "WinText", 140, 700, 800, 90, "", 56);
        win.countText = Text(engine, hud.winMenu.transform, "CountText", 140, 820, 800, 120, "", 96);
        ButtonAt(engine, hud.winMenu.transform, "WinClose", 390, 1020, 300, 110, "ui/check-mark-button", () => win.BT_Close());

        hud.loseMenu = Dialog(engine, t, "LoseMenu");
        var lose = hud.loseMenu.AddComponent(new LoseMenu());
        lose.textBoss = Text(engine, hud.loseMenu.transform, "LoseText", 140, 700, 800, 160, "", 48);
        lose.count = Text(engine, hud.loseMenu.transform, "LoseCount", 390, 880, 300, 120, "", 96);
        ButtonAt(engine, hud.loseMenu.transform, "LoseOK", 390, 1020, 300, 110, "ui/check-mark-button", () => lose.BT_OK());

        hud.newRankMenu = Dialog(engine, t, "NewRankMenu");
        var rank = hud.newRankMenu.AddComponent(new NewRankMenu());
        rank.rankIcon = Picture(engine, hud.newRankMenu.transform, "NewRankIcon", 390, 620, 300, 300, null);
        rank.rank = Text(engine, hud.newRankMenu.transform, "NewRankText", 140, 940, 800, 90, "", 64);
        rank.count = Text(engine, hud.newRankMenu.transform, "NewRankCount", 390, 1050, 300, 100, "OK", 56);
        ButtonAt(engine, hud.newRankMenu.transform, "NewRankOK", 390, 1050, 300, 100, null, () => rank.BT_OK());

        hud.returnMenu = Dialog(engine, t, "ReturnMenu");

        hud.shutter = Node(engine, t, "Shutter", 0, 0, Width, Height);
        hud.shutter.AddComponent(new Image { color = Color.FromHex("#1B1030") });
        hud.shutter.AddComponent<ShutterFade>();
        hud.shutter.SetActive(false);

        return root.AddComponent(hud);
    }

    /// <summary>The sound button of the settings panel: one icon per state of the two mute switches.</summary>
    private static SoundButton SoundSwitch(Engine engine, Transform panel)
    {
        SoundButton? switcher = null;
        var button = ButtonAt(engine, panel, "ButtonSound", 390, 760, 300, 300, null, () => switcher?.BT_Click());
        var t = button.transform;
        switcher = new SoundButton
        {
            iconMusic = Picture(engine, t, "IconMusic", 430, 800, 220, 220, "ui/musical-notes").gameObject,
            iconSound = Hidden(Picture(engine, t, "IconSound", 430, 800, 220, 220, "ui/speaker-high-volume").gameObject),
            iconMute = Hidden(Picture(engine, t, "IconMute", 430, 800, 220, 220, "ui/muted-speaker").gameObject),
        };
        return button.gameObject.AddComponent(switcher);
    }

    private static GameObject Hidden(GameObject g)
    {
        g.SetActive(false);
        return g;
    }

    private static GameObject Panel(Engine engine, Transform parent, string name, string titleKey)
    {
        var panel = Node(engine, parent, name, 0, 560, Width, 1140, active: false);
        panel.AddComponent(new Image { color = Color.FromHex("#2B1D4A").WithAlpha(0.96f) });
        panel.AddComponent<Animator>();
        panel.AddComponent<PanelAnimation>();
        var title = Text(engine, panel.transform, "Title", 40, 580, 1000, 90, "", 60);
        title.gameObject.AddComponent(new Localisation.LocalisedText { ID = titleKey });
        ButtonAt(engine, panel.transform, "Close", 940, 575, 110, 110, "ui/cross-mark", () => panel.GetComponent<Animator>()?.SetTrigger("close"));
        return panel;
    }

    private static GameObject Dialog(Engine engine, Transform parent, string name)
    {
        var dialog = Node(engine, parent, name, 0, 0, Width, Height, active: false);
        dialog.AddComponent(new Image { color = Color.black.WithAlpha(0.6f) });
        return dialog;
    }

    /// <summary>The hint overlays by number: 0 tap, 1 hire, 3 spell, 4 boss.</summary>
    public static GameObject?[] BuildHints(Engine engine, Transform parent)
    {
        var hints = new GameObject?[5];
        (int n, string key, float y)[] rows = { (0, "tut_tap", 1200), (1, "tut_hire", 1560), (3, "tut_spell", 1560), (4, "tut_boss", 560) };
        foreach (var (n, key, y) in rows)
        {
            var hint = Node(engine, parent, "Tutorial" + n, 90, y, 900, 130, active: false);
            hint.AddComponent(new Image { color = Color.FromHex("#000000").WithAlpha(0.55f) });
            var text = Text(engine, hint.transform, "Text", 110, y, 760, 130, "", 42);
            text.gameObject.AddComponent(new Localisation.LocalisedText { ID = key });
            int number = n;
            ButtonAt(engine, hint.transform, "Close", 890, y + 15, 100, 100, "ui/cross-mark", () => TutorialManager.instance?.DisableTutorial(number));
            hints[n] = hint;
        }
        return hints;
    }
}
