/*
 * Turns a stretch of signal into the strength of each frequency. The constructor prepares the
 * window, twiddle and bit-reversal tables, and each Magnitudes call loads a frame in reversed
 * order, transforms it in place and scales the result. The work arrays re and im belong to the
 * instance, so concurrent calls on one instance would overwrite each other.
 */
namespace Glimmerway.Recording;

/// <summary>Magnitude spectra of windowed frames: an in-place radix-2 FFT with its tables made once per size.</summary>
public sealed class Spectrum
{
    public readonly int Size;
    private readonly float[] window, cos, sin, re, im;
    private readonly int[] reverse;

    public Spectrum(int size)
    {
        if (size < 4 || (size & (size - 1)) != 0) throw new ArgumentException("a power of two", nameof(size));
        Size = size;
        window = new float[size];
        // Hann window dividing by size, not size - 1: 0 at i = 0, 1 at size / 2, mean 0.5.
        for (int i = 0; i < size; i++) window[i] = 0.5f - 0.5f * MathF.Cos(2 * MathF.PI * i / size);
        cos = new float[size / 2];
        sin = new float[size / 2];
        for (int i = 0; i < size / 2; i++)
        {
            cos[i] = MathF.Cos(2 * MathF.PI * i / size);
            sin[i] = -MathF.Sin(2 * MathF.PI * i / size);
        }
        reverse = new int[size];
        int bits = System.Numerics.BitOperations.Log2((uint)size);
        for (int i = 0; i < size; i++)
        {
            int r = 0;
            // Mirrors the index bits: at size 8, 3 (011) becomes 6 (110).
            for (int k = 0; k < bits; k++) r |= ((i >> k) & 1) << (bits - 1 - k);
            reverse[i] = r;
        }
        re = new float[size];
        im = new float[size];
    }

    /// <summary>
    /// The magnitudes of bins 0 to Size/2 - 1 of the frame centred on <paramref name="centre"/> (zeros beyond the
    /// signal), scaled so that a full-scale sine gives about 1.
    /// </summary>
    public void Magnitudes(float[] signal, long centre, float[] into)
    {
        long start = centre - Size / 2;
        for (int i = 0; i < Size; i++)
        {
            long at = start + i;
            float v = at >= 0 && at < signal.Length ? signal[at] * window[i] : 0f;
            // The reversal hits each slot once, so nothing of the previous frame survives.
            re[reverse[i]] = v;
            im[reverse[i]] = 0f;
        }
        for (int len = 2; len <= Size; len <<= 1)
        {
            // The tables span a full Size turn, so shorter stages stride through them.
            int half = len >> 1, step = Size / len;
            for (int s = 0; s < Size; s += len)
            {
                for (int k = 0; k < half; k++)
                {
                    float wr = cos[k * step], wi = sin[k * step];
                    int a = s + k, b = a + half;
                    float tr = re[b] * wr - im[b] * wi;
                    float ti = re[b] * wi + im[b] * wr;
                    // b is written first because it needs the old a.
                    re[b] = re[a] - tr;
                    im[b] = im[a] - ti;
                    re[a] += tr;
                    im[a] += ti;
                }
            }
        }
        // A unit sine peaks at Size / 2, halved by the window's mean to Size / 4.
        float scale = 4f / Size;
        // A longer array keeps its old values past Size / 2.
        int n = Math.Min(into.Length, Size / 2);
        for (int k = 0; k < n; k++) into[k] = MathF.Sqrt(re[k] * re[k] + im[k] * im[k]) * scale;
    }
}
