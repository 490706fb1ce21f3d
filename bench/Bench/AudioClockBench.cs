/*
 * Measures how far a source's Time and raylib's music clock stray from the playback position
 * implied by the device's callback log. Run writes one tone both as a WAV for raylib and as a clip
 * for the mixer, reads the two clocks side by side at 60 Hz, disposes the device, then puts a line
 * through the logged callbacks with Fit. Errors compares each reading with that line and gives
 * milliseconds. Timestamps are Stopwatch ticks, turned into seconds since opened for the fit,
 * while positions on the line are in frames.
 */
using System.Diagnostics;
using System.Globalization;
using Gw.Engine.Audio;
using Raylib_cs;

namespace Gw.Bench;

/// <summary>
/// The song clock on the raylib device (run by bench/clock.sh under a private PulseAudio null sink):
/// a source plays for 60 s and its Time is read once per 60 Hz frame, beside raylib's own music
/// clock (GetMusicTimePlayed) for a music stream started in the same device period. Both are
/// compared with the true playback position: the least-squares line through every device
/// callback's time and frames consumed, less the output latency, from the start of each stream.
/// </summary>
public sealed class AudioClockBench : IBenchCase
{
    public string Name => "clock";

    public int Run(string[] args)
    {
        double seconds = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 60;
        string dump = args.Length > 1 ? args[1] : null; // optional: write periods and readings as text
        var mixer = new AudioMixer(Console.WriteLine);
        var device = RaylibAudioDevice.TryOpen(mixer, out var error);
        if (device == null)
        {
            Console.Error.WriteLine($"clock: {error} (run through bench/clock.sh, which starts a PulseAudio null sink)");
            return 1;
        }
        // The wait before playback, the start of raylib's stream and the fitted line all come from
        // this log, so it is switched on before anything plays.
        device.Clock.EnableLog(1_000_000);
        long opened = Stopwatch.GetTimestamp();
        string dir = Path.Combine(Path.GetTempPath(), "gw-clock-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        try
        {
            // Ten spare seconds keep the tone sounding past the last reading: 60 s of readings get
            // a 70 s tone.
            int frames = (int)((seconds + 10) * AudioClip.FREQUENCY);
            var pcm = new float[frames * 2];
            for (int i = 0; i < frames; i++) pcm[2 * i] = pcm[2 * i + 1] = (float)(0.1 * Math.Sin(2 * Math.PI * 220 * i / AudioClip.FREQUENCY));
            string wav = Path.Combine(dir, "tone.wav");
            WriteWav(wav, pcm);
            var src = mixer.CreateSource("music");
            src.Clip = AudioClip.FromPcm("tone", pcm, 2, AudioClip.FREQUENCY);
            // As in the game, where the device opens at boot, the clock has seen several seconds of
            // callbacks before a song starts.
            var deadline = Stopwatch.GetTimestamp() + 20 * Stopwatch.Frequency;
            // Ends 5 s after the first logged callback, or after 20 s if that comes first.
            // LogCount is tested first so that entry 0 is not read from an empty log.
            while (Stopwatch.GetTimestamp() < deadline &&
                   (device.Clock.LogCount == 0 || Stopwatch.GetTimestamp() - device.Clock.LogEntry(0).ticks < 5 * Stopwatch.Frequency))
                Thread.Sleep(10);
            var music = Raylib.LoadMusicStream(wav);

            // Taken before the play call, so that the first callback logged after it can stand for
            // the start of raylib's stream.
            long musicCall = Stopwatch.GetTimestamp();
            Raylib.PlayMusicStream(music);
            src.PlayScheduled(mixer.DspTime);

            int reads = (int)(seconds * 60);
            var ours = new (long t, double v)[reads];
            var theirs = new (long t, double v)[reads];
            long f = Stopwatch.Frequency, start = Stopwatch.GetTimestamp();
            for (int k = 0; k < reads; k++)
            {
                // Each due time is counted from start, not from the previous frame, so one late
                // frame does not push back those after it.
                long due = start + (long)(k * f / 60.0);
                WaitUntil(due);
                // raylib refills a music stream's buffers only in this call, so it has to run
                // every frame for the music to go on.
                Raylib.UpdateMusicStream(music);
                long a = Stopwatch.GetTimestamp();
                double v = src.Time;
                long b = Stopwatch.GetTimestamp();
                double w = Raylib.GetMusicTimePlayed(music);
                long c = Stopwatch.GetTimestamp();
                // A reading is stamped with the midpoint of the timestamps around it, which limits
                // the timing uncertainty to half the length of the call.
                ours[k] = ((a + b) / 2, v);
                theirs[k] = ((b + c) / 2, w);
            }
            long sourceStart = src.SegmentStartFrame ?? throw new InvalidOperationException("the source never started");
            // Latency is taken while the device is open; the log and the fault counts are read
            // after it is disposed.
            double latency = device.OutputLatency;
            Raylib.StopMusicStream(music);
            Raylib.UnloadMusicStream(music);
            device.Dispose();

            // The true line: every device period after the first second of callbacks.
            var clock = device.Clock;
            var pts = new List<(double t, double frames)>();
            long musicStart = -1, firstCallback = clock.LogEntry(0).ticks;
            for (int i = 0; i < clock.LogCount; i++)
            {
                var (t, fr) = clock.LogEntry(i);
                if (musicStart < 0 && t > musicCall) musicStart = fr;
                // The first second of callbacks stays out of the fit.
                if (t > firstCallback + f) pts.Add(((t - opened) / (double)f, fr));
            }
            var (slope, intercept) = Fit(pts);
            // The frame being heard at a given time: frames consumed according to the line, less
            // the latency in frames. With 0.02 s of latency, the sound heard is 0.02 * FREQUENCY
            // frames behind the consumed count.
            double Heard(long ticks) => intercept + slope * ((ticks - opened) / (double)f) - latency * AudioClip.FREQUENCY;
            double Resid(int i) => pts[i].frames - (intercept + slope * pts[i].t);
            int glitches = Enumerable.Range(0, pts.Count).Count(i => Math.Abs(Resid(i)) > 0.005 * AudioClip.FREQUENCY);

            if (dump != null)
            {
                using var o = new StreamWriter(dump);
                for (int i = 0; i < clock.LogCount; i++)
                {
                    // P rows went into the fit and A rows are from the first second. The columns
                    // are seconds since opened, frames consumed and distance from the line in
                    // frames.
                    var (t, fr) = clock.LogEntry(i);
                    double x = (t - opened) / (double)f;
                    o.WriteLine($"{(t > firstCallback + f ? "P" : "A")} {x:0.000000} {fr} {fr - (intercept + slope * x):0.0}");
                }
                // R rows hold the time of our reading, our value, the true value and raylib's
                // value, which was read a moment after that time.
                for (int k = 0; k < reads; k++)
                    o.WriteLine($"R {(ours[k].t - opened) / (double)f:0.000000} {ours[k].v:0.000000} {(Heard(ours[k].t) - sourceStart) / AudioClip.FREQUENCY:0.000000} {theirs[k].v:0.000000}");
            }

            // Skip the first half second of each clock: both hold still until the first sample is heard.
            var our = Errors(ours, t => (Heard(t) - sourceStart) / AudioClip.FREQUENCY, 0.5);
            // raylib's clock is measured from its own start frame, because the two streams need
            // not begin on the same one.
            var ray = Errors(theirs, t => (Heard(t) - musicStart) / AudioClip.FREQUENCY, 0.5);
            int backward = 0, rayBackward = 0;
            for (int k = 1; k < reads; k++)
            {
                if (ours[k].v < ours[k - 1].v) backward++;
                if (theirs[k].v < theirs[k - 1].v) rayBackward++;
            }
            Console.WriteLine($"device: period {device.PeriodSeconds * 1000:0.0} ms, assumed output latency {latency * 1000:0.0} ms, " +
                              $"{pts.Count} periods fitted at {slope:0.0} frames/s, {glitches} periods off the line by > 5 ms, {device.Faults} faults, {device.Underruns} underruns re-anchored (gaps {device.Clock.StallCount}, far points {device.Clock.OutlierCount})");
            Console.WriteLine($"raylib clock bias (mean signed error): {ray.mean:0.00} ms; raylib backward steps: {rayBackward}");
            Console.WriteLine($"clock_p50_ms: {our.p50:0.000}");
            Console.WriteLine($"clock_p99_ms: {our.p99:0.000}");
            Console.WriteLine($"clock_max_ms: {our.max:0.000}");
            Console.WriteLine($"clock_backward_steps: {backward}");
            Console.WriteLine($"raylib_clock_p50_ms: {ray.p50:0.000}");
            Console.WriteLine($"raylib_clock_p99_ms: {ray.p99:0.000}");
            Console.WriteLine($"raylib_clock_max_ms: {ray.max:0.000}");
            return 0;
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Sleeps in 1 ms steps while more than 2 ms remain, then spins, since a sleep can overrun by
    /// more than the precision wanted here. A time already past returns at once.
    /// </summary>
    static void WaitUntil(long ticks)
    {
        while (true)
        {
            long left = ticks - Stopwatch.GetTimestamp();
            if (left <= 0) return;
            if (left > Stopwatch.Frequency / 500) Thread.Sleep(1);
            else Thread.SpinWait(50);
        }
    }

    /// <summary>
    /// Percentiles and maximum are of the absolute error, while the mean keeps its sign and so
    /// shows bias: a reading of 10.002 s against a truth of 10.000 s adds +2 ms. At least one
    /// reading must lie past skip. With 200 errors, p50 is sorted entry 100 and p99 entry 198.
    /// </summary>
    static (double p50, double p99, double max, double mean) Errors((long t, double v)[] reads, Func<long, double> truth, double skip)
    {
        var errs = new List<double>();
        double sum = 0;
        foreach (var (t, v) in reads)
        {
            double want = truth(t);
            if (want < skip) continue;
            double e = (v - want) * 1000;
            sum += e;
            errs.Add(Math.Abs(e));
        }
        errs.Sort();
        return (errs[errs.Count / 2], errs[(int)(errs.Count * 0.99)], errs[^1], sum / errs.Count);
    }

    /// <summary>
    /// Least squares about the means. Points (0,10), (1,20), (2,30) have means 1 and 20, sxx 2 and
    /// sxy 20, giving slope 10 and intercept 10. It needs at least two different times, or sxx is
    /// zero.
    /// </summary>
    static (double slope, double intercept) Fit(List<(double t, double frames)> pts)
    {
        double mx = pts.Average(p => p.t), my = pts.Average(p => p.frames), sxx = 0, sxy = 0;
        foreach (var (t, fr) in pts)
        {
            sxx += (t - mx) * (t - mx);
            sxy += (t - mx) * (fr - my);
        }
        double slope = sxy / sxx;
        return (slope, my - slope * mx);
    }

    static void WriteWav(string path, float[] interleaved)
    {
        using var w = new BinaryWriter(File.Create(path));
        int bytes = interleaved.Length * 2;
        // The RIFF size counts everything after its own field: 36 header bytes plus the samples.
        // The u8 literals go out as bare bytes, where a string would get a length prefix.
        w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVEfmt "u8); w.Write(16);
        // The byte rate is FREQUENCY * 4 because a stereo frame is two 16-bit samples.
        w.Write((short)1); w.Write((short)2); w.Write(AudioClip.FREQUENCY); w.Write(AudioClip.FREQUENCY * 4);
        w.Write((short)4); w.Write((short)16); w.Write("data"u8); w.Write(bytes);
        // Clamping first keeps a sample beyond ±1 from wrapping round in the cast to short.
        foreach (var s in interleaved) w.Write((short)Math.Round(Math.Clamp(s, -1f, 1f) * 32767));
    }
}
