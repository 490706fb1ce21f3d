namespace Gw.NoteReader;

/// <summary>The notes of one channel of one track: a voice of the arrangement.</summary>
internal sealed class Part
{
    public ScoreTrack Track;
    public int Channel;
    /// <summary>On the General MIDI percussion channel (index 9), or a track named as drums.</summary>
    public bool IsDrum;
    /// <summary>In tick order.</summary>
    public List<ScoreNote> Notes;
    public int LowKey = 127, HighKey;

    public bool OnPercussionChannel => Channel == PartPicker.PERCUSSION_CHANNEL;
}

/// <summary>Finds the voice the player follows.</summary>
internal static class PartPicker
{
    public const int PERCUSSION_CHANNEL = 9;

    // Searched in this order; a track or instrument name containing one of them is the lead.
    private static readonly string[] leadNames = { "lead", "melody", "vocal" };
    private static readonly string[] drumNames = { "drum", "perc" };

    // A melody mostly lies between G3 and C6.
    private const int SINGABLE_LOW = 55;
    private const int SINGABLE_HIGH = 84;

    public static List<Part> Split(Score score)
    {
        var parts = new List<Part>();
        var byChannel = new Part[16];
        foreach (var track in score.Tracks)
        {
            if (track.Notes.Count == 0) continue;
            Array.Clear(byChannel);
            bool drumName = NameHas(track, drumNames) >= 0;
            bool oneChannel = track.Notes.TrueForAll(n => n.Channel == track.Notes[0].Channel);
            foreach (var n in track.Notes)
            {
                var p = byChannel[n.Channel];
                if (p == null)
                {
                    p = byChannel[n.Channel] = new Part
                    {
                        Track = track,
                        Channel = n.Channel,
                        IsDrum = drumName || n.Channel == PERCUSSION_CHANNEL,
                        Notes = oneChannel ? track.Notes : new List<ScoreNote>(),
                    };
                    parts.Add(p);
                }
                if (!oneChannel) p.Notes.Add(n);
                p.LowKey = Math.Min(p.LowKey, n.Key);
                p.HighKey = Math.Max(p.HighKey, n.Key);
            }
        }
        return parts;
    }

    /// <summary>
    /// The lead: the melodic part of a track named as one (the earlier name in <see cref="LEAD_NAMES"/>
    /// first), else the most melody-like part, else, in a score of drums only, the busiest drum part.
    /// Null when the score has no notes.
    /// </summary>
    public static Part PickLead(List<Part> parts, long chordTicks)
    {
        Part best = null;
        int bestName = int.MaxValue;
        double bestScore = 0;
        foreach (var p in parts)
        {
            if (p.IsDrum) continue;
            int name = NameHas(p.Track, leadNames);
            if (name < 0) name = leadNames.Length;
            double score = Melodic(p, chordTicks);
            if (name < bestName || (name == bestName && score > bestScore))
            {
                best = p;
                bestName = name;
                bestScore = score;
            }
        }
        return best ?? parts.Where(p => p.IsDrum).OrderByDescending(p => p.Notes.Count).FirstOrDefault();
    }

    /// <summary>The most melody-like other part, to play while the lead rests; null when there is none.</summary>
    public static Part PickFill(List<Part> parts, Part lead, long chordTicks)
    {
        if (lead == null || lead.IsDrum) return null;
        return parts.Where(p => p != lead && !p.IsDrum)
            .OrderByDescending(p => Melodic(p, chordTicks))
            .FirstOrDefault();
    }

    /// <summary>
    /// How much a part sounds like a melody: its onsets, weighted by the share of its notes in a
    /// singable range and, twice, by how monophonic it is (chords score low, bass lines out of range),
    /// with the mean pitch to break ties towards the higher voice.
    /// </summary>
    public static double Melodic(Part p, long chordTicks)
    {
        if (p.Notes.Count == 0) return 0;
        int onsets = 0, singable = 0;
        long groupStart = long.MinValue;
        double keys = 0;
        foreach (var n in p.Notes)
        {
            if (groupStart == long.MinValue || n.Tick - groupStart > chordTicks)
            {
                onsets++;
                groupStart = n.Tick;
            }
            if (n.Key >= SINGABLE_LOW && n.Key <= SINGABLE_HIGH) singable++;
            keys += n.Key;
        }
        double mono = (double)onsets / p.Notes.Count;
        return onsets * ((double)singable / p.Notes.Count) * mono * mono + keys / p.Notes.Count / 1000.0;
    }

    /// <summary>
    /// One note per onset: notes starting within <paramref name="chordTicks"/> of a group's first note
    /// are one chord, played as its highest note (for drums, its loudest hit).
    /// </summary>
    public static List<ScoreNote> Reduce(Part p, long chordTicks)
    {
        var notes = p.Notes;
        var line = new List<ScoreNote>();
        int i = 0;
        while (i < notes.Count)
        {
            int best = i, j = i + 1;
            for (; j < notes.Count && notes[j].Tick - notes[i].Tick <= chordTicks; j++)
            {
                if (Beats(notes[j], notes[best], p.IsDrum)) best = j;
            }
            line.Add(notes[best]);
            i = j;
        }
        return line;
    }

    private static bool Beats(in ScoreNote a, in ScoreNote b, bool drum)
    {
        if (drum) return a.Velocity > b.Velocity || (a.Velocity == b.Velocity && a.Key < b.Key);
        return a.Key > b.Key || (a.Key == b.Key && a.EndTick > b.EndTick);
    }

    private static int NameHas(ScoreTrack t, string[] words)
    {
        for (int i = 0; i < words.Length; i++)
        {
            if ((t.Name != null && t.Name.Contains(words[i], StringComparison.OrdinalIgnoreCase)) ||
                (t.Instrument != null && t.Instrument.Contains(words[i], StringComparison.OrdinalIgnoreCase)))
                return i;
        }
        return -1;
    }
}
