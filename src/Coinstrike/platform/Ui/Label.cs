using System.Numerics;

namespace Coinstrike.Platform;

public enum TextAlign { Left, Center, Right }

/// <summary>A rich-text label. Its text may carry the markup the game uses (bold, size, colour, sprites).</summary>
public sealed class Label : Component
{
    // The text as a string, or null while it is only in the buffer (set by SetText and not yet read).
    private string? textField = "";
    // Kept from life to life of a pooled label: its contents count only while textField is null.
    [KeepOnReuse] private char[]? chars;
    private int charCount;

    /// <summary>Counts real changes, so a renderer re-lays out only when the text did change.</summary>
    [field: KeepOnReuse] public int version { get; private set; }

    public string text
    {
        // A text set from a buffer becomes a string only when someone reads it (the window's
        // renderer, once per change); headless nobody does.
        get => textField ??= TextCache.Shared.Get(chars.AsSpan(0, charCount));
        set
        {
            value ??= "";
            if (textField != null ? value == textField : value.AsSpan().SequenceEqual(chars.AsSpan(0, charCount))) return;
            textField = value;
            version++;
        }
    }

    /// <summary>The text as it stands, without making a string of it.</summary>
    public ReadOnlySpan<char> textSpan => textField != null ? textField.AsSpan() : chars.AsSpan(0, charCount);

    /// <summary>The same characters, for a reader that keeps them until the next change (<see cref="version"/>).</summary>
    public ReadOnlyMemory<char> textMemory => textField != null ? textField.AsMemory() : chars.AsMemory(0, charCount);

    /// <summary>Sets the text from characters written in a buffer: no string is made for a counter that changes every tap.</summary>
    public void SetText(ReadOnlySpan<char> value)
    {
        if (value.SequenceEqual(textSpan)) return;
        if (chars == null || chars.Length < value.Length) chars = new char[Math.Max(32, value.Length)];
        value.CopyTo(chars);
        charCount = value.Length;
        textField = null;
        version++;
    }

    /// <summary>Room for a text of this length set from a buffer, made now rather than by the first such text.</summary>
    public Label Reserve(int length)
    {
        if (chars == null || chars.Length < length) chars = new char[length];
        return this;
    }

    public float fontSize = 36f;
    public Color color = Color.white;
    public TextAlign align = TextAlign.Center;

    /// <summary>A solid ring of this width (canvas units) around every glyph, in place of the soft shadow; 0 for none.</summary>
    public float outlineWidth;
    public Color outlineColor = Color.black;

    /// <summary>
    /// The box a label of the field is drawn in: centred across its point, standing on it. Room for
    /// a number of eight characters at its size with its outline.
    /// </summary>
    public static Vector2 FieldBox(float fontSize, float outlineWidth = 0) =>
        new(MathF.Max(320, fontSize * 4.6f + 2 * outlineWidth), MathF.Max(70, fontSize * 1.25f + 2 * outlineWidth));

    /// <summary>Pictures that &lt;sprite=N&gt; in the text shows, by index.</summary>
    public Sprite?[]? spriteSheet;

    /// <summary>Wrap onto more lines when the text is wider than the box (else it shrinks to fit).</summary>
    public bool wrap;

    // What the window last made of the text (its runs and layout), made with the label so that a
    // label prepared ahead is drawn the first time without making them; kept from life to life.
    [KeepOnReuse] internal readonly RichText.LabelRuns runs = new();
    [KeepOnReuse] internal readonly TextLayoutCache layout = new() { reuseResults = true };

    // A pooled label comes back with its builder's text: what was made of the last life's text is stale.
    protected internal override void OnReuse() => version++;
}
