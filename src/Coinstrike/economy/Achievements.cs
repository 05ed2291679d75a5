using Coinstrike.Platform;

namespace Coinstrike.Economy;

/// <summary>
/// The achievements, counted from what the game already keeps (the statistics, the relics, the
/// rebirths), so a save from before them earns on its first start what it has done. The tier each
/// achievement was last announced at is kept under "ach_" + its id; a higher one is announced.
/// Each tier reached raises what a rebirth pays (see <see cref="RebirthRule.Reward"/>), so play
/// before a first rebirth is as it always was.
/// </summary>
public sealed class Achievements : Component
{
    public static Achievements? instance;

    public const string KeyPrefix = "ach_";

    /// <summary>Seconds between two looks at the counts.</summary>
    public const double CheckEvery = 1;

    public LongGameRules rules = new(new RebirthRule(150, 10, 1.06, 0.02), [], []);

    /// <summary>Told of every tier reached in play, in order: the rule and its new tier.</summary>
    public event Action<AchievementRule, int>? Reached;

    /// <summary>Told once, at a first start with tiers already earned (a save from before achievements): how many.</summary>
    public event Action<int>? EarnedBefore;

    /// <summary>Tiers a save from before achievements had earned at its first start (0 for any other).</summary>
    public int earnedBefore { get; private set; }

    private double sinceCheck = CheckEvery;
    private bool first = true;

    protected internal override void Awake() => instance = this;

    protected internal override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public static string Key(AchievementRule a) => KeyPrefix + a.Id;

    /// <summary>The count an achievement looks at, as the save holds it now.</summary>
    public double Count(AchievementRule a)
    {
        var s = Statistics.instance;
        var roster = Heroes.instance;
        var relics = Relics.instance;
        int level = Math.Max(s?.topLevel ?? 0, roster?.LevelEnemy ?? 0);
        return a.Stat switch
        {
            AchievementStat.Kills => s?.kills ?? 0,
            AchievementStat.Bosses => s?.bosses ?? 0,
            AchievementStat.Worlds => s?.topWorld ?? 0,
            AchievementStat.Level => level,
            AchievementStat.Hired => s?.heroesHired ?? 0,
            AchievementStat.HeroLevels => s?.heroLevels ?? 0,
            AchievementStat.Taps => s?.taps ?? 0,
            AchievementStat.Spells => s?.spells ?? 0,
            AchievementStat.Offline => s?.offlineCollected ?? 0,
            AchievementStat.Ads => s?.adsWatched ?? 0,
            AchievementStat.Rebirths => relics?.Rebirths ?? 0,
            AchievementStat.Relics => relics?.TotalLevels ?? 0,
            _ => 0,
        };
    }

    public int Tier(AchievementRule a) => a.TierOf(Count(a));

    /// <summary>Tiers reached over all achievements.</summary>
    public int TiersReached
    {
        get
        {
            int n = 0;
            foreach (var a in rules.Achievements) n += Tier(a);
            return n;
        }
    }

    protected internal override void Update()
    {
        sinceCheck += engine.Time.unscaledDeltaTime;
        if (sinceCheck < CheckEvery) return;
        sinceCheck = 0;
        Check();
    }

    /// <summary>Notes every tier reached since the last look; the first look of a save that never had them tells the total once.</summary>
    public void Check()
    {
        // The roster and the statistics are read from their first frame on.
        if (Heroes.instance == null || Statistics.instance == null) return;
        var p = engine.Prefs;
        bool fresh = first && !AnyKey(p);
        first = false;
        int before = 0;
        foreach (var a in rules.Achievements)
        {
            string key = Key(a);
            int announced = Math.Clamp(p.GetInt(key), 0, a.Tiers.Count);
            int now = Tier(a);
            if (now <= announced) continue;
            p.SetInt(key, now);
            if (fresh) { before += now - announced; continue; }
            for (int t = announced + 1; t <= now; t++) Reached?.Invoke(a, t);
        }
        if (fresh && before > 0)
        {
            earnedBefore = before;
            EarnedBefore?.Invoke(before);
        }
    }

    private bool AnyKey(PreferenceStore p)
    {
        foreach (var a in rules.Achievements)
            if (p.HasKey(Key(a))) return true;
        return false;
    }
}
