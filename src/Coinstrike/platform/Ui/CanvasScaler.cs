using System.Numerics;

namespace Coinstrike.Platform;

/// <summary>An axis-aligned rectangle in pixels (window or canvas).</summary>
public readonly record struct RectF(float x, float y, float width, float height)
{
    public bool Contains(Vector2 p) => p.X >= x && p.X < x + width && p.Y >= y && p.Y < y + height;
}

/// <summary>
/// Fits the portrait reference canvas into a window of any size, keeping its aspect: the canvas is
/// centred and the rest is letterbox (bars left and right on a wide window, top and bottom on a tall one).
/// </summary>
public readonly struct CanvasScaler
{
    public const float ReferenceWidth = 1080, ReferenceHeight = 1920;

    public CanvasScaler(float windowWidth, float windowHeight)
    {
        // A minimised window reports 0 × 0; nothing shows and nothing can be hit.
        this.windowWidth = windowWidth > 0 ? windowWidth : 0;
        this.windowHeight = windowHeight > 0 ? windowHeight : 0;
        scale = Math.Min(this.windowWidth / ReferenceWidth, this.windowHeight / ReferenceHeight);
        offsetX = (this.windowWidth - ReferenceWidth * scale) / 2;
        offsetY = (this.windowHeight - ReferenceHeight * scale) / 2;
    }

    public float windowWidth { get; }
    public float windowHeight { get; }

    /// <summary>Window pixels per canvas pixel; 0 for an empty window.</summary>
    public float scale { get; }

    /// <summary>Where the canvas's top left corner lies in the window.</summary>
    public float offsetX { get; }
    public float offsetY { get; }

    /// <summary>The canvas's area in the window.</summary>
    public RectF canvasRect => new(offsetX, offsetY, ReferenceWidth * scale, ReferenceHeight * scale);

    public Vector2 CanvasToWindow(Vector2 canvasPoint) => new(offsetX + canvasPoint.X * scale, offsetY + canvasPoint.Y * scale);

    /// <summary>The canvas point under a window point; (-1, -1), off the canvas, for an empty window.</summary>
    public Vector2 WindowToCanvas(Vector2 windowPoint) =>
        scale > 0 ? new Vector2((windowPoint.X - offsetX) / scale, (windowPoint.Y - offsetY) / scale) : new Vector2(-1, -1);

    /// <summary>True when the point lies on the canvas rather than on a letterbox bar.</summary>
    public bool Contains(Vector2 windowPoint) => scale > 0 && canvasRect.Contains(windowPoint);

    /// <summary>The canvas point under a window point, or false on a letterbox bar.</summary>
    public bool TryWindowToCanvas(Vector2 windowPoint, out Vector2 canvasPoint)
    {
        canvasPoint = WindowToCanvas(windowPoint);
        return Contains(windowPoint);
    }

    public RectF CanvasToWindow(RectF canvas) => new(offsetX + canvas.x * scale, offsetY + canvas.y * scale, canvas.width * scale, canvas.height * scale);

    public RectF CanvasToWindow(UiRect rect) => CanvasToWindow(new RectF(rect.x, rect.y, rect.width, rect.height));

    /// <summary>
    /// The two letterbox bars (left and right, or top and bottom); empty rectangles when the
    /// window has the canvas's aspect.
    /// </summary>
    public (RectF first, RectF second) LetterboxBars
    {
        get
        {
            var c = canvasRect;
            if (windowWidth - c.width > windowHeight - c.height)
                return (new RectF(0, 0, c.x, windowHeight), new RectF(c.x + c.width, 0, windowWidth - c.x - c.width, windowHeight));
            return (new RectF(0, 0, windowWidth, c.y), new RectF(0, c.y + c.height, windowWidth, windowHeight - c.y - c.height));
        }
    }
}
