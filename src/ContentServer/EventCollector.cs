/*
 * Accepts batches of analytics events over HTTP and appends the new ones to a text file, one JSON
 * object per line. The constructor rebuilds the set of known (install id, sequence number) pairs
 * from that file, so repeats are recognised across restarts. HandleAsync takes a POST through its
 * header checks, ReadLimitedAsync and Parse, drops the pairs already known, appends the rest and
 * only then marks them as known. A semaphore keeps those last steps of one request apart from
 * another's, while a short lock on the set lets Stored be read meanwhile.
 */
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Gw.ContentServer;

/// <summary>
/// The analytics collector: POST of a JSON array of events to "events" under the base path. Each event is stored
/// once, as one JSON line of the events file, however often it is sent: an install id and a sequence number name it.
/// A batch is taken whole or not at all.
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

    readonly string file;
    /// <summary>
    /// Held from the duplicate check until the keys are marked. That stretch awaits the file write,
    /// which a lock statement can't span.
    /// </summary>
    readonly SemaphoreSlim gate = new(1, 1);
    /// <summary>
    /// Lock it for every access once requests run: a HashSet can't be read while another thread
    /// adds to it.
    /// </summary>
    readonly HashSet<(string install, long seq)> seen = new();

    public string FilePath => file;
    public int Stored { get { lock (seen) return seen.Count; } }

    public EventCollector(string file)
    {
        this.file = Path.GetFullPath(file);
        Directory.CreateDirectory(Path.GetDirectoryName(this.file)!);
        if (!File.Exists(this.file)) return;
        foreach (var line in File.ReadLines(this.file))
        {
            try
            {
                using var doc = JsonDocument.Parse(line);
                var r = doc.RootElement;
                // A blank line, a missing field or a value of the wrong type throws here and costs
                // that line alone; loading goes on with the next.
                seen.Add((r.GetProperty("installId").GetString(), r.GetProperty("seq").GetInt64()));
            }
            catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
            {
                // A line cut short by a crash: the event will be sent again and stored then.
            }
        }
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
        // A chunked request has no length, and null compared with a number is false, so it passes
        // here and ReadLimitedAsync counts its bytes instead.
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
        List<(string install, long seq, string line)> events;
        try
        {
            // Parses the whole batch before anything is stored, so one bad event refuses them all.
            events = Parse(body);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or DecoderFallbackException)
        {
            res.StatusCode = StatusCodes.Status400BadRequest;
            res.ContentType = "text/plain; charset=utf-8";
            await res.WriteAsync("malformed batch: " + e.Message.Split('\n')[0]);
            return;
        }

        int stored = 0;
        // Waits outside the try: a wait cancelled because the client left never took the
        // semaphore, and the finally would release it once too often.
        await gate.WaitAsync(ctx.RequestAborted);
        try
        {
            var lines = new StringBuilder();
            var added = new List<(string, long)>();
            lock (seen)
            {
                foreach (var (install, seq, line) in events)
                {
                    // The second test finds repeats inside the batch, since seen isn't updated
                    // until the write is done: sequence numbers 7, 7, 8 of a new install give two
                    // lines.
                    if (seen.Contains((install, seq)) || added.Contains((install, seq))) continue;
                    added.Add((install, seq));
                    lines.Append(line).Append('\n');
                }
            }
            if (added.Count > 0)
            {
                using (var fs = new FileStream(file, FileMode.Append, FileAccess.Write, FileShare.Read))
                {
                    var data = Encoding.UTF8.GetBytes(lines.ToString());
                    // The request's cancellation token is not passed, so a client that disconnects
                    // doesn't stop the append halfway.
                    await fs.WriteAsync(data);
                    await fs.FlushAsync();
                }
                // Marking waits for the write: if that throws, the keys stay unknown and a resend
                // is tried again instead of being dropped as a repeat.
                lock (seen) foreach (var k in added) seen.Add(k);
            }
            stored = added.Count;
        }
        finally
        {
            gate.Release();
        }
        // Repeats count as success: a stored batch sent again gets 200 with "stored" 0.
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
    static List<(string, long, string)> Parse(byte[] body)
    {
        // This decoder throws on invalid UTF-8, where the default one would quietly put
        // replacement characters into the stored text.
        var text = new UTF8Encoding(false, true).GetString(body);
        using var doc = JsonDocument.Parse(text);
        if (doc.RootElement.ValueKind != JsonValueKind.Array) throw new FormatException("a batch is a JSON array of events");
        var list = new List<(string, long, string)>();
        foreach (var e in doc.RootElement.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Object) throw new FormatException("an event is a JSON object");
            string install = Text(e, "installId", required: true);
            if (!install.All(char.IsAsciiLetterOrDigit) || install.Length > 64) throw new FormatException("installId is letters and digits");
            // 0 and 1.5 fail these tests; a quoted "7" makes TryGetInt64 throw
            // InvalidOperationException, which HandleAsync also turns into 400.
            if (!e.TryGetProperty("seq", out var s) || !s.TryGetInt64(out long seq) || seq < 1) throw new FormatException("seq is a positive whole number");
            string name = Text(e, "name", required: true);
            string version = Text(e, "version", required: false);
            string time = Text(e, "time", required: false);
            var buffer = new MemoryStream();
            // Writes without indentation and escapes line breaks inside texts, so each event stays
            // on one line. Leaving the using block flushes the writer, which must happen before
            // the buffer is read.
            using (var w = new Utf8JsonWriter(buffer))
            {
                w.WriteStartObject();
                w.WriteString("installId", install);
                w.WriteNumber("seq", seq);
                w.WriteString("name", name);
                // Written even when the event has no params, so each stored line has the object,
                // if only as {}.
                w.WriteStartObject("params");
                if (e.TryGetProperty("params", out var p))
                {
                    if (p.ValueKind != JsonValueKind.Object) throw new FormatException("params is a JSON object");
                    int count = 0;
                    foreach (var kv in p.EnumerateObject())
                    {
                        if (++count > MAX_PARAMS) throw new FormatException("too many params");
                        if (kv.Name.Length == 0 || kv.Name.Length > MAX_TEXT) throw new FormatException("a param name is 1 to 256 characters");
                        switch (kv.Value.ValueKind)
                        {
                            case JsonValueKind.String:
                                var v = kv.Value.GetString();
                                if (v.Length > 4 * MAX_TEXT) throw new FormatException("a param value is at most 1024 characters");
                                w.WriteString(kv.Name, v);
                                break;
                            case JsonValueKind.Number:
                                w.WritePropertyName(kv.Name);
                                // Copies the number as JSON instead of converting it to a double,
                                // which could lose digits of a long integer.
                                kv.Value.WriteTo(w);
                                break;
                            default:
                                // Booleans, nulls, arrays and nested objects end here and refuse
                                // the batch.
                                throw new FormatException("a param value is a text or a number");
                        }
                    }
                }
                w.WriteEndObject();
                if (version != null) w.WriteString("version", version);
                if (time != null) w.WriteString("time", time);
                w.WriteEndObject();
            }
            list.Add((install, seq, Encoding.UTF8.GetString(buffer.ToArray())));
        }
        return list;
    }

    /// <summary>
    /// Returns null only for an optional key that is absent. A JSON null is refused as not being a
    /// text, and an empty text passes only when the key is optional.
    /// </summary>
    static string Text(JsonElement e, string key, bool required)
    {
        if (!e.TryGetProperty(key, out var v))
        {
            if (required) throw new FormatException($"{key} is missing");
            return null;
        }
        if (v.ValueKind != JsonValueKind.String) throw new FormatException($"{key} is a text");
        var s = v.GetString();
        if ((required && s.Length == 0) || s.Length > MAX_TEXT) throw new FormatException($"{key} is 1 to 256 characters");
        return s;
    }
}
