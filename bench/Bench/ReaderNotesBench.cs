/*
 * Times note generation on the bundled score whose last Expert note ends latest, against NAudio's
 * MidiFile reading the same bytes. Length ranks the scores and Median takes each timing; the
 * per-tab note counts are printed outside the timed calls. In the printed ratio, a value below 1
 * means that all the tabs together took less time than one NAudio load.
 */
using System.Diagnostics;
using Gw.NoteReader;
using NAudio.Midi;

namespace Gw.Bench;

/// <summary>
/// notes: note generation for the longest bundled score, all five tabs (one GetNotes call each, as the
/// loading screen makes them), median of many runs; NAudio's own loading of the same file, timed in the
/// same run, is the reference.
/// </summary>
public sealed class ReaderNotesBench : IBenchCase
{
    public string Name => "notes";

    private const int RUNS = 200;

    public int Run(string[] args)
    {
        var scores = ReaderCorpus.Bundled();
        if (scores.Count == 0) return 1;
        var (name, data) = scores.OrderByDescending(s => Length(s.data)).First();
        Console.WriteLine($"longest score: {name}, {Length(data):0.0} s of music, {data.Length} bytes");

        double allTabs = Median(() =>
        {
            // The error callback throws here, because a refused score must not pass for a quickly
            // read one.
            foreach (var tab in Enum.GetValues<NoteTab>()) NoteGeneration.GetNotes(data, tab, (_, _) => { }, e => throw new InvalidDataException(e));
        });
        double expert = Median(() => NoteGeneration.GetNotes(data, NoteTab.Expert, (_, _) => { }, _ => { }));
        double naudio = Median(() => _ = new MidiFile(new MemoryStream(data), false));

        foreach (var tab in Enum.GetValues<NoteTab>())
            NoteGeneration.GetNotes(data, tab, (notes, bpm) => Console.WriteLine($"{tab}: {notes.Count} notes, {notes.Count(n => n.type == NoteDataType.Multi)} held, {notes.Count(n => n.isShake)} impacts, bpm {bpm}"), _ => { });

        Console.WriteLine($"getnotes_expert_ms: {expert:0.000}");
        Console.WriteLine($"naudio_file_load_ms: {naudio:0.000}");
        Console.WriteLine($"notes_all_tabs_vs_naudio_load: {allTabs / naudio:0.00}");
        Console.WriteLine($"notes_all_tabs_ms: {allTabs:0.000}");
        return 0;
    }

    /// <summary>
    /// Takes the end of the last note in the list; an empty or refused score keeps the initial 0
    /// and so sorts last.
    /// </summary>
    private static double Length(byte[] data)
    {
        double end = 0;
        NoteGeneration.GetNotes(data, NoteTab.Expert, (notes, _) => end = notes.Count > 0 ? notes[^1].timeAppear + notes[^1].duration : 0, _ => { });
        return end;
    }

    private static double Median(Action run)
    {
        // Untimed runs first, so that start-up costs such as JIT compilation weigh less on the
        // samples.
        for (int i = 0; i < 20; i++) run();
        var times = new double[RUNS];
        for (int i = 0; i < RUNS; i++)
        {
            long start = Stopwatch.GetTimestamp();
            run();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        Array.Sort(times);
        // With 200 sorted times this is index 100, the upper of the two middle values.
        return times[RUNS / 2];
    }
}
