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
