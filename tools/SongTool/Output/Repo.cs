/*
 * Finds the repository root, derives the tool's folders from it, and writes files in a way that
 * leaves identical ones untouched.
 */
namespace Gw.SongTool.Output;

/// <summary>Where the tool writes: everything is relative to the repository root.</summary>
public sealed class Repo
{
    public string Root { get; }
    public Repo(string root) { Root = root; }

    public static Repo Find()
    {
        // The climb from the current folder is tried first, then the one from the program's own
        // folder. Parent is null above the file system root, which ends each climb; the nearest
        // folder holding the solution wins.
        foreach (string start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            var d = new DirectoryInfo(start);
            while (d != null)
            {
                if (File.Exists(Path.Combine(d.FullName, "Glimmerway.sln"))) return new Repo(d.FullName);
                d = d.Parent;
            }
        }
        throw new InvalidOperationException("cannot find the repository (Glimmerway.sln) above the current folder");
    }

    public string Content => Path.Combine(Root, "content");
    public string Resources => Path.Combine(Root, "src", "Game", "Resources");
    public string Database => Path.Combine(Resources, "Database");
    public string Audio => Path.Combine(Resources, "Audio");
    public string Songs => Path.Combine(Resources, "Songs");
    public string Draft => Path.Combine(Root, "out", "draft");

    /// <summary>Writes a file only when its bytes change, so timestamps of unchanged files stay put.</summary>
    public static void Write(string path, byte[] bytes)
    {
        // The path needs a folder part, because CreateDirectory throws on an empty name.
        Directory.CreateDirectory(Path.GetDirectoryName(path));
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) return;
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// GetBytes adds no byte order mark, so the file holds just the text.
    /// </summary>
    public static void Write(string path, string text) => Write(path, System.Text.Encoding.UTF8.GetBytes(text));
}
