namespace Gw.Engine.Rendering;

/// <summary>
/// How large the world is drawn: a share of the logical canvas (0.5 to 1), fixed or adapted to the frame times. The
/// UI is always drawn at the full size of the picture it lands in, so its texts stay sharp at every scale.
/// </summary>
public sealed class RenderQuality
{
    public const float MIN = 0.5f, MAX = 1f;

    /// <summary>null: adapt from the measured frame times; otherwise the world is drawn at this scale.</summary>
    public float? Fixed;

    /// <summary>The scale the last frame's world was drawn at.</summary>
    public float Current { get; internal set; } = 1f;

    /// <summary>
    /// Asked every frame while the scale adapts: true while a change would be seen at a bad moment (many catches in
    /// the next or the last second); no change is made then.
    /// </summary>
    public Func<bool> Hold;

    public static RenderQuality Of(GameInstance game) => game.ClassState<RenderQuality>();

    /// <summary>Parses "auto" or a number from 0.5 to 1; throws <see cref="ArgumentException"/> with a readable message.</summary>
    public static float? Parse(string text)
    {
        if (string.Equals(text, "auto", StringComparison.OrdinalIgnoreCase)) return null;
        if (!float.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float s)
            || float.IsNaN(s) || s < MIN || s > MAX)
            throw new ArgumentException($"--render-scale needs auto or a number from {MIN:0.0} to {MAX:0.0}, not '{text}'");
        return s;
    }
}

/// <summary>
/// Picks the world's render scale from the frames' working times (the frame cap's wait left out): down at once and
/// by as much as the figures ask when frames run late, up one small step at a time after a long stretch with room to
/// spare, never twice within <see cref="MIN_INTERVAL"/>, and not while the game holds it. A scale it had to leave is
/// tried again only after <see cref="RETRY_AFTER"/>, so it does not swing between two scales.
/// </summary>
public sealed class RenderScaleController
{
    public const double BUDGET = 1.0 / 60.0;
    public const float STEP = 0.05f;
    public const double MIN_INTERVAL = 1.0;
    /// <summary>A frame this late (of the budget) counts as late; this many within <see cref="LATE_WINDOW"/> drop the scale.</summary>
    public const double LATE_SHARE = 0.9;
    public const int LATE_FRAMES = 2;
    public const double LATE_WINDOW = 0.5;
    /// <summary>After a drop, frames should take this share of the budget.</summary>
    public const double AIM_SHARE = 0.65;
    /// <summary>A rise needs this long at the current scale with every frame's predicted time at the next one under <see cref="ROOM_SHARE"/>.</summary>
    public const double RISE_AFTER = 3.0;
    public const double ROOM_SHARE = 0.7;
    public const double RETRY_AFTER = 12.0;

    private readonly float min;
    private float max;
    private readonly double[] times = new double[512], works = new double[512];
    private int head, count;
    private double lastChange = double.NegativeInfinity, since = double.NegativeInfinity;
    /// <summary>The lowest scale found too slow lately, and when (a rise to it or above waits for <see cref="RETRY_AFTER"/>).</summary>
    private float ceiling = float.PositiveInfinity;
    private double ceilingAt;

    public float Scale { get; private set; }

    /// <summary>The highest scale worth choosing now (the share of the canvas the window shows); the scale follows it down.</summary>
    public float Max
    {
        get => max;
        set
        {
            max = Math.Clamp(value, min, RenderQuality.MAX);
            if (Scale > max) Scale = max;
        }
    }

    public RenderScaleController(float min = RenderQuality.MIN, float max = RenderQuality.MAX, float start = RenderQuality.MAX)
    {
        this.min = min;
        this.max = max;
        Scale = Math.Clamp(start, min, max);
    }

    /// <summary>One frame: when it ended (seconds, any monotonic clock), how long its work took; true if the scale changed.</summary>
    public bool Feed(double now, double workSeconds, bool hold = false)
    {
        if (since == double.NegativeInfinity) since = now;
        times[head] = now;
        works[head] = workSeconds;
        head = (head + 1) % times.Length;
        if (count < times.Length) count++;
        if (hold || now - lastChange < MIN_INTERVAL) return false;

        // Down: late frames in the last half second.
        int late = 0;
        double worst = 0, second = 0;
        for (int i = 0; i < count; i++)
        {
            int k = (head - 1 - i + times.Length) % times.Length;
            if (now - times[k] > LATE_WINDOW) break;
            if (works[k] > BUDGET * LATE_SHARE) late++;
            if (works[k] > worst) (second, worst) = (worst, works[k]);
            else if (works[k] > second) second = works[k];
        }
        if (late >= LATE_FRAMES && Scale > min)
        {
            // The fill grows with the square of the scale: aim the second-worst recent frame (one spike alone says
            // little) at the aim share, at least one step down.
            double want = Scale * Math.Sqrt(BUDGET * AIM_SHARE / second);
            float next = MathF.Floor((float)want / STEP + 1e-3f) * STEP;
            next = Math.Clamp(MathF.Min(next, Scale - STEP), min, max);
            ceiling = MathF.Min(ceiling, Scale);
            ceilingAt = now;
            return Change(next, now);
        }

        // Up: a long stretch at this scale where every frame would still fit a step higher.
        if (Scale >= max || now - since < RISE_AFTER) return false;
        float up = MathF.Min(max, Scale + STEP);
        if (up >= ceiling - 1e-4f && now - ceilingAt < RETRY_AFTER) return false;
        // One frame in a hundred may be slow for reasons of its own (a collection, a scene's first frame).
        double grow = (up / Scale) * (up / Scale);
        int seen = 0, over = 0;
        for (int i = 0; i < count; i++)
        {
            int k = (head - 1 - i + times.Length) % times.Length;
            if (now - times[k] > RISE_AFTER) break;
            seen++;
            if (works[k] * grow > BUDGET * ROOM_SHARE) over++;
        }
        if (over > seen / 100) return false;
        if (up >= ceiling - 1e-4f) ceiling = float.PositiveInfinity;
        return Change(up, now);
    }

    private bool Change(float to, double now)
    {
        to = MathF.Round(to / STEP) * STEP;
        if (MathF.Abs(to - Scale) < 1e-4f) return false;
        Scale = to;
        lastChange = since = now;
        // Frames measured at the old scale say nothing of the new one.
        count = 0;
        return true;
    }
}
