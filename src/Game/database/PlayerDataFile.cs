/*
 * Turns the player's progress into one self-checking block of bytes and back. Encode appends the
 * fields through a Writer, fills in the payload length once it is known and seals the result with
 * a checksum. Decode tests the outer frame first and only then lets a Reader walk the payload, so
 * damage is normally caught before a field is interpreted. Nothing in the payload names its
 * fields: both directions must handle them in the same order, and a change to that order needs a
 * new format version. Content that Decode rejects surfaces as UnreadableFileException.
 */
using System.Buffers.Binary;
using System.Text;
using Database.Objects;

namespace Database;

/// <summary>
/// The binary progress file. Layout, little-endian:
/// magic "GWSV" (4 bytes), format version (uint16), payload length (int32), payload, CRC-32 of everything before it (uint32).
/// Payload: UnlockedLevels and EndlessLevels (count int32, then strings); LevelRecords (count int32, then per entry
/// key, SongId, BestScore, Stars, Medal, Mode); Progression, Divovez, PlayTimes (int32); LastPlayedLevelId, Checksum.
/// A string is a byte length (int32, −1 for null) followed by that many UTF-8 bytes.
/// </summary>
internal static class PlayerDataFile
{
    public static readonly byte[] MAGIC = "GWSV"u8.ToArray();
    public const ushort FORMAT_VERSION = 1;
    /// <summary>
    /// Ten bytes. Decode also reads the version at offset 4 and the length at offset 6 directly, so
    /// a change to the header has to reach those offsets too.
    /// </summary>
    private const int HEADER_SIZE = 4 + 2 + 4;
    private const int CRC_SIZE = 4;
    /// <summary>Progress is a few kilobytes; anything far larger is not ours and is not read into memory.</summary>
    public const long MAX_FILE_SIZE = 16L << 20;

    /// <summary>
    /// Unlike Encoding.UTF8, this throws on malformed bytes instead of substituting U+FFFD, so
    /// damaged text is rejected rather than silently altered.
    /// </summary>
    private static readonly UTF8Encoding strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public sealed class UnreadableFileException : Exception
    {
        public UnreadableFileException(string message) : base(message) { }
    }

    public static byte[] Encode(PlayerData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var w = new Writer();
        w.Bytes(MAGIC);
        w.UInt16(FORMAT_VERSION);
        int lengthAt = w.Length;
        // Holds the place of the payload length, which is unknown until the last string is
        // written.
        w.Int32(0);
        int payloadStart = w.Length;
        w.StringList(data.UnlockedLevels);
        w.StringList(data.EndlessLevels);
        var records = data.LevelRecords;
        // A null dictionary is written as a count of zero and so comes back as an empty one.
        w.Int32(records?.Count ?? 0);
        if (records != null)
        {
            foreach (var (key, r) in records)
            {
                w.String(key);
                // The count is already written, so a null record must still fill its entry; it is
                // stored with default values.
                var rec = r ?? new LevelRecord();
                w.String(rec.SongId);
                w.Int32(rec.BestScore);
                w.Int32(rec.Stars);
                w.Int32(rec.Medal);
                w.Int32(rec.Mode);
            }
        }
        w.Int32(data.Progression);
        w.Int32(data.Divovez);
        w.Int32(data.PlayTimes);
        w.String(data.LastPlayedLevelId);
        w.String(data.Checksum);
        // Must come before the checksum, which covers the header and therefore the patched length.
        w.PatchInt32(lengthAt, w.Length - payloadStart);
        // The span is taken before the four checksum bytes are appended, so the checksum does not
        // cover itself.
        w.UInt32(Crc32.Compute(w.Span));
        return w.ToArray();
    }

    /// <summary>The progress in the bytes; <see cref="UnreadableFileException"/> when they are not a whole file of ours.</summary>
    public static PlayerData Decode(ReadOnlySpan<byte> bytes)
    {
        // At least 14 bytes guarantees that the fixed-offset reads of the header below stay in
        // range.
        if (bytes.Length < HEADER_SIZE + CRC_SIZE) throw new UnreadableFileException($"too short ({bytes.Length} bytes)");
        if (!bytes[..4].SequenceEqual(MAGIC)) throw new UnreadableFileException("not a progress file (unknown header)");
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(bytes[4..]);
        if (version != FORMAT_VERSION) throw new UnreadableFileException($"format version {version} is not supported");
        int payloadLength = BinaryPrimitives.ReadInt32LittleEndian(bytes[6..]);
        // The length must match exactly: a 114-byte file has to declare 100. This also places the
        // checksum in the last four bytes.
        if (payloadLength < 0 || payloadLength != bytes.Length - HEADER_SIZE - CRC_SIZE)
            throw new UnreadableFileException($"length {payloadLength} does not match the file size {bytes.Length} (truncated or extended)");
        int crcAt = HEADER_SIZE + payloadLength;
        uint stored = BinaryPrimitives.ReadUInt32LittleEndian(bytes[crcAt..]);
        if (stored != Crc32.Compute(bytes[..crcAt])) throw new UnreadableFileException("checksum mismatch (damaged)");

        // The reader gets the payload alone, so a bad length inside it cannot run on into the
        // checksum.
        var r = new Reader(bytes[HEADER_SIZE..crcAt]);
        // Initializers run in the order written, which here is the order of the file; swapping
        // these two lines would swap the lists.
        var data = new PlayerData
        {
            UnlockedLevels = r.StringList(),
            EndlessLevels = r.StringList(),
        };
        // The smallest entry is 24 bytes: two string lengths of 4 and four integers of 4.
        int n = r.Count(minBytesEach: 4 + 4 + 16);
        for (int i = 0; i < n; i++)
        {
            var key = r.String() ?? throw new UnreadableFileException("level record without key");
            var rec = new LevelRecord
            {
                SongId = r.String(),
                BestScore = r.Int32(),
                Stars = r.Int32(),
                Medal = r.Int32(),
                Mode = r.Int32(),
            };
            if (!data.LevelRecords.TryAdd(key, rec)) throw new UnreadableFileException($"level record '{key}' appears twice");
        }
        data.Progression = r.Int32();
        data.Divovez = r.Int32();
        data.PlayTimes = r.Int32();
        data.LastPlayedLevelId = r.String();
        data.Checksum = r.String();
        // Leftover bytes mean the fields were read differently from how they were written, even
        // though the checksum matched.
        if (!r.AtEnd) throw new UnreadableFileException("unexpected bytes after the record");
        return data;
    }

    /// <summary>
    /// Growing output buffer. Only the first Length bytes of buf are written data; the rest is
    /// spare room.
    /// </summary>
    private sealed class Writer
    {
        private byte[] buf = new byte[256];
        public int Length { get; private set; }
        public ReadOnlySpan<byte> Span => buf.AsSpan(0, Length);

        /// <summary>
        /// Reserves the next n bytes and counts them as written, so the caller must fill them at
        /// once: a later call may move the data to a new array and leave this span on the old one.
        /// With 250 of 256 bytes used, asking for 10 grows the buffer to 512, asking for 1000 to
        /// 1250.
        /// </summary>
        private Span<byte> Take(int n)
        {
            if (Length + n > buf.Length) Array.Resize(ref buf, Math.Max(buf.Length * 2, Length + n));
            var s = buf.AsSpan(Length, n);
            Length += n;
            return s;
        }

        public void Bytes(ReadOnlySpan<byte> b) => b.CopyTo(Take(b.Length));
        public void UInt16(ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(Take(2), v);
        public void Int32(int v) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), v);
        public void UInt32(uint v) => BinaryPrimitives.WriteUInt32LittleEndian(Take(4), v);
        public void PatchInt32(int at, int v) => BinaryPrimitives.WriteInt32LittleEndian(buf.AsSpan(at, 4), v);

        public void String(string s)
        {
            if (s == null) { Int32(-1); return; }
            // Writing never fails on text: a lone surrogate becomes U+FFFD.
            int n = Encoding.UTF8.GetByteCount(s);
            // The prefix counts encoded bytes, not characters: "é" is stored with length 2. An
            // empty string gets 0, which keeps it distinct from null.
            Int32(n);
            Encoding.UTF8.GetBytes(s, Take(n));
        }

        /// <summary>
        /// A null list becomes an empty one, while null elements inside a list survive as −1.
        /// </summary>
        public void StringList(List<string> list)
        {
            Int32(list?.Count ?? 0);
            if (list != null) foreach (var s in list) String(s);
        }

        public byte[] ToArray() => Span.ToArray();
    }

    /// <summary>
    /// Forward-only cursor over the payload, with pos kept between 0 and the data's length. It is a
    /// mutable struct, so a copy would advance separately.
    /// </summary>
    private ref struct Reader
    {
        private readonly ReadOnlySpan<byte> data;
        private int pos;

        public Reader(ReadOnlySpan<byte> data) { this.data = data; pos = 0; }

        public bool AtEnd => pos == data.Length;

        private ReadOnlySpan<byte> Take(int n)
        {
            // Comparing with the bytes left avoids the overflow that pos + n could hit. Negative
            // string lengths other than −1 are also stopped here.
            if (n < 0 || n > data.Length - pos) throw new UnreadableFileException("record ends early");
            var s = data.Slice(pos, n);
            pos += n;
            return s;
        }

        public int Int32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

        /// <summary>An element count that the remaining bytes can hold.</summary>
        public int Count(int minBytesEach)
        {
            int n = Int32();
            // Checked before a list is allocated, so a corrupt count cannot demand huge memory.
            // With 100 bytes left and 24 per entry, 4 passes and 5 fails; the long product cannot
            // overflow.
            if (n < 0 || (long)n * minBytesEach > data.Length - pos) throw new UnreadableFileException($"implausible count {n}");
            return n;
        }

        public string String()
        {
            int n = Int32();
            if (n == -1) return null;
            try
            {
                // Invalid bytes raise a DecoderFallbackException, which is an ArgumentException
                // and is translated below; the exception from Take is not one and passes through
                // unchanged.
                return strictUtf8.GetString(Take(n));
            }
            catch (ArgumentException)
            {
                throw new UnreadableFileException("text is not UTF-8");
            }
        }

        public List<string> StringList()
        {
            int n = Count(minBytesEach: 4);
            var list = new List<string>(n);
            for (int i = 0; i < n; i++) list.Add(String());
            return list;
        }
    }

    /// <summary>CRC-32 (IEEE 802.3, reflected, polynomial 0xEDB88320).</summary>
    internal static class Crc32
    {
        private static readonly uint[] table = BuildTable();

        private static uint[] BuildTable()
        {
            var t = new uint[256];
            for (uint i = 0; i < 256; i++)
            {
                uint c = i;
                // Works one byte value through eight bit steps in advance, so that Compute needs a
                // single lookup per byte.
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
                t[i] = c;
            }
            return t;
        }

        public static uint Compute(ReadOnlySpan<byte> bytes)
        {
            uint c = 0xFFFFFFFFu;
            // The low byte of the running value, mixed with the input byte, picks the table entry.
            // The ASCII digits "123456789" give 0xCBF43926, a handy check after any change.
            foreach (byte b in bytes) c = table[(c ^ b) & 0xFF] ^ (c >> 8);
            return c ^ 0xFFFFFFFFu;
        }
    }
}
