using Gw.Engine.Audio;

namespace Glimmerway.Recording;

/// <summary>A note found in a recording: when it starts, how strongly, its pitch and how long it sounds.</summary>
public struct FoundNote
{
    public double Time;
    /// <summary>0 to 1, against the recording's strong onsets.</summary>
    public float Strength;
    /// <summary>MIDI note number of the predominant pitch just after the onset.</summary>
    public int Key;
    public double Length;
}

/// <summary>What a recording's analysis finds: its notes and its beat grid.</summary>
public sealed class FoundMusic
{
    public List<FoundNote> Notes = new();
    /// <summary>Beat times in seconds, rising; the tempo may change from beat to beat.</summary>
    public List<double> Beats = new();
    /// <summary>Index in <see cref="Beats"/> of the first bar's first beat (bars of four beats).</summary>
    public int FirstDownbeat;
    /// <summary>How periodic the onsets are: near 0 for noise, well above for music with a beat.</summary>
    public double Rhythm;
    public double Seconds;

    public double MedianBpm
    {
        get
        {
            if (Beats.Count < 2) return 0;
            var d = new List<double>();
            for (int i = 1; i < Beats.Count; i++) d.Add(Beats[i] - Beats[i - 1]);
            d.Sort();
            return 60.0 / d[d.Count / 2];
        }
    }
}

/// <summary>
/// Finds the notes of a recording. Onsets: log-compressed spectral flux against a frequency-widened previous frame
/// (so vibrato and sustained tones do not fire), peak-picked over a moving mean. Beats: the onset curve's
/// autocorrelation per stretch of music, joined by a smooth best path over tempo, gives the local beat period, and
/// dynamic programming lays beats on strong onsets at that spacing. Pitch: harmonic summation over a long frame just after each onset; length: until that pitch fades or
/// the next onset comes.
/// </summary>
public static class NoteFinder
{
    public const int RATE = 22050;
    private const int HOP = 256;
    public const double FPS = RATE / (double)HOP;
    private const int ONSET_FFT = 1024;
    private const int PITCH_FFT = 4096;
    private const int LOW_KEY = 40, HIGH_KEY = 96;

    /// <summary>Tuning of the onset picking (the benchmark varies them).</summary>
    public sealed class Settings
    {
        public double Delta = 0.05;
        /// <summary>Peaks are picked on the onset curve scaled so that this share of its frames lies below 1.</summary>
        public double Normalise = 0.999;
        public double PreMean = 0.10, PostMean = 0.07;
        public double PeakWindow = 0.03;
        public double Combine = 0.05;
        public int FrameLag = 2;
        public double BeatTightness = 100;
        /// <summary>How far from 120 beats a minute (in octaves) a tempo may lie before it loses favour.</summary>
        public double TempoSpread = 0.6;
        /// <summary>How far (in octaves) a stretch's tempo may stray from the song's before it loses favour.</summary>
        public double LocalSpread = 0.25;
        /// <summary>
        /// A grid's half-beats count as a level of their own when they carry more than this many times its
        /// quarter-beats' onsets; at or under it (and with <see cref="HalfPulse"/> met) the beat may halve; 0 never.
        /// </summary>
        public double FlatSubdivision = 2;
        /// <summary>Least share of the beats' onset strength the half-beats must carry to be a pulse at all.</summary>
        public double HalfPulse = 0.15;
        /// <summary>Top of the low band (bass and kick) whose flux tells a beat from an off-beat.</summary>
        public double LowHz = 250;
        /// <summary>How much more bass the half-beats of a stretch must carry than its beats before they swap; 0 never.</summary>
        public double FlipRatio = 2;
        public int FlipSpan = 8;
        /// <summary>Cost of a change of tempo between neighbouring stretches, per squared octave; 0 picks each stretch alone.</summary>
        public double TempoJump = 20;
        /// <summary>Weight of the tempo priors against a stretch's own autocorrelation on the tempo path.</summary>
        public double PriorWeight = 0.1;
        /// <summary>Length of each stretch's autocorrelation and the step between stretches, in seconds.</summary>
        public double TempoWindow = 6, TempoStep = 1;
        public double HighBias = 0.03;
        public int Voices = 1;
        /// <summary>How far (dB) below its own peak a note's tone may fall and still be held.</summary>
        public double HoldDrop = 20;
        /// <summary>Longest a note is held past the next onset of another key, in seconds.</summary>
        public double HoldSeconds = 4;
        /// <summary>Share of the frame's strongest harmonic series a note's own must keep to be held past the next onset.</summary>
        public double HoldShare = 0.55;
        public double VoiceShare = 0.5;
        /// <summary>
        /// An onset heard as the same key as the note before it is dropped where at least this share of its flux lies on
        /// that key's harmonics (a tremolo's swell, not a new note); 0 keeps every onset.
        /// </summary>
        public double Reattack = 0.7;
    }

    public static FoundMusic Find(AudioClip clip, IProgress<float> progress = null, CancellationToken cancel = default, Settings settings = null)
    {
        settings ??= new Settings();
        var signal = Mono(clip);
        cancel.ThrowIfCancellationRequested();
        var odf = OnsetCurve(signal, progress, cancel, settings, out var low);
        var music = new FoundMusic { Seconds = signal.Length / (double)RATE };
        // Peaks are picked on a scale set by the strongest onsets, so that the noise of a sparse piece's quiet
        // stretches stays under the threshold; the beat tracker keeps the curve's own scale.
        var sorted = odf.Where(v => v > 0).OrderBy(v => v).ToArray();
        float top = sorted.Length > 0 ? Math.Max(1e-6f, sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * settings.Normalise))]) : 1f;
        var peaks = PickPeaks(odf.Select(v => v / top).ToArray(), settings);
        progress?.Report(0.55f);
        cancel.ThrowIfCancellationRequested();
        music.Rhythm = Beats(odf, music, settings);
        if (settings.FlipRatio > 0) FlipOffbeats(music, low, settings);
        progress?.Report(0.65f);
        Pitches(signal, odf, peaks, music, progress, cancel, settings);
        progress?.Report(1f);
        return music;
    }

    /// <summary>Mono at <see cref="RATE"/>: the mean of the sides, halved in rate through a small low-pass.</summary>
    public static float[] Mono(AudioClip clip)
    {
        var data = clip.GetDecodedData();
        int frames = data.Length / 2;
        var mono = new float[frames / 2];
        for (int i = 0; i < mono.Length; i++)
        {
            int a = 2 * i;
            float prev = a > 0 ? data[2 * (a - 1)] + data[2 * (a - 1) + 1] : 0;
            float here = data[2 * a] + data[2 * a + 1];
            float next = data[2 * (a + 1)] + data[2 * (a + 1) + 1];
            mono[i] = 0.5f * (0.25f * prev + 0.5f * here + 0.25f * next);
        }
        return mono;
    }

    /// <summary>The onset strength of every frame of <see cref="HOP"/> samples.</summary>
    internal static float[] OnsetCurve(float[] signal, IProgress<float> progress, CancellationToken cancel, Settings s, out float[] low)
    {
        int lowBins = Math.Max(2, (int)(s.LowHz * ONSET_FFT / RATE));
        low = new float[signal.Length / HOP + 1];
        int frames = signal.Length / HOP + 1;
        int bins = ONSET_FFT / 2;
        var fft = new Spectrum(ONSET_FFT);
        var mag = new float[bins];
        int lag = Math.Max(1, s.FrameLag);
        var history = new float[lag + 1][];
        for (int i = 0; i <= lag; i++) history[i] = new float[bins];
        var odf = new float[frames];
        for (int t = 0; t < frames; t++)
        {
            if ((t & 1023) == 0)
            {
                cancel.ThrowIfCancellationRequested();
                progress?.Report(0.5f * t / frames);
            }
            var cur = history[t % (lag + 1)];
            fft.Magnitudes(signal, (long)t * HOP, mag);
            for (int k = 0; k < bins; k++) cur[k] = MathF.Log(1f + 100f * mag[k]);
            if (t < lag) continue;
            var old = history[(t - lag) % (lag + 1)];
            float sum = 0;
            for (int k = 1; k < bins - 1; k++)
            {
                float widened = MathF.Max(old[k - 1], MathF.Max(old[k], old[k + 1]));
                float d = cur[k] - widened;
                if (d > 0)
                {
                    sum += d;
                    if (k < lowBins) low[t] += d;
                }
            }
            odf[t] = sum;
        }
        // On a scale where the music's strong onsets are near 1, whatever its loudness.
        var sorted = odf.Where(v => v > 0).OrderBy(v => v).ToArray();
        float top = sorted.Length > 0 ? sorted[(int)(sorted.Length * 0.98)] : 1f;
        if (top <= 0) top = 1f;
        for (int t = 0; t < frames; t++) odf[t] /= top;
        var lowSorted = low.Where(v => v > 0).OrderBy(v => v).ToArray();
        float lowTop = lowSorted.Length > 0 ? Math.Max(1e-6f, lowSorted[(int)(lowSorted.Length * 0.98)]) : 1f;
        for (int t = 0; t < frames; t++) low[t] /= lowTop;
        return odf;
    }

    internal static List<int> PickPeaks(float[] odf, Settings s)
    {
        int w = Math.Max(1, (int)Math.Round(s.PeakWindow * FPS));
        int pre = (int)Math.Round(s.PreMean * FPS), post = (int)Math.Round(s.PostMean * FPS);
        int combine = (int)Math.Round(s.Combine * FPS);
        var prefix = new double[odf.Length + 1];
        for (int i = 0; i < odf.Length; i++) prefix[i + 1] = prefix[i] + odf[i];
        var peaks = new List<int>();
        int last = int.MinValue / 2;
        for (int t = 1; t < odf.Length - 1; t++)
        {
            float v = odf[t];
            if (v <= 0) continue;
            bool max = true;
            for (int j = Math.Max(0, t - w); max && j <= Math.Min(odf.Length - 1, t + w); j++)
                if (odf[j] > v || (odf[j] == v && j < t)) max = false;
            if (!max) continue;
            int a = Math.Max(0, t - pre), b = Math.Min(odf.Length, t + post + 1);
            double mean = (prefix[b] - prefix[a]) / (b - a);
            if (v < mean + s.Delta) continue;
            if (t - last < combine) continue;
            peaks.Add(t);
            last = t;
        }
        return peaks;
    }

    /// <summary>Lays the beat grid into <paramref name="music"/>; returns how periodic the onsets are.</summary>
    internal static double Beats(float[] odf, FoundMusic music, Settings s)
    {
        int n = odf.Length;
        int minLag = (int)(FPS * 60 / 200), maxLag = (int)(FPS * 60 / 60);
        // The tempo of each stretch: the weighted autocorrelation of the mean-removed onset curve around it.
        int win = (int)(FPS * s.TempoWindow), step = (int)(FPS * s.TempoStep);
        var periods = new List<(int centre, double period)>();
        double bestRhythm = 0;
        var global = Autocorrelation(odf, 0, n, minLag, maxLag);
        int globalLag = BestLag(global, minLag, null, 0, s.TempoSpread);
        bestRhythm = Periodicity(global, minLag, globalLag);
        var acs = new List<(int centre, double[] ac)>();
        for (int a = 0; a < n; a += step)
        {
            int b = Math.Min(n, a + win);
            if (b - a < win / 2 && acs.Count > 0) break;
            acs.Add((a + (b - a) / 2, Autocorrelation(odf, a, b, minLag, maxLag)));
        }
        if (s.TempoJump > 0)
        {
            // The path of lags over the stretches that best fits their autocorrelations, with a cost for each
            // change of tempo, so that a stretch follows a real change but not a passing double or half.
            int states = maxLag - minLag + 1, m = acs.Count;
            var cost = new double[states];
            var next = new double[states];
            var from = new int[m, states];
            for (int i = 0; i < m; i++)
            {
                var ac = acs[i].ac;
                double top = 1e-9;
                for (int l = minLag; l <= maxLag; l++) top = Math.Max(top, ac[l]);
                for (int q = 0; q < states; q++)
                {
                    int lag = minLag + q;
                    double o = Math.Log2(lag / (FPS * 0.5)) / s.TempoSpread;
                    double d = Math.Log2(lag / (double)globalLag) / s.LocalSpread;
                    double fit = Math.Max(0, ac[lag]) / top - 0.5 * o * o * s.PriorWeight - 0.5 * d * d * s.PriorWeight;
                    if (i == 0) { next[q] = fit; from[i, q] = q; continue; }
                    double best = double.MinValue; int arg = q;
                    for (int r = 0; r < states; r++)
                    {
                        double j = Math.Log2((minLag + r) / (double)lag);
                        double c = cost[r] - s.TempoJump * j * j;
                        if (c > best) { best = c; arg = r; }
                    }
                    next[q] = best + fit;
                    from[i, q] = arg;
                }
                (cost, next) = (next, cost);
            }
            int at = 0;
            for (int q = 1; q < states; q++) if (cost[q] > cost[at]) at = q;
            var path = new int[m];
            for (int i = m - 1; i >= 0; i--) { path[i] = at; at = from[i, at]; }
            for (int i = 0; i < m; i++) periods.Add((acs[i].centre, Refine(acs[i].ac, minLag, minLag + path[i])));
        }
        else
            foreach (var (centre, ac) in acs)
            {
                // Near the song's own tempo, so that a stretch does not leap to its double or half.
                int lag = BestLag(ac, minLag, globalLag, s.LocalSpread, s.TempoSpread);
                periods.Add((centre, Refine(ac, minLag, lag)));
            }
        if (periods.Count == 0) return 0;
        var period = new double[n];
        for (int t = 0, p = 0; t < n; t++)
        {
            while (p + 1 < periods.Count && periods[p + 1].centre <= t) p++;
            if (p + 1 < periods.Count && t > periods[p].centre)
            {
                double f = (t - periods[p].centre) / (double)(periods[p + 1].centre - periods[p].centre);
                period[t] = periods[p].period * (1 - f) + periods[p + 1].period * f;
            }
            else period[t] = periods[p].period;
        }
        var beats = LayBeats(odf, period, s);
        if (s.FlatSubdivision > 0)
        {
            // Tempo octave: a grid whose half-beats are no more marked than its quarter-beats holds four equal
            // pulses under each accent (a left hand on every other beat under running eighths), so the grid's beat
            // is as much a bar as a beat; the level between, at half the period, is then as well founded, and is
            // taken where it lies nearer the preferred tempo. Where the half-beats stand out above the quarters
            // (a clear beat and its subdivision) or carry nothing, the grid stays.
            var (on, mid, quarter) = Levels(odf, beats);
            double bpm = 60 * FPS / Median(beats);
            bool halves = mid >= s.HalfPulse * on && mid <= s.FlatSubdivision * quarter;
            if (halves && 2 * bpm <= 200 && Math.Abs(Math.Log2(2 * bpm / 120)) < Math.Abs(Math.Log2(bpm / 120)))
            {
                for (int t = 0; t < n; t++) period[t] /= 2;
                beats = LayBeats(odf, period, s);
            }
        }
        music.Beats = beats.Select(t => t / FPS).ToList();
        // Bars: the phase whose beats carry the most onset strength.
        double bestSum = -1;
        for (int phase = 0; phase < 4 && phase < beats.Count; phase++)
        {
            double sum = 0;
            for (int i = phase; i < beats.Count; i += 4) sum += odf[beats[i]];
            if (sum > bestSum) { bestSum = sum; music.FirstDownbeat = phase; }
        }
        return bestRhythm;
    }

    /// <summary>Dynamic programming: each frame's best chain of beats ending on it, at the local period.</summary>
    private static List<int> LayBeats(float[] odf, double[] period, Settings s)
    {
        int n = odf.Length;
        var score = new double[n];
        var back = new int[n];
        for (int t = 0; t < n; t++)
        {
            double p = period[t];
            int from = (int)(t - 2 * p), to = (int)(t - p / 2);
            double best = 0;
            int arg = -1;
            for (int j = Math.Max(0, from); j <= to; j++)
            {
                double r = Math.Log((t - j) / p);
                double c = score[j] - s.BeatTightness * r * r;
                if (arg < 0 || c > best) { best = c; arg = j; }
            }
            bool keep = arg >= 0 && best > 0;
            score[t] = odf[t] + (keep ? best : 0);
            back[t] = keep ? arg : -1;
        }
        int end = n - 1;
        double endBest = double.MinValue;
        for (int t = Math.Max(0, n - (int)(2 * period[n - 1])); t < n; t++)
            if (score[t] > endBest) { endBest = score[t]; end = t; }
        var beats = new List<int>();
        for (int t = end; t >= 0; t = back[t]) beats.Add(t);
        beats.Reverse();
        return beats;
    }

    /// <summary>The mean onset strength on a grid's beats, on its half-beats and on its quarter-beats.</summary>
    internal static (double on, double mid, double quarter) Levels(float[] odf, List<int> beats)
    {
        float Near(double frame)
        {
            int c = (int)Math.Round(frame);
            float m = 0;
            for (int t = Math.Max(0, c - 2); t <= Math.Min(odf.Length - 1, c + 2); t++) m = Math.Max(m, odf[t]);
            return m;
        }
        double on = 0, mid = 0, quarter = 0;
        int count = beats.Count - 1;
        if (count < 1) return (0, 0, 0);
        for (int i = 0; i < count; i++)
        {
            double a = beats[i], d = beats[i + 1] - a;
            on += Near(a);
            mid += Near(a + d / 2);
            quarter += 0.5 * (Near(a + d / 4) + Near(a + 3 * d / 4));
        }
        return (on / count, mid / count, quarter / count);
    }

    private static double Median(List<int> beats)
    {
        if (beats.Count < 2) return FPS * 0.5;
        var d = new List<int>();
        for (int i = 1; i < beats.Count; i++) d.Add(beats[i] - beats[i - 1]);
        d.Sort();
        return d[d.Count / 2];
    }

    /// <summary>
    /// Where the beats of a stretch fall on the off-beat (chords answering a bass, as in oom-pah), moves them by half
    /// a beat: the bass and kick land on the beat far more than between beats.
    /// </summary>
    internal static void FlipOffbeats(FoundMusic music, float[] low, Settings s)
    {
        var b = music.Beats;
        if (b.Count < 4) return;
        float Near(double time)
        {
            int c = (int)Math.Round(time * FPS);
            float m = 0;
            for (int t = Math.Max(0, c - 2); t <= Math.Min(low.Length - 1, c + 2); t++) m = Math.Max(m, low[t]);
            return m;
        }
        int n = b.Count - 1;
        var on = new double[n];
        var off = new double[n];
        for (int i = 0; i < n; i++) { on[i] = Near(b[i]); off[i] = Near(0.5 * (b[i] + b[i + 1])); }
        int half = Math.Max(1, s.FlipSpan / 2);
        var moved = new List<double>(b.Count);
        for (int i = 0; i < n; i++)
        {
            double a = 0, z = 0;
            for (int j = Math.Max(0, i - half); j <= Math.Min(n - 1, i + half); j++) { a += on[j]; z += off[j]; }
            moved.Add(z > s.FlipRatio * a + 0.5 ? 0.5 * (b[i] + b[i + 1]) : b[i]);
        }
        moved.Add(b[n]);
        for (int i = 1; i < moved.Count; i++) if (moved[i] <= moved[i - 1]) moved[i] = moved[i - 1] + 1e-3;
        music.Beats = moved;
    }

    private static double[] Autocorrelation(float[] x, int a, int b, int minLag, int maxLag)
    {
        double mean = 0;
        for (int i = a; i < b; i++) mean += x[i];
        mean /= Math.Max(1, b - a);
        var ac = new double[maxLag + 1];
        double zero = 0;
        for (int i = a; i < b; i++) zero += (x[i] - mean) * (x[i] - mean);
        ac[0] = zero;
        for (int lag = minLag; lag <= maxLag; lag++)
        {
            double sum = 0;
            for (int i = a; i + lag < b; i++) sum += (x[i] - mean) * (x[i + lag] - mean);
            ac[lag] = sum;
        }
        return ac;
    }

    /// <summary>The strongest lag, weighted towards 120 beats a minute (and, given one, towards <paramref name="near"/>).</summary>
    private static int BestLag(double[] ac, int minLag, int? near, double nearWidth, double spread)
    {
        double tau0 = FPS * 0.5;
        int best = minLag;
        double bestValue = double.MinValue;
        for (int lag = minLag; lag < ac.Length; lag++)
        {
            double o = Math.Log2(lag / tau0) / spread;
            double w = Math.Exp(-0.5 * o * o);
            if (near is { } g)
            {
                double d = Math.Log2(lag / (double)g) / nearWidth;
                w *= Math.Exp(-0.5 * d * d);
            }
            double v = ac[lag] * w;
            if (v > bestValue) { bestValue = v; best = lag; }
        }
        return best;
    }

    /// <summary>The lag between frames, from a parabola through the peak and its neighbours.</summary>
    private static double Refine(double[] ac, int minLag, int lag)
    {
        if (lag <= minLag || lag >= ac.Length - 1) return lag;
        double a = ac[lag - 1], b = ac[lag], c = ac[lag + 1];
        double d = a - 2 * b + c;
        // The chosen lag need not be the raw peak (a prior weights it), so the shift is kept within a frame.
        return d < 0 ? lag + Math.Clamp(0.5 * (a - c) / d, -1, 1) : lag;
    }

    /// <summary>The autocorrelation at the beat and its double against the curve's energy.</summary>
    private static double Periodicity(double[] ac, int minLag, int lag)
    {
        if (ac[0] <= 0) return 0;
        return Math.Max(0, ac[lag]) / ac[0];
    }

    private static void Pitches(float[] signal, float[] odf, List<int> peaks, FoundMusic music, IProgress<float> progress, CancellationToken cancel, Settings s)
    {
        var fft = new Spectrum(PITCH_FFT);
        var mag = new float[PITCH_FFT / 2];
        double binHz = RATE / (double)PITCH_FFT;
        int keys = HIGH_KEY - LOW_KEY + 1;
        var sal = new double[keys];
        var found = new int[peaks.Count];
        for (int i = 0; i < peaks.Count; i++)
        {
            if ((i & 63) == 0)
            {
                cancel.ThrowIfCancellationRequested();
                progress?.Report(0.65f + 0.2f * i / Math.Max(1, peaks.Count));
            }
            double time = peaks[i] / FPS;
            double next = i + 1 < peaks.Count ? peaks[i + 1] / FPS : music.Seconds;
            // Past the attack, where the tone has settled.
            long at = (long)((time + Math.Min(0.06, (next - time) / 2)) * RATE);
            fft.Magnitudes(signal, at + PITCH_FFT / 4, mag);
            found[i] = Predominant(mag, binHz, sal, s);
        }
        if (s.Reattack > 0)
        {
            var onsetFft = new Spectrum(ONSET_FFT);
            var keptPeaks = new List<int>(peaks.Count);
            var keptKeys = new List<int>(peaks.Count);
            for (int i = 0; i < peaks.Count; i++)
            {
                if (keptKeys.Count > 0 && found[i] == keptKeys[^1] && OwnFluxShare(signal, peaks[i], found[i], onsetFft, s) >= s.Reattack) continue;
                keptPeaks.Add(peaks[i]);
                keptKeys.Add(found[i]);
            }
            peaks = keptPeaks;
            found = keptKeys.ToArray();
        }
        // A decaying tone (a piano's) is still the note while it rings within HoldDrop dB of its own peak; a new
        // onset of the same key ends it, one of another key (the accompaniment, the next melody note) does not.
        double keep = Math.Pow(10, -s.HoldDrop / 20);
        for (int i = 0; i < peaks.Count; i++)
        {
            if ((i & 63) == 0)
            {
                cancel.ThrowIfCancellationRequested();
                progress?.Report(0.85f + 0.15f * i / Math.Max(1, peaks.Count));
            }
            int key = found[i];
            double time = peaks[i] / FPS;
            double next = i + 1 < peaks.Count ? peaks[i + 1] / FPS : music.Seconds;
            double cap = Math.Min(music.Seconds, Math.Max(next, time + s.HoldSeconds));
            double peak = 0, before = 0, early = -1;
            double length = Math.Min(next - time, 0.1);
            int j = i + 1;
            for (double t = time + 0.05; t < cap; t += 0.05)
            {
                fft.Magnitudes(signal, (long)(t * RATE) + PITCH_FFT / 4, mag);
                double level = ToneLevel(mag, binHz, key);
                // An onset heard as the same pitch class ends the note only where the tone rises again there.
                bool struck = false;
                for (; j < peaks.Count && peaks[j] / FPS <= t; j++)
                    if (found[j] % 12 == key % 12 && level > 1.2 * before) struck = true;
                if (struck) { length = Math.Max(length, peaks[j - 1] / FPS - time); break; }
                // Past the next onset the note must still be the frame's strongest tone, or near it.
                if (t >= next && !Dominant(mag, binHz, key, s.HoldShare)) break;
                before = level;
                // The level is on a square-root scale of the magnitude.
                peak = Math.Max(peak, level);
                if (early < 0 && t >= time + 0.06) early = level;
                // A tone that swells after its attack is measured from its peak, but never held less than from its start.
                if (level * level < keep * peak * peak && level < 0.35 * early) break;
                if (t >= time + 0.1) length = Math.Min(cap, t + 0.05) - time;
            }
            music.Notes.Add(new FoundNote
            {
                Time = time,
                Strength = Math.Clamp(odf[peaks[i]], 0f, 1f),
                Key = key,
                Length = Math.Max(0.05, length),
            });
        }
    }

    /// <summary>
    /// The share of an onset's flux that lies on the harmonics of <paramref name="key"/>: near 1 where only that tone
    /// swells (a tremolo, a compressor letting go), lower where another note comes in.
    /// </summary>
    private static double OwnFluxShare(float[] signal, int frame, int key, Spectrum fft, Settings s)
    {
        int bins = ONSET_FFT / 2, lag = Math.Max(1, s.FrameLag);
        var cur = new float[bins];
        var old = new float[bins];
        fft.Magnitudes(signal, (long)frame * HOP, cur);
        fft.Magnitudes(signal, (long)(frame - lag) * HOP, old);
        for (int k = 0; k < bins; k++) { cur[k] = MathF.Log(1f + 100f * cur[k]); old[k] = MathF.Log(1f + 100f * old[k]); }
        double binHz = RATE / (double)ONSET_FFT, f0 = 440 * Math.Pow(2, (key - 69) / 12.0);
        var own = new bool[bins];
        for (int h = 1; h <= 12 && f0 * h < RATE / 2 - binHz; h++)
        {
            double bin = f0 * h / binHz, width = Math.Max(1.5, f0 * h * 0.03 / binHz);
            for (int k = Math.Max(0, (int)Math.Floor(bin - width)); k <= Math.Min(bins - 1, (int)Math.Ceiling(bin + width)); k++) own[k] = true;
        }
        double sum = 0, mine = 0;
        for (int k = 1; k < bins - 1; k++)
        {
            float d = cur[k] - MathF.Max(old[k - 1], MathF.Max(old[k], old[k + 1]));
            if (d <= 0) continue;
            sum += d;
            if (own[k]) mine += d;
        }
        return sum <= 0 ? 1 : mine / sum;
    }

    /// <summary>
    /// The melody's key: the strongest harmonic series is found and taken out of the spectrum, up to
    /// <see cref="Settings.Voices"/> times; the highest of those found that is loud enough against the strongest is
    /// the melody (the top voice, as a score's chords give their top note).
    /// </summary>
    private static int Predominant(float[] mag, double binHz, double[] sal, Settings s)
    {
        int top = -1, first = -1;
        double firstValue = 0;
        for (int v = 0; v < s.Voices; v++)
        {
            int best = -1;
            double bestValue = 0;
            for (int k = 0; k < sal.Length; k++)
            {
                double sum = Series(mag, binHz, LOW_KEY + k, remove: false) * (1 + s.HighBias * k);
                if (sum > bestValue) { bestValue = sum; best = LOW_KEY + k; }
            }
            if (best < 0) break;
            if (v == 0) { first = best; firstValue = bestValue; }
            else if (bestValue < s.VoiceShare * firstValue) break;
            if (top < 0 || best > top) top = best;
            Series(mag, binHz, best, remove: true);
        }
        return top < 0 ? (first < 0 ? 60 : first) : top;
    }

    /// <summary>The weighted sum of a key's harmonics' peaks (compressed); with <paramref name="remove"/>, those peaks are cleared.</summary>
    private static double Series(float[] mag, double binHz, int key, bool remove)
    {
        double f0 = 440 * Math.Pow(2, (key - 69) / 12.0);
        double sum = 0, w = 1;
        for (int h = 1; h <= 8; h++, w *= 0.8)
        {
            double f = f0 * h;
            if (f >= RATE / 2 - binHz) break;
            double bin = f / binHz, width = Math.Max(1, f * 0.03 / binHz);
            int a = Math.Max(0, (int)Math.Floor(bin - width)), b = Math.Min(mag.Length - 1, (int)Math.Ceiling(bin + width));
            float m = 0;
            for (int i = a; i <= b; i++)
            {
                m = Math.Max(m, mag[i]);
                if (remove) mag[i] = 0;
            }
            sum += w * Math.Sqrt(m);
        }
        return sum;
    }

    private static bool Dominant(float[] mag, double binHz, int key, double share)
    {
        double own = Series(mag, binHz, key, remove: false), best = 0;
        for (int k = LOW_KEY; k <= HIGH_KEY; k++) best = Math.Max(best, Series(mag, binHz, k, remove: false));
        return own >= share * best;
    }

    private static double ToneLevel(float[] mag, double binHz, int key)
    {
        double f0 = 440 * Math.Pow(2, (key - 69) / 12.0);
        return Peak(mag, f0 / binHz, f0 * 0.03 / binHz) + 0.5 * Peak(mag, 2 * f0 / binHz, 2 * f0 * 0.03 / binHz);
    }

    private static double Peak(float[] mag, double bin, double width)
    {
        int a = Math.Max(0, (int)Math.Floor(bin - Math.Max(1, width))), b = Math.Min(mag.Length - 1, (int)Math.Ceiling(bin + Math.Max(1, width)));
        float m = 0;
        for (int i = a; i <= b; i++) m = Math.Max(m, mag[i]);
        return Math.Sqrt(m);
    }
}
