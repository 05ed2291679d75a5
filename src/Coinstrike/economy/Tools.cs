using System.Globalization;

namespace Coinstrike.Economy;

/// <summary>Short number text for money, prices, health and damage: 1500 shows as 1.50K.</summary>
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

    public static string ConvertCoins(double value)
    {
        int e = Exponent(value);
        if (e <= 2) return value.ToString("0", culture);
        int i = Math.Min(e / 3, shortNames.Length - 1);
        double m = value / Math.Pow(10, 3 * i);
        return m.ToString("0.00", culture) + shortNames[i];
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
