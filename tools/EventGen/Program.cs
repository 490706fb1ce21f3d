using System.Diagnostics;
using System.Globalization;
using Gw.ContentServer;

namespace Gw.EventGen;

public static class Program
{
    const string USAGE = "usage: EventGen --events STORE [--count N] [--days D] [--end YYYY-MM-DD] [--seed S] [--catalogue SongDatabase.csv]\n" +
        "  writes N (default 100000) analytics events of an invented population of players straight into STORE (a SQLite\n" +
        "  file FILE.db or postgres://user:password@host:port/database), their installs spread over the D (default 30)\n" +
        "  days up to END (default today, UTC); the same seed gives the same events";

    public static async Task<int> Main(string[] args)
    {
        string events = null, catalogue = null;
        long count = 100_000;
        int days = 30, seed = 1;
        var end = DateOnly.FromDateTime(DateTime.UtcNow);
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                string a = args[i];
                string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value");
                switch (a)
                {
                    case "--events": events = Next(); break;
                    case "--catalogue": catalogue = Next(); break;
                    case "--count": count = Positive(a, Next()); break;
                    case "--days": days = (int)Positive(a, Next()); break;
                    case "--seed": seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--end":
                        if (!DateOnly.TryParseExact(Next(), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out end)) throw new ArgumentException("--end is YYYY-MM-DD");
                        break;
                    case "-h" or "--help": Console.WriteLine(USAGE); return 0;
                    default: throw new ArgumentException($"unknown option {a}");
                }
            }
            if (events == null) throw new ArgumentException("--events is required");
        }
        catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(USAGE);
            return 2;
        }
        try
        {
            var songs = Population.ReadCatalogue(catalogue ?? FindCatalogue());
            await using var store = await EventStores.OpenAsync(events);
            var sw = Stopwatch.StartNew();
            var (written, installs) = await WriteAsync(store, new Population(songs, end, days, seed), count);
            Console.WriteLine($"wrote {written} events of {installs} installs into {store.Description} in {sw.Elapsed.TotalSeconds:F1} s");
            return 0;
        }
        catch (Exception e) when (e is IOException or FormatException or ArgumentException or EventStoreUnavailableException or System.Data.Common.DbException)
        {
            Console.Error.WriteLine($"cannot generate: {e.Message}");
            return 1;
        }
    }

    /// <summary>Writes <paramref name="count"/> events of the population into the store, a thousand to a transaction.</summary>
    public static async Task<(long events, long installs)> WriteAsync(IEventStore store, Population population, long count, int batchSize = 1000)
    {
        var batch = new List<CollectedEvent>(batchSize);
        long written = 0;
        foreach (var e in population.Events())
        {
            if (written + batch.Count >= count) break;
            batch.Add(e);
            if (batch.Count == batchSize)
            {
                written += await store.StoreAsync(batch);
                batch.Clear();
            }
        }
        if (batch.Count > 0) written += await store.StoreAsync(batch);
        return (written, population.Installs);
    }

    static long Positive(string option, string v) =>
        long.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out long n) && n > 0 ? n : throw new ArgumentException($"{option} takes a whole number above 0");

    /// <summary>The game's song table, found from the current folder upwards (the repository's copy).</summary>
    public static string FindCatalogue()
    {
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
        {
            string f = Path.Combine(d.FullName, "src", "Game", "Resources", "Database", "SongDatabase.csv");
            if (File.Exists(f)) return f;
        }
        throw new FileNotFoundException("the game's song table (src/Game/Resources/Database/SongDatabase.csv) was not found above this folder: give --catalogue");
    }
}
