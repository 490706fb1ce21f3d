using Gw.Engine.Rendering;
using Xunit;

namespace Gw.Engine.Tests.Rendering;

/// <summary>Which leading UI entries the cached layer holds, fed keys frame by frame (no drawing).</summary>
public class UiLayerPlanTests
{
    private const int SETTLE = UiLayerPlan.SETTLE_FRAMES;
    private static readonly Func<int, bool> always = _ => true;

    /// <summary>Keys 100, 101, …: one per entry, the same every frame unless changed.</summary>
    private static ulong[] Keys(int n) => Enumerable.Range(100, n).Select(k => (ulong)k).ToArray();

    /// <summary>Feeds frames first..last (inclusive) with the keys <paramref name="at"/> gives; returns the last answer and the frames that drew.</summary>
    private static ((int layer, bool draw) last, List<int> draws) Feed(UiLayerPlan plan, int first, int last, Func<int, ulong[]> at,
        ulong context = 1, Func<int, bool> worth = null, int step = 1)
    {
        var draws = new List<int>();
        (int, bool) answer = default;
        for (int f = first; f <= last; f += step)
        {
            answer = plan.Next(at(f), context, f, worth ?? always);
            if (answer.Item2) draws.Add(f);
        }
        return (answer, draws);
    }

    [Fact]
    public void EntriesJoinOnceTheyAndAllBeforeThemHaveSettledAndTheLayerIsDrawnOnce()
    {
        var plan = new UiLayerPlan();
        var keys = Keys(6);
        var (before, none) = Feed(plan, 0, SETTLE - 1, _ => keys);
        Assert.Equal((0, false), before);
        Assert.Empty(none);
        var (after, draws) = Feed(plan, SETTLE, SETTLE + 300, _ => keys);
        Assert.Equal((6, false), after);
        Assert.Equal(new[] { SETTLE }, draws);
    }

    /// <summary>An entry that changes every <c>period</c> frames, and what the layer holds then.</summary>
    [Theory]
    [InlineData(60, 3)]        // a score that moves every second stays out, and so does everything after it
    [InlineData(SETTLE * 3, 6)] // one that rests longer than the settling joins, and is drawn again at each change
    public void AnEntryThatChangesNowAndThenStaysOutWithEverythingAfterIt(int period, int expected)
    {
        var plan = new UiLayerPlan();
        const int LAST = SETTLE * 13 + 5;
        var (last, draws) = Feed(plan, 0, LAST, f =>
        {
            var k = Keys(6);
            k[3] = (ulong)(1000 + f / period);
            return k;
        });
        Assert.Equal(expected, last.layer);
        // Never more than two drawings per change: cut back at the change, grown again once it settles.
        Assert.InRange(draws.Count, 1, 2 * (LAST / period + 1));
    }

    [Fact]
    public void AChangeInTheLayerCutsItBackAtOnceAndItGrowsAgainOnceSettled()
    {
        var plan = new UiLayerPlan();
        var keys = Keys(8);
        Feed(plan, 0, SETTLE, _ => keys);
        Assert.Equal(8, plan.Layer);
        var changed = (ulong[])keys.Clone();
        changed[5] = 7;
        // The frame of the change draws the layer again without the changed entry (or anything after it).
        Assert.Equal((5, true), plan.Next(changed, 1, SETTLE + 1, always));
        var (last, draws) = Feed(plan, SETTLE + 2, 2 * SETTLE + 10, _ => changed);
        Assert.Equal(8, last.layer);
        Assert.Equal(new[] { 2 * SETTLE + 1 }, draws);
    }

    [Fact]
    public void AnEntryInsertedShiftsTheOnesAfterItOutOfTheLayer()
    {
        var plan = new UiLayerPlan();
        var keys = Keys(6);
        Feed(plan, 0, SETTLE, _ => keys);
        var inserted = keys.Take(2).Append(999UL).Concat(keys.Skip(2)).ToArray();
        Assert.Equal((2, true), plan.Next(inserted, 1, SETTLE + 1, always));
    }

    /// <summary>The picture's size or the fonts change: the same entries, drawn again at once.</summary>
    [Fact]
    public void ANewContextDrawsTheLayerAgainAtOnce()
    {
        var plan = new UiLayerPlan();
        var keys = Keys(4);
        Feed(plan, 0, SETTLE + 5, _ => keys, context: 1);
        Assert.Equal((4, true), plan.Next(keys, 2, SETTLE + 6, always));
        Assert.Equal((4, false), plan.Next(keys, 2, SETTLE + 7, always));
    }

    [Fact]
    public void ALayerNotWorthLayingIsNotMade()
    {
        var plan = new UiLayerPlan();
        var asked = new List<int>();
        var (last, draws) = Feed(plan, 0, SETTLE * 2, _ => Keys(5), worth: n => { asked.Add(n); return n >= 6; });
        Assert.Equal(0, last.layer);
        Assert.Empty(draws);
        Assert.Contains(5, asked);
    }

    /// <summary>An idle screen draws only now and then: the frames not drawn count towards settling.</summary>
    [Fact]
    public void FramesNotDrawnCountTowardsSettling()
    {
        var plan = new UiLayerPlan();
        var (last, draws) = Feed(plan, 0, SETTLE + 30, _ => Keys(3), step: 30);
        Assert.Equal(3, last.layer);
        Assert.Single(draws);
        plan.Reset();
        Assert.Equal((0, false), plan.Next(Keys(3), 1, SETTLE * 2, always));
    }
}
