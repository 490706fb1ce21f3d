/*
 * Checks curve evaluation directly, and clip playback through a GameHarness. The animator tests
 * build their objects in a scene callback, so the captured variables are filled only once Boot has
 * run. After that, SetTrigger picks a clip and Frame(n) moves the game on; the expected values
 * rest on 60 frames to the second.
 */
using System.Numerics;
using Gw.Engine.Animation;
using Gw.Engine.UI;
using Xunit;

namespace Gw.Engine.Tests.Animation;

public class AnimationTests
{
    [Fact]
    public void ACurvePassesThroughItsKeysAndIsHermiteBetweenThem()
    {
        // The arguments are time, value, incoming slope and outgoing slope. Between the first two
        // keys the slopes 2 and -1 count, giving 0.5 + 0.5 + 0.25 = 1.25 at time 1.
        var c = new AnimationCurve(new Keyframe(0, 0, 0, 2), new Keyframe(2, 1, -1, 0), new Keyframe(3, 5, 0, 0));
        Assert.Equal(0f, c.Evaluate(0));
        Assert.Equal(1f, c.Evaluate(2));
        Assert.Equal(5f, c.Evaluate(3));
        // Midway between the first two keys: h00·0 + h10·dt·m0 + h01·1 + h11·dt·m1 with t = ½, dt = 2.
        float expected = 0.125f * 2 * 2 + 0.5f * 1 + (-0.125f) * 2 * -1;
        Assert.Equal(expected, c.Evaluate(1), 5);
        // Held outside the keys.
        Assert.Equal(0f, c.Evaluate(-4));
        Assert.Equal(5f, c.Evaluate(99));
        // Keys given out of order are sorted.
        var back = new AnimationCurve(new Keyframe(1, 10), new Keyframe(0, 0));
        Assert.Equal(10f, back.Evaluate(1));
        Assert.Equal(5f, back.Evaluate(0.5f), 5);
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(0.05)]
    [InlineData(0.2)]
    [InlineData(0.37)]
    [InlineData(0.5)]
    [InlineData(0.8)]
    [InlineData(1.0)]
    public void TheStockCurvesFollowTheirEases(double t)
    {
        float x = (float)t;
        Assert.Equal(x, AnimationCurve.Linear01().Evaluate(x), 5);
        // The formula stops at 1 - 2^-10, about 0.999, so the end is pinned to 1; the start of the
        // other ease is pinned to 0 likewise. The looser two decimals leave room for keyed curves
        // that only approximate the exponentials.
        float outExpo = x >= 1 ? 1 : 1 - MathF.Pow(2, -10 * x);
        float inExpo = x <= 0 ? 0 : MathF.Pow(2, 10 * x - 10);
        Assert.Equal(outExpo, AnimationCurve.OutExpo01().Evaluate(x), 2);
        Assert.Equal(inExpo, AnimationCurve.InExpo01().Evaluate(x), 2);
    }

    [Fact]
    public void ATriggerPlaysItsClipAndCallsBackAtTheLastFrameWhileUnknownTriggersDoNothing()
    {
        using var t = new GameHarness();
        Animator anim = null;
        Image img = null;
        var calls = new List<string>();
        t.Scene("S", _ =>
        {
            var go = new GameObject("Box");
            go.AddComponent<RectTransform>();
            img = go.AddComponent<Image>();
            anim = go.AddComponent<Animator>();
            anim.Define("Close", 0.5f)
                .Scale(go.Transform, Vector3.One, new Vector3(0, 0, 1))
                .Alpha(img, 1f, 0f)
                .Event(0.25f, () => calls.Add("half"))
                .OnEnd(() => calls.Add($"end {img.Color.A}"));
        }).Boot("S");
        anim.SetTrigger("NoSuchTrigger");
        t.Frame(5);
        Assert.False(anim.IsPlaying);
        Assert.Equal(Vector3.One, img.Transform.LocalScale);
        anim.SetTrigger("Close");
        // 15 frames are 0.25 s, half the clip: the event is due and the X scale is near 0.5.
        t.Frame(15);
        Assert.Equal(new[] { "half" }, calls);
        Assert.InRange(img.Transform.LocalScale.X, 0.45f, 0.55f);
        t.Frame(15);
        // "end 0" shows that the final alpha was written before the end callback ran.
        Assert.Equal(new[] { "half", "end 0" }, calls);
        Assert.Equal(new Vector3(0, 0, 1), img.Transform.LocalScale);
        t.Frame(10);
        Assert.Equal(2, calls.Count);
        // Triggering again starts over.
        anim.SetTrigger("Close");
        t.Frame();
        // One frame into the 30 the alpha is about 0.97; without a restart it would still be 0.
        Assert.True(img.Color.A > 0.9f);
    }

    [Fact]
    public void AnotherTriggerReplacesTheRunningClipAndPausedGamesStillAnimateUnscaledAnimators()
    {
        using var t = new GameHarness();
        Animator anim = null;
        CanvasGroup group = null;
        t.Scene("S", _ =>
        {
            var go = new GameObject("Panel");
            group = go.AddComponent<CanvasGroup>();
            anim = go.AddComponent<Animator>();
            anim.UseUnscaledTime = true;
            anim.Define("In", 1f).Alpha(group, 0f, 1f);
            anim.Define("Out", 0.2f).Alpha(group, 1f, 0f);
        }).Boot("S");
        t.Game.Time.TimeScale = 0f;
        anim.SetTrigger("In");
        t.Frame(30);
        Assert.InRange(group.Alpha, 0.45f, 0.55f);
        anim.SetTrigger("Out");
        // The clip needs 12 frames for its 0.2 s, and one more absorbs rounding. Had "In" kept
        // running, the alpha would be about 0.72.
        t.Frame(13);
        Assert.Equal(0f, group.Alpha);
        Assert.False(anim.IsPlaying);
    }
}
