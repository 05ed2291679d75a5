namespace Coinstrike.Platform;

/// <summary>A UI picture: sprite, tint colour and a fill amount for bars.</summary>
public sealed class Image : Component
{
    private float fill = 1f;

    public Sprite? sprite;
    public Color color = Color.white;

    /// <summary>Takes taps, so what lies under it gets none (dialogs, panels).</summary>
    public bool raycastTarget;

    /// <summary>Without a sprite the image is a rounded box of this corner radius (canvas pixels).</summary>
    public float cornerRadius = 18f;

    /// <summary>Border of a rounded box; fully transparent draws none.</summary>
    public Color outline = Color.clear;

    /// <summary>Draw the picture upside down (one arrow picture serves both directions).</summary>
    public bool flipY;

    /// <summary>A bar below this fill flashes to say time is running out (0: never).</summary>
    public float urgentBelow;

    /// <summary>How much of the picture is drawn, 0 to 1 (clamped), left to right.</summary>
    public float fillAmount
    {
        get => fill;
        set => fill = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }
}
