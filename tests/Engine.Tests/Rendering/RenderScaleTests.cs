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
        for (double t = start; t < start + seconds; t += FRAME)
        {
            double ms = work(c.Scale, t);
            if (ms > 1000 * FRAME) late++;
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
        Assert.True(changes.Count >= 2);
        Assert.True(changes[0].t < 0.1, $"the first drop came at {changes[0].t:0.00} s");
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
