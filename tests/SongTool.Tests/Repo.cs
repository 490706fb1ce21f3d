/*
 * Locates the repository by climbing from the running tests' folder to the first one that holds
 * the solution file, and builds the content and resource paths from it. Table reads a CSV below
 * those resources into one dictionary per row, keyed by the header.
 */
namespace Gw.SongTool.Tests;

static class Repo
{
    static string root;

    /// <summary>
    /// The search runs on first use and its result is kept; a failed search throws and stores
    /// nothing, so the next use searches again.
    /// </summary>
    public static string Root => root ??= Find();

    static string Find()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Glimmerway.sln"))) return d.FullName;
        throw new InvalidOperationException("repository root (Glimmerway.sln) not found above the test folder");
    }

    public static string Content => Path.Combine(Root, "content");
    public static string Resources => Path.Combine(Root, "src", "Game", "Resources");

    /// <summary>A shipped table as rows of named cells (no quoting: cells never hold commas).</summary>
    public static (string[] Header, List<Dictionary<string, string>> Rows) Table(string name)
    {
        string text = File.ReadAllText(Path.Combine(Resources, "Database", name + ".csv"));
        var lines = text.Split('\n');
        var header = lines[0].Split(',');
        var rows = new List<Dictionary<string, string>>();
        // Empty lines are dropped, among them the one a final newline leaves after the split.
        foreach (string line in lines.Skip(1).Where(l => l.Length > 0))
        {
            var cells = line.Split(',');
            if (cells.Length != header.Length) throw new InvalidDataException($"{name}: '{line}' has {cells.Length} cells, header has {header.Length}");
            rows.Add(header.Zip(cells).ToDictionary(p => p.First, p => p.Second));
        }
        return (header, rows);
    }
}
