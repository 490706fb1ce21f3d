using System.Globalization;
using System.Text.Json;

namespace Glimmerway.HouseAds
{
    /// <summary>One house ad: a song of ours, its colours and the short clip that plays over its card.</summary>
    public sealed record HouseAdCreative(string SongId, string Title, string Artist, Color Background, Color Accent, Color Glow,
        string Clip, double ClipSeconds, long Size, string Sha256);

    /// <summary>
    /// The creatives the content server offers: "ads/manifest.json" under the songs' base address, each entry naming a
    /// clip file in the same folder with its size and SHA-256 (a clip that does not match is refused).
    /// </summary>
    public static class HouseAdManifest
    {
        public const string FOLDER = "ads/";
        public const string FILE = "manifest.json";

        /// <summary>The creatives, or null with the reason. Entries that are incomplete are skipped, not fatal.</summary>
        public static List<HouseAdCreative> Parse(string json, out string error)
        {
            error = "";
            JsonDocument doc;
            try
            {
                doc = JsonDocument.Parse(json ?? "");
            }
            catch (JsonException e)
            {
                error = $"the ads manifest is not JSON ({e.Message})";
                return null;
            }
            using (doc)
            {
                if (doc.RootElement.ValueKind != JsonValueKind.Object ||
                    !doc.RootElement.TryGetProperty("creatives", out var arr) || arr.ValueKind != JsonValueKind.Array)
                {
                    error = "the ads manifest has no list of creatives";
                    return null;
                }
                var list = new List<HouseAdCreative>();
                foreach (var e in arr.EnumerateArray())
                {
                    var c = Read(e);
                    if (c != null) list.Add(c);
                }
                return list;
            }
        }

        private static HouseAdCreative Read(JsonElement e)
        {
            if (e.ValueKind != JsonValueKind.Object) return null;
            string Str(string key) => e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
            string id = Str("songId"), title = Str("title"), clip = Str("clip"), sha = Str("sha256");
            if (string.IsNullOrWhiteSpace(id) || string.IsNullOrWhiteSpace(title) || !IsPlainFileName(clip)) return null;
            if (sha == null || sha.Length != 64 || !sha.All(Uri.IsHexDigit)) return null;
            if (!e.TryGetProperty("size", out var sizeEl) || !sizeEl.TryGetInt64(out long size) || size <= 0) return null;
            double seconds = e.TryGetProperty("clipSeconds", out var s) && s.TryGetDouble(out var d) && d > 0 ? d : 0;
            Color Col(string key, Color fallback)
            {
                if (e.TryGetProperty("colors", out var cols) && cols.ValueKind == JsonValueKind.Object &&
                    cols.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String && Color.TryParseHex(v.GetString(), out var c))
                    return c;
                return fallback;
            }
            return new HouseAdCreative(id, title, Str("artist") ?? "", Col("background", Color.FromHex("#0B0F2A")),
                Col("accent", Color.FromHex("#3CE6FF")), Col("glow", Color.FromHex("#FF5AC8")), clip, seconds, size, sha.ToLowerInvariant());
        }

        /// <summary>A clip is a file of the ads folder itself: no folders, no dot names.</summary>
        public static bool IsPlainFileName(string name) =>
            !string.IsNullOrWhiteSpace(name) && name.Length <= 128 && !name.StartsWith('.') &&
            name.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_' or '.') && name.EndsWith(".mp3", StringComparison.Ordinal);

        public static string Describe(HouseAdCreative c) =>
            string.Create(CultureInfo.InvariantCulture, $"{c.SongId} ({c.Title}, {c.Clip}, {c.ClipSeconds:0.0} s)");
    }
}
