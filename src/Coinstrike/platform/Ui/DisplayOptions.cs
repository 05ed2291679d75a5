namespace Coinstrike.Platform;

/// <summary>What the renderer takes from the player's options.</summary>
public sealed class DisplayOptions
{
    /// <summary>No screen or hit flashes, no urgent blinking, panels fade instead of sliding.</summary>
    public bool reducedMotion;

    /// <summary>The share of their usual length that flights (coin trails, damage numbers) take.</summary>
    public float flightFactor => reducedMotion ? ShortFlight : 1f;

    public const float ShortFlight = 0.4f;
}
