using Gw.Engine;

namespace Glimmerway.Gameplay.Run;

/// <summary>
/// What the results and the practice screen show of the last run or pass beyond its score record: how early or
/// late each catch was, and whether the run was a new best. Kept per game, from one run's start to the next.
/// </summary>
public sealed class RunLog
{
    /// <summary>Histogram bins of the timing plot: 20 ms wide, from −100 ms (early) to +100 ms (late).</summary>
    public const int BIN_MS = 20;
    public const int BINS = 10;

    /// <summary>Music time of each catch less its note's time, in milliseconds of the song: negative is early.</summary>
    public readonly List<float> CatchOffsetsMs = new();
    public bool NewBest;
    /// <summary>The best score before this run at its difficulty, or null for a first play.</summary>
    public int? PreviousBest;

    public static RunLog Current => GameInstance.Require().ClassState<RunLog>();

    public void Reset()
    {
        CatchOffsetsMs.Clear();
        NewBest = false;
        PreviousBest = null;
    }

    /// <summary>The catches per bin; those beyond the outer bins count in them.</summary>
    public static int[] Histogram(IReadOnlyList<float> offsetsMs)
    {
        var bins = new int[BINS];
        foreach (float ms in offsetsMs)
        {
            int b = (int)Math.Floor((ms + BINS * BIN_MS / 2f) / BIN_MS);
            bins[Math.Clamp(b, 0, BINS - 1)]++;
        }
        return bins;
    }
}
