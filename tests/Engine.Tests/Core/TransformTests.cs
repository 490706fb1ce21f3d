/*
 * Checks Euler conversion, world poses through a parent, reparenting, and contact between a sphere
 * and a box. The tests with objects create them in a scene builder, then set their transforms
 * after Boot. Poses are read back at once, without stepping a frame, while contacts need frames to
 * pass before the Probe on the ball records them.
 */
using System.Numerics;
using Gw.Engine;
using Xunit;

namespace Gw.Engine.Tests;

public class TransformTests
{
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 45, 0)]
    [InlineData(0, 0, 350)]
    [InlineData(10, 200, 30)]
    [InlineData(300, 90.5f, 15)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var q = MathUtil.Euler(x, y, z);
        var back = MathUtil.Euler(MathUtil.ToEuler(q));
        // A quaternion and its negative are the same rotation, hence the absolute dot product,
        // which is 1 for a perfect match. Comparing angles would not do, since 350 and -10 degrees
        // are equal turns.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f, $"{MathUtil.ToEuler(q)}");
    }

    [Fact]
    public void YawTurnsForwardTowardsRightAndChildrenFollowTheirParent()
    {
        using var t = new GameHarness();
        GameObject parent = null, child = null;
        t.Scene("S", _ =>
        {
            parent = new GameObject("P");
            child = new GameObject("C", parent.Transform);
        }).Boot("S");
        // The child sits 2 along the parent's z. After the quarter turn that becomes 2 along x, so
        // its world x is 1 + 2 = 3; doubling the parent's scale makes it 1 + 2 * 2 = 5.
        child.Transform.LocalPosition = new Vector3(0, 0, 2);
        parent.Transform.Position = new Vector3(1, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        var p = child.Transform.Position;
        Assert.Equal(3f, p.X, 4); // +z turned a quarter about y points along +x
        Assert.Equal(0f, p.Z, 4);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        Assert.Equal(5f, child.Transform.Position.X, 4);
    }

    [Fact]
    public void ReparentingKeepsTheWorldPoseWhenAsked()
    {
        using var t = new GameHarness();
        GameObject a = null, b = null;
        t.Scene("S", _ =>
        {
            a = new GameObject("A");
            b = new GameObject("B");
        }).Boot("S");
        a.Transform.Position = new Vector3(5, 1, 0);
        b.Transform.Position = new Vector3(2, 3, 4);
        b.Transform.SetParent(a.Transform, worldPositionStays: true);
        Assert.Equal(new Vector3(2, 3, 4), b.Transform.Position);
        // A is neither turned nor scaled, so the local position is the plain difference: (2, 3, 4)
        // - (5, 1, 0) = (-3, 2, 4).
        Assert.Equal(new Vector3(-3, 2, 4), b.Transform.LocalPosition);
        // With worldPositionStays false the local position is kept instead. Without a parent local
        // and world are the same, so B jumps to (-3, 2, 4) and becomes a root of the scene.
        b.Transform.SetParent(null, worldPositionStays: false);
        Assert.Equal(new Vector3(-3, 2, 4), b.Transform.Position);
        Assert.Contains(b, t.Game.Scenes.ActiveScene.GetRootGameObjects());
    }

    [Fact]
    public void SphereAgainstBoxContactUsesTheBoxShape()
    {
        using var t = new GameHarness();
        var journal = new List<string>();
        GameObject ball = null;
        t.Scene("S", _ =>
        {
            var box = new GameObject("Box");
            // Size is the full edge length, so the box reaches 1 from its centre on each axis.
            box.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
            ball = new GameObject("Ball");
            ball.AddComponent<SphereCollider>().Radius = 0.5f;
            ball.AddComponent<Probe>().Journal = journal;
        }).Boot("S");
        // A box corner region: inside the bounding box of the sphere but not touching the box.
        ball.Transform.Position = new Vector3(1.4f, 1.4f, 0);
        // The nearest box point is the edge at (1, 1), 0.4 away on both axes, or about 0.57 in
        // all, which is more than the radius of 0.5. A test of bounding boxes alone would report a
        // contact, as the sphere's box starts at 0.9.
        t.Frame(3);
        Assert.DoesNotContain("p.Contact:Box", journal);
        // Now the gap is 0.4 along x only, less than the radius. Three frames of touching must
        // still give one entry, since only the start of a contact is reported.
        ball.Transform.Position = new Vector3(1.4f, 0, 0);
        t.Frame(3);
        Assert.Single(journal, j => j == "p.Contact:Box");
        // Hidden for a step, shown again: a new contact.
        ball.SetActive(false);
        t.Frame(2);
        ball.SetActive(true);
        t.Frame(2);
        // The count covers the whole test: the first contact plus the one after reappearing.
        Assert.Equal(2, journal.Count(j => j == "p.Contact:Box"));
    }
}
