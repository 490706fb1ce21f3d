/*
 * Checks which files in the data folder are cleaned up as abandoned download parts or save
 * temporaries. One test fills a folder with real leftovers and near misses, then creates a
 * session; the other calls Leftovers.Remove directly against a temporary file that carries a live
 * process id.
 */
using Xunit;

namespace Glimmerway.Tests;

public class LeftoversTests
{
    [Fact]
    public void StartUpRemovesOnlyTheLeftoversOfDownloadsAndSavesInTheDataFolder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "gw-leftovers-" + Guid.NewGuid().ToString("N"));
        var sub = Path.Combine(dir, "keep");
        Directory.CreateDirectory(sub);
        // A process id that no running process has (above the kernel's limit).
        const string DEAD = "999999999";
        // Two shapes qualify: a name followed by .part- and eight lowercase hex digits, or a dot,
        // a known save file's name, a process id and .tmp.
        var leftovers = new[] { "odetojoy.mp3.part-0123abcd", "odetojoy.bin.part-ffffffff", $".gwsvg.bakf.{DEAD}.tmp", $".preferences.json.{DEAD}.tmp" };
        // Each near miss breaks one part of the pattern: seven or nine digits, uppercase hex, no
        // name before .part-, a missing or non-numeric process id, an unknown base name, a changed
        // ending or no leading dot.
        var kept = new[]
        {
            "gwsvg.bakf", "odetojoy.mp3", "odetojoy.bin", "glimmerway.log", "gwsvg.bakf.damaged-20260101-120000",
            "notes.part-0123abc", "notes.part-0123ABCD", "notes.part-0123abcde", ".part-0123abcd", ".gwsvg.bakf.tmp",
            ".gwsvg.bakf.12x.tmp", ".other.json.1234.tmp", $".gwsvg.bakf.{DEAD}.tmpx", $"gwsvg.bakf.{DEAD}.tmp",
        };
        try
        {
            foreach (var name in leftovers.Concat(kept)) File.WriteAllText(Path.Combine(dir, name), "x");
            File.WriteAllText(Path.Combine(sub, "song.mp3.part-0123abcd"), "x");   // not directly in the data folder
            Directory.CreateDirectory(Path.Combine(dir, "folder.part-0123abcd"));   // a folder, not a file

            var cl = CommandLine.Parse(new[] { "--headless", "--seconds", "0.1", "--data-dir", dir });
            // Run is not called, so creating and disposing a session must be enough to clean up.
            using (var session = GameSession.Create(cl, TextWriter.Null)) { }

            foreach (var name in leftovers) Assert.False(File.Exists(Path.Combine(dir, name)), $"{name} was left");
            foreach (var name in kept)
                Assert.True(File.Exists(Path.Combine(dir, name)), $"{name} was removed");
            Assert.True(File.Exists(Path.Combine(sub, "song.mp3.part-0123abcd")));
            Assert.True(Directory.Exists(Path.Combine(dir, "folder.part-0123abcd")));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void ASaveTemporaryOfAnotherRunningGameIsKept()
    {
        var dir = Path.Combine(Path.GetTempPath(), "gw-leftovers-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // A real child process supplies an id that is certainly in use; it needs a sleep program
        // on the machine.
        using var other = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("sleep", "30") { UseShellExecute = false })!;
        try
        {
            var live = Path.Combine(dir, $".gwsvg.bakf.{other.Id}.tmp");
            File.WriteAllText(live, "x");
            Assert.Empty(Leftovers.Remove(dir));
            Assert.True(File.Exists(live));
            other.Kill();
            // Kill only requests the end, so the test waits until the process has gone before
            // expecting its file to be removed.
            other.WaitForExit();
            Assert.Equal(new[] { Path.GetFileName(live) }, Leftovers.Remove(dir));
        }
        finally
        {
            try { if (!other.HasExited) other.Kill(); } catch (InvalidOperationException) { }
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
