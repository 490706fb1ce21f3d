/*
 * Turns the bytes of a FLAC file into an AudioClip in two stages. The constructor walks the
 * metadata blocks, fills the public fields and notes where the audio begins, throwing
 * ImportException if a block runs past the end. Decode then loops over the frames and reports bad
 * data through its error text and a null result. Frame reads a header, has Subframe rebuild the
 * channels from predictions plus the errors Residual unpacks, checks the CRC and undoes the stereo
 * decorrelation. One BitReader goes by ref down that chain, so a step that consumes a bit too many
 * or too few misplaces what follows.
 */
using System.Buffers.Binary;
using System.Text;
using Gw.Engine.Audio;
using Glimmerway.Content;

namespace Glimmerway.Recording;

/// <summary>
/// A FLAC decoder (the NuGet feed has no managed one): the stream info and Vorbis comment blocks, then frames of
/// constant, verbatim, fixed and LPC subframes with Rice-coded residuals, mono or stereo with any channel decorrelation,
/// 4 to 32 bits. Every frame's CRC-16 is checked; a stream that ends before the samples its header declares is cut short.
/// </summary>
internal sealed class FlacDecoder
{
    /// <summary>
    /// The caller's array itself, not a copy: its contents must stay unchanged until Decode is
    /// done.
    /// </summary>
    private readonly byte[] b;
    private readonly int audioStart;
    /// <summary>
    /// SampleRate stays 0 when no usable stream info block turns up, and Decode takes that as the
    /// sign that there is none.
    /// </summary>
    public readonly int SampleRate, Channels, BitsPerSample;
    /// <summary>
    /// Counted per channel. Zero means the header gives no length, so Decode then runs to the end
    /// of the data.
    /// </summary>
    public readonly long TotalSamples;
    public readonly string Title, Artist;

    public double DeclaredSeconds => SampleRate > 0 ? TotalSamples / (double)SampleRate : 0;

    public FlacDecoder(byte[] bytes)
    {
        b = bytes;
        // Steps over the four-byte stream marker without comparing it.
        int p = 4;
        bool last = false;
        while (!last)
        {
            if (p + 4 > b.Length) throw new ImportException("The FLAC file is cut short in its header.");
            last = (b[p] & 0x80) != 0;
            int type = b[p] & 0x7f;
            // A 24-bit length, so p + len cannot overflow for arrays of ordinary size.
            int len = b[p + 1] << 16 | b[p + 2] << 8 | b[p + 3];
            p += 4;
            if (p + len > b.Length) throw new ImportException("The FLAC file is cut short in its header.");
            if (type == 0 && len >= 34)
            {
                // These fields straddle bytes: 20 bits of rate, 3 of channels less one, 5 of
                // sample size less one, 36 of length. For 0A C4 42 F0 the rate is 0xA000 + 0xC40 +
                // 4 = 44100, the channels 1 + 1 = 2 and the size 15 + 1 = 16.
                SampleRate = b[p + 10] << 12 | b[p + 11] << 4 | b[p + 12] >> 4;
                Channels = ((b[p + 12] >> 1) & 7) + 1;
                BitsPerSample = ((b[p + 12] & 1) << 4 | b[p + 13] >> 4) + 1;
                TotalSamples = (long)(b[p + 13] & 0xf) << 32 | BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(p + 14));
            }
            else if (type == 4)
            {
                (Title, Artist) = VorbisComment(b.AsSpan(p, len));
            }
            p += len;
        }
        audioStart = p;
    }

    /// <summary>TITLE and ARTIST of a Vorbis comment block (little-endian lengths, "KEY=value" texts).</summary>
    internal static (string title, string artist) VorbisComment(ReadOnlySpan<byte> c)
    {
        string title = null, artist = null;
        try
        {
            // The block opens with a vendor text, which is skipped by its length.
            int p = 4 + (int)BinaryPrimitives.ReadUInt32LittleEndian(c);
            uint count = BinaryPrimitives.ReadUInt32LittleEndian(c[p..]);
            p += 4;
            for (uint i = 0; i < count && p + 4 <= c.Length; i++)
            {
                int len = (int)BinaryPrimitives.ReadUInt32LittleEndian(c[p..]);
                p += 4;
                // A length above int.MaxValue turns negative in the cast. Tags read before a bad
                // entry are kept.
                if (len < 0 || p + len > c.Length) break;
                var text = Encoding.UTF8.GetString(c.Slice(p, len));
                p += len;
                int eq = text.IndexOf('=');
                // Skips entries with no equals sign or with nothing before it.
                if (eq <= 0) continue;
                var key = text[..eq].ToUpperInvariant();
                // With ??= the first non-null value wins when a key is repeated.
                if (key == "TITLE") title ??= ScoreInfo.Clean(text[(eq + 1)..]);
                else if (key == "ARTIST") artist ??= ScoreInfo.Clean(text[(eq + 1)..]);
            }
        }
        catch (ArgumentOutOfRangeException) { }
        return (title, artist);
    }

    /// <summary>
    /// Returns null with the reason in error, or a clip with error empty; cancellation leaves as an
    /// exception. It makes its own reader and buffers, so calls do not depend on earlier ones.
    /// </summary>
    public AudioClip Decode(string name, out string error, CancellationToken cancel = default)
    {
        error = "";
        if (SampleRate <= 0 || Channels > 2 || BitsPerSample < 4)
        {
            error = SampleRate <= 0 ? "it has no stream information" : $"{Channels} channels (mono or stereo only)";
            return null;
        }
        // The declared length is just a capacity hint. The cap keeps the cast within int and
        // limits what a huge declared length can reserve up front; the list still grows if needed.
        var pcm = new List<float>((int)Math.Min(TotalSamples * Channels, 1 << 28));
        var reader = new BitReader(b, audioStart);
        // Frame enlarges these as needed and reuses them between frames. Both entries must exist
        // even for mono, because Frame picks up the pair.
        int[][] ch = { Array.Empty<int>(), Array.Empty<int>() };
        long decoded = 0;
        try
        {
            while (reader.BytePosition + 2 <= b.Length)
            {
                cancel.ThrowIfCancellationRequested();
                int frameStart = reader.BytePosition;
                // The mask ignores the lowest bit, the blocking strategy, so FF F8 and FF F9 both
                // pass.
                if (b[frameStart] != 0xFF || (b[frameStart + 1] & 0xFE) != 0xF8)
                {
                    error = $"a frame does not start where one should (byte {frameStart})";
                    return null;
                }
                int n = Frame(ref reader, ch);
                // Maps full scale to -1 up to just under 1: at 16 bits, -32768 becomes -1. The
                // long literal matters at 32 bits, where an int 1 << 31 would be negative.
                float scale = 1f / (1L << (BitsPerSample - 1));
                for (int i = 0; i < n; i++)
                    for (int c = 0; c < Channels; c++) pcm.Add(ch[c][i] * scale);
                decoded += n;
                // Stopping at the declared length keeps data after the last frame, such as a
                // trailing tag, from being taken for a frame.
                if (TotalSamples > 0 && decoded >= TotalSamples) break;
            }
        }
        catch (IndexOutOfRangeException)
        {
            error = $"the file is cut short ({decoded / (double)SampleRate:0.#} of {DeclaredSeconds:0.#} s)";
            return null;
        }
        catch (InvalidDataException e)
        {
            error = e.Message;
            return null;
        }
        // Catches a file that ends exactly between two frames, where no read fails.
        if (TotalSamples > 0 && decoded < TotalSamples)
        {
            error = $"the file is cut short ({decoded / (double)SampleRate:0.#} of {DeclaredSeconds:0.#} s)";
            return null;
        }
        if (decoded == 0)
        {
            error = "it holds no sound";
            return null;
        }
        // The span looks straight into the list's storage, so nothing may be added to pcm while it
        // is in use.
        return AudioClip.FromPcm(name, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(pcm), Channels, SampleRate);
    }

    private static readonly int[] rateCodes = { 0, 88200, 176400, 192000, 8000, 16000, 22050, 24000, 32000, 44100, 48000, 96000 };
    /// <summary>
    /// Bits per sample by the frame's size code. Code 0 means the stream's own size and is handled
    /// before the lookup; the 0 at index 3 marks a reserved code.
    /// </summary>
    private static readonly int[] sizeCodes = { 0, 8, 12, 0, 16, 20, 24, 32 };

    /// <summary>
    /// Expects the reader on the first byte of a frame and leaves it just past the CRC. Returns the
    /// samples per channel; entries of ch beyond that count are leftovers.
    /// </summary>
    private int Frame(ref BitReader r, int[][] ch)
    {
        int start = r.BytePosition;
        r.Read(15); // sync
        r.Read(1);  // blocking strategy
        int sizeCode = (int)r.Read(4), rateCode = (int)r.Read(4);
        int assignment = (int)r.Read(4), bitsCode = (int)r.Read(3);
        r.Read(1);
        // The frame or sample number, UTF-8 coded.
        uint first = r.Read(8);
        // The leading ones of the first byte give the length: 0xC5 starts with two, so one more
        // byte follows; 0x45 starts with none and stands alone.
        int extra = 0;
        while (extra < 7 && (first & (0x80 >> extra)) != 0) extra++;
        for (int i = 1; i < extra; i++) r.Read(8);
        int blockSize = sizeCode switch
        {
            1 => 192,
            >= 2 and <= 5 => 576 << (sizeCode - 2),
            6 => (int)r.Read(8) + 1,
            7 => (int)r.Read(16) + 1,
            >= 8 => 256 << (sizeCode - 8),
            _ => throw new InvalidDataException("a frame has a reserved block size"),
        };
        // Read just to move past the explicit rate; playback uses the stream's.
        if (rateCode == 12) r.Read(8);
        else if (rateCode is 13 or 14) r.Read(16);
        else if (rateCode == 15) throw new InvalidDataException("a frame has an invalid sample rate");
        r.Read(8); // header CRC-8
        int bps = bitsCode == 0 ? BitsPerSample : sizeCodes[bitsCode];
        if (bps == 0) throw new InvalidDataException("a frame has a reserved sample size");
        int channels = assignment < 8 ? assignment + 1 : 2;
        if (channels != Channels) throw new InvalidDataException("a frame's channels differ from the stream's");
        for (int c = 0; c < channels; c++)
        {
            if (ch[c].Length < blockSize) ch[c] = new int[blockSize];
            // A difference needs one bit more than its operands: two 16-bit samples can differ by
            // 65535 either way, which takes 17 bits.
            bool side = (assignment == 8 && c == 1) || (assignment == 9 && c == 0) || (assignment == 10 && c == 1);
            Subframe(ref r, ch[c], blockSize, bps + (side ? 1 : 0));
        }
        r.AlignToByte();
        // Must be taken after the padding and before the CRC is read, as the sum covers the
        // padding but not itself.
        int end = r.BytePosition;
        uint crc = r.Read(16);
        if (Crc16(b.AsSpan(start, end - start)) != crc) throw new InvalidDataException($"a frame is damaged (byte {start})");
        // Fetched after the loop above, which may have replaced either array.
        var (a0, a1) = (ch[0], ch[1]);
        for (int i = 0; i < blockSize && assignment >= 8; i++)
        {
            switch (assignment)
            {
                case 8: a1[i] = a0[i] - a1[i]; break;
                case 9: a0[i] = a0[i] + a1[i]; break;
                case 10:
                    // Mid was halved when stored. Its lost low bit equals side's, since a sum and
                    // a difference share parity. Left 5 and right 2 are stored as mid 3, side 3: 3
                    // * 2 + 1 = 7, then (7 + 3) >> 1 = 5 and (7 - 3) >> 1 = 2.
                    long mid = (long)a0[i] * 2 + (a1[i] & 1);
                    int s = a1[i];
                    a0[i] = (int)((mid + s) >> 1);
                    a1[i] = (int)((mid - s) >> 1);
                    break;
            }
        }
        return blockSize;
    }

    /// <summary>
    /// Fills x[0..n) with one channel, still decorrelated.
    /// </summary>
    private static void Subframe(ref BitReader r, int[] x, int n, int bps)
    {
        r.Read(1);
        int type = (int)r.Read(6);
        int wasted = 0;
        if (r.Read(1) == 1)
        {
            // Unary count of low zero bits dropped from the samples: after the flag, 001 means 3.
            wasted = 1;
            while (r.Read(1) == 0) wasted++;
            bps -= wasted;
        }
        if (type == 0)
        {
            int v = r.ReadSigned(bps);
            Array.Fill(x, v, 0, n);
        }
        else if (type == 1)
        {
            for (int i = 0; i < n; i++) x[i] = r.ReadSigned(bps);
        }
        else if (type >= 8 && type <= 12)
        {
            int order = type & 7;
            for (int i = 0; i < order; i++) x[i] = r.ReadSigned(bps);
            Residual(ref r, x, n, order);
            // Works in place and must run upward: x[i] holds a residual until the prediction from
            // finished samples is added. At order 2, after 10 and 12 the prediction is 14, so a
            // residual of -1 gives 13.
            for (int i = order; i < n; i++)
            {
                x[i] += order switch
                {
                    0 => 0,
                    1 => x[i - 1],
                    2 => 2 * x[i - 1] - x[i - 2],
                    3 => 3 * x[i - 1] - 3 * x[i - 2] + x[i - 3],
                    _ => 4 * x[i - 1] - 6 * x[i - 2] + 4 * x[i - 3] - x[i - 4],
                };
            }
        }
        else if (type >= 32)
        {
            int order = (type & 31) + 1;
            for (int i = 0; i < order; i++) x[i] = r.ReadSigned(bps);
            int precision = (int)r.Read(4) + 1;
            if (precision == 16) throw new InvalidDataException("a subframe has an invalid coefficient precision");
            int shift = r.ReadSigned(5);
            if (shift < 0) throw new InvalidDataException("a subframe has a negative shift");
            var coef = new int[order];
            for (int i = 0; i < order; i++) coef[i] = r.ReadSigned(precision);
            Residual(ref r, x, n, order);
            for (int i = order; i < n; i++)
            {
                long sum = 0;
                // coef[0] goes with the newest sample. The sum is long because the products can
                // exceed int.
                for (int j = 0; j < order; j++) sum += (long)coef[j] * x[i - 1 - j];
                x[i] += (int)(sum >> shift);
            }
        }
        else
        {
            throw new InvalidDataException("a subframe has a reserved type");
        }
        // Comes last, because the prediction works on the samples without their dropped bits.
        if (wasted > 0)
            for (int i = 0; i < n; i++) x[i] <<= wasted;
    }

    /// <summary>
    /// Writes the residuals to x[order..n), leaving the unpredicted first samples alone. The first
    /// partition is shorter by that many: with 4096 samples, partition order 3 and predictor order
    /// 2, it holds 510 and the other seven 512.
    /// </summary>
    private static void Residual(ref BitReader r, int[] x, int n, int order)
    {
        int method = (int)r.Read(2);
        if (method > 1) throw new InvalidDataException("a residual has a reserved coding");
        int paramBits = method == 0 ? 4 : 5, escape = method == 0 ? 15 : 31;
        int partitionOrder = (int)r.Read(4);
        int partitions = 1 << partitionOrder;
        int per = n >> partitionOrder;
        if (per < order) throw new InvalidDataException("a residual's partitions are smaller than its predictor");
        int i = order;
        for (int p = 0; p < partitions; p++)
        {
            int count = p == 0 ? per - order : per;
            int k = (int)r.Read(paramBits);
            if (k == escape)
            {
                // An escaped partition stores plain signed numbers of this width; width 0 means
                // all zeros, with no bits to read.
                int bits = (int)r.Read(5);
                for (int j = 0; j < count; j++) x[i++] = bits == 0 ? 0 : r.ReadSigned(bits);
            }
            else
            {
                for (int j = 0; j < count; j++)
                {
                    uint q = r.Unary();
                    uint v = (q << k) | (k > 0 ? r.Read(k) : 0);
                    // Unfolds the sign from the lowest bit: 0, 1, 2, 3 become 0, -1, 1, -2. With k
                    // = 2, a quotient of 1 and low bits 3, v is 7 and the result -4.
                    x[i++] = (int)(v >> 1) ^ -(int)(v & 1);
                }
            }
        }
    }

    private static ushort Crc16(ReadOnlySpan<byte> data)
    {
        int crc = 0;
        foreach (var d in data)
        {
            crc ^= d << 8;
            for (int i = 0; i < 8; i++) crc = (crc & 0x8000) != 0 ? (crc << 1) ^ 0x8005 : crc << 1;
            // Drops the bits pushed above 16, which the 0x8000 test ignores meanwhile. The single
            // byte 01 ends as 0x18005 and is cut to 0x8005.
            crc &= 0xffff;
        }
        return (ushort)crc;
    }

    /// <summary>Big-endian bits; reading past the end throws <see cref="IndexOutOfRangeException"/>.</summary>
    private struct BitReader
    {
        private readonly byte[] b;
        private int pos; // in bits

        public BitReader(byte[] bytes, int start)
        {
            b = bytes;
            pos = start * 8;
        }

        /// <summary>
        /// Rounds up, so partway through a byte it names the next one.
        /// </summary>
        public int BytePosition => (pos + 7) >> 3;

        public void AlignToByte() => pos = (pos + 7) & ~7;

        public uint Read(int n)
        {
            uint v = 0;
            while (n > 0)
            {
                int bit = pos & 7;
                // Takes at most what is left of the current byte: 4 bits from bit 6 come as two
                // from this byte and two from the next.
                int take = Math.Min(n, 8 - bit);
                int chunk = (b[pos >> 3] >> (8 - bit - take)) & ((1 << take) - 1);
                v = (v << take) | (uint)chunk;
                pos += take;
                n -= take;
            }
            return v;
        }

        public int ReadSigned(int n)
        {
            uint v = Read(n);
            int shift = 32 - n;
            // Shifting up and back copies the sign bit down: the 4 bits 1110 read as 14 and become
            // -2.
            return shift == 0 ? (int)v : (int)(v << shift) >> shift;
        }

        public uint Unary()
        {
            uint q = 0;
            while (true)
            {
                int bit = pos & 7;
                int rest = b[pos >> 3] & (0xff >> bit);
                if (rest != 0)
                {
                    // Counts zeros from the current bit; 24 removes the uint's upper bytes. At bit
                    // 3 of 10100100, rest is 4 with 29 leading zeros, so lead is 2, and the
                    // position moves 3 to pass the one as well.
                    int lead = System.Numerics.BitOperations.LeadingZeroCount((uint)rest) - 24 - bit;
                    q += (uint)lead;
                    pos += lead + 1;
                    return q;
                }
                q += (uint)(8 - bit);
                pos += 8 - bit;
            }
        }
    }
}
