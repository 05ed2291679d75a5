using System.Numerics;
using Coinstrike.Platform;

namespace Coinstrike.Screens;

/// <summary>
/// The part of the battle screen that numbers of the field may show in: under the plates at the
/// top (money, world, enemy, boss), over the wave counter and the bar, inside the screen's edges,
/// and clear of what stands at the side (the spell buttons). Read from the HUD as it is placed at
/// the player's UI scale.
/// </summary>
public sealed class FieldArea : Component
{
    public static FieldArea? instance;

    public const float Width = Content.HudLayout.Width, Height = Content.HudLayout.Height;

    /// <summary>Space kept between a number and a plate or the screen's edge.</summary>
    public const float Gap = 14;

    /// <summary>The plates at the top, whose lowest edge the area starts under.</summary>
    public GameObject[] above = Array.Empty<GameObject>();

    /// <summary>What stands at the bottom (the wave counter, the bar): the area ends over the highest.</summary>
    public GameObject[] below = Array.Empty<GameObject>();

    /// <summary>What stands inside the area at a side, kept clear (the spell buttons).</summary>
    public GameObject[] beside = Array.Empty<GameObject>();

    protected internal override void Awake() => instance = this;

    protected internal override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The area, in canvas units.</summary>
    public RectF Rect()
    {
        float top = 0, bottom = Height;
        foreach (var g in above)
            if (g.activeInHierarchy) top = MathF.Max(top, Bottom(UiScaleGroup.Placed(g)));
        foreach (var g in below)
            if (g.activeInHierarchy) bottom = MathF.Min(bottom, UiScaleGroup.Placed(g).y);
        top += Gap;
        bottom -= Gap;
        return new RectF(Gap, top, Width - 2 * Gap, MathF.Max(0, bottom - top));
    }

    /// <summary>
    /// Where a number's box (standing on the returned point, centred across it) starts, as near as
    /// may be to <paramref name="wanted"/>, so that the box and the box risen by
    /// <paramref name="rise"/> stay in the area and clear of what is beside it.
    /// </summary>
    public Vector2 Place(Vector2 wanted, Vector2 box, float rise)
    {
        var area = Rect();
        var p = Clamp(wanted, box, rise, area);
        foreach (var g in beside)
        {
            if (!g.activeInHierarchy) continue;
            var side = UiScaleGroup.Placed(g);
            if (!Overlaps(Swept(p, box, rise), side)) continue;
            // To the side with more room, else under it.
            float leftX = side.x - Gap - box.X / 2, rightX = Right(side) + Gap + box.X / 2;
            bool leftFits = leftX - box.X / 2 >= area.x, rightFits = rightX + box.X / 2 <= Right(area);
            if (leftFits && (!rightFits || p.X - leftX <= rightX - p.X)) p.X = leftX;
            else if (rightFits) p.X = rightX;
            else p.Y = MathF.Min(Bottom(area), Bottom(side) + Gap + box.Y + rise);
        }
        return p;
    }

    /// <summary>The box's start and its risen copy together.</summary>
    public static RectF Swept(Vector2 at, Vector2 box, float rise) =>
        new(at.X - box.X / 2, at.Y - box.Y - rise, box.X, box.Y + rise);

    public static Vector2 Clamp(Vector2 wanted, Vector2 box, float rise, RectF area)
    {
        float minX = area.x + box.X / 2, maxX = Right(area) - box.X / 2;
        float minY = area.y + box.Y + rise, maxY = Bottom(area);
        float x = minX <= maxX ? Math.Clamp(wanted.X, minX, maxX) : area.x + area.width / 2;
        float y = minY <= maxY ? Math.Clamp(wanted.Y, minY, maxY) : maxY;
        return new Vector2(x, y);
    }

    public static float Right(RectF r) => r.x + r.width;

    public static float Bottom(RectF r) => r.y + r.height;

    public static bool Overlaps(RectF a, RectF b) =>
        a.x < Right(b) && b.x < Right(a) && a.y < Bottom(b) && b.y < Bottom(a);
}
