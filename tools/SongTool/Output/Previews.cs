using Gw.SongTool.Music;

namespace Gw.SongTool.Output;

/// <summary>
/// The song list's previews: for every song a player can find in the list, the trailer's cut (from the first chorus,
/// the song's own frames, no re-encoding) made as long as the game's preview, as content/previews/&lt;CloudName&gt;.mp3.
/// The content manifest lists each with its size and SHA-256, which the game checks before it plays one.
/// </summary>
public static class Previews
{
    public const string FOLDER = "previews";
    /// <summary>The game's preview sounds 19 s and then fades out; the extra second covers that fade at a low frame rate.</summary>
    public const double CLIP_SECONDS = 21.0;

    public sealed record Preview(string SongId, string File, double ClipStart, int Size);

    public static IReadOnlyList<Preview> Build(string contentDir, IReadOnlyList<Song> songs)
    {
        string dir = Path.Combine(contentDir, FOLDER);
        var list = new List<Preview>();
        var keep = new HashSet<string>(StringComparer.Ordinal);
        foreach (var song in songs.Where(AdCreatives.Promoted).OrderBy(s => s.Row.Index))
        {
            string mp3 = Path.Combine(contentDir, song.CloudName + ".mp3");
            if (!File.Exists(mp3)) throw new FileNotFoundException($"{song.Id}: no music at {mp3}; render the song first");
            double start = AdCreatives.ClipStart(song, CLIP_SECONDS);
            byte[] clip = AdCreatives.Cut(File.ReadAllBytes(mp3), start, CLIP_SECONDS, song.Id);
            string name = song.CloudName + ".mp3";
            Repo.Write(Path.Combine(dir, name), clip);
            keep.Add(name);
            list.Add(new Preview(song.Id, FOLDER + "/" + name, start, clip.Length));
        }
        // A song that left the list takes its preview with it.
        if (Directory.Exists(dir))
            foreach (string stale in Directory.GetFiles(dir).Where(f => !keep.Contains(Path.GetFileName(f))))
                File.Delete(stale);
        return list;
    }
}
