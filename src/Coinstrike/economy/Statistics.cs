using System.Globalization;
using Coinstrike.Platform;

namespace Coinstrike.Economy;

/// <summary>
/// The player's lifetime counters. They are counted in memory as the game plays and handed to the
/// store when a grouped commit is due anyway (at most once a second, at least every half minute,
/// and when the game goes to the background or ends), so a tap costs no write of its own.
/// </summary>
public sealed class Statistics : Component
{
    public static Statistics? instance;

    public const string PlaySecondsKey = "stat_play_seconds";
    public const string AwaySecondsKey = "stat_away_seconds";
    public const string TapsKey = "stat_taps";
    public const string KillsKey = "stat_kills";
    public const string BossesKey = "stat_bosses";
    public const string BossesLostKey = "stat_bosses_lost";
    public const string EarnedKey = "stat_money_earned";
    public const string TopLevelKey = "stat_top_level";
    public const string TopWorldKey = "stat_top_world";
    public const string HiredKey = "stat_heroes_hired";
    public const string SpellsKey = "stat_spells";
    public const string OfflineKey = "stat_offline_collected";
    public const string HeroLevelsKey = "stat_hero_levels";
    public const string AdsKey = "stat_ads_watched";

    /// <summary>The largest amount kept, as for money.</summary>
    public const double MaxAmount = Heroes.MaxAmount;

    public double playSeconds, awaySeconds, moneyEarned, offlineCollected;
    public int taps, kills, bosses, bossesLost, topLevel, topWorld, heroesHired, spells;

    /// <summary>Hero levels bought in all runs (a save from before this count starts from the levels its heroes hold); ads watched.</summary>
    public int heroLevels, adsWatched;

    private bool heroLevelsSeeded;

    /// <summary>Enemies (bosses included) and bosses beaten since this scene started.</summary>
    public int runKills, runBosses;

    private bool dirty;
    private double sinceWrite;

    protected internal override void Awake()
    {
        instance = this;
        var p = engine.Prefs;
        playSeconds = ReadAmount(p, PlaySecondsKey);
        awaySeconds = ReadAmount(p, AwaySecondsKey);
        moneyEarned = ReadAmount(p, EarnedKey);
        offlineCollected = ReadAmount(p, OfflineKey);
        taps = ReadCount(p, TapsKey);
        kills = ReadCount(p, KillsKey);
        bosses = ReadCount(p, BossesKey);
        bossesLost = ReadCount(p, BossesLostKey);
        topLevel = ReadCount(p, TopLevelKey);
        topWorld = ReadCount(p, TopWorldKey);
        heroesHired = ReadCount(p, HiredKey);
        spells = ReadCount(p, SpellsKey);
        heroLevelsSeeded = p.HasKey(HeroLevelsKey);
        heroLevels = ReadCount(p, HeroLevelsKey);
        adsWatched = ReadCount(p, AdsKey);
    }

    private bool levelNoted;

    protected internal override void OnDestroy()
    {
        Write();
        if (instance == this) instance = null;
    }

    protected internal override void OnApplicationPause(bool paused)
    {
        if (paused) Write();
    }

    protected internal override void Update()
    {
        // The roster starts after this manager; its level is first read here.
        if (!levelNoted) { levelNoted = true; NoteLevel(); SeedHeroLevels(); }
        // Frames run only while the game is in the foreground: this is live play.
        playSeconds = Math.Min(MaxAmount, playSeconds + engine.Time.unscaledDeltaTime);
        dirty = true;
        sinceWrite += engine.Time.unscaledDeltaTime;
        // They join a group that is about to be committed anyway; on their own (an idle game) they
        // make one at most every half minute, so watching costs the disk next to nothing.
        if (sinceWrite >= PreferenceStore.CommitInterval && (engine.Prefs.PendingCount > 0 || sinceWrite >= AloneEvery)) Write();
    }

    /// <summary>Longest real time the counters wait when nothing else is to be saved.</summary>
    public const double AloneEvery = 30;

    /// <summary>Hands the counters to the store (committed with the next group).</summary>
    public void Write()
    {
        sinceWrite = 0;
        if (!dirty) return;
        dirty = false;
        var p = engine.Prefs;
        p.SetDouble(PlaySecondsKey, playSeconds);
        p.SetDouble(AwaySecondsKey, awaySeconds);
        p.SetDouble(EarnedKey, moneyEarned);
        p.SetDouble(OfflineKey, offlineCollected);
        p.SetInt(TapsKey, taps);
        p.SetInt(KillsKey, kills);
        p.SetInt(BossesKey, bosses);
        p.SetInt(BossesLostKey, bossesLost);
        p.SetInt(TopLevelKey, topLevel);
        p.SetInt(TopWorldKey, topWorld);
        p.SetInt(HiredKey, heroesHired);
        p.SetInt(SpellsKey, spells);
        if (heroLevelsSeeded) p.SetInt(HeroLevelsKey, heroLevels);
        p.SetInt(AdsKey, adsWatched);
    }

    // A save from before this count holds its heroes' levels: they count as bought.
    private void SeedHeroLevels()
    {
        if (heroLevelsSeeded || Heroes.instance is not { } roster) return;
        long sum = 0;
        foreach (var h in roster.heroes)
            if (h.id != "click") sum += roster.GetStep(h.id);
        heroLevels = (int)Math.Min(int.MaxValue, heroLevels + sum);
        heroLevelsSeeded = true;
        dirty = true;
    }

    // The hooks the game calls; each is safe without a scene (tests of single parts).

    public static void Tap()
    {
        if (instance is not { } s) return;
        Add(ref s.taps);
        s.dirty = true;
    }

    public static void EnemyBeaten(bool boss)
    {
        var s = instance;
        if (s == null) return;
        Add(ref s.kills);
        Add(ref s.runKills);
        if (boss)
        {
            Add(ref s.bosses);
            Add(ref s.runBosses);
        }
        s.NoteLevel();
        s.dirty = true;
    }

    public static void BossLost()
    {
        if (instance is not { } s) return;
        Add(ref s.bossesLost);
        s.dirty = true;
    }

    public static void HeroHired()
    {
        if (instance is not { } s) return;
        Add(ref s.heroesHired);
        s.dirty = true;
    }

    /// <summary>One level of a hero bought (a hire is its first).</summary>
    public static void HeroLevel()
    {
        if (instance is not { } s) return;
        s.SeedHeroLevels();
        Add(ref s.heroLevels);
        s.dirty = true;
    }

    public static void AdWatched()
    {
        if (instance is not { } s) return;
        Add(ref s.adsWatched);
        s.dirty = true;
    }

    public static void SpellCast()
    {
        if (instance is not { } s) return;
        Add(ref s.spells);
        s.dirty = true;
    }

    public static void Earned(double amount)
    {
        var s = instance;
        if (s == null || !(amount > 0)) return;
        s.moneyEarned = Math.Min(MaxAmount, s.moneyEarned + amount);
        s.dirty = true;
    }

    public static void OfflineCollected(double amount)
    {
        var s = instance;
        if (s == null || !(amount > 0)) return;
        s.offlineCollected = Math.Min(MaxAmount, s.offlineCollected + amount);
        s.dirty = true;
    }

    public static void Away(double seconds)
    {
        var s = instance;
        if (s == null || !(seconds > 0)) return;
        s.awaySeconds = Math.Min(MaxAmount, s.awaySeconds + seconds);
        s.dirty = true;
    }

    /// <summary>The world number as the player counts it: the first world is 1.</summary>
    public static int WorldOf(Heroes roster) => roster.LevelEnemy / Math.Max(1, roster.countStages) + 1;

    private void NoteLevel()
    {
        var roster = Heroes.instance;
        if (roster == null) return;
        int level = roster.LevelEnemy, world = WorldOf(roster);
        if (level > topLevel) { topLevel = level; dirty = true; }
        if (world > topWorld) { topWorld = world; dirty = true; }
    }

    private static void Add(ref int field)
    {
        if (field < int.MaxValue) field++;
    }

    // Counts live in [0, int.MaxValue], amounts in [0, MaxAmount]: anything else (an edited or
    // damaged save) reads as the nearest valid value, is written back and logged once.
    private static int ReadCount(PreferenceStore p, string key)
    {
        int v = p.GetInt(key);
        if (v >= 0) return v;
        Log.Warn($"Saved value {key} = {v.ToString(CultureInfo.InvariantCulture)} is outside [0, {int.MaxValue.ToString(CultureInfo.InvariantCulture)}]; using 0.");
        p.SetInt(key, 0);
        return 0;
    }

    private static double ReadAmount(PreferenceStore p, string key)
    {
        double v = p.GetDouble(key);
        if (v >= 0 && v <= MaxAmount) return v;
        double fixedValue = v > MaxAmount ? MaxAmount : 0;
        Log.Warn($"Saved value {key} = {v.ToString("R", CultureInfo.InvariantCulture)} is outside [0, {MaxAmount.ToString("R", CultureInfo.InvariantCulture)}]; using {fixedValue.ToString("R", CultureInfo.InvariantCulture)}.");
        p.SetDouble(key, fixedValue);
        return fixedValue;
    }
}
