/*
 * Checks how a recording becomes a playable song, using audio whose notes are known because the
 * tests synthesise it. Tones turns a list of times and keys into samples, and can wrap those as
 * WAV bytes. The decoder tests write such bytes, or read fixtures, and call the decoders directly.
 * The note-finding tests pass samples to NoteFinder as a clip, and two of them carry the result on
 * through ScoreWriter and NoteGeneration. The importer tests run the whole chain inside a
 * FlowHarness, where an import is queued, awaited and then judged by its outcome, its files and
 * its trace events. Random noise has fixed seeds, so a run repeats exactly.
 */
using System.Text;
using Glimmerway.Recording;
using Gw.Engine;
using Gw.Engine.Audio;
using Gw.NoteReader;
using Xunit;
using Glimmerway.Content;
using Glimmerway.UI;

namespace Glimmerway.Tests;

/// <summary>Recordings made here: plucked harmonic tones at known times and keys, written as WAV of any encoding.</summary>
internal static class Tones
{
    /// <summary>Mono samples at <paramref name="rate"/>: each note a decaying tone of five harmonics.</summary>
    public static float[] Tune(IEnumerable<(double time, int key, double length)> notes, double seconds, int rate = 44100, double noise = 0)
    {
        // A note that runs past the end of this buffer is cut there by the loop's second
        // condition.
        var x = new float[(int)(seconds * rate)];
        foreach (var (time, key, length) in notes)
        {
            // Equal temperament around key 69 at 440 Hz: twelve keys up doubles the frequency, so
            // key 60 gives about 261.6 Hz.
            double f0 = 440 * Math.Pow(2, (key - 69) / 12.0);
            int a = (int)(time * rate), n = (int)(length * rate);
            for (int i = 0; i < n && a + i < x.Length; i++)
            {
                // The envelope below also rises over the first 2.5 ms (t * 400 reaches 1) and
                // falls over the last 10 ms. Without these ramps a note would start and stop with
                // a click, which is an onset of its own.
                double t = i / (double)rate;
                // Held notes sustain, as a bowed or blown note does; the others die away as plucked ones.
                double env = Math.Exp(-t * (length > 1.5 ? 0.3 : 3)) * Math.Min(1, t * 400) * Math.Min(1, (n - i) / (0.01 * rate));
                double v = 0;
                for (int h = 1; h <= 5; h++) v += Math.Sin(2 * Math.PI * f0 * h * t) / h;
                // Samples are added, so overlapping notes mix. One tone cannot pass 0.3 * (1 + 1/2
                // + 1/3 + 1/4 + 1/5), about 0.685, so a melody of single notes fits an integer WAV
                // without clipping.
                x[a + i] += (float)(0.3 * env * v);
            }
        }
        if (noise > 0)
        {
            // The fixed seed gives the same noise on every run; the values spread evenly between
            // minus and plus the given level.
            var rng = new Random(3);
            for (int i = 0; i < x.Length; i++) x[i] += (float)(noise * (rng.NextDouble() * 2 - 1));
        }
        return x;
    }

    /// <summary>A melody on the beat at <paramref name="bpm"/> (keys stepping through a scale), with a longer note every fourth bar.</summary>
    public static List<(double time, int key, double length)> Melody(double bpm, double seconds, double start = 0.5)
    {
        // Fourteen keys against a sixteen-beat pattern, so the held note moves through the scale:
        // beat 12 holds key 64, beat 28 holds key 60.
        int[] scale = { 60, 62, 64, 65, 67, 69, 71, 72, 71, 69, 67, 65, 64, 62 };
        var list = new List<(double, int, double)>();
        double beat = 60 / bpm;
        // Stops a second before the end, so the last short note can ring out inside the buffer.
        for (int i = 0; start + i * beat < seconds - 1; i++)
        {
            // A held note lasts 3.9 beats, which is 1.95 s at 120 bpm. Tune sustains only notes
            // longer than 1.5 s, so this works for tempos below 156 bpm; above that the held notes
            // would die away like the short ones.
            bool held = i % 16 == 12;
            list.Add((start + i * beat, scale[i % scale.Length], held ? beat * 3.9 : beat * 0.9));
            // Skips the three beats the held note covers; with the loop's own step the next note
            // falls on beat 16, still on the grid.
            if (held) i += 3;
        }
        return list;
    }

    /// <summary>A RIFF WAVE file: 16 or 24-bit integer or 32-bit float, the mono signal on every channel, LIST INFO tags when given.</summary>
    public static byte[] Wav(float[] mono, int rate, int bits = 16, bool isFloat = false, int channels = 1, string title = null, string artist = null, long? declaredBytes = null)
    {
        // The samples are written first, apart from the header, because the header needs their
        // total size.
        var data = new MemoryStream();
        var w = new BinaryWriter(data);
        foreach (var s in mono)
        {
            for (int c = 0; c < channels; c++)
            {
                // Float output ignores the bits argument, here and in the header below, where 32
                // is written instead.
                if (isFloat) w.Write(s);
                else if (bits == 16) w.Write((short)Math.Clamp(s * 32767, -32768, 32767));
                else
                {
                    // The 24-bit value sits in the low three bytes of an int and is written lowest
                    // byte first, as WAV requires.
                    int v = (int)Math.Clamp(s * 8388607, -8388608, 8388607);
                    w.Write((byte)v); w.Write((byte)(v >> 8)); w.Write((byte)(v >> 16));
                }
            }
        }
        var info = new MemoryStream();
        if (title != null || artist != null)
        {
            var iw = new BinaryWriter(info);
            iw.Write("INFO"u8);
            foreach (var (id, text) in new[] { ("INAM", title), ("IART", artist) })
            {
                if (text == null) continue;
                // The terminating zero counts towards the tag's declared size.
                var b = Encoding.UTF8.GetBytes(text + "\0");
                iw.Write(Encoding.ASCII.GetBytes(id)); iw.Write(b.Length); iw.Write(b);
                // RIFF chunks start on even offsets, so an odd one gets a pad byte that its size
                // leaves out: "Jane Doe" with its zero is 9 bytes, declared as 9 and stored as 10.
                if ((b.Length & 1) == 1) iw.Write((byte)0);
            }
        }
        var file = new MemoryStream();
        var f = new BinaryWriter(file);
        // Bytes for one sample on all channels: 24-bit stereo gives 2 * 3 = 6. The byte rate and
        // block size fields both depend on it.
        int block = channels * (isFloat ? 4 : bits / 8);
        f.Write("RIFF"u8); f.Write(0); f.Write("WAVE"u8);
        // Format code 3 marks IEEE float and 1 marks integer PCM; a reader cannot tell 32-bit
        // float from 32-bit integer without it.
        f.Write("fmt "u8); f.Write(16); f.Write((short)(isFloat ? 3 : 1)); f.Write((short)channels); f.Write(rate); f.Write(rate * block);
        f.Write((short)block); f.Write((short)(isFloat ? 32 : bits));
        if (info.Length > 0) { f.Write("LIST"u8); f.Write((int)info.Length); f.Write(info.ToArray()); }
        // A caller may declare more data than follows, which lets a test describe hours of sound
        // without building them.
        f.Write("data"u8); f.Write((uint)(declaredBytes ?? data.Length)); f.Write(data.ToArray());
        return file.ToArray();
    }

    /// <summary>
    /// Fixtures are looked up beside the built test assembly, not in the source tree or the working
    /// directory.
    /// </summary>
    public static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", name);
}

/// <summary>The decoders of a player's recordings, their tags, and the recordings refused before any listening.</summary>
public class RecordingDecoderTests
{
    /// <summary>
    /// A new folder per call keeps tests from meeting each other's files while the file name stays
    /// exactly as given. The name matters: the refusal test expects to find it in the message.
    /// </summary>
    private static string Temp(string name, byte[] bytes)
    {
        var dir = Path.Combine(Path.GetTempPath(), "gw-rec-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// Rows follow the theory's parameters: bits, float or not, channels, rate. Between them they
    /// cover the three sample formats Wav can write, mono and stereo, and rates on both sides of
    /// 44.1 kHz.
    /// </summary>
    public static IEnumerable<object[]> Encodings()
    {
        yield return new object[] { 16, false, 1, 44100 };
        yield return new object[] { 24, false, 2, 48000 };
        yield return new object[] { 32, true, 2, 22050 };
        yield return new object[] { 16, false, 2, 96000 };
    }

    [Theory]
    [MemberData(nameof(Encodings))]
    public void WavOfEveryEncodingDecodesToTheSameSoundWithItsTags(int bits, bool isFloat, int channels, int rate)
    {
        // 21 seconds, since a clip can be refused for being too short, as the 5 s one is among the
        // refused recordings.
        var tone = Tones.Tune(Tones.Melody(120, 21), 21, rate);
        var path = Temp("x.wav", Tones.Wav(tone, rate, bits, isFloat, channels, "Night Bus", "Jane Doe"));
        var r = RecordingDecoder.Decode(path);
        Assert.Equal("wav", r.Format);
        Assert.Equal(("Night Bus", "Jane Doe"), (r.Title, r.Artist));
        Assert.InRange(r.Clip.Length, 20.99, 21.01);
        // The peak of the first note survives every encoding and rate.
        float peak = 0;
        // Goes over the decoded samples of all channels together; both channels carry the same
        // signal, so the peak does not depend on the channel count. The 5% margin leaves room for
        // rounding and for a change of rate.
        foreach (var s in r.Clip.GetDecodedData()) peak = Math.Max(peak, Math.Abs(s));
        Assert.InRange(peak, tone.Max(Math.Abs) * 0.95f, tone.Max(Math.Abs) * 1.05f);
    }

    [Fact]
    public void FlacDecodesSampleForSampleAsItsSourceWithItsTags()
    {
        // Format and tags are checked before Decode is called, so the constructor alone must have
        // read them.
        var flac = new FlacDecoder(File.ReadAllBytes(Tones.Fixture("tones.flac")));
        Assert.Equal((8000, 2, 16), (flac.SampleRate, flac.Channels, flac.BitsPerSample));
        Assert.Equal(("Two Tones", "A Tester"), (flac.Title, flac.Artist));
        var clip = flac.Decode("tones", out var error);
        // A null clip means failure, and the reason from the out parameter becomes the assertion's
        // message.
        Assert.True(clip != null, error);
        var wav = WavLoader.Load(Tones.Fixture("flac-source.wav"), out error);
        Assert.True(wav != null, error);
        var a = clip.GetDecodedData();
        var b = wav.GetDecodedData();
        // Equal lengths first: the loop below indexes both arrays by the length of one.
        Assert.Equal(b.Length, a.Length);
        // One step of 16-bit sound is about 3e-5, thirty times this tolerance, so a sample that is
        // off by a single step fails.
        for (int i = 0; i < a.Length; i++) Assert.True(Math.Abs(a[i] - b[i]) < 1e-6, $"sample {i}: {a[i]} against {b[i]}");
    }

    [Fact]
    public void OggVorbisDecodesWithItsComments()
    {
        // Vorbis is lossy, so there is no sample comparison as for FLAC; format, tags and length
        // are what can be held exact or nearly so.
        var r = RecordingDecoder.Decode(Tones.Fixture("tune.ogg"));
        Assert.Equal("ogg", r.Format);
        Assert.Equal(("Harbour Lights", "The Quay"), (r.Title, r.Artist));
        Assert.InRange(r.Clip.Length, 21.9, 22.1);
    }

    [Fact]
    public void Id3TagsOfEachVersionGiveTitleAndArtist()
    {
        static byte[] Frame(string id, byte encoding, byte[] text, int version)
        {
            var body = new[] { encoding }.Concat(text).ToArray();
            int n = body.Length;
            // Version 4 stores a frame's size seven bits to a byte, version 3 eight bits. A body
            // of 200 bytes is 0, 0, 1, 72 in version 4 and 0, 0, 0, 200 in version 3.
            var size = version == 4 ? new[] { (byte)(n >> 21 & 0x7f), (byte)(n >> 14 & 0x7f), (byte)(n >> 7 & 0x7f), (byte)(n & 0x7f) }
                : new[] { (byte)(n >> 24), (byte)(n >> 16), (byte)(n >> 8), (byte)n };
            // The order is the frame header's: four-letter id, size, two flag bytes left zero,
            // then the body, whose first byte names the text encoding.
            return Encoding.ASCII.GetBytes(id).Concat(size).Concat(new byte[2]).Concat(body).ToArray();
        }
        static byte[] Tag(int version, params byte[][] frames)
        {
            var body = frames.SelectMany(x => x).ToArray();
            int n = body.Length;
            // The size of the whole tag is seven bits to a byte in both versions, unlike the frame
            // sizes, and does not count this ten-byte header.
            return new byte[] { (byte)'I', (byte)'D', (byte)'3', (byte)version, 0, 0, (byte)(n >> 21 & 0x7f), (byte)(n >> 14 & 0x7f), (byte)(n >> 7 & 0x7f), (byte)(n & 0x7f) }
                .Concat(body).ToArray();
        }
        // Encoding 1 is UTF-16 with a byte order mark and 0 is Latin-1. The title also ends in a
        // zero character, which must not show up in the result.
        var v3 = Tag(3, Frame("TIT2", 1, Encoding.Unicode.GetPreamble().Concat(Encoding.Unicode.GetBytes("Für Elise\0")).ToArray(), 3), Frame("TPE1", 0, Encoding.Latin1.GetBytes("L. v. Beethoven"), 3));
        Assert.Equal(("Für Elise", "L. v. Beethoven"), RecordingDecoder.Id3Tags(v3));
        // Encoding 3 is UTF-8. The artist's frame comes first here, so the result must go by frame
        // id and not by position.
        var v4 = Tag(4, Frame("TPE1", 3, Encoding.UTF8.GetBytes("Ana Más"), 4), Frame("TIT2", 3, Encoding.UTF8.GetBytes("Canción"), 4));
        Assert.Equal(("Canción", "Ana Más"), RecordingDecoder.Id3Tags(v4));
        // Only an ID3v1 tag at the end.
        var v1 = new byte[400];
        // An ID3v1 tag is the last 128 bytes: 400 - 128 = 272. The title follows the three-letter
        // mark at 275, and the artist comes 30 bytes later at 305.
        Encoding.ASCII.GetBytes("TAG").CopyTo(v1, 272);
        Encoding.ASCII.GetBytes("Old Song").CopyTo(v1, 275);
        Encoding.ASCII.GetBytes("Old Band").CopyTo(v1, 305);
        Assert.Equal(("Old Song", "Old Band"), RecordingDecoder.Id3Tags(v1));
        // With no tag at all both values are null, not empty text.
        Assert.Equal((null, null), RecordingDecoder.Id3Tags(new byte[300]));
    }

    public static IEnumerable<object[]> Refused()
    {
        // (file name, its bytes, what the player reads)
        yield return new object[] { "notes.mp3", Encoding.ASCII.GetBytes("Dear diary, today I wrote a song.\n"), "not a recording any decoder here reads" };
        yield return new object[] { "empty.mp3", Array.Empty<byte>(), "is empty" };
        // Thirty seconds long, so that it is refused for its silence and not for its length.
        yield return new object[] { "silence.wav", Tones.Wav(new float[30 * 8000], 8000), "is silent" };
        yield return new object[] { "clip.wav", Tones.Wav(Tones.Tune(Tones.Melody(120, 5), 5, 8000), 8000), "lasts 5 s" };
        yield return new object[] { "cut.flac", File.ReadAllBytes(Tones.Fixture("truncated.flac")), "cut short" };
        // A header that declares three hours of 44.1 kHz stereo, with a second of data after it.
        yield return new object[] { "long.wav", Tones.Wav(new float[44100], 44100, channels: 2, declaredBytes: 3L * 3600 * 44100 * 4), "lasts 180:00" };
        // The OggS signature makes this look like Ogg, so the failure has to come from decoding it
        // and not from failing to recognise it.
        yield return new object[] { "bad.ogg", Encoding.ASCII.GetBytes("OggS").Concat(new byte[200]).ToArray(), "cannot be decoded as Ogg Vorbis" };
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void WhatCannotBeASongIsRefusedWithItsReason(string name, byte[] bytes, string message)
    {
        // Both the reason and the file's own name must be in the message, and it must stay within
        // 130 characters.
        var e = Assert.Throws<ImportException>(() => RecordingDecoder.Decode(Temp(name, bytes)));
        Assert.Contains(message, e.Message);
        Assert.Contains(name, e.Message);
        Assert.InRange(e.Message.Length, 1, 130);
    }
}

/// <summary>The notes, beats and pitches found in recordings whose notes are known.</summary>
public class NoteFinderTests
{
    private static AudioClip Clip(float[] mono, int rate = 44100) => AudioClip.FromPcm("t", mono, 1, rate);

    [Theory]
    [InlineData(120, 0.0)]
    [InlineData(92, 0.0)]
    [InlineData(150, 0.02)]
    public void OnsetsBeatsAndPitchesOfAMelodyAreFound(double bpm, double noise)
    {
        var notes = Tones.Melody(bpm, 30);
        var found = NoteFinder.Find(Clip(Tones.Tune(notes, 30, noise: noise)));
        // Every note found within 30 ms, with nothing found between them.
        foreach (var (time, _, _) in notes)
            Assert.Contains(found.Notes, n => Math.Abs(n.Time - time) < 0.03);
        // Played notes are at least 0.4 s apart, so one found note cannot stand for two of them.
        // The upper bound leaves room for two stray onsets at most.
        Assert.InRange(found.Notes.Count, notes.Count, notes.Count + 2);
        // The beat's tempo, and beats on the notes.
        Assert.InRange(found.MedianBpm, bpm * 0.97, bpm * 1.03);
        // Taken from the played notes to the beats, so a beat with no note on it, as under a held
        // note, costs nothing.
        int onBeat = notes.Count(n => found.Beats.Any(b => Math.Abs(b - n.time) < 0.05));
        Assert.True(onBeat >= notes.Count * 0.9, $"{onBeat} of {notes.Count} notes on a beat");
        // The pitch class of nearly every note.
        int right = notes.Count(n => found.Notes.Any(f => Math.Abs(f.Time - n.time) < 0.03 && (f.Key - n.key) % 12 == 0));
        // An octave error counts as right: key 48 found for key 60 leaves -12 % 12, which is 0.
        Assert.True(right >= notes.Count * 0.9, $"{right} of {notes.Count} pitches right");
        // The held notes are long, the others short.
        foreach (var (time, _, length) in notes)
        {
            var f = found.Notes.First(n => Math.Abs(n.Time - time) < 0.03);
            // At 120 bpm a short note plays for 0.45 s and may be found up to 0.725 s long; a held
            // one plays for 1.95 s and must be found longer than 1 s.
            if (length > 1.5) Assert.True(f.Length > 1.0, $"the held note at {time:0.00} lasts {f.Length:0.00} s");
            else Assert.True(f.Length < 0.75 * 60 / bpm + 0.35, $"the note at {time:0.00} lasts {f.Length:0.00} s");
        }
        // Twice the importer's threshold, while plain noise must stay below it in a later test;
        // the gap between the two keeps real music clear of refusal.
        Assert.True(found.Rhythm > RecordingImport.MIN_RHYTHM * 2, $"rhythm {found.Rhythm}");
    }

    [Fact]
    public void TheBeatFollowsATempoChange()
    {
        var first = Tones.Melody(100, 20);
        // The second melody is moved to start at 20.5 s, after the first one's last held note has
        // ended at about 19.6 s.
        var second = Tones.Melody(140, 20).Select(n => (n.time + 20, n.key, n.length));
        var found = NoteFinder.Find(Clip(Tones.Tune(first.Concat(second), 40)));
        // The median gap between beats, which one missed or doubled beat does not move. The window
        // must hold at least two beats, or the index into an empty list throws.
        double Period(double from, double to)
        {
            var b = found.Beats.Where(t => t > from && t < to).ToList();
            var d = b.Zip(b.Skip(1), (x, y) => y - x).OrderBy(x => x).ToList();
            return d[d.Count / 2];
        }
        // 60 / 100 is 0.6 s and 60 / 140 is about 0.429 s. Both windows keep 3 s or more away from
        // the change at 20 s.
        Assert.InRange(Period(3, 17), 0.58, 0.62);
        Assert.InRange(Period(24, 38), 0.41, 0.445);
    }

    [Fact]
    public void TheBeatIsOnTheBassNotOnTheChordsThatAnswerIt()
    {
        // Oom-pah: a soft bass note on each beat, a louder three-note chord between them.
        var notes = new List<(double time, int key, double length)>();
        var bass = new List<double>();
        for (double t = 0.5; t < 29; t += 0.5)
        {
            bass.Add(t);
            notes.Add((t, 40, 0.2));
            foreach (int k in new[] { 67, 71, 74 }) notes.Add((t + 0.25, k, 0.15));
        }
        var found = NoteFinder.Find(Clip(Tones.Tune(notes, 30)));
        // Leaves out the first and last three seconds, where the tracker has little music on one
        // side to go by.
        var inner = found.Beats.Where(b => b > 3 && b < 27).ToList();
        // Chords lie 0.25 s from the bass, far outside 0.06 s, so a beat placed on them misses.
        // Counting the share of found beats also fails a grid at double speed, of which only half
        // would hit.
        int onBass = inner.Count(b => bass.Any(t => Math.Abs(b - t) < 0.06));
        Assert.True(onBass >= inner.Count * 0.9, $"{onBass} of {inner.Count} beats on the bass");
    }

    /// <summary>
    /// Running eighths at <paramref name="bpm"/> under a low eight-note chord on every other beat: the chords' period
    /// is the onset curve's strongest, but the beat lies between them. With <paramref name="marked"/>, the chords fall
    /// on every beat and only every other off-beat has a note: a slow beat with its subdivision, to be kept as it is.
    /// </summary>
    private static (float[] x, List<double> beats) Pulse(double bpm, double runLength, bool marked, double seconds = 30)
    {
        var notes = new List<(double time, int key, double length)>();
        var beats = new List<double>();
        int[] run = { 72, 76, 79, 76, 74, 77, 81, 77 };
        int[] chord = { 36, 43, 48, 52, 55, 60, 64, 67 };
        double beat = 60 / bpm;
        // Counts in half beats: an even step is a beat and an odd one an off-beat.
        for (int i = 0; 0.5 + i * beat / 2 < seconds - 1; i++)
        {
            double t = 0.5 + i * beat / 2;
            if (i % 2 == 0) beats.Add(t);
            // Unmarked, a chord falls on every fourth half beat, so at 150 bpm the chords are 0.8
            // s apart while the beat is 0.4 s.
            if (i % (marked ? 2 : 4) == 0)
                foreach (int k in chord) notes.Add((t, k, 0.8));
            // When marked, step 3 of each four is left without a note, which thins the off-beats
            // to every other one.
            if (!marked || i % 4 != 3) notes.Add((t, run[i % run.Length], runLength));
        }
        return (Tones.Tune(notes, seconds), beats);
    }

    /// <summary>
    /// The first and last cases space their chords almost alike, 0.8 s and 0.789 s, yet the beat is
    /// half that spacing in one and all of it in the other. Chord spacing alone therefore cannot
    /// pass both. At 0.6 s the running notes overlap their successors; at 0.18 s they stop before
    /// the next.
    /// </summary>
    [Theory]
    [InlineData(150, 0.18, false)]
    [InlineData(150, 0.6, false)]
    [InlineData(138, 0.18, false)]
    [InlineData(76, 0.18, true)]
    public void TheBeatIsTheLevelBetweenTheAccentsAndTheRunningNotes(double bpm, double runLength, bool marked)
    {
        var (x, beats) = Pulse(bpm, runLength, marked);
        var found = NoteFinder.Find(Clip(x));
        Assert.InRange(found.MedianBpm, bpm * 0.97, bpm * 1.03);
        // The unaccented beats are beats too.
        var inner = beats.Where(t => t > 3 && t < 27).ToList();
        // Counted from the played beats to the found ones, so a tracker that hears only the chords
        // reaches about half and fails. The tempo check above guards against too many beats.
        int hit = inner.Count(t => found.Beats.Any(b => Math.Abs(b - t) < 0.05));
        Assert.True(hit >= inner.Count * 0.9, $"{hit} of {inner.Count} beats found");
    }

    /// <summary>
    /// A piano-like line: notes dying away slowly, some held over a bar and cut by a soft lower note under them, the
    /// others let go after a quarter of a second.
    /// </summary>
    internal static float[] PianoLine(int rate, out List<double> held, out List<double> shorts)
    {
        // Ten bars of two seconds starting at 1 s end at 21 s, which leaves silence after the last
        // note.
        var x = new float[24 * rate];
        // The same tone as Tones.Tune makes, except that the caller sets decay and loudness
        // instead of having the decay follow from the length.
        void Note(double time, int key, double length, double decay, double gain)
        {
            double f0 = 440 * Math.Pow(2, (key - 69) / 12.0);
            int a = (int)(time * rate), n = (int)(length * rate);
            for (int i = 0; i < n && a + i < x.Length; i++)
            {
                double t = i / (double)rate;
                double env = gain * Math.Exp(-t * decay) * Math.Min(1, t * 400) * Math.Min(1, (n - i) / (0.01 * rate));
                double v = 0;
                for (int h = 1; h <= 5; h++) v += Math.Sin(2 * Math.PI * f0 * h * t) / h;
                x[a + i] += (float)(0.3 * env * v);
            }
        }
        held = new List<double>();
        shorts = new List<double>();
        int[] keys = { 72, 74, 76, 77, 79, 81 };
        double at = 1;
        for (int bar = 0; bar < 10; bar++, at += 2)
        {
            int key = keys[bar % keys.Length];
            // The held note rings for 1.3 s and fades to about a fifth of its level. The lower
            // note enters 0.6 s in, 17 keys down and softer, while the held one is still sounding.
            Note(at, key, 1.3, 1.2, 1);
            Note(at + 0.6, key - 17, 0.2, 3, 0.4);
            held.Add(at);
            for (int q = 0; q < 2; q++)
            {
                // The two short notes take keys two and three places further on in the list, so
                // neither repeats the held key before it. The second ends 0.05 s before the next
                // bar.
                Note(at + 1.5 + 0.25 * q, keys[(bar + q + 2) % keys.Length], 0.2, 3, 1);
                shorts.Add(at + 1.5 + 0.25 * q);
            }
        }
        return x;
    }

    [Fact]
    public void AHeldNoteLastsAsLongAsItRingsAndAShortOneEndsWhenItStops()
    {
        const int rate = 22050;
        var x = PianoLine(rate, out var held, out var shorts);
        var found = NoteFinder.Find(AudioClip.FromPcm("t", x, 1, rate));
        // The nearest found note, however far away, which is why callers check the distance before
        // trusting its length.
        FoundNote Near(double t) => found.Notes.OrderBy(n => Math.Abs(n.Time - t)).First();
        foreach (var t in held)
        {
            var n = Near(t);
            Assert.True(Math.Abs(n.Time - t) < 0.05, $"no onset at {t}");
            // A hold cut off by the low note under it would measure about 0.6 s and fail the lower
            // bound; the true length is 1.3 s.
            Assert.True(n.Length >= 1.0 && n.Length <= 1.6, $"held note at {t} lasts {n.Length:0.00} s");
        }
        foreach (var t in shorts)
        {
            var n = Near(t);
            Assert.True(Math.Abs(n.Time - t) < 0.05, $"no onset at {t}");
            Assert.True(n.Length <= 0.45, $"short note at {t} lasts {n.Length:0.00} s");
        }
    }

    [Fact]
    public void ATremoloOnAHeldNoteIsNoNewNoteButAnotherKeyUnderItIs()
    {
        // A flute-like line: long notes swelling and fading four times a second, squeezed by a fast compressor as a
        // mastered recording is; a soft lower note enters under some of them.
        const int rate = 22050;
        // Nine notes, one every 3 s from 1 s on; the last ends at 27.6 s, inside the 30 s buffer.
        var x = new float[30 * rate];
        var onsets = new List<double>();
        var under = new List<double>();
        int[] keys = { 72, 74, 76, 79, 77 };
        for (int n = 0; n < 9; n++)
        {
            double start = 1 + 3 * n;
            int key = keys[n % keys.Length];
            double f0 = 440 * Math.Pow(2, (key - 69) / 12.0);
            for (int i = 0; i < (int)(2.6 * rate); i++)
            {
                double t = i / (double)rate;
                // The level swings between 0.2 and 1 four times a second, so a note of 2.6 s has
                // about ten swells, each of which could pass for an onset. It starts over 33 ms
                // and ends over 50 ms.
                double env = Math.Min(1, t * 30) * (0.6 + 0.4 * Math.Sin(2 * Math.PI * 4 * t)) * Math.Min(1, (2.6 - t) * 20);
                double v = 0;
                for (int h = 1; h <= 5; h++) v += Math.Sin(2 * Math.PI * f0 * h * t) / h;
                x[(int)(start * rate) + i] += (float)(0.3 * env * v);
            }
            onsets.Add(start);
            // Only the odd-numbered notes get a lower one, 19 keys down and 1.1 s in, so the rest
            // show what tremolo alone does.
            if (n % 2 == 1)
            {
                double at = start + 1.1, g0 = 440 * Math.Pow(2, (key - 12 - 7 - 69) / 12.0);
                for (int i = 0; i < (int)(0.4 * rate); i++)
                {
                    double t = i / (double)rate, v = 0;
                    for (int h = 1; h <= 5; h++) v += Math.Sin(2 * Math.PI * g0 * h * t) / h;
                    x[(int)(at * rate) + i] += (float)(0.2 * Math.Exp(-t * 4) * Math.Min(1, t * 400) * Math.Min(1, (0.4 - t) * 20) * v);
                }
                under.Add(at);
            }
        }
        // The compressor: a gain that falls fast on a loud frame and recovers slowly, pumping the tremolo up.
        double level = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double a = Math.Abs(x[i]);
            // The level follows a peak within about 100 samples, some 5 ms, and falls back over
            // about 2000, some 90 ms.
            level = a > level ? level + (a - level) * 0.01 : level * 0.9995;
            // The floor of 0.05 holds the gain to 2 at most, so near-silence is not blown up and a
            // level of zero causes no division by zero.
            x[i] = (float)(x[i] / Math.Max(0.05, level) * 0.1);
        }
        var found = NoteFinder.Find(AudioClip.FromPcm("t", x, 1, rate));
        foreach (var t in onsets.Concat(under))
            Assert.True(found.Notes.Any(n => Math.Abs(n.Time - t) < 0.05), $"no onset at {t}");
        // Three strays are tolerated across the nine notes and their roughly ninety swells.
        int extra = found.Notes.Count(n => !onsets.Concat(under).Any(t => Math.Abs(n.Time - t) < 0.05));
        Assert.True(extra <= 3, $"{extra} onsets found in the swells: {string.Join(" ", found.Notes.Select(n => n.Time.ToString("0.00")))}");
    }

    [Fact]
    public void NoiseHasNoRhythm()
    {
        var rng = new Random(5);
        var noise = new float[30 * 22050];
        for (int i = 0; i < noise.Length; i++) noise[i] = (float)(rng.NextDouble() - 0.5);
        var found = NoteFinder.Find(Clip(noise, 22050));
        Assert.True(found.Rhythm < RecordingImport.MIN_RHYTHM, $"rhythm {found.Rhythm}");
    }

    [Fact]
    public void TheFoundScoreReadsBackWithItsNotesOnTheirTimesAndBars()
    {
        var notes = Tones.Melody(110, 30);
        var found = NoteFinder.Find(Clip(Tones.Tune(notes, 30)));
        var score = ScoreWriter.Write(found, "Found Tune", "Some Band");
        Assert.Equal(("Found Tune", "Some Band"), MetaText.Read(score));
        List<NoteData> expert = null;
        // The list arrives through a callback and is used on the next statement, so the test
        // relies on GetNotes calling back before it returns.
        NoteGeneration.GetNotes(score, NoteTab.Expert, (n, _) => expert = n, e => Assert.Fail(e));
        // Expert keeps nearly every found note (a note a beat is well within its spacing), at its found time.
        Assert.True(expert.Count >= found.Notes.Count - 2, $"{expert.Count} of {found.Notes.Count}");
        // Ten times tighter than the 30 ms allowed between a played and a found note, because only
        // writing the score and reading it back lie between these two times.
        foreach (var n in expert) Assert.True(found.Notes.Any(f => Math.Abs(f.Time - n.timeAppear) < 0.003), $"{n} against {string.Join(" ", found.Notes.Select(f => f.Time.ToString("0.000")).Take(12))}");
        // The melody's contour: a higher key is never on a lower line.
        foreach (var a in expert)
            foreach (var b in expert)
                if (a.nodeID > b.nodeID) Assert.True(a.stringIndex >= b.stringIndex);
        // The held notes are long notes of the chart.
        Assert.Contains(expert, n => n.type == NoteDataType.Multi);
    }

    [Fact]
    public void ANoteHeldOverSofterLowerOnesIsALongNoteOfEveryTabThatKeepsIt()
    {
        var x = PianoLine(22050, out var held, out var shorts);
        var found = NoteFinder.Find(AudioClip.FromPcm("t", x, 1, 22050));
        var score = ScoreWriter.Write(found, "Held", null);
        foreach (var tab in new[] { NoteTab.Expert, NoteTab.Hard, NoteTab.Medium })
        {
            List<NoteData> sheet = null;
            NoteGeneration.GetNotes(score, tab, (n, _) => sheet = n, e => Assert.Fail(e));
            // The note under a held one is not the sheet's, so it cuts no hold short.
            Assert.DoesNotContain(sheet, n => held.Any(t => Math.Abs(n.timeAppear - (t + 0.6)) < 0.05));
            foreach (var t in held)
            {
                var n = sheet.FirstOrDefault(n => Math.Abs(n.timeAppear - t) < 0.05);
                // A tab may drop a note to thin itself out, so a missing hold is passed over here;
                // the count after the loop allows one to be missing per tab.
                if (n == null) continue;
                Assert.True(n.type == NoteDataType.Multi && n.duration >= 1.0, $"{tab}: the note at {t} is {n.type} for {n.duration:0.00} s");
            }
            Assert.True(sheet.Count(n => held.Any(t => Math.Abs(n.timeAppear - t) < 0.05)) >= held.Count - 1, $"{tab} keeps too few of the held notes");
        }
        // A note above the held one is the melody's next, and ends the hold.
        var split = ScoreWriter.Split(new[]
        {
            new FoundNote { Time = 1, Key = 72, Length = 2 },
            new FoundNote { Time = 1.5, Key = 55, Length = 0.2 },
            new FoundNote { Time = 1.8, Key = 72, Length = 0.2 },
            new FoundNote { Time = 2.2, Key = 76, Length = 0.3 },
            new FoundNote { Time = 2.4, Key = 60, Length = 0.2 },
            new FoundNote { Time = 2.9, Key = 60, Length = 0.2 },
        });
        // Key 72 rings from 1 to 3 s, so 55 at 1.5 and the repeated 72 at 1.8 go under it. Key 76
        // at 2.2 is higher, joins the melody and ends that hold. It rings to 2.5, so 60 at 2.4 is
        // under it but 60 at 2.9 is melody, although the first hold would have lasted until 3.
        Assert.Equal(new[] { 1, 2.2, 2.9 }, split.melody.Select(n => n.Time));
        Assert.Equal(new[] { 1.5, 1.8, 2.4 }, split.under.Select(n => n.Time));
    }
}

/// <summary>A recording alone through the importer: kept with its found score, listed, refused, stopped, found again.</summary>
public sealed class RecordingImportTests : IDisposable
{
    private readonly FlowHarness f;
    private readonly string folder;

    /// <summary>
    /// xUnit builds a new instance for every test case, so each starts with its own harness, loaded
    /// data and folder of source recordings.
    /// </summary>
    public RecordingImportTests()
    {
        f = new FlowHarness();
        f.LoadData();
        folder = Path.Combine(f.H.Folder, "recordings");
        Directory.CreateDirectory(folder);
    }

    public void Dispose() => f.Dispose();

    private SongImporter Importer => f.Service<SongImporter>();
    private string Data => Application.PersistentDataPath;

    private string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(folder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    private SongImporter.Outcome Import(string path)
    {
        Importer.Enqueue(path, "drop");
        SongImporter.Outcome outcome = null;
        // The first half of the condition matters: once an outcome is held, TryTakeOutcome is not
        // called again, as its out parameter would overwrite it. On a timeout the last eight log
        // lines become the message.
        Assert.True(f.Await(() => outcome != null || Importer.TryTakeOutcome(out outcome), 30, 120),
            "the import did not finish: " + string.Join("\n", f.H.Game.Logs.Recent.Select(l => l.text).TakeLast(8)));
        return outcome;
    }

    /// <summary>
    /// Each trace line is parsed as a JSON object of its own and must have an "event" property,
    /// since GetProperty throws without one.
    /// </summary>
    private List<System.Text.Json.JsonElement> Events(string name) =>
        f.Trace.Lines.Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement).Where(e => e.GetProperty("event").GetString() == name).ToList();

    /// <summary>
    /// Without a title and artist no tag chunk is written, so names must then come from elsewhere.
    /// </summary>
    private static byte[] Tune(string title = null, string artist = null, int rate = 48000, int bits = 24) =>
        Tones.Wav(Tones.Tune(Tones.Melody(126, 40), 40, rate), rate, bits, channels: 2, title: title, artist: artist);

    [Fact]
    public void AWavRecordingBecomesASongOfEveryTabWithItsTagsAndItsFoundScore()
    {
        var outcome = Import(Write("take 3.wav", Tune("Harbour Lights", "The Quay")));
        Assert.True(outcome.Result == SongImporter.Result.Added, outcome.Message);
        var song = outcome.Song;
        Assert.Equal(("Harbour Lights", "The Quay"), (song.title, song.artist));
        Assert.True(song.recording);
        Assert.Equal("wav", song.music);
        Assert.Matches("^my-[0-9a-f]{16}$", song.id);
        // Its music as the game plays it, and the score its notes were written to.
        var clip = WavLoader.Load(Path.Combine(Data, song.id + ".wav"), out var error);
        Assert.True(clip != null, error);
        Assert.InRange(clip.Length, 39.9, 40.1);
        var info = ScoreInfo.Inspect(File.ReadAllBytes(Path.Combine(Data, song.id + ".bin")), "x.mid");
        var counts = DifficultyChoice.ALL.Select(t => info.Notes[t]).ToList();
        Assert.All(counts, n => Assert.True(n > 0));
        // Equal to its own sorted copy, so the note count may stay level but not drop from one tab
        // to the next in the order of DifficultyChoice.ALL.
        Assert.Equal(counts.OrderBy(n => n), counts);
        Assert.NotNull(f.Service<GameDatabase>().GetSong(song.id));

        var events = Events("import");
        // The "finding" event marks that the notes were searched for; a later test uses its
        // absence to show that a kept score was reused.
        Assert.Contains(events, e => e.GetProperty("result").GetString() == "finding");
        var added = events.Single(e => e.GetProperty("result").GetString() == "added");
        Assert.Equal("recording", added.GetProperty("music").GetString());
        Assert.Equal(counts, added.GetProperty("tabs").EnumerateObject().Select(p => p.Value.GetInt32()));

        // The same recording again is the same song.
        var again = Import(Write("copy.wav", File.ReadAllBytes(Path.Combine(folder, "take 3.wav"))));
        // Same bytes under another name: the song is recognised by its content, so no second entry
        // appears.
        Assert.Equal(SongImporter.Result.Exists, again.Result);
        Assert.Single(Importer.Songs);

        // Removed, it goes with its files.
        Assert.True(Importer.Remove(song.id));
        Assert.Empty(Directory.GetFiles(Data, song.id + ".*"));
    }

    [Fact]
    public void AnMp3IsKeptAsItCameAndNamedByItsFileWithoutTags()
    {
        var mp3 = Path.Combine(AppContext.BaseDirectory, "content", "odetojoy.mp3");
        var path = Path.Combine(folder, "Jane Doe - Morning Song.mp3");
        File.Copy(mp3, path);
        var outcome = Import(path);
        Assert.True(outcome.Result == SongImporter.Result.Added, outcome.Message);
        Assert.Equal("mp3", outcome.Song.music);
        // The MP3 is stored byte for byte, and the next check makes sure no WAV version is kept
        // beside it.
        Assert.Equal(File.ReadAllBytes(path), File.ReadAllBytes(Path.Combine(Data, outcome.Song.id + ".mp3")));
        Assert.False(File.Exists(Path.Combine(Data, outcome.Song.id + ".wav")));
    }

    public static IEnumerable<object[]> Refused()
    {
        // Noise decodes well and is loud enough, so it gets as far as the search for notes and is
        // refused for its lack of rhythm; the other rows fail in the decoder.
        var rng = new Random(9);
        var noise = new float[30 * 16000];
        for (int i = 0; i < noise.Length; i++) noise[i] = (float)(rng.NextDouble() - 0.5);
        yield return new object[] { "hiss.wav", Tones.Wav(noise, 16000), "Nothing rhythmic" };
        yield return new object[] { "notes.mp3", Encoding.ASCII.GetBytes("not music at all"), "not a recording" };
        yield return new object[] { "empty.flac", Array.Empty<byte>(), "is empty" };
        yield return new object[] { "quiet.wav", Tones.Wav(new float[30 * 8000], 8000), "is silent" };
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void ARefusedRecordingAddsNothing(string name, byte[] bytes, string message)
    {
        // The folder is not empty to begin with, so only files that appear during the import
        // count. The log is excepted because it may be created meanwhile.
        var before = Directory.GetFiles(Data).Select(Path.GetFileName).ToHashSet();
        var outcome = Import(Write(name, bytes));
        Assert.Equal(SongImporter.Result.Failed, outcome.Result);
        Assert.Contains(message, outcome.Message);
        Assert.Empty(Importer.Songs);
        Assert.DoesNotContain(Directory.GetFiles(Data).Select(Path.GetFileName), n => !before.Contains(n) && n != "glimmerway.log");
        // The player's message and the trace must give the same reason.
        Assert.Equal(outcome.Message, Events("import").Last().GetProperty("error").GetString());
    }

    [Fact]
    public void StoppingTheSearchForNotesAddsNothing()
    {
        // Twenty minutes take long enough to be stopped on the way.
        var path = Write("long.wav", Tones.Wav(Tones.Tune(Tones.Melody(120, 1190, 0.5), 1190, 8000), 8000));
        Importer.Enqueue(path, "drop");
        // Current may be null until the import starts, hence the null check. Waiting for
        // Cancellable puts the stop in the middle of the search, not before it.
        Assert.True(f.Await(() => Importer.Current?.Cancellable == true, 30, 120), "the search did not start");
        Importer.Current.Stop();
        SongImporter.Outcome outcome = null;
        Assert.True(f.Await(() => outcome != null || Importer.TryTakeOutcome(out outcome), 30, 120));
        // A stopped import still delivers an outcome, reported as failed, so whoever waits for one
        // is not left hanging.
        Assert.Equal(SongImporter.Result.Failed, outcome.Result);
        Assert.Contains("stopped", outcome.Message);
        Assert.Empty(Importer.Songs);
        Assert.Empty(Directory.GetFiles(Data, "my-*"));
    }

    [Fact]
    public void AFoundScoreKeptBeforeIsUsedAndADamagedOneIsFoundAgain()
    {
        var path = Write("tune.wav", Tune());
        // The id depends on the file's bytes alone, so the test can know it before importing and
        // place a score where the importer will look.
        var id = ScoreInfo.IdOf(File.ReadAllBytes(path));
        // A score kept by an earlier import of this recording: read, not listened for again.
        var kept = ScoreWriter.Write(new FoundMusic
        {
            Beats = Enumerable.Range(0, 80).Select(i => 0.5 + i * 0.5).ToList(),
            Notes = Enumerable.Range(0, 76).Select(i => new FoundNote { Time = 0.5 + i * 0.5, Key = 60 + i % 12, Strength = 0.5f, Length = 0.4 }).ToList(),
        }, "Kept", null);
        File.WriteAllBytes(Path.Combine(Data, id + ".bin"), kept);
        var outcome = Import(path);
        Assert.Equal(SongImporter.Result.Added, outcome.Result);
        // The kept score has beats 0.5 s apart, 120 bpm, while the tune plays at 126, so a fresh
        // search would not produce these same bytes.
        Assert.Equal(kept, File.ReadAllBytes(Path.Combine(Data, id + ".bin")));
        Assert.DoesNotContain(Events("import"), e => e.GetProperty("result").GetString() == "finding");

        // Damaged, it is not trusted: found again from the recording.
        Assert.True(Importer.Remove(id));
        File.WriteAllBytes(Path.Combine(Data, id + ".bin"), kept.Take(40).ToArray());
        Assert.Equal(SongImporter.Result.Added, Import(path).Result);
        // Being different is not enough, as the cut-off bytes differ too; the check that the score
        // reads completes the proof.
        Assert.NotEqual(kept, File.ReadAllBytes(Path.Combine(Data, id + ".bin")));
        Assert.True(RecordingImport.ScoreReads(Path.Combine(Data, id + ".bin")));
    }

    [Fact]
    public void ASongWhoseFoundScoreNoLongerReadsIsFoundAgainFromItsKeptMusicBeforeItIsListed()
    {
        // No import is made here. Music, broken score and registry entry are written by hand, as a
        // previous session would have left them.
        const string id = "my-00112233445566aa";
        File.WriteAllBytes(Path.Combine(Data, id + ".wav"), Tune(rate: 44100, bits: 16));
        File.WriteAllBytes(Path.Combine(Data, id + ".bin"), Encoding.ASCII.GetBytes("MThd broken"));
        File.WriteAllText(Path.Combine(Data, SongImporter.REGISTRY_FILE),
            $"{{\"songs\":[{{\"id\":\"{id}\",\"title\":\"Harbour Lights\",\"artist\":\"The Quay\",\"music\":\"wav\",\"source\":\"take.wav\",\"recording\":true,\"leadIn\":0}}]}}");
        // Nothing is enqueued by the test: loading the registry must itself notice the unreadable
        // score and start the search. Until that ends, the song is missing from the database.
        Importer.EnsureLoaded();
        Assert.Null(f.Service<GameDatabase>().GetSong(id));
        SongImporter.Outcome outcome = null;
        Assert.True(f.Await(() => outcome != null || Importer.TryTakeOutcome(out outcome), 30, 120));
        Assert.Equal(SongImporter.Result.Added, outcome.Result);
        Assert.Equal(id, outcome.Song.id);
        Assert.True(RecordingImport.ScoreReads(Path.Combine(Data, id + ".bin")));
        // The WAV above carries no tags, so this title can only have come from the registry entry.
        Assert.Equal("Harbour Lights", f.Service<GameDatabase>().GetSong(id).SongName);
        Assert.Single(Importer.Songs);
        Assert.Contains(id, SongImporter.RegistryIds(Data));
    }
}
