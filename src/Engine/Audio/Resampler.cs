namespace Gw.Engine.Audio;

/// <summary>
/// Converts PCM of any rate to 44.1 kHz stereo with a Kaiser-windowed sinc (16 zero crossings,
/// 1024 tabulated phases). It keeps no state: output frame o is computed from the source around
/// position o * srcRate / 44100 (exact integer arithmetic), so independent pieces of a long stream
/// can be converted in parallel and give the same samples as one pass would.
/// </summary>
internal sealed class Resampler
{
    const int PHASES = 1024;
    const int ZERO_CROSSINGS = 16;
    const double KAISER_BETA = 8.6;

    readonly int srcRate;
    readonly int dstRate;
    readonly int half;
    readonly int taps;
    readonly float[] table;

    public Resampler(int srcRate, int dstRate = AudioClip.FREQUENCY)
    {
        this.srcRate = srcRate;
        this.dstRate = dstRate;
        // Cut off a little below the lower Nyquist so images and aliases fall in the stop band.
        double fc = Math.Min(1.0, dstRate / (double)srcRate) * 0.95;
        half = (int)Math.Ceiling(ZERO_CROSSINGS / fc);
        taps = 2 * half;
        table = new float[(PHASES + 1) * taps];
        double i0Beta = BesselI0(KAISER_BETA);
        for (int p = 0; p <= PHASES; p++)
        {
            double frac = p / (double)PHASES;
            double sum = 0;
            int row = p * taps;
            for (int k = 0; k < taps; k++)
            {
                double t = frac + half - 1 - k; // distance from the output position to source tap k
                double x = t / half;
                double w = Math.Abs(x) >= 1 ? 0 : BesselI0(KAISER_BETA * Math.Sqrt(1 - x * x)) / i0Beta;
                double s = t == 0 ? 1 : Math.Sin(Math.PI * fc * t) / (Math.PI * fc * t);
                double v = fc * s * w;
                table[row + k] = (float)v;
                sum += v;
            }
            // Unit gain at DC for every phase, so a constant signal stays constant.
            for (int k = 0; k < taps; k++) table[row + k] = (float)(table[row + k] / sum);
        }
    }

    /// <summary>Source frames needed left and right of an output position.</summary>
    public int Margin => half + 1;

    public static long OutputLength(long sourceFrames, int srcRate, int dstRate = AudioClip.FREQUENCY)
        => srcRate == dstRate ? sourceFrames : (sourceFrames * dstRate + srcRate / 2) / srcRate;

    /// <summary>Source frame at or just before output frame <paramref name="o"/>.</summary>
    public long SourceIndex(long o) => o * srcRate / dstRate;

    /// <summary>
    /// Writes <paramref name="count"/> stereo output frames starting at output frame
    /// <paramref name="dstStart"/> into <paramref name="dst"/> (interleaved, from index 0).
    /// <paramref name="src"/> holds source frames from <paramref name="srcOffset"/> on; the stream
    /// has <paramref name="srcTotal"/> frames and reads outside it are silence. The caller provides
    /// <see cref="Margin"/> frames around the needed range, except at the stream's ends.
    /// </summary>
    public void Process(ReadOnlySpan<float> src, int channels, long srcOffset, long srcTotal,
                        Span<float> dst, long dstStart, int count)
    {
        long bufFrames = src.Length / channels;
        var tab = table.AsSpan();
        for (int n = 0; n < count; n++)
        {
            long o = dstStart + n;
            long num = o * srcRate;
            long i0 = num / dstRate;
            long rem = num % dstRate;
            int p = (int)((rem * PHASES + dstRate / 2) / dstRate);
            var row = tab.Slice(p * taps, taps);
            long first = i0 - half + 1; // absolute source index of tap 0
            long rel = first - srcOffset;
            float l = 0, r = 0;
            if (first >= 0 && first + taps <= srcTotal && rel >= 0 && rel + taps <= bufFrames)
            {
                int b = (int)rel * channels;
                if (channels == 2)
                {
                    for (int k = 0; k < taps; k++)
                    {
                        float c = row[k];
                        l += src[b + 2 * k] * c;
                        r += src[b + 2 * k + 1] * c;
                    }
                }
                else
                {
                    for (int k = 0; k < taps; k++) l += src[b + k] * row[k];
                    r = l;
                }
            }
            else
            {
                for (int k = 0; k < taps; k++)
                {
                    long j = first + k;
                    long jr = j - srcOffset;
                    if (j < 0 || j >= srcTotal || jr < 0 || jr >= bufFrames) continue;
                    float c = row[k];
                    if (channels == 2)
                    {
                        l += src[(int)jr * 2] * c;
                        r += src[(int)jr * 2 + 1] * c;
                    }
                    else
                    {
                        l += src[(int)jr] * c;
                    }
                }
                if (channels == 1) r = l;
            }
            dst[2 * n] = l;
            dst[2 * n + 1] = r;
        }
    }

    static double BesselI0(double x)
    {
        double sum = 1, term = 1, q = x * x / 4;
        for (int k = 1; k < 64; k++)
        {
            term *= q / (k * (double)k);
            sum += term;
            if (term < sum * 1e-17) break;
        }
        return sum;
    }
}
