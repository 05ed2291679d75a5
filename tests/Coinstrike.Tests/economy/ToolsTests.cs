/*
 * Checks the text Tools.ConvertCoins gives for a coin amount, in suffix and in scientific
 * notation. The method takes only the amount: separator and notation come from the static fields
 * Tools.culture and Tools.notation. Each test therefore saves the culture, sets both fields before
 * converting, and in a finally block leaves the notation at Suffixes, so a failed assertion can't
 * spill into other tests.
 */
using System.Globalization;
using Coinstrike.Economy;

namespace Coinstrike.Tests.Economy;

public class ToolsTests
{
    /// <summary>
    /// Below a thousand the amount is rounded to a whole number; from there each suffix covers
    /// three powers of ten. The suffix is chosen before rounding, so 999999 stays "1000.00K". From
    /// 1e48 letter pairs count in base 26: 1e200 is 100 × 10^198, (198 − 48) / 3 = 50 = 1 × 26 +
    /// 24, hence "by".
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(999.4, "999")]
    [InlineData(999.6, "1000")]
    [InlineData(1000, "1.00K")]
    [InlineData(1500, "1.50K")]
    [InlineData(123456, "123.46K")]
    [InlineData(999999, "1000.00K")]
    [InlineData(2500000, "2.50M")]
    [InlineData(1e12, "1.00T")]
    [InlineData(3e38, "300.00Un")]
    [InlineData(5e46, "50.00Qtt")]
    [InlineData(999e45, "999.00Qtt")]
    [InlineData(1e48, "1.00aa")]
    [InlineData(2e50, "200.00aa")]
    [InlineData(1e51, "1.00ab")]
    [InlineData(4.5e123, "4.50az")]
    [InlineData(1e126, "1.00ba")]
    [InlineData(1e200, "100.00by")]
    [InlineData(double.MaxValue, "179.77di")]
    [InlineData(-1500, "-1500")]
    [InlineData(double.PositiveInfinity, "Infinity")]
    [InlineData(double.NaN, "NaN")]
    public void ConvertCoins_shortens_with_a_suffix_from_a_thousand(double value, string expected)
    {
        var keep = Tools.culture;
        Tools.culture = CultureInfo.InvariantCulture;
        Tools.notation = NumberNotation.Suffixes;
        try
        {
            Assert.Equal(expected, Tools.ConvertCoins(value));
        }
        finally
        {
            // Only the culture needs putting back: the notation already stands at Suffixes, the
            // value the other tests return to.
            Tools.culture = keep;
        }
    }

    /// <summary>
    /// Here rounding carries into the exponent, unlike with suffixes: 999999 becomes "1.00e6", not
    /// "10.00e5". Amounts below a thousand, negative ones and non-finite ones read the same in both
    /// notations.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(999.4, "999")]
    [InlineData(999.6, "1000")]
    [InlineData(-1500, "-1500")]
    [InlineData(1000, "1.00e3")]
    [InlineData(1500, "1.50e3")]
    [InlineData(123456, "1.23e5")]
    [InlineData(999999, "1.00e6")]
    [InlineData(9995, "1.00e4")]
    [InlineData(1.23e15, "1.23e15")]
    [InlineData(5e46, "5.00e46")]
    [InlineData(1e300, "1.00e300")]
    [InlineData(double.MaxValue, "1.80e308")]
    [InlineData(double.PositiveInfinity, "Infinity")]
    [InlineData(double.NaN, "NaN")]
    public void Scientific_notation_writes_a_mantissa_and_the_power_of_ten(double value, string expected)
    {
        var keep = Tools.culture;
        Tools.culture = CultureInfo.InvariantCulture;
        Tools.notation = NumberNotation.Scientific;
        try
        {
            Assert.Equal(expected, Tools.ConvertCoins(value));
        }
        finally
        {
            Tools.culture = keep;
            Tools.notation = NumberNotation.Suffixes;
        }
    }

    [Fact]
    public void ConvertCoins_uses_the_players_decimal_separator()
    {
        var keep = Tools.culture;
        Tools.culture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            Tools.notation = NumberNotation.Suffixes;
            Assert.Equal("1,50K", Tools.ConvertCoins(1500));
            Tools.notation = NumberNotation.Scientific;
            Assert.Equal("1,50e3", Tools.ConvertCoins(1500));
        }
        finally
        {
            Tools.culture = keep;
            Tools.notation = NumberNotation.Suffixes;
        }
    }
}
