namespace Coinstrike.Platform;

/// <summary>A picture standing in the 3D field, always facing the camera: figures and effects.</summary>
public sealed class Billboard : Component
{
    public Sprite? sprite;

    /// <summary>Height in world units before the object's scale.</summary>
    public float size = 1f;

    public Color tint = Color.white;

    /// <summary>Drawn after figures at the same depth (effects over enemies).</summary>
    public int order;

    /// <summary>Turns about its vertical axis, as a coin does.</summary>
    public bool spin;

    /// <summary>Keeps the size it shows at this distance from the camera, however near it comes (0: off).</summary>
    public float screenSizeAt;

    /// <summary>
    /// A picture worn on top (a boss's crown): drawn with the figure, moving as it moves, sitting on
    /// the top of the figure's picture over its middle (its head, not a raised arm).
    /// </summary>
    public Sprite? hat;

    /// <summary>The hat's height, as a share of the figure's.</summary>
    public float hatSize = 0.3f;
}

/// <summary>A UI element's place on the portrait reference canvas (1080 × 1920), in canvas pixels.</summary>
public sealed class UiRect : Component
{
    public float x, y, width, height;

    public bool Contains(float px, float py) => px >= x && px < x + width && py >= y && py < y + height;
}
