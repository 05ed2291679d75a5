using System.Numerics;

namespace Coinstrike.Platform;

/// <summary>What a tap on the canvas met: the button, if any, and whether anything took it at all.</summary>
public readonly record struct UiHit(bool hit, Button? button, GameObject? target)
{
    public static readonly UiHit None = new(false, null, null);
}

/// <summary>
/// Finds the top-most UI element under a canvas point. Elements draw depth-first in child order, so
/// later siblings and children cover earlier ones and their parents. A button takes the tap even when
/// not interactable; an image takes it only as a <see cref="Image.raycastTarget"/>.
/// </summary>
public static class UiHitTest
{
    /// <summary>Hits within one tree; an inactive root hits nothing.</summary>
    public static UiHit HitTest(GameObject root, Vector2 canvasPoint) =>
        root.activeInHierarchy ? Visit(root, canvasPoint) : UiHit.None;

    /// <summary>Hits over the scene's UI roots (those with a <see cref="UiRect"/>); later roots draw on top.</summary>
    public static UiHit HitTestRoots(IReadOnlyList<GameObject> roots, Vector2 canvasPoint)
    {
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            var root = roots[i];
            if (root.destroyed || !root.activeSelf || root.GetComponent<UiRect>() == null) continue;
            var hit = Visit(root, canvasPoint);
            if (hit.hit) return hit;
        }
        return UiHit.None;
    }

    private static UiHit Visit(GameObject g, Vector2 p)
    {
        // Children first, last one first: they lie over their parent and earlier siblings.
        var children = g.transform.children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var child = children[i].gameObject;
            if (child.destroyed || !child.activeSelf) continue;
            var hit = Visit(child, p);
            if (hit.hit) return hit;
        }

        var rect = g.GetComponent<UiRect>();
        if (rect == null || !rect.enabled || !rect.Contains(p.X, p.Y)) return UiHit.None;
        var button = g.GetComponent<Button>();
        if (button != null && button.enabled) return new UiHit(true, button, g);
        var image = g.GetComponent<Image>();
        if (image != null && image.enabled && image.raycastTarget) return new UiHit(true, null, g);
        return UiHit.None;
    }
}
