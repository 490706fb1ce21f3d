using System.Data.Common;
using Npgsql;
using NpgsqlTypes;

namespace Gw.ContentServer;

/// <summary>The events in a PostgreSQL database, reached through a postgres:// address.</summary>
public sealed class PostgresEventStore : SqlEventStore
{
    // Any fixed number: collectors starting at once against one database migrate one after the other.
    const long MIGRATION_LOCK = 0x476c696d6d6572;

    readonly NpgsqlDataSource source;

    public override string Description { get; }
    public override string Dialect => "postgres";

    PostgresEventStore(NpgsqlDataSource source, string description)
    {
        this.source = source;
        Description = description;
    }

    public static async Task<PostgresEventStore> OpenAsync(string url, CancellationToken ct = default)
    {
        var builder = ConnectionString(url);
        var store = new PostgresEventStore(NpgsqlDataSource.Create(builder), $"PostgreSQL {builder.Host}:{builder.Port}/{builder.Database}");
        try
        {
            await store.MigrateAsync(ct);
        }
        catch
        {
            await store.DisposeAsync();
            throw;
        }
        return store;
    }

    /// <summary>postgres://user:password@host:port/database[?sslmode=...] as Npgsql's settings.</summary>
    public static NpgsqlConnectionStringBuilder ConnectionString(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !EventStores.IsPostgres(url) || uri.Host.Length == 0)
            throw new ArgumentException("a PostgreSQL address is postgres://user:password@host:port/database");
        var b = new NpgsqlConnectionStringBuilder
        {
            Host = uri.Host,
            Port = uri.IsDefaultPort || uri.Port <= 0 ? 5432 : uri.Port,
            Database = Uri.UnescapeDataString(uri.AbsolutePath.TrimStart('/')) is { Length: > 0 } db ? db : "postgres",
            // A collector that cannot reach its database answers soon, so that the game's sender tries again later.
            Timeout = 5,
            CommandTimeout = 30,
        };
        if (uri.UserInfo.Length > 0)
        {
            int colon = uri.UserInfo.IndexOf(':');
            b.Username = Uri.UnescapeDataString(colon >= 0 ? uri.UserInfo[..colon] : uri.UserInfo);
            if (colon >= 0) b.Password = Uri.UnescapeDataString(uri.UserInfo[(colon + 1)..]);
        }
        foreach (var pair in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=');
            string key = Uri.UnescapeDataString(eq >= 0 ? pair[..eq] : pair), value = eq >= 0 ? Uri.UnescapeDataString(pair[(eq + 1)..]) : "";
            switch (key)
            {
                case "sslmode":
                    if (!Enum.TryParse<SslMode>(value, ignoreCase: true, out var mode)) throw new ArgumentException($"unknown sslmode '{value}'");
                    b.SslMode = mode;
                    break;
                default: throw new ArgumentException($"unknown option '{key}' in the PostgreSQL address");
            }
        }
        return b;
    }

    public override async Task<DbConnection> OpenConnectionAsync(CancellationToken ct = default) => await source.OpenConnectionAsync(ct);

    // Class 22: a data exception (a value the column cannot hold).
    protected override bool IsRefusal(DbException e) => e is PostgresException p && p.SqlState.StartsWith("22", StringComparison.Ordinal);

    public override string Param(string key) => $"(params->>'{SqliteEventStore.CheckKey(key)}')";

    protected override string LockRow => " FOR UPDATE";

    protected override async Task BeforeMigrationAsync(DbConnection conn, DbTransaction tx, CancellationToken ct)
    {
        using var c = Command(conn, tx, "SELECT pg_advisory_xact_lock(@k)", ("k", MIGRATION_LOCK));
        await c.ExecuteNonQueryAsync(ct);
    }

    protected override async Task<List<CollectedEvent>> InsertNewAsync(DbConnection conn, DbTransaction tx, IReadOnlyList<CollectedEvent> batch, CancellationToken ct)
    {
        // The whole batch in one statement: one round trip, however many events.
        using var c = (NpgsqlCommand)Command(conn, tx,
            "INSERT INTO events (install_id, seq, name, time, t, version, params, song_id, received_t) " +
            "SELECT i, s, n, tm, t, v, p::jsonb, song, @r FROM unnest(@i, @s, @n, @tm, @t, @v, @p, @song) AS u(i, s, n, tm, t, v, p, song) " +
            "ON CONFLICT (install_id, seq) DO NOTHING RETURNING install_id, seq");
        c.Parameters.AddWithValue("r", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        c.Parameters.Add(new NpgsqlParameter("i", NpgsqlDbType.Array | NpgsqlDbType.Text) { Value = batch.Select(e => e.Install).ToArray() });
        c.Parameters.Add(new NpgsqlParameter("s", NpgsqlDbType.Array | NpgsqlDbType.Bigint) { Value = batch.Select(e => e.Seq).ToArray() });
        c.Parameters.Add(new NpgsqlParameter("n", NpgsqlDbType.Array | NpgsqlDbType.Text) { Value = batch.Select(e => e.Name).ToArray() });
        c.Parameters.Add(new NpgsqlParameter("tm", NpgsqlDbType.Array | NpgsqlDbType.Text) { Value = batch.Select(e => e.Time).ToArray() });
        c.Parameters.Add(new NpgsqlParameter("t", NpgsqlDbType.Array | NpgsqlDbType.Bigint) { Value = batch.Select(e => e.T).ToArray() });
        c.Parameters.Add(new NpgsqlParameter("v", NpgsqlDbType.Array | NpgsqlDbType.Text) { Value = batch.Select(e => e.Version).ToArray() });
        c.Parameters.Add(new NpgsqlParameter("p", NpgsqlDbType.Array | NpgsqlDbType.Text) { Value = batch.Select(e => e.Params).ToArray() });
        c.Parameters.Add(new NpgsqlParameter("song", NpgsqlDbType.Array | NpgsqlDbType.Text) { Value = batch.Select(e => e.SongId).ToArray() });
        var stored = new HashSet<(string, long)>();
        await using (var r = await c.ExecuteReaderAsync(ct))
            while (await r.ReadAsync(ct)) stored.Add((r.GetString(0), r.GetInt64(1)));
        return batch.Where(e => stored.Contains((e.Install, e.Seq))).ToList();
    }

    public override ValueTask DisposeAsync() => source.DisposeAsync();
}
