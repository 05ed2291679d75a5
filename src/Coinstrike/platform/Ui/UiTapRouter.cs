using System.Numerics;

namespace Coinstrike.Platform;

/// <summary>
/// Routes the pointer at a window point: to the HUD first, and to the field (the renderer's pick of
/// tappable field objects) when nothing on the canvas takes it or the button hit lets taps through,
/// as the tap area does. A button is clicked when the pointer is released over the button it went
/// down on. Points on the letterbox bars go nowhere.
/// </summary>
public sealed class UiTapRouter(Func<CanvasScaler> scaler, Func<Vector2, bool>? fieldTap = null) : ITapRouter
{
    private Button? pressed;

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

    private bool Down(Engine engine, Vector2 point)
    {
        pressed = null;
        if (!Hit(engine, point, out var hit))
        {
            lastHit = UiHit.None;
            return false;
        }
        lastHit = hit;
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
