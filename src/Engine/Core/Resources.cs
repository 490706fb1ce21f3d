/*
 * Finds shipped files below the running game's resource root and reads them as text or bytes. Both
 * loaders go through Locate and pass on its null when nothing matches.
 */
namespace Gw.Engine;

/// <summary>Shipped text resources by path ("Database/SongDatabase" → Resources/Database/SongDatabase.csv).</summary>
public static class Resources
{
    private static readonly string[] extensions = { "", ".csv", ".txt", ".json", ".bytes" };

    public static string Root => GameInstance.Require().Paths.ResourceRoot;

    /// <summary>Full path of a resource file, or null.</summary>
    public static string Locate(string path)
    {
        // Path.Combine would ignore Root for a rooted path, and ".." could climb out of it.
        if (string.IsNullOrEmpty(path) || path.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(path)) return null;
        foreach (var ext in extensions)
        {
            var full = Path.Combine(Root, path + ext);
            // The first existing candidate wins, so the order of extensions settles name clashes.
            if (File.Exists(full)) return full;
        }
        return null;
    }

    public static string LoadText(string path)
    {
        var full = Locate(path);
        return full == null ? null : File.ReadAllText(full);
    }

    public static byte[] LoadBytes(string path)
    {
        var full = Locate(path);
        return full == null ? null : File.ReadAllBytes(full);
    }
}
