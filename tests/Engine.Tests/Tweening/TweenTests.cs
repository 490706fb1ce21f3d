/*
 * Checks the easing curves against separately computed values, then runs tweens in a booted game
 * and reads the Transform after a known number of frames. Boot supplies the single object that the
 * tweens move. Sixty frames are one second, so a tween of 1 s is half done after 30 frames and
 * finished after 60. The tests cover rotation direction, completion, killing, pausing, competing
 * tweens and destroyed targets.
 */
using System.Numerics;
using Gw.Engine.Tweening;
using Xunit;

namespace Gw.Engine.Tests.Tweening;

public class TweenTests
{
    /// <summary>
    /// Pairs f[i] with eases[i] by index, so both arrays must keep the same order and length. Seven
    /// eases at five times give 35 cases. The exponential forms treat the ends apart because 2^−10
    /// is not 0. Example: InOutExpo at 0.25 is 2^(5 − 10) / 2 = 1/64.
    /// </summary>
    public static IEnumerable<object[]> EaseCases()
    {
        // The common definitions, written out independently of the engine.
        Func<double, double>[] f =
        {
            t => t,
            t => t == 0 ? 0 : Math.Pow(2, 10 * t - 10),
            t => t == 1 ? 1 : 1 - Math.Pow(2, -10 * t),
            t => t == 0 ? 0 : t == 1 ? 1 : t < 0.5 ? Math.Pow(2, 20 * t - 10) / 2 : (2 - Math.Pow(2, -20 * t + 10)) / 2,
            t => t * t * t,
            t => 1 - Math.Pow(1 - t, 3),
            t => t < 0.5 ? 4 * t * t * t : 1 - Math.Pow(-2 * t + 2, 3) / 2,
        };
        Ease[] eases = { Ease.Linear, Ease.InExpo, Ease.OutExpo, Ease.InOutExpo, Ease.InCubic, Ease.OutCubic, Ease.InOutCubic };
        for (int i = 0; i < eases.Length; i++)
            foreach (var t in new[] { 0.0, 0.25, 0.5, 0.75, 1.0 })
                yield return new object[] { eases[i], (float)t, (float)f[i](t) };
    }

    [Theory]
    [MemberData(nameof(EaseCases))]
    public void EasesFollowTheirFormulas(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);
    }

    /// <summary>
    /// Worked by hand: InExpo gives 2^(5 − 10) = 1/32 and InCubic 0.5³ = 0.125. The Out forms are
    /// one minus these, and the InOut forms meet at one half.
    /// </summary>
    [Fact]
    public void TheEasesAtTheirMidpointsHaveTheKnownValues()
    {
        Assert.Equal(0.5f, Easing.Evaluate(Ease.Linear, 0.5f));
        Assert.Equal(1f / 32f, Easing.Evaluate(Ease.InExpo, 0.5f), 6);
        Assert.Equal(31f / 32f, Easing.Evaluate(Ease.OutExpo, 0.5f), 6);
        Assert.Equal(0.5f, Easing.Evaluate(Ease.InOutExpo, 0.5f), 6);
        Assert.Equal(0.125f, Easing.Evaluate(Ease.InCubic, 0.5f), 6);
        Assert.Equal(0.875f, Easing.Evaluate(Ease.OutCubic, 0.5f), 6);
        Assert.Equal(0.5f, Easing.Evaluate(Ease.InOutCubic, 0.5f), 6);
    }

    /// <summary>
    /// Returns the Transform of a lone object. It is assigned while the scene is built, so it can
    /// be returned only after Boot. The caller keeps ownership of the harness.
    /// </summary>
    private static Transform Boot(GameHarness t)
    {
        Transform tr = null;
        t.Scene("S", _ => tr = new GameObject("Rig").Transform).Boot("S");
        return tr;
    }

    [Fact]
    public void RotationFromTenToThreeHundredFiftyDegreesGoesBackThroughZero()
    {
        using var t = new GameHarness();
        var tr = Boot(t);
        tr.LocalEulerAngles = new Vector3(0, 0, 10);
        // The short way from 10° to 350° is −20°, so the angle should end at −10° and not climb by
        // 340°.
        Tween.LocalRotate(tr, new Vector3(0, 0, 350), 1f, Ease.Linear);
        var seen = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            t.Frame();
            // The signed difference from 0 turns a reading of 350 into −10. Raw angles would jump
            // at the zero crossing and break the order check.
            seen.Add(MathUtil.DeltaAngle(0, tr.LocalEulerAngles.Z));
        }
        // Monotonic from +10 down to −10, crossing 0 at the middle, never by way of 180.
        Assert.All(seen, a => Assert.InRange(a, -10.01f, 10.01f));
        // The small slack absorbs rounding from turning the rotation into angles and back.
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] <= seen[i - 1] + 1e-3f);
        // Index 29 is the 30th frame, half way: 10 − 20 × 0.5 = 0.
        Assert.InRange(seen[29], -0.5f, 0.5f);
        Assert.Equal(-10f, seen[^1], 3);
    }

    [Fact]
    public void AMoveArrivesOnTimeCallsBackOnceAndAKilledTweenStopsWhereItIs()
    {
        using var t = new GameHarness();
        var tr = Boot(t);
        int done = 0;
        Tween.LocalMove(tr, new Vector3(0, 0, 6), 1f, Ease.OutExpo).OnComplete(() => done++);
        t.Frame(30);
        // At half time OutExpo has covered 1 − 2^−5 = 0.96875 of the way, which is 5.8125 of 6.
        Assert.Equal((float)(1 - Math.Pow(2, -5)) * 6f, tr.LocalPosition.Z, 0.001f);
        t.Frame(30);
        Assert.Equal(6f, tr.LocalPosition.Z);
        Assert.Equal(1, done);
        var k = Tween.LocalMove(tr, Vector3.Zero, 1f, Ease.Linear);
        t.Frame(15);
        k.Kill();
        // Read after Kill and compared exactly below, so even one more write by the tween would
        // show.
        float z = tr.LocalPosition.Z;
        t.Frame(30);
        Assert.Equal(z, tr.LocalPosition.Z);
        Assert.False(k.IsComplete);
        // The second tween has no callback, so the count would rise only if the first one fired
        // again.
        Assert.Equal(1, done);
    }

    [Fact]
    public void RealTimeTweensRunWhilePausedAndTheLastWriterWins()
    {
        using var t = new GameHarness();
        var tr = Boot(t);
        t.Game.Time.TimeScale = 0f;
        var values = new List<float>();
        Tween.Value(0f, 1f, 0.5f, values.Add).SetRealTime();
        Tween.LocalMoveY(tr, 5f, 0.5f, Ease.Linear);   // game time: stands still while paused
        // Half a second is 30 frames; the 31st is spare.
        t.Frame(31);
        Assert.Equal(1f, values[^1]);
        Assert.Equal(0f, tr.LocalPosition.Y);
        t.Game.Time.TimeScale = 1f;
        // Two tweens on one axis: both write every frame, the later one last.
        Tween.LocalMoveX(tr, 10f, 1f, Ease.Linear);
        Tween.LocalMoveX(tr, -10f, 1f, Ease.Linear);
        t.Frame(60);
        Assert.Equal(-10f, tr.LocalPosition.X);
        // The height tween held still during the pause, then ran its full 0.5 s once time moved
        // again. The two tweens on X left Y alone.
        Assert.Equal(5f, tr.LocalPosition.Y);
    }

    [Fact]
    public void ATweenOnADestroyedObjectEndsQuietly()
    {
        using var t = new GameHarness();
        var tr = Boot(t);
        var tw = Tween.LocalMove(tr, Vector3.One, 1f);
        t.Frame();
        EngineObject.Destroy(tr.GameObject);
        // Leaves time for the destruction to take effect and for the tween system to drop the
        // tween. The checks want it gone from the system's count, not just inactive, and no error
        // logged.
        t.Frame(2);
        Assert.False(tw.IsActive);
        Assert.Equal(0, TweenSystem.Get(t.Game).Count);
        Assert.DoesNotContain(t.Game.Logs.Recent, r => r.level >= LogLevel.Error);
    }
}
