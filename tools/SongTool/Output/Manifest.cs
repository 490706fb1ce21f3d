/*
 * Builds the content manifest as JSON text from what is on disk at the time of the call, so songs
 * and previews have to be written beforehand. File entries come from the folder listing, while
 * song entries come from the given list, cut down to songs whose .bin file exists. The text is
 * returned to the caller, not saved here.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Gw.SongTool.Audio;
using Gw.SongTool.Music;

namespace Gw.SongTool.Output;

/// <summary>
/// content/manifest.json: every served file with its size and SHA-256 (the songs' files, and the previews under
/// "previews/"), and each song's lengths.
/// </summary>
public static class Manifest
{
    public const string NAME = "manifest.json";

    public static string Build(string contentDir, IReadOnlyList<Song> songs)
    {
        // The manifest leaves itself out, since writing it would change the very hash it lists.
        // Ordinal sorting keeps the order independent of culture and file system.
        var files = Directory.GetFiles(contentDir)
            .Select(Path.GetFileName)
            .Where(n => n != NAME)
            .Concat(Served(contentDir, Previews.FOLDER))
            .OrderBy(n => n, StringComparer.Ordinal)
            .ToList();
        var sb = new StringBuilder("{\n  \"files\": [\n");
        for (int i = 0; i < files.Count; i++)
        {
            byte[] bytes = File.ReadAllBytes(Path.Combine(contentDir, files[i]));
            string hash = Convert.ToHexString(SHA256.HashData(bytes)).ToLowerInvariant();
            sb.Append($"    {{ \"name\": \"{files[i]}\", \"size\": {bytes.Length}, \"sha256\": \"{hash}\" }}{(i + 1 < files.Count ? "," : "")}\n");
        }
        sb.Append("  ],\n  \"songs\": [\n");
        // Filtering comes before the loop so that the comma test below counts only the songs
        // written.
        var present = songs.Where(s => File.Exists(Path.Combine(contentDir, s.CloudName + ".bin"))).ToList();
        for (int i = 0; i < present.Count; i++)
        {
            var s = present[i];
            // Only the score length is wanted; the returned messages are dropped.
            Renderer.Messages(File.ReadAllBytes(Path.Combine(contentDir, s.CloudName + ".bin")), out double score);
            sb.Append(string.Create(CultureInfo.InvariantCulture,
                $"    {{ \"id\": \"{s.Id}\", \"cloudName\": \"{s.CloudName}\", \"scoreSeconds\": {score:0.000}, \"tailSeconds\": {s.TailSeconds:0.000} }}{(i + 1 < present.Count ? "," : "")}\n"));
        }
        sb.Append("  ]\n}\n");
        return sb.ToString();
    }

    /// <summary>The files of a served folder, named by their path under the base address ("previews/x.mp3").</summary>
    static IEnumerable<string> Served(string contentDir, string folder)
    {
        string dir = Path.Combine(contentDir, folder);
        // Names use a forward slash on every platform, and a missing folder adds no entries.
        return Directory.Exists(dir) ? Directory.GetFiles(dir).Select(f => folder + "/" + Path.GetFileName(f)) : Enumerable.Empty<string>();
    }
}
