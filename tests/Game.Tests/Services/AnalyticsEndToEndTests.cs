/*
 * Plays the game headless against a collector on loopback and checks the events that the collector
 * stored. Each test writes a script file, builds a GameSession from a parsed command line with the
 * collector's address, runs it to exit code 0 and waits for delivery while the session is still
 * open. The first test follows a song from the menu through the results and searches the outputs
 * for the developer key. The second buys a song and checks the click and the unlock.
 */
using System.Text.Json;
using Glimmerway.Attribution;
using Gw.Engine;
using Xunit;

namespace Glimmerway.Tests.Services;

/// <summary>The whole game, headless, with a loopback collector: a returning player picks a song in the menu, the bot
/// plays it, the results lead back to the menu; the run's events are collected.</summary>
public class AnalyticsEndToEndTests
{
    /// <summary>
    /// A distinctive text that can be searched for in any output. It enters the game only through
    /// the env lookup given to GameSession.Create.
    /// </summary>
    private const string DEV_KEY = "devkey-e2e-91c4-never-shown";

    private const string SCRIPT = """
        after scene Menu +1 click name=Song:gw-odetojoy/btnPlay
        after scene GameOver +2 click name=MainMenu
        after scene Menu +1 quit
        """;

    [Fact]
    public async Task SongPlayedFromTheMenuArrivesAtTheCollectorWithItsContextAndNoKeyAnywhere()
    {
        // Declared before the game folder, so it is disposed after it: using declarations are
        // released in reverse order.
        await using var c = await new CollectorFixture().StartAsync();
        using var game = new ScriptedSession().WithPlayer();
        var env = new Dictionary<string, string>
        {
            [AnalyticsSettings.ENV_DEV_KEY] = DEV_KEY,
            [AnalyticsSettings.ENV_APP_ID] = "org.glimmerway.test",
        };
        var script = Path.Combine(game.Folder, "script.txt");
        File.WriteAllText(script, SCRIPT);
        // Keeps the trace in memory, so the whole text can be searched for the key at the end.
        var trace = new StringWriter();
        var cl = CommandLine.Parse(new[] { "--headless", "--autoplay", "--trace", "--seconds", "400", "--seed", "3",
            "--data-dir", game.DataDir, "--script", script, "--analytics-url", c.Server.EventsUrl });
        List<string> log;
        // The lookup answers from the dictionary and gives null for other names, so variables set
        // on the machine do not change the run.
        using (var session = GameSession.Create(cl, trace, GamePaths.InFolder(game.DataDir, game.ResourceRoot), env: k => env.GetValueOrDefault(k)))
        {
            // Run returns when the script quits, which can be before the last events are sent. An
            // outbox that is missing or empty means they have been delivered.
            Assert.Equal(0, session.Run());
            // The sender runs on its own thread; give it real time to deliver the last events.
            Assert.True(CollectorFixture.Await(() => !File.Exists(Path.Combine(game.DataDir, AnalyticsOutbox.FILE_NAME))
                || new FileInfo(Path.Combine(game.DataDir, AnalyticsOutbox.FILE_NAME)).Length == 0));
            // Copied to a list before the session is disposed, because the checks on the log come
            // after the using block.
            log = session.Game.Logs.Recent.Select(r => r.text).ToList();
        }
        var install = JsonDocument.Parse(File.ReadAllText(Path.Combine(game.DataDir, AnalyticsOutbox.INSTALL_FILE))).RootElement.GetProperty("installId").GetString();
        var mine = c.Stored().Where(e => e.GetProperty("installId").GetString() == install).ToList();
        // Impressions are left out because the menu can report them between the other events,
        // which would break the fixed sequence checked below.
        var names = mine.Select(e => e.GetProperty("name").GetString()).Where(n => n != "song_impression").ToList();
        Assert.Equal("af_open_session", names[0]);
        int click = names.IndexOf("song_click");
        // If no click arrived, IndexOf gives -1 and Skip(-1) skips nothing, so the comparison
        // starts at "af_open_session" and fails.
        Assert.Equal(new[] { "song_click", "song_start", "song_end", "song_result", "song_suggest_show" }, names.Skip(click).Take(5));
        // Leaving the results shows an interstitial: the ad events go the same way, with the ads context.
        Assert.Contains(mine, e => e.GetProperty("name").GetString().StartsWith("fullads_", StringComparison.Ordinal)
            && e.GetProperty("params").GetProperty("screen").GetString() == "result_game");
        Assert.Contains(mine, e => e.GetProperty("name").GetString() == "song_impression"
            && e.GetProperty("params").GetProperty("song_id").GetString() == "gw-odetojoy");
        foreach (var e in mine.Where(e => e.GetProperty("name").GetString() is "song_click" or "song_start" or "song_end" or "song_result"))
        {
            var p = e.GetProperty("params");
            Assert.Equal("gw-odetojoy", p.GetProperty("song_id").GetString());
            Assert.Equal("odetojoy", p.GetProperty("song_name").GetString());
            // The parameters arrive as JSON strings, even for numbers: GetString throws on a JSON
            // number, so this checks the type as well as the value.
            Assert.Equal("1", p.GetProperty("level").GetString());
        }
        var result = mine.First(e => e.GetProperty("name").GetString() == "song_result").GetProperty("params");
        Assert.Equal("100", result.GetProperty("progress").GetString());
        Assert.Equal("Songlist", mine.First(e => e.GetProperty("name").GetString() == "song_start").GetProperty("params").GetProperty("item_source").GetString());
        // Each event once.
        Assert.Equal(mine.Count, mine.Select(e => e.GetProperty("seq").GetInt64()).Distinct().Count());

        Assert.DoesNotContain(log, l => l.Contains(DEV_KEY));
        Assert.DoesNotContain(DEV_KEY, trace.ToString());
        Assert.DoesNotContain(DEV_KEY, File.ReadAllText(c.EventsFile));
        // Covers the files directly in the data folder, including the install file and whatever
        // the game saved there; GetFiles does not go into subfolders.
        foreach (var f in Directory.GetFiles(game.DataDir))
            Assert.DoesNotContain(DEV_KEY, File.ReadAllText(f));
    }

    [Fact]
    public async Task SongBoughtInTheMenuReportsTheClickAndTheUnlock()
    {
        await using var c = await new CollectorFixture().StartAsync();
        using var game = new ScriptedSession().WithPlayer();
        var script = Path.Combine(game.Folder, "script.txt");
        File.WriteAllText(script, """
            after scene Menu +1 click name=Song:gw-mountainking/btnCurrency
            after scene Gameplay quit
            """);
        // A cap only: the script quits once the song is loading, and a loaded machine decodes slowly on the game clock.
        var cl = CommandLine.Parse(new[] { "--headless", "--seconds", "600", "--data-dir", game.DataDir, "--script", script, "--analytics-url", c.Server.EventsUrl });
        // No environment value is given here, so this run has neither a developer key nor an app
        // id, and its events must still arrive.
        using (var session = GameSession.Create(cl, TextWriter.Null, GamePaths.InFolder(game.DataDir, game.ResourceRoot), env: _ => null))
        {
            Assert.Equal(0, session.Run());
            // Waits inside the using block, while the session is alive to send. The click was
            // raised before the unlock, so the unlock is the event worth waiting for.
            Assert.True(CollectorFixture.Await(() => c.Stored().Any(e => e.GetProperty("name").GetString() == "song_unlock")));
        }
        // The run itself starts at the first drag, which this script does not make.
        var events = c.Stored().Where(e => e.GetProperty("name").GetString() is "song_click" or "song_unlock" or "song_start").ToList();
        Assert.Equal(new[] { "song_click", "song_unlock" }, events.Select(e => e.GetProperty("name").GetString()));
        // Index 1 is known to be the unlock because the comparison above has already fixed both
        // names and their order.
        var unlock = events[1].GetProperty("params");
        Assert.Equal("gw-mountainking", unlock.GetProperty("song_id").GetString());
        Assert.Equal("Currency - Soft", unlock.GetProperty("unlock").GetString());
        Assert.Equal("Songlist", unlock.GetProperty("item_source").GetString());
        Assert.Equal("1", unlock.GetProperty("num_accumulate").GetString());
    }
}
