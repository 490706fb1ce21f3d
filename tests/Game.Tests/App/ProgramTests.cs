/*
 * Covers the way from command line to running game: parsing and refusing options, checking song
 * ids and imports, and a traced headless run. Most tests call CommandLine.Parse alone, which
 * reports faults by throwing an ArgumentException with a readable message; song ids are checked in
 * a separate CheckSong step against a list the caller supplies. The second class checks how the
 * content and privacy addresses are chosen from command line, environment and settings file, and
 * how the chosen base is applied.
 */
using System.Text.Json;
using Xunit;

namespace Glimmerway.Tests;

public class ProgramTests
{
    /// <summary>
    /// Each row pairs arguments with a fragment of the expected message. Some rows are wrong only
    /// in combination: a screenshot at 5 s is refused because the run ends at 2 s, and any
    /// screenshot is refused when there is no window. The address without a scheme shows that host
    /// and port alone are not accepted.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, "unknown option '--bogus'")]
    [InlineData(new[] { "--seconds" }, "option --seconds needs a value")]
    [InlineData(new[] { "--seconds", "-3" }, "--seconds needs a positive number")]
    [InlineData(new[] { "--screenshot", "shot.png" }, "--screenshot needs FILE@SECONDS")]
    [InlineData(new[] { "--autoplay", "--start-drag" }, "exclude each other")]
    [InlineData(new[] { "--data-dir", "" }, "--data-dir needs a folder")]
    [InlineData(new[] { "--data-dir", "  " }, "--data-dir needs a folder")]
    [InlineData(new[] { "--screenshot", "x.txt@1" }, "must end in .png")]
    [InlineData(new[] { "--screenshot", "late.png@5", "--seconds", "2" }, "comes after the end of the run (--seconds 2)")]
    [InlineData(new[] { "--headless", "--screenshot", "x.png@1" }, "--screenshot needs a window")]
    [InlineData(new[] { "--content-url", "ftp://host/Glimmerway/" }, "--content-url needs an http:// or https:// address")]
    [InlineData(new[] { "--content-url", "127.0.0.1:8080/Glimmerway/" }, "--content-url needs an http:// or https:// address")]
    [InlineData(new[] { "--privacy-url", "javascript:alert(1)" }, "--privacy-url needs an http:// or https:// address")]
    public void BadOptionsAreRefusedWithAReadableMessage(string[] args, string message)
    {
        var e = Assert.Throws<ArgumentException>(() => CommandLine.Parse(args));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void OptionsParse()
    {
        var c = CommandLine.Parse(new[] { "--seconds", "4.5", "--trace", "--screenshot", "a@b.png@2.5", "--seed", "7", "--song", "gw-x" });
        Assert.True(c.Trace);
        Assert.Equal(4.5, c.Seconds);
        Assert.Equal(("a@b.png", 2.5), c.Screenshots.Single());
        Assert.Equal(7, c.Seed);
        Assert.Equal("gw-x", c.Song);
    }

    [Fact]
    public void AScreenshotIntoAFileOrAFolderIsRefusedAtOnce()
    {
        // GetTempFileName also creates the file, so the paths built below it run through something
        // that is not a folder.
        var file = Path.GetTempFileName();
        try
        {
            var e = Assert.Throws<ArgumentException>(() => CommandLine.Parse(new[] { "--screenshot", Path.Combine(file, "x.png") + "@1" }));
            Assert.Contains("is a file, not a folder", e.Message);
            // Here the direct parent does not exist at all; the file is one level further up, so
            // the check has to look beyond the immediate folder.
            e = Assert.Throws<ArgumentException>(() => CommandLine.Parse(new[] { "--screenshot", Path.Combine(file, "deeper", "x.png") + "@1" }));
            Assert.Contains("is a file, not a folder", e.Message);
            e = Assert.Throws<ArgumentException>(() => CommandLine.Parse(new[] { "--data-dir", file }));
            Assert.Contains("is a file, not a folder", e.Message);
            // The folder's name ends in .png so that it passes the extension rule and is refused
            // for being a folder.
            var dir = Path.Combine(Path.GetTempPath(), "gw-shot-" + Guid.NewGuid().ToString("N") + ".png");
            Directory.CreateDirectory(dir);
            e = Assert.Throws<ArgumentException>(() => CommandLine.Parse(new[] { "--screenshot", dir + "@1" }));
            Assert.Contains("is a folder", e.Message);
            Directory.Delete(dir);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void AnUnknownSongIsRefusedAgainstTheShippedTable()
    {
        var ids = CommandLine.ShippedSongIds(Path.Combine(AppContext.BaseDirectory, "Resources"));
        Assert.Contains("gw-odetojoy", ids);
        // There is no assertion because CheckSong signals a fault by throwing; returning normally
        // is the pass.
        CommandLine.Parse(new[] { "--song", "gw-odetojoy" }).CheckSong(ids);
        var e = Assert.Throws<ArgumentException>(() => CommandLine.Parse(new[] { "--song", "gw-nosuchsong" }).CheckSong(ids));
        Assert.Contains("no song 'gw-nosuchsong'", e.Message);
    }

    /// <summary>
    /// Works in a temporary data folder with a hand-written song registry, first valid and then
    /// broken, and afterwards uses the same folder for the import and soundfont checks.
    /// </summary>
    [Fact]
    public void APlayersOwnSongMayBeNamedAndImportsMustBeScoresThatExist()
    {
        var data = Path.Combine(Path.GetTempPath(), "gw-known-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            File.WriteAllText(Path.Combine(data, SongImporter.REGISTRY_FILE), "{\"songs\":[{\"id\":\"my-0011223344556677\",\"title\":\"Mine\"}]}");
            // The known ids join the shipped table with the player's registry, so both kinds must
            // be present.
            var ids = CommandLine.KnownSongIds(Path.Combine(AppContext.BaseDirectory, "Resources"), data);
            Assert.Contains("gw-odetojoy", ids);
            CommandLine.Parse(new[] { "--song", "my-0011223344556677" }).CheckSong(ids);
            // A broken list of songs names none of them, and is no reason to refuse the shipped ones.
            File.WriteAllText(Path.Combine(data, SongImporter.REGISTRY_FILE), "{not json");
            Assert.Equal(CommandLine.ShippedSongIds(Path.Combine(AppContext.BaseDirectory, "Resources")), CommandLine.KnownSongIds(Path.Combine(AppContext.BaseDirectory, "Resources"), data));

            var score = Path.Combine(data, "tune.mid");
            // A single byte is no valid score, yet it is accepted: parsing checks that the file
            // exists and how its name ends, not what it contains.
            File.WriteAllBytes(score, new byte[] { 1 });
            Assert.Equal(new[] { score }, CommandLine.Parse(new[] { "--import", score }).Imports);
            Assert.Contains("no such file", Assert.Throws<ArgumentException>(() => CommandLine.Parse(new[] { "--import", Path.Combine(data, "none.mid") })).Message);
            // The registry file does exist at this point, so only its extension can be the reason
            // for the refusal.
            Assert.Contains(".mid or .midi", Assert.Throws<ArgumentException>(() => CommandLine.Parse(new[] { "--import", Path.Combine(data, REGISTRY) })).Message);
            Assert.Contains("--soundfont", Assert.Throws<ArgumentException>(() => CommandLine.Parse(new[] { "--soundfont", Path.Combine(data, "none.sf2") })).Message);
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    private const string REGISTRY = SongImporter.REGISTRY_FILE;

    /// <summary>
    /// Runs four seconds, long enough to pass the splash and reach Initialization, and reads the
    /// scene changes back from the trace output.
    /// </summary>
    [Fact]
    public void HeadlessRunTracesTheSplashThenInitializationReplacingIt()
    {
        var dir = Path.Combine(Path.GetTempPath(), "gw-program-" + Guid.NewGuid().ToString("N"));
        var output = new StringWriter();
        var cl = CommandLine.Parse(new[] { "--headless", "--seconds", "4", "--trace", "--data-dir", dir });
        int rc;
        using (var session = GameSession.Create(cl, output))
            rc = session.Run();
        Assert.Equal(0, rc);
        // Each non-empty output line must be a JSON object with an event property, since a stray
        // text line or a missing property would throw here. Lines for other events are dropped
        // before the scene fields are read.
        var events = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("event").GetString() == "scene")
            .Select(e => (scene: e.GetProperty("scene").GetString(), mode: e.GetProperty("mode").GetString(), t: e.GetProperty("t").GetDouble()))
            .ToList();
        // Mode single means that the scene replaces the one before it instead of being added on
        // top.
        Assert.Equal(("Splash", "single"), (events[0].scene, events[0].mode));
        Assert.Equal(("Initialization", "single"), (events[1].scene, events[1].mode));
        Assert.InRange(events[1].t, 2.5, 2.6); // the splash animation lasts 2.5 s
        Directory.Delete(dir, true);
    }
}

/// <summary>
/// Resolve takes the environment as a lookup function and the warning sink as a callback, so the
/// precedence rules can be tested without touching the real process environment.
/// </summary>
public class DeploymentSettingsTests
{
    [Fact]
    public void CommandLineBeatsEnvironmentBeatsSettingsFile()
    {
        var file = Path.GetTempFileName();
        File.WriteAllText(file, "{\"contentUrl\":\"http://file/Glimmerway/\",\"privacyUrl\":\"http://file/privacy\"}");
        // Only the content address is set here, so the privacy address must still come from the
        // file: each setting falls back on its own.
        var env = new Dictionary<string, string> { [DeploymentSettings.ENV_CONTENT_URL] = "http://env/Glimmerway/" };
        var (c, p) = DeploymentSettings.Resolve(file, k => env.GetValueOrDefault(k), null, null, null);
        Assert.Equal(("http://env/Glimmerway/", "http://file/privacy"), (c, p));
        (c, p) = DeploymentSettings.Resolve(file, k => env.GetValueOrDefault(k), "http://cli/Glimmerway/", "http://cli/p", null);
        Assert.Equal(("http://cli/Glimmerway/", "http://cli/p"), (c, p));
        (c, p) = DeploymentSettings.Resolve("missing-file.json", _ => null, null, null, null);
        // With no source naming an address the result is null for both, and a missing file does
        // not throw.
        Assert.Equal((null, null), (c, p));
        File.WriteAllText(file, "{not json");
        // Unlike the missing file, broken JSON must produce one warning, and the address is still
        // null instead of an exception.
        var warnings = new List<string>();
        (c, _) = DeploymentSettings.Resolve(file, _ => null, null, null, warnings.Add);
        Assert.Null(c);
        Assert.Single(warnings);
        File.Delete(file);
    }

    [Fact]
    public void ABaseWithoutTrailingSlashGetsOne()
    {
        using var h = new GameHarness();
        // The address is given without its final slash, and the stored base must have gained one.
        DeploymentSettings.Current.Apply("http://host/Glimmerway", "");
        Assert.Equal("http://host/Glimmerway/", Utils.GameConfig.CLOUD_STORAGE);
    }
}
