using Gw.NoteReader;

namespace Gw.ChartCheck;

/// <summary>What a player meets in one tab's notes: how many, how dense, how close, how far to move.</summary>
public sealed class TabStats
{
    public const double WINDOW_SECONDS = 5.0;
    public const double JUMP_SECONDS = 0.3;

    public NoteTab Tab;
    public int Notes;
    /// <summary>Notes per second over the whole song.</summary>
    public double PerSecond;
    /// <summary>Notes per second in the busiest window of <see cref="WINDOW_SECONDS"/>.</summary>
    public double BusiestPerSecond;
    public double BusiestAt;
    /// <summary>Seconds between the two closest notes; infinity with fewer than two.</summary>
    public double ShortestGap = double.PositiveInfinity;
    /// <summary>The longest stretch without a note: from the start, between notes, or to the end of the song.</summary>
    public double LongestRest;
    public int BusiestNotes;
    /// <summary>Held notes of the sheet.</summary>
    public int Held;
    public int Shakes;
    /// <summary>From the chart the game laid out: the most lines between two notes within <see cref="JUMP_SECONDS"/>, and notes linked to another; -1 without a chart.</summary>
    public int WidestJump = -1, Linked = -1;

    /// <summary>Stats of <paramref name="notes"/> over a song of <paramref name="songSeconds"/>.</summary>
    public static TabStats Of(NoteTab tab, IReadOnlyList<NoteData> notes, double songSeconds,
        IReadOnlyList<(float time, int line, int type, bool linked)> chart = null)
    {
        var s = new TabStats { Tab = tab, Notes = notes.Count };
        s.PerSecond = songSeconds > 0 ? notes.Count / songSeconds : 0;
        var (count, at) = Busiest(notes.Select(n => (double)n.timeAppear).ToList(), WINDOW_SECONDS);
        s.BusiestNotes = count;
        s.BusiestPerSecond = count / WINDOW_SECONDS;
        s.BusiestAt = at;
        for (int i = 1; i < notes.Count; i++) s.ShortestGap = Math.Min(s.ShortestGap, notes[i].timeAppear - notes[i - 1].timeAppear);
        for (int i = 0; i <= notes.Count; i++)
        {
            // A held note fills its stretch while it sounds.
            double from = i == 0 ? 0 : notes[i - 1].timeAppear + (notes[i - 1].type == NoteDataType.Multi ? notes[i - 1].duration : 0);
            double to = i == notes.Count ? songSeconds : notes[i].timeAppear;
            s.LongestRest = Math.Max(s.LongestRest, to - from);
        }
        s.Held = notes.Count(n => n.type == NoteDataType.Multi);
        s.Shakes = notes.Count(n => n.isShake);
        if (chart != null && chart.Count > 0)
        {
            var byTime = chart.OrderBy(c => c.time).ToList();
            s.WidestJump = 0;
            for (int i = 0; i < byTime.Count; i++)
                for (int j = i + 1; j < byTime.Count && byTime[j].time - byTime[i].time <= JUMP_SECONDS; j++)
                    s.WidestJump = Math.Max(s.WidestJump, Math.Abs(byTime[j].line - byTime[i].line));
            s.Linked = chart.Count(c => c.linked);
        }
        return s;
    }

    /// <summary>The most notes starting within any span of <paramref name="window"/> seconds, and where that span starts.</summary>
    public static (int count, double at) Busiest(List<double> times, double window)
    {
        int best = 0, end = 0;
        double at = 0;
        for (int a = 0; a < times.Count; a++)
        {
            if (end < a) end = a;
            while (end < times.Count && times[end] - times[a] < window) end++;
            if (end - a > best)
            {
                best = end - a;
                at = times[a];
            }
        }
        return (best, at);
    }
}
