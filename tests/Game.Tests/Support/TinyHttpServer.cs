using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Glimmerway.Tests;

/// <summary>
/// A loopback HTTP/1.1 server with scripted misbehaviour: a status, a body, and optionally a stall after part of
/// the body (until released) or a connection closed early.
/// </summary>
public sealed class TinyHttpServer : IDisposable
{
    private readonly TcpListener listener;
    private readonly CancellationTokenSource stop = new();
    private readonly Task loop;

    public int Status = 200;
    public byte[] Body = Array.Empty<byte>();
    /// <summary>Send this many body bytes, then wait for <see cref="Release"/> (or close when <see cref="CloseAfterStall"/>).</summary>
    public int StallAfter = -1;
    public bool CloseAfterStall;
    public readonly SemaphoreSlim Release = new(0);
    /// <summary>Accept the connection, read the request and never answer.</summary>
    public bool NoAnswer;
    /// <summary>After the head, send this many body bytes at each <see cref="Release"/> (a slow link).</summary>
    public int DripBytes;
    /// <summary>With <see cref="DripBytes"/>: the next release sends the rest.</summary>
    public volatile bool DripRest;
    public readonly List<string> Requests = new();

    public TinyHttpServer()
    {
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        loop = Task.Run(AcceptLoop);
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;
    public string Url(string path) => $"http://127.0.0.1:{Port}/{path}";

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient c;
            try { c = await listener.AcceptTcpClientAsync(stop.Token); }
            catch { return; }
            _ = Task.Run(() => Serve(c));
        }
    }

    private async Task Serve(TcpClient c)
    {
        using (c)
        {
            try
            {
                var s = c.GetStream();
                var reader = new StreamReader(s, Encoding.ASCII, false, 1024, leaveOpen: true);
                var first = await reader.ReadLineAsync();
                lock (Requests) Requests.Add(first ?? "");
                string line;
                while (!string.IsNullOrEmpty(line = await reader.ReadLineAsync())) { }
                if (NoAnswer)
                {
                    await Task.Delay(Timeout.Infinite, stop.Token);
                    return;
                }
                var head = $"HTTP/1.1 {Status} X\r\nContent-Length: {Body.Length}\r\nConnection: close\r\n\r\n";
                await s.WriteAsync(Encoding.ASCII.GetBytes(head));
                if (DripBytes > 0)
                {
                    int sent = 0;
                    while (sent < Body.Length)
                    {
                        await Release.WaitAsync(stop.Token);
                        int n = DripRest ? Body.Length - sent : Math.Min(DripBytes, Body.Length - sent);
                        await s.WriteAsync(Body.AsMemory(sent, n));
                        await s.FlushAsync();
                        sent += n;
                    }
                }
                else if (StallAfter >= 0)
                {
                    await s.WriteAsync(Body.AsMemory(0, StallAfter));
                    await s.FlushAsync();
                    if (CloseAfterStall) return;
                    await Release.WaitAsync(stop.Token);
                    await s.WriteAsync(Body.AsMemory(StallAfter));
                }
                else
                {
                    await s.WriteAsync(Body);
                }
                await s.FlushAsync();
            }
            catch
            {
                // the client went away
            }
        }
    }

    /// <summary>A port with nothing listening on it.</summary>
    // Bound but never listening: connections are refused, and no other test's server can take the port.
    private static readonly Lazy<Socket> refusing = new(() =>
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return s;
    });

    /// <summary>A loopback port where nothing answers: every connection is refused.</summary>
    public static int ClosedPort() => ((IPEndPoint)refusing.Value.LocalEndPoint).Port;

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        try { loop.Wait(1000); } catch { }
    }
}
