namespace Coinstrike.Platform;

public enum TextAlign { Left, Center, Right }

/// <summary>A rich-text label. Its text may carry the markup the game uses (bold, size, colour, sprites).</summary>
public sealed class Label : Component
{
    private string textField = "";

    /// <summary>Counts real changes, so a renderer re-lays out only when the text did change.</summary>
    [field: KeepOnReuse] public int version { get; private set; }

    public string text
    {
        get => textField;
        set
        {
            value ??= "";
            if (value == textField) return;
            textField = value;
            version++;
        }
    }

    public float fontSize = 36f;
    public Color color = Color.white;
    public TextAlign align = TextAlign.Center;

    /// <summary>Pictures that &lt;sprite=N&gt; in the text shows, by index.</summary>
    public Sprite?[]? spriteSheet;

    /// <summary>Wrap onto more lines when the text is wider than the box (else it shrinks to fit).</summary>
    public bool wrap;
}
