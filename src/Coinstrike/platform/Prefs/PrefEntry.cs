namespace Coinstrike.Platform;

public enum PrefType { Int, Float, String }

/// <summary>One stored preference. Only the field matching <see cref="Type"/> is meaningful.</summary>
public readonly record struct PrefEntry(string Key, PrefType Type, long IntValue, double FloatValue, string? StringValue)
{
    public static PrefEntry Int(string key, long value) => new(key, PrefType.Int, value, 0, null);
    public static PrefEntry Float(string key, double value) => new(key, PrefType.Float, 0, value, null);
    public static PrefEntry String(string key, string value) => new(key, PrefType.String, 0, 0, value);

    /// <summary>Same type and same stored value; floats compare by bits so -0 and 0 differ.</summary>
    public bool SameValueAs(in PrefEntry other) =>
        Type == other.Type && Type switch
        {
            PrefType.Int => IntValue == other.IntValue,
            PrefType.Float => BitConverter.DoubleToInt64Bits(FloatValue) == BitConverter.DoubleToInt64Bits(other.FloatValue),
            _ => string.Equals(StringValue, other.StringValue, StringComparison.Ordinal),
        };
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
