/*
 * Checks how analytics settings are resolved and what installing them does to a game. Resolve
 * merges a JSON file, environment values and command-line values into an AnalyticsSettings;
 * Install then puts the key into a configuration asset, gives the attribution SDK an outbox as its
 * sink, and returns a sender, or null when nothing will be sent. Each test works in the folder of
 * its own GameHarness, so outbox and install files start out absent. Install has to run before an
 * event is sent, because the sink it sets is what keeps the event.
 */
using Glimmerway.Attribution;
using Gw.Engine;
using Quorvane.Loomkit.Appsflyer;
using Quorvane.Loomkit.Core.Configuration;
using Xunit;

namespace Glimmerway.Tests.Services;

public class AnalyticsSettingsTests
{
    /// <summary>
    /// A distinctive text, so that a plain substring search over warnings, log lines and files
    /// shows whether the key leaked into them.
    /// </summary>
    private const string KEY = "dk-SECRET-5d1e";

    /// <summary>
    /// Writes under one fixed name, so a second call in the same test replaces the earlier file.
    /// </summary>
    private static string SettingsFile(GameHarness h, string json)
    {
        var f = Path.Combine(h.Folder, "glimmerway.settings.json");
        File.WriteAllText(f, json);
        return f;
    }

    [Fact]
    public void FileThenEnvironmentThenCommandLine()
    {
        using var h = new GameHarness();
        var file = SettingsFile(h, $"{{\"attributionDevKey\":\"{KEY}\",\"attributionAppId\":\"app.file\",\"analyticsUrl\":\"http://file/events\"}}");
        // The file sets three values, the environment two and the command line one, so each value
        // is settled by a different source: the key by the file, the app id by the environment,
        // the address by the command line.
        var env = new Dictionary<string, string> { [AnalyticsSettings.ENV_APP_ID] = "app.env", [AnalyticsSettings.ENV_ANALYTICS_URL] = "http://env/events" };
        var s = AnalyticsSettings.Resolve(file, k => env.GetValueOrDefault(k), "http://cli/events", false, null);
        Assert.Equal(KEY, s.DevKey);
        Assert.Equal("app.env", s.AppId);
        Assert.Equal("http://cli/events", s.AnalyticsUrl);
        Assert.True(s.Enabled);
        // The same file gave Enabled true a line earlier without mentioning analytics, so on is
        // the default and the command-line switch alone turns it off.
        Assert.False(AnalyticsSettings.Resolve(file, _ => null, null, cliOff: true, null).Enabled);
        Assert.False(AnalyticsSettings.Resolve(SettingsFile(h, "{\"analytics\": false}"), _ => null, null, false, null).Enabled);
        Assert.True(AnalyticsSettings.Resolve(SettingsFile(h, "{\"analytics\": true}"), _ => null, null, false, null).Enabled);
    }

    [Fact]
    public void BrokenSettingsFileIsIgnoredWithoutQuotingIt()
    {
        using var h = new GameHarness();
        var warnings = new List<string>();
        // The key stands complete before the point where the JSON breaks, yet DevKey has to stay
        // null: nothing is salvaged from a file that fails to parse.
        var s = AnalyticsSettings.Resolve(SettingsFile(h, $"{{\"attributionDevKey\":\"{KEY}\" oops"), _ => null, null, false, warnings.Add);
        Assert.Null(s.DevKey);
        Assert.DoesNotContain(warnings, w => w.Contains(KEY));
        Assert.Single(warnings);
    }

    [Fact]
    public async Task KeyGoesIntoTheConfigurationAssetAndNowhereElse()
    {
        using var h = new GameHarness();
        var sender = AnalyticsSetup.Install(h.Game, new AnalyticsSettings { DevKey = KEY, AppId = "app", AnalyticsUrl = "http://127.0.0.1:9/Glimmerway/events?token=abc" }, new FakeBackoffClock { Passes = 0 });
        Assert.NotNull(sender);
        Assert.Equal(KEY, ConfigurationAssets.Current.Load<AppsflyerConfiguration>("appsflyer").devKey);
        AttributionSdk.Current.SendEvent("af_open_session", new Dictionary<string, string> { ["af_count"] = "1" });
        // Awaited before the logs and files are read, so the sender has finished by then.
        await sender.DisposeAsync();
        Assert.DoesNotContain(h.Game.Logs.Recent, r => r.text.Contains(KEY) || r.text.Contains("token=abc"));
        // The logged address is the configured one with its query string cut off, and the count is
        // 0 because the harness folder is new.
        Assert.True(h.Logged("analytics events go to http://127.0.0.1:9/Glimmerway/events (0 waiting from earlier runs)"));
        var outbox = File.ReadAllText(Path.Combine(h.Folder, AnalyticsOutbox.FILE_NAME));
        Assert.Contains("af_open_session", outbox);
        Assert.DoesNotContain(KEY, outbox);
        Assert.DoesNotContain(KEY, File.ReadAllText(Path.Combine(h.Folder, AnalyticsOutbox.INSTALL_FILE)));
    }

    [Fact]
    public void MissingKeyWarnsAndLeavesTheAssetOutButStillKeepsEvents()
    {
        using var h = new GameHarness();
        // Without an address there is no sender, hence null, but the outbox is still installed as
        // the sink.
        Assert.Null(AnalyticsSetup.Install(h.Game, new AnalyticsSettings { AppId = "app" }));
        Assert.Null(ConfigurationAssets.Current.Load<AppsflyerConfiguration>("appsflyer"));
        Assert.Contains(h.Game.Logs.Recent, r => r.level == LogLevel.Warning && r.text.StartsWith("attribution is not configured", StringComparison.Ordinal));
        // The event is flushed from the sink before the file is read, and it has to be the single
        // line there.
        AttributionSdk.Current.SendEvent("videoads_show", new Dictionary<string, string>());
        ((AnalyticsOutbox)AttributionSdk.Current.Sink).Flush();
        Assert.Single(File.ReadAllLines(Path.Combine(h.Folder, AnalyticsOutbox.FILE_NAME)));
    }

    [Fact]
    public void SwitchedOffKeepsAndSendsNothing()
    {
        using var h = new GameHarness();
        Assert.Null(AnalyticsSetup.Install(h.Game, new AnalyticsSettings { Enabled = false, AnalyticsUrl = "http://127.0.0.1:9/Glimmerway/events" }));
        Assert.Null(AttributionSdk.Current.Sink);
        // Sending with no sink has to pass quietly, without an exception and without creating
        // either file.
        AttributionSdk.Current.SendEvent("song_start", new Dictionary<string, string>());
        Assert.False(File.Exists(Path.Combine(h.Folder, AnalyticsOutbox.FILE_NAME)));
        Assert.False(File.Exists(Path.Combine(h.Folder, AnalyticsOutbox.INSTALL_FILE)));
        Assert.True(h.Logged("analytics is switched off: no event is kept or sent"));
    }

    [Theory]
    [InlineData("ftp://x/events")]
    [InlineData("not an address")]
    public void AddressThatIsNotHttpKeepsEventsWithoutSending(string url)
    {
        using var h = new GameHarness();
        // One case is a well-formed address with another scheme, the other is no address at all.
        // Both give no sender but keep the sink, and the rejected text must not be repeated in the
        // log.
        Assert.Null(AnalyticsSetup.Install(h.Game, new AnalyticsSettings { AnalyticsUrl = url }));
        Assert.NotNull(AttributionSdk.Current.Sink);
        Assert.DoesNotContain(h.Game.Logs.Recent, r => r.text.Contains(url));
    }

    [Fact]
    public void CommandLineTakesTheAnalyticsOptions()
    {
        var c = CommandLine.Parse(new[] { "--analytics-url", "http://h/Glimmerway/events", "--no-analytics" });
        Assert.Equal("http://h/Glimmerway/events", c.AnalyticsUrl);
        Assert.True(c.NoAnalytics);
    }
}
