using Coinstrike.Platform;

namespace Coinstrike.Tests.Core;

public class UnheldCallTests
{
    private static Coinstrike.Platform.Engine NewEngine() =>
        new(new PlatformServices(new PreferenceStore(new MemoryPrefsBackend()), new SeededRandom(1), new ManualWallClock(DateTime.UnixEpoch)));

    private sealed class Caller : Component;

    private static void Run(Coinstrike.Platform.Engine engine, int frames)
    {
        for (int i = 0; i < frames; i++) engine.Frame(0.1);
    }

    [Fact]
    public void Unheld_calls_run_once_in_due_order_and_die_with_their_owner()
    {
        var engine = NewEngine();
        var order = new List<string>();
        var a = new GameObject(engine, "a").AddComponent<Caller>();
        var b = new GameObject(engine, "b").AddComponent<Caller>();
        a.InvokeUnheld(() => order.Add("a 0.3"), 0.3f);
        b.Invoke(() => order.Add("b 0.2"), 0.2f);
        a.InvokeUnheld(() => order.Add("a 0.2"), 0.2f);
        b.InvokeUnheld(() => order.Add("b gone"), 0.2f);
        engine.DestroyImmediate(b.gameObject);
        Run(engine, 5);
        Assert.Equal(new[] { "a 0.2", "a 0.3" }, order);

        // The records are used again: a later call of another owner runs its own action only, once.
        order.Clear();
        var c = new GameObject(engine, "c").AddComponent<Caller>();
        for (int i = 0; i < 3; i++)
        {
            int n = i;
            c.InvokeUnheld(() => order.Add("c" + n), 0.1f * (3 - i));
        }
        c.CancelInvoke();
        c.InvokeUnheld(() => order.Add("c after cancel"), 0.1f);
        Run(engine, 5);
        Assert.Equal(new[] { "c after cancel" }, order);
    }

    [Fact]
    public void An_unheld_routine_waits_like_a_held_one_ends_with_its_object_and_its_record_serves_the_next()
    {
        var engine = NewEngine();
        var calls = new List<string>();
        var a = new GameObject(engine, "a").AddComponent<Caller>();
        var b = new GameObject(engine, "b").AddComponent<Caller>();
        var waitA = new WaitThenCall();
        var waitB = new WaitThenCall();
        a.StartCoroutineUnheld(waitA.Arm(0.25f, () => calls.Add("a")));
        b.StartCoroutineUnheld(waitB.Arm(0.15f, () => calls.Add("b")));
        Run(engine, 2);
        Assert.Equal(new[] { "b" }, calls);
        // Deactivated before its wait is over: it ends unrun, and stays ended when active again.
        a.gameObject.SetActive(false);
        a.gameObject.SetActive(true);
        Run(engine, 3);
        Assert.Equal(new[] { "b" }, calls);
        Assert.Equal(0, engine.Routines.RunningCount);

        // The ended records (and the waiters, armed again) serve new waits, each calling its own action once.
        a.StartCoroutineUnheld(waitA.Arm(0.35f, () => calls.Add("a again")));
        b.StartCoroutineUnheld(waitB.Arm(0.05f, () => calls.Add("b again")));
        var c = new GameObject(engine, "c").AddComponent<Caller>();
        c.gameObject.SetActive(false);
        c.StartCoroutineUnheld(new WaitThenCall().Arm(0f, () => calls.Add("c inactive")));
        Run(engine, 5);
        Assert.Equal(new[] { "b", "b again", "a again" }, calls);
        Assert.Equal(0, engine.Routines.RunningCount);
    }
}

public class RoutineSlotTests
{
    private static Coinstrike.Platform.Engine NewEngine() =>
        new(new PlatformServices(new PreferenceStore(new MemoryPrefsBackend()), new SeededRandom(1), new ManualWallClock(DateTime.UnixEpoch)));

    private sealed class Counter : Component
    {
        public readonly List<string> log = new();
        public int left;
        public bool restartAtEnd;
        private readonly WaitForSeconds wait = new(0f);
        public RoutineSlot? slot;

        public void Begin(int steps)
        {
            left = steps;
            (slot ??= new RoutineSlot(Step)).Start(this);
        }

        private object? Step(bool start)
        {
            log.Add(start ? "start " + left : "step " + left);
            if (!start) left--;
            if (left > 0) return wait.For(0.25f);
            log.Add("end");
            if (restartAtEnd)
            {
                restartAtEnd = false;
                Begin(1);
            }
            return RoutineSlot.End;
        }
    }

    private static void Run(Coinstrike.Platform.Engine engine, int frames)
    {
        for (int i = 0; i < frames; i++) engine.Frame(0.1);
    }

    [Fact]
    public void A_slot_runs_its_step_after_each_wait_and_a_start_begins_it_over_in_the_same_record()
    {
        var engine = NewEngine();
        var c = new GameObject(engine, "c").AddComponent<Counter>();
        c.Begin(2);
        Assert.Equal(new[] { "start 2" }, c.log);
        Run(engine, 3);
        Assert.Equal(new[] { "start 2", "step 2" }, c.log);
        Run(engine, 6);
        Assert.Equal(new[] { "start 2", "step 2", "step 1", "end" }, c.log);
        Assert.False(c.slot!.running);

        // A start while it runs stops the running one: only one counts down.
        c.log.Clear();
        c.Begin(3);
        Run(engine, 3);
        c.Begin(1);
        Run(engine, 10);
        Assert.Equal(new[] { "start 3", "step 3", "start 1", "step 1", "end" }, c.log);
        Assert.Equal(0, engine.Routines.RunningCount);

        // Started again from inside its own last step: the new run goes on with a body of its own.
        c.log.Clear();
        c.restartAtEnd = true;
        c.Begin(1);
        Run(engine, 10);
        Assert.Equal(new[] { "start 1", "step 1", "end", "start 1", "step 1", "end" }, c.log);

        // Like any routine it ends with its object's deactivation, and starts again afterwards.
        c.log.Clear();
        c.Begin(2);
        c.gameObject.SetActive(false);
        c.gameObject.SetActive(true);
        Run(engine, 10);
        Assert.Equal(new[] { "start 2" }, c.log);
        Assert.False(c.slot.running);
        c.Begin(1);
        Run(engine, 10);
        Assert.Equal(new[] { "start 2", "start 1", "step 1", "end" }, c.log);
    }

    [Fact]
    public void A_realtime_call_made_again_in_its_old_record_runs_once_and_a_cancel_of_the_old_life_misses_it()
    {
        var engine = NewEngine();
        var c = new GameObject(engine, "c").AddComponent<Counter>();
        int runs = 0;
        var first = c.InvokeRealtimeAgain(null, () => runs++, 0.1f);
        Run(engine, 2);
        // Not yet out of the list while pending; once run it is, and the record serves the next call.
        var second = c.InvokeRealtimeAgain(first, () => runs += 10, 0.1f);
        Run(engine, 2);
        Assert.Equal(11, runs);
        Assert.Same(first, second);
        var pending = c.InvokeRealtimeAgain(second, () => runs += 100, 0.5f);
        var beside = c.InvokeRealtimeAgain(pending, () => runs += 1000, 0.1f);
        Assert.NotSame(pending, beside);
        Run(engine, 10);
        Assert.Equal(1111, runs);
        // Cancelled, it never runs; its record then serves a call that does, on real time while game time stands still.
        var cancelled = c.InvokeRealtimeAgain(beside, () => runs = -1, 0.3f);
        cancelled.Cancel();
        Run(engine, 5);
        engine.Time.timeScale = 0;
        var still = c.InvokeRealtimeAgain(cancelled, () => runs += 10000, 0.3f);
        Run(engine, 5);
        Assert.Same(cancelled, still);
        Assert.Equal(11111, runs);
    }
}
