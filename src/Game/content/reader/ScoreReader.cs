using System.Text;
using NAudio.Midi;

namespace Gw.NoteReader;

/// <summary>
/// Reads a Standard MIDI File (formats 0, 1, 2; also inside a RIFF "RMID" wrapper).
/// The chunk and event framing is walked here with every length checked against the data, so that a
/// damaged file fails fast with a message naming the place; NAudio decodes the events the notes are
/// built from (note on/off, tempo, time signature). Its whole-file loader is not used: it misreads
/// sysex escapes, cannot skip unknown chunks, drops running-status events silently, takes a zero or
/// SMPTE division at face value and slows down badly on very large inputs.
/// </summary>
internal static class ScoreReader
{
    /// <summary>Events of all kinds; more than any song needs, few enough to stay fast.</summary>
    public const int MAX_EVENTS = 2_000_000;
    /// <summary>Note and tempo events, which cost an object each.</summary>
    public const int MAX_DECODED_EVENTS = 100_000;
    /// <summary>Songs have a handful; each track costs its own tables.</summary>
    public const int MAX_TRACKS = 1024;

    private const int MAX_NAME_BYTES = 256;

    public static Score Read(byte[] data)
    {
        if (data == null || data.Length == 0)
            throw new ScoreFormatException("the score is empty");
        // A format 2 file's sequences are read one after another, as they are played.
        data = SequenceChain.Chain(data);
        int start = 0, end = data.Length;
        UnwrapRiff(data, ref start, ref end);
        if (end - start < 8 || !IsId(data, start, "MThd"))
            throw new ScoreFormatException("not a Standard MIDI File (it does not begin with an \"MThd\" header)");

        long headerLength = ReadUInt32(data, start + 4);
        if (headerLength < 6)
            throw new ScoreFormatException($"the header chunk is {headerLength} bytes long, 6 are needed");
        if (start + 8 + headerLength > end)
            throw new ScoreFormatException("the file is truncated inside its header chunk");

        var score = new Score();
        int h = start + 8;
        score.Format = ReadUInt16(data, h);
        int declaredTracks = ReadUInt16(data, h + 2);
        int division = ReadUInt16(data, h + 4);
        if (score.Format > 2)
            throw new ScoreFormatException($"unsupported MIDI file format {score.Format} (0, 1 and 2 are known)");
        if (declaredTracks == 0)
            throw new ScoreFormatException("the score has no tracks");
        if (declaredTracks > MAX_TRACKS)
            throw new ScoreFormatException($"the score declares {declaredTracks} tracks, more than the {MAX_TRACKS} a song may have");
        ReadDivision(division, score);

        var reader = new EventReader(data, score);
        long pos = start + 8 + headerLength;
        int found = 0;
        while (found < declaredTracks)
        {
            if (pos + 8 > end)
            {
                throw new ScoreFormatException(pos >= end
                    ? $"the file is truncated: it declares {declaredTracks} tracks but holds {found}"
                    : $"the file is truncated inside a chunk header at byte {pos}");
            }
            long length = ReadUInt32(data, (int)pos + 4);
            long body = pos + 8;
            bool isTrack = IsId(data, (int)pos, "MTrk");
            if (body + length > end)
            {
                throw new ScoreFormatException(isTrack
                    ? $"track {found} is truncated: its chunk declares {length} bytes but {end - body} remain"
                    : $"the file is truncated inside a chunk at byte {pos}");
            }
            if (isTrack)
            {
                reader.ReadTrack(found, (int)body, (int)(body + length));
                found++;
            }
            // Chunks of other types are skipped, as the file format asks of readers.
            pos = body + length;
        }
        return score;
    }

    private static void ReadDivision(int division, Score score)
    {
        if ((division & 0x8000) == 0)
        {
            if (division == 0)
                throw new ScoreFormatException("invalid time division 0 (ticks per quarter note must be positive)");
            score.TicksPerQuarter = division;
            return;
        }
        int frames = -(sbyte)(division >> 8);
        int ticksPerFrame = division & 0xFF;
        double fps = frames switch
        {
            24 => 24.0,
            25 => 25.0,
            29 => 30000.0 / 1001.0,
            30 => 30.0,
            _ => throw new ScoreFormatException($"invalid SMPTE time division: {frames} frames per second (24, 25, 29 or 30 are known)"),
        };
        if (ticksPerFrame == 0)
            throw new ScoreFormatException("invalid SMPTE time division: 0 ticks per frame");
        score.TicksPerSecond = fps * ticksPerFrame;
    }

    /// <summary>A RIFF "RMID" file carries the MIDI file in its "data" chunk.</summary>
    private static void UnwrapRiff(byte[] data, ref int start, ref int end)
    {
        if (end - start < 12 || !IsId(data, start, "RIFF") || !IsId(data, start + 8, "RMID")) return;
        long pos = start + 12;
        while (pos + 8 <= end)
        {
            long size = data[pos + 4] | ((long)data[pos + 5] << 8) | ((long)data[pos + 6] << 16) | ((long)data[pos + 7] << 24);
            if (IsId(data, (int)pos, "data"))
            {
                start = (int)(pos + 8);
                end = (int)Math.Min(end, pos + 8 + size);
                return;
            }
            pos += 8 + size + (size & 1);
        }
        throw new ScoreFormatException("RIFF MIDI file without a \"data\" chunk");
    }

    private static bool IsId(byte[] d, int at, string id) =>
        at + 4 <= d.Length && d[at] == id[0] && d[at + 1] == id[1] && d[at + 2] == id[2] && d[at + 3] == id[3];

    private static long ReadUInt32(byte[] d, int at) =>
        ((long)d[at] << 24) | ((long)d[at + 1] << 16) | ((long)d[at + 2] << 8) | d[at + 3];

    private static int ReadUInt16(byte[] d, int at) => (d[at] << 8) | d[at + 1];

    /// <summary>Walks the events of track chunks; one per file, its tables reused from track to track.</summary>
    private sealed class EventReader
    {
        private readonly byte[] data;
        private readonly Score score;
        private readonly BinaryReader br;
        // Index into the current track's notes of the sounding note per channel and key, or -1.
        private readonly int[] sounding = new int[16 * 128];
        private readonly List<int> soundingSlots = new();
        // Stand-ins for the event that set the running status, which NAudio needs to decode running-status events.
        private readonly MidiEvent[] statusEvents = new MidiEvent[256];
        private int events;
        private int decoded;

        private int track;
        private ScoreTrack current;

        public EventReader(byte[] data, Score score)
        {
            this.data = data;
            this.score = score;
            br = new BinaryReader(new MemoryStream(data, 0, data.Length, false, false));
            Array.Fill(sounding, -1);
        }

        public void ReadTrack(int index, int start, int end)
        {
            track = index;
            current = new ScoreTrack { Index = index };
            score.Tracks.Add(current);
            long tick = 0;
            int status = 0;
            int pos = start;
            while (pos < end)
            {
                int eventStart = pos;
                tick += ReadVarLength(ref pos, end);
                if (pos >= end) throw Truncated(eventStart);
                if (++events > MAX_EVENTS)
                    throw new ScoreFormatException($"the score has more than {MAX_EVENTS} events");
                int b = data[pos];
                if (b == 0xFF)
                {
                    if (pos + 1 >= end) throw Truncated(eventStart);
                    int type = data[pos + 1];
                    int body = pos + 2;
                    int length = ReadVarLength(ref body, end);
                    if (length > end - body)
                        throw Fail(eventStart, $"a meta event declares {length} bytes, beyond the end of its track");
                    if (type == 0x2F) break; // end of track: anything after it is not part of the track
                    // Running status is kept across meta and system-exclusive events: many writers rely on it.
                    ReadMeta(type, body, length, eventStart, tick);
                    pos = body + length;
                }
                else if (b == 0xF0 || b == 0xF7)
                {
                    int body = pos + 1;
                    int length = ReadVarLength(ref body, end);
                    if (length > end - body)
                        throw Fail(eventStart, $"a system-exclusive event declares {length} bytes, beyond the end of its track");
                    pos = body + length;
                }
                else if (b >= 0xF0)
                {
                    throw Fail(eventStart, $"status byte 0x{b:X2} is not allowed in a MIDI file");
                }
                else
                {
                    int dataAt = pos;
                    if (b >= 0x80)
                    {
                        status = b;
                        dataAt++;
                    }
                    else if (status == 0)
                    {
                        throw Fail(eventStart, $"data byte 0x{b:X2} without a status byte before it");
                    }
                    int count = (status & 0xE0) == 0xC0 ? 1 : 2;
                    if (dataAt + count > end) throw Truncated(eventStart);
                    for (int i = 0; i < count; i++)
                    {
                        if (data[dataAt + i] >= 0x80)
                            throw Fail(eventStart, $"data byte 0x{data[dataAt + i]:X2} is out of range");
                    }
                    int command = status & 0xF0;
                    if (command == 0x80 || command == 0x90)
                        ReadNote(eventStart, b < 0x80 ? status : 0, tick);
                    pos = dataAt + count;
                }
            }
            EndSounding(tick);
        }

        private void ReadNote(int eventStart, int runningStatus, long tick)
        {
            var note = (NoteEvent)Decode(eventStart, runningStatus == 0 ? null : StatusEvent(runningStatus));
            int slot = ((note.Channel - 1) << 7) | note.NoteNumber;
            if (MidiEvent.IsNoteOff(note))
            {
                End(slot, tick);
                return;
            }
            // A key struck again before its note-off ends the earlier note, as a synthesizer would.
            End(slot, tick);
            sounding[slot] = current.Notes.Count;
            soundingSlots.Add(slot);
            current.Notes.Add(new ScoreNote
            {
                Tick = tick,
                EndTick = -1,
                Track = track,
                Ordinal = current.Notes.Count,
                Channel = (byte)(note.Channel - 1),
                Key = (byte)note.NoteNumber,
                Velocity = (byte)note.Velocity,
            });
        }

        private void End(int slot, long tick)
        {
            int i = sounding[slot];
            if (i < 0) return;
            var n = current.Notes[i];
            n.EndTick = tick;
            current.Notes[i] = n;
            sounding[slot] = -1;
        }

        /// <summary>Notes still sounding when their track ends last until its last event.</summary>
        private void EndSounding(long tick)
        {
            foreach (int slot in soundingSlots) End(slot, tick);
            soundingSlots.Clear();
        }

        private void ReadMeta(int type, int body, int length, int eventStart, long tick)
        {
            switch (type)
            {
                case 0x51:
                    if (length != 3) throw Fail(eventStart, $"a tempo event has {length} data bytes instead of 3");
                    var tempo = (TempoEvent)Decode(eventStart, null);
                    if (tempo.MicrosecondsPerQuarterNote <= 0) throw Fail(eventStart, "a tempo event sets a tempo of 0");
                    score.Tempos.Add(new TempoChange { Tick = tick, MicrosecondsPerQuarter = tempo.MicrosecondsPerQuarterNote, Track = track });
                    break;
                case 0x58:
                    // A time signature only shapes which notes count as strong beats; a malformed one is passed over.
                    if (length != 4) break;
                    var meter = (TimeSignatureEvent)Decode(eventStart, null);
                    if (meter.Numerator >= 1 && meter.Denominator <= 6)
                        score.Meters.Add(new MeterChange { Tick = tick, Numerator = meter.Numerator, DenominatorPower = meter.Denominator, Track = track });
                    break;
                case 0x03:
                    current.Name ??= Text(body, length);
                    break;
                case 0x04:
                    current.Instrument ??= Text(body, length);
                    break;
            }
        }

        private string Text(int at, int length) =>
            Encoding.UTF8.GetString(data, at, Math.Min(length, MAX_NAME_BYTES)).Trim();

        private MidiEvent Decode(int eventStart, MidiEvent previous)
        {
            if (++decoded > MAX_DECODED_EVENTS)
                throw new ScoreFormatException($"the score has more than {MAX_DECODED_EVENTS} note and tempo events");
            br.BaseStream.Position = eventStart;
            return MidiEvent.ReadNextEvent(br, previous);
        }

        private MidiEvent StatusEvent(int status) =>
            statusEvents[status] ??= new MidiEvent(0, (status & 0x0F) + 1, (MidiCommandCode)(status & 0xF0));

        private int ReadVarLength(ref int pos, int end)
        {
            int start = pos;
            int value = 0;
            for (int i = 0; i < 4; i++)
            {
                if (pos >= end) throw Truncated(start);
                int b = data[pos++];
                value = (value << 7) | (b & 0x7F);
                if ((b & 0x80) == 0) return value;
            }
            throw Fail(start, "a variable-length number runs over 4 bytes");
        }

        private ScoreFormatException Truncated(int at) =>
            new($"track {track} ends inside an event that starts at byte {at}");

        private ScoreFormatException Fail(int at, string what) =>
            new($"track {track}, byte {at}: {what}");
    }
}
