/*
 * Converts a finished Arrangement into the bytes of a MIDI file with NAudio. Write puts title,
 * metre and tempo on a conductor track, then gives each of the four parts its own track with mixer
 * settings, program changes and notes. Ticks pass through unchanged because the file uses the
 * arranger's PPQ.
 */
using NAudio.Midi;

namespace Gw.SongTool.Music;

/// <summary>Writes an arrangement as a format-1 Standard MIDI File.</summary>
public static class MidiWriter
{
    public static byte[] Write(Arrangement a)
    {
        var song = a.Song;
        var events = new MidiEventCollection(1, TempoMap.PPQ);
        // Track 0: conductor.
        events.AddTrack();
        events.AddEvent(new TextEvent(song.Title, MetaEventType.SequenceTrackName, 0), 0);
        // The denominator is given as a power of two, so 2 stands for quarter notes.
        events.AddEvent(new TimeSignatureEvent(0, song.BeatsPerBar, 2, 24, 8), 0);
        foreach (var (tick, us) in a.Tempo.Points) events.AddEvent(new TempoEvent(us, tick), 0);

        // These arrays are indexed like the arranger's tracks: lead, chords, bass, drums.
        int[] volumes = { song.LeadVolume, song.ChordsVolume, song.BassVolume, song.DrumsVolume };
        int[] pans = { 64, 50, 64, 66 };
        int[] reverbs = { song.Reverb, song.Reverb + 10, song.Reverb / 3, song.Reverb / 2 };
        for (int tr = 0; tr < 4; tr++)
        {
            int track = tr + 1;
            int ch = Arrangement.Channels[tr] + 1; // NAudio counts channels from 1
            events.AddTrack();
            events.AddEvent(new TextEvent(Arrangement.TrackNames[tr], MetaEventType.SequenceTrackName, 0), track);
            events.AddEvent(new ControlChangeEvent(0, ch, MidiController.MainVolume, volumes[tr]), track);
            events.AddEvent(new ControlChangeEvent(0, ch, MidiController.Pan, pans[tr]), track);
            // The chords get 10 more than the song's reverb, which can pass the controller limit:
            // 120 would give 130.
            events.AddEvent(new ControlChangeEvent(0, ch, (MidiController)91, Math.Clamp(reverbs[tr], 0, 127)), track);
            events.AddEvent(new ControlChangeEvent(0, ch, (MidiController)93, tr == 1 ? 24 : 0), track);
            foreach (var (tick, program) in a.Programs[tr]) events.AddEvent(new PatchChangeEvent(tick, ch, program), track);

            // Note-offs before note-ons at the same tick, so a repeated key is never cut short.
            var list = new List<(long Tick, int Order, MidiEvent Ev)>();
            foreach (var n in a.Notes[tr])
            {
                var on = new NoteOnEvent(n.Tick, ch, n.Pitch, n.Velocity, n.Length);
                list.Add((n.Tick, 1, on));
                list.Add((n.Tick + n.Length, 0, on.OffEvent));
            }
            foreach (var e in list.OrderBy(x => x.Tick).ThenBy(x => x.Order).ThenBy(x => ((NoteEvent)x.Ev).NoteNumber))
                events.AddEvent(e.Ev, track);
        }
        // Sorts the events and adds the end-of-track markers that a valid file needs, so it has to
        // come after the last AddEvent.
        events.PrepareForExport();
        using var ms = new MemoryStream();
        MidiFile.Export(ms, events);
        return ms.ToArray();
    }
}
