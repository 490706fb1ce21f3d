using System.Globalization;
using System.Text;
using System.Text.Json;
using Gw.Engine;

namespace Database;

/// <summary>
/// Every finished run (practice runs aside), one JSON line each, in <see cref="FILE_NAME"/> beside the progress file:
/// the song, the difficulty, score, stars, medal, counts and the date. The progress file is never read or written
/// here. A damaged file costs only its damaged lines: what can be read is kept, the file is rebuilt from it (the
/// damaged one moved aside) and a warning says so; a file that cannot be read or written at all leaves the history
/// to this session, and the run goes on.
/// </summary>
public sealed class PlayHistory
{
    public const string FILE_NAME = "play-history.jsonl";
    public const string DAMAGED_SUFFIX = ".damaged-";
    /// <summary>A history is a few hundred bytes a run; a file far beyond that is not read.</summary>
    public const long MAX_FILE_SIZE = 32L << 20;

    public sealed class Entry
    {
        public string Song;
        public string Difficulty;
        public int Score;
        public int Stars;
        public int Medal;
        public int Perfect;
        public int Good;
        public int Miss;
        public int MaxCombo;
        public int Notes;
        /// <summary>UTC, ISO 8601.</summary>
        public string Date;
    }

    private readonly string path;
    private readonly List<Entry> entries = new();
    private bool loaded;

    public PlayHistory(string path) => this.path = path;

    /// <summary>The history of the game's data folder, read once per game.</summary>
    public static PlayHistory Current
    {
        get
        {
            var slot = GameInstance.Require().ClassState<Slot>();
            string p = Path.Combine(Application.PersistentDataPath, FILE_NAME);
            if (slot.History == null || slot.History.path != p) slot.History = new PlayHistory(p);
            return slot.History;
        }
    }

    private sealed class Slot
    {
        public PlayHistory History;
    }

    public string FilePath => path;

    public IReadOnlyList<Entry> Entries
    {
        get
        {
            EnsureLoaded();
            return entries;
        }
    }

    /// <summary>The best score of <paramref name="song"/> at <paramref name="difficulty"/>, or null when never played.</summary>
    public int? Best(string song, string difficulty)
    {
        int? best = null;
        foreach (var e in Entries)
            if (e.Song == song && e.Difficulty == difficulty && (best == null || e.Score > best)) best = e.Score;
        return best;
    }

    /// <summary>The last <paramref name="count"/> plays of that song and difficulty, oldest first.</summary>
    public List<Entry> Recent(string song, string difficulty, int count)
    {
        var list = Entries.Where(e => e.Song == song && e.Difficulty == difficulty).ToList();
        return list.Skip(Math.Max(0, list.Count - count)).ToList();
    }

    /// <summary>
    /// Adds a run. True when it beats every earlier play of its song and difficulty (the first play included).
    /// A file that cannot be written keeps the run in this session's history, with a warning.
    /// </summary>
    public bool Append(Entry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        var best = Best(entry.Song, entry.Difficulty);
        entries.Add(entry);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path) ?? ".");
            var line = Encoding.UTF8.GetBytes(ToJson(entry) + "\n");
            using var fs = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
            // A last line cut short by a crash ends here, rather than swallow this one.
            if (fs.Length > 0 && LastByte() != (byte)'\n') fs.WriteByte((byte)'\n');
            fs.Write(line);
            fs.Flush(true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[PlayHistory]: the run could not be added to {FILE_NAME}: {e.Message}");
        }
        return best == null || entry.Score > best;
    }

    private byte LastByte()
    {
        using var r = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        if (r.Length == 0) return (byte)'\n';
        r.Seek(-1, SeekOrigin.End);
        return (byte)r.ReadByte();
    }

    private void EnsureLoaded()
    {
        if (loaded) return;
        loaded = true;
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return;
            long size = new FileInfo(path).Length;
            if (size > MAX_FILE_SIZE)
            {
                Log.Warning($"[PlayHistory]: {FILE_NAME} is too large ({size} bytes); it is moved aside and a new history starts");
                Rebuild();
                return;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[PlayHistory]: {FILE_NAME} could not be read ({e.Message}); this session keeps its own history");
            return;
        }
        int damaged = 0;
        int start = 0;
        for (int i = 0; i <= bytes.Length; i++)
        {
            if (i < bytes.Length && bytes[i] != (byte)'\n') continue;
            var line = bytes.AsSpan(start, i - start);
            start = i + 1;
            if (line.Trim(" \t\r"u8).IsEmpty) continue;
            var entry = Parse(line);
            if (entry != null) entries.Add(entry);
            else damaged++;
        }
        if (damaged > 0)
        {
            Log.Warning($"[PlayHistory]: {damaged} damaged line(s) in {FILE_NAME} left out; rebuilt from the {entries.Count} readable");
            Rebuild();
        }
    }

    /// <summary>Moves the file aside and writes the readable entries in its place.</summary>
    private void Rebuild()
    {
        try
        {
            string aside = path + DAMAGED_SUFFIX + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture);
            File.Move(path, aside);
            var sb = new StringBuilder();
            foreach (var e in entries) sb.Append(ToJson(e)).Append('\n');
            AtomicFile.WriteAllText(path, sb.ToString());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[PlayHistory]: {FILE_NAME} could not be rebuilt: {e.Message}");
        }
    }

    private static readonly UTF8Encoding strictUtf8 = new(false, true);

    private static Entry Parse(ReadOnlySpan<byte> line)
    {
        try
        {
            strictUtf8.GetCharCount(line);
            using var doc = JsonDocument.Parse(line.ToArray());
            var r = doc.RootElement;
            if (r.ValueKind != JsonValueKind.Object) return null;
            var e = new Entry
            {
                Song = Str(r, "song"),
                Difficulty = Str(r, "difficulty"),
                Date = Str(r, "date"),
                Score = Int(r, "score"),
                Stars = Int(r, "stars"),
                Medal = Int(r, "medal"),
                Perfect = Int(r, "perfect"),
                Good = Int(r, "good"),
                Miss = Int(r, "miss"),
                MaxCombo = Int(r, "maxCombo"),
                Notes = Int(r, "notes"),
            };
            if (string.IsNullOrEmpty(e.Song) || string.IsNullOrEmpty(e.Difficulty) || e.Score < 0) return null;
            return e;
        }
        catch (Exception ex) when (ex is JsonException or DecoderFallbackException or FormatException or InvalidOperationException)
        {
            return null;
        }
    }

    private static string Str(JsonElement r, string name) =>
        r.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static int Int(JsonElement r, string name) =>
        r.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetInt32() : throw new FormatException(name);

    public static string ToJson(Entry e)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("song", e.Song);
            w.WriteString("difficulty", e.Difficulty);
            w.WriteNumber("score", e.Score);
            w.WriteNumber("stars", e.Stars);
            w.WriteNumber("medal", e.Medal);
            w.WriteNumber("perfect", e.Perfect);
            w.WriteNumber("good", e.Good);
            w.WriteNumber("miss", e.Miss);
            w.WriteNumber("maxCombo", e.MaxCombo);
            w.WriteNumber("notes", e.Notes);
            w.WriteString("date", e.Date);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
