namespace Coinstrike.Platform;

/// <summary>
/// Where a canvas rectangle is drawn: x' = x × scaleX + offsetX (and so for y); text is laid out
/// at its size × <see cref="textScale"/> in the placed box. The identity leaves the layout as built.
/// </summary>
public readonly record struct UiPlace(float scaleX, float scaleY, float offsetX, float offsetY, float textScale)
{
    public static readonly UiPlace Identity = new(1, 1, 0, 0, 1);

    public bool IsIdentity => this == Identity;

    /// <summary>This placement applied after <paramref name="inner"/> (a group inside this one).</summary>
    public UiPlace Then(UiPlace inner) => new(
        scaleX * inner.scaleX, scaleY * inner.scaleY,
        scaleX * inner.offsetX + offsetX, scaleY * inner.offsetY + offsetY,
        textScale * inner.textScale);

    public RectF Apply(float x, float y, float w, float h) => new(x * scaleX + offsetX, y * scaleY + offsetY, w * scaleX, h * scaleY);

    public RectF Apply(UiRect r) => Apply(r.x, r.y, r.width, r.height);

    /// <summary>Grows or shrinks by (sx, sy) about the canvas point (ax, ay), which then moves by (dx, dy).</summary>
    public static UiPlace About(float ax, float ay, float sx, float sy, float text, float dx = 0, float dy = 0) =>
        new(sx, sy, ax - ax * sx + dx, ay - ay * sy + dy, text);
}

/// <summary>
/// Scales a part of the canvas (a plate, a panel, a dialog card) with everything under it, for the
/// player's UI scale. Rectangles stay as built; drawing and hit-testing place them through it.
/// </summary>
public sealed class UiScaleGroup : Component
{
    public UiPlace place = UiPlace.Identity;

    /// <summary>The layout's rule: the placement for a UI scale (1 = as built).</summary>
    public Func<float, UiPlace>? rule;

    /// <summary>Where an object's rectangle is drawn and hit, through every group above it.</summary>
    public static UiPlace PlaceOf(GameObject g)
    {
        var p = UiPlace.Identity;
        for (var t = g.transform; t != null; t = t.parent)
        {
            var group = t.gameObject.GetComponent<UiScaleGroup>();
            if (group != null && group.enabled) p = group.place.Then(p);
        }
        return p;
    }

    /// <summary>The rectangle of an object as drawn (without a panel's slide).</summary>
    public static RectF Placed(GameObject g)
    {
        var rect = g.GetComponent<UiRect>() ?? throw new InvalidOperationException(g.name + " has no rectangle");
        return PlaceOf(g).Apply(rect);
    }
}
