namespace Glimmerway.Tests;

/// <summary>
/// Test signals for a time-stretch and the measures of what it did to them: a click track over a quiet chord (where
/// each click should land), and a steady chord (how much of the output is not the chord).
/// </summary>
public static class StretchProbe
{
    public const int RATE = 44100;

    /// <summary>
    /// Interleaved stereo of <paramref name="seconds"/>: short 1.8 kHz clicks at uneven gaps (so they fall anywhere
    /// against a slice grid) over a soft two-note chord; with the frame of each click's first sample.
    /// </summary>
    public static (float[] pcm, int frames, List<int> onsets) ClickTrack(double seconds)
    {
        int frames = (int)(seconds * RATE);
        var pcm = new float[frames * 2];
        var onsets = new List<int>();
        double t = 0.3;
        int k = 0;
        while (t < seconds - 0.5)
        {
            int s = (int)(t * RATE);
            onsets.Add(s);
            for (int i = 0; i < RATE / 50; i++)
            {
                float v = (float)(Math.Exp(-i / (RATE * 0.004)) * Math.Sin(2 * Math.PI * 1800 * i / RATE) * 0.8);
                pcm[2 * (s + i)] += v;
                pcm[2 * (s + i) + 1] += v * 0.7f;
            }
            t += 0.31 + 0.137 * (k++ % 3);
        }
        for (int i = 0; i < frames; i++)
        {
            float b = (float)(0.05 * Math.Sin(2 * Math.PI * 220 * i / RATE) + 0.04 * Math.Sin(2 * Math.PI * 277 * i / RATE));
            pcm[2 * i] += b;
            pcm[2 * i + 1] += b;
        }
        return (pcm, frames, onsets);
    }

    /// <summary>
    /// For each input onset, how far (ms, absolute) the output's first loud sample lies from onset / speed: the
    /// first sample within 40 ms either side that reaches 30 % of that stretch's peak. Onsets whose place falls off
    /// the output are left out.
    /// </summary>
    public static List<double> OnsetErrorsMs(float[] stereoOut, IReadOnlyList<int> onsets, double speed)
    {
        int frames = stereoOut.Length / 2;
        int reach = (int)(0.04 * RATE);
        var errors = new List<double>();
        foreach (int on in onsets)
        {
            int expected = (int)Math.Round(on / speed);
            int lo = expected - reach, hi = expected + reach;
            if (lo < 0 || hi >= frames) continue;
            float peak = 0f;
            for (int i = lo; i < hi; i++) peak = Math.Max(peak, Math.Abs(stereoOut[2 * i]));
            int found = lo;
            for (int i = lo; i < hi; i++)
                if (Math.Abs(stereoOut[2 * i]) >= 0.3f * peak) { found = i; break; }
            errors.Add(Math.Abs(found - expected) * 1000.0 / RATE);
        }
        return errors;
    }

    /// <summary>
    /// The loudest echo of any click: the peak from 12 to 60 ms after where the click should be (where the click
    /// itself has died away), against the click's own peak. The chord under the clicks gives a floor of about 0.12.
    /// </summary>
    public static double EchoRatio(float[] stereoOut, IReadOnlyList<int> onsets, double speed)
    {
        int frames = stereoOut.Length / 2;
        double worst = 0;
        foreach (int on in onsets)
        {
            int expected = (int)Math.Round(on / speed);
            int from = expected + (int)(0.012 * RATE), to = expected + (int)(0.06 * RATE);
            if (to >= frames) continue;
            float peak = 0f, echo = 0f;
            for (int i = expected - RATE / 100; i < from; i++) peak = Math.Max(peak, Math.Abs(stereoOut[2 * i]));
            for (int i = from; i < to; i++) echo = Math.Max(echo, Math.Abs(stereoOut[2 * i]));
            if (peak > 0f) worst = Math.Max(worst, echo / peak);
        }
        return worst;
    }

    /// <summary>A steady chord (220, 277 and 330 Hz; the right side a little softer), interleaved stereo.</summary>
    public static float[] Chord(int frames)
    {
        var pcm = new float[frames * 2];
        for (int i = 0; i < frames; i++)
        {
            double x = 0.3 * Math.Sin(2 * Math.PI * 220 * i / RATE) + 0.25 * Math.Sin(2 * Math.PI * 277 * i / RATE)
                       + 0.2 * Math.Sin(2 * Math.PI * 330 * i / RATE);
            pcm[2 * i] = (float)x;
            pcm[2 * i + 1] = (float)(0.8 * x);
        }
        return pcm;
    }

    /// <summary>
    /// How much of one second of the left channel (from <paramref name="startFrame"/>) is not the chord's three notes,
    /// in dB below the whole, over short Hann frames (93 ms, so a slow drift of phase is not counted, while
    /// roughness, echoes and wrong pitch are): the energy within two bins of each note against the rest. Higher is
    /// cleaner.
    /// </summary>
    public static double ChordCleanlinessDb(float[] stereo, int startFrame)
    {
        const int n = 4096;
        double total = 0, tones = 0;
        var frame = new double[n];
        for (int start = startFrame; start + n <= startFrame + RATE; start += n / 2)
        {
            for (int i = 0; i < n; i++)
            {
                double w = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / n);
                frame[i] = stereo[2 * (start + i)] * w;
                total += frame[i] * frame[i];
            }
            foreach (int f in new[] { 220, 277, 330 })
            {
                int centre = (int)Math.Round(f * (double)n / RATE);
                for (int k = centre - 2; k <= centre + 2; k++)
                {
                    double re = 0, im = 0;
                    for (int i = 0; i < n; i++)
                    {
                        double a = 2 * Math.PI * k * i / n;
                        re += frame[i] * Math.Cos(a);
                        im -= frame[i] * Math.Sin(a);
                    }
                    tones += 2 * (re * re + im * im) / n;
                }
            }
        }
        double rest = Math.Max(total - tones, total * 1e-9);
        return 10 * Math.Log10(total / rest);
    }

    /// <summary>The p-th quantile (0 to 1) of <paramref name="values"/>, nearest rank.</summary>
    public static double Quantile(IEnumerable<double> values, double p)
    {
        var sorted = values.OrderBy(v => v).ToList();
        if (sorted.Count == 0) return double.NaN;
        int rank = (int)Math.Ceiling(p * sorted.Count);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Count - 1)];
    }
}
