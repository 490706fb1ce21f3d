using Database.Objects;
using Framework.ServiceLocator;
using Glimmerway;
using Gw.Engine;
using Gw.Engine.Audio;
using Gw.NoteReader;
using Glimmerway.Recording;
using Database;
using Glimmerway.Content;
using Glimmerway.UI;

/// <summary>
/// The player's own songs: a MIDI score (with an MP3 of the same name beside it, or else music rendered from the score)
/// becomes a song of the list, kept in the data folder with its files so that it needs no download. Imports run one
/// at a time on a worker thread; their outcomes wait here until the menu shows them.
/// </summary>
public class SongImporter : Service
{
    public const string REGISTRY_FILE = "your-songs.json";
    public const string IMPORT_FOLDER = "import";
    /// <summary>Files of the import folder go here once read, so that the next visit does not read them again.</summary>
    public const string DONE_FOLDER = "done";
    public const string FAILED_FOLDER = "failed";
    public const string GROUP_TITLE = "Your songs";
    /// <summary>Song-list positions of the player's songs: after every song of the catalogue.</summary>
    public const int FIRST_INDEX = 1_000_000;
    /// <summary>The recommendation takes the lowest priority first: the catalogue's songs before the player's.</summary>
    public const int PRIORITY = 1000;
    public static readonly string[] SCORE_EXTENSIONS = { ".mid", ".midi" };

    /// <summary>A song of the player's, as the registry file keeps it.</summary>
    public sealed class Entry
    {
        public string id = "";
        public string title = "";
        public string artist = "";
        /// <summary>"mp3" (the player's recording) or "wav" (rendered from the score).</summary>
        public string music = "";
        /// <summary>The file name the score came from.</summary>
        public string source = "";
        /// <summary>The notes were found in the recording (no score came with it).</summary>
        public bool recording;
        /// <summary>Seconds of silence before the music (see <see cref="LeadIn"/>); below 0 in a registry written before there were lead-ins.</summary>
        public float leadIn = -1f;
    }

    private sealed class RegistryFile
    {
        public List<Entry> songs = new();
    }

    /// <summary>What the command line gave: the SoundFont and the files to import.</summary>
    public sealed class Options
    {
        public string SoundFont;
        public readonly List<string> Files = new();
        public Func<string, string> Env = Environment.GetEnvironmentVariable;
        /// <summary>Where the system's SoundFont is looked for (tests give their own).</summary>
        public string[] SystemFonts = ScoreSynth.SYSTEM_FONTS;
        /// <summary>The command line's files have been queued (once per game).</summary>
        public bool FilesTaken;
    }

    public enum Result { Added, Exists, Failed, Removed }

    /// <summary>A finished import, for the menu to show.</summary>
    public sealed class Outcome
    {
        public Result Result;
        public string File;
        public Entry Song;
        public string Message;
    }

    /// <summary>An import under way.</summary>
    public sealed class Job
    {
        public string Path;
        public string From;
        public volatile string Stage = "Reading the score";
        internal ScoreSynth Synth = new();
        internal readonly CancellationTokenSource Cancel = new();
        /// <summary>0 to 1 while a recording's notes are being found; below 0 before.</summary>
        internal volatile float Analysis = -1;
        internal bool Recording;
        /// <summary>A kept song whose score no longer reads: its notes are found again from its music, under its id.</summary>
        internal string RebuildId;
        internal volatile bool Finished;
        internal ScoreInfo Info;
        internal string Music;
        internal string Error;
        internal bool Exists;
        /// <summary>More than the box can hold, for the log.</summary>
        internal string Detail;

        public string FileName => System.IO.Path.GetFileName(Path);
        /// <summary>0 to 1: the rendering's share while music is rendered, else 0.</summary>
        public float Progress => Analysis >= 0 ? Analysis : Synth.Progress;
        public bool Rendering => Music == null && (Stage == STAGE_RENDER || Stage == RecordingImport.STAGE_FIND);
        /// <summary>Finding a recording's notes takes a while: the player may stop it.</summary>
        public bool Cancellable => Music == null && Stage == RecordingImport.STAGE_FIND && !Cancel.IsCancellationRequested;

        /// <summary>Stops the import at its next step; it ends as failed, adding nothing.</summary>
        public void Stop()
        {
            Cancel.Cancel();
            Synth.Cancel();
        }
    }

    public const string STAGE_RENDER = "Rendering the music";

    private readonly List<Entry> songs = new();
    private readonly Queue<(string path, string from)> queue = new();
    private readonly Queue<Outcome> outcomes = new();
    private bool loaded;
    private Job current;
    private IDisposable work;
    private readonly ScoreSynth fonts = new();
    private readonly Dictionary<string, string> rebuilds = new();

    public IReadOnlyList<Entry> Songs => songs;
    public Job Current => current;
    public bool Busy => current != null || queue.Count > 0;
    public int Queued => queue.Count;

    /// <summary>Raised on the main thread when a song joins or leaves the list.</summary>
    public event Action<Entry> SongAdded;
    public event Action<string> SongRemoved;

    public static Options CommandLineOptions => GameInstance.Require().ClassState<Options>();

    private static string DataFolder => Application.PersistentDataPath;
    private static GameDatabase Database => ServiceLocator.Instance.GetService<GameDatabase>();

    public bool IsImported(string id) => id != null && songs.Exists(s => s.id == id);

    /// <summary>Music of a player's song: the recording when there is one, else the rendered file.</summary>
    public static string MusicPath(string localPath) =>
        File.Exists(localPath + ".mp3") || !File.Exists(localPath + ".wav") ? localPath + ".mp3" : localPath + ".wav";

    /// <summary>
    /// Reads the registry once and adds its songs to the database after the catalogue. A song whose files are gone
    /// is left out (and said in the log); an unreadable registry is kept aside rather than overwritten.
    /// </summary>
    public void EnsureLoaded()
    {
        if (loaded) return;
        loaded = true;
        var path = Path.Combine(DataFolder, REGISTRY_FILE);
        if (!File.Exists(path)) return;
        RegistryFile file;
        try
        {
            file = JsonUtility.FromJson<RegistryFile>(File.ReadAllText(path)) ?? new RegistryFile();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            Logger.LogError(this, $"{REGISTRY_FILE} cannot be read ({e.Message}); your songs are not listed");
            try { File.Copy(path, path + ".unreadable", overwrite: true); } catch (IOException) { }
            return;
        }
        foreach (var entry in file.songs ?? new List<Entry>())
        {
            if (entry == null || !entry.id.StartsWith(ScoreInfo.ID_PREFIX, StringComparison.Ordinal) || songs.Exists(s => s.id == entry.id)) continue;
            var local = Path.Combine(DataFolder, entry.id);
            if (!File.Exists(local + ".bin") || (!File.Exists(local + ".mp3") && !File.Exists(local + ".wav")))
            {
                Logger.LogWarning(this, $"{entry.title} ({entry.id}): its files are missing from the data folder; it is not listed");
                continue;
            }
            if (Database.GetSong(entry.id) != null) continue;
            if (entry.leadIn < 0) entry.leadIn = LeadInOf(local + ".bin");
            songs.Add(entry);
            if (entry.recording && !RecordingImport.ScoreReads(local + ".bin"))
            {
                // The notes found in its recording are damaged: found again before the song is listed.
                Logger.LogWarning(this, $"{entry.title} ({entry.id}): its notes do not read; they are found again from its music");
                queue.Enqueue((MusicPath(local), "rebuild"));
                rebuilds[MusicPath(local)] = entry.id;
                continue;
            }
            Database.AddSong(Record(entry, songs.Count - 1));
        }
    }

    /// <summary>The lead-in of a kept score (for a registry written before there were lead-ins); 0 when it cannot be read.</summary>
    private static float LeadInOf(string scorePath)
    {
        try
        {
            float leadIn = 0f;
            NoteGeneration.GetNotes(File.ReadAllBytes(scorePath), NoteTab.Expert, (notes, _) => leadIn = LeadIn.Of(new[] { notes }), _ => { });
            return leadIn;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0f;
        }
    }

    /// <summary>The song-table record of a player's song: free, listed after the catalogue, its files named by its id.</summary>
    public static SongData Record(Entry e, int position) => new()
    {
        Id = e.id,
        SongName = e.title,
        Artist = e.artist,
        CloudName = e.id,
        FileName = e.id,
        SongCategory = Category.Unlocked,
        Index = FIRST_INDEX + position,
        ProgressRequirement = 0,
        Divovez = 0,
        Priority = PRIORITY,
        LineThreshold = Utils.GameConfig.DEFAULT_LINE_THRESHOLD,
        IsLocal = true,
        LeadIn = Math.Max(0f, e.leadIn),
    };

    /// <summary>The ids the registry in <paramref name="dataFolder"/> lists (for the command line's --song); none when there is no registry.</summary>
    public static List<string> RegistryIds(string dataFolder)
    {
        try
        {
            var path = Path.Combine(dataFolder, REGISTRY_FILE);
            if (!File.Exists(path)) return new List<string>();
            var file = JsonUtility.FromJson<RegistryFile>(File.ReadAllText(path));
            return file?.songs?.Where(s => s != null && !string.IsNullOrEmpty(s.id)).Select(s => s.id).ToList() ?? new List<string>();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or ArgumentException)
        {
            return new List<string>();
        }
    }

    public static bool IsScoreFile(string path) =>
        SCORE_EXTENSIONS.Contains(Path.GetExtension(path ?? "").ToLowerInvariant());

    /// <summary>A score, or a recording whose notes are to be found.</summary>
    public static bool IsImportable(string path) => IsScoreFile(path) || RecordingDecoder.IsRecordingFile(path);

    /// <summary>Whether a score of the same name lies beside a recording (then the recording is that score's music).</summary>
    public static bool ScoreBeside(string recordingPath)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(recordingPath));
        var stem = Path.GetFileNameWithoutExtension(recordingPath);
        return dir != null && SCORE_EXTENSIONS.Any(e => Directory.GetFiles(dir, stem + ".*").Any(f =>
            Path.GetFileNameWithoutExtension(f) == stem && Path.GetExtension(f).Equals(e, StringComparison.OrdinalIgnoreCase)));
    }

    /// <summary>Queues a file for import (a drop, the import folder, the command line).</summary>
    public void Enqueue(string path, string from)
    {
        EnsureLoaded();
        if (string.IsNullOrWhiteSpace(path)) return;
        queue.Enqueue((path, from));
    }

    /// <summary>Queues the command line's files, once per game.</summary>
    public void TakeCommandLineFiles()
    {
        var options = CommandLineOptions;
        if (options.FilesTaken) return;
        options.FilesTaken = true;
        foreach (var f in options.Files) Enqueue(f, "command line");
    }

    /// <summary>Queues the scores of the import folder (created when missing, so that players find it).</summary>
    public void ScanFolder()
    {
        var folder = Path.Combine(DataFolder, IMPORT_FOLDER);
        try
        {
            Directory.CreateDirectory(folder);
            foreach (var file in Directory.GetFiles(folder).OrderBy(f => f, StringComparer.Ordinal))
            {
                if (!IsImportable(file) || (!IsScoreFile(file) && ScoreBeside(file))) continue;
                if (queue.Any(q => q.path == file) || current?.Path == file) continue;
                Enqueue(file, "folder");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogWarning(this, $"the import folder {folder} cannot be read: {e.Message}");
        }
    }

    /// <summary>The next outcome to show, oldest first.</summary>
    public bool TryTakeOutcome(out Outcome outcome) => outcomes.TryDequeue(out outcome);

    private int tracedTenths;

    public override void Update()
    {
        if (current != null)
        {
            if (current.Finished) Finish(current);
            else TraceProgress(current);
            return;
        }
        if (queue.Count > 0) Start(queue.Dequeue());
    }

    /// <summary>The rendering's progress in the trace, a line for every tenth.</summary>
    private void TraceProgress(Job job)
    {
        if (!job.Rendering || !Trace.On) return;
        int tenths = (int)MathF.Floor(job.Progress * 10f);
        if (tenths <= tracedTenths || tenths >= 10) return;
        tracedTenths = tenths;
        Trace.Emit("import", ("file", job.FileName), ("result", job.Recording || job.Analysis >= 0 ? "finding" : "rendering"), ("progress", tenths / 10f));
    }

    private void Start((string path, string from) next)
    {
        tracedTenths = 0;
        EnsureLoaded();
        var job = current = new Job { Path = next.path, From = next.from, RebuildId = rebuilds.GetValueOrDefault(next.path) };
        rebuilds.Remove(next.path);
        var known = new HashSet<string>(songs.Select(s => s.id));
        var options = CommandLineOptions;
        string font = ScoreSynth.FindSoundFont(options.SoundFont, options.Env, options.SystemFonts, File.Exists);
        string data = DataFolder;
        Trace.Emit("import", ("file", job.FileName), ("from", job.From), ("result", "started"));
        work = GameInstance.Require().BeginBackgroundWork();
        var thread = new Thread(() =>
        {
            try
            {
                Run(job, known, font, data, fonts);
            }
            catch (ImportException e)
            {
                job.Error = e.Message;
                // The player is told what went wrong; the log also keeps why.
                if (e.InnerException != null) job.Detail ??= $"{e.Message} ({e.InnerException.GetType().Name}: {e.InnerException.Message})";
            }
            catch (OperationCanceledException)
            {
                job.Error = "The import was stopped.";
            }
            catch (OutOfMemoryException)
            {
                job.Error = "The recording is too large to listen to on this computer.";
            }
            catch (Exception e)
            {
                job.Error = $"The import failed: {e.Message}";
            }
            job.Finished = true;
        }) { IsBackground = true, Name = "song-import" };
        thread.Start();
    }

    /// <summary>The import's work, off the main thread: read and check the score, then keep its files in the data folder.</summary>
    internal static void Run(Job job, HashSet<string> known, string soundFont, string dataFolder, ScoreSynth fonts)
    {
        if (job.RebuildId != null || RecordingDecoder.IsRecordingFile(job.Path))
        {
            RecordingImport.Run(job, known, dataFolder);
            return;
        }
        if (!IsScoreFile(job.Path)) throw new ImportException($"{job.FileName} is not a MIDI score (.mid, .midi) nor a recording (.mp3, .ogg, .flac, .wav).");
        byte[] score;
        try
        {
            score = File.ReadAllBytes(job.Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ImportException($"{job.FileName} cannot be read: {e.Message}");
        }
        var info = ScoreInfo.Inspect(score, job.Path);
        job.Info = info;
        if (known.Contains(info.Id))
        {
            job.Exists = true;
            return;
        }
        var local = Path.Combine(dataFolder, info.Id);
        var recording = RecordingBeside(job.Path);
        try
        {
            if (recording != null)
            {
                job.Stage = "Checking the recording";
                var clip = Mp3Importer.DecodeFile(recording, out var error);
                if (clip == null)
                {
                    job.Detail = $"{recording}: {error}";
                    // The decoder names the file by its path: the player reads its name alone.
                    throw new ImportException($"The recording {Path.GetFileName(recording)} cannot be played ({error.Replace(": " + recording, "").Replace(recording, Path.GetFileName(recording))}).");
                }
                if (clip.Length + 0.05 < info.LastNote)
                    throw new ImportException($"The recording {Path.GetFileName(recording)} ends at {Clock(clip.Length)}, before the score's last note at {Clock(info.LastNote)}.");
                job.Stage = "Keeping the files";
                File.Copy(recording, local + ".mp3.copying", overwrite: true);
                File.Move(local + ".mp3.copying", local + ".mp3", overwrite: true);
                job.Music = "mp3";
            }
            else
            {
                if (soundFont == null)
                {
                    job.Detail = ScoreSynth.NoMusicDetail(job.Path);
                    throw new ImportException(ScoreSynth.NO_MUSIC_MESSAGE);
                }
                if (!File.Exists(soundFont))
                {
                    job.Detail = $"the SoundFont {soundFont} does not exist; " + ScoreSynth.NoMusicDetail(job.Path);
                    throw new ImportException($"The SoundFont {Path.GetFileName(soundFont)} does not exist (named by --soundfont or {ScoreSynth.ENV_VARIABLE}).");
                }
                job.Stage = "Loading the SoundFont";
                var font = fonts.Font(soundFont);
                job.Stage = STAGE_RENDER;
                job.Synth.Render(score, font, local + ".wav");
                job.Music = "wav";
            }
            AtomicFile.WriteAllBytes(local + ".bin", score);
        }
        catch
        {
            foreach (var suffix in new[] { ".mp3", ".wav", ".bin" })
                try { File.Delete(local + suffix); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>An .mp3 beside the score with the same name (any case of the suffix), or null.</summary>
    public static string RecordingBeside(string scorePath)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(scorePath));
        var stem = Path.GetFileNameWithoutExtension(scorePath);
        if (dir == null || !Directory.Exists(dir)) return null;
        foreach (var file in Directory.GetFiles(dir, stem + ".*"))
            if (Path.GetFileNameWithoutExtension(file) == stem && Path.GetExtension(file).Equals(".mp3", StringComparison.OrdinalIgnoreCase))
                return file;
        return null;
    }

    private static string Clock(double seconds) => $"{(int)seconds / 60}:{(int)seconds % 60:00}";

    private void Finish(Job job)
    {
        current = null;
        work?.Dispose();
        work = null;
        var outcome = new Outcome { File = job.FileName };
        if (job.Error != null)
        {
            outcome.Result = Result.Failed;
            outcome.Message = job.Error;
            Trace.Emit("import", ("file", job.FileName), ("from", job.From), ("result", "error"), ("error", job.Error));
            Logger.LogWarning(this, $"{job.Path} not imported: {job.Detail ?? job.Error}");
        }
        else if (job.RebuildId != null)
        {
            var entry = songs.Find(s => s.id == job.RebuildId);
            if (entry != null)
            {
                entry.leadIn = job.Info.LeadIn;
                SaveRegistry();
                if (Database.GetSong(entry.id) == null) Database.AddSong(Record(entry, NextPosition()));
            }
            outcome.Result = Result.Added;
            outcome.Song = entry;
            outcome.Message = $"The notes of “{entry?.title}” were found again.";
            Trace.Emit("import", ("file", job.FileName), ("from", job.From), ("result", "added"), ("song", job.RebuildId), ("music", "recording"), ("tabs", Tabs(job.Info)));
            Logger.Log(this, $"{job.RebuildId}: its damaged score was found again from its music");
            if (entry != null) SongAdded?.Invoke(entry);
        }
        else if (job.Exists || IsImported(job.Info.Id) || Database.GetSong(job.Info.Id) != null)
        {
            outcome.Result = Result.Exists;
            outcome.Song = songs.Find(s => s.id == job.Info.Id);
            outcome.Message = $"“{outcome.Song?.title ?? job.Info.Title}” is already one of your songs.";
            Trace.Emit("import", ("file", job.FileName), ("from", job.From), ("result", "exists"), ("song", job.Info.Id), ("tabs", Tabs(job.Info)));
        }
        else
        {
            var entry = new Entry { id = job.Info.Id, title = job.Info.Title, artist = job.Info.Artist, music = job.Music, source = job.FileName,
                leadIn = job.Info.LeadIn, recording = job.Recording };
            songs.Add(entry);
            SaveRegistry();
            Database.AddSong(Record(entry, NextPosition()));
            outcome.Result = Result.Added;
            outcome.Song = entry;
            outcome.Message = $"“{entry.title}” is now one of your songs.";
            Trace.Emit("import", ("file", job.FileName), ("from", job.From), ("result", "added"), ("song", entry.id), ("title", entry.title),
                ("artist", entry.artist), ("music", job.Recording ? "recording" : job.Music == "mp3" ? "mp3" : "rendered"), ("tabs", Tabs(job.Info)));
            Logger.Log(this, $"{job.Path} imported as {entry.id} ({entry.title})");
            SongAdded?.Invoke(entry);
        }
        if (job.From == "folder") PutAside(job.Path, outcome.Result == Result.Failed ? FAILED_FOLDER : DONE_FOLDER);
        outcomes.Enqueue(outcome);
    }

    private int NextPosition()
    {
        int max = -1;
        foreach (var s in songs)
            if (Database.GetSong(s.id) is { } song) max = Math.Max(max, song.Index - FIRST_INDEX);
        return max + 1;
    }

    private static Dictionary<string, int> Tabs(ScoreInfo info)
    {
        var tabs = new Dictionary<string, int>();
        foreach (var tab in DifficultyChoice.ALL) tabs[tab.ToString()] = info.Notes.GetValueOrDefault(tab);
        return tabs;
    }

    /// <summary>A file of the import folder (and its recording) moves to done/ or failed/ once read.</summary>
    private void PutAside(string path, string folder)
    {
        try
        {
            var target = Path.Combine(Path.GetDirectoryName(path)!, folder);
            Directory.CreateDirectory(target);
            foreach (var file in new[] { path, RecordingBeside(path) })
            {
                if (file == null || !File.Exists(file)) continue;
                var to = Path.Combine(target, Path.GetFileName(file));
                File.Move(file, to, overwrite: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogWarning(this, $"{path} stays in the import folder: {e.Message}");
        }
    }

    /// <summary>Takes a player's song off the list and deletes its files; its best record stays in the player data.</summary>
    public bool Remove(string id)
    {
        var entry = songs.Find(s => s.id == id);
        if (entry == null) return false;
        songs.Remove(entry);
        SaveRegistry();
        Database.RemoveSong(id);
        var dataCenter = ServiceLocator.Instance.GetService<GlobalDataCenter>();
        if (dataCenter != null && dataCenter.CurrentSongId == id) dataCenter.CurrentSongId = null;
        var local = Path.Combine(DataFolder, id);
        foreach (var suffix in new[] { ".bin", ".mp3", ".wav" })
        {
            try
            {
                File.Delete(local + suffix);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Logger.LogWarning(this, $"{local + suffix} not removed: {e.Message}");
            }
        }
        Trace.Emit("remove", ("song", id), ("title", entry.title));
        SongRemoved?.Invoke(id);
        return true;
    }

    private void SaveRegistry()
    {
        try
        {
            AtomicFile.WriteAllText(Path.Combine(DataFolder, REGISTRY_FILE), JsonUtility.ToJson(new RegistryFile { songs = songs }));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogError(this, $"{REGISTRY_FILE} not saved: {e.Message}");
        }
    }

    public override void OnDestroy()
    {
        current?.Stop();
        work?.Dispose();
        base.OnDestroy();
    }
}
