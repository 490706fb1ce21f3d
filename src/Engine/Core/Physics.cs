/*
 * Turns the active colliders of a game into world-space shapes and calls OnTriggerEnter on both
 * sides of each pair that starts to overlap. Step rebuilds the shape list from scratch, with
 * ComputeWorld giving each collider's geometry, then FindPairs sweeps the list for overlaps. Two
 * sets of pair keys carry state between steps: a pair missing from the last step's set is new, so
 * a lasting contact is reported once. Handlers run after the search is complete, so what they
 * change is seen by the next step's search.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace Gw.Engine;

/// <summary>A trigger volume. Contacts are found after every fixed step.</summary>
public abstract class Collider : Component
{
    public Vector3 Center;
    public bool IsTrigger = true;

    /// <summary>
    /// The meaning of halfExtents depends on isSphere: a sphere gives its world radius on each
    /// axis, a box its unscaled local half size, to be used together with world.
    /// </summary>
    internal abstract void ComputeWorld(out Vector3 center, out Vector3 halfExtents, out float radius, out bool isSphere, out Matrix4x4 world);
}

public sealed class SphereCollider : Collider
{
    public float Radius = 0.5f;

    internal override void ComputeWorld(out Vector3 center, out Vector3 halfExtents, out float radius, out bool isSphere, out Matrix4x4 world)
    {
        world = Transform.LocalToWorldMatrix;
        center = Vector3.Transform(Center, world);
        var s = Transform.LossyScale;
        // The largest absolute axis scale wins, so the shape stays a sphere under uneven or
        // mirrored scale: Radius 0.5 at scale (1, -3, 2) gives 1.5.
        radius = Radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        halfExtents = new Vector3(radius);
        isSphere = true;
    }
}

public sealed class BoxCollider : Collider
{
    public Vector3 Size = Vector3.One;

    internal override void ComputeWorld(out Vector3 center, out Vector3 halfExtents, out float radius, out bool isSphere, out Matrix4x4 world)
    {
        world = Transform.LocalToWorldMatrix;
        center = Vector3.Transform(Center, world);
        halfExtents = Size * 0.5f;
        radius = 0;
        isSphere = false;
    }
}

/// <summary>Finds trigger pairs that began to overlap since the previous fixed step.</summary>
internal sealed class ContactSystem
{
    private struct Shape
    {
        public Collider Collider;
        public Vector3 Center;
        public Vector3 Half;     // box: local half extents; sphere: radius
        public float Radius;
        public bool IsSphere;
        public Matrix4x4 World;
        public Matrix4x4 InvWorld;
        public Vector3 AabbMin, AabbMax;
    }

    private readonly List<Shape> shapes = new();
    /// <summary>
    /// Keys of the pairs that overlapped in the last step; Step swaps the two sets, so both are
    /// reused without allocating.
    /// </summary>
    private HashSet<long> previous = new();
    private HashSet<long> current = new();

    public void Step(GameInstance game)
    {
        shapes.Clear();
        foreach (var c in game.colliders)
        {
            // A collider skipped here has no key in this step's set, so if it comes back while
            // still overlapping, its contact counts as new.
            if (c.destroyed || !c.Enabled || !c.GameObject.ActiveInHierarchy) continue;
            c.ComputeWorld(out var center, out var half, out var radius, out var sphere, out var world);
            var s = new Shape { Collider = c, Center = center, Half = half, Radius = radius, IsSphere = sphere, World = world };
            if (sphere)
            {
                s.AabbMin = center - new Vector3(radius);
                s.AabbMax = center + new Vector3(radius);
            }
            else
            {
                Matrix4x4.Invert(world, out s.InvWorld);
                var lc = c.Center;
                var min = new Vector3(float.MaxValue);
                var max = new Vector3(float.MinValue);
                // The bits of i pick the signs of a corner, so i = 5 is (+X, -Y, +Z). All eight
                // corners are needed because a rotation can make any of them the extreme one.
                for (int i = 0; i < 8; i++)
                {
                    var corner = lc + new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
                    var w = Vector3.Transform(corner, world);
                    min = Vector3.Min(min, w);
                    max = Vector3.Max(max, w);
                }
                s.AabbMin = min;
                s.AabbMax = max;
            }
            shapes.Add(s);
        }

        current.Clear();
        pairs.Clear();
        FindPairs();
        (previous, current) = (current, previous);
        // In the order of the colliders' registration, as a test of every pair in turn would find them.
        if (pairs.Count > 1) pairs.Sort(pairOrder);
        foreach (var (i, j) in pairs)
        {
            Collider a = shapes[i].Collider, b = shapes[j].Collider;
            Notify(a, b);
            Notify(b, a);
        }
    }

    private readonly List<(int i, int j)> pairs = new();
    private static readonly Comparison<(int i, int j)> pairOrder = (a, b) => a.i != b.i ? a.i.CompareTo(b.i) : a.j.CompareTo(b.j);
    /// <summary>
    /// Scratch arrays kept between steps: lows holds the sort keys and sorted the matching shape
    /// indexes. Only the first n entries are current.
    /// </summary>
    private float[] lows = new float[64];
    private int[] sorted = new int[64];

    /// <summary>
    /// The pairs that overlap now (into <see cref="current"/>), those that did not before into <see cref="pairs"/>:
    /// the shapes sorted along the axis they spread most on and swept, so that a road of a thousand notes costs
    /// about as much as its notes, not the square of them.
    /// </summary>
    private void FindPairs()
    {
        var all = CollectionsMarshal.AsSpan(shapes);
        int n = all.Length;
        if (n < 2) return;
        if (lows.Length < n)
        {
            lows = new float[Math.Max(n, lows.Length * 2)];
            sorted = new int[lows.Length];
        }
        Vector3 sum = Vector3.Zero, sq = Vector3.Zero;
        for (int i = 0; i < n; i++)
        {
            var c = (all[i].AabbMin + all[i].AabbMax) * 0.5f;
            sum += c;
            sq += c * c;
        }
        // Variance of the box centres per axis, as mean of squares minus square of mean: centres
        // at 0 and 10 give 50 - 25 = 25. A wide spread lets the sweep stop early.
        var spread = sq / n - (sum / n) * (sum / n);
        int axis = spread.X >= spread.Y && spread.X >= spread.Z ? 0 : spread.Y >= spread.Z ? 1 : 2;
        for (int i = 0; i < n; i++)
        {
            lows[i] = Along(all[i].AabbMin, axis);
            sorted[i] = i;
        }
        Array.Sort(lows, sorted, 0, n);
        for (int a = 0; a < n; a++)
        {
            int i = sorted[a];
            float high = Along(all[i].AabbMax, axis);
            // Lows ascend, so the first one beyond high rules out the rest. Starting at a + 1
            // meets each pair once.
            for (int b = a + 1; b < n && lows[b] <= high; b++)
            {
                int j = sorted[b];
                // Sweep order follows position, so the smaller shape index is put first; the sort
                // in Step relies on this form.
                int p = Math.Min(i, j), q = Math.Max(i, j);
                ref readonly var s = ref all[p];
                ref readonly var t = ref all[q];
                if (s.Collider.GameObject == t.Collider.GameObject) continue;
                if (s.AabbMax.X < t.AabbMin.X || t.AabbMax.X < s.AabbMin.X ||
                    s.AabbMax.Y < t.AabbMin.Y || t.AabbMax.Y < s.AabbMin.Y ||
                    s.AabbMax.Z < t.AabbMin.Z || t.AabbMax.Z < s.AabbMin.Z) continue;
                if (!Overlap(s, t)) continue;
                long key = Key(s.Collider, t.Collider);
                // Continuing contacts are recorded too, or the next step would report them again.
                current.Add(key);
                if (!previous.Contains(key)) pairs.Add((p, q));
            }
        }
    }

    private static float Along(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    private static void Notify(Collider self, Collider other)
    {
        // Checked for each call, since an earlier handler in the same step may have destroyed
        // either collider.
        if (self.destroyed || other.destroyed) return;
        var list = self.GameObject.components;
        // Indexing with a fresh Count tolerates a handler that adds components, where a foreach
        // over the list would throw.
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is Behaviour bh && bh.IsActiveAndEnabled)
            {
                try { bh.OnTriggerEnter(other); }
                catch (Exception e) { Log.Error($"contact handler of {bh.GetType().Name} failed: {e}"); }
            }
        }
    }

    private static long Key(Collider a, Collider b)
    {
        int x = Math.Min(a.id, b.id), y = Math.Max(a.id, b.id);
        // The smaller id goes in the high half, so ids 7 and 3 give the same key in either order.
        // The uint cast stops a negative y from overwriting the high half by sign extension.
        return ((long)x << 32) | (uint)y;
    }

    private static bool Overlap(in Shape a, in Shape b)
    {
        if (a.IsSphere && b.IsSphere)
        {
            float r = a.Radius + b.Radius;
            // Touching counts as overlap: two radii of 0.5 at distance 1 pass.
            return Vector3.DistanceSquared(a.Center, b.Center) <= r * r;
        }
        if (a.IsSphere) return SphereBox(a, b);
        if (b.IsSphere) return SphereBox(b, a);
        return true; // box against box: world-aligned bounds already overlap
    }

    private static bool SphereBox(in Shape sphere, in Shape box)
    {
        // Closest point of the box to the sphere centre, in the box's local frame (scale included).
        var local = Vector3.Transform(sphere.Center, box.InvWorld) - box.Collider.Center;
        // A centre inside the box is left unchanged by the clamp, so its distance is about zero.
        // With Half 0.5 per axis, local (2, 0, 0) becomes (0.5, 0, 0).
        var clamped = Vector3.Clamp(local, -box.Half, box.Half);
        var closest = Vector3.Transform(clamped + box.Collider.Center, box.World);
        // Compared in world space because Radius already includes the sphere's scale.
        return Vector3.DistanceSquared(closest, sphere.Center) <= sphere.Radius * sphere.Radius;
    }
}
