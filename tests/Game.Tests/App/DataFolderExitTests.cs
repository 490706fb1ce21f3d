using System.Diagnostics;
using Xunit;

namespace Glimmerway.Tests;

/// <summary>
/// The game as its own process on a data folder it cannot use: the README's exit codes hold for every kind of
/// refusal (1 and one message, never a crash), and a full disk lets the game run and end as usual.
/// </summary>
[Collection("Process")]
public class DataFolderExitTests
{
    private static string Program => Path.Combine(AppContext.BaseDirectory, "Glimmerway.dll");

    private sealed record Outcome(int Code, string Out, string Err);

    private static Outcome Play(string[] prefix, string[] args, Action<ProcessStartInfo> env = null)
    {
        prefix ??= Array.Empty<string>();
        var psi = new ProcessStartInfo(prefix.Length > 0 ? prefix[0] : "dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        foreach (var a in prefix.Skip(1)) psi.ArgumentList.Add(a);
        if (prefix.Length > 0) psi.ArgumentList.Add("dotnet");
        psi.ArgumentList.Add(Program);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["GLIMMERWAY_SOUNDFONT"] = "";
        env?.Invoke(psi);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        // A game that hangs is the fault: the wait only allows a loaded machine's slow start.
        if (!p.WaitForExit(180_000))
        {
            p.Kill(true);
            Assert.Fail("the game did not end");
        }
        p.WaitForExit();
        return new Outcome(p.ExitCode, output.Result, err.Result);
    }

    private static void AssertRefused(Outcome o, string folder)
    {
        Assert.True(o.Code == 1, $"exit {o.Code}, expected 1:\n{o.Err}");
        Assert.Contains($"Glimmerway: cannot use the data folder {folder}", o.Err);
        Assert.DoesNotContain("Unhandled exception", o.Err);
    }

    private static readonly string[] headless = { "--headless", "--seconds", "1", "--no-analytics" };

    [Fact]
    public void AFolderThePlayerMayNotWriteInEndsTheStartWithOneAndAMessage()
    {
        if (!OperatingSystem.IsLinux()) return;
        var dir = Disks.NewFolder("readonly");
        try
        {
            var prefix = Disks.WithoutRootPowers(Program);
            Assert.True(prefix != null, "setpriv is needed to run the game without root's powers");
            File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute
                | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
            var o = Play(prefix, headless.Concat(new[] { "--data-dir", dir }).ToArray(), psi => psi.Environment["HOME"] = dir);
            AssertRefused(o, dir);
            Assert.Empty(Directory.GetFileSystemEntries(dir));
        }
        finally
        {
            File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            Directory.Delete(dir, true);
        }
    }

    [MountFact]
    public void AFolderOnAReadOnlyMountEndsTheStartWithOneAndAMessage()
    {
        using var ro = Disks.Mount.Tmpfs(1 << 20, readOnly: true);
        // The mount itself, and a folder the game would have to make on it.
        foreach (var dir in new[] { ro.Path, Path.Combine(ro.Path, "Glimmerway") })
            AssertRefused(Play(null, headless.Concat(new[] { "--data-dir", dir }).ToArray()), dir);
    }

    [Fact]
    public void AFileWhereTheFolderShouldBeEndsTheStartWithOneAndAMessage()
    {
        if (!OperatingSystem.IsLinux()) return;
        var home = Disks.NewFolder("filefolder");
        try
        {
            // The usual place (no --data-dir): the data folder's own name is taken by a file.
            var data = Path.Combine(home, "data");
            Directory.CreateDirectory(data);
            File.WriteAllText(Path.Combine(data, "Glimmerway"), "not a folder");
            var o = Play(null, headless, psi =>
            {
                psi.Environment["HOME"] = home;
                psi.Environment["XDG_DATA_HOME"] = data;
                psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
            });
            AssertRefused(o, Path.Combine(data, "Glimmerway"));

            // A folder under a file.
            var blocked = Path.Combine(home, "file", "Glimmerway");
            File.WriteAllText(Path.Combine(home, "file"), "not a folder");
            AssertRefused(Play(null, headless.Concat(new[] { "--data-dir", blocked }).ToArray()), blocked);
        }
        finally
        {
            Directory.Delete(home, true);
        }
    }

    [Fact]
    public void OnAFullDiskTheGameRunsEndsWithZeroAndItsLogGoesQuietOnce()
    {
        if (!OperatingSystem.IsLinux()) return;
        // A real full disk where a tmpfs can be mounted; elsewhere the log file alone is on one (the full device).
        using var disk = Disks.MountProblem == null ? Disks.Mount.Tmpfs(1 << 20) : null;
        var dir = disk != null ? Path.Combine(disk.Path, "data") : Disks.NewFolder("fulldisk");
        Directory.CreateDirectory(dir);
        if (disk != null) disk.Fill();
        else File.CreateSymbolicLink(Path.Combine(dir, "glimmerway.log"), "/dev/full");
        // The song's screen and a run on its virtual clock, then the end: every save refused, the log's file too.
        var o = Play(null, new[] { "--headless", "--seconds", "12", "--trace", "--data-dir", dir });
        Assert.True(o.Code == 0, $"exit {o.Code}, expected 0:\n{o.Err}");
        Assert.DoesNotContain("Unhandled exception", o.Err);
        var quiet = o.Err.Split('\n').Where(l => l.Contains("glimmerway.log cannot be written")).ToList();
        Assert.True(quiet.Count == 1, $"{quiet.Count} lines about the log file:\n{o.Err}");
        Assert.Contains("\"scene\":\"Initialization\"", o.Out);
        if (disk == null) Directory.Delete(dir, true);
    }
}
