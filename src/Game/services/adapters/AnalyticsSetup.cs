/*
 * Turns the deployment's analytics settings into a working delivery path. Resolve merges the
 * settings file, the environment and the command line into one AnalyticsSettings, and Install
 * applies the result to the running game. Install registers the attribution configuration that
 * AppsflyerService.Startup reads, makes an AnalyticsOutbox the sink of AttributionSdk, and starts
 * an AnalyticsSender on that outbox when a usable collector address is given. Missing settings
 * shorten this path and are logged; they do not raise an error. The caller owns the returned
 * sender and disposes it when the game ends.
 */
using Gw.Engine;
using Quorvane.Loomkit.Appsflyer;
using Quorvane.Loomkit.Core.Configuration;

namespace Glimmerway.Attribution
{
    /// <summary>
    /// What the deployment says about analytics: the attribution key and app id, the collector's events address,
    /// and whether analytics is on. From glimmerway.settings.json, overridden by the environment, overridden by the
    /// command line.
    /// </summary>
    public sealed class AnalyticsSettings
    {
        public const string ENV_DEV_KEY = "GLIMMERWAY_ATTRIBUTION_DEV_KEY";
        public const string ENV_APP_ID = "GLIMMERWAY_ATTRIBUTION_APP_ID";
        public const string ENV_ANALYTICS_URL = "GLIMMERWAY_ANALYTICS_URL";

        public string DevKey;
        public string AppId;
        public string AnalyticsUrl;
        public bool Enabled = true;

        /// <summary>
        /// The shape of the settings file: the field names are the JSON keys, so renaming a field
        /// changes the file format.
        /// </summary>
        public sealed class FileFormat
        {
            public string attributionDevKey;
            public string attributionAppId;
            public string analyticsUrl;
            /// <summary>
            /// Nullable so that a file without this key (null) is told apart from one that says
            /// false; only false changes the default.
            /// </summary>
            public bool? analytics;
        }

        /// <summary>
        /// The address has all three sources, the key and app id only the file and the environment.
        /// Enabled starts true and can only be turned off here, by the file or by cliOff.
        /// </summary>
        public static AnalyticsSettings Resolve(string settingsFile, Func<string, string> env, string cliUrl, bool cliOff, Action<string> warn)
        {
            var s = new AnalyticsSettings();
            if (settingsFile != null && File.Exists(settingsFile))
            {
                // Reading and parsing come before the first assignment, so a file that cannot be
                // read or parsed leaves the defaults in place and the later sources still apply.
                try
                {
                    var f = JsonUtility.FromJson<FileFormat>(File.ReadAllText(settingsFile));
                    s.DevKey = NullIfBlank(f?.attributionDevKey);
                    s.AppId = NullIfBlank(f?.attributionAppId);
                    s.AnalyticsUrl = NullIfBlank(f?.analyticsUrl);
                    if (f?.analytics == false) s.Enabled = false;
                }
                catch (Exception e)
                {
                    // The message of a JSON error can quote the file; the file holds the key.
                    warn?.Invoke($"analytics settings in {Path.GetFileName(settingsFile)} ignored: {e.GetType().Name}");
                }
            }
            // A blank variable counts as unset: with "abc" in the file and "  " in the
            // environment, DevKey stays "abc".
            s.DevKey = NullIfBlank(env(ENV_DEV_KEY)) ?? s.DevKey;
            s.AppId = NullIfBlank(env(ENV_APP_ID)) ?? s.AppId;
            s.AnalyticsUrl = NullIfBlank(env(ENV_ANALYTICS_URL)) ?? s.AnalyticsUrl;
            s.AnalyticsUrl = NullIfBlank(cliUrl) ?? s.AnalyticsUrl;
            if (cliOff) s.Enabled = false;
            return s;
        }

        private static string NullIfBlank(string s) => string.IsNullOrWhiteSpace(s) ? null : s.Trim();
    }

    /// <summary>Puts the deployment's analytics settings into the running game: the configuration asset, the outbox, the sender.</summary>
    public static class AnalyticsSetup
    {
        /// <summary>Returns what must be disposed when the game ends (the sender), or null.</summary>
        public static IAsyncDisposable Install(GameInstance game, AnalyticsSettings settings, IBackoffClock clock = null)
        {
            // Both values are needed; with only one, nothing is registered.
            if (settings.DevKey != null && settings.AppId != null)
                ConfigurationAssets.Current.Register(AppsflyerService.CONFIGURATION_NAME,
                    new AppsflyerConfiguration { devKey = settings.DevKey, appId = settings.AppId });
            else
                Log.Warning($"attribution is not configured (attributionDevKey and attributionAppId, or {AnalyticsSettings.ENV_DEV_KEY} and {AnalyticsSettings.ENV_APP_ID}): it starts unavailable");

            var sdk = AttributionSdk.Current;
            if (!settings.Enabled)
            {
                sdk.Sink = null;
                Log.Info("analytics is switched off: no event is kept or sent");
                return null;
            }
            AnalyticsOutbox outbox;
            try
            {
                outbox = new AnalyticsOutbox(game.Paths.DataFolder, game.Version);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"analytics outbox unavailable ({e.Message}); events are not kept");
                return null;
            }
            // From here events are stored even when no sender follows, so a later run with a
            // collector can deliver them.
            sdk.Sink = outbox;
            if (settings.AnalyticsUrl == null)
            {
                Log.Info($"analytics events are kept in {AnalyticsOutbox.FILE_NAME}; no collector is configured");
                return null;
            }
            if (!Uri.TryCreate(settings.AnalyticsUrl, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            {
                Log.Warning($"analytics address is not an http or https address; events are kept in {AnalyticsOutbox.FILE_NAME} and not sent");
                return null;
            }
            // The sender calls warn from its background loop, so the callback holds this game's
            // log instead of looking one up at call time.
            var logs = game.Logs;
            // Events appended before the sender subscribes are not missed, because its loop looks
            // into the outbox before it first waits.
            var sender = new AnalyticsSender(outbox, uri, clock, warn: text => logs.Write(LogLevel.Warning, text));
            sender.Start();
            Log.Info($"analytics events go to {AnalyticsSender.Describe(uri)} ({outbox.Count} waiting from earlier runs)");
            return sender;
        }
    }
}
