/*
 * Holds the reader's output for the shipped songs to two standards: the rules between neighbouring
 * tabs, and the MIDI data as NAudio reads it. BundledScores supplies each score's name and bytes,
 * and ReaderRun turns the bytes and a tab into notes. A note is traced across tabs and back to its
 * source by its track name and its index among that track's note-ons.
 */
using Gw.NoteReader;
using NAudio.Midi;
using Xunit;

namespace Glimmerway.Tests;

/// <summary>The shipped songs, every tab. These fail while content/ holds no score.</summary>
public class BundledScoreTests
{
    [Fact]
    public void Every_tab_of_every_bundled_score_is_ordered_and_grows_with_the_tab()
    {
        foreach (var (name, data) in BundledScores.All())
        {
            // Filled in ascending enum order and indexed by the tab's numeric value below, so the
            // values of NoteTab must run from 0 without gaps.
            var counts = new List<int>();
            foreach (var tab in Enum.GetValues<NoteTab>())
            {
                var run = ReaderRun.Of(data, tab);
                Assert.True(run.NoteCalls == 1 && run.ErrorCalls == 0, $"{name} {tab}: {run.Error}");
                var times = run.Notes.Select(n => n.timeAppear).ToList();
                Assert.True(times.Count > 0, $"{name} {tab}: no notes");
                // The comparison is strict, so two notes at the same time fail as well.
                for (int i = 1; i < times.Count; i++)
                    Assert.True(times[i] > times[i - 1], $"{name} {tab}: note {i} at {times[i]} after {times[i - 1]}");
                counts.Add(times.Count);
            }
            string shown = $"{name}: {string.Join(" ", counts)}";
            // Equal neighbours pass here, so 40 40 70 is accepted; the strict rise is the next
            // test's business.
            Assert.True(counts.Zip(counts.Skip(1), (a, b) => a <= b).All(x => x), shown);
            Assert.True(counts[(int)NoteTab.Expert] >= 2 * counts[(int)NoteTab.SupperEasy], shown);
        }
    }

    /// <summary>
    /// The tabs are a ladder: on every score of 60 notes or more each tab has more notes than the one below it and
    /// a busier busiest five seconds, and every tab is a subset of the one above it.
    /// </summary>
    [Fact]
    public void The_bundled_tabs_rise_strictly_in_density_and_nest()
    {
        // Collects the songs that fail to rise, so one run reports them all. A song can be added
        // once per pair of tabs, hence the Distinct at the end. A note missing from the upper tab
        // fails at once instead.
        var flat = new List<string>();
        foreach (var (name, data) in BundledScores.All())
        {
            var tabs = Enum.GetValues<NoteTab>().Select(t => ReaderRun.NotesOf(data, t)).ToList();
            // A score with fewer than 60 notes on its top tab fails the test; it is not skipped.
            Assert.True(tabs[^1].Count >= 60, $"{name}: only {tabs[^1].Count} notes on Expert");
            var counts = tabs.Select(t => t.Count).ToList();
            var busiest = tabs.Select(Busiest).ToList();
            string shown = $"{name}: notes {string.Join(" ", counts)}, busiest 5 s {string.Join(" ", busiest)}";
            for (int t = 0; t < 4; t++)
            {
                if (counts[t] >= counts[t + 1] || busiest[t] >= busiest[t + 1]) flat.Add(shown);
                var upper = tabs[t + 1].Select(Key).ToHashSet();
                var missing = tabs[t].Where(n => !upper.Contains(Key(n))).ToList();
                Assert.True(missing.Count == 0, $"{name}: {(NoteTab)t} has {missing.Count} notes {(NoteTab)(t + 1)} lacks, first {missing.FirstOrDefault()}");
            }
        }
        Assert.True(flat.Count == 0, string.Join("\n", flat.Distinct()));
    }

    /// <summary>
    /// The time is compared exactly, so a note must have the identical float in both tabs to count
    /// as shared.
    /// </summary>
    private static (string, int, float) Key(NoteData n) => (n.trackName, n.numberNoteID, n.timeAppear);

    /// <summary>The most notes starting within any five seconds.</summary>
    internal static int Busiest(List<NoteData> notes)
    {
        // A sliding window that needs the notes in time order; end only moves forward. For times
        // 0, 2, 5 and 6 the windows hold 2, 3, 2 and 1 notes, giving 3: the note at 5 is outside
        // the window starting at 0, as exactly five seconds is too far. An empty list gives 0.
        int best = 0;
        for (int a = 0, end = 0; a < notes.Count; a++)
        {
            while (end < notes.Count && notes[end].timeAppear - notes[a].timeAppear < 5f) end++;
            best = Math.Max(best, end - a);
        }
        return best;
    }

    [Fact]
    public void Every_bundled_note_is_within_a_millisecond_of_the_midi_note_it_came_from()
    {
        foreach (var (name, data) in BundledScores.All())
        {
            var reference = ReferenceNotes(data);
            foreach (var tab in Enum.GetValues<NoteTab>())
            {
                foreach (var n in ReaderRun.NotesOf(data, tab))
                {
                    Assert.True(reference.TryGetValue((n.trackName, n.numberNoteID), out var source), $"{name} {tab}: no source for {n}");
                    // The pitch check catches an index that has slipped to a neighbouring note,
                    // which the lookup alone would accept.
                    Assert.True(source.key == n.nodeID, $"{name} {tab}: {n} came from key {source.key}");
                    Assert.True(Math.Abs(source.seconds - n.timeAppear) < 0.001, $"{name} {tab}: {n} but its note is at {source.seconds:0.0000}s");
                }
            }
        }
    }

    /// <summary>
    /// Note-ons by (track name, index among the track's note-ons), read by NAudio's own file loader,
    /// timed by integrating the tempo map tempo by tempo.
    /// </summary>
    private static Dictionary<(string, int), (int key, double seconds)> ReferenceNotes(byte[] data)
    {
        var midi = new MidiFile(new MemoryStream(data), false);
        double ppq = midi.DeltaTicksPerQuarterNote;
        // Tempo events are gathered from every track and sorted, since the integration below walks
        // them in time order.
        var tempos = midi.Events.SelectMany(t => t).OfType<TempoEvent>().OrderBy(e => e.AbsoluteTime).ToList();
        // Adds up the stretches between tempo changes, starting from MIDI's default of 500,000
        // microseconds per quarter. With 480 ticks per quarter and a change to 250,000 at tick
        // 960, tick 1440 is 1.0 + 0.25 = 1.25 s. A change exactly on the tick affects only later
        // ones.
        double Seconds(long tick)
        {
            double seconds = 0;
            long at = 0;
            int micros = 500_000;
            foreach (var t in tempos.TakeWhile(t => t.AbsoluteTime < tick))
            {
                seconds += (t.AbsoluteTime - at) * micros / 1e6 / ppq;
                at = t.AbsoluteTime;
                micros = t.MicrosecondsPerQuarterNote;
            }
            return seconds + (tick - at) * micros / 1e6 / ppq;
        }

        var notes = new Dictionary<(string, int), (int, double)>();
        for (int track = 0; track < midi.Tracks; track++)
        {
            var events = midi.Events[track];
            // The reader must use the same fallback, numbered from 0 over all tracks, or the
            // lookup by name finds nothing.
            string trackName = events.OfType<TextEvent>().FirstOrDefault(e => e.MetaEventType == MetaEventType.SequenceTrackName)?.Text.Trim() ?? $"Track {track}";
            int ordinal = 0;
            // IsNoteOn leaves out note-ons of zero velocity, which MIDI treats as note-offs, so
            // they take no index. When two tracks share a name, TryAdd keeps the first track's
            // note for an index.
            foreach (var e in events.Where(MidiEvent.IsNoteOn).Cast<NoteEvent>())
                notes.TryAdd((trackName, ordinal++), (e.NoteNumber, Seconds(e.AbsoluteTime)));
        }
        return notes;
    }
}
