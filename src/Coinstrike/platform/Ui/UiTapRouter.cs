using System.Numerics;

namespace Coinstrike.Platform;

/// <summary>
/// Routes a tap at a window point: to the HUD first, and when nothing on the canvas takes it, to the
/// field callback (the renderer's pick of tappable field objects). Taps on letterbox bars go nowhere.
/// </summary>
public sealed class UiTapRouter(Func<CanvasScaler> scaler, Func<Vector2, bool>? fieldTap = null) : ITapRouter
{
    /// <summary>The last canvas hit, for the renderer's press feedback and for diagnostics.</summary>
    public UiHit lastHit { get; private set; }

    public bool RouteTap(Engine engine, Vector2 point)
    {
        // Asked on every tap, so a resized window maps right away.
        var s = scaler();
        if (!s.TryWindowToCanvas(point, out var canvasPoint))
        {
            lastHit = UiHit.None;
            return false;
        }
        lastHit = UiHitTest.HitTestRoots(engine.Roots, canvasPoint);
        if (lastHit.hit)
        {
            lastHit.button?.Press();
            return true;
        }
        return fieldTap?.Invoke(point) ?? false;
    }
}
