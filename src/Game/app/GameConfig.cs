using System.Numerics;
using Gw.Engine;

namespace Utils
{
    /// <summary>The game's tuning constants, and its two deployment settings.</summary>
    public static class GameConfig
    {
        public const int DEFAULT_FRAMERATE = 60;
        public const int DEFAULT_DOWNLOAD_TIMEOUT = 10;
        public const long MAX_SCORE = 1000000;
        public const int ONESTAR_PROG = 30;
        public const int TWOSTAR_PROG = 60;
        public const int ALLSTAR_PROG = 90;
        public const float PERFECT_EPS = 0.35f;
        public const float TILT_RECOVERY_TIME = 0.5f;
        public static readonly Vector3 RIG_INTRO_FROM_POS = new(0, 5, 40);
        public static readonly Vector3 RIG_INTRO_FROM_ROT = new(0, 0, 0);
        public static readonly Vector3 RIG_INTRO_TO_POS = new(0, 0, 0);
        public const float LIMIT_NOTE_TIME_DIFF = 0.15f;
        public const float ZIGZAG_NOTE_TIME_DIFF = 0.4f;
        public const float DEFAULT_DURABILITY = 1.5f;
        public const int DEFAULT_REVIVALS = 1;
        public const float COUNTDOWN_REV_TIME = 5.0f;
        public const int DEFAULT_DIVOVEZ = 100;
        public const string PLAYERDATA_SAVE_FILENAME = "gwsvg.bakf";
        public const float DEFAULT_SENSITIVITY = 0.5f;
        // The engine takes the output latency off the song clock already; the offset is the player's own correction.
        public const int DEFAULT_OFFSET = 0;
        public const float DEFAULT_PREVIEW_DURATION = 20.0f;
        public const string TUTORIAL_SONG = "gw-allthefamilytogether";

        public const int PLAYGROUND_BOUND_MINX = 0;
        public const int PLAYGROUND_BOUND_MAXX = 4;
        public const float PREPARE_TIME = 1.0f;
        public const float DEFAULT_LINE_THRESHOLD = 2.0f;
        public const float DEFAULT_CAM_THRESHOLD = 5.0f;
        public const float DEFAULT_SPEED_THRESHOLD = 1.5f;
        public const int DEFAULT_BLUETOOTH_OFFSET = 330;

        /// <summary>Base address of the content server, ending in "Glimmerway/".</summary>
        public static string CLOUD_STORAGE => Glimmerway.DeploymentSettings.Current.CloudStorage;

        /// <summary>Full address of the privacy-policy page.</summary>
        public static string PRIVACY_POLICY_URL => Glimmerway.DeploymentSettings.Current.PrivacyPolicyUrl;
    }
}

namespace Glimmerway
{
    /// <summary>
    /// Where the deployed game finds its content server and privacy page: a settings file next to the program,
    /// overridden by environment variables, overridden by the command line. Fixed once the game boots.
    /// </summary>
    public sealed class DeploymentSettings
    {
        public const string SETTINGS_FILE = "glimmerway.settings.json";
        public const string ENV_CONTENT_URL = "GLIMMERWAY_CONTENT_URL";
        public const string ENV_PRIVACY_URL = "GLIMMERWAY_PRIVACY_URL";

        public string CloudStorage { get; private set; } = "";
        public string PrivacyPolicyUrl { get; private set; } = "";

        /// <summary>The settings of the running game.</summary>
        public static DeploymentSettings Current => GameInstance.Require().ClassState<DeploymentSettings>();

        public sealed class FileFormat
        {
            public string contentUrl;
            public string privacyUrl;
        }

        /// <summary>Resolves both settings; null where nothing is configured (the embedded server fills the content URL).</summary>
        public static (string content, string privacy) Resolve(string settingsFile, Func<string, string> env, string cliContent, string cliPrivacy, Action<string> warn)
        {
            string content = null, privacy = null;
            if (settingsFile != null && File.Exists(settingsFile))
            {
                try
                {
                    var f = JsonUtility.FromJson<FileFormat>(File.ReadAllText(settingsFile));
                    content = NullIfBlank(f?.contentUrl);
                    privacy = NullIfBlank(f?.privacyUrl);
                }
                catch (Exception e)
                {
                    warn?.Invoke($"settings file {settingsFile} ignored: {e.Message}");
                }
            }
            content = NullIfBlank(env(ENV_CONTENT_URL)) ?? content;
            privacy = NullIfBlank(env(ENV_PRIVACY_URL)) ?? privacy;
            content = NullIfBlank(cliContent) ?? content;
            privacy = NullIfBlank(cliPrivacy) ?? privacy;
            return (content, privacy);
        }

        private static string NullIfBlank(string s) => string.IsNullOrWhiteSpace(s) ? null : s.Trim();

        /// <summary>Fixes the settings for this game. Song addresses are base + name, so the base must end in "/".</summary>
        public void Apply(string cloudStorage, string privacyUrl)
        {
            cloudStorage ??= "";
            if (cloudStorage.Length > 0 && !cloudStorage.EndsWith('/'))
            {
                Log.Warning($"content server address '{cloudStorage}' does not end in '/'; using '{cloudStorage}/'");
                cloudStorage += "/";
            }
            CloudStorage = cloudStorage;
            PrivacyPolicyUrl = privacyUrl ?? "";
        }
    }
}
