/*
 * Pins down the contract of the platform engine: the order of component hooks in a frame, the
 * cached walk of the object tree, object lifetime, clocks, routines and delayed calls, input,
 * transforms and the seeded random source. Each engine test builds its own engine, attaches small
 * probe components that write to a list, runs frames of a chosen length and compares the list.
 * Hooks such as Awake run as soon as a component is added to an active object, so many tests clear
 * the list before the part they measure. Game time and real time are separate, and the timing
 * tests depend on which of them a frame advances.
 */
using System.Collections;
using Coinstrike.Platform;

namespace Coinstrike.Tests.Core;

public class EngineTests
{
    /// <summary>
    /// Preferences live in memory, the random seed is fixed and the wall clock moves only by hand,
    /// so no test sees state or time from another.
    /// </summary>
    private static Coinstrike.Platform.Engine NewEngine() =>
        new(new PlatformServices(new PreferenceStore(new MemoryPrefsBackend()), new SeededRandom(1), new ManualWallClock(DateTime.UnixEpoch)));

    /// <summary>
    /// Each hook appends its name behind the tag as it is at that moment. Adding the component by
    /// type wakes it with an empty tag; a tag set in an initialiser is already there for Awake.
    /// </summary>
    private sealed class Recorder : Component
    {
        public readonly List<string> calls = new();
        public string tag = "";
        protected internal override void Awake() => calls.Add(tag + "Awake");
        protected internal override void OnEnable() => calls.Add(tag + "OnEnable");
        protected internal override void Start() => calls.Add(tag + "Start");
        protected internal override void Update() => calls.Add(tag + "Update");
        protected internal override void LateUpdate() => calls.Add(tag + "LateUpdate");
        protected internal override void OnGUI() => calls.Add(tag + "OnGUI");
        protected internal override void OnDisable() => calls.Add(tag + "OnDisable");
        protected internal override void OnDestroy() => calls.Add(tag + "OnDestroy");
        protected internal override void OnApplicationPause(bool paused) => calls.Add(tag + "Pause" + paused);
        /// <summary>
        /// Reached by its name through SendMessage. The invariant culture keeps 0.5 from being
        /// written with a comma on some machines.
        /// </summary>
        public void Ping(float f) => calls.Add("Ping" + f.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void Frame_runs_hooks_in_the_documented_order()
    {
        var engine = NewEngine();
        var r = new GameObject(engine, "a").AddComponent<Recorder>();
        r.StartCoroutine(Waits(r));
        // Drops Awake and OnEnable, which ran while the component was added. The routine has also
        // begun already, so its wait counts from time zero.
        r.calls.Clear();
        // Game time moves by a third of a second at most in one frame, which is still past the
        // 0.25 s wait.
        engine.Frame(0.5);
        Assert.Equal(new[] { "Start", "Update", "routine", "LateUpdate", "OnGUI" }, r.calls);

        static IEnumerator Waits(Recorder r)
        {
            yield return new WaitForSeconds(0.25f);
            r.calls.Add("routine");
        }
    }

    [Fact]
    public void Starts_run_ahead_of_the_first_frame_once_and_the_frame_then_only_updates()
    {
        var engine = NewEngine();
        var r = new GameObject(engine, "a").AddComponent<Recorder>();
        var off = new GameObject(engine, "off");
        var later = off.AddComponent(new Recorder { tag = "off" });
        // The object was active when the component was added, so Awake and OnEnable have run but
        // Start has not.
        off.SetActive(false);
        r.calls.Clear();
        later.calls.Clear();
        engine.StartPending();
        Assert.Equal(new[] { "Start" }, r.calls);
        Assert.Empty(later.calls); // an inactive object starts when it is first active
        engine.Frame(0.1);
        // The list was not cleared after StartPending, so a single Start shows that the frame did
        // not run it again.
        Assert.Equal(new[] { "Start", "Update", "LateUpdate", "OnGUI" }, r.calls);
        off.SetActive(true);
        engine.Frame(0.1);
        // There is no Awake here, because the object woke before it was switched off; only
        // OnEnable repeats, and the Start still owed follows it.
        Assert.Equal(new[] { "offOnEnable", "offStart", "offUpdate", "offLateUpdate", "offOnGUI" }, later.calls);
    }

    [Fact]
    public void Every_change_to_the_tree_reaches_the_next_walk()
    {
        // The frame keeps its walk of the tree until something changes it; each kind of change must show.
        var engine = NewEngine();
        var log = new List<string>();
        Recorder Make(string name, Transform? parent)
        {
            var g = new GameObject(engine, name);
            if (parent != null) g.transform.SetParent(parent);
            var r = g.AddComponent(new Recorder { tag = name, calls = { } });
            return r;
        }
        var root = Make("root", null);
        var a = Make("a", root.transform);
        var b = Make("b", root.transform);
        var other = Make("other", null);
        // Names are reported in the fixed order of this array, not in the order they ran. This
        // helper proves who was updated; the order of the walk is tested separately.
        List<string> Updates()
        {
            foreach (var r in new[] { root, a, b, other }) r.calls.Clear();
            engine.Frame(1.0 / 60);
            return new[] { root, a, b, other }.Where(r => r.calls.Contains(r.tag + "Update")).Select(r => r.tag).ToList();
        }
        Assert.Equal(new[] { "root", "a", "b", "other" }, Updates());
        root.gameObject.SetActive(false);
        Assert.Equal(new[] { "other" }, Updates());
        root.gameObject.SetActive(true);
        b.transform.SetParent(other.transform);
        b.gameObject.SetActive(false);
        Assert.Equal(new[] { "root", "a", "other" }, Updates());
        b.gameObject.SetActive(true);
        // Takes b along, since b now sits under other.
        engine.DestroyImmediate(other.gameObject);
        Assert.Equal(new[] { "root", "a" }, Updates());
        // Walked while off, then switched on: it must join the walk.
        var hidden = Make("hidden", a.transform);
        hidden.gameObject.SetActive(false);
        // Runs a frame with the object off, so that the walk is built without it and the
        // activation has to change it.
        engine.Frame(1.0 / 60);
        hidden.gameObject.SetActive(true);
        hidden.calls.Clear();
        engine.Frame(1.0 / 60);
        Assert.Contains("hiddenUpdate", hidden.calls);
        var late = Make("late", a.transform);
        late.calls.Clear();
        engine.Frame(1.0 / 60);
        Assert.Contains("lateUpdate", late.calls);

        // A component added in Update misses that Update but gets LateUpdate the same frame, as before.
        var host = new GameObject(engine, "host");
        Recorder? spawned = null;
        // The callback runs inside Update, so the new object appears while the frame is walking
        // the tree.
        host.AddComponent(new Spawner(() => spawned = new GameObject(engine, "s").AddComponent(new Recorder { tag = "s" })));
        engine.Frame(1.0 / 60);
        Assert.NotNull(spawned);
        Assert.Contains("sLateUpdate", spawned!.calls);
        Assert.DoesNotContain("sUpdate", spawned.calls);
    }

    /// <summary>
    /// All probes write to one shared list, so its order is the order of the walk across objects.
    /// The log must be set before the first frame, as both hooks call it unchecked.
    /// </summary>
    private sealed class Ticks : Component
    {
        public Action<string>? log;
        protected internal override void Update() => log!(gameObject.name);
        protected internal override void OnGUI() => log!(gameObject.name + ".gui");
    }

    [Fact]
    public void The_walk_keeps_tree_order_through_deep_changes_moves_and_reuse()
    {
        // Each object keeps its subtree's walk: a change deep down, a new sibling order, a subtree
        // moved whole and a pooled tree handed out again must all reach the next frame in order.
        var engine = NewEngine();
        var log = new List<string>();
        // With ticks false the object carries no component, yet its children must still be walked
        // in their place.
        GameObject Make(string name, GameObject? parent, bool ticks = true)
        {
            var g = new GameObject(engine, name);
            if (parent != null) g.transform.SetParent(parent.transform);
            if (ticks) g.AddComponent(new Ticks { log = log.Add });
            return g;
        }
        // Filters the drawing entries out of the result but leaves them in log, where the test can
        // read them after the call.
        List<string> Walk()
        {
            log.Clear();
            engine.Frame(1.0 / 60);
            return log.Where(s => !s.EndsWith(".gui")).ToList();
        }
        var root = Make("root", null);
        var a = Make("a", root, ticks: false);
        var a1 = Make("a1", a);
        var a2 = Make("a2", a1);
        var b = Make("b", root);
        Assert.Equal(new[] { "root", "a1", "a2", "b" }, Walk());
        Assert.Equal(new[] { "root.gui", "a1.gui", "a2.gui", "b.gui" }, log.Where(s => s.EndsWith(".gui")));

        a2.SetActive(false);
        Assert.Equal(new[] { "root", "a1", "b" }, Walk());
        a.transform.SetAsLastSibling();
        Assert.Equal(new[] { "root", "b", "a1" }, Walk());
        a2.SetActive(true);
        // The child a2 moves along with a1, and both now come after b, their new ancestor.
        a1.transform.SetParent(b.transform);
        Assert.Equal(new[] { "root", "b", "a1", "a2" }, Walk());
        // The object had nothing to run until now. It comes last because it was made the last
        // sibling under root, behind b and all that b holds.
        a.AddComponent(new Ticks { log = log.Add });
        Assert.Equal(new[] { "root", "b", "a1", "a2", "a" }, Walk());
        // Switched off and changed below while off: on again, it shows as it is now.
        b.SetActive(false);
        // The result is not needed: the frame makes the engine walk the tree without b before
        // things change below it.
        Walk();
        Make("b2", b);
        a2.SetActive(false);
        b.SetActive(true);
        // a2 is missing because it was switched off on its own, and b2 follows a1 as the later
        // child of b.
        Assert.Equal(new[] { "root", "b", "a1", "b2", "a" }, Walk());
        engine.DestroyImmediate(a1);
        Assert.Equal(new[] { "root", "b", "b2", "a" }, Walk());

        // A pooled tree whose child was switched off in its life comes back as built.
        var spark = new Template("spark", e =>
        {
            var g = new GameObject(e, "spark");
            g.AddComponent(new Ticks { log = log.Add });
            var c = new GameObject(e, "sparkChild");
            c.transform.SetParent(g.transform);
            c.AddComponent(new Ticks { log = log.Add });
            return g;
        }, pooled: true);
        var first = engine.Instantiate(spark, root.transform);
        Assert.Equal(new[] { "root", "b", "b2", "a", "spark", "sparkChild" }, Walk());
        first.transform.children[0].gameObject.SetActive(false);
        Assert.Equal(new[] { "root", "b", "b2", "a", "spark" }, Walk());
        engine.DestroyImmediate(first);
        Assert.Equal(new[] { "root", "b", "b2", "a" }, Walk());
        // Handed out under a different parent from the first time. As a is the last child of root,
        // the order reads as before.
        var again = engine.Instantiate(spark, a.transform);
        Assert.Same(first, again);
        Assert.Equal(new[] { "root", "b", "b2", "a", "spark", "sparkChild" }, Walk());
    }

    /// <summary>
    /// Overrides no hook, so an object with just this component has nothing for the frame to run.
    /// </summary>
    private sealed class Plain : Component { }

    [Fact]
    public void Objects_without_hooks_change_the_walk_only_through_the_hooked_ones_they_carry()
    {
        // A change to a subtree with nothing to walk leaves the walk alone; a hooked component that
        // such a subtree gains, or carries switched off, must still join it in tree order.
        var engine = NewEngine();
        var log = new List<string>();
        GameObject Make(string name, GameObject? parent, bool ticks)
        {
            var g = new GameObject(engine, name);
            if (parent != null) g.transform.SetParent(parent.transform);
            if (ticks) g.AddComponent(new Ticks { log = log.Add }); else g.AddComponent(new Plain());
            return g;
        }
        List<string> Walk()
        {
            log.Clear();
            engine.Frame(1.0 / 60);
            return log.Where(s => !s.EndsWith(".gui")).ToList();
        }
        var root = Make("root", null, true);
        var holder = Make("holder", root, false);
        var last = Make("last", root, true);
        var carried = Make("carried", holder, true);
        carried.SetActive(false);
        Assert.Equal(new[] { "root", "last" }, Walk());

        // Moving the holder while it is off and switching it on again brings nothing into the
        // walk, because carried is still off itself.
        holder.SetActive(false);
        holder.transform.SetParent(last.transform);
        holder.SetActive(true);
        Assert.Equal(new[] { "root", "last" }, Walk());
        carried.SetActive(true);
        Assert.Equal(new[] { "root", "last", "carried" }, Walk());
        carried.SetActive(false);
        // Under root the holder becomes the last child, so carried again follows last. The list
        // equals the one before although the tree differs.
        holder.transform.SetParent(root.transform);
        carried.SetActive(true);
        Assert.Equal(new[] { "root", "last", "carried" }, Walk());
        holder.transform.SetAsLastSibling();
        Assert.Equal(new[] { "root", "last", "carried" }, Walk());

        // A hooked component added to an object that had none, and a new hooked child of a plain one.
        var loose = Make("loose", null, false);
        // Lets the engine walk the tree while loose has nothing to run, so the component added
        // next must be noticed.
        Walk();
        loose.AddComponent(new Ticks { log = log.Add });
        Make("below", holder, true);
        // loose has no parent and was made after root, so it follows the whole of root's tree.
        Assert.Equal(new[] { "root", "last", "carried", "below", "loose" }, Walk());

        // Destroyed with what it carries: nothing of it runs again.
        engine.DestroyImmediate(holder);
        // Destroy takes effect at the end of the frame, so loose runs in the first walk below and
        // is gone in the second. The holder, destroyed at once, is in neither.
        engine.Destroy(loose);
        Assert.Equal(new[] { "root", "last", "loose" }, Walk());
        Assert.Equal(new[] { "root", "last" }, Walk());

        // A plain pooled tree handed out again under a hooked parent, then given a hooked child.
        var plain = new Template("plain", e => { var g = new GameObject(e, "plain"); g.AddComponent(new Plain()); return g; }, pooled: true);
        var p1 = engine.Instantiate(plain, root.transform);
        engine.DestroyImmediate(p1);
        var p2 = engine.Instantiate(plain, last.transform);
        Assert.Same(p1, p2);
        // The reused object now sits under last, so its new child must appear behind last and not
        // where the first copy was.
        Make("inPooled", p2, true);
        Assert.Equal(new[] { "root", "last", "inPooled" }, Walk());
    }

    private class DrawsOnly : Component
    {
        public int guis;
        protected internal override void OnGUI() => guis++;
    }

    /// <summary>
    /// Declares no hook of its own, so the engine must find the override in the base class for guis
    /// to count.
    /// </summary>
    private sealed class InheritsDrawing : DrawsOnly { }

    [Fact]
    public void A_hook_overridden_by_a_base_class_still_runs()
    {
        var engine = NewEngine();
        var c = new GameObject(engine, "c").AddComponent<InheritsDrawing>();
        engine.Frame(1.0 / 60);
        engine.Frame(1.0 / 60);
        Assert.Equal(2, c.guis);
    }

    /// <summary>
    /// Runs its callback in the first Update and then drops it, so later frames spawn nothing more.
    /// </summary>
    private sealed class Spawner : Component
    {
        private Action? once;
        public Spawner(Action once) => this.once = once;
        protected internal override void Update()
        {
            once?.Invoke();
            once = null;
        }
    }

    [Fact]
    public void Build_wakes_components_only_once_the_tree_is_complete_with_its_fields()
    {
        var engine = NewEngine();
        string? seen = null;
        var probe = engine.Build(() =>
        {
            var g = new GameObject(engine, "g");
            var r = g.AddComponent<Recorder>();
            // Inside Build the component is added but not woken, which leaves room to set its
            // fields first.
            Assert.Empty(r.calls);
            r.tag = "x";
            return r;
        });
        // The tag was set after the component was added, yet the first call carries it: xAwake,
        // not a bare Awake.
        seen = probe.calls[0];
        Assert.Equal("xAwake", seen);
    }

    [Fact]
    public void Inactive_objects_wake_on_first_activation_and_deactivation_disables()
    {
        var engine = NewEngine();
        var g = new GameObject(engine, "g");
        g.SetActive(false);
        var r = g.AddComponent<Recorder>();
        // The component was added to an inactive object, so even a whole frame runs none of its
        // hooks, Awake included.
        engine.Frame(0.1);
        Assert.Empty(r.calls);
        g.SetActive(true);
        engine.Frame(0.1);
        g.SetActive(false);
        // OnDisable is in the list although no frame follows the last SetActive, so it runs at
        // once.
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate", "OnGUI", "OnDisable" }, r.calls);
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_DestroyImmediate_does_not()
    {
        var engine = NewEngine();
        var parent = new GameObject(engine, "p");
        var child = new GameObject(engine, "c");
        child.transform.SetParent(parent.transform);
        var r = child.AddComponent<Recorder>();
        engine.Destroy(parent);
        // The child is destroyed with its parent, but not before the frame ends.
        Assert.False(child.destroyed);
        engine.Frame(0.1);
        Assert.True(child.destroyed);
        // Looks at what follows the frame's OnGUI. Without an OnGUI entry, IndexOf gives -1, the
        // whole list is compared and the check fails.
        Assert.Equal(new[] { "OnDisable", "OnDestroy" }, r.calls.Skip(r.calls.IndexOf("OnGUI") + 1));

        var other = new GameObject(engine, "o");
        engine.DestroyImmediate(other);
        Assert.True(other.destroyed);
        Assert.Null(engine.Find("o"));
    }

    [Fact]
    public void Delayed_destroy_counts_game_time()
    {
        var engine = NewEngine();
        var g = new GameObject(engine, "g");
        engine.Destroy(g, 1f);
        engine.Frame(0.25);
        engine.Frame(0.25);
        engine.Time.timeScale = 0;
        // Adds nothing to the 0.5 s counted so far, since the clock is stopped. The two quarter
        // seconds after it bring the count to 0.75 and then 1.
        engine.Frame(5);
        Assert.False(g.destroyed);
        engine.Time.timeScale = 1;
        engine.Frame(0.25);
        Assert.False(g.destroyed);
        engine.Frame(0.25);
        Assert.True(g.destroyed);
    }

    [Fact]
    public void The_clock_runs_again_only_when_the_last_holder_lets_go()
    {
        var engine = NewEngine();
        object dialog = new(), hint = new();
        engine.Time.Hold(dialog);
        engine.Time.Hold(hint);
        // Holding twice counts as one hold, so the single release of hint below is enough.
        engine.Time.Hold(hint);
        engine.Time.timeScale = 1; // a plain setting does not override a holder
        engine.Time.Release(dialog);
        // A second release by the same holder must not use up the hold that hint still has.
        engine.Time.Release(dialog);
        engine.Frame(1);
        Assert.Equal(0, engine.Time.time);
        Assert.Equal(0f, engine.Time.timeScale);
        engine.Time.Release(hint);
        engine.Frame(0.25);
        Assert.Equal(0.25, engine.Time.time, 9);
        Assert.Equal(1f, engine.Time.timeScale);
    }

    [Fact]
    public void Routines_wait_game_time_real_time_frames_and_fixed_steps()
    {
        var engine = NewEngine();
        var owner = new GameObject(engine, "g").AddComponent<Recorder>();
        var log = new List<string>();
        owner.StartCoroutine(Body());
        Assert.Equal(new[] { "begin" }, log); // runs at once up to its first wait

        engine.Time.timeScale = 0;
        // A bare yield waits for a frame and not for time, so it resumes with the clock stopped.
        // The real-time wait of 1.5 s starts here.
        engine.Frame(1); // next frame
        Assert.Equal(new[] { "begin", "frame" }, log);
        engine.Frame(1.5); // game time stands still, real time runs
        Assert.Equal(new[] { "begin", "frame", "real" }, log);
        // Ten real seconds do not move the game-time wait of 0.5 s.
        engine.Frame(10);
        Assert.Equal(3, log.Count);
        engine.Time.timeScale = 1;
        // One second of game time leaves room for the 0.5 s wait, a fixed step and the nested 0.1
        // s.
        for (int i = 0; i < 60; i++) engine.Frame(1.0 / 60);
        Assert.Equal(new[] { "begin", "frame", "real", "game", "fixed", "nested" }, log);

        IEnumerator Body()
        {
            log.Add("begin");
            yield return null;
            log.Add("frame");
            yield return new WaitForSecondsRealtime(1.5f);
            log.Add("real");
            yield return new WaitForSeconds(0.5f);
            log.Add("game");
            yield return WaitForFixedStep.Instance;
            log.Add("fixed");
            // Yielding another enumerator runs it as part of this routine, with its own waits.
            yield return Nested();
        }

        IEnumerator Nested()
        {
            yield return new WaitForSeconds(0.1f);
            log.Add("nested");
        }
    }

    [Fact]
    public void Quiet_frames_between_waits_still_see_every_start_stop_and_due_moment()
    {
        // Frames with nothing due skip the routine pass; whatever changes meanwhile must still count.
        var engine = NewEngine();
        var owner = new GameObject(engine, "g").AddComponent<Recorder>();
        var log = new List<string>();
        bool ready = false;
        void Frames(int n) { for (int i = 0; i < n; i++) engine.Frame(1.0 / 60); }
        // Due long after everything else here, so the frames before it have nothing to run until
        // other calls are added.
        var far = owner.Invoke(() => log.Add("far"), 10f);
        Frames(30);
        // Started between quiet frames, from outside the pass, and from a call inside it.
        owner.Invoke(() =>
        {
            log.Add("near");
            owner.Invoke(() => log.Add("chained"), 0.1f);
            owner.StartCoroutine(Watch());
        }, 0.2f);
        var held = owner.StartCoroutine(Held());
        // Twelve frames are the 0.2 s of the near call. Watch logs at once, since a routine runs
        // up to its first wait when started, while the chained call is due six frames later.
        Frames(12);
        Assert.Equal(new[] { "near", "watching" }, log);
        Frames(6);
        Assert.Equal(new[] { "near", "watching", "chained" }, log);
        // Stopped and cancelled while nothing is due: neither runs.
        held.Stop();
        far.Cancel();
        // Eleven seconds pass both the 2 s of the stopped routine and the 10 s of the cancelled
        // call, so either would have shown.
        Frames(60 * 11);
        Assert.Equal(new[] { "near", "watching", "chained" }, log);
        ready = true;
        // The condition is tested again in each frame, so one frame after it turns true is enough.
        engine.Frame(1.0 / 60);
        Assert.Equal("seen", log[^1]);
        // With the game clock stopped only real-time waits come due.
        engine.Time.timeScale = 0;
        owner.Invoke(() => log.Add("game"), 0.5f);
        owner.InvokeRealtime(() => log.Add("real"), 0.5f);
        Frames(60);
        Assert.Equal("real", log[^1]);
        engine.Time.timeScale = 1;
        // Half a second is 30 frames; one more is allowed. The wait begins to count only now, as
        // the second before passed with the clock stopped.
        Frames(31);
        Assert.Equal("game", log[^1]);

        IEnumerator Held()
        {
            yield return new WaitForSeconds(2f);
            log.Add("held");
        }

        IEnumerator Watch()
        {
            log.Add("watching");
            yield return new WaitUntil(() => ready);
            log.Add("seen");
        }
    }

    [Fact]
    public void A_stalled_frame_advances_game_time_by_a_third_of_a_second_at_most()
    {
        var engine = NewEngine();
        // Real time takes the full 5 s, while game time takes no more than the maximum step.
        engine.Frame(5);
        Assert.Equal(5, engine.Time.unscaledTime, 6);
        Assert.Equal(GameTime.MaximumDeltaTime, engine.Time.time, 6);
    }

    [Fact]
    public void Sixty_frames_of_a_sixtieth_make_one_second_exactly()
    {
        var engine = NewEngine();
        var owner = new GameObject(engine, "g").AddComponent<Recorder>();
        int steps = 0;
        owner.StartCoroutine(Loop());
        // A wait of 0.75 s is 45 frames and 1800 / 45 = 40. If rounding cost one extra frame each
        // time, 1800 / 46 would give 39.
        for (int i = 0; i < 60 * 30; i++) engine.Frame(1.0 / 60);
        // 40 waits of 0.75 s in 30 s: none may slip a frame.
        Assert.Equal(40, steps);

        IEnumerator Loop()
        {
            while (true)
            {
                yield return new WaitForSeconds(0.75f);
                steps++;
            }
        }
    }

    [Fact]
    public void Delayed_calls_run_in_due_order_and_can_be_cancelled()
    {
        var engine = NewEngine();
        var owner = new GameObject(engine, "g").AddComponent<Recorder>();
        var log = new List<int>();
        // The later call is registered first, so the order in the log can come only from the due
        // times.
        owner.Invoke(() => log.Add(2), 0.2f);
        owner.Invoke(() => log.Add(1), 0.1f);
        var cancelled = owner.Invoke(() => log.Add(3), 0.1f);
        cancelled.Cancel();
        owner.InvokeRealtime(() => log.Add(4), 0.3f);
        engine.Time.timeScale = 0;
        // With the clock stopped, 0.35 s of real time brings just the real-time call due.
        engine.Frame(0.35);
        Assert.Equal(new[] { 4 }, log);
        engine.Time.timeScale = 1;
        // Both remaining calls fall due within this one frame and must still run by due time, 0.1
        // before 0.2.
        engine.Frame(0.3);
        Assert.Equal(new[] { 4, 1, 2 }, log);
    }

    [Fact]
    public void Routines_stop_with_deactivation_but_delayed_calls_only_with_destruction()
    {
        var engine = NewEngine();
        var g = new GameObject(engine, "g");
        var owner = g.AddComponent<Recorder>();
        int ticks = 0, calls = 0;
        owner.StartCoroutine(Forever());
        owner.Invoke(() => calls++, 0.5f);
        g.SetActive(false);
        // Two frames, because one cannot advance game time by more than a third of a second.
        // Together they make 0.6 s, past the 0.5 s delay.
        engine.Frame(0.3);
        engine.Frame(0.3);
        // The routine never got beyond its first yield, while the delayed call ran on the inactive
        // object.
        Assert.Equal((0, 1), (ticks, calls));

        var h = new GameObject(engine, "h").AddComponent<Recorder>();
        h.Invoke(() => calls++, 0.5f);
        // The pending call goes with its owner, so the counter stays at 1 though its time passes.
        engine.DestroyImmediate(h.gameObject);
        engine.Frame(0.3);
        engine.Frame(0.3);
        Assert.Equal(1, calls);

        IEnumerator Forever()
        {
            while (true) { yield return null; ticks++; }
        }
    }

    [Fact]
    public void Named_messages_run_at_once_with_their_argument()
    {
        var engine = NewEngine();
        var g = new GameObject(engine, "g");
        var r = g.AddComponent<Recorder>();
        // No frame is run before the check, so the message must have been delivered during the
        // call.
        g.SendMessage("Ping", 0.5f);
        Assert.Contains("Ping0.5", r.calls);
    }

    [Fact]
    public void Pause_and_resume_reach_every_active_component()
    {
        var engine = NewEngine();
        var r = new GameObject(engine, "g").AddComponent<Recorder>();
        engine.SetAppPaused(true);
        // A repeated pause is not passed on: the hook runs when the state changes, hence one
        // PauseTrue.
        engine.SetAppPaused(true);
        engine.SetAppPaused(false);
        Assert.Equal(new[] { "PauseTrue", "PauseFalse" }, r.calls.Where(c => c.StartsWith("Pause")));
    }

    [Fact]
    public void Pressing_by_name_respects_interactable_and_active()
    {
        var engine = NewEngine();
        var g = new GameObject(engine, "Go");
        var b = g.AddComponent<Button>();
        int presses = 0;
        b.AddListener(() => presses++);
        engine.Input.Press("Go");
        // A frame follows each press, so a press handled during the frame is counted as well. Just
        // the first of the three finds the button both interactable and active.
        engine.Frame(0.1);
        b.interactable = false;
        engine.Input.Press("Go");
        engine.Frame(0.1);
        b.interactable = true;
        g.SetActive(false);
        engine.Input.Press("Go");
        engine.Frame(0.1);
        Assert.Equal(1, presses);
    }

    [Fact]
    public void World_position_follows_the_parent_and_can_be_set()
    {
        var engine = NewEngine();
        var parent = new GameObject(engine, "p");
        parent.transform.localPosition = new System.Numerics.Vector3(1, 2, 3);
        parent.transform.localScale = new System.Numerics.Vector3(2);
        var child = new GameObject(engine, "c");
        child.transform.SetParent(parent.transform);
        child.transform.localPosition = new System.Numerics.Vector3(1, 0, 0);
        // World position is the parent's position plus its scale times the local one: 1 + 2 * 1 =
        // 3 in X.
        Assert.Equal(new System.Numerics.Vector3(3, 2, 3), child.transform.position);
        child.transform.position = System.Numerics.Vector3.Zero;
        // Setting the world position solves for the local one: (0 - 1) / 2 = -0.5, and likewise -1
        // and -1.5.
        Assert.Equal(new System.Numerics.Vector3(-0.5f, -1, -1.5f), child.transform.localPosition);
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(5, 6)]
    public void Seeded_integers_stay_in_the_half_open_range(int min, int max)
    {
        var rng = new SeededRandom(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++) seen.Add(rng.Range(min, max));
        // Comparing whole sets checks both ends at once: 0 to 3 must give 0, 1 and 2 and never 3,
        // and 5 to 6 just 5.
        Assert.Equal(Enumerable.Range(min, max - min).ToHashSet(), seen);
    }

    [Fact]
    public void Seeded_reals_stay_in_the_closed_range_and_repeat_with_the_seed()
    {
        var a = new SeededRandom(3);
        var b = new SeededRandom(3);
        for (int i = 0; i < 2000; i++)
        {
            float x = a.Range(-1.5f, 4f);
            Assert.InRange(x, -1.5f, 4f);
            // The generators must be drawn from in step, one value each a turn, or their sequences
            // no longer match.
            Assert.Equal(x, b.Range(-1.5f, 4f));
        }
        // A range of no width returns its bound.
        Assert.Equal(2f, a.Range(2f, 2f));
    }
}
