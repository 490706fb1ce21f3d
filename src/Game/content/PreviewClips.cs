using System.Collections;
using System.Security.Cryptography;
using System.Text.Json;
using Database.Objects;
using Glimmerway;
using Gw.Engine;
using Gw.Engine.Audio;
using Utils;

/// <summary>
/// The song list's preview clips: "previews/&lt;CloudName&gt;.mp3" under the content server's base address, each listed
/// in the server's "manifest.json" with its size and SHA-256. A clip is downloaded the first time its song is
/// highlighted, checked against the manifest, kept in the data folder's "previews" folder and decoded; a clip that
/// cannot be fetched or fails the check is refused with the reason. It has its own download helper and audio import,
/// so a preview never disturbs a song's loading.
/// </summary>
public sealed class PreviewClips : Behaviour
{
    public const string FOLDER = "previews";
    public const string MANIFEST = "manifest.json";
    /// <summary>Decoded clips kept for quick returns to a song (about 7 MB each).</summary>
    public const int KEEP_DECODED = 4;
    /// <summary>Seconds before a manifest that could not be fetched is asked for again.</summary>
    public const float MANIFEST_RETRY_SECONDS = 10f;

    /// <summary>A served file's size and hash, as the manifest lists it.</summary>
    public readonly record struct Listing(long Size, string Sha256);

    /// <summary>What the game knows of the server's manifest and the clips it decoded, for the whole game.</summary>
    private sealed class Known
    {
        public Dictionary<string, Listing> Manifest;
        public string ManifestError;
        public double ManifestFailedAt = double.NegativeInfinity;
        public readonly List<(string id, Listing listing, AudioClip clip)> Decoded = new();
    }

    private sealed class Request
    {
        public SongData Song;
        public Action<AudioClip, string> Done;
        public Action Checked;
    }

    private DownloadHelper download;
    private AudioLoader loader;
    private Request pending;
    // The fetching routine runs (it may run to its end inside the call that starts it).
    private bool working;
    private bool fetchingManifest;

    private static Known State => GameInstance.Require().ClassState<Known>();

    public override void Awake()
    {
        download = GameObject.AddComponent<DownloadHelper>();
        GameObject.AddComponent<AudioImporter>();
        loader = GameObject.AddComponent<AudioLoader>();
    }

    /// <summary>The server's file list, once known (tests).</summary>
    public static IReadOnlyDictionary<string, Listing> Manifest => State.Manifest;

    /// <summary>Fetches the manifest ahead of the first highlight, so that the first preview waits only for its clip.</summary>
    public void Prepare()
    {
        if (State.Manifest != null || fetchingManifest || working) return;
        StartCoroutine(Work());
    }

    /// <summary>
    /// The preview of <paramref name="song"/>: <paramref name="done"/>(clip, "") or (null, why), on the main thread;
    /// <paramref name="whenChecked"/> runs before that when a file in the data folder has passed the check and its
    /// decoding starts (the caller may get ready for it meanwhile). One clip is fetched at a time; a request made
    /// meanwhile waits, and replaces any other one waiting.
    /// </summary>
    public void Fetch(SongData song, Action<AudioClip, string> done, Action whenChecked = null)
    {
        pending = new Request { Song = song, Done = done, Checked = whenChecked };
        if (!working) StartCoroutine(Work());
    }

    private IEnumerator Work()
    {
        working = true;
        if (State.Manifest == null) yield return FetchManifest();
        while (pending != null)
        {
            var r = pending;
            pending = null;
            AudioClip clip = null;
            string why = null;
            yield return FetchClip(r.Song, r.Checked, (c, w) => { clip = c; why = w; });
            r.Done?.Invoke(clip, clip != null ? "" : why);
        }
        working = false;
    }

    /// <summary>Where the server lists a song's preview.</summary>
    public static string ServedName(SongData song) => FOLDER + "/" + song.CloudName + ".mp3";

    /// <summary>Where the data folder keeps it (a name of its own, so its download is not taken for the song's).</summary>
    public static string CachePath(SongData song) =>
        Path.Combine(Application.PersistentDataPath, FOLDER, song.FileName + ".preview.mp3");

    private IEnumerator FetchManifest()
    {
        var known = State;
        double now = GameInstance.Require().Time.UnscaledTime;
        if (now - known.ManifestFailedAt < MANIFEST_RETRY_SECONDS) yield break;
        string server = GameConfig.CLOUD_STORAGE;
        if (string.IsNullOrEmpty(server))
        {
            Refuse("no content server is configured");
            yield break;
        }
        string dir = Path.Combine(Application.PersistentDataPath, FOLDER);
        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Refuse($"no room for previews in the data folder: {e.Message}");
            yield break;
        }
        fetchingManifest = true;
        string path = Path.Combine(dir, "manifest.previews.json");
        string error = null;
        bool done = false;
        download.DownloadFile(server + MANIFEST, null, () => done = true, e => { error = e; done = true; }, path);
        while (!done) yield return null;
        fetchingManifest = false;
        if (error != null)
        {
            Refuse($"the content manifest could not be downloaded: {error}");
            yield break;
        }
        try
        {
            var list = ParseManifest(File.ReadAllText(path), out error);
            if (list == null) Refuse(error);
            else
            {
                known.Manifest = list;
                known.ManifestError = null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Refuse($"the content manifest could not be read: {e.Message}");
        }

        void Refuse(string why)
        {
            known.ManifestError = why;
            known.ManifestFailedAt = GameInstance.Require().Time.UnscaledTime;
            Logger.LogError(this, why);
        }
    }

    /// <summary>The manifest's files by name (size and hash), or null with the reason. Incomplete entries are skipped.</summary>
    public static Dictionary<string, Listing> ParseManifest(string json, out string error)
    {
        error = "";
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json ?? "");
        }
        catch (JsonException e)
        {
            error = $"the content manifest is not JSON ({e.Message})";
            return null;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object ||
                !doc.RootElement.TryGetProperty("files", out var files) || files.ValueKind != JsonValueKind.Array)
            {
                error = "the content manifest has no list of files";
                return null;
            }
            var map = new Dictionary<string, Listing>(StringComparer.Ordinal);
            foreach (var f in files.EnumerateArray())
            {
                if (f.ValueKind != JsonValueKind.Object) continue;
                string name = f.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
                string sha = f.TryGetProperty("sha256", out var h) && h.ValueKind == JsonValueKind.String ? h.GetString() : null;
                if (string.IsNullOrEmpty(name) || sha == null || sha.Length != 64 || !sha.All(Uri.IsHexDigit)) continue;
                if (!f.TryGetProperty("size", out var sz) || !sz.TryGetInt64(out long size) || size <= 0) continue;
                map[name] = new Listing(size, sha.ToLowerInvariant());
            }
            return map;
        }
    }

    private IEnumerator FetchClip(SongData song, Action whenChecked, Action<AudioClip, string> result)
    {
        var known = State;
        if (known.Manifest == null) yield return FetchManifest();
        Listing? listing = null;
        if (known.Manifest != null)
        {
            if (!known.Manifest.TryGetValue(ServedName(song), out var l))
            {
                result(null, "the content server lists no preview of this song");
                yield break;
            }
            listing = l;
        }
        var decoded = known.Decoded.FindIndex(d => d.id == song.Id && (listing == null || d.listing == listing.Value));
        if (decoded >= 0)
        {
            var hit = known.Decoded[decoded];
            known.Decoded.RemoveAt(decoded);
            known.Decoded.Add(hit);
            result(hit.clip, "");
            yield break;
        }
        string path = CachePath(song);
        if (!IsPlainFileName(Path.GetFileName(path)))
        {
            result(null, $"'{song.FileName}' is not a file name");
            yield break;
        }
        if (listing == null)
        {
            // Without the server's list a clip kept from before (checked when it came) still plays.
            if (!File.Exists(path))
            {
                result(null, known.ManifestError ?? "the content manifest is not known");
                yield break;
            }
        }
        else if (!Matches(path, listing.Value))
        {
            string server = GameConfig.CLOUD_STORAGE;
            string error = null;
            bool done = false;
            download.DownloadFile(server + FOLDER + "/" + Uri.EscapeDataString(song.CloudName) + ".mp3", null, () => done = true,
                e => { error = e; done = true; }, path);
            while (!done) yield return null;
            if (error != null)
            {
                result(null, $"the preview could not be downloaded: {error}");
                yield break;
            }
            if (!Matches(path, listing.Value))
            {
                TryDelete(path);
                result(null, "the preview is damaged (its size or checksum is not the manifest's)");
                yield break;
            }
        }
        whenChecked?.Invoke();
        AudioClip clip = null;
        string decodeError = null;
        bool loaded = false;
        loader.Load(path, (e, c) => { decodeError = e; clip = c; loaded = true; });
        while (!loaded) yield return null;
        if (clip == null || clip.LengthSamples == 0)
        {
            TryDelete(path);
            result(null, $"the preview could not be decoded: {(string.IsNullOrEmpty(decodeError) ? "no samples" : decodeError)}");
            yield break;
        }
        known.Decoded.Add((song.Id, listing ?? default, clip));
        while (known.Decoded.Count > KEEP_DECODED) known.Decoded.RemoveAt(0);
        result(clip, "");
    }

    private static bool IsPlainFileName(string name) =>
        !string.IsNullOrEmpty(name) && !name.StartsWith('.') && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;

    private static bool Matches(string path, Listing listing)
    {
        try
        {
            if (!File.Exists(path) || new FileInfo(path).Length != listing.Size) return false;
            return Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(path))).Equals(listing.Sha256, StringComparison.OrdinalIgnoreCase);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{path} not removed: {e.Message}");
        }
    }
}
