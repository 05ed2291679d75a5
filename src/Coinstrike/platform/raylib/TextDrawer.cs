/*
 * Turns a label into glyph and sprite draws, and supplies the text measurements its layout is
 * built from. SetFonts comes first, as it creates the Metrics object that Draw hands to
 * TextLayout. Draw then gets lines of pieces in canvas units, centres the block vertically in the
 * box, and multiplies positions and sizes by the scale. Sprite pieces go through the texture
 * cache, which may upload a picture on the spot, so Draw belongs on the GL thread.
 */
using System.Numerics;
using Raylib_cs;

namespace Coinstrike.Platform.RaylibBackend;

/// <summary>
/// Draws labels: rich text laid out in canvas units (cached per label), scaled into the target,
/// with a soft dark shadow so text reads on any background.
/// </summary>
internal sealed unsafe class TextDrawer : IFontMetrics
{
    /// <summary>
    /// Gap between letters as a share of the text size; Measure and Text both use it, so measured
    /// widths match what is drawn.
    /// </summary>
    private const float Spacing = 0.02f;
    private readonly Utf8Scratch scratch = new();
    private readonly TextureCache textures;

    public Font regular;
    public Font bold;

    public TextDrawer(TextureCache textures) => this.textures = textures;

    /// <summary>Changes whenever the fonts do, so cached layouts are redone.</summary>
    public IFontMetrics Metrics { get; private set; } = null!;

    /// <summary>
    /// Replaces both fonts before making the new Metrics; until the first call Metrics is null.
    /// </summary>
    public void SetFonts(Font boldFont, Font regularFont)
    {
        bold = boldFont;
        regular = regularFont;
        Metrics = new FontMetrics(this);
    }

    public float Measure(string text, float size, bool isBold) => Measure(text.AsSpan(), size, isBold);

    public float Measure(ReadOnlySpan<char> text, float size, bool isBold)
    {
        fixed (byte* p = scratch.Encode(text)) return Raylib.MeasureTextEx(isBold ? bold : regular, (sbyte*)p, size, size * Spacing).X;
    }

    public float LineHeight(float size) => size * 1.18f;

    /// <summary>
    /// Slightly wider than the sprite Draw paints: at size 20 the layout reserves 22 and the
    /// picture is 21 wide.
    /// </summary>
    public float SpriteWidth(float size) => size * 1.1f;

    /// <summary>Draws a label inside a canvas box; positions are canvas units times <paramref name="scale"/>.</summary>
    public void Draw(Label label, float boxX, float boxY, float boxW, float boxH, float scale, float alpha, Color? colorOverride = null, float textScale = 1f)
    {
        var layout = TextLayout.ForLabel(label, boxW, boxH, Metrics, textScale);
        if (layout.lines.Length == 0) return;
        // Centres the block: a layout 60 high in a box 100 high at y 10 starts at 30.
        float top = boxY + (boxH - layout.height) / 2;
        var baseColor = colorOverride ?? label.color;
        foreach (var line in layout.lines)
        {
            foreach (var piece in line.pieces)
            {
                float x = (boxX + piece.x) * scale, y = (top + piece.y) * scale, size = piece.size * scale;
                if (piece.isSprite)
                {
                    var sheet = label.spriteSheet;
                    // An index past the end of the sheet, or no sheet, gives null, which TryGet
                    // answers with false.
                    var sprite = sheet != null && piece.sprite < sheet.Length ? sheet[piece.sprite] : null;
                    if (textures.TryGet(sprite, out var tex))
                    {
                        float s = size * 1.05f;
                        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height),
                            new Rectangle(x, y + (line.height * scale - s) / 2, s, s), Vector2.Zero, 0, Color.white.WithAlpha(alpha).ToRaylib());
                    }
                    // Reached with or without a texture, so a missing picture leaves its gap and
                    // the text after it stays in place.
                    continue;
                }
                var c = (piece.color ?? baseColor);
                // The faded alpha also feeds the ring and the shadow below, so they fade with the
                // glyphs.
                c = c.WithAlpha(c.a * alpha);
                var font = piece.bold ? bold : regular;
                if (label.outlineWidth > 0)
                {
                    // Eight copies around the glyphs make a ring that reads on any ground.
                    float r = MathF.Max(1, label.outlineWidth * scale * textScale);
                    var ring = label.outlineColor.WithAlpha(label.outlineColor.a * c.a).ToRaylib();
                    for (int k = 0; k < 8; k++)
                        Text(font, piece.text.Span, new Vector2(x + r * Ring[k].X, y + r * Ring[k].Y), size, ring);
                }
                else
                {
                    // At least one pixel, so small text keeps its shadow: size 50 gives 3, size 10
                    // gives 1 rather than 0.6.
                    float o = MathF.Max(1, size * 0.06f);
                    Text(font, piece.text.Span, new Vector2(x + o * 0.6f, y + o), size, new Raylib_cs.Color(25, 12, 38, (int)(190 * c.a)));
                }
                // Drawn last, to lie over its ring or shadow.
                Text(font, piece.text.Span, new Vector2(x, y), size, c.ToRaylib());
            }
        }
    }

    /// <summary>
    /// Unit vectors, the diagonals being 0.7071 on each axis, so all eight copies sit at the same
    /// distance r.
    /// </summary>
    private static readonly Vector2[] Ring =
    [
        new(1, 0), new(0.7071f, 0.7071f), new(0, 1), new(-0.7071f, 0.7071f),
        new(-1, 0), new(-0.7071f, -0.7071f), new(0, -1), new(0.7071f, -0.7071f),
    ];

    private void Text(Font font, ReadOnlySpan<char> text, Vector2 at, float size, Raylib_cs.Color color)
    {
        fixed (byte* p = scratch.Encode(text)) Raylib.DrawTextEx(font, (sbyte*)p, at, size, size * Spacing, color);
    }

    // A fresh identity per font set, so layouts cached against the old fonts are redone.
    private sealed class FontMetrics(TextDrawer owner) : IFontMetrics
    {
        /// <summary>
        /// Forwards to the owner's current fonts, so an older instance also measures with the
        /// newest set.
        /// </summary>
        public float Measure(string text, float size, bool isBold) => owner.Measure(text, size, isBold);
        public float Measure(ReadOnlySpan<char> text, float size, bool isBold) => owner.Measure(text, size, isBold);
        public float LineHeight(float size) => owner.LineHeight(size);
        public float SpriteWidth(float size) => owner.SpriteWidth(size);
    }
}
