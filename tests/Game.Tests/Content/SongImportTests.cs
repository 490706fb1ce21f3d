/*
 * Checks how a MIDI score becomes a playable song. ScoreInfoTests builds small scores in memory
 * and checks what ScoreInfo.Inspect makes of them: id, title, artist, notes per tab and lead-in,
 * or the ImportException that refuses them. SongImporterTests writes such scores to disk, queues
 * them on the importer, polls until an outcome arrives, and then looks at the data folder, the
 * song list, the registry and the trace events. It borrows the score builders of the first class.
 * The importer's options are static, so its constructor sets them again before each test.
 */
using System.Text;
using Database.Objects;
using Gw.Engine;
using Gw.NoteReader;
using Xunit;
using Database;
using Glimmerway.Content;
using Glimmerway.UI;

namespace Glimmerway.Tests;

/// <summary>The rules of a player's score: its id, its title and artist, and the scores that are refused.</summary>
public class ScoreInfoTests
{
    /// <summary>A short playable score whose first track carries the given meta texts (type, bytes).</summary>
    internal static byte[] Score(int seed = 1, params (int type, byte[] text)[] meta)
    {
        // At 120 bpm a beat, which is Smf.PPQ ticks, lasts half a second. The times expected by
        // the tests below follow from this tempo.
        var conductor = new SmfTrack().Tempo(0, 120).Meter(0, 4, 4);
        // The texts go into the conductor track because it is written first, and title and artist
        // are looked for in the first track.
        foreach (var (type, text) in meta) conductor.Meta(0, type, text);
        var lead = new SmfTrack("Lead");
        // The seed alone decides the pitches, so equal seeds give equal bytes and therefore equal
        // ids, while another seed gives another song.
        var rng = new Random(seed);
        // A note starts every half beat from beat 2 on: the first at 1 s, the last at 1 + 99 *
        // 0.25 = 25.75 s. Each ends 20 ticks before the next begins, so a repeated pitch is still
        // a separate note.
        for (int i = 0; i < 100; i++) lead.Note(Smf.PPQ * 2 + i * Smf.PPQ / 2, 0, 60 + rng.Next(0, 12), 100, Smf.PPQ / 2 - 20);
        return Smf.File(1, Smf.PPQ, conductor, lead);
    }

    private static (int, byte[]) Name(string s) => (0x03, Encoding.UTF8.GetBytes(s));
    private static (int, byte[]) Text(string s) => (0x01, Encoding.UTF8.GetBytes(s));
    private static (int, byte[]) Copyright(string s) => (0x02, Encoding.UTF8.GetBytes(s));

    /// <summary>
    /// Each row holds the meta events of the first track, the file name, and the title and artist
    /// expected from them.
    /// </summary>
    public static IEnumerable<object[]> Names()
    {
        yield return new object[] { new[] { Name("Starlight Waltz"), Text("Composer: A. Player") }, "x.mid", "Starlight Waltz", "A. Player" };
        yield return new object[] { new[] { Name("Night Bus"), Text("by Jane Doe") }, "x.mid", "Night Bus", "Jane Doe" };
        yield return new object[] { new[] { Name("Rondo"), Copyright("Copyright (c) 1999-2004 Sam Smith. All rights reserved.") }, "x.mid", "Rondo", "Sam Smith" };
        // An artist label wins over the copyright notice; a text without a label is no artist.
        yield return new object[] { new[] { Copyright("(c) 2001 Label Co"), Text("Some remark"), Text("Artist: The Band") }, "Song_Title.midi", "Song Title", "The Band" };
        // Title and artist are found independently: with no name event the title falls back to the
        // file name, while the artist still comes from the notice.
        yield return new object[] { new[] { Copyright("(c) 2001 Label Co") }, "x.mid", "x", "Label Co" };
        // Nothing in the score: the file name, "Artist - Title" giving both.
        yield return new object[] { Array.Empty<(int, byte[])>(), "Jane Doe - Night Bus.mid", "Night Bus", "Jane Doe" };
        // Without " - " the whole file name is the title, its underscores turned into spaces, and
        // the artist is the fixed placeholder.
        yield return new object[] { Array.Empty<(int, byte[])>(), "my_first_song.mid", "my first song", ScoreInfo.UNKNOWN_ARTIST };
        // Names that only say "a track" are not titles.
        yield return new object[] { new[] { Name("Track 1") }, "Ballad.mid", "Ballad", ScoreInfo.UNKNOWN_ARTIST };
        // The surrounding spaces and the capital must not hide the generic word, so the comparison
        // has to work on a tidied name.
        yield return new object[] { new[] { Name("  Untitled ") }, "Ballad.mid", "Ballad", ScoreInfo.UNKNOWN_ARTIST };
        // The file name carries both parts here, so each row also shows that a rejected name
        // leaves the fallback for title and artist intact.
        foreach (var generic in new[] { "control track", "Control Track 2", "Conductor Track", "(untitled)", "Untitled-1", "Copy of MIDI Track 02", "Tempo Map", "Staff-1", "new track" })
            yield return new object[] { new[] { Name(generic) }, "Jane Doe - Ballad.mid", "Ballad", "Jane Doe" };
        // A sequence name after a generic one is the title; words that are titles too stay titles on their own.
        yield return new object[] { new[] { Name("Track 1"), Name("Harbour Lights") }, "Ballad.mid", "Harbour Lights", ScoreInfo.UNKNOWN_ARTIST };
        // "Control" alone is a title although "control track" is not, so matching a generic word
        // anywhere in the name would be too greedy. The same goes for the next row.
        yield return new object[] { new[] { Name("Control") }, "Ballad.mid", "Control", ScoreInfo.UNKNOWN_ARTIST };
        yield return new object[] { new[] { Name("Song of Storms") }, "Ballad.mid", "Song of Storms", ScoreInfo.UNKNOWN_ARTIST };
        // Latin-1 text (not valid UTF-8), control characters and runs of spaces.
        yield return new object[] { new[] { (0x03, Encoding.Latin1.GetBytes("F\u00fcr Elise")), Text("Composer:\tL.  v.\u0001Beethoven") }, "x.mid", "F\u00fcr Elise", "L. v. Beethoven" };
        // The name has 30 + 1 + 30 = 61 characters, too many for a title. It is cut at the space
        // rather than inside the second word, and the ellipsis follows the last kept word
        // directly.
        yield return new object[] { new[] { Name(new string('a', 30) + " " + new string('b', 30)) }, "x.mid", new string('a', 30) + "…", ScoreInfo.UNKNOWN_ARTIST };
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void TitleAndArtistComeFromTheFirstTracksMetaEventsOrTheFileName((int, byte[])[] meta, string file, string title, string artist)
    {
        // The seed is fixed, so the rows differ only in their meta events and file name.
        var info = ScoreInfo.Inspect(Score(1, meta), file);
        Assert.Equal(title, info.Title);
        Assert.Equal(artist, info.Artist);
    }

    [Fact]
    public void TheIdIsTheScoresContentHash()
    {
        var a = Score(1);
        var id = ScoreInfo.Inspect(a, "one.mid").Id;
        // The id is the prefix and 16 lowercase hexadecimal digits. It also serves as a file name
        // in the data folder, so its form matters beyond this class.
        Assert.Matches("^my-[0-9a-f]{16}$", id);
        // The same bytes under any name are the same song; one byte more is another.
        Assert.Equal(id, ScoreInfo.Inspect((byte[])a.Clone(), "another name.midi").Id);
        // Another seed changes pitches only; the layout and the file name stay the same, so the
        // different id must come from the content.
        var changed = Score(2);
        Assert.NotEqual(id, ScoreInfo.Inspect(changed, "one.mid").Id);
        // The extra byte lies after the last track, where it changes no note. The id still
        // differs, because the hash covers the bytes and not the music read from them.
        Assert.NotEqual(id, ScoreInfo.IdOf(a.Concat(new byte[] { 0 }).ToArray()));
    }

    [Fact]
    public void TheNotesOfEveryTabAreCounted()
    {
        var info = ScoreInfo.Inspect(Score(1), "x.mid");
        // One count for each difficulty tab; the next check goes through DifficultyChoice.ALL and
        // needs an entry for every tab in it.
        Assert.Equal(5, info.Notes.Count);
        Assert.All(DifficultyChoice.ALL, tab => Assert.True(info.Notes[tab] > 0, tab.ToString()));
        // The easiest tab may have as many notes as the hardest, but not more.
        Assert.True(info.Notes[NoteTab.SupperEasy] <= info.Notes[NoteTab.Expert]);
        // The last note starts at 25.75 s, as worked out in Score.
        Assert.InRange(info.LastNote, 25f, 26f);
    }

    /// <summary>A score of a note every quarter second from its very start, <paramref name="count"/> of them.</summary>
    internal static byte[] EarlyScore(int count)
    {
        // Tempo and notes share a single track, which makes this the first track as well. At 120
        // bpm the half-beat spacing puts note i at i * 0.25 s.
        var lead = new SmfTrack("Lead").Tempo(0, 120);
        for (int i = 0; i < count; i++) lead.Note(i * Smf.PPQ / 2, 0, 60 + i % 5, 100, Smf.PPQ / 2 - 20);
        return Smf.File(1, Smf.PPQ, lead);
    }

    /// <summary>
    /// Each row gives the time of the first note and the lead-in expected for it. The sums show the
    /// rule: 0 + 1.1 and 0.3 + 0.8 give 1.1 s, 0.96 + 0.1 gives 1.06 s, and from 1 s on nothing is
    /// added.
    /// </summary>
    [Theory]
    [InlineData(0f, 1.1f)]
    [InlineData(0.3f, 0.8f)]
    [InlineData(0.96f, 0.1f)]
    [InlineData(0.9999f, 0.1f)]
    [InlineData(1f, 0f)]
    [InlineData(12.5f, 0f)]
    public void AScoreStartingInsideTheFirstSecondGetsALeadInThatMakesItsFirstNotePlayable(float first, float expected)
    {
        float leadIn = LeadIn.For(first);
        Assert.Equal(expected, leadIn, 4);
        // Besides the exact value, the purpose is checked: the shifted first note must not fall
        // before ChartController.MIN_NOTE_TIME. A new lead-in formula has to keep both this check
        // and the next.
        Assert.True(LeadIn.Playable(first, leadIn));
        Assert.True(first + leadIn >= ChartController.MIN_NOTE_TIME);
    }

    [Fact]
    public void AScoreWhoseNotesAllLieInTheFirstSecondIsCountedWholeWithItsLeadIn()
    {
        // Four notes at 0, 0.25, 0.5 and 0.75 s, so without a lead-in the whole score would lie in
        // the first second.
        var score = EarlyScore(4);
        var info = ScoreInfo.Inspect(score, "x.mid");
        Assert.Equal(LeadIn.For(0f), info.LeadIn);
        foreach (var tab in DifficultyChoice.ALL)
        {
            // Starts at -1 so that a callback that has not run by the time GetNotes returns fails
            // the check below, instead of passing as zero notes.
            int all = -1;
            // The notes are generated directly from the score and compared with the counts of
            // Inspect, so a note dropped for being early shows as a difference.
            NoteGeneration.GetNotes(score, tab, (n, _) => all = n.Count, e => throw new InvalidOperationException(e));
            Assert.True(all > 0 && info.Notes[tab] == all, $"{tab}: {info.Notes[tab]} of {all}");
        }
        // A score with room at its start needs none.
        Assert.Equal(0f, ScoreInfo.Inspect(Score(1), "x.mid").LeadIn);
    }

    /// <summary>
    /// Each row holds the bytes and a fragment of the reason the player must be given, so each kind
    /// of failure is told apart from the others.
    /// </summary>
    public static IEnumerable<object[]> Refused()
    {
        yield return new object[] { Array.Empty<byte>(), "empty" };
        yield return new object[] { Encoding.ASCII.GetBytes("<html>not found</html>"), "MThd" };
        // A conductor track and nothing to play.
        yield return new object[] { Smf.File(1, Smf.PPQ, new SmfTrack().Tempo(0, 100)), "no notes" };
        // The header chunk of a MIDI file takes 14 bytes, so the first 40 still look like a score
        // but break off before the tracks are complete.
        yield return new object[] { Score(1)[..40], "Cannot read the score" };
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void AScoreTheReaderCannotUseIsRefusedWithAReason(byte[] score, string reason)
    {
        // Assert.Throws accepts this exact type only, so another exception escaping from the
        // reader fails the test.
        var e = Assert.Throws<ImportException>(() => ScoreInfo.Inspect(score, "x.mid"));
        Assert.Contains(reason, e.Message);
    }
}

/// <summary>The importer with the game's services: files kept, the list, the duplicates, the errors, removal.</summary>
public sealed class SongImporterTests : IDisposable
{
    private readonly FlowHarness f;
    private readonly string folder;
    private readonly string font;

    public SongImporterTests()
    {
        f = new FlowHarness();
        f.LoadData();
        folder = Path.Combine(f.H.Folder, "scores");
        Directory.CreateDirectory(folder);
        // A small font written for the test lets scores be rendered without one installed on the
        // machine.
        font = TinySoundFont.Write(Path.Combine(f.H.Folder, "tiny.sf2"));
        // The options are static and outlive a test. Emptying the system list and the environment
        // lookup leaves the command line's font as the only source, so tests that set it to null
        // really have none.
        var options = SongImporter.CommandLineOptions;
        options.SystemFonts = Array.Empty<string>();
        options.Env = _ => null;
        options.SoundFont = font;
    }

    public void Dispose() => f.Dispose();

    private SongImporter Importer => f.Service<SongImporter>();
    private string Data => Application.PersistentDataPath;

    /// <summary>
    /// Writes any bytes under the given name, replacing a file already there. The folder lies
    /// outside the importer's own import folder, so nothing is picked up without Enqueue.
    /// </summary>
    private string WriteScore(string name, byte[] bytes)
    {
        var path = Path.Combine(folder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>Imports one file and returns its outcome.</summary>
    private SongImporter.Outcome Import(string path, string from = "drop")
    {
        // Enqueue only starts the work. The outcome is polled for afterwards, so this helper
        // expects no older outcome to be waiting, as it would be taken for this one.
        Importer.Enqueue(path, from);
        SongImporter.Outcome outcome = null;
        // The null check comes first so that no second outcome is taken once one has arrived. If
        // none comes, the latest log lines go into the failure message.
        Assert.True(f.Await(() => outcome != null || Importer.TryTakeOutcome(out outcome), 30, 120),
            "the import did not finish: " + string.Join("\n", f.H.Game.Logs.Recent.Select(l => l.text).TakeLast(8)));
        return outcome;
    }

    /// <summary>
    /// Parses every trace line as JSON and keeps those whose "event" matches, in trace order, which
    /// callers rely on when they take the first or last. A line without that property would throw.
    /// </summary>
    private List<System.Text.Json.JsonElement> Events(string name) =>
        f.Trace.Lines.Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement).Where(e => e.GetProperty("event").GetString() == name).ToList();

    [Fact]
    public void AScoreWithoutRecordingIsRenderedKeptAndListedAfterTheCatalogueOnce()
    {
        // The name inside the score differs from the file name, so the title found below shows
        // which of the two was used.
        var score = ScoreInfoTests.Score(3, (0x03, Encoding.ASCII.GetBytes("Night Train")));
        var first = Import(WriteScore("night.mid", score));
        Assert.Equal(SongImporter.Result.Added, first.Result);
        var id = first.Song.id;
        var song = f.Service<GameDatabase>().GetSong(id);
        Assert.Equal("Night Train", song.SongName);
        Assert.Equal(Category.Unlocked, song.SongCategory);
        // The imported song stands last in the list, and the next check gives it an index above
        // every catalogue song, told apart by the "my-" prefix.
        Assert.Equal(id, f.Service<GameDatabase>().AllSongIDs[^1]);
        Assert.True(song.Index > f.Service<GameDatabase>().AllSongIDs.Where(s => !s.StartsWith("my-")).Max(s => f.Service<GameDatabase>().GetSong(s).Index));
        // The files the loading screen reads, in the data folder: the score and music it can decode.
        Assert.Equal(score, File.ReadAllBytes(Path.Combine(Data, id + ".bin")));
        // MusicPath is given the path without an extension and returns the file that is there; a
        // rendered song has a .wav.
        var music = SongImporter.MusicPath(Path.Combine(Data, id));
        Assert.EndsWith(".wav", music);
        var clip = Gw.Engine.Audio.WavLoader.Load(music, out var error);
        Assert.True(clip != null, error);
        // The last note starts at 25.75 s, so the music must last about that long, with room up to
        // 30 s for the sound to die away.
        Assert.InRange(clip.Length, 25.5, 30);
        Assert.True(PeakOf(clip) > 0.05f, "the rendered music is silent");

        // The same score again, under another name: one song, and the player is told.
        var again = Import(WriteScore("copy of night.midi", score));
        // The id comes from the content alone, so the new file name does not make it a new song.
        Assert.Equal(SongImporter.Result.Exists, again.Result);
        Assert.Single(Importer.Songs);
        Assert.Single(f.Service<GameDatabase>().AllSongIDs, s => s == id);

        // An import also traces its progress as "started" and "rendering". Without those, one
        // final event is left for each of the two imports.
        var imports = Events("import").Where(e => e.GetProperty("result").GetString() is not ("started" or "rendering")).ToList();
        Assert.Equal(new[] { "added", "exists" }, imports.Select(e => e.GetProperty("result").GetString()));
        Assert.Equal(id, imports[0].GetProperty("song").GetString());
        Assert.Equal("rendered", imports[0].GetProperty("music").GetString());
        var tabs = imports[0].GetProperty("tabs");
        // The order of the names is part of the check, from the easiest tab to the hardest.
        Assert.Equal(new[] { "SupperEasy", "Easy", "Medium", "Hard", "Expert" }, tabs.EnumerateObject().Select(p => p.Name));
        Assert.All(tabs.EnumerateObject(), p => Assert.True(p.Value.GetInt32() > 0));
        // A new game reads the registry back.
        Assert.Contains(id, SongImporter.RegistryIds(Data));
    }

    private static float PeakOf(Gw.Engine.Audio.AudioClip clip)
    {
        // The largest absolute sample over both channels, or 0 for an empty clip.
        float peak = 0;
        foreach (var v in clip.GetDecodedData()) peak = Math.Max(peak, Math.Abs(v));
        return peak;
    }

    /// <summary>Seconds at which the music starts to sound after a rest (its level, in 5 ms steps, rises past a third of its peak).</summary>
    private static List<double> Onsets(Gw.Engine.Audio.AudioClip clip)
    {
        var pcm = clip.GetDecodedData();
        // 220 frames are about 5 ms. The samples of two channels are interleaved, so one step
        // spans 2 * 220 = 440 values; an incomplete step at the end is left out.
        const int STEP = 220;
        var level = new List<float>();
        for (int i = 0; i + 2 * STEP <= pcm.Length; i += 2 * STEP)
        {
            float m = 0;
            for (int j = i; j < i + 2 * STEP; j++) m = Math.Max(m, Math.Abs(pcm[j]));
            level.Add(m);
        }
        // The thresholds are relative to the loudest step, so the result does not depend on the
        // volume. A clip shorter than one step has no levels, and Max throws.
        float peak = level.Max();
        var onsets = new List<double>();
        // Starting as quiet lets a sound at the very beginning count as an onset.
        bool quiet = true;
        for (int k = 0; k < level.Count; k++)
        {
            // Two thresholds keep one note from counting twice. With a peak of 0.6 an onset needs
            // a level above 0.2, and the next one is possible only after the level has dropped
            // below 0.03, so a wavering tail adds nothing.
            if (quiet && level[k] > peak / 3) { onsets.Add(k * STEP / (double)Gw.Engine.Audio.AudioClip.FREQUENCY); quiet = false; }
            else if (level[k] < peak / 20) quiet = true;
        }
        return onsets;
    }

    [Fact]
    public void AFormat2ScoreSoundsItsSequencesOneAfterAnotherWhereItsNotesFall()
    {
        // Two sequences of four notes with rests between: at 60 bpm, then at 240 bpm from where the first ends (its
        // marker at 7 s).
        var first = new SmfTrack("Slow").Tempo(0, 60);
        // The tempo belongs to its own sequence: two beats last 2 s in the first and 0.5 s in the
        // second, so a reader that carried one tempo over would misplace the later notes.
        var second = new SmfTrack("Fast").Tempo(0, 240);
        for (int i = 0; i < 4; i++)
        {
            // Each note lasts half a beat of the two between starts. The silence after it is what
            // lets Onsets separate the notes.
            first.Note(i * 2 * Smf.PPQ, 0, 69, 110, Smf.PPQ / 2);
            second.Note(i * 2 * Smf.PPQ, 0, 69, 110, Smf.PPQ / 2);
        }
        // The marker is what makes the first sequence 7 beats long; its last note already ends at
        // 6.5 s. Without it the second sequence would not start at 7 s.
        first.Meta(7 * Smf.PPQ, 0x06, "end"u8.ToArray());
        var score = Smf.File(2, Smf.PPQ, first, second);
        var outcome = Import(WriteScore("two.mid", score));
        Assert.True(outcome.Result == SongImporter.Result.Added, outcome.Message);
        var clip = Gw.Engine.Audio.WavLoader.Load(SongImporter.MusicPath(Path.Combine(Data, outcome.Song.id)), out var error);
        Assert.True(clip != null, error);

        List<NoteData> expert = null;
        NoteGeneration.GetNotes(score, NoteTab.Expert, (n, _) => expert = n, e => throw new InvalidOperationException(e));
        // The first sequence sounds at 0, 2, 4 and 6 s, the second at 7 + 0, 0.5, 1 and 1.5 s. The
        // list begins at 0 although such a score gets a lead-in, so the music file itself does not
        // contain it.
        double[] sounded = { 0, 2, 4, 6, 7, 7.5, 8, 8.5 };
        var onsets = Onsets(clip);
        Assert.Equal(sounded.Length, onsets.Count);
        for (int i = 0; i < sounded.Length; i++) Assert.True(Math.Abs(onsets[i] - sounded[i]) < 0.02, $"the note at {sounded[i]} s sounds at {onsets[i]:0.000} s");
        // Every note of the sheet, the second sequence's among them, falls on a sound.
        Assert.Contains(expert, n => n.timeAppear > 6.9f);
        // The tolerance of 20 ms covers the 5 ms steps of Onsets and the attack of the sound.
        Assert.All(expert, n => Assert.Contains(onsets, o => Math.Abs(o - n.timeAppear) < 0.02));
    }

    [Theory]
    [InlineData("dense")]  // many loud voices at once: past full scale as the synthesizer gives them
    [InlineData("sparse")] // one soft line: far under the catalogue
    public void RenderedMusicHasTheCataloguesLoudnessAndNoClippedSample(string texture)
    {
        var tracks = new List<SmfTrack> { new SmfTrack().Tempo(0, 120) };
        // Nine voices use channels 0 to 8. The next one, channel 9, is percussion in General MIDI
        // and would not sound as pitched notes.
        int voices = texture == "dense" ? 9 : 1;
        for (int v = 0; v < voices; v++)
        {
            var t = new SmfTrack($"Voice {v}");
            for (int beat = 0; beat < 24; beat++)
            {
                // Dense means 9 * 4 = 36 notes at once at full velocity on every beat; sparse is a
                // single note of velocity 30 on every second beat. Both start at beat 2, which is
                // 1 s.
                if (texture == "dense")
                    for (int k = 0; k < 4; k++) t.Note(Smf.PPQ * (2 + beat), v, 48 + 4 * v + 3 * k, 127, Smf.PPQ - 10);
                else if (beat % 2 == 0) t.Note(Smf.PPQ * (2 + beat), 0, 69, 30, Smf.PPQ);
            }
            tracks.Add(t);
        }
        var outcome = Import(WriteScore(texture + ".mid", Smf.File(1, Smf.PPQ, tracks.ToArray())));
        Assert.True(outcome.Result == SongImporter.Result.Added, outcome.Message);
        var path = SongImporter.MusicPath(Path.Combine(Data, outcome.Song.id));
        var clip = Gw.Engine.Audio.WavLoader.Load(path, out var error);
        Assert.True(clip != null, error);
        var pcm = clip.GetDecodedData().ToArray();
        // The loudness function takes the number of frames, so the interleaved stereo length is
        // halved. A difference of 0.5 from the target is allowed.
        Assert.Equal(Mastering.TARGET_LUFS, Mastering.IntegratedLoudness(pcm, pcm.Length / 2, clip.SampleRate), 0.5);
        // Samples at full scale, counted in the file itself.
        var wav = File.ReadAllBytes(path);
        int clipped = 0;
        // Samples of 16 bits follow the 44-byte header of a plain WAV file. The cast to int comes
        // before Math.Abs because the absolute value of -32768 does not fit a short and would
        // throw.
        for (int i = 44; i + 1 < wav.Length; i += 2)
            if (Math.Abs((int)BitConverter.ToInt16(wav, i)) >= short.MaxValue) clipped++;
        Assert.Equal(0, clipped);
    }

    [Fact]
    public void ARecordingBesideTheScoreIsItsMusic()
    {
        // A shipped song's own pair of files, as a player would have them.
        var shipped = Path.Combine(AppContext.BaseDirectory, "Resources", "Songs");
        var score = WriteScore("Test Artist - Pattern.mid", File.ReadAllBytes(Path.Combine(shipped, "testpattern.bin")));
        // The extension is in capitals here, so the recording must be found whatever its case; the
        // copy that is kept has a lowercase one.
        File.Copy(Path.Combine(shipped, "testpattern.mp3"), Path.Combine(folder, "Test Artist - Pattern.MP3"));
        // With no SoundFont the importer cannot render, so a success can only come from the
        // recording.
        SongImporter.CommandLineOptions.SoundFont = null;
        var outcome = Import(score);
        Assert.Equal(SongImporter.Result.Added, outcome.Result);
        Assert.Equal("mp3", outcome.Song.music);
        // The score names its title; the artist comes from the file name.
        Assert.Equal(("Test Pattern", "Test Artist"), (outcome.Song.title, outcome.Song.artist));
        // The recording is kept byte for byte, neither decoded nor mastered again, and no rendered
        // file may lie beside it.
        Assert.Equal(File.ReadAllBytes(Path.Combine(folder, "Test Artist - Pattern.MP3")), File.ReadAllBytes(Path.Combine(Data, outcome.Song.id + ".mp3")));
        Assert.False(File.Exists(Path.Combine(Data, outcome.Song.id + ".wav")));
    }

    /// <summary>
    /// The first value selects the bytes in the test below. "score" and "text" have no case of
    /// their own there and get an ordinary playable score.
    /// </summary>
    public static IEnumerable<object[]> Failures()
    {
        // (what is imported, the recording beside it, what the player reads)
        yield return new object[] { "garbage", null, "not a Standard MIDI File" };
        yield return new object[] { "silent", null, "no notes to play" };
        yield return new object[] { "score", "garbage", "cannot be played" };
        yield return new object[] { "score", "short", "before the score's last note" };
        yield return new object[] { "text", null, "not a MIDI score" };
        yield return new object[] { "endless sequences", null, "save it as a type 1 MIDI file" };
    }

    [Theory]
    [MemberData(nameof(Failures))]
    public void AFailedImportAddsNothingAndSaysWhy(string kind, string recording, string message)
    {
        // The garbage is computed, so it is the same on every run: it begins 11, 48, 85, which is
        // not the "MThd" a MIDI file starts with.
        byte[] bytes = kind switch
        {
            "garbage" => Enumerable.Range(0, 500).Select(i => (byte)(i * 37 + 11)).ToArray(),
            "silent" => Smf.File(1, Smf.PPQ, new SmfTrack().Tempo(0, 100), new SmfTrack("Empty")),
            // Format 2 whose third sequence would start past the longest time a MIDI file can write.
            "endless sequences" => Smf.File(2, Smf.PPQ, new SmfTrack("A").Note(0, 0, 60, 100, 100).Meta((1 << 28) - 1, 0x06, "x"u8.ToArray()),
                new SmfTrack("B").Meta((1 << 28) - 1, 0x06, "x"u8.ToArray()), new SmfTrack("C").Note(0, 0, 62, 100, 100)),
            _ => ScoreInfoTests.Score(5),
        };
        // For "text" the content is a valid score and only the file name is wrong, so the refusal
        // must come from the extension.
        var path = WriteScore(kind == "text" ? "notes.txt" : "tune.mid", bytes);
        if (recording == "garbage") File.WriteAllBytes(Path.ChangeExtension(path, ".mp3"), Encoding.ASCII.GetBytes("<html>404</html>"));
        if (recording == "short")
        {
            // A song's 20-second preview for a score of about 26 seconds.
            var previews = Path.Combine(AppContext.BaseDirectory, "content", "previews");
            // Sorting by ordinal picks the same preview on every system, since the order of
            // GetFiles is not guaranteed.
            File.Copy(Directory.GetFiles(previews, "*.mp3").OrderBy(p => p, StringComparer.Ordinal).First(), Path.ChangeExtension(path, ".mp3"));
        }
        // Taken before the import so that whatever a failed one leaves behind, a half-written copy
        // included, shows up as a new name. Only the log may appear.
        var before = Directory.GetFiles(Data).Select(Path.GetFileName).ToHashSet();
        var outcome = Import(path);
        Assert.Equal(SongImporter.Result.Failed, outcome.Result);
        Assert.Contains(message, outcome.Message);
        // The box holds about four lines.
        Assert.InRange(outcome.Message.Length, 1, 130);
        Assert.Empty(Importer.Songs);
        Assert.DoesNotContain(f.Service<GameDatabase>().AllSongIDs, id => id.StartsWith(ScoreInfo.ID_PREFIX));
        Assert.DoesNotContain(Directory.GetFiles(Data).Select(Path.GetFileName), n => !before.Contains(n) && n != "glimmerway.log");
        // The last import event must be the error, with the same words the player reads.
        var ev = Events("import").Last();
        Assert.Equal("error", ev.GetProperty("result").GetString());
        Assert.Equal(outcome.Message, ev.GetProperty("error").GetString());
    }

    [Fact]
    public void WithoutRecordingOrSoundFontThePlayerIsToldWhatIsNeeded()
    {
        // The constructor has already emptied the environment and the system list, so clearing
        // this leaves no font at all.
        SongImporter.CommandLineOptions.SoundFont = null;
        var outcome = Import(WriteScore("tune.mid", ScoreInfoTests.Score(6)));
        Assert.Equal(SongImporter.Result.Failed, outcome.Result);
        Assert.Contains("apt-get install fluid-soundfont-gm", outcome.Message);
        Assert.Contains(".mp3", outcome.Message);
        // The log has room for every way to name one.
        Assert.Contains(f.H.Game.Logs.Recent, l => l.text.Contains("GLIMMERWAY_SOUNDFONT") && l.text.Contains("--soundfont") && l.text.Contains("fluid-soundfont-gm"));
        Assert.Empty(Importer.Songs);

        // A file named as the SoundFont that is none is said as such.
        SongImporter.CommandLineOptions.SoundFont = WriteScore("fake.sf2", Encoding.ASCII.GetBytes("RIFF....sfbk"));
        // The same score can be tried again because the failed import did not register it. The
        // fake font has the right signature words but nothing after them.
        outcome = Import(Path.Combine(folder, "tune.mid"));
        Assert.Equal(SongImporter.Result.Failed, outcome.Result);
        Assert.Contains("not a SoundFont", outcome.Message);
    }

    [Fact]
    public void TheSoundFontIsTheCommandLinesThenTheEnvironmentsThenTheSystems()
    {
        // The environment, the system paths and the test for existence are passed in, so the order
        // is checked without touching the machine.
        string[] system = { "/sys/a.sf2", "/sys/b.sf2" };
        Func<string, string> env = v => v == ScoreSynth.ENV_VARIABLE ? "/env.sf2" : null;
        Assert.Equal("/cli.sf2", ScoreSynth.FindSoundFont("/cli.sf2", env, system, _ => true));
        Assert.Equal("/env.sf2", ScoreSynth.FindSoundFont(null, env, system, _ => true));
        // A system path that does not exist is passed over: a.sf2 is first in the list but
        // missing, so b.sf2 is taken.
        Assert.Equal("/sys/b.sf2", ScoreSynth.FindSoundFont(null, _ => null, system, p => p == "/sys/b.sf2"));
        Assert.Null(ScoreSynth.FindSoundFont("", _ => "", system, _ => false));
    }

    [Fact]
    public void TheImportFolderIsReadAndItsFilesPutAside()
    {
        // This folder is inside the data folder and is read by ScanFolder, unlike the test's own
        // "scores" folder. It is created and filled before the scan.
        var import = Path.Combine(Data, SongImporter.IMPORT_FOLDER);
        Directory.CreateDirectory(import);
        File.WriteAllBytes(Path.Combine(import, "good.mid"), ScoreInfoTests.Score(7));
        File.WriteAllBytes(Path.Combine(import, "bad.mid"), new byte[] { 1, 2, 3 });
        File.WriteAllText(Path.Combine(import, "readme.txt"), "not a score");
        Importer.ScanFolder();
        var outcomes = new List<SongImporter.Outcome>();
        // The condition drains every outcome that is ready each time it is asked, and holds once
        // both scores are done. The text file must not produce a third.
        Assert.True(f.Await(() =>
        {
            while (Importer.TryTakeOutcome(out var o)) outcomes.Add(o);
            return outcomes.Count == 2;
        }, 30, 120));
        Assert.Equal(new[] { SongImporter.Result.Failed, SongImporter.Result.Added }, outcomes.Select(o => o.Result)); // bad.mid sorts first
        // A used score moves to one subfolder and a refused one to another, while a file that is
        // no score stays where it is. This keeps a later scan from importing them again.
        Assert.True(File.Exists(Path.Combine(import, SongImporter.DONE_FOLDER, "good.mid")));
        Assert.True(File.Exists(Path.Combine(import, SongImporter.FAILED_FOLDER, "bad.mid")));
        Assert.True(File.Exists(Path.Combine(import, "readme.txt")));
        // A second look finds nothing new.
        Importer.ScanFolder();
        Assert.Equal(0, Importer.Queued);
    }

    [Fact]
    public void ASongImportedBeforeThereWereLeadInsGetsOneWhenTheListIsRead()
    {
        // The registry of an older game: no lead-in recorded for a score that starts at once.
        var score = ScoreInfoTests.EarlyScore(12);
        // The id must be the true hash of these bytes, because the files and the registry entry
        // below are tied together by it.
        var id = ScoreInfo.IdOf(score);
        File.WriteAllBytes(Path.Combine(Data, id + ".bin"), score);
        File.Copy(font, Path.Combine(Data, id + ".wav")); // any file: the list only checks that the music is kept
        // The doubled dollar sign makes {{id}} the inserted value and leaves the single braces as
        // JSON. The entry has no lead-in, and the files it refers to are in place before
        // EnsureLoaded reads it.
        File.WriteAllText(Path.Combine(Data, SongImporter.REGISTRY_FILE),
            $$"""{"songs":[{"id":"{{id}}","title":"Early","artist":"Me","music":"wav","source":"early.mid"}]}""");
        Importer.EnsureLoaded();
        // The kept score starts at 0 s, so the value worked out from it is 1.1 s.
        Assert.Equal(LeadIn.For(0f), f.Service<GameDatabase>().GetSong(id).LeadIn);
    }

    [Fact]
    public void RemovingASongDeletesItsFilesAndKeepsItsRecord()
    {
        var outcome = Import(WriteScore("tune.mid", ScoreInfoTests.Score(8)));
        var id = outcome.Song.id;
        var store = f.Service<DataStore>();
        // The record and the current song are set by hand to show that removal treats them
        // differently: the record stays, while the selection is cleared.
        store.PlayerData.LevelRecords[id] = new LevelRecord { BestScore = 900, Stars = 2 };
        f.Service<GlobalDataCenter>().CurrentSongId = id;
        Assert.True(Importer.Remove(id));
        Assert.Null(f.Service<GameDatabase>().GetSong(id));
        Assert.DoesNotContain(id, f.Service<GameDatabase>().AllSongIDs);
        // The pattern covers the score and its music, whatever the extension of the music.
        Assert.Empty(Directory.GetFiles(Data, id + ".*"));
        Assert.DoesNotContain(id, SongImporter.RegistryIds(Data));
        Assert.Null(f.Service<GlobalDataCenter>().CurrentSongId);
        Assert.Equal(900, store.PlayerData.LevelRecords[id].BestScore);
        Assert.Equal(id, Events("remove").Single().GetProperty("song").GetString());
        // Imported again, it is the same song, and its record is there.
        Assert.Equal(SongImporter.Result.Added, Import(Path.Combine(folder, "tune.mid")).Result);
        // The id is derived from the content, so the second import gets the same one and finds the
        // record stored under it.
        Assert.NotNull(f.Service<GameDatabase>().GetSong(id));
    }
}
