/*
 * Feeds thousands of altered scores to GetNotes in parallel and collects every case that throws or
 * does not end in one callback. Seeds come from the bundled songs or from generated fixtures, and
 * the case index picks the seed, the mutation and the tab, so a failure message identifies its
 * case.
 */
using System.Collections.Concurrent;
using Gw.NoteReader;
using Xunit;

namespace Glimmerway.Tests;

/// <summary>Damaged scores: nothing escapes GetNotes and every call ends in exactly one callback.</summary>
public class ScoreMutationTests
{
    [Fact]
    public void Damaged_bundled_scores_are_reported_not_thrown() =>
        AssertSurvives(BundledScores.All().Select(s => s.data).ToList(), 10_240);

    [Fact]
    public void Damaged_fixture_scores_are_reported_not_thrown() =>
        AssertSurvives(Fixtures(), 4_096);

    private static List<byte[]> Fixtures()
    {
        // Adds to the whole songs what they lack: a format 0 file with running status and system
        // exclusive data, and a format 2 file on an SMPTE time base.
        var list = SongFixtures.All().Select(s => s.Data).ToList();
        var song = new SmfTrack("Song") { RunningStatus = true, NoteOnZeroForOff = true }.Tempo(0, 133).Meter(0, 6, 8);
        for (int i = 0; i < 40; i++) song.Note(i * 240, i % 2, 60 + i % 12, 100, 200).Control(i * 240, 0, 7, 90);
        song.Raw(960, 1, new byte[] { 0xF0, 0x03, 0x7E, 0x09, 0xF7 });
        list.Add(Smf.File(0, Smf.PPQ, song));
        var a = new SmfTrack("Lead").Tempo(0, 90);
        var b = new SmfTrack("Drums").Tempo(0, 140);
        for (int i = 0; i < 30; i++)
        {
            a.Note(i * 300, 0, 70, 100, 250);
            b.Note(i * 200, 9, i % 4 == 0 ? 49 : 36, 110, 50);
        }
        list.Add(Smf.File(2, Smf.SmpteDivision(25, 40), a, b));
        return list;
    }

    private static void AssertSurvives(List<byte[]> seeds, int cases)
    {
        var failures = new ConcurrentQueue<string>();
        // Seeds are shared between threads, while the call counter belongs to one case; only the
        // failure queue is written by several.
        Parallel.For(0, cases, i =>
        {
            var data = ScoreMutator.Mutate(seeds[i % seeds.Count], i, out string what);
            int calls = 0;
            try
            {
                NoteGeneration.GetNotes(data, (NoteTab)(i % 5), (_, _) => calls++, _ => calls++);
            }
            catch (Exception e)
            {
                failures.Enqueue($"case {i} ({what}): {e.GetType().Name} escaped: {e.Message}");
                // Returns so that a case that threw is not also reported for its callback count.
                return;
            }
            if (calls != 1) failures.Enqueue($"case {i} ({what}): {calls} callbacks");
        });
        Assert.True(failures.IsEmpty, $"{failures.Count} of {cases} cases failed:\n" + string.Join("\n", failures.Take(10)));
    }
}
