/*
 * Turns the sampled rows into one PNG by looping over the panels, each a title with a selector for
 * its value, and within each over the seeds.
 */
using ScottPlot;

namespace Coinstrike.Balance;

/// <summary>The three curves, one line per seed, stacked over the same minutes.</summary>
public static class Chart
{
    public static void Save(IReadOnlyList<BalanceRow> rows, string path)
    {
        var multiplot = new Multiplot();
        // Must match the length of panels, since GetPlot(i) below is called for each index, 0 to
        // 2.
        multiplot.AddPlots(3);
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
                // The line joins points in the order given, so unsorted minutes would make it
                // double back.
                var run = rows.Where(r => r.Seed == seed).OrderBy(r => r.Minute).ToList();
                var line = plot.Add.ScatterLine(run.Select(r => (double)r.Minute).ToArray(), run.Select(panels[i].value).ToArray());
                line.LegendText = "seed " + seed;
                line.LineWidth = 2;
            }
            // X is in minutes, so 120 marks the 7200 s at which Simulation.Run ends its early
            // wait.
            var twoHours = plot.Add.VerticalLine(120);
            twoHours.LinePattern = LinePattern.Dashed;
            twoHours.Color = Colors.Gray;
            plot.Title(panels[i].title);
            plot.XLabel("minutes of play");
            plot.ShowLegend(Alignment.LowerRight);
        }
        multiplot.SavePng(path, 1100, 1500);
    }
}
