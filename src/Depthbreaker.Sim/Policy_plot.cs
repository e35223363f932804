/*
 * Draws each run as one line in each of four panels and saves the grid as a PNG. Colour tells the
 * rebirth marks apart and the line pattern the content, so runs with the same mark can be compared
 * across contents. Large quantities are turned into log10 before plotting, and the axis labels
 * turn them back into powers of ten.
 */
using ScottPlot;

namespace Depthbreaker.Sim;

/// <summary>Draws policy runs as four panels (depth, gold, power, ruby over hours) into one PNG.</summary>
public static class Policy_plot
{
    private static readonly Color[] Colors =
    {
        Color.FromHex("#1f77b4"), Color.FromHex("#d62728"), Color.FromHex("#2ca02c"), Color.FromHex("#9467bd"), Color.FromHex("#ff7f0e"),
    };

    public static void Save(string path, string title, IReadOnlyList<(Policy p, List<Policy_sample> s)> runs, int width = 1600, int height = 1100)
    {
        var panels = new (string name, Func<Policy_sample, double> y, bool log)[]
        {
            ("depth (m)", s => s.Depth, false),
            ("gold", s => Policy_run.Log10(s.Gold), true),
            ("power", s => Policy_run.Log10(s.Power), true),
            ("ruby", s => Policy_run.Log10(s.Ruby), true),
        };
        // Distinct keeps the order of first appearance, so the order of the runs decides the
        // colours and which content gets solid lines.
        var policies = runs.Select(r => r.p.Rebirth_at).Distinct().ToList();
        var contents = runs.Select(r => r.p.Content_label).Distinct().ToList();
        var mp = new Multiplot();
        mp.AddPlots(panels.Length);
        mp.Layout = new ScottPlot.MultiplotLayouts.Grid(2, 2);
        for (int i = 0; i < panels.Length; i++)
        {
            var plot = mp.GetPlot(i);
            var (name, y, log) = panels[i];
            foreach (var (p, list) in runs)
            {
                var sc = plot.Add.ScatterLine(list.Select(s => s.Hours).ToArray(), list.Select(y).ToArray());
                // With five colours, a sixth rebirth mark has index 5 and takes the first colour
                // again.
                sc.Color = Colors[policies.IndexOf(p.Rebirth_at) % Colors.Length];
                sc.LineWidth = 2;
                // The first content stays solid; the others are all dashed.
                if (contents.IndexOf(p.Content_label) > 0) sc.LinePattern = LinePattern.Dashed;
                if (i == 0) sc.LegendText = p.Label;
            }
            plot.Title(i == 0 ? title + " — " + name : name);
            plot.XLabel("hours of play");
            plot.YLabel(log ? name + " (log10)" : name);
            // The points are already logarithms, so the axis itself is linear: a tick at 3 is
            // labelled 1e3. Whole-number ticks keep the rounding in the label exact.
            if (log)
                plot.Axes.Left.TickGenerator = new ScottPlot.TickGenerators.NumericAutomatic
                {
                    IntegerTicksOnly = true,
                    LabelFormatter = v => "1e" + ((int)Math.Round(v)).ToString(System.Globalization.CultureInfo.InvariantCulture),
                };
            // The axis reaches the end of the longest run, and the small minimum below keeps its
            // range from being empty when a run has only the sample at 0 hours.
            double end = runs.Count > 0 && runs[0].s.Count > 0 ? runs.Max(r => r.s[^1].Hours) : 1;
            plot.Axes.SetLimitsX(0, Math.Max(end, 1e-3));
            // Leaves 6 percent of room on top: a greatest depth of 200 gives a limit of 212.
            if (!log) plot.Axes.SetLimitsY(0, Math.Max(1, runs.Max(r => r.s.Count == 0 ? 0 : r.s.Max(y))) * 1.06);
            if (i == 0) plot.ShowLegend(Alignment.UpperLeft);
        }
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        mp.SavePng(path, width, height);
    }
}
