using System.Globalization;
using System.Text;

namespace Coinstrike.Balance;

/// <summary>One minute of one run: where the bot stands then.</summary>
public sealed record BalanceRow(int Seed, int Minute, int EnemyLevel, int Heroes, double Log10Money, int Actions);

/// <summary>What one run came to: its longest waits (seconds, and the minute they began) and where it ended.</summary>
public sealed record RunSummary(int Seed, double LongestWaitEarly, double LongestWaitEarlyAt, double LongestWait, double LongestWaitAt,
    double LongestLevelGap, double LongestLevelGapAt, int EndLevel, int EndHeroes);

/// <summary>
/// The run's numbers as CSV (culture-free, one header line) and the markdown tables made from
/// them. Kept apart from the simulation so the reading of a file can be checked on its own.
/// </summary>
public static class BalanceTable
{
    public const string Header = "seed,minute,enemy_level,heroes,log10_money,actions";

    public static string ToCsv(IEnumerable<BalanceRow> rows)
    {
        var sb = new StringBuilder(Header).Append('\n');
        foreach (var r in rows)
            sb.Append(string.Create(CultureInfo.InvariantCulture, $"{r.Seed},{r.Minute},{r.EnemyLevel},{r.Heroes},{r.Log10Money:0.###},{r.Actions}\n"));
        return sb.ToString();
    }

    /// <summary>Reads what <see cref="ToCsv"/> wrote; a line that is not such a row throws <see cref="FormatException"/> naming it.</summary>
    public static IReadOnlyList<BalanceRow> FromCsv(string text)
    {
        var lines = text.ReplaceLineEndings("\n").Split('\n');
        if (lines.Length == 0 || lines[0].Trim() != Header)
            throw new FormatException($"line 1: expected the header \"{Header}\"");
        var rows = new List<BalanceRow>();
        for (int i = 1; i < lines.Length; i++)
        {
            string line = lines[i].Trim();
            if (line.Length == 0) continue;
            var f = line.Split(',');
            if (f.Length != 6)
                throw new FormatException($"line {i + 1}: expected 6 fields, found {f.Length}");
            var inv = CultureInfo.InvariantCulture;
            if (!int.TryParse(f[0], NumberStyles.AllowLeadingSign, inv, out int seed)
                || !int.TryParse(f[1], NumberStyles.None, inv, out int minute)
                || !int.TryParse(f[2], NumberStyles.None, inv, out int level)
                || !int.TryParse(f[3], NumberStyles.None, inv, out int heroes)
                || !double.TryParse(f[4], NumberStyles.AllowDecimalPoint | NumberStyles.AllowLeadingSign, inv, out double money) || !double.IsFinite(money)
                || !int.TryParse(f[5], NumberStyles.None, inv, out int actions))
                throw new FormatException($"line {i + 1}: \"{line}\" is not a row of whole numbers (log10 money a decimal number)");
            rows.Add(new BalanceRow(seed, minute, level, heroes, money, actions));
        }
        return rows;
    }

    /// <summary>
    /// The longest time between two moments of <paramref name="times"/> (seconds, ascending) that
    /// begins before <paramref name="until"/>, counting from 0 and, at the end, up to
    /// <paramref name="end"/>: a run that never acts again waits until it ends.
    /// </summary>
    public static (double wait, double at) LongestGap(IReadOnlyList<double> times, double until, double end)
    {
        double longest = 0, at = 0, last = 0;
        foreach (double t in times)
        {
            if (last >= until) break;
            if (t - last > longest) { longest = t - last; at = last; }
            last = t;
        }
        if (last < until && end - last > longest) { longest = end - last; at = last; }
        return (longest, at);
    }

    /// <summary>Enemy level, heroes and money of every seed at every <paramref name="everyMinutes"/> minutes.</summary>
    public static string Markdown(IReadOnlyList<BalanceRow> rows, int everyMinutes)
    {
        var seeds = rows.Select(r => r.Seed).Distinct().Order().ToList();
        var sb = new StringBuilder("| minutes |");
        foreach (int s in seeds) sb.Append($" seed {s}: level, heroes, log10 money |");
        sb.Append("\n| --- |");
        foreach (int _ in seeds) sb.Append(" --- |");
        sb.Append('\n');
        var bySeed = seeds.ToDictionary(s => s, s => rows.Where(r => r.Seed == s).ToDictionary(r => r.Minute));
        int last = rows.Count == 0 ? 0 : rows.Max(r => r.Minute);
        for (int m = 0; m <= last; m += everyMinutes)
        {
            sb.Append(CultureInfo.InvariantCulture, $"| {m} |");
            foreach (int s in seeds)
                sb.Append(bySeed[s].TryGetValue(m, out var r)
                    ? string.Create(CultureInfo.InvariantCulture, $" {r.EnemyLevel}, {r.Heroes}, {r.Log10Money:0.0} |")
                    : " |");
            sb.Append('\n');
        }
        return sb.ToString();
    }

    public static string Summaries(IReadOnlyList<RunSummary> runs)
    {
        static string Time(double s) => s < 120 ? string.Create(CultureInfo.InvariantCulture, $"{s:0} s") : string.Create(CultureInfo.InvariantCulture, $"{s / 60:0.0} min");
        static string At(double s) => string.Create(CultureInfo.InvariantCulture, $"{s / 60:0}");
        var sb = new StringBuilder("| seed | longest wait, first 2 h (from minute) | longest wait, whole run (from minute) | longest time at one enemy level (from minute) | enemy level at the end | heroes |\n| --- | --- | --- | --- | --- | --- |\n");
        foreach (var r in runs)
            sb.Append(CultureInfo.InvariantCulture,
                $"| {r.Seed} | {Time(r.LongestWaitEarly)} ({At(r.LongestWaitEarlyAt)}) | {Time(r.LongestWait)} ({At(r.LongestWaitAt)}) | {Time(r.LongestLevelGap)} ({At(r.LongestLevelGapAt)}) | {r.EndLevel} | {r.EndHeroes} |\n");
        return sb.ToString();
    }
}
