namespace Gw.NoteReader;

/// <summary>
/// Ticks to seconds and to quarter notes, piecewise linear between tempo changes.
/// With a ticks-per-quarter division the tempo sets the seconds; with an SMPTE division the
/// seconds are fixed by the frame rate and the tempo only sets where the beats fall.
/// </summary>
internal sealed class TimeMap
{
    public const int DEFAULT_TEMPO = 500_000; // 120 beats per minute

    private readonly long[] tick;
    private readonly double[] seconds;
    private readonly double[] quarters;
    private readonly double[] secondsPerTick;
    private readonly double[] quartersPerTick;

    /// <summary>Beats per minute set by the first tempo event (the last of several at its tick), 120 without one.</summary>
    public float FirstBpm { get; }

    public TimeMap(Score score, IEnumerable<TempoChange> changes)
    {
        var sorted = changes.OrderBy(c => c.Tick).ToList(); // stable: at one tick the last in file order wins
        int firstTempo = sorted.Count > 0 ? sorted.Last(c => c.Tick == sorted[0].Tick).MicrosecondsPerQuarter : DEFAULT_TEMPO;
        FirstBpm = (float)(60_000_000.0 / firstTempo);

        var t = new List<long> { 0 };
        var s = new List<double> { 0 };
        var q = new List<double> { 0 };
        var spt = new List<double>();
        var qpt = new List<double>();
        Rates(score, DEFAULT_TEMPO, out double s0, out double q0);
        spt.Add(s0);
        qpt.Add(q0);
        foreach (var c in sorted)
        {
            int last = t.Count - 1;
            Rates(score, c.MicrosecondsPerQuarter, out double sr, out double qr);
            if (c.Tick == t[last])
            {
                spt[last] = sr;
                qpt[last] = qr;
                continue;
            }
            long dt = c.Tick - t[last];
            s.Add(s[last] + dt * spt[last]);
            q.Add(q[last] + dt * qpt[last]);
            t.Add(c.Tick);
            spt.Add(sr);
            qpt.Add(qr);
        }
        tick = t.ToArray();
        seconds = s.ToArray();
        quarters = q.ToArray();
        secondsPerTick = spt.ToArray();
        quartersPerTick = qpt.ToArray();
    }

    private static void Rates(Score score, int microsPerQuarter, out double secondsPerTick, out double quartersPerTick)
    {
        double secondsPerQuarter = microsPerQuarter / 1_000_000.0;
        if (score.IsSmpte)
        {
            secondsPerTick = 1.0 / score.TicksPerSecond;
            quartersPerTick = secondsPerTick / secondsPerQuarter;
        }
        else
        {
            secondsPerTick = secondsPerQuarter / score.TicksPerQuarter;
            quartersPerTick = 1.0 / score.TicksPerQuarter;
        }
    }

    private int last; // callers mostly ask in tick order

    private int Segment(long at)
    {
        int i = last;
        if (at >= tick[i] && (i + 1 == tick.Length || at < tick[i + 1])) return i;
        i = Array.BinarySearch(tick, at);
        return last = i >= 0 ? i : ~i - 1;
    }

    public double Seconds(long at)
    {
        int i = Segment(at);
        return seconds[i] + (at - tick[i]) * secondsPerTick[i];
    }

    public double Quarters(long at)
    {
        int i = Segment(at);
        return quarters[i] + (at - tick[i]) * quartersPerTick[i];
    }

    /// <summary>Length in seconds of a quarter note at the given tick.</summary>
    public double SecondsPerQuarter(long at)
    {
        int i = Segment(at);
        return secondsPerTick[i] / quartersPerTick[i];
    }
}

/// <summary>
/// Bars and beats from the time signatures, in quarter notes. Bars count from each time signature
/// change (a change is taken to start a bar); 4/4 until the first one.
/// </summary>
internal sealed class MeterMap
{
    /// <summary>How close to a grid point a note must be to count as on it, in quarter notes.</summary>
    private const double TOLERANCE = 1.0 / 24;

    private readonly double[] start;
    private readonly double[] barLength;
    private readonly double[] beatLength;
    private readonly int[] beatsPerBar;
    private readonly bool[] compound;
    private readonly double[] firstBar;

    public MeterMap(IEnumerable<MeterChange> changes, TimeMap time)
    {
        var s = new List<double> { 0 };
        var m = new List<(int num, int pow)> { (4, 2) };
        foreach (var c in changes.OrderBy(c => c.Tick))
        {
            double at = time.Quarters(c.Tick);
            if (at <= s[^1] + 1e-9)
            {
                m[^1] = (c.Numerator, c.DenominatorPower);
                continue;
            }
            s.Add(at);
            m.Add((c.Numerator, c.DenominatorPower));
        }
        int n = s.Count;
        start = s.ToArray();
        barLength = new double[n];
        beatLength = new double[n];
        beatsPerBar = new int[n];
        compound = new bool[n];
        firstBar = new double[n];
        for (int i = 0; i < n; i++)
        {
            var (num, pow) = m[i];
            double unit = 4.0 / (1 << pow);
            compound[i] = pow >= 3 && num >= 6 && num % 3 == 0;
            beatsPerBar[i] = compound[i] ? num / 3 : num;
            beatLength[i] = compound[i] ? unit * 3 : unit;
            barLength[i] = unit * num;
            if (i > 0)
                firstBar[i] = firstBar[i - 1] + Math.Ceiling((start[i] - start[i - 1]) / barLength[i - 1] - TOLERANCE);
        }
    }

    private int Segment(double q)
    {
        int i = Array.BinarySearch(start, q + TOLERANCE);
        return Math.Max(0, i >= 0 ? i : ~i - 1);
    }

    /// <summary>
    /// Metric weight of a time: 4 bar start, 3 middle of a bar of four (or more, even) beats,
    /// 2 beat, 1 half beat (third of a beat in compound time), 0 anything finer.
    /// </summary>
    public int Level(double q)
    {
        int i = Segment(q);
        double inBar = q - start[i];
        double bar = barLength[i], beat = beatLength[i];
        if (On(inBar, bar)) return 4;
        if (beatsPerBar[i] >= 4 && beatsPerBar[i] % 2 == 0 && On(inBar, bar / 2)) return 3;
        if (On(inBar, beat)) return 2;
        if (On(inBar, compound[i] ? beat / 3 : beat / 2)) return 1;
        return 0;
    }

    /// <summary>Index of the bar a time falls in, counting from 0.</summary>
    public long Bar(double q)
    {
        int i = Segment(q);
        return (long)(firstBar[i] + Math.Floor((q - start[i] + TOLERANCE) / barLength[i]));
    }

    private static bool On(double x, double grid)
    {
        double r = x - Math.Round(x / grid) * grid;
        return Math.Abs(r) < TOLERANCE;
    }
}
