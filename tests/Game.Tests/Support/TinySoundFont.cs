using System.Text;

namespace Glimmerway.Tests;

/// <summary>
/// A SoundFont 2 file of a few kilobytes written by the test itself: one looping sine sample, played by a melodic
/// preset (bank 0, program 0) and a percussion one (bank 128), so that rendering a score needs no system package.
/// </summary>
internal static class TinySoundFont
{
    private const int RATE = 44100;
    // 441 Hz, a whole number of samples a period: the loop joins without a click. Played as key 69 (A, 440 Hz).
    private const int PERIOD = 100, SAMPLES = 2000;

    public static string Write(string path)
    {
        File.WriteAllBytes(path, Bytes());
        return path;
    }

    public static byte[] Bytes()
    {
        var info = List("INFO",
            Chunk("ifil", U16(2), U16(1)),
            Chunk("isng", Name("EMU8000", 8)),
            Chunk("INAM", Name("Test tones", 12)));

        var smpl = new List<byte>();
        for (int i = 0; i < SAMPLES; i++) smpl.AddRange(U16((ushort)(short)Math.Round(Math.Sin(2 * Math.PI * i / PERIOD) * 12000)));
        for (int i = 0; i < 46; i++) smpl.AddRange(U16(0));
        var sdta = List("sdta", Chunk("smpl", smpl.ToArray()));

        // Two presets sharing one instrument: a zone each, naming the instrument (generator 41).
        var phdr = Concat(Preset("Tone", 0, 0, 0), Preset("Drums", 0, 128, 1), Preset("EOP", 0, 0, 2));
        var pbag = Concat(Bag(0), Bag(1), Bag(2));
        var pmod = new byte[10];
        var pgen = Concat(Gen(41, 0), Gen(41, 0), Gen(0, 0));
        var inst = Concat(Name("Sine", 20), U16(0), Name("EOI", 20), U16(1));
        var ibag = Concat(Bag(0), Bag(3));
        var imod = new byte[10];
        // Loop continuously (54 = 1), release 0.3 s (38, timecents), then the sample (53), which ends the zone.
        var igen = Concat(Gen(54, 1), Gen(38, (ushort)(short)Math.Round(1200 * Math.Log2(0.3))), Gen(53, 0), Gen(0, 0));
        var shdr = Concat(Sample("Sine", 0, SAMPLES, 0, SAMPLES, 69), Sample("EOS", 0, 0, 0, 0, 0));
        var pdta = List("pdta", Chunk("phdr", phdr), Chunk("pbag", pbag), Chunk("pmod", pmod), Chunk("pgen", pgen),
            Chunk("inst", inst), Chunk("ibag", ibag), Chunk("imod", imod), Chunk("igen", igen), Chunk("shdr", shdr));

        var body = Concat(Encoding.ASCII.GetBytes("sfbk"), info, sdta, pdta);
        return Concat(Encoding.ASCII.GetBytes("RIFF"), U32((uint)body.Length), body);
    }

    private static byte[] Preset(string name, int program, int bank, int bag) =>
        Concat(Name(name, 20), U16((ushort)program), U16((ushort)bank), U16((ushort)bag), U32(0), U32(0), U32(0));

    private static byte[] Bag(int gen) => Concat(U16((ushort)gen), U16(0));

    private static byte[] Gen(int oper, ushort amount) => Concat(U16((ushort)oper), U16(amount));

    private static byte[] Sample(string name, uint start, uint end, uint loopStart, uint loopEnd, int key) =>
        Concat(Name(name, 20), U32(start), U32(end), U32(loopStart), U32(loopEnd), U32(RATE), new[] { (byte)key, (byte)0 }, U16(0), U16(name == "EOS" ? (ushort)0 : (ushort)1));

    private static byte[] List(string type, params byte[][] chunks) => Chunk("LIST", Concat(Encoding.ASCII.GetBytes(type), Concat(chunks)));

    private static byte[] Chunk(string id, params byte[][] parts)
    {
        var body = Concat(parts);
        var padded = body.Length % 2 == 1 ? Concat(body, new byte[1]) : body;
        return Concat(Encoding.ASCII.GetBytes(id), U32((uint)body.Length), padded);
    }

    private static byte[] Name(string s, int length)
    {
        var b = new byte[length];
        Encoding.ASCII.GetBytes(s, 0, Math.Min(s.Length, length - 1), b, 0);
        return b;
    }

    private static byte[] U16(ushort v) => new[] { (byte)v, (byte)(v >> 8) };
    private static byte[] U16(int v) => U16((ushort)v);
    private static byte[] U32(uint v) => new[] { (byte)v, (byte)(v >> 8), (byte)(v >> 16), (byte)(v >> 24) };

    private static byte[] Concat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();
}
