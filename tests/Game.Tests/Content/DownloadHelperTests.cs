/*
 * Runs DownloadHelper in a harnessed game against a local TinyHttpServer that can fail, stall,
 * drip or cut off its replies. A test usually boots the scene, starts one download whose callbacks
 * are recorded in a Run, then advances until the run has ended. Two clocks matter: bytes arrive in
 * real time, while the ten-second time-out counts game time. Waiting for the network therefore
 * freezes game time, and waiting for a time-out steps frames with it running; swapping the two
 * would make the time-out come too early or not at all.
 */
using Gw.Engine;
using Xunit;

namespace Glimmerway.Tests;

public class DownloadHelperTests
{
    /// <summary>
    /// What one download's callbacks reported. Completions are counted and errors listed, so a
    /// second report shows up as well; the times are game seconds, with -1 meaning that no such
    /// report came.
    /// </summary>
    private sealed class Run
    {
        public readonly List<int> Progress = new();
        public readonly List<string> Errors = new();
        public int Completed;
        public double LastProgressAt = -1, ErrorAt = -1;
        public bool Ended => Completed > 0 || Errors.Count > 0;
    }

    /// <summary>
    /// The scene callback runs during Boot, which is what fills d before it is returned. The caller
    /// owns the harness and disposes it.
    /// </summary>
    private static (GameHarness h, DownloadHelper d) Boot()
    {
        var h = new GameHarness();
        DownloadHelper d = null;
        h.Scene("S", _ => d = new GameObject("D").AddComponent<DownloadHelper>()).Boot("S");
        return (h, d);
    }

    /// <summary>
    /// Passing false for withError hands over null instead of an error callback, the case in which
    /// the helper turns a failure into a completion.
    /// </summary>
    private static Run Start(GameHarness h, DownloadHelper d, string url, string path, bool withError = true)
    {
        var r = new Run();
        d.DownloadFile(url,
            p => { r.Progress.Add(p.ProgressPercentage); r.LastProgressAt = h.Game.Time.TimeAsDouble; },
            () => r.Completed++,
            withError ? e => { r.Errors.Add(e); r.ErrorAt = h.Game.Time.TimeAsDouble; } : null,
            path);
        return r;
    }

    /// <summary>Steps frames while real time lets the transfer move (the virtual clock runs far ahead otherwise).</summary>
    private static bool Await(GameHarness h, Func<bool> condition, int seconds = 60)
    {
        // The limit is wall-clock time, because game time stands still here and could never run
        // out.
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition() && DateTime.UtcNow < until)
        {
            Thread.Sleep(2);
            h.Game.Time.TimeScale = 0f; // hold game time still while waiting for the network
            h.Frame();
            h.Game.Time.TimeScale = 1f;
        }
        return condition();
    }

    /// <summary>
    /// On a clock held while the game waits on background work (the program's headless runs), a download takes no
    /// game time at all: the transfer stays marked as background work until its report has reached the main thread.
    /// </summary>
    [Fact]
    public void OnAHeldClockADownloadTakesNoGameTimeUpToItsReport()
    {
        var (h, d) = Boot();
        using var _ = h;
        h.Host.HoldOnBackgroundWork = true;
        // Without a limit on the hold, a slow machine cannot make the clock run on in the middle
        // of a transfer.
        h.Host.HoldLimitSeconds = double.PositiveInfinity;
        using var server = new TinyHttpServer { Body = Enumerable.Range(0, 300_000).Select(i => (byte)i).ToArray() };
        for (int i = 0; i < 5; i++)
        {
            double started = h.Game.Time.TimeAsDouble, endedAt = double.NaN;
            d.DownloadFile(server.Url("song.mp3"), null, () => endedAt = h.Game.Time.TimeAsDouble, e => Assert.Fail(e),
                Path.Combine(h.Folder, $"song{i}.mp3"));
            // Plain frames rather than Await: Await sets the time scale to zero, and the clock
            // would then stand still whether or not the hold worked.
            var until = DateTime.UtcNow.AddSeconds(60);
            while (double.IsNaN(endedAt) && DateTime.UtcNow < until) h.Frame();
            Assert.Equal(started, endedAt);
            Assert.Equal(0, h.Game.BackgroundWork);
            h.Frame();
            Assert.Equal(started + h.Host.FrameSeconds, h.Game.Time.TimeAsDouble, 5);
        }
    }

    [Fact]
    public void ACompleteDownloadReportsProgressAndCompletionAndLeavesNoPendingTimeout()
    {
        var (h, d) = Boot();
        using var _ = h;
        using var server = new TinyHttpServer { Body = Enumerable.Range(0, 300_000).Select(i => (byte)i).ToArray() };
        var path = Path.Combine(h.Folder, "song.mp3");
        var r = Start(h, d, server.Url("song.mp3"), path);
        Assert.True(Await(h, () => r.Ended));
        Assert.Equal(1, r.Completed);
        Assert.Empty(r.Errors);
        Assert.Equal(100, r.Progress[^1]);
        Assert.Equal(server.Body, File.ReadAllBytes(path));
        Assert.Equal(0f, d.TimeCounter);
        Assert.False(d.HasPendingTimeout);
        // The pattern also matches names that extend the target's, so a partial file left beside
        // the finished one would make two.
        Assert.Single(Directory.GetFiles(h.Folder, "song.mp3*"));
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    [InlineData(0)]      // nothing listening
    public void FailuresSayWhatFailedAndKeepTheOldCopy(int status)
    {
        var (h, d) = Boot();
        using var _ = h;
        using var server = new TinyHttpServer { Status = status, Body = new byte[] { 1, 2, 3 } };
        // With status 0 the server above goes unused; the address points at a closed port instead,
        // so the connection itself fails.
        var url = status == 0 ? $"http://127.0.0.1:{TinyHttpServer.ClosedPort()}/x.mp3" : server.Url("x.mp3");
        var path = Path.Combine(h.Folder, "x.mp3");
        // An earlier file at the target shows whether a failed transfer touches it; the later
        // count of one also rules out a leftover partial.
        File.WriteAllText(path, "old copy");
        var r = Start(h, d, url, path);
        Assert.True(Await(h, () => r.Ended));
        Assert.Equal(new[] { status == 0 ? DownloadHelper.ERROR_UNREACHABLE : DownloadHelper.ERROR_SERVER }, r.Errors);
        Assert.Equal(0, r.Completed);
        Assert.Equal("old copy", File.ReadAllText(path));
        Assert.Single(Directory.GetFiles(h.Folder, "x.mp3*"));
    }

    [Fact]
    public void AFailureWithoutAnErrorCallbackContinuesAsCompleted()
    {
        var (h, d) = Boot();
        using var _ = h;
        using var server = new TinyHttpServer { Status = 404 };
        var r = Start(h, d, server.Url("x.bin"), Path.Combine(h.Folder, "x.bin"), withError: false);
        Assert.True(Await(h, () => r.Ended));
        Assert.Equal(1, r.Completed);
    }

    [Fact]
    public void ATruncatedBodyIsAnErrorAndLeavesNoBrokenFile()
    {
        var (h, d) = Boot();
        using var _ = h;
        // Half of the 200,000 bytes arrive and then the connection closes, so the transfer ends
        // early without a server error status.
        using var server = new TinyHttpServer { Body = new byte[200_000], StallAfter = 100_000, CloseAfterStall = true };
        var path = Path.Combine(h.Folder, "t.mp3");
        var r = Start(h, d, server.Url("t.mp3"), path);
        Assert.True(Await(h, () => r.Ended));
        Assert.Equal(new[] { DownloadHelper.ERROR_DAMAGED }, r.Errors);
        Assert.Empty(Directory.GetFiles(h.Folder, "t.mp3*"));
    }

    [Fact]
    public void AStallTimesOutExactlyTenSecondsOfGameTimeAfterTheLastReport()
    {
        var (h, d) = Boot();
        using var _ = h;
        using var server = new TinyHttpServer { Body = new byte[400_000], StallAfter = 200_000 };
        var path = Path.Combine(h.Folder, "s.mp3");
        var r = Start(h, d, server.Url("s.mp3"), path);
        // Half of the body is 50 percent. Game time is frozen while it arrives, so the ten seconds
        // have not begun to run down when the frames below start.
        Assert.True(Await(h, () => r.Progress.Count > 0 && r.Progress[^1] >= 50));
        // 1,200 frames are 20 s at 60 frames a second, twice the time-out, so a missing one still
        // ends the wait.
        h.RunUntil(() => r.Errors.Count > 0, 60 * 20);
        Assert.Equal(new[] { DownloadHelper.ERROR_TIMEOUT }, r.Errors);
        // Measured from the report that really came last (a loaded machine may deliver the half body in pieces).
        Assert.InRange(r.ErrorAt - r.LastProgressAt, 10.0 - 1e-3, 10.0 + 1.0 / 60 + 1e-3);
        server.Release.Release();
        // The cancelled transfer removes its partial file on its own thread: give a loaded machine time.
        Assert.True(Await(h, () => Directory.GetFiles(h.Folder, "s.mp3*").Length == 0), "the partial download was left behind");
        h.Frame(5);
        Assert.Equal(0, r.Completed); // a cancelled transfer reports nothing more
        Assert.Single(r.Errors);
    }

    [Fact]
    public void ANineSecondPauseDoesNotTimeOut()
    {
        var (h, d) = Boot();
        using var _ = h;
        using var server = new TinyHttpServer { Body = new byte[400_000], StallAfter = 200_000 };
        var path = Path.Combine(h.Folder, "n.mp3");
        var r = Start(h, d, server.Url("n.mp3"), path);
        Assert.True(Await(h, () => r.Progress.Count > 0 && r.Progress[^1] >= 50));
        // 540 frames are nine seconds, one short of the time-out; no error may have come by then,
        // and the released remainder completes the same transfer.
        h.Frame(9 * 60);
        Assert.Empty(r.Errors);
        server.Release.Release();
        Assert.True(Await(h, () => r.Ended));
        Assert.Equal(1, r.Completed);
        Assert.Empty(r.Errors);
        Assert.Equal(400_000, new FileInfo(path).Length);
    }

    [Theory]
    [InlineData("..")]
    [InlineData("")]
    public void ATargetThatIsNotAFileNameFails(string name)
    {
        var (h, d) = Boot();
        using var _ = h;
        using var server = new TinyHttpServer { Body = new byte[] { 1 } };
        // Joined by hand because Path.Combine drops the separator when the name is empty; the path
        // must end in it to name no file.
        var r = Start(h, d, server.Url("a"), h.Folder + Path.DirectorySeparatorChar + name);
        Assert.True(Await(h, () => r.Ended));
        Assert.Equal(new[] { DownloadHelper.ERROR_DOWNLOAD }, r.Errors);
        // The target is judged before any request goes out.
        Assert.Empty(server.Requests);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AServerThatNeverAnswersTimesOutTenSecondsAfterTheRequest(bool withError)
    {
        var (h, d) = Boot();
        using var _ = h;
        using var server = new TinyHttpServer { NoAnswer = true, Body = new byte[1000] };
        var path = Path.Combine(h.Folder, "q.mp3");
        double startedAt = h.Game.Time.TimeAsDouble;
        var r = Start(h, d, server.Url("q.mp3"), path, withError);
        Assert.True(h.RunUntil(() => r.Ended, 60 * 20), "the silent server was waited on for ever");
        double endedAt = h.Game.Time.TimeAsDouble;
        // The time-out is noticed only on a frame, hence the margin of two frames of a sixtieth of
        // a second above ten.
        Assert.InRange(endedAt - startedAt, 10.0 - 1e-3, 10.0 + 2.0 / 60 + 1e-3);
        // Without an error callback a stall goes on as a failed transfer does.
        Assert.Equal(withError ? new[] { DownloadHelper.ERROR_TIMEOUT } : Array.Empty<string>(), r.Errors);
        Assert.Equal(withError ? 0 : 1, r.Completed);
        Assert.Empty(r.Progress);
        h.Frame(5);
        Assert.False(d.HasPendingTimeout);
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void AStallWithoutAnErrorCallbackGoesOnAsCompleted()
    {
        var (h, d) = Boot();
        using var _ = h;
        using var server = new TinyHttpServer { Body = new byte[400_000], StallAfter = 200_000 };
        var r = Start(h, d, server.Url("s.bin"), Path.Combine(h.Folder, "s.bin"), withError: false);
        Assert.True(Await(h, () => r.Progress.Count > 0 && r.Progress[^1] >= 50));
        Assert.True(h.RunUntil(() => r.Ended, 60 * 20), "a stalled download without an error callback never ended");
        Assert.Equal(1, r.Completed);
        server.Release.Release();
    }

    [Fact]
    public void ASlowLinkThatKeepsFlowingIsNotAbandoned()
    {
        var (h, d) = Boot();
        using var _ = h;
        // 500 bytes a second of game time: a whole percent of this body takes 20 s, so no progress report comes for
        // longer than the time-out while bytes keep arriving.
        using var server = new TinyHttpServer { Body = Enumerable.Range(0, 1_000_000).Select(i => (byte)(i * 7)).ToArray(), DripBytes = 500 };
        var path = Path.Combine(h.Folder, "slow.mp3");
        var r = Start(h, d, server.Url("slow.mp3"), path);
        Assert.True(Await(h, () => r.Progress.Count > 0), "no first report");
        // Thirty seconds is three times the time-out. A second is one release of 500 bytes,
        // awaited with game time frozen, then 60 frames of running time, so the silence between
        // arrivals stays near one second.
        for (int second = 1; second <= 30; second++)
        {
            server.Release.Release();
            Assert.True(Await(h, () => d.BytesSeen >= second * 500L), $"the bytes of second {second} did not arrive");
            h.Frame(60);
            Assert.Empty(r.Errors);
        }
        // 30 releases of 500 bytes are 15,000 of 1,000,000, or 1.5 percent, so bytes and not
        // percentage reports must have kept the download alive.
        Assert.True(r.Progress.Max() <= 1, "the drip made more progress than a percent");
        // Set before the release, so the server wakes to send all that remains instead of another
        // 500 bytes.
        server.DripRest = true;
        server.Release.Release();
        Assert.True(Await(h, () => r.Ended));
        Assert.Empty(r.Errors);
        Assert.Equal(1, r.Completed);
        Assert.Equal(server.Body, File.ReadAllBytes(path));
    }
}
