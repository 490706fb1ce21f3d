using System.Globalization;
using System.Text;
using System.Text.Json;
using Gw.Engine;

namespace Glimmerway.Attribution
{
    /// <summary>One kept event: its sequence number and its JSON line (without the line break).</summary>
    public readonly record struct OutboxEvent(long Seq, string Json)
    {
        public int Bytes => Encoding.UTF8.GetByteCount(Json);
    }

    /// <summary>
    /// The analytics events not yet acknowledged by a collector, one JSON line each in a file of the data folder.
    /// Every event is flushed as it is written, so a kill loses at most the event being written; a torn last line
    /// is skipped when the file is read again. Each event carries the install id (random, made at the first start
    /// and kept beside the outbox) and a sequence number that never repeats for that install, so a collector can
    /// drop what it already has. Thread-safe: the game appends, the sender reads and removes.
    /// </summary>
    public sealed class AnalyticsOutbox : IEventSink
    {
        public const string FILE_NAME = "analytics-outbox.jsonl";
        public const string INSTALL_FILE = "analytics-install.json";
        public const long DEFAULT_MAX_BYTES = 10L * 1024 * 1024;
        /// <summary>No single event may be larger than a batch may be.</summary>
        public const int MAX_EVENT_BYTES = AnalyticsSender.MAX_BATCH_BYTES - 2;
        // Sequence numbers are reserved in blocks so that the install file is not rewritten for every event.
        private const int SEQ_BLOCK = 64;

        private readonly object gate = new();
        private readonly List<OutboxEvent> pending = new();
        private readonly string path, installPath, version;
        private readonly long maxBytes;
        private long bytes;
        private long nextSeq, reservedThrough;
        private bool capWarned;

        public string InstallId { get; }
        public string FilePath => path;

        /// <summary>Raised (on the appending thread) after an event was kept.</summary>
        public event Action Appended;

        private sealed class InstallState
        {
            public string installId;
            public long reservedThrough;
        }

        public AnalyticsOutbox(string folder, string version, long maxBytes = DEFAULT_MAX_BYTES)
        {
            Directory.CreateDirectory(folder);
            path = Path.Combine(folder, FILE_NAME);
            installPath = Path.Combine(folder, INSTALL_FILE);
            this.version = version ?? "";
            this.maxBytes = maxBytes;

            var state = ReadInstallState();
            InstallId = state.installId;
            reservedThrough = state.reservedThrough;
            ReadPending();
            long highest = pending.Count > 0 ? pending.Max(e => e.Seq) : 0;
            // Never reuse a number: skip the rest of the block the last run reserved, and anything still pending.
            nextSeq = Math.Max(reservedThrough, highest) + 1;
        }

        private InstallState ReadInstallState()
        {
            if (File.Exists(installPath))
            {
                try
                {
                    var s = JsonUtility.FromJson<InstallState>(File.ReadAllText(installPath));
                    if (s != null && IsInstallId(s.installId) && s.reservedThrough >= 0) return s;
                }
                catch (Exception e) when (e is JsonException or IOException)
                {
                }
                Log.Warning($"analytics install file {INSTALL_FILE} is unreadable; this install gets a new id");
            }
            var fresh = new InstallState { installId = Guid.NewGuid().ToString("N"), reservedThrough = 0 };
            AtomicFile.WriteAllText(installPath, JsonUtility.ToJson(fresh));
            return fresh;
        }

        private static bool IsInstallId(string s) => !string.IsNullOrEmpty(s) && s.Length <= 64 && s.All(char.IsAsciiLetterOrDigit);

        private void ReadPending()
        {
            if (!File.Exists(path)) return;
            int skipped = 0;
            foreach (var line in File.ReadLines(path, Encoding.UTF8))
            {
                if (line.Length == 0) continue;
                long seq = SeqOf(line);
                if (seq <= 0) { skipped++; continue; }
                pending.Add(new OutboxEvent(seq, line));
                bytes += Encoding.UTF8.GetByteCount(line) + 1;
            }
            if (skipped > 0) Log.Warning($"analytics outbox: {skipped} unreadable line(s) skipped (an event cut short when the game stopped)");
            // Start the next event on a line of its own, whatever the last run left.
            if (skipped > 0 || !EndsWithLineBreak()) Rewrite();
        }

        private bool EndsWithLineBreak()
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            if (fs.Length == 0) return true;
            fs.Seek(-1, SeekOrigin.End);
            return fs.ReadByte() == '\n';
        }

        private static long SeqOf(string line)
        {
            try
            {
                using var doc = JsonDocument.Parse(line);
                var root = doc.RootElement;
                if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("seq", out var s) && s.TryGetInt64(out var seq)) return seq;
            }
            catch (JsonException)
            {
            }
            return -1;
        }

        public int Count
        {
            get { lock (gate) return pending.Count; }
        }

        public long Bytes
        {
            get { lock (gate) return bytes; }
        }

        public void Append(string name, IReadOnlyDictionary<string, string> values)
        {
            lock (gate)
            {
                if (nextSeq > reservedThrough) Reserve();
                long seq = nextSeq;
                var json = Serialize(seq, name, values);
                int size = Encoding.UTF8.GetByteCount(json);
                if (size > MAX_EVENT_BYTES)
                {
                    Log.Warning($"analytics event {name} is too large to send ({size} bytes); not kept");
                    return;
                }
                nextSeq++;
                var ev = new OutboxEvent(seq, json);
                if (bytes + size + 1 > maxBytes)
                {
                    if (!capWarned)
                    {
                        capWarned = true;
                        Log.Warning($"analytics outbox is full ({maxBytes / (1024 * 1024)} MB): the oldest events are dropped");
                    }
                    while (pending.Count > 0 && bytes + size + 1 > maxBytes)
                    {
                        bytes -= pending[0].Bytes + 1;
                        pending.RemoveAt(0);
                    }
                    pending.Add(ev);
                    bytes += size + 1;
                    Rewrite();
                }
                else
                {
                    using (var fs = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read))
                    {
                        var data = Encoding.UTF8.GetBytes(json + "\n");
                        fs.Write(data);
                        fs.Flush();
                    }
                    pending.Add(ev);
                    bytes += size + 1;
                }
            }
            Appended?.Invoke();
        }

        private void Reserve()
        {
            reservedThrough = nextSeq + SEQ_BLOCK - 1;
            AtomicFile.WriteAllText(installPath, JsonUtility.ToJson(new InstallState { installId = InstallId, reservedThrough = reservedThrough }));
        }

        private string Serialize(long seq, string name, IReadOnlyDictionary<string, string> values)
        {
            var buffer = new MemoryStream();
            using (var w = new Utf8JsonWriter(buffer))
            {
                w.WriteStartObject();
                w.WriteString("installId", InstallId);
                w.WriteNumber("seq", seq);
                w.WriteString("name", name);
                w.WriteStartObject("params");
                foreach (var (k, v) in values) w.WriteString(k, v);
                w.WriteEndObject();
                w.WriteString("version", version);
                w.WriteString("time", DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
                w.WriteEndObject();
            }
            return Encoding.UTF8.GetString(buffer.ToArray());
        }

        /// <summary>The oldest events, at most <paramref name="maxCount"/> of them and at most <paramref name="maxBytes"/> as a JSON array.</summary>
        public List<OutboxEvent> Peek(int maxCount, int maxBytes)
        {
            var batch = new List<OutboxEvent>();
            lock (gate)
            {
                int size = 2;
                foreach (var e in pending)
                {
                    if (batch.Count >= maxCount) break;
                    int add = e.Bytes + (batch.Count > 0 ? 1 : 0);
                    if (size + add > maxBytes) break;
                    batch.Add(e);
                    size += add;
                }
            }
            return batch;
        }

        /// <summary>Forgets the events with these sequence numbers (a collector acknowledged them).</summary>
        public void Remove(IReadOnlyCollection<long> seqs)
        {
            if (seqs.Count == 0) return;
            var set = seqs as ISet<long> ?? new HashSet<long>(seqs);
            lock (gate)
            {
                int removed = pending.RemoveAll(e => set.Contains(e.Seq));
                if (removed == 0) return;
                bytes = pending.Sum(e => (long)e.Bytes + 1);
                Rewrite();
            }
        }

        // Old or new content survives a crash in the middle; never a mix.
        private void Rewrite()
        {
            var sb = new StringBuilder();
            foreach (var e in pending) sb.Append(e.Json).Append('\n');
            AtomicFile.WriteAllText(path, sb.ToString());
        }
    }
}
