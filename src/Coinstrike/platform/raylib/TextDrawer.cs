using System.Numerics;
using Raylib_cs;

namespace Coinstrike.Platform.RaylibBackend;

/// <summary>Draws label text inside a box: aligned, shrunk to fit, with a dark outline for legibility.</summary>
internal sealed class TextDrawer
{
    public Font regular;
    public Font bold;

    public void Draw(string text, Rectangle box, float size, Color color, TextAlign align, bool outline)
    {
        var font = bold;
        float spacing = size * 0.02f;
        var measured = Raylib.MeasureTextEx(font, text, size, spacing);
        if (measured.X > box.Width && measured.X > 0)
        {
            size *= box.Width / measured.X;
            measured = Raylib.MeasureTextEx(font, text, size, spacing);
        }
        float x = align switch
        {
            TextAlign.Left => box.X,
            TextAlign.Right => box.X + box.Width - measured.X,
            _ => box.X + (box.Width - measured.X) / 2,
        };
        float y = box.Y + (box.Height - measured.Y) / 2;
        if (outline)
        {
            var shade = new Raylib_cs.Color(30, 16, 40, (int)(200 * color.a));
            float o = MathF.Max(1, size * 0.06f);
            Raylib.DrawTextEx(font, text, new Vector2(x + o, y + o * 1.4f), size, spacing, shade);
        }
        Raylib.DrawTextEx(font, text, new Vector2(x, y), size, spacing, color.ToRaylib());
    }
}
