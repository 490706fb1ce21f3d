using System.Text;
using System.Text.Json;

namespace Gw.ContentServer;

/// <summary>
/// The events as JSON lines in one file: each line one event, written once however often it is sent. The file is
/// read once at the start to learn which events it holds.
/// </summary>
public sealed class JsonLinesEventStore : IEventStore
{
    readonly SemaphoreSlim gate = new(1, 1);
    readonly HashSet<(string install, long seq)> seen = new();

    public string FilePath { get; }
    public string Description => "JSON lines " + FilePath;

    public JsonLinesEventStore(string file)
    {
        FilePath = Path.GetFullPath(file);
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        if (!File.Exists(FilePath)) return;
        foreach (var line in File.ReadLines(FilePath))
        {
            try
            {
                using var doc = JsonDocument.Parse(line);
                var r = doc.RootElement;
                seen.Add((r.GetProperty("installId").GetString(), r.GetProperty("seq").GetInt64()));
            }
            catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
            {
                // A line cut short by a crash: the event will be sent again and stored then.
            }
        }
    }

    public async Task<int> StoreAsync(IReadOnlyList<CollectedEvent> batch, CancellationToken ct = default)
    {
        await gate.WaitAsync(ct);
        try
        {
            var lines = new StringBuilder();
            var added = new List<(string, long)>();
            var inBatch = new HashSet<(string, long)>();
            lock (seen)
                foreach (var e in batch)
                {
                    if (seen.Contains((e.Install, e.Seq)) || !inBatch.Add((e.Install, e.Seq))) continue;
                    added.Add((e.Install, e.Seq));
                    lines.Append(e.Line).Append('\n');
                }
            if (added.Count == 0) return 0;
            try
            {
                using var fs = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read);
                await fs.WriteAsync(Encoding.UTF8.GetBytes(lines.ToString()), ct);
                await fs.FlushAsync(ct);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new EventStoreUnavailableException($"{Description}: {e.Message}", e);
            }
            lock (seen) foreach (var k in added) seen.Add(k);
            return added.Count;
        }
        finally
        {
            gate.Release();
        }
    }

    public Task<long> CountAsync(CancellationToken ct = default)
    {
        lock (seen) return Task.FromResult((long)seen.Count);
    }

    public async Task ExportAsync(TextWriter writer, CancellationToken ct = default)
    {
        if (!File.Exists(FilePath)) return;
        foreach (var line in File.ReadLines(FilePath)) await writer.WriteLineAsync(line.AsMemory(), ct);
    }

    public ValueTask DisposeAsync()
    {
        gate.Dispose();
        return ValueTask.CompletedTask;
    }
}
