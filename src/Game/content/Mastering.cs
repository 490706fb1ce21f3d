namespace Glimmerway.Content;

/// <summary>
/// Brings rendered music to the catalogue's loudness: integrated loudness after ITU BS.1770 (K-weighting, 400 ms
/// blocks overlapping by three quarters, the absolute and relative gates), a gain to the target and a look-ahead peak
/// limiter that keeps every sample under the ceiling. Works in place on interleaved stereo at any rate.
/// </summary>
public static class Mastering
{
    /// <summary>The catalogue's songs are mastered to this (the song tool's target) with peaks under the ceiling.</summary>
    public const double TARGET_LUFS = -14;
    public const double CEILING_DBFS = -1;
    /// <summary>Loudness of silence: blocks below it do not count.</summary>
    public const double ABSOLUTE_GATE_LUFS = -70;
    /// <summary>A near-silent render is raised no more than this: its noise would become the music.</summary>
    public const double MAX_GAIN_DB = 36;

    /// <summary>Integrated loudness in LUFS of the first <paramref name="frames"/> stereo frames; the absolute gate for silence.</summary>
    public static double IntegratedLoudness(float[] pcm, long frames, int rate)
    {
        int hop = rate / 10; // 100 ms: a block is four hops
        var hops = new List<double>();
        var filters = new[] { new KWeighting(rate), new KWeighting(rate) };
        double sum = 0;
        int inHop = 0;
        for (long i = 0; i < frames; i++)
        {
            double l = filters[0].Step(pcm[2 * i]), r = filters[1].Step(pcm[2 * i + 1]);
            sum += l * l + r * r;
            if (++inHop == hop)
            {
                hops.Add(sum);
                sum = 0;
                inHop = 0;
            }
        }
        var blocks = new List<double>();
        for (int k = 0; k + 4 <= hops.Count; k++) blocks.Add((hops[k] + hops[k + 1] + hops[k + 2] + hops[k + 3]) / (4.0 * hop));
        var loud = blocks.Where(z => Lufs(z) > ABSOLUTE_GATE_LUFS).ToList();
        if (loud.Count == 0) return ABSOLUTE_GATE_LUFS;
        double relativeGate = Lufs(loud.Average()) - 10;
        return Lufs(loud.Where(z => Lufs(z) > relativeGate).Average());
    }

    private static double Lufs(double meanSquare) => -0.691 + 10 * Math.Log10(Math.Max(meanSquare, 1e-15));

    /// <summary>
    /// Gain to <paramref name="targetLufs"/>, then the limiter, measured again and once more if the limiting took the
    /// loudness off the target; returns the loudness reached and the peak in dBFS.
    /// </summary>
    public static (double lufs, double peakDb) Normalise(float[] pcm, long frames, int rate, double targetLufs = TARGET_LUFS, double ceilingDb = CEILING_DBFS)
    {
        float ceiling = (float)Math.Pow(10, ceilingDb / 20);
        double total = 0;
        for (int pass = 0; pass < 3; pass++)
        {
            double lufs = IntegratedLoudness(pcm, frames, rate);
            if (lufs <= ABSOLUTE_GATE_LUFS || Math.Abs(lufs - targetLufs) < 0.1) break;
            double gainDb = Math.Min(targetLufs - lufs, MAX_GAIN_DB - total);
            if (Math.Abs(gainDb) < 0.01) break;
            total += gainDb;
            float gain = (float)Math.Pow(10, gainDb / 20);
            for (long i = 0; i < frames * 2; i++) pcm[i] *= gain;
            PeakLimiter.Apply(pcm, frames, rate, ceiling);
        }
        // Whatever the passes did, nothing leaves above the ceiling.
        PeakLimiter.Apply(pcm, frames, rate, ceiling);
        float peak = 0;
        for (long i = 0; i < frames * 2; i++) peak = Math.Max(peak, Math.Abs(pcm[i]));
        return (IntegratedLoudness(pcm, frames, rate), 20 * Math.Log10(Math.Max(peak, 1e-9)));
    }

    /// <summary>One channel's K-weighting: the head's high shelf, then the high-pass, designed for the rate from their analogue prototypes.</summary>
    private sealed class KWeighting
    {
        private readonly Biquad shelf, highPass;

        public KWeighting(double fs)
        {
            double k = Math.Tan(Math.PI * 1681.9744509555319 / fs), q = 0.7071752369554193;
            double vh = Math.Pow(10, 3.99984385397 / 20), vb = Math.Pow(vh, 0.499666774155);
            double a0 = 1 + k / q + k * k;
            shelf = new Biquad(vh + vb * k / q + k * k, 2 * (k * k - vh), vh - vb * k / q + k * k, a0, 2 * (k * k - 1), 1 - k / q + k * k);
            k = Math.Tan(Math.PI * 38.13547087613982 / fs);
            q = 0.5003270373253953;
            a0 = 1 + k / q + k * k;
            highPass = new Biquad(1, -2, 1, a0, 2 * (k * k - 1), 1 - k / q + k * k);
        }

        public double Step(double x) => highPass.Step(shelf.Step(x));
    }

    private sealed class Biquad
    {
        private readonly double b0, b1, b2, a1, a2;
        private double z1, z2;

        public Biquad(double b0, double b1, double b2, double a0, double a1, double a2)
        {
            this.b0 = b0 / a0; this.b1 = b1 / a0; this.b2 = b2 / a0; this.a1 = a1 / a0; this.a2 = a2 / a0;
        }

        public double Step(double x)
        {
            double y = b0 * x + z1;
            z1 = b1 * x - a1 * y + z2;
            z2 = b2 * x - a2 * y;
            return y;
        }
    }
}

/// <summary>
/// A look-ahead peak limiter over interleaved stereo, in place, with memory for the look-ahead only. The gain it
/// needs at a frame is the least over the frames of the look-ahead; it recovers slowly, and is then averaged over
/// the look-ahead, an average that still stays at or under what every peak needs (each of its terms covers the peak).
/// </summary>
public static class PeakLimiter
{
    public const double LOOKAHEAD_SECONDS = 0.005;
    public const double RELEASE_SECONDS = 0.12;

    public static void Apply(float[] pcm, long frames, int rate, float ceiling)
    {
        int la = Math.Max(1, (int)(LOOKAHEAD_SECONDS * rate));
        int w = la + 1;
        double release = 1 - Math.Exp(-1.0 / (RELEASE_SECONDS * rate));
        // The look-ahead's needed gains, kept rising from the front of the queue (a running minimum).
        var queueAt = new long[w + 1];
        var queueNeed = new double[w + 1];
        int head = 0, count = 0;
        // The last w smoothed gains, for their average.
        var recent = new double[w];
        Array.Fill(recent, 1.0);
        double recentSum = w;
        double held = 1.0;
        for (long i = 0; i < frames + la; i++)
        {
            if (i < frames)
            {
                float a = Math.Max(Math.Abs(pcm[2 * i]), Math.Abs(pcm[2 * i + 1]));
                double need = a > ceiling ? ceiling / a : 1.0;
                while (count > 0 && queueNeed[(head + count - 1) % queueAt.Length] >= need) count--;
                int slot = (head + count) % queueAt.Length;
                queueAt[slot] = i;
                queueNeed[slot] = need;
                count++;
            }
            long j = i - la; // the frame whose look-ahead is now complete
            if (j < 0) continue;
            while (queueAt[head] < j)
            {
                head = (head + 1) % queueAt.Length;
                count--;
            }
            held = Math.Min(queueNeed[head], held + (1 - held) * release);
            int r = (int)(j % w);
            recentSum += held - recent[r];
            recent[r] = held;
            double gain = Math.Min(1.0, recentSum / w);
            if (gain < 1.0)
            {
                pcm[2 * j] = (float)(pcm[2 * j] * gain);
                pcm[2 * j + 1] = (float)(pcm[2 * j + 1] * gain);
            }
        }
    }
}
