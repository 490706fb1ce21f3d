using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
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
    /// Each event carries the install id (random, made at the first start and kept beside the outbox) and a sequence
    /// number that never repeats for that install, so a collector can drop what it already has.
    /// <para>
    /// The game's thread never waits on the disk: an append only numbers the event and queues it; a writer on the
    /// thread pool appends the lines, flushed as they are written, so a kill loses at most the events of the moment.
    /// An event acknowledged or dropped at the cap is blanked where it lies (its bytes become spaces), so forgetting
    /// costs only its own bytes; the file is rewritten (compacted) only when it would grow past the cap, or emptied
    /// when nothing is left. A torn, blanked or damaged line is skipped when the file is read again, as a stream, line
    /// by line, with a limit on a line's length. Only written events are offered to the sender, and an event is
    /// written only once the install file has reserved its number: a number that reached a collector is never reused.
    /// Thread-safe: the game appends, the sender reads and removes.
    /// </para>
    /// </summary>
    public sealed class AnalyticsOutbox : IEventSink, IDisposable
    {
        public const string FILE_NAME = "analytics-outbox.jsonl";
        public const string INSTALL_FILE = "analytics-install.json";
        public const long DEFAULT_MAX_BYTES = 10L * 1024 * 1024;
        /// <summary>No single event may be larger than a batch may be.</summary>
        public const int MAX_EVENT_BYTES = AnalyticsSender.MAX_BATCH_BYTES - 2;
        /// <summary>The highest sequence number kept: every JSON reader holds it exactly, and counting on from it never wraps.</summary>
        public const long MAX_SEQ = (1L << 53) - 1;
        /// <summary>The share of the cap the waiting events may fill; the rest holds forgotten lines until the file is compacted.</summary>
        public const double LIVE_SHARE = 0.9;
        // Sequence numbers are reserved in blocks so that the install file is not rewritten for every event.
        private const int SEQ_BLOCK = 64;

        private sealed class Entry
        {
            public long Seq;
            public string Json;
            public int Bytes;
            // The writer's: where the line lies in which version of the file (a compaction starts a new one).
            public long Offset = -1;
            public int Generation = -1;
            // Under the gate.
            public bool Written;
            public bool Gone;
        }

        private enum OpKind { Write, Blank, Compact }

        private readonly struct Op
        {
            public readonly OpKind Kind;
            public readonly Entry Entry;
            public Op(OpKind kind, Entry entry) { Kind = kind; Entry = entry; }
        }

        // Outboxes open in this process, by file: a new one on the same file waits for the old one's writes.
        private static readonly ConcurrentDictionary<string, WeakReference<AnalyticsOutbox>> open = new();

        private readonly object gate = new();
        private readonly LinkedList<Entry> pending = new();
        private readonly Dictionary<long, LinkedListNode<Entry>> bySeq = new();
        private readonly string path, installPath, version;
        private readonly long maxBytes, liveCap;
        private readonly LogHub logs;
        private long bytes;
        private long nextSeq;
        private bool capWarned, seqWarned;

        // The queue to the writer; the writer alone touches the file and the fields below.
        private readonly object queueGate = new();
        private List<Op> ops = new();
        private readonly List<Op> retry = new();
        private bool draining;
        private long fileLength, deadBytes;
        private int generation;
        private bool needsLineBreak;
        private long solid;
        private bool solidNeedsBreak;
        private long reservedOnDisk;
        private bool writeWarned;

        public string InstallId { get; }
        public string FilePath => path;

        /// <summary>Raised (on the writer's thread) after events were written and can be sent.</summary>
        public event Action Appended;

        /// <summary>Test hook: the writer calls it before each round of disk work (a test may hold the writer there).</summary>
        internal Action BeforeDiskWork;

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
            liveCap = (long)(maxBytes * LIVE_SHARE);
            logs = GameInstance.Current?.Logs;
            var full = Path.GetFullPath(path);
            if (open.TryGetValue(full, out var earlier) && earlier.TryGetTarget(out var other)) other.Flush();
            open[full] = new WeakReference<AnalyticsOutbox>(this);

            var state = ReadInstallState();
            InstallId = state.installId;
            reservedOnDisk = state.reservedThrough;
            bool damaged = ReadPending();
            long highest = pending.Count > 0 ? pending.Last.Value.Seq : 0;
            // Never reuse a number: skip the rest of the block the last run reserved, and anything still pending.
            nextSeq = Math.Max(reservedOnDisk, highest) + 1;
            // What the last run left unreadable goes when the writer next has the file.
            if (damaged) Enqueue(new Op(OpKind.Compact, null));
        }

        private InstallState ReadInstallState()
        {
            if (File.Exists(installPath))
            {
                try
                {
                    var s = JsonUtility.FromJson<InstallState>(File.ReadAllText(installPath));
                    if (s != null && IsInstallId(s.installId) && s.reservedThrough >= 0 && s.reservedThrough <= MAX_SEQ) return s;
                }
                catch (Exception e) when (e is JsonException or IOException or FormatException or OverflowException)
                {
                }
                Log.Warning($"analytics install file {INSTALL_FILE} is unreadable; this install gets a new id");
            }
            var fresh = new InstallState { installId = Guid.NewGuid().ToString("N"), reservedThrough = 0 };
            AtomicFile.WriteAllText(installPath, JsonUtility.ToJson(fresh));
            return fresh;
        }

        private static bool IsInstallId(string s) => !string.IsNullOrEmpty(s) && s.Length <= 64 && s.All(char.IsAsciiLetterOrDigit);

        // ---- reading the file at start-up --------------------------------------------------------------------

        /// <summary>Reads the waiting events, a line at a time; true when lines were skipped (the file wants compacting).</summary>
        private bool ReadPending()
        {
            if (!File.Exists(path)) return false;
            int unreadable = 0;
            bool dropped = false;
            using (var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1 << 16))
            {
                var reader = new LineReader(fs, MAX_EVENT_BYTES);
                while (reader.Next())
                {
                    if (reader.Oversized)
                    {
                        dropped = true;
                        deadBytes += reader.Length + 1;
                        Log.Warning($"analytics outbox: a line of {Size(reader.Length)} at byte {reader.Offset} is dropped, over the " +
                            $"{Size(MAX_EVENT_BYTES)} an event may have: {Describe(reader.Head)}");
                        continue;
                    }
                    var line = reader.Line;
                    if (IsBlank(line))
                    {
                        deadBytes += line.Length + 1;
                        continue;
                    }
                    long seq = SeqOf(line, out bool present);
                    if (bySeq.ContainsKey(seq))
                    {
                        // The same event twice: one copy is enough.
                        deadBytes += line.Length + 1;
                        dropped = true;
                        continue;
                    }
                    if (seq < 1 || seq > MAX_SEQ)
                    {
                        deadBytes += line.Length + 1;
                        if (present)
                        {
                            dropped = true;
                            Log.Warning($"analytics outbox: an event with the damaged sequence number {reader.SeqText} is skipped");
                        }
                        else unreadable++;
                        continue;
                    }
                    var entry = new Entry
                    {
                        Seq = seq, Json = Encoding.UTF8.GetString(line), Bytes = line.Length,
                        Offset = reader.Offset, Generation = 0, Written = true,
                    };
                    // A number out of order was written by something else than this outbox: it goes to its place.
                    if (pending.Last != null && pending.Last.Value.Seq > seq)
                    {
                        var after = pending.Last;
                        while (after != null && after.Value.Seq > seq) after = after.Previous;
                        bySeq[seq] = after == null ? pending.AddFirst(entry) : pending.AddAfter(after, entry);
                    }
                    else bySeq[seq] = pending.AddLast(entry);
                    bytes += line.Length + 1;
                }
                fileLength = fs.Length;
                needsLineBreak = reader.LastUnterminated;
            }
            if (unreadable > 0) Log.Warning($"analytics outbox: {unreadable} unreadable line(s) skipped (an event cut short when the game stopped)");
            return unreadable > 0 || dropped;
        }

        private static bool IsBlank(ReadOnlySpan<byte> line)
        {
            foreach (var b in line)
                if (b is not ((byte)' ' or (byte)'\t' or (byte)'\r')) return false;
            return true;
        }

        /// <summary>The event's sequence number (-1 when the line is not an event); <paramref name="present"/> when it names one.</summary>
        private static long SeqOf(byte[] line, out bool present)
        {
            present = false;
            try
            {
                using var doc = JsonDocument.Parse(line);
                var root = doc.RootElement;
                if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("seq", out var s)) return -1;
                present = true;
                return s.TryGetInt64(out var seq) ? seq : -1;
            }
            catch (JsonException)
            {
                return -1;
            }
        }

        private static readonly Regex headSeq = new(@"""seq""\s*:\s*(-?\d+)", RegexOptions.CultureInvariant);
        private static readonly Regex headName = new(@"""name""\s*:\s*""([^""\\]{0,64})""", RegexOptions.CultureInvariant);

        /// <summary>What a line was, from its first bytes: the event's number and name, or how it begins.</summary>
        private static string Describe(byte[] head)
        {
            var text = Encoding.UTF8.GetString(head);
            var seq = headSeq.Match(text);
            var name = headName.Match(text);
            if (seq.Success || name.Success)
                return "event" + (seq.Success ? " " + seq.Groups[1].Value : "") + (name.Success ? $" ({name.Groups[1].Value})" : "");
            var begin = new string(text.Take(40).Select(c => char.IsControl(c) ? '?' : c).ToArray());
            return $"not an event (it begins \"{begin}\")";
        }

        private static string Size(long n) =>
            n >= 1 << 20 ? (n / (double)(1 << 20)).ToString("0.#", CultureInfo.InvariantCulture) + " MB"
            : n >= 1024 ? (n / 1024.0).ToString("0.#", CultureInfo.InvariantCulture) + " KB"
            : n.ToString(CultureInfo.InvariantCulture) + " bytes";

        /// <summary>Lines of a stream, each at most a limit long: a longer one is passed over, only its first bytes kept.</summary>
        private sealed class LineReader
        {
            private const int HEAD = 256;
            private readonly Stream stream;
            private readonly int limit;
            private readonly byte[] buffer = new byte[1 << 16];
            private int start, end;
            private long bufferAt;
            private readonly MemoryStream current = new();
            private bool eof;

            public LineReader(Stream stream, int limit)
            {
                this.stream = stream;
                this.limit = limit;
            }

            public long Offset { get; private set; }
            public long Length { get; private set; }
            public bool Oversized { get; private set; }
            public byte[] Line { get; private set; }
            public byte[] Head { get; private set; }
            public bool LastUnterminated { get; private set; }
            public string SeqText => headSeq.Match(Encoding.UTF8.GetString(Line.AsSpan(0, Math.Min(Line.Length, HEAD)))) is { Success: true } m ? m.Groups[1].Value : "?";

            public bool Next()
            {
                current.SetLength(0);
                Oversized = false;
                Length = 0;
                Offset = bufferAt + start;
                byte[] head = null;
                while (true)
                {
                    if (start == end)
                    {
                        if (eof || !Fill())
                        {
                            eof = true;
                            if (Length == 0) return false;
                            LastUnterminated = true;
                            break;
                        }
                    }
                    int nl = Array.IndexOf(buffer, (byte)'\n', start, end - start);
                    int take = (nl < 0 ? end : nl) - start;
                    if (!Oversized && Length + take > limit)
                    {
                        Oversized = true;
                        current.Write(buffer, start, Math.Min(take, HEAD));
                        head = current.ToArray().AsSpan(0, (int)Math.Min(current.Length, HEAD)).ToArray();
                        current.SetLength(0);
                    }
                    else if (!Oversized) current.Write(buffer, start, take);
                    Length += take;
                    start += take;
                    if (nl >= 0)
                    {
                        start++;
                        LastUnterminated = false;
                        break;
                    }
                }
                Head = head;
                Line = Oversized ? null : current.ToArray();
                return true;
            }

            private bool Fill()
            {
                bufferAt += end;
                start = end = 0;
                int n = stream.Read(buffer, 0, buffer.Length);
                end = n;
                return n > 0;
            }
        }

        // ---- the game's side ----------------------------------------------------------------------------------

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
                if (nextSeq > MAX_SEQ)
                {
                    if (!seqWarned) Log.Warning("analytics outbox: this install has used up its sequence numbers; events are not kept");
                    seqWarned = true;
                    return;
                }
                long seq = nextSeq;
                var json = Serialize(seq, name, values);
                int size = Encoding.UTF8.GetByteCount(json);
                if (size > MAX_EVENT_BYTES)
                {
                    Log.Warning($"analytics event {name} is too large to send ({size} bytes); not kept");
                    return;
                }
                nextSeq++;
                if (bytes + size + 1 > liveCap && pending.Count > 0)
                {
                    if (!capWarned)
                    {
                        capWarned = true;
                        Log.Warning($"analytics outbox is full ({maxBytes / (1024 * 1024)} MB): the oldest events are dropped");
                    }
                    while (pending.First != null && bytes + size + 1 > liveCap) Forget(pending.First.Value);
                }
                var entry = new Entry { Seq = seq, Json = json, Bytes = size };
                bySeq[seq] = pending.AddLast(entry);
                bytes += size + 1;
                Enqueue(new Op(OpKind.Write, entry));
            }
        }

        // Under the gate.
        private void Forget(Entry e)
        {
            if (!bySeq.Remove(e.Seq, out var node)) return;
            pending.Remove(node);
            bytes -= e.Bytes + 1;
            e.Gone = true;
            Enqueue(new Op(OpKind.Blank, e));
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
            return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
        }

        // ---- the sender's side --------------------------------------------------------------------------------

        /// <summary>
        /// The oldest written events, at most <paramref name="maxCount"/> of them and at most <paramref name="maxBytes"/>
        /// as a JSON array. Waits for the writer first: the sender's thread calls it, never the game's.
        /// </summary>
        public List<OutboxEvent> Peek(int maxCount, int maxBytes)
        {
            Flush();
            var batch = new List<OutboxEvent>();
            lock (gate)
            {
                int size = 2;
                for (var node = pending.First; node != null; node = node.Next)
                {
                    var e = node.Value;
                    if (batch.Count >= maxCount || !e.Written) break;
                    int add = e.Bytes + (batch.Count > 0 ? 1 : 0);
                    if (size + add > maxBytes) break;
                    batch.Add(new OutboxEvent(e.Seq, e.Json));
                    size += add;
                }
            }
            return batch;
        }

        /// <summary>Forgets the events with these sequence numbers (a collector acknowledged them).</summary>
        public void Remove(IReadOnlyCollection<long> seqs)
        {
            if (seqs.Count == 0) return;
            lock (gate)
                foreach (var seq in seqs)
                    if (bySeq.TryGetValue(seq, out var node)) Forget(node.Value);
        }

        /// <summary>Waits until the writer has done everything asked of it so far.</summary>
        public void Flush()
        {
            lock (queueGate)
                while (draining || ops.Count > 0) Monitor.Wait(queueGate);
        }

        public void Dispose()
        {
            Flush();
            var full = Path.GetFullPath(path);
            if (open.TryGetValue(full, out var mine) && mine.TryGetTarget(out var me) && me == this) open.TryRemove(full, out _);
        }

        // ---- the writer ---------------------------------------------------------------------------------------

        private void Enqueue(Op op)
        {
            lock (queueGate)
            {
                if (retry.Count > 0)
                {
                    // Writes the disk refused before are tried again, first, with the next work.
                    ops.InsertRange(0, retry);
                    retry.Clear();
                }
                ops.Add(op);
                if (draining) return;
                draining = true;
            }
            ThreadPool.UnsafeQueueUserWorkItem(_ => Drain(), null);
        }

        private void Drain()
        {
            while (true)
            {
                List<Op> batch;
                lock (queueGate)
                {
                    if (ops.Count == 0)
                    {
                        draining = false;
                        Monitor.PulseAll(queueGate);
                        return;
                    }
                    batch = ops;
                    ops = new List<Op>();
                }
                bool wrote;
                try
                {
                    BeforeDiskWork?.Invoke();
                    wrote = Process(batch);
                }
                catch (Exception e)
                {
                    wrote = false;
                    // Whatever was not written waits in memory for the next try; nothing unwritten is ever sent.
                    lock (queueGate) retry.AddRange(batch.Where(o => o.Kind == OpKind.Write && o.Entry.Offset < 0));
                    if (!writeWarned) Warn($"analytics outbox: events could not be written ({e.Message}); they wait in memory");
                    writeWarned = true;
                }
                if (wrote)
                {
                    try { Appended?.Invoke(); }
                    catch (Exception e) { Warn($"analytics outbox: a listener failed: {e.Message}"); }
                }
            }
        }

        private void Warn(string text)
        {
            if (logs != null) logs.Write(LogLevel.Warning, text);
            else Console.Error.WriteLine("warning: " + text);
        }

        /// <summary>One round of the writer's work; true when events were written.</summary>
        private bool Process(List<Op> batch)
        {
            var written = new List<Entry>();
            FileStream fs = null;
            // The end of what is known whole in the file.
            solid = fileLength;
            solidNeedsBreak = needsLineBreak;
            try
            {
                foreach (var op in batch)
                {
                    switch (op.Kind)
                    {
                        case OpKind.Write:
                        {
                            var e = op.Entry;
                            lock (gate)
                                if (e.Gone) continue;
                            if (e.Offset >= 0) continue;
                            if (e.Seq > reservedOnDisk) Reserve(e.Seq);
                            var line = Encoding.UTF8.GetBytes(e.Json + "\n");
                            int lead = needsLineBreak ? 1 : 0;
                            if (fileLength + lead + line.Length > maxBytes && deadBytes > 0)
                            {
                                fs?.Dispose();
                                fs = null;
                                Compact();
                                lead = needsLineBreak ? 1 : 0;
                            }
                            fs ??= OpenForWriting();
                            fs.Position = fileLength;
                            if (lead > 0) fs.WriteByte((byte)'\n');
                            fs.Write(line);
                            e.Offset = fileLength + lead;
                            e.Generation = generation;
                            fileLength += lead + line.Length;
                            needsLineBreak = false;
                            written.Add(e);
                            break;
                        }
                        case OpKind.Blank:
                        {
                            var e = op.Entry;
                            if (e.Offset < 0 || e.Generation != generation) break;
                            fs ??= OpenForWriting();
                            fs.Position = e.Offset;
                            fs.Write(Spaces(e.Bytes));
                            deadBytes += e.Bytes + 1;
                            break;
                        }
                        case OpKind.Compact:
                            fs?.Dispose();
                            fs = null;
                            Compact();
                            break;
                    }
                }
                fs?.Flush();
                fs?.Dispose();
                fs = null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                try { fs?.Dispose(); } catch (IOException) { }
                Resync(written);
                throw;
            }
            finally
            {
                // What reached the file may be sent, even when a later write of the round failed.
                if (written.Count > 0)
                    lock (gate)
                        foreach (var e in written) e.Written = true;
            }

            // Nothing left to keep: an empty file, rather than one of blanks.
            bool empty;
            lock (gate) empty = pending.Count == 0;
            if (empty && fileLength > 0)
            {
                using (new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite)) { }
                StartOver(0);
            }
            return written.Count > 0;
        }

        /// <summary>
        /// After a refused write (a full disk): the file is as long as the disk let it be, and the lines past its end
        /// are written again at the next try.
        /// </summary>
        private void Resync(List<Entry> written)
        {
            long real;
            try
            {
                real = File.Exists(path) ? new FileInfo(path).Length : 0;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                real = 0;
            }
            if (real >= fileLength) return;
            long whole = solid;
            written.RemoveAll(e =>
            {
                long end = e.Offset + e.Bytes + 1;
                if (end <= real)
                {
                    whole = Math.Max(whole, end);
                    return false;
                }
                e.Offset = -1;
                e.Generation = -1;
                return true;
            });
            // A line cut short goes (a file is shortened without room on the disk).
            try
            {
                if (real > whole)
                    using (var fs = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite))
                        fs.SetLength(whole);
                fileLength = whole;
                needsLineBreak = whole == solid && solidNeedsBreak;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                fileLength = real;
                needsLineBreak = real > 0;
            }
        }

        private FileStream OpenForWriting() =>
            new(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, 1 << 16);

        private static byte[] spaces = Array.Empty<byte>();

        private static ReadOnlySpan<byte> Spaces(int n)
        {
            var s = spaces;
            if (s.Length < n)
            {
                s = new byte[Math.Max(n, 4096)];
                Array.Fill(s, (byte)' ');
                spaces = s;
            }
            return s.AsSpan(0, n);
        }

        private void Reserve(long seq)
        {
            long through = Math.Min(MAX_SEQ, seq + SEQ_BLOCK - 1);
            AtomicFile.WriteAllText(installPath, JsonUtility.ToJson(new InstallState { installId = InstallId, reservedThrough = through }));
            reservedOnDisk = through;
        }

        /// <summary>Rewrites the file with the written events still waiting, in order (old or new content survives a crash).</summary>
        private void Compact()
        {
            List<Entry> live;
            lock (gate) live = pending.Where(e => e.Offset >= 0).ToList();
            var content = new MemoryStream();
            var offsets = new long[live.Count];
            for (int i = 0; i < live.Count; i++)
            {
                offsets[i] = content.Length;
                content.Write(Encoding.UTF8.GetBytes(live[i].Json + "\n"));
            }
            AtomicFile.WriteAllBytes(path, content.GetBuffer().AsSpan(0, (int)content.Length));
            StartOver(content.Length);
            solid = content.Length;
            solidNeedsBreak = false;
            for (int i = 0; i < live.Count; i++)
            {
                live[i].Offset = offsets[i];
                live[i].Generation = generation;
            }
        }

        private void StartOver(long length)
        {
            generation++;
            fileLength = length;
            deadBytes = 0;
            needsLineBreak = false;
        }
    }
}
