using System.Globalization;

namespace Coinstrike.Platform;

/// <summary>
/// Writes a text piece by piece into a caller's buffer (on the stack), for <see cref="Label.SetText"/>.
/// A text too long for the buffer is marked <see cref="Overflowed"/>; its writer then makes a string.
/// </summary>
public ref struct TextBuffer
{
    private readonly Span<char> buffer;
    private int length;

    public TextBuffer(Span<char> buffer)
    {
        this.buffer = buffer;
        length = 0;
        Overflowed = false;
    }

    public bool Overflowed { get; private set; }

    public readonly ReadOnlySpan<char> Text => buffer[..length];

    /// <summary>The free part of the buffer, for a writer that formats into it and then calls <see cref="Advance"/>.</summary>
    public readonly Span<char> Free => buffer[length..];

    public void Advance(int written) => length += written;

    /// <summary>Marks the text as not fitting.</summary>
    public void Overflow() => Overflowed = true;

    public void Add(ReadOnlySpan<char> piece)
    {
        if (Overflowed) return;
        if (!piece.TryCopyTo(Free)) { Overflowed = true; return; }
        length += piece.Length;
    }

    public void Add(int number)
    {
        if (Overflowed) return;
        if (number.TryFormat(Free, out int written, default, CultureInfo.InvariantCulture)) length += written;
        else Overflowed = true;
    }
}
