using Coinstrike.Economy;
using Coinstrike.Platform;
using Coinstrike.Screens;

namespace Coinstrike.Battle;

/// <summary>
/// The run's manager: prepares the run, notes when the game goes to the background and pays what
/// the heroes earned meanwhile, grants the rewarded-ad gifts and keeps the cycling sound counters.
/// </summary>
public sealed class GameManager : Component
{
    public static GameManager? instance;

    /// <summary>When the game last went to the background.</summary>
    public const string AwayKey = "timer_alone";
    /// <summary>When the game was last seen running; a game that was killed never went to the background.</summary>
    public const string SeenKey = "timer_seen";
    /// <summary>
    /// Seconds the wall clock is behind the latest moment the game has seen (it was set back); kept
    /// only while it is, so that setting it right again is not paid as time away.
    /// </summary>
    public const string BehindKey = "clock_behind";
    /// <summary>The most the clock can be behind: the span of the times the game plays at.</summary>
    public static readonly double MaxBehind = (WallMoment.Latest - WallMoment.Earliest).TotalSeconds;
    /// <summary>Seconds a clock may step back, or be behind, and still count as right: real and wall time drift apart a little.</summary>
    public const double ClockSlack = 2;
    /// <summary>Real seconds between two notes of <see cref="SeenKey"/> (they go with the grouped commits).</summary>
    public const double SeenEvery = 5;
    /// <summary>Shortest time away that pays.</summary>
    public const long MinAwaySeconds = 300;
    /// <summary>Longest time away that pays: a little under a day.</summary>
    public const long MaxAwaySeconds = 86000;

    public string version = "1.0.0";
    public double moneyToAdd;
    public double moneyToAddLevel;
    public ReturnMenu? returnMenu;
    public NewLevelMenu? newLevelMenu;
    public float timeScale;

    /// <summary>The offline earnings offered when this run started (0 if none).</summary>
    public double offeredAtStart { get; private set; }

    // Live play is noted only once the check of a start or return has measured the time away;
    // a note before it would erase that time.
    private bool noting;
    private bool startChecked;
    private double sinceNote;
    private DelayedCall? pendingCount;
    // How far the clock is behind the latest moment seen (as under BehindKey); the clock's reading
    // at the last note of live play and the real time of that note, to see it go back.
    private double behind;
    private DateTimeOffset? lastNote;
    private double lastNoteReal;

    protected internal override void Start()
    {
        instance = this;
        timeScale = engine.Time.timeScale;
        // The moment seen is written every few seconds once counting starts: its room is made now.
        engine.Prefs.PrepareText(SeenKey, WallMoment.MaxLength);
        behind = ReadBehind(engine.Prefs);
        CheckOnStart();
        Progress.Init(engine.Prefs);
        engine.Prefs.SetInt("debugMode", 0);
    }

    protected internal override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected internal override void Update()
    {
        if (!noting) return;
        sinceNote += engine.Time.unscaledDeltaTime;
        if (sinceNote >= SeenEvery) NoteSeen();
    }

    protected internal override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            pendingCount?.Cancel();
            pendingCount = null;
            var now = WatchClock();
            noting = false;
            engine.Prefs.SetString(AwayKey, WallMoment.Write(now));
        }
        else
        {
            CheckOnStart();
        }
    }

    /// <summary>Offers the time away a tenth of a second from now, after the controller's own start.</summary>
    public void CheckOnStart()
    {
        noting = false;
        // The time away is measured here, not watched as a step of the clock.
        lastNote = null;
        pendingCount?.Cancel();
        if (LastSeen(engine.Prefs, engine.services.Clock.Zone) == null)
        {
            FinishCheck();
            return;
        }
        pendingCount = Invoke(CountMoney, 0.1f);
    }

    /// <summary>
    /// Pays for the time since the game was last running: the later of its last trip to the
    /// background and its last note of live play. A clock that was set back and is right again
    /// counts from the latest moment the game saw, so the correction is not paid; one still
    /// behind counts on its own face from the last moment it showed.
    /// </summary>
    public void CountMoney()
    {
        pendingCount = null;
        var now = engine.services.Clock.NowWithOffset;
        var zone = engine.services.Clock.Zone;
        var from = LastSeen(engine.Prefs, zone);
        double money = 0;
        if (from is { } last)
        {
            var ahead = Later(last, behind);
            TimeSpan away = TimeSpan.Zero;
            if (now.AddSeconds(ClockSlack) >= ahead)
            {
                // Right, or set right again: from the latest moment seen.
                if (now > ahead) away = now - ahead;
                SetBehind(0);
            }
            else if (now >= last)
            {
                // Still behind by as much as when the game left: the time away shows on its face.
                away = now - last;
            }
            else
            {
                // Set back (further): nothing is owed. The latest moment stays, and the time away
                // from here on is measured from this reading.
                Log.Warn($"The wall clock is behind the last time the game ran ({WallMoment.Write(last)}); no offline earnings this time");
                engine.Prefs.SetString(AwayKey, WallMoment.Write(now));
                SetBehind((ahead - now).TotalSeconds);
            }
            if (away > TimeSpan.Zero)
            {
                Statistics.Away(away.TotalSeconds);
                money = OfflineEarnings((long)away.TotalSeconds);
            }
        }
        if (money > 1)
        {
            moneyToAdd = money;
            GameMenu.instance?.returnMenu?.SetActive(true);
        }
        if (!startChecked) offeredAtStart = money > 1 ? money : 0;
        FinishCheck();
    }

    /// <summary>What the heroes earn in <paramref name="seconds"/> away; 0 when nobody fights or nothing is on the field.</summary>
    public double OfflineEarnings(long seconds)
    {
        if (seconds < MinAwaySeconds) return 0;
        var roster = Heroes.instance;
        var enemy = Universe.instance?.CurrentEnemyComponent;
        if (roster == null || enemy == null) return 0;
        double power = roster.GetTotalPower() * Economy.Boosts.HeroDamage * Economy.Boosts.Offline;
        double health = enemy.GetHealth();
        double time = Math.Min(seconds, MaxAwaySeconds);
        double beaten = Math.Truncate(power * time / health);
        double money = beaten * Universe.instance!.GetEnemyMoney(false) / 5;
        return double.IsFinite(money) ? money : 0;
    }

    /// <summary>The later of the stored times the game was last running, or null when none can be read.</summary>
    public static DateTimeOffset? LastSeen(PreferenceStore prefs, TimeZoneInfo zone) =>
        Later(ReadMoment(prefs, AwayKey, zone), ReadMoment(prefs, SeenKey, zone));

    /// <summary>The latest moment the save has seen: <see cref="LastSeen"/>, or later while the clock was behind.</summary>
    public static DateTimeOffset? Latest(PreferenceStore prefs, TimeZoneInfo zone) =>
        LastSeen(prefs, zone) is { } last ? Later(last, ReadBehind(prefs)) : null;

    // A value outside [0, MaxBehind] (an edited or damaged save) reads as the nearest one, written back.
    private static double ReadBehind(PreferenceStore prefs)
    {
        double v = prefs.GetDouble(BehindKey);
        if (v >= 0 && v <= MaxBehind) return v;
        double kept = v > MaxBehind ? MaxBehind : 0;
        Log.WarnOnce("gm-behind", $"Saved value {BehindKey} = {v.ToString("R", System.Globalization.CultureInfo.InvariantCulture)} is outside [0, {MaxBehind.ToString("R", System.Globalization.CultureInfo.InvariantCulture)}]; using {kept.ToString("R", System.Globalization.CultureInfo.InvariantCulture)}.");
        if (kept > 0) prefs.SetDouble(BehindKey, kept);
        else prefs.DeleteKey(BehindKey);
        return kept;
    }

    // The moment seconds after last, or the last one the calendar holds.
    private static DateTimeOffset Later(DateTimeOffset last, double seconds) =>
        seconds < (DateTimeOffset.MaxValue - last).TotalSeconds ? last.AddSeconds(seconds) : DateTimeOffset.MaxValue;

    private void SetBehind(double seconds)
    {
        seconds = Math.Clamp(seconds, 0, MaxBehind);
        if (seconds == behind) return;
        behind = seconds;
        if (seconds > 0) engine.Prefs.SetDouble(BehindKey, seconds);
        else engine.Prefs.DeleteKey(BehindKey);
    }

    private static DateTimeOffset? ReadMoment(PreferenceStore prefs, string key, TimeZoneInfo zone)
    {
        string text = prefs.GetString(key);
        if (text.Length == 0) return null;
        if (!WallMoment.TryRead(text, zone, out var moment))
        {
            Log.WarnOnce("gm-unreadable:" + key, $"Stored time \"{text}\" under {key} cannot be read; it is left out");
            return null;
        }
        if (!WallMoment.Playable(moment))
        {
            Log.WarnOnce("gm-unplayable:" + key, $"Stored time \"{text}\" under {key} lies outside the times the game plays at; it is left out");
            return null;
        }
        return moment;
    }

    private static DateTimeOffset? Later(DateTimeOffset? a, DateTimeOffset? b) => a == null ? b : b == null || a >= b ? a : b;

    private void FinishCheck()
    {
        startChecked = true;
        NoteSeen();
        noting = true;
    }

    private void NoteSeen()
    {
        sinceNote = 0;
        var now = WatchClock();
        // Written every few seconds: the store keeps the characters and makes no string of them.
        Span<char> moment = stackalloc char[WallMoment.MaxLength];
        engine.Prefs.SetString(SeenKey, WallMoment.Write(now, moment));
    }

    /// <summary>
    /// Reads the clock during live play and compares it with the last note: a step back adds to
    /// how far the clock is behind the latest moment seen, a step on past the real time passed
    /// (the clock set right while the game runs) takes from it.
    /// </summary>
    /// <returns>the clock's reading</returns>
    private DateTimeOffset WatchClock()
    {
        var now = engine.services.Clock.NowWithOffset;
        double real = engine.Time.unscaledTime;
        if (lastNote is { } before)
        {
            double expected = (before - now).TotalSeconds + Math.Max(0, real - lastNoteReal);
            if (now < before.AddSeconds(-ClockSlack)) SetBehind(behind + expected);
            else if (behind > 0 && -expected > ClockSlack) SetBehind(behind + expected);
        }
        (lastNote, lastNoteReal) = (now, real);
        return now;
    }

    private static readonly KeyCache RndKey = new("RND_");

    internal static void PrepareKeys() => RndKey.Prepare(["hit", "Dead"]);

    /// <summary>Next value of a saved counter that runs start, start + 1, ..., end, start, ...</summary>
    public int GetRND(int start, int end, string seed)
    {
        string key = RndKey[seed];
        // A negative count (a damaged save) starts over; one above end comes once, as a longer
        // cycle shares the counter.
        int r = Heroes.instance?.ReadInt(key, 0, int.MaxValue, startOver: true) ?? engine.Prefs.GetInt(key);
        if (r == 0) r = start;
        engine.Prefs.SetInt(key, r < end ? r + 1 : start);
        return r;
    }

    /// <summary>The boss blow's charges refilled.</summary>
    public void Ads_Gift_Magic_0()
    {
        TimerManager.instance?.StopTimer("thunderstorm");
        if (Heroes.instance != null) Heroes.instance.MagicBomb = 3;
    }

    public void Ads_Gift_Magic_1() => Universe.instance?.UseCoinsMagic();

    public void Ads_Gift_Magic_2() => Universe.instance?.UseAttackMagic();

    /// <summary>The offline earnings twice over.</summary>
    public void Ads_Gift_Double()
    {
        var dialog = returnMenu != null ? returnMenu.gameObject : GameMenu.instance?.returnMenu;
        dialog?.SetActive(false);
        Pay(2 * moneyToAdd);
        Statistics.OfflineCollected(2 * moneyToAdd);
    }

    /// <summary>The new-level reward twice over.</summary>
    public void Ads_Gift_Win_Double()
    {
        (newLevelMenu ?? GameMenu.instance?.newLevelMenu?.GetComponent<NewLevelMenu>())?.AdsNext();
        Pay(2 * moneyToAddLevel);
    }

    private static void Pay(double amount)
    {
        var roster = Heroes.instance;
        if (roster == null) return;
        roster.Money += amount;
        GameMenu.instance?.gameObject.SendMessage("UpdateMoneyCount");
    }
}
