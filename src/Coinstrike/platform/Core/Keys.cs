namespace Coinstrike.Platform;

/// <summary>
/// Key codes of the input queue. They are the window layer's own codes (GLFW's, which raylib
/// passes on unchanged), so the host queues what it reads without a table.
/// </summary>
public static class Keys
{
    public const int Space = 32;
    public const int Digit1 = 49, Digit2 = 50, Digit3 = 51, Digit4 = 52;
    public const int Q = 81;
    /// <summary>The key left of 1, whatever the keyboard's layout prints on it.</summary>
    public const int Grave = 96;
    public const int Escape = 256, Enter = 257, Tab = 258;
    public const int Right = 262, Left = 263, Down = 264, Up = 265;
    public const int F9 = 298, F11 = 300;
    public const int Keypad1 = 321, Keypad2 = 322, Keypad3 = 323, Keypad4 = 324, KeypadEnter = 335;
    public const int LeftShift = 340, LeftControl = 341, LeftAlt = 342, RightShift = 344, RightControl = 345, RightAlt = 346;
}

/// <summary>Modifier keys held with a key press.</summary>
[Flags]
public enum KeyMods
{
    None = 0,
    Shift = 1,
    Control = 2,
    Alt = 4,
}
