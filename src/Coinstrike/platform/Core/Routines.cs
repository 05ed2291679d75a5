using System.Collections;

namespace Coinstrike.Platform;

/// <summary>Wait this many seconds of game time (stands still while the time scale is 0).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float seconds = seconds;

    /// <summary>
    /// The same wait for another length: the scheduler reads the length when it is yielded, so a
    /// routine that waits in a loop can yield one object again and again.
    /// </summary>
    public WaitForSeconds For(float length)
    {
        seconds = length;
        return this;
    }
}

/// <summary>Wait this many seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public readonly float seconds = seconds;
}

/// <summary>Wait for the next fixed step of game time.</summary>
public sealed class WaitForFixedStep
{
    public static readonly WaitForFixedStep Instance = new();
}

/// <summary>Wait until the condition holds, checked once a frame.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public readonly Func<bool> condition = condition;
}

/// <summary>A running timed routine (a C# iterator). Yield null for the next frame.</summary>
public sealed class Routine
{
    internal Component owner;
    // Room for a routine and two nested ones, made with the record.
    internal readonly Stack<IEnumerator> stack = new(4);
    // Started by a caller that keeps no handle: the scheduler uses the record again once it ends.
    internal bool reusable;
    internal WaitKind kind;
    internal double due;
    internal long dueStep;
    internal Func<bool>? until;
    internal long lastFrame;

    // A spare record of the scheduler's, filled by Reuse.
    internal Routine()
    {
        owner = null!;
        reusable = true;
    }

    internal Routine(Component owner, IEnumerator body)
    {
        this.owner = owner;
        stack.Push(body);
    }

    public bool finished { get; internal set; }

    // In the scheduler's list (from its start until the sweep after it ended).
    internal bool listed;

    public void Stop()
    {
        finished = true;
        owner.engine.Routines.routinesTouched = true;
    }

    internal void Reuse(Component owner, IEnumerator body)
    {
        this.owner = owner;
        stack.Clear();
        stack.Push(body);
        kind = default;
        due = 0;
        dueStep = 0;
        until = null;
        lastFrame = 0;
        finished = false;
    }
}

/// <summary>
/// A routine that waits game seconds once and then calls its action, made once by its owner and
/// armed again for every use (with <see cref="RoutineScheduler.StartUnheld"/>, nothing is made).
/// Like any routine it ends unrun when its object is deactivated or destroyed.
/// </summary>
public sealed class WaitThenCall : IEnumerator
{
    private readonly WaitForSeconds wait = new(0f);
    private Action? action;
    private int step;

    public WaitThenCall Arm(float seconds, Action then)
    {
        wait.seconds = seconds;
        action = then;
        step = 0;
        return this;
    }

    public object? Current => step == 1 ? wait : null;

    public bool MoveNext()
    {
        switch (step)
        {
            case 0:
                step = 1;
                return true;
            case 1:
                step = 2;
                action?.Invoke();
                return false;
            default:
                return false;
        }
    }

    public void Reset() => step = 0;
}

/// <summary>
/// A routine its owner starts again and again (a countdown, a shake), written as one step: the
/// step is called with <c>true</c> at the start and <c>false</c> after each wait, and returns what
/// to wait for next (as a routine yields it) or <see cref="End"/>. The record and the body are used
/// again once the last run has left the scheduler, so a start makes nothing.
/// </summary>
public sealed class RoutineSlot(Func<bool, object?> step)
{
    /// <summary>What a step returns to end the routine.</summary>
    public static readonly object End = new();

    private Routine? routine;
    private Body body = new(step);

    /// <summary>A run started here has not ended yet.</summary>
    public bool running => routine is { finished: false };

    public void Stop() => routine?.Stop();

    /// <summary>Stops the running one, if any, and starts the step from its beginning.</summary>
    public void Start(Component owner)
    {
        routine?.Stop();
        // A start from inside the step itself gets a body of its own; the running call still owns this one.
        if (body.stepping) body = new Body(step);
        body.Arm();
        routine = owner.engine.Routines.Restart(routine, owner, body);
    }

    private sealed class Body(Func<bool, object?> step) : IEnumerator
    {
        private bool first;
        private object? current;
        internal bool stepping;

        internal void Arm()
        {
            first = true;
            current = null;
        }

        public object? Current => current;

        public bool MoveNext()
        {
            bool start = first;
            first = false;
            stepping = true;
            object? next;
            try
            {
                next = step(start);
            }
            finally
            {
                stepping = false;
            }
            if (next == End)
            {
                current = null;
                return false;
            }
            current = next;
            return true;
        }

        public void Reset() => Arm();
    }
}

/// <summary>A call scheduled after a delay; <see cref="Cancel"/> keeps it from running.</summary>
public sealed class DelayedCall
{
    internal Component owner;
    internal Action? action;
    internal double due;
    internal bool realtime;
    internal long sequence;
    // A record nobody outside the scheduler holds (a timed destroy, a call whose caller kept no
    // handle): used again once it has run or been cancelled.
    internal bool reusable;
    internal GameObject? destroyTarget;
    internal int destroyGeneration;

    internal DelayedCall(Component owner, Action? action, double due, bool realtime, long sequence)
    {
        this.owner = owner;
        this.action = action;
        this.due = due;
        this.realtime = realtime;
        this.sequence = sequence;
    }

    public bool cancelled { get; private set; }
    public bool done { get; internal set; }

    // In the scheduler's list (from its start until the sweep after it ran or was cancelled).
    internal bool listed;

    public void Cancel()
    {
        cancelled = true;
        owner.engine.Routines.delaysTouched = true;
    }

    internal void Reuse(Component owner, double due, long sequence)
    {
        this.owner = owner;
        this.due = due;
        this.sequence = sequence;
        realtime = false;
        cancelled = done = false;
    }
}

internal enum WaitKind { NextFrame, GameTime, RealTime, FixedStep, Until }

/// <summary>Runs timed routines and delayed calls in the frame's routine phase.</summary>
public sealed class RoutineScheduler
{
    // Waits are compared with a little slack so that n frames of 1/60 s make n/60 s exactly.
    private const double Slack = 1e-7;

    private readonly Engine engine;
    // Sized for a busy battle up front, so play never grows them.
    private readonly List<Routine> routines = new(64);
    private readonly List<DelayedCall> delays = new(256);
    private readonly List<Routine> dueRoutines = new(64);
    private readonly List<DelayedCall> dueDelays = new(64);
    private long sequence;

    // A Comparison, not an IComparer: sorting through a comparer wraps it in a new delegate each time.
    private static readonly Comparison<DelayedCall> DueOrder =
        static (a, b) => a.due != b.due ? a.due.CompareTo(b.due) : a.sequence.CompareTo(b.sequence);

    internal RoutineScheduler(Engine engine)
    {
        this.engine = engine;
        // Records for a busy battle made up front: play then takes them instead of making its first ones.
        for (int i = 0; i < SpareCallsMade; i++) spareCalls.Push(new DelayedCall(null!, null, 0, false, 0) { reusable = true });
        for (int i = 0; i < SpareRoutinesMade; i++) spareRoutines.Push(new Routine());
        TopUpFresh();
    }

    private const int SpareCallsMade = 96, SpareRoutinesMade = 24;

    // What the last look at each list left waiting: the earliest game and real moments any of it
    // waits for (minus infinity when a routine looks every frame). Until then, with nothing
    // started, stopped or cancelled in that list since, a frame has nothing of it due and leaves it.
    private double routineGameDue = double.NegativeInfinity, routineRealDue = double.NegativeInfinity;
    private double delayGameDue = double.NegativeInfinity, delayRealDue = double.NegativeInfinity;
    internal bool routinesTouched, delaysTouched;

    public int RunningCount => routines.Count;
    public int PendingDelayCount => delays.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        // A handed-out record is never used again (its holder may still stop it), so a held start
        // takes one never used before from those made ahead.
        if (freshRoutines.Count == 0) return Begin(new Routine(owner, body));
        var r = freshRoutines.Pop();
        r.Reuse(owner, body);
        return Begin(r);
    }

    // Records no caller has ever seen, for held starts and delays: made with the scheduler and
    // topped up while a scene prepares, so more routines at once than ever before makes nothing.
    private const int FreshMade = 48;
    private readonly Stack<Routine> freshRoutines = new(FreshMade);
    private readonly Stack<DelayedCall> freshCalls = new(FreshMade);

    /// <summary>Makes the records held starts and delays take up to their full number again (outside play).</summary>
    internal void TopUpFresh()
    {
        while (freshRoutines.Count < FreshMade) freshRoutines.Push(new Routine { reusable = false });
        while (freshCalls.Count < FreshMade) freshCalls.Push(new DelayedCall(null!, null, 0, false, 0));
    }

    /// <summary>As <see cref="Start"/>, in <paramref name="held"/>'s record once that one has left the list.</summary>
    internal Routine Restart(Routine? held, Component owner, IEnumerator body)
    {
        if (held == null || held.listed || held.reusable) return Start(owner, body);
        held.Reuse(owner, body);
        return Begin(held);
    }

    private readonly Stack<Routine> spareRoutines = new(32);

    /// <summary>As <see cref="Start"/>, for a caller that keeps no handle: its record is used again.</summary>
    internal void StartUnheld(Component owner, IEnumerator body)
    {
        Routine r;
        if (spareRoutines.Count > 0)
        {
            r = spareRoutines.Pop();
            r.Reuse(owner, body);
        }
        else r = new Routine(owner, body) { reusable = true };
        bool active = owner.gameObject.activeInHierarchy;
        Begin(r);
        // One that never started (its object inactive) is not in the list: it is spare at once.
        if (!active) Spare(r);
    }

    private void Spare(Routine r)
    {
        r.stack.Clear();
        r.until = null;
        spareRoutines.Push(r);
    }

    private Routine Begin(Routine r)
    {
        var owner = r.owner;
        if (!owner.gameObject.activeInHierarchy)
        {
            Log.Warn($"Routine not started: {owner.gameObject.name} is inactive");
            r.finished = true;
            return r;
        }
        routines.Add(r);
        routinesTouched = true;
        r.listed = true;
        Step(r);
        return r;
    }

    internal DelayedCall Delay(Component owner, Action action, float seconds, bool realtime)
    {
        var t = engine.Time;
        double now = realtime ? t.unscaledTime : t.time;
        double due = now + Math.Max(0f, seconds);
        if (freshCalls.Count == 0) return Listed(new DelayedCall(owner, action, due, realtime, sequence++));
        return Listed(Rearmed(freshCalls.Pop(), owner, action, due, realtime));
    }

    /// <summary>As <see cref="Delay"/>, in <paramref name="last"/>'s record once that one has left the list.</summary>
    internal DelayedCall DelayAgain(DelayedCall? last, Component owner, Action action, float seconds, bool realtime)
    {
        if (last == null || last.listed || last.reusable) return Delay(owner, action, seconds, realtime);
        var t = engine.Time;
        double now = realtime ? t.unscaledTime : t.time;
        return Listed(Rearmed(last, owner, action, now + Math.Max(0f, seconds), realtime));
    }

    // A kept record taken up for another call.
    private DelayedCall Rearmed(DelayedCall call, Component owner, Action action, double due, bool realtime)
    {
        call.Reuse(owner, due, sequence++);
        call.realtime = realtime;
        call.action = action;
        return call;
    }

    private DelayedCall Listed(DelayedCall call)
    {
        delays.Add(call);
        delaysTouched = true;
        call.listed = true;
        return call;
    }

    private readonly Stack<DelayedCall> spareCalls = new(256);

    /// <summary>Destroys <paramref name="target"/> after game seconds, unless that life of it has ended by then.</summary>
    internal void DelayDestroy(Component owner, GameObject target, float seconds)
    {
        var call = Reusable(owner, seconds);
        call.destroyTarget = target;
        call.destroyGeneration = target.generation;
    }

    /// <summary>A delayed call on game time whose record the caller never sees; it runs and is cancelled like any other.</summary>
    internal void DelayUnheld(Component owner, Action action, float seconds) => Reusable(owner, seconds).action = action;

    private DelayedCall Reusable(Component owner, float seconds)
    {
        double due = engine.Time.time + Math.Max(0f, seconds);
        DelayedCall call;
        if (spareCalls.Count > 0)
        {
            call = spareCalls.Pop();
            call.Reuse(owner, due, sequence++);
        }
        else call = new DelayedCall(owner, null, due, false, sequence++) { reusable = true };
        delays.Add(call);
        delaysTouched = true;
        call.listed = true;
        return call;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in routines)
            if (r.owner == owner) r.Stop();
    }

    internal void CancelDelays(Component owner)
    {
        foreach (var d in delays)
            if (d.owner == owner) d.Cancel();
    }

    /// <summary>Routines end with their object's deactivation; delayed calls only with its destruction.</summary>
    internal void OnObjectDeactivated(GameObject g)
    {
        foreach (var r in routines)
            if (r.owner.gameObject == g) r.Stop();
    }

    internal void OnObjectDestroyed(GameObject g)
    {
        foreach (var r in routines)
            if (r.owner.gameObject == g) r.Stop();
        foreach (var d in delays)
            if (d.owner.gameObject == g) d.Cancel();
    }

    /// <summary>The routine phase of a frame: everything due runs, in order of due time.</summary>
    internal void RunDue()
    {
        var t = engine.Time;
        double game = t.time + Slack, real = t.unscaledTime + Slack;
        bool lookAtRoutines = routinesTouched || game >= routineGameDue || real >= routineRealDue;
        bool lookAtDelays = delaysTouched || game >= delayGameDue || real >= delayRealDue;
        if (!lookAtRoutines && !lookAtDelays) return;
        dueRoutines.Clear();
        if (lookAtRoutines)
            for (int i = 0; i < routines.Count; i++)
            {
                var r = routines[i];
                if (!r.finished && IsDue(r, t)) dueRoutines.Add(r);
            }
        dueDelays.Clear();
        if (lookAtDelays)
            for (int i = 0; i < delays.Count; i++)
            {
                var d = delays[i];
                if (!d.cancelled && d.due <= (d.realtime ? real : game)) dueDelays.Add(d);
            }
        if (dueDelays.Count > 1) dueDelays.Sort(DueOrder);

        for (int i = 0; i < dueDelays.Count; i++)
        {
            var d = dueDelays[i];
            if (d.cancelled || d.owner.gameObject.destroyed) continue;
            d.done = true;
            d.Cancel();
            if (d.action != null) d.action();
            else if (d.destroyTarget is { } g && g.generation == d.destroyGeneration) engine.Destroy(g);
        }
        for (int i = 0; i < dueRoutines.Count; i++)
        {
            var r = dueRoutines[i];
            if (!r.finished) Step(r);
        }

        // What is left, and the earliest moment any of it waits for; this pass's own starts,
        // stops and cancels are in it.
        if (lookAtRoutines || routinesTouched) KeepLiveRoutines();
        if (lookAtDelays || delaysTouched) KeepLiveDelays();
    }

    private void KeepLiveRoutines()
    {
        routinesTouched = false;
        double nextGame = double.PositiveInfinity, nextReal = double.PositiveInfinity;
        int live = 0;
        for (int i = 0; i < routines.Count; i++)
        {
            var r = routines[i];
            if (r.finished)
            {
                r.listed = false;
                if (r.reusable) Spare(r);
                continue;
            }
            routines[live++] = r;
            if (r.kind == WaitKind.GameTime) nextGame = Math.Min(nextGame, r.due);
            else if (r.kind == WaitKind.RealTime) nextReal = Math.Min(nextReal, r.due);
            else nextGame = double.NegativeInfinity; // next frame, a fixed step or a condition: looked at every frame
        }
        routines.RemoveRange(live, routines.Count - live);
        (routineGameDue, routineRealDue) = (nextGame, nextReal);
    }

    private void KeepLiveDelays()
    {
        delaysTouched = false;
        double nextGame = double.PositiveInfinity, nextReal = double.PositiveInfinity;
        int kept = 0;
        for (int i = 0; i < delays.Count; i++)
        {
            var d = delays[i];
            if (d.cancelled)
            {
                d.listed = false;
                if (d.reusable)
                {
                    d.destroyTarget = null;
                    d.action = null;
                    spareCalls.Push(d);
                }
                continue;
            }
            delays[kept++] = d;
            if (d.realtime) nextReal = Math.Min(nextReal, d.due);
            else nextGame = Math.Min(nextGame, d.due);
        }
        delays.RemoveRange(kept, delays.Count - kept);
        (delayGameDue, delayRealDue) = (nextGame, nextReal);
    }

    private static bool IsDue(Routine r, GameTime t) => r.kind switch
    {
        WaitKind.NextFrame => t.frameCount > r.lastFrame,
        WaitKind.GameTime => t.time + Slack >= r.due,
        WaitKind.RealTime => t.unscaledTime + Slack >= r.due,
        WaitKind.FixedStep => t.fixedStepCount >= r.dueStep,
        WaitKind.Until => r.until!(),
        _ => true,
    };

    private void Step(Routine r)
    {
        var t = engine.Time;
        while (!r.finished)
        {
            if (r.stack.Count == 0) { r.finished = true; return; }
            var top = r.stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                r.finished = true;
                Log.Error($"Routine of {r.owner.GetType().Name} on {r.owner.gameObject.name} failed", e);
                return;
            }
            if (r.finished) return;
            if (!moved) { r.stack.Pop(); continue; }
            r.lastFrame = t.frameCount;
            switch (top.Current)
            {
                case null:
                    r.kind = WaitKind.NextFrame;
                    return;
                case WaitForSeconds w:
                    r.kind = WaitKind.GameTime;
                    r.due = t.time + w.seconds;
                    return;
                case WaitForSecondsRealtime w:
                    r.kind = WaitKind.RealTime;
                    r.due = t.unscaledTime + w.seconds;
                    return;
                case WaitForFixedStep:
                    r.kind = WaitKind.FixedStep;
                    r.dueStep = t.fixedStepCount + 1;
                    return;
                case WaitUntil w:
                    if (w.condition()) continue;
                    r.kind = WaitKind.Until;
                    r.until = w.condition;
                    return;
                case IEnumerator nested:
                    r.stack.Push(nested);
                    continue;
                default:
                    r.kind = WaitKind.NextFrame;
                    return;
            }
        }
    }
}
