using System.Globalization;
using Coinstrike.Localisation;
using Coinstrike.Platform;

namespace Coinstrike.Economy;

/// <summary>
/// The roster and the gateway to the saved game. Every getter reads the store and every setter
/// writes it at once, so a value written by one part is seen by all others.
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

    private float startPrice = 1160f;
    private readonly float startPower = 78f;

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
            if (GetPower(h.id) == 0f) SetPower(h.id, GetStartPower(h.id));
        CountPrices();
    }

    private void CountPrices()
    {
        foreach (var h in heroes)
        {
            float start = GetStartPrice(h.id);
            for (int k = 0; k < 500; k++)
                h.prices.Add(start * MathF.Pow(h.coefPrice, k));
        }
    }

    public float GetStartPrice(string id)
    {
        if (id == "click") return 580f;
        if (id == "1") startPrice = 640f;
        return startPrice * MathF.Pow(5f, ParseNumber(id) - 1);
    }

    public float GetStartPower(string id)
    {
        if (id == "click") return 60f;
        return startPower * MathF.Pow(5f, ParseNumber(id) - 1);
    }

    private static int ParseNumber(string id) =>
        int.TryParse(id, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)
            ? n
            : throw new FormatException($"Hero id \"{id}\" is not a number");

    // Lookups keep the last row whose id matches, as the table is scanned whole.
    private HeroesMap.Hero? Row(string id)
    {
        HeroesMap.Hero? found = null;
        foreach (var h in heroes)
            if (string.Equals(h.id, id, StringComparison.Ordinal)) found = h;
        return found;
    }

    public double GetStaticPrice(string id, int step) => Row(id) is { } h ? h.prices[step] : 0;
    public float GetCoefPrice(string id) => Row(id)?.coefPrice ?? 0f;
    public float GetCoefPower(string id) => Row(id)?.coefPower ?? 0f;
    public float GetClickCoefUpgrade(string id) => Row(id)?.clickCoefUpgrade ?? 0f;
    public float GetClickPerSeconds(string id) => Row(id)?.cickPerSeconds ?? 0f;
    public int GetLevelAvailable(string id) => Row(id)?.availabelInLevel ?? 0;
    public Sprite? GetHeroesPic(string id) => Row(id)?.pic;
    public string GetName(string id) => Row(id) is { } h ? LocalisationManager.GetValue(h.name) : "";

    public float GetPower(string id) => Prefs.GetFloat(id + "_power");
    public void SetPower(string id, float value) => Prefs.SetFloat(id + "_power", value);
    public int GetStep(string id) => Prefs.GetInt(id + "_step");
    public void SetStep(string id, int value) => Prefs.SetInt(id + "_step", value);
    public bool GetHired(string id) => Prefs.GetInt(id + "_hired") == 1;
    public void SetHired(string id, bool value) => Prefs.SetInt(id + "_hired", value ? 1 : 0);
    public bool GetMoneyForHeroReached(string id) => Prefs.GetInt("reached_" + id) == 1;
    public void SetMoneyForHeroReached(string id) => Prefs.SetInt("reached_" + id, 1);

    public float GetTotalPower()
    {
        float sum = 0f;
        foreach (var h in heroes)
            if (h.id != "click" && GetHired(h.id)) sum += GetPower(h.id);
        return sum;
    }

    public bool IsNewHeroReady()
    {
        int playerLevel = Prefs.GetInt("AdsLevel") + 1;
        double money = Money;
        foreach (var h in heroes)
        {
            if (h.id == "click" || GetHired(h.id)) continue;
            if (playerLevel >= h.availabelInLevel && money >= GetStartPrice(h.id)) return true;
        }
        return false;
    }

    /// <summary>The player's coins; kept as a 32-bit float, never below 0.</summary>
    public double Money
    {
        get => Prefs.GetFloat("Money");
        set => Prefs.SetFloat("Money", value > 0 ? (float)value : 0f); // NaN and negatives store 0
    }

    public int LevelEnemy { get => Prefs.GetInt("LevelEnemy"); set => Prefs.SetInt("LevelEnemy", value); }
    public int CountEnemy { get => Prefs.GetInt("CountEnemy"); set => Prefs.SetInt("CountEnemy", value); }
    public int MagicBomb { get => Prefs.GetInt("MagicBomb"); set => Prefs.SetInt("MagicBomb", value); }
    public int CoinsBomb { get => Prefs.GetInt("CoinsBomb"); set => Prefs.SetInt("CoinsBomb", value); }
    public int AttackBomb { get => Prefs.GetInt("AttackBomb"); set => Prefs.SetInt("AttackBomb", value); }

    public bool IsBossWasOnScene
    {
        get => Prefs.GetInt("BossOnScene") == 1;
        set => Prefs.SetInt("BossOnScene", value ? 1 : 0);
    }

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
        int i = Prefs.GetInt(key);
        if (i < 0 || i >= length) i = 0;
        if (!current) i = i + 1 < length ? i + 1 : 0;
        Prefs.SetInt(key, i);
        return i;
    }

    public Template GetEnemy(int world)
    {
        int l = world % lands.Length;
        if (l < 0) l = 0;
        string key = "enemyLevel_" + l.ToString(CultureInfo.InvariantCulture);
        var list = lands[l].enemies;
        int i = Prefs.GetInt(key);
        if (i < 0 || i >= list.Length) i = 0;
        Prefs.SetInt(key, i + 1 < list.Length ? i + 1 : 0);
        return list[i];
    }
}
