using System.Runtime.CompilerServices;

namespace Coinstrike.Platform;

/// <summary>A node of the scene: a name, an active flag, a transform and components.</summary>
public sealed class GameObject
{
    private readonly List<Component> components = new();
    private bool activeSelfField = true;

    public GameObject(Engine engine, string name = "GameObject")
    {
        this.engine = engine;
        this.name = name;
        transform = new Transform(this);
        engine.RegisterRoot(this);
    }

    public readonly Engine engine;
    public string name;
    public readonly Transform transform;

    /// <summary>Set once the object has been destroyed; a destroyed object must not be used.</summary>
    public bool destroyed { get; internal set; }

    public bool activeSelf => activeSelfField;

    public bool activeInHierarchy
    {
        get
        {
            if (destroyed) return false;
            for (var t = transform; t != null; t = t.parent)
                if (!t.gameObject.activeSelf) return false;
            return true;
        }
    }

    public IReadOnlyList<Component> Components => components;

    // A pooled template's root knows its tree; every life of a pooled object has its own number,
    // so what was asked of an earlier life (a delayed destroy) never reaches a later one.
    internal PooledTree? pooledTree;
    internal int generation;

    internal void RestoreActive(bool value)
    {
        activeSelfField = value;
        hookedValid = false;
    }

    // The components of this subtree (this object walked as active) that have a per-frame hook, in
    // tree order: the frame's walk reuses them until something below changes.
    internal List<Component>? hooked;
    internal bool hookedValid;
    // Pooled trees are spawned below this object: its lists grow with a busy battle's room.
    internal bool spawnHost;

    /// <summary>
    /// No component of this subtree (walked as active) has a per-frame hook: making, moving,
    /// switching or removing such a subtree (a sound, a shown number) changes no frame walk.
    /// </summary>
    internal bool Unhooked => Engine.Hooked(this) is not { Count: > 0 };

    /// <summary>Something in this subtree changed that the frame's walk sees: every cache on the way up is stale.</summary>
    internal void SubtreeChanged()
    {
        for (var t = transform; t != null; t = t.parent) t.gameObject.hookedValid = false;
        engine.TreeChanged();
    }

    public void SetActive(bool value)
    {
        if (destroyed || activeSelfField == value) return;
        bool wasActive = activeInHierarchy;
        activeSelfField = value;
        if (!Unhooked) SubtreeChanged();
        bool nowActive = activeInHierarchy;
        if (wasActive != nowActive) engine.OnHierarchyActiveChanged(this, nowActive);
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.gameObject != null) throw new InvalidOperationException($"{component.GetType().Name} already belongs to {component.gameObject.name}");
        component.Attach(this);
        components.Add(component);
        if (component.hooks != Hooks.Kind.None) SubtreeChanged();
        engine.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        if (Exact<T>.type is { } exact)
        {
            foreach (var c in components)
                if (c.GetType() == exact) return Unsafe.As<T>(c);
            return null;
        }
        foreach (var c in components)
            if (c is T t) return t;
        return null;
    }

    // A sealed type is matched by comparing types, which in shared generic code costs much less
    // than the general cast check the frame's searches would otherwise make for every component.
    private static class Exact<T> where T : class
    {
        public static readonly Type? type = typeof(T).IsSealed ? typeof(T) : null;
    }

    /// <summary>Depth-first over this object and its children; inactive ones only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        return FirstBelow<T>(includeInactive);
    }

    // Below an object that is walked, a child is active in the hierarchy exactly when it is
    // active itself, so the walk looks up the parents once, not at every object.
    private T? FirstBelow<T>(bool includeInactive) where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.children)
        {
            var g = child.gameObject;
            if (!includeInactive && (g.destroyed || !g.activeSelf)) continue;
            var found = g.FirstBelow<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        AllBelow(into, includeInactive);
    }

    private void AllBelow<T>(List<T> into, bool includeInactive) where T : class
    {
        if (Exact<T>.type is { } exact)
        {
            foreach (var c in components)
                if (c.GetType() == exact) into.Add(Unsafe.As<T>(c));
        }
        else
        {
            foreach (var c in components)
                if (c is T t) into.Add(t);
        }
        foreach (var child in transform.children)
        {
            var g = child.gameObject;
            if (!includeInactive && (g.destroyed || !g.activeSelf)) continue;
            g.AllBelow(into, includeInactive);
        }
    }

    /// <summary>Components of two sealed types below an active object, in one walk: each list as its own search would fill it.</summary>
    public void GetComponentsInChildren<T1, T2>(List<T1> first, List<T2> second) where T1 : Component where T2 : Component
    {
        if (!typeof(T1).IsSealed || !typeof(T2).IsSealed) throw new ArgumentException("both types must be sealed");
        if (!activeInHierarchy) return;
        BothBelow(first, second);
    }

    private void BothBelow<T1, T2>(List<T1> first, List<T2> second) where T1 : Component where T2 : Component
    {
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            var type = c.GetType();
            if (type == typeof(T1)) first.Add(Unsafe.As<T1>(c));
            else if (type == typeof(T2)) second.Add(Unsafe.As<T2>(c));
        }
        var ch = transform.children;
        for (int i = 0; i < ch.Count; i++)
        {
            var g = ch[i].gameObject;
            if (!g.destroyed && g.activeSelf) g.BothBelow(first, second);
        }
    }

    /// <summary>Finds a descendant (or this object) by name, inactive ones included.</summary>
    public GameObject? FindDeep(string objectName)
    {
        if (name == objectName) return this;
        foreach (var child in transform.children)
        {
            var found = child.gameObject.FindDeep(objectName);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Runs the public method of that name on every component that has it, at once.</summary>
    public void SendMessage(string methodName, object? argument = null) => Messages.Send(this, methodName, argument, hasArgument: argument != null);

    public void SendMessage(string methodName, bool argument) => Messages.Send(this, methodName, argument ? Messages.True : Messages.False, true);

    // Typed, so a number reaches a receiver of its type without a box.
    public void SendMessage(string methodName, float argument) => Messages.Send(this, methodName, argument);

    public void SendMessage(string methodName, double argument) => Messages.Send(this, methodName, argument);

    internal void RemoveComponentsOnDestroy()
    {
        bool quiet = Unhooked;
        components.Clear();
        if (!quiet) SubtreeChanged();
    }

    public override string ToString() => destroyed ? $"{name} (destroyed)" : name;
}

public static class GameObjectExtensions
{
    /// <summary>True for an object that exists and has not been destroyed.</summary>
    public static bool Alive(this GameObject? g) => g != null && !g.destroyed;
}
