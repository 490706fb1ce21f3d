using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Glimmerway.Attribution;
using Microsoft.Data.Sqlite;
using Xunit;

namespace Gw.ContentServer.Tests;

/// <summary>A database the collector stores into, which a test can take down and bring back.</summary>
public interface IBackend : IDisposable
{
    /// <summary>A new, empty store's address (an --events value).</summary>
    string NewStore();
    Task<IEventStore> OpenAsync(string store);
    void TakeDown();
    void BringUp();
}

public sealed class SqliteBackend : IBackend
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "gw-sqlite-" + Guid.NewGuid().ToString("N"));
    readonly List<string> files = new();
    SqliteConnection holder;

    public string NewStore()
    {
        Directory.CreateDirectory(dir);
        string f = Path.Combine(dir, $"events{files.Count}.db");
        files.Add(f);
        return f;
    }

    // A short wait for a locked file, so that a refused batch comes back soon.
    public async Task<IEventStore> OpenAsync(string store) => await SqliteEventStore.OpenAsync(store, busyTimeoutMs: 200);

    /// <summary>Another process holds the database's write lock (a backup, a maintenance job): no batch can be written.</summary>
    public void TakeDown()
    {
        holder = new SqliteConnection($"Data Source={files[^1]};Pooling=False");
        holder.Open();
        using var c = holder.CreateCommand();
        c.CommandText = "BEGIN EXCLUSIVE";
        c.ExecuteNonQuery();
    }

    public void BringUp()
    {
        holder?.Dispose();
        holder = null;
    }

    public void Dispose()
    {
        BringUp();
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}

public sealed class PostgresBackend : IBackend
{
    readonly PostgresServer server;
    public PostgresBackend(PostgresServer server) { this.server = server; }
    public string NewStore() => server.NewDatabase();
    public async Task<IEventStore> OpenAsync(string store) => await EventStores.OpenAsync(store);
    public void TakeDown() => server.Stop();
    public void BringUp() => server.Start();
    public void Dispose() { }
}

/// <summary>A back-off clock whose waits end only when the test lets them.</summary>
public sealed class GateClock : IBackoffClock
{
    readonly SemaphoreSlim gate = new(0);
    int waits;
    public int Waits => Volatile.Read(ref waits);
    public bool Open;

    public async Task Delay(TimeSpan delay, CancellationToken cancel)
    {
        Interlocked.Increment(ref waits);
        if (!Open) await gate.WaitAsync(cancel);
    }

    public void Release()
    {
        Open = true;
        gate.Release(1000);
    }
}

/// <summary>The collector over a database, the same cases for each database.</summary>
public static class StoreCases
{
    public static string Event(string install, long seq, string name = "song_start", string time = "2026-12-25T01:00:00.000Z", string extra = "") =>
        $"{{\"installId\":\"{install}\",\"seq\":{seq},\"name\":\"{name}\",\"params\":{{\"song_id\":\"gw-a\",\"level\":\"2\"{extra}}},\"version\":\"0.1.0\",\"time\":\"{time}\"}}";

    public static string Batch(params string[] e) => "[" + string.Join(",", e) + "]";

    public static async Task<(HttpStatusCode code, string body)> Post(HttpClient http, string url, string body, string type = "application/json")
    {
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        content.Headers.TryAddWithoutValidation("Content-Type", type);
        using var r = await http.PostAsync(url, content);
        return (r.StatusCode, await r.Content.ReadAsStringAsync());
    }

    static string Root()
    {
        string d = Path.Combine(Path.GetTempPath(), "gw-store-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    static async Task<List<string>> Export(IEventStore store)
    {
        var w = new StringWriter();
        await store.ExportAsync(w);
        return w.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList();
    }

    public static async Task BatchSentTwiceStoresOnceAcrossRestarts(IBackend b)
    {
        string where = b.NewStore(), root = Root();
        using var http = new HttpClient();
        await using (var server = await ContentServerHost.StartAsync(root, 0, eventsFile: where))
        {
            var batch = Batch(Event("a1", 1), Event("a1", 2), Event("b2", 1));
            Assert.Equal((HttpStatusCode.OK, "{\"stored\":3}"), await Post(http, server.EventsUrl, batch));
            // The answer was lost and the sender sends the batch again: nothing is stored twice.
            Assert.Equal((HttpStatusCode.OK, "{\"stored\":0}"), await Post(http, server.EventsUrl, batch));
            // A repeat inside the batch itself, beside one new event.
            Assert.Equal((HttpStatusCode.OK, "{\"stored\":1}"), await Post(http, server.EventsUrl, Batch(Event("a1", 2), Event("a1", 3), Event("a1", 3))));
        }
        // A new collector over the same database knows what it holds.
        await using (var server = await ContentServerHost.StartAsync(root, 0, eventsFile: where))
        {
            Assert.Equal((HttpStatusCode.OK, "{\"stored\":1}"), await Post(http, server.EventsUrl, Batch(Event("a1", 1), Event("a1", 4))));
            var lines = await Export(server.Events.Store);
            var keys = lines.Select(l => JsonDocument.Parse(l).RootElement).Select(e => e.GetProperty("installId").GetString() + ":" + e.GetProperty("seq").GetInt64());
            Assert.Equal(new[] { "a1:1", "a1:2", "b2:1", "a1:3", "a1:4" }, keys);
            // The export is the JSON-lines collector's line, field for field.
            var first = JsonDocument.Parse(lines[0]).RootElement;
            Assert.Equal("song_start", first.GetProperty("name").GetString());
            Assert.Equal("gw-a", first.GetProperty("params").GetProperty("song_id").GetString());
            Assert.Equal("0.1.0", first.GetProperty("version").GetString());
            Assert.Equal("2026-12-25T01:00:00.000Z", first.GetProperty("time").GetString());
            Assert.Equal(5, await server.Events.Store.CountAsync());
        }
        Directory.Delete(root, true);
    }

    public static async Task BadInputKeepsItsAnswersAndStoresNothing(IBackend b)
    {
        string root = Root();
        await using var store = await b.OpenAsync(b.NewStore());
        await using var server = await ContentServerHost.StartAsync(root, 0, eventStore: store);
        using var http = new HttpClient();
        var good = Event("a1", 1);
        string[] malformed =
        [
            "not json",
            Batch(good, "5"),
            Batch(good, "{\"installId\":\"a1\",\"seq\":0,\"name\":\"x\"}"),
            Batch(good, "{\"installId\":\"../etc\",\"seq\":2,\"name\":\"x\"}"),
            // Texts no database column can hold: refused here, never a batch the database refuses on every try.
            Batch(good, Event("a1", 2, name: "bad\\u0000name")),
            Batch(good, Event("a1", 2, extra: ",\"k\":\"\\ud800\"")),
            Batch(good, Event("a1", 2, extra: ",\"k\":{\"deep\":1}")),
            Batch(good, Event("a1", 2, extra: ",\"k\":1e999999")),
        ];
        foreach (var body in malformed)
            Assert.True((await Post(http, server.EventsUrl, body)).code == HttpStatusCode.BadRequest, body);
        var big = Batch(Enumerable.Range(1, 3000).Select(i => Event("a1", i)).ToArray());
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await Post(http, server.EventsUrl, big)).code);
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(server.BaseUrl + "no-such-song.mp3")).StatusCode);
        Assert.Equal(0, await store.CountAsync());
        Assert.Equal((HttpStatusCode.OK, "{\"stored\":1}"), await Post(http, server.EventsUrl, Batch(good)));
        Directory.Delete(root, true);
    }

    /// <summary>
    /// The game's own outbox and sender deliver while the database goes down and comes back: the collector answers
    /// 503 meanwhile, the sender keeps the events, and every event ends up stored once.
    /// </summary>
    public static async Task DatabaseDownMidRunLosesNoEvent(IBackend b)
    {
        string root = Root(), data = Path.Combine(root, "data");
        await using var store = await b.OpenAsync(b.NewStore());
        await using var server = await ContentServerHost.StartAsync(root, 0, eventStore: store);
        var outbox = new AnalyticsOutbox(data, "0.1.0");
        for (int i = 1; i <= 150; i++) outbox.Append("song_impression", new Dictionary<string, string> { ["song_id"] = "gw-a", ["n"] = i.ToString() });
        var clock = new GateClock();
        await using (var sender = new AnalyticsSender(outbox, new Uri(server.EventsUrl), clock))
        {
            sender.Start();
            Assert.True(Await(() => outbox.Count == 0), "the first events were not delivered");
            Assert.Equal(150, await store.CountAsync());

            b.TakeDown();
            try
            {
                for (int i = 151; i <= 320; i++) outbox.Append("song_click", new Dictionary<string, string> { ["song_id"] = "gw-a", ["n"] = i.ToString() });
                Assert.True(Await(() => clock.Waits > 0), "the sender never saw the collector fail");
                using var http = new HttpClient();
                Assert.Equal(HttpStatusCode.ServiceUnavailable, (await Post(http, server.EventsUrl, Batch(Event("zz", 1)))).code);
                Assert.Equal(170, outbox.Count);
            }
            finally
            {
                b.BringUp();
            }
            clock.Release();
            Assert.True(Await(() => outbox.Count == 0), "the events kept during the outage were not delivered");
        }
        Assert.True(server.Events.Outages >= 2);
        var lines = await Export(store);
        var seqs = lines.Select(l => JsonDocument.Parse(l).RootElement).Where(e => e.GetProperty("installId").GetString() == outbox.InstallId)
            .Select(e => e.GetProperty("seq").GetInt64()).OrderBy(s => s).ToList();
        Assert.Equal(Enumerable.Range(1, 320).Select(i => (long)i), seqs);
        Directory.Delete(root, true);
    }

    public static bool Await(Func<bool> condition, double realSeconds = 120)
    {
        // Real time is only the bound of a hang: the sender runs on its own thread and a loaded machine is slow.
        var until = DateTime.UtcNow.AddSeconds(realSeconds);
        while (!condition() && DateTime.UtcNow < until) Thread.Sleep(10);
        return condition();
    }

    static CollectedEvent E(string install, long seq, string name, string time, string ps)
    {
        string song = JsonDocument.Parse(ps).RootElement.TryGetProperty("song_id", out var s) ? s.GetString() : null;
        return new CollectedEvent(install, seq, name, time, CollectedEvent.ParseTime(time).Value, "0.1.0", ps, song, "");
    }

    /// <summary>A small population whose every figure is known.</summary>
    public static List<CollectedEvent> KnownEvents()
    {
        const string A = "{\"song_id\":\"gw-a\",\"level\":\"1\"}", B = "{\"song_id\":\"gw-b\",\"level\":\"2\"}";
        const string LOCAL = "{\"song_id\":\"local_song\",\"level\":\"20a\",\"type_song\":\"local_song\"}";
        var list = new List<CollectedEvent>();
        long n = 0;
        void Add(string install, string name, string time, string ps) => list.Add(E(install, ++n, name, time, ps));
        Add("a", "song_impression", "2026-12-01T10:00:00Z", A);
        Add("a", "song_impression", "2026-12-01T10:00:01Z", B);
        Add("a", "song_click", "2026-12-01T10:00:05Z", A);
        Add("a", "song_start", "2026-12-01T10:00:10Z", A);
        Add("a", "song_end", "2026-12-01T10:02:10Z", A);
        Add("a", "song_result", "2026-12-01T10:02:10Z", "{\"song_id\":\"gw-a\",\"progress\":\"100\",\"score\":\"1000000\"}");
        // An hour later: a second session, a failed run revived through a video.
        Add("a", "song_start", "2026-12-01T11:10:00Z", A);
        Add("a", "continue_impression", "2026-12-01T11:11:00Z", A);
        Add("a", "videoads_show_ready", "2026-12-01T11:11:02Z", "{\"song_id\":\"gw-a\",\"screen\":\"continue_game\",\"type\":\"continue\",\"level\":\"1\"}");
        Add("a", "videoads_show", "2026-12-01T11:11:03Z", "{\"song_id\":\"gw-a\",\"screen\":\"continue_game\",\"type\":\"continue\",\"level\":\"1\"}");
        Add("a", "videoads_finish", "2026-12-01T11:11:30Z", "{\"song_id\":\"gw-a\",\"screen\":\"continue_game\",\"type\":\"continue\",\"level\":\"1\"}");
        Add("a", "song_revive", "2026-12-01T11:11:31Z", A);
        Add("a", "song_end", "2026-12-01T11:12:00Z", A);
        Add("a", "song_fail", "2026-12-01T11:12:00Z", "{\"song_id\":\"gw-a\",\"progress\":\"95\",\"score\":\"500000\"}");
        n = 0;
        Add("b", "song_impression", "2026-12-02T09:00:00Z", LOCAL);
        Add("b", "song_start", "2026-12-02T09:00:10Z", LOCAL);
        Add("b", "song_start", "2026-12-02T09:05:00Z", B);
        Add("b", "song_end", "2026-12-02T09:07:00Z", B);
        Add("b", "song_result", "2026-12-02T09:07:00Z", "{\"song_id\":\"gw-b\",\"difficulty\":\"Hard\",\"progress\":\"45\",\"score\":\"300000\"}");
        Add("b", "videoads_show_notready", "2026-12-02T09:07:10Z", "{\"song_id\":\"gw-b\",\"screen\":\"result_game\",\"type\":\"x2diamond\",\"level\":\"2\"}");
        Add("b", "fullads_request", "2026-12-02T09:07:20Z", "{\"song_id\":\"gw-b\",\"screen\":\"result_game\",\"level\":\"2\"}");
        Add("b", "fullads_show", "2026-12-02T09:07:21Z", "{\"song_id\":\"gw-b\",\"screen\":\"result_game\",\"level\":\"2\"}");
        Add("b", "fullads_finish", "2026-12-02T09:07:30Z", "{\"song_id\":\"gw-b\",\"screen\":\"result_game\",\"level\":\"2\"}");
        // After the range the dashboard is asked for.
        Add("b", "song_impression", "2026-12-05T09:00:00Z", A);
        return list;
    }

    public static async Task DashboardCountsKnownEvents(IBackend b)
    {
        await using var store = await b.OpenAsync(b.NewStore());
        var events = KnownEvents();
        // In two batches, as they would arrive, the second holding a repeat of the first.
        Assert.Equal(14, await store.StoreAsync(events.Take(14).ToList()));
        Assert.Equal(events.Count - 14, await store.StoreAsync(events.Skip(13).ToList()));
        var (json, timings) = await new Dashboard((SqlEventStore)store, true, null).QueryAsync(new DateOnly(2026, 12, 1), new DateOnly(2026, 12, 3));
        var d = JsonDocument.Parse(json).RootElement;
        Assert.Equal(8, timings.Count);

        Assert.Equal(new[] { "2026-12-01:1:2", "2026-12-02:1:1", "2026-12-03:0:0" },
            d.GetProperty("days").EnumerateArray().Select(x => $"{x.GetProperty("day").GetString()}:{x.GetProperty("installs").GetInt64()}:{x.GetProperty("sessions").GetInt64()}"));

        string Steps(JsonElement f) => string.Join(",", new[] { "impression", "click", "start", "end", "result" }.Select(k => f.GetProperty(k).GetInt64()));
        var funnel = d.GetProperty("funnel").EnumerateArray().ToDictionary(f => f.GetProperty("song").GetString(), Steps);
        Assert.Equal("1,1,2,2,1", funnel["gw-a"]);
        Assert.Equal("1,0,1,1,1", funnel["gw-b"]);
        Assert.Equal("1,0,1,0,0", funnel["local_song"]);

        var outcomes = d.GetProperty("outcomes").EnumerateArray().ToDictionary(o => o.GetProperty("song").GetString() + "/" + o.GetProperty("difficulty").GetString());
        var a = outcomes["gw-a/not sent"];
        Assert.Equal((2, 1, 1), (a.GetProperty("runs").GetInt32(), a.GetProperty("completed").GetInt32(), a.GetProperty("failed").GetInt32()));
        Assert.Equal(new[] { 0, 0, 0, 2 }, a.GetProperty("stars").EnumerateArray().Select(x => x.GetInt32()));
        // The whole score is every note perfect; 95 % caught is three stars.
        Assert.Equal((1, 0, 1), (a.GetProperty("allPerfect").GetInt32(), a.GetProperty("fullCombo").GetInt32(), a.GetProperty("allStars").GetInt32()));
        Assert.Equal(new[] { 0, 1, 0, 0 }, outcomes["gw-b/Hard"].GetProperty("stars").EnumerateArray().Select(x => x.GetInt32()));

        var own = d.GetProperty("ownSongs");
        Assert.Equal((1, 1, 1), (own.GetProperty("imported").GetInt32(), own.GetProperty("plays").GetInt32(), own.GetProperty("players").GetInt32()));

        var ads = d.GetProperty("ads").EnumerateArray().ToDictionary(x => x.GetProperty("placement").GetString(),
            x => string.Join(",", new[] { "requested", "shown", "finished", "rewarded" }.Select(k => x.GetProperty(k).ValueKind == JsonValueKind.Null ? "-" : x.GetProperty(k).GetInt64().ToString())));
        Assert.Equal(new Dictionary<string, string>
        {
            ["continue_game · continue"] = "1,1,1,1",
            ["result_game · interstitial"] = "1,1,1,-",
            ["result_game · x2diamond"] = "1,0,0,0",
        }, ads);

        var u = d.GetProperty("uptake");
        Assert.Equal("1,1,1,3,1,0", string.Join(",", new[] { "reviveOffered", "reviveRequested", "revived", "results", "x5Requested", "x5Rewarded" }.Select(k => u.GetProperty(k).GetInt64())));
    }
}

public sealed class SqliteStoreTests : IDisposable
{
    readonly SqliteBackend backend = new();
    public void Dispose() => backend.Dispose();

    [Fact] public Task BatchSentTwiceStoresOnceAcrossRestarts() => StoreCases.BatchSentTwiceStoresOnceAcrossRestarts(backend);
    [Fact] public Task BadInputKeepsItsAnswersAndStoresNothing() => StoreCases.BadInputKeepsItsAnswersAndStoresNothing(backend);
    [Fact] public Task DatabaseLockedMidRunLosesNoEvent() => StoreCases.DatabaseDownMidRunLosesNoEvent(backend);
    [Fact] public Task DashboardCountsKnownEvents() => StoreCases.DashboardCountsKnownEvents(backend);

    [Fact]
    public async Task SqliteFileIsInWalModeWithTheSchemasMigrationsApplied()
    {
        string file = backend.NewStore();
        await (await SqliteEventStore.OpenAsync(file)).DisposeAsync();
        // Opening again applies nothing twice.
        await using var store = await SqliteEventStore.OpenAsync(file);
        await using var conn = await store.OpenConnectionAsync();
        using var mode = SqlEventStore.Command(conn, null, "PRAGMA journal_mode");
        Assert.Equal("wal", (string)await mode.ExecuteScalarAsync());
        using var versions = SqlEventStore.Command(conn, null, "SELECT count(*) FROM schema_migrations");
        Assert.Equal(SqlEventStore.Migrations("sqlite").Count, Convert.ToInt32(await versions.ExecuteScalarAsync()));
        Assert.Equal(SqlEventStore.Migrations("sqlite").Select(m => m.version), SqlEventStore.Migrations("postgres").Select(m => m.version));
    }

    [Fact]
    public async Task DashboardBeyondLoopbackNeedsTheTokenAndRefusesBadRanges()
    {
        string root = Path.Combine(Path.GetTempPath(), "gw-dash-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        using var http = new HttpClient();
        try
        {
            await using (var open = await ContentServerHost.StartAsync(root, 0, eventsFile: backend.NewStore()))
            {
                var page = await http.GetAsync(open.DashboardUrl);
                Assert.Equal(HttpStatusCode.OK, page.StatusCode);
                string html = await page.Content.ReadAsStringAsync();
                Assert.DoesNotContain("//", html.Replace("<!DOCTYPE html>", ""));
                Assert.Contains("default-src 'none'", page.Headers.GetValues("Content-Security-Policy").Single());
                Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(open.DashboardUrl + "/chart.umd.min.js")).StatusCode);
                Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(open.DashboardUrl + "/data")).StatusCode);
                foreach (var bad in new[] { "?from=2026-13-01", "?from=yesterday", "?from=2026-12-05&to=2026-12-01", "?from=2000-01-01&to=2026-12-01", "?from=2026-12-01'--" })
                    Assert.True((await http.GetAsync(open.DashboardUrl + "/data" + bad)).StatusCode == HttpStatusCode.BadRequest, bad);
                Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(open.DashboardUrl + "/index.html")).StatusCode);
                Assert.Equal(HttpStatusCode.MethodNotAllowed, (await http.PostAsync(open.DashboardUrl + "/data", new StringContent(""))).StatusCode);
            }
            await using (var noToken = await ContentServerHost.StartAsync(root, 0, "0.0.0.0", eventsFile: backend.NewStore()))
                Assert.Equal(HttpStatusCode.Forbidden, (await http.GetAsync($"http://127.0.0.1:{noToken.Port}/Glimmerway/dashboard")).StatusCode);
            await using var guarded = await ContentServerHost.StartAsync(root, 0, "0.0.0.0", eventsFile: backend.NewStore(), dashboardToken: "s3cret-token");
            string url = $"http://127.0.0.1:{guarded.Port}/Glimmerway/dashboard/data";
            async Task<HttpStatusCode> Get(AuthenticationHeaderValue auth)
            {
                using var req = new HttpRequestMessage(HttpMethod.Get, url);
                req.Headers.Authorization = auth;
                using var r = await http.SendAsync(req);
                return r.StatusCode;
            }
            static string Basic(string s) => Convert.ToBase64String(Encoding.UTF8.GetBytes(s));
            Assert.Equal(HttpStatusCode.Unauthorized, await Get(null));
            Assert.Equal(HttpStatusCode.Unauthorized, await Get(new AuthenticationHeaderValue("Bearer", "s3cret-toke")));
            Assert.Equal(HttpStatusCode.Unauthorized, await Get(new AuthenticationHeaderValue("Basic", Basic("maker:wrong"))));
            Assert.Equal(HttpStatusCode.Unauthorized, await Get(new AuthenticationHeaderValue("Basic", "%%%")));
            Assert.Equal(HttpStatusCode.OK, await Get(new AuthenticationHeaderValue("Basic", Basic("maker:s3cret-token"))));
            Assert.Equal(HttpStatusCode.OK, await Get(new AuthenticationHeaderValue("Bearer", "s3cret-token")));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}

[Collection(PostgresCollection.NAME)]
public sealed class PostgresStoreTests
{
    readonly PostgresHolder holder;
    public PostgresStoreTests(PostgresHolder holder) { this.holder = holder; }
    IBackend Backend => new PostgresBackend(holder.Server);

    [PostgresFact] public Task BatchSentTwiceStoresOnceAcrossRestarts() => StoreCases.BatchSentTwiceStoresOnceAcrossRestarts(Backend);
    [PostgresFact] public Task BadInputKeepsItsAnswersAndStoresNothing() => StoreCases.BadInputKeepsItsAnswersAndStoresNothing(Backend);
    [PostgresFact] public Task DatabaseStoppedMidRunLosesNoEvent() => StoreCases.DatabaseDownMidRunLosesNoEvent(Backend);
    [PostgresFact] public Task DashboardCountsKnownEvents() => StoreCases.DashboardCountsKnownEvents(Backend);

    [PostgresFact]
    public async Task DataTheDatabaseCannotHoldIsRefusedNotTakenForAnOutage()
    {
        // Past the collector's own checks (the store used directly): a number beyond what the database can hold.
        await using var store = await Backend.OpenAsync(Backend.NewStore());
        var bad = new CollectedEvent("a1", 1, "x", null, 0, null, "{\"k\":1e999999}", null, "");
        await Assert.ThrowsAsync<EventRefusedException>(() => store.StoreAsync(new[] { bad }));
        Assert.Equal(0, await store.CountAsync());
    }

    [Fact]
    public void AddressesBecomeSettingsAndUnknownOptionsAreRefused()
    {
        var b = PostgresEventStore.ConnectionString("postgres://maker:p%40ss@db.local:6543/glimmer?sslmode=require");
        Assert.Equal(("db.local", 6543, "glimmer", "maker", "p@ss"), (b.Host, b.Port, b.Database, b.Username, b.Password));
        Assert.Throws<ArgumentException>(() => PostgresEventStore.ConnectionString("postgres://h/db?options=-c%20x"));
        Assert.Throws<ArgumentException>(() => PostgresEventStore.ConnectionString("postgres:///db"));
    }
}
