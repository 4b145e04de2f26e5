/*
 * Renders a Summary as one PNG with three plots side by side. LevelOverTime and PerRun group the
 * runs, reduce each group to a Spread and hand parallel arrays of x positions and spreads to Draw,
 * which adds the band and the median line. Write then sets the axes of all three, since the
 * vertical limits depend on what has already been added to a plot, and saves the image.
 */
using ScottPlot;

namespace Tarsiel.Simulator;

/// <summary>The simulation's chart: level reached over play time, gold per run and time to first level-up, each with its median and 10th–90th percentile band.</summary>
public static class Chart
{
    static readonly Color Band = Color.FromHex("#4C9BE8").WithAlpha(0.28);
    static readonly Color Line = Color.FromHex("#1F5FA8");
    static readonly Color Target = Color.FromHex("#D9534F");

    public static void Write(string path, Summary s, string title, int width = 1800, int height = 620)
    {
        var level = LevelOverTime(s);
        var gold = PerRun(s, r => r.gold, "Gold per run", "gold earned");
        var first = PerRun(s, r => r.firstLevelUp, "Time to first level-up", "seconds into the run");
        var target = first.Add.HorizontalLine(15, 1.5f, Target, LinePattern.Dashed);
        target.LegendText = "15 s aim";
        level.Title($"Level reached over play time ({title})");
        foreach (var p in new[] { level, gold, first })
        {
            // From zero, with room above the highest value (and the 15 s aim line).
            p.Axes.AutoScale();
            var y = p.Axes.GetLimits();
            // An empty or very low plot still gets a usable height: 1 × 1.12, or 16 × 1.12 = 17.92
            // in the level-up plot, which keeps the line at 15 in view.
            p.Axes.SetLimitsY(0, Math.Max(y.Top, p == first ? 16 : 1) * 1.12);
            p.ShowLegend(Alignment.UpperRight);
        }

        var mp = new Multiplot(level);
        mp.Subplots.Add(gold);
        mp.Subplots.Add(first);
        mp.Layout = new ScottPlot.MultiplotLayouts.Columns();
        mp.SavePng(path, width, height);
    }

    /// <summary>Level at the end of each run, by the minute of the session it ended in.</summary>
    static Plot LevelOverTime(Summary s)
    {
        var plot = new Plot();
        // A run that ended at 101.5 s falls in minute 1 and is drawn at x = 1.5, the middle of
        // that minute. Minutes in which no run ended have no point, and the median line runs
        // straight across them.
        var byMinute = s.runs.GroupBy(r => (int)Math.Floor(r.at / 60)).OrderBy(g => g.Key).ToList();
        var xs = byMinute.Select(g => g.Key + 0.5).ToArray();
        var spreads = byMinute.Select(g => Spread.Of(g.Select(r => (double)r.level))).ToArray();
        Draw(plot, xs, spreads);
        plot.XLabel("minutes of play (runs ending then)");
        plot.YLabel("level reached");
        return plot;
    }

    /// <summary>A value of the n-th run of every session, by n.</summary>
    static Plot PerRun(Summary s, Func<RunRow, double?> value, string title, string yLabel)
    {
        var plot = new Plot();
        var byRun = s.runs.GroupBy(r => r.run).OrderBy(g => g.Key).ToList();
        var xs = byRun.Select(g => (double)g.Key).ToArray();
        // Runs with a null value drop out of their group, so a group can end up with a count of 0,
        // which Draw skips.
        var spreads = byRun.Select(g => Spread.Of(g.Select(value).Where(v => v != null).Select(v => v!.Value))).ToArray();
        Draw(plot, xs, spreads);
        plot.Title(title);
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericAutomatic { IntegerTicksOnly = true };
        plot.XLabel("run of the session");
        plot.YLabel(yLabel);
        return plot;
    }

    static void Draw(Plot plot, double[] xs, Spread[] spreads)
    {
        // One index filter serves x, band and median, so the arrays stay equal in length and in
        // step.
        var keep = Enumerable.Range(0, xs.Length).Where(i => spreads[i].count > 0).ToArray();
        double[] x = keep.Select(i => xs[i]).ToArray();
        if (x.Length == 0)
        {
            plot.Add.Annotation("no finished runs");
            return;
        }
        var fill = plot.Add.FillY(x, keep.Select(i => spreads[i].p10).ToArray(), keep.Select(i => spreads[i].p90).ToArray());
        fill.FillStyle.Color = Band;
        fill.LineStyle.Width = 0;
        fill.LegendText = "10th–90th percentile";
        var median = plot.Add.Scatter(x, keep.Select(i => spreads[i].median).ToArray(), Line);
        median.LineWidth = 2.5f;
        median.MarkerSize = 5;
        median.LegendText = "median";
        plot.Axes.Margins(0.04, 0.1);
    }
}
