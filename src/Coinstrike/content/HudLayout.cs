/*
 * Creates the whole HUD as a tree of engine objects and fills in the fields of a GameMenu that the
 * rest of the game drives it by. Build makes the root and an unattached GameMenu, adds the bars,
 * plates, panels, dialogs and shutter while storing references to them, and attaches the GameMenu
 * at the end. Button listeners capture that object or a dialog's component and call it later. The
 * order of creation is also the stacking order: later siblings cover earlier ones and get taps
 * first. BuildHints is a separate entry that makes the tutorial overlays under a parent given by
 * the caller.
 */
using Coinstrike.Audio;
using Coinstrike.Platform;
using Coinstrike.Screens;

using static Coinstrike.Content.UiBuild;

namespace Coinstrike.Content;

/// <summary>The HUD as laid out on the 1080 × 1920 portrait canvas.</summary>
public static class HudLayout
{
    /// <summary>
    /// Canvas units, not device pixels. Full-screen objects such as dialogs, credits and the
    /// shutter take their size from here, while most other positions are written for this size as
    /// plain numbers.
    /// </summary>
    public const float Width = 1080, Height = 1920;

    /// <summary>
    /// A button showing just a picture. With a null sprite the image stays plain, which SoundSwitch
    /// uses to colour and round it itself.
    /// </summary>
    internal static Button ButtonAt(Engine engine, Transform parent, string name, float x, float y, float w, float h, string? sprite, Action onClick)
    {
        var g = Node(engine, parent, name, x, y, w, h);
        g.AddComponent(new Image { sprite = sprite == null ? null : new Sprite(sprite) });
        var b = g.AddComponent<Button>();
        b.AddListener(onClick);
        return b;
    }

    private static readonly Color PlateColor = Color.FromHex("#1E1433").WithAlpha(0.78f);
    private static readonly Color PlateEdge = Color.white.WithAlpha(0.18f);
    private static readonly Color Gold = Color.FromHex("#FFD54F");
    private static readonly Color BarBack = Color.FromHex("#120B1F").WithAlpha(0.9f);

    /// <summary>
    /// A null edge means the standard faint outline, so a plate without one must pass Color.clear,
    /// as the health bars do. The image is returned so that callers can recolour or fill it, and
    /// its object or transform serves as parent for what lies on it.
    /// </summary>
    internal static Image Plate(Engine engine, Transform parent, string name, float x, float y, float w, float h, Color color, Color? edge = null, float radius = 28)
    {
        var g = Node(engine, parent, name, x, y, w, h);
        return g.AddComponent(new Image { color = color, outline = edge ?? PlateEdge, cornerRadius = radius });
    }

    /// <summary>A rounded button with an icon and a caption under it.</summary>
    private static Button IconButton(Engine engine, Transform parent, string name, float x, float y, float w, float h, string icon, string key, Action onClick)
    {
        var g = Node(engine, parent, name, x, y, w, h);
        g.AddComponent(new Image { color = Color.FromHex("#3A2A5C").WithAlpha(0.95f), outline = Color.white.WithAlpha(0.25f), cornerRadius = 36 });
        var b = g.AddComponent<Button>();
        b.AddListener(onClick);
        // The side margins of 0.22 and the width of 0.56 add up to 1, which centres the icon. On a
        // button 190 high the icon ends at 14 + 106.4 = 120.4 and the caption starts at 125.4, so
        // they do not touch.
        var pic = Node(engine, g.transform, name + "Icon", x + w * 0.22f, y + 14, w * 0.56f, h * 0.56f);
        pic.AddComponent(new Image { sprite = new Sprite(icon) });
        Caption(engine, g.transform, name + "Caption", x + 8, y + h * 0.66f, w - 16, h * 0.28f, key, 34);
        return b;
    }

    /// <summary>A rounded button with a caption only.</summary>
    internal static Button TextButton(Engine engine, Transform parent, string name, float x, float y, float w, float h, string key, Color color, Action onClick)
    {
        var g = Node(engine, parent, name, x, y, w, h);
        // A radius of half the height gives fully round ends.
        g.AddComponent(new Image { color = color, outline = Color.white.WithAlpha(0.35f), cornerRadius = h / 2 });
        var b = g.AddComponent<Button>();
        b.AddListener(onClick);
        // The caption has to stay the first child of the button: the language button, AdButton and
        // the rank and level dialogs reach it as children[0]. Its font follows the height, so a
        // button 100 high gets size 45.
        Caption(engine, g.transform, name + "Caption", x + 12, y + 6, w - 24, h - 12, key, h * 0.45f);
        return b;
    }

    /// <summary>
    /// Builds the HUD once and returns its GameMenu. The Heroes object should exist before the
    /// call, because the hero rows are made from its table here; without it the list comes out
    /// empty.
    /// </summary>
    public static GameMenu Build(Engine engine)
    {
        var root = new GameObject(engine, "HUD");
        root.AddComponent(new UiRect { width = Width, height = Height });
        // Created now so that fields and listeners can refer to it, but not attached to the root
        // until the end of the method.
        var hud = new GameMenu();
        var t = root.transform;

        // The tap area sits under everything else, so buttons take their taps first. It draws nothing.
        var tap = Node(engine, t, GameScene.TapArea, 0, 430, Width, 1110);
        tap.AddComponent(new Image { color = Color.clear, outline = Color.clear });
        var tapButton = tap.AddComponent(new Button { passTapsToField = true });
        tapButton.AddListener(() => hud.BT_Click());

        // Top bar: money, world title, land and rank badges.
        hud.plateMoney = Plate(engine, t, "MoneyPlate", 30, 34, 500, 108, PlateColor, radius: 54).gameObject;
        hud.plateMoney.AddComponent<Animator>();
        hud.money = Text(engine, hud.plateMoney.transform, "Money", 54, 34, 460, 108, "", 62, TextAlign.Left);
        hud.money.color = Gold;
        // The sheet supplies the coin that the money text can show inline.
        hud.money.spriteSheet = CoinSheet();

        // The badge and its text are children of the icon, so hiding the icon hides them too. The
        // rank icon below is built the same way.
        hud.landIcon = Picture(engine, t, "LandIcon", 720, 26, 130, 130, "ui/castle");
        Plate(engine, hud.landIcon.transform, "LandBadge", 745, 122, 80, 46, PlateColor, radius: 23);
        hud.landText = Text(engine, hud.landIcon.transform, "LandText", 745, 122, 80, 46, "", 36);
        // No sprite yet: the picture depends on the player's rank and is set later.
        hud.rankIcon = Picture(engine, t, "RankIcon", 874, 22, 170, 150, null);
        Plate(engine, hud.rankIcon.transform, "RankBadge", 914, 136, 90, 50, PlateColor, radius: 25);
        hud.rankText = Text(engine, hud.rankIcon.transform, "RankText", 914, 136, 90, 50, "", 38);
        hud.rankText.color = Gold;

        hud.currentWorld = Text(engine, t, "WorldTitle", 60, 164, 960, 62, "", 46);

        // The plate of an ordinary enemy: name and health bar.
        hud.plateEnemy = Plate(engine, t, "EnemyPlate", 150, 236, 780, 150, PlateColor).gameObject;
        hud.enemyName = Text(engine, hud.plateEnemy.transform, "EnemyName", 170, 244, 740, 58, "", 44);
        Plate(engine, hud.plateEnemy.transform, "EnemyBarBack", 186, 310, 708, 54, BarBack, radius: 27);
        // The fill is inset by 6 in its track: 708 - 12 = 696 wide and 54 - 12 = 42 high. The
        // health text has the same rectangle and is made after it, so the figures stand on top of
        // the bar.
        hud.scaleEnemy = Plate(engine, hud.plateEnemy.transform, "EnemyHealthBar", 192, 316, 696, 42, Color.FromHex("#E53935"), Color.clear, 21);
        hud.enemyHP = Text(engine, hud.plateEnemy.transform, "EnemyHP", 192, 316, 696, 42, "", 32);

        // The boss plate: bigger, with the countdown under the health bar and the leave button.
        hud.plateBoss = Plate(engine, t, "BossPlate", 80, 228, 920, 270, Color.FromHex("#2A0F1E").WithAlpha(0.85f), Color.FromHex("#FF5252").WithAlpha(0.7f)).gameObject;
        // The boss plate overlaps the ordinary enemy plate, so it starts hidden and the two are
        // meant to take turns.
        hud.plateBoss.SetActive(false);
        hud.bossName = Text(engine, hud.plateBoss.transform, "BossName", 100, 238, 880, 62, "", 50);
        hud.bossName.color = Gold;
        Plate(engine, hud.plateBoss.transform, "BossBarBack", 116, 306, 848, 60, BarBack, radius: 30);
        // Inset by 6 in its track like the enemy's bar; the time bar below is inset by 5. When a
        // track is resized, its fill and text have to follow.
        hud.scaleBoss = Plate(engine, hud.plateBoss.transform, "BossHealthBar", 122, 312, 836, 48, Color.FromHex("#C62828"), Color.clear, 24);
        hud.bossHP = Text(engine, hud.plateBoss.transform, "BossHP", 122, 312, 836, 48, "", 36);
        Picture(engine, hud.plateBoss.transform, "BossTimeIcon", 110, 376, 44, 44, "ui/hourglass-done");
        Plate(engine, hud.plateBoss.transform, "BossTimeBack", 160, 380, 800, 36, BarBack, radius: 18);
        hud.scaleBossTime = Plate(engine, hud.plateBoss.transform, "BossTimeBar", 165, 385, 790, 26, Color.FromHex("#FFB300"), Color.clear, 13);
        hud.scaleBossTime.urgentBelow = 0.3f;
        hud.buttonLeave = TextButton(engine, hud.plateBoss.transform, "ButtonLeave", 760, 428, 220, 62, "leave", Color.FromHex("#8E2430"), () => hud.BT_Leave()).gameObject;

        // The wave counter, or the boss label in a boss fight.
        hud.wave = Plate(engine, t, "Wave", 390, 1436, 300, 86, PlateColor, radius: 43).gameObject;
        // The counter is a child of the HUD root and not of the wave plate, so hiding the plate
        // alone would leave the text standing. It shares its rectangle with the boss label, which
        // therefore starts hidden.
        hud.fights = Text(engine, t, "Fights", 390, 1436, 300, 86, "", 52);
        hud.boss = Text(engine, t, "BossLabel", 390, 1436, 300, 86, "", 58);
        hud.boss.color = Color.FromHex("#FF5252");
        // The label is created empty and gets its words from the text key, so it follows the
        // chosen language.
        hud.boss.gameObject.AddComponent(new Localisation.LocalisedText { ID = "boss" });
        hud.boss.gameObject.SetActive(false);
        // Ends at 1420, just above the wave counter at 1436, and stays hidden until there is a
        // boss to call.
        hud.buttonFight = TextButton(engine, t, "ButtonFight", 310, 1320, 460, 100, "fight_boss", Color.FromHex("#E65100"), () => hud.BT_FightBoss()).gameObject;
        hud.buttonFight.SetActive(false);

        // The battle's spell buttons stand in a column at the right of the field.
        hud.plateBoosters = Node(engine, t, "BoostersPlate", 904, 600, 176, 580);
        var spellButtons = MagicPanelLayout.BattleButtons(engine, hud.plateBoosters);
        // The first battle button is the bomb, and both the HUD and the spell component keep a
        // reference to it. BattleButtons must therefore return at least one button, with the bomb
        // in front.
        hud.buttonBomb = spellButtons.buttonBomb = spellButtons.buttons[0].gameObject;

        // Panels open above the bottom bar.
        hud.map = Panel(engine, t, "MapPanel", "map");
        // The four panels are made empty first, because the layouts called below fill them;
        // HeroesPanelLayout.Build throws if hud.heroes is still null.
        hud.heroes = Panel(engine, t, "HeroesPanel", "heroes");
        hud.magic = Panel(engine, t, "MagicPanel", "magic");
        hud.settings = Panel(engine, t, "SettingsPanel", "settings");

        SoundSwitch(engine, hud.settings.transform);
        LanguageSwitch(engine, hud.settings.transform);
        HeroesPanelLayout.Build(engine, hud);
        MapPanelLayout.Build(engine, hud.map);
        hud.magic.AddComponent<ActivateBooster>();
        MagicPanelLayout.Build(engine, hud.magic);

        // The bottom bar with the four panel buttons.
        var bar = Plate(engine, t, "BottomBar", -20, 1690, Width + 40, 260, Color.FromHex("#140D24").WithAlpha(0.92f), radius: 40);
        // Makes the bar itself catch taps, so a tap between two buttons does not fall through to
        // what lies under it.
        bar.raycastTarget = true;
        var mapButton = IconButton(engine, t, "ButtonMap", 30, 1708, 240, 190, "ui/world-map", "map", () => hud.BT_Map());
        var heroesButton = IconButton(engine, t, "ButtonHeroes", 290, 1708, 240, 190, "ui/shield", "heroes", () => hud.BT_Heroes());
        // Made after the heroes button so that the mark lies over its upper right corner.
        hud.iconNewHeroes = Picture(engine, t, "IconNewHeroes", 470, 1690, 72, 72, "ui/up-arrow").gameObject;
        hud.iconNewHeroes.SetActive(false);
        // Made before the magic button so that the glow lies behind it; it is 20 wider on each
        // side and shows around the edge.
        hud.magicButtonLight = Picture(engine, t, "MagicButtonLight", 530, 1680, 280, 240, "effects/glowing-star").gameObject;
        hud.magicButtonLight.GetComponent<Image>()!.color = Color.white.WithAlpha(0.55f);
        hud.magicButtonLight.SetActive(false);
        hud.BT_magicButton = IconButton(engine, t, "ButtonMagic", 550, 1708, 240, 190, "ui/magic-wand", "magic", () => hud.BT_Magic());
        var settingsButton = IconButton(engine, t, "ButtonSettings", 810, 1708, 240, 190, "ui/gear", "settings", () => hud.BT_Settings());
        // The buttons are listed in their order on the bar, from left to right. This has to wait
        // until all four exist.
        root.AddComponent(new KeyboardPlay { tapArea = tapButton, panelButtons = new[] { mapButton, heroesButton, hud.BT_magicButton, settingsButton } });
        hud.tapArea = tapButton;
        // Damage numbers keep to the field between the plates: never over the money, the enemy's
        // health, the wave counter, the bar or the spell buttons.
        root.AddComponent(new FieldArea
        {
            above = new[] { hud.plateMoney!, hud.landIcon!.gameObject, hud.rankIcon!.gameObject, hud.currentWorld!.gameObject, hud.plateEnemy!, hud.plateBoss! },
            below = new[] { hud.wave!, hud.buttonFight!, bar.gameObject },
            beside = new[] { hud.plateBoosters! },
        });

        // Result dialogs: a dimmed screen and a card.
        hud.winMenu = Dialog(engine, t, "WinMenu", out var winCard);
        // The dialogs follow one pattern: the component sits on the dimmed screen, the visible
        // content on the card, and the component's fields are filled as the labels are made. The
        // listeners run only on a later press, when those fields are set.
        var win = hud.winMenu.AddComponent(new WinMenu());
        Caption(engine, winCard, "WinTitle", 160, 640, 760, 90, "new_world", 70, Gold);
        Picture(engine, winCard, "WinPicture", 390, 740, 300, 240, "ui/trophy");
        win.winText = Text(engine, winCard, "WinText", 160, 990, 760, 80, "", 50);
        win.countText = Text(engine, winCard, "CountText", 160, 1070, 760, 90, "", 72);
        Esc(hud.winMenu, TextButton(engine, winCard, "WinClose", 390, 1170, 300, 100, "ok", Color.FromHex("#2E7D32"), () => win.BT_Close()));

        hud.loseMenu = Dialog(engine, t, "LoseMenu", out var loseCard);
        var lose = hud.loseMenu.AddComponent(new LoseMenu());
        Picture(engine, loseCard, "LosePicture", 415, 640, 250, 220, "ui/crossed-swords");
        lose.textBoss = Text(engine, loseCard, "LoseText", 160, 880, 760, 170, "", 48);
        // The defeat text is translated and its length varies, so it may break into lines within
        // its 170 units of height.
        lose.textBoss.wrap = true;
        lose.textBoss.Reserve(160);
        lose.count = Text(engine, loseCard, "LoseCount", 390, 1050, 300, 100, "", 84);
        lose.count.color = Gold;
        Esc(hud.loseMenu, TextButton(engine, loseCard, "LoseOK", 390, 1170, 300, 100, "ok", Color.FromHex("#8E2430"), () => lose.BT_OK()));

        hud.newRankMenu = Dialog(engine, t, "NewRankMenu", out var rankCard);
        var rank = hud.newRankMenu.AddComponent(new NewRankMenu());
        Caption(engine, rankCard, "NewRankTitle", 160, 640, 760, 90, "new_rank", 70, Gold);
        rank.rankIcon = Picture(engine, rankCard, "NewRankIcon", 415, 740, 250, 250, null);
        rank.rank = Text(engine, rankCard, "NewRankText", 160, 1000, 760, 90, "", 64);
        var ok = Esc(hud.newRankMenu, TextButton(engine, rankCard, "NewRankOK", 390, 1170, 300, 100, "ok", Color.FromHex("#2E7D32"), () => rank.BT_OK()));
        // The OK button's own label doubles as the count, reached as the first child that
        // TextButton made.
        rank.count = ok.gameObject.transform.children[0].gameObject.GetComponent<Label>();
        // With its translation component switched off, the label keeps the text the menu writes
        // instead of being set back to the "ok" caption.
        ok.gameObject.transform.children[0].gameObject.GetComponent<Localisation.LocalisedText>()!.enabled = false;

        hud.returnMenu = Dialog(engine, t, "ReturnMenu", out var returnCard);
        var back = hud.returnMenu.AddComponent(new ReturnMenu());
        Caption(engine, returnCard, "ReturnTitle", 160, 640, 760, 90, "welcome_back", 70, Gold);
        Picture(engine, returnCard, "ReturnPicture", 430, 740, 220, 200, "money/money-bag");
        var earned = Caption(engine, returnCard, "ReturnText", 170, 948, 740, 110, "offline_earned", 40);
        earned.wrap = true;
        back.money = MoneyLine(engine, returnCard, "ReturnMoney", 1058);
        // The two buttons run from 160 to 520 and from 560 to 920, which leaves 40 between them
        // and 40 to each edge of the card. Esc collects the plain reward and never starts the
        // doubling.
        Esc(hud.returnMenu, TextButton(engine, returnCard, "ReturnCollect", 160, 1184, 360, 100, "collect", Color.FromHex("#2E7D32"), () => back.BT_Collect()));
        back.ads = AdButton(engine, returnCard, "ReturnDouble", 560, 1184, 360, 100, () => back.BT_Double());

        hud.newLevelMenu = Dialog(engine, t, "NewLevelMenu", out var levelCard);
        var level = hud.newLevelMenu.AddComponent(new NewLevelMenu());
        Caption(engine, levelCard, "NewLevelTitle", 160, 640, 760, 90, "new_level", 70, Gold);
        // The field is called rankIcon, but here it shows a fixed crown, and the rank label under
        // it stands below the caption "level".
        level.rankIcon = Picture(engine, levelCard, "NewLevelIcon", 425, 735, 230, 200, "ui/crown");
        Caption(engine, levelCard, "NewLevelCaption", 160, 930, 760, 54, "level", 40);
        level.rank = Text(engine, levelCard, "NewLevelRank", 160, 976, 760, 84, "", 76);
        level.rank.color = Gold;
        level.money = MoneyLine(engine, levelCard, "NewLevelMoney", 1066);
        var collect = Esc(hud.newLevelMenu, TextButton(engine, levelCard, "NewLevelOK", 160, 1184, 360, 100, "ok", Color.FromHex("#2E7D32"), () => level.BT_OK()));
        level.count = collect.transform.children[0].gameObject.GetComponent<Label>();
        // The ad button sits inside a node of its own so that it can be switched off as a unit.
        // The empty NewLevelNoAds node has the same rectangle and starts hidden, so one can stand
        // in for the other.
        level.ads = Node(engine, levelCard, "NewLevelAds", 560, 1184, 360, 100);
        AdButton(engine, level.ads.transform, "NewLevelDouble", 560, 1184, 360, 100, () => level.BT_Grab());
        level.noads = Node(engine, levelCard, "NewLevelNoAds", 560, 1184, 360, 100, active: false);

        // Told once at start when the save could not be read and was kept aside.
        var noticeCard = Plate(engine, t, "Notice", 60, 470, 960, 220, Color.FromHex("#4A1020").WithAlpha(0.95f), Color.FromHex("#FF8A80"), 36);
        var notice = noticeCard.gameObject.AddComponent(new Notice());
        notice.text = Text(engine, noticeCard.transform, "NoticeText", 90, 480, 900, 200, "", 40);
        notice.text.wrap = true;
        // The whole card is the button, so a tap anywhere on it dismisses the notice, and the same
        // button serves as its cancel key.
        var noticeButton = noticeCard.gameObject.AddComponent<Button>();
        noticeButton.AddListener(notice.Hide);
        noticeCard.gameObject.AddComponent(new KeyLayer { kind = KeyLayerKind.Hint, cancel = noticeButton });
        noticeCard.gameObject.SetActive(false);
        // The same card says, for as long as it lasts, that progress is not being saved.
        root.AddComponent(new SaveNotice { notice = notice });

        // The credits, opened from the settings panel.
        // A page of its own, nearly the whole screen: twenty lines at a size a player can read.
        var credits = Node(engine, t, "Credits", 0, 0, Width, Height, active: false);
        // The dimmed image covers the canvas and catches taps, so nothing under the open credits
        // can be pressed.
        credits.AddComponent(new Image { color = Color.black.WithAlpha(0.62f), cornerRadius = 0, raycastTarget = true });
        var creditsCard = Plate(engine, credits.transform, "CreditsCard", 60, 140, 960, 1640, Color.FromHex("#2B1D4A"), Color.white.WithAlpha(0.3f), 48).transform;
        Caption(engine, creditsCard, "CreditsTitle", 100, 170, 880, 100, "credits", 64, Gold);
        var creditsText = Text(engine, creditsCard, "CreditsText", 100, 290, 880, 1300, "", 42);
        creditsText.wrap = true;
        // The label starts empty; the page component gets the text and the label together and is
        // in charge of showing one in the other.
        creditsCard.gameObject.AddComponent(new Screens.CreditsPage { source = CreditsText(engine), label = creditsText });
        // Credits are no GameMenu field, so both opening and closing are done by listeners that
        // capture the local object.
        Esc(credits, TextButton(engine, creditsCard, "CreditsClose", 390, 1630, 300, 110, "ok", Color.FromHex("#2E7D32"), () => credits.SetActive(false)));
        TextButton(engine, hud.settings.transform, "ButtonCredits", 60, 1400, 460, 100, "credits", Color.FromHex("#3A2A5C"), () =>
        {
            Audio.SoundManager.Click();
            credits.SetActive(true);
        });
        BackupsLayout.Build(engine, t, hud.settings.transform);

        OptionsLayout.Build(engine, hud.settings, t);

        // Made after everything else in this method, so it covers the panels, dialogs and credits
        // when shown.
        hud.shutter = Node(engine, t, "Shutter", 0, 0, Width, Height);
        var cover = hud.shutter.AddComponent(new Image { color = Color.FromHex("#1B1030"), cornerRadius = 0 });
        // Only a look: the game under it already plays, so the first tap or key of a start counts.
        cover.raycastTarget = false;
        var logo = Text(engine, hud.shutter.transform, "Logo", 0, 840, Width, 180, "COINSTRIKE", 130);
        logo.color = Gold;
        hud.shutter.AddComponent<ShutterFade>();
        hud.shutter.SetActive(false);

        // Attached last, so the component joins the root with its fields already filled.
        return root.AddComponent(hud);
    }

    /// <summary>
    /// Reads the credits as UTF-8 and trims the end of each line, so "A \r\nB" becomes "A\nB" and
    /// no carriage returns reach the label. An IOException, which includes a missing file, is
    /// logged and gives an empty page so that the HUD still builds; other exceptions pass on to
    /// Build.
    /// </summary>
    private static string CreditsText(Engine engine)
    {
        try
        {
            var lines = System.Text.Encoding.UTF8.GetString(AssetFiles.ReadBytes(engine.services.AssetsDir, "credits.txt")).Split('\n');
            return string.Join("\n", lines.Select(l => l.TrimEnd()));
        }
        catch (IOException e)
        {
            Log.Warn("No credits to show: " + e.Message);
            return "";
        }
    }

    /// <summary>The money label's inline pictures: the coin at index 7.</summary>
    public static Sprite?[] CoinSheet()
    {
        // Eight slots are the least that make index 7 valid. Slots 0 to 6 stay null, so text shown
        // with this sheet can refer to the coin alone.
        var sheet = new Sprite?[8];
        sheet[7] = new Sprite("money/coin");
        return sheet;
    }

    /// <summary>The language button of the settings panel: its caption, and the code of the language in use.</summary>
    private static void LanguageSwitch(Engine engine, Transform panel)
    {
        // The settings component goes on the panel first, because the button takes its
        // NextLanguage method directly as the listener.
        var settings = panel.gameObject.AddComponent<SettingsPanel>();
        var button = TextButton(engine, panel, "ButtonLanguage", 290, 1120, 500, 110, "language", Color.FromHex("#3A2A5C"), settings.NextLanguage);
        var code = Text(engine, button.transform, "LanguageCode", 640, 1135, 130, 80, "", 44);
        code.color = Gold;
        code.gameObject.AddComponent<Localisation.LocalisationButton>();
        // The caption makes room for the code on its right.
        var caption = button.transform.children[0].gameObject.GetComponent<UiRect>()!;
        // The caption starts 476 wide at x 302; less 150 it is 326 and ends at 628, 12 short of
        // the code at 640. It is a child of the button, so the button keeps its full width.
        caption.width -= 150;
    }

    /// <summary>The sound button of the settings panel: one icon per state of the two mute switches.</summary>
    private static SoundButton SoundSwitch(Engine engine, Transform panel)
    {
        // The listener is needed to make the button, while the switch needs pictures that are
        // children of that button. The lambda captures this variable, so it sees the value
        // assigned further down, and a click before that does nothing.
        SoundButton? switcher = null;
        var button = ButtonAt(engine, panel, "ButtonSound", 390, 760, 300, 300, null, () => switcher?.BT_Click());
        var back = button.GetComponent<Image>()!;
        back.color = Color.FromHex("#3A2A5C");
        back.outline = Color.white.WithAlpha(0.25f);
        back.cornerRadius = 60;
        var t = button.transform;
        // The three icons share one rectangle, 40 inside the button on each side, so one at a time
        // should be active. The music icon is the one showing at first.
        switcher = new SoundButton
        {
            iconMusic = Picture(engine, t, "IconMusic", 430, 800, 220, 220, "ui/musical-notes").gameObject,
            iconSound = Hidden(Picture(engine, t, "IconSound", 430, 800, 220, 220, "ui/speaker-high-volume").gameObject),
            iconMute = Hidden(Picture(engine, t, "IconMute", 430, 800, 220, 220, "ui/muted-speaker").gameObject),
        };
        return button.gameObject.AddComponent(switcher);
    }

    /// <summary>
    /// Switches the object off and hands it back, so that it can be used inside an initialiser.
    /// </summary>
    private static GameObject Hidden(GameObject g)
    {
        g.SetActive(false);
        return g;
    }

    /// <summary>
    /// Makes the shared frame of a panel, hidden at first, with its title and close button. The
    /// content is added by the caller and has to start below the title, which ends at 640.
    /// </summary>
    private static GameObject Panel(Engine engine, Transform parent, string name, string titleKey)
    {
        var panel = Node(engine, parent, name, 20, 520, Width - 40, 1180, active: false);
        // Opaque: at a large UI scale the panel grows over the plates and hints, which must not show through.
        panel.AddComponent(new Image { color = Color.FromHex("#241742"), outline = Color.white.WithAlpha(0.2f), cornerRadius = 40, raycastTarget = true });
        panel.AddComponent<Animator>();
        panel.AddComponent<PanelAnimation>();
        Caption(engine, panel.transform, "Title", 60, 540, 860, 100, titleKey, 64, Gold);
        // Closing fires the animator's "close" trigger rather than hiding the panel on the spot,
        // so the panel needs its Animator. The keyboard's cancel uses this same button and takes
        // the same path.
        var close = ButtonAt(engine, panel.transform, "Close", 930, 540, 110, 110, "ui/cross-mark", () => panel.GetComponent<Animator>()?.SetTrigger("close"));
        panel.AddComponent(new KeyLayer { kind = KeyLayerKind.Panel, cancel = close });
        return panel;
    }

    /// <summary>A reward line: the coin and the sum, centred on the card.</summary>
    private static Label MoneyLine(Engine engine, Transform card, string name, float y)
    {
        // The plate runs from 250 to 830, centred on x 540 like the card. Coin and label are its
        // children and are placed from the same y, so the line moves as one.
        var line = Plate(engine, card, name + "Plate", 250, y, 580, 92, Color.FromHex("#1A1030").WithAlpha(0.9f), Gold.WithAlpha(0.45f), 46);
        Picture(engine, line.transform, name + "Coin", 268, y + 8, 76, 76, "money/coin");
        var label = Text(engine, line.transform, name, 350, y + 4, 460, 84, "", 64);
        label.color = Gold;
        return label;
    }

    /// <summary>The rewarded-ad button: a video icon and the double caption.</summary>
    private static Button AdButton(Engine engine, Transform parent, string name, float x, float y, float w, float h, Action onClick)
    {
        var b = TextButton(engine, parent, name, x, y, w, h, "double", Color.FromHex("#E65100"), onClick);
        var caption = b.transform.children[0].gameObject.GetComponent<UiRect>()!;
        // Moving the start and cutting the width by the same amount keeps the right edge in place
        // while making room for the icon. At a height of 100 and a width of 360 the caption goes
        // from x + 12 and 336 wide to x + 82 and 266 wide, and ends at x + 348 either way.
        caption.x += h * 0.7f;
        caption.width -= h * 0.7f;
        Picture(engine, b.transform, name + "Icon", x + h * 0.28f, y + h * 0.18f, h * 0.64f, h * 0.64f, "ui/clapper-board");
        return b;
    }

    /// <summary>Marks a dialog for the keyboard: Esc presses this button of it.</summary>
    private static Button Esc(GameObject dialog, Button cancel)
    {
        // The button is returned unchanged, so the call can wrap the creation of the button and
        // still hand it on.
        dialog.AddComponent(new KeyLayer { kind = KeyLayerKind.Dialog, cancel = cancel });
        return cancel;
    }

    private static GameObject Dialog(Engine engine, Transform parent, string name, out Transform card)
    {
        // Returns the hidden full-screen object and passes out the card as parent for the content.
        // Show and hide the returned object, not the card, or the dimming stays behind.
        var dialog = Node(engine, parent, name, 0, 0, Width, Height, active: false);
        dialog.AddComponent(new Image { color = Color.black.WithAlpha(0.62f), cornerRadius = 0, raycastTarget = true });
        // The card spans 120 to 960 and 600 to 1320, centred on the canvas at 540, 960.
        card = Plate(engine, dialog.transform, name + "Card", 120, 600, 840, 720, Color.FromHex("#2B1D4A"), Color.white.WithAlpha(0.3f), 48).transform;
        return dialog;
    }

    /// <summary>The hint overlays by number: 0 tap, 1 hire, 3 spell, 4 boss.</summary>
    public static GameObject?[] BuildHints(Engine engine, Transform parent)
    {
        // Indexed by hint number, which has a gap: slot 2 stays null, so whoever walks the array
        // must allow for null.
        var hints = new GameObject?[5];
        // Any of them may be up at once (a hero to hire during a boss fight with spells ready), so
        // none covers another: the hire and spell hints share the row over the bottom bar, each
        // on the side of its own button.
        (int n, string key, float x, float y, float w, float h, float size)[] rows =
        {
            (0, "tut_tap", 90, 1200, 900, 130, 40),
            (1, "tut_hire", 20, 1526, 510, 160, 34),
            (3, "tut_spell", 550, 1526, 510, 160, 34),
            (4, "tut_boss", 90, 560, 900, 130, 40),
        };
        foreach (var (n, key, x, y, w, h, size) in rows)
        {
            var hint = Node(engine, parent, "Tutorial" + n, x, y, w, h, active: false);
            hint.AddComponent(new Image { color = Color.FromHex("#1E1433").WithAlpha(0.92f), outline = Gold.WithAlpha(0.8f), cornerRadius = 36 });
            // The text ends at x + w - 122 and the close button starts at x + w - 95, so even
            // wrapped lines do not run under the cross.
            var text = Text(engine, hint.transform, "Text", x + 28, y + 8, w - 150, h - 16, "", size);
            text.wrap = true;
            text.gameObject.AddComponent(new Localisation.LocalisedText { ID = key });
            // How to strike depends on what is in the player's hands.
            if (n == 0) text.gameObject.AddComponent(new Localisation.DeviceText { mouse = key, keyboard = key + "_keys", gamepad = key + "_pad" });
            // The close button reports the number its hint is stored under, not its position in
            // the table: the spell hint is third in the table but sends 3. If there is no
            // TutorialManager instance, the press does nothing.
            int number = n;
            var close = ButtonAt(engine, hint.transform, "Tutorial" + n + "Close", x + w - 95, y + (h - 80) / 2, 80, 80, "ui/cross-mark", () => TutorialManager.instance?.DisableTutorial(number));
            hint.AddComponent(new KeyLayer { kind = KeyLayerKind.Hint, cancel = close });
            hints[n] = hint;
        }

        // The boss hint holds the fight while it is read, the arrow pointing at the countdown bar.
        var arrow = Picture(engine, parent, "Tutorial4Arrow", 490, 430, 100, 100, "ui/up-arrow").gameObject;
        // The arrow is a sibling of the hint and not its child, so it does not follow the hint's
        // visibility and is handed to Tutorial1 instead.
        arrow.SetActive(false);
        // Relies on the table above having a row numbered 4; without it this slot would be null
        // and the call would throw.
        hints[4]!.AddComponent(new Tutorial1 { arrow = arrow });
        return hints;
    }
}
