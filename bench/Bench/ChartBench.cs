using System.Diagnostics;
using System.Numerics;
using Glimmerway.Tests;
using Gw.Engine;
using Gw.Engine.Audio;
using Gw.NoteReader;

namespace Gw.Bench;

/// <summary>
/// chart: building the chart of a 10,000-note sheet (median of several builds of the gameplay scene, timed from
/// the scene's first creation call to its last), against copying 10,000 of the same note templates hidden in the
/// same run; and one fixed step of the runtime with a full window: bytes allocated and time, against reading
/// and writing the positions of the same notes.
/// </summary>
public sealed class ChartBench : IBenchCase
{
    public string Name => "chart";

    private const int NOTES = 10_000;
    private const int BUILDS = 16;

    public int Run(string[] args)
    {
        var song = new ChartSong { Notes = Sheet(NOTES), Music = AudioClip.FromPcm("silence", new float[10 * AudioClip.FREQUENCY * 2], 2, AudioClip.FREQUENCY) };
        using var f = new ChartFixture(song);

        // Each build after a frame (which drops the objects of the scene before) and a full collection, as the
        // same work for the reference.
        double first = f.LastBuildTime.TotalMilliseconds;
        var builds = new double[BUILDS];
        var copyTimes = new double[BUILDS];
        for (int i = 0; i < BUILDS; i++)
        {
            Settle(f);
            copyTimes[i] = CopyTemplates(f);
            Settle(f);
            f.BuildChart();
            builds[i] = f.LastBuildTime.TotalMilliseconds;
        }
        // Once the engine's code has been recompiled optimised (a few builds in): the figure of every run after the first.
        double build = Median(builds.Skip(5).ToArray());
        double copies = Median(copyTimes.Skip(1).ToArray());
        var chart = f.Chart;
        Console.WriteLine($"chart: {chart.noteInfo.Count} entries, {chart.linkers.Count} links, {chart.speedEvents.Count} speed, " +
            $"{chart.transEvents.Count} line and {chart.camEvents.Count} camera events; builds {first:0.0} (first), {string.Join(", ", builds.Select(b => b.ToString("0.0")))} ms");

        // A full window: the run has started and every note of the window is shown; none has reached the line.
        f.Play();
        f.RunToMusicTime(0.5f);
        int window = chart.BufferSize;
        long before = 0, start = 0, worst = 0;
        var stepTimes = new List<double>(256);
        f.BeforeStep = () => { before = GC.GetAllocatedBytesForCurrentThread(); start = Stopwatch.GetTimestamp(); };
        f.AfterStep = () =>
        {
            stepTimes.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            worst = Math.Max(worst, GC.GetAllocatedBytesForCurrentThread() - before);
        };
        f.Frame(2);
        worst = 0;
        stepTimes.Clear();
        f.Frame(60);
        f.BeforeStep = f.AfterStep = null;
        double step = Median(stepTimes.ToArray());
        double touch = Median(Enumerable.Range(0, 50).Select(_ => TouchWindow(chart, window)).ToArray());
        // A judged note still in the window is shown and hidden again at every step: the engine's cost of that.
        var last = chart.notes[^1];
        last.SetActive(true);
        last.SetActive(false);
        long showHide = GC.GetAllocatedBytesForCurrentThread();
        last.SetActive(true);
        last.SetActive(false);
        showHide = GC.GetAllocatedBytesForCurrentThread() - showHide;
        Console.WriteLine($"window: {window} notes, {chart.notes.Count(n => n.ActiveSelf)} shown, {stepTimes.Count} steps measured, misses {f.Model.Record.Miss}");
        if (f.Errors.Count > 0) Console.WriteLine("errors: " + string.Join(" | ", f.Errors.Take(3)));

        Console.WriteLine($"engine_show_hide_note_bytes: {showHide}");
        Console.WriteLine($"chart_build_first_in_process_ms: {first:0.00}");
        Console.WriteLine($"template_copies_10k_ms: {copies:0.00}");
        Console.WriteLine($"chart_build_vs_template_copies: {build / copies:0.00}");
        Console.WriteLine($"window_position_rw_ms: {touch:0.000}");
        Console.WriteLine($"chart_step_vs_position_rw: {step / touch:0.00}");
        Console.WriteLine($"chart_step_ms: {step:0.000}");
        Console.WriteLine($"chart_build_10k_ms: {build:0.00}");
        Console.WriteLine($"chart_step_alloc_bytes: {worst}");
        return 0;
    }

    /// <summary>
    /// A song-like sheet in cycles of 40 notes: a dense run (line pattern), a quicker run (zig-zag; every tenth
    /// cycle long enough for camera moves), single notes; the first three notes of a cycle held, every 50th an impact.
    /// </summary>
    private static List<NoteData> Sheet(int count)
    {
        var notes = new List<NoteData>(count);
        float t = 2f;
        for (int i = 0; i < count; i++)
        {
            int phase = i % 40;
            bool longRun = i / 40 % 10 == 0;
            t += phase < 8 ? 0.12f : phase < (longRun ? 36 : 20) ? 0.3f : 0.55f;
            notes.Add(ChartSong.Note(t, multi: phase < 3, shake: i % 50 == 0));
        }
        return notes;
    }

    /// <summary>Copies the chart's ordinary note template NOTES times under the judgement area and hides them.</summary>
    private static double CopyTemplates(ChartFixture f)
    {
        var template = f.Chart.note[0];
        var parent = f.Judgement.Transform;
        var copies = new GameObject[NOTES];
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < NOTES; i++)
        {
            copies[i] = EngineObject.Instantiate(template, new Vector3(i % 5 - 2, 0f, i), Quaternion.Identity, parent);
            copies[i].SetActive(false);
        }
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        foreach (var c in copies) EngineObject.DestroyImmediate(c);
        return ms;
    }

    private static double TouchWindow(ChartController chart, int window)
    {
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < window; i++)
        {
            var tr = chart.notes[i].Transform;
            var p = tr.LocalPosition;
            tr.LocalPosition = new Vector3(p.X, p.Y, p.Z);
        }
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    private static void Settle(ChartFixture f)
    {
        f.Frame();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    private static double Median(double[] values)
    {
        Array.Sort(values);
        return values[values.Length / 2];
    }
}
