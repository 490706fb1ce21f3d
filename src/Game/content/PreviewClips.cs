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
    /// <summary>
    /// Decoded clips kept for quick returns to a song: the one playing and the one before it, which may still be
    /// fading out. Their memory is reused by the clips decoded after them, so it does not grow with the songs seen.
    /// </summary>
    public const int KEEP_DECODED = 2;
    /// <summary>Seconds a preview's buffer holds at first (a served clip is the preview's span; a player's song grows it).</summary>
    public const double BUFFER_SECONDS = PREVIEW_SPAN + 1;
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
        /// <summary>The last player's song decoded for a preview (a whole song: one is kept, not four).</summary>
        public (string id, AudioClip clip) Local;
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
    private IDisposable decodeWait;

    private static Known State => GameInstance.Require().ClassState<Known>();

    public override void Awake()
    {
        download = GameObject.AddComponent<DownloadHelper>();
        GameObject.AddComponent<AudioImporter>().RecycleClips(KEEP_DECODED, BUFFER_SECONDS);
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
        // A player's song needs no list from the server.
        if (State.Manifest == null && pending?.Song?.IsLocal != true) yield return FetchManifest();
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
        if (song.IsLocal)
        {
            yield return FetchLocal(song, whenChecked, result);
            yield break;
        }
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
        // A clip whose memory a later one took is gone.
        known.Decoded.RemoveAll(d => d.clip.IsRetired);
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
        yield return Decode(path, (c, e) => (clip, decodeError) = (c, e));
        if (clip == null)
        {
            TryDelete(path);
            result(null, $"the preview could not be decoded: {decodeError}");
            yield break;
        }
        known.Decoded.Add((song.Id, listing ?? default, clip));
        known.Decoded.RemoveAll(d => d.clip.IsRetired);
        while (known.Decoded.Count > KEEP_DECODED) known.Decoded.RemoveAt(0);
        result(clip, "");
    }

    /// <summary>Seconds of a preview's clip that must be heard: its length and the second its fade-out may run over.</summary>
    public const float PREVIEW_SPAN = GameConfig.DEFAULT_PREVIEW_DURATION + 1f;
    /// <summary>Game seconds without progress after which a player's song plays its preview before it is decoded past it.</summary>
    public const double LOCAL_DECODE_WAIT_SECONDS = 5.0;

    /// <summary>
    /// Where a song's preview starts in its clip: a served clip is the preview itself; a player's song starts a third
    /// of the way in (past its opening, not yet its ending), early enough that the whole preview fits.
    /// </summary>
    public static float StartOf(SongData song, double clipSeconds)
    {
        if (song == null || !song.IsLocal || !(clipSeconds > 0)) return 0f;
        double start = Math.Min(clipSeconds / 3.0, clipSeconds - PREVIEW_SPAN);
        return (float)Math.Round(Math.Max(0.0, start), 2);
    }

    /// <summary>Where a player's song keeps its music (the recording, or what the import rendered).</summary>
    public static string LocalMusicPath(SongData song) =>
        SongImporter.MusicPath(Path.Combine(Application.PersistentDataPath, song.FileName));

    /// <summary>A player's song plays its preview from its own music in the data folder: nothing to fetch or check.</summary>
    private IEnumerator FetchLocal(SongData song, Action whenChecked, Action<AudioClip, string> result)
    {
        var known = State;
        if (known.Local.id == song.Id && known.Local.clip != null && !known.Local.clip.IsRetired)
        {
            result(known.Local.clip, "");
            yield break;
        }
        if (!IsPlainFileName(song.FileName))
        {
            result(null, $"'{song.FileName}' is not a file name");
            yield break;
        }
        string path = LocalMusicPath(song);
        if (!File.Exists(path))
        {
            result(null, "the song's music is not in the data folder");
            yield break;
        }
        whenChecked?.Invoke();
        AudioClip clip = null;
        string decodeError = null;
        yield return Decode(path, (c, e) => (clip, decodeError) = (c, e));
        if (clip == null)
        {
            // The song's own files are never deleted here: the loading screen names the fault when it is played.
            result(null, $"the song's music could not be decoded: {decodeError}");
            yield break;
        }
        // The importer hands a clip over while it decodes on from the start; the preview starts well past that.
        int need = (int)Math.Min(clip.LengthSamples, Math.Ceiling((StartOf(song, clip.Length) + PREVIEW_SPAN) * AudioClip.FREQUENCY));
        if (clip.DecodedSamples < need) yield return DecodedTo(clip, need);
        known.Local = (song.Id, clip);
        result(clip, "");
    }

    /// <summary>The clip decoded from <paramref name="path"/>, or null with the reason; a clip of no samples is refused.</summary>
    private IEnumerator Decode(string path, Action<AudioClip, string> result)
    {
        AudioClip clip = null;
        string error = null;
        bool loaded = false;
        loader.Load(path, (e, c) => { error = e; clip = c; loaded = true; });
        while (!loaded) yield return null;
        if (clip == null || clip.LengthSamples == 0) result(null, string.IsNullOrEmpty(error) ? "no samples" : error);
        else result(clip, "");
    }

    /// <summary>
    /// Waits, in game time and as background work (a headless run keeps to real time meanwhile, a window on the
    /// virtual clock holds it), until <paramref name="clip"/> is decoded up to <paramref name="need"/>, or its decoding
    /// has not come on for <see cref="LOCAL_DECODE_WAIT_SECONDS"/>: a slow machine's decode is waited for, a stalled one
    /// is not.
    /// </summary>
    internal IEnumerator DecodedTo(AudioClip clip, int need)
    {
        var game = GameInstance.Require();
        decodeWait = game.BeginBackgroundWork();
        int seen = clip.DecodedSamples;
        double since = game.Time.RealtimeAsDouble;
        while (clip.DecodedSamples < need)
        {
            int decoded = clip.DecodedSamples;
            if (decoded > seen) (seen, since) = (decoded, game.Time.RealtimeAsDouble);
            else if (game.Time.RealtimeAsDouble - since >= LOCAL_DECODE_WAIT_SECONDS) break;
            yield return null;
        }
        EndDecodeWait();
    }

    // A routine stops without running on when its object goes: the wait's mark of background work goes with it.
    public override void OnDisable() => EndDecodeWait();

    private void EndDecodeWait()
    {
        decodeWait?.Dispose();
        decodeWait = null;
    }

    /// <summary>Lets go of a player's song decoded for its preview (the song was removed).</summary>
    public static void Forget(string songId)
    {
        var known = State;
        if (known.Local.id == songId) known.Local = default;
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
