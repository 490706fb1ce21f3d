using System.Runtime.InteropServices;

namespace Gw.Engine.Hosting;

/// <summary>Whether a window can be opened: asked before the window library is, which crashes without a display.</summary>
public static class Display
{
    /// <summary>Null when a display answers; otherwise why not, in one line.</summary>
    public static string Problem(Func<string, string> env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string x = env("DISPLAY"), wayland = env("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x) && string.IsNullOrEmpty(wayland)) return "no display: set DISPLAY or use --headless";
        if (string.IsNullOrEmpty(x)) return null;
        // The window library talks X11: ask the X server named by DISPLAY whether it answers.
        try
        {
            var d = XOpenDisplay(x);
            // A server resetting after its last client left (a virtual one between two windows) refuses for a moment.
            for (int i = 0; i < RETRIES && d == IntPtr.Zero; i++)
            {
                Thread.Sleep(RETRY_MS);
                d = XOpenDisplay(x);
            }
            if (d == IntPtr.Zero) return $"no display: the X server at DISPLAY={x} does not answer; set DISPLAY or use --headless";
            XCloseDisplay(d);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return null; // no client library to ask with: let the window library try
        }
    }

    private const int RETRIES = 40, RETRY_MS = 50;

    [DllImport("libX11.so.6", CharSet = CharSet.Ansi)]
    private static extern IntPtr XOpenDisplay(string name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);
}
