using System.Data.Common;
using System.Text;
using System.Text.Json;

namespace Gw.ContentServer;

/// <summary>
/// The events in a SQL database (SQLite or PostgreSQL, one schema): a batch is one transaction, so it is stored
/// whole or not at all, and (install id, sequence number) is unique, so a batch sent again stores nothing twice.
/// Installs and sessions are kept up to date as events arrive, for the dashboard.
/// </summary>
public abstract class SqlEventStore : IEventStore
{
    /// <summary>A pause this long between two events of an install starts a new session.</summary>
    public const long SESSION_GAP_MS = 30 * 60 * 1000;

    public abstract string Description { get; }

    /// <summary>"sqlite" or "postgres": the folder of its migrations.</summary>
    public abstract string Dialect { get; }

    public abstract Task<DbConnection> OpenConnectionAsync(CancellationToken ct = default);

    /// <summary>The SQL text of one parameter of an event (null when absent); the key is a constant of the code.</summary>
    public abstract string Param(string key);

    /// <summary>Inserts the events that are new; returns those, in the order given.</summary>
    protected abstract Task<List<CollectedEvent>> InsertNewAsync(DbConnection conn, DbTransaction tx, IReadOnlyList<CollectedEvent> batch, CancellationToken ct);

    /// <summary>What makes a read of an install's row hold it until the transaction ends.</summary>
    protected virtual string LockRow => "";

    protected virtual Task<DbTransaction> BeginAsync(DbConnection conn, CancellationToken ct) => conn.BeginTransactionAsync(ct).AsTask();

    public virtual async Task<int> StoreAsync(IReadOnlyList<CollectedEvent> batch, CancellationToken ct = default)
    {
        var unique = new List<CollectedEvent>(batch.Count);
        var keys = new HashSet<(string, long)>();
        foreach (var e in batch)
            if (keys.Add((e.Install, e.Seq))) unique.Add(e);
        if (unique.Count == 0) return 0;
        try
        {
            await using var conn = await OpenConnectionAsync(ct);
            await using var tx = await BeginAsync(conn, ct);
            var added = await InsertNewAsync(conn, tx, unique, ct);
            await TrackSessionsAsync(conn, tx, added, ct);
            await tx.CommitAsync(ct);
            return added.Count;
        }
        catch (System.Data.Common.DbException e) when (IsRefusal(e))
        {
            throw new EventRefusedException(e.Message, e);
        }
        catch (Exception e) when (IsOutage(e))
        {
            throw new EventStoreUnavailableException($"{Description}: {e.Message}", e);
        }
    }

    /// <summary>An error in the batch's data (not in reaching the database): the batch is refused as malformed, so that a
    /// sender drops it instead of sending it for ever.</summary>
    protected abstract bool IsRefusal(DbException e);

    static bool IsOutage(Exception e) => e is DbException or IOException or TimeoutException or System.Net.Sockets.SocketException;

    async Task TrackSessionsAsync(DbConnection conn, DbTransaction tx, List<CollectedEvent> added, CancellationToken ct)
    {
        // In a fixed order, so that two batches never wait on each other's rows crosswise.
        foreach (var group in added.GroupBy(e => e.Install).OrderBy(g => g.Key, StringComparer.Ordinal))
        {
            var events = group.OrderBy(e => e.Seq).ToList();
            long first = events.Min(e => e.T);
            bool isNew;
            using (var insert = Command(conn, tx, "INSERT INTO installs (install_id, first_t, last_t) VALUES (@i, @t, @t) ON CONFLICT (install_id) DO NOTHING",
                ("i", group.Key), ("t", first)))
                isNew = await insert.ExecuteNonQueryAsync(ct) == 1;
            long? last = null;
            if (!isNew)
            {
                using var select = Command(conn, tx, "SELECT last_t FROM installs WHERE install_id = @i" + LockRow, ("i", group.Key));
                last = Convert.ToInt64(await select.ExecuteScalarAsync(ct));
            }
            var starts = new List<long>();
            foreach (var e in events)
            {
                if (last == null || e.T - last.Value > SESSION_GAP_MS) starts.Add(e.T);
                last = Math.Max(last ?? e.T, e.T);
            }
            if (!isNew)
            {
                using var update = Command(conn, tx, "UPDATE installs SET last_t = @l, first_t = CASE WHEN first_t > @f THEN @f ELSE first_t END WHERE install_id = @i",
                    ("i", group.Key), ("l", last.Value), ("f", first));
                await update.ExecuteNonQueryAsync(ct);
            }
            else if (last.Value != first)
            {
                using var update = Command(conn, tx, "UPDATE installs SET last_t = @l WHERE install_id = @i", ("i", group.Key), ("l", last.Value));
                await update.ExecuteNonQueryAsync(ct);
            }
            foreach (long s in starts)
            {
                using var session = Command(conn, tx, "INSERT INTO sessions (install_id, start_t) VALUES (@i, @s)", ("i", group.Key), ("s", s));
                await session.ExecuteNonQueryAsync(ct);
            }
        }
    }

    public static DbCommand Command(DbConnection conn, DbTransaction tx, string sql, params (string name, object value)[] args)
    {
        var c = conn.CreateCommand();
        c.Transaction = tx;
        c.CommandText = sql;
        foreach (var (name, value) in args)
        {
            var p = c.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            c.Parameters.Add(p);
        }
        return c;
    }

    public async Task<long> CountAsync(CancellationToken ct = default)
    {
        await using var conn = await OpenConnectionAsync(ct);
        using var c = Command(conn, null, "SELECT count(*) FROM events");
        return Convert.ToInt64(await c.ExecuteScalarAsync(ct));
    }

    public async Task ExportAsync(TextWriter writer, CancellationToken ct = default)
    {
        await using var conn = await OpenConnectionAsync(ct);
        using var c = Command(conn, null, "SELECT install_id, seq, name, params, version, time FROM events ORDER BY id");
        await using var r = await c.ExecuteReaderAsync(ct);
        var buffer = new MemoryStream();
        while (await r.ReadAsync(ct))
        {
            buffer.SetLength(0);
            using (var w = new Utf8JsonWriter(buffer))
            {
                w.WriteStartObject();
                w.WriteString("installId", r.GetString(0));
                w.WriteNumber("seq", r.GetInt64(1));
                w.WriteString("name", r.GetString(2));
                w.WritePropertyName("params");
                w.WriteRawValue(r.GetString(3));
                if (!r.IsDBNull(4)) w.WriteString("version", r.GetString(4));
                if (!r.IsDBNull(5)) w.WriteString("time", r.GetString(5));
                w.WriteEndObject();
            }
            await writer.WriteLineAsync(Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length).AsMemory(), ct);
        }
    }

    /// <summary>Applies, in order and each in its own transaction, the migrations of this dialect the database lacks.</summary>
    protected async Task MigrateAsync(CancellationToken ct)
    {
        await using var conn = await OpenConnectionAsync(ct);
        using (var c = Command(conn, null, "CREATE TABLE IF NOT EXISTS schema_migrations (version INTEGER PRIMARY KEY, name TEXT NOT NULL)"))
            await c.ExecuteNonQueryAsync(ct);
        foreach (var (version, name, sql) in Migrations(Dialect))
        {
            await using var tx = await BeginAsync(conn, ct);
            await BeforeMigrationAsync(conn, tx, ct);
            using (var q = Command(conn, tx, "SELECT count(*) FROM schema_migrations WHERE version = @v", ("v", version)))
                if (Convert.ToInt64(await q.ExecuteScalarAsync(ct)) > 0) { await tx.RollbackAsync(ct); continue; }
            using (var m = Command(conn, tx, sql)) await m.ExecuteNonQueryAsync(ct);
            using (var done = Command(conn, tx, "INSERT INTO schema_migrations (version, name) VALUES (@v, @n)", ("v", version), ("n", name)))
                await done.ExecuteNonQueryAsync(ct);
            await tx.CommitAsync(ct);
        }
    }

    /// <summary>Where a database shared by several collectors makes them migrate one at a time.</summary>
    protected virtual Task BeforeMigrationAsync(DbConnection conn, DbTransaction tx, CancellationToken ct) => Task.CompletedTask;

    /// <summary>The migrations shipped in the assembly for a dialect ("migrations/sqlite/001_events.sql"), by number.</summary>
    public static List<(int version, string name, string sql)> Migrations(string dialect)
    {
        var asm = typeof(SqlEventStore).Assembly;
        string prefix = $"migrations/{dialect}/";
        var list = new List<(int, string, string)>();
        foreach (var res in asm.GetManifestResourceNames().Where(n => n.StartsWith(prefix, StringComparison.Ordinal) && n.EndsWith(".sql", StringComparison.Ordinal)))
        {
            string file = res[prefix.Length..];
            int under = file.IndexOf('_');
            if (under <= 0 || !int.TryParse(file[..under], out int version)) throw new InvalidOperationException($"migration {res} is not named NNN_name.sql");
            using var s = asm.GetManifestResourceStream(res)!;
            list.Add((version, file, new StreamReader(s).ReadToEnd()));
        }
        return list.OrderBy(m => m.Item1).ToList();
    }

    public abstract ValueTask DisposeAsync();
}
