/*
 * Draws the notes-per-second curves of a report's five tabs into a PNG, either alone or beneath a
 * spectrogram of the recording they came from. Save and SaveWithSpectrogram both leave the curves
 * to Draw, which calls Curve once per tab. The spectrogram's values come from
 * SpectrogramPlot.Magnitudes, and the two pictures are rendered apart and stacked on one canvas.
 * The report must already hold its sheets and tab figures, so a report with an Error cannot be
 * drawn.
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
        // The extra sample is the one at time 0: 10.2 s gives 20 + 1 samples, from 0 to 10.0 s,
        // and an empty song still gives one.
        int n = (int)(songSeconds / STEP_SECONDS) + 1;
        var x = new double[n];
        var y = new double[n];
        double half = TabStats.WINDOW_SECONDS / 2;
        // Notes lo to hi - 1 are those in the window. Both indexes only move forward, so the notes
        // must be in order of time.
        int lo = 0, hi = 0;
        for (int i = 0; i < n; i++)
        {
            // A note exactly 2.5 s before t counts, one exactly 2.5 s after does not, so a window
            // never spans more than five seconds.
            double t = i * STEP_SECONDS;
            while (lo < notes.Count && notes[lo].timeAppear < t - half) lo++;
            while (hi < notes.Count && notes[hi].timeAppear < t + half) hi++;
            x[i] = t;
            // The divisor stays 5 s at the ends of the song, where half the window lies outside
            // it: 10 notes in the first 2.5 s read as 2 per second at t = 0.
            y[i] = (hi - lo) / TabStats.WINDOW_SECONDS;
        }
        return (x, y);
    }

    public static void Save(Report report, string title, string file)
    {
        var plot = new Plot();
        Draw(plot, report, title);
        // The full path gives a bare file name a directory too; only a root has none.
        var dir = Path.GetDirectoryName(Path.GetFullPath(file));
        if (dir != null) Directory.CreateDirectory(dir);
        plot.SavePng(file, 1200, 600);
    }

    /// <summary>The recording's spectrogram with its found onsets (thin lines) and beats (dots at the foot) above the density plot.</summary>
    public static void SaveWithSpectrogram(Report report, Recording.Found found, string title, string file)
    {
        var mono = Glimmerway.Recording.NoteFinder.Mono(found.Clip);
        var data = SpectrogramPlot.Magnitudes(mono, Glimmerway.Recording.NoteFinder.RATE, out double seconds);
        var top = new Plot();
        var map = top.Add.Heatmap(data);
        map.Colormap = new ScottPlot.Colormaps.Viridis();
        // The 5000 Hz here and in the axis limits must match TOP_HZ, or lines of the picture stand
        // at wrong frequencies.
        map.Extent = new CoordinateRect(0, seconds, 0, 5000);
        foreach (var n in found.Music.Notes)
        {
            // Stronger onsets are more opaque: strength 0 gives an alpha of 0.25, strength 1 gives
            // 0.85.
            var line = top.Add.VerticalLine(n.Time, 1, Color.FromHex("#ffffff").WithAlpha(0.25 + 0.6 * n.Strength));
            line.LinePattern = LinePattern.Solid;
        }
        // The height of 150 is in Hz on the frequency axis, which puts the dots just above its
        // foot.
        var beats = top.Add.ScatterPoints(found.Music.Beats.ToArray(), found.Music.Beats.Select(_ => 150.0).ToArray());
        beats.Color = Color.FromHex("#ff4d6d");
        beats.MarkerSize = 6;
        top.Title($"{title}: {found.Music.Notes.Count} onsets (lines) and {found.Music.Beats.Count} beats (dots) found, {found.Music.MedianBpm:0.#} bpm");
        top.YLabel("frequency (Hz)");
        top.Axes.SetLimits(0, report.SongSeconds > 0 ? Math.Max(report.SongSeconds, seconds) : seconds, 0, 5000);
        var bottom = new Plot();
        Draw(bottom, report, title);
        // Must follow Draw, which ends the axis at the score's length; the same range as above
        // keeps a moment at the same place in both plots.
        bottom.Axes.SetLimitsX(0, report.SongSeconds > 0 ? Math.Max(report.SongSeconds, seconds) : seconds);
        var dir = Path.GetDirectoryName(Path.GetFullPath(file));
        if (dir != null) Directory.CreateDirectory(dir);
        // The height is that of two 550-pixel plots; the second is drawn at y = 550.
        using var surface = SkiaSharp.SKSurface.Create(new SkiaSharp.SKImageInfo(1400, 1100));
        surface.Canvas.Clear(SkiaSharp.SKColors.White);
        using (var upper = SkiaSharp.SKBitmap.Decode(top.GetImageBytes(1400, 550, ImageFormat.Png)))
            surface.Canvas.DrawBitmap(upper, 0, 0);
        using (var lower = SkiaSharp.SKBitmap.Decode(bottom.GetImageBytes(1400, 550, ImageFormat.Png)))
            surface.Canvas.DrawBitmap(lower, 0, 550);
        using var image = surface.Snapshot();
        using var png = image.Encode(SkiaSharp.SKEncodedImageFormat.Png, 100);
        using var stream = File.Create(file);
        png.SaveTo(stream);
    }

    private static void Draw(Plot plot, Report report, string title)
    {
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
        // The curve cannot exceed the busiest window's figure, so nothing is cut off; the floor of
        // 1 keeps a range when no tab has notes.
        plot.Axes.SetLimitsY(0, Math.Max(1, report.Tabs.Max(s => s.BusiestPerSecond)) * 1.15);
        plot.Axes.SetLimitsX(0, report.SongSeconds);
        plot.ShowLegend(Alignment.UpperLeft);
    }
}

/// <summary>A recording's spectrogram with the onsets and beats found in it, above the density of its tabs.</summary>
public static class SpectrogramPlot
{
    private const int FFT = 2048, HOP = 512, MAX_COLUMNS = 1400;
    private const double TOP_HZ = 5000;

    /// <summary>Log magnitudes, rows from the top frequency down, at most <see cref="MAX_COLUMNS"/> columns over the song.</summary>
    public static double[,] Magnitudes(float[] mono, int rate, out double seconds)
    {
        seconds = mono.Length / (double)rate;
        int frames = mono.Length / HOP + 1;
        // Rounded up so that the columns stay within the limit. Three minutes at 44100 Hz are
        // 15504 frames: every 12th is taken, giving 1292 columns, and those between are skipped,
        // not averaged.
        int every = Math.Max(1, (frames + MAX_COLUMNS - 1) / MAX_COLUMNS);
        int columns = (frames + every - 1) / every;
        // Bins below 5000 Hz: 232 at a rate of 44100. The rate must be about 10 kHz or more, or
        // the rows outnumber the FFT / 2 values in mag.
        int rows = (int)(TOP_HZ / ((double)rate / FFT));
        var spectrum = new Glimmerway.Recording.Spectrum(FFT);
        var mag = new float[FFT / 2];
        var data = new double[rows, columns];
        for (int c = 0; c < columns; c++)
        {
            spectrum.Magnitudes(mono, (long)c * every * HOP, mag);
            // Bin 0 goes to the last row, so low notes lie at the bottom. The added 1e-4 keeps the
            // logarithm finite: silence gives -4.
            for (int k = 0; k < rows; k++) data[rows - 1 - k, c] = Math.Log10(1e-4 + mag[k]);
        }
        return data;
    }
}
