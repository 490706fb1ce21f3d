/*
 * Answers one file request: it cuts the query and base path off the raw target, lets PathGuard.Map
 * turn the rest into a real file path, and hands that file to ASP.NET Core's physical file result.
 * That result handles ranges and conditional requests, using the modification time and entity tag
 * worked out here from the file's metadata.
 */
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Net.Http.Headers;

namespace Gw.ContentServer;

/// <summary>GET and HEAD of files under the base path, with lengths, ranges, validators and content types.</summary>
sealed class FileEndpoint
{
    static readonly Dictionary<string, string> contentTypes = new(StringComparer.OrdinalIgnoreCase)
    {
        [".mp3"] = "audio/mpeg",
        [".bin"] = "application/octet-stream",
        [".json"] = "application/json",
        [".wav"] = "audio/wav",
        [".mid"] = "audio/midi",
        [".txt"] = "text/plain; charset=utf-8",
    };

    /// <summary>
    /// Must be absolute with its links already resolved: PathGuard compares resolved file paths
    /// with it as a plain prefix, so a root reached through a link would make its files not found.
    /// </summary>
    readonly string root;

    public FileEndpoint(string root) { this.root = root; }

    public async Task HandleAsync(HttpContext ctx)
    {
        var req = ctx.Request;
        var res = ctx.Response;
        res.Headers["X-Content-Type-Options"] = "nosniff";
        if (!HttpMethods.IsGet(req.Method) && !HttpMethods.IsHead(req.Method))
        {
            res.StatusCode = StatusCodes.Status405MethodNotAllowed;
            res.Headers.Allow = "GET, HEAD";
            return;
        }
        // Work on the target exactly as sent: the server's own path normalisation must not hide a '..'.
        string raw = ctx.Features.Get<IHttpRequestFeature>()?.RawTarget ?? req.Path.Value ?? "";
        int q = raw.IndexOfAny(new[] { '?', '#' });
        if (q >= 0) raw = raw[..q];
        // Refuses targets in other forms, such as "*" or a full URL.
        if (!raw.StartsWith('/')) { res.StatusCode = StatusCodes.Status400BadRequest; return; }
        if (!raw.StartsWith(ContentServerHost.BASE_PATH, StringComparison.Ordinal)) { res.StatusCode = StatusCodes.Status404NotFound; return; }

        var verdict = PathGuard.Map(root, raw[ContentServerHost.BASE_PATH.Length..], out string file);
        if (verdict != PathGuard.Verdict.Ok)
        {
            res.StatusCode = verdict == PathGuard.Verdict.BadRequest ? StatusCodes.Status400BadRequest : StatusCodes.Status404NotFound;
            return;
        }
        var info = new FileInfo(file);
        if (!info.Exists) { res.StatusCode = StatusCodes.Status404NotFound; return; }
        // HTTP dates carry whole seconds, so the fraction is cut off: 12:00:00.7 becomes 12:00:00.
        var modified = new DateTimeOffset(info.LastWriteTimeUtc.Ticks - info.LastWriteTimeUtc.Ticks % TimeSpan.TicksPerSecond, TimeSpan.Zero);
        // Keeps the full ticks, so two writes within one second still get different tags. A
        // 255-byte file's tag starts with ff.
        var etag = new EntityTagHeaderValue($"\"{info.Length:x}-{info.LastWriteTimeUtc.Ticks:x}\"");
        string type = contentTypes.TryGetValue(info.Extension, out var t) ? t : "application/octet-stream";
        try
        {
            await TypedResults.PhysicalFile(file, type, null, modified, etag, enableRangeProcessing: true).ExecuteAsync(ctx);
        }
        catch (FileNotFoundException) when (!res.HasStarted)
        {
            // Reached when the file vanishes after the Exists check. Once the response has started
            // its status can't change, so the filter lets the exception through.
            res.StatusCode = StatusCodes.Status404NotFound;
        }
    }
}
