/*
 * Compares the engine's trigger reports with a brute-force test of each pair, for random spheres
 * and boxes moving in straight lines over four steps. The bodies are generated first, leaving out
 * those too close to the edge of touching, and then become game objects in the same order. Each
 * step sets the positions, runs one frame and compares the shared journal with the expected list.
 * The set of pairs touching in the previous step carries over, so only new contacts are expected.
 */
using System.Numerics;
using Gw.Engine.Testing;
using Xunit;

namespace Gw.Engine.Tests.Core;

/// <summary>Contacts among many shapes, checked against every pair worked out by hand from the geometry.</summary>
public class ContactTests
{
    /// <summary>
    /// Writes "self&gt;other" for each contact that begins. Journal has to be set before the first
    /// contact.
    /// </summary>
    private sealed class Recorder : Behaviour
    {
        public List<string> Journal;
        public override void OnTriggerEnter(Collider other) => Journal.Add(GameObject.Name + ">" + other.GameObject.Name);
    }

    /// <summary>
    /// Size is the radius of a sphere or half the edge of a box; At holds one centre per step.
    /// </summary>
    private sealed record Body(string Name, bool Sphere, float Size, Vector3[] At);

    private static bool Touch(Body a, Body b, int step)
    {
        Vector3 p = a.At[step], q = b.At[step];
        if (a.Sphere && b.Sphere) return Vector3.Distance(p, q) <= a.Size + b.Size;
        if (!a.Sphere && !b.Sphere) return MathF.Abs(p.X - q.X) <= a.Size + b.Size && MathF.Abs(p.Y - q.Y) <= a.Size + b.Size && MathF.Abs(p.Z - q.Z) <= a.Size + b.Size;
        // Clamping the sphere's centre to the box gives the nearest point of the box; a centre
        // inside clamps to itself, at distance 0. With half edge 1.5 at the origin and a sphere of
        // radius 1 at x = 3, the nearest point is x = 1.5, and 1.5 > 1 means no contact.
        var (s, box) = a.Sphere ? (a, b) : (b, a);
        Vector3 c = s.At[step], m = box.At[step];
        var closest = Vector3.Clamp(c, m - new Vector3(box.Size), m + new Vector3(box.Size));
        return Vector3.Distance(closest, c) <= s.Size;
    }

    /// <summary>How near to touching a pair may be in the fixture (single precision must not decide it).</summary>
    private static float Margin(Body a, Body b, int step)
    {
        // Not a real distance: the result is 0 if changing one size by 0.002 either way flips the
        // answer, otherwise float.MaxValue.
        float best = float.MaxValue;
        foreach (var d in new[] { -2e-3f, 2e-3f })
        {
            var grown = a with { Size = a.Size + d };
            if (Touch(grown, b, step) != Touch(a, b, step)) best = 0;
        }
        return best;
    }

    [Theory]
    // Along the road (notes strung out in depth), and a loose cloud.
    [InlineData(300, 2f, 2f, 400f, 1)]
    [InlineData(200, 30f, 30f, 30f, 2)]
    public void EveryPairThatBeginsToTouchIsReportedOnceBothWaysInTheOrderTheShapesWereMade(int count, float sx, float sy, float sz, int seed)
    {
        var rng = new Random(seed);
        var bodies = new List<Body>();
        const int STEPS = 4;
        while (bodies.Count < count)
        {
            bool sphere = rng.NextDouble() < 0.7;
            float size = 0.3f + (float)rng.NextDouble() * 1.2f;
            var start = new Vector3((float)(rng.NextDouble() - 0.5) * sx, (float)(rng.NextDouble() - 0.5) * sy, (float)rng.NextDouble() * sz);
            // Drifts up to 0.5 per step sideways and up to 2 per step towards lower z, so pairs
            // meet and part between steps.
            var v = new Vector3((float)(rng.NextDouble() - 0.5), (float)(rng.NextDouble() - 0.5), -2f * (float)rng.NextDouble());
            var at = Enumerable.Range(0, STEPS).Select(k => start + v * k).ToArray();
            // The name uses the number of accepted bodies, so a rejected candidate leaves no gap
            // and b5 is always at index 5.
            var body = new Body("b" + bodies.Count, sphere, size, at);
            // No pair in the fixture within a hair of touching, so the reference and the engine cannot disagree on rounding.
            if (bodies.Any(o => Enumerable.Range(0, STEPS).Any(k => Margin(body, o, k) == 0))) continue;
            bodies.Add(body);
        }

        using var t = new GameHarness();
        var journal = new List<string>();
        var objects = new List<GameObject>();
        t.Scene("S", _ =>
        {
            foreach (var b in bodies)
            {
                var go = new GameObject(b.Name);
                go.Transform.Position = b.At[0];
                // The sphere takes Size as its radius, while the box collider takes full edges,
                // hence the doubling below.
                if (b.Sphere) go.AddComponent<SphereCollider>().Radius = b.Size;
                else go.AddComponent<BoxCollider>().Size = new Vector3(2 * b.Size);
                // One list for all objects, so the order of reports across objects is tested too.
                go.AddComponent<Recorder>().Journal = journal;
                objects.Add(go);
            }
        }).Boot("S");
        // As long as a harness frame, so each frame holds one fixed step and one contact check.
        t.Game.Time.FixedDeltaTime = 1f / 60f;

        var touching = new HashSet<(int, int)>();
        for (int step = 0; step < STEPS; step++)
        {
            for (int i = 0; i < objects.Count; i++) objects[i].Transform.Position = bodies[i].At[step];
            journal.Clear();
            t.Frame();
            var expected = new List<string>();
            var now = new HashSet<(int, int)>();
            // Pairs run by lower index, then higher, each giving two entries: "b0>b1", then
            // "b1>b0".
            for (int i = 0; i < bodies.Count; i++)
                for (int j = i + 1; j < bodies.Count; j++)
                {
                    if (!Touch(bodies[i], bodies[j], step)) continue;
                    now.Add((i, j));
                    if (touching.Contains((i, j))) continue;
                    expected.Add(bodies[i].Name + ">" + bodies[j].Name);
                    expected.Add(bodies[j].Name + ">" + bodies[i].Name);
                }
            // Replaced, not merged: a pair that parts and meets again counts as a new contact.
            touching = now;
            Assert.True(expected.Count > 0 || step > 0, "the fixture has no contact at all");
            // An ordered comparison, so a missing, repeated or misplaced report fails.
            Assert.Equal(expected, journal);
        }
    }
}
