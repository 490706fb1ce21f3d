namespace Glimmerway.Tests;

/// <summary>Writes Standard MIDI Files byte by byte, so tests control every detail (running status, division, chunks).</summary>
internal static class Smf
{
    public const int PPQ = 480;

    public static byte[] File(int format, int division, params SmfTrack[] tracks) =>
        File(format, division, tracks.Select(t => t.Chunk()).ToArray());

    public static byte[] File(int format, int division, params byte[][] chunks)
    {
        var b = new List<byte>();
        b.AddRange("MThd"u8.ToArray());
        b.AddRange(U32(6));
        b.AddRange(U16(format));
        b.AddRange(U16(chunks.Count(c => c.Length >= 4 && c[0] == 'M' && c[1] == 'T' && c[2] == 'r' && c[3] == 'k')));
        b.AddRange(U16(division));
        foreach (var c in chunks) b.AddRange(c);
        return b.ToArray();
    }

    /// <summary>A chunk of any type with the given body.</summary>
    public static byte[] Chunk(string id, byte[] body)
    {
        var b = new List<byte>();
        b.AddRange(System.Text.Encoding.ASCII.GetBytes(id));
        b.AddRange(U32(body.Length));
        b.AddRange(body);
        return b.ToArray();
    }

    /// <summary>The division word of an SMPTE time base.</summary>
    public static int SmpteDivision(int framesPerSecond, int ticksPerFrame) => ((-framesPerSecond & 0xFF) << 8) | ticksPerFrame;

    public static byte[] U32(long v) => new[] { (byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v };
    public static byte[] U16(int v) => new[] { (byte)(v >> 8), (byte)v };

    public static byte[] VarLength(long v)
    {
        var bytes = new List<byte> { (byte)(v & 0x7F) };
        while ((v >>= 7) > 0) bytes.Insert(0, (byte)(0x80 | (v & 0x7F)));
        return bytes.ToArray();
    }
}

/// <summary>Events of one track, written in tick order (note-offs before note-ons at the same tick).</summary>
internal sealed class SmfTrack
{
    private readonly List<(long tick, int order, byte[] bytes)> events = new();
    private int seq;

    /// <summary>Reuse the status byte of consecutive channel events.</summary>
    public bool RunningStatus;
    /// <summary>Write note-offs as note-ons with velocity 0.</summary>
    public bool NoteOnZeroForOff;
    /// <summary>Leave out the end-of-track meta event.</summary>
    public bool NoEndOfTrack { get; set; }

    public SmfTrack(string name = null)
    {
        if (name != null) Meta(0, 0x03, System.Text.Encoding.ASCII.GetBytes(name));
    }

    public SmfTrack Tempo(long tick, double bpm) => TempoMicros(tick, (int)Math.Round(60_000_000 / bpm));

    public SmfTrack TempoMicros(long tick, int micros) =>
        Meta(tick, 0x51, new[] { (byte)(micros >> 16), (byte)(micros >> 8), (byte)micros });

    public SmfTrack Meter(long tick, int numerator, int denominator) =>
        Meta(tick, 0x58, new[] { (byte)numerator, (byte)Math.Log2(denominator), (byte)24, (byte)8 });

    public SmfTrack Meta(long tick, int type, byte[] body) =>
        Raw(tick, 1, new byte[] { 0xFF, (byte)type }.Concat(Smf.VarLength(body.Length)).Concat(body).ToArray());

    public SmfTrack Note(long tick, int channel, int key, int velocity, long length)
    {
        Raw(tick, 1, new[] { (byte)(0x90 | channel), (byte)key, (byte)velocity });
        return Raw(tick + length, 0, NoteOnZeroForOff
            ? new[] { (byte)(0x90 | channel), (byte)key, (byte)0 }
            : new[] { (byte)(0x80 | channel), (byte)key, (byte)64 });
    }

    public SmfTrack Control(long tick, int channel, int controller, int value) =>
        Raw(tick, 1, new[] { (byte)(0xB0 | channel), (byte)controller, (byte)value });

    /// <summary>Any event body (status byte first); <paramref name="order"/> 0 sorts before 1 at the same tick.</summary>
    public SmfTrack Raw(long tick, int order, byte[] bytes)
    {
        events.Add((tick, order * 1_000_000 + seq++, bytes));
        return this;
    }

    public byte[] Body()
    {
        var b = new List<byte>();
        long last = 0;
        int status = 0;
        foreach (var (tick, _, bytes) in events.OrderBy(e => e.tick).ThenBy(e => e.order))
        {
            b.AddRange(Smf.VarLength(tick - last));
            last = tick;
            bool channel = bytes[0] >= 0x80 && bytes[0] < 0xF0;
            if (RunningStatus && channel && bytes[0] == status) b.AddRange(bytes.Skip(1));
            else b.AddRange(bytes);
            status = channel ? bytes[0] : 0; // system and meta events cancel running status
        }
        if (!NoEndOfTrack) b.AddRange(new byte[] { 0, 0xFF, 0x2F, 0 });
        return b.ToArray();
    }

    public byte[] Chunk() => Smf.Chunk("MTrk", Body());
}
