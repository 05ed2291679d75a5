using System.Globalization;
using System.Text;

namespace Coinstrike.Balance;

/// <summary>One minute of the long game: the best enemy level ever and the rebirths so far.</summary>
public sealed record LongRow(int Seed, int Minute, int Best, int Rebirths);

/// <summary>One rebirth: when (seconds of play) and the best level of the run it ended.</summary>
public sealed record RebirthMark(int Seed, double Second, int RunBest);

/// <summary>
/// What the long game came to in one run: the first rebirth, how long each run took to pass the
/// run before's best level, and the longest span without a purchase, a level or a rebirth.
/// </summary>
public sealed record LongSummary(int Seed, double FirstRebirth, int Rebirths, IReadOnlyList<double> PassTimes, IReadOnlyList<double> ReachTimes,
    double LongestQuiet, double LongestQuietAt, int Best);

public static class LongGameTable
{
    public const string Header = "seed,minute,best_level,rebirths";

    public static string ToCsv(IEnumerable<LongRow> rows)
    {
        var sb = new StringBuilder(Header).Append('\n');
        foreach (var r in rows) sb.Append(string.Create(CultureInfo.InvariantCulture, $"{r.Seed},{r.Minute},{r.Best},{r.Rebirths}\n"));
        return sb.ToString();
    }

    /// <summary>
    /// The seconds each run took, from its start, to pass the best level of the run before it
    /// (runs that never did are left out): <paramref name="levels"/> are (second, enemy level) at each new level.
    /// </summary>
    public static IReadOnlyList<double> PassTimes(IReadOnlyList<RebirthMark> rebirths, IReadOnlyList<(double second, int level)> levels)
    {
        var times = new List<double>();
        for (int k = 0; k < rebirths.Count; k++)
        {
            double start = rebirths[k].Second;
            double end = k + 1 < rebirths.Count ? rebirths[k + 1].Second : double.PositiveInfinity;
            int target = rebirths[k].RunBest;
            foreach (var (second, level) in levels)
                if (second > start && second <= end && level > target) { times.Add(second - start); break; }
        }
        return times;
    }

    /// <summary>The seconds each run that ended in a rebirth took, from its start, to first reach its own best level.</summary>
    public static IReadOnlyList<double> ReachTimes(IReadOnlyList<RebirthMark> rebirths, IReadOnlyList<(double second, int level)> levels)
    {
        var times = new List<double>();
        for (int k = 0; k < rebirths.Count; k++)
        {
            double start = k == 0 ? 0 : rebirths[k - 1].Second, end = rebirths[k].Second;
            foreach (var (second, level) in levels)
                if (second > start && second <= end && level >= rebirths[k].RunBest) { times.Add(second - start); break; }
        }
        return times;
    }

    public static string Markdown(IReadOnlyList<LongSummary> runs)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder("| seed | first rebirth | rebirths | run by run: minutes to pass the run before's best / minutes the run before took to reach it | each run there sooner than the run before | pass times falling from run to run | longest without a purchase, level or rebirth (from minute) | best level at 48 h |\n| --- | --- | --- | --- | --- | --- | --- | --- |\n");
        foreach (var r in runs)
        {
            string first = double.IsNaN(r.FirstRebirth) ? "none" : string.Create(inv, $"{r.FirstRebirth / 3600:0.00} h");
            var pairs = r.PassTimes.Zip(r.ReachTimes).ToList();
            string passes = pairs.Count == 0 ? "-" : string.Join(", ", pairs.Select(p => (p.First / 60).ToString("0", inv) + "/" + (p.Second / 60).ToString("0", inv)));
            bool sooner = pairs.All(p => p.First < p.Second);
            bool falling = r.PassTimes.Zip(r.PassTimes.Skip(1)).All(p => p.Second < p.First);
            sb.Append(inv, $"| {r.Seed} | {first} | {r.Rebirths} | {passes} | {(sooner ? "yes" : "no")} | {(falling ? "yes" : "no")} | {r.LongestQuiet / 60:0.0} min ({r.LongestQuietAt / 60:0}) | {r.Best} |\n");
        }
        return sb.ToString();
    }
}
