using System.Globalization;
using Coinstrike.Platform;

namespace Coinstrike.Economy;

/// <summary>
/// Named countdowns on the wall clock, so a recharge goes on while the game is closed. Only the
/// start moment and the finished flag are saved; every query brings all timers up to date first.
/// </summary>
public sealed class TimerManager : Component
{
    public static TimerManager? instance;

    public const string InitedKey = "timerManagerInited";
    public const string StartPrefix = "timer_";
    public const string FinishedPrefix = "timer_isFinished_";

    /// <summary>The one text form of a stored moment: local wall time, no offset, culture-free.</summary>
    public const string MomentFormat = "yyyy-MM-ddTHH:mm:ss.fffffff";

    // Room for a moment written in that form.
    private const int MomentLength = 40;

    public TimerMap.TimerEntry[] timers = Array.Empty<TimerMap.TimerEntry>();

    protected internal override void Start()
    {
        instance = this;
        // A fresh install starts with every timer finished, so every spell is available.
        if (engine.Prefs.GetInt(InitedKey) == 0)
        {
            foreach (var t in timers) engine.Prefs.SetInt(FinishedPrefix + t.name, 1);
            engine.Prefs.SetInt(InitedKey, 1);
        }
        // A spell's start is written as characters: their room is made now, not at the first cast;
        // so is the copy of its end handlers.
        foreach (var t in timers)
        {
            t.finishedKey ??= FinishedPrefix + t.name;
            engine.Prefs.PrepareText(t.startKey ??= StartPrefix + t.name, MomentLength);
            t.endCopy ??= new Action[t.afterFinish.Count];
        }
        UpdateAll();
    }

    protected internal override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public static string FormatMoment(DateTime moment) => moment.ToString(MomentFormat, CultureInfo.InvariantCulture);

    /// <summary>
    /// Writes a moment as <see cref="MomentFormat"/> does. The round-trip form of a moment without
    /// a kind is those very characters, and the runtime writes it without the custom pattern's garbage.
    /// </summary>
    public static int WriteMoment(DateTime moment, Span<char> into)
    {
        DateTime.SpecifyKind(moment, DateTimeKind.Unspecified).TryFormat(into, out int length, "O", CultureInfo.InvariantCulture);
        return length;
    }

    public static bool TryParseMoment(ReadOnlySpan<char> text, out DateTime moment) =>
        DateTime.TryParseExact(text, MomentFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out moment);

    /// <summary>True while the named timer runs; false when finished or unknown.</summary>
    public bool GetTimer(string name)
    {
        UpdateAll();
        int i = IndexOf(name);
        return i >= 0 && FinishedValue(i) == 0;
    }

    // The timers' finished flags as last read, good while none of their keys changed: the spell
    // buttons ask every frame, and money changes every tap.
    private int[] finishedValues = Array.Empty<int>();
    private int finishedVersion = -1;
    private PreferenceStore? finishedStore;
    private TimerMap.TimerEntry[]? finishedTimers;

    private int FinishedValue(int index)
    {
        var prefs = engine.Prefs;
        int version = prefs.VersionOf(StartPrefix);
        if (version != finishedVersion || !ReferenceEquals(prefs, finishedStore) || !ReferenceEquals(timers, finishedTimers))
        {
            if (finishedValues.Length != timers.Length) finishedValues = new int[timers.Length];
            for (int i = 0; i < timers.Length; i++)
            {
                var t = timers[i];
                finishedValues[i] = prefs.GetInt(t.finishedKey ??= FinishedPrefix + t.name);
            }
            (finishedVersion, finishedStore, finishedTimers) = (version, prefs, timers);
        }
        return finishedValues[index];
    }

    private int IndexOf(string name)
    {
        for (int i = 0; i < timers.Length; i++)
            if (timers[i].name == name) return i;
        return -1;
    }

    /// <summary>Remaining fraction, 1 at the start down to 0 (or below once finished); 0 for an unknown name.</summary>
    public float GetScaleCurrentTimer(string name)
    {
        UpdateAll();
        var t = Find(name);
        if (t == null) return 0f;
        long d = Seconds(t);
        UpdateAll();
        float s = (long)t.cTime.TotalSeconds;
        return d == 0 ? 0f : 1f / d * s;
    }

    /// <summary>Remaining time as "mm:ss" (from an hour on "h:mm:ss") while the timer runs; "" otherwise.</summary>
    public string GetTimeInStringOfCurrentTimer(string name)
    {
        UpdateAll();
        var t = Find(name);
        if (t == null) return "";
        var text = RemainingText(t.cTime);
        return GetTimer(name) ? text : "";
    }

    /// <summary>Starts the named timer again from now.</summary>
    public void ResetTimer(string name)
    {
        foreach (var t in timers)
        {
            if (t.name != name) continue;
            engine.Prefs.SetString(t.startKey ??= StartPrefix + t.name, "");
            engine.Prefs.SetInt(t.finishedKey ??= FinishedPrefix + t.name, 0);
        }
        UpdateAll();
    }

    /// <summary>Ends the named timer now, without its end handlers.</summary>
    public void StopTimer(string name)
    {
        foreach (var t in timers)
        {
            if (t.name != name) continue;
            engine.Prefs.SetString(StartPrefix + t.name, "");
            engine.Prefs.SetInt(FinishedPrefix + t.name, 1);
        }
        UpdateAll();
    }

    /// <summary>
    /// Whole minutes and seconds, "04:59"; from an hour on the hours too, "1:05:30" (all of them,
    /// "27:00:00" for a day and three hours); "0" when nothing is left.
    /// </summary>
    public static string RemainingText(TimeSpan left)
    {
        if (left <= TimeSpan.Zero) return "0";
        long seconds = (long)left.TotalSeconds;
        // Spell buttons ask for this every frame: each of the 3600 texts under an hour is made once and kept.
        if (seconds < 3600) return remainingTexts[seconds] ??= MakeRemainingText((int)seconds);
        // Longer runs show one text a second: the last few are kept.
        int slot = (int)(seconds & (longTexts.Length - 1));
        if (longTexts[slot] is { } kept && kept.seconds == seconds) return kept.text;
        string text = (seconds / 3600).ToString(CultureInfo.InvariantCulture) + ":" + MakeRemainingText((int)(seconds % 3600));
        longTexts[slot] = (seconds, text);
        return text;
    }

    private static readonly string?[] remainingTexts = new string?[3600];
    private static readonly (long seconds, string text)?[] longTexts = new (long, string)?[4];

    private static string MakeRemainingText(int seconds) =>
        (seconds / 60).ToString("00", CultureInfo.InvariantCulture) + ":" + (seconds % 60).ToString("00", CultureInfo.InvariantCulture);

    /// <summary>
    /// Makes the remaining-time texts ahead, 60 a call (for <see cref="Engine.PrepareLater(Func{bool})"/>):
    /// a countdown otherwise shows a text never shown before every second of its first run.
    /// </summary>
    public static Func<bool> PrepareRemainingTexts()
    {
        int next = 0;
        return () =>
        {
            for (int end = Math.Min(next + 60, remainingTexts.Length); next < end; next++)
                remainingTexts[next] ??= MakeRemainingText(next);
            return next < remainingTexts.Length;
        };
    }

    private TimerMap.TimerEntry? Find(string name)
    {
        foreach (var t in timers)
            if (t.name == name) return t;
        return null;
    }

    // A length past what a time span holds (a table's days by the billion) is the longest one.
    private static TimeSpan Length(TimerMap.TimerEntry t) =>
        Seconds(t) < (long)TimeSpan.MaxValue.TotalSeconds ? TimeSpan.FromSeconds(Seconds(t)) : TimeSpan.MaxValue;

    private static long Seconds(TimerMap.TimerEntry t) => t.unit switch
    {
        TimerMap.Unit.Day => t.time * 86400L,
        TimerMap.Unit.Hour => t.time * 3600L,
        TimerMap.Unit.Minite => t.time * 60L,
        _ => t.time,
    };

    // What the last settled bring-up-to-date saw. The queries show a running timer only in whole
    // seconds, so with the timers' keys unchanged since, and the clock still within the moments in which
    // every running timer shows the same second, another one would change nothing: the spell
    // buttons' many queries a frame then cost a look at the clock.
    private int settledVersion = -1;
    private TimerMap.TimerEntry[]? settledTimers;
    private long settledFrom, settledTo;

    private void UpdateAll()
    {
        var prefs = engine.Prefs;
        // Every key a timer reads starts with StartPrefix ("timer_isFinished_" too).
        int version = prefs.VersionOf(StartPrefix);
        bool settled = settledVersion == version && ReferenceEquals(settledTimers, timers);
        if (settled && settledFrom > settledTo)
        {
            lastRead = null; // none running: no run to keep in step with the clock
            return;
        }
        // One reading of the clock for all of them: queries come many times a frame.
        var read = engine.services.Clock.Now;
        var back = SetBack(read);
        if (settled && back == TimeSpan.Zero && read.Ticks >= settledFrom && read.Ticks <= settledTo) return;
        if (back > TimeSpan.Zero) KeepRunsThroughSetBack(back);
        DateTime? now = read;
        settledVersion = -1;
        bool ended = false;
        for (int i = 0; i < timers.Length; i++) ended |= UpdateTimer(i, ref now);
        // A run that ended here (its handlers, an auto reset) may still move at the next update.
        if (ended) return;
        long from = long.MaxValue, to = long.MinValue;
        if (now is { } seen)
            for (int i = 0; i < timers.Length; i++)
            {
                var t = timers[i];
                if (FinishedValue(i) == 1) continue;
                // Left now: r ticks, shown as q whole seconds while what is left stays in [low, high].
                long r = t.cTime.Ticks, q = r / TimeSpan.TicksPerSecond;
                long low = Math.Max(q * TimeSpan.TicksPerSecond, 1), high = (q + 1) * TimeSpan.TicksPerSecond - 1;
                from = from == long.MaxValue ? seen.Ticks + r - high : Math.Max(from, seen.Ticks + r - high);
                to = to == long.MinValue ? seen.Ticks + r - low : Math.Min(to, seen.Ticks + r - low);
            }
        if (from == long.MaxValue) (from, to) = (1, 0);
        else if (from > to) return; // no moment shows every one as now
        settledVersion = prefs.VersionOf(StartPrefix);
        settledTimers = timers;
        (settledFrom, settledTo) = (from, to);
    }

    /// <summary>Seconds the wall clock may step back between two readings and still count as right.</summary>
    public const double ClockSlack = 1;

    // The clock's reading at the last update while a timer ran (null before the first one), and
    // the real time of that reading.
    private DateTime? lastRead;
    private double lastReadReal;

    /// <summary>
    /// How far the clock went back since the last reading: zero unless it reads earlier than then,
    /// and then the real time passed since counts too.
    /// </summary>
    private TimeSpan SetBack(DateTime read)
    {
        double real = engine.Time.unscaledTime;
        var back = TimeSpan.Zero;
        if (lastRead is { } before && read.Ticks < before.Ticks - (long)(ClockSlack * TimeSpan.TicksPerSecond))
        {
            long passed = (long)Math.Min(Math.Max(0, real - lastReadReal) * TimeSpan.TicksPerSecond, TimeSpan.MaxValue.Ticks / 2);
            back = new TimeSpan(before.Ticks - read.Ticks + passed);
        }
        (lastRead, lastReadReal) = (read, real);
        return back;
    }

    /// <summary>
    /// The clock went back while the game ran: every running timer's start goes back with it, so
    /// a run keeps what it had left and never lasts longer than its length.
    /// </summary>
    private void KeepRunsThroughSetBack(TimeSpan by)
    {
        var prefs = engine.Prefs;
        Span<char> written = stackalloc char[MomentLength];
        for (int i = 0; i < timers.Length; i++)
        {
            var t = timers[i];
            if (FinishedValue(i) == 1) continue;
            var text = prefs.GetChars(t.startKey ??= StartPrefix + t.name);
            if (text.IsEmpty || !TryParseMoment(text, out var start)) continue;
            // A start further back than the calendar goes has run out anyway.
            start = start.Ticks > by.Ticks ? start - by : DateTime.MinValue;
            int length = WriteMoment(start, written);
            prefs.SetString(t.startKey, written[..length]);
            Remember(t, written[..length]);
            t.timeProgress = start;
        }
        Log.WarnOnce("timer-set-back", "The wall clock went back; running timers keep the time they had left");
    }

    // A start longer than the kept room is never taken as known: it is parsed at each update.
    private static void Remember(TimerMap.TimerEntry t, ReadOnlySpan<char> text)
    {
        if (text.Length > t.readText.Length) { t.readLength = -1; return; }
        text.CopyTo(t.readText);
        t.readLength = text.Length;
    }

    /// <returns>true when the timer's run ended in this update</returns>
    private bool UpdateTimer(int index, ref DateTime? nowRead)
    {
        var prefs = engine.Prefs;
        var t = timers[index];
        string startKey = t.startKey ??= StartPrefix + t.name, finishedKey = t.finishedKey ??= FinishedPrefix + t.name;
        if (FinishedValue(index) == 1) return false;

        var now = nowRead ??= engine.services.Clock.Now;
        var text = prefs.GetChars(startKey);
        if (text.IsEmpty)
        {
            // Written from characters the store keeps: a timer starts again every spell, and its start makes no string.
            Span<char> written = stackalloc char[MomentLength];
            int length = WriteMoment(now, written);
            prefs.SetString(startKey, written[..length]);
            // Written to the tick, so it reads back as this very moment: no need to parse it.
            Remember(t, written[..length]);
            t.timeProgress = new DateTime(now.Ticks);
            text = prefs.GetChars(startKey);
        }

        bool known = t.readLength >= 0 && text.SequenceEqual(t.readText.AsSpan(0, t.readLength));
        if (known || TryParseMoment(text, out t.timeProgress))
        {
            if (!known) Remember(t, text);
            if (t.timeProgress > now)
            {
                // Started after now: the clock went back while the game was closed (or the save
                // is damaged). How long it ran is unknown, and no run lasts longer than its length.
                Log.WarnOnce("timer-ahead:" + startKey, $"Timer \"{t.name}\": stored start \"{text}\" lies after the wall clock; it counts as run out");
                t.cTime = TimeSpan.Zero;
            }
            else
            {
                t.cTime = Length(t) - (now - t.timeProgress);
            }
        }
        else
        {
            // A start we cannot read has no end to wait for: the timer counts as run out.
            Log.WarnOnce("timer-unreadable:" + startKey, $"Timer \"{t.name}\": stored start \"{text}\" cannot be read; it counts as finished");
            t.readLength = -1;
            t.cTime = TimeSpan.Zero;
        }

        if (t.cTime > TimeSpan.Zero)
        {
            prefs.SetInt(finishedKey, 0);
            return false;
        }
        prefs.SetInt(finishedKey, 1);
        if (t.autoReset)
        {
            prefs.SetString(startKey, "");
            prefs.SetInt(finishedKey, 0);
        }
        // A copy, as a handler may change the list; the timer's own, as timers end in play.
        int n = t.afterFinish.Count;
        var handlers = t.endCopy is { } kept && kept.Length >= n ? kept : new Action[n];
        t.endCopy = null;
        t.afterFinish.CopyTo(handlers);
        try
        {
            for (int i = 0; i < n; i++) handlers[i]();
        }
        finally
        {
            Array.Clear(handlers, 0, n);
            t.endCopy = handlers;
        }
        return true;
    }
}
