/*
 * Turns the per-minute samples of the bot's runs into a single PNG. Save filters and sorts the
 * rows for each seed, draws them panel by panel, and adds a fourth panel when long-game rows are
 * given. Nothing is kept between calls, and the file is written only at the end.
 */
using ScottPlot;

namespace Coinstrike.Balance;

/// <summary>The three curves, one line per seed, stacked over the same minutes.</summary>
public static class Chart
{
    public static void Save(IReadOnlyList<BalanceRow> rows, string path, IReadOnlyList<LongRow>? best = null, IReadOnlyList<RebirthMark>? rebirths = null)
    {
        var multiplot = new Multiplot();
        // The same test on best decides the panel count here, the fourth panel below and the image
        // height; they must agree, as GetPlot(3) needs a fourth plot to exist.
        multiplot.AddPlots(best is { Count: > 0 } ? 4 : 3);
        (string title, Func<BalanceRow, double> value)[] panels =
        [
            ("Enemy level", r => r.EnemyLevel),
            ("Heroes hired", r => r.Heroes),
            ("log10 of money", r => r.Log10Money),
        ];
        var seeds = rows.Select(r => r.Seed).Distinct().Order().ToList();
        for (int i = 0; i < panels.Length; i++)
        {
            var plot = multiplot.GetPlot(i);
            foreach (int seed in seeds)
            {
                // The line joins points in the order given, so each run is sorted by minute.
                var run = rows.Where(r => r.Seed == seed).OrderBy(r => r.Minute).ToList();
                var line = plot.Add.ScatterLine(run.Select(r => (double)r.Minute).ToArray(), run.Select(panels[i].value).ToArray());
                line.LegendText = "seed " + seed;
                line.LineWidth = 2;
            }
            var twoHours = plot.Add.VerticalLine(120);
            twoHours.LinePattern = LinePattern.Dashed;
            twoHours.Color = Colors.Gray;
            // Each rebirth is a thin line on the enemy level.
            if (i == 0 && rebirths != null)
                foreach (var m in rebirths)
                {
                    // Second is in seconds and the axis in minutes: 5400 lands at 90. Marks of all
                    // seeds share one colour.
                    var mark = plot.Add.VerticalLine(m.Second / 60);
                    mark.LineWidth = 1;
                    mark.Color = Colors.Orange.WithAlpha(0.5);
                }
            plot.Title(panels[i].title);
            plot.XLabel("minutes of play");
            plot.ShowLegend(Alignment.LowerRight);
        }
        if (best is { Count: > 0 })
        {
            var plot = multiplot.GetPlot(3);
            foreach (int seed in seeds)
            {
                var run = best.Where(r => r.Seed == seed).OrderBy(r => r.Minute).ToList();
                var line = plot.Add.ScatterLine(run.Select(r => (double)r.Minute).ToArray(), run.Select(r => (double)r.Best).ToArray());
                // Sorting makes the last row the latest count; a seed without long rows shows 0.
                line.LegendText = "seed " + seed + ", " + (run.Count > 0 ? run[^1].Rebirths : 0) + " rebirths";
                line.LineWidth = 2;
            }
            plot.Title("Best enemy level ever (rebirths: orange lines above)");
            plot.XLabel("minutes of play");
            plot.ShowLegend(Alignment.LowerRight);
        }
        // Either height leaves 500 pixels a panel: 2000 / 4 or 1500 / 3.
        multiplot.SavePng(path, 1100, best is { Count: > 0 } ? 2000 : 1500);
    }
}
