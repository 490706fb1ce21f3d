/*
 * Draws the world for one camera in two passes and then puts the graphics state back. Draw reads
 * the camera and settings, sends the frame's uniforms, and has Collect cull the registered
 * renderers into an opaque and a transparent list, which are sorted by key. Meshes are drawn at
 * once through DrawMesh, while sprites, lines and particles become quads that wait in raylib's
 * batch. Surface, SetBlend and Set therefore flush that batch before changing state it depends on,
 * and a mesh among the transparent items flushes it too. Drawing code calls SetBlend and Surface
 * before it adds quads.
 */
using System.Numerics;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;
using RlShader = Raylib_cs.Shader;
using RlTexture = Raylib_cs.Texture2D;
using UiColor = Gw.Engine.Color;

namespace Gw.Engine.Rendering.Gpu;

/// <summary>
/// Draws the world as one camera sees it: opaque meshes near to far, then everything transparent (meshes, sprites,
/// polylines, particles) far to near, all bent by the world's curvature and faded into the fog.
/// </summary>
internal sealed unsafe class WorldPainter : IDisposable
{
    /// <summary>A uniform of one program with the value it holds, so unchanged values are not sent again.</summary>
    private struct Uniform
    {
        /// <summary>
        /// Negative when the program has no such uniform; Set then does nothing.
        /// </summary>
        public int Loc;
        public Vector4 Value;
        /// <summary>
        /// False until the first value is sent, so a first value of zero is not taken for one
        /// already there.
        /// </summary>
        public bool Set;
    }

    private sealed class Program
    {
        public RlShader Shader;
        public Uniform Curvature, CamPos, TexST, Emission, LightDir, LightColor, Ambient, FogColor, Fog;
        /// <summary>
        /// True for programs that draw from raylib's batch, where changing a uniform would also
        /// change quads still waiting.
        /// </summary>
        public bool Batched;

        public Program(RlShader s, bool batched)
        {
            Shader = s;
            Batched = batched;
            Curvature.Loc = Raylib.GetShaderLocation(s, "u_curvature");
            CamPos.Loc = Raylib.GetShaderLocation(s, "u_camPos");
            TexST.Loc = Raylib.GetShaderLocation(s, "u_texST");
            Emission.Loc = Raylib.GetShaderLocation(s, "u_emission");
            LightDir.Loc = Raylib.GetShaderLocation(s, "u_lightDir");
            LightColor.Loc = Raylib.GetShaderLocation(s, "u_lightColor");
            Ambient.Loc = Raylib.GetShaderLocation(s, "u_ambient");
            FogColor.Loc = Raylib.GetShaderLocation(s, "u_fogColor");
            Fog.Loc = Raylib.GetShaderLocation(s, "u_fog");
        }
    }

    private enum Kind : byte { Mesh, Sprite, Line, Particles }
    /// <summary>
    /// Indexed by Kind, so it must keep the same order.
    /// </summary>
    private static readonly string[] kindNames = { "Mesh", "Sprite", "Line", "Particles" };

    private struct Item
    {
        public Kind Kind;
        public object Obj;
        /// <summary>
        /// Taken once in Collect, so culling and drawing use the same matrix. Particles get the
        /// identity, as their positions are used as they are.
        /// </summary>
        public Matrix4x4 World;
    }

    private readonly GpuCache cache;
    /// <summary>Programs by surface kind: meshes by lighting and fog, batched quads (never lit) by fog.</summary>
    private readonly Program[] meshPrograms = new Program[6], batchPrograms = new Program[3];
    /// <summary>
    /// The batch program now in shader mode, or null when the next batched surface has to start
    /// one.
    /// </summary>
    private Program batch;
    private RlMaterial rayMat;
    /// <summary>
    /// Stands in for the picture of particle systems that have no sprite.
    /// </summary>
    private readonly Sprite glow;

    /// <summary>
    /// Items stay where Collect put them; sorting moves the keys and the order arrays, which hold
    /// indices into these. The three arrays of a list grow together.
    /// </summary>
    private Item[] opaque = new Item[256], transparent = new Item[256];
    private float[] opaqueKeys = new float[256];
    /// <summary>
    /// Double, as a float cannot hold sort orders times ten million and still tell close distances
    /// apart.
    /// </summary>
    private double[] transparentKeys = new double[256];
    private int[] opaqueOrder = new int[256], transparentOrder = new int[256];
    private int opaqueCount, transparentCount;

    // The frame's camera.
    private Matrix4x4 view;
    private Vector3 camPos, camRight, camUp, camForward;
    private Vector3 curvature;
    /// <summary>
    /// tanX and tanY are the view's half-angle tangents; invX and invY bring the side planes'
    /// normals to length 1 for Visible.
    /// </summary>
    private float tanX, tanY, invX, invY, near, far;
    private RenderSettings settings;
    /// <summary>
    /// True while quads added by this class may still wait in the batch.
    /// </summary>
    private bool batchPending;

    internal FrameCapture Capture;
    internal RenderProfile Profile;
    /// <summary>Draws every blended surface whole, as the reference passes did (off: only where it can show).</summary>
    internal bool Whole;
    /// <summary>
    /// Tells DrawMesh whether a captured mesh belongs in the shared order of transparent draws.
    /// </summary>
    private bool inTransparent;

    public int MeshesDrawn { get; private set; }
    public int QuadsDrawn { get; private set; }

    public WorldPainter(GpuCache cache)
    {
        this.cache = cache;
        // Slots 0 to 2 are unlit by fog mode, 3 to 5 lit in the same order. Surface finds them by
        // the same arithmetic, so the numbers of FogMode must stay 0 to 2.
        for (int f = 0; f < 3; f++)
        {
            var fog = (GpuShaders.FogMode)f;
            meshPrograms[f] = new Program(Raylib.LoadShaderFromMemory(GpuShaders.MESH_VS, GpuShaders.WorldFs(false, fog)), false);
            meshPrograms[3 + f] = new Program(Raylib.LoadShaderFromMemory(GpuShaders.MESH_VS, GpuShaders.WorldFs(true, fog)), false);
            batchPrograms[f] = new Program(Raylib.LoadShaderFromMemory(GpuShaders.BATCH_VS, GpuShaders.WorldFs(false, fog)), true);
        }
        rayMat = Raylib.LoadMaterialDefault();
        // Just a valid start; DrawMesh puts in the right program before drawing.
        rayMat.Shader = meshPrograms[0].Shader;
        glow = TextureGen.GlowDot(64, 0.15f);
    }

    /// <summary>
    /// System.Numerics multiplies row vectors and keeps the translation in the last row; raylib
    /// expects it in the last column.
    /// </summary>
    public static Matrix4x4 ToRl(Matrix4x4 m) => Matrix4x4.Transpose(m);

    public void Draw(GameInstance game, Camera cam)
    {
        MeshesDrawn = QuadsDrawn = 0;
        Profile?.Begin();
        settings = game.ClassState<RenderSettings>();
        curvature = Curvature.Current(game);
        var ct = cam.Transform;
        camPos = ct.Position;
        var rot = ct.Rotation;
        // The camera's axes in world space, used to turn billboards and to pick a side where a
        // line has none.
        camRight = Vector3.Transform(Vector3.UnitX, rot);
        camUp = Vector3.Transform(Vector3.UnitY, rot);
        camForward = Vector3.Transform(Vector3.UnitZ, rot);
        // World (left-handed, z forward) to the GL eye space (right-handed, looking down −z): flip z after the camera.
        var worldToCam = cam.WorldToCameraMatrix;
        view = worldToCam * Matrix4x4.CreateScale(1, 1, -1);
        // Keeps near above zero and far beyond it, as the perspective matrix divides by both
        // near-to-far and size.
        near = MathF.Max(0.01f, cam.NearClipPlane);
        far = MathF.Max(near + 0.01f, cam.FarClipPlane);
        // Half the vertical angle: 60° gives tan 30° = 0.577, and an aspect of 2 makes tanX 1.155.
        tanY = MathF.Tan(cam.FieldOfView * MathUtil.DEG2RAD * 0.5f);
        tanX = tanY * cam.Aspect;
        // A side plane's normal is (1, 0, −tanX), of length √(1 + tanX²); this is one over that
        // length.
        invX = 1f / MathF.Sqrt(1f + tanX * tanX);
        invY = 1f / MathF.Sqrt(1f + tanY * tanY);

        // Anything queued by earlier drawing must go out under the old matrices.
        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Raymath.MatrixPerspective(cam.FieldOfView * MathUtil.DEG2RAD, cam.Aspect, near, far));
        Rlgl.SetMatrixModelView(ToRl(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();

        var l = settings.LightDirection;
        // Normalising a zero vector would give NaN in the shader, so zero stays zero.
        lightDir = l != Vector3.Zero ? Vector3.Normalize(l) : l;
        // Values that hold for the whole frame go to every program up front, so Surface has just
        // the surface's own to send.
        foreach (var p in meshPrograms) FrameUniforms(p);
        foreach (var p in batchPrograms) FrameUniforms(p);
        inTransparent = false;
        if (Capture?.Enabled == true)
        {
            Capture.Projection = Rlgl.GetMatrixProjection();
            Capture.View = Rlgl.GetMatrixModelview();
            Capture.Curvature = new Vector4(curvature, 0);
            Capture.CamPos = new Vector4(camPos, 0);
            Capture.LightColor = new Vector4(settings.LightColor.R, settings.LightColor.G, settings.LightColor.B, 0);
            Capture.Ambient = new Vector4(settings.AmbientColor.R, settings.AmbientColor.G, settings.AmbientColor.B, 0);
            Capture.FogColor = new Vector4(settings.FogColor.R, settings.FogColor.G, settings.FogColor.B, 1);
        }
        Collect(game.ClassState<RenderRegistry>(), worldToCam);

        // Opaque, near to far.
        Array.Sort(opaqueKeys, opaqueOrder, 0, opaqueCount);
        // Ascending, with the order array moved along with the keys. Small keys are near in the
        // opaque list; in the transparent one the key itself makes far come first.
        Array.Sort(transparentKeys, transparentOrder, 0, transparentCount);
        Profile?.End(RenderProfile.COLLECT, false);
        for (int i = 0; i < opaqueCount; i++)
        {
            ref var it = ref opaque[opaqueOrder[i]];
            Profile?.BeginObject();
            DrawMesh((MeshRenderer)it.Obj, in it.World);
            Profile?.EndObject((Component)it.Obj, "Opaque");
        }

        Profile?.End(RenderProfile.OPAQUE);

        // Transparent, far to near (by sort order first).
        inTransparent = true;
        if (Capture?.Enabled == true) Capture.OpaqueMeshCount = Capture.Meshes.Count;
        // Transparent surfaces are still hidden by opaque ones in front of them, but write no
        // depth, so they do not cut each other out.
        Rlgl.DisableDepthMask();
        // Forces the first batched surface to begin its shader, whatever program the last frame
        // ended on.
        batch = null;
        // Quads can face away from the camera, as with a mirrored or turned sprite, and should
        // show all the same.
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < transparentCount; i++)
        {
            ref var it = ref transparent[transparentOrder[i]];
            Profile?.BeginObject();
            switch (it.Kind)
            {
                case Kind.Mesh:
                    // A mesh is drawn at once while quads wait; without this, quads that belong
                    // behind it would be painted over it.
                    Flush();
                    DrawMesh((MeshRenderer)it.Obj, in it.World);
                    // DrawMesh sets culling by its material, and the quads that follow need it
                    // off.
                    Rlgl.DisableBackfaceCulling();
                    break;
                case Kind.Sprite: DrawSprite((SpriteRenderer)it.Obj, in it.World); break;
                case Kind.Line: DrawLine((LineRenderer)it.Obj, in it.World); break;
                case Kind.Particles: DrawParticles((ParticleSystem)it.Obj); break;
            }
            Profile?.EndObject((Component)it.Obj, kindNames[(int)it.Kind]);
        }
        // The last quads must go out before the shader, blend mode and matrices change below.
        Flush();
        Profile?.End(RenderProfile.TRANSPARENT);
        if (Profile?.Enabled == true) Profile.Quads += QuadsDrawn;
        Raylib.EndShaderMode();
        Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
        // Drops the references, so that destroyed renderers are not kept alive until a later frame
        // overwrites their slots.
        Array.Clear(opaque, 0, opaqueCount);
        Array.Clear(transparent, 0, transparentCount);
    }

    /// <summary>
    /// The flag marks uniforms sent as three floats; it has to agree with the type declared in the
    /// shader. Curvature is sent again per surface, as uncurved sprites turn it off.
    /// </summary>
    private void FrameUniforms(Program p)
    {
        Set(p, ref p.Curvature, new Vector4(curvature, 0));
        Set(p, ref p.CamPos, new Vector4(camPos, 0), true);
        Set(p, ref p.LightColor, new Vector4(settings.LightColor.R, settings.LightColor.G, settings.LightColor.B, 0), true);
        Set(p, ref p.Ambient, new Vector4(settings.AmbientColor.R, settings.AmbientColor.G, settings.AmbientColor.B, 0), true);
        Set(p, ref p.FogColor, new Vector4(settings.FogColor.R, settings.FogColor.G, settings.FogColor.B, 1));
    }

    private Vector3 lightDir;

    /// <summary>
    /// Sends a uniform when its value differs from the one the program holds. Each program
    /// remembers its own values, so switching programs back and forth resends nothing.
    /// </summary>
    private void Set(Program p, ref Uniform u, Vector4 v, bool vec3 = false)
    {
        if (u.Loc < 0 || (u.Set && u.Value == v)) return;
        // Waiting quads would take on the new value, so they are drawn first. Other programs have
        // no quads waiting and need no flush.
        if (p.Batched && p == batch) Flush();
        u.Value = v;
        u.Set = true;
        Raylib.SetShaderValue(p.Shader, u.Loc, v, vec3 ? ShaderUniformDataType.Vec3 : ShaderUniformDataType.Vec4);
    }

    /// <summary>
    /// Does nothing when no quad was added since the last flush, so callers may use it freely and
    /// the profile counts real flushes.
    /// </summary>
    private void Flush()
    {
        if (!batchPending) return;
        if (Profile?.Enabled == true) Profile.Flushes++;
        Rlgl.DrawRenderBatchActive();
        batchPending = false;
    }

    // The surface being drawn, as its program's uniforms hold it (also what a frame capture records).
    private Vector4 surfCurvature, surfLightDir, surfEmission, surfFog, surfTexST;

    /// <summary>Picks the program for a surface and sets its uniforms; batched quads switch the batch's program.</summary>
    private Program Surface(bool batched, bool lit, UiColor emission, bool fog, bool additive, Vector2 texScale, Vector2 texOffset, bool curved = true)
    {
        bool fogged = fog && settings.FogEnabled;
        // An additive surface fades to black, which adds nothing to the picture; mixing in the
        // fog's colour would make it brighter with distance.
        int f = (int)(!fogged ? GpuShaders.FogMode.None : additive ? GpuShaders.FogMode.FadeToBlack : GpuShaders.FogMode.Mix);
        Program p;
        if (batched)
        {
            p = batchPrograms[f];
            if (p != batch)
            {
                // Quads already queued belong to the old program, so they go out, and are counted,
                // before the switch.
                Flush();
                Raylib.BeginShaderMode(p.Shader);
                batch = p;
            }
        }
        else p = meshPrograms[(lit ? 3 : 0) + f];
        // Zero curvature leaves the vertices where they are. Quad reads this field back to record
        // whether the surface was curved.
        surfCurvature = curved ? new Vector4(curvature, 0) : Vector4.Zero;
        surfLightDir = new Vector4(lightDir, lit ? 1 : 0);
        surfEmission = new Vector4(emission.R, emission.G, emission.B, 0);
        surfFog = new Vector4(settings.FogStart, settings.FogEnd, fogged ? 1 : 0, additive ? 1 : 0);
        surfTexST = new Vector4(texScale, texOffset.X, texOffset.Y);
        Set(p, ref p.Curvature, surfCurvature);
        Set(p, ref p.LightDir, surfLightDir);
        Set(p, ref p.Emission, surfEmission);
        Set(p, ref p.Fog, surfFog);
        // Batched quads carry finished texture coordinates, so scale and offset are for meshes.
        if (!batched) Set(p, ref p.TexST, surfTexST);
        return p;
    }

    /// <summary>
    /// Holds raylib's number for the mode under the engine's type, which is why comparisons go
    /// through int.
    /// </summary>
    private BlendMode blend = (BlendMode)(-1);

    private void SetBlend(Gw.Engine.Rendering.BlendMode b)
    {
        var rl = b == Gw.Engine.Rendering.BlendMode.Additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha;
        if ((int)rl == (int)blend) return;
        // Blending is applied when the batch is drawn, so quads queued under the old mode must go
        // out before it changes.
        Flush();
        blend = (BlendMode)(int)rl;
        Raylib.BeginBlendMode(rl);
    }

    // ---- gathering ------------------------------------------------------------------------------------------------

    private Vector3 Bend(Vector3 p)
    {
        // The shift grows with the square of the distance along z, ahead and behind alike: a
        // curvature of 0.001 in y lowers a point 100 away by 10.
        float d = p.Z - camPos.Z;
        return new Vector3(p.X - curvature.X * d * d, p.Y - curvature.Y * d * d, p.Z);
    }

    /// <summary>Whether a sphere (after bending) lies at least partly inside the view.</summary>
    private bool Visible(Vector3 center, float radius, in Matrix4x4 worldToCam, out float depth, bool curved = true)
    {
        // Judges the centre where it will appear, since a far object can bend into or out of view.
        // The radius is used unchanged.
        var c = Vector3.Transform(curved ? Bend(center) : center, worldToCam);
        // Set before the early returns, since it is the sort key of opaque meshes.
        depth = c.Z;
        if (c.Z + radius < near || c.Z - radius > far) return false;
        // Distance outside each side plane of the view (normals (±1, 0, −tan) normalised).
        if ((c.X - c.Z * tanX) * invX > radius) return false;
        // Example for the side planes: with tanX = 1, a centre at x 12 and z 10 lies (12 − 10) ×
        // 0.707 = 1.41 outside, so a radius of 2 still shows and a radius of 1 does not.
        if ((-c.X - c.Z * tanX) * invX > radius) return false;
        if ((c.Y - c.Z * tanY) * invY > radius) return false;
        if ((-c.Y - c.Z * tanY) * invY > radius) return false;
        return true;
    }

    /// <summary>
    /// The first three rows are the object's axes in world space and their lengths its scales. The
    /// largest one keeps the bounding sphere big enough under uneven scaling: (1, 3, 2) gives 3.
    /// Squares are compared to take a single root.
    /// </summary>
    private static float MaxScale(in Matrix4x4 m)
    {
        float sx = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        float sy = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        float sz = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        return MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz)));
    }

    /// <summary>
    /// Fills both lists anew from the registry, leaving out what cannot show. Meshes and sprites
    /// are tested against the view; lines and particle systems go in untested.
    /// </summary>
    private void Collect(RenderRegistry reg, in Matrix4x4 worldToCam)
    {
        opaqueCount = transparentCount = 0;
        var meshes = reg.meshes;
        for (int i = 0; i < meshes.Count; i++)
        {
            var r = meshes[i];
            var m = r.Mesh;
            var mat = r.SharedMaterial;
            if (m == null || mat == null || m.VertexCount == 0) continue;
            var world = r.Transform.LocalToWorldMatrix;
            var center = Vector3.Transform(m.BoundsCenter, world);
            if (!Visible(center, m.BoundsRadius * MaxScale(world), worldToCam, out float depth)) continue;
            // Blended by its alpha, a surface of zero alpha leaves the picture as it is (a light switched off).
            if (mat.Transparent && mat.Color.A <= 0f && !Whole) continue;
            // A mesh adds its material's queue to its sorting order, while sprites, lines and
            // particles sort by their order alone.
            if (mat.Transparent) AddTransparent(Kind.Mesh, r, world, r.SortingOrder + mat.RenderQueue, Vector3.Distance(center, camPos));
            else
            {
                if (opaqueCount == opaque.Length) Grow(ref opaque, ref opaqueKeys, ref opaqueOrder);
                opaque[opaqueCount] = new Item { Kind = Kind.Mesh, Obj = r, World = world };
                // Depth along the view is enough here, as the order of opaque meshes saves hidden
                // pixels but does not change the picture.
                opaqueKeys[opaqueCount] = depth;
                opaqueOrder[opaqueCount] = opaqueCount;
                opaqueCount++;
            }
        }
        var sprites = reg.sprites;
        for (int i = 0; i < sprites.Count; i++)
        {
            var s = sprites[i];
            // A sprite renderer without a picture shows nothing.
            if (s.Sprite == null || s.Color.A <= 0.002f) continue;
            var world = s.Transform.LocalToWorldMatrix;
            var center = world.Translation;
            var size = s.WorldSize;
            // With a centred pivot a corner is at most 0.71 of the longer side away, so this
            // radius holds the quad however it is turned.
            if (!Visible(center, MathF.Max(size.X, size.Y) * MaxScale(world), worldToCam, out _, s.Curved)) continue;
            AddTransparent(Kind.Sprite, s, world, s.SortingOrder, Vector3.Distance(center, camPos));
        }
        var lines = reg.lines;
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            // One point makes no segment.
            if (l.PositionCount < 2) continue;
            var world = l.Transform.LocalToWorldMatrix;
            var pts = l.Points;
            // The middle between the two end points stands for the whole line when sorting; points
            // in between have no say.
            var mid = (pts[0] + pts[^1]) * 0.5f;
            if (!l.UseWorldSpace) mid = Vector3.Transform(mid, world);
            AddTransparent(Kind.Line, l, world, l.SortingOrder, Vector3.Distance(mid, camPos));
        }
        var systems = reg.particles;
        for (int i = 0; i < systems.Count; i++)
        {
            var p = systems[i];
            if (p.ParticleCount == 0) continue;
            AddTransparent(Kind.Particles, p, Matrix4x4.Identity, p.SortingOrder, Vector3.Distance(p.Transform.Position, camPos));
        }
    }

    /// <summary>
    /// Files an item under a key that sorts ascending. At order 2, distance 50 gives 19,999,950 and
    /// distance 10 gives 19,999,990, so the nearer is drawn later, on top. The cap of 9e6 keeps a
    /// distance from reaching into the next order, which is 1e7 away.
    /// </summary>
    private void AddTransparent(Kind kind, object obj, in Matrix4x4 world, int order, float distance)
    {
        if (transparentCount == transparent.Length) Grow(ref transparent, ref transparentKeys, ref transparentOrder);
        transparent[transparentCount] = new Item { Kind = kind, Obj = obj, World = world };
        // Sort order first, then far before near; the sequence number keeps equal keys in a fixed order.
        transparentKeys[transparentCount] = order * 1e7 - Math.Min(distance, 9e6) + transparentCount * 1e-7;
        transparentOrder[transparentCount] = transparentCount;
        transparentCount++;
    }

    /// <summary>
    /// The first line already doubles items, so the other two take its new length and the three
    /// stay equal.
    /// </summary>
    private static void Grow<TK>(ref Item[] items, ref TK[] keys, ref int[] order)
    {
        Array.Resize(ref items, items.Length * 2);
        Array.Resize(ref keys, items.Length);
        Array.Resize(ref order, items.Length);
    }

    // ---- drawing --------------------------------------------------------------------------------------------------

    private void DrawMesh(MeshRenderer r, in Matrix4x4 world)
    {
        // Draws one mesh at once, in either pass. The caller flushes the batch first when quads
        // are waiting.
        var mat = r.SharedMaterial;
        var gm = cache.Mesh(r.Mesh);
        var p = Surface(false, !mat.Unlit, mat.EmissionColor, mat.Fog, mat.Blend == Gw.Engine.Rendering.BlendMode.Additive, mat.TextureScale, mat.TextureOffset);
        // Opaque meshes leave the blend mode as it is.
        if (mat.Transparent) SetBlend(mat.Blend);
        // One material is refilled for every mesh, so whatever a draw depends on must be set here
        // each time.
        rayMat.Shader = p.Shader;
        rayMat.Maps[0].Color = UiPainter.ToRl(mat.Color);
        // The white texture lets the material's colour through unchanged when it has no picture.
        rayMat.Maps[0].Texture = mat.MainTexture != null ? cache.Texture(mat.MainTexture) : cache.White;
        // Set both ways each time, since the mesh before may have left the other state.
        if (mat.DoubleSided) Rlgl.DisableBackfaceCulling();
        else Rlgl.EnableBackfaceCulling();
        Raylib.DrawMesh(gm, rayMat, ToRl(world));
        MeshesDrawn++;
        if (Profile?.Enabled == true)
        {
            Profile.DrawCalls++;
            Profile.MeshVertices += gm.VertexCount;
        }
        if (Capture?.Enabled == true)
        {
            // Notes the index before the mesh is added, so it points at the entry that follows.
            if (inTransparent) Capture.TransparentOrder.Add((true, Capture.Meshes.Count));
            Capture.Meshes.Add(new FrameCapture.MeshDraw
            {
                Mesh = gm, Transform = ToRl(world), Color = rayMat.Maps[0].Color, Texture = rayMat.Maps[0].Texture,
                TexST = surfTexST, Emission = surfEmission, LightDir = surfLightDir, Fog = surfFog,
                Transparent = mat.Transparent, Additive = mat.Blend == Gw.Engine.Rendering.BlendMode.Additive, DoubleSided = mat.DoubleSided,
            });
        }
    }

    /// <summary>
    /// Adds one quad in world space to the batch. It takes on the blend mode and uniforms last set
    /// by SetBlend and Surface, so call those first.
    /// </summary>
    private void Quad(RlTexture tex, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Raylib_cs.Color color, float u0 = 0, float v0 = 0, float u1 = 1, float v1 = 1)
    {
        // a top-left, b bottom-left, c bottom-right, d top-right
        Rlgl.CheckRenderBatchLimit(4);
        // Comes after the limit check, which may flush a full batch and must not do so in the
        // middle of a quad.
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex3f(b.X, b.Y, b.Z);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex3f(c.X, c.Y, c.Z);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex3f(d.X, d.Y, d.Z);
        Rlgl.End();
        batchPending = true;
        QuadsDrawn++;
        if (Capture?.Enabled == true)
        {
            // Meshes and quads share this list, so a capture can replay them in the order they
            // were drawn.
            Capture.TransparentOrder.Add((false, Capture.Quads.Count));
            Capture.Quads.Add(new FrameCapture.WorldQuad
            {
                Texture = tex, A = a, B = b, C = c, D = d, Color = color, UV = new Vector4(u0, v0, u1, v1),
                Additive = (int)blend == (int)Raylib_cs.BlendMode.Additive, Fog = surfFog, Curved = surfCurvature != Vector4.Zero,
            });
        }
    }

    private void DrawSprite(SpriteRenderer s, in Matrix4x4 world)
    {
        SetBlend(s.Blend);
        Surface(true, false, default, s.Fog, s.Blend == Gw.Engine.Rendering.BlendMode.Additive, Vector2.One, Vector2.Zero, s.Curved);
        var tex = s.Sprite != null ? cache.Texture(s.Sprite) : cache.White;
        var size = s.WorldSize;
        // Places the pivot at the origin: a width of 2 with the pivot at 0.25 runs from −0.5 to
        // 1.5.
        float x0 = -s.Pivot.X * size.X, x1 = (1 - s.Pivot.X) * size.X;
        float y0 = -s.Pivot.Y * size.Y, y1 = (1 - s.Pivot.Y) * size.Y;
        Vector3 tl, bl, br, tr;
        if (s.Billboard)
        {
            // A billboard keeps the object's position and scale but takes its axes from the
            // camera, so the object's own rotation does not show.
            var center = world.Translation;
            var right = camRight * new Vector3(world.M11, world.M12, world.M13).Length();
            var up = camUp * new Vector3(world.M21, world.M22, world.M23).Length();
            tl = center + right * x0 + up * y1;
            bl = center + right * x0 + up * y0;
            br = center + right * x1 + up * y0;
            tr = center + right * x1 + up * y1;
        }
        else
        {
            tl = Vector3.Transform(new Vector3(x0, y1, 0), world);
            bl = Vector3.Transform(new Vector3(x0, y0, 0), world);
            br = Vector3.Transform(new Vector3(x1, y0, 0), world);
            tr = Vector3.Transform(new Vector3(x1, y1, 0), world);
        }
        // Flips swap the texture's edges and leave the corners where they are.
        float u0 = s.FlipX ? 1 : 0, u1 = s.FlipX ? 0 : 1, v0 = s.FlipY ? 1 : 0, v1 = s.FlipY ? 0 : 1;
        var color = UiPainter.ToRl(s.Color);
        // A flat quad's pieces paint exactly its pixels where the picture shows; a bent one's corners would bend
        // differently, and a mip chain's samples reach further than one texel.
        var cover = !Whole && s.Sprite != null && !s.Sprite.Mipmaps && surfCurvature == Vector4.Zero ? SpriteCoverage.Of(s.Sprite) : null;
        // Draws the quad whole when there is no coverage to use or when it spans the whole
        // picture.
        if (cover == null || cover.Whole)
        {
            Quad(tex, tl, bl, br, tr, color, u0, v0, u1, v1);
            return;
        }
        // The four numbers are the left, top, right and bottom of a piece of the picture, from 0
        // to 1; parts outside the pieces are not drawn.
        foreach (var (ra, rb, rc, rd) in cover.Rects)
        {
            // The rectangle in the quad's own 0..1 square (the flips mirror it), its corners placed on the quad.
            float fx0 = s.FlipX ? 1 - ra : ra, fx1 = s.FlipX ? 1 - rc : rc, fy0 = s.FlipY ? 1 - rb : rb, fy1 = s.FlipY ? 1 - rd : rd;
            // The flip is already in the positions, so the texture coordinates go in unflipped.
            // With FlipX, a piece from 0.25 to 0.5 lies from 0.75 to 0.5 across the quad.
            Quad(tex, OnQuad(tl, bl, br, tr, fx0, fy0), OnQuad(tl, bl, br, tr, fx0, fy1), OnQuad(tl, bl, br, tr, fx1, fy1), OnQuad(tl, bl, br, tr, fx1, fy0),
                color, ra, rb, rc, rd);
        }
    }

    /// <summary>The point of a quad at (fx across from its left edge, fy down from its top).</summary>
    private static Vector3 OnQuad(Vector3 tl, Vector3 bl, Vector3 br, Vector3 tr, float fx, float fy) =>
        Vector3.Lerp(Vector3.Lerp(tl, tr, fx), Vector3.Lerp(bl, br, fx), fy);

    private void DrawLine(LineRenderer l, in Matrix4x4 world)
    {
        // Draws one quad per segment, widened towards both sides, with the texture running once
        // along the whole line.
        SetBlend(l.Blend);
        Surface(true, false, default, l.Fog, l.Blend == Gw.Engine.Rendering.BlendMode.Additive, Vector2.One, Vector2.Zero);
        var tex = l.Texture != null ? cache.Texture(l.Texture) : cache.White;
        var pts = l.Points;
        int n = pts.Length;
        if (linePoints.Length < n) linePoints = new Vector3[Math.Max(n, linePoints.Length * 2)];
        var p = linePoints;
        // Into world space first, as lengths and sides are worked out there.
        for (int i = 0; i < n; i++) p[i] = l.UseWorldSpace ? pts[i] : Vector3.Transform(pts[i], world);
        float total = 0;
        for (int i = 1; i < n; i++) total += Vector3.Distance(p[i - 1], p[i]);
        // With all points on one spot there is nothing to see, and the divisions below would be by
        // zero.
        if (total <= 0f) return;
        float along = 0;
        var sidePrev = Side(p, n, 0);
        for (int i = 1; i < n; i++)
        {
            float seg = Vector3.Distance(p[i - 1], p[i]);
            // Progress by length, not by point count: segments 1 and 3 long run from 0 to 0.25 and
            // from 0.25 to 1.
            float t0 = along / total, t1 = (along + seg) / total;
            along += seg;
            var sideNext = Side(p, n, i);
            // Halved because the width is laid out to both sides of the line.
            float w0 = (l.StartWidth + (l.EndWidth - l.StartWidth) * t0) * 0.5f;
            float w1 = (l.StartWidth + (l.EndWidth - l.StartWidth) * t1) * 0.5f;
            // One colour for the whole segment, taken at its middle, so a gradient over few points
            // shows steps while the width changes smoothly.
            var c0 = UiPainter.ToRl(UiColor.LerpUnclamped(l.StartColor, l.EndColor, (t0 + t1) * 0.5f));
            Quad(tex, p[i - 1] + sidePrev * w0, p[i - 1] - sidePrev * w0, p[i] - sideNext * w1, p[i] + sideNext * w1, c0, t0, 0, t1, 1);
            // The next segment starts with the side this one ended on, so the two share an edge
            // and leave no gap at the bend.
            sidePrev = sideNext;
        }
    }

    /// <summary>
    /// Kept between calls and often longer than the line, so helpers get the point count apart from
    /// the array.
    /// </summary>
    private Vector3[] linePoints = new Vector3[64];

    /// <summary>Across the line at point i, facing the camera (averaged over the two segments it joins).</summary>
    private Vector3 Side(Vector3[] p, int n, int i)
    {
        // The ends have one segment to go by. When the sides cancel out or both are zero, the
        // camera's right is used so that the width does not collapse.
        var s = Vector3.Zero;
        if (i > 0) s += SegmentSide(p[i - 1], p[i]);
        if (i < n - 1) s += SegmentSide(p[i], p[i + 1]);
        return s.LengthSquared() > 1e-12f ? Vector3.Normalize(s) : camRight;
    }

    private Vector3 SegmentSide(Vector3 a, Vector3 b)
    {
        var dir = b - a;
        var toCam = camPos - (a + b) * 0.5f;
        // At right angles to both the segment and the way to the camera, so the ribbon turns its
        // flat side to the viewer. It vanishes for a segment of no length or one pointing at the
        // camera, hence the zero below.
        var s = Vector3.Cross(dir, toCam);
        return s.LengthSquared() > 1e-12f ? Vector3.Normalize(s) : Vector3.Zero;
    }

    /// <summary>
    /// One quad per visible particle, shaped by the system's render mode. Particles are drawn in
    /// list order, as sorting goes by whole systems.
    /// </summary>
    private void DrawParticles(ParticleSystem ps)
    {
        SetBlend(ps.Blend);
        Surface(true, false, default, ps.Fog, ps.Blend == Gw.Engine.Rendering.BlendMode.Additive, Vector2.One, Vector2.Zero);
        var tex = cache.Texture(ps.Sprite ?? glow);
        var list = ps.Particles;
        for (int i = 0; i < list.Length; i++)
        {
            ref readonly var p = ref list[i];
            // Size and colour come from the system at this moment, so they are asked for before
            // the particle can be skipped.
            ps.Appearance(in p, out float size, out var color);
            if (color.A <= 0.002f || size <= 0f) continue;
            var rc = UiPainter.ToRl(color);
            float h = size * 0.5f;
            switch (ps.RenderMode)
            {
                case ParticleRenderMode.StretchedBillboard:
                {
                    float speed = p.Velocity.Length();
                    // A particle at rest has no direction, so it stretches along the camera's up;
                    // this also avoids dividing by zero.
                    var dir = speed > 1e-5f ? p.Velocity / speed : camUp;
                    var side = Vector3.Cross(dir, camPos - p.Position);
                    side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) * h : camRight * h;
                    // Size 0.2, speed 5 and a length scale of 0.1 give 0.7. The position is the
                    // head, and the length trails behind it.
                    float len = size + speed * ps.LengthScale;
                    var head = p.Position;
                    var tail = p.Position - dir * len;
                    Quad(tex, tail + side, tail - side, head - side, head + side, rc);
                    break;
                }
                case ParticleRenderMode.HorizontalBillboard:
                {
                    // Lies flat in the world's xz plane, whatever the camera or the particle's
                    // rotation.
                    var x = Vector3.UnitX * h;
                    var z = Vector3.UnitZ * h;
                    Quad(tex, p.Position - x + z, p.Position - x - z, p.Position + x - z, p.Position + x + z, rc);
                    break;
                }
                default:
                {
                    Vector3 r = camRight, u = camUp;
                    // Turns the two axes within the camera's plane; at 90° right becomes up and up
                    // becomes left, so positive angles turn anticlockwise on screen.
                    if (p.Rotation != 0f)
                    {
                        float a = p.Rotation * MathUtil.DEG2RAD, cs = MathF.Cos(a), sn = MathF.Sin(a);
                        r = camRight * cs + camUp * sn;
                        u = camUp * cs - camRight * sn;
                    }
                    r *= h;
                    u *= h;
                    Quad(tex, p.Position - r + u, p.Position - r - u, p.Position + r - u, p.Position + r + u, rc);
                    break;
                }
            }
        }
    }

    public void Dispose()
    {
        foreach (var p in meshPrograms) Raylib.UnloadShader(p.Shader);
        foreach (var p in batchPrograms) Raylib.UnloadShader(p.Shader);
        // UnloadMaterial also unloads a shader that is not the default one, and the program still
        // in the material was unloaded above; the default takes its place so it is not freed
        // twice.
        rayMat.Shader = new RlShader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        Raylib.UnloadMaterial(rayMat);
    }
}
