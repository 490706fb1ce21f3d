/*
 * Serves one folder's files over HTTP on a loopback port, and can refuse a file, leave it
 * unanswered or stop halfway, so that downloads can be tested against such failures. TinyListener
 * accepts connections, reads one request from each and hands its path to the handler built in the
 * outer constructor. The handler records the path, picks the file and fault, and answers through
 * the respond callback. Connections that are held stay open until Dispose cancels them.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Glimmerway.Tests;

/// <summary>A loopback server of a folder's files under /Glimmerway/, refusing (404) the names not allowed.</summary>
public sealed class ScriptedFileServer : IDisposable
{
    private readonly TinyListener listener;
    /// <summary>
    /// Request paths as received, refused ones included. Connections add to it from several tasks
    /// under a lock on the list itself, so reading it while requests may still arrive needs the
    /// same lock.
    /// </summary>
    public readonly List<string> Requests = new();

    /// <summary>How the server misbehaves for a file: never answer, or send half of it and then nothing.</summary>
    public enum Fault { None, Silent, StallHalfway }

    public ScriptedFileServer(string root, Func<string, bool> allow, Func<string, Fault> fault = null)
    {
        listener = new TinyListener((path, respond) =>
        {
            lock (Requests) Requests.Add(path);
            // Only the last segment counts, so files are looked up directly in the root folder and
            // never by subfolder.
            var name = Uri.UnescapeDataString(path.Split('/').Last());
            var file = Path.Combine(root, name);
            if (!path.StartsWith("/Glimmerway/") || name.Contains("..") || !allow(name) || !File.Exists(file)) respond(404, Array.Empty<byte>(), -1);
            else
            {
                var f = fault?.Invoke(name) ?? Fault.None;
                var bytes = File.ReadAllBytes(file);
                // The null body is allowed because respond returns on status 0 before using it.
                if (f == Fault.Silent) respond(0, null, -1);
                else respond(200, bytes, f == Fault.StallHalfway ? bytes.Length / 2 : -1);
            }
        });
    }

    public string BaseUrl => $"http://127.0.0.1:{listener.Port}/Glimmerway/";

    public void Dispose() => listener.Dispose();

    private sealed class TinyListener : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system choose a free port, which is known only once the listener has
        /// started.
        /// </summary>
        private readonly TcpListener tcp = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource stop = new();

        /// <summary>handle(path, respond(status, body, sendOnly)): status 0 answers nothing; sendOnly ≥ 0 sends that much of the body and holds the connection.</summary>
        public TinyListener(Action<string, Action<int, byte[], int>> handle)
        {
            tcp.Start();
            _ = Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                {
                    TcpClient c;
                    try { c = await tcp.AcceptTcpClientAsync(stop.Token); } catch { return; }
                    // Each connection gets its own task, so a held one does not keep others from
                    // being served.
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
                                // Set by respond and read once handle returns, so the handler must
                                // call respond before returning.
                                int hold = -1;
                                handle(path, (status, body, sendOnly) =>
                                {
                                    if (status == 0)
                                    {
                                        hold = 0;
                                        return;
                                    }
                                    // The header announces the whole length even if less is sent,
                                    // so the client waits for the rest: a stalled file of 1000
                                    // bytes announces 1000 and sends 500.
                                    var head = Encoding.ASCII.GetBytes($"HTTP/1.1 {status} X\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
                                    s.Write(head);
                                    s.Write(body, 0, sendOnly >= 0 ? sendOnly : body.Length);
                                    s.Flush();
                                    hold = sendOnly;
                                });
                                // With -1 the connection closes at once; from 0 up it stays open
                                // until the token is cancelled.
                                if (hold >= 0) await Task.Delay(Timeout.Infinite, stop.Token);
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
            // Cancelling ends the accept loop and releases the held connections.
            stop.Cancel();
            tcp.Stop();
        }
    }
}
