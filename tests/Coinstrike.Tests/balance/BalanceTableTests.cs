/*
 * Checks the text forms and the gap search of BalanceTable: writing rows to CSV and reading them
 * back, refusing malformed lines with their number, finding the longest wait between purchases,
 * and laying rows out as a Markdown table by seed and time. The CSV and Markdown tests share one
 * small set of rows.
 */
using Coinstrike.Balance;

namespace Coinstrike.Tests.Balance;

public class BalanceTableTests
{
    /// <summary>
    /// Seed 7 comes first and seed -3 has no row at minute 120; the Markdown test relies on both to
    /// check sorting and empty cells.
    /// </summary>
    private static readonly BalanceRow[] Rows =
    [
        new(7, 0, 0, 0, 0, 0),
        new(7, 60, 67, 18, 17.5, 3600),
        new(7, 120, 98, 26, 23.9, 7000),
        new(-3, 0, 0, 0, 0, 0),
        new(-3, 60, 66, 17, 17.21, 3500),
    ];

    [Fact]
    public void The_csv_reads_back_as_written_whatever_the_machines_language()
    {
        var culture = Thread.CurrentThread.CurrentCulture;
        try
        {
            // German writes 17.5 as 17,5, which would add a field to the row, so both directions
            // must ignore the culture. It is restored afterwards because other tests may use this
            // thread.
            Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            string csv = BalanceTable.ToCsv(Rows);
            Assert.StartsWith(BalanceTable.Header + "\n", csv);
            Assert.Contains("7,60,67,18,17.5,3600\n", csv);
            // Reading must also accept Windows line ends.
            Assert.Equal(Rows, BalanceTable.FromCsv(csv.Replace("\n", "\r\n")));
        }
        finally
        {
            Thread.CurrentThread.CurrentCulture = culture;
        }
    }

    [Theory]
    [InlineData("seed,minute\n7,0", "line 1: expected the header")]
    [InlineData(BalanceTable.Header + "\n7,0,0,0,0", "line 2: expected 6 fields, found 5")]
    [InlineData(BalanceTable.Header + "\n7,0,0,0,0,0\n7,1,1,0,3,5,9", "line 3: expected 6 fields, found 7")]
    [InlineData(BalanceTable.Header + "\n7,1,x,0,3.5,9", "line 2: \"7,1,x,0,3.5,9\" is not a row")]
    [InlineData(BalanceTable.Header + "\n7,-1,0,0,3.5,9", "line 2:")]
    [InlineData(BalanceTable.Header + "\n7,1,0,0,3,5,9", "line 2: expected 6 fields, found 7")]
    [InlineData(BalanceTable.Header + "\n7,1,0,0,NaN,9", "line 2:")]
    public void A_line_that_is_not_a_row_is_refused_naming_it(string csv, string fault)
    {
        var e = Assert.Throws<FormatException>(() => BalanceTable.FromCsv(csv));
        Assert.StartsWith(fault, e.Message);
    }

    // Moments of purchases, the horizon, the end of the run, and the longest gap with its start.
    [Theory]
    [InlineData(new double[] { 10, 20, 100, 110 }, 7200, 7200, 7090, 110)] // the wait after the last one counts
    [InlineData(new double[] { 10, 20, 100, 110 }, 7200, 120, 80, 20)]
    [InlineData(new double[] { 10, 20, 100, 400 }, 50, 1000, 80, 20)]     // a gap begun before the horizon counts whole
    [InlineData(new double[] { 30, 31 }, 7200, 32, 30, 0)]                // the first one is waited for from the start
    [InlineData(new double[] { }, 100, 100, 100, 0)]
    public void The_longest_wait_is_found_with_where_it_began(double[] times, double until, double end, double wait, double at)
    {
        // With purchases at 10, 20, 100 and 110 and the end at 120, the gaps are 10, 10, 80, 10
        // and 10, so the answer is 80 from 20. With the horizon at 50, the 300 from 100 to 400
        // does not count because it begins too late.
        Assert.Equal((wait, at), BalanceTable.LongestGap(times, until, end));
    }

    [Fact]
    public void The_markdown_table_has_a_column_per_seed_and_a_row_per_hour()
    {
        string md = BalanceTable.Markdown(Rows, 60);
        var lines = md.TrimEnd().Split('\n');
        // Seeds are sorted, so -3 comes before 7 despite the order of the rows.
        Assert.Equal("| minutes | seed -3: level, heroes, log10 money | seed 7: level, heroes, log10 money |", lines[0]);
        // Money is cut to one decimal: 17.21 appears as 17.2.
        Assert.Equal("| 60 | 66, 17, 17.2 | 67, 18, 17.5 |", lines[3]);
        // Seed -3 has no row for this minute, so its cell stays empty and the columns still line
        // up.
        Assert.Equal("| 120 | | 98, 26, 23.9 |", lines[4]);
        Assert.Equal(5, lines.Length);
    }
}
