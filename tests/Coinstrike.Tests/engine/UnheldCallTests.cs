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
