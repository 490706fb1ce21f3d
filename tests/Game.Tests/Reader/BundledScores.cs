using Xunit;

namespace Glimmerway.Tests;

/// <summary>
/// The shipped songs' scores: content/*.bin of the repository (found by walking up to Glimmerway.sln),
/// or of the folder named by GLIMMERWAY_CONTENT_DIR.
/// </summary>
internal static class BundledScores
{
    public const string DIR_VARIABLE = "GLIMMERWAY_CONTENT_DIR";

    public static string Folder
    {
        get
        {
            var set = Environment.GetEnvironmentVariable(DIR_VARIABLE);
            if (!string.IsNullOrEmpty(set)) return set;
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Glimmerway.sln"))) return Path.Combine(dir.FullName, "content");
            }
            throw new DirectoryNotFoundException("Glimmerway.sln not found above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>(file name, bytes) of every score; fails the calling test when there is none.</summary>
    public static List<(string name, byte[] data)> All()
    {
        var folder = Folder;
        var files = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.bin").Order(StringComparer.Ordinal).ToList() : new List<string>();
        Assert.True(files.Count > 0, $"no bundled score (*.bin) in {folder}");
        return files.Select(f => (Path.GetFileName(f), File.ReadAllBytes(f))).ToList();
    }
}
