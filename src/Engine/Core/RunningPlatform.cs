/*
 * Maps the runtime's operating system checks to one enum value, tested in turn, with Other for
 * whatever is not Windows, macOS or Linux.
 */
namespace Gw.Engine;

public enum OperatingPlatform
{
    Windows = 0,
    MacOS = 1,
    Linux = 2,
    Other = 3,
}

/// <summary>The desktop operating system the game runs on.</summary>
public static class RunningPlatform
{
    public static OperatingPlatform Current =>
        OperatingSystem.IsWindows() ? OperatingPlatform.Windows
        : OperatingSystem.IsMacOS() ? OperatingPlatform.MacOS
        : OperatingSystem.IsLinux() ? OperatingPlatform.Linux
        : OperatingPlatform.Other;
}
