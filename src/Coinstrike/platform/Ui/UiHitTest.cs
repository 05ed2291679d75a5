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
        root.activeInHierarchy ? Visit(root, canvasPoint, ParentPlace(root)) : UiHit.None;

    // A subtree tested on its own is still placed by the scale groups above it.
    private static UiPlace ParentPlace(GameObject g) =>
        g.transform.parent == null ? UiPlace.Identity : UiScaleGroup.PlaceOf(g.transform.parent.gameObject);

    /// <summary>Hits over the scene's UI roots (those with a <see cref="UiRect"/>); later roots draw on top.</summary>
    public static UiHit HitTestRoots(IReadOnlyList<GameObject> roots, Vector2 canvasPoint)
    {
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            var root = roots[i];
            if (root.destroyed || !root.activeSelf || root.GetComponent<UiRect>() == null) continue;
            var hit = Visit(root, canvasPoint, UiPlace.Identity);
            if (hit.hit) return hit;
        }
        return UiHit.None;
    }

    private static UiHit Visit(GameObject g, Vector2 p, UiPlace place)
    {
        var group = g.GetComponent<UiScaleGroup>();
        if (group != null && group.enabled) place = place.Then(group.place);
        // Children first, last one first: they lie over their parent and earlier siblings.
        var children = g.transform.children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var child = children[i].gameObject;
            if (child.destroyed || !child.activeSelf) continue;
            var hit = Visit(child, p, place);
            if (hit.hit) return hit;
        }

        var rect = g.GetComponent<UiRect>();
        if (rect == null || !rect.enabled) return UiHit.None;
        if (place.IsIdentity ? !rect.Contains(p.X, p.Y) : !place.Apply(rect).Contains(p)) return UiHit.None;
        var button = g.GetComponent<Button>();
        if (button != null && button.enabled) return new UiHit(true, button, g);
        var image = g.GetComponent<Image>();
        if (image != null && image.enabled && image.raycastTarget) return new UiHit(true, null, g);
        return UiHit.None;
    }
}
