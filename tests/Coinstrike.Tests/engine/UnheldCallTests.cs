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
}
