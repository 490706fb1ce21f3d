namespace Gw.NoteReader;

/// <summary>
/// Turns a score into the notes of one tab.
///
/// The lead voice (chords reduced to their top note, its long rests filled from the next most
/// melodic voice) gives the candidates. Each candidate gets an importance: its metric weight first
/// (bar start, half bar, beat, half beat), then its length, a rest before it, an accent on it and
/// its loudness. Every tab keeps notes a minimum time apart, in seconds and in beats, the easier the
/// wider; Expert takes candidates greedily by importance, and the tabs below are grown from
/// SupperEasy upwards out of Expert's notes, each keeping the tab below it, so every tab holds the
/// notes of the easier ones and the strong beats survive to the easiest.
/// </summary>
internal static class SheetBuilder
{
    /// <summary>
    /// What a tab allows: notes at least <c>seconds</c> and <c>quarters</c> apart, and no more than
    /// <c>perBar</c> notes in any four quarter notes.
    /// </summary>
    private static readonly (double seconds, double quarters, int perBar)[] LIMITS =
    {
        (0.60, 1.00, 2),  // SupperEasy: about half notes
        (0.30, 0.50, 4),  // Easy: a note a beat on average
        (0.17, 0.50, 6),  // Medium: eighths among quarters
        (0.14, 0.25, 8),  // Hard: eighth notes
        (0.12, 0.20, 16), // Expert: sixteenths up to 125 bpm
    };

    private const double DENSITY_QUARTERS = 4.0;

    /// <summary>SupperEasy keeps at most this share of Expert's notes.</summary>
    private const double SUPPER_EASY_SHARE = 0.5;

    /// <summary>A note sounding at least this long, and 1.5 beats, is held (Multi).</summary>
    private const double HOLD_SECONDS = 0.6;
    private const double HOLD_QUARTERS = 1.5;

    /// <summary>A lead rest this long is filled from another voice.</summary>
    private const double FILL_REST_SECONDS = 4.0;

    /// <summary>How near an accent a note must be to carry it.</summary>
    private const double ACCENT_SECONDS = 0.05;
    /// <summary>Impacts shake the camera; never two closer than this.</summary>
    private const double SHAKE_SPACING_SECONDS = 2.0;

    private static readonly int[] CRASH_KEYS = { 49, 57 };

    private const double CHORD_SECONDS = 0.02;

    private sealed class Candidate
    {
        public ScoreNote Note;
        public Part Part;
        public double Time;
        public double Length;
        public double Quarter; // seconds per quarter note here
        public double Beat;    // position in quarter notes
        public int Level;
        public bool Accent;
        public double Importance;
    }

    public static List<NoteData> Build(Score score, NoteTab tab, out float bpm)
    {
        var parts = PartPicker.Split(score);
        long chordTicks = score.IsSmpte
            ? (long)(score.TicksPerSecond * CHORD_SECONDS)
            : score.TicksPerQuarter / 24;
        var lead = PartPicker.PickLead(parts, chordTicks);

        IEnumerable<TempoChange> tempos = score.Tempos;
        IEnumerable<MeterChange> meters = score.Meters;
        if (score.Format == 2 && lead != null)
        {
            // Each track of a format 2 file is a sequence of its own, with its own tempo: the
            // sheet follows the lead's track alone.
            int t = lead.Track.Index;
            tempos = tempos.Where(c => c.Track == t);
            meters = meters.Where(c => c.Track == t);
            parts = parts.Where(p => p.Track.Index == t).ToList();
        }
        var time = new TimeMap(score, tempos);
        bpm = time.FirstBpm;
        if (lead == null) return new List<NoteData>();
        var meter = new MeterMap(meters, time);

        var candidates = Candidates(lead, PartPicker.PickFill(parts, lead, chordTicks), chordTicks, time, meter);
        MarkAccents(candidates, Accents(parts, lead, chordTicks, time, meter));
        Rank(candidates);

        var chosen = Choose(candidates, tab);
        return Emit(candidates, chosen);
    }

    private static List<Candidate> Candidates(Part lead, Part fill, long chordTicks, TimeMap time, MeterMap meter)
    {
        var list = new List<Candidate>();
        foreach (var n in PartPicker.Reduce(lead, chordTicks)) list.Add(Make(n, lead, time, meter));
        if (fill == null || list.Count == 0) return list;

        var extra = new List<Candidate>();
        var fillLine = PartPicker.Reduce(fill, chordTicks);
        int k = 0;
        for (int i = 0; i <= list.Count; i++)
        {
            // The rest before lead note i: from the end of the one before (or the start) to it.
            double from = i == 0 ? double.NegativeInfinity : list[i - 1].Time + list[i - 1].Length;
            double to = i == list.Count ? double.PositiveInfinity : list[i].Time;
            if (to - from < FILL_REST_SECONDS) continue;
            double quarter = i == list.Count ? list[i - 1].Quarter : list[i].Quarter;
            for (; k < fillLine.Count; k++)
            {
                double at = time.Seconds(fillLine[k].Tick);
                if (at >= to - quarter) break;
                if (at > from + quarter / 2) extra.Add(Make(fillLine[k], fill, time, meter));
            }
        }
        if (extra.Count == 0) return list;
        list.AddRange(extra);
        list.Sort((a, b) => a.Time.CompareTo(b.Time));
        return list;
    }

    private static Candidate Make(in ScoreNote n, Part part, TimeMap time, MeterMap meter)
    {
        double at = time.Seconds(n.Tick);
        return new Candidate
        {
            Note = n,
            Part = part,
            Time = at,
            Length = Math.Max(0, time.Seconds(n.EndTick) - at),
            Quarter = time.SecondsPerQuarter(n.Tick),
            Beat = time.Quarters(n.Tick),
            Level = meter.Level(time.Quarters(n.Tick)),
        };
    }

    /// <summary>
    /// Accent times: the crash cymbals of the percussion channel; without any, the loudest drum hits
    /// on the first beat of every fourth bar; without drums, lead notes starting every eighth bar.
    /// </summary>
    private static List<double> Accents(List<Part> parts, Part lead, long chordTicks, TimeMap time, MeterMap meter)
    {
        var accents = new List<double>();
        foreach (var p in parts)
        {
            if (!p.OnPercussionChannel) continue;
            foreach (var n in p.Notes)
            {
                if (Array.IndexOf(CRASH_KEYS, (int)n.Key) >= 0) accents.Add(time.Seconds(n.Tick));
            }
        }
        if (accents.Count == 0)
        {
            var drums = parts.Where(p => p.IsDrum && p != lead).SelectMany(p => p.Notes).ToList();
            if (drums.Count > 0)
            {
                int loud = drums.Max(n => n.Velocity) * 85 / 100;
                AddDownbeats(accents, drums.Where(n => n.Velocity >= loud), 4, time, meter);
            }
            else
            {
                AddDownbeats(accents, PartPicker.Reduce(lead, chordTicks), 8, time, meter);
            }
        }
        accents.Sort();
        return accents;
    }

    private static void AddDownbeats(List<double> accents, IEnumerable<ScoreNote> notes, int everyBars, TimeMap time, MeterMap meter)
    {
        long lastBar = -1;
        foreach (var n in notes.OrderBy(n => n.Tick))
        {
            double q = time.Quarters(n.Tick);
            long bar = meter.Bar(q);
            if (bar == lastBar || bar % everyBars != 0 || meter.Level(q) != 4) continue;
            accents.Add(time.Seconds(n.Tick));
            lastBar = bar;
        }
    }

    private static void MarkAccents(List<Candidate> candidates, List<double> accents)
    {
        int a = 0;
        foreach (var c in candidates)
        {
            while (a < accents.Count && accents[a] < c.Time - ACCENT_SECONDS) a++;
            c.Accent = a < accents.Count && accents[a] <= c.Time + ACCENT_SECONDS;
        }
    }

    private static void Rank(List<Candidate> candidates)
    {
        double prevEnd = double.NegativeInfinity;
        foreach (var c in candidates)
        {
            bool afterRest = c.Time - prevEnd >= 0.9 * c.Quarter;
            c.Importance = 100.0 * c.Level
                + 40.0 * Math.Min(c.Length / c.Quarter, 2.0)
                + (afterRest ? 25.0 : 0.0)
                + (c.Accent ? 60.0 : 0.0)
                + c.Note.Velocity / 8.0;
            prevEnd = Math.Max(prevEnd, c.Time + c.Length);
        }
    }

    /// <summary>Which candidates the tab keeps.</summary>
    private static bool[] Choose(List<Candidate> c, NoteTab tab)
    {
        int n = c.Count;
        var order = new int[n];
        for (int i = 0; i < n; i++) order[i] = i;
        Array.Sort(order, (x, y) =>
        {
            int byImportance = c[y].Importance.CompareTo(c[x].Importance);
            return byImportance != 0 ? byImportance : x.CompareTo(y);
        });

        var expert = new bool[n];
        Grow(c, order, expert, null, (int)NoteTab.Expert);
        if (tab == NoteTab.Expert) return expert;

        int expertCount = expert.Count(k => k);
        var chosen = new bool[n];
        for (int t = (int)NoteTab.SupperEasy; t <= (int)tab; t++)
        {
            Grow(c, order, chosen, expert, t);
            if (t == (int)NoteTab.SupperEasy) Cap(order, chosen, (int)(expertCount * SUPPER_EASY_SHARE));
        }
        return chosen;
    }

    /// <summary>Adds candidates by importance wherever they keep the tab's limits with the kept ones.</summary>
    private static void Grow(List<Candidate> c, int[] order, bool[] chosen, bool[] allowed, int tab)
    {
        var (seconds, quarters, perBar) = LIMITS[tab];
        var gap = new double[c.Count];
        double widest = 0;
        for (int i = 0; i < c.Count; i++)
        {
            gap[i] = Math.Max(seconds, quarters * c[i].Quarter);
            widest = Math.Max(widest, gap[i]);
        }
        var near = new List<double>();
        foreach (int i in order)
        {
            if (chosen[i] || (allowed != null && !allowed[i])) continue;
            bool fits = true;
            for (int j = i - 1; fits && j >= 0 && c[i].Time - c[j].Time < widest - SLACK; j--)
                fits = !chosen[j] || c[i].Time - c[j].Time >= Math.Max(gap[i], gap[j]) - SLACK;
            for (int j = i + 1; fits && j < c.Count && c[j].Time - c[i].Time < widest - SLACK; j++)
                fits = !chosen[j] || c[j].Time - c[i].Time >= Math.Max(gap[i], gap[j]) - SLACK;
            chosen[i] = fits && Sparse(c, chosen, i, perBar, near);
        }
    }

    private const double SLACK = 1e-4; // notes exactly at a limit are kept

    /// <summary>Whether adding candidate i leaves at most <paramref name="max"/> kept notes in every span of four quarter notes.</summary>
    private static bool Sparse(List<Candidate> c, bool[] chosen, int i, int max, List<double> near)
    {
        // Kept beats within one span of i, in order, i included.
        near.Clear();
        int first = i;
        while (first > 0 && c[i].Beat - c[first - 1].Beat < DENSITY_QUARTERS) first--;
        for (int j = first; j < c.Count && c[j].Beat - c[i].Beat < DENSITY_QUARTERS; j++)
        {
            if (chosen[j] || j == i) near.Add(c[j].Beat);
        }
        if (near.Count <= max) return true;
        // The fullest span containing i starts at a kept note at or before it.
        int end = 0;
        for (int a = 0; a < near.Count && near[a] <= c[i].Beat; a++)
        {
            if (end < a) end = a;
            while (end < near.Count && near[end] - near[a] < DENSITY_QUARTERS - SLACK) end++;
            if (end - a > max) return false;
        }
        return true;
    }

    /// <summary>Drops the least important kept notes until at most <paramref name="max"/> remain (never below one).</summary>
    private static void Cap(int[] order, bool[] chosen, int max)
    {
        int count = chosen.Count(k => k);
        for (int k = order.Length - 1; k >= 0 && count > Math.Max(1, max); k--)
        {
            if (!chosen[order[k]]) continue;
            chosen[order[k]] = false;
            count--;
        }
    }

    private static List<NoteData> Emit(List<Candidate> c, bool[] chosen)
    {
        var notes = new List<NoteData>();
        double lastShake = double.NegativeInfinity;
        int previous = -1;
        for (int i = 0; i <= c.Count; i++)
        {
            if (i < c.Count && !chosen[i]) continue;
            if (previous >= 0)
            {
                var p = c[previous];
                // A note is held until it stops sounding or the next note of the sheet comes.
                double held = i < c.Count ? Math.Min(p.Length, c[i].Time - p.Time) : p.Length;
                bool hold = held >= Math.Max(HOLD_SECONDS, HOLD_QUARTERS * p.Quarter);
                bool shake = p.Accent && p.Time - lastShake >= SHAKE_SPACING_SECONDS;
                if (shake) lastShake = p.Time;
                int range = p.Part.HighKey - p.Part.LowKey + 1;
                notes.Add(new NoteData
                {
                    timeAppear = (float)p.Time,
                    nodeID = p.Note.Key,
                    duration = (float)held,
                    stringIndex = range <= 1 ? 2 : (p.Note.Key - p.Part.LowKey) * 5 / range,
                    noteOrder = notes.Count,
                    type = hold ? NoteDataType.Multi : shake ? NoteDataType.Shake : NoteDataType.Single,
                    isSlash = false,
                    isShake = shake,
                    trackName = p.Part.Track.DisplayName,
                    numberNoteID = p.Note.Ordinal,
                });
            }
            previous = i;
        }
        return notes;
    }
}
