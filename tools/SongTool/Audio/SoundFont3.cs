using System.Buffers.Binary;
using System.Text;

namespace Gw.SongTool.Audio;

/// <summary>
/// Turns a SoundFont whose samples are Ogg Vorbis streams (version 3, as the small General MIDI fonts ship) into a
/// plain version 2 SoundFont that any SF2 synthesiser reads: each sample decoded to 16-bit PCM, laid end to end with
/// the zero guard points the format asks for, and its header's start, end and loop points moved onto that data.
/// Presets, instruments and their generators are copied as they are.
/// </summary>
public static class SoundFont3
{
    private const int SHDR_SIZE = 46;
    /// <summary>Zero sample points after each sample, as the SF2 format requires (at least 46).</summary>
    private const int GUARD = 46;
    private const int VORBIS_FLAG = 0x10;

    private static readonly HashSet<string> knownIds = new()
    {
        "RIFF", "LIST", "ifil", "isng", "INAM", "irom", "iver", "ICRD", "IENG", "IPRD", "ICOP", "ICMT", "ISFT",
        "smpl", "sm24", "phdr", "pbag", "pmod", "pgen", "inst", "ibag", "imod", "igen", "shdr",
    };

    public sealed record Result(int Samples, int Compressed, long PcmFrames);

    public static Result Convert(string sf3Path, string sf2Path)
    {
        var result = Convert(File.ReadAllBytes(sf3Path), out var sf2);
        var part = sf2Path + ".part";
        File.WriteAllBytes(part, sf2);
        File.Move(part, sf2Path, true);
        return result;
    }

    public static Result Convert(byte[] sf3, out byte[] sf2)
    {
        if (sf3.Length < 12 || Id(sf3, 0) != "RIFF" || Id(sf3, 8) != "sfbk")
            throw new FormatException("not a SoundFont (no RIFF sfbk header)");
        byte[] info = null, smpl = null;
        var pdta = new List<(string id, byte[] data)>();
        foreach (var (id, at, size) in Chunks(sf3, 12, sf3.Length))
        {
            if (id != "LIST" || size < 4) continue;
            string kind = Id(sf3, at);
            var inner = Chunks(sf3, at + 4, at + size).ToList();
            if (kind == "INFO") info = Info(sf3, inner);
            else if (kind == "sdta") smpl = inner.Where(c => c.id == "smpl").Select(c => sf3.AsSpan(c.at, c.size).ToArray()).FirstOrDefault();
            else if (kind == "pdta") pdta.AddRange(inner.Select(c => (c.id, sf3.AsSpan(c.at, c.size).ToArray())));
        }
        var shdrIndex = pdta.FindIndex(c => c.id == "shdr");
        if (info == null || smpl == null || shdrIndex < 0) throw new FormatException("a SoundFont needs its INFO, sample data and sample headers");
        var shdr = pdta[shdrIndex].data;
        if (shdr.Length % SHDR_SIZE != 0 || shdr.Length < SHDR_SIZE) throw new FormatException("the sample headers' size is not a whole number of headers");

        var pcm = new MemoryStream();
        var headers = (byte[])shdr.Clone();
        int count = shdr.Length / SHDR_SIZE - 1, compressed = 0; // the last header closes the list
        long frames = 0;
        // Each Ogg stream carries its own codebooks, slow to set up: the streams are decoded side by side first.
        var decoded = new short[count][];
        var rates = new int[count];
        try
        {
            Parallel.For(0, count, i =>
            {
                var h = headers.AsSpan(i * SHDR_SIZE, SHDR_SIZE);
                uint start = BinaryPrimitives.ReadUInt32LittleEndian(h[20..]), end = BinaryPrimitives.ReadUInt32LittleEndian(h[24..]);
                if ((BinaryPrimitives.ReadUInt16LittleEndian(h[44..]) & VORBIS_FLAG) == 0) return;
                if (end < start || end > smpl.Length) throw new FormatException($"sample {i} lies outside the sample data");
                decoded[i] = Decode(smpl.AsSpan((int)start, (int)(end - start)).ToArray(), i, out rates[i]);
            });
        }
        catch (AggregateException e) when (e.InnerExceptions.All(x => x is FormatException))
        {
            throw e.InnerExceptions.OfType<FormatException>().OrderBy(x => x.Message, StringComparer.Ordinal).First();
        }
        for (int i = 0; i < count; i++)
        {
            var h = headers.AsSpan(i * SHDR_SIZE, SHDR_SIZE);
            uint start = BinaryPrimitives.ReadUInt32LittleEndian(h[20..]), end = BinaryPrimitives.ReadUInt32LittleEndian(h[24..]);
            uint loopStart = BinaryPrimitives.ReadUInt32LittleEndian(h[28..]), loopEnd = BinaryPrimitives.ReadUInt32LittleEndian(h[32..]);
            int type = BinaryPrimitives.ReadUInt16LittleEndian(h[44..]);
            short[] samples;
            if ((type & VORBIS_FLAG) != 0)
            {
                // Start and end are byte offsets of the sample's Ogg stream; its loop points count decoded frames
                // from the sample's own start.
                samples = decoded[i];
                if (rates[i] > 0) BinaryPrimitives.WriteUInt32LittleEndian(h[36..], (uint)rates[i]);
                compressed++;
            }
            else
            {
                // Already PCM: offsets count 16-bit points; loop points are absolute, made relative here.
                if (end < start || (long)end * 2 > smpl.Length) throw new FormatException($"sample {i} lies outside the sample data");
                samples = new short[end - start];
                for (int k = 0; k < samples.Length; k++) samples[k] = BinaryPrimitives.ReadInt16LittleEndian(smpl.AsSpan((int)(start + k) * 2));
                loopStart -= start;
                loopEnd -= start;
            }
            uint at = (uint)(pcm.Length / 2);
            if (!BitConverter.IsLittleEndian) throw new PlatformNotSupportedException("the sample data is written little-endian as it lies in memory");
            pcm.Write(System.Runtime.InteropServices.MemoryMarshal.AsBytes(samples.AsSpan()));
            pcm.Write(new byte[GUARD * 2]);
            frames += samples.Length;
            uint n = (uint)samples.Length;
            BinaryPrimitives.WriteUInt32LittleEndian(h[20..], at);
            BinaryPrimitives.WriteUInt32LittleEndian(h[24..], at + n);
            BinaryPrimitives.WriteUInt32LittleEndian(h[28..], at + Math.Min(loopStart, n));
            BinaryPrimitives.WriteUInt32LittleEndian(h[32..], at + Math.Min(Math.Max(loopEnd, Math.Min(loopStart, n)), n));
            BinaryPrimitives.WriteUInt16LittleEndian(h[44..], (ushort)(type & ~VORBIS_FLAG));
        }
        pdta[shdrIndex] = ("shdr", headers);

        var file = new MemoryStream();
        var body = new MemoryStream();
        body.Write("sfbk"u8);
        WriteChunk(body, "LIST", List("INFO", new[] { ("", info) }));
        WriteChunk(body, "LIST", List("sdta", new[] { ("smpl", pcm.ToArray()) }));
        WriteChunk(body, "LIST", List("pdta", pdta));
        WriteChunk(file, "RIFF", body.ToArray());
        sf2 = file.ToArray();
        return new Result(count, compressed, frames);
    }

    /// <summary>The INFO list's chunks, the version set to 2.4 (the samples are PCM now).</summary>
    private static byte[] Info(byte[] b, List<(string id, int at, int size)> chunks)
    {
        var s = new MemoryStream();
        foreach (var (id, at, size) in chunks)
        {
            var data = b.AsSpan(at, size).ToArray();
            if (id == "ifil" && data.Length >= 4)
            {
                BinaryPrimitives.WriteUInt16LittleEndian(data, 2);
                BinaryPrimitives.WriteUInt16LittleEndian(data.AsSpan(2), 4);
            }
            WriteChunk(s, id, data);
        }
        return s.ToArray();
    }

    private static byte[] List(string kind, IEnumerable<(string id, byte[] data)> chunks)
    {
        var s = new MemoryStream();
        s.Write(Encoding.ASCII.GetBytes(kind));
        foreach (var (id, data) in chunks)
        {
            if (id == "") s.Write(data); // already chunks
            else WriteChunk(s, id, data);
        }
        return s.ToArray();
    }

    private static short[] Decode(byte[] ogg, int index, out int rate)
    {
        try
        {
            using var reader = new NVorbis.VorbisReader(new MemoryStream(ogg), closeOnDispose: true);
            rate = reader.SampleRate;
            int channels = Math.Max(1, reader.Channels);
            // The decoder can spin for ever on the last packet of some of these streams when asked past their end:
            // it is asked for no more than the frames the last page declares.
            long frames = LastGranule(ogg);
            long left = frames > 0 ? frames * channels : long.MaxValue;
            var all = new List<short>(ogg.Length * 4);
            var buffer = new float[4096 * channels];
            int read;
            while (left > 0 && (read = reader.ReadSamples(buffer, 0, (int)Math.Min(buffer.Length, left))) > 0)
            {
                left -= read;
                // A SoundFont sample is one channel; a stereo stream's first channel is kept.
                for (int k = 0; k + channels <= read; k += channels)
                    all.Add((short)Math.Clamp(MathF.Round(buffer[k] * 32767f), -32768f, 32767f));
            }
            return all.ToArray();
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or IndexOutOfRangeException or EndOfStreamException or NullReferenceException or InvalidOperationException)
        {
            throw new FormatException($"sample {index}: its Ogg Vorbis stream does not decode ({e.Message.TrimEnd('.')})");
        }
    }

    /// <summary>The granule position (frames from the start) of an Ogg stream's last page; 0 when none is found.</summary>
    internal static long LastGranule(byte[] ogg)
    {
        for (int at = ogg.Length - 27; at >= 0; at--)
            if (ogg[at] == 'O' && ogg[at + 1] == 'g' && ogg[at + 2] == 'g' && ogg[at + 3] == 'S' && ogg[at + 4] == 0)
                return Math.Max(0, BinaryPrimitives.ReadInt64LittleEndian(ogg.AsSpan(at + 6)));
        return 0;
    }

    /// <summary>
    /// The chunks between two offsets. Some writers leave out the pad byte after a chunk of odd size: where the next
    /// chunk's name reads only without it, it is taken without.
    /// </summary>
    private static IEnumerable<(string id, int at, int size)> Chunks(byte[] b, int from, int to)
    {
        int pos = from;
        to = Math.Min(to, b.Length);
        while (pos + 8 <= to)
        {
            string id = Id(b, pos);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(pos + 4));
            if (pos + 8 + size > to) throw new FormatException($"the {id} chunk runs past the end of the file");
            yield return (id, pos + 8, (int)size);
            int next = pos + 8 + (int)size;
            if ((size & 1) == 1 && !(next + 4 <= to && knownIds.Contains(Id(b, next)) && !(next + 5 <= to && knownIds.Contains(Id(b, next + 1)))))
                next++;
            pos = next;
        }
    }

    private static string Id(byte[] b, int at) => at + 4 <= b.Length ? Encoding.ASCII.GetString(b, at, 4) : "";

    private static void WriteChunk(Stream s, string id, byte[] data)
    {
        s.Write(Encoding.ASCII.GetBytes(id));
        Span<byte> size = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(size, (uint)data.Length);
        s.Write(size);
        s.Write(data);
        if ((data.Length & 1) == 1) s.WriteByte(0);
    }
}
