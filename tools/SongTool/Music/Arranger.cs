/*
 * Walks the sections of a song in order and turns each into tick-based notes on four tracks.
 * Arrange sets the tempo first, then adds each section's melody, its chords and bass from the
 * parsed progression, and its drums bar by bar. It finishes by dropping doubled drum hits, sorting
 * the tracks and trimming the lead. The emitters append to the same Arrangement and share one
 * Random seeded from the song id, so the order of calls affects the velocities, and a repeated run
 * draws the same ones.
 */
namespace Gw.SongTool.Music;

/// <summary>Turns a song description into notes: melody, chords, bass and drums with fills and accents.</summary>
public static class Arranger
{
    /// <summary>
    /// One beat in ticks, so B / 2 is an eighth and B / 4 a sixteenth.
    /// </summary>
    const int B = TempoMap.PPQ;
    /// <summary>
    /// Indexes into Notes and Programs. MidiWriter reads the tracks in this same order for its
    /// volumes, pans and reverbs.
    /// </summary>
    const int LEAD = 0, CHORDS = 1, BASS = 2, DRUMS = 3;

    // General MIDI percussion.
    const int KICK = 36, SNARE = 38, SIDE = 37, CLAP = 39, HAT = 42, PEDAL = 44, OPEN = 46, CRASH = 49, CRASH2 = 57,
        RIDE = 51, TOM_HI = 50, TOM_HM = 48, TOM_M = 47, TOM_LM = 45, TOM_L = 43, TOM_F = 41, TAMB = 54, SHAKER = 82;

    public static Arrangement Arrange(Song song)
    {
        var a = new Arrangement { Song = song };
        // One generator serves the whole song, so adding, removing or reordering a Vel call shifts
        // the random offsets of the notes after it.
        var rng = new Random(StableSeed(song.Id));
        int bpb = song.BeatsPerBar;
        long barTicks = bpb * B;
        BuildTempo(song, a.Tempo, barTicks);

        a.Programs[LEAD].Add((0, song.LeadProgram));
        a.Programs[CHORDS].Add((0, song.ChordsProgram));
        a.Programs[BASS].Add((0, song.BassProgram));
        a.Programs[DRUMS].Add((0, 0));
        // Remember the sounding programs, so that a change is written only where a section differs
        // from the one before, including a return to the song's default.
        int curLead = song.LeadProgram, curChords = song.ChordsProgram;

        var keySig = Theory.KeySignature(song.Key);
        long t0 = 0;
        int crashToggle = 0;
        int lastBass = -1;
        for (int si = 0; si < song.Sections.Count; si++)
        {
            var sec = song.Sections[si];
            a.SectionStarts.Add(t0);
            // A looping song has no last section in this sense: its final bar keeps the normal
            // patterns and can carry a fill back to the start.
            bool lastSection = si == song.Sections.Count - 1 && !song.Loop;
            long secTicks = sec.Bars * barTicks;

            int leadProgram = sec.LeadProgram ?? song.LeadProgram;
            if (leadProgram != curLead) { a.Programs[LEAD].Add((t0, leadProgram)); curLead = leadProgram; }
            int chordsProgram = sec.ChordsProgram ?? song.ChordsProgram;
            if (chordsProgram != curChords) { a.Programs[CHORDS].Add((t0, chordsProgram)); curChords = chordsProgram; }

            // Melody.
            if (!string.IsNullOrWhiteSpace(sec.Melody))
            {
                var mel = Melody.Parse(sec.Melody, song.MelodyRef, keySig, bpb, out double len);
                // Four bars of 4/4 must total 16 beats. A longer melody would run into the next
                // section, whose start depends only on Bars.
                if (Math.Abs(len - sec.Bars * bpb) > 1e-6)
                    throw new FormatException($"{song.Id}: section {si} ({sec.Kind}) melody is {len} beats, expected {sec.Bars * bpb}");
                foreach (var n in mel)
                {
                    long tick = t0 + (long)Math.Round(n.Start * B);
                    int lenTicks = (int)Math.Round(n.Length * B);
                    bool down = Math.Abs(n.Start % bpb) < 1e-9;
                    // An accented note at a bar start has 92 + 12 + 5 = 109. With Dyn 0.7 the
                    // scale is 1 - 0.55 * 0.5 * 0.3 = 0.9175, which gives 100 before the random
                    // offset.
                    int vel = Vel(rng, 92 + (n.Accent ? 12 : 0) + (down ? 5 : 0), sec.Dyn, 0.55);
                    // The note gives up an eighth of its length, at most 24 ticks, so that
                    // repeated pitches are heard apart. The lead is added directly and therefore
                    // does not swing.
                    a.Notes[LEAD].Add(new NoteEv
                    {
                        Tick = tick, Length = Math.Max(40, lenTicks - Math.Min(24, lenTicks / 8)),
                        Pitch = n.Pitch + 12 * sec.LeadOctave + sec.Transpose, Velocity = vel,
                    });
                }
            }

            // Chords and bass follow the progression.
            var spans = ParseProgression(song, si, sec, t0);
            for (int ci = 0; ci < spans.Count; ci++)
            {
                var (start, length, chord) = spans[ci];
                if (chord == null) continue;
                // Only this section is searched, so its last chord has no successor; a following N
                // gives null as well. EmitBass needs this for its walking line.
                Chord next = ci + 1 < spans.Count ? spans[ci + 1].Chord : null;
                // The spans fill the section exactly, so this finds the one that reaches the end.
                // If that span is an N, it was skipped above and no closing chord is written.
                bool ending = lastSection && start + length >= t0 + secTicks;
                if (ending)
                {
                    // Final bar: one long hit, the song rings out.
                    long endStart = Math.Max(start, t0 + secTicks - barTicks);
                    // A closing span of 8 beats in 4/4 plays its style for 4 beats and then holds.
                    // A span shorter than a bar is held from its own start for a full bar, and so
                    // rings past the section's end.
                    if (endStart > start) { EmitChords(a, rng, song, sec, chord, start, endStart - start, sec.Transpose); EmitBass(a, rng, song, sec, chord, next, start, endStart - start, sec.Transpose, ref lastBass); }
                    // The closing hit is added directly to the tracks, so it sounds even where
                    // ChordStyle or BassStyle is None.
                    foreach (int p in Voicing(chord, 55, sec.Transpose))
                        a.Notes[CHORDS].Add(new NoteEv { Tick = endStart, Length = (int)barTicks, Pitch = p, Velocity = Vel(rng, 78, sec.Dyn, 1) });
                    a.Notes[BASS].Add(new NoteEv { Tick = endStart, Length = (int)barTicks, Pitch = BassPitch(chord.Bass, sec.Transpose), Velocity = Vel(rng, 96, sec.Dyn, 1) });
                    continue;
                }
                EmitChords(a, rng, song, sec, chord, start, length, sec.Transpose);
                EmitBass(a, rng, song, sec, chord, next, start, length, sec.Transpose, ref lastBass);
            }

            // Drums, bar by bar.
            if (sec.DrumStyle != DrumStyle.None)
            {
                for (int bar = 0; bar < sec.Bars; bar++)
                {
                    long bt = t0 + bar * barTicks;
                    bool lastBar = bar == sec.Bars - 1;
                    if (lastSection && lastBar)
                    {
                        AddDrum(a, bt, KICK, Vel(rng, 110, sec.Dyn, 1));
                        AddDrum(a, bt, CRASH, Vel(rng, 112, sec.Dyn, 1));
                        AddDrum(a, bt, CRASH2, Vel(rng, 100, sec.Dyn, 1));
                        continue;
                    }
                    bool fill = sec.Fill && lastBar && !lastSection;
                    EmitDrumBar(a, rng, song, sec, bt, fill, si);
                    bool crash = bar == 0 && sec.Crash;
                    // A chorus repeats the accent every four bars, so one of 8 bars gets it again
                    // at bar index 4.
                    bool midCrash = sec.Kind == SectionKind.Chorus && bar > 0 && bar % 4 == 0 && sec.DrumStyle is not (DrumStyle.Soft or DrumStyle.Waltz or DrumStyle.Ride);
                    if (crash || midCrash)
                    {
                        // The counter runs on across sections, so successive accents alternate
                        // between the two cymbals.
                        AddDrum(a, bt, (crashToggle++ % 2 == 0) ? CRASH : CRASH2, Vel(rng, midCrash ? 92 : 112, sec.Dyn, 0.7));
                        AddDrum(a, bt, KICK, Vel(rng, 108, sec.Dyn, 0.7));
                    }
                }
            }
            t0 += secTicks;
        }

        // De-duplicate drum hits on the same tick and key (crash on top of a pattern kick).
        a.Notes[DRUMS] = a.Notes[DRUMS]
            .GroupBy(n => (n.Tick, n.Pitch))
            .Select(g => g.OrderByDescending(n => n.Velocity).First())
            .ToList();
        // Notes were appended by voice and style, not by time. FixOverlaps compares only
        // neighbours and needs this order.
        for (int tr = 0; tr < 4; tr++)
            a.Notes[tr] = a.Notes[tr].OrderBy(n => n.Tick).ThenBy(n => n.Pitch).ToList();
        FixOverlaps(a.Notes[LEAD]);
        // The latest end may belong to an earlier note that rings longer. Max throws on an empty
        // sequence, so a song must yield at least one note.
        a.EndTick = a.Notes.SelectMany(l => l).Max(n => n.Tick + n.Length);
        return a;
    }

    /// <summary>
    /// Applies the changes in bar order, counting bars from 0. Tempos are stored as microseconds
    /// per beat, so 120 BPM becomes 500000.
    /// </summary>
    static void BuildTempo(Song song, TempoMap map, long barTicks)
    {
        static int Us(double bpm) => (int)Math.Round(60e6 / bpm);
        map.Set(0, Us(song.Bpm));
        double cur = song.Bpm;
        int curBar = 0;
        foreach (var tc in song.TempoChanges.OrderBy(t => t.Bar))
        {
            if (tc.RampBars > 0)
            {
                // A ramp never begins before the previous change. With a target at bar 8, RampBars
                // 4 and the last change at bar 6, it covers only bars 6 and 7.
                int startBar = Math.Max(curBar, tc.Bar - tc.RampBars);
                int beats = (tc.Bar - startBar) * song.BeatsPerBar;
                for (int i = 1; i <= beats; i++)
                {
                    // One linear step per beat: from 120 to 100 over one 4/4 bar gives 115, 110
                    // and 105 on the second to fourth beats, and 100 on the target bar.
                    double bpm = cur + (tc.Bpm - cur) * i / beats;
                    map.Set(startBar * barTicks + (long)(i - 1) * B + B, Us(bpm));
                }
                // The last step lands exactly on the target bar.
            }
            map.Set(tc.Bar * barTicks, Us(tc.Bpm));
            cur = tc.Bpm;
            curBar = tc.Bar;
        }
    }

    /// <summary>
    /// Lays the chords end to end in absolute ticks. In 4/4, "C:2 G:2 | %" gives two beats of C,
    /// two of G and a whole bar of G. Bar signs are skipped without a check of their position.
    /// </summary>
    static List<(long Start, long Length, Chord Chord)> ParseProgression(Song song, int si, Section sec, long t0)
    {
        var spans = new List<(long, long, Chord)>();
        long barTicks = song.BeatsPerBar * B;
        long pos = t0;
        Chord prev = null;
        // Null reads as empty text, so a section with bars but no chords fails the length check
        // below; silence has to be written as N.
        foreach (string tok in (sec.Chords ?? "").Split((char[])null, StringSplitOptions.RemoveEmptyEntries))
        {
            if (tok == "|") continue;
            string sym = tok;
            long len = barTicks;
            int colon = tok.LastIndexOf(':');
            if (colon > 0)
            {
                sym = tok[..colon];
                // The invariant culture makes "1.5" read the same on systems that use a decimal
                // comma.
                len = (long)Math.Round(double.Parse(tok[(colon + 1)..], System.Globalization.CultureInfo.InvariantCulture) * B);
            }
            // A % after N repeats the silence, and at the start of a section it has nothing to
            // copy and gives null too.
            Chord c = sym switch { "%" => prev, "N" => null, _ => Chord.Parse(sym) };
            spans.Add((pos, len, c));
            pos += len;
            prev = c;
        }
        // Compared in whole ticks without tolerance, so fractional lengths must still add up after
        // each has been rounded.
        if (pos - t0 != sec.Bars * barTicks)
            throw new FormatException($"{song.Id}: section {si} ({sec.Kind}) chords span {(pos - t0) / (double)B} beats, expected {sec.Bars * song.BeatsPerBar}");
        return spans;
    }

    /// <summary>Close voicing in one octave from <paramref name="low"/>, so chord changes move little.</summary>
    static List<int> Voicing(Chord c, int low, int transpose)
    {
        var list = new List<int>();
        foreach (int pc in c.PitchClasses.Distinct())
        {
            // C# keeps the sign in %, hence the added 12. With low 55 and pitch class 0, -55 % 12
            // is -7, which becomes 5 and gives 60. Results stay between low and low + 11.
            int p = low + ((pc + transpose - low) % 12 + 12) % 12;
            list.Add(p);
        }
        list.Sort();
        return list;
    }

    /// <summary>Bass register: B1 to A2.</summary>
    static int BassPitch(int pc, int transpose)
    {
        // Folds the pitch class into 36 to 47, then moves 46 and 47 down an octave, so results run
        // from 34 to 45.
        int p = 36 + ((pc + transpose) % 12 + 12) % 12;
        return p > 45 ? p - 12 : p;
    }

    /// <summary>
    /// At dyn 1 the base stays as it is; at dyn 0 it loses half of depth. Base 80 with dyn 0.5 and
    /// depth 0.8 becomes 64, then moves by -4 to 4. The lower clamp matters because MIDI reads a
    /// note-on with velocity 0 as a note-off.
    /// </summary>
    static int Vel(Random rng, int baseVel, double dyn, double depth)
    {
        double scale = 1 - depth * 0.5 * (1 - dyn);
        int v = (int)Math.Round(baseVel * scale) + rng.Next(-4, 5);
        return Math.Clamp(v, 1, 127);
    }

    /// <summary>
    /// Delays only ticks exactly half a beat in: with Swing 0.33 they move from 0.5 to about 0.665
    /// of the beat. The test on tick % B works because sections start on whole beats.
    /// </summary>
    static long SwingTick(Song song, long tick)
    {
        if (song.Swing <= 0) return tick;
        long inBeat = tick % B;
        if (inBeat == B / 2) return tick + (long)(song.Swing * B / 2);
        return tick;
    }

    /// <summary>
    /// Callers subtract a gap from the length, and the minimum of 30 ticks keeps a very short note
    /// from reaching zero or less.
    /// </summary>
    static void AddNote(Arrangement a, int track, long tick, long len, int pitch, int vel) =>
        a.Notes[track].Add(new NoteEv { Tick = SwingTick(a.Song, tick), Length = (int)Math.Max(30, len), Pitch = pitch, Velocity = vel });

    static void AddDrum(Arrangement a, long tick, int key, int vel) =>
        a.Notes[DRUMS].Add(new NoteEv { Tick = SwingTick(a.Song, tick), Length = B / 4, Pitch = key, Velocity = vel });

    /// <summary>
    /// Plays one chord from start in the section's style. The span's end limits where notes begin,
    /// not always how long they ring. Accents based on t % B or t % barTicks follow the song's
    /// beats and bars, while counts from start begin anew with each chord.
    /// </summary>
    static void EmitChords(Arrangement a, Random rng, Song song, Section sec, Chord chord, long start, long length, int tr)
    {
        var v = Voicing(chord, 55, tr);
        long barTicks = song.BeatsPerBar * B;
        int baseVel = 80;
        switch (sec.ChordStyle)
        {
            case ChordStyle.None:
                return;
            case ChordStyle.Pad:
                // The chord is struck again each bar, and the last strike is cut to fit: 6 beats
                // in 4/4 give 4 and then 2.
                for (long t = start; t < start + length; t += barTicks)
                {
                    long l = Math.Min(barTicks, start + length - t);
                    foreach (int p in v) AddNote(a, CHORDS, t, l - 10, p, Vel(rng, baseVel - 6, sec.Dyn, 0.8));
                }
                return;
            case ChordStyle.Block:
                for (long t = start; t < start + length; t += B)
                    foreach (int p in v) AddNote(a, CHORDS, t, B * 9 / 10, p, Vel(rng, baseVel - (t % barTicks == 0 ? 0 : 8), sec.Dyn, 0.8));
                return;
            case ChordStyle.Arp8:
            case ChordStyle.Arp16:
            {
                int step = sec.ChordStyle == ChordStyle.Arp8 ? B / 2 : B / 4;
                // A triad and its octave make six tones, enough for the eight-step order that
                // climbs to index 4 and back. Smaller chords use six steps, and the modulo below
                // wraps an index beyond the list.
                var tones = v.Concat(v.Select(p => p + 12)).ToList();
                int[] order = tones.Count >= 6 ? new[] { 0, 1, 2, 3, 4, 3, 2, 1 } : new[] { 0, 1, 2, 3, 2, 1 };
                int i = 0;
                for (long t = start; t < start + length; t += step, i++)
                {
                    int p = tones[order[i % order.Length] % tones.Count];
                    AddNote(a, CHORDS, t, step * 2, p, Vel(rng, baseVel - 4 - (t % B == 0 ? 0 : 8), sec.Dyn, 0.8));
                }
                return;
            }
            case ChordStyle.Waltz:
                for (long t = start; t < start + length; t += B)
                {
                    // In 3/4 the chord rests on the first beat, counted from its own start. Other
                    // metres count from the bar line and skip beats 1 and 3, so 4/4 sounds on 2
                    // and 4.
                    if ((t - start) % barTicks == 0 && song.BeatsPerBar == 3) continue;
                    if (song.BeatsPerBar != 3 && ((t % barTicks) / B) % 2 == 0) continue;
                    foreach (int p in v) AddNote(a, CHORDS, t, B * 6 / 10, p, Vel(rng, baseVel - 8, sec.Dyn, 0.8));
                }
                return;
            case ChordStyle.Offbeat:
                for (long t = start + B / 2; t < start + length; t += B)
                    foreach (int p in v) AddNote(a, CHORDS, t, B * 35 / 100, p, Vel(rng, baseVel - 4, sec.Dyn, 0.8));
                return;
            case ChordStyle.Pulse8:
                for (long t = start; t < start + length; t += B / 2)
                    foreach (int p in v) AddNote(a, CHORDS, t, B * 4 / 10, p, Vel(rng, baseVel - (t % B == 0 ? 2 : 14), sec.Dyn, 0.8));
                return;
            case ChordStyle.Strum:
            {
                double[] hits = song.BeatsPerBar switch
                {
                    3 => new[] { 0.0, 1.0, 1.5, 2.0 },
                    2 => new[] { 0.0, 1.0, 1.5 },
                    _ => new[] { 0.0, 1.0, 1.5, 2.5, 3.0, 3.5 },
                };
                // The hits are counted from the chord's start, so a two-beat chord in 4/4 plays
                // only those at 0, 1 and 1.5.
                for (long bar = start; bar < start + length; bar += barTicks)
                    foreach (double h in hits)
                    {
                        long t = bar + (long)(h * B);
                        if (t >= start + length) continue;
                        // Strokes on a whole beat run from the low note up, the others from the
                        // top down and softer. Each further string comes 8 ticks later.
                        bool down = h % 1 == 0;
                        var strings = down ? v : v.AsEnumerable().Reverse().ToList();
                        int k = 0;
                        foreach (int p in strings)
                            AddNote(a, CHORDS, t + k++ * 8, B * 45 / 100, p, Vel(rng, baseVel - (down ? 0 : 12), sec.Dyn, 0.8));
                    }
                return;
            }
            case ChordStyle.Broken:
            {
                // Piano: low root, then the chord broken in eighths above it.
                int root = v[0] - 12;
                int[] pat = { root, v[^1], v[1 % v.Count], v[^1] + 12 - 12, v[0] + 12, v[1 % v.Count], v[^1], v[1 % v.Count] };
                int i = 0;
                for (long t = start; t < start + length; t += B / 2, i++)
                {
                    // The low root returns at each bar counted from the chord's start. In 3/4 the
                    // second bar begins at i = 6, where the pattern alone would give the top note.
                    int p = (t - start) % barTicks == 0 ? root : pat[i % pat.Length];
                    AddNote(a, CHORDS, t, B, p, Vel(rng, baseVel - 6 - (t % B == 0 ? 0 : 8), sec.Dyn, 0.8));
                }
                return;
            }
        }
    }

    static void EmitBass(Arrangement a, Random rng, Song song, Section sec, Chord chord, Chord next, long start, long length, int tr, ref int last)
    {
        int root = BassPitch(chord.Bass, tr);
        int fifth = BassPitch((chord.Root + 7) % 12, tr);
        // Root and fifth are folded separately, so the fifth may lie below the root, but at most
        // seven semitones above it. For C over a B flat bass the root is 34, and G drops from 43
        // to 31.
        if (fifth > root + 7) fifth -= 12;
        // Uses the chord's second interval, so Intervals needs at least two entries in every bass
        // style. For an A major chord the root is 45 and C sharp folds to 37, so it is raised to
        // 49.
        int third = BassPitch((chord.Root + chord.Intervals[1]) % 12, tr);
        if (third < root) third += 12;
        long barTicks = song.BeatsPerBar * B;
        int vel = 96;
        void N(long t, long len, int p, int v) => AddNote(a, BASS, t, len, p, Vel(rng, v, sec.Dyn, 0.7));
        switch (sec.BassStyle)
        {
            case BassStyle.None: return;
            case BassStyle.Whole:
                for (long t = start; t < start + length; t += barTicks) N(t, Math.Min(barTicks, start + length - t) - 20, root, vel);
                break;
            case BassStyle.Half:
                for (long t = start; t < start + length; t += 2 * B) N(t, Math.Min(2 * B, start + length - t) - 20, root, vel - ((t - start) % barTicks == 0 ? 0 : 8));
                break;
            case BassStyle.RootFifth:
            {
                // The count restarts with each chord, so every chord opens on its root.
                int i = 0;
                for (long t = start; t < start + length; t += B, i++) N(t, B - 30, i % 2 == 0 ? root : fifth, vel - (i % 2) * 8);
                break;
            }
            case BassStyle.Eighths:
                for (long t = start; t < start + length; t += B / 2) N(t, B / 2 - 30, root, vel - (t % B == 0 ? 0 : 12));
                break;
            case BassStyle.Octaves:
            {
                int i = 0;
                for (long t = start; t < start + length; t += B / 2, i++) N(t, B / 2 - 30, i % 2 == 0 ? root : root + 12, vel - (i % 2) * 10);
                break;
            }
            case BassStyle.Walk:
            {
                int target = next == null ? root : BassPitch(next.Bass, tr);
                // Only whole beats are walked; a remaining fraction of a beat stays silent.
                var beats = (int)(length / B);
                for (int i = 0; i < beats; i++)
                {
                    int p = (i % 4) switch { 0 => root, 1 => third, 2 => fifth, _ => root + 12 };
                    // The last beat leads by a semitone into the next bass note, from below if
                    // that lies above this root, otherwise from above. C major to F gives 36, 40,
                    // 43 and then 40 before 41. A one-beat chord keeps its root.
                    if (i == beats - 1 && beats > 1) p = target + (target > root ? -1 : 1);
                    N(start + i * B, B - 30, p, vel - (i % 2) * 8);
                }
                break;
            }
            case BassStyle.Waltz:
                for (long t = start; t < start + length; t += barTicks)
                {
                    N(t, B - 20, root, vel);
                    // Skipped when the chord lasts less than a bar, since the third beat could
                    // then fall under the next chord.
                    if (song.BeatsPerBar == 3 && length >= barTicks) N(t + 2 * B, B - 40, fifth, vel - 20);
                }
                break;
            case BassStyle.March:
            {
                int i = 0;
                for (long t = start; t < start + length; t += B, i++)
                    if (i % 2 == 0) N(t, B - 40, (i / 2) % 2 == 0 ? root : fifth, vel);
                break;
            }
            case BassStyle.Pop:
                for (long t = start; t < start + length; t += barTicks)
                {
                    // The part of this bar that the chord still covers. Each later hit is tested
                    // against it, so a two-beat chord gets only the hits at 0 and 1.5 beats.
                    long end = Math.Min(barTicks, start + length - t);
                    N(t, B * 3 / 2 - 20, root, vel);
                    if (end > B * 3 / 2) N(t + B * 3 / 2, B / 2 - 20, root, vel - 14);
                    if (end > 2 * B) N(t + 2 * B, B * 3 / 2 - 20, root, vel - 4);
                    if (end > B * 7 / 2) N(t + B * 7 / 2, B / 2 - 20, fifth, vel - 14);
                }
                break;
            case BassStyle.Gallop:
                for (long t = start; t < start + length; t += B)
                {
                    N(t, B / 2 - 20, root, vel);
                    N(t + B / 2, B / 4 - 10, root, vel - 14);
                    N(t + B * 3 / 4, B / 4 - 10, root, vel - 12);
                }
                break;
        }
        last = root;
    }

    /// <summary>
    /// Looked up by style and beats per bar. Each string is one voice with four characters per
    /// beat, so a 4/4 bar takes 16. EmitDrumBar throws for a pair that is not listed, so a new
    /// style or metre needs an entry here.
    /// </summary>
    static readonly Dictionary<(DrumStyle, int), (int Key, string Steps)[]> patterns = new()
    {
        [(DrumStyle.Soft, 4)] = new[] { (KICK, "x.......o......."), (SIDE, "....o.......o..."), (HAT, "o...o...o...o..."), (SHAKER, "..g...g...g...g.") },
        [(DrumStyle.Rock, 4)] = new[] { (KICK, "x.......x.x....."), (SNARE, "....x.......x..."), (HAT, "x.o.x.o.x.o.x.o.") },
        [(DrumStyle.HalfTime, 4)] = new[] { (KICK, "x.........x....."), (SNARE, "........x......."), (HAT, "x.o.x.o.x.o.x.o.") },
        [(DrumStyle.Four, 4)] = new[] { (KICK, "x...x...x...x..."), (CLAP, "....x.......x..."), (HAT, "x...x...x...x..."), (OPEN, "..o...o...o...o.") },
        [(DrumStyle.Disco, 4)] = new[] { (KICK, "x...x...x...x..."), (SNARE, "....x.......x..."), (HAT, "xgogxgogxgogxgog"), (OPEN, "..o...o...o...o.") },
        [(DrumStyle.Ride, 4)] = new[] { (KICK, "x.......o......."), (RIDE, "x...o.xoo...o.xo"), (PEDAL, "....o.......o..."), (SIDE, "............g...") },
        [(DrumStyle.Tom, 4)] = new[] { (KICK, "x.....x...x....."), (TOM_LM, "....o.......o.o."), (TOM_L, "..g.....g......."), (HAT, "x.g.x.g.x.g.x.g."), (TAMB, "....o.......o...") },
        [(DrumStyle.March, 4)] = new[] { (KICK, "x.......x......."), (SNARE, "x.gox.g.x.gox.o."), (CRASH2, "................") },
        [(DrumStyle.Polka, 4)] = new[] { (KICK, "x.......x......."), (SNARE, "....o.......o..."), (HAT, "..x...x...x...x.") },
        [(DrumStyle.Waltz, 4)] = new[] { (KICK, "x.......x......."), (HAT, "....o.......o...") },
        [(DrumStyle.Soft, 3)] = new[] { (KICK, "x..........."), (SIDE, "....g...o..."), (HAT, "o...o...o..."), (SHAKER, "..g...g...g.") },
        [(DrumStyle.Waltz, 3)] = new[] { (KICK, "x..........."), (HAT, "....o...o..."), (SIDE, "........g...") },
        [(DrumStyle.Rock, 3)] = new[] { (KICK, "x.......o..."), (SNARE, "....x.......") , (HAT, "x.o.x.o.x.o.") },
        [(DrumStyle.HalfTime, 3)] = new[] { (KICK, "x.....o....."), (SNARE, "......x....."), (HAT, "x.o.x.o.x.o.") },
        [(DrumStyle.Ride, 3)] = new[] { (KICK, "x..........."), (RIDE, "x...o.xo..o."), (PEDAL, "....o...o...") },
        [(DrumStyle.Four, 3)] = new[] { (KICK, "x...x...x..."), (CLAP, "....x...x..."), (OPEN, "..o...o...o.") },
        [(DrumStyle.Tom, 3)] = new[] { (KICK, "x.....x....."), (TOM_LM, "....o.....o."), (HAT, "x.g.x.g.x.g.") },
        [(DrumStyle.Polka, 2)] = new[] { (KICK, "x...x..."), (SNARE, "..o...x."), (HAT, "x.x.x.x.") },
        [(DrumStyle.March, 2)] = new[] { (KICK, "x...o..."), (SNARE, "x.gox.o.") },
        [(DrumStyle.Rock, 2)] = new[] { (KICK, "x.....x."), (SNARE, "....x..."), (HAT, "x.o.x.o.") },
        [(DrumStyle.Four, 2)] = new[] { (KICK, "x...x..."), (CLAP, "....x..."), (OPEN, "..o...o.") },
        [(DrumStyle.Disco, 2)] = new[] { (KICK, "x...x..."), (SNARE, "....x..."), (HAT, "xgogxgog"), (OPEN, "..o...o.") },
        [(DrumStyle.Soft, 2)] = new[] { (KICK, "x......."), (SIDE, "....o..."), (HAT, "o...o...") },
        [(DrumStyle.HalfTime, 2)] = new[] { (KICK, "x......."), (SNARE, "........"), (HAT, "x.o.x.o.") },
    };

    /// <summary>
    /// Zero marks a silent step. EmitDrumBar must drop it before Vel, whose clamp would turn it
    /// into an audible hit.
    /// </summary>
    static int StepVel(char c) => c switch { 'X' => 120, 'x' => 100, 'o' => 76, 'g' => 46, _ => 0 };

    static void EmitDrumBar(Arrangement a, Random rng, Song song, Section sec, long bt, bool fill, int sectionIndex)
    {
        int bpb = song.BeatsPerBar;
        if (!patterns.TryGetValue((sec.DrumStyle, bpb), out var pat))
            throw new FormatException($"{song.Id}: no {sec.DrumStyle} drum pattern in {bpb}/4");
        int steps = bpb * 4;
        // The pattern stops where the fill begins, halfway through the bar: the fill takes 4 of 8
        // steps in 2/4, 6 of 12 in 3/4 and 8 of 16 in 4/4.
        int fillFrom = fill ? steps - (bpb == 2 ? 4 : 8) : steps;
        if (fill && bpb == 3) fillFrom = steps - 6;
        foreach (var (key, s) in pat)
            for (int i = 0; i < Math.Min(s.Length, fillFrom); i++)
            {
                int v = StepVel(s[i]);
                if (v > 0) AddDrum(a, bt + i * (B / 4), key, Vel(rng, v, sec.Dyn, 0.7));
            }
        if (!fill) return;
        bool soft = sec.DrumStyle is DrumStyle.Soft or DrumStyle.Waltz || sec.Dyn < 0.45;
        int n = steps - fillFrom;
        // The section's position picks the fill: 0 and 3 roll on the snare, 1 and 4 run down the
        // toms, 2 and 5 change from snare to toms halfway.
        int variant = sectionIndex % 3;
        for (int i = 0; i < n; i++)
        {
            long t = bt + (fillFrom + i) * (B / 4);
            // Swells from 0.75 at the first step to 1 at the last, so a base of 108 grows from 81
            // to 108.
            double rise = 0.75 + 0.25 * i / Math.Max(1, n - 1);
            if (soft)
            {
                // The fill has an even number of steps, so its last one has an odd index and needs
                // its own test to sound.
                if (i % 2 == 0 || i == n - 1) AddDrum(a, t, i == n - 1 ? SNARE : SIDE, Vel(rng, (int)(70 * rise), sec.Dyn, 0.5));
                continue;
            }
            // The index stretches the tom list over the fill: with n = 8 each entry is used once,
            // with n = 6 the entries are 0, 1, 2, 4, 5 and 6.
            int key = variant switch
            {
                0 => SNARE,
                1 => new[] { TOM_HI, TOM_HI, TOM_HM, TOM_HM, TOM_M, TOM_M, TOM_LM, TOM_L }[i * 8 / n],
                _ => i < n / 2 ? SNARE : new[] { TOM_HM, TOM_M, TOM_LM, TOM_F }[(i - n / 2) * 4 / Math.Max(1, n - n / 2)],
            };
            // The snare roll starts in eighths and doubles its speed halfway: with n = 8 it plays
            // steps 0, 2, 4, 5, 6 and 7.
            if (variant == 0 && i % 2 == 1 && i < n / 2) continue;
            AddDrum(a, t, key, Vel(rng, (int)(108 * rise), sec.Dyn, 0.5));
            if (i % 4 == 0) AddDrum(a, t, KICK, Vel(rng, 92, sec.Dyn, 0.6));
        }
    }

    static void FixOverlaps(List<NoteEv> notes)
    {
        // A monophonic lead: cut a note where the next one starts.
        for (int i = 0; i + 1 < notes.Count; i++)
        {
            var n = notes[i];
            long nextStart = notes[i + 1].Tick;
            // A note of 100 ticks that runs right up to the next one is cut to 94. Notes on the
            // same tick are left alone, since there is no room between them.
            if (n.Tick + n.Length > nextStart - 4 && nextStart > n.Tick) n.Length = (int)Math.Max(20, nextStart - n.Tick - 6);
        }
    }

    /// <summary>FNV-1a of the id: a seed that never changes between runs or machines.</summary>
    public static int StableSeed(string s)
    {
        uint h = 2166136261;
        // The multiplication has to wrap around, as uint arithmetic does by default in C#. Any
        // change to the hash gives songs new seeds and so other velocities.
        foreach (char c in s) { h ^= c; h *= 16777619; }
        // Clears the top bit, so the seed is never negative.
        return (int)(h & 0x7fffffff);
    }
}
