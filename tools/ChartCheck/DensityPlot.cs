/*
 * Draws one line per difficulty tab showing how many notes per second surround each moment of the
 * song. Save calls Curve for each tab's sheet in a finished report, scales the axes to the
 * report's figures and writes a PNG.
 */
using Gw.NoteReader;
using ScottPlot;

namespace Gw.ChartCheck;

/// <summary>The density of the five tabs over the song's time: notes per second in a sliding five-second window.</summary>
public static class DensityPlot
{
    private const double STEP_SECONDS = 0.5;
    public static readonly string[] Colours = { "#3a86ff", "#2a9d8f", "#e9c46a", "#f4a261", "#e63946" };

    /// <summary>(time, notes per second) samples every <see cref="STEP_SECONDS"/>, each the notes within the five seconds around it.</summary>
    public static (double[] x, double[] y) Curve(IReadOnlyList<NoteData> notes, double songSeconds)
    {
        int n = (int)(songSeconds / STEP_SECONDS) + 1;
        var x = new double[n];
        var y = new double[n];
        double half = TabStats.WINDOW_SECONDS / 2;
        // The window holds notes lo up to but not including hi. Both indexes only move forward,
        // which needs the notes sorted by time. At 10 s it covers 7.5 s up to, but not including,
        // 12.5 s.
        int lo = 0, hi = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i * STEP_SECONDS;
            while (lo < notes.Count && notes[lo].timeAppear < t - half) lo++;
            while (hi < notes.Count && notes[hi].timeAppear < t + half) hi++;
            x[i] = t;
            // Divides by the full window even where it reaches past the song's start or end, so
            // the curve is lower there.
            y[i] = (hi - lo) / TabStats.WINDOW_SECONDS;
        }
        return (x, y);
    }

    public static void Save(Report report, string title, string file)
    {
        var plot = new Plot();
        for (int t = 0; t < 5; t++)
        {
            var (x, y) = Curve(report.Sheets[t], report.SongSeconds);
            var line = plot.Add.ScatterLine(x, y);
            line.Color = Color.FromHex(Colours[t]);
            line.LineWidth = 2;
            line.LegendText = $"{(NoteTab)t} ({report.Tabs[t].Notes} notes, {report.Tabs[t].PerSecond:0.00}/s)";
        }
        plot.Title($"{title}: notes per second, 5 s window");
        plot.XLabel("song time (s)");
        plot.YLabel("notes per second");
        // The floor of 1 keeps the axis from collapsing when no tab has notes; the factor leaves
        // 15% of headroom, so a peak of 8 gives a limit of 9.2.
        plot.Axes.SetLimitsY(0, Math.Max(1, report.Tabs.Max(s => s.BusiestPerSecond)) * 1.15);
        plot.Axes.SetLimitsX(0, report.SongSeconds);
        plot.ShowLegend(Alignment.UpperLeft);
        // The full path is taken first because a bare file name has an empty directory part, which
        // CreateDirectory rejects.
        var dir = Path.GetDirectoryName(Path.GetFullPath(file));
        if (dir != null) Directory.CreateDirectory(dir);
        plot.SavePng(file, 1200, 600);
    }
}
