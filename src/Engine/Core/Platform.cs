/*
 * Gives game code static access to resource files, JSON, random numbers, application services and
 * storage paths. Resources, Rand and Application keep no game state of their own: they ask
 * GameInstance.Require() whenever they need it, so they follow whichever game is current.
 * GamePaths and JsonUtility need no game, and a GamePaths supplies the folders that Resources and
 * Application later read. Some platform calls can be replaced by delegates on the game instance,
 * which are consulted first.
 */
using System.Diagnostics;
using System.Net.NetworkInformation;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Gw.Engine;

/// <summary>Shipped text resources by path ("Database/SongDatabase" → Resources/Database/SongDatabase.csv).</summary>
public static class Resources
{
    /// <summary>
    /// Tried in this order, so a .csv wins over a .txt of the same name.
    /// </summary>
    private static readonly string[] extensions = { "", ".csv", ".txt", ".json", ".bytes" };

    public static string Root => GameInstance.Require().Paths.ResourceRoot;

    /// <summary>Full path of a resource file, or null.</summary>
    public static string Locate(string path)
    {
        // Two dots are refused anywhere in the path, even inside a file name. Rooted paths are
        // refused because Path.Combine would drop Root in favour of them.
        if (string.IsNullOrEmpty(path) || path.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(path)) return null;
        foreach (var ext in extensions)
        {
            var full = Path.Combine(Root, path + ext);
            if (File.Exists(full)) return full;
        }
        return null;
    }

    /// <summary>
    /// A missing or refused path gives null, but a file that exists and can't be read throws.
    /// </summary>
    public static string LoadText(string path)
    {
        var full = Locate(path);
        return full == null ? null : File.ReadAllText(full);
    }

    public static byte[] LoadBytes(string path)
    {
        var full = Locate(path);
        return full == null ? null : File.ReadAllBytes(full);
    }
}

/// <summary>Records to and from JSON text: public fields by name.</summary>
public static class JsonUtility
{
    /// <summary>
    /// The serializer skips fields unless IncludeFields is set. The number handling lets NaN and
    /// the infinities be written and read as strings, where they would otherwise throw.
    /// </summary>
    private static readonly JsonSerializerOptions options = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    /// <summary>
    /// The runtime type decides which members are written, so obj must not be null.
    /// </summary>
    public static string ToJson(object obj) => JsonSerializer.Serialize(obj, obj.GetType(), options);
    public static T FromJson<T>(string json) => JsonSerializer.Deserialize<T>(json, options);
}

/// <summary>The one shared uniform generator of the running game (tests may seed it).</summary>
public static class Rand
{
    private static System.Random R => GameInstance.Require().Random;

    /// <summary>Uniform integer in [min, max); max ≤ min gives min.</summary>
    public static int Range(int min, int max) => max <= min ? min : R.Next(min, max);

    /// <summary>Uniform float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)R.NextDouble() * (max - min);

    /// <summary>
    /// NextDouble stays below 1, but the cast to float can round up to exactly 1. Code that scales
    /// this to an index must allow for that, or use the integer Range.
    /// </summary>
    public static float Value => (float)R.NextDouble();
}

public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}

/// <summary>Application-wide services of the running game.</summary>
public static class Application
{
    public static string PersistentDataPath => GameInstance.Require().Paths.DataFolder;
    public static string Version => GameInstance.Require().Version;
    public static bool IsHeadless => GameInstance.Require().IsHeadless;

    public static int TargetFrameRate
    {
        get => GameInstance.Require().TargetFrameRate;
        set => GameInstance.Require().TargetFrameRate = value;
    }

    /// <summary>
    /// The override replaces detection entirely, and its exceptions reach the caller. Detection
    /// itself reports only a local network or none, so the carrier value can come only from the
    /// override. A failed query counts as not reachable.
    /// </summary>
    public static NetworkReachability InternetReachability
    {
        get
        {
            var over = GameInstance.Require().ReachabilityOverride;
            if (over != null) return over();
            try
            {
                return NetworkInterface.GetIsNetworkAvailable() ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
            }
            catch
            {
                return NetworkReachability.NotReachable;
            }
        }
    }

    public static void Quit() => GameInstance.Require().RequestQuit();

    /// <summary>Opens an http or https page in the system browser, never through a shell. False when refused.</summary>
    public static bool OpenURL(string url)
    {
        // Relative addresses and schemes such as file: end here, before the game is consulted, so
        // a custom UrlOpener receives only absolute http or https addresses.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"refused to open '{url}': only http and https pages are opened");
            return false;
        }
        var game = GameInstance.Require();
        if (game.UrlOpener != null) return game.UrlOpener(uri);
        try
        {
            string opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
            // ArgumentList passes the escaped address as one argument, with no quoting to do by
            // hand.
            psi.ArgumentList.Add(uri.AbsoluteUri);
            using var p = Process.Start(psi);
            // True means that the opener process started, not that a page was shown. Disposing p
            // releases the handle and leaves the process running.
            return p != null;
        }
        catch (Exception e)
        {
            Log.Warning($"could not open '{uri.AbsoluteUri}': {e.Message}");
            return false;
        }
    }
}

/// <summary>Where a game keeps its data, preferences and shipped resources.</summary>
public sealed class GamePaths
{
    public string DataFolder;
    public string PreferencesFile;
    public string ResourceRoot;

    /// <summary>
    /// The XDG variables win on every system, Windows included; when unset or empty, the platform's
    /// usual folders are used. On Linux without them, "Demo" gets ~/.local/share/Demo for data and
    /// ~/.config/Demo/preferences.json. This only composes paths and creates no folders.
    /// </summary>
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
