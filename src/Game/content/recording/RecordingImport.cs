using Gw.Engine.Audio;
using Glimmerway.Content;

namespace Glimmerway.Recording;

/// <summary>
/// A player's recording becoming a song: decoded, its notes found and written as a score, then kept in the data
/// folder like an imported score with its music (an MP3 as it came, other formats as a WAV the game plays). The score
/// written is the analysis' cache: a second import of the same recording, or a rebuild, reads it instead of
/// listening again, unless it no longer reads.
/// </summary>
public static class RecordingImport
{
    public const string STAGE_DECODE = "Reading the recording";
    public const string STAGE_FIND = "Finding the notes";
    /// <summary>Below this periodicity of the onsets (noise scores about 0.02, music 0.15 and more), nothing rhythmic is found.</summary>
    public const double MIN_RHYTHM = 0.06;
    /// <summary>A song needs at least this many notes and beats found.</summary>
    public const int MIN_NOTES = 16;

    public static void Run(SongImporter.Job job, HashSet<string> known, string dataFolder)
    {
        var cancel = job.Cancel.Token;
        job.Stage = STAGE_DECODE;
        var recording = RecordingDecoder.Decode(job.Path, cancel);
        string id = job.RebuildId ?? ScoreInfo.IdOf(File.ReadAllBytes(job.Path));
        var (fileTitle, fileArtist) = ScoreInfo.FromFileName(job.Path);
        string title = recording.Title ?? fileTitle, artist = recording.Artist ?? fileArtist ?? ScoreInfo.UNKNOWN_ARTIST;
        job.Recording = true;
        if (job.RebuildId == null && known.Contains(id))
        {
            job.Info = new ScoreInfo { Id = id, Title = title, Artist = artist };
            job.Exists = true;
            return;
        }
        var local = Path.Combine(dataFolder, id);
        byte[] score = Cached(local + ".bin", job.Path);
        if (score == null)
        {
            job.Stage = STAGE_FIND;
            job.Analysis = 0;
            var found = NoteFinder.Find(recording.Clip, new Progress(job), cancel);
            if (found.Rhythm < MIN_RHYTHM || found.Notes.Count < MIN_NOTES || found.Beats.Count < MIN_NOTES)
                throw new ImportException($"Nothing rhythmic was found in {Path.GetFileName(job.Path)}: no beat or notes to play to.");
            score = ScoreWriter.Write(found, title, artist);
        }
        var info = ScoreInfo.Inspect(score, job.Path);
        info.Id = id;
        info.Title = title;
        info.Artist = artist;
        job.Info = info;
        cancel.ThrowIfCancellationRequested();
        try
        {
            job.Stage = "Keeping the files";
            if (recording.Format == "mp3")
            {
                File.Copy(job.Path, local + ".mp3.copying", overwrite: true);
                File.Move(local + ".mp3.copying", local + ".mp3", overwrite: true);
                job.Music = "mp3";
            }
            else if (!SamePath(job.Path, local + ".wav"))
            {
                WriteWav(recording.Clip, local + ".wav");
                job.Music = "wav";
            }
            else job.Music = "wav";
            AtomicFile.WriteAllBytes(local + ".bin", score);
        }
        catch
        {
            if (job.RebuildId == null)
                foreach (var suffix in new[] { ".mp3", ".wav", ".bin" })
                    try { File.Delete(local + suffix); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    private static bool SamePath(string a, string b) =>
        string.Equals(Path.GetFullPath(a), Path.GetFullPath(b), StringComparison.Ordinal);

    /// <summary>The score an earlier analysis of this recording left, when it still reads and has notes; else null.</summary>
    internal static byte[] Cached(string path, string source)
    {
        try
        {
            if (!File.Exists(path)) return null;
            var score = File.ReadAllBytes(path);
            ScoreInfo.Inspect(score, source);
            return score;
        }
        catch (Exception e) when (e is ImportException or IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Whether a kept song's score reads (a damaged one is found again from its music).</summary>
    public static bool ScoreReads(string path) => Cached(path, path) != null;

    private sealed class Progress : IProgress<float>
    {
        private readonly SongImporter.Job job;
        public Progress(SongImporter.Job job) => this.job = job;
        public void Report(float value) => job.Analysis = value;
    }

    /// <summary>The clip as a 16-bit stereo 44.1 kHz WAV, written aside and moved into place.</summary>
    internal static void WriteWav(AudioClip clip, string path)
    {
        var data = clip.GetDecodedData();
        int frames = data.Length / 2;
        using (var f = new BinaryWriter(File.Create(path + ".writing")))
        {
            f.Write("RIFF"u8); f.Write(36 + frames * 4); f.Write("WAVE"u8);
            f.Write("fmt "u8); f.Write(16); f.Write((short)1); f.Write((short)2); f.Write(AudioClip.FREQUENCY);
            f.Write(AudioClip.FREQUENCY * 4); f.Write((short)4); f.Write((short)16);
            f.Write("data"u8); f.Write(frames * 4);
            var buffer = new byte[8192];
            int n = 0;
            foreach (var s in data)
            {
                short v = (short)Math.Clamp(MathF.Round(s * 32767f), -32768f, 32767f);
                buffer[n++] = (byte)v;
                buffer[n++] = (byte)(v >> 8);
                if (n == buffer.Length) { f.Write(buffer, 0, n); n = 0; }
            }
            f.Write(buffer, 0, n);
        }
        File.Move(path + ".writing", path, overwrite: true);
    }
}
