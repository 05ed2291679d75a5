namespace Coinstrike.Platform;

/// <summary>
/// Owns the scene and runs frames. One frame, in this order (tests rely on it):
/// input → pending Starts → Update → due timed routines and delayed calls → LateUpdate →
/// GUI pass → deferred destroys → save commit (when due) → render. Hosts (the window, the headless runner, tests)
/// call <see cref="Frame"/> with the real seconds that passed; the window host then renders.
/// </summary>
public sealed class Engine
{
    private readonly List<GameObject> roots = new();
    // Room for a busy battle's spawns and openings at once, so play never grows them.
    private readonly List<Component> pendingAwake = new(256);
    private readonly List<Component> pendingStart = new(256);
    // Sized for a busy battle up front, so play never grows them.
    private readonly List<(GameObject target, int generation)> pendingDestroy = new(64);
    private readonly TemplatePool pool = new();
    // Lists lent to one pass and given back, so the frame's phases make no garbage; a pass that
    // runs inside another (an Awake that spawns) borrows a list of its own.
    private readonly Stack<List<Component>> spareComponents = new(8);
    // The components of active objects, in tree order, that have something to do in each pass.
    private readonly List<Component> updateList = new(), lateList = new(), guiList = new();
    private readonly List<Component> pauseList = new();
    private int buildDepth;
    // Bumped by every change that can alter which components a frame walks (objects made, moved,
    // switched on or off, destroyed, components added), so the walk is redone only after one.
    private int treeVersion;
    private int collectedVersion = -1;

    public Engine(PlatformServices services)
    {
        this.services = services;
        Time = new GameTime();
        Routines = new RoutineScheduler(this);
    }

    public readonly PlatformServices services;
    public GameTime Time { get; }
    public RoutineScheduler Routines { get; }
    public InputQueue Input { get; } = new();

    public PreferenceStore Prefs => services.Prefs;
    public IRandom Random => services.Random;

    /// <summary>The main camera of the battlefield, once the scene has one.</summary>
    public Camera? MainCamera { get; set; }

    /// <summary>How the player wants the screen drawn (less motion); the game sets it, the renderer follows it.</summary>
    public DisplayOptions Display { get; } = new();

    /// <summary>Taps at screen points are routed here (the window backend installs its router).</summary>
    public ITapRouter? TapRouter { get; set; }

    public bool appPaused { get; private set; }

    /// <summary>Builds the scene of a name afresh on this engine; the session sets it.</summary>
    public Action<string>? SceneLoader { get; set; }

    private string? sceneToLoad;
    private Action? betweenScenes;

    /// <summary>
    /// Ends the scene and builds the named one in its place at the end of this frame, after the
    /// deferred destroys, so no component is torn down in the middle of its own call.
    /// <paramref name="betweenScenes"/> runs once the old scene is gone and before the new one is
    /// built: what it does to the store no component of the old scene can write over.
    /// </summary>
    public void LoadScene(string name, Action? betweenScenes = null)
    {
        sceneToLoad = name;
        this.betweenScenes = betweenScenes;
    }

    public IReadOnlyList<GameObject> Roots => roots;

    // A root without hooked components adds nothing to the frame's walk.
    internal void RegisterRoot(GameObject g)
    {
        roots.Add(g);
        if (!g.Unhooked) treeVersion++;
    }

    internal void UnregisterRoot(GameObject g)
    {
        roots.Remove(g);
        if (!g.Unhooked) treeVersion++;
    }

    internal void TreeChanged() => treeVersion++;

    /// <summary>Builds objects whose components wake only when the outermost build ends, fields set.</summary>
    public T Build<T>(Func<T> builder)
    {
        buildDepth++;
        try
        {
            return builder();
        }
        finally
        {
            buildDepth--;
            if (buildDepth == 0) FlushAwake();
        }
    }

    public GameObject Instantiate(Template template, Transform? parent)
    {
        if (template.pooled && parent != null) HostSpawns(template, parent);
        if (template.pooled && pool.TryTake(template, out var reused)) return Reissue(reused, parent);
        buildDepth++;
        GameObject g;
        try
        {
            int mark = pendingAwake.Count;
            g = template.Build(this);
            if (template.pooled) g.pooledTree = PooledTree.Record(template, g, pendingAwake, mark);
            if (parent != null) g.transform.SetParent(parent);
        }
        finally
        {
            buildDepth--;
        }
        if (buildDepth == 0) FlushAwake();
        return g;
    }

    /// <summary>A kept tree comes back as its build made it, woken in the build's order.</summary>
    private GameObject Reissue(PooledTree tree, Transform? parent)
    {
        buildDepth++;
        try
        {
            tree.Rearm();
            RegisterRoot(tree.root);
            pendingAwake.AddRange(tree.wakeOrder);
            if (parent != null) tree.root.transform.SetParent(parent);
        }
        finally
        {
            buildDepth--;
        }
        if (buildDepth == 0) FlushAwake();
        return tree.root;
    }

    // The hooked components of every tree prepared ahead: what a busy battle can add at once
    // below the objects pooled trees are spawned under.
    private int busyHooked, preparedTrees;

    // A parent that pooled trees are spawned under (and every object above it) grows its lists
    // with a busy battle's room, once, instead of at every new peak of coins or effects.
    private void HostSpawns(Template template, Transform parent)
    {
        parent.GrowChildren(template.prepared);
        for (var t = parent; t != null; t = t.parent) t.gameObject.spawnHost = true;
    }

    /// <summary>
    /// Room for a hooked list that must grow: what its subtree holds with every object on, and
    /// for a spawn parent a busy battle's prepared trees besides.
    /// </summary>
    private static int HookedRoom(GameObject g, int needed)
    {
        int room = Math.Max(needed, AllHooked(g));
        return g.spawnHost ? room + g.engine.busyHooked : room;
    }

    /// <summary>
    /// Once the scene's trees are prepared: every hooked list gets room for its whole subtree (a
    /// dialog not yet opened, a panel's hidden parts) and a spawn parent's for a busy battle's
    /// prepared trees besides, so neither the first opening nor a new peak of effects grows one.
    /// </summary>
    private void SizeListsAhead()
    {
        int total = 0;
        for (int i = 0; i < roots.Count; i++)
            if (!roots[i].destroyed) total += SizeBelow(roots[i]);
        foreach (var list in (ReadOnlySpan<List<Component>>)[updateList, lateList, guiList])
            if (list.Capacity < total + busyHooked) list.Capacity = total + busyHooked;
        // The named messages the scene's components take, bound now rather than at their first send.
        var trees = new List<GameObject>();
        pool.CollectRoots(trees);
        foreach (var g in trees) TypesBelow(g);
        Messages.PrepareReceivers(sceneTypes);
        sceneTypes.Clear();
    }

    private readonly HashSet<Type> sceneTypes = new();

    private void TypesBelow(GameObject g)
    {
        var cs = g.Components;
        for (int i = 0; i < cs.Count; i++) sceneTypes.Add(cs[i].GetType());
        var ch = g.transform.children;
        for (int i = 0; i < ch.Count; i++) TypesBelow(ch[i].gameObject);
    }

    private int SizeBelow(GameObject g)
    {
        int n = 0;
        var cs = g.Components;
        for (int i = 0; i < cs.Count; i++)
        {
            if (cs[i].hooks != Hooks.Kind.None) n++;
            sceneTypes.Add(cs[i].GetType());
        }
        var ch = g.transform.children;
        for (int i = 0; i < ch.Count; i++)
            if (!ch[i].gameObject.destroyed) n += SizeBelow(ch[i].gameObject);
        int room = g.spawnHost ? n + busyHooked : n;
        if (room > 0)
        {
            // An empty list reads as none to every caller, so one made here changes no walk.
            if (g.hooked == null) g.hooked = new List<Component>(room);
            else if (g.hooked.Capacity < room) g.hooked.Capacity = room;
        }
        if (g.spawnHost) g.transform.ReserveChildren(preparedTrees);
        return n;
    }

    private static int AllHooked(GameObject g)
    {
        int n = 0;
        var cs = g.Components;
        for (int i = 0; i < cs.Count; i++)
            if (cs[i].hooks != Hooks.Kind.None) n++;
        var ch = g.transform.children;
        for (int i = 0; i < ch.Count; i++)
            if (!ch[i].gameObject.destroyed) n += AllHooked(ch[i].gameObject);
        return n;
    }

    private readonly Queue<(Template template, int count)> toPrepare = new();

    /// <summary>
    /// Asks for <paramref name="count"/> trees of a pooled template built and recorded ahead of
    /// need, a few trees a frame from the end of the frame after next on (a scene asks before its first frame, which start-up waits for): the first enemy of a kind, the first spell
    /// cast or the first boss then takes kept trees instead of building and recording them in play.
    /// </summary>
    public void PrepareLater(Template template, int count = 1)
    {
        if (!template.pooled || count <= 0) return;
        pool.Expect(template, count);
        template.prepared = Math.Max(template.prepared, count);
        toPrepare.Enqueue((template, count));
        PrepareFromNextFrame();
    }

    // The frame that asks (a scene's first, which start-up waits for) is left alone.
    private long prepareAfter = -1;

    private void PrepareFromNextFrame()
    {
        if (prepareAfter < 0) prepareAfter = Time.frameCount + 1;
    }

    private readonly Queue<Func<bool>> preparing = new();

    /// <summary>
    /// Runs <paramref name="step"/> once a frame, from the end of the frame after next on, until it returns
    /// false: work done once per scene ahead of need (the enemies' names) rather than in play.
    /// </summary>
    public void PrepareLater(Func<bool> step)
    {
        preparing.Enqueue(step);
        PrepareFromNextFrame();
    }

    /// <summary>Counts the times a scene's preparations all ended: a renderer lays its texts out ahead then.</summary>
    internal int ScenesPrepared { get; private set; }

    /// <summary>Adds the roots of the trees the pool keeps for later (prepared ones among them).</summary>
    internal void CollectPooled(List<GameObject> into) => pool.CollectRoots(into);

    /// <summary>Preparations asked for and not yet done (for tests).</summary>
    internal int PreparesWaiting => toPrepare.Count + preparing.Count;

    // A few small trees a frame: a scene's worth is ready within its first second.
    private const int PreparedPerFrame = 4;

    private void PrepareNext()
    {
        if (prepareAfter < 0 || Time.frameCount <= prepareAfter) return;
        if (toPrepare.Count == 0 && preparing.Count == 0)
        {
            // The scene's start took some of the records held routines use; made again here, not in play.
            Routines.TopUpFresh();
            SizeListsAhead();
            ScenesPrepared++;
            prepareAfter = -1;
            return;
        }
        for (int built = 0; built < PreparedPerFrame && toPrepare.Count > 0; built++)
        {
            var (template, count) = toPrepare.Peek();
            if (pool.FreeCount(template) >= count || !Prepare(template)) toPrepare.Dequeue();
        }
        if (preparing.Count > 0 && !preparing.Peek()()) preparing.Dequeue();
    }

    // One tree built, recorded and kept without ever waking: the scene never sees it until the pool
    // hands it out, woken as a fresh build would be. False when the pool will not keep it.
    private bool Prepare(Template template)
    {
        int mark = pendingAwake.Count;
        GameObject g;
        PooledTree? tree;
        buildDepth++;
        try
        {
            g = template.Build(this);
            tree = PooledTree.Record(template, g, pendingAwake, mark);
        }
        finally
        {
            buildDepth--;
        }
        pendingAwake.RemoveRange(mark, pendingAwake.Count - mark);
        // The frame's walk keeps a list per object of what it calls; made now, each life refills it.
        busyHooked += Hooked(g)?.Count ?? 0;
        preparedTrees++;
        g.transform.DetachForDestroy();
        MarkDestroyed(g);
        if (tree == null) return false;
        g.pooledTree = tree;
        return pool.Return(tree);
    }

    /// <summary>Free kept trees of a pooled template (for tests).</summary>
    internal int PooledFree(Template template) => pool.FreeCount(template);

    // Made with room for a dialog's or a busy field's components, which is what a pass walks.
    private List<Component> BorrowComponents() => spareComponents.Count > 0 ? spareComponents.Pop() : new List<Component>(256);

    private void GiveBack(List<Component> list)
    {
        list.Clear();
        spareComponents.Push(list);
    }

    private void FlushAwake()
    {
        // Copy first: an Awake may spawn more objects.
        while (pendingAwake.Count > 0)
        {
            var batch = BorrowComponents();
            batch.AddRange(pendingAwake);
            pendingAwake.Clear();
            foreach (var c in batch)
                if (!c.gameObject.destroyed && c.gameObject.activeInHierarchy) Wake(c);
            GiveBack(batch);
        }
    }

    internal void OnComponentAdded(Component c)
    {
        if (buildDepth > 0) { pendingAwake.Add(c); return; }
        if (c.gameObject.activeInHierarchy) Wake(c);
    }

    private void Wake(Component c)
    {
        if (!c.awoken)
        {
            c.awoken = true;
            c.Awake();
            if (c.gameObject.destroyed) return;
        }
        if (c.enabled && c.gameObject.activeInHierarchy && !c.enabledCalled)
        {
            c.enabledCalled = true;
            c.OnEnable();
            QueueStart(c);
        }
    }

    private void QueueStart(Component c)
    {
        if (c.started || c.startQueued) return;
        c.startQueued = true;
        pendingStart.Add(c);
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (!c.gameObject.activeInHierarchy || buildDepth > 0 && !c.awoken) return;
        if (c.enabled) Wake(c);
        else if (c.enabledCalled)
        {
            c.enabledCalled = false;
            c.OnDisable();
        }
    }

    internal void OnHierarchyActiveChanged(GameObject g, bool nowActive)
    {
        if (buildDepth > 0 && nowActive) return; // woken when the build ends
        var list = BorrowComponents();
        g.GetComponentsInChildren(list, includeInactive: true);
        foreach (var c in list)
        {
            if (c.gameObject.destroyed) continue;
            if (nowActive)
            {
                if (c.gameObject.activeInHierarchy) Wake(c);
            }
            else if (c.enabledCalled)
            {
                c.enabledCalled = false;
                c.OnDisable();
            }
        }
        if (!nowActive)
        {
            Routines.OnObjectDeactivated(g);
            foreach (var c in list) Routines.OnObjectDeactivated(c.gameObject);
        }
        GiveBack(list);
    }

    /// <summary>Destroys at the end of the frame.</summary>
    public void Destroy(GameObject? g)
    {
        if (!g.Alive()) return;
        foreach (var p in pendingDestroy)
            if (p.target == g) return;
        pendingDestroy.Add((g!, g!.generation));
    }

    /// <summary>Destroys after <paramref name="seconds"/> of game time.</summary>
    public void Destroy(GameObject? g, float seconds)
    {
        if (!g.Alive()) return;
        Routines.DelayDestroy(DestroyTimer.For(this), g!, seconds);
    }

    /// <summary>Destroys at once, inside the caller's call.</summary>
    public void DestroyImmediate(GameObject? g)
    {
        if (!g.Alive()) return;
        var list = BorrowComponents();
        g!.GetComponentsInChildren(list, includeInactive: true);
        foreach (var c in list)
            if (c.enabledCalled)
            {
                c.enabledCalled = false;
                c.OnDisable();
            }
        foreach (var c in list) c.OnDestroy();
        GiveBack(list);
        g.transform.DetachForDestroy();
        MarkDestroyed(g);
        if (g.pooledTree is { } tree) pool.Return(tree);
    }

    private void MarkDestroyed(GameObject g)
    {
        foreach (var child in g.transform.children) MarkDestroyed(child.gameObject);
        // The detach before it already told the frame's walk, if the walk had anything of it.
        g.destroyed = true;
        Routines.OnObjectDestroyed(g);
    }

    /// <summary>Ends the scene: every object is destroyed at once, so managers let go of their instances.</summary>
    public void Unload()
    {
        foreach (var g in roots.ToArray()) DestroyImmediate(g);
        pendingStart.Clear();
        pendingDestroy.Clear();
        toPrepare.Clear();
        preparing.Clear();
        prepareAfter = -1;
        busyHooked = preparedTrees = 0;
        pool.Clear();
        // The scene is gone, as when the game quits: what it saved goes to disk now.
        Prefs.Flush();
    }

    /// <summary>Finds an object by name anywhere in the scene, inactive ones included.</summary>
    public GameObject? Find(string name)
    {
        foreach (var r in roots)
        {
            var found = r.FindDeep(name);
            if (found != null) return found;
        }
        return null;
    }

    public T? FindComponent<T>() where T : class
    {
        foreach (var r in roots)
        {
            var found = r.GetComponentInChildren<T>(includeInactive: true);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>The app goes to the background (true) or returns (false); every live component hears it.</summary>
    public void SetAppPaused(bool paused)
    {
        if (appPaused == paused) return;
        appPaused = paused;
        pauseList.Clear();
        for (int i = 0; i < roots.Count; i++) Collect(roots[i], pauseList);
        foreach (var c in pauseList)
            if (!c.gameObject.destroyed) c.OnApplicationPause(paused);
        // In the background the game may be ended without another frame.
        if (paused) Prefs.Flush();
    }

    /// <summary>Runs one frame after <paramref name="realSeconds"/> of real time.</summary>
    public void Frame(double realSeconds)
    {
        Time.Advance(realSeconds);
        // The ad service runs on real time: its loads and countdowns go on while the game clock is held.
        services.Ads.Update(realSeconds);
        // Downloads finish on their own threads; the game hears of them here, between frames.
        services.DeliverDownloads();

        Input.Dispatch(this);

        RunPendingStarts();

        CollectActive();
        foreach (var c in updateList)
            if (Live(c)) c.Update();

        Routines.RunDue();

        CollectActive();
        foreach (var c in lateList)
            if (Live(c)) c.LateUpdate();

        foreach (var c in guiList)
            if (Live(c)) c.OnGUI();

        FlushDestroys();
        PrepareNext();

        if (sceneToLoad is string scene)
        {
            sceneToLoad = null;
            var between = betweenScenes;
            betweenScenes = null;
            Unload();
            // Whoever held the clock belonged to the scene that ended.
            Time.ReleaseAll();
            between?.Invoke();
            SceneLoader?.Invoke(scene);
        }

        // Between frames no game operation is half done, so a commit here never splits one.
        Prefs.Tick(realSeconds);
        services.Backups?.Tick(Time.time);
        RunBetweenFrames();
        // Render: the window host draws right after the frame returns; the headless host draws nothing.
    }

    private readonly List<Action> betweenFrames = new();

    /// <summary>
    /// Runs <paramref name="work"/> at the end of this frame, after the commit: for what must not
    /// happen inside a frame, such as putting another save in place and building the scene again.
    /// </summary>
    public void BetweenFrames(Action work) => betweenFrames.Add(work);

    /// <summary>Ends the scene and builds it again on this engine and its store (set by the session that built it).</summary>
    public Action? ReloadScene { get; set; }

    private void RunBetweenFrames()
    {
        if (betweenFrames.Count == 0) return;
        var batch = betweenFrames.ToArray();
        betweenFrames.Clear();
        foreach (var work in batch) work();
    }

    /// <summary>Runs the Starts that are due now, ahead of the first frame: a loading screen does this while it still shows.</summary>
    public void StartPending() => RunPendingStarts();

    /// <summary>Starts run before an object's first Update; a Start may spawn objects that start too.</summary>
    private void RunPendingStarts()
    {
        while (pendingStart.Count > 0)
        {
            var batch = BorrowComponents();
            batch.AddRange(pendingStart);
            pendingStart.Clear();
            foreach (var c in batch)
            {
                c.startQueued = false;
                if (c.started || c.gameObject.destroyed) continue;
                if (!c.isActiveAndEnabled) continue; // queued again when enabled
                c.started = true;
                c.Start();
            }
            GiveBack(batch);
        }
    }

    private readonly List<(GameObject, int)> spareDestroys = new(64);

    private void FlushDestroys()
    {
        if (pendingDestroy.Count == 0) return;
        var batch = spareDestroys;
        batch.AddRange(pendingDestroy);
        pendingDestroy.Clear();
        // Only the life that was asked for: a pooled object may have been destroyed and handed out again since.
        foreach (var (g, generation) in batch)
            if (g.generation == generation) DestroyImmediate(g);
        batch.Clear();
    }

    /// <summary>
    /// While the tree is as it was walked, every component in the lists sits on an active object;
    /// only after a change in this frame must the path to the root be checked again.
    /// </summary>
    private bool Live(Component c) => c.enabled && (collectedVersion == treeVersion || c.isActiveAndEnabled);

    private void CollectActive()
    {
        if (collectedVersion == treeVersion) return;
        updateList.Clear();
        lateList.Clear();
        guiList.Clear();
        int total = 0;
        for (int i = 0; i < roots.Count; i++)
        {
            var r = roots[i];
            if (r.activeSelf && !r.destroyed && Hooked(r) is { } hooked) total += hooked.Count;
        }
        // Grown once with a busy battle's room rather than at each new peak.
        if (total > updateList.Capacity) updateList.Capacity = total + busyHooked;
        if (total > lateList.Capacity) lateList.Capacity = total + busyHooked;
        if (total > guiList.Capacity) guiList.Capacity = total + busyHooked;
        for (int i = 0; i < roots.Count; i++)
        {
            var r = roots[i];
            if (!r.activeSelf || r.destroyed || Hooked(r) is not { } hooked) continue;
            for (int k = 0; k < hooked.Count; k++)
            {
                var c = hooked[k];
                var h = c.hooks;
                if ((h & Hooks.Kind.Update) != 0) updateList.Add(c);
                if ((h & Hooks.Kind.LateUpdate) != 0) lateList.Add(c);
                if ((h & Hooks.Kind.OnGUI) != 0) guiList.Add(c);
            }
        }
        collectedVersion = treeVersion;
    }

    /// <summary>
    /// The hooked components of an active object's subtree, in tree order (null for none). Only
    /// the objects on the way from a change up to the root are walked again; the rest are reused.
    /// </summary>
    internal static List<Component>? Hooked(GameObject g)
    {
        var list = g.hooked;
        if (g.hookedValid) return list;
        // Counted first (the children's lists made on the way), so the list grows at most once.
        int needed = 0;
        var cs = g.Components;
        for (int i = 0; i < cs.Count; i++)
            if (cs[i].hooks != Hooks.Kind.None) needed++;
        var ch = g.transform.children;
        for (int i = 0; i < ch.Count; i++)
        {
            var child = ch[i].gameObject;
            if (child.activeSelf && !child.destroyed && Hooked(child) is { } below) needed += below.Count;
        }
        if (list == null && needed > 0) list = new List<Component>(needed);
        else if (list != null)
        {
            list.Clear();
            if (needed > list.Capacity) list.Capacity = HookedRoom(g, needed);
        }
        for (int i = 0; i < cs.Count; i++)
            if (cs[i].hooks != Hooks.Kind.None) list!.Add(cs[i]);
        for (int i = 0; i < ch.Count; i++)
        {
            var child = ch[i].gameObject;
            if (!child.activeSelf || child.destroyed || Hooked(child) is not { Count: > 0 } below) continue;
            list!.AddRange(below);
        }
        g.hooked = list;
        g.hookedValid = true;
        return list;
    }

    private static void Collect(GameObject g, List<Component> into)
    {
        if (!g.activeSelf || g.destroyed) return;
        var cs = g.Components;
        for (int i = 0; i < cs.Count; i++) into.Add(cs[i]);
        var ch = g.transform.children;
        for (int i = 0; i < ch.Count; i++) Collect(ch[i].gameObject, into);
    }

    /// <summary>Owns delayed destroys so they outlive whoever asked for them.</summary>
    private sealed class DestroyTimer : Component
    {
        public static DestroyTimer For(Engine engine)
        {
            // A scene unload destroys it too; a scene built again on this engine needs a new one.
            if (engine.destroyTimer != null && engine.destroyTimer.gameObject.destroyed) engine.destroyTimer = null;
            engine.destroyTimer ??= new GameObject(engine, "[destroy timer]").AddComponent<DestroyTimer>();
            return engine.destroyTimer;
        }
    }

    private DestroyTimer? destroyTimer;
}
