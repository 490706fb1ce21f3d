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

    /// <summary>
    /// Whether a network is up. Asking the system costs about half a millisecond and 70 KB each time, and callers ask
    /// every second from the frame: the answer is kept, and asked again away from the frame when the system says its
    /// addresses changed, or <see cref="REACHABILITY_REFRESH_SECONDS"/> after the last answer.
    /// </summary>
    public static NetworkReachability InternetReachability
    {
        get
        {
            var over = GameInstance.Require().ReachabilityOverride;
            if (over != null) return over();
            return Reachability.Current;
        }
    }

    public const double REACHABILITY_REFRESH_SECONDS = 5;

    private static class Reachability
    {
        private static int answer = -1, asking;
        private static long answeredAt;

        static Reachability()
        {
            try
            {
                NetworkChange.NetworkAddressChanged += (_, _) => Volatile.Write(ref answeredAt, 0);
                NetworkChange.NetworkAvailabilityChanged += (_, e) => Volatile.Write(ref answer, (int)Of(e.IsAvailable));
            }
            catch (Exception e) when (e is PlatformNotSupportedException or NetworkInformationException)
            {
                // No notices on this system: the refresh interval alone keeps the answer fresh.
            }
        }

        public static NetworkReachability Current
        {
            get
            {
                int a = Volatile.Read(ref answer);
                if (a < 0)
                {
                    a = (int)Ask();
                    Volatile.Write(ref answer, a);
                    Volatile.Write(ref answeredAt, Stopwatch.GetTimestamp());
                    return (NetworkReachability)a;
                }
                long age = Stopwatch.GetTimestamp() - Volatile.Read(ref answeredAt);
                if (age > REACHABILITY_REFRESH_SECONDS * Stopwatch.Frequency && Interlocked.CompareExchange(ref asking, 1, 0) == 0)
                {
                    ThreadPool.UnsafeQueueUserWorkItem(_ =>
                    {
                        try
                        {
                            Volatile.Write(ref answer, (int)Ask());
                            Volatile.Write(ref answeredAt, Stopwatch.GetTimestamp());
                        }
                        finally { Volatile.Write(ref asking, 0); }
                    }, null);
                }
                return (NetworkReachability)a;
            }
        }

        private static NetworkReachability Of(bool up) => up ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;

        private static NetworkReachability Ask()
        {
            try { return Of(NetworkInterface.GetIsNetworkAvailable()); }
            catch { return NetworkReachability.NotReachable; }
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
