using System.Buffers.Binary;
using System.Text;
using Gw.SongTool.Audio;
using MeltySynth;
using Xunit;

namespace Gw.SongTool.Tests;

/// <summary>A SoundFont with Ogg Vorbis samples made into a plain SF2 that the synthesiser reads and plays.</summary>
public sealed class SoundFont3Tests
{
    private static readonly byte[] ogg = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", "tune.ogg"));

    /// <summary>
    /// One preset of one instrument with two zones: a PCM sample (100 points from point 50, looped over its points 10
    /// to 90) and, after it, an Ogg Vorbis one (its loop 1000 to 20000 frames from its own start), in a sample chunk
    /// of odd size, with or without the pad byte after it.
    /// </summary>
    private static byte[] Sf3(byte[] vorbis, bool padOddChunks)
    {
        var smpl = new MemoryStream();
        smpl.Write(new byte[2 * 50]); // points no sample uses, so that the PCM sample's offsets are not its own
        for (int i = 0; i < 100; i++) smpl.Write(BitConverter.GetBytes((short)(i * 300 - 15000)));
        int oggAt = (int)smpl.Length;
        smpl.Write(vorbis);
        var shdr = new MemoryStream();
        void Header(string name, uint start, uint end, uint loopStart, uint loopEnd, uint rate, ushort type)
        {
            var h = new byte[46];
            Encoding.ASCII.GetBytes(name).CopyTo(h, 0);
            BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(20), start);
            BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(24), end);
            BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(28), loopStart);
            BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(32), loopEnd);
            BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(36), rate);
            h[40] = 60;
            BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(44), type);
            shdr.Write(h);
        }
        Header("Ramp", 50, 150, 60, 140, 22050, 1);
        Header("Tune", (uint)oggAt, (uint)(oggAt + vorbis.Length), 1000, 20000, 11025, 0x11);
        Header("EOS", 0, 0, 0, 0, 0, 0);

        static byte[] Records(params byte[][] r) => r.SelectMany(x => x).ToArray();
        static byte[] U16(params int[] v) => v.SelectMany(x => BitConverter.GetBytes((ushort)x)).ToArray();
        static byte[] Named(string name, int size)
        {
            var b = new byte[size];
            Encoding.ASCII.GetBytes(name).CopyTo(b, 0);
            return b;
        }
        byte[] phdr = Records(Named("Tune", 20), U16(0, 0, 0), new byte[12], Named("EOP", 20), U16(0, 0, 1), new byte[12]);
        byte[] pbag = U16(0, 0, 1, 0);
        byte[] pgen = Records(U16(41, 0), U16(0, 0)); // the instrument, then the list's end
        byte[] inst = Records(Named("Tune", 20), U16(0), Named("EOI", 20), U16(2));
        byte[] ibag = U16(0, 0, 2, 0, 4, 0);
        // The ramp below middle C, the tune from it up; each zone names its sample last.
        byte[] igen = Records(U16(43, 0x3B00), U16(53, 0), U16(43, 0x7F3C), U16(53, 1), U16(0, 0));
        byte[] mod = new byte[10];

        var w = new MemoryStream();
        void Chunk(Stream s, string id, byte[] data, bool pad = true)
        {
            s.Write(Encoding.ASCII.GetBytes(id));
            s.Write(BitConverter.GetBytes(data.Length));
            s.Write(data);
            if (pad && (data.Length & 1) == 1) s.WriteByte(0);
        }
        byte[] List(string kind, params (string id, byte[] data)[] chunks)
        {
            var s = new MemoryStream();
            s.Write(Encoding.ASCII.GetBytes(kind));
            foreach (var (id, data) in chunks) Chunk(s, id, data, padOddChunks);
            return s.ToArray();
        }
        var body = new MemoryStream();
        body.Write("sfbk"u8);
        Chunk(body, "LIST", List("INFO", ("ifil", U16(3, 1)), ("isng", Encoding.ASCII.GetBytes("EMU8000\0")), ("INAM", Encoding.ASCII.GetBytes("Test Font\0"))), padOddChunks);
        Chunk(body, "LIST", List("sdta", ("smpl", smpl.ToArray())), padOddChunks);
        Chunk(body, "LIST", List("pdta", ("phdr", phdr), ("pbag", pbag), ("pmod", mod), ("pgen", pgen), ("inst", inst), ("ibag", ibag), ("imod", mod), ("igen", igen), ("shdr", shdr.ToArray())), padOddChunks);
        Chunk(w, "RIFF", body.ToArray(), padOddChunks);
        return w.ToArray();
    }

    private static short[] Decoded(byte[] vorbis)
    {
        using var r = new NVorbis.VorbisReader(new MemoryStream(vorbis), closeOnDispose: true);
        var all = new List<short>();
        var buffer = new float[4096];
        int n;
        while ((n = r.ReadSamples(buffer, 0, buffer.Length)) > 0)
            for (int i = 0; i < n; i++) all.Add((short)Math.Clamp(MathF.Round(buffer[i] * 32767f), -32768f, 32767f));
        return all.ToArray();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ItsSamplesAreDecodedInPlaceWithTheirLoopsAndTheFontPlays(bool padOddChunks)
    {
        var result = SoundFont3.Convert(Sf3(ogg, padOddChunks), out var sf2);
        Assert.Equal((2, 1), (result.Samples, result.Compressed));
        var font = new SoundFont(new MemoryStream(sf2));
        Assert.Equal(2, font.Info.Version.Major);
        Assert.Equal(new[] { "Ramp", "Tune" }, font.SampleHeaders.Select(h => h.Name));

        // The PCM sample as it was, its loop on its own points.
        var ramp = font.SampleHeaders[0];
        Assert.Equal((100, 10, 90), (ramp.End - ramp.Start, ramp.StartLoop - ramp.Start, ramp.EndLoop - ramp.Start));
        Assert.Equal(Enumerable.Range(0, 100).Select(i => (short)(i * 300 - 15000)), font.WaveData.Slice(ramp.Start, 100).ToArray());

        // The Vorbis sample decoded point for point, its loop counted from its new start, with the guard points after.
        var tune = font.SampleHeaders[1];
        var pcm = Decoded(ogg);
        Assert.True(pcm.Length > 200_000, $"{pcm.Length} points");
        Assert.Equal((pcm.Length, 1000, 20000, 11025), (tune.End - tune.Start, tune.StartLoop - tune.Start, tune.EndLoop - tune.Start, tune.SampleRate));
        Assert.True(tune.Start >= ramp.End + 46, "no guard points between the samples");
        Assert.Equal(pcm, font.WaveData.Slice(tune.Start, pcm.Length).ToArray());

        // Both zones sound through the synthesiser.
        foreach (int key in new[] { 50, 72 })
        {
            var synth = new Synthesizer(font, 22050);
            synth.NoteOn(0, key, 100);
            var left = new float[11025];
            var right = new float[11025];
            synth.Render(left, right);
            Assert.True(left.Max(MathF.Abs) > 0.01f, $"key {key} is silent");
        }
    }

    [Fact]
    public void AStreamThatDoesNotDecodeNamesItsSample()
    {
        var broken = ogg.ToArray();
        Array.Clear(broken, 0, broken.Length / 2);
        var e = Assert.Throws<FormatException>(() => SoundFont3.Convert(Sf3(broken, true), out _));
        Assert.Contains("sample 1", e.Message);
        Assert.Throws<FormatException>(() => SoundFont3.Convert(Encoding.ASCII.GetBytes("RIFF\0\0\0\0WAVEfmt "), out _));
    }
}
