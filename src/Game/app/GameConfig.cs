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
