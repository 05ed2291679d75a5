namespace Coinstrike.Platform;

/// <summary>
/// The display the game is shown on and the resolution it renders at. On the desktop the window
/// stays a window: a resolution set here bounds the render target the canvas is drawn into, and
/// full screen stays the player's choice (F11).
/// </summary>
public interface IScreen
{
    /// <summary>The display's current size in pixels.</summary>
    int width { get; }
    int height { get; }

    /// <summary>The display's native size in pixels (its width need not be the longer side).</summary>
    int nativeWidth { get; }
    int nativeHeight { get; }

    /// <summary>Dots per inch; 0 when the display does not say.</summary>
    float dpi { get; }

    /// <summary>The rendering resolution asked for, or null for the display's own.</summary>
    (int width, int height)? resolution { get; }

    void SetResolution(int width, int height, bool fullScreen);
}

/// <summary>A display of given sizes that remembers the resolution asked for (headless, tests, the window's monitor).</summary>
public sealed class ScreenInfo : IScreen
{
    public int width { get; set; } = 1080;
    public int height { get; set; } = 1920;
    public int nativeWidth { get; set; } = 1080;
    public int nativeHeight { get; set; } = 1920;
    public float dpi { get; set; } = 96;

    public (int width, int height)? resolution { get; private set; }

    /// <summary>Whether the last request asked for full screen; the desktop does not act on it.</summary>
    public bool fullScreenAsked { get; private set; }

    public void SetResolution(int width, int height, bool fullScreen)
    {
        if (width <= 0 || height <= 0) return;
        resolution = (width, height);
        fullScreenAsked = fullScreen;
    }
}
