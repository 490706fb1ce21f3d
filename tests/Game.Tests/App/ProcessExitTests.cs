using System.Diagnostics;
using System.Runtime.InteropServices;
using Xunit;

namespace Glimmerway.Tests;

/// <summary>The game as its own process: how it ends on a signal, without a display, and on a bad command line.</summary>
[Collection("Process")]
public class ProcessExitTests
{
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    private const int SIGINT = 2, SIGTERM = 15;

    /// <summary>The game's program started with dotnet, its output collected.</summary>
    private sealed class Child : IDisposable
    {
        public readonly Process P;
        public readonly List<string> Out = new(), Err = new();
        private readonly TaskCompletionSource<bool> traced = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly string waitFor;

        public Child(string[] args, Action<ProcessStartInfo> env = null, string waitFor = null)
        {
            this.waitFor = waitFor;
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Glimmerway.dll"));
            foreach (var a in args) psi.ArgumentList.Add(a);
            env?.Invoke(psi);
            P = new Process { StartInfo = psi };
            P.OutputDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                lock (Out) Out.Add(e.Data);
                if (this.waitFor != null && e.Data.Contains(this.waitFor)) traced.TrySetResult(true);
            };
            P.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (Err) Err.Add(e.Data); };
            P.Start();
            P.BeginOutputReadLine();
            P.BeginErrorReadLine();
        }

        /// <summary>Waits (up to a loaded machine's minute) for the line it was told to wait for.</summary>
        public bool Ready() => traced.Task.Wait(TimeSpan.FromSeconds(60));

        public string Errors { get { lock (Err) return string.Join("\n", Err); } }

        public void Dispose()
        {
            try { if (!P.HasExited) P.Kill(true); } catch (InvalidOperationException) { }
            P.Dispose();
        }
    }

    private static string DataDir() => Path.Combine(Path.GetTempPath(), "gw-process-" + Guid.NewGuid().ToString("N"));

    // The window cases need a display (CI runs the tests under a virtual one).
    [Theory]
    [SignalCase(SIGTERM, 143, true)]
    [SignalCase(SIGINT, 130, true)]
    [SignalCase(SIGTERM, 143, false)]
    [SignalCase(SIGINT, 130, false)]
    public void ASignalEndsTheGameWithTheEmbeddedServerCleanly(int signal, int code, bool headless)
    {
        var dir = DataDir();
        try
        {
            // With the embedded content server (no --content-url): headless on its virtual clock, or in a window.
            var args = headless ? new[] { "--headless", "--trace", "--data-dir", dir } : new[] { "--mute", "--trace", "--data-dir", dir };
            using var c = new Child(args, waitFor: "\"scene\":\"Initialization\"");
            Assert.True(c.Ready(), "the game did not start: " + c.Errors);
            Assert.Contains("embedded content server at", c.Errors);
            Assert.Equal(0, kill(c.P.Id, signal));
            // Quitting takes a fraction of a second; the fault is a game that runs on, so the wait allows a loaded
            // machine's slow process exit rather than timing it.
            bool exited = c.P.WaitForExit(60_000);
            Assert.True(exited, "the game ran on after the signal");
            c.P.WaitForExit();
            Assert.Equal(code, c.P.ExitCode);
            Assert.Contains(signal == SIGTERM ? "SIGTERM: quitting" : "SIGINT: quitting", c.Errors);
            Assert.DoesNotContain("Unhandled exception", c.Errors);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [LinuxTheory]
    [InlineData(null)]           // no DISPLAY at all
    [InlineData(":4711")]        // a display nobody serves
    public void WithoutADisplayTheGameSaysSoInOneLineAndExitsWithOne(string display)
    {
        var dir = DataDir();
        try
        {
            using var c = new Child(new[] { "--data-dir", dir }, psi =>
            {
                psi.Environment.Remove("WAYLAND_DISPLAY");
                if (display == null) psi.Environment.Remove("DISPLAY");
                else psi.Environment["DISPLAY"] = display;
            });
            Assert.True(c.P.WaitForExit(120_000));
            c.P.WaitForExit();
            Assert.Equal(1, c.P.ExitCode);
            var line = Assert.Single(c.Err);
            Assert.StartsWith("Glimmerway: no display", line);
            Assert.EndsWith("set DISPLAY or use --headless", line);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Theory]
    [InlineData("--song", "gw-nosuchsong")]
    [InlineData("--data-dir", "")]
    [InlineData("--content-url", "not-an-address")]
    public void CommandLineFaultsExitWithTwoBeforeAnythingStarts(string option, string value)
    {
        using var c = new Child(new[] { "--headless", "--seconds", "30", option, value });
        Assert.True(c.P.WaitForExit(120_000));
        c.P.WaitForExit();
        Assert.Equal(2, c.P.ExitCode);
        Assert.StartsWith("Glimmerway: ", c.Err[0]);
        Assert.DoesNotContain("embedded content server", c.Errors);
    }
}
