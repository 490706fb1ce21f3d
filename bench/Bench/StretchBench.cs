/*
 * Runs three stretchers with one signature over the same generated click track and chord, then
 * prints figures for each. Run warms up a stretcher, takes it through the four speeds while
 * gathering timing, onset errors, chord cleanliness and echo, and folds them into one entry per
 * stretcher in a dictionary keyed by display name. The closing lines read that dictionary, so they
 * come after the loop. Library adapts the NWaves operations, which take one channel at a time, to
 * the interleaved stereo used here.
 */
using System.Diagnostics;
using Glimmerway.Tests;
using Gw.Engine.Audio;
using NWaves.Operations;
using NWaves.Operations.Tsm;
using NWaves.Signals;

namespace Gw.Bench;

/// <summary>
/// The practice run's time-stretch: its cost per second of audio, how far the clicks of a click track land from
/// where the speed puts them, and how clean a steady chord comes out, at 0.5, 0.75, 1.25 and 1.5. The library
/// stretches (WSOLA and the phase-locking vocoder) run on the same signals in the same run, one channel each side,
/// as the reference the game's own was chosen against.
/// </summary>
public sealed class StretchBench : IBenchCase
{
    public string Name => "stretch";

    /// <summary>
    /// Playback speeds, not length factors: at 0.5 the result lasts about twice as long as the
    /// source, at 1.5 about two thirds.
    /// </summary>
    static readonly double[] speeds = { 0.5, 0.75, 1.25, 1.5 };

    public int Run(string[] args)
    {
        var (clicks, frames, onsets) = StretchProbe.ClickTrack(30);
        int chordFrames = StretchProbe.RATE * 6;
        var chord = StretchProbe.Chord(chordFrames);
        Console.WriteLine($"click track: {frames / (double)StretchProbe.RATE:0} s, {onsets.Count} clicks; chord: 6 s; {Environment.ProcessorCount} cores");
        Console.WriteLine($"untouched: echo {StretchProbe.EchoRatio(clicks, onsets, 1.0):0.00}");
        Console.WriteLine($"untouched chord cleanliness: {StretchProbe.ChordCleanlinessDb(chord, StretchProbe.RATE * 2):0.0} dB");

        // The keys are the names in the array below and are looked up again as literals after the
        // loop; a name changed in one place only throws KeyNotFoundException there.
        var results = new Dictionary<string, (double msPerSecond, double p95, double max, double cleanDb, double echo)>();
        foreach (var (name, stretch) in new (string, Func<float[], int, double, float[]>)[]
                 {
                     ("own", (p, n, s) => TimeStretch.Process(p, n, s)),
                     ("library wsola", (p, n, s) => Library(p, n, s, TsmAlgorithm.Wsola)),
                     ("library phase-locking vocoder", (p, n, s) => Library(p, n, s, TsmAlgorithm.PhaseVocoderPhaseLocking)),
                 })
        {
            // One second of audio is enough to keep first-call compilation out of the time charged
            // to speed 0.5.
            stretch(clicks, StretchProbe.RATE, 0.75); // compiled before it is timed
            var errors = new List<double>();
            double ms = 0, audio = 0, worstClean = double.PositiveInfinity, worstEcho = 0;
            foreach (double speed in speeds)
            {
                var watch = Stopwatch.StartNew();
                var stretched = stretch(clicks, frames, speed);
                // Read before the analysis and the chord stretch, so the cost covers the click
                // track alone.
                ms += watch.Elapsed.TotalMilliseconds;
                // Counts source seconds, not stretched ones: a 30 s track at four speeds adds 120
                // s, so 240 ms in total would give 2 ms per second.
                audio += frames / (double)StretchProbe.RATE;
                var e = StretchProbe.OnsetErrorsMs(stretched, onsets, speed);
                errors.AddRange(e);
                double echo = StretchProbe.EchoRatio(stretched, onsets, speed);
                worstEcho = Math.Max(worstEcho, echo);
                var toned = stretch(chord, chordFrames, speed);
                double clean = StretchProbe.ChordCleanlinessDb(toned, (int)(StretchProbe.RATE * 1.5));
                worstClean = Math.Min(worstClean, clean);
                Console.WriteLine($"{name} at {speed:0.00}: onset error p95 {StretchProbe.Quantile(e, 0.95):0.00} ms, max {e.Max():0.00} ms; echo {echo:0.00}; chord {clean:0.0} dB; {watch.Elapsed.TotalMilliseconds:0} ms");
            }
            // The percentile is taken over the errors of all speeds pooled, not averaged per
            // speed; cleanliness and echo keep their worst speed.
            results[name] = (ms / audio, StretchProbe.Quantile(errors, 0.95), errors.Max(), worstClean, worstEcho);
        }
        var own = results["own"];
        var wsola = results["library wsola"];
        Console.WriteLine($"own against the library's wsola: cost x{own.msPerSecond / wsola.msPerSecond:0.00}, onset error p95 {own.p95:0.00} against {wsola.p95:0.00} ms");
        Console.WriteLine($"stretch_ms_per_audio_second: {own.msPerSecond:0.00}");
        Console.WriteLine($"stretch_onset_error_ms_p95: {own.p95:0.00}");
        Console.WriteLine($"stretch_onset_error_ms_max: {own.max:0.00}");
        Console.WriteLine($"stretch_chord_cleanliness_db_min: {own.cleanDb:0.0}");
        Console.WriteLine($"stretch_echo_ratio_max: {own.echo:0.00}");
        Console.WriteLine($"stretch_cost_vs_library_wsola: {own.msPerSecond / wsola.msPerSecond:0.00}");
        Console.WriteLine($"library_wsola_onset_error_ms_p95: {wsola.p95:0.00}");
        Console.WriteLine($"library_wsola_chord_cleanliness_db_min: {wsola.cleanDb:0.0}");
        Console.WriteLine($"library_vocoder_onset_error_ms_p95: {results["library phase-locking vocoder"].p95:0.00}");
        // Only the game's own onset error decides the exit code; the other figures are just
        // reported.
        return own.p95 <= 5.0 ? 0 : 1;
    }

    /// <summary>
    /// The array may be longer than the frames asked for, as in the warm-up call, but must hold at
    /// least two samples per frame.
    /// </summary>
    static float[] Library(float[] stereo, int frames, double speed, TsmAlgorithm algorithm)
    {
        var l = new float[frames];
        var r = new float[frames];
        for (int i = 0; i < frames; i++)
        {
            l[i] = stereo[2 * i];
            r[i] = stereo[2 * i + 1];
        }
        // NWaves takes a length factor, hence the inverse: speed 0.5 becomes 2.
        var a = Operation.TimeStretch(new DiscreteSignal(StretchProbe.RATE, l), 1 / speed, algorithm).Samples;
        var b = Operation.TimeStretch(new DiscreteSignal(StretchProbe.RATE, r), 1 / speed, algorithm).Samples;
        // Interleaving needs equal lengths, so any extra tail of one channel is dropped.
        int n = Math.Min(a.Length, b.Length);
        var output = new float[n * 2];
        for (int i = 0; i < n; i++)
        {
            output[2 * i] = a[i];
            output[2 * i + 1] = b[i];
        }
        return output;
    }
}
