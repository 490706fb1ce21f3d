/*
 * Follows an analytics event from AnalyticsOutbox, which keeps it in a file, through
 * AnalyticsSender to a collector, under refusals, restarts and a size cap. The sending tests fill
 * an outbox, start a sender on it, poll until the outbox is empty or enough waits are recorded,
 * and dispose the sender before they read what was stored. FakeBackoffClock takes the place of
 * real waiting, while FailFirst and PoisonCollector sit in the HTTP path and refuse requests. A
 * restart is played by opening a second outbox on the same folder.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Glimmerway.Attribution;
using Gw.ContentServer;
using Gw.Engine;
using Xunit;

namespace Glimmerway.Tests.Services;

/// <summary>A back-off clock that records each wait; the first <see cref="Passes"/> waits end at once, later ones only when cancelled.</summary>
public sealed class FakeBackoffClock : IBackoffClock
{
    /// <summary>
    /// The sender's thread adds here while the test thread reads, so tests go through Snapshot,
    /// which copies under the same lock.
    /// </summary>
    public readonly List<TimeSpan> Waits = new();
    public int Passes = int.MaxValue;

    public Task Delay(TimeSpan delay, CancellationToken cancel)
    {
        int n;
        lock (Waits)
        {
            // The wait is recorded before its task is returned, so a test can see a wait that does
            // not end by itself. With Passes = 9 the tenth call makes Count 10, and the task it
            // gets finishes only through the cancel token.
            Waits.Add(delay);
            n = Waits.Count;
        }
        return n <= Passes ? Task.CompletedTask : Task.Delay(Timeout.Infinite, cancel);
    }

    public List<TimeSpan> Snapshot()
    {
        lock (Waits) return Waits.ToList();
    }
}

/// <summary>Answers the first <c>failures</c> requests with 503 without passing them on.</summary>
public sealed class FailFirst : DelegatingHandler
{
    private int left;
    public int Requests;

    public FailFirst(int failures) : base(new HttpClientHandler()) { left = failures; }

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancel)
    {
        Interlocked.Increment(ref Requests);
        // With left = 2 the decrements give 1, 0 and then -1: two requests are refused and the
        // third goes through. The counter goes on falling after that, hence a comparison with zero
        // and not an equality.
        if (Interlocked.Decrement(ref left) >= 0) return Task.FromResult(new HttpResponseMessage(HttpStatusCode.ServiceUnavailable));
        return base.SendAsync(request, cancel);
    }
}

/// <summary>A loopback collector (the content server with --events) and a data folder for the game's outbox.</summary>
public sealed class CollectorFixture : IAsyncDisposable
{
    public readonly string Dir = Path.Combine(Path.GetTempPath(), "gw-delivery-tests", Guid.NewGuid().ToString("N"));
    public string DataFolder => Path.Combine(Dir, "data");
    public string EventsFile => Path.Combine(Dir, "collected", "events.jsonl");
    /// <summary>
    /// Null until StartAsync has run. Endpoint cannot be read before that, and DisposeAsync checks
    /// for it.
    /// </summary>
    public ContentServerHost Server { get; private set; }

    public CollectorFixture()
    {
        Directory.CreateDirectory(Path.Combine(Dir, "content"));
        Directory.CreateDirectory(DataFolder);
    }

    public async Task<CollectorFixture> StartAsync()
    {
        Server = await ContentServerHost.StartAsync(Path.Combine(Dir, "content"), 0, eventsFile: EventsFile);
        return this;
    }

    public Uri Endpoint => new(Server.EventsUrl);

    public List<JsonElement> Stored() => !File.Exists(EventsFile)
        ? new List<JsonElement>()
        : File.ReadAllLines(EventsFile).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    /// <summary>
    /// Fill(outbox, 31, 5) appends n = 31 to 35. This n is the tests' own number, kept apart from
    /// the seq that the outbox assigns.
    /// </summary>
    public static void Fill(AnalyticsOutbox outbox, int from, int count)
    {
        for (int i = from; i < from + count; i++)
            outbox.Append("test_event", new Dictionary<string, string> { ["n"] = i.ToString(), ["song_id"] = "gw-x" });
        // The writer works on its own thread: the file holds the events once it is done.
        outbox.Flush();
    }

    /// <summary>Real time is the only bound: the sender runs on its own thread, and a loaded machine is slow.</summary>
    public static bool Await(Func<bool> condition, double realSeconds = 60)
    {
        var until = DateTime.UtcNow.AddSeconds(realSeconds);
        while (!condition() && DateTime.UtcNow < until) Thread.Sleep(5);
        // Asked once more after the loop, so a condition met right at the deadline still counts.
        // It must therefore stay true once met and be harmless to repeat.
        return condition();
    }

    public async ValueTask DisposeAsync()
    {
        if (Server != null) await Server.DisposeAsync();
        try { Directory.Delete(Dir, true); } catch { }
    }
}

public class DeliveryTests
{
    private static List<int> Numbers(List<JsonElement> events) =>
        events.Select(e => int.Parse(e.GetProperty("params").GetProperty("n").GetString())).ToList();

    [Fact]
    public async Task CollectorFailingTheFirstTwoBatchesStillStoresEveryEventOnceInOrder()
    {
        await using var c = await new CollectorFixture().StartAsync();
        var outbox = new AnalyticsOutbox(c.DataFolder, "1.2.3");
        CollectorFixture.Fill(outbox, 1, 250);
        var clock = new FakeBackoffClock();
        var handler = new FailFirst(2);
        await using (var sender = new AnalyticsSender(outbox, c.Endpoint, clock, handler))
        {
            sender.Start();
            Assert.True(CollectorFixture.Await(() => outbox.Count == 0));
            // Two failures wait 1 s then 2 s; the success puts the back-off back to 1 s.
            Assert.Equal(new[] { TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(2) }, clock.Snapshot());
            Assert.Equal(AnalyticsSender.FIRST_BACKOFF, sender.NextBackoff);
            Assert.Equal(250, sender.Delivered);
        }
        var stored = c.Stored();
        // Comparing with the whole range catches a lost, doubled or misplaced event at once. On
        // the next line seq equals n because the folder is new and numbering starts at 1.
        Assert.Equal(Enumerable.Range(1, 250), Numbers(stored));
        Assert.Equal(Enumerable.Range(1, 250).Select(i => (long)i), stored.Select(e => e.GetProperty("seq").GetInt64()));
        Assert.All(stored, e => Assert.Equal(outbox.InstallId, e.GetProperty("installId").GetString()));
        Assert.All(stored, e => Assert.Equal("1.2.3", e.GetProperty("version").GetString()));
        // 250 events in batches of at most 100: three accepted posts after the two refused ones.
        Assert.Equal(5, handler.Requests);
        // Removals reach the file through the writer's thread as well, so the flush has to come
        // before the file is read.
        outbox.Flush();
        Assert.Equal("", File.ReadAllText(outbox.FilePath));
    }

    [Fact]
    public async Task GameKilledBetweenAppendAndSendLosesNothingAndDoublesNothingAfterRestart()
    {
        await using var c = await new CollectorFixture().StartAsync();
        var first = new AnalyticsOutbox(c.DataFolder, "1");
        CollectorFixture.Fill(first, 1, 30);
        // The first run got 10 events to the collector and died before it could forget them,
        // and was killed while writing event 31.
        using (var http = new HttpClient())
        {
            // Peek hands out events without removing them, so ten reach the collector while the
            // outbox still holds all 30. That is the state left by a crash between the reply and
            // Remove.
            var batch = "[" + string.Join(",", first.Peek(10, AnalyticsSender.MAX_BATCH_BYTES).Select(e => e.Json)) + "]";
            var r = await http.PostAsync(c.Endpoint, new StringContent(batch, Encoding.UTF8, "application/json"));
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        }
        // A torn last line with no end. Reopening has to pass over it and count 30, and the events
        // added next must not be spoilt by it.
        File.AppendAllText(first.FilePath, "{\"installId\":\"" + first.InstallId + "\",\"seq\":31,\"na");

        var second = new AnalyticsOutbox(c.DataFolder, "1");
        Assert.Equal(first.InstallId, second.InstallId);
        Assert.Equal(30, second.Count);
        CollectorFixture.Fill(second, 31, 5);
        await using (var sender = new AnalyticsSender(second, c.Endpoint, new FakeBackoffClock()))
        {
            sender.Start();
            Assert.True(CollectorFixture.Await(() => second.Count == 0));
        }
        var stored = c.Stored();
        // The collector is sent 10 + 35 = 45 events but stores 35: the first ten arrive twice with
        // the same installId and seq, and the repeats leave no second line.
        Assert.Equal(Enumerable.Range(1, 35), Numbers(stored));
        var keys = stored.Select(e => (e.GetProperty("installId").GetString(), e.GetProperty("seq").GetInt64())).ToList();
        Assert.Equal(keys.Count, keys.Distinct().Count());
    }

    [Fact]
    public async Task CollectorDownForTheWholeRunLeavesEveryEventForTheNextRun()
    {
        await using var c = new CollectorFixture();
        var down = new Uri($"http://127.0.0.1:{FreePort()}/Glimmerway/events");
        var outbox = new AnalyticsOutbox(c.DataFolder, "1");
        // Nine waits end at once and the tenth blocks until the sender is disposed, so the list
        // stands still while it is compared. The ninth wait is 256 s; doubling would make the
        // tenth 512, which is held at 300.
        var clock = new FakeBackoffClock { Passes = 9 };
        await using (var sender = new AnalyticsSender(outbox, down, clock))
        {
            sender.Start();
            CollectorFixture.Fill(outbox, 1, 40);
            Assert.True(CollectorFixture.Await(() => clock.Snapshot().Count >= 10));
            // 1 s doubling, held at 5 min.
            Assert.Equal(new double[] { 1, 2, 4, 8, 16, 32, 64, 128, 256, 300 }, clock.Snapshot().Take(10).Select(t => t.TotalSeconds));
        }
        // Failed sends must leave one line per event in the file, even when the sender is disposed
        // in the middle of a back-off.
        Assert.Equal(40, File.ReadAllLines(outbox.FilePath).Length);

        await c.StartAsync();
        var next = new AnalyticsOutbox(c.DataFolder, "1");
        Assert.Equal(40, next.Count);
        await using (var sender = new AnalyticsSender(next, c.Endpoint, new FakeBackoffClock()))
        {
            sender.Start();
            Assert.True(CollectorFixture.Await(() => next.Count == 0));
        }
        Assert.Equal(Enumerable.Range(1, 40), Numbers(c.Stored()));
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick an unused port, and the number is known only after Start.
        // The listener is stopped again so that nothing answers there.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>Refuses with 400 every batch that holds the poisoned sequence number, accepts the rest.</summary>
    private sealed class PoisonCollector : HttpMessageHandler
    {
        public readonly List<long> Accepted = new();
        public long Poison;

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancel)
        {
            using var doc = JsonDocument.Parse(await request.Content.ReadAsStringAsync(cancel));
            var seqs = doc.RootElement.EnumerateArray().Select(e => e.GetProperty("seq").GetInt64()).ToList();
            // One poisoned event turns down the whole batch, and the reply does not say which one
            // it was. The sender has to find it by sending less at a time.
            if (seqs.Contains(Poison)) return new HttpResponseMessage(HttpStatusCode.BadRequest);
            lock (Accepted) Accepted.AddRange(seqs);
            return new HttpResponseMessage(HttpStatusCode.OK);
        }
    }

    [Fact]
    public async Task EventTheCollectorRefusesIsIsolatedAndDroppedSoTheRestArrive()
    {
        using var h = new GameHarness();
        var outbox = new AnalyticsOutbox(h.Folder, "1");
        CollectorFixture.Fill(outbox, 1, 20);
        var collector = new PoisonCollector { Poison = 7 };
        var warnings = new List<string>();
        await using (var sender = new AnalyticsSender(outbox, new Uri("http://collector.invalid/events"), new FakeBackoffClock(), collector, w => { lock (warnings) warnings.Add(w); }))
        {
            sender.Start();
            Assert.True(CollectorFixture.Await(() => outbox.Count == 0));
        }
        // Sorted first, since the order of arrival is not part of what is checked once a batch is
        // split. A doubled event would still fail the comparison.
        Assert.Equal(Enumerable.Range(1, 20).Where(i => i != 7).Select(i => (long)i), collector.Accepted.OrderBy(s => s));
        Assert.Equal(new[] { "analytics event 7 refused by the collector; dropped" }, warnings);
    }

    [Fact]
    public void OutboxKeepsItsInstallIdNeverReusesANumberAndCapsItsSizeWithOneWarning()
    {
        using var h = new GameHarness();
        var a = new AnalyticsOutbox(h.Folder, "1");
        CollectorFixture.Fill(a, 1, 3);
        a.Remove(a.Peek(100, AnalyticsSender.MAX_BATCH_BYTES).Select(e => e.Seq).ToList());
        Assert.Equal(0, a.Count);
        // Everything was delivered; a restart still goes on from higher numbers.
        var b = new AnalyticsOutbox(h.Folder, "1");
        Assert.Equal(a.InstallId, b.InstallId);
        Assert.Equal(32, b.InstallId.Length);
        CollectorFixture.Fill(b, 4, 1);
        // Asks for more than 3, not for exactly 4: a gap in the numbers is allowed, but reuse is
        // not, because installId and seq together must identify one event.
        Assert.True(b.Peek(1, AnalyticsSender.MAX_BATCH_BYTES)[0].Seq > 3);

        // Each line is over 100 characters, so 40 of them need more than 4000 bytes and the older
        // ones have to go. The subfolder gives this outbox a file of its own.
        var capped = new AnalyticsOutbox(Path.Combine(h.Folder, "capped"), "1", maxBytes: 2000);
        CollectorFixture.Fill(capped, 1, 40);
        Assert.True(capped.Bytes <= 2000);
        Assert.True(new FileInfo(capped.FilePath).Length <= 2000);
        var kept = capped.Peek(100, AnalyticsSender.MAX_BATCH_BYTES);
        // The newest are kept, in order.
        Assert.Contains("\"n\":\"40\"", kept.Last().Json);
        Assert.Equal(kept.Select(e => e.Seq).OrderBy(s => s), kept.Select(e => e.Seq));
        Assert.Equal(1, h.Game.Logs.Recent.Count(r => r.level == LogLevel.Warning && r.text.StartsWith("analytics outbox is full", StringComparison.Ordinal)));
    }

    [Fact]
    public void EventLineHoldsNameParametersVersionInstallTimeAndSequence()
    {
        using var h = new GameHarness();
        var o = new AnalyticsOutbox(h.Folder, "0.9.1");
        o.Append("song_start", new Dictionary<string, string> { ["song_id"] = "3", ["level"] = "2" });
        o.Flush();
        var line = File.ReadAllLines(o.FilePath).Single();
        var e = JsonDocument.Parse(line).RootElement;
        // EnumerateObject keeps the order of the text, so this pins the order of the fields as
        // well as their names.
        Assert.Equal(new[] { "installId", "seq", "name", "params", "version", "time" }, e.EnumerateObject().Select(p => p.Name));
        Assert.Equal("song_start", e.GetProperty("name").GetString());
        Assert.Equal("3", e.GetProperty("params").GetProperty("song_id").GetString());
        Assert.Equal("0.9.1", e.GetProperty("version").GetString());
        Assert.EndsWith("Z", e.GetProperty("time").GetString());
        Assert.Equal(1, e.GetProperty("seq").GetInt64());
    }
}
