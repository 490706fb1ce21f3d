using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Glimmerway.Tests;

/// <summary>A loopback server of a folder's files under /Glimmerway/, refusing (404) the names not allowed.</summary>
public sealed class ScriptedFileServer : IDisposable
{
    private readonly TinyListener listener;
    public readonly List<string> Requests = new();

    public ScriptedFileServer(string root, Func<string, bool> allow)
    {
        listener = new TinyListener((path, respond) =>
        {
            lock (Requests) Requests.Add(path);
            var name = Uri.UnescapeDataString(path.Split('/').Last());
            var file = Path.Combine(root, name);
            if (!path.StartsWith("/Glimmerway/") || name.Contains("..") || !allow(name) || !File.Exists(file)) respond(404, Array.Empty<byte>());
            else respond(200, File.ReadAllBytes(file));
        });
    }

    public string BaseUrl => $"http://127.0.0.1:{listener.Port}/Glimmerway/";

    public void Dispose() => listener.Dispose();

    private sealed class TinyListener : IDisposable
    {
        private readonly TcpListener tcp = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource stop = new();

        public TinyListener(Action<string, Action<int, byte[]>> handle)
        {
            tcp.Start();
            _ = Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                {
                    TcpClient c;
                    try { c = await tcp.AcceptTcpClientAsync(stop.Token); } catch { return; }
                    _ = Task.Run(async () =>
                    {
                        using (c)
                        {
                            try
                            {
                                var s = c.GetStream();
                                var reader = new StreamReader(s, Encoding.ASCII, false, 1024, true);
                                var first = await reader.ReadLineAsync() ?? "";
                                while (!string.IsNullOrEmpty(await reader.ReadLineAsync())) { }
                                var path = first.Split(' ').Length > 1 ? first.Split(' ')[1] : "/";
                                handle(path, (status, body) =>
                                {
                                    var head = Encoding.ASCII.GetBytes($"HTTP/1.1 {status} X\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
                                    s.Write(head);
                                    s.Write(body);
                                });
                            }
                            catch { }
                        }
                    });
                }
            });
        }

        public int Port => ((IPEndPoint)tcp.LocalEndpoint).Port;

        public void Dispose()
        {
            stop.Cancel();
            tcp.Stop();
        }
    }
}
