namespace Gw.Engine;

/// <summary>Where a game keeps its data, preferences and shipped resources.</summary>
public sealed class GamePaths
{
    public string DataFolder;
    public string PreferencesFile;
    public string ResourceRoot;

    public static GamePaths Default(string appName)
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(dataHome)) dataHome = OperatingSystem.IsWindows()
            ? Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData)
            : Path.Combine(home, ".local", "share");
        string configHome = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(configHome)) configHome = OperatingSystem.IsWindows()
            ? Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData)
            : Path.Combine(home, ".config");
        return new GamePaths
        {
            DataFolder = Path.Combine(dataHome, appName),
            PreferencesFile = Path.Combine(configHome, appName, "preferences.json"),
            ResourceRoot = Path.Combine(AppContext.BaseDirectory, "Resources"),
        };
    }

    /// <summary>Everything under one folder (tests, --data-dir).</summary>
    public static GamePaths InFolder(string folder, string resourceRoot = null) => new()
    {
        DataFolder = folder,
        PreferencesFile = Path.Combine(folder, "preferences.json"),
        ResourceRoot = resourceRoot ?? Path.Combine(AppContext.BaseDirectory, "Resources"),
    };
}
