using System.Diagnostics;
using System.Net.NetworkInformation;

namespace Gw.Engine;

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
            psi.ArgumentList.Add(uri.AbsoluteUri);
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception e)
        {
            Log.Warning($"could not open '{uri.AbsoluteUri}': {e.Message}");
            return false;
        }
    }
}

public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}
