using System.Globalization;

namespace Coinstrike.Economy;

/// <summary>
/// Short number text for money, prices, health and damage: 1500 shows as 1.50K. Past the last
/// named suffix (Qtt, 10^45) every further thousand takes a letter pair, aa (10^48), ab, ... az,
/// ba, ..., as idle games do, up to di at the top of a double.
/// </summary>
public static class Tools
{
    public static readonly string[] shortNames =
    {
        "", "K", "M", "B", "T", "Qa", "Qu", "Sx", "Sp", "Oc", "No", "De", "Un", "Du", "Tr", "Qtt",
    };

    /// <summary>
    /// The culture whose decimal separator and infinity text are used: that of the game's language,
    /// set by the localisation whenever the language changes, never the machine's.
    /// </summary>
    public static CultureInfo culture = Localisation.LocalisationManager.NumberCulture(Localisation.LocalisationManager.curLang);

    /// <summary>How numbers from a thousand up are written; the player's option, suffixes unless chosen.</summary>
    public static NumberNotation notation = NumberNotation.Suffixes;

    public static string ConvertCoins(double value)
    {
        // Damage numbers and counters ask for the same few values again and again: each text is
        // made once per value, notation and culture and kept in a small table.
        int slot = (int)((ulong)BitConverter.DoubleToInt64Bits(value) * 0x9E3779B97F4A7C15UL >> 59);
        var known = converted[slot];
        if (known != null && known.value.Equals(value) && known.notation == notation && ReferenceEquals(known.culture, culture))
            return known.text;
        var entry = new Converted(value, notation, culture, Format(value));
        converted[slot] = entry;
        return entry.text;
    }

    private sealed record Converted(double value, NumberNotation notation, CultureInfo culture, string text);

    private static readonly Converted?[] converted = new Converted?[32];

    private static string Format(double value)
    {
        int e = Exponent(value);
        if (e <= 2) return value.ToString("0", culture);
        if (notation == NumberNotation.Scientific) return Scientific(value, e);
        int i = e / 3;
        double m = value / Math.Pow(10, 3 * i);
        return m.ToString("0.00", culture) + Suffix(i);
    }

    // 1.23e15: two decimals, as the suffixes have, and the exponent of ten. A mantissa that rounds
    // up to 10.00 moves to the next exponent, so 999999 reads 1.00e6, never 10.00e5.
    private static string Scientific(double value, int e)
    {
        double m = value / Math.Pow(10, e);
        if (m.ToString("0.00", CultureInfo.InvariantCulture) == "10.00") { e++; m /= 10; }
        return m.ToString("0.00", culture) + "e" + e.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The suffix of the i-th power of one thousand.</summary>
    private static string Suffix(int i)
    {
        if (i < shortNames.Length) return shortNames[i];
        int pair = i - shortNames.Length;
        // 26 × 26 pairs reach 10^2073, far past the largest double (10^308).
        return string.Concat((char)('a' + pair / 26 % 26), (char)('a' + pair % 26));
    }

    // The decimal exponent truncated toward zero; +∞ and 0 give the smallest integer, NaN gives 0.
    private static int Exponent(double value)
    {
        double lg = Math.Log10(value);
        if (double.IsNaN(lg)) return 0;
        if (double.IsInfinity(lg)) return int.MinValue;
        return (int)Math.Truncate(lg);
    }
}

/// <summary>How large numbers are written on screen.</summary>
public enum NumberNotation { Suffixes = 0, Scientific = 1 }
