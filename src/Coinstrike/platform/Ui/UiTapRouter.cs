using System.Numerics;

namespace Coinstrike.Platform;

/// <summary>
/// Routes the pointer at a window point: to the HUD first, and to the field (the renderer's pick of
/// tappable field objects) when nothing on the canvas takes it or the button hit lets taps through,
/// as the tap area does. A button is clicked when the pointer is released over the button it went
/// down on. Points on the letterbox bars go nowhere. A pointer that goes down on a list
/// (<see cref="IScrollable"/>) and moves further than <see cref="DragStart"/> drags it instead,
/// and the button it went down on is let go unclicked; the wheel moves the list under the pointer.
/// </summary>
public sealed class UiTapRouter(Func<CanvasScaler> scaler, Func<Vector2, bool>? fieldTap = null) : ITapRouter
{
    /// <summary>How far (canvas units) a held pointer moves before it drags rather than clicks.</summary>
    public const float DragStart = 24;

    private Button? pressed;
    private IScrollable? list;
    // Canvas units of a row as drawn: the list's rows are scaled with the interface.
    private float rowShown;
    private Vector2 downAt;
    private int firstAtDown;
    private bool dragging;

    /// <summary>The last canvas hit, for diagnostics.</summary>
    public UiHit lastHit { get; private set; }

    public bool RouteTap(Engine engine, Vector2 point)
    {
        bool took = Down(engine, point);
        Up(engine, point);
        return took;
    }

    public void PointerDown(Engine engine, Vector2 point) => Down(engine, point);

    public void PointerUp(Engine engine, Vector2 point) => Up(engine, point);

    public void PointerMove(Engine engine, Vector2 point)
    {
        if (list == null || !scaler().TryWindowToCanvas(point, out var at)) return;
        float dy = at.Y - downAt.Y;
        if (!dragging)
        {
            if (MathF.Abs(dy) < DragStart) return;
            dragging = true;
            // A drag is no click: the button it started on is let go as it is.
            pressed?.PointerUp();
            pressed = null;
        }
        // The rows follow the pointer: dragged up, later rows come into view.
        list.ScrollFirstTo(firstAtDown + (int)MathF.Round(-dy / rowShown));
    }

    public void Wheel(Engine engine, Vector2 point, float notches)
    {
        if (notches == 0 || !Hit(engine, point, out var hit) || ScrollableOf(hit.target) is not { } under) return;
        // A turn up shows earlier rows; a touchpad's fraction of a notch still moves one.
        int rows = (int)MathF.Round(notches);
        if (rows == 0) rows = Math.Sign(notches);
        under.ScrollFirstTo(under.scrollFirst - rows);
    }

    private static IScrollable? ScrollableOf(GameObject? g) => ScrollableOf(g, out _);

    private static IScrollable? ScrollableOf(GameObject? g, out GameObject? holder)
    {
        for (var t = g?.transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<IScrollable>() is { } s)
            {
                holder = t.gameObject;
                return s;
            }
        holder = null;
        return null;
    }

    private bool Down(Engine engine, Vector2 point)
    {
        pressed = null;
        list = null;
        dragging = false;
        if (!Hit(engine, point, out var hit))
        {
            lastHit = UiHit.None;
            return false;
        }
        lastHit = hit;
        if (ScrollableOf(hit.target, out var holder) is { } under && scaler().TryWindowToCanvas(point, out downAt))
        {
            list = under;
            firstAtDown = under.scrollFirst;
            rowShown = MathF.Max(1, under.scrollRowHeight * UiScaleGroup.PlaceOf(holder!).scaleY);
        }
        bool field = !hit.hit || hit.button is { passTapsToField: true };
        bool fieldTook = field && (fieldTap?.Invoke(point) ?? false);
        if (hit.button != null)
        {
            pressed = hit.button;
            pressed.PointerDown();
        }
        return hit.hit || fieldTook;
    }

    private void Up(Engine engine, Vector2 point)
    {
        list = null;
        dragging = false;
        var button = pressed;
        pressed = null;
        if (button == null) return;
        // Asked again: a window resized in between still maps right.
        if (Hit(engine, point, out var hit, out var at) && hit.button == button)
        {
            button.pressPoint = at;
            button.Press();
        }
        button.PointerUp();
    }

    private bool Hit(Engine engine, Vector2 point, out UiHit hit) => Hit(engine, point, out hit, out _);

    private bool Hit(Engine engine, Vector2 point, out UiHit hit, out Vector2 canvasPoint)
    {
        // Asked on every event, so a resized window maps right away.
        var s = scaler();
        if (!s.TryWindowToCanvas(point, out canvasPoint))
        {
            hit = UiHit.None;
            return false;
        }
        hit = UiHitTest.HitTestRoots(engine.Roots, canvasPoint);
        return true;
    }
}
