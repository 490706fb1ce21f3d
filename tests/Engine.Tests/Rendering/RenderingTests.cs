/*
 * Exercises camera shake, particles, generated meshes, screen curvature and material sharing
 * without looking at drawn pixels. Tests that need a running game build a scene in a GameHarness,
 * boot it, step it by frames of a sixtieth of a second and then read the components' state.
 * Objects are created inside the scene callback and kept in captured locals, which are null until
 * Boot has run it. The mesh test needs no game and checks the vertex data directly.
 */
using System.Numerics;
using Gw.Engine.Rendering;
using Xunit;

namespace Gw.Engine.Tests.Rendering;

public class RenderingTests
{
    [Fact]
    public void AShakeMovesTheCameraAndLeavesItExactlyAtRestWhenAllShakesHaveFaded()
    {
        using var t = new GameHarness();
        CameraShaker shaker = null;
        t.Scene("S", _ =>
        {
            var cam = new GameObject("Camera");
            cam.Transform.LocalPosition = new Vector3(0.3f, 2.1f, -4.7f);
            cam.Transform.LocalEulerAngles = new Vector3(13, 0, 0);
            cam.AddComponent<Camera>();
            shaker = cam.AddComponent<CameraShaker>();
        }).Boot("S");
        var tr = shaker.Transform;
        var restPos = tr.LocalPosition;
        var restRot = tr.LocalRotation;
        shaker.ShakeOnce(1.5f, 4f, 0.2f, 1f);
        t.Frame(10);
        shaker.ShakeOnce(0.8f, 10f, 0f, 0.5f); // overlapping
        float moved = 0;
        // The largest offset over 30 frames is kept, because a swinging camera may pass close to
        // rest in any single one.
        for (int i = 0; i < 30; i++)
        {
            t.Frame();
            moved = MathF.Max(moved, Vector3.Distance(tr.LocalPosition, restPos));
        }
        Assert.True(moved > 0.01f, $"the shake barely moved the camera ({moved})");
        // Forty frames in, a shake is still under way, so the rotation has not come back yet.
        Assert.NotEqual(restRot, tr.LocalRotation);
        t.Frame(60);
        Assert.Equal(0, shaker.ActiveShakes);
        // The comparison has no tolerance: a rest pose that picked up rounding errors from adding
        // and removing offsets would fail here.
        Assert.Equal(restPos, tr.LocalPosition);
        Assert.Equal(restRot, tr.LocalRotation);
    }

    [Fact]
    public void MovingTheCameraDuringAShakeMakesTheNewPoseTheRestPose()
    {
        using var t = new GameHarness();
        CameraShaker shaker = null;
        t.Scene("S", _ => shaker = new GameObject("Camera").AddComponent<CameraShaker>()).Boot("S");
        shaker.ShakeOnce(2f, 5f, 0.1f, 0.4f);
        t.Frame(5);
        // Written from outside in the middle of the shake, this position must neither be
        // overwritten by the old rest pose nor keep a leftover offset.
        shaker.Transform.LocalPosition = new Vector3(1, 2, 3);
        t.Frame(60);
        Assert.Equal(new Vector3(1, 2, 3), shaker.Transform.LocalPosition);
    }

    [Fact]
    public void EmitParamsOverridePositionRotationAndVelocityAndParticlesLiveTheirLifetime()
    {
        using var t = new GameHarness();
        ParticleSystem ps = null;
        t.Scene("S", _ =>
        {
            ps = new GameObject("Flash").AddComponent<ParticleSystem>();
            // With no emission of its own, the system holds only the particles the test asks for,
            // so the counts are exact.
            ps.PlayOnAwake = false;
            ps.StartLifetime = 0.5f;
            ps.MaxParticles = 50;
        }).Boot("S");
        var e = new EmitParams { Position = new Vector3(1, 2, 3), Rotation3D = new Vector3(0, 0, 90), Velocity = new Vector3(0, 0, 0) };
        ps.Emit(e, 3);
        // The change must reach only the next Emit; the three particles already out keep their
        // zero velocity, which is how the mover is told apart below.
        e.Velocity = new Vector3(6, 0, 0);
        ps.Emit(e, 1);
        Assert.Equal(4, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        t.Frame(6); // 0.1 s
        var parts = ps.Particles.ToArray();
        Assert.Equal(3, parts.Count(p => p.Position == new Vector3(1, 2, 3)));
        var mover = parts.Single(p => p.Position != new Vector3(1, 2, 3));
        // 1 + 6 × 0.1 s = 1.6.
        Assert.Equal(1.6f, mover.Position.X, 3);
        Assert.All(parts, p => Assert.Equal(90f, p.Rotation));
        // 36 frames in all make 0.6 s, past the lifetime of 0.5 s.
        t.Frame(30);
        Assert.Equal(0, ps.ParticleCount);
        // More than the pool holds are dropped, not allocated.
        ps.Emit(100);
        Assert.Equal(50, ps.ParticleCount);
        ps.Emit(e, 0);
        Assert.Equal(50, ps.ParticleCount);
    }

    [Fact]
    public void EmissionRunsAtItsRateWhilePlayingAndStopsOnStop()
    {
        using var t = new GameHarness();
        ParticleSystem ps = null;
        t.Scene("S", _ =>
        {
            ps = new GameObject("Sparks").AddComponent<ParticleSystem>();
            ps.EmissionRate = 30;
            // Far longer than the 90 frames played, so no particle dies and the count shows
            // emission alone.
            ps.StartLifetime = 10f;
            ps.Bursts.Add(new ParticleBurst(0.5f, 20));
        }).Boot("S");
        Assert.True(ps.IsPlaying);
        t.Frame(60);
        Assert.InRange(ps.ParticleCount, 49, 51); // 30 per second plus the burst of 20
        ps.Stop();
        t.Frame(30);
        // Stop ends emission but leaves the living particles; only clear: true removes them.
        Assert.InRange(ps.ParticleCount, 49, 51);
        Assert.False(ps.IsPlaying);
        ps.Stop(clear: true);
        Assert.Equal(0, ps.ParticleCount);
    }

    /// <summary>The same scene built in a second game, after other objects were made in the process, emits the same particles.</summary>
    [Fact]
    public void ASceneBuiltAgainEmitsTheSameParticlesWhateverElseTheProcessMade()
    {
        // Each call runs a game of its own, disposed on return, so the particles are copied out
        // with ToArray first.
        Particle[] Sparks(int othersFirst)
        {
            using var t = new GameHarness();
            ParticleSystem ps = null;
            t.Scene("S", _ =>
            {
                // Objects made earlier would shift a seed taken from a running object count or id,
                // and the comparison with afterOthers would then fail.
                for (int i = 0; i < othersFirst; i++) new GameObject("Other" + i);
                ps = new GameObject("Sparks").AddComponent<ParticleSystem>();
                ps.PlayOnAwake = false;
                ps.StartLifetime = new FloatRange(0.5f, 2f);
                ps.StartSize = new FloatRange(0.1f, 0.4f);
                ps.Shape = ParticleShape.Sphere;
            }).Boot("S");
            ps.Emit(8);
            return ps.Particles.ToArray();
        }
        var first = Sparks(0);
        var again = Sparks(0);
        var afterOthers = Sparks(37);
        Assert.Equal(first, again);
        Assert.Equal(first, afterOthers);
        // The generator does run: the sparks are not all alike.
        Assert.True(first.Select(p => p.Size).Distinct().Count() > 1);
    }

    public static IEnumerable<object[]> Primitives() => new[]
    {
        new object[] { "box", MeshGen.Box(new Vector3(1, 2, 3)) },
        new object[] { "sphere", MeshGen.Sphere(0.5f, 12, 8) },
        new object[] { "cylinder", MeshGen.Cylinder(0.5f, 2f, 10) },
        new object[] { "strip", MeshGen.Strip(4, 20, 3, 10) },
        new object[] { "quad", MeshGen.Quad(2, 1) },
    };

    [Theory]
    [MemberData(nameof(Primitives))]
    public void GeneratedMeshesWindTheirFrontFacesTheSameWay(string name, Mesh m)
    {
        // Front faces: cross(b − a, c − a) points away from a viewer on the side the normals point to.
        var v = m.Vertices;
        var tri = m.Triangles;
        Assert.True(tri.Length > 0, name);
        for (int i = 0; i < tri.Length; i += 3)
        {
            // For a = (0,0,0), b = (1,0,0), c = (0,1,0) the cross product is (0,0,1), so the
            // normals must point towards negative z.
            var cross = Vector3.Cross(v[tri[i + 1]] - v[tri[i]], v[tri[i + 2]] - v[tri[i]]);
            // Only the sign of the dot product matters, so the sum of the corner normals need not
            // be scaled to unit length.
            var n = m.Normals[tri[i]] + m.Normals[tri[i + 1]] + m.Normals[tri[i + 2]];
            // The strict comparison also fails a triangle without area, whose cross product is
            // zero.
            Assert.True(Vector3.Dot(cross, n) < 0, $"{name}: triangle {i / 3} faces inwards");
        }
    }

    [Fact]
    public void TheCurvatureParameterBendsScreenPointsDownWithTheSquareOfTheDistance()
    {
        using var t = new GameHarness();
        Camera cam = null;
        t.Scene("S", _ => cam = new GameObject("Camera").AddComponent<Camera>()).Boot("S");
        var far = new Vector3(0, 0, 40);
        var flat = cam.WorldToScreenPoint(far);
        Assert.Equal(640f, flat.Y, 3);
        Shader.SetGlobalVector(Shader.PropertyToID("_Curvature"), new Vector4(0, 0.001f, 0, 0));
        // The drop is the factor times the squared distance: 0.001 × 40² = 1.6.
        Assert.Equal(-1.6f, Curvature.Bend(far, Vector3.Zero).Y, 0.0001f);
        // Screen Y grows downwards, so a point bent down lands at a larger Y.
        Assert.True(cam.WorldToScreenPoint(far).Y > flat.Y + 10);
        Shader.SetGlobalFloat("_Curvature", 0.002f);   // a plain number bends down as well
        // Twice the factor gives twice the drop: 0.002 × 1600 = 3.2.
        Assert.Equal(-3.2f, Curvature.Bend(far, Vector3.Zero).Y, 0.0001f);
        Assert.Same(cam, Camera.main);
    }

    [Fact]
    public void ARendererCopiesASharedMaterialOnlyWhenItsOwnIsAskedFor()
    {
        using var t = new GameHarness();
        MeshRenderer a = null, b = null;
        var shared = new Material { Color = Gw.Engine.Color.Red };
        t.Scene("S", _ =>
        {
            a = new GameObject("A").AddComponent<MeshRenderer>();
            b = new GameObject("B").AddComponent<MeshRenderer>();
            a.SharedMaterial = shared;
            b.SharedMaterial = shared;
        }).Boot("S");
        // Reading Material gives A its own copy, so the blue does not reach B through the shared
        // one.
        a.Material.Color = Gw.Engine.Color.Blue;
        Assert.Equal(Gw.Engine.Color.Red, b.SharedMaterial.Color);
        Assert.Same(a.Material, a.Material);
        // Once the copy exists, A's SharedMaterial no longer returns the shared object either.
        Assert.NotSame(shared, a.SharedMaterial);
        // B never asked for its own material, so a change to the shared one still shows through
        // it.
        shared.SetFloat("_RedX", 0.25f);
        Assert.Equal(0.25f, b.SharedMaterial.GetFloat(Shader.PropertyToID("_RedX")));
        Assert.Equal(2, RenderRegistry.Of(t.Game).MeshCount);
        // The registry's count covers active objects only, so switching B off takes it from 2 to
        // 1.
        b.GameObject.SetActive(false);
        Assert.Equal(1, RenderRegistry.Of(t.Game).MeshCount);
    }
}
