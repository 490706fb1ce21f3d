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

    /// <summary>
    /// The passes as they were before they were merged, kept as the benchmarks' reference: every frame through the
    /// canvas at full scale, and every layer of the UI drawn on its own every frame (no cached layer, nothing culled).
    /// </summary>
    public bool Legacy;

    /// <summary>
    /// The UI's leading layers that stay the same from frame to frame are drawn once into a picture of their own and
    /// reused (laid by the final copy of the world when there is one), and what an opaque picture over the whole
    /// canvas hides is not drawn; off draws every layer every frame, as the merged passes did at first.
    /// </summary>
    public bool ReuseLayers = true;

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
/// Picks the world's render scale from the frames' working times (the frame cap's wait left out): down at once when
/// frames keep running late, by as much as the figures ask; up one small step at a time after a stretch with room to
/// spare; never twice within <see cref="MIN_INTERVAL"/>, and not while the game holds it. It reads many frames, not
/// one: a frame held up by something else (a scene's first frames, a collection, another program) is not the fill's
/// doing, and a smaller picture would not have helped it. A scale it had to leave is tried again only after
/// <see cref="RETRY_AFTER"/>, so it does not swing between two scales.
/// </summary>
public sealed class RenderScaleController
{
    public const double BUDGET = 1.0 / 60.0;
    public const float STEP = 0.05f;
    public const double MIN_INTERVAL = 1.0;
    /// <summary>A frame this late (of the budget) counts as late.</summary>
    public const double LATE_SHARE = 0.9;
    /// <summary>The scale drops when more than this share of the recent frames ran late (the last <see cref="LATE_WINDOW"/>, at least <see cref="MIN_FRAMES"/> frames).</summary>
    public const double LATE_FRAMES_SHARE = 0.25;
    public const double LATE_WINDOW = 0.5;
    public const int MIN_FRAMES = 12;
    /// <summary>A frame this long (of the budget) is a hitch, not slow drawing: left out unless most recent frames are as long.</summary>
    public const double HITCH_SHARE = 4;
    /// <summary>After a drop, frames should take this share of the budget.</summary>
    public const double AIM_SHARE = 0.65;
    /// <summary>
    /// A rise needs this long at the current scale with the 99th percentile of its frames, grown in proportion to the
    /// scale, under <see cref="ROOM_SHARE"/> of the budget. A frame's time grows less than that with the scale (part
    /// of it is not fill), and a fill-bound one at most with the scale's square: the margin to
    /// <see cref="LATE_SHARE"/> covers the difference for one step.
    /// </summary>
    public const double RISE_AFTER = 3.0;
    public const double ROOM_SHARE = 0.75;
    public const double RISE_PERCENTILE = 0.99;
    public const double RETRY_AFTER = 12.0;

    private readonly float min;
    private float max;
    private const int CAPACITY = 512;
    private readonly double[] times = new double[CAPACITY], works = new double[CAPACITY], scratch = new double[CAPACITY];
    private int head, count;
    private double lastChange = double.NegativeInfinity, since = double.NegativeInfinity, restUntil = double.NegativeInfinity;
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

    /// <summary>
    /// The frames until <paramref name="until"/> say nothing of the drawing (a scene is being built and its first
    /// pictures drawn): they are not counted, and what came before them is forgotten.
    /// </summary>
    public void Rest(double until)
    {
        restUntil = Math.Max(restUntil, until);
        count = 0;
    }

    /// <summary>One frame: when it ended (seconds, any monotonic clock), how long its work took; true if the scale changed.</summary>
    public bool Feed(double now, double workSeconds, bool hold = false)
    {
        if (now < restUntil)
        {
            since = Math.Max(since, now);
            return false;
        }
        if (since == double.NegativeInfinity) since = now;
        times[head] = now;
        works[head] = workSeconds;
        head = (head + 1) % CAPACITY;
        if (count < CAPACITY) count++;
        if (hold || now - lastChange < MIN_INTERVAL) return false;

        // Down: the recent frames, most of them or a good share late.
        int n = Recent(now, LATE_WINDOW, MIN_FRAMES);
        if (n < MIN_FRAMES) return false;
        int hitches = 0;
        for (int i = 0; i < n; i++)
            if (scratch[i] > BUDGET * HITCH_SHARE) hitches++;
        // Hitches alone say nothing of the drawing, unless they are most of what the machine does.
        int counted = hitches * 2 > n ? n : n - hitches;
        int late = 0;
        for (int i = 0; i < n; i++)
            if (scratch[i] > BUDGET * LATE_SHARE && (counted == n || scratch[i] <= BUDGET * HITCH_SHARE)) late++;
        if (Scale > min && counted >= MIN_FRAMES / 2 && late > counted * LATE_FRAMES_SHARE)
        {
            // The fill grows with the square of the scale (at most): aim a typical late frame at the aim share,
            // at least one step down. Frames that are partly not fill need another drop later, which is safe.
            Array.Sort(scratch, 0, n);
            int top = counted == n ? n : n - hitches;
            double typical = scratch[Math.Clamp((int)(top * (1 - LATE_FRAMES_SHARE)), 0, top - 1)];
            double want = Scale * Math.Sqrt(BUDGET * AIM_SHARE / typical);
            float next = MathF.Floor((float)want / STEP + 1e-3f) * STEP;
            next = Math.Clamp(MathF.Min(next, Scale - STEP), min, max);
            ceiling = MathF.Min(ceiling, Scale);
            ceilingAt = now;
            return Change(next, now);
        }

        // Up: a long stretch at this scale where nearly every frame would still fit a step higher.
        if (Scale >= max || now - since < RISE_AFTER) return false;
        float up = MathF.Min(max, Scale + STEP);
        if (up >= ceiling - 1e-4f && now - ceilingAt < RETRY_AFTER) return false;
        n = Recent(now, RISE_AFTER, 0);
        if (n < MIN_FRAMES) return false;
        Array.Sort(scratch, 0, n);
        double p = scratch[Math.Clamp((int)Math.Ceiling(n * RISE_PERCENTILE) - 1, 0, n - 1)];
        if (p * (up / Scale) > BUDGET * ROOM_SHARE) return false;
        if (up >= ceiling - 1e-4f) ceiling = float.PositiveInfinity;
        return Change(up, now);
    }

    /// <summary>Copies the works of the frames within <paramref name="seconds"/> of now (at least <paramref name="atLeast"/> of them, as far as they go) into the scratch array.</summary>
    private int Recent(double now, double seconds, int atLeast)
    {
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            int k = (head - 1 - i + CAPACITY) % CAPACITY;
            if (now - times[k] > seconds && n >= atLeast) break;
            scratch[n++] = works[k];
        }
        return n;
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
