using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;
using Gw.Engine.Audio;

namespace Gw.Bench;

/// <summary>
/// Notes as seen against the music as heard (run by bench/sync.sh: a private PulseAudio null sink and a virtual
/// display). The game plays the test-pattern song in a window with autoplay while the sink's monitor is recorded.
/// The figures of the note timing that came before the current one are in bench/sync.md.
///
/// <para>Time base: before and after each game a click stream is played on the same sink; each click's time of
/// play is what the sound server reports (the stream's latency when written), on the monotonic clock, and the clicks
/// found in the recording turn recording positions into monotonic times.</para>
///
/// <para>Heard: the recording is aligned with the decoded song around every note (cross-correlation), which gives
/// the moment the song's sample at the note's sheet time was heard. Shown: the game traces, for every note drawn
/// crossing the line, the depths of the two frames and when each frame's swap returned (the monotonic clock), and
/// the clock readings of those frames.</para>
/// </summary>
public sealed class SyncBench : IBenchCase
{
    const int RATE = 44100;
    const string SONG = "gw-testpattern";
    const double CLICK_GAP = 0.25;
    const int CLICKS = 12;

    public string Name => "sync";

    public int Run(string[] args)
    {
        string gameDll = args.Length > 0 ? args[0] : null;
        string songFile = args.Length > 1 ? args[1] : null;
        double seconds = args.Length > 2 ? double.Parse(args[2], CultureInfo.InvariantCulture) : 110;
        string monitor = Environment.GetEnvironmentVariable("GLIMMERWAY_PULSE_MONITOR");
        if (gameDll == null || songFile == null || monitor == null || Environment.GetEnvironmentVariable("DISPLAY") == null)
        {
            Console.Error.WriteLine("sync: run through bench/sync.sh (a PulseAudio null sink, a virtual display, the built game)");
            return 1;
        }
        var song = Mp3Importer.DecodeFile(songFile, out var error);
        if (song == null)
        {
            Console.Error.WriteLine($"sync: {songFile}: {error}");
            return 1;
        }
        var pcm = song.GetDecodedData();
        var mono = new float[song.LengthSamples];
        for (int i = 0; i < mono.Length; i++) mono[i] = pcm[2 * i] + pcm[2 * i + 1];

        var now = Measure(gameDll, monitor, mono, seconds);
        if (now == null) return 1;
        Print("sync", now);
        Console.WriteLine($"sync_shown_minus_heard_p50_ms: {now.ShownP50:0.00}");
        Console.WriteLine($"sync_shown_minus_heard_p95_ms: {now.ShownP95:0.00}");
        Console.WriteLine($"sync_abs_shown_minus_heard_p50_ms: {now.AbsP50:0.00}");
        Console.WriteLine($"sync_abs_shown_minus_heard_p95_ms: {now.AbsP95:0.00}");
        Console.WriteLine($"sync_clock_minus_heard_p50_ms: {now.ClockP50:0.00}");
        Console.WriteLine($"sync_underruns: {now.Underruns}");
        Console.WriteLine($"sync_notes_paired: {now.Paired}");
        return 0;
    }

    static void Print(string what, Result r) =>
        Console.WriteLine($"{what}: {r.Paired} notes paired of {r.Shown} shown crossing; time base {r.Clicks} clicks, " +
                          $"residual {r.ClickResidualMs:0.00} ms max; shown-heard p5 {r.ShownP5:0.00} ms, p50 {r.ShownP50:0.00}, p95 {r.ShownP95:0.00}; " +
                          $"clock-heard p50 {r.ClockP50:0.00} ms, p95 {r.ClockP95:0.00}");

    sealed class Result
    {
        public int Shown, Paired, Clicks, Underruns;
        public double ShownP5, ShownP50, ShownP95, AbsP50, AbsP95, ClockP50, ClockP95, ClickResidualMs;
    }

    // ---- one game -------------------------------------------------------------------------------------------

    static Result Measure(string gameDll, string monitor, float[] song, double seconds)
    {
        string dir = Path.Combine(Path.GetTempPath(), $"gw-sync-{Environment.ProcessId}");
        Directory.CreateDirectory(dir);
        string raw = Path.Combine(dir, "monitor.raw");
        try
        {
            using var rec = Process.Start(new ProcessStartInfo("parec",
                new[] { "--device=" + monitor, "--format=s16le", "--rate=44100", "--channels=2", "--latency-msec=10", "--raw", raw })
                { RedirectStandardError = true })!;
            Thread.Sleep(500);
            var clicks = new List<double>();
            PlayClicks(clicks);
            var trace = RunGame(gameDll, dir, seconds);
            PlayClicks(clicks);
            Thread.Sleep(500);
            rec.Kill();
            rec.WaitForExit();
            var recording = ReadMono(raw);
            return Analyse(recording, clicks, song, trace);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    static List<JsonElement> RunGame(string gameDll, string dir, double seconds)
    {
        var psi = new ProcessStartInfo("dotnet", new[]
        {
            gameDll, "--song", SONG, "--autoplay", "--trace", "--seconds", seconds.ToString(CultureInfo.InvariantCulture),
            "--data-dir", Path.Combine(dir, "data"),
        })
        { RedirectStandardOutput = true, RedirectStandardError = true };
        using var p = Process.Start(psi)!;
        var lines = new List<JsonElement>();
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        string line;
        while ((line = p.StandardOutput.ReadLine()) != null)
        {
            if (!line.StartsWith('{')) continue;
            try { lines.Add(JsonDocument.Parse(line).RootElement.Clone()); } catch (JsonException) { }
        }
        p.WaitForExit();
        return lines;
    }

    static float[] ReadMono(string raw)
    {
        var bytes = File.ReadAllBytes(raw);
        var s = MemoryMarshal.Cast<byte, short>(bytes);
        var mono = new float[s.Length / 2];
        for (int i = 0; i < mono.Length; i++) mono[i] = (s[2 * i] + s[2 * i + 1]) / 65536f;
        return mono;
    }

    // ---- the time base: clicks whose time of play the sound server reports ----------------------------------

    /// <summary>Plays clicks (2 ms bursts) on the default sink; adds the monotonic time each one starts to be heard.</summary>
    static void PlayClicks(List<double> times)
    {
        var format = new PulseSimple.SampleSpec { Format = 3 /* S16LE */, Rate = RATE, Channels = 2 };
        var attr = new PulseSimple.BufferAttr { MaxLength = uint.MaxValue, TLength = 4 * 441 * 4, PreBuf = uint.MaxValue, MinReq = uint.MaxValue, FragSize = uint.MaxValue };
        IntPtr s = PulseSimple.pa_simple_new(null, "gw-sync-bench", 1, null, "clicks", ref format, IntPtr.Zero, ref attr, out int err);
        if (s == IntPtr.Zero) throw new InvalidOperationException($"sync: no playback stream (pulse error {err})");
        int total = (int)((CLICKS * CLICK_GAP + 0.5) * RATE);
        var pcm = new short[total * 2];
        var starts = new List<int>();
        for (int c = 0; c < CLICKS; c++)
        {
            int at = (int)((0.2 + c * CLICK_GAP) * RATE);
            starts.Add(at);
            for (int i = 0; i < 88; i++) pcm[2 * (at + i)] = pcm[2 * (at + i) + 1] = 20000;
        }
        // Each write's end is heard when the reported latency has passed: every click's time follows from it.
        var estimates = starts.Select(_ => new List<double>()).ToList();
        const int chunk = 441;
        for (int w = 0; w < total; w += chunk)
        {
            int n = Math.Min(chunk, total - w);
            var bytes = MemoryMarshal.AsBytes(pcm.AsSpan(2 * w, 2 * n)).ToArray();
            if (PulseSimple.pa_simple_write(s, bytes, (UIntPtr)bytes.Length, out err) < 0) throw new InvalidOperationException($"sync: write failed ({err})");
            ulong latency = PulseSimple.pa_simple_get_latency(s, out err);
            double at = Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency + latency / 1e6;
            int end = w + n;
            for (int c = 0; c < starts.Count; c++)
                if (end - starts[c] is > 0 and < RATE / 10) estimates[c].Add(at - (end - starts[c]) / (double)RATE);
        }
        PulseSimple.pa_simple_drain(s, out err);
        PulseSimple.pa_simple_free(s);
        foreach (var e in estimates) times.Add(Median(e));
    }

    static class PulseSimple
    {
        [StructLayout(LayoutKind.Sequential)]
        public struct SampleSpec { public int Format; public uint Rate; public byte Channels; }

        [StructLayout(LayoutKind.Sequential)]
        public struct BufferAttr { public uint MaxLength, TLength, PreBuf, MinReq, FragSize; }

        const string LIB = "libpulse-simple.so.0";

        [DllImport(LIB)] public static extern IntPtr pa_simple_new(string server, string name, int dir, string dev, string streamName,
            ref SampleSpec ss, IntPtr map, ref BufferAttr attr, out int error);
        [DllImport(LIB)] public static extern int pa_simple_write(IntPtr s, byte[] data, UIntPtr bytes, out int error);
        [DllImport(LIB)] public static extern int pa_simple_drain(IntPtr s, out int error);
        [DllImport(LIB)] public static extern ulong pa_simple_get_latency(IntPtr s, out int error);
        [DllImport(LIB)] public static extern void pa_simple_free(IntPtr s);
    }

    // ---- analysis -------------------------------------------------------------------------------------------

    static Result Analyse(float[] rec, List<double> clickTimes, float[] song, List<JsonElement> trace)
    {
        // Clicks: the recording is silent but for them before the game opens its device and after it closes it.
        var found = FindClicks(rec);
        int half = clickTimes.Count / 2;
        if (found.Count < clickTimes.Count)
            throw new InvalidOperationException($"sync: {found.Count} clicks found in the recording, {clickTimes.Count} played");
        var pairs = new List<(double index, double time)>();
        for (int c = 0; c < half; c++) pairs.Add((found[c], clickTimes[c]));
        for (int c = 0; c < half; c++) pairs.Add((found[found.Count - half + c], clickTimes[half + c]));
        var (slope, intercept) = Fit(pairs);
        double residual = pairs.Max(p => Math.Abs(intercept + slope * p.index - p.time)) * 1000;
        double TimeAt(double index) => intercept + slope * index;
        double IndexAt(double time) => (time - intercept) / slope;

        var shown = trace.Where(e => e.GetProperty("event").GetString() == "shown").ToList();
        int underruns = trace.Where(e => e.GetProperty("event").GetString() == "underrun")
            .Select(e => e.GetProperty("underruns").GetInt32()).DefaultIfEmpty(0).Max();
        var shownMinusHeard = new List<double>();
        var clockMinusHeard = new List<double>();
        double lag = double.NaN; // recording index of the song's first sample
        foreach (var e in shown.OrderBy(e => e.GetProperty("hit").GetDouble()))
        {
            // A fresh data folder has no audio offset: the hit time is the sheet time.
            double sheet = e.GetProperty("hit").GetDouble();
            double z0 = e.GetProperty("z0").GetDouble(), z1 = e.GetProperty("z1").GetDouble();
            double s0 = e.GetProperty("shown0_ms").GetDouble() / 1000, s1 = e.GetProperty("shown1_ms").GetDouble() / 1000;
            // Only a note drawn at the line pairs with what was heard at its hit time.
            if (s0 <= 0 || s1 <= s0 || z0 <= z1 || !ChartController.DrawnAtTheLine((float)z0, (float)z1)) continue;
            double tShown = s0 + (s1 - s0) * z0 / (z0 - z1);
            // The song's start in the recording: first found near the first note, then followed note by note.
            double guess = double.IsNaN(lag) ? IndexAt(tShown) - sheet * RATE : lag;
            double? refined = Align(rec, song, guess, sheet, double.IsNaN(lag) ? 0.4 : 0.01);
            if (refined == null) continue;
            lag = refined.Value;
            double tHeard = TimeAt(lag + sheet * RATE);
            shownMinusHeard.Add((tShown - tHeard) * 1000);
            double r0 = e.GetProperty("read0_ms").GetDouble() / 1000, r1 = e.GetProperty("read1_ms").GetDouble() / 1000;
            double c0 = e.GetProperty("clock0").GetDouble(), c1 = e.GetProperty("clock1").GetDouble();
            if (c1 > c0)
            {
                double tClock = r0 + (sheet - c0) * (r1 - r0) / (c1 - c0);
                clockMinusHeard.Add((tHeard - tClock) * 1000);
            }
        }
        var abs = shownMinusHeard.Select(Math.Abs).ToList();
        return new Result
        {
            Shown = shown.Count, Paired = shownMinusHeard.Count, Clicks = pairs.Count, Underruns = underruns,
            ClickResidualMs = residual,
            ShownP5 = Percentile(shownMinusHeard, 0.05), ShownP50 = Percentile(shownMinusHeard, 0.5), ShownP95 = Percentile(shownMinusHeard, 0.95),
            AbsP50 = Percentile(abs, 0.5), AbsP95 = Percentile(abs, 0.95),
            ClockP50 = Percentile(clockMinusHeard, 0.5), ClockP95 = Percentile(clockMinusHeard, 0.95),
        };
    }

    /// <summary>Recording positions where a click starts: a jump from silence to near the click's level.</summary>
    static List<double> FindClicks(float[] rec)
    {
        var at = new List<double>();
        const float level = 20000 * 2 / 65536f;
        for (int i = 1; i < rec.Length; i++)
        {
            if (rec[i] < level * 0.5f || rec[i - 1] >= level * 0.5f) continue;
            // Silence before it: not a note of the song.
            bool quiet = true;
            for (int k = Math.Max(0, i - 2000); k < i - 1 && quiet; k++) quiet = Math.Abs(rec[k]) < 0.01f;
            if (!quiet) continue;
            // Sub-sample start: where the rise crosses half the level.
            double f = (level * 0.5f - rec[i - 1]) / (rec[i] - rec[i - 1]);
            at.Add(i - 1 + f);
            i += 1000;
        }
        return at;
    }

    /// <summary>
    /// The recording index of the song's sample 0, refined around the note at <paramref name="sheet"/> seconds:
    /// the lag within ±<paramref name="search"/> s of the guess that best matches 0.4 s of song around the note.
    /// </summary>
    static double? Align(float[] rec, float[] song, double guess, double sheet, double search)
    {
        int center = (int)(sheet * RATE);
        int from = center - (int)(0.2 * RATE), to = center + (int)(0.2 * RATE);
        if (from < 0 || to >= song.Length) return null;
        int range = (int)(search * RATE);
        // Coarse: on 1 ms envelopes when the search is wide.
        double best = guess;
        if (range > 200)
        {
            const int bin = 44;
            var env = Envelope(song, from, to, bin);
            double bestScore = double.NegativeInfinity;
            for (int d = -range; d <= range; d += bin)
            {
                long start = (long)Math.Round(guess) + d + from;
                if (start < 0 || start + (to - from) >= rec.Length) continue;
                var renv = Envelope(rec, (int)start, (int)start + (to - from), bin);
                double score = Correlate(env, renv);
                if (score > bestScore) (bestScore, best) = (score, guess + d);
            }
            range = 2 * bin;
        }
        double fine = double.NaN, fineScore = double.NegativeInfinity;
        for (int d = -range; d <= range; d++)
        {
            long start = (long)Math.Round(best) + d + from;
            if (start < 0 || start + (to - from) >= rec.Length) continue;
            double score = 0;
            for (int i = 0; i < to - from; i++) score += song[from + i] * rec[start + i];
            if (score > fineScore) (fineScore, fine) = (score, Math.Round(best) + d);
        }
        return double.IsNaN(fine) ? null : fine;
    }

    static double[] Envelope(float[] x, int from, int to, int bin)
    {
        var e = new double[(to - from) / bin];
        for (int b = 0; b < e.Length; b++)
        {
            double sum = 0;
            for (int i = 0; i < bin; i++) sum += Math.Abs(x[from + b * bin + i]);
            e[b] = sum;
        }
        return e;
    }

    static double Correlate(double[] a, double[] b)
    {
        double ma = a.Average(), mb = b.Average(), sab = 0, saa = 0, sbb = 0;
        for (int i = 0; i < a.Length; i++)
        {
            sab += (a[i] - ma) * (b[i] - mb);
            saa += (a[i] - ma) * (a[i] - ma);
            sbb += (b[i] - mb) * (b[i] - mb);
        }
        return saa > 0 && sbb > 0 ? sab / Math.Sqrt(saa * sbb) : 0;
    }

    static (double slope, double intercept) Fit(List<(double x, double y)> pts)
    {
        double mx = pts.Average(p => p.x), my = pts.Average(p => p.y), sxx = 0, sxy = 0;
        foreach (var (x, y) in pts)
        {
            sxx += (x - mx) * (x - mx);
            sxy += (x - mx) * (y - my);
        }
        double slope = sxy / sxx;
        return (slope, my - slope * mx);
    }

    static double Median(List<double> xs) => Percentile(xs, 0.5);

    static double Percentile(List<double> xs, double q)
    {
        if (xs.Count == 0) return double.NaN;
        var s = xs.OrderBy(x => x).ToList();
        return s[Math.Clamp((int)Math.Round(q * (s.Count - 1)), 0, s.Count - 1)];
    }
}
