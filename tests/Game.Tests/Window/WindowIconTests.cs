using System.Globalization;
using System.Runtime.InteropServices;
using Gw.Engine;
using Xunit;

namespace Glimmerway.Tests;

/// <summary>
/// The game's window carries the game's icon: read back from the X server (the icon property the window system
/// shows in the task bar) while the game runs, and compared pixel for pixel with the painted icon.
/// </summary>
[Collection("Window")]
[Trait("Category", "Window")]
public class WindowIconTests
{
    private static class X11
    {
        private const string LIB = "libX11.so.6";
        [DllImport(LIB)] public static extern IntPtr XOpenDisplay(string name);
        [DllImport(LIB)] public static extern int XCloseDisplay(IntPtr display);
        [DllImport(LIB)] public static extern nuint XDefaultRootWindow(IntPtr display);
        [DllImport(LIB)] public static extern nuint XInternAtom(IntPtr display, string name, bool onlyIfExists);
        [DllImport(LIB)] public static extern int XQueryTree(IntPtr display, nuint window, out nuint root, out nuint parent, out IntPtr children, out uint count);
        [DllImport(LIB)] public static extern int XGetWindowProperty(IntPtr display, nuint window, nuint property, nint offset, nint length, bool delete,
            nuint type, out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out IntPtr data);
        [DllImport(LIB)] public static extern int XFree(IntPtr data);
    }

    /// <summary>A 32-bit property of a window as the X library hands it over: one C long per item.</summary>
    private static long[] Property(IntPtr display, nuint window, nuint atom)
    {
        if (X11.XGetWindowProperty(display, window, atom, 0, 1 << 20, false, 0, out _, out int format, out nuint items, out _, out IntPtr data) != 0
            || data == IntPtr.Zero)
            return null;
        try
        {
            if (format != 32) return null;
            var values = new long[(int)items];
            Marshal.Copy(data, values, 0, values.Length);
            return values;
        }
        finally
        {
            X11.XFree(data);
        }
    }

    /// <summary>The icon of this process's top-level window, or null while it has none.</summary>
    private static long[] OurWindowsIcon()
    {
        var display = X11.XOpenDisplay(null);
        if (display == IntPtr.Zero) return null;
        try
        {
            nuint pidAtom = X11.XInternAtom(display, "_NET_WM_PID", false), iconAtom = X11.XInternAtom(display, "_NET_WM_ICON", false);
            var pending = new Stack<(nuint window, int depth)>();
            pending.Push((X11.XDefaultRootWindow(display), 0));
            while (pending.Count > 0)
            {
                var (window, depth) = pending.Pop();
                var pid = Property(display, window, pidAtom);
                if (pid is { Length: 1 } && pid[0] == Environment.ProcessId)
                {
                    var icon = Property(display, window, iconAtom);
                    if (icon != null) return icon;
                }
                if (depth >= 2 || X11.XQueryTree(display, window, out _, out _, out IntPtr children, out uint count) == 0) continue;
                if (children == IntPtr.Zero) continue;
                try
                {
                    for (int i = 0; i < count; i++) pending.Push(((nuint)(ulong)Marshal.ReadInt64(children, i * 8), depth + 1));
                }
                finally
                {
                    X11.XFree(children);
                }
            }
            return null;
        }
        finally
        {
            X11.XCloseDisplay(display);
        }
    }

    // The property is read from the X server.
    [WindowFact(x11: true)]
    public void TheGamesWindowCarriesThePaintedIcon()
    {
        var dir = Path.Combine(Path.GetTempPath(), "gw-icon-" + Guid.NewGuid().ToString("N"));
        long[] icon = null;
        using var stop = new CancellationTokenSource();
        GameInstance game = null;
        // The game's own window, polled from a connection of this thread's own while the game runs; a thread of its
        // own, so that a busy thread pool cannot keep it from looking. Once it has the icon, the game may end.
        var watcher = new Thread(() =>
        {
            while (!stop.IsCancellationRequested && icon == null)
            {
                icon = OurWindowsIcon();
                if (icon == null) Thread.Sleep(20);
            }
            Volatile.Read(ref game)?.RequestQuit();
        }) { IsBackground = true, Name = "icon-watcher" };
        try
        {
            // At most a minute on the real clock: the watcher ends the game as soon as it has read the icon.
            var args = new[] { "--seconds", "60", "--data-dir", dir, "--mute" };
            using (var session = GameSession.Create(CommandLine.Parse(args), TextWriter.Null))
            {
                Volatile.Write(ref game, session.Game);
                watcher.Start();
                Assert.Equal(0, session.Run());
            }
        }
        finally
        {
            stop.Cancel();
            if (watcher.IsAlive) watcher.Join();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }

        Assert.True(icon != null, "the game's window has no icon property");
        var painted = Glimmerway.Art.WindowIcon.Paint();
        Assert.True(icon.Length >= 2 + painted.Width * painted.Height, $"the icon property holds {icon.Length} values");
        Assert.Equal(painted.Width, icon[0]);
        Assert.Equal(painted.Height, icon[1]);
        int differing = 0;
        for (int i = 0; i < painted.Width * painted.Height; i++)
        {
            var p = painted.Pixels.AsSpan(i * 4, 4);
            long argb = ((long)p[3] << 24) | ((long)p[0] << 16) | ((long)p[1] << 8) | p[2];
            if ((icon[2 + i] & 0xFFFFFFFF) != argb) differing++;
        }
        Assert.True(differing == 0, $"{differing} of the icon's {painted.Width * painted.Height} pixels differ from the painted icon (first value {((ulong)icon[2]).ToString("X8", CultureInfo.InvariantCulture)})");
    }
}
