/*
 * Runs damaged scores, then the corpus's worst cases, through NoteGeneration.GetNotes, and prints
 * the counts and timings as "key: value" lines. Run picks the data and the tab; Call makes the
 * request, adds its outcome to the four counter fields and returns the elapsed milliseconds. The
 * warm-up goes through Call as well, so the printed counters cover more calls than the "cases"
 * line shows. Run returns 0 only when no exception escaped and each call made exactly one
 * callback.
 */
using System.Diagnostics;
using Gw.NoteReader;

namespace Gw.Bench;

/// <summary>
/// midi-fuzz: damaged copies of the bundled scores, then the hand-made worst cases, through GetNotes.
/// Counts exceptions that escape and calls that do not end in exactly one callback, and times every call.
/// Arguments: [cases] (default 200000).
/// </summary>
public sealed class ReaderFuzzBench : IBenchCase
{
    public string Name => "midi-fuzz";

    private const int DEFAULT_CASES = 200_000;

    /// <summary>
    /// Call adds to these and nothing resets them, so a second Run on the same instance would
    /// continue from the first one's totals.
    /// </summary>
    private int escaped, wrongCallbacks, sheets, errors;

    public int Run(string[] args)
    {
        int cases = args.Length > 0 ? int.Parse(args[0]) : DEFAULT_CASES;
        var seeds = ReaderCorpus.Bundled();
        if (seeds.Count == 0) return 1;

        // Warm up: every tab of every seed once, untimed.
        foreach (var (_, data) in seeds)
            foreach (var tab in Enum.GetValues<NoteTab>()) Call(data, tab, out _);

        double mutationMax = 0, total = 0;
        string slowest = "";
        for (int i = 0; i < cases; i++)
        {
            var (seedName, seed) = seeds[i % seeds.Count];
            var data = ScoreMutator.Mutate(seed, i, out string what);
            // The case number picks both seed and tab: with 3 seeds, case 7 damages seed 1 and
            // reads it as tab value 2.
            double ms = Call(data, (NoteTab)(i % 5), out string escape);
            total += ms;
            if (escape != null) Console.WriteLine($"case {i} ({seedName}: {what}): {escape}");
            if (ms > mutationMax)
            {
                mutationMax = ms;
                slowest = $"case {i} ({seedName}: {what})";
            }
        }
        Console.WriteLine($"slowest damaged score: {slowest}, {mutationMax:0.000} ms");

        double worstMax = 0;
        foreach (var (name, data) in ReaderCorpus.WorstCases())
        {
            double max = 0;
            string outcome = "";
            GC.Collect(); // the previous case's garbage is not this case's cost
            foreach (var tab in Enum.GetValues<NoteTab>())
            {
                int before = errors;
                max = Math.Max(max, Call(data, tab, out _));
                // Overwritten for each tab, so the printed word is that of the last tab's call.
                outcome = errors > before ? "refused" : "read";
            }
            Console.WriteLine($"worst case \"{name}\" ({data.Length} bytes): {outcome}, slowest tab {max:0.000} ms");
            worstMax = Math.Max(worstMax, max);
        }

        Console.WriteLine($"cases: {cases}");
        Console.WriteLine($"escaped_exceptions: {escaped}");
        Console.WriteLine($"callback_violations: {wrongCallbacks}");
        Console.WriteLine($"sheets: {sheets}");
        Console.WriteLine($"errors: {errors}");
        // Only damaged scores are in the total, so the mean leaves out the warm-up and the worst
        // cases.
        Console.WriteLine($"mean_call_ms: {total / cases:0.0000}");
        Console.WriteLine($"mutation_max_call_ms: {mutationMax:0.000}");
        Console.WriteLine($"worst_case_max_call_ms: {worstMax:0.000}");
        Console.WriteLine($"max_call_ms: {Math.Max(mutationMax, worstMax):0.000}");
        return escaped == 0 && wrongCallbacks == 0 ? 0 : 1;
    }

    /// <summary>Milliseconds of one GetNotes call.</summary>
    private double Call(byte[] data, NoteTab tab, out string escape)
    {
        int notes = 0, errs = 0;
        escape = null;
        long start = Stopwatch.GetTimestamp();
        try
        {
            NoteGeneration.GetNotes(data, tab, (_, _) => notes++, _ => errs++);
        }
        catch (Exception e)
        {
            escape = $"{e.GetType().Name} escaped: {e.Message}";
        }
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        // An escape is counted once, whatever callbacks ran before it. Otherwise the two counts
        // must add up to 1: 0 means the call ended silently, 2 that it reported twice.
        if (escape != null) escaped++;
        else if (notes + errs != 1) wrongCallbacks++;
        sheets += notes;
        errors += errs;
        return ms;
    }
}
