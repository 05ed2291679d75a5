namespace Coinstrike.Platform;

/// <summary>How many pixels the canvas is rendered at before it is letterboxed into the window.</summary>
public static class RenderResolution
{
    /// <summary>
    /// Render-target pixels per canvas pixel: the canvas fitted into the window, but never finer
    /// than it would be fitted into the screen resolution asked for, which is what the display
    /// shows full screen. A small window on a large display so keeps every pixel.
    /// </summary>
    public static float Scale(float windowWidth, float windowHeight, (int width, int height)? resolution)
    {
        float scale = new CanvasScaler(windowWidth, windowHeight).scale;
        if (resolution is (int w, int h) && w > 0 && h > 0)
            scale = Math.Min(scale, new CanvasScaler(w, h).scale);
        return scale;
    }
}
