/*
 * Turns MIDI into audio in two steps. Messages merges a file's tracks into one list of channel
 * messages stamped with sample positions, and RenderMessages plays such a list through a new
 * synthesizer into a new Pcm. Render chains the two, but a caller may also build or alter the list
 * itself, provided it is in Sample order. Loaded SoundFonts stay in a dictionary shared by all
 * calls.
 */
using MeltySynth;
using NAudio.Midi;

namespace Gw.SongTool.Audio;

/// <summary>Stereo float audio at 44.1 kHz.</summary>
public sealed class Pcm
{
    public const int RATE = 44100;
    /// <summary>
    /// Length reads L alone, so code that replaces either array must keep both the same size.
    /// </summary>
    public float[] L, R;
    public Pcm(int samples) { L = new float[samples]; R = new float[samples]; }
    public int Length => L.Length;
    public double Seconds => (double)L.Length / RATE;
}

/// <summary>Renders a Standard MIDI File with a SoundFont, reading the very bytes that get shipped.</summary>
public static class Renderer
{
    static readonly Dictionary<string, SoundFont> fonts = new();

    public static SoundFont Font(string path)
    {
        // The lock is held while loading, so threads asking for the same path at once read the
        // file one time.
        lock (fonts)
        {
            if (!fonts.TryGetValue(path, out var f))
            {
                using var s = File.OpenRead(path);
                fonts[path] = f = new SoundFont(s);
            }
            return f;
        }
    }

    /// <summary>
    /// Sample counts from the start of the audio, Channel is zero-based, and Command is the status
    /// byte without its channel bits, such as 0x90.
    /// </summary>
    public readonly record struct Msg(long Sample, int Channel, int Command, int Data1, int Data2);

    /// <summary>Channel messages of a MIDI file, with sample positions from its tempo map.</summary>
    public static List<Msg> Messages(byte[] midi, out double endSeconds)
    {
        var mf = new NAudio.Midi.MidiFile(new MemoryStream(midi), true);
        int ppq = mf.DeltaTicksPerQuarterNote;
        var tempo = new List<(long Tick, int Us)>();
        // Tempo is taken from track 0 alone; a tempo event in another track does not affect
        // timing.
        foreach (var ev in mf.Events[0])
            if (ev is TempoEvent te) tempo.Add((te.AbsoluteTime, te.MicrosecondsPerQuarterNote));
        tempo.Sort((x, y) => x.Tick.CompareTo(y.Tick));
        // Adds up the time of each tempo stretch before tick, starting at 500000 microseconds per
        // quarter. With ppq 480 and a change to 250000 at tick 480, tick 960 gives 0.5 + 0.25 =
        // 0.75 s.
        double Sec(long tick)
        {
            double s = 0; long t = 0; int us = 500000;
            foreach (var (pt, pus) in tempo)
            {
                if (pt >= tick) break;
                s += (pt - t) * (double)us / ppq / 1e6; t = pt; us = pus;
            }
            return s + (tick - t) * (double)us / ppq / 1e6;
        }
        var list = new List<(long Sample, int Track, int Index, Msg M)>();
        long endTick = 0;
        for (int tr = 0; tr < mf.Tracks; tr++)
        {
            int idx = 0;
            foreach (var ev in mf.Events[tr])
            {
                endTick = Math.Max(endTick, ev.AbsoluteTime);
                long sample = (long)Math.Round(Sec(ev.AbsoluteTime) * Pcm.RATE);
                int ch = ev.Channel - 1;
                // Arm order matters: a note-on with velocity 0 fails the first arm and becomes a
                // note-off in the second.
                Msg? m = ev switch
                {
                    NoteOnEvent on when on.Velocity > 0 && on.CommandCode == MidiCommandCode.NoteOn => new Msg(sample, ch, 0x90, on.NoteNumber, on.Velocity),
                    NoteEvent off when off.CommandCode is MidiCommandCode.NoteOff or MidiCommandCode.NoteOn => new Msg(sample, ch, 0x80, off.NoteNumber, 0),
                    ControlChangeEvent cc => new Msg(sample, ch, 0xB0, (int)cc.Controller, cc.ControllerValue),
                    PatchChangeEvent pc => new Msg(sample, ch, 0xC0, pc.Patch, 0),
                    PitchWheelChangeEvent pw => new Msg(sample, ch, 0xE0, pw.Pitch & 0x7f, pw.Pitch >> 7),
                    _ => null,
                };
                if (m.HasValue) list.Add((sample, tr, idx++, m.Value));
            }
        }
        endSeconds = Sec(endTick);
        // Ties at one sample keep track order, then file order, so a program change written ahead
        // of a note still reaches the synthesizer first.
        return list.OrderBy(x => x.Sample).ThenBy(x => x.Track).ThenBy(x => x.Index).Select(x => x.M).ToList();
    }

    /// <summary>
    /// tailSeconds adds room for notes to ring out; scoreSeconds reports the length without it.
    /// </summary>
    public static Pcm Render(byte[] midi, string soundFont, double tailSeconds, out double scoreSeconds)
    {
        var msgs = Messages(midi, out scoreSeconds);
        int total = (int)Math.Ceiling((scoreSeconds + tailSeconds) * Pcm.RATE);
        return RenderMessages(msgs, soundFont, total);
    }

    public static Pcm RenderMessages(List<Msg> msgs, string soundFont, int totalSamples)
    {
        // Small blocks: a note starts within 8 samples (0.2 ms) of its MIDI time.
        var settings = new SynthesizerSettings(Pcm.RATE) { BlockSize = 8, MaximumPolyphony = 128, EnableReverbAndChorus = true };
        var synth = new Synthesizer(Font(soundFont), settings);
        var pcm = new Pcm(totalSamples);
        long pos = 0;
        foreach (var m in msgs)
        {
            // Messages past the end are clamped to it, so they add no audio and cannot overrun the
            // buffer.
            long target = Math.Min(m.Sample, totalSamples);
            if (target > pos)
            {
                synth.Render(pcm.L.AsSpan((int)pos, (int)(target - pos)), pcm.R.AsSpan((int)pos, (int)(target - pos)));
                pos = target;
            }
            // Audio up to this message's time is already rendered, so the change is heard only
            // from here on.
            synth.ProcessMidiMessage(m.Channel, m.Command, m.Data1, m.Data2);
        }
        if (pos < totalSamples)
            synth.Render(pcm.L.AsSpan((int)pos), pcm.R.AsSpan((int)pos));
        return pcm;
    }
}
