/*
 * Runs a short headless session, quiet or verbose, and compares the lines its console writer
 * received with those in glimmerway.log. The log must hold the table rows and deployment notices
 * in both cases, while the console shows them only when verbose. Each case has its own temporary
 * data folder, deleted at the end.
 */
using Xunit;

namespace Glimmerway.Tests;

public class ConsoleVerbosityTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheConsoleShowsWarningsErrorsAndTheStartUpLinesUnlessVerboseWhileTheLogFileKeepsEverything(bool verbose)
    {
        var dir = Path.Combine(Path.GetTempPath(), "gw-console-" + Guid.NewGuid().ToString("N"));
        var console = new StringWriter();
        try
        {
            var args = new List<string> { "--headless", "--seconds", "9", "--data-dir", dir };
            if (verbose) args.Add("--verbose");
            // The session's other output goes to TextWriter.Null, so only console lines are
            // captured. The log is read after this block has disposed the session.
            using (var session = GameSession.Create(CommandLine.Parse(args.ToArray()), TextWriter.Null, console: console))
            {
                // Gives even a quiet console a warning to show.
                Gw.Engine.Log.Warning("a warning for the console");
                Assert.Equal(0, session.Run());
            }
            var shown = console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            var logged = File.ReadAllLines(Path.Combine(dir, "glimmerway.log"));
            Assert.Contains(shown, l => l.StartsWith("embedded content server at http://127.0.0.1:"));
            Assert.Contains(shown, l => l.StartsWith("Glimmerway ") && l.Contains(dir));
            Assert.Contains(shown, l => l == "warning: a warning for the console");
            // Every table row is in the file; on a quiet console none is.
            Assert.Contains(logged, l => l.EndsWith("[GameDatabase]: Song database loaded"));
            Assert.Contains(logged, l => l.Contains("embedded content server at"));
            Assert.Equal(verbose, shown.Any(l => l == "[GameDatabase]: Song database loaded"));
            // What the deployment lacks (attribution, its asset, the ad app key) is no player's to mend: file only.
            foreach (var notice in GameSession.DEPLOYMENT_NOTICES)
            {
                Assert.Contains(logged, l => l.Contains(notice));
                Assert.Equal(verbose, shown.Any(l => l.Contains(notice)));
            }
            // Verbose means one console line per log line. On a quiet console the list is closed:
            // a new kind of start-up line shown there must be added here.
            if (verbose) Assert.Equal(logged.Length, shown.Length);
            else Assert.All(shown, l => Assert.True(l.StartsWith("warning: ") || l.StartsWith("error: ") || l.StartsWith("embedded content server") || l.StartsWith("Glimmerway ") || l.StartsWith("Audio: "), l));
        }
        finally
        {
            // A folder that cannot be deleted must not hide the test's own result.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
