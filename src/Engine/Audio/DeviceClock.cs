using System.Diagnostics;

namespace Gw.Engine.Audio;

/// <summary>
/// Turns a device's callbacks into a smooth clock of the output frame being heard.
///
/// <para>Each device period (callbacks closer than 1 ms apart belong to one) gives a point: the
/// Stopwatch time and the frames consumed before it. A least-squares line through the points of
/// the last 30 seconds (WINDOW_SECONDS), refitted on the audio thread at every period, gives frames as a function of
/// time; the main thread evaluates it at the current time and subtracts the output latency. The
/// line averages out the scheduling jitter of single callbacks and follows a device whose clock
/// runs a little fast or slow. A point far off the line (a stall, an underrun) starts a fresh line.
/// Readings never go backwards.</para>
/// </summary>
internal sealed class DeviceClock
{
    const int CAPACITY = 8192;
    const double WINDOW_SECONDS = 30.0;
    const double GROUP_GAP_SECONDS = 0.001;
    const double OUTLIER_SECONDS = 0.007;
    const double RESET_SECONDS = 0.030;
    const int MIN_POINTS_FOR_SLOPE = 8;
    const int LATENCY_PROBE_POINTS = 16;
    const int PERIOD_REFRESH_POINTS = 512;
    // A callback later than this many periods after the last one: the audio thread stalled (or the device did).
    const double STALL_PERIODS = 1.5;
    const double STALL_MARGIN_SECONDS = 0.005;

    readonly double nominalRate;     // frames per second
    readonly double tickSeconds = 1.0 / Stopwatch.Frequency;
    readonly long[] pointTicks = new long[CAPACITY];
    readonly double[] pointFrames = new double[CAPACITY];
    int first, count;                // ring of points
    long lastCallTicks = long.MinValue;
    int totalPoints;
    int outliers;
    long prevPointTicks = long.MinValue;
    bool settling;
    int underruns;
    // What the re-anchors were, for measurements: callback gaps, runs of far-off points, steps of the line.
    internal int StallCount, OutlierCount;
    readonly Func<double, double> latencyFromPeriod;

    // Published line (sequence lock): frames = refFrames + rate * (ticks - refTicks).
    int seq;
    long refTicks;
    double refFrames;
    double ratePerTick;
    long lastPointTicks;
    double periodSeconds = 0.02;

    long written;                    // frames handed to the device so far
    double latencyFrames;
    double lastReading;

    // Optional record of every device period for measurements.
    long[] logTicks;
    long[] logFrames;
    int logCount;

    public DeviceClock(double nominalRate, double latencySeconds, Func<double, double> latencyFromPeriod = null)
    {
        this.nominalRate = nominalRate;
        latencyFrames = latencySeconds * nominalRate;
        this.latencyFromPeriod = latencyFromPeriod;
    }

    public double LatencySeconds => Volatile.Read(ref latencyFrames) / nominalRate;

    public double PeriodSeconds => Volatile.Read(ref periodSeconds);

    /// <summary>Stalls and underruns seen (callback gaps, steps of the consumption line); each re-anchored the clock.</summary>
    public int Underruns => Volatile.Read(ref underruns);

    /// <summary>Keeps the first <paramref name="capacity"/> periods (time, frames before) for measurements.</summary>
    public void EnableLog(int capacity)
    {
        logTicks = new long[capacity];
        logFrames = new long[capacity];
        logCount = 0;
    }

    public int LogCount => Volatile.Read(ref logCount);
    public (long ticks, long frames) LogEntry(int i) => (logTicks[i], logFrames[i]);

    // ---- audio thread ----

    /// <summary>A device callback at <paramref name="ticks"/>, before rendering <paramref name="frames"/> more frames.</summary>
    public void OnCallback(long ticks, long framesBefore, int frames)
    {
        bool newPoint = ticks - lastCallTicks > GROUP_GAP_SECONDS * Stopwatch.Frequency;
        lastCallTicks = ticks;
        Volatile.Write(ref written, framesBefore + frames);
        if (!newPoint) return;
        if (logTicks != null && logCount < logTicks.Length)
        {
            logTicks[logCount] = ticks;
            logFrames[logCount] = framesBefore;
            Volatile.Write(ref logCount, logCount + 1);
        }
        // A stall: the callbacks that catch up after it (closer together than the period) are let pass, and when
        // the device must have run dry the line is dropped at once, a fresh one starting from the first regular
        // point. Smaller steps of the line cannot be told from the way callbacks fall around it (on a sound server
        // they swing a few milliseconds about it, quantised to its timer), and are left to the fit.
        double gap = prevPointTicks == long.MinValue ? 0 : (ticks - prevPointTicks) * tickSeconds;
        prevPointTicks = ticks;
        if (count > 0 && totalPoints >= LATENCY_PROBE_POINTS && gap > STALL_PERIODS * PeriodSeconds)
        {
            // A callback later than what the device holds in store: it has run dry (an underrun), and plays on
            // later than the line says. A shorter delay is only a late callback.
            settling = true;
            if (gap > PeriodSeconds + LatencySeconds + STALL_MARGIN_SECONDS) { Reanchor(); StallCount++; }
            return;
        }
        if (settling)
        {
            if (gap < 0.5 * PeriodSeconds) return;
            settling = false;
        }
        if (count >= MIN_POINTS_FOR_SLOPE)
        {
            double off = (framesBefore - (refFrames + ratePerTick * (ticks - refTicks))) / nominalRate;
            if (Math.Abs(off) > OUTLIER_SECONDS)
            {
                // One odd period (a callback split by preemption) is ignored; a run of them means the
                // device's timing has changed, and the line starts afresh.
                if (++outliers < 3 && Math.Abs(off) < RESET_SECONDS) return;
                Reanchor();
                OutlierCount++;
            }
        }
        outliers = 0;
        AddPoint(ticks, framesBefore);
        Fit(ticks, framesBefore);
    }

    /// <summary>Drops the line: the next point starts a fresh one.</summary>
    void Reanchor()
    {
        count = 0;
        outliers = 0;
        Interlocked.Increment(ref underruns);
    }

    void AddPoint(long ticks, double frames)
    {
        if (count == CAPACITY) { first = (first + 1) % CAPACITY; count--; }
        int i = (first + count) % CAPACITY;
        pointTicks[i] = ticks;
        pointFrames[i] = frames;
        count++;
        long oldest = ticks - (long)(WINDOW_SECONDS * Stopwatch.Frequency);
        while (count > 2 && pointTicks[first] < oldest) { first = (first + 1) % CAPACITY; count--; }
        totalPoints++;
        if (totalPoints == LATENCY_PROBE_POINTS || totalPoints % PERIOD_REFRESH_POINTS == 0) ProbePeriod(totalPoints == LATENCY_PROBE_POINTS);
    }

    /// <summary>The device period from the spacing of the recent points; the first time also the latency it implies.</summary>
    void ProbePeriod(bool withLatency)
    {
        // Median spacing of the recent points: the device period.
        int n = Math.Min(count, LATENCY_PROBE_POINTS) - 1;
        if (n < 3) return;
        Span<double> gaps = stackalloc double[n];
        for (int k = 0; k < n; k++)
        {
            int a = (first + count - 1 - k) % CAPACITY, b = (first + count - 2 - k + CAPACITY) % CAPACITY;
            gaps[k] = (pointTicks[a] - pointTicks[b]) * tickSeconds;
        }
        gaps.Sort();
        double period = gaps[n / 2];
        Volatile.Write(ref periodSeconds, period);
        // The latency is set once: a later change of the estimate would step the clock.
        if (withLatency && latencyFromPeriod != null)
            Volatile.Write(ref latencyFrames, Math.Max(0, latencyFromPeriod(period)) * nominalRate);
    }

    static double Weight(double age) => Math.Clamp((age + WINDOW_SECONDS) / (WINDOW_SECONDS / 3), 1e-3, 1);

    void Fit(long nowTicks, double nowFrames)
    {
        double rate, frames0;
        if (count < MIN_POINTS_FOR_SLOPE)
        {
            rate = nominalRate;
            double sum = 0;
            for (int k = 0; k < count; k++)
            {
                int i = (first + k) % CAPACITY;
                sum += pointFrames[i] - nowFrames - rate * (pointTicks[i] - nowTicks) * tickSeconds;
            }
            frames0 = nowFrames + sum / count;
        }
        else
        {
            // Weights fall off over the oldest third of the window, so that points leaving it do not
            // move the line in steps.
            double sw = 0, mx = 0, my = 0;
            for (int k = 0; k < count; k++)
            {
                int i = (first + k) % CAPACITY;
                double x = (pointTicks[i] - nowTicks) * tickSeconds;
                double w = Weight(x);
                sw += w;
                mx += w * x;
                my += w * (pointFrames[i] - nowFrames);
            }
            mx /= sw;
            my /= sw;
            double sxx = 0, sxy = 0;
            for (int k = 0; k < count; k++)
            {
                int i = (first + k) % CAPACITY;
                double x0 = (pointTicks[i] - nowTicks) * tickSeconds;
                double w = Weight(x0);
                double x = x0 - mx;
                double y = pointFrames[i] - nowFrames - my;
                sxx += w * x * x;
                sxy += w * x * y;
            }
            rate = sxx > 1e-9 ? Math.Clamp(sxy / sxx, nominalRate * 0.95, nominalRate * 1.05) : nominalRate;
            frames0 = nowFrames + my - rate * mx;
        }
        Volatile.Write(ref seq, seq + 1);
        Interlocked.MemoryBarrier();
        refTicks = nowTicks;
        refFrames = frames0;
        ratePerTick = rate * tickSeconds;
        lastPointTicks = nowTicks;
        Volatile.Write(ref seq, seq + 1);
    }

    // ---- main thread ----

    /// <summary>The published line, read whole under its sequence lock.</summary>
    void ReadLine(out long t0, out double f0, out double r, out long tLast)
    {
        while (true)
        {
            int s1 = Volatile.Read(ref seq);
            if ((s1 & 1) != 0) { Thread.SpinWait(1); continue; }
            t0 = refTicks;
            f0 = refFrames;
            r = ratePerTick;
            tLast = lastPointTicks;
            Interlocked.MemoryBarrier();
            if (Volatile.Read(ref seq) == s1) return;
        }
    }

    /// <summary>The output frame heard at <paramref name="nowTicks"/>: fractional, never decreasing.</summary>
    public double HeardFrames(long nowTicks)
    {
        ReadLine(out long t0, out double f0, out double r, out long tLast);
        if (r == 0) return lastReading; // no callback yet
        // A device that stopped calling back has stopped playing: do not run on for long.
        long limit = tLast + (long)(4 * PeriodSeconds * Stopwatch.Frequency);
        if (nowTicks > limit) nowTicks = limit;
        double h = f0 + r * (nowTicks - t0) - Volatile.Read(ref latencyFrames);
        h = Math.Min(h, Volatile.Read(ref written));
        if (h > lastReading) lastReading = h;
        return lastReading;
    }
    /// <summary>
    /// Root-mean-square distance, in seconds, of the latest device periods from the fitted line: how much the
    /// device's callbacks jitter around the clock the game reads. NaN before the line has a slope. A readout for
    /// people; read on the main thread while the audio thread may be adding a point.
    /// </summary>
    public double RecentLineError(int points = 32)
    {
        int n = Math.Min(Volatile.Read(ref count), points);
        if (n < MIN_POINTS_FOR_SLOPE) return double.NaN;
        ReadLine(out long t0, out double f0, out double r, out _);
        int start = first, total = count;
        double sum = 0;
        for (int k = 0; k < n; k++)
        {
            int i = (start + total - 1 - k + CAPACITY) % CAPACITY;
            double d = pointFrames[i] - (f0 + r * (pointTicks[i] - t0));
            sum += d * d;
        }
        return Math.Sqrt(sum / n) / nominalRate;
    }
}
