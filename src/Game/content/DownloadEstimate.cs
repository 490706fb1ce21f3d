namespace Glimmerway.Content;

/// <summary>
/// How long a download still needs, from the bytes seen over the last few seconds of game time, and whether the link
/// is too slow to be pleasant. It says nothing until it has watched long enough to guess.
/// </summary>
public sealed class DownloadEstimate
{
    /// <summary>Seconds of watching before the first guess; the rate is taken over at most the last <see cref="WINDOW"/>.</summary>
    public const float SETTLE = 2f, WINDOW = 6f;
    /// <summary>Slower than this (bytes a second), or nothing arriving for <see cref="QUIET"/> seconds, is a slow connection.</summary>
    public const double SLOW_RATE = 48 * 1024;
    public const float QUIET = 3f;

    private readonly Queue<(double t, long bytes)> samples = new();
    private double started = double.NaN, lastChange;
    private long lastBytes = -1;

    /// <summary>Seconds left, or null while there is no honest guess (too early, no length announced, nothing arrived).</summary>
    public double? Remaining { get; private set; }
    public bool Slow { get; private set; }

    public void Reset()
    {
        samples.Clear();
        started = double.NaN;
        lastBytes = -1;
        Remaining = null;
        Slow = false;
    }

    /// <summary>One look at the transfer at game time <paramref name="t"/>.</summary>
    public void Sample(double t, long received, long total)
    {
        if (double.IsNaN(started))
        {
            started = t;
            lastChange = t;
        }
        if (received != lastBytes)
        {
            lastBytes = received;
            lastChange = t;
        }
        samples.Enqueue((t, received));
        while (samples.Count > 2 && t - samples.Peek().t > WINDOW) samples.Dequeue();
        var (t0, b0) = samples.Peek();
        double span = t - t0;
        double rate = span > 0 ? (received - b0) / span : 0;
        bool settled = t - started >= SETTLE;
        Slow = settled && (t - lastChange >= QUIET || rate < SLOW_RATE) && (total <= 0 || received < total);
        Remaining = settled && total > 0 && rate > 0 ? Math.Max(0, total - received) / rate : null;
    }

    /// <summary>The guess in a player's words: "about 40 s left", "about 3 min left", "over an hour left".</summary>
    public static string Words(double seconds)
    {
        if (seconds >= 3600) return "over an hour left";
        if (seconds >= 90) return $"about {Math.Round(seconds / 60)} min left";
        if (seconds >= 10) return $"about {Math.Max(10, Math.Round(seconds / 5) * 5)} s left";
        return "a few seconds left";
    }
}
