using System.Net;
using System.Text;
using Gw.Engine;

namespace Glimmerway.Attribution
{
    /// <summary>Waits between delivery attempts; tests replace it so that nothing waits on the wall clock.</summary>
    public interface IBackoffClock
    {
        Task Delay(TimeSpan delay, CancellationToken cancel);
    }

    public sealed class RealBackoffClock : IBackoffClock
    {
        public Task Delay(TimeSpan delay, CancellationToken cancel) => Task.Delay(delay, cancel);
    }

    /// <summary>
    /// Delivers the outbox to a collector on a background thread: batches of at most 100 events and 64 KB as a JSON
    /// array, POSTed to the collector's events address. Only a 2xx answer removes the batch from the outbox; any other
    /// outcome waits 1 s, doubling up to 5 min, and tries again. A collector that refuses a batch as malformed or too
    /// large gets it in halves, and a single refused event is dropped with a warning so it cannot stop the rest.
    /// </summary>
    public sealed class AnalyticsSender : IAsyncDisposable
    {
        public const int MAX_BATCH_EVENTS = 100;
        public const int MAX_BATCH_BYTES = 64 * 1024;
        public static readonly TimeSpan FIRST_BACKOFF = TimeSpan.FromSeconds(1);
        public static readonly TimeSpan MAX_BACKOFF = TimeSpan.FromMinutes(5);

        private readonly AnalyticsOutbox outbox;
        private readonly Uri endpoint;
        private readonly HttpClient http;
        private readonly IBackoffClock clock;
        private readonly SemaphoreSlim wake = new(0);
        private readonly CancellationTokenSource stop = new();
        private readonly Action<string> warn;
        private Task loop;
        private long delivered, failures;

        /// <summary>Events the collector acknowledged in this run.</summary>
        public long Delivered => Interlocked.Read(ref delivered);
        /// <summary>Attempts that failed in this run.</summary>
        public long Failures => Interlocked.Read(ref failures);
        /// <summary>The wait before the next attempt after a failure.</summary>
        public TimeSpan NextBackoff { get; private set; } = FIRST_BACKOFF;

        public AnalyticsSender(AnalyticsOutbox outbox, Uri endpoint, IBackoffClock clock = null, HttpMessageHandler handler = null, Action<string> warn = null)
        {
            this.outbox = outbox;
            this.endpoint = endpoint;
            this.clock = clock ?? new RealBackoffClock();
            this.warn = warn ?? (_ => { });
            http = handler != null ? new HttpClient(handler) : new HttpClient();
            http.Timeout = TimeSpan.FromSeconds(20);
            outbox.Appended += Wake;
        }

        /// <summary>The address as it may be logged: no user, password or query.</summary>
        public static string Describe(Uri uri) => uri.GetLeftPart(UriPartial.Path);

        public void Start() => loop ??= Task.Run(RunAsync);

        private void Wake()
        {
            try { wake.Release(); } catch (ObjectDisposedException) { }
        }

        private async Task RunAsync()
        {
            var cancel = stop.Token;
            int limit = MAX_BATCH_EVENTS;
            while (!cancel.IsCancellationRequested)
            {
                var batch = outbox.Peek(limit, MAX_BATCH_BYTES);
                if (batch.Count == 0)
                {
                    try { await wake.WaitAsync(cancel); } catch (OperationCanceledException) { break; }
                    continue;
                }
                var outcome = await PostAsync(batch, cancel);
                if (cancel.IsCancellationRequested) break;
                switch (outcome)
                {
                    case Outcome.Accepted:
                        // Counters before the removal: whoever sees the outbox empty sees them settled.
                        Interlocked.Add(ref delivered, batch.Count);
                        NextBackoff = FIRST_BACKOFF;
                        outbox.Remove(batch.Select(e => e.Seq).ToList());
                        limit = MAX_BATCH_EVENTS;
                        break;
                    case Outcome.Refused when batch.Count > 1:
                        limit = Math.Max(1, batch.Count / 2);
                        break;
                    case Outcome.Refused:
                        warn($"analytics event {batch[0].Seq} refused by the collector; dropped");
                        outbox.Remove(new[] { batch[0].Seq });
                        limit = MAX_BATCH_EVENTS;
                        break;
                    default:
                        Interlocked.Increment(ref failures);
                        var wait = NextBackoff;
                        NextBackoff = TimeSpan.FromTicks(Math.Min(MAX_BACKOFF.Ticks, wait.Ticks * 2));
                        try { await clock.Delay(wait, cancel); } catch (OperationCanceledException) { return; }
                        break;
                }
            }
        }

        private enum Outcome
        {
            Accepted,
            Refused,
            Failed,
        }

        private async Task<Outcome> PostAsync(List<OutboxEvent> batch, CancellationToken cancel)
        {
            var body = new StringBuilder(batch.Sum(e => e.Json.Length + 1) + 2).Append('[');
            for (int i = 0; i < batch.Count; i++)
            {
                if (i > 0) body.Append(',');
                body.Append(batch[i].Json);
            }
            body.Append(']');
            try
            {
                using var content = new StringContent(body.ToString(), Encoding.UTF8, "application/json");
                using var response = await http.PostAsync(endpoint, content, cancel);
                int code = (int)response.StatusCode;
                if (code is >= 200 and < 300) return Outcome.Accepted;
                if (response.StatusCode is HttpStatusCode.BadRequest or HttpStatusCode.RequestEntityTooLarge) return Outcome.Refused;
                return Outcome.Failed;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
            {
                return Outcome.Failed;
            }
        }

        public async ValueTask DisposeAsync()
        {
            outbox.Appended -= Wake;
            stop.Cancel();
            if (loop != null)
            {
                // Whatever is not acknowledged stays in the outbox for the next run.
                try { await loop.WaitAsync(TimeSpan.FromSeconds(5)); } catch (Exception) { }
            }
            http.Dispose();
            stop.Dispose();
            // What was not acknowledged is on disk for the next run once the writer is done.
            outbox.Flush();
        }
    }
}
