using System.Text;

namespace Glimmerway.Recording;

/// <summary>
/// Writes what a recording's analysis found as a Standard MIDI File, so that it takes the score's path from there
/// (its tabs, its chart, the checker): a quarter note per found beat (a tempo change on each, so the tempo follows
/// the music), bars of four from the found downbeat, and the found notes on two tracks: the melody, and beneath it
/// the notes that start while a higher melody note still sounds, so that the sheet holds that note over them (the
/// sheet cuts a held note at the next note of its own line).
/// </summary>
public static class ScoreWriter
{
    public const int PPQ = 480;
    public const string TRACK_NAME = "Melody";
    public const string UNDER_TRACK_NAME = "Accompaniment";
    /// <summary>A note must still sound this long past an onset to hold over it (a release is not a hold).</summary>
    private const double HOLD_MARGIN = 0.05;

    public static byte[] Write(FoundMusic music, string title, string artist)
    {
        var beats = new List<double>(music.Beats);
        int downbeat = music.FirstDownbeat;
        if (beats.Count < 2) throw new ArgumentException("a beat grid needs two beats", nameof(music));
        // Extend the grid back towards the start, so that notes before the first beat have beats to stand on; the
        // first beat stays between half a beat and a beat and a half from the start, one quarter note in.
        double first = beats[1] - beats[0];
        while (beats[0] - first >= first * 0.5)
        {
            beats.Insert(0, beats[0] - first);
            downbeat++;
        }
        // A beat found right at the start would make a first quarter note of a few milliseconds.
        while (beats.Count > 2 && beats[0] < first * 0.5)
        {
            beats.RemoveAt(0);
            downbeat--;
        }
        downbeat = (downbeat % 4 + 4) % 4;
        const int q0 = 1;
        var beatTick = new long[beats.Count];
        for (int i = 0; i < beats.Count; i++) beatTick[i] = (long)(q0 + i) * PPQ;

        var conductor = new Track();
        conductor.Meta(0, 0x03, title);
        if (!string.IsNullOrEmpty(artist)) conductor.Meta(0, 0x01, "Artist: " + artist);
        conductor.Meter(0, 4, 2);
        conductor.Tempo(0, beats[0] / q0);
        for (int i = 0; i + 1 < beats.Count; i++)
        {
            // Bars of four from the found downbeat.
            if (i == downbeat % 4) conductor.Meter(beatTick[i], 4, 2);
            conductor.Tempo(beatTick[i], beats[i + 1] - beats[i]);
        }

        var melody = new Track();
        melody.Meta(0, 0x03, TRACK_NAME);
        var under = new Track();
        under.Meta(0, 0x03, UNDER_TRACK_NAME);
        var (top, below) = Split(music.Notes);
        WriteNotes(melody, top, beats, beatTick, q0);
        WriteNotes(under, below, beats, beatTick, q0);

        var file = new MemoryStream();
        file.Write("MThd"u8);
        WriteBig(file, 6, 4);
        WriteBig(file, 1, 2);
        WriteBig(file, below.Count > 0 ? 3 : 2, 2);
        WriteBig(file, PPQ, 2);
        conductor.WriteTo(file);
        melody.WriteTo(file);
        if (below.Count > 0) under.WriteTo(file);
        return file.ToArray();
    }

    /// <summary>
    /// The melody line and the notes under it: a note starting while the last melody note still sounds, lower than
    /// it, is accompaniment; any other note is the melody's next.
    /// </summary>
    internal static (List<FoundNote> melody, List<FoundNote> under) Split(IEnumerable<FoundNote> notes)
    {
        var melody = new List<FoundNote>();
        var under = new List<FoundNote>();
        foreach (var n in notes.OrderBy(n => n.Time))
        {
            bool held = melody.Count > 0 && melody[^1].Time + melody[^1].Length > n.Time + HOLD_MARGIN && n.Key <= melody[^1].Key;
            (held ? under : melody).Add(n);
        }
        return (melody, under);
    }

    private static void WriteNotes(Track track, List<FoundNote> notes, List<double> beats, long[] beatTick, int q0)
    {
        var events = new List<(long tick, int order, byte[] data)>();
        foreach (var n in notes)
        {
            long on = Tick(n.Time, beats, beatTick, q0);
            long off = Math.Max(on + 1, Tick(n.Time + n.Length, beats, beatTick, q0));
            byte key = (byte)Math.Clamp(n.Key, 0, 127);
            byte velocity = (byte)Math.Clamp((int)Math.Round(40 + 87 * n.Strength), 1, 127);
            events.Add((on, 1, new byte[] { 0x90, key, velocity }));
            events.Add((off, 0, new byte[] { 0x80, key, 0 }));
        }
        // Offs before ons at the same tick: a note that ends where the next starts does not swallow it.
        foreach (var e in events.OrderBy(e => e.tick).ThenBy(e => e.order)) track.Raw(e.tick, e.data);
    }

    /// <summary>The tick of a time on the beat grid (straight lines between beats, the edge tempos beyond).</summary>
    internal static long Tick(double time, List<double> beats, long[] beatTick, int q0)
    {
        if (time <= beats[0]) return (long)Math.Round(Math.Max(0, time) / (beats[0] / q0) * PPQ);
        int i = beats.BinarySearch(time);
        if (i < 0) i = ~i - 1;
        if (i >= beats.Count - 1)
        {
            double last = beats[^1] - beats[^2];
            return beatTick[^1] + (long)Math.Round((time - beats[^1]) / last * PPQ);
        }
        double f = (time - beats[i]) / (beats[i + 1] - beats[i]);
        return beatTick[i] + (long)Math.Round(f * PPQ);
    }

    private static void WriteBig(Stream s, long value, int bytes)
    {
        for (int i = bytes - 1; i >= 0; i--) s.WriteByte((byte)(value >> (8 * i)));
    }

    private sealed class Track
    {
        private readonly MemoryStream body = new();
        private long last;

        public void Meta(long tick, int type, string text)
        {
            var bytes = Encoding.UTF8.GetBytes(text ?? "");
            Delta(tick);
            body.WriteByte(0xFF);
            body.WriteByte((byte)type);
            Var(bytes.Length);
            body.Write(bytes);
        }

        public void Meter(long tick, int numerator, int denominatorPower)
        {
            Delta(tick);
            body.Write(new byte[] { 0xFF, 0x58, 4, (byte)numerator, (byte)denominatorPower, 24, 8 });
        }

        public void Tempo(long tick, double secondsPerQuarter)
        {
            int us = (int)Math.Clamp(Math.Round(secondsPerQuarter * 1e6), 1, 0xFFFFFF);
            Delta(tick);
            body.Write(new byte[] { 0xFF, 0x51, 3, (byte)(us >> 16), (byte)(us >> 8), (byte)us });
        }

        public void Raw(long tick, byte[] data)
        {
            Delta(tick);
            body.Write(data);
        }

        private void Delta(long tick)
        {
            Var(Math.Max(0, tick - last));
            last = Math.Max(last, tick);
        }

        private void Var(long v)
        {
            Span<byte> buf = stackalloc byte[5];
            int n = 0;
            buf[n++] = (byte)(v & 0x7f);
            while ((v >>= 7) > 0) buf[n++] = (byte)(0x80 | (v & 0x7f));
            for (int i = n - 1; i >= 0; i--) body.WriteByte(buf[i]);
        }

        public void WriteTo(Stream s)
        {
            Delta(last);
            body.Write(new byte[] { 0xFF, 0x2F, 0 });
            s.Write("MTrk"u8);
            WriteBig(s, body.Length, 4);
            body.Position = 0;
            body.CopyTo(s);
        }
    }
}
