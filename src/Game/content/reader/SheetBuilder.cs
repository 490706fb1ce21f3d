namespace Gw.NoteReader;

/// <summary>
/// Turns a score into the notes of one tab.
///
/// The lead voice (chords reduced to their top note, its long rests filled from the next most
/// melodic voice) gives the candidates. Each candidate gets an importance: its metric weight first
/// (bar start, half bar, beat, half beat), then its length, a rest before it, an accent on it and
/// its loudness. Every tab keeps notes a minimum time apart, in seconds and in beats, and caps how
/// /// many fall in any four beats, the easier the sparser. Expert takes candidates greedily by importance; each
/// tab below is thinned out of the one above it to a set share of its notes and of its busiest five seconds, the
/// least important first, so every tab holds the notes of the easier ones, the density rises with the tab and the
/// strong beats survive to the easiest.
/// </summary>
internal static class SheetBuilder
{
    /// <summary>
    /// What a tab allows: notes at least <c>seconds</c> and <c>quarters</c> apart, and no more than
    /// <c>perBar</c> notes in any four quarter notes.
    /// </summary>
    private static readonly (double seconds, double quarters, int perBar)[] limitTable =
    {
        (0.60, 1.00, 2),  // SupperEasy: about half notes
        (0.30, 0.50, 4),  // Easy: a note a beat on average
        (0.17, 0.50, 6),  // Medium: eighths among quarters
        (0.14, 0.25, 8),  // Hard: eighth notes
        (0.12, 0.20, 16), // Expert: sixteenths up to 125 bpm
    };

    private const double DENSITY_QUARTERS = 4.0;

    /// <summary>
    /// Per tab below Expert: the most it keeps of the upper tab's notes, and of the notes in the upper tab's
    /// busiest span. Each tab is a clear step sparser than the one above, over the song and at its busiest.
    /// </summary>
    private static readonly (double notes, double busiest)[] ladder =
    {
        (0.65, 0.75), // SupperEasy, of Easy
        (0.80, 0.85), // Easy, of Medium
        (0.85, 0.90), // Medium, of Hard
        (0.90, 0.90), // Hard, of Expert
    };

    /// <summary>Thinning leaves no longer rest between notes than this where it has a choice.</summary>
    private const double REST_SECONDS = 4.0;

    /// <summary>The span in which a tab's busiest moment is measured.</summary>
    private const double BUSIEST_SECONDS = 5.0;
    /// <summary>
    /// The upper tab's busiest span is measured a little shorter and the lower tab capped over a little longer, so
    /// that the step holds however the times are rounded (the sheet's times are single precision).
    /// </summary>
    private const double WINDOW_SLACK = 0.002;

    /// <summary>A note sounding at least this long, and 1.5 beats, is held (Multi).</summary>
    private const double HOLD_SECONDS = 0.6;
    private const double HOLD_QUARTERS = 1.5;

    /// <summary>A lead rest this long is filled from another voice.</summary>
    private const double FILL_REST_SECONDS = 4.0;

    /// <summary>How near an accent a note must be to carry it.</summary>
    private const double ACCENT_SECONDS = 0.05;
    /// <summary>Impacts shake the camera; never two closer than this.</summary>
    private const double SHAKE_SPACING_SECONDS = 4.0;

    private static readonly int[] crashKeys = { 49, 57 };

    private const double CHORD_SECONDS = 0.02;

    /// <summary>Notes closer than this (in seconds or quarter notes) are one moment to a player.</summary>
    private const double MOMENT_SECONDS = 0.03;
    private const double MOMENT_QUARTERS = 1.0 / 24;

    /// <summary>No tab asks for more distance than this, however slow the tempo.</summary>
    private const double MAX_GAP_SECONDS = 1.5;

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
            // A format 2 file whose sequences could not be laid end to end (see SequenceChain): each
            // track is a sequence of its own, with its own tempo, and the sheet follows the lead's alone.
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
        MarkAccents(candidates, Accents(parts, lead, candidates, time, meter));
        Rank(candidates);

        var chosen = Choose(candidates, tab);
        return Emit(candidates, chosen);
    }

    private static List<Candidate> Candidates(Part lead, Part fill, long chordTicks, TimeMap time, MeterMap meter)
    {
        var list = new List<Candidate>();
        foreach (var n in PartPicker.Reduce(lead, chordTicks)) list.Add(Make(n, lead, time, meter));
        if (fill == null || list.Count == 0) return Moments(list);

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
        if (extra.Count > 0)
        {
            list.AddRange(extra);
            list.Sort((a, b) => a.Time.CompareTo(b.Time)); // fill notes lie in rests: no equal times
        }
        return Moments(list);
    }

    /// <summary>
    /// Keeps one candidate per moment (the one on the stronger beat, then the longer), which also
    /// bounds how many candidates any span of time holds, whatever the tempo map.
    /// </summary>
    private static List<Candidate> Moments(List<Candidate> list)
    {
        var kept = new List<Candidate>(list.Count);
        foreach (var c in list)
        {
            var last = kept.Count > 0 ? kept[^1] : null;
            if (last == null || c.Time - last.Time >= MOMENT_SECONDS && c.Beat - last.Beat >= MOMENT_QUARTERS)
                kept.Add(c);
            else if (c.Level > last.Level || (c.Level == last.Level && c.Length > last.Length))
                kept[^1] = c;
        }
        return kept;
    }

    private static Candidate Make(in ScoreNote n, Part part, TimeMap time, MeterMap meter)
    {
        double at = time.Seconds(n.Tick);
        double beat = time.Quarters(n.Tick);
        return new Candidate
        {
            Note = n,
            Part = part,
            Time = at,
            Length = Math.Max(0, time.Seconds(n.EndTick) - at),
            Quarter = time.SecondsPerQuarter(n.Tick),
            Beat = beat,
            Level = meter.Level(beat),
        };
    }

    /// <summary>
    /// Accent times: the crash cymbals of the percussion channel; without any, the loudest drum hits
    /// on the first beat of every fourth bar; without drums, the notes starting every eighth bar.
    /// </summary>
    private static List<double> Accents(List<Part> parts, Part lead, List<Candidate> candidates, TimeMap time, MeterMap meter)
    {
        var accents = new List<double>();
        foreach (var p in parts)
        {
            if (!p.OnPercussionChannel) continue;
            foreach (var n in p.Notes)
            {
                if (Array.IndexOf(crashKeys, (int)n.Key) >= 0) accents.Add(time.Seconds(n.Tick));
            }
        }
        if (accents.Count > 0)
        {
            accents.Sort();
            return accents;
        }

        var hits = new List<(double beat, double time)>();
        int loudest = 0;
        foreach (var p in parts)
        {
            if (!p.IsDrum || p == lead) continue;
            foreach (var n in p.Notes) loudest = Math.Max(loudest, n.Velocity);
        }
        foreach (var p in parts)
        {
            if (!p.IsDrum || p == lead) continue;
            foreach (var n in p.Notes)
            {
                if (n.Velocity >= loudest * 85 / 100) hits.Add((time.Quarters(n.Tick), time.Seconds(n.Tick)));
            }
        }
        int everyBars = 4;
        if (hits.Count == 0)
        {
            foreach (var c in candidates) hits.Add((c.Beat, c.Time));
            everyBars = 8;
        }
        hits.Sort();
        long lastBar = -1;
        foreach (var (beat, at) in hits)
        {
            long bar = meter.Bar(beat);
            if (bar == lastBar || bar % everyBars != 0 || meter.Level(beat) != 4) continue;
            accents.Add(at);
            lastBar = bar;
        }
        return accents;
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

    /// <summary>
    /// Which candidates the tab keeps. Expert takes what its limits allow; each easier tab is thinned out of the
    /// one above it: its own limits first, then at most a share of the upper tab's notes and, in every span of
    /// <see cref="BUSIEST_SECONDS"/>, fewer notes than the upper tab's busiest span holds. The least important
    /// notes go first, so the strong beats of the melody stay to the easiest tab.
    /// </summary>
    private static bool[] Choose(List<Candidate> c, NoteTab tab)
    {
        var thinner = new Thinner(c);
        var chosen = new bool[c.Count];
        thinner.Grow(chosen, null, (int)NoteTab.Expert);
        for (int t = (int)NoteTab.Expert - 1; t >= (int)tab; t--)
        {
            var upper = chosen;
            int count = upper.Count(k => k);
            int busiest = thinner.Busiest(upper, BUSIEST_SECONDS - WINDOW_SLACK);
            var (share, busiestShare) = ladder[t];
            chosen = new bool[c.Count];
            thinner.Grow(chosen, upper, t);
            // The busiest spans first: what they drop counts towards the share, and the share is then taken where
            // it leaves no long rest.
            thinner.CapSpans(chosen, BUSIEST_SECONDS + WINDOW_SLACK, Math.Min(busiest - 1, (int)(busiest * busiestShare)));
            thinner.Cap(chosen, Math.Min(count - 1, (int)(count * share)));
        }
        return chosen;
    }

    /// <summary>The candidates' times in flat arrays, and their order of importance.</summary>
    private sealed class Thinner
    {
        private const double SLACK = 1e-4; // notes exactly at a limit are kept

        private readonly int n;
        private readonly double[] time, beat, quarter, gap;
        private readonly int[] order;
        private readonly int[] rank; // place in the order of importance
        private readonly List<double> near = new();
        private readonly List<int> span = new();
        private readonly int[] prev, next;

        public Thinner(List<Candidate> c)
        {
            n = c.Count;
            time = new double[n];
            beat = new double[n];
            quarter = new double[n];
            gap = new double[n];
            var ranked = new (double importance, int index)[n];
            for (int i = 0; i < n; i++)
            {
                time[i] = c[i].Time;
                beat[i] = c[i].Beat;
                quarter[i] = c[i].Quarter;
                ranked[i] = (-c[i].Importance, i);
            }
            Array.Sort(ranked); // most important first, then earliest
            order = new int[n];
            rank = new int[n];
            prev = new int[n];
            next = new int[n];
            for (int i = 0; i < n; i++)
            {
                order[i] = ranked[i].index;
                rank[order[i]] = i;
            }
        }

        /// <summary>Adds candidates by importance wherever they keep the tab's limits with the kept ones.</summary>
        public void Grow(bool[] chosen, bool[] allowed, int tab)
        {
            var (seconds, quarters, perBar) = limitTable[tab];
            double widest = 0;
            for (int i = 0; i < n; i++)
            {
                gap[i] = Math.Max(seconds, Math.Min(quarters * quarter[i], MAX_GAP_SECONDS));
                widest = Math.Max(widest, gap[i]);
            }
            widest -= SLACK;
            foreach (int i in order)
            {
                if (chosen[i] || (allowed != null && !allowed[i])) continue;
                double t = time[i];
                bool fits = true;
                for (int j = i - 1; fits && j >= 0 && t - time[j] < widest; j--)
                    fits = !chosen[j] || t - time[j] >= Math.Max(gap[i], gap[j]) - SLACK;
                for (int j = i + 1; fits && j < n && time[j] - t < widest; j++)
                    fits = !chosen[j] || time[j] - t >= Math.Max(gap[i], gap[j]) - SLACK;
                chosen[i] = fits && Sparse(chosen, i, perBar);
            }
        }

        /// <summary>Whether adding candidate i leaves at most <paramref name="max"/> kept notes in every span of four quarter notes.</summary>
        private bool Sparse(bool[] chosen, int i, int max)
        {
            // Kept beats within one span of i, in order, i included.
            near.Clear();
            double b = beat[i];
            int first = i;
            while (first > 0 && b - beat[first - 1] < DENSITY_QUARTERS) first--;
            for (int j = first; j < n && beat[j] - b < DENSITY_QUARTERS; j++)
            {
                if (chosen[j] || j == i) near.Add(beat[j]);
            }
            if (near.Count <= max) return true;
            // The fullest span containing i starts at a kept note at or before it.
            int end = 0;
            for (int a = 0; a < near.Count && near[a] <= b; a++)
            {
                if (end < a) end = a;
                while (end < near.Count && near[end] - near[a] < DENSITY_QUARTERS - SLACK) end++;
                if (end - a > max) return false;
            }
            return true;
        }

        /// <summary>The most kept notes starting within any span of <paramref name="seconds"/>.</summary>
        public int Busiest(bool[] chosen, double seconds)
        {
            int best = 0;
            for (int a = 0; a < n; a++)
            {
                if (!chosen[a]) continue;
                int count = 0;
                for (int j = a; j < n && time[j] - time[a] < seconds; j++)
                    if (chosen[j]) count++;
                best = Math.Max(best, count);
            }
            return best;
        }

        /// <summary>
        /// Drops the least important kept notes of every span of <paramref name="seconds"/> that holds more than
        /// <paramref name="max"/> (never below one). The spans are visited by their first note, earliest first: a drop
        /// only empties the spans after it, so those before stay within the cap. (Sparing notes that close a rest here
        /// as well pushes the drops onto the next spans, one after the other, and empties whole passages.)
        /// </summary>
        public void CapSpans(bool[] chosen, double seconds, int max)
        {
            max = Math.Max(1, max);
            for (int a = 0; a < n; a++)
            {
                if (!chosen[a]) continue;
                span.Clear();
                for (int j = a; j < n && time[j] - time[a] < seconds; j++)
                    if (chosen[j]) span.Add(j);
                while (span.Count > max)
                {
                    int worst = 0;
                    for (int k = 1; k < span.Count; k++)
                        if (rank[span[k]] > rank[span[worst]]) worst = k;
                    chosen[span[worst]] = false;
                    span.RemoveAt(worst);
                }
            }
        }

        /// <summary>
        /// Drops the least important kept notes until at most <paramref name="max"/> remain (never below one); first
        /// only those whose loss leaves no rest longer than <see cref="REST_SECONDS"/>, then, if that is not enough, any.
        /// </summary>
        public void Cap(bool[] chosen, int max)
        {
            int count = chosen.Count(k => k);
            max = Math.Max(1, max);
            Link(chosen);
            for (int pass = 0; pass < 2; pass++)
            {
                for (int k = n - 1; k >= 0 && count > max; k--)
                {
                    int i = order[k];
                    if (!chosen[i] || (pass == 0 && OpensRest(i))) continue;
                    Drop(chosen, i);
                    count--;
                }
            }
        }

        /// <summary>The kept notes before and after each kept note (-1: none), so that a drop sees its neighbours at once.</summary>
        private void Link(bool[] chosen)
        {
            int last = -1;
            for (int i = 0; i < n; i++)
            {
                if (!chosen[i]) continue;
                prev[i] = last;
                if (last >= 0) next[last] = i;
                last = i;
            }
            if (last >= 0) next[last] = -1;
        }

        /// <summary>Whether dropping kept note i would leave more than <see cref="REST_SECONDS"/> between its neighbours.</summary>
        private bool OpensRest(int i) =>
            prev[i] >= 0 && next[i] >= 0 && time[next[i]] - time[prev[i]] > REST_SECONDS;

        private void Drop(bool[] chosen, int i)
        {
            chosen[i] = false;
            if (prev[i] >= 0) next[prev[i]] = next[i];
            if (next[i] >= 0) prev[next[i]] = prev[i];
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
