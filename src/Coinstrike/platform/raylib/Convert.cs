/*
 * Turns the game's float colours into raylib's byte colours, and blends or dims them.
 */
using RColor = Raylib_cs.Color;

namespace Coinstrike.Platform.RaylibBackend;

internal static class Convert
{
    /// <summary>
    /// Adding 0.5 before the cast rounds to nearest: 0.5 becomes 128.
    /// </summary>
    public static RColor ToRaylib(this Color c) =>
        new((byte)Math.Clamp(c.r * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.g * 255f + 0.5f, 0, 255),
            (byte)Math.Clamp(c.b * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.a * 255f + 0.5f, 0, 255));

    public static Color Lerp(Color a, Color b, float t) =>
        new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);

    /// <summary>
    /// Alpha is kept, so dimming adds no transparency.
    /// </summary>
    public static Color Scale(Color c, float k) => new(c.r * k, c.g * k, c.b * k, c.a);
}
