namespace Coinstrike.Platform;

/// <summary>A UI picture: sprite, tint colour and a fill amount for bars.</summary>
public sealed class Image : Component
{
    private float fill = 1f;

    public Sprite? sprite;
    public Color color = Color.white;

    /// <summary>Takes taps over its rect, so dialogs and panels shield what lies under them.</summary>
    public bool raycastTarget;

    /// <summary>How much of the picture is drawn, 0 to 1 (clamped), left to right.</summary>
    public float fillAmount
    {
        get => fill;
        set => fill = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }
}
