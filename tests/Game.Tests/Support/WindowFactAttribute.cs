using System.Globalization;
using System.Reflection;
using Xunit;
using Xunit.Sdk;

namespace Glimmerway.Tests;

/// <summary>Why a test cannot run on this machine, or null when it can.</summary>
public static class MachineSkips
{
    public const string NO_DISPLAY = "no display (run under xvfb-run for the window tests)";
    public const string NOT_LINUX = "Linux only (signals and the X server are reached through libc and Xlib)";

    public static string NoDisplay() =>
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) ? NO_DISPLAY : null;

    public static string NotLinux() => OperatingSystem.IsLinux() ? null : NOT_LINUX;

    /// <summary>
    /// A signal this process ignores is ignored by the game it starts too (an ignored disposition survives exec): a
    /// background job of a non-interactive shell starts with SIGINT and SIGQUIT ignored.
    /// </summary>
    public static string SignalIgnored(int signal)
    {
        if (!OperatingSystem.IsLinux()) return null;
        ulong mask = IgnoredSignals(File.ReadAllLines("/proc/self/status"));
        return (mask >> (signal - 1) & 1) != 0
            ? $"signal {signal} is ignored by the test process (SigIgn in /proc/self/status: inherited, as a background job of a non-interactive shell is started), so the game would ignore it too"
            : null;
    }

    /// <summary>The mask of ignored signals in the lines of /proc/PID/status (bit n − 1 for signal n).</summary>
    public static ulong IgnoredSignals(IEnumerable<string> statusLines)
    {
        foreach (var line in statusLines)
            if (line.StartsWith("SigIgn:", StringComparison.Ordinal))
                return ulong.Parse(line["SigIgn:".Length..].Trim(), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return 0;
    }
}

/// <summary>A test that needs a display (Xvfb in CI); skipped with a reason when there is none.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    /// <param name="x11">The test reads the window from the X server itself (Linux).</param>
    public WindowFactAttribute(bool x11 = false)
    {
        Skip = (x11 ? MachineSkips.NotLinux() : null) ?? MachineSkips.NoDisplay();
    }
}

/// <summary>A theory that runs on Linux only; skipped with the reason elsewhere.</summary>
public sealed class LinuxTheoryAttribute : TheoryAttribute
{
    public LinuxTheoryAttribute()
    {
        Skip = MachineSkips.NotLinux();
    }
}

/// <summary>
/// One case of a signal sent to the game's process: skipped with the reason off Linux, without a display for a
/// window, and when this process ignores the signal (the game would inherit that).
/// </summary>
[DataDiscoverer("Xunit.Sdk.DataDiscoverer", "xunit.core")]
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class SignalCaseAttribute : DataAttribute
{
    private readonly object[] row;

    public SignalCaseAttribute(int signal, int code, bool headless)
    {
        row = new object[] { signal, code, headless };
        Skip = MachineSkips.NotLinux() ?? (headless ? null : MachineSkips.NoDisplay()) ?? MachineSkips.SignalIgnored(signal);
    }

    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => new[] { row };
}
