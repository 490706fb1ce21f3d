/*
 * Starts a server limited to three connections, fills it with clients that stay open after their
 * answer, and checks that a fourth gets none. It then closes one client and asks again until the
 * freed place is usable. AskAsync speaks raw HTTP over a socket, so the test itself decides when
 * each connection opens and closes.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Xunit;

namespace Gw.ContentServer.Tests;

/// <summary>Clients that hold connections open cannot exhaust the server: over the limit it refuses, and recovers.</summary>
public class ConnectionLimitTests
{
    /// <summary>
    /// HTTP/1.1 keeps a connection open unless told otherwise, so each answered client goes on
    /// holding its place.
    /// </summary>
    private static readonly byte[] requestText = Encoding.ASCII.GetBytes("GET /Glimmerway/a.bin HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\n");

    /// <summary>Sends one keep-alive request and reads its response head and body; null when the server closed instead.</summary>
    private static async Task<string> AskAsync(NetworkStream s, int bodyLength)
    {
        await s.WriteAsync(requestText);
        var buffer = new byte[4096];
        var got = new MemoryStream();
        // Running out of time throws a cancellation that is not caught here, so a silent server
        // fails the test instead of passing for a refusal.
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (true)
        {
            int n;
            try { n = await s.ReadAsync(buffer, cts.Token); }
            catch (IOException) { return null; }
            if (n == 0) return null;
            got.Write(buffer, 0, n);
            // Latin-1 turns each byte into one character, so the index of the blank line is also a
            // byte offset. With it at 100 and a body of 3, the answer is complete at 107 bytes.
            var text = Encoding.Latin1.GetString(got.ToArray());
            int head = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            if (head >= 0 && got.Length >= head + 4 + bodyLength) return text;
        }
    }

    [Fact]
    public async Task ConnectionsOverTheLimitAreRefusedAndServiceResumesWhenOthersClose()
    {
        var dir = Path.Combine(Path.GetTempPath(), "gw-limit-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, "a.bin"), new byte[] { 1, 2, 3 });
        var held = new List<TcpClient>();
        await using var server = await ContentServerHost.StartAsync(dir, 0, maxConnections: 3);
        try
        {
            for (int i = 0; i < 3; i++)
            {
                var c = new TcpClient();
                await c.ConnectAsync(IPAddress.Loopback, server.Port);
                held.Add(c);
                // Waiting for the full answer makes sure the server has taken this connection
                // before the next one is tried.
                Assert.StartsWith("HTTP/1.1 200", await AskAsync(c.GetStream(), 3));
            }
            using (var over = new TcpClient())
            {
                await over.ConnectAsync(IPAddress.Loopback, server.Port);
                Assert.Null(await AskAsync(over.GetStream(), 3));
            }
            held[0].Dispose();
            held.RemoveAt(0);
            // The server counts the closed connection out on its own thread: ask until it answers.
            string answer = null;
            // The pauses add up to at most 200 x 50 ms = 10 seconds.
            for (int attempt = 0; attempt < 200 && answer == null; attempt++)
            {
                using var again = new TcpClient();
                await again.ConnectAsync(IPAddress.Loopback, server.Port);
                answer = await AskAsync(again.GetStream(), 3);
                if (answer == null) await Task.Delay(50);
            }
            Assert.NotNull(answer);
            Assert.StartsWith("HTTP/1.1 200", answer);
        }
        finally
        {
            // This runs before the server is disposed at the method's end, so the held connections
            // are closed by then.
            foreach (var c in held) c.Dispose();
            Directory.Delete(dir, true);
        }
    }
}
