using System.Globalization;

namespace Gw.ContentServer;

/// <summary>One accepted analytics event, as the collector keeps it.</summary>
/// <param name="Time">the event's time exactly as sent (null when none was)</param>
/// <param name="T">milliseconds since 1970 (UTC): the sent time, or the arrival when none could be read</param>
/// <param name="Params">the parameters as a JSON object</param>
/// <param name="SongId">the "song_id" parameter, kept apart for the dashboard</param>
/// <param name="Line">the event as one JSON line (the export's format)</param>
public sealed record CollectedEvent(string Install, long Seq, string Name, string Time, long T, string Version, string Params, string SongId, string Line)
{
    /// <summary>The time an event was sent with, in milliseconds since 1970; null when it is missing or unreadable.</summary>
    public static long? ParseTime(string time)
    {
        if (time == null) return null;
        if (!DateTimeOffset.TryParse(time, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var t)) return null;
        return t.ToUnixTimeMilliseconds();
    }
}

/// <summary>Where the collector keeps events. Each event is stored once, however often it is sent.</summary>
public interface IEventStore : IAsyncDisposable
{
    /// <summary>What the store is, as it may be shown (never a password).</summary>
    string Description { get; }

    /// <summary>Stores the batch whole or not at all; returns how many of its events were new.</summary>
    /// <exception cref="EventStoreUnavailableException">the storage cannot be reached or written now; nothing was stored</exception>
    Task<int> StoreAsync(IReadOnlyList<CollectedEvent> batch, CancellationToken ct = default);

    Task<long> CountAsync(CancellationToken ct = default);

    /// <summary>Every stored event as one JSON line, in the order stored.</summary>
    Task ExportAsync(TextWriter writer, CancellationToken ct = default);
}

/// <summary>The storage is down or refuses writes; the sender is to try again later.</summary>
public sealed class EventStoreUnavailableException : Exception
{
    public EventStoreUnavailableException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>The database refuses the batch's data itself: sent again, it would be refused again.</summary>
public sealed class EventRefusedException : Exception
{
    public EventRefusedException(string message, Exception inner) : base(message, inner) { }
}

public static class EventStores
{
    /// <summary>Where the collector stores when --events is not given: a SQLite file, a postgres:// address.</summary>
    public const string ENVIRONMENT_VARIABLE = "GLIMMERWAY_EVENTS";

    public static bool IsPostgres(string where) =>
        where.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase) || where.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Opens the store <paramref name="where"/> names: a postgres:// address, a JSON-lines file (.jsonl) or else a SQLite
    /// database file; the database's schema is brought up to date.
    /// </summary>
    public static async Task<IEventStore> OpenAsync(string where, CancellationToken ct = default)
    {
        if (string.IsNullOrWhiteSpace(where)) throw new ArgumentException("an events store is required", nameof(where));
        if (IsPostgres(where)) return await PostgresEventStore.OpenAsync(where, ct);
        if (where.EndsWith(".jsonl", StringComparison.OrdinalIgnoreCase)) return new JsonLinesEventStore(where);
        return await SqliteEventStore.OpenAsync(where, ct);
    }
}
