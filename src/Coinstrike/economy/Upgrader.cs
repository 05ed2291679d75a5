using System.Globalization;
using Coinstrike.Audio;
using Coinstrike.Battle;
using Coinstrike.Localisation;
using Coinstrike.Platform;
using Coinstrike.Screens;

namespace Coinstrike.Economy;

/// <summary>
/// One row of the heroes panel: hires its hero and buys levels one, ten or a hundred at a time.
/// A short tap on the main button buys one level; holding it reveals the ×10/×100 group instead.
/// The row keeps no saved state: everything lives in the roster.
/// </summary>
public sealed class Upgrader : Component, IUpgradeRow
{
    /// <summary>How long the main button must be held to reveal the ×10/×100 group.</summary>
    public const float RevealDelay = 0.5f;

    /// <summary>How long the group stays up after it shows or after a bulk purchase.</summary>
    public const float HideDelay = 2f;

    public string id = "";
    public Image? icon;
    public Label? heroName, heroDescription, heroNextUpgrade, upgradePrice, upgradeX10Price, upgradeX100Price, buttonName;
    public Button2? buttonUpgrade, buttonX10Upgrade, buttonX100Upgrade;

    /// <summary>Buys as many levels as the money pays for; its labels say how many and for how much.</summary>
    public Button2? buttonMaxUpgrade;
    public Label? upgradeMaxCount, upgradeMaxPrice;
    public GameObject? iconNew, disablePlate;
    public Image? pic, scale0, scale1;
    public GameObject? inner0, inner1;
    public Image? innerPlate;
    public GameObject[] delayButtons = Array.Empty<GameObject>();
    public bool isClick;
    public int c;
    public Color hiredColor = Color.white;
    public ColorBlock normal = ColorBlock.Default;
    public ColorBlock hire = ColorBlock.Default;

    internal double tm;
    internal bool isPressed, isDelayButtons, isFirstTime;

    // The keyboard's focus is on this row: the group shows while it stays, whatever the pointer did.
    private bool keyReveal;
    // What the Max labels were worked out from, so an unchanged row is not summed again.
    private (double money, int step)? maxShownFor;

    // Every call still due, so a cancel reaches each one, as a cancel by name would.
    private readonly List<DelayedCall> pendingShow = new(), pendingHide = new();

    string IUpgradeRow.id => id;

    /// <summary>The ×10/×100 group is up.</summary>
    public bool groupShown => isDelayButtons;

    /// <summary>The main button is held down.</summary>
    public bool held => isPressed;

    /// <summary>The player level is below the hero's: the row offers nothing to buy.</summary>
    public bool locked { get; private set; }

    /// <summary>The ×10/×100/Max group is on screen: held open by the pointer or by the keyboard's focus.</summary>
    public bool groupVisible => isDelayButtons || keyReveal;

    private static Heroes Roster => Heroes.instance ?? throw new InvalidOperationException("The roster has not started");

    protected internal override void OnEnable()
    {
        isPressed = false;
        isDelayButtons = false;
        // Built before the roster starts: the first opening of the panel draws the row.
        if (Heroes.instance == null) return;
        if (pic != null) pic.sprite = Roster.GetHeroesPic(id);
        UpdateGUI();
        UpadteScale();
    }

    protected internal override void OnGUI()
    {
        if (Heroes.instance != null) tm = Roster.Money;
        ShowGroup();
    }

    private void ShowGroup()
    {
        bool shown = groupVisible;
        foreach (var g in delayButtons) g.SetActive(shown);
        if (shown && Heroes.instance != null) ShowMax();
    }

    /// <summary>The keyboard's focus came to this row (true) or left it: the group shows meanwhile.</summary>
    public void KeyReveal(bool on)
    {
        keyReveal = on && !locked;
        ShowGroup();
    }

    /// <summary>
    /// The most levels the money pays for in one purchase, and their price: the single prices of
    /// the levels one after the other, added in the order one-at-a-time buying would pay them.
    /// </summary>
    public (int levels, double price) GetMaxPurchase()
    {
        var r = Roster;
        int s = r.GetStep(id);
        double money = r.Money;
        double p = r.GetStartPrice(id), k = r.GetCoefPrice(id);
        double sum = 0;
        int n = 0;
        for (int i = s; i < Heroes.MaxStep; i++)
        {
            // The same expression as the single price, so each term is what that level costs alone.
            double next = sum + Heroes.Price(i == 0 ? p : p * Math.Pow(k, i));
            if (!(next <= money)) break;
            sum = next;
            n++;
        }
        return (n, sum);
    }

    private void ShowMax()
    {
        var key = (Roster.Money, Roster.GetStep(id));
        if (maxShownFor == key) return;
        maxShownFor = key;
        var (n, price) = GetMaxPurchase();
        if (buttonMaxUpgrade != null) buttonMaxUpgrade.interactable = n > 0;
        if (upgradeMaxCount != null)
        {
            Span<char> buffer = stackalloc char[16];
            var count = new TextBuffer(buffer);
            count.Add("x");
            count.Add(n);
            upgradeMaxCount.SetText(count.Text);
        }
        if (n > 0) Tools.ShowCoins(upgradeMaxPrice, "", price, "");
        else SetText(upgradeMaxPrice, "-");
    }

    /// <summary>
    /// The price of the next single level (n = 0) or of the next n levels. A price that outgrew
    /// the double is more than money can hold, so it is never paid.
    /// </summary>
    public double GetPrice(int n)
    {
        double price = BasePrice(n);
        // The key relics lower every price; one that outgrew the double stays unpayable.
        double f = Boosts.Price;
        return f == 1 || price >= Heroes.UnreachablePrice ? price : price * f;
    }

    private double BasePrice(int n)
    {
        var r = Roster;
        int s = r.GetStep(id);
        double p = r.GetStartPrice(id), k = r.GetCoefPrice(id);
        // The panel asks for the next, ×10 and ×100 prices at every refresh; they change only with the step.
        int slot = n <= 0 ? 0 : n == 10 ? 1 : n == 100 ? 2 : -1;
        if (slot >= 0 && prices[slot] is (var ks, var kp, var kk, var known) && ks == s && kp.Equals(p) && kk.Equals(k)) return known;
        double price;
        if (n <= 0) price = Heroes.Price(s == 0 ? p : p * Math.Pow(k, s));
        else
        {
            double sum = 0;
            for (int i = s; i < s + n; i++) sum += p * Math.Pow(k, i);
            price = Heroes.Price(sum);
        }
        if (slot >= 0) prices[slot] = (s, p, k, price);
        return price;
    }

    private readonly (int step, double start, double coef, double price)?[] prices = new (int, double, double, double)?[3];

    /// <summary>
    /// <see cref="UpdateGUI"/> for a row off screen: the lock and what the save keeps (the money for
    /// the hero was reached); its labels and buttons wait for its OnEnable.
    /// </summary>
    public void UpdateHidden()
    {
        var r = Roster;
        locked = r.AdsLevel + 1 < r.GetLevelAvailable(id);
        maxShownFor = null;
        if (!locked && r.Money >= GetPrice(0)) r.SetMoneyForHeroReached(id);
    }

    /// <summary>The power the level bought at step k adds.</summary>
    public double GetClickPower(int k) => Roster.GetStartPower(id) * Math.Pow(Roster.GetCoefPower(id), k);

    /// <summary>The power the next level adds.</summary>
    public double GetNextClickPower() => GetClickPower(Roster.GetStep(id));

    public void UpadteScale()
    {
        int s = Roster.GetStep(id);
        if (scale0 != null) scale0.fillAmount = s % 10 / 10f;
        if (scale1 != null) scale1.fillAmount = s / 250f;
    }

    public void UpdateGUI()
    {
        var r = Roster;
        int playerLevel = r.AdsLevel + 1;
        int required = r.GetLevelAvailable(id);
        locked = playerLevel < required;
        maxShownFor = null;
        if (locked)
        {
            inner0?.SetActive(false);
            inner1?.SetActive(false);
            heroDescription?.gameObject.SetActive(false);
            iconNew?.SetActive(false);
            if (buttonUpgrade != null) buttonUpgrade.interactable = false;
            if (TextsChanged(new RowTexts(true, false, required, 0, 0, 0, 0, 0, 0)))
            {
                SetText(heroName, r.GetName(id));
                SetText(buttonName, LocalisationManager.GetValue("require"));
                SetText(upgradePrice, LocalisationManager.GetValue("level") + " " + required.ToString(CultureInfo.InvariantCulture));
            }
            return;
        }

        bool hired = r.GetHired(id);
        heroDescription?.gameObject.SetActive(true);
        heroNextUpgrade?.gameObject.SetActive(false);
        disablePlate?.SetActive(id != "click" && !hired);

        double money = r.Money;
        double p1 = GetPrice(0), p10 = GetPrice(10), p100 = GetPrice(100);
        if (money >= p1) r.SetMoneyForHeroReached(id);
        if (buttonUpgrade != null) buttonUpgrade.interactable = money >= p1;
        if (buttonX10Upgrade != null) buttonX10Upgrade.interactable = money >= p10;
        if (buttonX100Upgrade != null) buttonX100Upgrade.interactable = money >= p100;

        int s = r.GetStep(id);
        double power = r.GetPower(id);
        bool upgrading = isClick || hired;
        // The row is shown again at every change of money; its texts change only with its level,
        // its power or the language, and making them anew each time would cost new strings.
        bool texts = TextsChanged(new RowTexts(false, hired, required, s, p1, p10, p100, power, upgrading ? GetNextClickPower() : 0));
        if (texts)
        {
            Tools.ShowCoins(upgradeX10Price, "", p10, "");
            Tools.ShowCoins(upgradeX100Price, "", p100, "");
            SetText(heroName, r.GetName(id));
            Tools.ShowCoins(upgradePrice, "", p1, "");
        }
        if (upgrading)
        {
            if (buttonUpgrade != null) buttonUpgrade.colors = normal;
            if (texts)
            {
                SetText(buttonName, LocalisationManager.GetValue("levelUp"));
                ShowLevel(heroDescription, isClick ? s + 1 : s, isClick ? "dpt" : "dps", power);
                string unit = LocalisationManager.GetValue(isClick ? "dpt2" : "dps3");
                Tools.ShowCoins(heroNextUpgrade, "+", GetNextClickPower(), Spaced(unit));
            }
            if (!isClick && innerPlate != null) innerPlate.color = hiredColor;
            inner0?.SetActive(true);
            inner1?.SetActive(false);
            iconNew?.SetActive(false);
        }
        else
        {
            if (buttonUpgrade != null) buttonUpgrade.colors = hire;
            if (texts)
            {
                SetText(buttonName, LocalisationManager.GetValue("hire"));
                Tools.ShowCoins(heroDescription, LabelText.Caption("dps"), power, "");
                SetText(heroNextUpgrade, "");
            }
            inner0?.SetActive(false);
            inner1?.SetActive(false);
            iconNew?.SetActive(money >= p1);
        }
    }

    /// <summary>What the row's texts are made from, besides the language and the number notation.</summary>
    private readonly record struct RowTexts(bool locked, bool hired, int required, int step, double p1, double p10, double p100,
        double power, double next, LocalisationManager.Language lang = default, NumberNotation notation = default, CultureInfo? culture = null);

    private RowTexts? textsShownFor;

    private bool TextsChanged(RowTexts wanted)
    {
        wanted = wanted with { lang = LocalisationManager.curLang, notation = Tools.notation, culture = Tools.culture };
        if (textsShownFor == wanted) return false;
        textsShownFor = wanted;
        return true;
    }

    // The level and the power in the row's two-line rich text, written into the label's buffer:
    // it changes with every purchase.
    private static void ShowLevel(Label? label, int level, string key, double power)
    {
        if (label == null) return;
        Span<char> buffer = stackalloc char[512];
        var text = new TextBuffer(buffer);
        text.Add(LocalisationManager.GetValue("level"));
        text.Add(" <b><size=130%><#1088FF>");
        text.Add(level);
        text.Add("\n</color></size></b>");
        text.Add(LabelText.Caption(key));
        text.Add("<b><size=130%><#1088FF>");
        Tools.AddCoins(ref text, power);
        text.Add("</color></size></b>");
        if (text.Overflowed)
            label.text = LocalisationManager.GetValue("level") + " <b><size=130%><#1088FF>" + level.ToString(CultureInfo.InvariantCulture)
                + "\n</color></size></b>" + LabelText.Caption(key) + "<b><size=130%><#1088FF>"
                + Tools.ConvertCoins(power) + "</color></size></b>";
        else label.SetText(text.Text);
    }

    // " " + unit (or unit + " "), made once per unit text rather than at every purchase.
    private static string Spaced(string unit, bool after = false)
    {
        var table = after ? spacedAfter : spacedBefore;
        if (!table.TryGetValue(unit, out var s)) table[unit] = s = after ? unit + " " : " " + unit;
        return s;
    }

    private static readonly Dictionary<string, string> spacedBefore = new(StringComparer.Ordinal), spacedAfter = new(StringComparer.Ordinal);

    private static void SetText(Label? label, string text)
    {
        if (label != null) label.text = text;
    }

    public void BT_Down()
    {
        isPressed = true;
        if (!isDelayButtons)
        {
            isFirstTime = false;
            pendingShow.Add(Invoke(ShowOtherButtons, RevealDelay));
        }
        else
        {
            isFirstTime = true;
        }
    }

    public void ShowOtherButtons()
    {
        pendingShow.RemoveAll(d => d.done || d.cancelled);
        if (isPressed)
        {
            engine.services.Haptics.Pulse(HapticKind.SelectionChange);
            pendingHide.Add(Invoke(HideButtons, HideDelay));
            isDelayButtons = true;
        }
        else
        {
            isDelayButtons = false;
        }
    }

    public void HideButtons()
    {
        pendingHide.RemoveAll(d => d.done || d.cancelled);
        isDelayButtons = false;
    }

    private static void CancelAll(List<DelayedCall> calls)
    {
        foreach (var d in calls) d.Cancel();
        calls.Clear();
    }

    private void ScheduleHide()
    {
        CancelAll(pendingHide);
        pendingHide.Add(Invoke(HideButtons, HideDelay));
    }

    public void BT_Up()
    {
        CancelAll(pendingShow);
        isPressed = false;
        // A press long enough to reveal the group buys nothing.
        if (!isDelayButtons || isFirstTime) BT_Upgrade(GetPrice(0), 1);
    }

    public void BT_UpX10()
    {
        ScheduleHide();
        BT_Upgrade(GetPrice(10), 10);
    }

    public void BT_UpX100()
    {
        ScheduleHide();
        BT_Upgrade(GetPrice(100), 100);
    }

    /// <summary>Buys every level the money pays for, as one purchase; with none affordable it only clicks.</summary>
    public void BT_UpMax()
    {
        ScheduleHide();
        var (n, price) = GetMaxPurchase();
        if (n == 0) BT_Upgrade(GetPrice(0), 1);
        else BT_Upgrade(price, n);
    }

    public void BT_DownMax() { }

    public void BT_DownX10() { }

    public void BT_DownX100() { }

    /// <summary>Buys <paramref name="step"/> levels for <paramref name="price"/>, if the money is there.</summary>
    public void BT_Upgrade(double price, int step)
    {
        SoundManager.Click();
        var r = Roster;
        if (r.Money < price) return;
        // The bars show the step before this purchase until the next refresh.
        UpadteScale();
        GetComponent<Animator>()?.SetTrigger("upgrade");
        engine.services.Haptics.Pulse(HapticKind.LightImpact);

        int s = r.GetStep(id);
        for (int i = 0; i < step; i++)
        {
            if (isClick)
            {
                r.SetPower(id, r.GetPower(id) + GetClickPower(s));
                s++;
                r.SetStep(id, s);
                continue;
            }
            // The hire itself adds no power: a new hero starts at its start power.
            double a = r.GetPower(id);
            if (s != 0) a += GetClickPower(s);
            r.SetPower(id, a);
            if (!r.GetHired(id))
            {
                r.SetHired(id, true);
                Statistics.HeroHired();
                Universe.instance?.AddHero(id);
            }
            s++;
            r.SetStep(id, s);
            Statistics.HeroLevel();
            // Heroes that outgrow the tap pull it up, level by level.
            if (r.GetPower("click") < r.GetTotalPower() / 5)
                r.SetPower("click", r.GetPower("click") * r.GetClickCoefUpgrade(id));
        }

        r.Money -= price;
        if (gameObject.activeInHierarchy) UpdateGUI();
        else UpdateHidden();
        GameMenu.instance?.gameObject.SendMessage("UpdateMoneyCount");
    }
}
