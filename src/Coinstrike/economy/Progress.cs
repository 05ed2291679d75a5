using System.Globalization;
using Coinstrike.Platform;

namespace Coinstrike.Economy;

/// <summary>
/// Stages of levels (open flag, three stars, best score, coins) and a few flags and counters,
/// all in the preference store. The game itself only runs <see cref="Init"/> at every start and
/// sets the ads flag from the debug menu; the rest keeps the stored records in one format.
/// </summary>
public static class Progress
{
    public const int Stages = 4;
    /// <summary>Levels a stage's first run writes.</summary>
    public const int LevelsPerStage = 90;
    /// <summary>Levels the recount and <see cref="AvailableLevel"/> look at.</summary>
    public const int LevelsCounted = 100;

    public static int ads;
    public static int totalScore;
    public static readonly List<int> totalStars = new();

    // Declared for the wider progress model; nothing in this game reads them.
    public static int coins, energy, alarmy;
    public static bool isAlarmyAvailable, god;
    public static DateTime time, time0, time1, time2;

    private static PreferenceStore? store;

    private static PreferenceStore Store => store ?? throw new InvalidOperationException("Progress.Init has not run");

    /// <summary>The first-run records (once per save), then the totals. Binds the store the other operations use.</summary>
    public static void Init(PreferenceStore prefs)
    {
        store = prefs;
        if (prefs.GetInt("started") == 0)
        {
            Log.Info("Init Start Progress");
            prefs.SetInt("started", 1);
            prefs.SetInt("rated", 0);
            prefs.SetInt("rated_s", 0);
            prefs.SetInt("tale2", 0);
            prefs.SetInt("tale3", 0);
            prefs.SetInt("tale4", 0);
            prefs.SetInt("ads", 0);
            for (int stage = 1; stage <= Stages; stage++) InitStage(stage, firstOpenOnly: true);
            // "started" and the records land in one transaction, so a save never says it was
            // set up while missing part of them.
            prefs.CommitSoon();
        }
        Recount();
    }

    public static void OpenAllProgress()
    {
        Log.Info("Open all levels");
        InitStage(1, firstOpenOnly: false);
    }

    /// <summary>Wipes the store but the tales and the ads flag, then sets it up again.</summary>
    public static void Clear()
    {
        var prefs = Store;
        Log.Info("Progress Cleared");
        var tales = new bool[5];
        for (int i = 1; i <= 4; i++) tales[i] = GetTale(i);
        int keepAds = Ads;
        prefs.DeleteAll();
        Init(prefs);
        for (int i = 1; i <= 4; i++)
            if (tales[i]) SetTale(i);
        Ads = keepAds;
    }

    public static string Lang { get => Store.GetString("lang"); set => Store.SetString("lang", value); }

    public static bool GetTale(int i) => Store.GetInt("tale" + N(i)) == 1;
    public static void SetTale(int i) => Store.SetInt("tale" + N(i), 1);
    public static bool GetAward(int i) => Store.GetInt("award" + N(i)) == 1;
    public static void SetAward(int i) => Store.SetInt("award" + N(i), 1);

    public static void SetCounter(string name) => Store.SetInt(name, Store.GetInt(name) + 1);
    public static int GetCounter(string name) => Store.GetInt(name);

    public static bool Rated { get => Store.GetInt("rated") == 1; set => Store.SetInt("rated", value ? 1 : 0); }
    public static int RatedSkiped { get => Store.GetInt("rated_s"); set => Store.SetInt("rated_s", value); }

    public static int Ads
    {
        get => ads = Store.GetInt("ads");
        set
        {
            ads = value;
            Store.SetInt("ads", value);
        }
    }

    /// <summary>Finishing a level opens the next; an earned star is never taken back; records only rise.</summary>
    public static void SaveLevel(int stage, int level, bool open, IReadOnlyList<int> stars, int bestScore, int coinsCollected)
    {
        var prefs = Store;
        prefs.SetInt(Key(stage, "_openLevel", level + 1), open ? 1 : 0);
        for (int k = 1; k <= 3; k++)
        {
            string key = Key(stage, "_star" + N(k) + "Level", level);
            if (prefs.GetInt(key) != 1) prefs.SetInt(key, stars[k - 1]);
        }
        string best = Key(stage, "_bestScoreLevel", level);
        if (prefs.GetInt(best) < bestScore) prefs.SetInt(best, bestScore);
        string coinsKey = Key(stage, "_coinsLevel", level);
        if (prefs.GetInt(coinsKey) < coinsCollected) prefs.SetInt(coinsKey, coinsCollected);
        Recount();
    }

    public static int LoadLevel(int stage, int level, string value)
    {
        var prefs = Store;
        return value switch
        {
            "open" => level == 0 ? 1 : prefs.GetInt(Key(stage, "_openLevel", level)),
            "star1" or "star2" or "star3" => prefs.GetInt(Key(stage, "_" + value + "Level", level)),
            "score" => prefs.GetInt(Key(stage, "_bestScoreLevel", level)),
            "coins" => prefs.GetInt(Key(stage, "_coinsLevel", level)),
            _ => 0,
        };
    }

    public static int TotalStars(int stage)
    {
        if (stage == 0) return totalStars.Sum();
        return stage >= 1 && stage <= totalStars.Count ? totalStars[stage - 1] : 0;
    }

    public static int TotalScore() => totalScore;

    public static int AvailableLevel(int stage)
    {
        int open = 0;
        for (int level = 1; level <= LevelsCounted; level++)
            if (LoadLevel(stage, level, "open") == 1) open++;
        return open;
    }

    public static string Key(int stage, string suffix, int level) => "stage_" + N(stage) + suffix + N(level);

    private static void InitStage(int stage, bool firstOpenOnly)
    {
        var prefs = Store;
        for (int level = 1; level <= LevelsPerStage; level++)
        {
            prefs.SetInt(Key(stage, "_openLevel", level), !firstOpenOnly || level == 1 ? 1 : 0);
            prefs.SetInt(Key(stage, "_star1Level", level), 0);
            prefs.SetInt(Key(stage, "_star2Level", level), 0);
            prefs.SetInt(Key(stage, "_star3Level", level), 0);
            prefs.SetInt(Key(stage, "_bestScoreLevel", level), 0);
            prefs.SetInt(Key(stage, "_collectedCoinsLevel", level), 0);
        }
    }

    // The totals are counted afresh each time, so a second Init or a saved level doesn't add the
    // same scores twice.
    private static void Recount()
    {
        totalScore = 0;
        totalStars.Clear();
        for (int stage = 1; stage <= Stages; stage++)
        {
            int stars = 0;
            for (int level = 1; level <= LevelsCounted; level++)
            {
                totalScore += LoadLevel(stage, level, "score");
                stars += LoadLevel(stage, level, "star1") + LoadLevel(stage, level, "star2") + LoadLevel(stage, level, "star3");
            }
            totalStars.Add(stars);
        }
    }

    private static string N(int i) => i.ToString(CultureInfo.InvariantCulture);
}
