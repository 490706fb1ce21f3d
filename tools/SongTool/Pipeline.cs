/*
 * Turns catalogue songs and sound definitions into files on disk and prints a report of what was
 * made. A song goes from Arranger to MIDI bytes, through Renderer to samples, then through Master
 * to an MP3 beside its MIDI. Ads and previews are cut from that music, so it has to exist in the
 * content folder first, and the manifest belongs after them. The only state is the readonly
 * repository, font and draft flag, which is what lets several songs be built at once.
 */
using System.Diagnostics;
using System.Globalization;
using Gw.SongTool.Audio;
using Gw.SongTool.Catalogue;
using Gw.SongTool.Music;
using Gw.SongTool.Output;

namespace Gw.SongTool;

/// <summary>The steps of the tool: songs, game sounds, tables and the manifest.</summary>
public sealed class Pipeline
{
    readonly Repo repo;
    readonly string font;
    readonly bool draft;

    public Pipeline(Repo repo, string font, bool draft)
    {
        this.repo = repo; this.font = font; this.draft = draft;
    }

    /// <summary>
    /// The draft flag redirects whole folders here, so steps that write through these properties
    /// need no draft check of their own.
    /// </summary>
    string ContentDir => draft ? Path.Combine(repo.Draft, "content") : repo.Content;
    string AudioDir => draft ? Path.Combine(repo.Draft, "Audio") : repo.Audio;
    string SongsDir => draft ? Path.Combine(repo.Draft, "Songs") : repo.Songs;

    public void Songs(IReadOnlyList<Song> songs)
    {
        Renderer.Font(font);
        var lines = new string[songs.Count];
        // Uses half the processors, but no more workers than songs. The floor of 1 matters because
        // ParallelOptions rejects 0, which one processor (1 / 2 = 0) or an empty list would give.
        var opts = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Math.Min(songs.Count, Environment.ProcessorCount / 2)) };
        // Each worker fills only its own slot, so the report prints in list order whichever song
        // finishes first.
        Parallel.For(0, songs.Count, opts, i => lines[i] = BuildSong(songs[i]));
        foreach (var l in lines) Console.WriteLine(l);
    }

    /// <summary>
    /// Runs on several threads at once: songs built together need distinct CloudName and FileName
    /// values, or they would write the same files.
    /// </summary>
    string BuildSong(Song song)
    {
        var sw = Stopwatch.StartNew();
        var arr = Arranger.Arrange(song);
        byte[] midi = MidiWriter.Write(arr);
        var pcm = Renderer.Render(midi, font, song.TailSeconds, out double scoreSeconds);
        double renderSec = sw.Elapsed.TotalSeconds;
        // Fades before normalising, so loudness and peak are measured on the audio that is
        // encoded. The fade lasts at most a second and never longer than the tail: a 0.4 s tail
        // gets a 0.4 s fade.
        Master.FadeOut(pcm, Math.Min(1.0, song.TailSeconds));
        var (lufs, peak) = Master.Normalise(pcm, -14, -1);
        byte[] wav = Master.Wav(pcm);
        string mp3 = Path.Combine(ContentDir, song.CloudName + ".mp3");
        Master.EncodeMp3(wav, mp3);
        Repo.Write(Path.Combine(ContentDir, song.CloudName + ".bin"), midi);
        if (song.Row.Category == Category.Test)
        {
            // The MP3 is read back from the content folder, so this copy has to follow EncodeMp3.
            Repo.Write(Path.Combine(SongsDir, song.FileName + ".bin"), midi);
            Repo.Write(Path.Combine(SongsDir, song.FileName + ".mp3"), File.ReadAllBytes(mp3));
        }
        int notes = arr.Notes.Sum(n => n.Count);
        return string.Create(CultureInfo.InvariantCulture,
            $"{song.Id,-28} {scoreSeconds,6:0.0} s score  {pcm.Seconds,6:0.0} s audio  {lufs,6:0.0} LUFS  peak {peak,5:0.0} dBFS  " +
            $"{notes,5} notes  render {pcm.Seconds / renderSec,5:0}x real time  total {sw.Elapsed.TotalSeconds:0.0} s");
    }

    /// <summary>
    /// Arranges without rendering, so neither the SoundFont nor the encoder is needed.
    /// </summary>
    public void List()
    {
        foreach (var s in Catalogue.Songs.All)
        {
            var a = Arranger.Arrange(s);
            double sec = a.Seconds(a.EndTick);
            var lead = a.Notes[0];
            // Min and Max throw on an empty sequence, so a lead track without notes prints a dash.
            string range = lead.Count == 0 ? "-" : $"lead {lead.Min(n => n.Pitch)}-{lead.Max(n => n.Pitch)}";
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{s.Id,-28} {s.Title,-32} {s.Artist,-26} {sec,6:0.0} s  {s.Bpm,5:0} bpm  {s.BeatsPerBar}/4  {s.Row.Category,-16} idx {s.Row.Index,2} {range} events {(s.AuthoredEvents ? "authored" : "generated")}"));
        }
    }

    /// <summary>
    /// Renders the song four times with one track sounding. Nothing is normalised, because that
    /// would hide the level differences being compared.
    /// </summary>
    public void Stems(Song song)
    {
        var arr = Arranger.Arrange(song);
        for (int solo = 0; solo < 4; solo++)
        {
            var copy = new Arrangement { Song = song, Tempo = arr.Tempo, Programs = arr.Programs, SectionStarts = arr.SectionStarts, EndTick = arr.EndTick };
            // The muted tracks get new empty lists, which leaves the full arrangement intact for
            // the next pass.
            for (int t = 0; t < 4; t++) copy.Notes[t] = t == solo ? arr.Notes[t] : new List<NoteEv>();
            var pcm = Renderer.Render(MidiWriter.Write(copy), font, song.TailSeconds, out _);
            // The 1e-9 keeps the logarithm finite: a silent track shows -180 dBFS instead of
            // negative infinity.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{Arrangement.TrackNames[solo],-7} {Master.Lufs(pcm),6:0.0} LUFS  rms {Master.RmsDb(pcm),6:0.0} dB  peak {20 * Math.Log10(Master.Peak(pcm) + 1e-9),5:0.0} dBFS"));
        }
    }

    public void MenuMusic()
    {
        var song = Catalogue.Songs.Menu;
        // Unlike a song, the loop gets no fade-out, which would leave a dip at the point where it
        // repeats.
        var pcm = Audio.Effects.RenderLoop(song, font, out double seconds);
        var (lufs, peak) = Master.Normalise(pcm, -16, -1.5);
        string mp3 = Path.Combine(AudioDir, "Music", "menu.mp3");
        Master.EncodeMp3(Master.Wav(pcm), mp3);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"menu music: {seconds:0.00} s loop  {lufs:0.0} LUFS  peak {peak:0.0} dBFS"));
    }

    public void Effects()
    {
        Renderer.Font(font);
        foreach (var (id, pcm) in Audio.Effects.All(font))
        {
            Repo.Write(Path.Combine(AudioDir, "Sfx", id + ".wav"), Master.Wav(pcm));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{id,-20} {pcm.Seconds,5:0.00} s  peak {20 * Math.Log10(Master.Peak(pcm) + 1e-9),5:0.0} dBFS  {Master.Lufs(pcm),6:0.0} LUFS"));
        }
    }

    public void Calibration()
    {
        var (pcm, hitTime) = Audio.Effects.Calibration();
        string dir = Path.Combine(AudioDir, "Calibration");
        Repo.Write(Path.Combine(dir, "calibration.wav"), Master.Wav(pcm));
        // The doubled braces print as single JSON braces, and the invariant culture keeps the
        // decimal separator a point, as JSON requires.
        Repo.Write(Path.Combine(dir, "calibration.json"), string.Create(CultureInfo.InvariantCulture,
            $"{{\"hitTime\": {hitTime:0.###}, \"length\": {pcm.Seconds:0.###}}}\n"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"calibration: beat at {hitTime:0.000} s of {pcm.Seconds:0.000} s"));
    }

    /// <summary>
    /// Built from the whole catalogue even after a single song was rendered. The database folder
    /// has its own draft switch here.
    /// </summary>
    public void Tables()
    {
        var t = Output.Tables.Build(Catalogue.Songs.All);
        string dir = draft ? Path.Combine(repo.Draft, "Database") : repo.Database;
        foreach (var (name, text) in t) Repo.Write(Path.Combine(dir, name + ".csv"), text);
        // One newline per table is taken off for its heading: a text with four line ends counts as
        // three rows.
        Console.WriteLine($"tables: {Catalogue.Songs.All.Count} songs, {t.Sum(x => x.Text.Count(c => c == '\n') - 1)} rows in all");
    }

    /// <summary>The house ads: a clip of every listed song and the ads manifest, cut from the committed music.</summary>
    public void Ads()
    {
        // Reads through ContentDir, so a draft run cuts its clips from the draft music.
        var list = AdCreatives.Build(ContentDir, Catalogue.Songs.All);
        foreach (var c in list)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"ad {c.SongId,-28} clip {c.ClipStart,7:0.000} s + {c.ClipSeconds:0.0} s  {c.Size,7} bytes  {c.Accent}"));
        Console.WriteLine($"ads manifest: {list.Count} creatives");
    }

    /// <summary>The song list's previews, cut from the committed music like the trailers.</summary>
    public void Previews()
    {
        var list = Output.Previews.Build(ContentDir, Catalogue.Songs.All);
        foreach (var p in list)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"preview {p.SongId,-28} clip {p.ClipStart,7:0.000} s + {Output.Previews.CLIP_SECONDS:0.0} s  {p.Size,7} bytes"));
        Console.WriteLine($"previews: {list.Count} clips");
    }

    public void Manifest()
    {
        string text = Output.Manifest.Build(ContentDir, Catalogue.Songs.All);
        Repo.Write(Path.Combine(ContentDir, "manifest.json"), text);
        // Counts lines that contain the key, so the number is right only while the manifest puts
        // each file's hash on its own line.
        Console.WriteLine($"manifest: {text.Split('\n').Count(l => l.Contains("\"sha256\""))} files");
    }
}
