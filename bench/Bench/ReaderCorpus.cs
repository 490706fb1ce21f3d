/*
 * Supplies scores as names with raw bytes: Bundled reads them from disk, and WorstCases assembles
 * standard MIDI files in memory around the limits ScoreReader declares. Most cases pass through
 * two layers: a builder returns a bare event stream, then Track adds the end-of-track event and
 * wraps it in a header and a chunk. ManyTracks and the case with a false chunk length bypass
 * Track, because they need another header or a length that does not match the data. Nothing is
 * parsed or checked here.
 */
using Gw.NoteReader;

namespace Gw.Bench;

/// <summary>Scores for the note-reader benchmarks: the bundled songs and hand-made worst cases.</summary>
internal static class ReaderCorpus
{
    /// <summary>content/*.bin of the repository, or of the folder named by GLIMMERWAY_CONTENT_DIR.</summary>
    public static List<(string name, byte[] data)> Bundled()
    {
        string folder = Environment.GetEnvironmentVariable("GLIMMERWAY_CONTENT_DIR");
        if (string.IsNullOrEmpty(folder))
        {
            // If no parent folder holds the solution file, the search falls back to "content"
            // relative to the current directory.
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Glimmerway.sln"))) dir = dir.Parent;
            folder = dir == null ? "content" : Path.Combine(dir.FullName, "content");
        }
        // A missing folder yields an empty list and the message below, not an exception. Ordinal
        // order keeps the sequence independent of culture.
        var files = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.bin").Order(StringComparer.Ordinal) : Enumerable.Empty<string>();
        var scores = files.Select(f => (Path.GetFileName(f), File.ReadAllBytes(f))).ToList();
        if (scores.Count == 0) Console.Error.WriteLine($"no bundled score (*.bin) in {folder}");
        return scores;
    }

    /// <summary>Inputs at and past the reader's limits, and shapes that would be slow to a naive reader.</summary>
    public static IEnumerable<(string name, byte[] data)> WorstCases()
    {
        const int ppq = 480;
        // A pair is two events, so this stays about 20 under the cap; the case with 20 more pairs
        // lands about 20 over it.
        int notePairs = ScoreReader.MAX_DECODED_EVENTS / 2 - 10;

        yield return ("events at the limit", Track(ppq, ControlChanges(ScoreReader.MAX_EVENTS - 10)));
        yield return ("events past the limit", Track(ppq, ControlChanges(ScoreReader.MAX_EVENTS + 1)));
        yield return ("notes at the limit, sixteenths", Track(ppq, Notes(notePairs, ppq / 4, key: i => 60 + i % 24)));
        yield return ("notes past the limit", Track(ppq, Notes(notePairs + 20, ppq / 4, key: i => 60 + i % 24)));
        yield return ("notes a tick apart", Track(ppq, Notes(notePairs, 1, key: i => 60 + i % 24)));
        yield return ("notes at tempo 1 us per quarter", Track(ppq, Tempo(1).Concat(Notes(notePairs, ppq / 4, key: i => 60 + i % 24)).ToArray()));
        // Division 0xE801 is SMPTE time: the high byte is -24, for 24 frames a second, and the low
        // byte gives one tick per frame.
        yield return ("notes at the slowest tempo, smpte", Track(0xE801, Tempo(0xFFFFFF).Concat(Notes(notePairs, 1, key: i => 60 + i % 24)).ToArray()));
        yield return ("a tempo change per note", Track(ppq, TempoStorm(ScoreReader.MAX_DECODED_EVENTS / 3 - 10)));
        yield return ("chords of every key", Track(ppq, Notes(notePairs, ppq / 2, key: i => i % 128, every: 128)));
        yield return ("tracks at the limit", ManyTracks(ppq, ScoreReader.MAX_TRACKS));
        yield return ("65535 tracks", ManyTracks(ppq, 65535));
        yield return ("meta event of 256 MB declared", Track(ppq, new byte[] { 0, 0xFF, 0x01, 0x8F, 0xFF, 0xFF, 0x7F, 0 }));
        // Only four bytes follow the declared length, and no end-of-track; Track would have
        // written the true length.
        yield return ("track chunk of 4 GB declared", Header(1, 1, ppq).Concat("MTrk"u8.ToArray()).Concat(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0, 0x90, 60, 100 }).ToArray());
        yield return ("sysex of 16 MB", Track(ppq, SysexOf(16 << 20)));
    }

    private static byte[] Header(int format, int tracks, int division) =>
        "MThd"u8.ToArray().Concat(new byte[] { 0, 0, 0, 6, 0, (byte)format, (byte)(tracks >> 8), (byte)tracks, (byte)(division >> 8), (byte)division }).ToArray();

    private static byte[] Track(int division, byte[] events)
    {
        var body = events.Concat(new byte[] { 0, 0xFF, 0x2F, 0 }).ToArray();
        return Header(0, 1, division).Concat(Chunk(body)).ToArray();
    }

    private static byte[] Chunk(byte[] body) =>
        "MTrk"u8.ToArray().Concat(new[] { (byte)(body.Length >> 24), (byte)(body.Length >> 16), (byte)(body.Length >> 8), (byte)body.Length }).Concat(body).ToArray();

    private static byte[] ControlChanges(int count)
    {
        // The first event carries the status byte and takes 4 bytes; the rest use running status
        // and take 3, so 10 events fill 31 bytes. Count must be at least 1.
        var b = new byte[4 + 3 * (count - 1)];
        b[0] = 0; b[1] = 0xB0; b[2] = 7; b[3] = 100;
        for (int i = 1; i < count; i++)
        {
            b[4 + 3 * (i - 1)] = 0;
            b[5 + 3 * (i - 1)] = 7;
            b[6 + 3 * (i - 1)] = (byte)(i & 0x7F);
        }
        return b;
    }

    /// <summary>Note-on/off pairs in running status; <paramref name="every"/> notes share each onset.</summary>
    private static byte[] Notes(int pairs, int spacing, Func<int, int> key, int every = 1)
    {
        var b = new List<byte>(pairs * 8) { 0x00, 0x90, 60, 0x00 }; // establishes the status
        for (int i = 0; i < pairs; i++)
        {
            b.AddRange(VarLength(i % every == 0 ? spacing : 0));
            b.Add((byte)key(i));
            b.Add(100);
        }
        // The releases come only after the last onset, so all notes overlap and repeated keys are
        // struck again while still held. Velocity 0 makes a note-on a release, which keeps the
        // running status unbroken.
        for (int i = 0; i < pairs; i++)
        {
            b.AddRange(VarLength(i == 0 ? spacing : 0));
            b.Add((byte)key(i));
            b.Add(0);
        }
        return b.ToArray();
    }

    private static byte[] Tempo(int micros) => new byte[] { 0, 0xFF, 0x51, 3, (byte)(micros >> 16), (byte)(micros >> 8), (byte)micros };

    private static byte[] TempoStorm(int count)
    {
        var b = new List<byte>();
        for (int i = 0; i < count; i++)
        {
            b.AddRange(Tempo(300_000 + (i % 7) * 50_000));
            // Overwrites the leading zero delta of the 7-byte tempo event just added. With the 30
            // ticks before the release, each round lasts 90 ticks and holds three events.
            b[^7] = 60; // delta: a sixteenth-ish apart
            b.AddRange(new byte[] { 0, 0x90, (byte)(60 + i % 12), 100, 30, 0x80, (byte)(60 + i % 12), 0 });
        }
        return b.ToArray();
    }

    private static byte[] ManyTracks(int division, int count)
    {
        // Each chunk is 20 bytes with its own end-of-track, so 65535 tracks, the most the two-byte
        // count can hold, come to about 1.3 MB.
        var track = Chunk(new byte[] { 0, 0x90, 64, 100, 0x60, 0x80, 64, 0, 0, 0xFF, 0x2F, 0 });
        var b = new List<byte>(Header(1, count, division));
        for (int i = 0; i < count; i++) b.AddRange(track);
        return b.ToArray();
    }

    private static byte[] SysexOf(int length)
    {
        var len = VarLength(length);
        // Delta and status, the length, the payload, then a four-byte note. The closing 0xF7
        // counts as payload, so length must be at least 1.
        var b = new byte[2 + len.Length + length + 4];
        b[1] = 0xF0;
        len.CopyTo(b, 2);
        b[2 + len.Length + length - 1] = 0xF7;
        // then a note so the score is playable
        b[^4] = 0; b[^3] = 0x90; b[^2] = 60; b[^1] = 100;
        return b;
    }

    private static byte[] VarLength(long v)
    {
        // Seven bits per byte, highest group first, with the top bit set on all but the last: 240
        // becomes 0x81 0x70, and 0 stays one byte. Negative values are not supported.
        var bytes = new List<byte> { (byte)(v & 0x7F) };
        while ((v >>= 7) > 0) bytes.Insert(0, (byte)(0x80 | (v & 0x7F)));
        return bytes.ToArray();
    }
}
