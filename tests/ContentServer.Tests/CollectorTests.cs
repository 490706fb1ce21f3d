/*
 * Drives the event collector over real HTTP and checks both its answers and the lines it leaves in
 * the events file. Each test case gets a fresh folder and a running server from InitializeAsync,
 * builds JSON with Event and Batch, sends it with Post and reads the result with Lines. The tests
 * cover repeats, a restart, malformed and oversized batches, and a server started without an
 * events file.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Gw.ContentServer;
using Xunit;

namespace Gw.ContentServer.Tests;

public sealed class CollectorTests : IAsyncLifetime
{
    string dir, events;
    ContentServerHost server;
    readonly HttpClient http = new();

    public async Task InitializeAsync()
    {
        dir = Path.Combine(Path.GetTempPath(), "gw-collector-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "content"));
        events = Path.Combine(dir, "events.jsonl");
        // The tests take their addresses from the running server, so none of them relies on a
        // fixed port.
        server = await ContentServerHost.StartAsync(Path.Combine(dir, "content"), 0, eventsFile: events);
    }

    public async Task DisposeAsync()
    {
        http.Dispose();
        // The server stops before the folder goes, as it works on files inside it.
        await server.DisposeAsync();
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// The values are put into the JSON unescaped, so pass only text without quotes or backslashes.
    /// Doubled braces stand for single ones in an interpolated string.
    /// </summary>
    static string Event(string install, long seq, string name = "song_start") =>
        $"{{\"installId\":\"{install}\",\"seq\":{seq},\"name\":\"{name}\",\"params\":{{\"song_id\":\"3\",\"level\":\"2\"}},\"version\":\"0.1.0\",\"time\":\"2026-12-25T01:00:00.000Z\"}}";

    static string Batch(params string[] e) => "[" + string.Join(",", e) + "]";

    async Task<(HttpStatusCode, string)> Post(string body, string type = "application/json", string url = null)
    {
        // ByteArrayContent sets no content type of its own, so the server sees just the one given
        // here, including a charset suffix.
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        content.Headers.TryAddWithoutValidation("Content-Type", type);
        var r = await http.PostAsync(url ?? server.EventsUrl, content);
        return (r.StatusCode, await r.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// A file that does not exist counts as no lines, so the refusal tests hold whether or not the
    /// server has created it.
    /// </summary>
    string[] Lines() => File.Exists(events) ? File.ReadAllLines(events) : Array.Empty<string>();

    [Fact]
    public async Task StoresEachEventOnceAcrossRepeatsAndAcrossCollectorRestarts()
    {
        var (code, body) = await Post(Batch(Event("a1", 1), Event("a1", 2), Event("b2", 1)));
        Assert.Equal(HttpStatusCode.OK, code);
        Assert.Equal("{\"stored\":3}", body);
        // A batch sent again after a lost answer, with one new event and a repeat inside the batch itself.
        (code, body) = await Post(Batch(Event("a1", 2), Event("a1", 3), Event("a1", 3)), "application/json; charset=utf-8");
        // Only a1:3 is new: a1:2 came with the first batch, and the second a1:3 repeats the one
        // before it.
        Assert.Equal("{\"stored\":1}", body);

        // The new host gets the same events file and must still know a1:1. It is assigned to the
        // field so that DisposeAsync stops this one at the end.
        await server.DisposeAsync();
        server = await ContentServerHost.StartAsync(Path.Combine(dir, "content"), 0, eventsFile: events);
        (_, body) = await Post(Batch(Event("a1", 1), Event("a1", 4)));
        Assert.Equal("{\"stored\":1}", body);

        var stored = Lines().Select(l => JsonDocument.Parse(l).RootElement).ToList();
        // An event is known by install and seq together, so a1:1 and b2:1 are both kept, and the
        // lines stand in order of arrival.
        Assert.Equal(new[] { "a1:1", "a1:2", "b2:1", "a1:3", "a1:4" },
            stored.Select(e => e.GetProperty("installId").GetString() + ":" + e.GetProperty("seq").GetInt64()));
        Assert.Equal("3", stored[0].GetProperty("params").GetProperty("song_id").GetString());
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("{\"installId\":\"a\",\"seq\":1,\"name\":\"x\"}")]
    [InlineData("[{\"installId\":\"a1\",\"name\":\"x\"}]")]
    [InlineData("[{\"installId\":\"a1\",\"seq\":0,\"name\":\"x\"}]")]
    [InlineData("[{\"installId\":\"../etc\",\"seq\":1,\"name\":\"x\"}]")]
    [InlineData("[{\"installId\":\"a1\",\"seq\":1,\"name\":\"\"}]")]
    [InlineData("[{\"installId\":\"a1\",\"seq\":1,\"name\":\"x\",\"params\":{\"k\":{\"deep\":1}}}]")]
    [InlineData("[{\"installId\":\"a1\",\"seq\":1,\"name\":\"x\"}, 5]")]
    [InlineData("[{\"installId\":\"a1\",\"seq\":1,\"name\":\"x\"},")]
    public async Task MalformedBatchIsRefusedWith400AndNothingOfItIsStored(string body)
    {
        var (code, _) = await Post(body);
        Assert.Equal(HttpStatusCode.BadRequest, code);
        // Some cases open with a valid event and go wrong after it, so this also shows that a
        // batch is taken whole or not at all.
        Assert.Empty(Lines());
    }

    [Fact]
    public async Task TooLargeNonJsonAndOtherMethodsAreRefused()
    {
        var big = Batch(Enumerable.Range(1, 3000).Select(i => Event("a1", i)).ToArray());
        // Guards the test's own premise: if the limit grew past this batch, the checks below would
        // prove nothing. The text is plain ASCII, so its length in characters is its length in
        // bytes.
        Assert.True(big.Length > EventCollector.MAX_BODY_BYTES);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await Post(big)).Item1);
        // Without a declared length the limit holds all the same.
        var chunked = new StreamContent(new MemoryStream(Encoding.UTF8.GetBytes(big)));
        chunked.Headers.TryAddWithoutValidation("Content-Type", "application/json");
        var req = new HttpRequestMessage(HttpMethod.Post, server.EventsUrl) { Content = chunked };
        // Chunked sending leaves out the Content-Length that a MemoryStream would otherwise
        // provide.
        req.Headers.TransferEncodingChunked = true;
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await http.SendAsync(req)).StatusCode);
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, (await Post(Batch(Event("a1", 1)), "text/plain")).Item1);
        Assert.Equal(HttpStatusCode.MethodNotAllowed, (await http.GetAsync(server.EventsUrl)).StatusCode);
        Assert.Empty(Lines());
        // Only the events address collects; the files stay read-only.
        Assert.Equal(HttpStatusCode.MethodNotAllowed, (await Post(Batch(Event("a1", 1)), url: server.BaseUrl + "song.mp3")).Item1);
    }

    [Fact]
    public async Task ServerWithoutAnEventsFileAnswers404()
    {
        // Only the events file is left out; the content folder is the one the other server uses.
        await using var plain = await ContentServerHost.StartAsync(Path.Combine(dir, "content"), 0);
        var content = new StringContent(Batch(Event("a1", 1)), Encoding.UTF8, "application/json");
        Assert.Equal(HttpStatusCode.NotFound, (await http.PostAsync(plain.EventsUrl, content)).StatusCode);
        Assert.Null(plain.Events);
    }
}
