/*
 * Measures, levels and writes out finished stereo audio. Normalise drives the levelling: it
 * measures with Lufs, which filters each channel through two Biquad stages and averages gated
 * block powers, then applies Gain and Limit until the target is close. Gain, Limit, Normalise and
 * FadeOut overwrite the caller's Pcm, so copy it first if the untouched audio is still needed. Wav
 * converts the floats to bytes, and EncodeMp3 takes those bytes rather than a Pcm, so levelling
 * and fades must come before Wav.
 */
using System.Diagnostics;

namespace Gw.SongTool.Audio;

/// <summary>Loudness measurement (BS.1770 integrated loudness), normalisation, peak limiting and file output.</summary>
public static class Master
{
    /// <summary>
    /// Second-order filter whose memory sits in z1 and z2. An instance serves one channel, fed in
    /// sample order; sharing it between channels would mix their histories.
    /// </summary>
    sealed class Biquad
    {
        readonly double b0, b1, b2, a1, a2;
        double z1, z2;
        /// <summary>
        /// Dividing everything by a0 here lets Step treat the leading feedback coefficient as 1.
        /// </summary>
        public Biquad(double b0, double b1, double b2, double a0, double a1, double a2)
        { this.b0 = b0 / a0; this.b1 = b1 / a0; this.b2 = b2 / a0; this.a1 = a1 / a0; this.a2 = a2 / a0; }
        public double Step(double x)
        {
            double y = b0 * x + z1;
            // z1 has to be updated first, because it needs the z2 left by the previous sample.
            z1 = b1 * x - a1 * y + z2;
            z2 = b2 * x - a2 * y;
            return y;
        }

        // K-weighting stages, designed for any sample rate from their analogue prototypes.
        public static Biquad Shelf(double fs)
        {
            // g is in decibels: vh = 10^(g/20) is about 1.58, the gain at the top of the band,
            // while the coefficients give a gain of 1 at zero frequency.
            double g = 3.99984385397, q = 0.7071752369554193, fc = 1681.9744509555319;
            double k = Math.Tan(Math.PI * fc / fs), vh = Math.Pow(10, g / 20), vb = Math.Pow(vh, 0.499666774155);
            double a0 = 1 + k / q + k * k;
            return new Biquad(vh + vb * k / q + k * k, 2 * (k * k - vh), vh - vb * k / q + k * k, a0, 2 * (k * k - 1), 1 - k / q + k * k);
        }

        public static Biquad HighPass(double fs)
        {
            double q = 0.5003270373253953, fc = 38.13547087613982;
            double k = Math.Tan(Math.PI * fc / fs);
            double a0 = 1 + k / q + k * k;
            // The numerator 1, -2, 1 sums to zero, so a constant offset in the audio adds nothing
            // to the loudness once the filter settles.
            return new Biquad(1, -2, 1, a0, 2 * (k * k - 1), 1 - k / q + k * k);
        }
    }

    /// <summary>Integrated loudness in LUFS with the absolute and relative gates.</summary>
    public static double Lufs(Pcm p)
    {
        int n = p.Length;
        var power = new double[n];
        var chans = new[] { p.L, p.R };
        foreach (var ch in chans)
        {
            var s1 = Biquad.Shelf(Pcm.RATE); var s2 = Biquad.HighPass(Pcm.RATE);
            // Channel powers are added, not averaged, so the same signal in both channels reads
            // about 3 dB louder than in one alone.
            for (int i = 0; i < n; i++) { double y = s2.Step(s1.Step(ch[i])); power[i] += y * y; }
        }
        // At 44100 Hz a block is 17640 samples and the hop 4410, so neighbouring blocks overlap by
        // three quarters.
        int block = (int)(0.4 * Pcm.RATE), hop = block / 4;
        var blocks = new List<double>();
        // prefix[i] is the sum of the first i powers, which makes each block's mean one
        // subtraction instead of a loop.
        var prefix = new double[n + 1];
        for (int i = 0; i < n; i++) prefix[i + 1] = prefix[i] + power[i];
        for (int s = 0; s + block <= n; s += hop) blocks.Add((prefix[s + block] - prefix[s]) / block);
        // Audio shorter than one block gets the same -70 as silence.
        if (blocks.Count == 0) return -70;
        static double L(double z) => -0.691 + 10 * Math.Log10(Math.Max(z, 1e-12));
        var abs = blocks.Where(z => L(z) > -70).ToList();
        if (abs.Count == 0) return -70;
        // The averages are taken over power, not decibels. If the blocks that passed the first
        // gate average -20, those at or below -30 are dropped; the loudest block is never below
        // the average, so gated cannot be empty.
        double rel = L(abs.Average()) - 10;
        var gated = abs.Where(z => L(z) > rel).ToList();
        return L(gated.Average());
    }

    /// <summary>
    /// Largest absolute sample of either channel, as a linear value; peaks between samples are not
    /// estimated, and an empty buffer gives 0.
    /// </summary>
    public static double Peak(Pcm p)
    {
        double m = 0;
        for (int i = 0; i < p.Length; i++) m = Math.Max(m, Math.Max(Math.Abs(p.L[i]), Math.Abs(p.R[i])));
        return m;
    }

    /// <summary>
    /// Mean power over both channels in decibels; the floor of 1e-12 turns silence or an empty
    /// buffer into -120 instead of minus infinity.
    /// </summary>
    public static double RmsDb(Pcm p)
    {
        double s = 0;
        for (int i = 0; i < p.Length; i++) s += p.L[i] * p.L[i] + p.R[i] * p.R[i];
        return 10 * Math.Log10(Math.Max(s / (2.0 * Math.Max(1, p.Length)), 1e-12));
    }

    /// <summary>
    /// g is a linear factor, and results beyond 1 are kept, so Limit can still bring them down
    /// afterwards.
    /// </summary>
    public static void Gain(Pcm p, double g)
    {
        float f = (float)g;
        for (int i = 0; i < p.Length; i++) { p.L[i] *= f; p.R[i] *= f; }
    }

    /// <summary>Look-ahead peak limiter: the gain drops ahead of a peak and recovers slowly.</summary>
    public static void Limit(Pcm p, double ceiling, double lookaheadMs = 5, double releaseMs = 120)
    {
        int n = p.Length, la = (int)(lookaheadMs * Pcm.RATE / 1000);
        // Needed gain per sample, then a running minimum over the look-ahead window.
        var need = new double[n];
        for (int i = 0; i < n; i++)
        {
            double a = Math.Max(Math.Abs(p.L[i]), Math.Abs(p.R[i]));
            need[i] = a > ceiling ? ceiling / a : 1.0;
        }
        var minAhead = new double[n];
        // Holds sample indices with the needed gain rising from First to Last, so First is the
        // window's minimum. Each index enters once and leaves at most once, which keeps the scan
        // linear.
        var dq = new LinkedList<int>();
        for (int i = n - 1; i >= 0; i--)
        {
            while (dq.Count > 0 && need[dq.Last.Value] >= need[i]) dq.RemoveLast();
            dq.AddLast(i);
            while (dq.First.Value > i + la) dq.RemoveFirst();
            minAhead[i] = need[dq.First.Value];
        }
        // Slow recovery, then a moving average over the look-ahead: smooth, and still at or
        // under the needed gain at every peak (each average covers only windows that hold the peak).
        double rel = Math.Exp(-1.0 / (releaseMs * Pcm.RATE / 1000));
        double h = 1;
        for (int i = 0; i < n; i++)
        {
            // Falls to the minimum at once, but climbs back by a fixed share of the distance to 1,
            // covering about 63% of it in releaseMs.
            h = Math.Min(minAhead[i], h + (1 - h) * (1 - rel));
            minAhead[i] = h;
        }
        double sum = 0;
        int w = la + 1;
        for (int i = 0; i < n; i++)
        {
            sum += minAhead[i];
            if (i >= w) sum -= minAhead[i - w];
            double g = i >= w ? sum / w : (sum + (w - i - 1) * 1.0) / w;
            // Rounding in the running sum can leave the average a hair above 1; the clamp stops
            // the limiter from raising the level.
            g = Math.Min(g, 1.0);
            p.L[i] = (float)(p.L[i] * g);
            p.R[i] = (float)(p.R[i] * g);
        }
    }

    /// <summary>Brings the audio to the loudness target with peaks kept under the ceiling.</summary>
    public static (double Lufs, double PeakDb) Normalise(Pcm p, double targetLufs = -14, double ceilingDb = -1)
    {
        double ceiling = Math.Pow(10, ceilingDb / 20);
        // Limiting lowers the loudness that Gain has just set, so the result is measured again,
        // for at most three rounds.
        for (int pass = 0; pass < 3; pass++)
        {
            double l = Lufs(p);
            if (Math.Abs(l - targetLufs) < 0.1) break;
            Gain(p, Math.Pow(10, (targetLufs - l) / 20));
            Limit(p, ceiling);
        }
        // Needed when the loop breaks on its first measurement, before any limiting has run.
        Limit(p, ceiling);
        return (Lufs(p), 20 * Math.Log10(Math.Max(Peak(p), 1e-9)));
    }

    /// <summary>
    /// Squared fade over the last seconds: halfway through, the gain is 0.25. A fade longer than
    /// the audio is cut to its length.
    /// </summary>
    public static void FadeOut(Pcm p, double seconds)
    {
        int n = Math.Min(p.Length, (int)(seconds * Pcm.RATE));
        for (int i = 0; i < n; i++)
        {
            int k = p.Length - n + i;
            float g = (float)Math.Pow(1 - (double)i / n, 2);
            p.L[k] *= g; p.R[k] *= g;
        }
    }

    /// <summary>16-bit PCM stereo WAV, rounded without dither so output is repeatable.</summary>
    public static byte[] Wav(Pcm p)
    {
        int n = p.Length;
        using var ms = new MemoryStream(44 + n * 4);
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + n * 4); w.Write("WAVE"u8);
        // The casts set the field widths: BinaryWriter writes two bytes for a short and four for
        // an int, so dropping one would shift the rest of the header.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)2); w.Write(Pcm.RATE); w.Write(Pcm.RATE * 4); w.Write((short)4); w.Write((short)16);
        w.Write("data"u8); w.Write(n * 4);
        for (int i = 0; i < n; i++)
        {
            w.Write(ToShort(p.L[i]));
            w.Write(ToShort(p.R[i]));
        }
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>
    /// Scales 1.0 to 32767 and clips anything louder, where a bare cast would wrap around to the
    /// opposite sign.
    /// </summary>
    static short ToShort(float x) => (short)Math.Clamp((int)Math.Round(x * 32767.0), -32768, 32767);

    /// <summary>CBR 128 kbps joint stereo with the LAME/Xing tag (it records encoder delay and padding).</summary>
    public static void EncodeMp3(byte[] wav, string mp3Path)
    {
        // lame works on uniquely named temporary files, and the result is copied only after exit
        // code 0, so a failed encode leaves an existing file at mp3Path as it was.
        string tmpWav = Path.Combine(Path.GetTempPath(), $"songtool-{Environment.ProcessId}-{Guid.NewGuid():N}.wav");
        string tmpMp3 = tmpWav[..^4] + ".mp3";
        File.WriteAllBytes(tmpWav, wav);
        try
        {
            var psi = new ProcessStartInfo("lame")
            {
                RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false,
            };
            foreach (var a in new[] { "--quiet", "--cbr", "-b", "128", "-q", "2", "-m", "j", "--noreplaygain", "--nohist", tmpWav, tmpMp3 })
                psi.ArgumentList.Add(a);
            using var proc = Process.Start(psi) ?? throw new InvalidOperationException("cannot start lame");
            string err = proc.StandardError.ReadToEnd();
            proc.WaitForExit();
            if (proc.ExitCode != 0) throw new InvalidOperationException($"lame failed ({proc.ExitCode}): {err}");
            // GetFullPath gives a bare file name a directory; without it CreateDirectory would
            // receive an empty string and throw.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(mp3Path)));
            File.Copy(tmpMp3, mp3Path, true);
        }
        finally
        {
            File.Delete(tmpWav);
            if (File.Exists(tmpMp3)) File.Delete(tmpMp3);
        }
    }
}
