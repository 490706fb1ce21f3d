using System.Numerics;

namespace Gw.Engine;

/// <summary>A trigger volume. Contacts are found after every fixed step.</summary>
public abstract class Collider : Component
{
    public Vector3 Center;
    public bool IsTrigger = true;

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
    private HashSet<long> previous = new();
    private HashSet<long> current = new();
    private readonly List<(Collider a, Collider b)> began = new();

    public void Step(GameInstance game)
    {
        shapes.Clear();
        foreach (var c in game.colliders)
        {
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
        began.Clear();
        for (int i = 0; i < shapes.Count; i++)
        {
            var a = shapes[i];
            for (int j = i + 1; j < shapes.Count; j++)
            {
                var b = shapes[j];
                if (a.Collider.GameObject == b.Collider.GameObject) continue;
                if (a.AabbMax.X < b.AabbMin.X || b.AabbMax.X < a.AabbMin.X ||
                    a.AabbMax.Y < b.AabbMin.Y || b.AabbMax.Y < a.AabbMin.Y ||
                    a.AabbMax.Z < b.AabbMin.Z || b.AabbMax.Z < a.AabbMin.Z) continue;
                if (!Overlap(a, b)) continue;
                long key = Key(a.Collider, b.Collider);
                current.Add(key);
                if (!previous.Contains(key)) began.Add((a.Collider, b.Collider));
            }
        }
        (previous, current) = (current, previous);

        foreach (var (a, b) in began)
        {
            Notify(a, b);
            Notify(b, a);
        }
    }

    private static void Notify(Collider self, Collider other)
    {
        if (self.destroyed || other.destroyed) return;
        var list = self.GameObject.components;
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
        return ((long)x << 32) | (uint)y;
    }

    private static bool Overlap(in Shape a, in Shape b)
    {
        if (a.IsSphere && b.IsSphere)
        {
            float r = a.Radius + b.Radius;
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
        var clamped = Vector3.Clamp(local, -box.Half, box.Half);
        var closest = Vector3.Transform(clamped + box.Collider.Center, box.World);
        return Vector3.DistanceSquared(closest, sphere.Center) <= sphere.Radius * sphere.Radius;
    }
}
