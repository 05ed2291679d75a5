namespace Coinstrike.Platform;

/// <summary>Key codes as the input queue carries them (the window's own numbering, by key position).</summary>
public static class Keys
{
    /// <summary>The key left of 1, whatever the keyboard's layout prints on it.</summary>
    public const int Grave = 96;
    public const int F9 = 298;
}
