using System.Globalization;
using Coinstrike.Platform;

namespace Coinstrike.Economy;

/// <summary>
/// The relics the player owns and the rebirth currency they are bought with. Levels and money
/// live in the store under keys of their own (a save without them owns nothing: every factor is
/// exactly 1); the factors are worked out again only when one of those keys changed.
/// </summary>
public sealed class Relics : Component
{
    public static Relics? instance;

    public const string CurrencyKey = "rebirth_currency";
    public const string EarnedKey = "rebirth_currency_total";
    public const string CountKey = "rebirth_count";
    public const string LastBestKey = "rebirth_last_best";
    public const string LevelPrefix = "relic_";

    /// <summary>The top level of a relic whose table row names none: far past play.</summary>
    public const int MaxLevel = 1000;

    public LongGameRules rules = new(new RebirthRule(150, 10, 1.06, 0.02), [], []);

    private readonly double[] factors = new double[Enum.GetValues<RelicEffect>().Length];
    private int[] levels = [];
    private int seen = -1;
    private PreferenceStore? prefs;

    protected internal override void Awake()
    {
        instance = this;
        prefs = engine.Prefs;
    }

    protected internal override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public static string LevelKey(RelicRule r) => LevelPrefix + r.Id;

    /// <summary>The rebirth currency held, from 0 to <see cref="Heroes.MaxAmount"/>.</summary>
    public double Currency => ReadAmount(CurrencyKey);

    /// <summary>All the rebirth currency ever earned.</summary>
    public double Earned => ReadAmount(EarnedKey);

    /// <summary>Rebirths so far.</summary>
    public int Rebirths => ReadCount(CountKey, int.MaxValue);

    public int Level(RelicRule r)
    {
        Refresh();
        int i = IndexOf(r);
        return i >= 0 ? levels[i] : 0;
    }

    /// <summary>Relic levels owned in all.</summary>
    public int TotalLevels
    {
        get
        {
            Refresh();
            long sum = 0;
            foreach (int l in levels) sum += l;
            return (int)Math.Min(sum, int.MaxValue);
        }
    }

    /// <summary>The product of every owned relic's factor for <paramref name="effect"/>.</summary>
    public double Factor(RelicEffect effect)
    {
        Refresh();
        return factors[(int)effect];
    }

    public bool CanBuy(RelicRule r) => Level(r) < r.MaxLevel && Currency >= r.PriceOf(Level(r));

    /// <summary>Buys the next level of <paramref name="r"/> if the currency is there; money and level land in one commit.</summary>
    public bool Buy(RelicRule r)
    {
        if (!CanBuy(r)) return false;
        var p = Store;
        int level = Level(r);
        p.SetDouble(CurrencyKey, Math.Max(0, Currency - r.PriceOf(level)));
        p.SetInt(LevelKey(r), level + 1);
        p.CommitSoon();
        return true;
    }

    private PreferenceStore Store => prefs ?? engine.Prefs;

    private int IndexOf(RelicRule r)
    {
        var list = rules.Relics;
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], r) || list[i].Id == r.Id) return i;
        return -1;
    }

    // Read again only after a relic key changed (a purchase, a rebirth, a restored backup).
    private void Refresh()
    {
        var p = Store;
        int version = p.VersionOf(LevelPrefix);
        if (version == seen && levels.Length == rules.Relics.Count) return;
        seen = version;
        var list = rules.Relics;
        levels = new int[list.Count];
        Array.Fill(factors, 1.0);
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            levels[i] = ReadCount(LevelKey(r), r.MaxLevel);
            factors[(int)r.Effect] *= r.Factor(levels[i]);
        }
        for (int i = 0; i < factors.Length; i++)
            if (!double.IsFinite(factors[i]) || factors[i] > Heroes.MaxAmount) factors[i] = Heroes.MaxAmount;
    }

    // A damaged or edited value reads as the nearest valid one, is written back and logged once.
    private int ReadCount(string key, int max)
    {
        var p = Store;
        int v = p.GetInt(key);
        if (v >= 0 && v <= max) return v;
        int fixedValue = v < 0 ? 0 : max;
        Log.Warn($"Saved value {key} = {v.ToString(CultureInfo.InvariantCulture)} is outside [0, {max.ToString(CultureInfo.InvariantCulture)}]; using {fixedValue.ToString(CultureInfo.InvariantCulture)}.");
        p.SetInt(key, fixedValue);
        return fixedValue;
    }

    private double ReadAmount(string key)
    {
        var p = Store;
        double v = p.GetDouble(key);
        if (v >= 0 && v <= Heroes.MaxAmount) return v;
        double fixedValue = v > Heroes.MaxAmount ? Heroes.MaxAmount : 0;
        Log.Warn($"Saved value {key} = {v.ToString("R", CultureInfo.InvariantCulture)} is outside [0, {Heroes.MaxAmount.ToString("R", CultureInfo.InvariantCulture)}]; using {fixedValue.ToString("R", CultureInfo.InvariantCulture)}.");
        p.SetDouble(key, fixedValue);
        return fixedValue;
    }
}

/// <summary>
/// The lasting multipliers the game applies: the relics' factors. Exactly 1 with no relic scene
/// part (tests of single parts) or no relic owned, so such play is as it always was.
/// </summary>
public static class Boosts
{
    public static double Tap => F(RelicEffect.Tap) * F(RelicEffect.Damage);
    public static double HeroDamage => F(RelicEffect.Heroes) * F(RelicEffect.Damage);
    public static double Coins => F(RelicEffect.Coins);
    public static double BossTime => F(RelicEffect.BossTime);
    public static double Offline => F(RelicEffect.Offline);
    public static double Spells => F(RelicEffect.Spells);
    public static double Price => F(RelicEffect.Price);

    private static double F(RelicEffect e) => Relics.instance is { } r ? r.Factor(e) : 1.0;
}
