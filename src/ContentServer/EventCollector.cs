using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Gw.ContentServer;

/// <summary>
/// The analytics collector: POST of a JSON array of events to "events" under the base path. Each event is stored
/// once however often it is sent (an install id and a sequence number name it), in the store the server was given.
/// A batch is taken whole or not at all; a store that is down answers 503, and the sender keeps the batch.
/// </summary>
public sealed class EventCollector
{
    public const string PATH = ContentServerHost.BASE_PATH + "events";
    /// <summary>Four times the largest batch the game sends.</summary>
    public const int MAX_BODY_BYTES = 256 * 1024;
    /// <summary>
    /// Counted in UTF-16 units. It bounds text fields and param names; a param value may be four
    /// times as long, 1024.
    /// </summary>
    const int MAX_TEXT = 256;
    const int MAX_PARAMS = 64;

    readonly Action<string> warn;
    long outages;

    public IEventStore Store { get; }
    /// <summary>Batches refused with 503 because the store was down.</summary>
    public long Outages => Interlocked.Read(ref outages);

    public EventCollector(IEventStore store, Action<string> warn = null)
    {
        Store = store ?? throw new ArgumentNullException(nameof(store));
        this.warn = warn ?? (_ => { });
    }

    /// <summary>
    /// Compares the target as sent, without its query, exactly and with case: "events?x=1" under
    /// the base path matches, "events/" or a percent-encoded spelling does not.
    /// </summary>
    public static bool IsEventsPath(HttpContext ctx)
    {
        string raw = ctx.Features.Get<IHttpRequestFeature>()?.RawTarget ?? ctx.Request.Path.Value ?? "";
        int q = raw.IndexOfAny(new[] { '?', '#' });
        if (q >= 0) raw = raw[..q];
        return raw == PATH;
    }

    public async Task HandleAsync(HttpContext ctx)
    {
        var req = ctx.Request;
        var res = ctx.Response;
        res.Headers["X-Content-Type-Options"] = "nosniff";
        if (!HttpMethods.IsPost(req.Method))
        {
            res.StatusCode = StatusCodes.Status405MethodNotAllowed;
            res.Headers.Allow = "POST";
            return;
        }
        var type = req.ContentType ?? "";
        int semi = type.IndexOf(';');
        if (!string.Equals((semi >= 0 ? type[..semi] : type).Trim(), "application/json", StringComparison.OrdinalIgnoreCase))
        {
            res.StatusCode = StatusCodes.Status415UnsupportedMediaType;
            return;
        }
        if (req.ContentLength > MAX_BODY_BYTES)
        {
            res.StatusCode = StatusCodes.Status413PayloadTooLarge;
            return;
        }
        var body = await ReadLimitedAsync(req.Body, ctx.RequestAborted);
        if (body == null)
        {
            res.StatusCode = StatusCodes.Status413PayloadTooLarge;
            return;
        }
        List<CollectedEvent> events;
        try
        {
            events = Parse(body, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or DecoderFallbackException)
        {
            res.StatusCode = StatusCodes.Status400BadRequest;
            res.ContentType = "text/plain; charset=utf-8";
            await res.WriteAsync("malformed batch: " + e.Message.Split('\n')[0]);
            return;
        }

        int stored;
        try
        {
            stored = await Store.StoreAsync(events, ctx.RequestAborted);
        }
        catch (EventRefusedException e)
        {
            res.StatusCode = StatusCodes.Status400BadRequest;
            res.ContentType = "text/plain; charset=utf-8";
            await res.WriteAsync("batch refused by the events database: " + e.Message.Split('\n')[0]);
            return;
        }
        catch (EventStoreUnavailableException e)
        {
            if (Interlocked.Increment(ref outages) == 1 || Outages % 100 == 0) warn($"events store unavailable ({Outages} batches refused so far): {e.InnerException?.Message ?? e.Message}");
            res.StatusCode = StatusCodes.Status503ServiceUnavailable;
            res.Headers.RetryAfter = "5";
            return;
        }
        res.StatusCode = StatusCodes.Status200OK;
        res.ContentType = "application/json";
        await res.WriteAsync($"{{\"stored\":{stored}}}");
    }

    static async Task<byte[]> ReadLimitedAsync(Stream body, CancellationToken ct)
    {
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = await body.ReadAsync(chunk, ct)) > 0)
        {
            // Tested before the chunk is kept, so the buffer never outgrows the limit: exactly
            // 262144 bytes pass, one more returns null and the caller answers 413.
            if (buffer.Length + n > MAX_BODY_BYTES) return null;
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    /// <summary>The batch's events, each re-written with only the known fields; throws on anything malformed.</summary>
    public static List<CollectedEvent> Parse(byte[] body, long receivedMs)
    {
        var text = new UTF8Encoding(false, true).GetString(body);
        using var doc = JsonDocument.Parse(text);
        if (doc.RootElement.ValueKind != JsonValueKind.Array) throw new FormatException("a batch is a JSON array of events");
        var list = new List<CollectedEvent>();
        foreach (var e in doc.RootElement.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Object) throw new FormatException("an event is a JSON object");
            string install = Text(e, "installId", required: true);
            if (!install.All(char.IsAsciiLetterOrDigit) || install.Length > 64) throw new FormatException("installId is letters and digits");
            if (!e.TryGetProperty("seq", out var s) || !s.TryGetInt64(out long seq) || seq < 1) throw new FormatException("seq is a positive whole number");
            string name = Text(e, "name", required: true);
            string version = Text(e, "version", required: false);
            string time = Text(e, "time", required: false);
            string songId = null;
            var pbuf = new MemoryStream();
            using (var w = new Utf8JsonWriter(pbuf))
            {
                w.WriteStartObject();
                if (e.TryGetProperty("params", out var p))
                {
                    if (p.ValueKind != JsonValueKind.Object) throw new FormatException("params is a JSON object");
                    int count = 0;
                    foreach (var kv in p.EnumerateObject())
                    {
                        if (++count > MAX_PARAMS) throw new FormatException("too many params");
                        if (kv.Name.Length == 0 || kv.Name.Length > MAX_TEXT) throw new FormatException("a param name is 1 to 256 characters");
                        Check(kv.Name, "a param name");
                        switch (kv.Value.ValueKind)
                        {
                            case JsonValueKind.String:
                                var v = kv.Value.GetString();
                                if (v.Length > 4 * MAX_TEXT) throw new FormatException("a param value is at most 1024 characters");
                                Check(v, "a param value");
                                w.WriteString(kv.Name, v);
                                if (kv.Name == "song_id") songId = v;
                                break;
                            case JsonValueKind.Number:
                                if (!kv.Value.TryGetDouble(out double number) || !double.IsFinite(number)) throw new FormatException("a param number is out of range");
                                w.WritePropertyName(kv.Name);
                                kv.Value.WriteTo(w);
                                break;
                            default:
                                throw new FormatException("a param value is a text or a number");
                        }
                    }
                }
                w.WriteEndObject();
            }
            string paramsJson = Encoding.UTF8.GetString(pbuf.ToArray());
            var buffer = new MemoryStream();
            using (var w = new Utf8JsonWriter(buffer))
            {
                w.WriteStartObject();
                w.WriteString("installId", install);
                w.WriteNumber("seq", seq);
                w.WriteString("name", name);
                w.WritePropertyName("params");
                w.WriteRawValue(paramsJson, skipInputValidation: true);
                if (version != null) w.WriteString("version", version);
                if (time != null) w.WriteString("time", time);
                w.WriteEndObject();
            }
            string line = Encoding.UTF8.GetString(buffer.ToArray());
            list.Add(new CollectedEvent(install, seq, name, time, CollectedEvent.ParseTime(time) ?? receivedMs, version, paramsJson, songId, line));
        }
        return list;
    }

    // A database text holds no NUL and no half of a surrogate pair: such an event could never be stored, and a
    // batch refused by the database every time it is sent would stop the sender behind it.
    static void Check(string s, string what)
    {
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c == '\0') throw new FormatException($"{what} holds a NUL character");
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
            if (char.IsSurrogate(c)) throw new FormatException($"{what} holds an unpaired surrogate");
        }
    }

    static string Text(JsonElement e, string key, bool required)
    {
        if (!e.TryGetProperty(key, out var v))
        {
            if (required) throw new FormatException($"{key} is missing");
            return null;
        }
        if (v.ValueKind != JsonValueKind.String) throw new FormatException($"{key} is a text");
        var s = v.GetString();
        Check(s, key);
        if ((required && s.Length == 0) || s.Length > MAX_TEXT) throw new FormatException($"{key} is 1 to 256 characters");
        return s;
    }
}
