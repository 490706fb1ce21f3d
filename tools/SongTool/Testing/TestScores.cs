/*
 * Composes small MIDI files in code, as test input with textures from a lone melody to a full
 * orchestra. Each piece method makes a Writer, adds its tracks, places notes by tick and returns
 * the finished bytes; All gathers them and WriteAll saves them. Random choices come from a
 * generator seeded inside the piece, so pieces don't affect one another, but adding, removing or
 * reordering a draw changes the notes after it. In format 1 pieces the conductor track has to be
 * created first, because tempo and meter events go to track 0.
 */
using NAudio.Midi;

namespace Gw.SongTool.Testing;

/// <summary>
/// Scores of varied texture for checking the note reader's tabs, unlike the catalogue's tidy four-track songs: a
/// dense piano piece, a sparse melody, drums alone, many tracks, a changing tempo and meter, a very long and a very
/// short piece. Deterministic (fixed seeds): the same bytes every time.
/// </summary>
public static class TestScores
{
    /// <summary>
    /// Ticks per quarter note: an eighth is 240, a sixteenth 120 and a 4/4 bar 1920.
    /// </summary>
    private const int PPQ = 480;
    private const int PERCUSSION = 10; // NAudio counts channels from 1
    /// <summary>
    /// Semitones above the root for the seven degrees of a major scale, counted from 0.
    /// </summary>
    private static readonly int[] major = { 0, 2, 4, 5, 7, 9, 11 };

    public sealed record TestScore(string Name, string Texture, byte[] Data);

    /// <summary>
    /// Composes all the pieces again on every call.
    /// </summary>
    public static IReadOnlyList<TestScore> All() => new[]
    {
        new TestScore("dense-piano", "one piano track (format 0): sixteenth arpeggios under a melody in octaves, left-hand chords, 138 bpm", DensePiano()),
        new TestScore("sparse-melody", "a lone flute: long notes, rests of a bar or more, a few quarter-note phrases, 84 bpm", SparseMelody()),
        new TestScore("drums-only", "a drum kit alone: kick, snare, hats, toms and fills, crashes on sections, 112 bpm", DrumsOnly()),
        new TestScore("many-tracks", "sixteen tracks of an orchestra, the tune handed from instrument to instrument, unnamed tracks", ManyTracks()),
        new TestScore("tempo-changes", "tempo ramps from 76 to 168 bpm and back, meters 4/4, 3/4, 6/8, 5/4", TempoChanges()),
        new TestScore("very-long", "twelve minutes of a varied tune with band, 120 bpm", VeryLong()),
        new TestScore("very-short", "a jingle of six seconds", VeryShort()),
    };

    /// <summary>Writes every score as NAME.mid into <paramref name="folder"/>; returns the files.</summary>
    public static List<string> WriteAll(string folder)
    {
        // Does nothing if the folder exists; scores already in it under the same names are
        // overwritten.
        Directory.CreateDirectory(folder);
        var files = new List<string>();
        foreach (var s in All())
        {
            var file = Path.Combine(folder, s.Name + ".mid");
            File.WriteAllBytes(file, s.Data);
            files.Add(file);
        }
        return files;
    }

    // ---- the pieces --------------------------------------------------------------------------------------------

    private static byte[] DensePiano()
    {
        var rng = new Random(101);
        var w = new Writer(0, PPQ);
        var piano = w.Track(null, 1, 0);
        w.Tempo(0, 138);
        w.Meter(0, 4, 4);
        // Scale degrees counted from 0, so 0, 5, 3, 4 are the first, sixth, fourth and fifth
        // chords. Steps 0, 2 and 4 above a degree make its triad.
        int[] progression = { 0, 5, 3, 4, 0, 3, 1, 4 };
        int degree = 9;
        for (int bar = 0; bar < 48; bar++)
        {
            // The cast makes the product long, the type used for ticks throughout.
            long b0 = (long)bar * 4 * PPQ;
            int chord = progression[bar % progression.Length];
            // left hand: a chord on each half bar
            foreach (int half in new[] { 0, 2 })
                foreach (int step in new[] { 0, 2, 4 }) piano.Note(b0 + half * PPQ, 48 + Pitch(chord + step), 70, 2 * PPQ - 20);
            // right hand: sixteenth arpeggios
            for (int s = 0; s < 16; s++)
                piano.Note(b0 + s * PPQ / 4, 60 + Pitch(chord + new[] { 0, 2, 4, 7 }[s % 4]), 55 + rng.Next(0, 10), PPQ / 4 - 10);
            // the melody in octaves on top: eighths and quarters
            for (int e = 0; e < 8;)
            {
                // One time in three the note is a quarter, otherwise an eighth. A quarter drawn on
                // the last eighth rings into the next bar.
                int len = rng.Next(0, 3) == 0 ? 2 : 1;
                // Moves at most two degrees either way, as the upper bound of Next is exclusive.
                // The range 7 to 16 puts the upper voice between keys 84 and 100, above the
                // arpeggios, which reach 81.
                degree = Math.Clamp(degree + rng.Next(-2, 3), 7, 16);
                long at = b0 + e * PPQ / 2;
                piano.Note(at, 72 + Pitch(degree), 100, len * PPQ / 2 - 10);
                piano.Note(at, 60 + Pitch(degree), 90, len * PPQ / 2 - 10);
                e += len;
            }
        }
        return w.Bytes();
    }

    private static byte[] SparseMelody()
    {
        var rng = new Random(202);
        var w = new Writer(1, PPQ);
        // Channel 0 is outside NAudio's range of 1 to 16, so this track must stay without notes,
        // and the program of -1 keeps a patch change from being written.
        w.Track("Conductor", 0, -1);
        w.Tempo(0, 84);
        w.Meter(0, 4, 4);
        var flute = w.Track("Flute", 1, 73);
        int degree = 4;
        // Two empty bars come first, so the first note falls at tick 3840.
        long at = 2 * 4 * PPQ;
        for (int phrase = 0; phrase < 22; phrase++)
        {
            // Every third phrase, starting with the second, has eight quarter notes; the others
            // have four notes of two to four beats.
            bool moving = phrase % 3 == 1;
            int notes = moving ? 8 : 4;
            for (int i = 0; i < notes; i++)
            {
                degree = Math.Clamp(degree + rng.Next(-2, 3), 0, 11);
                int len = moving ? PPQ : new[] { 2 * PPQ, 3 * PPQ, 4 * PPQ }[rng.Next(0, 3)];
                flute.Note(at, 67 + Pitch(degree), 85, len - 30);
                // Advances by the full length while the note sounds 30 ticks less. Three-beat
                // notes can leave later phrases starting off the bar line.
                at += len;
            }
            at += 4 * PPQ * (1 + rng.Next(0, 2)); // a rest of one or two bars
        }
        return w.Bytes();
    }

    private static byte[] DrumsOnly()
    {
        var rng = new Random(303);
        var w = new Writer(1, PPQ);
        w.Track("Conductor", 0, -1);
        w.Tempo(0, 112);
        w.Meter(0, 4, 4);
        var kit = w.Track("Drum Kit", PERCUSSION, 0);
        for (int bar = 0; bar < 40; bar++)
        {
            long b0 = (long)bar * 4 * PPQ;
            if (bar % 8 == 0) kit.Note(b0, 49, 120, 240);
            // The last bar of every four is a fill: its first half keeps the normal beat and its
            // second half goes to the toms.
            bool fill = bar % 4 == 3;
            for (int e = 0; e < 8; e++)
            {
                long t = b0 + e * PPQ / 2;
                if (fill && e >= 4)
                {
                    // a tom fill in sixteenths
                    kit.Note(t, new[] { 50, 48, 47, 45 }[e - 4], 110, 60);
                    kit.Note(t + PPQ / 4, new[] { 50, 48, 47, 45 }[e - 4], 95, 60);
                    continue;
                }
                kit.Note(t, 42, 60 + rng.Next(0, 15), 60);
                // Kick on beats one and three, plus half the time on the eighth after beat three.
                // The random draw happens only at e == 5, so reordering this condition would
                // change the rest of the piece.
                if (e % 4 == 0 || (e == 5 && rng.Next(0, 2) == 0)) kit.Note(t, 36, 110, 60);
                // Eighths 2 and 6 are beats two and four, the backbeat.
                if (e % 4 == 2) kit.Note(t, 38, 105, 60);
            }
        }
        return w.Bytes();
    }

    private static byte[] ManyTracks()
    {
        var rng = new Random(404);
        var w = new Writer(1, PPQ);
        w.Track(null, 0, -1);
        w.Tempo(0, 100);
        w.Meter(0, 4, 4);
        int[] programs = { 40, 41, 42, 43, 48, 56, 57, 58, 60, 68, 71, 73, 46, 0 };
        var tracks = new List<Writer.TrackWriter>();
        // Skips channel 10, which is percussion: indexes 0 to 8 take channels 1 to 9, and 9 to 13
        // take 11 to 15. With the conductor and the drums that makes sixteen tracks.
        for (int i = 0; i < programs.Length; i++) tracks.Add(w.Track(null, i < 9 ? i + 1 : i + 2, programs[i]));
        var drums = w.Track(null, PERCUSSION, 0);
        int degree = 7;
        for (int bar = 0; bar < 36; bar++)
        {
            long b0 = (long)bar * 4 * PPQ;
            int chord = new[] { 0, 3, 4, 0, 5, 3, 1, 4 }[bar % 8];
            // the tune moves to another instrument every four bars
            var tune = tracks[new[] { 1, 9, 11, 5, 10, 0 }[(bar / 4) % 6]];
            for (int q = 0; q < 4; q++)
            {
                // One beat in three is split into two eighths.
                int parts = rng.Next(0, 3) == 0 ? 2 : 1;
                for (int p = 0; p < parts; p++)
                {
                    degree = Math.Clamp(degree + rng.Next(-2, 3), 3, 14);
                    tune.Note(b0 + q * PPQ + p * PPQ / parts, 60 + Pitch(degree), 100, PPQ / parts - 20);
                }
            }
            // sustained strings, pizzicato, brass stabs, timpani and a walking bass
            foreach (var (track, step) in new[] { (tracks[2], 0), (tracks[3], 2), (tracks[4], 4) })
                track.Note(b0, 48 + Pitch(chord + step), 60, 4 * PPQ - 20);
            // Plays on the four beats, and the index expression gives steps 0, 2, 4, 0: root,
            // third, fifth, root.
            for (int e = 0; e < 8; e += 2) tracks[12].Note(b0 + e * PPQ / 2, 55 + Pitch(chord + e / 2 % 3 * 2), 70, PPQ / 3);
            // In every second bar, a stab on the eighth after beat four, 1680 ticks into the bar.
            if (bar % 2 == 1) tracks[6].Note(b0 + 3 * PPQ + PPQ / 2, 60 + Pitch(chord), 95, PPQ / 2);
            // Climbs one scale degree per beat from the chord's root and starts again at the next
            // bar.
            for (int q = 0; q < 4; q++) tracks[13].Note(b0 + q * PPQ, 36 + Pitch(chord + q), 85, PPQ - 20);
            drums.Note(b0, 47, 90, 120);
            if (bar % 4 == 0) drums.Note(b0, 49, 110, 240);
        }
        return w.Bytes();
    }

    private static byte[] TempoChanges()
    {
        var rng = new Random(505);
        var w = new Writer(1, PPQ);
        w.Track("Conductor", 0, -1);
        var lead = w.Track("Lead", 1, 81);
        var bass = w.Track("Bass", 2, 33);
        var drums = w.Track("Drums", PERCUSSION, 0);
        // (bars, beats per bar, beat unit, bpm at start, bpm at end)
        var sections = new[] { (8, 4, 4, 76.0, 76.0), (8, 4, 4, 76.0, 168.0), (8, 3, 4, 168.0, 168.0), (8, 6, 8, 120.0, 96.0), (6, 5, 4, 132.0, 132.0), (8, 4, 4, 150.0, 88.0) };
        // Start of the current section. It accumulates because bars differ in length between
        // meters.
        long tick = 0;
        int degree = 7;
        foreach (var (bars, beats, unit, from, to) in sections)
        {
            w.Meter(tick, beats, unit);
            // A beat is the meter's unit, so 480 ticks in 3/4 but 240 in 6/8. The tempo still
            // counts quarter notes.
            int beatTicks = PPQ * 4 / unit;
            int total = bars * beats;
            for (int b = 0; b < total; b++)
            {
                long t = tick + (long)b * beatTicks;
                // the tempo glides beat by beat
                if (b == 0 || from != to) w.Tempo(t, from + (to - from) * b / total);
                bool down = b % beats == 0;
                // A downbeat has a single lead note; other beats have one or two.
                int parts = down ? 1 : rng.Next(1, 3);
                for (int p = 0; p < parts; p++)
                {
                    degree = Math.Clamp(degree + rng.Next(-2, 3), 2, 14);
                    lead.Note(t + p * beatTicks / parts, 60 + Pitch(degree), down ? 110 : 90, beatTicks / parts - 20);
                }
                // Follows the lead note just played, with the remainder folding it into one octave
                // above key 36.
                if (down) bass.Note(t, 36 + Pitch(degree % 7), 95, beatTicks * 2);
                drums.Note(t, down ? 36 : 42, down ? 110 : 70, 60);
            }
            // The section's opening crash. Adding it after later notes is harmless, since Flush
            // sorts by tick.
            drums.Note(tick, 49, 120, 240);
            tick += (long)total * beatTicks;
        }
        return w.Bytes();
    }

    private static byte[] VeryLong()
    {
        var rng = new Random(606);
        var w = new Writer(1, PPQ);
        w.Track("Conductor", 0, -1);
        w.Tempo(0, 120);
        w.Meter(0, 4, 4);
        var lead = w.Track("Melody", 1, 65);
        var chords = w.Track("Chords", 2, 4);
        var bass = w.Track("Bass", 3, 34);
        var drums = w.Track("Drums", PERCUSSION, 0);
        // Note lengths in eighths. Every pattern has to add up to 8, so that the melody fills its
        // bar exactly and can restart at the next one.
        int[][] rhythms =
        {
            new[] { 2, 2, 2, 2 }, new[] { 1, 1, 2, 2, 2 }, new[] { 3, 1, 4 }, new[] { 8 }, new[] { 1, 1, 1, 1, 1, 1, 2 }, new[] { 2, 1, 1, 4 },
        };
        int degree = 7;
        // 360 bars of four beats are 1440 beats, which at 120 bpm last 720 seconds.
        for (int bar = 0; bar < 360; bar++)
        {
            long b0 = (long)bar * 4 * PPQ;
            int chord = new[] { 0, 4, 5, 3 }[bar % 4];
            foreach (int step in new[] { 0, 2, 4 }) chords.Note(b0, 48 + Pitch(chord + step), 60, 4 * PPQ - 20);
            for (int q = 0; q < 4; q++)
            {
                bass.Note(b0 + q * PPQ, 36 + Pitch(chord), 90, PPQ - 30);
                drums.Note(b0 + q * PPQ, q % 2 == 0 ? 36 : 38, 100, 60);
            }
            if (bar % 16 == 0) drums.Note(b0, 57, 120, 240);
            // Only the melody rests in the last four bars of each 32, because the band's notes for
            // the bar are already placed above.
            if (bar % 32 >= 28) continue; // a break every 32 bars
            long at = b0;
            foreach (int eighths in rhythms[rng.Next(rhythms.Length)])
            {
                degree = Math.Clamp(degree + rng.Next(-2, 3), 2, 14);
                lead.Note(at, 60 + Pitch(degree), 95, eighths * PPQ / 2 - 20);
                at += eighths * PPQ / 2;
            }
        }
        return w.Bytes();
    }

    private static byte[] VeryShort()
    {
        var w = new Writer(1, PPQ);
        w.Track("Conductor", 0, -1);
        w.Tempo(0, 140);
        w.Meter(0, 4, 4);
        var lead = w.Track("Lead", 1, 56);
        // Semitones above key 67, not scale degrees, so they don't go through Pitch.
        int[] tune = { 0, 2, 4, 7, 4, 7, 9, 7, 11, 9, 7, 4, 7, 14 };
        // One length per tune note, so the two arrays must stay equally long. They add up to 26
        // eighths, or 13 beats, about 5.6 seconds at 140 bpm.
        int[] eighths = { 1, 1, 1, 1, 2, 1, 1, 2, 1, 1, 2, 2, 2, 8 };
        long at = 0;
        for (int i = 0; i < tune.Length; i++)
        {
            lead.Note(at, 67 + tune[i], 105, eighths[i] * PPQ / 2 - 20);
            at += eighths[i] * PPQ / 2;
        }
        return w.Bytes();
    }

    /// <summary>
    /// Turns a scale degree into semitones, adding 12 for every seven degrees: degree 9 is 12 +
    /// major[2] = 16. Degrees must not be negative, as -1 would index outside the table; the pieces
    /// clamp theirs at 0 or higher.
    /// </summary>
    private static int Pitch(int degree) => 12 * (degree / 7) + major[degree % 7];

    /// <summary>A few tracks of note, tempo and meter events, written as a Standard MIDI File.</summary>
    private sealed class Writer
    {
        private readonly MidiEventCollection events;
        private readonly int format;
        private readonly List<TrackWriter> tracks = new();

        public Writer(int format, int ppq)
        {
            this.format = format;
            events = new MidiEventCollection(format, ppq);
        }

        /// <summary>A track with a name (null: none), its channel (1-16) and program (negative: none).</summary>
        public TrackWriter Track(string name, int channel, int program)
        {
            // A format 0 file has its one track: every part goes into it.
            int index = format == 0 ? 0 : tracks.Count;
            // In format 0 only the first call adds a track; later parts share it and differ by
            // channel.
            if (format != 0 || tracks.Count == 0) events.AddTrack();
            if (name != null) events.AddEvent(new TextEvent(name, MetaEventType.SequenceTrackName, 0), index);
            // The percussion channel gets no patch change, so the program passed for a drum track
            // has no effect.
            if (program >= 0 && channel != PERCUSSION) events.AddEvent(new PatchChangeEvent(0, channel, program), index);
            var t = new TrackWriter(events, index, channel);
            tracks.Add(t);
            return t;
        }

        /// <summary>
        /// MIDI stores tempo as microseconds per quarter note: 120 bpm becomes 500000, and 138 bpm
        /// rounds to 434783.
        /// </summary>
        public void Tempo(long tick, double bpm) => events.AddEvent(new TempoEvent((int)Math.Round(60_000_000 / bpm), tick), 0);

        /// <summary>
        /// The file format holds the beat unit as a power of two, 4 as 2 and 8 as 3, so the unit
        /// must itself be a power of two.
        /// </summary>
        public void Meter(long tick, int beats, int unit) =>
            events.AddEvent(new TimeSignatureEvent(tick, beats, (int)Math.Log2(unit), 24, 8), 0);

        public byte[] Bytes()
        {
            // Notes wait in their tracks until this point, so they must be flushed before
            // PrepareForExport sorts the events and puts the end markers after them.
            foreach (var t in tracks) t.Flush();
            events.PrepareForExport();
            using var ms = new MemoryStream();
            MidiFile.Export(ms, events);
            return ms.ToArray();
        }

        public sealed class TrackWriter
        {
            private readonly MidiEventCollection events;
            private readonly int index, channel;
            /// <summary>
            /// Held back because a note's end is known before later notes are added. The order
            /// field is 0 for an off and 1 for an on.
            /// </summary>
            private readonly List<(long tick, int order, int key, MidiEvent e)> pending = new();

            public TrackWriter(MidiEventCollection events, int index, int channel)
            {
                this.events = events;
                this.index = index;
                this.channel = channel;
            }

            /// <summary>
            /// Queues the on and off events as a pair. The length must be above zero: at zero both
            /// share a tick and the off would sort before its own on.
            /// </summary>
            public TrackWriter Note(long tick, int key, int velocity, int length)
            {
                var on = new NoteOnEvent(tick, channel, key, velocity, length);
                pending.Add((tick, 1, key, on));
                pending.Add((tick + length, 0, key, on.OffEvent));
                return this;
            }

            /// <summary>Note-offs before note-ons at the same tick, so that a repeated key is never cut short.</summary>
            public void Flush()
            {
                // Sorting by key last gives chords a fixed order, whatever order their notes were
                // added in.
                foreach (var p in pending.OrderBy(p => p.tick).ThenBy(p => p.order).ThenBy(p => p.key)) events.AddEvent(p.e, index);
                pending.Clear();
            }
        }
    }
}
