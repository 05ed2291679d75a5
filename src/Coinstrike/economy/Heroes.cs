using System.Globalization;
using Coinstrike.Battle;
using Coinstrike.Localisation;
using Coinstrike.Platform;

namespace Coinstrike.Economy;

/// <summary>
/// The roster and the gateway to the saved game. Every getter reads the store and every setter
/// writes it at once, so a value written by one part is seen by all others. Every saved number
/// has its range here: a value outside it (an edited or damaged save) is brought back into it,
/// written back and logged, and the game plays on.
/// </summary>
public sealed class Heroes : Component
{
    public static Heroes? instance;

    public int countStages = 5;
    public HeroesMap.Hero[] heroes = Array.Empty<HeroesMap.Hero>();
    public LandMap.Land[] lands = Array.Empty<LandMap.Land>();
    public MagicMap.Magic[] magic = Array.Empty<MagicMap.Magic>();
    public EnemiesMap.Pattern[] enemies = Array.Empty<EnemiesMap.Pattern>();
    public Template[] bosses = Array.Empty<Template>();
    public string[] prefixName = Array.Empty<string>();
    public string[] prefixLand = Array.Empty<string>();
    public Sprite[] ranks = Array.Empty<Sprite>();

    /// <summary>
    /// The top of money and powers. Far below the largest double, so the sum of every hero's
    /// power or a coin added to full money stays finite.
    /// </summary>
    public const double MaxAmount = 1e300;

    /// <summary>
    /// The top enemy level: the toughest boss there (4000 × 1.6^1449, about 2.3e299) stays below
    /// <see cref="MaxAmount"/>. Beating it keeps the level at the top, and its waves go on.
    /// </summary>
    public const int MaxLevelEnemy = 1450;

    /// <summary>Far past any price a player can pay; keeps the step arithmetic far from overflow.</summary>
    public const int MaxStep = 100_000;

    /// <summary>Counters (charges, player level, enemies towards it): far past play, far from overflow.</summary>
    public const int MaxCount = 1_000_000;

    /// <summary>What a price that outgrew the double costs: more than money can ever hold.</summary>
    public const double UnreachablePrice = double.MaxValue;

    private double startPrice = 1160;
    private readonly double startPower = 78;

    private PreferenceStore Prefs => engine.Prefs;

    protected internal override void Start()
    {
        instance = this;
        Init();
    }

    protected internal override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void Init()
    {
        if (Prefs.GetInt("Init") == 0)
        {
            CountEnemy = 1;
            MagicBomb = 3;
            Prefs.SetInt("Init", 1);
        }
        foreach (var h in heroes)
            if (GetPower(h.id) == 0) SetPower(h.id, GetStartPower(h.id));
        CountPrices();
    }

    private void CountPrices()
    {
        foreach (var h in heroes)
        {
            double start = GetStartPrice(h.id);
            for (int k = 0; k < 500; k++)
                h.prices.Add(Price(start * Math.Pow(h.coefPrice, k)));
        }
    }

    public double GetStartPrice(string id)
    {
        if (id == "click") return 580;
        if (id == "1") startPrice = 640;
        return startPrice * Math.Pow(5, ParseNumber(id) - 1);
    }

    public double GetStartPower(string id)
    {
        if (id == "click") return 60;
        return startPower * Math.Pow(5, ParseNumber(id) - 1);
    }

    /// <summary>A price as charged: one that outgrew the double is <see cref="UnreachablePrice"/>.</summary>
    public static double Price(double price) => price < UnreachablePrice ? price : UnreachablePrice;

    private static int ParseNumber(string id) =>
        int.TryParse(id, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)
            ? n
            : throw new FormatException($"Hero id \"{id}\" is not a number");

    // Lookups keep the last row whose id matches; the rows are indexed once per table, as every
    // panel refresh asks for each row many times.
    private HeroesMap.Hero? Row(string id)
    {
        if (!ReferenceEquals(indexed, heroes))
        {
            rowsById.Clear();
            foreach (var h in heroes)
                if (h.id != null) rowsById[h.id] = h;
            indexed = heroes;
        }
        return id != null && rowsById.TryGetValue(id, out var found) ? found : null;
    }

    private HeroesMap.Hero[]? indexed;
    private readonly Dictionary<string, HeroesMap.Hero> rowsById = new(StringComparer.Ordinal);

    public double GetStaticPrice(string id, int step) => Row(id) is { } h ? h.prices[step] : 0;
    public float GetCoefPrice(string id) => Row(id)?.coefPrice ?? 0f;
    public float GetCoefPower(string id) => Row(id)?.coefPower ?? 0f;
    public float GetClickCoefUpgrade(string id) => Row(id)?.clickCoefUpgrade ?? 0f;
    public float GetClickPerSeconds(string id) => Row(id)?.cickPerSeconds ?? 0f;
    public int GetLevelAvailable(string id) => Row(id)?.availabelInLevel ?? 0;
    public Sprite? GetHeroesPic(string id) => Row(id)?.pic;
    public string GetName(string id) => Row(id) is { } h ? LocalisationManager.GetValue(h.name) : "";

    /// <summary>The row's power per hit; a broken one reads as the start power.</summary>
    private static readonly KeyCache PowerKey = new("", "_power"), StepKey = new("", "_step"),
        HiredKey = new("", "_hired"), ReachedKey = new("reached_");

    /// <summary>Every hero's and land's keys made ahead (see <see cref="KeyCache.Prepare(IEnumerable{string})"/>).</summary>
    internal void PrepareKeys()
    {
        foreach (var h in heroes)
        {
            _ = PowerKey[h.id];
            _ = StepKey[h.id];
            _ = HiredKey[h.id];
            _ = ReachedKey[h.id];
        }
        EnemyLevelKey.Prepare(0, lands.Length);
    }

    public double GetPower(string id)
    {
        string key = PowerKey[id];
        double v = Prefs.GetDouble(key);
        return IsAmount(v) ? v : FixAmount(key, v, Row(id) != null ? GetStartPower(id) : 0);
    }

    public void SetPower(string id, double value) => WriteAmount(PowerKey[id], value);
    public int GetStep(string id) => ReadInt(StepKey[id], 0, MaxStep);
    public void SetStep(string id, int value) => Prefs.SetInt(StepKey[id], value);
    public bool GetHired(string id) => ReadInt(HiredKey[id], 0, 1) == 1;
    public void SetHired(string id, bool value) => Prefs.SetInt(HiredKey[id], value ? 1 : 0);
    public bool GetMoneyForHeroReached(string id) => Prefs.GetInt(ReachedKey[id]) == 1;
    public void SetMoneyForHeroReached(string id) => Prefs.SetInt(ReachedKey[id], 1);

    public double GetTotalPower()
    {
        double sum = 0;
        foreach (var h in heroes)
            if (h.id != "click" && GetHired(h.id)) sum += GetPower(h.id);
        return sum;
    }

    public bool IsNewHeroReady()
    {
        int playerLevel = AdsLevel + 1;
        double money = Money;
        foreach (var h in heroes)
        {
            if (h.id == "click" || GetHired(h.id)) continue;
            if (playerLevel >= h.availabelInLevel && money >= GetStartPrice(h.id)) return true;
        }
        return false;
    }

    /// <summary>The player's coins, at full double precision, from 0 to <see cref="MaxAmount"/>.</summary>
    public double Money
    {
        get => ReadAmount("Money", 0);
        set
        {
            double before = Money;
            WriteAmount("Money", value);
            Statistics.Earned(Money - before);
        }
    }

    /// <summary>Sets the money, within its range, without counting a rise as coins earned (the debug menu's sums).</summary>
    public void SetMoneyUncounted(double value) => WriteAmount("Money", value);

    /// <summary>Bosses beaten; stays at <see cref="MaxLevelEnemy"/> once there.</summary>
    public int LevelEnemy
    {
        get => ReadInt("LevelEnemy", 0, MaxLevelEnemy);
        set
        {
            if (value > MaxLevelEnemy)
                Log.WarnOnce("top-level", $"The enemy level stays at its top, {MaxLevelEnemy}.");
            Prefs.SetInt("LevelEnemy", Math.Clamp(value, 0, MaxLevelEnemy));
        }
    }

    /// <summary>The enemy's number within its wave: 0 (just after a boss) to the wave's length.</summary>
    public int CountEnemy
    {
        get => ReadInt("CountEnemy", 0, Universe.instance?.totalEnemyInWave ?? MaxCount);
        set => Prefs.SetInt("CountEnemy", value);
    }

    public int MagicBomb { get => ReadInt("MagicBomb", 0, MaxCount); set => Prefs.SetInt("MagicBomb", value); }
    public int CoinsBomb { get => ReadInt("CoinsBomb", 0, 1); set => Prefs.SetInt("CoinsBomb", value); }
    public int AttackBomb { get => ReadInt("AttackBomb", 0, 1); set => Prefs.SetInt("AttackBomb", value); }

    public bool IsBossWasOnScene
    {
        get => ReadInt("BossOnScene", 0, 1) == 1;
        set => Prefs.SetInt("BossOnScene", value ? 1 : 0);
    }

    /// <summary>The player level less one (the level-up control owns it; the roster reads it).</summary>
    public int AdsLevel
    {
        get => ReadInt("AdsLevel", 0, MaxCount);
        set => Prefs.SetInt("AdsLevel", Math.Clamp(value, 0, MaxCount));
    }

    /// <summary>Enemies met since the last player level-up.</summary>
    public int CountEnemiesToLevel
    {
        get => ReadInt("countEnemiesToLevel", 0, MaxCount);
        set => Prefs.SetInt("countEnemiesToLevel", Math.Clamp(value, 0, MaxCount));
    }

    /// <summary>
    /// A saved int within [min, max]: outside, it is brought to the nearest end (an index, with
    /// <paramref name="startOver"/>, to the start of its list) and written back, so it is reported once.
    /// </summary>
    public int ReadInt(string key, int min, int max, bool startOver = false)
    {
        int v = Prefs.GetInt(key);
        if (v >= min && v <= max) return v;
        int fixedValue = startOver || v < min ? min : max;
        Report(key, v.ToString(CultureInfo.InvariantCulture), $"[{min}, {max}]", fixedValue.ToString(CultureInfo.InvariantCulture));
        Prefs.SetInt(key, fixedValue);
        return fixedValue;
    }

    // Amounts live in [0, MaxAmount]: above it (infinity included) reads as the top; NaN and
    // negatives read as the fallback.
    private double ReadAmount(string key, double fallback)
    {
        double v = Prefs.GetDouble(key);
        return IsAmount(v) ? v : FixAmount(key, v, fallback);
    }

    private static bool IsAmount(double v) => v >= 0 && v <= MaxAmount;

    private double FixAmount(string key, double v, double fallback)
    {
        double fixedValue = v > MaxAmount ? MaxAmount : fallback;
        Report(key, v.ToString("R", CultureInfo.InvariantCulture), $"[0, {MaxAmount.ToString("R", CultureInfo.InvariantCulture)}]", fixedValue.ToString("R", CultureInfo.InvariantCulture));
        Prefs.SetDouble(key, fixedValue);
        return fixedValue;
    }

    // Writes keep amounts in range too: a NaN (a fault upstream) leaves the saved value as it is.
    private void WriteAmount(string key, double value)
    {
        if (double.IsNaN(value))
        {
            Log.Warn($"Saved value {key}: NaN is not stored; keeping {Prefs.GetDouble(key).ToString("R", CultureInfo.InvariantCulture)}.");
            return;
        }
        Prefs.SetDouble(key, Math.Clamp(value, 0, MaxAmount));
    }

    private static void Report(string key, string value, string range, string used) =>
        Log.Warn($"Saved value {key} = {value} is outside {range}; using {used}.");

    public string GetMagicName(int n) => LocalisationManager.GetValue(magic[n].name);
    public string GetMagicDescription(int n) => LocalisationManager.GetValue(magic[n].description);
    public int GetMagicStartFromLevel(int n) => magic[n].startFromLevel;
    public bool GetMagicBossOnly(int n) => magic[n].bossOnly;
    public Sprite? GetMagicPic(int n) => magic[n].pic;
    public Sprite? GetMagicButtonPic(int n) => magic[n].pic;

    public string GetLandName(int n) => lands[Math.Max(0, n % lands.Length)].name;
    public Sprite? GetWorldPic(int n) => lands[n].pic;

    public Sprite GetRank(bool current) => ranks[Cycle("rank", ranks.Length, current)];

    public string GetPrefixName(bool current) => LocalisationManager.GetValue(prefixName[Cycle("prefixName", prefixName.Length, current)]);

    public string GetPrefixLand(bool current) => LocalisationManager.GetValue(prefixLand[Cycle("prefixLand", prefixLand.Length, current)]);

    /// <summary>An enemy's name (a text key) under the current (or the next) name prefix, as the current language writes it.</summary>
    public string GetPrefixedName(string nameKey, bool current) =>
        NameGrammar.Compose(prefixName[Cycle("prefixName", prefixName.Length, current)], nameKey);

    /// <summary>A land's name (a text key) under the current (or the next) land prefix, as the current language writes it.</summary>
    public string GetPrefixedLand(string landKey, bool current) =>
        NameGrammar.Compose(prefixLand[Cycle("prefixLand", prefixLand.Length, current)], landKey);

    // A stored index past the end (a table that shrank since) starts the list over.
    private int Cycle(string key, int length, bool current)
    {
        int i = ReadInt(key, 0, length - 1, startOver: true);
        if (!current) i = i + 1 < length ? i + 1 : 0;
        Prefs.SetInt(key, i);
        return i;
    }

    private static readonly KeyCache EnemyLevelKey = new("enemyLevel_");

    public Template GetEnemy(int world)
    {
        int l = world % lands.Length;
        if (l < 0) l = 0;
        string key = EnemyLevelKey[l];
        var list = lands[l].enemies;
        int i = ReadInt(key, 0, list.Length - 1, startOver: true);
        Prefs.SetInt(key, i + 1 < list.Length ? i + 1 : 0);
        return list[i];
    }
}
