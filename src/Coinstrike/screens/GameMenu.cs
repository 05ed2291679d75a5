using System.Globalization;
using System.Numerics;
using Coinstrike.Audio;
using Coinstrike.Battle;
using Coinstrike.Economy;
using Coinstrike.Localisation;
using Coinstrike.Platform;

namespace Coinstrike.Screens;

/// <summary>
/// The battle screen's overlay. Other parts send it named messages; it redraws each element from
/// the saved state and the controller's flags, and re-derives the plates on every GUI pass.
/// </summary>
public sealed class GameMenu : Component
{
    public static GameMenu? instance;

    public Image? scaleEnemy, scaleBoss, scaleBossTime;
    public GameObject? plateMoney, plateBoss, plateEnemy, plateBoosters;
    public Label? currentWorld, enemyName, enemyHP, bossName, bossHP, money, fights, boss;
    public GameObject? map, heroes, magic, settings;
    public GameObject? buttonFight, buttonLeave, wave, loseMenu, debugMenu, settingsMenu, returnMenu, shutter, winMenu;
    public GameObject? iconNewHeroes, buttonBomb, magicButton;
    public Button? BT_magicButton;
    public GameObject? magicButtonLight, newRankMenu, newLevelMenu;
    public Image? rankIcon, rankScale;
    public GameObject? rankButton;
    public Label? rankText;
    public Image? landIcon;
    public Label? landText;
    public HeroesAvailability? heroesAvailabilty;
    public bool isCanClick;

    /// <summary>The tap area's button: a click on it says where it struck.</summary>
    public Button? tapArea;

    /// <summary>Where the money counter sits on screen (viewport units), the coin trails' goal.</summary>
    public Vector2 moneyCounterViewport = new(0.2f, 0.05f);

    private static Heroes Roster => Heroes.instance ?? throw new InvalidOperationException("The roster has not started");

    // What the labels set by messages show, so a change of language can redraw them at once.
    private LocalisationManager.Language shownLang;
    private string? shownNameKey;
    private double? shownHP;

    protected internal override void Start()
    {
        instance = this;
        shownLang = LocalisationManager.curLang;
        isCanClick = true;
        shutter?.SetActive(true);
        plateBoosters?.SetActive(true);
    }

    protected internal override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected internal override void OnGUI()
    {
        var world = Universe.instance;
        if (world == null || Heroes.instance == null) return;
        if (shownLang != LocalisationManager.curLang) Relabel();
        CheckBoosters(world);
        if (world.isBoss)
        {
            plateBoss?.SetActive(true);
            plateEnemy?.SetActive(false);
            fights?.gameObject.SetActive(false);
            boss?.gameObject.SetActive(true);
        }
        else
        {
            plateBoss?.SetActive(false);
            plateEnemy?.SetActive(true);
            buttonFight?.SetActive(world.isLose);
            wave?.SetActive(!world.isLose);
            fights?.gameObject.SetActive(true);
            boss?.gameObject.SetActive(false);
        }
    }

    private void CheckBoosters(Universe world)
    {
        bool ready = engine.Prefs.GetInt("magicButtonReady") == 1;
        if (BT_magicButton != null) BT_magicButton.interactable = ready;
        bool light = false;
        if (ready)
        {
            int level = Roster.LevelEnemy;
            if (level >= Roster.GetMagicStartFromLevel(2)) light = !world.timer_attackMagic;
            else if (level >= Roster.GetMagicStartFromLevel(1)) light = !(world.timer_coinsMagic && world.timer_attackMagic);
        }
        magicButtonLight?.SetActive(light);
    }

    /// <summary>Redraws the labels that messages set once, after a change of language or number notation.</summary>
    internal void Relabel()
    {
        shownLang = LocalisationManager.curLang;
        if (shownNameKey != null) NameUpdateCurrent(shownNameKey);
        UpdateWorld(true);
        ShowMoney();
        if (shownHP is double hp) HPUpdate(hp);
    }

    private void ShowMoney()
    {
        Tools.ShowCoins(money, "<sprite=7=>", Roster.Money, "");
    }

    public void UpdateMoneyCount()
    {
        ShowMoney();
        if (Roster.IsNewHeroReady())
        {
            iconNewHeroes?.SetActive(true);
            TutorialManager.instance?.EnableTutorialOnce(1);
        }
        else
        {
            iconNewHeroes?.SetActive(false);
        }
        heroesAvailabilty?.ManualUpdate();
    }

    public void UpdateEnemyCount()
    {
        int total = Universe.instance?.totalEnemyInWave ?? 0;
        if (fights == null) return;
        Span<char> buffer = stackalloc char[24];
        var text = new TextBuffer(buffer);
        text.Add(Roster.CountEnemy);
        text.Add("/");
        text.Add(total);
        fights.SetText(text.Text);
    }

    public void UpdateRank()
    {
        int level = Roster.LevelEnemy;
        if (level == 0)
        {
            rankIcon?.gameObject.SetActive(false);
            return;
        }
        if (rankIcon != null)
        {
            rankIcon.gameObject.SetActive(true);
            rankIcon.sprite = Roster.GetRank(true);
        }
        Tools.ShowCount(rankText, level);
    }

    public void UpdateLand()
    {
        int w = Roster.LevelEnemy / Roster.countStages;
        if (w == 0)
        {
            landIcon?.gameObject.SetActive(false);
            return;
        }
        landIcon?.gameObject.SetActive(true);
        Tools.ShowCount(landText, w);
    }

    public void UpdateWorld(bool current)
    {
        string land = Universe.instance?.currentLand ?? "";
        // The win card closing as the scene ends (a rebirth, a restored backup) may outlive the roster.
        if (currentWorld != null && Heroes.instance is { } roster) currentWorld.text = roster.GetPrefixedLand(land, current);
    }

    public void ScaleUpdate(float f)
    {
        if (scaleBoss != null) scaleBoss.fillAmount = f;
        if (scaleEnemy != null) scaleEnemy.fillAmount = f;
    }

    public void ScaleTimeUpdate(float f)
    {
        if (scaleBossTime != null) scaleBossTime.fillAmount = f;
    }

    public void HPUpdate(double hp)
    {
        shownHP = hp;
        // Changes with every hit: written into the labels' own buffers, not made a string each time.
        var (before, after) = LabelText.Around(LabelText.HealthKey);
        Tools.ShowCoins(bossHP, before, hp, after);
        Tools.ShowCoins(enemyHP, before, hp, after);
    }

    /// <summary>A new enemy (its name's text key): the next name prefix goes with it.</summary>
    public void NameUpdate(string nameKey)
    {
        shownNameKey = nameKey;
        ShowName(Roster.GetPrefixedName(nameKey, false));
    }

    /// <summary>The enemy on the field again (its name's text key), under the prefix it already has.</summary>
    public void NameUpdateCurrent(string nameKey)
    {
        shownNameKey = nameKey;
        ShowName(Roster.GetPrefixedName(nameKey, true));
    }

    private void ShowName(string text)
    {
        if (bossName != null) bossName.text = text;
        if (enemyName != null) enemyName.text = text;
    }

    public void ShowLevelMenu() => newLevelMenu?.SetActive(true);

    public void ShowWinMenu() => winMenu?.SetActive(true);

    public void ShowLoseMenu()
    {
        Statistics.BossLost();
        loseMenu?.SetActive(true);
    }

    private static readonly KeyCache RankedKey = new("ranked_");

    // A rank is reached every boss: the keys of the next few hundred are made at the start.
    internal static void PrepareKeys(int level) => RankedKey.Prepare(level, 256);

    public void ShowRankMenu()
    {
        string key = RankedKey[Roster.LevelEnemy];
        if (engine.Prefs.GetInt(key) != 0) return;
        engine.Prefs.SetInt(key, 1);
        newRankMenu?.SetActive(true);
    }

    public void SetWorldName(bool current, string n)
    {
        if (Universe.instance != null) Universe.instance.currentLand = n;
        if (currentWorld != null) currentWorld.text = Roster.GetPrefixedLand(n, current);
    }

    public void ShowShutter(bool autoHide)
    {
        shutter?.SetActive(true);
        if (autoHide) Invoke(HideShutter, 1f);
    }

    public void HideShutter() => shutter?.SetActive(false);

    public void Close(GameObject g) => g.SetActive(false);

    /// <summary>The tap area: one accepted tap per 0.1 s of game time; taps in between are dropped.</summary>
    public void BT_Click()
    {
        if (!isCanClick) return;
        SoundManager.Click();
        isCanClick = false;
        Statistics.Tap();
        Universe.instance?.Click(tapArea?.pressPoint);
        InvokeUnheld(canClick, 0.1f);
    }

    private void CanClick() => isCanClick = true;
    private readonly Action canClick;

    public GameMenu() => canClick = CanClick;

    public void BT_Map() => TogglePanel(map, heroes, magic, settings);
    public void BT_Heroes() => TogglePanel(heroes, magic, settings, map);
    public void BT_Magic() => TogglePanel(magic, heroes, settings, map);
    public void BT_Settings() => TogglePanel(settings, heroes, magic, map);

    private static void TogglePanel(GameObject? own, GameObject? a, GameObject? b, GameObject? c)
    {
        SoundManager.Click();
        if (own != null)
        {
            if (own.activeSelf) own.GetComponent<Animator>()?.SetTrigger("close");
            else own.SetActive(true);
        }
        a?.GetComponent<Animator>()?.SetTrigger("close");
        b?.GetComponent<Animator>()?.SetTrigger("close");
        c?.GetComponent<Animator>()?.SetTrigger("close");
    }

    /// <summary>Leaves the boss fight; a boss already beaten (dying on the field) cannot be left.</summary>
    public void BT_Leave()
    {
        if (Universe.instance?.IsBossFightLive != true) return;
        SoundManager.Click();
        ShowLoseMenu();
        engine.services.Haptics.Pulse(HapticKind.LightImpact);
    }

    public void BT_FightBoss()
    {
        SoundManager.Click();
        Universe.instance?.FightBoss();
        engine.services.Haptics.Pulse(HapticKind.LightImpact);
    }

    /// <summary>The coin trails' goal: the counter's screen point just in front of the camera.</summary>
    public Vector3 MoneyCounterWorldPoint()
    {
        var cam = engine.MainCamera;
        return cam == null ? Vector3.Zero : cam.ViewportToWorldPoint(moneyCounterViewport, cam.nearClipPlane);
    }
}
