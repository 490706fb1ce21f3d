namespace Gw.Engine;

/// <summary>The desktop systems the game ships for; each keeps player data in its own customary place.</summary>
public enum DesktopOs { Linux, Windows, MacOS }

/// <summary>Where a game keeps its data, preferences and shipped resources.</summary>
public sealed class GamePaths
{
    public string DataFolder;
    public string PreferencesFile;
    public string ResourceRoot;

    public static DesktopOs CurrentOs =>
        OperatingSystem.IsWindows() ? DesktopOs.Windows : OperatingSystem.IsMacOS() ? DesktopOs.MacOS : DesktopOs.Linux;

    public static GamePaths Default(string appName)
    {
        var (data, prefs) = For(CurrentOs, Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), appName);
        return new GamePaths
        {
            DataFolder = data,
            PreferencesFile = prefs,
            ResourceRoot = Path.Combine(AppContext.BaseDirectory, "Resources"),
        };
    }

    /// <summary>The data folder and preferences file for <paramref name="os"/>, from its environment alone:
    /// XDG folders on Linux, %APPDATA% on Windows, Application Support on macOS.</summary>
    public static (string dataFolder, string preferencesFile) For(DesktopOs os, Func<string, string> env, string home, string appName)
    {
        string Var(string name) => env(name) is { Length: > 0 } v ? v : null;
        switch (os)
        {
            case DesktopOs.Windows:
            {
                string appData = Var("APPDATA") ?? Join('\\', home, "AppData", "Roaming");
                string folder = Join('\\', appData, appName);
                return (folder, Join('\\', folder, "preferences.json"));
            }
            case DesktopOs.MacOS:
            {
                string folder = Join('/', home, "Library", "Application Support", appName);
                return (folder, Join('/', folder, "preferences.json"));
            }
            default:
            {
                string dataHome = Var("XDG_DATA_HOME") ?? Join('/', home, ".local", "share");
                string configHome = Var("XDG_CONFIG_HOME") ?? Join('/', home, ".config");
                return (Join('/', dataHome, appName), Join('/', configHome, appName, "preferences.json"));
            }
        }
    }

    // The target system's separator, whatever system computes the path (the choice is tested for all three).
    private static string Join(char sep, params string[] parts)
    {
        var s = parts[0].TrimEnd(sep);
        for (int i = 1; i < parts.Length; i++) s += sep + parts[i].Trim(sep);
        return s;
    }

    /// <summary>Everything under one folder (tests, --data-dir).</summary>
    public static GamePaths InFolder(string folder, string resourceRoot = null) => new()
    {
        DataFolder = folder,
        PreferencesFile = Path.Combine(folder, "preferences.json"),
        ResourceRoot = resourceRoot ?? Path.Combine(AppContext.BaseDirectory, "Resources"),
    };
}
