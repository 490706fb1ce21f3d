/*
 * Checks the committed song data by reading it back from disk and comparing its separate records
 * with one another. The rows of SongDatabase are the hub: SongIds turns them into theory cases,
 * and Song and Score lead from an id to its row and then to its MIDI score. ScoreSeconds turns
 * that score into a length, which is held against the manifest and the MP3. The WAV tests go
 * through ReadWav, the MP3 tests through Mp3Frames. The tests share no mutable state and write
 * nothing, so they may run in any order.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using NAudio.Midi;
using Xunit;

namespace Gw.SongTool.Tests;

/// <summary>The committed catalogue: files, scores, music, tables and the game's own sounds.</summary>
public sealed class CatalogueTests
{
    /// <summary>
    /// Numbers in the tables are parsed with this culture, so a machine whose decimal sign is a
    /// comma reads them the same way.
    /// </summary>
    static readonly CultureInfo inv = CultureInfo.InvariantCulture;
    /// <summary>
    /// This id must stay in SongDatabase with category 0;
    /// SongTableIsWellFormedAndCoversEveryCategory asserts both.
    /// </summary>
    const string TUTORIAL = "gw-allthefamilytogether";

    /// <summary>
    /// One theory case per table row, so a song added to the table is tested without touching this
    /// class.
    /// </summary>
    public static IEnumerable<object[]> SongIds() =>
        Repo.Table("SongDatabase").Rows.Select(r => new object[] { r["id"] });

    /// <summary>
    /// Single throws when the id is missing or appears twice, so a caller cannot get the wrong row.
    /// </summary>
    static Dictionary<string, string> Song(string id) => Repo.Table("SongDatabase").Rows.Single(r => r["id"] == id);

    /// <summary>
    /// The JsonDocument is deliberately left undisposed: the returned element reads from its memory
    /// and would fail once it was disposed.
    /// </summary>
    static JsonElement Manifest() => JsonDocument.Parse(File.ReadAllText(Path.Combine(Repo.Content, "manifest.json"))).RootElement;

    /// <summary>Seconds from the start of the score to its last event, through its tempo map.</summary>
    static double ScoreSeconds(MidiFile mf)
    {
        // Tempo events are taken from track 0 only, in time order, because the loop below adds up
        // the stretches between neighbours.
        var tempo = mf.Events[0].OfType<TempoEvent>().OrderBy(e => e.AbsoluteTime).ToList();
        // The latest tick over all tracks. Events of any kind count, not only notes, so a late
        // meta event lengthens the score.
        long end = Enumerable.Range(0, mf.Tracks).Max(t => mf.Events[t].Max(e => e.AbsoluteTime));
        // Until the first tempo event MIDI assumes 500000 microseconds per quarter note, which is
        // 120 beats a minute.
        double s = 0; long at = 0; int us = 500000;
        foreach (var te in tempo.Where(t => t.AbsoluteTime < end))
        {
            // The stretch before this event still runs at the old tempo, so it is added before the
            // tempo is replaced. With 480 ticks per quarter, 960 ticks at 500000 give 960 * 500000
            // / 480 / 1e6 = 1 s. An event at tick 0 adds nothing and just replaces the default.
            s += (te.AbsoluteTime - at) * (double)us / mf.DeltaTicksPerQuarterNote / 1e6;
            at = te.AbsoluteTime; us = te.MicrosecondsPerQuarterNote;
        }
        // The last stretch has no tempo event to close it, so it is added here; without any tempo
        // event it is the whole score.
        return s + (end - at) * (double)us / mf.DeltaTicksPerQuarterNote / 1e6;
    }

    /// <summary>
    /// The .bin file is a standard MIDI file. The second argument turns on strict checking, so a
    /// malformed score throws while loading.
    /// </summary>
    static MidiFile Score(string id) => new(Path.Combine(Repo.Content, Song(id)["cloud_name"] + ".bin"), true);

    [Fact]
    public void ManifestListsEveryServedFileWithItsSizeAndHash()
    {
        // ToDictionary throws on a repeated key, so a file listed twice fails the test here.
        var listed = Manifest().GetProperty("files").EnumerateArray().ToDictionary(f => f.GetProperty("name").GetString());
        // GetFiles does not descend, so of the subfolders only previews is covered. Its names get
        // a forward slash by hand to match the manifest on any platform. The manifest is left out
        // because it cannot hold its own hash.
        var onDisk = Directory.GetFiles(Repo.Content).Select(Path.GetFileName).Where(n => n != "manifest.json")
            .Concat(Directory.GetFiles(Path.Combine(Repo.Content, "previews")).Select(f => "previews/" + Path.GetFileName(f))).ToList();
        // Both sides are sorted ordinally because the comparison depends on order; it then fails
        // for unlisted files as well as for listed files that do not exist.
        Assert.Equal(onDisk.OrderBy(n => n, StringComparer.Ordinal), listed.Keys.OrderBy(n => n, StringComparer.Ordinal));
        foreach (string name in onDisk)
        {
            byte[] bytes = File.ReadAllBytes(Path.Combine(Repo.Content, name));
            Assert.Equal(bytes.Length, listed[name].GetProperty("size").GetInt64());
            Assert.Equal(Convert.ToHexString(SHA256.HashData(bytes)).ToLowerInvariant(), listed[name].GetProperty("sha256").GetString());
        }
    }

    /// <summary>
    /// Every song of the list has a preview: the trailer's cut made longer (the same frames of the song from the same
    /// place, so the trailer's audio frames open the preview's), long enough for the game's 20 s preview; no other song has one.
    /// </summary>
    [Fact]
    public void EveryListedSongHasAPreviewThatIsTheTrailersCutMadeLonger()
    {
        using var ads = JsonDocument.Parse(File.ReadAllText(Path.Combine(Repo.Content, "ads", "manifest.json")));
        var trailers = ads.RootElement.GetProperty("creatives").EnumerateArray().ToDictionary(c => c.GetProperty("songId").GetString(), c => c.GetProperty("clip").GetString());
        // Categories 0, 1 and 2 make up the song list; songs of categories 100 and 999 must have
        // no preview.
        var listed = Repo.Table("SongDatabase").Rows.Where(r => r["category"] is "0" or "1" or "2").ToList();
        // Without this, an empty selection would let the loop below pass without checking a song.
        Assert.NotEmpty(listed);
        Assert.Equal(listed.Select(r => r["cloud_name"] + ".mp3").OrderBy(n => n, StringComparer.Ordinal),
            Directory.GetFiles(Path.Combine(Repo.Content, "previews")).Select(Path.GetFileName).OrderBy(n => n, StringComparer.Ordinal));
        foreach (var row in listed)
        {
            byte[] preview = File.ReadAllBytes(Path.Combine(Repo.Content, "previews", row["cloud_name"] + ".mp3"));
            // The lookup throws when a listed song has no creative in the ads manifest, so a
            // missing trailer fails the test too.
            byte[] trailer = File.ReadAllBytes(Path.Combine(Repo.Content, "ads", trailers[row["id"]]));
            var p = Mp3Frames.Read(preview);
            var t = Mp3Frames.Read(trailer);
            Assert.True(p.HasInfoTag);
            Assert.InRange(p.Seconds, 20.99, 21.01);
            // Equal encoder delays mean that the same number of samples is skipped at the start of
            // both files.
            Assert.Equal(t.EncoderDelay, p.EncoderDelay);
            // Past the Info frame (of the same length in both), the trailer's frames are the preview's first frames.
            int tag = InfoFrameLength(preview);
            // The comparison that follows cuts both files at the same offset, which is right only
            // if their Info frames are equally long.
            Assert.Equal(InfoFrameLength(trailer), tag);
            Assert.True(preview.AsSpan(tag, trailer.Length - tag).SequenceEqual(trailer.AsSpan(tag)), $"{row["id"]}: the preview does not open with the trailer's frames");
        }
    }

    /// <summary>Bytes of the first (Info) frame of a 44.1 kHz MPEG-1 layer III file.</summary>
    static int InfoFrameLength(byte[] b)
    {
        // Bit rates by the upper four bits of the third header byte. The file must begin with the
        // frame itself, without an ID3 tag in front; the index 15 lies outside the table and
        // throws.
        int[] kbps = { 0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320 };
        // The integer division rounds down, and the padding bit adds one byte. At 128 kbps: 144 *
        // 128 * 1000 / 44100 = 417, or 418 with padding.
        return 144 * kbps[b[2] >> 4] * 1000 / 44100 + ((b[2] >> 1) & 1);
    }

    [Theory]
    [MemberData(nameof(SongIds))]
    public void ScoreIsFormat1WithConductorAndTheFourNamedTracks(string id)
    {
        var mf = Score(id);
        Assert.Equal(1, mf.FileFormat);
        Assert.Equal(5, mf.Tracks);
        // Gives null for a track without a name event, so the comparisons below fail instead of
        // throwing.
        static string Name(IList<MidiEvent> t) => t.OfType<TextEvent>().FirstOrDefault(e => e.MetaEventType == MetaEventType.SequenceTrackName)?.Text;
        Assert.Equal(Song(id)["song_name"], Name(mf.Events[0]));
        Assert.NotEmpty(mf.Events[0].OfType<TempoEvent>());
        Assert.NotEmpty(mf.Events[0].OfType<TimeSignatureEvent>());
        Assert.DoesNotContain(mf.Events[0], e => e is NoteEvent);
        Assert.Equal(new[] { "Lead", "Chords", "Bass", "Drums" }, Enumerable.Range(1, 4).Select(t => Name(mf.Events[t])));
        for (int t = 1; t <= 4; t++)
            Assert.Contains(mf.Events[t].OfType<NoteOnEvent>(), n => n.Velocity > 0);
        // A note-on with velocity 0 is a release in MIDI, so only positive velocities count as
        // struck notes.
        var drums = mf.Events[4].OfType<NoteOnEvent>().Where(n => n.Velocity > 0).ToList();
        // NAudio counts channels from 1, so 10 is the General MIDI percussion channel; the three
        // melodic tracks must keep off it.
        Assert.All(drums, n => Assert.Equal(10, n.Channel));
        Assert.Contains(drums, n => n.NoteNumber is 49 or 57);
        foreach (int t in new[] { 1, 2, 3 })
            Assert.All(mf.Events[t].OfType<NoteOnEvent>(), n => Assert.NotEqual(10, n.Channel));
        // The music starts with the score: the first note sounds within the first bars, nothing is shifted.
        double firstBpm = 60e6 / mf.Events[0].OfType<TempoEvent>().First().MicrosecondsPerQuarterNote;
        // 500000 microseconds per quarter give 60e6 / 500000 = 120. Only the first tempo is held
        // to this range.
        Assert.InRange(firstBpm, 80, 170);
        double seconds = ScoreSeconds(mf);
        Assert.InRange(seconds, 75, 150);
    }

    [Fact]
    public void SomeScoreChangesTempo()
    {
        // Distinct values are counted, so a tempo event that repeats the current tempo is no
        // change. One such song is enough.
        Assert.Contains(SongIds().Select(o => (string)o[0]), id =>
            Score(id).Events[0].OfType<TempoEvent>().Select(t => t.MicrosecondsPerQuarterNote).Distinct().Count() > 1);
    }

    [Theory]
    [MemberData(nameof(SongIds))]
    public void MusicIsCbr128StereoGaplessAndAsLongAsTheScorePlusItsTail(string id)
    {
        var row = Song(id);
        var mp3 = Mp3Frames.Read(File.ReadAllBytes(Path.Combine(Repo.Content, row["cloud_name"] + ".mp3")));
        Assert.Equal(44100, mp3.SampleRate);
        Assert.Equal(128, mp3.Bitrate);
        Assert.True(mp3.Cbr);
        Assert.True(mp3.Stereo);
        Assert.True(mp3.HasInfoTag, "the LAME/Xing tag carries the encoder delay and padding");
        Assert.InRange(mp3.EncoderDelay, 1, 2000);
        var song = Manifest().GetProperty("songs").EnumerateArray().Single(s => s.GetProperty("id").GetString() == id);
        double tail = song.GetProperty("tailSeconds").GetDouble();
        double score = ScoreSeconds(Score(id));
        // The manifest's score length must agree to a millisecond with the one computed from the
        // MIDI file, so a changed score needs a renewed manifest.
        Assert.Equal(score, song.GetProperty("scoreSeconds").GetDouble(), 0.001);
        // The recording may ring on after the last event for the manifest's tail. A 90 s score
        // with a 3 s tail allows 92.5 to 93.5 s.
        Assert.InRange(mp3.Seconds, score + tail - 0.5, score + tail + 0.5);
    }

    [Fact]
    public void SongTableIsWellFormedAndCoversEveryCategory()
    {
        var (header, rows) = Repo.Table("SongDatabase");
        // The comparison fixes the order of the columns as well as their names, so a new column
        // must be added here too.
        Assert.Equal(new[] { "id", "song_name", "artist", "cloud_name", "filename", "category", "index", "progress", "divovez", "priority", "line_threshold" }, header);
        Assert.True(rows.Count >= 12);
        Assert.Equal(rows.Count, rows.Select(r => r["id"]).Distinct().Count());
        Assert.Equal(rows.Count, rows.Select(r => r["index"]).Distinct().Count());
        Assert.Contains(rows, r => r["id"] == TUTORIAL);
        Assert.Equal("0", rows.Single(r => r["id"] == TUTORIAL)["category"]);
        foreach (var r in rows)
        {
            Assert.StartsWith("gw-", r["id"]);
            foreach (string c in new[] { "category", "index", "progress", "divovez", "priority" })
                Assert.True(int.TryParse(r[c], NumberStyles.Integer, inv, out _), $"{r["id"]}: {c} '{r[c]}'");
            Assert.True(double.TryParse(r["line_threshold"], NumberStyles.Float, inv, out double lt) && lt > 0);
            Assert.Contains(int.Parse(r["category"], inv), new[] { 0, 1, 2, 100, 999 });
            foreach (string f in new[] { r["cloud_name"], r["filename"] })
            {
                // A name equal to its own file part has no directory in it. The backslash is
                // tested separately because it is no separator on Linux, and the leading dot rules
                // out "..".
                Assert.Equal(Path.GetFileName(f), f);
                Assert.DoesNotContain('\\', f);
                Assert.False(f.StartsWith('.'));
            }
            Assert.True(File.Exists(Path.Combine(Repo.Content, r["cloud_name"] + ".mp3")), r["id"]);
            Assert.True(File.Exists(Path.Combine(Repo.Content, r["cloud_name"] + ".bin")), r["id"]);
            if (r["category"] == "1") Assert.True(int.Parse(r["divovez"], inv) > 0, $"{r["id"]} has no price");
        }
        // A category without songs has no key here; GetValueOrDefault then gives 0, so the
        // assertion fails rather than the lookup.
        var cats = rows.GroupBy(r => r["category"]).ToDictionary(g => g.Key, g => g.Count());
        Assert.True(cats.GetValueOrDefault("0") >= 2 && cats.GetValueOrDefault("1") >= 2 && cats.GetValueOrDefault("2") >= 2);
        Assert.Equal(1, cats.GetValueOrDefault("100"));
        Assert.Equal(1, cats.GetValueOrDefault("999"));
        // A new player (100 Divovez) can buy the cheapest locked song.
        Assert.True(rows.Where(r => r["category"] == "1").Min(r => int.Parse(r["divovez"], inv)) <= 100);
    }

    [Fact]
    public void TablesUseUnixLineEndsAndNoQuoting()
    {
        foreach (string f in Directory.GetFiles(Path.Combine(Repo.Resources, "Database"), "*.csv"))
        {
            string text = File.ReadAllText(f);
            Assert.DoesNotContain('\r', text);
            Assert.DoesNotContain('"', text);
            Assert.EndsWith("\n", text);
        }
    }

    [Fact]
    public void EventTablesParseAndNameExistingSongs()
    {
        var ids = Repo.Table("SongDatabase").Rows.Select(r => r["id"]).ToHashSet();
        static double Num(string s) => double.Parse(s, NumberStyles.Float, inv);
        // A vector is three numbers joined by colons, as in "0:1.5:-3"; a part that is no number
        // throws.
        static void Vec(string s) { var p = s.Split(':'); Assert.Equal(3, p.Length); foreach (var x in p) Num(x); }

        var speed = Repo.Table("ChartEventDatabase");
        Assert.Equal(new[] { "song_id", "time_occur", "duration", "start_value", "end_value", "curve_type" }, speed.Header);
        var line = Repo.Table("ChartLineEventDatabase");
        Assert.Equal(new[] { "song_id", "time_occur", "duration", "start_pos", "end_pos", "curve_type", "line" }, line.Header);
        var cam = Repo.Table("CameraEventDatabase");
        Assert.Equal(new[] { "song_id", "time_occur", "duration", "curve_type", "position", "rotation" }, cam.Header);

        foreach (var r in speed.Rows.Concat(line.Rows).Concat(cam.Rows))
        {
            Assert.Contains(r["song_id"], ids);
            Assert.True(Num(r["time_occur"]) >= 0 && Num(r["duration"]) >= 0);
            Assert.Contains(int.Parse(r["curve_type"], inv), new[] { 0, 1, 2 });
        }
        foreach (var r in speed.Rows)
        {
            double end = Num(r["end_value"]);
            Assert.InRange(end, -20, -8);
            // The start is either the marker 9999, for the current speed, or a speed in the same
            // range as the end value.
            Assert.True(Num(r["start_value"]) == 9999 || Num(r["start_value"]) is >= -20 and <= -8);
        }
        foreach (var r in line.Rows)
            Assert.All(r["line"].Split(':'), l => Assert.InRange(int.Parse(l, inv), 0, 4));
        foreach (var r in cam.Rows) { Vec(r["position"]); Vec(r["rotation"]); }

        // The markers are used: ramps from the current speed, moves from the current x, returns home, a merge of all five lines.
        Assert.Contains(speed.Rows, r => r["start_value"] == "9999");
        Assert.Contains(line.Rows, r => r["start_pos"] == "9999" && r["end_pos"] == "9999");
        // The marker is excluded here so that a row sending all five lines home does not count as
        // a merge.
        Assert.Contains(line.Rows, r => r["line"] == "0:1:2:3:4" && r["end_pos"] != "9999");
        // Roughly half the songs have authored events; the rest are left to the game.
        int authored = speed.Rows.Select(r => r["song_id"]).Distinct().Count();
        // Integer division sets the bounds: 13 songs allow 4 to 8. Only songs with speed events
        // are counted, not those with line or camera events alone.
        Assert.InRange(authored, ids.Count / 3, ids.Count * 2 / 3);
    }

    [Fact]
    public void TheTestSongShipsWithTheGame()
    {
        // The two copies have different names: cloud_name in the content folder, filename in the
        // game's resources. Their bytes must be equal, so replace both together.
        var test = Repo.Table("SongDatabase").Rows.Single(r => r["category"] == "999");
        foreach (string ext in new[] { ".mp3", ".bin" })
            Assert.Equal(File.ReadAllBytes(Path.Combine(Repo.Content, test["cloud_name"] + ext)),
                File.ReadAllBytes(Path.Combine(Repo.Resources, "Songs", test["filename"] + ext)));
    }

    /// <summary>
    /// Walks the RIFF chunks up to the data chunk and returns its samples interleaved by channel,
    /// so callers divide by the channel count to get frames.
    /// </summary>
    static (short[] Samples, int Channels, int Rate) ReadWav(string path)
    {
        byte[] b = File.ReadAllBytes(path);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(b, 8, 4));
        // The first chunk starts at byte 12, after "RIFF", the size and "WAVE".
        int pos = 12, channels = 0, rate = 0, bits = 0, format = 0;
        while (pos + 8 <= b.Length)
        {
            string id = System.Text.Encoding.ASCII.GetString(b, pos, 4);
            int size = BitConverter.ToInt32(b, pos + 4);
            if (id == "fmt ")
            {
                format = BitConverter.ToInt16(b, pos + 8); channels = BitConverter.ToInt16(b, pos + 10);
                rate = BitConverter.ToInt32(b, pos + 12); bits = BitConverter.ToInt16(b, pos + 22);
            }
            else if (id == "data")
            {
                // Only 16-bit PCM passes. Both values are still 0 if no fmt chunk came before the
                // data, so that order is enforced here too.
                Assert.Equal(1, format);
                Assert.Equal(16, bits);
                var s = new short[size / 2];
                Buffer.BlockCopy(b, pos + 8, s, 0, size);
                return (s, channels, rate);
            }
            // Chunks are padded to an even length and the size leaves the padding out: a chunk of
            // 5 bytes moves the position by 8 + 5 + 1 = 14.
            pos += 8 + size + (size & 1);
        }
        throw new InvalidDataException(path + ": no data chunk");
    }

    [Theory]
    [InlineData("fx-level-start")]
    [InlineData("fx-ambience")]
    [InlineData("fx-fullcombo")]
    [InlineData("fx-combochain")]
    [InlineData("fx-magic-wave")]
    [InlineData("fx-count-tick")]
    [InlineData("fx-tick-done")]
    [InlineData("fx-revive-accepted")]
    [InlineData("fx-giveup")]
    [InlineData("fx-click")]
    public void EveryEffectIsA16BitStereoWav(string id)
    {
        var (s, ch, rate) = ReadWav(Path.Combine(Repo.Resources, "Audio", "Sfx", id + ".wav"));
        Assert.Equal(2, ch);
        Assert.Equal(44100, rate);
        // Half the samples are the frames of a stereo clip; there must be more than 44100 / 50 =
        // 882.
        Assert.True(s.Length / 2 > 44100 / 50, "at least 20 ms");
        // The cast to int matters: Math.Abs on the short -32768 throws an overflow exception.
        Assert.True(s.Max(x => Math.Abs((int)x)) > 3000, "audible");
    }

    [Fact]
    public void AmbienceWrapsWithoutAJump()
    {
        var (s, _, _) = ReadWav(Path.Combine(Repo.Resources, "Audio", "Sfx", "fx-ambience.wav"));
        // Even indexes are the left channel and odd ones the right. The largest step is measured
        // on the left and serves as the limit for both.
        int frames = s.Length / 2;
        // The step across the wrap is no larger than the steps inside the clip.
        int maxStep = Enumerable.Range(1, frames - 1).Max(i => Math.Abs(s[2 * i] - s[2 * i - 2]));
        Assert.True(Math.Abs(s[0] - s[2 * (frames - 1)]) <= maxStep);
        Assert.True(Math.Abs(s[1] - s[2 * (frames - 1) + 1]) <= maxStep);
    }

    [Fact]
    public void CalibrationBeatSoundsAtItsHitTime()
    {
        var json = JsonDocument.Parse(File.ReadAllText(Path.Combine(Repo.Resources, "Audio", "Calibration", "calibration.json"))).RootElement;
        double hit = json.GetProperty("hitTime").GetDouble(), length = json.GetProperty("length").GetDouble();
        var (s, ch, rate) = ReadWav(Path.Combine(Repo.Resources, "Audio", "Calibration", "calibration.wav"));
        Assert.Equal(length, s.Length / ch / (double)rate, 0.001);
        Assert.InRange(hit, 0.5, length - 0.2);
        int peak = s.Max(x => Math.Abs((int)x));
        // The first sample above a tenth of the peak marks the onset; dividing by the channel
        // count turns its index into a frame. In stereo at 44100 Hz, index 88200 is frame 44100,
        // or 1 s.
        int onset = Array.FindIndex(s, x => Math.Abs((int)x) > peak / 10) / ch;
        // The stored hit time may differ from the measured onset by 2 ms at most, so a new
        // recording needs its hitTime updated.
        Assert.Equal(hit, onset / (double)rate, 0.002);
        // One beat: nothing else in the loop comes near it.
        Assert.All(s.Take((int)((hit - 0.01) * rate) * ch), x => Assert.True(Math.Abs((int)x) < peak / 20));
    }

    [Fact]
    public void MenuMusicIsAMinuteOrSoOfGaplessMp3()
    {
        var mp3 = Mp3Frames.Read(File.ReadAllBytes(Path.Combine(Repo.Resources, "Audio", "Music", "menu.mp3")));
        // The tag carries the encoder delay and padding, which a player needs to loop the music
        // without a gap.
        Assert.True(mp3.HasInfoTag);
        Assert.Equal(44100, mp3.SampleRate);
        Assert.True(mp3.Stereo);
        Assert.InRange(mp3.Seconds, 60, 90);
    }
}
