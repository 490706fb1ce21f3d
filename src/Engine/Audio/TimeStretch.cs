using System.Numerics;

namespace Gw.Engine.Audio;

/// <summary>
/// Changes the speed of stereo audio and keeps its pitch, by waveform-similarity overlap-add: the output is laid
/// out of windowed slices of the input, each taken near where the speed puts it and shifted, within a few
/// milliseconds, to where it best continues the slice before. Both channels take the same slices, so the stereo
/// image holds. Each attack (a sudden rise in loudness) starts a piece of its own, laid down exactly at its place:
/// output frame o sounds input frame o × speed at every attack, and within <see cref="MAX_SHIFT"/> frames of it
/// between them, so a clock read as o × speed stays on the beat.
/// </summary>
public static class TimeStretch
{
    /// <summary>Slice length in frames (46 ms): long enough for bass, short enough to keep attacks crisp.</summary>
    public const int WINDOW = 2048;
    public const int HOP = WINDOW / 2;
    /// <summary>Furthest a slice may move from its place (11.6 ms); attacks are placed exactly.</summary>
    public const int MAX_SHIFT = 512;
    // The coarse search compares a quarter-rate mono sum, then the best lag is refined at the full rate.
    const int DECIMATE = 4;

    public const double MIN_SPEED = 0.25;
    public const double MAX_SPEED = 2.0;

    static readonly float[] window = MakeWindow();

    static float[] MakeWindow()
    {
        // Periodic Hann: two of them half a window apart sum to exactly one.
        var w = new float[WINDOW];
        for (int i = 0; i < WINDOW; i++) w[i] = (float)(0.5 - 0.5 * Math.Cos(2 * Math.PI * i / WINDOW));
        return w;
    }

    /// <summary>Output frames for <paramref name="frames"/> input frames at <paramref name="speed"/>.</summary>
    public static int OutputFrames(int frames, double speed) => (int)Math.Round(frames / speed);

    /// <summary>
    /// <paramref name="stereo"/> (interleaved, <paramref name="frames"/> frames) played at <paramref name="speed"/>
    /// (0.5 = half as fast), pitch kept; interleaved stereo of <see cref="OutputFrames"/> frames.
    /// </summary>
    public static float[] Process(ReadOnlySpan<float> stereo, int frames, double speed, CancellationToken cancel = default)
    {
        if (!(speed >= MIN_SPEED && speed <= MAX_SPEED)) throw new ArgumentOutOfRangeException(nameof(speed), speed, $"speed from {MIN_SPEED} to {MAX_SPEED}");
        if (frames < 0 || stereo.Length < frames * 2L) throw new ArgumentException("fewer samples than frames", nameof(stereo));
        int outFrames = OutputFrames(frames, speed);
        var output = new float[outFrames * 2];
        if (frames == 0 || outFrames == 0) return output;
        if (speed == 1.0)
        {
            stereo[..(outFrames * 2)].CopyTo(output);
            return output;
        }

        // Input padded by a window and the search reach on both sides, so every slice reads whole.
        int pad = WINDOW + MAX_SHIFT + DECIMATE;
        int paddedFrames = frames + 2 * pad;
        var left = new float[paddedFrames];
        var right = new float[paddedFrames];
        var mono = new float[paddedFrames];
        for (int i = 0; i < frames; i++)
        {
            left[pad + i] = stereo[2 * i];
            right[pad + i] = stereo[2 * i + 1];
            mono[pad + i] = left[pad + i] + right[pad + i];
        }
        int coarseLength = paddedFrames / DECIMATE;
        var coarse = new float[coarseLength];
        for (int j = 0; j < coarseLength; j++)
        {
            float s = 0f;
            int b = j * DECIMATE;
            for (int d = 0; d < DECIMATE; d++) s += mono[b + d];
            coarse[j] = s;
        }

        // Each attack starts a piece of its own that begins exactly where the speed puts it and reads nothing of the
        // next piece: an attack is heard once, on time, instead of smeared over the slices that overlap it.
        var anchors = Onsets(mono, pad, frames);
        var weight = new float[outFrames];
        for (int j = 0; j < anchors.Count; j++)
        {
            int a = anchors[j];
            int b = j + 1 < anchors.Count ? anchors[j + 1] : frames;
            StretchPiece(left, right, mono, coarse, pad, a, b, frames, speed, output, weight, cancel);
        }
        for (int i = 0; i < outFrames; i++)
        {
            float w = weight[i];
            if (w > 1e-4f && Math.Abs(w - 1f) > 1e-6f)
            {
                output[2 * i] /= w;
                output[2 * i + 1] /= w;
            }
        }
        return output;
    }

    // Attacks: a short block much louder than the blocks just before it.
    const int BLOCK = 128;
    const int HISTORY = 16;
    const float RISE = 6f;
    // Closer attacks than this (60 ms) stay in one piece.
    const int MIN_PIECE = 2646;
    // An attack's piece starts this many frames before its first loud sample, in the quiet just before it.
    const int LEAD = 32;
    // The leading edge of an attack (8.7 ms) that no slice but its piece's first may hold again.
    const int ATTACK = 384;

    /// <summary>Input frames (unpadded) where pieces start: always 0, then each attack found.</summary>
    static List<int> Onsets(float[] mono, int pad, int frames)
    {
        var anchors = new List<int> { 0 };
        int blocks = frames / BLOCK;
        if (blocks < HISTORY + 2) return anchors;
        var energy = new double[blocks];
        double total = 0;
        for (int i = 0; i < blocks; i++)
        {
            double e = 0;
            int s = pad + i * BLOCK;
            for (int n = 0; n < BLOCK; n++) e += mono[s + n] * (double)mono[s + n];
            energy[i] = e;
            total += e;
        }
        double floor = total / blocks * 0.05 + 1e-9;
        double history = 0;
        for (int i = 0; i < HISTORY; i++) history += energy[i];
        for (int i = HISTORY; i < blocks; i++)
        {
            double before = history / HISTORY;
            if (energy[i] > floor && energy[i] > RISE * before)
            {
                // The first sample of the block (or the one before) that reaches a fifth of the block's peak.
                int s = pad + (i - 1) * BLOCK;
                float peak = 0f;
                for (int n = 0; n < 2 * BLOCK; n++) peak = Math.Max(peak, Math.Abs(mono[s + n]));
                int first = s;
                for (int n = 0; n < 2 * BLOCK; n++)
                    if (Math.Abs(mono[s + n]) >= 0.2f * peak) { first = s + n; break; }
                int at = first - pad - LEAD;
                if (at - anchors[^1] >= MIN_PIECE && frames - at >= MIN_PIECE) anchors.Add(at);
            }
            history += energy[i] - energy[i - HISTORY];
        }
        return anchors;
    }

    /// <summary>
    /// Lays input frames [<paramref name="a"/>, <paramref name="b"/>) out from output frame a / speed on, reading no
    /// input outside them (the weights written say how much of each output frame was covered).
    /// </summary>
    static void StretchPiece(float[] left, float[] right, float[] mono, float[] coarse, int pad, int a, int b, int frames,
        double speed, float[] output, float[] weight, CancellationToken cancel)
    {
        int outFrames = weight.Length;
        long outStart = (long)Math.Round(a / speed);
        long outEnd = b >= frames ? outFrames : Math.Min(outFrames, (long)Math.Round(b / speed));
        int lo = pad + a, hi = pad + b;
        int prev = int.MinValue;
        for (int k = 0; ; k++)
        {
            long o = outStart + (long)k * HOP;
            if (o >= outEnd) break;
            // A piece may be the whole part (no attacks in it): a cancelled stretch stops within a few slices.
            if ((k & 63) == 0) cancel.ThrowIfCancellationRequested();
            int ideal = (int)Math.Round((o - outStart) * speed) + lo;
            // Later slices start past the attack, which only the first one carries.
            int pos = prev == int.MinValue ? lo : Math.Max(lo + LEAD + ATTACK, BestStart(mono, coarse, prev + HOP, ideal));
            prev = pos;
            // The piece's first slice counts at full weight from its first frame (nothing comes before it).
            bool first = k == 0;
            for (int n = 0; n < WINDOW; n++)
            {
                long at = o + n;
                if (at >= outEnd) break;
                int src = pos + n;
                if (src >= hi) break;
                float w = first && n < HOP ? 1f : window[n];
                output[2 * at] += w * left[src];
                output[2 * at + 1] += w * right[src];
                weight[at] += w;
            }
        }
    }

    /// <summary>
    /// The slice start within <see cref="MAX_SHIFT"/> of <paramref name="ideal"/> whose first half looks most like the
    /// first half of the slice at <paramref name="continuation"/> (what would follow the previous slice seamlessly).
    /// </summary>
    static int BestStart(float[] mono, float[] coarse, int continuation, int ideal)
    {
        // Coarse pass: normalised correlation at a quarter of the rate.
        int cLen = HOP / DECIMATE;
        int cTarget = continuation / DECIMATE;
        int cIdeal = ideal / DECIMATE;
        int cReach = MAX_SHIFT / DECIMATE;
        var target = new ReadOnlySpan<float>(coarse, cTarget, cLen);
        int best = cIdeal;
        double bestScore = double.NegativeInfinity;
        for (int lag = -cReach; lag <= cReach; lag++)
        {
            var cand = new ReadOnlySpan<float>(coarse, cIdeal + lag, cLen);
            double score = Normalised(target, cand);
            if (score > bestScore)
            {
                bestScore = score;
                best = cIdeal + lag;
            }
        }
        // Fine pass: full rate around the coarse choice, still within reach of the ideal.
        var fineTarget = new ReadOnlySpan<float>(mono, continuation, HOP);
        int centre = best * DECIMATE;
        int lo = Math.Max(ideal - MAX_SHIFT, centre - DECIMATE), hi = Math.Min(ideal + MAX_SHIFT, centre + DECIMATE);
        int fine = Math.Clamp(centre, ideal - MAX_SHIFT, ideal + MAX_SHIFT);
        bestScore = double.NegativeInfinity;
        for (int s = lo; s <= hi; s++)
        {
            double score = Normalised(fineTarget, new ReadOnlySpan<float>(mono, s, HOP));
            if (score > bestScore)
            {
                bestScore = score;
                fine = s;
            }
        }
        return fine;
    }

    static double Normalised(ReadOnlySpan<float> a, ReadOnlySpan<float> b)
    {
        float dot = Dot(a, b), energy = Dot(b, b);
        return energy > 1e-12f ? dot / Math.Sqrt(energy) : 0.0;
    }

    static float Dot(ReadOnlySpan<float> a, ReadOnlySpan<float> b)
    {
        int n = a.Length, i = 0;
        var acc = Vector<float>.Zero;
        int w = Vector<float>.Count;
        for (; i <= n - w; i += w) acc += new Vector<float>(a[i..]) * new Vector<float>(b[i..]);
        float s = Vector.Dot(acc, Vector<float>.One);
        for (; i < n; i++) s += a[i] * b[i];
        return s;
    }

    /// <summary>
    /// The part of <paramref name="clip"/> from <paramref name="fromSeconds"/> to <paramref name="toSeconds"/> at
    /// <paramref name="speed"/>, as a clip of its own: its frame p sounds the clip at fromSeconds + p × speed / rate.
    /// Reads only what the clip has decoded (silence past it). A cancelled <paramref name="cancel"/> stops it part-way
    /// with <see cref="OperationCanceledException"/>.
    /// </summary>
    public static AudioClip Region(AudioClip clip, double fromSeconds, double toSeconds, double speed, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(clip);
        int from = (int)Math.Clamp(Math.Round(fromSeconds * AudioClip.FREQUENCY), 0, clip.LengthSamples);
        int to = (int)Math.Clamp(Math.Round(toSeconds * AudioClip.FREQUENCY), from, clip.LengthSamples);
        var decoded = clip.GetDecodedData();
        int frames = to - from;
        var part = new float[frames * 2];
        int have = Math.Clamp(decoded.Length / 2 - from, 0, frames);
        if (have > 0) decoded.Slice(from * 2, have * 2).CopyTo(part);
        var stretched = Process(part, frames, speed, cancel);
        return AudioClip.FromPcm(clip.Name + "@" + speed.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture), stretched, 2, AudioClip.FREQUENCY);
    }
}
