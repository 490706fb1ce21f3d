namespace Gw.NoteReader;

/// <summary>
/// A format 2 file holds sequences, one a track, each timed from its own start with its own tempo. Played one after
/// another they make one piece: <see cref="Chain"/> writes them as a format 1 file whose tracks start where the
/// sequence before ended, each opening at 120 bpm in 4/4 (its own tempo and meter at its start follow and win). The
/// reader and the synthesizer both take this file, so the notes fall where the music sounds them.
/// </summary>
public static class SequenceChain
{
    // Set at each sequence's start so that it does not run on at the tempo and meter the one before left.
    private static readonly byte[] defaults = { 0xFF, 0x51, 3, 0x07, 0xA1, 0x20, 0, 0xFF, 0x58, 4, 4, 2, 24, 8 };

    /// <summary>
    /// The format 1 form of a format 2 file (a RIFF wrapper taken off); any other file as it is. A file that cannot be
    /// walked is also returned as it is, for the reader to say what is wrong with it.
    /// </summary>
    /// <summary>The largest delta time a MIDI file can hold (four bytes of seven bits).</summary>
    private const long MAX_DELTA = (1L << 28) - 1;

    /// <summary>Whether the file is (still) of format 2: one whose sequences <see cref="Chain"/> could not join.</summary>
    public static bool IsFormat2(byte[] data)
    {
        if (data == null || data.Length < 14) return false;
        int start = 0, end = data.Length;
        if (Is(data, 0, "RIFF") && !Unwrap(data, ref start, ref end)) return false;
        return Is(data, start, "MThd") && U16(data, start + 8) == 2;
    }

    public static byte[] Chain(byte[] data)
    {
        if (data == null || data.Length < 14) return data;
        int start = 0, end = data.Length;
        if (Is(data, 0, "RIFF") && !Unwrap(data, ref start, ref end)) return data;
        if (!Is(data, start, "MThd")) return data;
        long headerLength = U32(data, start + 4);
        if (headerLength < 6 || start + 8 + headerLength > end || U16(data, start + 8) != 2) return data;
        int declared = U16(data, start + 10);

        var output = new List<byte>(end - start + declared * 24);
        output.AddRange(data.AsSpan(start, 8 + (int)headerLength).ToArray());
        output[9] = 1; // the format word's low byte: 2 becomes 1
        long pos = start + 8 + headerLength, offset = 0;
        int found = 0;
        while (found < declared && pos + 8 <= end)
        {
            long length = U32(data, (int)pos + 4);
            long body = pos + 8;
            if (body + length > end) return data;
            if (!Is(data, (int)pos, "MTrk"))
            {
                pos = body + length;
                continue;
            }
            if (!Length(data, (int)body, (int)(body + length), out long ticks)) return data;
            // A start beyond what a delta time can say cannot be written: the file stays as it is.
            if (offset > MAX_DELTA) return data;
            var prefix = new List<byte>(VarLength(offset));
            prefix.AddRange(defaults);
            long size = prefix.Count + length;
            if (size > uint.MaxValue) return data;
            output.AddRange("MTrk"u8.ToArray());
            output.AddRange(new[] { (byte)(size >> 24), (byte)(size >> 16), (byte)(size >> 8), (byte)size });
            output.AddRange(prefix);
            // The track's first delta now counts from its sequence's start: the events follow unchanged.
            output.AddRange(data.AsSpan((int)body, (int)length).ToArray());
            offset += ticks;
            found++;
            pos = body + length;
        }
        return found == declared ? output.ToArray() : data;
    }

    /// <summary>The ticks a track lasts: to its end-of-track event, or its last event without one; false when it cannot be walked.</summary>
    private static bool Length(byte[] b, int pos, int end, out long ticks)
    {
        ticks = 0;
        int status = 0;
        while (pos < end)
        {
            if (!VarLength(b, ref pos, end, out long delta) || pos >= end) return false;
            ticks += delta;
            int s = b[pos];
            if (s == 0xFF)
            {
                if (pos + 2 > end) return false;
                int type = b[pos + 1];
                pos += 2;
                if (!VarLength(b, ref pos, end, out long len) || len > end - pos) return false;
                if (type == 0x2F) return true;
                pos += (int)len;
            }
            else if (s is 0xF0 or 0xF7)
            {
                pos++;
                if (!VarLength(b, ref pos, end, out long len) || len > end - pos) return false;
                pos += (int)len;
            }
            else
            {
                if (s >= 0xF0) return false;
                if (s >= 0x80) { status = s; pos++; }
                else if (status == 0) return false;
                pos += (status & 0xE0) == 0xC0 ? 1 : 2;
                if (pos > end) return false;
            }
        }
        return true;
    }

    private static bool Unwrap(byte[] data, ref int start, ref int end)
    {
        if (data.Length < 12 || !Is(data, 8, "RMID")) return false;
        long pos = 12;
        while (pos + 8 <= data.Length)
        {
            long size = data[pos + 4] | ((long)data[pos + 5] << 8) | ((long)data[pos + 6] << 16) | ((long)data[pos + 7] << 24);
            if (Is(data, (int)pos, "data"))
            {
                start = (int)(pos + 8);
                end = (int)Math.Min(data.Length, pos + 8 + size);
                return start + 14 <= end;
            }
            pos += 8 + size + (size & 1);
        }
        return false;
    }

    /// <summary>A variable-length quantity of a score, at most four bytes, not past <paramref name="end"/>.</summary>
    internal static bool VarLength(byte[] b, ref int pos, int end, out long value)
    {
        value = 0;
        for (int i = 0; i < 4; i++)
        {
            if (pos >= end) return false;
            int c = b[pos++];
            value = value << 7 | (uint)(c & 0x7F);
            if ((c & 0x80) == 0) return true;
        }
        return false;
    }

    private static byte[] VarLength(long v)
    {
        var bytes = new List<byte> { (byte)(v & 0x7F) };
        while ((v >>= 7) > 0) bytes.Insert(0, (byte)(0x80 | (v & 0x7F)));
        return bytes.ToArray();
    }

    private static bool Is(byte[] d, int at, string id) =>
        at >= 0 && at + 4 <= d.Length && d[at] == id[0] && d[at + 1] == id[1] && d[at + 2] == id[2] && d[at + 3] == id[3];

    private static long U32(byte[] d, int at) => ((long)d[at] << 24) | ((long)d[at + 1] << 16) | ((long)d[at + 2] << 8) | d[at + 3];
    private static int U16(byte[] d, int at) => (d[at] << 8) | d[at + 1];
}
