namespace Coinstrike.Platform;

public enum PrefType { Int, Float, String }

/// <summary>One stored preference. Only the field matching <see cref="Type"/> is meaningful.</summary>
public readonly record struct PrefEntry(string Key, PrefType Type, long IntValue, double FloatValue, string? StringValue)
{
    private readonly string? _string = StringValue;

    /// <summary>The text of a string row; for kept characters (<see cref="Text"/>) made when read.</summary>
    public string? StringValue { get => _string ?? Text?.ToString(); init => _string = value; }

    /// <summary>
    /// A string row's characters kept by whoever set them, which change with its next value: a
    /// text that changes every few seconds (a time) then makes no string unless it is read.
    /// A backend that keeps a value copies these characters.
    /// </summary>
    public PrefText? Text { get; init; }

    /// <summary>A string row with a value (a damaged row may hold none).</summary>
    public bool HasText => Text != null || _string != null;

    /// <summary>The characters of a string row, without making a string.</summary>
    public ReadOnlySpan<char> TextSpan => Text != null ? Text.Span : _string.AsSpan();

    public static PrefEntry Int(string key, long value) => new(key, PrefType.Int, value, 0, null);
    public static PrefEntry Float(string key, double value) => new(key, PrefType.Float, 0, value, null);
    public static PrefEntry String(string key, string value) => new(key, PrefType.String, 0, 0, value);
    public static PrefEntry String(string key, PrefText text) => new(key, PrefType.String, 0, 0, null) { Text = text };

    /// <summary>Same type and same stored value; floats compare by bits so -0 and 0 differ.</summary>
    public bool SameValueAs(in PrefEntry other) =>
        Type == other.Type && Type switch
        {
            PrefType.Int => IntValue == other.IntValue,
            PrefType.Float => BitConverter.DoubleToInt64Bits(FloatValue) == BitConverter.DoubleToInt64Bits(other.FloatValue),
            _ => Text == null && other.Text == null
                ? string.Equals(_string, other._string, StringComparison.Ordinal)
                : HasText == other.HasText && TextSpan.SequenceEqual(other.TextSpan),
        };

    /// <summary>The same row with its text as a string of its own, for whoever keeps it past the next change.</summary>
    public PrefEntry Settled() => Text == null ? this : this with { StringValue = Text.ToString(), Text = null };
}

/// <summary>The characters of a text value, kept and written over in place; a string is made only when read.</summary>
public sealed class PrefText
{
    private char[] _chars;
    private int _length;
    private string? _string;

    public PrefText(int capacity = 32) => _chars = new char[Math.Max(capacity, 1)];

    public ReadOnlySpan<char> Span => _chars.AsSpan(0, _length);

    /// <summary>Takes these characters; false when they are the ones already kept.</summary>
    public bool Set(ReadOnlySpan<char> value)
    {
        if (value.SequenceEqual(Span)) return false;
        if (value.Length > _chars.Length) _chars = new char[Math.Max(value.Length, _chars.Length * 2)];
        value.CopyTo(_chars);
        _length = value.Length;
        _string = null;
        return true;
    }

    /// <summary>The text, made once per change.</summary>
    public override string ToString() => _string ??= new string(Span);
}

internal static class PrefTypeNames
{
    // The words stored in the type column of prefs.db.
    public static string Name(this PrefType type) => type switch
    {
        PrefType.Int => "int",
        PrefType.Float => "float",
        _ => "string",
    };

    public static bool TryParse(string? text, out PrefType type)
    {
        switch (text)
        {
            case "int": type = PrefType.Int; return true;
            case "float": type = PrefType.Float; return true;
            case "string": type = PrefType.String; return true;
            default: type = default; return false;
        }
    }
}
