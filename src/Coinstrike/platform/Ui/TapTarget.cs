namespace Coinstrike.Platform;

/// <summary>Makes a field object tappable: a tap within this radius (world units) of it reaches its OnTap.</summary>
public sealed class TapTarget : Component
{
    public float radius = 0.6f;
}
