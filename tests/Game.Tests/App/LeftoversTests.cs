/*
 * Checks which files are cleared from the data folder: what broken-off downloads, copies, renders
 * and saves left behind goes, while similar names and files still in use stay. Two tests lay out
 * files, create and dispose a GameSession, and look at what remains; the third calls
 * Leftovers.Remove itself beside a live process. A save's temporary is judged by the process id in
 * its name, a copy or render by its last write time.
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
        // Two patterns: a name with .part- and eight lower-case hex digits, and a dot, a known
        // file name, a process id and .tmp.
        var leftovers = new[] { "odetojoy.mp3.part-0123abcd", "odetojoy.bin.part-ffffffff", $".gwsvg.bakf.{DEAD}.tmp", $".preferences.json.{DEAD}.tmp" };
        // After five ordinary files come near misses: seven digits, capitals, nine digits, no name
        // before .part-, no process id, an id with a letter, an unknown file name, an extra letter
        // at the end, no leading dot.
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
            // The session is never run, so creating or disposing it must do the removing.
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
    public void StartUpRemovesEveryTemporaryTheGameWritesAndKeepsOnesStillBeingWritten()
    {
        var dir = Path.Combine(Path.GetTempPath(), "gw-leftovers-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "previews"));
        Directory.CreateDirectory(Path.Combine(dir, "ads"));
        const string DEAD = "999999999";
        // A minute past the limit, so these files count as old however fast the test runs.
        var stale = DateTime.UtcNow - Leftovers.STALE_AFTER - TimeSpan.FromMinutes(1);
        // name, last written long ago
        var leftovers = new (string name, bool old)[]
        {
            ("odetojoy.bin.copying", true), ("my-0123456789abcdef.mp3.copying", true),
            ("my-0123456789abcdef.wav.rendering", true),
            ($".analytics-install.json.{DEAD}.tmp", false), ($".analytics-outbox.jsonl.{DEAD}.tmp", false),
            ($".your-songs.json.{DEAD}.tmp", false), ($".my-0123456789abcdef.bin.{DEAD}.tmp", false),
            ($".glimmerway-probe.{DEAD}.tmp", false),
            (Path.Combine("previews", "canonind.preview.mp3.part-0123abcd"), false), (Path.Combine("ads", "interstitial.mp3.part-0123abcd"), false),
        };
        // Written a moment ago: a render or a copy of another game on the same folder.
        var live = new[] { "my-fedcba9876543210.wav.rendering", "furelise.bin.copying" };
        // These are made old as well, to show that age alone removes nothing: the name must fit
        // too.
        var kept = new[] { "my-0123456789abcdef.wav", "song.rendering", "my-xyz.wav.rendering", Path.Combine("previews", "canonind.preview.mp3") };
        try
        {
            foreach (var (name, old) in leftovers)
            {
                var path = Path.Combine(dir, name);
                File.WriteAllText(path, "x");
                if (old) File.SetLastWriteTimeUtc(path, stale);
            }
            foreach (var name in live.Concat(kept)) File.WriteAllText(Path.Combine(dir, name), "x");
            foreach (var name in kept) File.SetLastWriteTimeUtc(Path.Combine(dir, name), stale);

            var cl = CommandLine.Parse(new[] { "--headless", "--seconds", "0.1", "--no-analytics", "--data-dir", dir });
            using (var session = GameSession.Create(cl, TextWriter.Null)) { }

            foreach (var (name, _) in leftovers) Assert.False(File.Exists(Path.Combine(dir, name)), $"{name} was left");
            foreach (var name in live.Concat(kept)) Assert.True(File.Exists(Path.Combine(dir, name)), $"{name} was removed");
            // The check takes a bare file name, so previews and ads are stripped off.
            foreach (var (name, _) in leftovers) Assert.True(Leftovers.IsTemporaryName(Path.GetFileName(name)), $"{name} is not on the list");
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
        // A real process supplies an id that is in use; it must outlive the first Remove below.
        using var other = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("sleep", "30") { UseShellExecute = false })!;
        try
        {
            var live = Path.Combine(dir, $".gwsvg.bakf.{other.Id}.tmp");
            File.WriteAllText(live, "x");
            Assert.Empty(Leftovers.Remove(dir));
            Assert.True(File.Exists(live));
            other.Kill();
            // Kill does not wait for the end, and until then the id could still count as running.
            other.WaitForExit();
            // Remove returns the bare names of what it deleted.
            Assert.Equal(new[] { Path.GetFileName(live) }, Leftovers.Remove(dir));
        }
        finally
        {
            // Ends the helper when a check failed before the Kill above.
            try { if (!other.HasExited) other.Kill(); } catch (InvalidOperationException) { }
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
