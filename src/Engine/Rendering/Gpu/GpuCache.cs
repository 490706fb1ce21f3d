using System.Numerics;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;
using RlShader = Raylib_cs.Shader;
using RlTexture = Raylib_cs.Texture2D;
using RlImage = Raylib_cs.Image;

namespace Gw.Engine.Rendering.Gpu;

/// <summary>
/// GPU copies of the engine's pictures, meshes and shaders, made on first use and again when their version changes.
/// Entries whose engine object is gone are released within a second or so. Belongs to one graphics context.
/// </summary>
internal sealed unsafe class GpuCache : IDisposable
{
    private static int nextGeneration;

    private sealed class TexEntry
    {
        public RlTexture Tex;
        public int Version;
        public int Generation;
        public WeakReference Owner;
    }

    private sealed class MeshEntry
    {
        public RlMesh Mesh;
        public int Version;
        public int Generation;
        public WeakReference Owner;
    }

    internal sealed class ShaderEntry
    {
        public RlShader Shader;
        public int Generation;
        public readonly Dictionary<int, int> Locations = new();
    }

    internal sealed class TargetEntry
    {
        public RenderTexture2D Target;
        public int Generation;
    }

    private readonly int generation = Interlocked.Increment(ref nextGeneration);
    private readonly List<TexEntry> textures = new();
    private readonly List<MeshEntry> meshes = new();
    private readonly List<(ShaderEntry e, WeakReference owner)> shaders = new();
    private readonly List<(TargetEntry e, WeakReference owner)> targets = new();

    public RlTexture White { get; }

    public GpuCache()
    {
        // Wraps rlgl's own default texture, which exists only once the window is initialised. It
        // is kept out of the textures list, so Dispose does not unload it.
        White = new RlTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    public RlTexture Texture(IPixelSource src)
    {
        if (src == null) return White;
        if (src.GpuHandle is TexEntry e && e.Generation == generation)
        {
            if (e.Version != src.Version)
            {
                // A mipmapped picture goes up again whole, with its levels made here (the GL's own would take long).
                if (e.Tex.Width == src.Width && e.Tex.Height == src.Height && !src.Mipmaps)
                {
                    fixed (byte* p = src.Pixels) Raylib.UpdateTexture(e.Tex, p);
                }
                else
                {
                    Raylib.UnloadTexture(e.Tex);
                    e.Tex = Upload(src);
                }
                e.Version = src.Version;
            }
            return e.Tex;
        }
        var entry = new TexEntry { Tex = Upload(src), Version = src.Version, Generation = generation, Owner = new WeakReference(src) };
        src.GpuHandle = entry;
        textures.Add(entry);
        return entry.Tex;
    }

    private static RlTexture Upload(IPixelSource src)
    {
        RlTexture tex;
        // Every level goes up with the picture: a software GL makes mipmaps slowly (tens of milliseconds a texture).
        var pixels = src.Mipmaps ? MipChain.Build(src.Pixels, src.Width, src.Height) : src.Pixels;
        int levels = src.Mipmaps ? MipChain.Levels(src.Width, src.Height) : 1;
        fixed (byte* p = pixels)
        {
            var img = new RlImage { Data = p, Width = src.Width, Height = src.Height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(tex, src.Filter switch
        {
            TextureFilterMode.Point => TextureFilter.Point,
            TextureFilterMode.Trilinear when src.Mipmaps => TextureFilter.Trilinear,
            _ => TextureFilter.Bilinear,
        });
        Raylib.SetTextureWrap(tex, src.Wrap == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return tex;
    }

    public RlMesh Mesh(Mesh m)
    {
        if (m.gpuHandle is MeshEntry e && e.Generation == generation)
        {
            if (e.Version == m.Version) return e.Mesh;
            // The old buffers go as a whole, since the new version may have other vertex or
            // triangle counts.
            Raylib.UnloadMesh(e.Mesh);
            e.Mesh = Upload(m);
            e.Version = m.Version;
            return e.Mesh;
        }
        var entry = new MeshEntry { Mesh = Upload(m), Version = m.Version, Generation = generation, Owner = new WeakReference(m) };
        m.gpuHandle = entry;
        meshes.Add(entry);
        return entry.Mesh;
    }

    private static RlMesh Upload(Mesh m)
    {
        var rm = new RlMesh(m.VertexCount, m.TriangleCount);
        rm.AllocVertices();
        rm.AllocNormals();
        rm.AllocTexCoords();
        rm.AllocIndices();
        var v = rm.VerticesAs<Vector3>();
        var n = rm.NormalsAs<Vector3>();
        var t = rm.TexCoordsAs<Vector2>();
        var idx = rm.IndicesAs<ushort>();
        m.Vertices.AsSpan().CopyTo(v);
        m.Normals.AsSpan().CopyTo(n);
        m.UV.AsSpan().CopyTo(t);
        var tri = m.Triangles;
        // Raylib meshes use 16-bit indices, so vertex indices must stay within 0 to 65535.
        for (int i = 0; i < tri.Length; i++) idx[i] = (ushort)tri[i];
        // Without colours no buffer is allocated, and Raylib supplies constant white for the
        // attribute, which leaves a multiplied colour unchanged.
        if (m.Colors != null)
        {
            rm.AllocColors();
            var c = rm.ColorsAs<byte>();
            for (int i = 0; i < m.Colors.Length; i++)
            {
                var col = m.Colors[i];
                // Four bytes per vertex in RGBA order: vertex 2 fills bytes 8 to 11.
                c[i * 4] = Texture2D.ToByte(col.R);
                c[i * 4 + 1] = Texture2D.ToByte(col.G);
                c[i * 4 + 2] = Texture2D.ToByte(col.B);
                c[i * 4 + 3] = Texture2D.ToByte(col.A);
            }
        }
        Raylib.UploadMesh(ref rm, false);
        return rm;
    }

    /// <summary>A compiled program for a shader; built-ins come from <paramref name="builtIn"/>.</summary>
    public ShaderEntry Shader(Shader s, Func<Shader, RlShader> builtIn)
    {
        // No version is compared here: within one cache, a shader keeps the program it first got.
        if (s.gpuHandle is ShaderEntry e && e.Generation == generation) return e;
        RlShader sh;
        if (s.IsBuiltIn) sh = builtIn(s);
        else
        {
            sh = Raylib.LoadShaderFromMemory(string.IsNullOrEmpty(s.VertexSource) ? null : s.VertexSource, s.FragmentSource);
            if (!Raylib.IsShaderValid(sh)) Log.Error($"shader '{s.Name}' did not compile; using the plain copy");
        }
        // Stored even after a logged failure, so the compile and the message are not repeated on
        // each call.
        var entry = new ShaderEntry { Shader = sh, Generation = generation };
        s.gpuHandle = entry;
        shaders.Add((entry, new WeakReference(s)));
        return entry;
    }

    /// <summary>The uniform location of a property in a program, looked up once.</summary>
    public static int Location(ShaderEntry e, int propertyId)
    {
        // Locations belong to one program, hence a table per entry. A result of -1 (no name or no
        // such uniform) is stored too, which spares repeated failed lookups.
        if (e.Locations.TryGetValue(propertyId, out int loc)) return loc;
        var name = Gw.Engine.Rendering.Shader.PropertyName(propertyId);
        loc = name == null ? -1 : Raylib.GetShaderLocation(e.Shader, name);
        e.Locations[propertyId] = loc;
        return loc;
    }

    /// <summary>
    /// The size is read only when the target is created; later calls return the same target with
    /// its contents.
    /// </summary>
    public RenderTexture2D Target(RenderTexture rt)
    {
        if (rt.gpuHandle is TargetEntry e && e.Generation == generation) return e.Target;
        var tex = Raylib.LoadRenderTexture(rt.Width, rt.Height);
        Raylib.SetTextureFilter(tex.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex.Texture, TextureWrap.Clamp);
        var entry = new TargetEntry { Target = tex, Generation = generation };
        rt.gpuHandle = entry;
        targets.Add((entry, new WeakReference(rt)));
        return tex;
    }

    /// <summary>How often (seconds of the game's real time) the copies of objects nobody holds any more are looked for.</summary>
    public const double SWEEP_SECONDS = 1.0;
    private double nextSweep;

    /// <summary>
    /// Once a second of the game's real time <paramref name="now"/> (not every so many frames: an idle window draws
    /// one only now and then), release the GPU copies of objects nobody holds any more, and give the memory they took
    /// back to the system.
    /// </summary>
    public void EndFrame(double now)
    {
        if (now < nextSweep) return;
        nextSweep = now + SWEEP_SECONDS;
        if (Sweep() > 0) NativeHeap.TrimSoon();
    }

    /// <summary>Releases the copies whose objects are gone; returns how many.</summary>
    internal int Sweep()
    {
        int released = 0;
        for (int i = textures.Count - 1; i >= 0; i--)
            if (!textures[i].Owner.IsAlive) { Raylib.UnloadTexture(textures[i].Tex); textures.RemoveAt(i); released++; }
        for (int i = meshes.Count - 1; i >= 0; i--)
            if (!meshes[i].Owner.IsAlive) { Raylib.UnloadMesh(meshes[i].Mesh); meshes.RemoveAt(i); released++; }
        for (int i = targets.Count - 1; i >= 0; i--)
            if (!targets[i].owner.IsAlive) { Raylib.UnloadRenderTexture(targets[i].e.Target); targets.RemoveAt(i); released++; }
        return released;
    }

    public int TextureCount => textures.Count;
    public int MeshCount => meshes.Count;

    /// <summary>
    /// Handles on the engine objects stay set and still match this generation, so this cache must
    /// not be asked for anything afterwards.
    /// </summary>
    public void Dispose()
    {
        foreach (var t in textures) Raylib.UnloadTexture(t.Tex);
        foreach (var m in meshes) Raylib.UnloadMesh(m.Mesh);
        // Built-in programs came from the caller's builtIn function, so they are not unloaded
        // here.
        foreach (var (e, owner) in shaders)
            if (owner.Target is Shader s && !s.IsBuiltIn) Raylib.UnloadShader(e.Shader);
        foreach (var (e, _) in targets) Raylib.UnloadRenderTexture(e.Target);
        textures.Clear();
        meshes.Clear();
        shaders.Clear();
        targets.Clear();
    }
}
