/*
 * Checks listings of packaged archives against what each platform's build must hold. Listings
 * supplies the files found in dist/, the theory derives the archive name and platform from each
 * file name, and Problems compares the entries with the required files, the content and resource
 * folders of the repository, and the native libraries of other platforms. A second theory feeds
 * Problems invented entries, so the check itself is tested even when nothing has been packaged.
 */
using Xunit;

namespace Glimmerway.Tests;

/// <summary>Runs when tools/package.sh has written archive listings into dist/ (CI packages before it tests them).</summary>
public sealed class PackageListingTheoryAttribute : TheoryAttribute
{
    /// <summary>
    /// xUnit reads Skip from the attribute, so it is set during construction. Without it, a theory
    /// with no data rows would be reported as a failure instead of skipped.
    /// </summary>
    public PackageListingTheoryAttribute()
    {
        if (PackageListingTests.ListingFiles().Length == 0) Skip = "no package listings in dist/: run bash tools/package.sh first";
    }
}

public class PackageListingTests
{
    static string RepoRoot()
    {
        // Climbs from the test output folder towards the drive root and stops at the first folder
        // that holds the solution file.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Glimmerway.sln"))) return d.FullName;
        throw new InvalidOperationException("repository root (Glimmerway.sln) not found above the test folder");
    }

    /// <summary>
    /// Gives an empty array when dist/ does not exist, and sorts the files so that the test cases
    /// keep a stable order.
    /// </summary>
    internal static string[] ListingFiles()
    {
        var dist = Path.Combine(RepoRoot(), "dist");
        return Directory.Exists(dist) ? Directory.GetFiles(dist, "Glimmerway-*.files").OrderBy(f => f).ToArray() : [];
    }

    /// <summary>
    /// Passes only the file name, which keeps test names the same on each machine; the theory
    /// rebuilds the full path.
    /// </summary>
    public static IEnumerable<object[]> Listings() => ListingFiles().Select(f => new object[] { Path.GetFileName(f) });

    /// <summary>
    /// Paths are made relative and given forward slashes so that they can be compared with archive
    /// entries on Windows too.
    /// </summary>
    static string[] Shipped(string folder) => Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
        .Select(f => Path.GetRelativePath(folder, f).Replace('\\', '/')).ToArray();

    /// <summary>What an archive for <paramref name="rid"/> lacks or wrongly holds, one line each.</summary>
    internal static List<string> Problems(string name, string rid, ICollection<string> entries, string[] content, string[] resources)
    {
        // Folder entries end in a slash; trimming it lets the top folder match the bare name in
        // the last check below.
        var have = new HashSet<string>(entries.Select(e => e.TrimEnd('/')));
        string os = rid.Split('-')[0];
        string top = name + "/";
        // On macOS the program sits inside the app bundle, while the notice and readme stay beside
        // it in the top folder.
        string program = os == "osx" ? top + "Glimmerway.app/Contents/MacOS/" : top;
        var need = new List<string> { program + "Glimmerway.dll", program + "Raylib-cs.dll", top + "NOTICE.txt", top + "README.txt",
            program + "Microsoft.AspNetCore.Server.Kestrel.Core.dll" };
        string[] foreignNatives;
        switch (os)
        {
            case "win":
                need.AddRange([program + "Glimmerway.exe", program + "raylib.dll", program + "coreclr.dll", top + "glimmerway.ico"]);
                foreignNatives = ["libraylib.so", "libraylib.dylib"];
                break;
            case "osx":
                need.AddRange([program + "Glimmerway", program + "libraylib.dylib", program + "libcoreclr.dylib",
                    top + "Glimmerway.app/Contents/Info.plist", top + "Glimmerway.app/Contents/Resources/glimmerway.icns"]);
                foreignNatives = ["libraylib.so", "raylib.dll"];
                break;
            // Takes linux and also any platform name not handled above.
            default:
                need.AddRange([program + "Glimmerway", program + "libraylib.so", program + "libcoreclr.so", top + "glimmerway.desktop", top + "glimmerway.png"]);
                foreignNatives = ["raylib.dll", "libraylib.dylib"];
                break;
        }
        need.AddRange(content.Select(c => program + "content/" + c));
        need.AddRange(resources.Select(r => program + "Resources/" + r));
        var problems = need.Where(n => !have.Contains(n)).Select(n => "missing " + n).ToList();
        // Only the last path segment is compared, so a foreign library is found at whatever depth
        // it lies.
        problems.AddRange(have.Where(e => foreignNatives.Contains(e.Split('/')[^1])).Select(e => "another platform's library " + e));
        problems.AddRange(have.Where(e => !e.StartsWith(top) && e != name).Select(e => "outside the top folder: " + e));
        return problems;
    }

    [PackageListingTheory]
    [MemberData(nameof(Listings))]
    public void ABuildHoldsItsPlatformsNativeLibraryTheRuntimeAndTheContent(string listing)
    {
        var root = RepoRoot();
        string name = listing[..^".files".Length];
        // The platform is the last two dash-separated pieces: Glimmerway-1.0.0-linux-x64 gives
        // linux-x64.
        string rid = string.Join('-', name.Split('-')[^2..]);
        var entries = File.ReadAllLines(Path.Combine(root, "dist", listing)).Where(l => l.Length > 0).ToList();
        var problems = Problems(name, rid, entries, Shipped(Path.Combine(root, "content")), Shipped(Path.Combine(root, "src", "Game", "Resources")));
        // At most twenty problems are printed, so a badly broken archive still gives a readable
        // message.
        Assert.True(problems.Count == 0, listing + ":\n" + string.Join("\n", problems.Take(20)));
    }

    /// <summary>
    /// The own library is given relative to the top folder, so the macOS row spells out the bundle
    /// path, whereas the foreign one is placed in the program folder by the test.
    /// </summary>
    [Theory]
    [InlineData("win-x64", "libraylib.dylib", "raylib.dll")]
    [InlineData("osx-arm64", "raylib.dll", "Glimmerway.app/Contents/MacOS/libraylib.dylib")]
    [InlineData("linux-x64", "libraylib.dylib", "libraylib.so")]
    public void TheCheckCatchesAWrongNativeLibraryAndMissingContent(string rid, string foreign, string own)
    {
        string name = "Glimmerway-1.0.0-" + rid;
        string program = rid.StartsWith("osx") ? name + "/Glimmerway.app/Contents/MacOS/" : name + "/";
        // The archive has one of the two content files passed below, so odetojoy.mp3 must be
        // reported and manifest.json must not.
        var entries = new List<string> { program + foreign, program + "content/manifest.json", program + "Resources/ServiceConfigurations.json" };
        var problems = Problems(name, rid, entries, ["manifest.json", "odetojoy.mp3"], ["ServiceConfigurations.json"]);
        Assert.Contains("missing " + name + "/" + own, problems);
        Assert.Contains("missing " + program + "content/odetojoy.mp3", problems);
        Assert.Contains("another platform's library " + program + foreign, problems);
        Assert.DoesNotContain("missing " + program + "content/manifest.json", problems);
    }
}
