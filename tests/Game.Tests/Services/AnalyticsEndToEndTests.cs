using System.Text.Json;
using Glimmerway.Attribution;
using Xunit;

namespace Glimmerway.Tests.Services;

/// <summary>The whole game, headless, with a loopback collector: a song played by the bot, its events collected.</summary>
public class AnalyticsEndToEndTests
{
    private const string DEV_KEY = "devkey-e2e-91c4-never-shown";

    [Fact]
    public async Task PlayedSongArrivesAtTheCollectorWithItsContextAndNoKeyAnywhere()
    {
        await using var c = await new CollectorFixture().StartAsync();
        var env = new Dictionary<string, string>
        {
            [AnalyticsSettings.ENV_DEV_KEY] = DEV_KEY,
            [AnalyticsSettings.ENV_APP_ID] = "org.glimmerway.test",
        };
        var trace = new StringWriter();
        var cl = CommandLine.Parse(new[] { "--headless", "--autoplay", "--song", "gw-odetojoy", "--trace", "--seconds", "160",
            "--seed", "3", "--data-dir", c.DataFolder, "--analytics-url", c.Server.EventsUrl });
        List<string> log;
        using (var session = GameSession.Create(cl, trace, env: k => env.GetValueOrDefault(k)))
        {
            Assert.Equal(0, session.Run());
            // The sender runs on its own thread; give it real time to deliver the run's last events.
            Assert.True(CollectorFixture.Await(() => c.Stored().Any(e => e.GetProperty("name").GetString() == "song_result")));
            log = session.Game.Logs.Recent.Select(r => r.text).ToList();
        }
        var install = JsonDocument.Parse(File.ReadAllText(Path.Combine(c.DataFolder, AnalyticsOutbox.INSTALL_FILE))).RootElement.GetProperty("installId").GetString();
        var mine = c.Stored().Where(e => e.GetProperty("installId").GetString() == install).ToList();
        var names = mine.Select(e => e.GetProperty("name").GetString()).ToList();
        Assert.Equal(new[] { "af_open_session", "song_start", "song_end", "song_result" }, names);
        foreach (var e in mine.Skip(1))
        {
            var p = e.GetProperty("params");
            Assert.Equal("gw-odetojoy", p.GetProperty("song_id").GetString());
            Assert.Equal("odetojoy", p.GetProperty("song_name").GetString());
            Assert.Equal("1", p.GetProperty("level").GetString());
        }
        Assert.Equal("100", mine[3].GetProperty("params").GetProperty("progress").GetString());
        Assert.Contains("\"event\":\"analytics\",\"name\":\"song_result\"", trace.ToString());

        Assert.DoesNotContain(log, l => l.Contains(DEV_KEY));
        Assert.DoesNotContain(DEV_KEY, trace.ToString());
        Assert.DoesNotContain(DEV_KEY, File.ReadAllText(c.EventsFile));
        foreach (var f in Directory.GetFiles(c.DataFolder))
            Assert.DoesNotContain(DEV_KEY, File.ReadAllText(f));
    }
}
