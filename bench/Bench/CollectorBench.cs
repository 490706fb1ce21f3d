/*
 * Measures how fast the collector's event stores take in events over HTTP and how fast the
 * dashboard answers over a generated population, and prints one "key: value" line per figure. Run
 * reads the options and waits for RunAsync, which makes a temporary folder, calls IngestAsync for
 * each store and then DashboardAsync for each database. The order matters for PostgreSQL, where
 * both halves use the same database: DashboardAsync empties the tables before it generates its own
 * events. The figures gather in a list and are printed after the clean-up, so a run that throws
 * prints none of them.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Gw.ContentServer;
using Gw.EventGen;

namespace Gw.Bench;

/// <summary>
/// The analytics collector at scale. Ingest: installs posting batches of 100 of the game's events over HTTP, side
/// by side, to the collector over the JSON-lines file (the reference), SQLite and PostgreSQL; events stored per
/// second. Dashboard: a generated population of 10^6 events in each database, every dashboard query over the
/// population's 30 days, the slowest of three tries kept per query. PostgreSQL's address comes from
/// GLIMMERWAY_BENCH_POSTGRES (bench/collector.sh starts a private server); without it only SQLite is measured.
/// </summary>
public sealed class CollectorBench : IBenchCase
{
    public string Name => "collector";

    /// <summary>
    /// Sequence numbers rest on this size: body b of an install starts at 1 + b * 100, so body 0
    /// holds 1 to 100, body 1 holds 101 to 200, and none overlap.
    /// </summary>
    const int BATCH = 100;

    public int Run(string[] args)
    {
        long population = 1_000_000;
        int batches = 1000, installs = 8;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard needs a value after the option, and ++i steps over it. An option given
                // last without its value therefore falls to the default case and ends with code 2.
                case "--events" when i + 1 < args.Length: population = long.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--batches" when i + 1 < args.Length: batches = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--installs" when i + 1 < args.Length: installs = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                default:
                    Console.Error.WriteLine($"collector: unknown option '{args[i]}' (--events N, --batches N, --installs N)");
                    return 2;
            }
        }
        return RunAsync(population, batches, installs).GetAwaiter().GetResult();
    }

    static async Task<int> RunAsync(long population, int batches, int installs)
    {
        // Null when the variable is unset, which leaves out PostgreSQL's ingest, its dashboard
        // pass and its ratio.
        string pg = Environment.GetEnvironmentVariable("GLIMMERWAY_BENCH_POSTGRES");
        // A new folder for each run, so the JSON-lines file and the SQLite databases start out
        // empty.
        string dir = Path.Combine(Path.GetTempPath(), "gw-bench-collector-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "content"));
        var figures = new List<(string, string)>();
        try
        {
            Console.WriteLine($"ingest: {installs} installs side by side, {batches} batches of {BATCH} events in all, per store");
            double jsonl = await IngestAsync(dir, Path.Combine(dir, "events.jsonl"), batches, installs);
            double sqlite = await IngestAsync(dir, Path.Combine(dir, "ingest.db"), batches, installs);
            // NaN only fills the variable: both places that use it check pg first.
            double postgres = pg != null ? await IngestAsync(dir, pg, batches, installs) : double.NaN;
            figures.Add(("collector_jsonl_events_per_s", F(jsonl)));
            figures.Add(("collector_sqlite_events_per_s", F(sqlite)));
            figures.Add(("collector_postgres_events_per_s", pg != null ? F(postgres) : "not measured (no GLIMMERWAY_BENCH_POSTGRES)"));
            // Above 1 the database stored more events per second than the plain file; 5,000
            // against 10,000 gives 0.50.
            figures.Add(("collector_sqlite_vs_jsonl", (sqlite / jsonl).ToString("F2", CultureInfo.InvariantCulture)));
            if (pg != null) figures.Add(("collector_postgres_vs_jsonl", (postgres / jsonl).ToString("F2", CultureInfo.InvariantCulture)));

            double worst = 0;
            foreach (var (label, where) in new[] { ("sqlite", Path.Combine(dir, "population.db")), ("postgres", pg) })
            {
                if (where == null) continue;
                var (slowest, slowestName, total, http, rate) = await DashboardAsync(dir, where, population, label == "postgres");
                // One worst query over the databases measured, reported below under a key that
                // carries the population's size.
                worst = Math.Max(worst, slowest);
                figures.Add(($"eventgen_{label}_events_per_s", F(rate)));
                figures.Add(($"dashboard_{label}_query_ms_max", $"{slowest:F1} ({slowestName})"));
                figures.Add(($"dashboard_{label}_all_queries_ms", total.ToString("F1", CultureInfo.InvariantCulture)));
                figures.Add(($"dashboard_{label}_data_request_ms", http.ToString("F1", CultureInfo.InvariantCulture)));
            }
            // The size is part of the key, so that runs of different sizes aren't compared by
            // mistake: the default gives "1m", 200000 gives "200000".
            string size = population == 1_000_000 ? "1m" : population.ToString(CultureInfo.InvariantCulture);
            figures.Add(($"dashboard_query_ms_max_{size}", worst.ToString("F1", CultureInfo.InvariantCulture)));
        }
        finally
        {
            // Pooled connections keep the SQLite files open after their stores are disposed, which
            // can stop the folder from being deleted. A failed delete is ignored, so that it
            // neither hides an earlier exception nor costs the figures.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        foreach (var (k, v) in figures) Console.WriteLine($"{k}: {v}");
        return 0;
    }

    static string F(double v) => v.ToString("F0", CultureInfo.InvariantCulture);

    /// <summary>A batch as the game's sender posts it: 100 events of one install, in sequence.</summary>
    static string Batch(string install, long firstSeq)
    {
        var sb = new StringBuilder("[");
        for (int i = 0; i < BATCH; i++)
        {
            if (i > 0) sb.Append(',');
            long seq = firstSeq + i;
            // Doubled braces are literal ones in an interpolated string. The time is worked out
            // from the sequence number: 5000 gives day 1 + 1 = 02, minute 83 % 60 = 23 and second
            // 20.
            sb.Append(CultureInfo.InvariantCulture, $"{{\"installId\":\"{install}\",\"seq\":{seq},\"name\":\"song_impression\",\"params\":{{\"song_id\":\"gw-odetojoy\",")
              .Append(CultureInfo.InvariantCulture, $"\"song_name\":\"odetojoy\",\"type_song\":\"song_list\",\"level\":\"{seq % 12}\",\"unlock\":\"Default\"}},")
              .Append(CultureInfo.InvariantCulture, $"\"version\":\"0.1.0\",\"time\":\"2026-12-{1 + seq / 5000 % 28:00}T10:{seq / 60 % 60:00}:{seq % 60:00}.000Z\"}}");
        }
        return sb.Append(']').ToString();
    }

    /// <summary>
    /// Returns events stored per second, counted in the store itself and not from the posts sent.
    /// </summary>
    static async Task<double> IngestAsync(string dir, string where, int batches, int installs)
    {
        await using var server = await ContentServerHost.StartAsync(Path.Combine(dir, "content"), 0, eventsFile: where);
        using var http = new HttpClient();
        var ids = Enumerable.Range(0, installs).Select(i => Guid.NewGuid().ToString("N")).ToArray();
        // Bodies are built before the clock starts, so that making the text isn't timed. 1000
        // batches over 8 installs give 125 + 2 bodies each, the 2 for warming up. The division
        // drops a remainder: 3 installs post 333 each, 999 in all.
        var bodies = ids.Select(id => Enumerable.Range(0, batches / installs + 2).Select(b => Batch(id, 1 + (long)b * BATCH)).ToArray()).ToArray();
        async Task Post(string body)
        {
            using var content = new StringContent(body, Encoding.UTF8, "application/json");
            using var r = await http.PostAsync(server.EventsUrl, content);
            // A refused batch ends the benchmark; otherwise quick refusals would pass as fast
            // posts.
            if (!r.IsSuccessStatusCode) throw new InvalidOperationException($"the collector answered {(int)r.StatusCode}");
        }
        // The first two batches of each install warm the server and the store up.
        foreach (var b in bodies) { await Post(b[0]); await Post(b[1]); }
        // Counted after the warm-up, so that its 200 events per install stay out of the rate.
        long before = await server.Events.Store.CountAsync();
        var sw = Stopwatch.StartNew();
        // One task per install. Within a task each post waits for the one before, so an install's
        // sequence numbers arrive in order while the installs compete with each other.
        await Task.WhenAll(bodies.Select(b => Task.Run(async () =>
        {
            for (int i = 2; i < b.Length; i++) await Post(b[i]);
        })));
        // Read before the store is counted, so that the counting query isn't timed.
        double seconds = sw.Elapsed.TotalSeconds;
        long stored = await server.Events.Store.CountAsync() - before;
        double rate = stored / seconds;
        Console.WriteLine($"  {server.Events.Store.Description}: {stored} events in {seconds:F2} s: {rate:F0} events/s");
        return rate;
    }

    /// <summary>
    /// The total returned is the sum of each query's slowest time, not the time of any one run; the
    /// request time is the slowest of three as well.
    /// </summary>
    static async Task<(double slowest, string name, double total, double http, double genRate)> DashboardAsync(string dir, string where, long count, bool postgres)
    {
        await using var store = (SqlEventStore)await EventStores.OpenAsync(where);
        // A fresh population: the ingest benchmark's events leave the database it shares.
        await using (var conn = await store.OpenConnectionAsync())
            foreach (var t in new[] { "events", "installs", "sessions" })
            {
                // The table names come from the fixed list above; SQL has no parameters for table
                // names.
                using var c = SqlEventStore.Command(conn, null, $"DELETE FROM {t}");
                await c.ExecuteNonQueryAsync();
            }
        var last = new DateOnly(2026, 12, 31);
        var sw = Stopwatch.StartNew();
        // The last day and the seed are fixed, so the population doesn't follow the date of the
        // run. Reading the catalogue falls within the timed stretch too, as the arguments are
        // evaluated after the stopwatch starts.
        var (written, installs) = await Gw.EventGen.Program.WriteAsync(store, new Population(Population.ReadCatalogue(Gw.EventGen.Program.FindCatalogue()), last, 30, seed: 1), count);
        double genRate = written / sw.Elapsed.TotalSeconds;
        Console.WriteLine($"  {store.Description}: generated {written} events of {installs} installs in {sw.Elapsed.TotalSeconds:F1} s");
        if (postgres)
        {
            // What autovacuum does soon after a load: the planner's statistics.
            await using var conn = await store.OpenConnectionAsync();
            // Runs after genRate is taken, so it doesn't slow the generation figure. PostgreSQL
            // refuses VACUUM inside a transaction block.
            using var c = SqlEventStore.Command(conn, null, "VACUUM ANALYZE");
            await c.ExecuteNonQueryAsync();
        }
        var dash = new Dashboard(store, true, null);
        // Both ends count, hence the 1: a span of 30 days ending on the 31st starts on the 2nd.
        var from = last.AddDays(1 - Dashboard.DEFAULT_DAYS);
        var slowest = new Dictionary<string, double>();
        for (int run = 0; run < 3; run++)
        {
            var (_, timings) = await dash.QueryAsync(from, last);
            // A query not seen yet starts from 0. Tries of 12, 9 and 10 ms keep 12, so a cold
            // first try counts.
            foreach (var (k, v) in timings) slowest[k] = Math.Max(slowest.GetValueOrDefault(k), v);
        }
        foreach (var (k, v) in slowest.OrderByDescending(kv => kv.Value)) Console.WriteLine($"    query {k}: {v:F1} ms");
        var worst = slowest.MaxBy(kv => kv.Value);

        // The page's whole request, as the browser makes it.
        await using var server = await ContentServerHost.StartAsync(Path.Combine(dir, "content"), 0, eventStore: store);
        // Disposal runs in reverse order of declaration: client, server, then the store the server
        // reads from.
        using var http = new HttpClient();
        double request = 0;
        for (int run = 0; run < 3; run++)
        {
            var t = Stopwatch.StartNew();
            using var r = await http.GetAsync($"{server.DashboardUrl}/data?from={from:yyyy-MM-dd}&to={last:yyyy-MM-dd}");
            r.EnsureSuccessStatusCode();
            // The clock is read after the whole body has arrived, so the figure covers the data
            // and not just the headers.
            await r.Content.ReadAsStringAsync();
            request = Math.Max(request, t.Elapsed.TotalMilliseconds);
        }
        return (worst.Value, worst.Key, slowest.Values.Sum(), request, genRate);
    }
}
