using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Gw.SongTool.Music;

namespace Gw.SongTool.Output;

/// <summary>
/// The house ads: for every song a player can find in the list, a short clip cut from its committed music and one
/// entry of content/ads/manifest.json (song id, title, artist, colours, the clip's file, size and hash).
///
/// The clip is cut from the MP3's own frames, not re-encoded, so it needs no encoder and comes out the same on every
/// machine. A few frames before the cut are kept to refill the decoder's bit reservoir and filter banks, and a fresh
/// LAME "Info" frame in front records how many samples to drop at each end, so a gapless decoder plays exactly the
/// chosen stretch of the song, sample for sample.
/// </summary>
public static class AdCreatives
{
    public const string FOLDER = "ads";
    public const string MANIFEST = "manifest.json";
    public const double CLIP_SECONDS = 8.0;
    /// <summary>Frames kept before the cut: the reservoir reaches up to 511 bytes (more than one frame) back.</summary>
    public const int PRIMING_FRAMES = 3;
    const int DECODER_DELAY = 529;
    const int SPF = 1152;

    public sealed record Creative(string SongId, string Title, string Artist, string Clip, double ClipStart, double ClipSeconds,
        string Background, string Accent, string Glow, int Size, string Sha256);

    /// <summary>Songs a player can see in the list: not the hidden ones, not the test pattern.</summary>
    public static bool Promoted(Song s) => s.Row.Category is Category.Unlocked or Category.LockedByCurrency or Category.LockedByAd;

    public static IReadOnlyList<Creative> Build(string contentDir, IReadOnlyList<Song> songs)
    {
        string dir = Path.Combine(contentDir, FOLDER);
        var list = new List<Creative>();
        foreach (var song in songs.Where(Promoted).OrderBy(s => s.Row.Index))
        {
            string mp3 = Path.Combine(contentDir, song.CloudName + ".mp3");
            if (!File.Exists(mp3)) throw new FileNotFoundException($"{song.Id}: no music at {mp3}; render the song first");
            double start = ClipStart(song);
            byte[] clip = Cut(File.ReadAllBytes(mp3), start, CLIP_SECONDS, song.Id);
            string name = song.CloudName + ".mp3";
            Repo.Write(Path.Combine(dir, name), clip);
            var (bg, accent, glow) = Colours(song.Id);
            list.Add(new Creative(song.Id, song.Title, song.Artist, name, start, CLIP_SECONDS, bg, accent, glow,
                clip.Length, Convert.ToHexString(SHA256.HashData(clip)).ToLowerInvariant()));
        }
        Repo.Write(Path.Combine(dir, MANIFEST), Manifest(list));
        return list;
    }

    /// <summary>The first chorus, where a song is most itself; without one, the second section.</summary>
    public static double ClipStart(Song song) => ClipStart(song, CLIP_SECONDS);

    /// <summary>Where a clip of <paramref name="seconds"/> starts: the first chorus, moved back to fit before the end.</summary>
    public static double ClipStart(Song song, double seconds)
    {
        var arr = Arranger.Arrange(song);
        int chorus = song.Sections.FindIndex(s => s.Kind == SectionKind.Chorus);
        int at = chorus >= 0 ? chorus : Math.Min(1, arr.SectionStarts.Count - 1);
        double start = arr.Seconds(arr.SectionStarts[at]);
        double end = arr.Seconds(arr.EndTick);
        // The clip must fit before the music's end.
        return Math.Round(Math.Max(0, Math.Min(start, end - seconds - 0.5)), 3);
    }

    public static string Manifest(IReadOnlyList<Creative> list)
    {
        var sb = new StringBuilder("{\n  \"version\": 1,\n  \"creatives\": [\n");
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            sb.Append(string.Create(CultureInfo.InvariantCulture,
                $"    {{ \"songId\": \"{c.SongId}\", \"title\": \"{Escape(c.Title)}\", \"artist\": \"{Escape(c.Artist)}\", " +
                $"\"colors\": {{ \"background\": \"{c.Background}\", \"accent\": \"{c.Accent}\", \"glow\": \"{c.Glow}\" }}, " +
                $"\"clip\": \"{c.Clip}\", \"clipStart\": {c.ClipStart:0.000}, \"clipSeconds\": {c.ClipSeconds:0.000}, " +
                $"\"size\": {c.Size}, \"sha256\": \"{c.Sha256}\" }}{(i + 1 < list.Count ? "," : "")}\n"));
        }
        sb.Append("  ]\n}\n");
        return sb.ToString();
    }

    static string Escape(string s) => s.Replace("\\", "\\\\").Replace("\"", "\\\"");

    /// <summary>A night sky tinted like the accent, a bright accent and a soft glow, picked from the song id (stable across runs).</summary>
    public static (string bg, string accent, string glow) Colours(string id)
    {
        uint h = 2166136261;
        foreach (char ch in id) { h ^= ch; h *= 16777619; }
        double hue = h % 360;
        string Hex(double hh, double s, double l)
        {
            var (r, g, b) = Hsl(hh % 360, s, l);
            return $"#{r:X2}{g:X2}{b:X2}";
        }
        return (Hex(hue + 20, 0.5, 0.1), Hex(hue, 0.9, 0.62), Hex(hue + 40, 0.85, 0.72));
    }

    static (int, int, int) Hsl(double h, double s, double l)
    {
        double c = (1 - Math.Abs(2 * l - 1)) * s, x = c * (1 - Math.Abs(h / 60 % 2 - 1)), m = l - c / 2;
        var (r, g, b) = h switch
        {
            < 60 => (c, x, 0.0), < 120 => (x, c, 0.0), < 180 => (0.0, c, x),
            < 240 => (0.0, x, c), < 300 => (x, 0.0, c), _ => (c, 0.0, x),
        };
        int B(double v) => (int)Math.Round(Math.Clamp((v + m) * 255, 0, 255));
        return (B(r), B(g), B(b));
    }

    // ---- cutting ---------------------------------------------------------------------------------------------

    readonly struct Frame
    {
        public readonly int Offset, Length;
        public Frame(int offset, int length) { Offset = offset; Length = length; }
    }

    static readonly int[] kbpsTable = { 0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320 };

    /// <summary>Length of the MPEG-1 layer III 44.1 kHz frame at <paramref name="p"/>, or 0.</summary>
    static int FrameLength(byte[] b, int p)
    {
        if (p + 4 > b.Length || b[p] != 0xFF || (b[p + 1] & 0xFE) != 0xFA) return 0; // sync, MPEG-1, layer III
        int bitrate = b[p + 2] >> 4, rate = (b[p + 2] >> 2) & 3, pad = (b[p + 2] >> 1) & 1;
        if (bitrate == 0 || bitrate == 15 || rate != 0) return 0;
        return 144 * kbpsTable[bitrate] * 1000 / 44100 + pad;
    }

    static int Be32(byte[] b, int at) => b[at] << 24 | b[at + 1] << 16 | b[at + 2] << 8 | b[at + 3];
    static void PutBe32(byte[] b, int at, int v) { b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v; }

    /// <summary>Offset of "Info"/"Xing" in a tag frame (stereo MPEG-1: after 32 bytes of side information), or -1.</summary>
    static int TagAt(byte[] b, int frame)
    {
        int x = frame + 4 + ((b[frame + 1] & 1) == 0 ? 2 : 0) + ((b[frame + 3] >> 6) == 3 ? 17 : 32);
        if (x + 4 > b.Length) return -1;
        string s = Encoding.ASCII.GetString(b, x, 4);
        return s is "Info" or "Xing" ? x : -1;
    }

    /// <summary>
    /// <paramref name="seconds"/> of the song from <paramref name="start"/>, as an MP3 of the song's own frames behind
    /// a new Info frame. The song must be a LAME file (its Info frame gives the encoder delay).
    /// </summary>
    public static byte[] Cut(byte[] song, double start, double seconds, string what)
    {
        if (FrameLength(song, 0) == 0) throw new FormatException($"{what}: the music does not start with an MPEG-1 layer III 44.1 kHz frame");
        int tag = TagAt(song, 0);
        if (tag < 0) throw new FormatException($"{what}: the music has no Info frame");
        int flags = Be32(song, tag + 4);
        int lame = tag + 8 + ((flags & 1) != 0 ? 4 : 0) + ((flags & 2) != 0 ? 4 : 0) + ((flags & 4) != 0 ? 100 : 0) + ((flags & 8) != 0 ? 4 : 0);
        if (Encoding.ASCII.GetString(song, lame, 4) != "LAME") throw new FormatException($"{what}: the Info frame has no LAME extension");
        int delay0 = (song[lame + 21] << 16 | song[lame + 22] << 8 | song[lame + 23]) >> 12;

        var frames = new List<Frame>();
        int pos = FrameLength(song, 0);
        while (pos < song.Length)
        {
            int len = FrameLength(song, pos);
            if (len == 0 || pos + len > song.Length) throw new FormatException($"{what}: not a clean frame at byte {pos}");
            frames.Add(new Frame(pos, len));
            pos += len;
        }

        // Decoded sample i of the song's frames (counted from the first audio frame) is song sample i - skip0.
        long skip0 = delay0 + DECODER_DELAY;
        long n0 = (long)Math.Round(start * 44100), n = (long)Math.Round(seconds * 44100);
        int f0 = (int)((n0 + skip0) / SPF) - PRIMING_FRAMES;
        if (f0 < 0) throw new FormatException($"{what}: a clip must start at least {PRIMING_FRAMES} frames into the music");
        long delay = n0 + skip0 - (long)f0 * SPF - DECODER_DELAY;
        // Padding counts what follows the clip in the last frames, the decoder's own delay included.
        int f1 = f0;
        while ((long)(f1 - f0) * SPF - delay - n < DECODER_DELAY) f1++;
        long padding = (long)(f1 - f0) * SPF - delay - n;
        if (f1 > frames.Count) throw new FormatException($"{what}: the clip runs past the end of the music");
        if (delay > 0xFFF || padding > 0xFFF) throw new InvalidOperationException($"{what}: delay {delay} or padding {padding} does not fit the tag");

        int tagLen = FrameLength(song, 0);
        int musicBytes = 0;
        for (int i = f0; i < f1; i++) musicBytes += frames[i].Length;
        var output = new byte[tagLen + musicBytes];
        Array.Copy(song, 0, output, 0, tagLen);
        int w = tagLen;
        for (int i = f0; i < f1; i++) { Array.Copy(song, frames[i].Offset, output, w, frames[i].Length); w += frames[i].Length; }

        // The Info frame: frame count, byte count, a linear table of contents, delay and padding, lengths and checksums.
        int at = tag + 8;
        if ((flags & 1) != 0) { PutBe32(output, at, f1 - f0); at += 4; }
        if ((flags & 2) != 0) { PutBe32(output, at, output.Length); at += 4; }
        if ((flags & 4) != 0) { for (int i = 0; i < 100; i++) output[at + i] = (byte)(i * 256 / 100); at += 100; }
        int v = (int)(delay << 12 | padding);
        output[lame + 21] = (byte)(v >> 16); output[lame + 22] = (byte)(v >> 8); output[lame + 23] = (byte)v;
        PutBe32(output, lame + 28, output.Length);
        ushort music = Crc16(output.AsSpan(tagLen));
        output[lame + 32] = (byte)(music >> 8); output[lame + 33] = (byte)music;
        ushort info = Crc16(output.AsSpan(0, lame + 34));
        output[lame + 34] = (byte)(info >> 8); output[lame + 35] = (byte)info;
        return output;
    }

    /// <summary>The checksum of LAME's tag (CRC-16, polynomial 0x8005 reflected, initial value 0).</summary>
    public static ushort Crc16(ReadOnlySpan<byte> data)
    {
        int crc = 0;
        foreach (byte d in data)
        {
            crc ^= d;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xA001 : crc >> 1;
        }
        return (ushort)crc;
    }
}
