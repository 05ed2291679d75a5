using System.Globalization;
using Coinstrike.Audio;
using Coinstrike.Economy;
using Coinstrike.Localisation;
using Coinstrike.Platform;

namespace Coinstrike.Screens;

/// <summary>Texts with one number in them, as the current language writes them.</summary>
internal static class Say
{
    public static string With(string key, string value) => LocalisationManager.GetValue(key).Replace("{0}", value, StringComparison.Ordinal);

    /// <summary>A per-level factor as the relic texts show it: 1.5, 0.9, 1.25.</summary>
    public static string Factor(double f) => f.ToString("0.##", Tools.culture);

    public static string Level(int n) => n.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// The rebirth page: what the run's best level pays, what is kept and what is lost, and the
/// confirmation; before the minimum level it says from which level it opens.
/// </summary>
public sealed class RebirthMenu : Component
{
    public Label? best, earn, min;
    public Button? confirm;
    private double nextRedraw = double.NegativeInfinity;

    public void Open()
    {
        SoundManager.Click();
        gameObject.SetActive(true);
        Redraw();
    }

    public void BT_Close()
    {
        SoundManager.Click();
        gameObject.SetActive(false);
    }

    public void BT_Confirm()
    {
        var rebirth = Rebirth.instance;
        if (rebirth == null || !rebirth.Allowed) return;
        SoundManager.Click();
        if (confirm != null) confirm.interactable = false;
        rebirth.Begin();
    }

    protected internal override void OnGUI()
    {
        double now = engine.Time.unscaledTime;
        if (now < nextRedraw) return;
        nextRedraw = now + 1;
        Redraw();
    }

    public void Redraw()
    {
        var rebirth = Rebirth.instance;
        if (rebirth == null) return;
        bool allowed = rebirth.Allowed && !rebirth.pending;
        if (best != null) best.text = Say.With("rebirth_best", Say.Level(rebirth.RunBest));
        if (earn != null) earn.text = Say.With("rebirth_earn", Tools.ConvertCoins(rebirth.Reward));
        if (min != null)
        {
            min.text = Say.With("rebirth_min", Say.Level(rebirth.rules.Rebirth.MinLevel));
            min.gameObject.SetActive(!rebirth.Allowed);
        }
        if (confirm != null) confirm.interactable = allowed;
    }
}

/// <summary>The relics page: the currency held, and per relic its level, what it does and the price of its next level.</summary>
public sealed class RelicsMenu : Component
{
    public sealed class Row
    {
        public GameObject? root;
        public Label? name, text, level, price;
        public Button? buy;
    }

    public Label? held;
    public GameObject? none;
    public Row[] rows = Array.Empty<Row>();
    private int seen = -1;

    public void Open()
    {
        SoundManager.Click();
        gameObject.SetActive(true);
        seen = -1;
    }

    public void BT_Close()
    {
        SoundManager.Click();
        gameObject.SetActive(false);
    }

    public void BT_Buy(int index)
    {
        var relics = Relics.instance;
        if (relics == null || index < 0 || index >= relics.rules.Relics.Count) return;
        if (relics.Buy(relics.rules.Relics[index])) SoundManager.Click();
    }

    // Redrawn when a relic or the currency changed (a purchase, a rebirth, a restored backup) or the
    // language did; the money of every tap changes other keys and costs no redraw.
    protected internal override void OnGUI()
    {
        var p = engine.Prefs;
        int version = unchecked(p.VersionOf(Relics.LevelPrefix) * 31 + p.VersionOf("rebirth_") * 7 + (int)LocalisationManager.curLang * 7919);
        if (version == seen) return;
        seen = version;
        Redraw();
    }

    public void Redraw()
    {
        var relics = Relics.instance;
        if (relics == null) return;
        if (held != null) held.text = Say.With("relics_feathers", Tools.ConvertCoins(relics.Currency));
        none?.SetActive(relics.Earned <= 0);
        var list = relics.rules.Relics;
        for (int i = 0; i < rows.Length; i++)
        {
            var row = rows[i];
            bool used = i < list.Count;
            row.root?.SetActive(used);
            if (!used) continue;
            var r = list[i];
            int level = relics.Level(r);
            bool top = level >= r.MaxLevel;
            if (row.name != null) row.name.text = LocalisationManager.GetValue(r.NameKey);
            if (row.text != null) row.text.text = Say.With(r.TextKey, Say.Factor(r.PerLevel));
            if (row.level != null) row.level.text = Say.With("relic_level", Say.Level(level));
            if (row.price != null) row.price.text = top ? LocalisationManager.GetValue("relic_max") : Tools.ConvertCoins(r.PriceOf(level));
            if (row.buy != null) row.buy.interactable = relics.CanBuy(r);
        }
    }
}

/// <summary>The achievements page: per achievement its next goal, its tier and a bar of the way to the next.</summary>
public sealed class AchievementsMenu : Component
{
    public sealed class Row
    {
        public GameObject? root;
        public Label? name, goal, count;
        public Image? bar;
    }

    public Label? bonus;
    public Row[] rows = Array.Empty<Row>();
    private double nextRedraw = double.NegativeInfinity;

    public void Open()
    {
        SoundManager.Click();
        gameObject.SetActive(true);
        nextRedraw = double.NegativeInfinity;
    }

    public void BT_Close()
    {
        SoundManager.Click();
        gameObject.SetActive(false);
    }

    protected internal override void OnGUI()
    {
        double now = engine.Time.unscaledTime;
        if (now < nextRedraw) return;
        nextRedraw = now + 1;
        Redraw();
    }

    public void Redraw()
    {
        var a = Achievements.instance;
        if (a == null) return;
        if (bonus != null) bonus.text = Say.With("ach_bonus", (a.rules.Rebirth.AchievementBonus * 100).ToString("0.#", Tools.culture));
        var list = a.rules.Achievements;
        for (int i = 0; i < rows.Length; i++)
        {
            var row = rows[i];
            bool used = i < list.Count;
            row.root?.SetActive(used);
            if (!used) continue;
            var rule = list[i];
            double count = a.Count(rule);
            int tier = rule.TierOf(count);
            bool done = tier >= rule.Tiers.Count;
            double goal = rule.Tiers[Math.Min(tier, rule.Tiers.Count - 1)];
            double from = tier == 0 || done ? 0 : rule.Tiers[tier - 1];
            if (row.name != null)
                row.name.text = LocalisationManager.GetValue(rule.NameKey) + " · " + Say.With("ach_tier", Say.Level(tier)) + "/" + Say.Level(rule.Tiers.Count);
            if (row.goal != null) row.goal.text = Say.With(rule.TextKey, Tools.ConvertCoins(goal));
            if (row.count != null) row.count.text = Tools.ConvertCoins(Math.Min(count, goal)) + " / " + Tools.ConvertCoins(goal);
            if (row.bar != null) row.bar.fillAmount = done ? 1f : (float)Math.Clamp((count - from) / Math.Max(1e-300, goal - from), 0, 1);
        }
    }
}

/// <summary>
/// The card that tells of an achievement reached, one after another, each for a few seconds; while
/// the game is in the background the desktop is told too.
/// </summary>
public sealed class AchievementCard : Component
{
    public Label? title, name;
    public float seconds = 4f;

    private readonly Queue<(string title, string name)> waiting = new();
    private DelayedCall? hide;
    private Achievements? watched;

    // Starts run before the first frame's updates, so no tier of the first look goes unseen.
    protected internal override void Start() => Watch();

    protected internal override void Update() => Watch();

    private void Watch()
    {
        var a = Achievements.instance;
        if (a == watched || a == null) return;
        watched = a;
        a.Reached += OnReached;
        a.EarnedBefore += OnEarnedBefore;
        if (a.earnedBefore > 0) OnEarnedBefore(a.earnedBefore);
    }

    protected internal override void OnDestroy()
    {
        if (watched == null) return;
        watched.Reached -= OnReached;
        watched.EarnedBefore -= OnEarnedBefore;
    }

    private void OnReached(AchievementRule rule, int tier)
    {
        string text = LocalisationManager.GetValue(rule.NameKey) + " · " + Say.With("ach_tier", Say.Level(tier));
        Tell(LocalisationManager.GetValue("ach_reached"), text);
    }

    private void OnEarnedBefore(int tiers) =>
        Tell(LocalisationManager.GetValue("achievements_title"), Say.With("ach_before", Say.Level(tiers)));

    private void Tell(string head, string body)
    {
        if (engine.appPaused || !engine.services.Foreground())
            engine.services.Notifications.Tell(head, body);
        waiting.Enqueue((head, body));
        if (hide == null) Next();
    }

    private void Next()
    {
        hide = null;
        if (waiting.Count == 0)
        {
            SetShown(false);
            return;
        }
        var (head, body) = waiting.Dequeue();
        if (title != null) title.text = head;
        if (name != null) name.text = body;
        SetShown(true);
        hide = InvokeRealtime(Next, seconds);
    }

    // The card's pictures and texts are its children; this holder stays on to keep time.
    private void SetShown(bool on)
    {
        foreach (var child in transform.children) child.gameObject.SetActive(on);
    }

    /// <summary>Texts waiting behind the one shown.</summary>
    public int Waiting => waiting.Count;
}
