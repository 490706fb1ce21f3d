using System.Net;
using System.Net.Http;
using Framework.ServiceLocator;
using Glimmerway;
using Gw.Engine;
using Utils;

/// <summary>A progress report of a download.</summary>
public readonly struct DownloadProgress
{
    public readonly int ProgressPercentage;
    public readonly long BytesReceived;
    /// <summary>-1 when the server did not say.</summary>
    public readonly long TotalBytesToReceive;

    public DownloadProgress(int percentage, long received, long total)
    {
        ProgressPercentage = percentage;
        BytesReceived = received;
        TotalBytesToReceive = total;
    }
}

/// <summary>
/// Copies a song's files from the content server into the data folder, with progress reports and a stall time-out:
/// a download that reports no progress for <c>timeout</c> seconds of game time is abandoned with "Request timeout".
/// </summary>
public partial class DownloadHelper : Service
{
    public const string ERROR_DOWNLOAD = "An error occurred while downloading data";
    public const string ERROR_TIMEOUT = "Request timeout";
    /// <summary>What failed, for callers that tell a player: no connection, an answer of 400 or more, a body cut short.</summary>
    public const string ERROR_UNREACHABLE = "The server could not be reached";
    public const string ERROR_SERVER = "The server answered with an error";
    public const string ERROR_DAMAGED = "The file arrived incomplete";

    private float timeCounter;
    private Action timeUpAction;

    private static readonly HttpClient http = CreateClient();

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = TimeSpan.FromSeconds(GameConfig.DEFAULT_DOWNLOAD_TIMEOUT),
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        };
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    public float TimeCounter => timeCounter;
    public bool HasPendingTimeout => timeUpAction != null;

    /// <summary>Downloads one file of a song: base address + CloudName + extension into localPath + extension.</summary>
    public DownloadHandle FetchData(string songId, Action<DownloadProgress> onProgChanged, Action onCompleted, Action<string> onError,
        string extension, string localPath, int timeout = GameConfig.DEFAULT_DOWNLOAD_TIMEOUT)
    {
        var song = ServiceLocator.Instance.GetService<GameDatabase>().GetSong(songId);
        var address = GameConfig.CLOUD_STORAGE + Uri.EscapeDataString(song.CloudName) + extension;
        return DownloadFile(address, onProgChanged, onCompleted, onError, localPath + extension, timeout);
    }

    /// <summary>
    /// Downloads a complete address into a complete local path. Callbacks arrive on the main thread. The stall watch
    /// starts with the request (a server that accepts and never answers times out too) and restarts at every progress
    /// report and whenever bytes arrive (a slow link that is still flowing is not abandoned). A stall with no
    /// <paramref name="onError"/> goes on as a failed transfer does: <paramref name="onCompleted"/>.
    /// </summary>
    public DownloadHandle DownloadFile(string uri, Action<DownloadProgress> onProgChanged, Action onCompleted, Action<string> onError,
        string localPath, int timeout = GameConfig.DEFAULT_DOWNLOAD_TIMEOUT)
    {
        var client = new DownloadClient(GameInstance.Require(), uri, localPath);
        Action timeUp = () =>
        {
            if (watched == client) watched = null;
            ThreadPool.GetAvailableThreads(out int idle, out _);
            Logger.LogError(this, $"download of {client.Name} stalled for {timeout} s (thread pool: {ThreadPool.ThreadCount} threads, {idle} free of the most, {ThreadPool.PendingWorkItemCount} waiting)");
            Trace.Emit("download", ("file", client.Name), ("error", ERROR_TIMEOUT));
            client.Cancel();
            if (onError != null) onError(ERROR_TIMEOUT);
            else onCompleted?.Invoke();
        };
        void Watch()
        {
            timeCounter = timeout;
            timeUpAction = timeUp;
            watched = client;
            watchedTimeout = timeout;
            watchedBytes = client.Received;
        }
        int lastTraced = -10;
        client.ProgressChanged = p =>
        {
            Watch();
            if (p.ProgressPercentage >= lastTraced + 10)
            {
                lastTraced = p.ProgressPercentage - p.ProgressPercentage % 10;
                Trace.Emit("download", ("file", client.Name), ("progress", p.ProgressPercentage));
            }
            onProgChanged?.Invoke(p);
        };
        client.Completed = error =>
        {
            timeCounter = 0f;
            timeUpAction = null;
            if (watched == client) watched = null;
            if (error != null)
            {
                Logger.LogError(this, $"download of {client.Name} failed: {error}");
                string message = client.Failure switch
                {
                    FailureKind.Unreachable => ERROR_UNREACHABLE,
                    FailureKind.Server => ERROR_SERVER,
                    FailureKind.Damaged => ERROR_DAMAGED,
                    _ => ERROR_DOWNLOAD,
                };
                Trace.Emit("download", ("file", client.Name), ("error", message), ("cause", error));
                if (onError != null)
                {
                    onError(message);
                    return;
                }
            }
            onCompleted?.Invoke();
        };
        Watch();
        client.Start();
        return new DownloadHandle(this, client);
    }

    /// <summary>Stops a transfer: no callback of it runs any more, its stall watch ends and its partial file goes.</summary>
    internal void Cancel(DownloadClient client)
    {
        client.Cancel();
        if (watched == client)
        {
            watched = null;
            timeCounter = 0f;
            timeUpAction = null;
        }
    }

    internal enum FailureKind { Other, Unreachable, Server, Damaged }

    // The download whose arriving bytes keep its stall watch alive.
    private DownloadClient watched;
    private int watchedTimeout;
    private long watchedBytes;

    /// <summary>Bytes of the watched download that the stall watch has seen arrive.</summary>
    public long BytesSeen => watchedBytes;

    public override void Update()
    {
        if (watched != null && timeUpAction != null)
        {
            long received = watched.Received;
            if (received != watchedBytes)
            {
                watchedBytes = received;
                timeCounter = watchedTimeout;
            }
        }
        if (timeCounter > 0f)
        {
            timeCounter -= Gw.Engine.Time.deltaTime;
        }
        else if (timeUpAction != null)
        {
            var action = timeUpAction;
            timeUpAction = null;
            action();
        }
    }

    /// <summary>
    /// One transfer: it writes into a temporary file beside the target and moves it over the target only when the
    /// whole body arrived, so a failed or stalled download never leaves a broken copy. A cancelled transfer reports
    /// nothing more.
    /// </summary>
    internal sealed class DownloadClient
    {
        private readonly GameInstance game;
        private readonly string uri;
        private readonly string localPath;
        private readonly CancellationTokenSource cancel = new();
        private volatile bool cancelled;
        private long received;
        private long total = -1;

        /// <summary>Body bytes arrived so far (any thread).</summary>
        public long Received => Interlocked.Read(ref received);
        /// <summary>The body's length the server announced; -1 until it answered or when it did not say (any thread).</summary>
        public long Total => Interlocked.Read(ref total);
        public FailureKind Failure { get; private set; }

        public Action<DownloadProgress> ProgressChanged;
        /// <summary>Null on success, otherwise the cause.</summary>
        public Action<string> Completed;
        public string Name => Path.GetFileName(localPath);

        public DownloadClient(GameInstance game, string uri, string localPath)
        {
            this.game = game;
            this.uri = uri;
            this.localPath = localPath;
        }

        public void Cancel()
        {
            cancelled = true;
            cancel.Cancel();
        }

        public void Start()
        {
            string problem = CheckTarget();
            if (problem != null)
            {
                game.Post(() => Completed?.Invoke(problem));
                return;
            }
            work = game.BeginBackgroundWork();
            _ = Task.Run(Run);
        }

        private IDisposable work;

        private string CheckTarget()
        {
            if (!Uri.TryCreate(uri, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps))
                return $"not an http address: '{uri}'";
            var name = Path.GetFileName(localPath);
            if (string.IsNullOrEmpty(name) || name == "." || name == ".." || name.StartsWith(".."))
                return $"not a file name: '{name}'";
            if (string.IsNullOrEmpty(Path.GetDirectoryName(localPath))) return $"no folder in '{localPath}'";
            return null;
        }

        private async Task Run()
        {
            string temp = localPath + ".part-" + Guid.NewGuid().ToString("N")[..8];
            string error = null;
            try
            {
                using var response = await http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
                if ((int)response.StatusCode >= 400)
                {
                    Failure = FailureKind.Server;
                    throw new HttpRequestException($"HTTP {(int)response.StatusCode} {response.ReasonPhrase}");
                }
                long total = response.Content.Headers.ContentLength ?? -1;
                Interlocked.Exchange(ref this.total, total);
                Report(0, 0, total);
                await using (var body = await response.Content.ReadAsStreamAsync(cancel.Token).ConfigureAwait(false))
                await using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16, useAsync: true))
                {
                    var buffer = new byte[1 << 16];
                    long received = 0;
                    int lastPercent = 0;
                    long lastReportedBytes = 0;
                    int n;
                    while ((n = await body.ReadAsync(buffer, cancel.Token).ConfigureAwait(false)) > 0)
                    {
                        await file.WriteAsync(buffer.AsMemory(0, n), cancel.Token).ConfigureAwait(false);
                        received += n;
                        Interlocked.Exchange(ref this.received, received);
                        int percent = total > 0 ? (int)Math.Min(100, received * 100 / total) : 0;
                        if (percent != lastPercent || received - lastReportedBytes >= (1 << 18))
                        {
                            lastPercent = percent;
                            lastReportedBytes = received;
                            Report(percent, received, total);
                        }
                    }
                    if (total >= 0 && received != total)
                    {
                        Failure = FailureKind.Damaged;
                        throw new IOException($"connection closed after {received} of {total} bytes");
                    }
                    await file.FlushAsync(cancel.Token).ConfigureAwait(false);
                }
                if (cancelled) return;
                File.Move(temp, localPath, overwrite: true);
            }
            catch (OperationCanceledException) when (cancelled)
            {
                // abandoned by its time-out, which has reported already
            }
            catch (Exception e)
            {
                error = e.Message;
                if (Failure == FailureKind.Other) Failure = Classify(e);
            }
            finally
            {
                TryDelete(temp);
                // The mark of background work ends on the main thread with the report, so that no frame passes
                // between the transfer's end and the game's hearing of it (a held clock would run on in it).
                game.Post(() =>
                {
                    try
                    {
                        if (!cancelled) Completed?.Invoke(error);
                    }
                    finally
                    {
                        work?.Dispose();
                    }
                });
            }
        }

        // No answer at all is a link that does not reach the server; a body that broke off mid-way arrived damaged.
        private static FailureKind Classify(Exception e) => e switch
        {
            HttpRequestException => FailureKind.Unreachable,
            System.Net.Sockets.SocketException => FailureKind.Unreachable,
            OperationCanceledException => FailureKind.Unreachable,
            IOException => FailureKind.Damaged,
            _ => FailureKind.Other,
        };

        private void Report(int percent, long received, long total)
        {
            if (cancelled) return;
            var p = new DownloadProgress(percent, received, total);
            game.Post(() =>
            {
                if (!cancelled) ProgressChanged?.Invoke(p);
            });
        }

        private static void TryDelete(string path)
        {
            try
            {
                if (File.Exists(path)) File.Delete(path);
            }
            catch
            {
                // a leftover part file is harmless: it is never read
            }
        }
    }
}

/// <summary>A transfer started by <see cref="DownloadHelper"/>: how far it is, and a way to stop it.</summary>
public sealed class DownloadHandle
{
    private readonly DownloadHelper helper;
    private readonly DownloadHelper.DownloadClient client;

    internal DownloadHandle(DownloadHelper helper, DownloadHelper.DownloadClient client)
    {
        this.helper = helper;
        this.client = client;
    }

    /// <summary>Body bytes arrived so far.</summary>
    public long Received => client.Received;
    /// <summary>The announced length, -1 while unknown.</summary>
    public long Total => client.Total;

    /// <summary>Ends the transfer: nothing more is reported and nothing of it is kept.</summary>
    public void Cancel() => helper.Cancel(client);
}
