using Gw.Engine.Rendering;
using Xunit;

namespace Gw.Engine.Tests.Rendering;

/// <summary>The render scale's chooser, fed frame times as a machine would produce them (no clock involved).</summary>
public class RenderScaleTests
{
    private const double FRAME = 1.0 / 60;

    /// <summary>
    /// Plays <paramref name="seconds"/> of frames at 60 a second; each frame's work comes from <paramref name="work"/>
    /// (the scale and the time, in ms). Returns the changes (time, new scale) and how many frames ran late.
    /// </summary>
    private static (List<(double t, float scale)> changes, int late) Play(RenderScaleController c, double seconds,
        Func<float, double, double> work, Func<double, bool> hold = null, double start = 0)
    {
        var changes = new List<(double, float)>();
        int late = 0;
        for (double t = start; t < start + seconds;)
        {
            double ms = work(c.Scale, t);
            if (ms > 1000 * FRAME) late++;
            // A late frame ends late: the next starts after it.
            t += Math.Max(FRAME, ms / 1000);
            if (c.Feed(t, ms / 1000, hold?.Invoke(t) ?? false)) changes.Add((t, c.Scale));
        }
        return (changes, late);
    }

    /// <summary>A machine whose frame is <paramref name="fixedMs"/> plus a fill cost growing with the square of the scale.</summary>
    private static Func<float, double, double> Fill(double fixedMs, double fillMs) => (s, _) => fixedMs + fillMs * s * s;

    [Theory]
    // fixed, fill at 1.0: where it must settle (a scale whose frames fit with room), and at most how many changes
    [InlineData(2, 8, 1.0, 1.0, 0)]     // a fast machine: never leaves 1.0
    [InlineData(2, 18, 0.6, 0.85, 4)]   // today's software renderer on a quiet machine
    [InlineData(3, 40, 0.5, 0.6, 3)]    // a loaded one
    [InlineData(12, 60, 0.5, 0.5, 1)]   // hopeless: the floor, once
    public void ItSettlesOnAScaleWhoseFramesFitAndStaysThere(double fixedMs, double fillMs, double lo, double hi, int maxChanges)
    {
        var c = new RenderScaleController();
        var (changes, _) = Play(c, 120, Fill(fixedMs, fillMs));
        Assert.InRange(c.Scale, (float)lo - 1e-4f, (float)hi + 1e-4f);
        Assert.True(changes.Count <= maxChanges, $"{changes.Count} changes: {string.Join(", ", changes.Select(x => $"{x.scale:0.00}@{x.t:0.0}"))}");
        // Once settled (the last minute), no frame of a machine that can fit them runs late.
        var (later, late) = Play(c, 60, Fill(fixedMs, fillMs), start: 120);
        Assert.Empty(later);
        if (fixedMs + fillMs * RenderQuality.MIN * RenderQuality.MIN < 1000 * FRAME) Assert.Equal(0, late);
    }

    [Fact]
    public void ItDropsAtOnceButNeverChangesTwiceWithinASecondAndRisesOneStepAtATime()
    {
        var c = new RenderScaleController();
        // Heavy load for 10 s (every frame late at any scale), then light.
        var (changes, _) = Play(c, 30, (s, t) => t < 10 ? 40 : 2 + 4 * s * s);
        Assert.True(changes.Count >= 2, string.Join(", ", changes.Select(x => $"{x.scale:0.00}@{x.t:0.00}")));
        Assert.True(changes[0].t < 0.6, $"the first drop came at {changes[0].t:0.00} s");
        Assert.Equal(RenderQuality.MIN, changes.Where(x => x.t < 10).Last().scale, 3);
        for (int i = 1; i < changes.Count; i++)
            Assert.True(changes[i].t - changes[i - 1].t >= RenderScaleController.MIN_INTERVAL - 1e-9, $"changes at {changes[i - 1].t:0.00} and {changes[i].t:0.00} s");
        var rises = changes.Where(x => x.t >= 10).ToList();
        Assert.NotEmpty(rises);
        float prev = RenderQuality.MIN;
        foreach (var (t, s) in rises)
        {
            Assert.Equal(prev + RenderScaleController.STEP, s, 3);
            prev = s;
        }
        Assert.True(rises[0].t - 10 >= RenderScaleController.RISE_AFTER - 3 * FRAME, $"the first rise came {rises[0].t - 10:0.00} s after the load lifted");
    }

    [Fact]
    public void NothingChangesWhileTheGameHoldsIt()
    {
        var c = new RenderScaleController();
        // Late frames from the start, held for the first 5 s.
        var (changes, _) = Play(c, 8, Fill(2, 30), hold: t => t < 5);
        Assert.NotEmpty(changes);
        Assert.True(changes[0].t >= 5, $"changed at {changes[0].t:0.00} s while held");
    }

    [Fact]
    public void OneSlowFrameAloneDoesNotDropTheScale()
    {
        var c = new RenderScaleController();
        // A collection or a scene's first frame: one frame in a second takes 60 ms.
        var (changes, _) = Play(c, 20, (s, t) => (t % 1.0) < FRAME ? 60 : 8);
        Assert.Empty(changes);
        Assert.Equal(1f, c.Scale);
    }

    [Fact]
    public void AScenesFirstFramesAndStrayHitchesDoNotDropTheScale()
    {
        // Frames of 8 ms, but a scene load's cluster (120 ms, then 240, 343, 21 and 68 ms within half a second), and
        // a frame of 25 ms in every twenty, as other programs make them.
        var c = new RenderScaleController { Max = 0.75f };
        double[] cluster = { 120, 240, 343, 21, 68 };
        int i = 0;
        var (changes, _) = Play(c, 30, (s, t) =>
        {
            i++;
            if (t >= 10 && t < 10.8 && i % 3 == 0) return cluster[(i / 3) % cluster.Length];
            return i % 20 == 0 ? 25 : 8;
        });
        Assert.True(changes.Count == 0, string.Join(", ", changes.Select(x => $"{x.scale:0.00}@{x.t:0.00}")));
        Assert.Equal(0.75f, c.Scale);
    }

    [Fact]
    public void WhileItRestsNoFrameCountsAndTheRiseWaitsForFramesAfterIt()
    {
        // Every frame late, but the game says they are a scene's first: nothing changes until the rest is over.
        var c = new RenderScaleController();
        c.Rest(2);
        var (changes, _) = Play(c, 1.9, (_, _) => 40);
        Assert.Empty(changes);
        (changes, _) = Play(c, 3, Fill(2, 30), start: 2);
        Assert.NotEmpty(changes);
        Assert.True(changes[0].t >= 2, $"changed at {changes[0].t:0.00} s, in the rest");
    }

    [Fact]
    public void AMachineWhoseFramesHardlyDependOnTheScaleClimbsBackToTheTop()
    {
        // 10 ms at 0.5, 11.5 ms at 1.0: the fill is a small part of the frame. After a spell of load from elsewhere
        // has dropped the scale, it climbs all the way back.
        var c = new RenderScaleController();
        Play(c, 5, (_, _) => 30);
        Assert.Equal(RenderQuality.MIN, c.Scale);
        var (changes, late) = Play(c, 60, Fill(9.5, 2), start: 5);
        Assert.Equal(1f, c.Scale);
        Assert.Equal(0, late);
        Assert.All(changes, x => Assert.True(x.scale > RenderQuality.MIN));
    }

    [Fact]
    public void AMachineSlowerThanAHitchAtEveryScaleStillGoesToTheFloor()
    {
        // Every frame is as long as a hitch (90 ms at 0.5, 260 ms at 1.0): they are the drawing, not hitches.
        var c = new RenderScaleController();
        var (changes, _) = Play(c, 20, Fill(25, 240));
        Assert.Equal(RenderQuality.MIN, c.Scale);
        Assert.InRange(changes.Count, 1, 3);
    }

    [Fact]
    public void ItNeverChoosesMoreThanTheWindowShows()
    {
        // A 540-pixel-wide window shows 0.75 of the canvas: on a fast machine the scale sits there, and follows the cap.
        var c = new RenderScaleController { Max = 0.75f };
        Assert.Equal(0.75f, c.Scale);
        var (changes, _) = Play(c, 20, Fill(2, 4));
        Assert.Empty(changes);
        c.Max = 0.6f;
        Assert.Equal(0.6f, c.Scale);
        // A larger window: it climbs back, a step at a time.
        c.Max = 1f;
        Play(c, 40, Fill(2, 4), start: 20);
        Assert.Equal(1f, c.Scale);
    }

    [Theory]
    [InlineData("auto", null)]
    [InlineData("AUTO", null)]
    [InlineData("0.5", 0.5f)]
    [InlineData("0.75", 0.75f)]
    [InlineData("1", 1f)]
    public void TheOptionReadsAutoOrAScale(string text, float? expected) => Assert.Equal(expected, RenderQuality.Parse(text));

    [Theory]
    [InlineData("0.4")]
    [InlineData("1.5")]
    [InlineData("half")]
    [InlineData("NaN")]
    [InlineData("")]
    public void AScaleOutsideItsRangeIsRefused(string text)
    {
        var e = Assert.Throws<ArgumentException>(() => RenderQuality.Parse(text));
        Assert.Contains("--render-scale", e.Message);
    }
}
