/*
 * Compares what the engine makes or binds ahead of time with a plain reference that does the work
 * on the spot. Listener lists are checked against a copying oracle, frame walks against a fresh
 * walk of the tree, and label layouts against newly made labels. Other tests check that pooled
 * objects return as their builder left them, that old routine and call handles stay harmless, and
 * that messages reach the right methods. Tests that need the prepared state run frames until
 * engine.ScenesPrepared leaves zero, and only then go on to play.
 */
using System.Collections;
using Coinstrike.Platform;
using Coinstrike.Tests.Platform.Ui;

namespace Coinstrike.Tests.Platform;

/// <summary>What is made ahead of play (records, lists, layouts, listener copies) behaves as what play made before.</summary>
public class MadeAheadTests
{
    /// <summary>
    /// Each engine gets its own memory store, a seeded random source and a manual clock, so runs
    /// repeat and share no saved data.
    /// </summary>
    private static Coinstrike.Platform.Engine NewEngine() =>
        new(new PlatformServices(new PreferenceStore(new MemoryPrefsBackend()), new SeededRandom(1), new ManualWallClock(DateTime.UnixEpoch)));

    // Handlers bound to either kind of listener list, driven the same way.
    private interface IListeners
    {
        void Add(Action a);
        void Clear();
        void Call();
    }

    private sealed class OnButton(Button b) : IListeners
    {
        public void Add(Action a) => b.AddListener(a);
        public void Clear() => b.RemoveAllListeners();
        public void Call() => b.Press();
    }

    private sealed class OnEvents : IListeners
    {
        private EventList list = new();
        private readonly List<Action> bound = new();
        public void Add(Action a) { list.Add(a); bound.Add(a); }
        // An event list is never emptied by content; a new one bound with the same handlers stands in.
        public void Clear() { list = new EventList(); bound.Clear(); }
        /// <summary>
        /// Reads the field at call time, so a call after Clear goes to the new list while one
        /// already running carries on with the old.
        /// </summary>
        public void Call() => list.Invoke();
    }

    // What every call did before: a copy of the handlers taken when the call starts.
    private sealed class Oracle : IListeners
    {
        private readonly List<Action> handlers = new();
        public void Add(Action a) => handlers.Add(a);
        public void Clear() => handlers.Clear();
        public void Call()
        {
            // The copy makes additions and removals during a call visible only to calls that start
            // later, nested ones included.
            foreach (var h in handlers.ToArray()) h();
        }
    }

    // Each script binds handlers that change the list and call it again from inside a call.
    public static TheoryData<string> Scripts => new() { "add", "clear-add", "reenter", "reenter-after-add", "reenter-after-clear", "nested-changes", "throw" };

    /// <summary>
    /// Runs one script against a listener list and returns what ran, in order, as "name@depth".
    /// Handler a makes the script's changes and b only reports; three outer calls follow, each
    /// closed by "|". Equal logs therefore mean the same handlers ran in the same order at the same
    /// nesting.
    /// </summary>
    private static List<string> Play(string script, IListeners l)
    {
        var log = new List<string>();
        int depth = 0;
        void Note(string name) => log.Add(name + "@" + depth);
        void Call()
        {
            // The finally keeps the depth right when a handler throws, so later entries are not
            // shifted.
            depth++;
            try { l.Call(); }
            finally { depth--; }
        }
        // Counts a's runs over all calls, nested ones included. The changes are tied to one count;
        // without that, the re-entering scripts would recurse without end.
        int aCalls = 0;
        l.Add(() =>
        {
            Note("a");
            aCalls++;
            switch (script)
            {
                // Expected: a@1 b@1 | a@1 b@1 late@1 | and the same again, as the added handler
                // waits for the next call.
                case "add" when aCalls == 1: l.Add(() => Note("late")); break;
                // b still runs in the call that cleared it: a@1 b@1 | new@1 | new@1 |.
                case "clear-add" when aCalls == 1: l.Clear(); l.Add(() => Note("new")); break;
                // The nested call runs in full before the outer one goes on: a@1 a@2 b@2 b@1, then
                // |.
                case "reenter" when aCalls == 1: Call(); break;
                case "reenter-after-add" when aCalls == 1: l.Add(() => Note("late")); Call(); break;
                // Two nested calls in a row see only the new handler, yet the outer one still ends
                // with b: a@1 new@2 new@2 b@1.
                case "reenter-after-clear" when aCalls == 1: l.Clear(); l.Add(() => Note("new")); Call(); Call(); break;
                case "nested-changes" when aCalls == 1:
                    l.Add(() =>
                    {
                        Note("inner");
                        // Acts only at depth 2, so the call at depth 3 runs inner and deep but
                        // adds nothing and the nesting ends there.
                        if (depth == 2) { l.Add(() => Note("deep")); Call(); }
                    });
                    Call();
                    break;
                // b is skipped in this call. The next one adds a handler and calls again from
                // inside, which shows that the failed call left the list usable.
                case "throw" when aCalls == 1: throw new InvalidOperationException("handler failed");
                case "throw" when aCalls == 2: l.Add(() => Note("late")); Call(); break;
            }
        });
        l.Add(() => Note("b"));
        for (int i = 0; i < 3; i++)
        {
            try { Call(); }
            catch (InvalidOperationException) { log.Add("caught"); }
            log.Add("|");
        }
        return log;
    }

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Listeners_changed_or_called_inside_their_own_call_run_as_a_copy_taken_at_each_call_would(string script)
    {
        // The oracle's log is the expected one; both real listener kinds must match it entry by
        // entry.
        var expected = Play(script, new Oracle());
        var button = new GameObject(NewEngine(), "Go").AddComponent<Button>();
        Assert.Equal(expected, Play(script, new OnButton(button)));
        Assert.Equal(expected, Play(script, new OnEvents()));
    }

    private sealed class Ticker : Component
    {
        /// <summary>
        /// Shared by all tickers, whatever their engine, so Frame below empties it just before the
        /// engine runs.
        /// </summary>
        public static readonly List<string> log = new();
        public string tag = "";
        public int lives;
        protected internal override void Update() => log.Add(tag);
    }

    /// <summary>
    /// Gives the expected tick order: an object's own enabled tickers first, then its children in
    /// order. An inactive or destroyed object hides its whole subtree.
    /// </summary>
    private static void Order(GameObject g, List<string> into)
    {
        if (!g.activeSelf || g.destroyed) return;
        foreach (var c in g.Components)
            if (c is Ticker t && t.enabled) into.Add(t.tag);
        foreach (var ch in g.transform.children) Order(ch.gameObject, into);
    }

    [Fact]
    public void Lists_sized_once_the_scene_is_prepared_walk_the_same_components_and_pooled_trees_come_back_as_built()
    {
        var engine = NewEngine();
        var spark = new Template("spark", e =>
        {
            var g = new GameObject(e, "spark");
            g.AddComponent(new Ticker { tag = "spark" });
            new GameObject(e, "glow").transform.SetParent(g.transform);
            g.transform.children[0].gameObject.AddComponent(new Ticker { tag = "glow" });
            return g;
        }, pooled: true);
        var field = new GameObject(engine, "field");
        field.AddComponent(new Ticker { tag = "field" });
        var dialog = new GameObject(engine, "dialog");
        for (int i = 0; i < 3; i++)
        {
            var part = new GameObject(engine, "part" + i);
            part.transform.SetParent(dialog.transform);
            part.AddComponent(new Ticker { tag = "part" + i });
            // part1 starts hidden inside a dialog that is itself closed, so showing it later takes
            // two separate steps.
            part.SetActive(i != 1);
        }
        dialog.SetActive(false);
        // Asks for five ahead; the eight made during play go past that number, so the lists have
        // to cope with more than was prepared.
        engine.PrepareLater(spark, 5);
        engine.Instantiate(spark, field.transform);
        var ticks = new List<string>();
        void Frame()
        {
            // What the frame must walk, from the tree as it stands when the frame starts.
            ticks.Clear();
            foreach (var r in engine.Roots) Order(r, ticks);
            Ticker.log.Clear();
            engine.Frame(0.1);
            Assert.Equal(string.Join(",", ticks), string.Join(",", Ticker.log));
        }
        // Each preparing frame is checked too. The limit of 8 stops a hang, and the assert after
        // the loop catches a preparation that never finished.
        for (int i = 0; i < 8 && engine.ScenesPrepared == 0; i++) Frame();
        Assert.Equal(1, engine.ScenesPrepared);
        Frame();

        // Play after the sizing: more sparks than ever, the dialog opened and a hidden part shown.
        var alive = new List<GameObject>();
        for (int i = 0; i < 8; i++)
        {
            var g = engine.Instantiate(spark, field.transform);
            // Both fields are moved away from their built values, so a pooled tree that comes back
            // unreset is noticed.
            g.GetComponent<Ticker>()!.lives++;
            g.GetComponent<Ticker>()!.tag = "changed";
            alive.Add(g);
            Frame();
        }
        dialog.SetActive(true);
        Frame();
        // This is part1, hidden since it was built; it must join the walk on the very next frame.
        dialog.transform.children[1].gameObject.SetActive(true);
        Frame();
        foreach (var g in alive) engine.Destroy(g);
        Frame();
        dialog.SetActive(false);
        Frame();
        var back = engine.Instantiate(spark, field.transform);
        // The new spark must be one of those just destroyed, which proves reuse; the next check
        // proves that its fields were reset.
        Assert.Contains(back, alive);
        Assert.Equal(("spark", 0), (back.GetComponent<Ticker>()!.tag, back.GetComponent<Ticker>()!.lives));
        Frame();
    }

    private sealed class Runner : Component
    {
        public int steps;
        /// <summary>
        /// Adds a step on each side of a yield, so a completed run is worth 2 and one stopped
        /// halfway less.
        /// </summary>
        public IEnumerator Twice()
        {
            steps++;
            yield return null;
            steps++;
        }
    }

    [Fact]
    public void A_handle_of_a_routine_or_call_that_ended_never_reaches_a_later_one()
    {
        var engine = NewEngine();
        var runner = new GameObject(engine, "runner").AddComponent<Runner>();
        var routines = new List<Routine>();
        var calls = new List<DelayedCall>();
        int ran = 0;
        // More than the records made ahead, each ended before the next starts.
        for (int i = 0; i < 80; i++)
        {
            var r = runner.StartCoroutine(runner.Twice());
            // The delay is shorter than the 0.1 frame, so the call is over before the next round
            // starts.
            var c = runner.Invoke(() => ran++, 0.05f);
            engine.Frame(0.1);
            engine.Frame(0.1);
            Assert.True(r.finished);
            Assert.True(c.done);
            // The old handles stopped and cancelled: nothing later is touched.
            routines.ForEach(old => old.Stop());
            calls.ForEach(old => old.Cancel());
            // A new handle must differ from all the old ones still held; otherwise stopping an old
            // one would act on the new run.
            Assert.DoesNotContain(r, routines);
            Assert.DoesNotContain(c, calls);
            routines.Add(r);
            calls.Add(c);
        }
        // 80 rounds of two steps and one call each.
        Assert.Equal((160, 80), (runner.steps, ran));
        // Here the old handles are used while a new routine and call are still pending; in the
        // loop the newest had already ended. Both must still complete, which brings the totals to
        // 162 and 81.
        var last = runner.StartCoroutine(runner.Twice());
        var lastCall = runner.Invoke(() => ran++, 0.05f);
        routines.ForEach(old => old.Stop());
        calls.ForEach(old => old.Cancel());
        engine.Frame(0.1);
        engine.Frame(0.1);
        Assert.Equal((true, 162, true, 81), (last.finished, runner.steps, lastCall.done, ran));
    }

    [Fact]
    public void A_pooled_label_comes_back_showing_its_builders_text()
    {
        var engine = NewEngine();
        var t = new Template("number", e =>
        {
            var g = new GameObject(e, "number");
            g.AddComponent(new Label { text = "Ready" });
            return g;
        }, pooled: true);
        var first = engine.Instantiate(t, null);
        var label = first.GetComponent<Label>()!;
        label.SetText("12");
        // The runs are read while "12" is shown, so any left on the label would show up after it
        // returns from the pool.
        Assert.Equal("12", string.Concat(RichText.Of(label).Select(r => r.ToString())));
        engine.Destroy(first);
        engine.Frame(0.1);
        // The same object comes back, so the label variable still points at its label for the last
        // check.
        Assert.Same(first, engine.Instantiate(t, null));
        Assert.Equal("Ready", string.Concat(RichText.Of(label).Select(r => r.ToString())));
    }

    /// <summary>
    /// Flattens a layout into text, with each line's and piece's position, size and style, so that
    /// two separate results can be compared by value.
    /// </summary>
    private static string Describe(TextLayoutResult r) => string.Join(" / ", r.lines.Select(l =>
        $"{l.y}:{l.width}x{l.height}[" + string.Join(",", l.pieces.Select(p => $"{p.text}|{p.sprite}|{p.x}|{p.y}|{p.width}|{p.size}|{p.bold}")) + "]"))
        + $" w={r.width} h={r.height}";

    [Theory]
    [InlineData("7")]
    [InlineData("+1.25K")]
    [InlineData("<sprite=1>12 HP")]
    [InlineData("two words\nand a line")]
    [InlineData("a long text that wraps onto more lines than one")]
    public void A_label_laid_out_ahead_lays_out_its_first_text_as_a_fresh_label_does(string text)
    {
        var metrics = new FixedMetrics();
        Label Make() => new GameObject(NewEngine(), "l").AddComponent(new Label { fontSize = 30, wrap = true });
        var ahead = Make();
        // Prepared before the label has any text; the text set next must not inherit anything from
        // this early layout.
        TextLayout.Prepare(ahead, 320, 70, metrics, 1f, "0");
        ahead.SetText(text);
        var fresh = Make();
        fresh.SetText(text);
        Assert.Equal(Describe(TextLayout.ForLabel(fresh, 320, 70, metrics)), Describe(TextLayout.ForLabel(ahead, 320, 70, metrics)));
        // A label with a text is laid out ahead from it, and drawing it asks nothing more.
        var shown = Make();
        shown.SetText(text);
        TextLayout.Prepare(shown, 320, 70, metrics, 1f, "0");
        var before = TextLayout.ForLabel(shown, 320, 70, metrics);
        // Taken after the first layout, so the unchanged count below shows that the second request
        // measured nothing and returned the same object.
        int measures = metrics.measures;
        Assert.Same(before, TextLayout.ForLabel(shown, 320, 70, metrics));
        Assert.Equal(measures, metrics.measures);
        Assert.Equal(Describe(TextLayout.ForLabel(fresh, 320, 70, metrics)), Describe(before));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("5")]
    public void A_label_laid_out_ahead_shows_its_next_texts_in_the_runs_made_for_it(string? first)
    {
        var metrics = new FixedMetrics();
        var label = new GameObject(NewEngine(), "l").AddComponent(new Label { fontSize = 30 });
        if (first != null) label.SetText(first);
        TextLayout.Prepare(label, 320, 70, metrics, 1f, "0");
        // The two arrays are held here so that later runs can be compared with them by reference,
        // not by content.
        var made = new[] { label.runs.even, label.runs.odd };
        Assert.All(made, Assert.NotNull);
        // A counter going on: each text is in one of the two arrays made ahead, never a new one.
        foreach (var text in new[] { "6", "7", "8" })
        {
            label.SetText(text);
            // AsArray exposes the array behind the immutable one without copying, which is what
            // makes the reference check meaningful.
            var runs = System.Runtime.InteropServices.ImmutableCollectionsMarshal.AsArray(RichText.Of(label));
            Assert.Contains(made, m => ReferenceEquals(m, runs));
            // Reuse alone is not enough: the array must already hold the new text.
            Assert.Equal(text, runs![0].ToString());
        }
    }

    [Fact]
    public void Labels_going_through_texts_of_many_shapes_lay_out_each_as_a_fresh_label_would()
    {
        var metrics = new FixedMetrics();
        string[] texts = ["7", "+1.25K", "<sprite=1>12 HP", "two words\nand a line", "a long text that wraps onto more lines than one", "", "<b>9</b> left", "8"];
        Label Make() => new GameObject(NewEngine(), "l").AddComponent(new Label { fontSize = 30, wrap = true });
        var labels = new[] { Make(), Make(), Make() };
        // Each label steps through the texts from its own place, so what one leaves another takes.
        for (int step = 0; step < 3 * texts.Length; step++)
            for (int k = 0; k < labels.Length; k++)
            {
                // The labels start at texts 0, 3 and 6 and take three rounds through all eight. At
                // step 0 they show "7", the two-line text and the bold one, so different shapes
                // are always in use side by side.
                string text = texts[(step + 3 * k) % texts.Length];
                labels[k].SetText(text);
                // A label with no past gives the expected layout for each step.
                var fresh = Make();
                fresh.SetText(text);
                var expected = Describe(TextLayout.ForLabel(fresh, 320, 70, metrics));
                Assert.Equal(expected, Describe(TextLayout.ForLabel(labels[k], 320, 70, metrics)));
                Assert.Equal(RichText.Parse(text).ToArray(), RichText.Of(labels[k]).ToArray());
            }
        // Every label still reads its own last text after the others moved on.
        var last = labels.Select(l => Describe(TextLayout.ForLabel(l, 320, 70, metrics))).ToArray();
        // All three layouts were taken before this loop, so one label overwriting another's would
        // show here.
        for (int k = 0; k < labels.Length; k++)
        {
            var fresh = Make();
            fresh.SetText(labels[k].textSpan);
            Assert.Equal(Describe(TextLayout.ForLabel(fresh, 320, 70, metrics)), last[k]);
        }
    }

    /// <summary>
    /// Each method notes a letter for its parameter type, so the list shows both which method ran
    /// and how its argument was converted.
    /// </summary>
    private sealed class Listener : Component
    {
        public readonly List<string> got = new();
        public void Ping() => got.Add("ping");
        /// <summary>
        /// The invariant culture keeps the decimal point, so "f1.5" holds on machines that write a
        /// comma.
        /// </summary>
        public void Amount(float f) => got.Add("f" + f.ToString(System.Globalization.CultureInfo.InvariantCulture));
        public void Total(double d) => got.Add("d" + d.ToString(System.Globalization.CultureInfo.InvariantCulture));
        public void Count(int i) => got.Add("i" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        public void Flag(bool b) => got.Add("b" + b);
        /// <summary>
        /// Shows that a method with a return value still receives messages; the 42 is not looked
        /// at.
        /// </summary>
        public int Answer() { got.Add("answer"); return 42; }
        // No message can carry these; preparing the type must pass them by.
        public void Chars(ReadOnlySpan<char> s) => got.Add(s.ToString());
        public void Swap(ref int x) => x++;
    }

    [Fact]
    public void Messages_bound_once_the_scene_is_prepared_reach_the_same_receivers()
    {
        var engine = NewEngine();
        var target = new GameObject(engine, "hud");
        var listener = target.AddComponent<Listener>();
        // A second component without these methods on the same object: the messages must still
        // find the listener.
        target.AddComponent<Ticker>();
        engine.PrepareLater(() => false);
        for (int i = 0; i < 5 && engine.ScenesPrepared == 0; i++) engine.Frame(0.1);
        Assert.Equal(1, engine.ScenesPrepared);
        target.SendMessage("Ping");
        target.SendMessage("Amount", 1.5f);
        target.SendMessage("Total", 2.5);
        // The same message came with a float before and now with a double, so what was bound for
        // the first must also handle the second.
        target.SendMessage("Amount", 3.25);
        // A float reaches the int method as 4.
        target.SendMessage("Count", 4f);
        target.SendMessage("Flag", true);
        target.SendMessage("Answer");
        // No component has this method: nothing is recorded and nothing may be thrown.
        target.SendMessage("Missing", 1f);
        Assert.Equal(new[] { "ping", "f1.5", "d2.5", "f3.25", "i4", "bTrue", "answer" }, listener.got);
    }
}
