using System.Globalization;
using Coinstrike.Platform;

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
        // kept per value, notation and culture in a small table, and a text that another value
        // already had is the same string (TextCache), so a changing counter makes no new one.
        int slot = (int)((ulong)BitConverter.DoubleToInt64Bits(value) * 0x9E3779B97F4A7C15UL >> 59);
        ref var known = ref converted[slot];
        if (known.text != null && known.value.Equals(value) && known.notation == notation && ReferenceEquals(known.culture, culture))
            return known.text;
        Span<char> buffer = stackalloc char[MaxText];
        int n = Write(value, buffer);
        string text = n >= 0 ? TextCache.Shared.Get(buffer[..n]) : Format(value);
        known = new Converted(value, notation, culture, text);
        return text;
    }

    /// <summary>Shows the number's text between two fixed texts on a label without making a string.</summary>
    public static void ShowCoins(Label? label, string before, double value, string after)
    {
        if (label == null) return;
        Span<char> buffer = stackalloc char[MaxText];
        var text = new TextBuffer(buffer);
        text.Add(before);
        AddCoins(ref text, value);
        text.Add(after);
        if (text.Overflowed) label.text = before + ConvertCoins(value) + after;
        else label.SetText(text.Text);
    }

    /// <summary>Shows a whole number on a label without making a string.</summary>
    public static void ShowCount(Label? label, int value)
    {
        if (label == null) return;
        var text = new TextBuffer(stackalloc char[16]);
        text.Add(value);
        label.SetText(text.Text);
    }

    /// <summary>Adds the number's text (as <see cref="ConvertCoins(double)"/> writes it) to a text being written.</summary>
    public static void AddCoins(ref TextBuffer text, double value)
    {
        if (text.Overflowed) return;
        int n = Write(value, text.Free);
        if (n >= 0) text.Advance(n);
        else text.Overflow();
    }

    private record struct Converted(double value, NumberNotation notation, CultureInfo? culture, string? text);

    private static readonly Converted[] converted = new Converted[32];

    // Room for every text below but a huge negative number's digits, which take the string path.
    private const int MaxText = 96;

    private static string Format(double value)
    {
        int e = Exponent(value);
        if (e <= 2) return value.ToString("0", culture);
        if (notation == NumberNotation.Scientific) return Scientific(value, e);
        int i = e / 3;
        double m = value / Math.Pow(10, 3 * i);
        return m.ToString("0.00", culture) + Suffix(i);
    }

    /// <summary>Writes what <see cref="Format"/> makes into <paramref name="into"/>: its length, or -1 when it does not fit.</summary>
    private static int Write(double value, Span<char> into)
    {
        int e = Exponent(value);
        if (e <= 2) return value.TryFormat(into, out int whole, "0", culture) ? whole : -1;
        int n;
        if (notation == NumberNotation.Scientific)
        {
            double sm = value / Math.Pow(10, e);
            Span<char> probe = stackalloc char[8];
            if (sm.TryFormat(probe, out int pn, "0.00", CultureInfo.InvariantCulture) && probe[..pn].SequenceEqual("10.00")) { e++; sm /= 10; }
            if (!sm.TryFormat(into, out n, "0.00", culture) || n >= into.Length) return -1;
            into[n++] = 'e';
            return e.TryFormat(into[n..], out int en, default, CultureInfo.InvariantCulture) ? n + en : -1;
        }
        int i = e / 3;
        double m = value / Math.Pow(10, 3 * i);
        if (!m.TryFormat(into, out n, "0.00", culture)) return -1;
        if (i < shortNames.Length)
        {
            var name = shortNames[i];
            if (!name.TryCopyTo(into[n..])) return -1;
            return n + name.Length;
        }
        if (n + 2 > into.Length) return -1;
        int pair = i - shortNames.Length;
        into[n] = (char)('a' + pair / 26 % 26);
        into[n + 1] = (char)('a' + pair % 26);
        return n + 2;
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
