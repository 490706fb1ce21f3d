using System.Net;
using System.Net.Sockets;
using System.Text;
using Gw.Engine;
using Xunit;
using Glimmerway.Content;

namespace Glimmerway.Tests;

/// <summary>
/// The loading screen over a link that drips: it tells the time left and that the link is slow, and Esc, the
/// controller's B or its MENU button leave for the menu at once, cancelling the transfer and keeping nothing of it.
/// </summary>
public class LoadingWayOutTests
{
    /// <summary>A loopback server that sends every music file at a fixed rate in real time and has nothing else.</summary>
    private sealed class DripServer : IDisposable
    {
        private readonly TcpListener tcp = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource stop = new();
        public const int LENGTH = 400_000, BYTES_PER_SECOND = 500, CHUNK = 50;
        public int Connections;
        public volatile bool ClientLeft;

        public DripServer()
        {
            tcp.Start();
            _ = Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                {
                    TcpClient c;
                    try { c = await tcp.AcceptTcpClientAsync(stop.Token); } catch { return; }
                    _ = Task.Run(() => Serve(c));
                }
            });
        }

        public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)tcp.LocalEndpoint).Port}/Glimmerway/";

        private async Task Serve(TcpClient c)
        {
            using (c)
            {
                try
                {
                    var s = c.GetStream();
                    var reader = new StreamReader(s, Encoding.ASCII, false, 1024, true);
                    var first = await reader.ReadLineAsync() ?? "";
                    while (!string.IsNullOrEmpty(await reader.ReadLineAsync())) { }
                    if (!first.Contains(".mp3 "))
                    {
                        await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"));
                        return;
                    }
                    Interlocked.Increment(ref Connections);
                    await s.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {LENGTH}\r\nConnection: close\r\n\r\n"));
                    var chunk = new byte[CHUNK];
                    for (int sent = 0; sent < LENGTH; sent += CHUNK)
                    {
                        await s.WriteAsync(chunk, stop.Token);
                        await s.FlushAsync(stop.Token);
                        await Task.Delay(1000 * CHUNK / BYTES_PER_SECOND, stop.Token);
                    }
                }
                catch (Exception e) when (e is IOException or SocketException)
                {
                    ClientLeft = true;
                }
                catch (OperationCanceledException)
                {
                }
            }
        }

        public void Dispose()
        {
            stop.Cancel();
            tcp.Stop();
        }
    }

    [Theory]
    [InlineData("key Escape")]
    [InlineData("pad B")]
    [InlineData("click name=BackToMenu")]
    public void ADripLeavesForTheMenuWithinTwoSecondsOfTheKeyAndKeepsNothing(string step)
    {
        using var server = new DripServer();
        using var s = new ScriptedSession().WithPlayer();
        var r = s.Run($"""
            after status text="fetching song" +5 {step}
            after scene Menu +0.5 quit
            """, 60, extra: new[] { "--song", "gw-odetojoy", "--content-url", server.BaseUrl, "--no-analytics" });
        Assert.True(r.ExitCode == 0, r.Errors);

        var key = r.Of("script").First(e => e.GetProperty("line").GetInt32() == 1);
        double pressed = r.Time(key);
        var menu = r.SceneAfter("Menu", pressed);
        Assert.InRange(r.Time(menu) - pressed, 0, 2.0);

        // Before the way out: the time left, in words, and the slow link.
        var told = r.Of("loading").Where(e => e.TryGetProperty("detail", out _) && r.Time(e) <= pressed).ToList();
        Assert.Contains(told, e => e.GetProperty("slow").GetBoolean() && e.GetProperty("remaining").GetDouble() > 60
            && e.GetProperty("detail").GetString().Contains(LoadingScreen.SLOW) && e.GetProperty("detail").GetString().Contains("min left"));
        Assert.Contains(r.Of("loading"), e => e.TryGetProperty("action", out var a) && a.GetString() == "left");
        Assert.DoesNotContain(r.Of("box"), e => e.GetProperty("title").GetString() == "Error");
        Assert.False(r.HasScene(SceneNames.GAMEPLAY));

        // The transfer was dropped and nothing of it stays: no music, no part of it.
        Assert.Equal(1, server.Connections);
        for (int i = 0; i < 100 && Directory.GetFiles(s.DataDir, "odetojoy*").Length > 0; i++) Thread.Sleep(50);
        Assert.Empty(Directory.GetFiles(s.DataDir, "odetojoy*"));
    }

    [Fact]
    public void TheEstimateWaitsToSettleThenTellsTheTimeLeftAndASlowOrSilentLink()
    {
        var e = new DownloadEstimate();
        e.Sample(0, 0, 100_000);
        e.Sample(1, 500, 100_000);
        Assert.Null(e.Remaining);
        Assert.False(e.Slow);
        for (int t = 2; t <= 10; t++) e.Sample(t, 500L * t, 100_000);
        Assert.InRange(e.Remaining.Value, 189, 191);   // 95,000 bytes at 500 a second
        Assert.True(e.Slow);

        // A fast link is not slow, and its guess follows the recent rate rather than the first seconds'.
        var fast = new DownloadEstimate();
        long got = 0;
        for (int t = 0; t <= 10; t++, got += t < 5 ? 10_000 : 1_000_000) fast.Sample(t, got, 20_000_000);
        Assert.False(fast.Slow);
        Assert.InRange(fast.Remaining.Value, 10, 16);

        // Nothing arriving for a while is slow, whatever the rate was; no announced length gives no guess.
        var quiet = new DownloadEstimate();
        for (int t = 0; t <= 4; t++) quiet.Sample(t, 5_000_000, -1);
        Assert.True(quiet.Slow);
        Assert.Null(quiet.Remaining);
    }

    [Theory]
    [InlineData(4, "a few seconds left")]
    [InlineData(42, "about 40 s left")]
    [InlineData(89, "about 90 s left")]
    [InlineData(190, "about 3 min left")]
    [InlineData(7200, "over an hour left")]
    public void TheTimeLeftReadsAsWords(double seconds, string words) => Assert.Equal(words, DownloadEstimate.Words(seconds));
}
