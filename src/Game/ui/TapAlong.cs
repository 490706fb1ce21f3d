using System.Globalization;

namespace Glimmerway.UI;

/// <summary>
/// Estimates the player's audio offset from taps on the beats of the looping calibration clip: each tap's error
/// against the nearest beat, with double taps and outliers dropped; the median of the rest is the offer.
/// </summary>
public sealed class TapAlong
{
    public const int MIN_TAPS = 16;
    /// <summary>A tap this soon after the previous one is a bounce of the same press.</summary>
    public const double DOUBLE_TAP_SECONDS = 0.120;
    /// <summary>Errors further than this many median absolute deviations from the median are dropped.</summary>
    public const double OUTLIER_MADS = 3.0;
    /// <summary>A spread above this (ms) means the taps did not follow the beat.</summary>
    public const double MAX_SPREAD_MS = 40.0;
    // A very even series must not lose taps for being a few milliseconds off its median.
    private const double MIN_MAD_MS = 4.0;
    /// <summary>
    /// Input is read once a frame, so steady taps land on two (or three) frame values a frame apart, in any
    /// proportion: a tap within this many frames (and a few ms of jitter) of the median is never an outlier.
    /// </summary>
    public const double FRAME_ALLOWANCE = 1.25;
    /// <summary>The time between two reads of the input: 60 frames a second.</summary>
    public double FrameSeconds = 1.0 / 60;

    public enum Verdict
    {
        /// <summary>Fewer than <see cref="MIN_TAPS"/> taps kept so far.</summary>
        TooFew = 0,
        Offered = 1,
        /// <summary>Enough taps, but too scattered to trust.</summary>
        Scattered = 2,
    }

    public readonly struct Result
    {
        public readonly Verdict Verdict;
        /// <summary>The offered offset in whole milliseconds (the median error).</summary>
        public readonly int OffsetMs;
        /// <summary>Standard deviation of the kept errors, in milliseconds.</summary>
        public readonly double SpreadMs;
        public readonly int Kept;
        public readonly int Dropped;

        public Result(Verdict verdict, int offsetMs, double spreadMs, int kept, int dropped)
        {
            Verdict = verdict;
            OffsetMs = offsetMs;
            SpreadMs = spreadMs;
            Kept = kept;
            Dropped = dropped;
        }

        /// <summary>"±8 ms".</summary>
        public string SpreadText => "±" + Math.Round(SpreadMs).ToString("0", CultureInfo.InvariantCulture) + " ms";
    }

    private readonly double[] beats;
    private readonly double loopLength;
    private readonly List<double> errorsMs = new();
    private double lastTapAt = double.NegativeInfinity;
    private int doubles;

    /// <param name="beatTimes">times of the clip's beats within one loop, in seconds</param>
    /// <param name="loopLength">length of the clip in seconds</param>
    public TapAlong(IEnumerable<double> beatTimes, double loopLength)
    {
        if (!(loopLength > 0)) throw new ArgumentOutOfRangeException(nameof(loopLength), "a loop lasts more than zero seconds");
        beats = beatTimes.Where(b => b >= 0 && b < loopLength).OrderBy(b => b).ToArray();
        if (beats.Length == 0) throw new ArgumentException("the clip needs at least one beat inside its loop", nameof(beatTimes));
        this.loopLength = loopLength;
    }

    /// <summary>Taps taken so far, double taps included.</summary>
    public int Taps => errorsMs.Count + doubles;

    public IReadOnlyList<double> ErrorsMs => errorsMs;

    public void Reset()
    {
        errorsMs.Clear();
        doubles = 0;
        lastTapAt = double.NegativeInfinity;
    }

    /// <summary>
    /// A tap heard at clip position <paramref name="clipTime"/> (seconds into the loop) at <paramref name="at"/>
    /// seconds of a clock that runs on across loops. False when it was dropped as a double tap.
    /// </summary>
    public bool Tap(double clipTime, double at)
    {
        bool bounce = at - lastTapAt < DOUBLE_TAP_SECONDS;
        lastTapAt = at;
        if (bounce)
        {
            doubles++;
            return false;
        }
        errorsMs.Add(ErrorMs(clipTime));
        return true;
    }

    /// <summary>Error of a tap against the nearest beat, the beats of the neighbouring loops included, in ms.</summary>
    public double ErrorMs(double clipTime)
    {
        double p = clipTime % loopLength;
        if (p < 0) p += loopLength;
        double best = double.PositiveInfinity;
        foreach (var b in beats)
            for (int k = -1; k <= 1; k++)
            {
                double e = p - (b + k * loopLength);
                if (Math.Abs(e) < Math.Abs(best)) best = e;
            }
        return best * 1000.0;
    }

    public Result Estimate()
    {
        if (errorsMs.Count == 0) return new Result(Verdict.TooFew, 0, 0, 0, doubles);
        double median = Median(errorsMs);
        double mad = Math.Max(MIN_MAD_MS, Median(errorsMs.Select(e => Math.Abs(e - median)).ToList()));
        double limit = Math.Max(OUTLIER_MADS * mad, FRAME_ALLOWANCE * FrameSeconds * 1000.0);
        var kept = errorsMs.Where(e => Math.Abs(e - median) <= limit).ToList();
        int dropped = doubles + errorsMs.Count - kept.Count;
        double offer = Median(kept);
        double mean = kept.Average();
        double spread = kept.Count > 1 ? Math.Sqrt(kept.Sum(e => (e - mean) * (e - mean)) / (kept.Count - 1)) : 0;
        var verdict = kept.Count < MIN_TAPS ? Verdict.TooFew : spread > MAX_SPREAD_MS ? Verdict.Scattered : Verdict.Offered;
        return new Result(verdict, (int)Math.Round(offer, MidpointRounding.AwayFromZero), spread, kept.Count, dropped);
    }

    private static double Median(List<double> values)
    {
        var s = values.OrderBy(v => v).ToList();
        int n = s.Count;
        return n % 2 == 1 ? s[n / 2] : (s[n / 2 - 1] + s[n / 2]) * 0.5;
    }
}
