using System.Globalization;
using System.Text.Json;

namespace Glimmerway.HouseAds
{
    /// <summary>
    /// How the ad network is deployed: the app key and the shape of its availability (share of loads that find an ad,
    /// a delay before a load completes, the shortest gap between two interstitials). Read from the deployment settings
    /// file beside the program, overridden by environment variables. The app key is never logged.
    /// </summary>
    public sealed class HouseAdSettings
    {
        public const string KEY_APP_KEY = "adAppKey";
        public const string KEY_FILL_RATE = "adFillRate";
        public const string KEY_LOAD_DELAY = "adLoadDelaySeconds";
        public const string KEY_MIN_GAP = "minInterstitialGapSeconds";
        public const string ENV_APP_KEY = "GLIMMERWAY_AD_APP_KEY";
        public const string ENV_FILL_RATE = "GLIMMERWAY_AD_FILL_RATE";
        public const string ENV_LOAD_DELAY = "GLIMMERWAY_AD_LOAD_DELAY";
        public const string ENV_MIN_GAP = "GLIMMERWAY_AD_MIN_INTERSTITIAL_GAP";

        public const float DEFAULT_FILL_RATE = 1f;
        public const float DEFAULT_LOAD_DELAY = 0f;
        public const float DEFAULT_MIN_INTERSTITIAL_GAP = 60f;

        /// <summary>The key the ad network is started with; empty when none is deployed.</summary>
        public string AppKey = "";
        /// <summary>Share of loads that find an ad, 0 to 1.</summary>
        public float FillRate = DEFAULT_FILL_RATE;
        /// <summary>Seconds a load takes at least.</summary>
        public float LoadDelaySeconds = DEFAULT_LOAD_DELAY;
        /// <summary>An interstitial within this many seconds of the last one counts as not ready.</summary>
        public float MinInterstitialGapSeconds = DEFAULT_MIN_INTERSTITIAL_GAP;

        private sealed class Slot
        {
            public HouseAdSettings Settings;
        }

        /// <summary>The settings of the running game, read once from the deployment (tests may change them).</summary>
        public static HouseAdSettings Current
        {
            get
            {
                var slot = GameInstance.Require().ClassState<Slot>();
                return slot.Settings ??= Resolve(Path.Combine(AppContext.BaseDirectory, DeploymentSettings.SETTINGS_FILE),
                    Environment.GetEnvironmentVariable, Log.Warning);
            }
            set => GameInstance.Require().ClassState<Slot>().Settings = value;
        }

        /// <summary>Settings file first, environment over it; a value that makes no sense is warned about and left at its default.</summary>
        public static HouseAdSettings Resolve(string settingsFile, Func<string, string> env, Action<string> warn)
        {
            var s = new HouseAdSettings();
            if (settingsFile != null && File.Exists(settingsFile))
            {
                try
                {
                    using var doc = JsonDocument.Parse(File.ReadAllText(settingsFile));
                    if (doc.RootElement.ValueKind == JsonValueKind.Object)
                    {
                        var root = doc.RootElement;
                        if (root.TryGetProperty(KEY_APP_KEY, out var k) && k.ValueKind == JsonValueKind.String) s.AppKey = k.GetString()?.Trim() ?? "";
                        Number(root, KEY_FILL_RATE, v => s.FillRate = v, 0, 1, warn);
                        Number(root, KEY_LOAD_DELAY, v => s.LoadDelaySeconds = v, 0, 600, warn);
                        Number(root, KEY_MIN_GAP, v => s.MinInterstitialGapSeconds = v, 0, 86400, warn);
                    }
                }
                catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
                {
                    warn?.Invoke($"ad settings in {Path.GetFileName(settingsFile)} ignored: {e.Message}");
                }
            }
            var key = env(ENV_APP_KEY);
            if (!string.IsNullOrWhiteSpace(key)) s.AppKey = key.Trim();
            Text(env(ENV_FILL_RATE), ENV_FILL_RATE, v => s.FillRate = v, 0, 1, warn);
            Text(env(ENV_LOAD_DELAY), ENV_LOAD_DELAY, v => s.LoadDelaySeconds = v, 0, 600, warn);
            Text(env(ENV_MIN_GAP), ENV_MIN_GAP, v => s.MinInterstitialGapSeconds = v, 0, 86400, warn);
            return s;
        }

        private static void Number(JsonElement root, string key, Action<float> set, float min, float max, Action<string> warn)
        {
            if (!root.TryGetProperty(key, out var v)) return;
            if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && d >= min && d <= max) set((float)d);
            else warn?.Invoke($"ad setting {key} must be a number from {min} to {max}; the default is used");
        }

        private static void Text(string value, string name, Action<float> set, float min, float max, Action<string> warn)
        {
            if (string.IsNullOrWhiteSpace(value)) return;
            if (double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d >= min && d <= max) set((float)d);
            else warn?.Invoke($"{name} must be a number from {min} to {max}; the default is used");
        }
    }

}
