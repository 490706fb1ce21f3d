/*
 * Checks the seconds at which the note reader places notes by building small MIDI files whose
 * right answers can be worked out by hand. Bytes come from Smf and SmfTrack, from hand-written
 * chunks where an encoding they would not produce is needed, or from NAudio. They go through
 * ReaderRun, which also fails the test on a reported error, and the note times are compared by
 * Near. The chaining test calls SequenceChain directly. Tests share only constants and helpers, so
 * they can run in any order. Without a tempo event the expected times assume 120 bpm, so Q ticks
 * last 0.5 s.
 */
using Xunit;
using Gw.NoteReader;

namespace Glimmerway.Tests;

/// <summary>Times of notes: tempo maps, formats, time bases and the event encodings that carry them.</summary>
public class ReaderTimingTests
{
    private const int Q = Smf.PPQ;

    /// <summary>Quarter notes one beat apart, far enough apart in time for every tab.</summary>
    private static SmfTrack Beats(string name, int count, long every = 2 * Q, int channel = 0)
    {
        // The default spacing is two quarters, 1 s at 120 bpm, and a note sounds for half a
        // quarter. The last one therefore ends at (count - 1) * every + Q / 2, which sets the
        // track's length when nothing later is added.
        var t = new SmfTrack(name);
        for (int i = 0; i < count; i++) t.Note(i * every, channel, 60 + i % 12, 100, Q / 2);
        return t;
    }

    /// <summary>
    /// Reads on the Expert tab, NotesOf's default.
    /// </summary>
    private static float[] Times(byte[] data) => ReaderRun.NotesOf(data).Select(n => n.timeAppear).ToArray();

    /// <summary>
    /// Compares counts first, so a missing or extra note fails as such and the loop cannot index
    /// past the end. The tolerance of 1e-5 s absorbs float rounding.
    /// </summary>
    private static void Near(double[] expected, float[] actual)
    {
        Assert.Equal(expected.Length, actual.Length);
        for (int i = 0; i < expected.Length; i++) Assert.True(Math.Abs(expected[i] - actual[i]) < 1e-5, $"note {i}: {actual[i]} instead of {expected[i]}");
    }

    [Fact]
    public void Tempo_changes_anywhere_in_a_format_1_file_shape_the_times()
    {
        // 120 bpm, then 60 bpm from beat 4 (conductor), then 240 bpm from beat 8 (set in the lead's own track).
        var conductor = new SmfTrack("Conductor").Tempo(0, 120).Tempo(4 * Q, 60);
        var lead = Beats("Lead", 6).Tempo(8 * Q, 240);
        // Notes fall on beats 0, 2, 4, 6, 8 and 10. Beats last 0.5 s up to beat 4 (2 s), 1 s up to
        // beat 8 (6 s), then 0.25 s, which puts beat 10 at 6.5 s.
        Near(new[] { 0, 1, 2, 4, 6, 6.5 }, Times(Smf.File(1, Q, conductor, lead)));
    }

    [Fact]
    public void Tempo_events_at_the_same_tick_take_the_last_one()
    {
        // SmfTrack keeps insertion order within a tick, so 120 bpm is written last. If the first
        // event won, the second note would come at 2 s.
        var conductor = new SmfTrack("Conductor").Tempo(0, 60).Tempo(0, 120);
        Near(new[] { 0.0, 1.0 }, Times(Smf.File(1, Q, conductor, Beats("Lead", 2))));
    }

    [Fact]
    public void Format_0_with_running_status_and_zero_velocity_note_offs()
    {
        // Zero-velocity releases share the note-on status byte, so running status can span presses
        // and releases of one channel. At 100 bpm a quarter lasts 0.6 s, giving 2.4 s for beat 4
        // and 3.0 s for beat 5.
        var t = new SmfTrack("Song") { RunningStatus = true, NoteOnZeroForOff = true }.Tempo(0, 100);
        t.Note(0, 0, 72, 100, 4 * Q);          // held: 2.4 s
        t.Note(4 * Q, 0, 74, 100, Q / 2);
        t.Note(5 * Q, 0, 76, 100, Q / 2);
        t.Note(0, 1, 40, 100, 8 * Q);          // a bass on another channel of the same track
        var notes = ReaderRun.NotesOf(Smf.File(0, Q, t));
        Near(new[] { 0, 2.4, 3.0 }, notes.Select(n => n.timeAppear).ToArray());
        Assert.Equal(NoteDataType.Multi, notes[0].type);
        Assert.Equal(2.4f, notes[0].duration, 4);
        Assert.Equal(new[] { 72, 74, 76 }, notes.Select(n => n.nodeID));
        Assert.All(notes, n => Assert.Equal("Song", n.trackName));
    }

    [Fact]
    public void Format_2_plays_its_sequences_one_after_another_each_at_its_own_tempo()
    {
        // 4 beats every 2 quarters at 60 bpm, ending 6.5 s in; then 3 at 240 bpm, a sequence without a tempo at 120.
        var other = Beats("Pattern", 4).Tempo(0, 60);
        var lead = Beats("Lead", 3).Tempo(0, 240);
        var plain = Beats("Plain", 2);
        // A sequence starts where the previous track ends. Pattern ends at 6.5 quarters of 1 s;
        // Lead then lasts 4.5 quarters of 0.25 s, so Plain starts at 6.5 + 1.125 = 7.625 s.
        var notes = ReaderRun.NotesOf(Smf.File(2, Q, other, lead, plain));
        var expected = new Dictionary<string, double[]>
        {
            ["Pattern"] = new[] { 0, 2, 4, 6.0 },
            ["Lead"] = new[] { 6.5, 7.0, 7.5 },
            ["Plain"] = new[] { 7.625, 8.625 },
        };
        // Only the times of returned notes are checked, not that every expected note is present,
        // so the reader may leave some out.
        Assert.All(notes, n => Assert.Contains(expected[n.trackName], t => Math.Abs(t - n.timeAppear) < 1e-5));
        // The sheet reaches into the later sequences: they are played, not laid over the first.
        Assert.Contains(notes, n => n.trackName != "Pattern");
        Assert.True(notes.Select(n => n.timeAppear).SequenceEqual(notes.Select(n => n.timeAppear).Order()));
    }

    [Fact]
    public void Only_a_whole_format_2_file_is_chained_and_a_damaged_one_is_left_for_the_reader_to_refuse()
    {
        var one = Smf.File(1, Q, Beats("Lead", 3));
        // Same, not Equal: input that needs no chaining must come back as the very array passed
        // in.
        Assert.Same(one, SequenceChain.Chain(one));
        var two = Smf.File(2, Q, Beats("A", 3), Beats("B", 3));
        var chained = SequenceChain.Chain(two);
        Assert.False(SequenceChain.IsFormat2(chained));
        Assert.Equal(chained, SequenceChain.Chain(chained));
        // Cut inside its second track: as it was, and the reader says where.
        var cut = two[..^6];
        Assert.Same(cut, SequenceChain.Chain(cut));
        string error = null;
        NoteGeneration.GetNotes(cut, NoteTab.Expert, (_, _) => { }, e => error = e);
        // Tracks are counted from 0 here, so the damaged second track is number 1.
        Assert.Contains("track 1", error);
        // Inside a RIFF wrapper it is unwrapped and chained all the same.
        var riff = "RIFF"u8.ToArray().Concat(BitConverter.GetBytes(4 + 8 + two.Length)).Concat("RMID"u8.ToArray())
            .Concat("data"u8.ToArray()).Concat(BitConverter.GetBytes(two.Length)).Concat(two).ToArray();
        Assert.Equal(chained, SequenceChain.Chain(riff));
    }

    [Theory]
    [InlineData(24, 40, 960.0)]
    [InlineData(25, 40, 1000.0)]
    [InlineData(29, 40, 40 * 30000.0 / 1001.0)]
    [InlineData(30, 80, 2400.0)]
    public void An_smpte_time_base_counts_frames_and_ignores_tempo(int fps, int ticksPerFrame, double ticksPerSecond)
    {
        // The tempo is a decoy: ticks per second come from frame rate times ticks per frame alone,
        // so 24 * 40 = 960 puts tick 1000 at about 1.042 s. Rate 29 stands for 30000/1001 frames
        // per second.
        var lead = new SmfTrack("Lead").Tempo(0, 200);
        foreach (long tick in new long[] { 0, 1000, 2500, 4000 }) lead.Note(tick, 0, 64, 100, 100);
        Near(new[] { 0, 1000 / ticksPerSecond, 2500 / ticksPerSecond, 4000 / ticksPerSecond },
            Times(Smf.File(1, Smf.SmpteDivision(fps, ticksPerFrame), lead)));
    }

    [Fact]
    public void Unknown_chunks_system_exclusive_events_and_events_after_the_end_are_skipped()
    {
        var lead = new SmfTrack("Lead") { RunningStatus = true };
        lead.Note(0, 0, 60, 100, Q / 2);
        lead.Raw(Q / 2, 1, new byte[] { 0xF0, 0x05, 0x7E, 0x7F, 0x09, 0x01, 0xF7 });   // complete sysex
        lead.Raw(Q / 2, 1, new byte[] { 0xF0, 0x02, 0x43, 0x10 });                     // first packet of a split one
        lead.Raw(Q / 2, 1, new byte[] { 0xF7, 0x02, 0x4C, 0xF7 });                     // its continuation
        lead.Raw(Q / 2, 1, new byte[] { 0xFF, 0x7F, 0x03, 0x00, 0x00, 0x41 });         // sequencer-specific meta
        lead.Note(2 * Q, 0, 62, 100, Q / 2);
        lead.Note(4 * Q, 0, 64, 100, Q / 2);
        // Body() has already written the end-of-track event, so a reader that went on past it
        // would return a fourth note, key 70.
        var body = lead.Body().Concat(new byte[] { 0, 0x90, 70, 100, 0, 0x80, 70, 0 }).ToArray(); // after end of track
        // The unknown chunk comes before the track, and Smf.File leaves it out of the header's
        // track count.
        var data = Smf.File(1, Q, Smf.Chunk("XFIH", new byte[] { 1, 2, 3 }), Smf.Chunk("MTrk", body));
        Near(new[] { 0, 1.0, 2.0 }, Times(data));
    }

    [Fact]
    public void Running_status_carries_over_meta_events()
    {
        // note-on, then a marker, then a data pair that continues the note-on status
        var body = new byte[] { 0, 0x90, 60, 100, 0x60, 0xFF, 0x06, 1, (byte)'A', 0x60, 60, 0, 0x81, 0x40, 64, 100, 0x60, 64, 0, 0, 0xFF, 0x2F, 0 };
        Near(new[] { 0, 0.4 }, Times(Smf.File(0, Q, Smf.Chunk("MTrk", body))));
    }

    [Fact]
    public void A_file_inside_a_riff_wrapper_is_read()
    {
        var smf = Smf.File(1, Q, Beats("Lead", 3));
        var riff = new List<byte>();
        riff.AddRange("RIFF"u8.ToArray());
        riff.AddRange(BitConverter.GetBytes(4 + 8 + smf.Length));
        riff.AddRange("RMID"u8.ToArray());
        riff.AddRange("data"u8.ToArray());
        riff.AddRange(BitConverter.GetBytes(smf.Length));
        riff.AddRange(smf);
        Near(new[] { 0, 1.0, 2.0 }, Times(riff.ToArray()));
    }

    [Fact]
    public void Notes_still_sounding_at_the_end_of_their_track_last_until_it()
    {
        var lead = new SmfTrack("Lead") { NoEndOfTrack = true }; // the end-of-track event is missing too
        lead.Raw(0, 1, new byte[] { 0x90, 60, 100 });                // never released
        // With no end-of-track event, this controller event alone fixes where the track ends, and
        // so the note's length.
        lead.Raw(4 * Q, 1, new byte[] { 0xB0, 64, 0 });              // last event, 2 s in
        var notes = ReaderRun.NotesOf(Smf.File(1, Q, lead));
        Assert.Equal(2.0f, Assert.Single(notes).duration, 4);
    }

    [Fact]
    public void A_key_struck_again_before_its_release_ends_the_earlier_note()
    {
        var lead = new SmfTrack("Lead");
        lead.Raw(0, 1, new byte[] { 0x90, 60, 100 });
        lead.Raw(4 * Q, 1, new byte[] { 0x90, 60, 100 });
        lead.Raw(5 * Q, 1, new byte[] { 0x80, 60, 0 });
        // Were releases paired with presses in order, this one would end the second note and
        // stretch it from 0.5 s to 2 s.
        lead.Raw(8 * Q, 1, new byte[] { 0x80, 60, 0 });              // stray release: ignored
        var notes = ReaderRun.NotesOf(Smf.File(1, Q, lead));
        Assert.Equal(new[] { 0f, 2f }, notes.Select(n => n.timeAppear));
        Assert.Equal(new[] { 2f, 0.5f }, notes.Select(n => n.duration));
    }

    [Fact]
    public void A_file_written_by_naudio_reads_the_same()
    {
        // Bytes from an independent writer would expose a mistake that Smf and the reader had in
        // common.
        var events = new NAudio.Midi.MidiEventCollection(1, Q);
        var conductor = events.AddTrack();
        conductor.Add(new NAudio.Midi.TempoEvent(400_000, 0)); // 150 bpm
        conductor.Add(new NAudio.Midi.MetaEvent(NAudio.Midi.MetaEventType.EndTrack, 0, 0));
        var lead = events.AddTrack();
        lead.Add(new NAudio.Midi.TextEvent("Lead", NAudio.Midi.MetaEventType.SequenceTrackName, 0));
        for (int i = 0; i < 4; i++)
        {
            // NAudio numbers channels from 1, so this is channel 0 in the file. Starts are two
            // quarters of 0.4 s apart, hence steps of 0.8 s.
            var on = new NAudio.Midi.NoteOnEvent(i * 2L * Q, 1, 64 + i, 100, Q);
            lead.Add(on);
            lead.Add(on.OffEvent);
        }
        lead.Add(new NAudio.Midi.MetaEvent(NAudio.Midi.MetaEventType.EndTrack, 0, 8L * Q));
        using var stream = new MemoryStream();
        NAudio.Midi.MidiFile.Export(stream, events);
        Near(new[] { 0, 0.8, 1.6, 2.4 }, Times(stream.ToArray()));
    }
}
