using System.Numerics;

namespace Coinstrike.Platform.RaylibBackend;

/// <summary>A tap in the window: the top-most HUD button under it, else a tappable object of the field.</summary>
public sealed class SimpleTapRouter : ITapRouter
{
    private readonly RaylibHost host;

    public SimpleTapRouter(RaylibHost host) => this.host = host;

    public bool RouteTap(Engine engine, Vector2 point)
    {
        var canvas = host.WindowToCanvas(point);
        if (canvas.X < 0 || canvas.Y < 0 || canvas.X >= Renderer.CanvasWidth || canvas.Y >= Renderer.CanvasHeight) return false;
        Button? hit = null;
        bool blocked = false;
        foreach (var root in engine.Roots)
            if (root.GetComponent<UiRect>() != null) Visit(root, canvas, ref hit, ref blocked);
        if (hit != null) { hit.Press(); return true; }
        if (blocked) return true;
        return host.TapField(point);
    }

    // Later siblings and children draw on top, so the last hit in drawing order wins.
    private static void Visit(GameObject g, Vector2 p, ref Button? hit, ref bool blocked)
    {
        if (!g.activeSelf) return;
        var r = g.GetComponent<UiRect>();
        if (r != null && r.Contains(p.X, p.Y))
        {
            var b = g.GetComponent<Button>();
            if (b != null) { hit = b; blocked = false; }
            else if (g.GetComponent<Image>() is { raycastTarget: true }) { hit = null; blocked = true; }
        }
        foreach (var c in g.transform.children) Visit(c.gameObject, p, ref hit, ref blocked);
    }
}
