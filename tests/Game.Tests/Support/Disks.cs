using System.Diagnostics;
using System.Runtime.InteropServices;
using Xunit;

namespace Glimmerway.Tests;

/// <summary>
/// Real faulty disks for the tests: a tiny tmpfs filled to the brim, a read-only mount, and a way to run the game
/// without root's power to write where permissions forbid it. Mounting needs root (CI runs as root).
/// </summary>
internal static class Disks
{
    [DllImport("libc")]
    private static extern uint geteuid();

    public static bool IsRoot => OperatingSystem.IsLinux() && geteuid() == 0;

    private static readonly Lazy<string> mountProblem = new(() =>
    {
        if (!OperatingSystem.IsLinux()) return "mounting a tmpfs needs Linux";
        if (!IsRoot) return "mounting a tmpfs needs root (run the tests as root, as CI does)";
        try
        {
            using var m = Mount.Tmpfs(64 * 1024);
            return null;
        }
        catch (InvalidOperationException e)
        {
            return "this machine does not let the tests mount a tmpfs: " + e.Message;
        }
    });

    /// <summary>Why a tmpfs cannot be mounted here (null when it can).</summary>
    public static string MountProblem => mountProblem.Value;

    public static string NewFolder(string what)
    {
        var dir = Path.Combine(Path.GetTempPath(), $"gw-{what}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        return dir;
    }

    public static (int code, string output) Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output + err.Result);
    }

    /// <summary>A tmpfs of <c>bytes</c> mounted on a fresh folder; unmounted and removed when disposed.</summary>
    public sealed class Mount : IDisposable
    {
        public string Path { get; }

        private Mount(string path) { Path = path; }

        public static Mount Tmpfs(long bytes, bool readOnly = false)
        {
            var dir = NewFolder("mount");
            var (code, output) = Run("mount", "-t", "tmpfs", "-o", $"size={bytes}{(readOnly ? ",ro" : "")},mode=0777", "tmpfs", dir);
            if (code != 0)
            {
                Directory.Delete(dir);
                throw new InvalidOperationException($"mount: {output.Trim()}");
            }
            return new Mount(dir);
        }

        /// <summary>Fills the disk: a file grows until the disk refuses another byte.</summary>
        public void Fill()
        {
            using var f = new FileStream(System.IO.Path.Combine(Path, "filler"), FileMode.Create, FileAccess.Write, FileShare.None, 0);
            var block = new byte[4096];
            try
            {
                while (true) f.Write(block);
            }
            catch (IOException)
            {
            }
            try
            {
                while (true) f.Write(block, 0, 1);
            }
            catch (IOException)
            {
            }
        }

        public void Dispose()
        {
            Run("umount", "-l", Path);
            try { Directory.Delete(Path, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The command that runs a program as someone permissions apply to: as-is for a user who is not root; for root,
    /// as the user nobody when nobody can read the program, else as root without the power to override permissions.
    /// </summary>
    public static string[] WithoutRootPowers(string program)
    {
        if (!IsRoot) return Array.Empty<string>();
        var asNobody = new[] { "setpriv", "--reuid=65534", "--regid=65534", "--clear-groups", "--" };
        try
        {
            if (Run(asNobody[0], asNobody.Skip(1).Append("test").Append("-r").Append(program).ToArray()).code == 0) return asNobody;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
        return new[] { "setpriv", "--bounding-set", "-dac_override,-dac_read_search", "--" };
    }
}

/// <summary>A test that mounts a tmpfs; skipped with the reason where the machine cannot.</summary>
public sealed class MountFactAttribute : FactAttribute
{
    public MountFactAttribute()
    {
        if (Disks.MountProblem is { } why) Skip = why;
    }
}
