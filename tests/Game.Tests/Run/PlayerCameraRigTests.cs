using System.Numerics;
using Gw.Engine.Tweening;
using Xunit;

namespace Glimmerway.Tests;

public class PlayerCameraRigTests
{
    private static float Roll(Gw.Engine.Transform t) => MathF.Min(t.LocalEulerAngles.Z, 360f - t.LocalEulerAngles.Z);

    [Fact]
    public void TheRigFliesInFromAboveAndBehindInTwoSeconds()
    {
        using var r = new RunHarness(new[] { 30f, 31f });
        var rig = r.View.cameraRig.Secondary;
        Assert.True(Vector3.Distance(new Vector3(0, 5, 40), rig.LocalPosition) < 0.05f);
        r.Frame(60);
        Assert.InRange(rig.LocalPosition.Z, 1f, 39f);   // under way
        r.Frame(62);
        Assert.Equal(0f, rig.LocalPosition.Length(), 3);
    }

    [Fact]
    public void AShortTiltReturnsInItsOwnTime()
    {
        using var r = new RunHarness(new[] { 30f, 31f });
        r.Frame(150);   // the fly-in is over
        var rig = r.View.cameraRig.Secondary;
        r.View.cameraRig.TiltImpact(-6f, 0.3f, 5f, Ease.OutCubic);
        r.Frame(17);    // 0.28 s: nearly there (the return starts when the tilt's own time is up)
        Assert.Equal(6f, Roll(rig), 1);
        Assert.Equal(1.2f, rig.LocalPosition.Y, 2);
        Assert.Equal(-1.2f, rig.LocalPosition.Z, 2);
        r.Frame(23);    // 0.67 s: back after 0.3 s more (a 0.5 s return would still be under way)
        Assert.Equal(0f, rig.LocalPosition.Length(), 3);
        Assert.True(Roll(rig) < 0.01f);
    }
}
