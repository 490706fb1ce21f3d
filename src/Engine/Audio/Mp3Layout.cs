namespace Gw.Engine.Audio;

/// <summary>
/// The frame map of an MPEG audio layer III file: where each audio frame starts, the stream's
/// format, and the encoder delay and padding from a LAME/Xing (or "Info") tag. Found by walking
/// the frame headers, which takes a few milliseconds for a song, before any decoding starts.
/// </summary>
internal sealed class Mp3Layout
{
    /// <summary>The layer III synthesis delay every decoder adds in front of the encoded signal.</summary>
    public const int DECODER_DELAY = 529;

    static readonly int[] bitratesV1 = { 0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320 };
    static readonly int[] bitratesV2 = { 0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160 };
    static readonly int[] ratesV1 = { 44100, 48000, 32000 };

    public int SampleRate;
    public int Channels;
    public int SamplesPerFrame;
    public bool Mpeg1;
    public int[] FrameOffsets;
    public int FrameCount;
    public bool HasEncoderTag;
    public int EncoderDelay;
    public int EncoderPadding;
    public int TagFrameCount = -1;
    public int SkippedJunkBytes;
    /// <summary>Every audio frame codes no sound at all (no spectral data): the file decodes to digital silence.</summary>
    public bool Silent;

    /// <summary>Decoder output samples (per channel) to drop at the start.</summary>
    public int Skip => DECODER_DELAY + EncoderDelay;

    /// <summary>Samples per channel of the encoded signal, at the file's rate.</summary>
    public long SourceSamples
    {
        get
        {
            long raw = (long)FrameCount * SamplesPerFrame;
            long n = HasEncoderTag ? raw - EncoderDelay - EncoderPadding : raw - DECODER_DELAY;
            return Math.Max(0, n);
        }
    }

    public int FrameLength(byte[] b, int frame)
    {
        ParseHeader(b, FrameOffsets[frame], out var h);
        return h.Length;
    }

    /// <summary>Largest reach of the bit reservoir back into earlier frames, in bytes.</summary>
    public int MaxReservoirBytes => Mpeg1 ? 511 : 255;

    internal struct Header
    {
        public bool Mpeg1;
        public int VersionBits;
        public int SampleRate;
        public int Channels;
        public int SamplesPerFrame;
        public int Length;
        public bool Crc;
        public int SideInfo;
    }

    internal static bool ParseHeader(byte[] b, int pos, out Header h)
    {
        h = default;
        if (pos < 0 || pos + 4 > b.Length) return false;
        uint w = (uint)(b[pos] << 24 | b[pos + 1] << 16 | b[pos + 2] << 8 | b[pos + 3]);
        if ((w & 0xFFE00000) != 0xFFE00000) return false;
        int version = (int)(w >> 19) & 3;        // 0: 2.5, 1: reserved, 2: 2, 3: 1
        int layer = (int)(w >> 17) & 3;          // 1: layer III
        int bitrateIndex = (int)(w >> 12) & 15;
        int rateIndex = (int)(w >> 10) & 3;
        int padding = (int)(w >> 9) & 1;
        int mode = (int)(w >> 6) & 3;
        int emphasis = (int)w & 3;
        if (version == 1 || layer != 1 || bitrateIndex == 0 || bitrateIndex == 15 || rateIndex == 3 || emphasis == 2)
            return false;
        bool v1 = version == 3;
        int rate = ratesV1[rateIndex] >> (version == 3 ? 0 : version == 2 ? 1 : 2);
        int kbps = (v1 ? bitratesV1 : bitratesV2)[bitrateIndex];
        int spf = v1 ? 1152 : 576;
        h.Mpeg1 = v1;
        h.VersionBits = version;
        h.SampleRate = rate;
        h.Channels = mode == 3 ? 1 : 2;
        h.SamplesPerFrame = spf;
        h.Length = spf / 8 * kbps * 1000 / rate + padding;
        h.Crc = (w & 0x10000) == 0;
        h.SideInfo = v1 ? (h.Channels == 1 ? 17 : 32) : (h.Channels == 1 ? 9 : 17);
        return h.Length > 4 + h.SideInfo;
    }

    static bool SameStream(in Header a, in Header b)
        => a.VersionBits == b.VersionBits && a.SampleRate == b.SampleRate && a.Channels == b.Channels;

    /// <summary>Builds the map, or returns null with the error text.</summary>
    public static Mp3Layout Parse(byte[] b, out string error)
    {
        error = "";
        if (b.Length == 0) { error = "not an MP3 file (the file is empty)"; return null; }
        int pos = SkipId3v2(b, 0);
        if (pos < 0) { error = "truncated MP3 file (it ends inside its ID3 tag)"; return null; }
        int first = FindSync(b, pos, Math.Min(b.Length, pos + 256 * 1024));
        if (first < 0) { error = "not an MP3 file (no MPEG audio layer III frames found)"; return null; }
        ParseHeader(b, first, out var h0);
        var layout = new Mp3Layout
        {
            SampleRate = h0.SampleRate,
            Channels = h0.Channels,
            SamplesPerFrame = h0.SamplesPerFrame,
            Mpeg1 = h0.Mpeg1,
        };
        pos = first;
        if (layout.ReadInfoTag(b, first, h0)) pos += h0.Length;

        var offsets = new List<int>(Math.Max(16, b.Length / Math.Max(h0.Length, 48) + 16));
        while (pos + 4 <= b.Length)
        {
            if (ParseHeader(b, pos, out var h) && SameStream(h, h0))
            {
                if (pos + h.Length > b.Length)
                {
                    error = $"truncated MP3 file (its last frame is cut short after {offsets.Count} frames)";
                    return null;
                }
                offsets.Add(pos);
                pos += h.Length;
                continue;
            }
            if (IsTrailingTag(b, pos)) break;
            // Junk between frames: resynchronise on the next confirmed frame, or stop at trailing junk.
            int next = FindSync(b, pos + 1, b.Length);
            if (next < 0) break;
            layout.SkippedJunkBytes += next - pos;
            pos = next;
        }
        if (offsets.Count == 0) { error = "not an MP3 file (no audio frames)"; return null; }
        // LAME-style tags count the audio frames after themselves; other writers may count the tag too.
        if (layout.TagFrameCount > offsets.Count + (layout.HasEncoderTag ? 0 : 1))
        {
            error = $"truncated MP3 file ({offsets.Count} of {layout.TagFrameCount} frames)";
            return null;
        }
        layout.FrameOffsets = offsets.ToArray();
        layout.FrameCount = offsets.Count;
        layout.Silent = true;
        foreach (int at in layout.FrameOffsets)
        {
            ParseHeader(b, at, out var h);
            if (!CodesNothing(b, at, h)) { layout.Silent = false; break; }
        }
        return layout;
    }

    /// <summary>
    /// Whether the frame's side information gives every granule of every channel no bits of scale factors and
    /// spectral values (part2_3_length 0): all its spectrum is zero. Such frames after such frames decode to zeros.
    /// </summary>
    internal static bool CodesNothing(byte[] b, int frame, in Header h)
    {
        long bit = (frame + 4L + (h.Crc ? 2 : 0)) * 8;
        int Read(int n)
        {
            int v = 0;
            for (int i = 0; i < n; i++, bit++) v = v << 1 | (b[bit >> 3] >> (7 - (int)(bit & 7))) & 1;
            return v;
        }
        if (frame + 4 + (h.Crc ? 2 : 0) + h.SideInfo > b.Length) return false;
        int granules = h.Mpeg1 ? 2 : 1;
        // main_data_begin, private bits, and (MPEG-1) the scale factor selection of each channel.
        bit += h.Mpeg1 ? 9 + (h.Channels == 1 ? 5 : 3) + 4 * h.Channels : 8 + (h.Channels == 1 ? 1 : 2);
        for (int g = 0; g < granules; g++)
            for (int c = 0; c < h.Channels; c++)
            {
                if (Read(12) != 0) return false;
                bit += h.Mpeg1 ? 47 : 51; // the rest of this granule's side information
            }
        return true;
    }

    static int SkipId3v2(byte[] b, int pos)
    {
        while (pos + 10 <= b.Length && b[pos] == 'I' && b[pos + 1] == 'D' && b[pos + 2] == '3')
        {
            int size = (b[pos + 6] & 0x7F) << 21 | (b[pos + 7] & 0x7F) << 14 | (b[pos + 8] & 0x7F) << 7 | (b[pos + 9] & 0x7F);
            bool footer = (b[pos + 5] & 0x10) != 0;
            long end = (long)pos + 10 + size + (footer ? 10 : 0);
            if (end > b.Length) return -1;
            pos = (int)end;
        }
        return pos;
    }

    static bool IsTrailingTag(byte[] b, int pos)
    {
        bool At(string s) => pos + s.Length <= b.Length && Enumerable.Range(0, s.Length).All(i => b[pos + i] == s[i]);
        return At("TAG") || At("APETAGEX") || At("LYRICSBEGIN") || At("ID3");
    }

    /// <summary>First offset in [from, to) holding a frame followed by two more of the same stream (or the file's end).</summary>
    static int FindSync(byte[] b, int from, int to)
    {
        for (int p = from; p < to - 3; p++)
        {
            if (b[p] != 0xFF || (b[p + 1] & 0xE0) != 0xE0) continue;
            if (!ParseHeader(b, p, out var h)) continue;
            int q = p + h.Length;
            int confirmed = 0;
            while (confirmed < 2)
            {
                if (q == b.Length || (q < b.Length && IsTrailingTag(b, q))) { confirmed = 2; break; }
                if (!ParseHeader(b, q, out var n) || !SameStream(n, h)) break;
                q += n.Length;
                confirmed++;
            }
            if (confirmed == 2) return p;
        }
        return -1;
    }

    /// <summary>Reads a Xing/Info or VBRI header in the first frame; true if that frame is a tag, not audio.</summary>
    bool ReadInfoTag(byte[] b, int frame, in Header h)
    {
        int end = frame + h.Length;
        int x = frame + 4 + (h.Crc ? 2 : 0) + h.SideInfo;
        bool Is(int at, string s) => at + s.Length <= end && Enumerable.Range(0, s.Length).All(i => b[at + i] == s[i]);
        int U32(int at) => b[at] << 24 | b[at + 1] << 16 | b[at + 2] << 8 | b[at + 3];
        if (Is(x, "Xing") || Is(x, "Info"))
        {
            if (x + 8 > end) return true;
            int flags = U32(x + 4);
            int at = x + 8;
            if ((flags & 1) != 0 && at + 4 <= end) { TagFrameCount = U32(at); at += 4; }
            if ((flags & 2) != 0) at += 4;
            if ((flags & 4) != 0) at += 100;
            if ((flags & 8) != 0) at += 4;
            // The LAME extension follows; encoders derived from it write the same layout.
            if (at + 24 <= end && (Is(at, "LAME") || Is(at, "Lavf") || Is(at, "Lavc")))
            {
                int v = b[at + 21] << 16 | b[at + 22] << 8 | b[at + 23];
                HasEncoderTag = true;
                EncoderDelay = v >> 12;
                EncoderPadding = v & 0xFFF;
            }
            return true;
        }
        int vbri = frame + 4 + 32;
        if (Is(vbri, "VBRI"))
        {
            if (vbri + 18 <= end) TagFrameCount = U32(vbri + 14);
            return true;
        }
        return false;
    }
}
