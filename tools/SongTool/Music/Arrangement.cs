/*
 * Holds a song laid out on a timeline of ticks, 480 to the quarter note. An Arrangement keeps
 * notes and program changes for each part and uses its TempoMap to turn ticks into seconds.
 */
namespace Gw.SongTool.Music;

public sealed class NoteEv
{
    public long Tick;
    public int Length;
    public int Pitch;
    public int Velocity;
}

/// <summary>Tempo map in ticks; converts ticks to seconds the way a MIDI player does.</summary>
public sealed class TempoMap
{
    public const int PPQ = 480;
    public readonly List<(long Tick, int MicrosPerQuarter)> Points = new();

    /// <summary>
    /// Call with rising ticks, since both lookups stop at the first later point. A second call for
    /// the last tick replaces its tempo, and an unchanged tempo adds nothing.
    /// </summary>
    public void Set(long tick, int micros)
    {
        if (Points.Count > 0 && Points[^1].Tick == tick) Points[^1] = (tick, micros);
        else if (Points.Count > 0 && Points[^1].MicrosPerQuarter == micros) return;
        else Points.Add((tick, micros));
    }

    /// <summary>
    /// Adds up each stretch at its own tempo, starting from the MIDI default of 500000
    /// microseconds, or 120 beats per minute. With 600000 from tick 0 and 500000 from 1920, tick
    /// 2880 gives 2.4 + 1.0 = 3.4 seconds.
    /// </summary>
    public double SecondsAt(long tick)
    {
        double s = 0;
        long t = 0;
        int us = 500000;
        foreach (var (pt, pus) in Points)
        {
            if (pt >= tick) break;
            s += (pt - t) * (double)us / PPQ / 1e6;
            t = pt;
            us = pus;
        }
        return s + (tick - t) * (double)us / PPQ / 1e6;
    }

    public double BpmAt(long tick)
    {
        int us = 500000;
        // A change exactly at this tick already counts.
        foreach (var (pt, pus) in Points) { if (pt > tick) break; us = pus; }
        return 60e6 / us;
    }
}

/// <summary>The four named parts of a song, in ticks, ready to be written as MIDI.</summary>
public sealed class Arrangement
{
    public static readonly string[] TrackNames = { "Lead", "Chords", "Bass", "Drums" };
    /// <summary>
    /// Shares its index with TrackNames, Notes and Programs, so keep the order equal in all four.
    /// Channel 9, counted from 0, is the General MIDI drum channel.
    /// </summary>
    public static readonly int[] Channels = { 0, 1, 2, 9 };

    public Song Song;
    public TempoMap Tempo = new();
    public List<NoteEv>[] Notes = { new(), new(), new(), new() };
    public List<(long Tick, int Program)>[] Programs = { new(), new(), new(), new() };
    public List<long> SectionStarts = new();
    public long EndTick;

    /// <summary>
    /// Needs Song to be set: 4 beats give 1920 ticks, 3 give 1440.
    /// </summary>
    public long BarTicks => Song.BeatsPerBar * TempoMap.PPQ;
    public double Seconds(long tick) => Tempo.SecondsAt(tick);
}
