/*
 * Holds triangle geometry with its bounds, and generates simple shapes as such geometry. A
 * generator fills a private builder with vertices and index triples; the builder then hands the
 * finished arrays to a new mesh through SetData, which checks them, stores them and calls
 * MarkChanged to renew the bounds and version. The generators need not care about winding order,
 * since the builder turns a triangle by its vertex normals, so a wrong normal also gives a wrongly
 * facing triangle. Edits made inside the arrays go unnoticed until MarkChanged is called.
 */
using System.Numerics;

namespace Gw.Engine.Rendering;

/// <summary>
/// Triangles with positions, normals, texture coordinates and optional colours, kept on the CPU and uploaded by the
/// renderer (again after <see cref="MarkChanged"/>). Front faces wind counter-clockwise as seen from the front.
/// At most 65,535 vertices.
/// </summary>
public sealed class Mesh
{
    public const int MAX_VERTICES = 65535;

    public string Name;
    public Vector3[] Vertices { get; private set; } = Array.Empty<Vector3>();
    public Vector3[] Normals { get; private set; } = Array.Empty<Vector3>();
    public Vector2[] UV { get; private set; } = Array.Empty<Vector2>();
    /// <summary>
    /// Stays null when SetData got no colours, unlike normals and texture coordinates, which are
    /// filled with defaults.
    /// </summary>
    public Color[] Colors { get; private set; }
    public int[] Triangles { get; private set; } = Array.Empty<int>();
    /// <summary>
    /// Rises by one with each SetData or MarkChanged, so comparing it with a remembered number
    /// tells whether the geometry changed since.
    /// </summary>
    public int Version { get; private set; }
    public Vector3 BoundsCenter { get; private set; }
    public Vector3 BoundsExtents { get; private set; }
    /// <summary>Radius of the bounding sphere around <see cref="BoundsCenter"/>.</summary>
    public float BoundsRadius { get; private set; }
    internal object gpuHandle;

    public Mesh(string name = "Mesh") { Name = name; }

    public int VertexCount => Vertices.Length;
    public int TriangleCount => Triangles.Length / 3;

    /// <summary>Replaces the geometry (normals and uv may be null: they default to up and zero).</summary>
    public void SetData(Vector3[] vertices, Vector3[] normals, Vector2[] uv, int[] triangles, Color[] colors = null)
    {
        // All checks come before the first assignment, so a call that throws leaves the previous
        // geometry, bounds and version as they were.
        if (vertices == null || triangles == null) throw new ArgumentNullException(vertices == null ? nameof(vertices) : nameof(triangles));
        int n = vertices.Length;
        if (n > MAX_VERTICES) throw new ArgumentException($"mesh '{Name}' has {n} vertices; at most {MAX_VERTICES}");
        if (triangles.Length % 3 != 0) throw new ArgumentException($"mesh '{Name}': {triangles.Length} indices are not whole triangles");
        // The cast to uint lets one comparison reject both ends: −1 becomes 4,294,967,295 and
        // fails like an index that is too high. With no vertices, any index fails, while an empty
        // index array passes.
        foreach (var i in triangles)
            if ((uint)i >= (uint)n) throw new ArgumentException($"mesh '{Name}': index {i} beyond its {n} vertices");
        if (normals != null && normals.Length != n) throw new ArgumentException($"mesh '{Name}': {normals.Length} normals for {n} vertices");
        if (uv != null && uv.Length != n) throw new ArgumentException($"mesh '{Name}': {uv.Length} texture coordinates for {n} vertices");
        if (colors != null && colors.Length != n) throw new ArgumentException($"mesh '{Name}': {colors.Length} colours for {n} vertices");
        // The arrays are kept by reference, not copied: a caller that goes on writing to them
        // changes this mesh and must call MarkChanged.
        Vertices = vertices;
        Normals = normals ?? Enumerable.Repeat(Vector3.UnitY, n).ToArray();
        UV = uv ?? new Vector2[n];
        Triangles = triangles;
        Colors = colors;
        MarkChanged();
    }

    /// <summary>Call after editing the arrays in place.</summary>
    public void MarkChanged()
    {
        Version++;
        // Without this exit the loop would leave min and max at their starting values, and the
        // extents would come out as minus infinity.
        if (Vertices.Length == 0)
        {
            BoundsCenter = BoundsExtents = Vector3.Zero;
            BoundsRadius = 0;
            return;
        }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        // Every vertex counts here, even one that no triangle uses.
        foreach (var v in Vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        BoundsCenter = (min + max) * 0.5f;
        BoundsExtents = (max - min) * 0.5f;
        float r2 = 0;
        // The radius reaches to the farthest vertex, not to the corner of the box, which keeps it
        // tight: a sphere mesh of radius 0.5 gets about 0.5, where the box's corner would give
        // 0.87. Squares are compared so that a single root is enough.
        foreach (var v in Vertices) r2 = MathF.Max(r2, Vector3.DistanceSquared(v, BoundsCenter));
        BoundsRadius = MathF.Sqrt(r2);
    }
}

/// <summary>Generated primitive meshes (centred on the origin unless said otherwise).</summary>
public static class MeshGen
{
    private sealed class Builder
    {
        public readonly List<Vector3> V = new();
        public readonly List<Vector3> N = new();
        public readonly List<Vector2> U = new();
        public readonly List<int> T = new();

        /// <summary>
        /// Returns the new vertex's index for use in Tri and Quad. The three lists grow together,
        /// so one index serves them all.
        /// </summary>
        public int Add(Vector3 v, Vector3 n, Vector2 uv)
        {
            V.Add(v); N.Add(n); U.Add(uv);
            return V.Count - 1;
        }

        /// <summary>A triangle whose front faces the side its vertex normals point to.</summary>
        public void Tri(int a, int b, int c)
        {
            // The sum of the three normals stands for the side to face; its length does not matter
            // because only the sign of the dot product is used. A triangle without area gives 0
            // and keeps its order.
            var n = N[a] + N[b] + N[c];
            var cross = Vector3.Cross(V[b] - V[a], V[c] - V[a]);
            // Front faces have cross(b−a, c−a) pointing away from the viewer in this left-handed world.
            if (Vector3.Dot(cross, n) > 0) (b, c) = (c, b);
            T.Add(a); T.Add(b); T.Add(c);
        }

        /// <summary>
        /// Takes the corners in order around the edge and splits along the diagonal a–c; corners
        /// given crosswise would overlap instead of forming a rectangle.
        /// </summary>
        public void Quad(int a, int b, int c, int d)
        {
            Tri(a, b, c);
            Tri(a, c, d);
        }

        public Mesh Build(string name)
        {
            var m = new Mesh(name);
            m.SetData(V.ToArray(), N.ToArray(), U.ToArray(), T.ToArray());
            return m;
        }
    }

    /// <summary>A box of the given size; each face has its own vertices so edges stay sharp.</summary>
    public static Mesh Box(Vector3 size)
    {
        var b = new Builder();
        var h = size * 0.5f;
        // n, u and v must be unit vectors along the axes. The sums of absolute values then pick
        // the half size on that axis, and the sign comes from the vector: for size (2, 4, 6) and n
        // = −Y the centre is (0, −2, 0).
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            var c = n * (Math.Abs(n.X) * h.X + Math.Abs(n.Y) * h.Y + Math.Abs(n.Z) * h.Z);
            var hu = u * (Math.Abs(u.X) * h.X + Math.Abs(u.Y) * h.Y + Math.Abs(u.Z) * h.Z);
            var hv = v * (Math.Abs(v.X) * h.X + Math.Abs(v.Y) * h.Y + Math.Abs(v.Z) * h.Z);
            int i0 = b.Add(c - hu - hv, n, new Vector2(0, 1));
            int i1 = b.Add(c + hu - hv, n, new Vector2(1, 1));
            int i2 = b.Add(c + hu + hv, n, new Vector2(1, 0));
            int i3 = b.Add(c - hu + hv, n, new Vector2(0, 0));
            b.Quad(i0, i1, i2, i3);
        }
        Face(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        Face(Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        return b.Build("Box");
    }

    public static Mesh Box(float size = 1f) => Box(new Vector3(size));

    /// <summary>A UV sphere.</summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 24, int rings = 16)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        var b = new Builder();
        for (int r = 0; r <= rings; r++)
        {
            float v = r / (float)rings;
            float phi = v * MathF.PI;
            // One column more than there are segments: the last lies on the first but has u = 1,
            // so the texture does not run backwards across the seam.
            for (int s = 0; s <= segments; s++)
            {
                float u = s / (float)segments;
                float theta = u * MathF.PI * 2f;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                b.Add(n * radius, n, new Vector2(u, v));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * row + s, c = a + row;
                // In the top row a and a + 1 meet at the pole, in the bottom row c and c + 1 do,
                // so the triangle without area is left out there. The defaults give 24 × (2 × 16 −
                // 2) = 720 triangles.
                if (r > 0) b.Tri(a, a + 1, c);
                if (r < rings - 1) b.Tri(a + 1, c + 1, c);
            }
        return b.Build("Sphere");
    }

    /// <summary>An upright cylinder with caps, its base at −height/2.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 1f, int segments = 24)
    {
        segments = Math.Max(3, segments);
        var b = new Builder();
        float hh = height * 0.5f;
        for (int s = 0; s <= segments; s++)
        {
            float u = s / (float)segments;
            float a = u * MathF.PI * 2f;
            var n = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            // Bottom and top are added in pairs, so column s has its bottom at 2s and its top at
            // 2s + 1; the quads below rely on this. The first takes 0, 2, 3, 1.
            b.Add(n * radius + new Vector3(0, -hh, 0), n, new Vector2(u, 1));
            b.Add(n * radius + new Vector3(0, hh, 0), n, new Vector2(u, 0));
        }
        for (int s = 0; s < segments; s++)
        {
            int i = s * 2;
            b.Quad(i, i + 2, i + 3, i + 1);
        }
        // The caps get vertices of their own, because their normals point along y while those of
        // the wall point outwards. Both use the same loop order, and Tri turns the lower one.
        foreach (float y in new[] { hh, -hh })
        {
            var n = new Vector3(0, MathF.Sign(y), 0);
            int c = b.Add(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
            // Read after the centre was added, so it is the index of the first rim vertex.
            int first = b.V.Count;
            for (int s = 0; s <= segments; s++)
            {
                float a = s / (float)segments * MathF.PI * 2f;
                b.Add(new Vector3(MathF.Cos(a) * radius, y, MathF.Sin(a) * radius), n, new Vector2(0.5f + MathF.Cos(a) * 0.5f, 0.5f + MathF.Sin(a) * 0.5f));
            }
            for (int s = 0; s < segments; s++) b.Tri(c, first + s, first + s + 1);
        }
        return b.Build("Cylinder");
    }

    /// <summary>A rectangle in the XY plane facing −z (towards a camera that looks along +z).</summary>
    public static Mesh Quad(float width = 1f, float height = 1f)
    {
        var b = new Builder();
        var n = -Vector3.UnitZ;
        float w = width * 0.5f, h = height * 0.5f;
        int i0 = b.Add(new Vector3(-w, -h, 0), n, new Vector2(0, 1));
        int i1 = b.Add(new Vector3(w, -h, 0), n, new Vector2(1, 1));
        int i2 = b.Add(new Vector3(w, h, 0), n, new Vector2(1, 0));
        int i3 = b.Add(new Vector3(-w, h, 0), n, new Vector2(0, 0));
        b.Quad(i0, i1, i2, i3);
        return b.Build("Quad");
    }

    /// <summary>
    /// A flat strip on the XZ plane facing up, from z = 0 to z = length and x = −width/2 to width/2, subdivided so
    /// that the world's curvature bends it smoothly. u runs 0..1 across; v runs along at <paramref name="vPerUnit"/> per unit.
    /// </summary>
    public static Mesh Strip(float width, float length, int segmentsAcross = 4, int segmentsAlong = 200, float vPerUnit = 0.1f)
    {
        segmentsAcross = Math.Max(1, segmentsAcross);
        segmentsAlong = Math.Max(1, segmentsAlong);
        // Checked before any vertex is made, where the other generators leave the limit to
        // SetData. The defaults need 5 × 201 = 1,005 vertices.
        if ((segmentsAcross + 1) * (segmentsAlong + 1) > Mesh.MAX_VERTICES)
            throw new ArgumentException($"a strip of {segmentsAcross}×{segmentsAlong} segments has too many vertices");
        var b = new Builder();
        for (int j = 0; j <= segmentsAlong; j++)
        {
            float z = length * j / segmentsAlong;
            for (int i = 0; i <= segmentsAcross; i++)
            {
                float u = i / (float)segmentsAcross;
                // v follows the distance and is not held to 1: at 0.1 per unit, a strip 200 long
                // ends at v = 20, so its texture has to repeat.
                b.Add(new Vector3((u - 0.5f) * width, 0, z), Vector3.UnitY, new Vector2(u, z * vPerUnit));
            }
        }
        int row = segmentsAcross + 1;
        for (int j = 0; j < segmentsAlong; j++)
            for (int i = 0; i < segmentsAcross; i++)
            {
                // Vertices lie row by row across the strip: with 4 segments across, a row has 5,
                // and j = 1, i = 2 gives the quad 7, 8, 13, 12.
                int a = j * row + i;
                b.Quad(a, a + 1, a + 1 + row, a + row);
            }
        return b.Build("Strip");
    }
}
