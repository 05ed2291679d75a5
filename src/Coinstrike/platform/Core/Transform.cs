using System.Numerics;

namespace Coinstrike.Platform;

/// <summary>Position, rotation and scale relative to the parent.</summary>
public sealed class Transform
{
    private readonly List<Transform> childList = new();

    internal Transform(GameObject owner) => gameObject = owner;

    public readonly GameObject gameObject;
    public Transform? parent { get; private set; }
    /// <summary>The children in order; enumerating them allocates nothing.</summary>
    public ChildList children => new(childList);

    public Vector3 localPosition;
    public Quaternion localRotation = Quaternion.Identity;
    public Vector3 localScale = Vector3.One;

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);

    public Matrix4x4 WorldMatrix => parent == null ? LocalMatrix : LocalMatrix * parent.WorldMatrix;

    public Vector3 position
    {
        get => parent == null ? localPosition : Vector3.Transform(localPosition, parent.WorldMatrix);
        set
        {
            if (parent == null) { localPosition = value; return; }
            Matrix4x4.Invert(parent.WorldMatrix, out var inv);
            localPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion rotation
    {
        get => parent == null ? localRotation : localRotation * parent.rotation;
        set => localRotation = parent == null ? value : value * Quaternion.Inverse(parent.rotation);
    }

    /// <summary>Scale in world space, ignoring rotation skew (enough for billboards).</summary>
    public Vector3 lossyScale => parent == null ? localScale : localScale * parent.lossyScale;

    /// <summary>Re-parents, keeping the local values (what a spawn under a parent expects).</summary>
    public void SetParent(Transform? newParent)
    {
        if (newParent == parent) return;
        for (var t = newParent; t != null; t = t.parent)
            if (t == this) throw new InvalidOperationException("A transform cannot become its own descendant");
        bool wasActive = gameObject.activeInHierarchy;
        bool quiet = gameObject.Unhooked;
        if (parent != null)
        {
            parent.childList.Remove(this);
            if (!quiet) parent.gameObject.SubtreeChanged();
        }
        else gameObject.engine.UnregisterRoot(gameObject);
        parent = newParent;
        if (parent != null)
        {
            parent.childList.Add(this);
            if (!quiet) parent.gameObject.SubtreeChanged();
        }
        else gameObject.engine.RegisterRoot(gameObject);
        if (!quiet) gameObject.engine.TreeChanged();
        bool nowActive = gameObject.activeInHierarchy;
        if (wasActive != nowActive) gameObject.engine.OnHierarchyActiveChanged(gameObject, nowActive);
    }

    /// <summary>Makes room for <paramref name="more"/> children beyond those it has.</summary>
    internal void ReserveChildren(int more)
    {
        if (childList.Capacity < childList.Count + more) childList.Capacity = childList.Count + more;
    }

    /// <summary>
    /// Before a spawn below a full list: room for <paramref name="more"/> (a busy battle's trees of
    /// the template) or as many again as it has, whichever is more, so a parent of spawned effects
    /// grows once rather than at every new peak.
    /// </summary>
    internal void GrowChildren(int more)
    {
        if (childList.Count == childList.Capacity) childList.Capacity = childList.Count + Math.Max(Math.Max(more, childList.Count), 4);
    }

    internal void DetachForDestroy()
    {
        bool quiet = gameObject.Unhooked;
        if (parent != null)
        {
            parent.childList.Remove(this);
            if (!quiet) parent.gameObject.SubtreeChanged();
        }
        else gameObject.engine.UnregisterRoot(gameObject);
        parent = null;
        if (!quiet) gameObject.engine.TreeChanged();
    }

    /// <summary>Moves this transform to the end of its parent's children: drawn last, on top.</summary>
    public void SetAsLastSibling()
    {
        if (parent == null) return;
        parent.childList.Remove(this);
        parent.childList.Add(this);
        parent.gameObject.SubtreeChanged();
    }

    public Transform? Find(string childName)
    {
        foreach (var c in children)
            if (c.gameObject.name == childName) return c;
        return null;
    }
}

/// <summary>A read-only view of a transform's children whose enumerator is a struct.</summary>
public readonly struct ChildList : IReadOnlyList<Transform>
{
    private readonly List<Transform> list;

    internal ChildList(List<Transform> list) => this.list = list;

    public int Count => list.Count;

    public Transform this[int index] => list[index];

    public List<Transform>.Enumerator GetEnumerator() => list.GetEnumerator();

    IEnumerator<Transform> IEnumerable<Transform>.GetEnumerator() => list.GetEnumerator();

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => list.GetEnumerator();
}
