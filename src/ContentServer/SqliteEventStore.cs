/*
 * Keeps collected events in one SQLite file by supplying the dialect parts that SqlEventStore
 * leaves open. OpenAsync creates the folder, switches the file to WAL and applies the migrations
 * before it hands the store out. A batch enters through StoreAsync, which admits one at a time and
 * then runs the base class's transaction: BeginAsync takes the write lock, InsertNewAsync reports
 * which rows were new, and the base updates installs and sessions from those. Reads open their own
 * connection and do not wait on the semaphore.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Gw.ContentServer;

/// <summary>The events in a SQLite file, in WAL mode (readers never wait for the writer).</summary>
public sealed class SqliteEventStore : SqlEventStore
{
    readonly string connectionString;
    readonly int busyMs;
    // One writer at a time: SQLite takes one, and waiting here is cheaper than its busy loop.
    readonly SemaphoreSlim writer = new(1, 1);

    public string FilePath { get; }
    public override string Description => "SQLite " + FilePath;
    public override string Dialect => "sqlite";

    SqliteEventStore(string path, int busyTimeoutMs)
    {
        FilePath = path;
        busyMs = busyTimeoutMs;
        // The division rounds up: 5000 ms gives 5 s and 5001 ms gives 6 s. The floor of 1 matters
        // because a command timeout of 0 means waiting without limit.
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Pooling = true,
            // The command's own wait for a locked database, in whole seconds.
            DefaultTimeout = Math.Max(1, (busyTimeoutMs + 999) / 1000),
        }.ToString();
    }

    /// <param name="busyTimeoutMs">how long a write waits for a database another process has locked before it is refused</param>
    public static async Task<SqliteEventStore> OpenAsync(string path, CancellationToken ct = default, int busyTimeoutMs = 5000)
    {
        string full = Path.GetFullPath(path);
        // SQLite can create a missing file but not a missing folder.
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var store = new SqliteEventStore(full, busyTimeoutMs);
        // The journal mode is stored in the database file, so setting it once here also covers
        // connections opened later.
        await using (var conn = await store.OpenConnectionAsync(ct))
        using (var wal = Command(conn, null, "PRAGMA journal_mode=WAL"))
            await wal.ExecuteNonQueryAsync(ct);
        await store.MigrateAsync(ct);
        return store;
    }

    public override async Task<DbConnection> OpenConnectionAsync(CancellationToken ct = default)
    {
        var conn = new SqliteConnection(connectionString);
        try
        {
            await conn.OpenAsync(ct);
            // Both settings belong to a connection, not to the file, so they are applied at each
            // opening.
            using var c = Command(conn, null, $"PRAGMA synchronous=NORMAL; PRAGMA busy_timeout={busyMs}");
            await c.ExecuteNonQueryAsync(ct);
            return conn;
        }
        catch
        {
            // The caller receives no connection when a step fails, so it has to be disposed here.
            await conn.DisposeAsync();
            throw;
        }
    }

    // SQLITE_TOOBIG, SQLITE_MISMATCH
    protected override bool IsRefusal(DbException e) => e is SqliteException { SqliteErrorCode: 18 or 20 };

    /// <summary>
    /// The key becomes part of the SQL text, so CheckKey must pass it first. The cast makes a JSON
    /// number 3 come back as the text '3'; an absent key gives NULL.
    /// </summary>
    public override string Param(string key) => $"CAST(json_extract(params, '$.{CheckKey(key)}') AS TEXT)";

    internal static string CheckKey(string key) =>
        key.Length > 0 && key.All(c => char.IsAsciiLetterOrDigit(c) || c == '_') ? key : throw new ArgumentException("a parameter key is letters, digits and _", nameof(key));

    protected override async Task<DbTransaction> BeginAsync(DbConnection conn, CancellationToken ct)
    {
        // Immediate: the write lock is taken at the start, so a busy database fails the batch before any of it is written.
        return await Task.FromResult<DbTransaction>(((SqliteConnection)conn).BeginTransaction(deferred: false));
    }

    public override async Task<int> StoreAsync(IReadOnlyList<CollectedEvent> batch, CancellationToken ct = default)
    {
        // The wait stands outside the try: if it is cancelled, no slot was taken and none may be
        // released.
        await writer.WaitAsync(ct);
        try { return await base.StoreAsync(batch, ct); }
        finally { writer.Release(); }
    }

    protected override async Task<List<CollectedEvent>> InsertNewAsync(DbConnection conn, DbTransaction tx, IReadOnlyList<CollectedEvent> batch, CancellationToken ct)
    {
        var added = new List<CollectedEvent>();
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // One prepared statement serves the whole batch. The loop sets parameters by position, so
        // this list and the indexes below must keep the same order; the last one, the time of
        // receipt, is shared by all rows.
        using var c = Command(conn, tx,
            "INSERT INTO events (install_id, seq, name, time, t, version, params, song_id, received_t) VALUES (@i, @s, @n, @tm, @t, @v, @p, @song, @r) " +
            "ON CONFLICT (install_id, seq) DO NOTHING",
            ("i", ""), ("s", 0L), ("n", ""), ("tm", null), ("t", 0L), ("v", null), ("p", ""), ("song", null), ("r", now));
        c.Prepare();
        foreach (var e in batch)
        {
            c.Parameters[0].Value = e.Install;
            c.Parameters[1].Value = e.Seq;
            c.Parameters[2].Value = e.Name;
            c.Parameters[3].Value = (object)e.Time ?? DBNull.Value;
            c.Parameters[4].Value = e.T;
            c.Parameters[5].Value = (object)e.Version ?? DBNull.Value;
            c.Parameters[6].Value = e.Params;
            c.Parameters[7].Value = (object)e.SongId ?? DBNull.Value;
            // A conflict on install and sequence number changes 0 rows. With 5 already stored, a
            // batch of 4, 5, 6 returns 4 and 6, so the base tracks sessions for those two alone.
            if (await c.ExecuteNonQueryAsync(ct) == 1) added.Add(e);
        }
        return added;
    }

    public override ValueTask DisposeAsync()
    {
        // Pooled connections keep the file open after their own disposal; emptying the pool for
        // this connection string lets go of it.
        using (var conn = new SqliteConnection(connectionString)) SqliteConnection.ClearPool(conn);
        writer.Dispose();
        return ValueTask.CompletedTask;
    }
}
