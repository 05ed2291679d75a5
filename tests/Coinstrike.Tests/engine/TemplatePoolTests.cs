/*
 * Checks that an engine hands a destroyed tree of a pooled template out again as if it had just
 * been built, and that trees can be built ahead of need. The tests share one path: make a template
 * from a builder function, instantiate it, disturb the tree, destroy it, then instantiate again.
 * Object identity shows whether the pool reused the tree, and PooledFree shows how many trees wait
 * in it. Time moves only through Frame, so a plain Destroy needs a frame before its effect can be
 * asserted, while DestroyImmediate does not. The second class covers PrepareLater, whose work is
 * spread over later frames.
 */
using System.Collections;
using System.Numerics;
using Coinstrike.Platform;

namespace Coinstrike.Tests.Core;

public class TemplatePoolTests
{
    /// <summary>
    /// Preferences in memory, a fixed seed and a manual clock keep a test independent of the
    /// machine and of other tests.
    /// </summary>
    private static Coinstrike.Platform.Engine NewEngine() =>
        new(new PlatformServices(new PreferenceStore(new MemoryPrefsBackend()), new SeededRandom(1), new ManualWallClock(DateTime.UnixEpoch)));

    /// <summary>
    /// Static, so the sparks of all tests in this class write to it. A test that reads it must
    /// clear it first; xUnit by default runs the tests of one class one after another.
    /// </summary>
    private static readonly List<string> log = new();

    // A frame moves game time by a third of a second at most: longer waits take several frames.
    private static void Run(Coinstrike.Platform.Engine engine, double seconds)
    {
        // The small tolerance stops rounding from adding a frame: ten additions of 0.1 give
        // 0.9999999999999999, which is still below 1.0 and would otherwise start an eleventh
        // frame.
        for (double t = 0; t < seconds - 1e-9; t += 0.1) engine.Frame(0.1);
    }

    private sealed class Spark : Component
    {
        public string tag = "";
        public int hits;
        /// <summary>
        /// Points at a component elsewhere in the same tree, so a restored spark must refer to its
        /// own child's label again.
        /// </summary>
        public Label? text;
        /// <summary>
        /// Set only by the waits begun in Start. The pool reuses the same spark, so a wait left
        /// over from an earlier life would show up here.
        /// </summary>
        public bool routineRan, delayRan;
        protected internal override void Awake() => log.Add(tag + " Awake");
        protected internal override void OnEnable() => log.Add(tag + " OnEnable");
        protected internal override void Start()
        {
            // Logs the count as Start sees it: a value left from an earlier life would read
            // "hits=5" instead of "hits=0".
            log.Add(tag + " Start hits=" + hits);
            StartCoroutine(Later());
            Invoke(() => delayRan = true, 1f);
        }

        private IEnumerator Later()
        {
            yield return new WaitForSeconds(1f);
            routineRan = true;
        }

        protected internal override void OnDestroy() => log.Add(tag + " OnDestroy");
    }

    private sealed class Holder : Component
    {
        public List<int> items = new();
    }

    /// <summary>
    /// Every call makes a new template, and PooledFree is asked per template, so a test must keep
    /// the one it instantiates from. The two sparks sit on one object with "a" added first, which
    /// gives the hook order the tests expect.
    /// </summary>
    private static Template SparkTemplate() => new("spark", e =>
    {
        var g = new GameObject(e, "spark");
        g.transform.localPosition = new Vector3(1, 2, 3);
        var child = new GameObject(e, "Value");
        child.transform.SetParent(g.transform);
        var label = child.AddComponent(new Label { fontSize = 40 });
        g.AddComponent(new Spark { tag = "a", text = label });
        g.AddComponent(new Spark { tag = "b" });
        return g;
    }, pooled: true);

    [Fact]
    public void A_destroyed_tree_comes_back_as_a_fresh_build_with_its_hooks_in_build_order()
    {
        var engine = NewEngine();
        var t = SparkTemplate();
        var parent = new GameObject(engine, "world");
        var first = engine.Instantiate(t, parent.transform);
        // Lets Start run, so the first life is fully under way before it is disturbed.
        engine.Frame(0.1);
        var a = first.GetComponent<Spark>()!;
        var label = first.transform.children[0].gameObject;
        // A life changes everything a builder set.
        a.hits = 5;
        a.tag = "changed";
        a.text!.SetText("12");
        a.text.fontSize = 99;
        a.enabled = false;
        first.name = "renamed";
        first.transform.localPosition = Vector3.Zero;
        first.transform.localScale = new Vector3(3);
        label.SetActive(false);
        engine.Destroy(first);
        engine.Frame(0.1);
        Assert.False(first.Alive());
        Assert.Equal(1, engine.PooledFree(t));

        // Drops the first life's entries, its OnDestroy lines included, leaving only the hooks of
        // the second life.
        log.Clear();
        var again = engine.Instantiate(t, parent.transform);
        Assert.Same(first, again);
        Assert.True(again.Alive());
        // Awake and OnEnable run inside Instantiate, paired per component; Start appears only
        // after the next frame.
        Assert.Equal(new[] { "a Awake", "a OnEnable", "b Awake", "b OnEnable" }, log);
        engine.Frame(0.1);
        Assert.Equal(new[] { "a Awake", "a OnEnable", "b Awake", "b OnEnable", "a Start hits=0", "b Start hits=0" }, log);
        var fresh = again.GetComponent<Spark>()!;
        Assert.True(fresh.enabled);
        Assert.Equal("spark", again.name);
        Assert.Equal(new Vector3(1, 2, 3), again.transform.localPosition);
        Assert.Equal(Vector3.One, again.transform.localScale);
        Assert.Same(parent.transform, again.transform.parent);
        Assert.True(label.activeSelf);
        Assert.Equal("", fresh.text!.text);
        // The first life also set "12". A leftover of that text could make the same text look like
        // no change, so the version has to rise by exactly one here.
        int version = fresh.text.version;
        fresh.text.SetText("12");
        Assert.Equal((version + 1, "12"), (fresh.text.version, fresh.text.text));
        Assert.Equal(40, fresh.text.fontSize);
        Assert.Same(label.GetComponent<Label>(), fresh.text);
        Assert.Equal(0, engine.PooledFree(t));
    }

    private class Base : Component
    {
        /// <summary>
        /// Reflection on a derived type does not return the private fields of its base, so this one
        /// checks that inherited private state comes back too.
        /// </summary>
        private int hidden = 7;
        public int Hidden { get => hidden; set => hidden = value; }
    }

    private sealed class Kinds : Base
    {
        public readonly Vector3 fixedPoint = new(4, 5, 6);
        public double? maybe = 2.5;
        public Ease ease = Ease.CircOut;
        public float speed = 1.5f;
        public string? word = "w";
        public GameObject? self;

        // What a life may do to fields the pool puts back, readonly ones included.
        public void Scramble()
        {
            Hidden = -1;
            // The compiler refuses a plain assignment to a readonly field outside construction;
            // AsRef gives a writable reference to it.
            System.Runtime.CompilerServices.Unsafe.AsRef(in fixedPoint) = Vector3.Zero;
            maybe = null;
            ease = Ease.Linear;
            speed = -3;
            word = null;
            self = null;
        }
    }

    [Fact]
    public void Every_kind_of_field_comes_back_as_built()
    {
        var engine = NewEngine();
        var t = new Template("kinds", e =>
        {
            var g = new GameObject(e, "kinds");
            // Assigned by the builder after construction, so the value to bring back is the one
            // the finished build holds, not the null the field starts with.
            g.AddComponent(new Kinds()).self = g;
            return g;
        }, pooled: true);
        var first = engine.Instantiate(t, null);
        first.GetComponent<Kinds>()!.Scramble();
        engine.DestroyImmediate(first);
        var k = engine.Instantiate(t, null).GetComponent<Kinds>()!;
        Assert.Same(first, k.gameObject);
        Assert.Equal((7, new Vector3(4, 5, 6), (double?)2.5, Ease.CircOut, 1.5f, "w"), (k.Hidden, k.fixedPoint, k.maybe, k.ease, k.speed, k.word));
        Assert.Same(first, k.self);
    }

    [Fact]
    public void The_routines_and_delayed_calls_of_an_earlier_life_never_run_in_a_later_one()
    {
        var engine = NewEngine();
        var t = SparkTemplate();
        var g = engine.Instantiate(t, null);
        engine.Frame(0.1); // Start at 0.1 s: a routine and a delayed call, each due at 1.1 s
        Run(engine, 0.4);
        engine.DestroyImmediate(g);
        var again = engine.Instantiate(t, null);
        var s = again.GetComponent<Spark>()!;
        engine.Frame(0.1); // the new life's Start at 0.6 s: its own waits end at 1.6 s
        Run(engine, 0.7); // 1.3 s: the old life's waits were due
        // This spark is the same object as in the first life, so a surviving routine or delayed
        // call would have set these flags at 1.1 s.
        Assert.False(s.routineRan);
        Assert.False(s.delayRan);
        // Reaches 1.7 s, past the 1.6 s at which the new life's own waits end.
        Run(engine, 0.4);
        Assert.True(s.routineRan);
        Assert.True(s.delayRan);
    }

    [Fact]
    public void A_destroy_asked_of_an_earlier_life_does_not_reach_the_next()
    {
        var engine = NewEngine();
        var t = SparkTemplate();
        // Timed destroy at 2 s, but the object is destroyed at once and handed out again.
        var g = engine.Instantiate(t, null);
        engine.Destroy(g, 2f);
        engine.DestroyImmediate(g);
        Assert.False(g.Alive());
        var again = engine.Instantiate(t, null);
        Assert.Same(g, again);
        // Passes the 2 s at which the first life's timed destroy was due.
        Run(engine, 2.5);
        Assert.True(again.Alive());

        // Destroy at the end of the frame, asked twice across two lives within one frame.
        var h = engine.Instantiate(t, null);
        // The tree above is still alive and the pool is empty, so this pair of lives plays out on
        // a second tree.
        engine.Destroy(h);
        engine.DestroyImmediate(h);
        var third = engine.Instantiate(t, null);
        Assert.Same(h, third);
        engine.Frame(0.1);
        Assert.True(third.Alive());

        // The latest life's own destroy still works.
        engine.Destroy(third, 1f);
        Run(engine, 1.2);
        Assert.False(third.Alive());
    }

    [Fact]
    public void A_tree_changed_in_its_shape_is_not_kept_and_an_unrestorable_field_keeps_its_template_unpooled()
    {
        var engine = NewEngine();
        var t = SparkTemplate();
        var g = engine.Instantiate(t, null);
        // An added child changes the tree's shape. The tree is dropped on destroy, so the next
        // Instantiate has to build a new one.
        new GameObject(engine, "stuck on").transform.SetParent(g.transform);
        engine.DestroyImmediate(g);
        Assert.Equal(0, engine.PooledFree(t));
        var h = engine.Instantiate(t, null);
        Assert.NotSame(g, h);
        // An added component counts as a change of shape just as a child does.
        h.AddComponent(new Spark { tag = "extra" });
        engine.DestroyImmediate(h);
        Assert.Equal(0, engine.PooledFree(t));

        var lists = new Template("holder", e =>
        {
            var o = new GameObject(e, "holder");
            o.AddComponent<Holder>();
            return o;
        }, pooled: true);
        var x = engine.Instantiate(lists, null);
        // If the tree were reused with its list, this item would turn up in the next life.
        x.GetComponent<Holder>()!.items.Add(1);
        engine.DestroyImmediate(x);
        var y = engine.Instantiate(lists, null);
        Assert.NotSame(x, y);
        Assert.Empty(y.GetComponent<Holder>()!.items);
    }

    [Fact]
    public void An_unpooled_template_builds_every_time_and_an_unload_lets_the_kept_trees_go()
    {
        var engine = NewEngine();
        var plain = new Template("plain", e => new GameObject(e, "plain"));
        var g = engine.Instantiate(plain, null);
        engine.DestroyImmediate(g);
        Assert.NotSame(g, engine.Instantiate(plain, null));

        var t = SparkTemplate();
        engine.DestroyImmediate(engine.Instantiate(t, null));
        Assert.Equal(1, engine.PooledFree(t));
        engine.Unload();
        Assert.Equal(0, engine.PooledFree(t));
    }
}

public class PreparedTreeTests
{
    private static Coinstrike.Platform.Engine NewEngine() =>
        new(new PlatformServices(new PreferenceStore(new MemoryPrefsBackend()), new SeededRandom(1), new ManualWallClock(DateTime.UnixEpoch)));

    private sealed class Woken : Component
    {
        /// <summary>
        /// Kept apart from the other class's log, since xUnit by default may run different test
        /// classes in parallel.
        /// </summary>
        public static readonly List<string> log = new();
        public string tag = "";
        protected internal override void Awake() => log.Add(tag + " Awake");
        protected internal override void Start() => log.Add(tag + " Start");
        protected internal override void Update() => log.Add(tag + " Update");
    }

    private sealed class Unrestorable : Component
    {
        public Dictionary<string, int> state = new();
    }

    [Fact]
    public void Prepared_trees_wait_unseen_and_unwoken_then_play_takes_them_as_fresh_builds()
    {
        var engine = NewEngine();
        int builds = 0;
        var t = new Template("fx", e =>
        {
            builds++;
            var g = new GameObject(e, "fx");
            g.transform.localPosition = new Vector3(1, 2, 3);
            var child = new GameObject(e, "Part");
            child.transform.SetParent(g.transform);
            child.AddComponent(new Woken { tag = "part" });
            g.AddComponent(new Woken { tag = "root" });
            return g;
        }, pooled: true);
        Woken.log.Clear();
        // Taken before preparing, so that a prepared tree placed in the scene would raise the
        // count.
        int roots = engine.Roots.Count;
        engine.PrepareLater(t, 6);
        // Built over the frames after the next one, a few at a time: never woken, never in the scene.
        engine.Frame(0.1);
        Assert.Equal(0, builds);
        engine.Frame(0.1);
        // Some trees but not all six: the size of a frame's share is left open, only the spreading
        // is checked.
        Assert.InRange(engine.PooledFree(t), 1, 5);
        engine.Frame(0.1);
        engine.Frame(0.1);
        Assert.Equal((6, 6, 0), (builds, engine.PooledFree(t), engine.PreparesWaiting));
        Assert.Empty(Woken.log);
        Assert.Equal(roots, engine.Roots.Count);
        Assert.Null(engine.Find("fx"));

        var parent = new GameObject(engine, "world");
        var g = engine.Instantiate(t, parent.transform);
        engine.Frame(0.1);
        Assert.Equal(6, builds);
        Assert.Equal(5, engine.PooledFree(t));
        // Awake and Start follow the order in which the builder added the components, part first,
        // while Update reaches the root before its child.
        Assert.Equal(new[] { "part Awake", "root Awake", "part Start", "root Start", "root Update", "part Update" }, Woken.log);
        Assert.Same(parent.transform, g.transform.parent);
        Assert.Equal(new Vector3(1, 2, 3), g.transform.localPosition);
        Assert.True(g.Alive());
        Assert.Same(g, engine.Find("fx"));

        // More trees than were prepared: the pool builds the rest as before.
        var taken = Enumerable.Range(0, 6).Select(_ => engine.Instantiate(t, parent.transform)).ToList();
        // Five trees were left for six requests, so one more is built: 6 + 1 = 7.
        Assert.Equal(7, builds);
        Assert.Equal(7, taken.Append(g).Distinct().Count());
    }

    [Fact]
    public void Preparation_gives_up_on_what_the_pool_cannot_keep_and_ends_with_the_scene()
    {
        var engine = NewEngine();
        int unpooledBuilds = 0, refusedBuilds = 0, keptBuilds = 0;
        var unpooled = new Template("plain", e => { unpooledBuilds++; return new GameObject(e, "plain"); });
        var refused = new Template("refused", e =>
        {
            refusedBuilds++;
            var g = new GameObject(e, "refused");
            g.AddComponent<Unrestorable>();
            return g;
        }, pooled: true);
        var kept = new Template("kept", e => { keptBuilds++; return new GameObject(e, "kept"); }, pooled: true);
        int steps = 0;
        engine.PrepareLater(unpooled, 3);
        engine.PrepareLater(refused, 3);
        // Returning true asks for another turn: the step answers true at 1 and 2 and false at 3,
        // so it runs three times.
        engine.PrepareLater(() => ++steps < 3);
        for (int i = 0; i < 5; i++) engine.Frame(0.1);
        // Nothing to keep of an unpooled template; a refused one is tried once; a step runs until it says done.
        Assert.Equal((0, 1, 0, 0), (unpooledBuilds, refusedBuilds, engine.PooledFree(refused), engine.PreparesWaiting));
        Assert.Equal(3, steps);
        Assert.Null(engine.Find("refused"));

        engine.PrepareLater(kept, 40);
        engine.Frame(0.1);
        engine.Frame(0.1);
        engine.Frame(0.1);
        // The work must be begun but unfinished here, otherwise the unload would have nothing to
        // stop.
        Assert.InRange(keptBuilds, 1, 39);
        engine.Unload();
        int builtBefore = keptBuilds;
        for (int i = 0; i < 5; i++) engine.Frame(0.1);
        Assert.Equal(builtBefore, keptBuilds);
        // Unload drops both the trees already kept and the preparation still waiting.
        Assert.Equal((0, 0), (engine.PooledFree(kept), engine.PreparesWaiting));
    }
}
