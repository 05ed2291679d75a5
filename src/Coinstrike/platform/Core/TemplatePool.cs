using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Coinstrike.Platform;

/// <summary>A field the pool leaves as it is when it hands a used object out again.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class KeepOnReuseAttribute : Attribute;

/// <summary>
/// Keeps the trees of a pooled template after they are destroyed and hands them out again as a
/// fresh build would leave them: every component's fields, every object's name, active flag and
/// local placement as the builder set them, then Awake, OnEnable and Start in the build's order.
/// Effects are spawned by the dozen a second; building each anew is what allocated every frame.
/// </summary>
internal sealed class TemplatePool
{
    // More free trees than this of one template are let go, as an unpooled destroy would.
    private const int MaxFree = 64;

    private readonly Dictionary<Template, Stack<PooledTree>> free = new();

    public bool TryTake(Template template, out PooledTree tree)
    {
        if (free.TryGetValue(template, out var stack) && stack.Count > 0)
        {
            tree = stack.Pop();
            return true;
        }
        tree = null!;
        return false;
    }

    /// <summary>Called once the tree's root is destroyed; keeps it only if it is still the tree its builder made.</summary>
    public bool Return(PooledTree tree)
    {
        if (!tree.IntactAfterDestroy()) return false;
        if (!free.TryGetValue(tree.template, out var stack)) free[tree.template] = stack = new Stack<PooledTree>();
        if (stack.Count >= MaxFree) return false;
        stack.Push(tree);
        return true;
    }

    /// <summary>
    /// Makes the template's free list ahead with room for twice the trees a busy battle has alive
    /// (the count prepared), so the first return of a new peak in play grows nothing.
    /// </summary>
    public void Expect(Template template, int count)
    {
        int room = Math.Min(MaxFree, 2 * count + 4);
        if (free.TryGetValue(template, out var stack)) stack.EnsureCapacity(room);
        else free[template] = new Stack<PooledTree>(room);
    }

    public void Clear() => free.Clear();

    public void CollectRoots(List<GameObject> into)
    {
        foreach (var stack in free.Values)
            foreach (var tree in stack) into.Add(tree.root);
    }

    public int FreeCount(Template template) => free.TryGetValue(template, out var s) ? s.Count : 0;
}

/// <summary>One built tree of a pooled template and what its builder left in it.</summary>
internal sealed class PooledTree
{
    public readonly Template template;
    public readonly GameObject root;
    private readonly GameObject[] objects;
    private readonly GameObject?[] parents;
    private readonly Component[][] components;
    private readonly string[] names;
    private readonly bool[] active;
    private readonly Vector3[] positions, scales;
    private readonly Quaternion[] rotations;
    // Components in the order they were added, which is the order they wake in.
    public readonly Component[] wakeOrder;
    private readonly object?[][] values;
    // Made with the record (ahead of play for prepared templates), not at the first reuse.
    private readonly Action<Component, object?[]>[] setters;
    private readonly bool[] enabled;

    private PooledTree(Template template, GameObject root, List<GameObject> tree, Component[] wakeOrder)
    {
        this.template = template;
        this.root = root;
        objects = tree.ToArray();
        int n = objects.Length;
        parents = new GameObject?[n];
        components = new Component[n][];
        names = new string[n];
        active = new bool[n];
        positions = new Vector3[n];
        scales = new Vector3[n];
        rotations = new Quaternion[n];
        for (int i = 0; i < n; i++)
        {
            var g = objects[i];
            parents[i] = i == 0 ? null : g.transform.parent?.gameObject;
            components[i] = g.Components.ToArray();
            names[i] = g.name;
            active[i] = g.activeSelf;
            positions[i] = g.transform.localPosition;
            scales[i] = g.transform.localScale;
            rotations[i] = g.transform.localRotation;
        }
        this.wakeOrder = wakeOrder;
        values = new object?[wakeOrder.Length][];
        setters = new Action<Component, object?[]>[wakeOrder.Length];
        enabled = new bool[wakeOrder.Length];
        for (int i = 0; i < wakeOrder.Length; i++)
        {
            var c = wakeOrder[i];
            var fields = Fields.Of(c.GetType());
            var v = new object?[fields.Length];
            for (int f = 0; f < fields.Length; f++) v[f] = fields[f].GetValue(c);
            values[i] = v;
            setters[i] = Fields.SetterOf(c.GetType());
            enabled[i] = c.enabled;
        }
    }

    /// <summary>
    /// Records a tree right after its builder made it (before anything woke). Null when a
    /// component holds state the pool could not put back (a list, a dictionary...): that
    /// template is then built afresh every time.
    /// </summary>
    public static PooledTree? Record(Template template, GameObject root, List<Component> added, int from)
    {
        var tree = new List<GameObject>();
        Walk(root, tree);
        var wake = new Component[added.Count - from];
        added.CopyTo(from, wake, 0, wake.Length);
        int inTree = 0;
        foreach (var g in tree) inTree += g.Components.Count;
        // Every component of the tree is one the build added, and nothing else was added meanwhile.
        if (inTree != wake.Length) return Refuse(template, "its build added components elsewhere");
        foreach (var c in wake)
        {
            if (!tree.Contains(c.gameObject)) return Refuse(template, "its build added components elsewhere");
            foreach (var f in Fields.Of(c.GetType()))
                if (!Restorable(f.GetValue(c), tree))
                    return Refuse(template, $"{c.GetType().Name}.{f.Name} holds state that cannot be put back");
        }
        return new PooledTree(template, root, tree, wake);
    }

    private static PooledTree? Refuse(Template template, string why)
    {
        Log.WarnOnce("pool:" + template.name, $"Template {template.name} is built afresh each time: {why}");
        return null;
    }

    // What a restored reference may point at: things nobody changes, or parts of the tree itself.
    private static bool Restorable(object? value, List<GameObject> tree) => value switch
    {
        // A wait object only carries a length to the scheduler, which reads it when it is yielded.
        null or string or Template or Sprite or Delegate or WaitForSeconds => true,
        ValueType => true,
        Component c => tree.Contains(c.gameObject),
        GameObject g => tree.Contains(g),
        Transform t => tree.Contains(t.gameObject),
        _ => false,
    };

    private static void Walk(GameObject g, List<GameObject> into)
    {
        into.Add(g);
        var ch = g.transform.children;
        for (int i = 0; i < ch.Count; i++) Walk(ch[i].gameObject, into);
    }

    /// <summary>The tree as built: the same objects under the same parents with the same components.</summary>
    public bool IntactAfterDestroy()
    {
        int seen = 0;
        if (!Matches(root, ref seen)) return false;
        return seen == objects.Length;
    }

    private bool Matches(GameObject g, ref int index)
    {
        if (index >= objects.Length || objects[index] != g) return false;
        var cs = components[index];
        var now = g.Components;
        if (now.Count != cs.Length) return false;
        for (int i = 0; i < cs.Length; i++)
            if (now[i] != cs[i]) return false;
        index++;
        var ch = g.transform.children;
        for (int i = 0; i < ch.Count; i++)
        {
            if (ch[i].gameObject.transform.parent?.gameObject != g) return false;
            if (!Matches(ch[i].gameObject, ref index)) return false;
        }
        return true;
    }

    /// <summary>Puts every object and component back as the builder left them; the caller wakes them.</summary>
    public void Rearm()
    {
        for (int i = 0; i < objects.Length; i++)
        {
            var g = objects[i];
            g.generation++;
            g.destroyed = false;
            g.name = names[i];
            g.RestoreActive(active[i]);
            g.transform.localPosition = positions[i];
            g.transform.localScale = scales[i];
            g.transform.localRotation = rotations[i];
        }
        for (int i = 0; i < wakeOrder.Length; i++)
        {
            var c = wakeOrder[i];
            setters[i](c, values[i]);
            c.awoken = c.started = c.startQueued = c.enabledCalled = false;
            c.OnReuse();
            c.RestoreEnabled(enabled[i]);
        }
    }

    /// <summary>The instance fields a component type declares below <see cref="Component"/>.</summary>
    private static class Fields
    {
        private static readonly ConcurrentDictionary<Type, FieldInfo[]> known = new();
        private static readonly ConcurrentDictionary<Type, Action<Component, object?[]>> setters = new();

        /// <summary>
        /// Puts the values back into those fields in their order, as setting each through
        /// reflection would: one compiled method per type, as effects are handed out by the dozen a second.
        /// </summary>
        public static Action<Component, object?[]> SetterOf(Type type) => setters.GetOrAdd(type, static t =>
        {
            var fields = Of(t);
            var method = new System.Reflection.Emit.DynamicMethod("Restore" + t.Name, null, [typeof(Component), typeof(object[])], typeof(PooledTree).Module, skipVisibility: true);
            var il = method.GetILGenerator();
            for (int i = 0; i < fields.Length; i++)
            {
                var f = fields[i];
                il.Emit(System.Reflection.Emit.OpCodes.Ldarg_0);
                il.Emit(System.Reflection.Emit.OpCodes.Castclass, f.DeclaringType!);
                il.Emit(System.Reflection.Emit.OpCodes.Ldarg_1);
                il.Emit(System.Reflection.Emit.OpCodes.Ldc_I4, i);
                il.Emit(System.Reflection.Emit.OpCodes.Ldelem_Ref);
                il.Emit(System.Reflection.Emit.OpCodes.Unbox_Any, f.FieldType);
                il.Emit(System.Reflection.Emit.OpCodes.Stfld, f);
            }
            il.Emit(System.Reflection.Emit.OpCodes.Ret);
            return method.CreateDelegate<Action<Component, object?[]>>();
        });

        public static FieldInfo[] Of(Type type) => known.GetOrAdd(type, static t =>
        {
            var list = new List<FieldInfo>();
            for (var k = t; k != null && k != typeof(Component); k = k.BaseType)
                foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (f.GetCustomAttribute<KeepOnReuseAttribute>() == null) list.Add(f);
            return list.ToArray();
        });
    }
}
