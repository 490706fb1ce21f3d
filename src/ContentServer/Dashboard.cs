/*
 * Answers the dashboard's web requests and computes its figures from the event store. HandleAsync
 * sets the headers, turns away methods other than GET and HEAD, checks the token unless the server
 * is loopback-only, then sends an embedded file or hands "data" to DataAsync. DataAsync settles
 * the date range and calls QueryAsync, which runs its SQL queries in parallel, waits for them all
 * and has the Write methods shape the rows into one JSON object. Days are UTC days counted from
 * the Unix epoch, in the SQL as in the C#. The instance fields stay as constructed, so requests
 * share no changing state here.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Gw.ContentServer;

/// <summary>
/// The maker's dashboard: a page at "dashboard" under the base path with charts of the collected events over a
/// date range, its scripts (Chart.js among them, shipped inside the assembly: the page loads nothing from another
/// host) and "dashboard/data?from=YYYY-MM-DD&amp;to=YYYY-MM-DD", the figures as JSON. Open on a loopback-only server;
/// elsewhere it asks for the token (HTTP basic, any user name, or a bearer token).
/// </summary>
public sealed class Dashboard
{
    public const string PATH = ContentServerHost.BASE_PATH + "dashboard";
    public const string TOKEN_VARIABLE = "GLIMMERWAY_DASHBOARD_TOKEN";
    /// <summary>The range the page shows when it names none: this many days up to the last day with events.</summary>
    public const int DEFAULT_DAYS = 30;
    /// <summary>
    /// Counts both end days, as the check in DataAsync does.
    /// </summary>
    const int MAX_DAYS = 3660;
    /// <summary>
    /// The SQL in QueryAsync repeats this number as a literal. The two must agree, or the day keys
    /// from the database no longer match those computed from Ms.
    /// </summary>
    const long DAY_MS = 86_400_000;

    /// <summary>
    /// Maps the path after "dashboard/" to its content type; the empty key is the page itself.
    /// Names outside this table get 404 before the assembly's resources are looked at, so a new
    /// asset needs an entry here as well as an embedded resource.
    /// </summary>
    static readonly Dictionary<string, string> assets = new()
    {
        [""] = "text/html; charset=utf-8",
        ["dashboard.js"] = "text/javascript; charset=utf-8",
        ["dashboard.css"] = "text/css; charset=utf-8",
        ["chart.umd.min.js"] = "text/javascript; charset=utf-8",
    };

    // Nothing but this server: scripts, styles, data and images all come from it.
    const string POLICY = "default-src 'none'; script-src 'self'; style-src 'self'; connect-src 'self'; img-src 'self' data:; base-uri 'none'; form-action 'self'; frame-ancestors 'none'";

    /// <summary>
    /// The order matters: WriteFunnel pairs these by position with its JSON keys and sorts the
    /// songs by the first one.
    /// </summary>
    static readonly string[] funnelSteps = ["song_impression", "song_click", "song_start", "song_end", "song_result"];
    /// <summary>
    /// WriteAds tells the two kinds of ad apart by the "fullads_" and "videoads_" prefixes, so a
    /// new event name has to keep one of them.
    /// </summary>
    static readonly string[] adEvents =
    [
        "fullads_request", "fullads_show", "fullads_finish",
        "videoads_show_ready", "videoads_show_notready", "videoads_show", "videoads_finish",
    ];

    readonly SqlEventStore store;
    /// <summary>
    /// When true, HandleAsync skips the token check, even if a token was given.
    /// </summary>
    readonly bool open;
    /// <summary>
    /// Null when no token is set. Keeping a hash gives both sides of the comparison in Authorised
    /// the same 32 bytes, whatever the token's length.
    /// </summary>
    readonly byte[] tokenHash;

    public Dashboard(SqlEventStore store, bool loopbackOnly, string token)
    {
        this.store = store;
        open = loopbackOnly;
        tokenHash = string.IsNullOrEmpty(token) ? null : SHA256.HashData(Encoding.UTF8.GetBytes(token));
    }

    /// <summary>
    /// The added "/" keeps a longer name apart: "dashboard" and "dashboard/data" match,
    /// "dashboards" does not. It is static so that the host can recognise these paths and answer
    /// 404 when it has no dashboard.
    /// </summary>
    public static bool IsDashboardPath(HttpContext ctx)
    {
        string raw = RawPath(ctx);
        return raw == PATH || raw.StartsWith(PATH + "/", StringComparison.Ordinal);
    }

    /// <summary>
    /// Uses the request target as sent, before percent-decoding, so an encoded spelling of a path
    /// does not match. The query is cut off here because the raw target still carries it.
    /// </summary>
    static string RawPath(HttpContext ctx)
    {
        string raw = ctx.Features.Get<IHttpRequestFeature>()?.RawTarget ?? ctx.Request.Path.Value ?? "";
        int q = raw.IndexOfAny(new[] { '?', '#' });
        return q >= 0 ? raw[..q] : raw;
    }

    public async Task HandleAsync(HttpContext ctx)
    {
        var res = ctx.Response;
        // The headers are set before the first return, so that refusals and errors carry them too.
        res.Headers["X-Content-Type-Options"] = "nosniff";
        res.Headers["Referrer-Policy"] = "no-referrer";
        res.Headers["Content-Security-Policy"] = POLICY;
        res.Headers.CacheControl = "no-store";
        if (!HttpMethods.IsGet(ctx.Request.Method) && !HttpMethods.IsHead(ctx.Request.Method))
        {
            res.StatusCode = StatusCodes.Status405MethodNotAllowed;
            res.Headers.Allow = "GET, HEAD";
            return;
        }
        if (!open)
        {
            // With no token configured no credentials could succeed, so the answer is 403 with an
            // explanation instead of a 401 that would make the browser ask for a password.
            if (tokenHash == null)
            {
                res.StatusCode = StatusCodes.Status403Forbidden;
                res.ContentType = "text/plain; charset=utf-8";
                await res.WriteAsync($"the dashboard of a server that listens beyond loopback needs a token: set {TOKEN_VARIABLE}");
                return;
            }
            if (!Authorised(ctx.Request.Headers.Authorization.ToString()))
            {
                res.StatusCode = StatusCodes.Status401Unauthorized;
                // This header makes a browser show its login prompt and send the request again
                // with HTTP basic.
                res.Headers.WWWAuthenticate = "Basic realm=\"Glimmerway dashboard\", charset=\"UTF-8\"";
                return;
            }
        }
        // Relies on the caller having checked IsDashboardPath, since the slice assumes the prefix
        // is there. "dashboard" and "dashboard/" both leave an empty string, which is the page;
        // "dashboard/data?from=..." leaves "data".
        string rest = RawPath(ctx)[PATH.Length..].TrimStart('/');
        if (rest == "data")
        {
            await DataAsync(ctx);
            return;
        }
        if (!assets.TryGetValue(rest, out var type))
        {
            res.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        using var s = typeof(Dashboard).Assembly.GetManifestResourceStream("dashboard/" + (rest.Length == 0 ? "index.html" : rest));
        // An asset listed in the table but not embedded in the assembly ends as 404 too.
        if (s == null)
        {
            res.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        res.ContentType = type;
        // Set before the HEAD check, so that HEAD reports the same type and length as GET without
        // a body.
        res.ContentLength = s.Length;
        if (HttpMethods.IsHead(ctx.Request.Method)) return;
        await s.CopyToAsync(res.Body, ctx.RequestAborted);
    }

    /// <summary>A bearer token, or the password of HTTP basic; compared in constant time.</summary>
    bool Authorised(string header)
    {
        // Stays null when the scheme is neither of the two, the base64 is malformed or the pair
        // has no colon; each of these is refused below.
        string given = null;
        if (header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase)) given = header[7..].Trim();
        else if (header.StartsWith("Basic ", StringComparison.OrdinalIgnoreCase))
        {
            try
            {
                string pair = Encoding.UTF8.GetString(Convert.FromBase64String(header[6..].Trim()));
                // Splits at the first colon, so the password may hold colons itself: "me:a:b"
                // gives "a:b". The user name is dropped.
                int colon = pair.IndexOf(':');
                if (colon >= 0) given = pair[(colon + 1)..];
            }
            catch (FormatException)
            {
            }
        }
        if (given == null) return false;
        // tokenHash is not null here, because HandleAsync answers 403 before calling this when no
        // token is set.
        return CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(given)), tokenHash);
    }

    /// <summary>
    /// Reads the optional from and to, fills in what is missing, and answers 400 for a bad date or
    /// range and 503 when the database fails.
    /// </summary>
    async Task DataAsync(HttpContext ctx)
    {
        var res = ctx.Response;
        DateOnly? from = null, to = null;
        foreach (var (key, target) in new[] { ("from", 0), ("to", 1) })
        {
            string v = ctx.Request.Query[key];
            if (string.IsNullOrEmpty(v)) continue;
            // The format is exact: a month or day without its leading zero is refused. An empty
            // value counts as absent.
            if (!DateOnly.TryParseExact(v, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d))
            {
                await BadRequest(res, $"{key} is a date, YYYY-MM-DD");
                return;
            }
            if (target == 0) from = d;
            else to = d;
        }
        try
        {
            // With only from given, to is 29 days later, which makes 30 days with both ends
            // counted. With neither, the range ends on the last day with events.
            if (to == null) to = from?.AddDays(DEFAULT_DAYS - 1) ?? await LastDayAsync(ctx.RequestAborted);
            // Must follow the line above, which makes sure that to has a value. With only to
            // given, from is 29 days earlier.
            from ??= to.Value.AddDays(1 - DEFAULT_DAYS);
            // The difference is one less than the number of days: from equal to to is 0 and means
            // one day, 3659 is the longest range accepted, and 3660 is refused.
            if (to < from || to.Value.DayNumber - from.Value.DayNumber >= MAX_DAYS)
            {
                await BadRequest(res, $"the range runs forwards and spans at most {MAX_DAYS} days");
                return;
            }
            // The whole JSON is built before any of the body is sent, so a database failure can
            // still become the 503 below.
            var (json, _) = await QueryAsync(from.Value, to.Value, ctx.RequestAborted);
            res.ContentType = "application/json; charset=utf-8";
            await res.WriteAsync(json, ctx.RequestAborted);
        }
        catch (Exception e) when (e is System.Data.Common.DbException or IOException or TimeoutException)
        {
            res.StatusCode = StatusCodes.Status503ServiceUnavailable;
            res.ContentType = "text/plain; charset=utf-8";
            await res.WriteAsync("the events database is unavailable");
        }
    }

    static async Task BadRequest(HttpResponse res, string message)
    {
        res.StatusCode = StatusCodes.Status400BadRequest;
        res.ContentType = "text/plain; charset=utf-8";
        await res.WriteAsync(message);
    }

    /// <summary>The last day on which an event arrived (today when none has).</summary>
    public async Task<DateOnly> LastDayAsync(CancellationToken ct = default)
    {
        await using var conn = await store.OpenConnectionAsync(ct);
        using var c = SqlEventStore.Command(conn, null, "SELECT max(last_t) FROM installs");
        // max over an empty table yields one row holding NULL, which arrives as DBNull; the
        // current time is used then.
        var v = await c.ExecuteScalarAsync(ct);
        long ms = v is null or DBNull ? DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() : Convert.ToInt64(v);
        return Day(ms);
    }

    /// <summary>
    /// Rounds down, not towards zero, so a time before the epoch falls on the day it belongs to: -1
    /// ms is day -1, 86,400,000 ms is day 1.
    /// </summary>
    static DateOnly Day(long ms) => DateOnly.FromDayNumber(DateOnly.FromDateTime(DateTime.UnixEpoch).DayNumber + (int)Math.Floor(ms / (double)DAY_MS));

    /// <summary>
    /// The first millisecond of the day in UTC; the inverse of Day for whole days.
    /// </summary>
    static long Ms(DateOnly d) => (d.DayNumber - DateOnly.FromDateTime(DateTime.UnixEpoch).DayNumber) * DAY_MS;

    /// <summary>
    /// Puts the names straight into the SQL text, unescaped. Pass it constants only, such as the
    /// two arrays above, and none with a quote in it.
    /// </summary>
    static string InList(string[] names) => string.Join(", ", names.Select(n => $"'{n}'"));

    /// <summary>Every panel's figures over the days <paramref name="from"/> to <paramref name="to"/> (both included), as
    /// the page reads them, and how long each query took.</summary>
    public async Task<(string json, Dictionary<string, double> queryMs)> QueryAsync(DateOnly from, DateOnly to, CancellationToken ct = default)
    {
        // toMs is the midnight after the last day and is itself excluded. A range of one day
        // therefore covers exactly 86,400,000 ms, with no event counted in two neighbouring
        // ranges.
        long fromMs = Ms(from), toMs = Ms(to.AddDays(1));
        var timings = new Dictionary<string, double>();

        // Each query on its own connection, all at once: the page waits for the slowest, not for their sum.
        async Task<List<object[]>> Rows(string name, string sql)
        {
            var sw = Stopwatch.StartNew();
            await using var conn = await store.OpenConnectionAsync(ct);
            using var c = SqlEventStore.Command(conn, null, sql, ("from", fromMs), ("to", toMs));
            var rows = new List<object[]>();
            await using (var r = await c.ExecuteReaderAsync(ct))
                while (await r.ReadAsync(ct))
                {
                    var row = new object[r.FieldCount];
                    r.GetValues(row);
                    rows.Add(row);
                }
            // The queries finish on different threads and Dictionary does not allow concurrent
            // writes. The time includes opening the connection and reading the rows.
            lock (timings) timings[name] = sw.Elapsed.TotalMilliseconds;
            return rows;
        }

        // SQLite's driver does its work inside the call: each query gets a thread of its own.
        Task<List<object[]>> Query(string name, string sql) => Task.Run(() => Rows(name, sql), ct);
        // The result is pasted into the SQL as an expression, so the keys must stay constants.
        string P(string key) => store.Param(key);
        const string RANGE = "t >= @from AND t < @to";

        // Integer division turns a time into its day number since the epoch, the same key as Ms(d)
        // / DAY_MS. Grouping by it gives one row a day, which the ToDictionary calls need, as they
        // throw on a duplicate key.
        var installsQ = Query("installs", "SELECT first_t / 86400000 AS d, count(*) FROM installs WHERE first_t >= @from AND first_t < @to GROUP BY first_t / 86400000");
        var sessionsQ = Query("sessions", "SELECT start_t / 86400000 AS d, count(*) FROM sessions WHERE start_t >= @from AND start_t < @to GROUP BY start_t / 86400000");
        var funnelQ = Query("funnel", $"SELECT song_id, name, count(*) FROM events WHERE name IN ({InList(funnelSteps)}) AND {RANGE} GROUP BY song_id, name");
        // WriteOutcomes reads these columns by position: the perfect-score flag is r[4] and the
        // count r[5]. GROUP BY uses positions as well, so a new column changes both.
        var outcomesQ = Query("outcomes",
            $"SELECT song_id, {P("difficulty")}, name, {P("progress")}, CASE WHEN {P("score")} = '1000000' THEN 1 ELSE 0 END, count(*) FROM events " +
            $"WHERE name IN ('song_result', 'song_fail') AND {RANGE} GROUP BY 1, 2, 3, 4, 5");
        // The inner query has no lower bound on purpose: it finds when each install first met each
        // level at all. The outer one then keeps the firsts inside the range, so a level first
        // seen the day before from and played again within the range is not counted.
        var ownFirstQ = Query("own_songs",
            $"SELECT first / 86400000, count(*) FROM (SELECT install_id, {P("level")} AS lvl, min(t) AS first FROM events " +
            "WHERE name IN ('song_impression', 'song_start') AND song_id = 'local_song' AND t < @to GROUP BY install_id, " + P("level") + ") AS own " +
            "WHERE first >= @from GROUP BY first / 86400000");
        var ownPlaysQ = Query("own_plays",
            $"SELECT count(*), count(DISTINCT install_id) FROM events WHERE name = 'song_start' AND song_id = 'local_song' AND {RANGE}");
        var adsQ = Query("ads", $"SELECT name, {P("screen")}, {P("type")}, count(*) FROM events WHERE name IN ({InList(adEvents)}) AND {RANGE} GROUP BY 1, 2, 3");
        // The second column is NULL for every name but song_unlock, so the other names come back
        // as one row each, found below by a null sub.
        var uptakeQ = Query("uptake",
            $"SELECT name, CASE WHEN name = 'song_unlock' THEN {P("unlock")} END, count(*) FROM events " +
            $"WHERE name IN ('continue_impression', 'song_revive', 'song_end', 'song_unlock') AND {RANGE} GROUP BY 1, 2");
        // Waits for every query before Result is read, so reading does not block, and the timings
        // are complete and no longer written to when they are listed below. If a query fails, its
        // exception is thrown here and no JSON is built.
        await Task.WhenAll(installsQ, sessionsQ, funnelQ, outcomesQ, ownFirstQ, ownPlaysQ, adsQ, uptakeQ);
        var (installs, sessions, funnel, outcomes) = (installsQ.Result, sessionsQ.Result, funnelQ.Result, outcomesQ.Result);
        var (ownFirst, ownPlays, ads, uptake) = (ownFirstQ.Result, ownPlaysQ.Result, adsQ.Result, uptakeQ.Result);

        var buffer = new MemoryStream();
        // The writer must be disposed before buffer is read, because that flushes the last of the
        // JSON into it.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("from", from.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
            w.WriteString("to", to.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
            WriteDays(w, from, to, installs, sessions);
            WriteFunnel(w, funnel);
            WriteOutcomes(w, outcomes);
            WriteOwnSongs(w, from, to, ownFirst, ownPlays);
            var counts = uptake.ToDictionary(r => (Str(r[0]), Str(r[1])), r => Long(r[2]));
            // A pair with no row means that no such event occurred, so it counts as 0.
            long Count(string name, string sub = null) => counts.TryGetValue((name, sub), out var n) ? n : 0;
            WriteAds(w, ads, Count("song_revive"), Count("song_unlock", "Ads"));
            WriteUptake(w, ads, Count("continue_impression"), Count("song_revive"), Count("song_end"));
            w.WriteStartObject("queryMs");
            foreach (var (k, v) in timings) w.WriteNumber(k, Math.Round(v, 2));
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return (Encoding.UTF8.GetString(buffer.ToArray()), timings);
    }

    /// <summary>
    /// Keeps a database NULL as null, so that callers can choose their own label for it.
    /// </summary>
    static string Str(object o) => o is null or DBNull ? null : Convert.ToString(o, CultureInfo.InvariantCulture);
    /// <summary>
    /// The integer type returned depends on the database and the column; Convert accepts them all,
    /// and NULL becomes 0.
    /// </summary>
    static long Long(object o) => o is null or DBNull ? 0 : Convert.ToInt64(o, CultureInfo.InvariantCulture);

    static void WriteDays(Utf8JsonWriter w, DateOnly from, DateOnly to, List<object[]> installs, List<object[]> sessions)
    {
        var i = installs.ToDictionary(r => Long(r[0]), r => Long(r[1]));
        var s = sessions.ToDictionary(r => Long(r[0]), r => Long(r[1]));
        w.WriteStartArray("days");
        // Walks the calendar, not the rows, so days without installs or sessions appear as zeros
        // and the chart has no gaps.
        for (var d = from; d <= to; d = d.AddDays(1))
        {
            long key = Ms(d) / DAY_MS;
            w.WriteStartObject();
            w.WriteString("day", d.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
            w.WriteNumber("installs", i.GetValueOrDefault(key));
            w.WriteNumber("sessions", s.GetValueOrDefault(key));
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    static void WriteFunnel(Utf8JsonWriter w, List<object[]> rows)
    {
        // Turns the rows, one per song and event name, into one entry per song. A step without a
        // row sums to 0. Songs with the most impressions come first, and equal ones sort by name
        // so that the order is stable.
        var songs = rows.GroupBy(r => Str(r[0]) ?? "(none)")
            .Select(g => (song: g.Key, steps: funnelSteps.Select(n => g.Where(r => Str(r[1]) == n).Sum(r => Long(r[2]))).ToArray()))
            .OrderByDescending(x => x.steps[0]).ThenBy(x => x.song, StringComparer.Ordinal);
        w.WriteStartArray("funnel");
        foreach (var (song, steps) in songs)
        {
            w.WriteStartObject();
            w.WriteString("song", song);
            string[] keys = ["impression", "click", "start", "end", "result"];
            // keys[k] names the count of funnelSteps[k]; the two lists must keep the same length
            // and order.
            for (int k = 0; k < keys.Length; k++) w.WriteNumber(keys[k], steps[k]);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    /// <summary>The stars a run's share of caught notes gives (the results screen's rule: above 30, 60 and 90 %).</summary>
    public static int StarsOf(int progress) => progress > 90 ? 3 : progress > 60 ? 2 : progress > 30 ? 1 : 0;

    /// <summary>
    /// Each row stands for n runs alike in result, progress and score flag, so n is added, not 1.
    /// For example, 4 finished runs at progress 95 without the flag add 4 to completed, to stars[3]
    /// and to allStars.
    /// </summary>
    static void WriteOutcomes(Utf8JsonWriter w, List<object[]> rows)
    {
        w.WriteStartArray("outcomes");
        foreach (var g in rows.GroupBy(r => (song: Str(r[0]) ?? "(none)", difficulty: Str(r[1]) ?? "not sent"))
                     .OrderBy(g => g.Key.song, StringComparer.Ordinal).ThenBy(g => g.Key.difficulty, StringComparer.Ordinal))
        {
            long completed = 0, failed = 0, allStars = 0, fullCombo = 0, allPerfect = 0;
            // Indexed by the number of stars, 0 to 3, and written out in that order.
            var stars = new long[4];
            foreach (var r in g)
            {
                long n = Long(r[5]);
                if (Str(r[2]) == "song_result") completed += n;
                else failed += n;
                // Runs whose progress is missing or not a whole number still count as completed or
                // failed, but get no stars or medal, so the stars can add up to less than the
                // runs.
                if (!int.TryParse(Str(r[3]), NumberStyles.Integer, CultureInfo.InvariantCulture, out int p)) continue;
                int s = StarsOf(p);
                stars[s] += n;
                // A run's medal, first match wins: every note perfect (the whole score), every note caught, three stars.
                if (Long(r[4]) == 1) allPerfect += n;
                else if (p >= 100) fullCombo += n;
                else if (s == 3) allStars += n;
            }
            w.WriteStartObject();
            w.WriteString("song", g.Key.song);
            w.WriteString("difficulty", g.Key.difficulty);
            w.WriteNumber("runs", completed + failed);
            w.WriteNumber("completed", completed);
            w.WriteNumber("failed", failed);
            w.WriteStartArray("stars");
            foreach (long s in stars) w.WriteNumberValue(s);
            w.WriteEndArray();
            w.WriteNumber("allStars", allStars);
            w.WriteNumber("fullCombo", fullCombo);
            w.WriteNumber("allPerfect", allPerfect);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    static void WriteOwnSongs(Utf8JsonWriter w, DateOnly from, DateOnly to, List<object[]> first, List<object[]> plays)
    {
        // The keys are day numbers from the own_songs query, one row for each day that has any.
        var perDay = first.ToDictionary(r => Long(r[0]), r => Long(r[1]));
        w.WriteStartObject("ownSongs");
        w.WriteNumber("imported", perDay.Values.Sum());
        w.WriteNumber("plays", plays.Count > 0 ? Long(plays[0][0]) : 0);
        w.WriteNumber("players", plays.Count > 0 ? Long(plays[0][1]) : 0);
        w.WriteStartArray("days");
        // These are bare numbers without dates: the position tells the day, in the same order as
        // the top-level "days" array, so both loops must cover the same range.
        for (var d = from; d <= to; d = d.AddDays(1)) w.WriteNumberValue(perDay.GetValueOrDefault(Ms(d) / DAY_MS));
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>
    /// The grouping key of WriteAds. The type is left out for "fullads_" events, so those on one
    /// screen fall together whatever their type, while video ads are kept apart by type. A missing
    /// part shows as "?".
    /// </summary>
    static string Placement(string name, string screen, string type) =>
        name.StartsWith("fullads_", StringComparison.Ordinal) ? $"{screen ?? "?"} · interstitial" : $"{screen ?? "?"} · {type ?? "?"}";

    /// <summary>
    /// revived and unlockedByAd are totals over the whole range, not split by screen; they serve
    /// only the video types "continue" and "unlocksong".
    /// </summary>
    static void WriteAds(Utf8JsonWriter w, List<object[]> rows, long revived, long unlockedByAd)
    {
        w.WriteStartArray("ads");
        foreach (var g in rows.GroupBy(r => Placement(Str(r[0]), Str(r[1]), Str(r[2]))).OrderBy(g => g.Key, StringComparer.Ordinal))
        {
            long Sum(params string[] names) => g.Where(r => names.Contains(Str(r[0]))).Sum(r => Long(r[3]));
            // Kind and type are taken from the group's first row, which relies on a placement
            // holding one kind of ad.
            bool video = Str(g.First()[0]).StartsWith("videoads_", StringComparison.Ordinal);
            string type = video ? Str(g.First()[2]) : null;
            w.WriteStartObject();
            w.WriteString("placement", g.Key);
            w.WriteString("kind", video ? "rewarded" : "interstitial");
            // A video asked for counts as requested whether or not one was ready: 7 ready and 3
            // not ready give 10. Names of the other kind find no rows in the group and add 0.
            w.WriteNumber("requested", Sum("fullads_request", "videoads_show_ready", "videoads_show_notready"));
            w.WriteNumber("shown", Sum("fullads_show", "videoads_show"));
            w.WriteNumber("finished", Sum("fullads_finish", "videoads_finish"));
            // The reward as the game applied it where it reports it (a revive, an unlock); else the video's end, which pays it.
            if (video) w.WriteNumber("rewarded", type switch { "continue" => revived, "unlocksong" => unlockedByAd, _ => Sum("videoads_finish") });
            else w.WriteNull("rewarded");
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    static void WriteUptake(Utf8JsonWriter w, List<object[]> ads, long offered, long revived, long runsEnded)
    {
        // Adds up over all screens, unlike WriteAds. The type must match exactly, so rows without
        // one are left out.
        long Video(string type, params string[] names) => ads.Where(r => Str(r[2]) == type && names.Contains(Str(r[0]))).Sum(r => Long(r[3]));
        long X5(params string[] names) => Video("x2diamond", names);
        w.WriteStartObject("uptake");
        w.WriteNumber("reviveOffered", offered);
        w.WriteNumber("reviveRequested", Video("continue", "videoads_show_ready", "videoads_show_notready"));
        w.WriteNumber("revived", revived);
        // This figure is the number of song_end events, passed in by QueryAsync, not of
        // song_result.
        w.WriteNumber("results", runsEnded);
        w.WriteNumber("x5Requested", X5("videoads_show_ready", "videoads_show_notready"));
        w.WriteNumber("x5Rewarded", X5("videoads_finish"));
        w.WriteEndObject();
    }
}
