/*
 * Measures the Gallery scene's frame time and allocations in a real window, then replays captured
 * primitives on plain Raylib for comparison. Each round of Run has three steps: a timed run of the
 * game, a very short run with the renderer's capture switched on, and as many BareLoop frames over
 * that capture as the timed run had. The window's two callbacks fill the sample lists only while
 * the measuring flag is set. BareLoop lives on the window's graphics context, so it is created
 * after the window opens and disposed before it closes.
 */
using System.Diagnostics;
using System.Numerics;
using Glimmerway.Scenes;
using Gw.Engine;
using Gw.Engine.Hosting;
using Gw.Engine.Rendering;
using Gw.Engine.Rendering.Gpu;
using Raylib_cs;
using RlBlend = Raylib_cs.BlendMode;

namespace Gw.Bench;

/// <summary>
/// A frame of the Gallery with 500 meshes, about 2,000 particles and a full-screen UI, in a real window: managed
/// bytes allocated per frame in steady state, and our frame time against a bare Raylib loop that replays the very
/// primitives our renderer drew (same meshes, textures, shaders and draw order), in alternating rounds of one run.
/// </summary>
public sealed class RenderBench : IBenchCase
{
    public string Name => "render";

    private const int MESHES = 500;
    private const int PARTICLES = 2000;

    public int Run(string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("render: needs a display (bench/render.sh starts Xvfb when there is none)");
            // Exit code 2 marks a run that could not start, apart from the 0 of a finished one.
            return 2;
        }
        int rounds = 4;
        double roundSeconds = 3;
        var dir = Path.Combine(Path.GetTempPath(), "gw-bench-render-" + Guid.NewGuid().ToString("N"));
        var game = new GameInstance(GamePaths.InFolder(dir));
        game.MakeCurrent();
        game.Logs.Add(new ConsoleLogSink());
        // The gallery's other meshes: 64 pillars and caps, road, two rails, judgement line, catcher, three sky notes.
        var options = new GalleryOptions { Notes = MESHES - 72, DustParticles = PARTICLES, Vignette = true };
        game.Scenes.Register("Gallery", GalleryScene.With(options));
        game.Boot("Gallery");
        game.TargetFrameRate = -1;
        InputSystem.Install(game, new ScriptedInputSource());
        var renderer = new RaylibRenderer();
        var opts = new WindowOptions { VSync = false, Resizable = false };
        // The lists get their capacity up front: growing one during a run would allocate on the
        // very thread whose bytes are being counted.
        var ours = new List<double>(200_000);
        var reference = new List<double>(200_000);
        var allocs = new List<long>(200_000);
        bool measuring = false, firstOfRun = false;
        long lastAlloc = GC.GetAllocatedBytesForCurrentThread();
        int meshesDrawn = 0, particlesAlive = 0, uiDraws = 0, glyphs = 0, worldQuads = 0;
        try
        {
            using var window = new WindowHost(game, opts, renderer);
            window.Open();
            window.FrameTimed = ms => { if (measuring) ours.Add(ms); };
            window.AfterFrame = () =>
            {
                // Each sample spans from the end of the previous callback to the start of this
                // one, so it holds one whole frame.
                long now = GC.GetAllocatedBytesForCurrentThread();
                // The first frame of a run carries the host's set-up of that run, not a frame's own work.
                if (measuring && !firstOfRun) allocs.Add(now - lastAlloc);
                firstOfRun = false;
                lastAlloc = now;
            };
            // Warm up: atlases, uploads, the JIT, and the particle pools filling.
            opts.StopAfterSeconds = 3;
            window.Run();
            // Its field initialisers and constructor load textures and shaders, which needs the
            // open window's graphics context.
            var bare = new BareLoop();
            for (int r = 0; r < rounds; r++)
            {
                int before = ours.Count;
                measuring = true;
                firstOfRun = true;
                lastAlloc = GC.GetAllocatedBytesForCurrentThread();
                // The stop time is a point on the game's real-time clock, not a duration, hence
                // the current time plus the length of the round.
                opts.StopAfterSeconds = game.Time.RealtimeAsDouble + roundSeconds;
                window.Run();
                measuring = false;
                int frames = ours.Count - before;
                // Record one frame's primitives, then replay them as often on bare Raylib.
                renderer.Capture.Enabled = true;
                // The stop time is practically now, so the run ends almost at once and leaves a
                // capture behind. With measuring off, this run adds nothing to the samples.
                opts.StopAfterSeconds = game.Time.RealtimeAsDouble + 1e-6;
                window.Run();
                renderer.Capture.Enabled = false;
                var cap = renderer.Capture;
                meshesDrawn = cap.Meshes.Count;
                worldQuads = cap.Quads.Count;
                uiDraws = cap.Ui.Count;
                glyphs = renderer.GlyphsDrawn;
                particlesAlive = 0;
                foreach (var ps in EngineObject.FindObjectsOfType<ParticleSystem>()) particlesAlive += ps.ParticleCount;
                // Replaying as many frames as our renderer just drew gives every round the same
                // weight in both medians.
                for (int i = 0; i < frames; i++) reference.Add(bare.Frame(cap));
            }
            // Must come before the end of the try block, where the window is disposed and its
            // graphics context goes with it.
            bare.Dispose();
        }
        finally
        {
            // The window is declared inside the try block, so it is already disposed when the game
            // is.
            game.Dispose();
            try { Directory.Delete(dir, true); } catch { }
        }
        ours.Sort();
        reference.Sort();
        double oursMed = ours[ours.Count / 2], refMed = reference[reference.Count / 2];
        double oursMean = ours.Average(), refMean = reference.Average();
        double allocMean = allocs.Count == 0 ? 0 : allocs.Average();
        long allocMax = allocs.Count == 0 ? 0 : allocs.Max();
        Console.WriteLine($"frames measured: ours {ours.Count}, bare raylib {reference.Count}");
        Console.WriteLine($"primitives per frame: {meshesDrawn} meshes drawn (of {MESHES}), {worldQuads} world quads ({particlesAlive} particles alive), {uiDraws} UI draws ({glyphs} glyphs)");
        Console.WriteLine($"ours: median {oursMed:0.000} ms, mean {oursMean:0.000} ms; bare raylib: median {refMed:0.000} ms, mean {refMean:0.000} ms");
        Console.WriteLine($"allocated per frame: mean {allocMean:0.0} bytes, largest {allocMax} bytes");
        Console.WriteLine($"render_alloc_bytes_per_frame: {allocMean:0.0}");
        // Median over median: 1.200 would mean that our frame takes 20% longer than the bare
        // replay.
        Console.WriteLine($"render_frame_ratio_vs_raylib: {oursMed / refMed:0.000}");
        return 0;
    }

    /// <summary>A plain Raylib loop that draws a captured frame's primitives with the same shaders.</summary>
    private sealed unsafe class BareLoop : IDisposable
    {
        private readonly RenderTexture2D world = Raylib.LoadRenderTexture(WindowHost.CANVAS_WIDTH, WindowHost.CANVAS_HEIGHT);
        private readonly RenderTexture2D canvas = Raylib.LoadRenderTexture(WindowHost.CANVAS_WIDTH, WindowHost.CANVAS_HEIGHT);
        // The renderer's programs by surface: meshes by lighting and fog, quads by fog.
        private readonly Raylib_cs.Shader[] meshShaders = new Raylib_cs.Shader[6], batchShaders = new Raylib_cs.Shader[3];
        /// <summary>
        /// The shader that the transparent pass last began; Frame clears it, so the first quad of
        /// each frame begins its own.
        /// </summary>
        private Raylib_cs.Shader batchShader;
        private readonly Raylib_cs.Shader post = Raylib.LoadShaderFromMemory(GpuShaders.POST_VS, GpuShaders.CHROMATIC_FS);
        private Raylib_cs.Material mat = Raylib.LoadMaterialDefault();
        /// <summary>
        /// Uniform locations by program and name. A missing uniform's -1 is cached too, so the
        /// driver is asked once per name.
        /// </summary>
        private readonly Dictionary<(uint, string), int> locs = new();
        /// <summary>
        /// The last value sent to each uniform. A program keeps its uniforms between draws and
        /// frames, so an equal value need not be sent again.
        /// </summary>
        private readonly Dictionary<(uint, int), Vector4> last = new();

        public BareLoop()
        {
            // Mesh shaders 0 to 2 are the unlit ones by fog mode and 3 to 5 the lit ones in the
            // same order. Mesh relies on this layout for its index.
            for (int f = 0; f < 3; f++)
            {
                var fog = (GpuShaders.FogMode)f;
                meshShaders[f] = Raylib.LoadShaderFromMemory(GpuShaders.MESH_VS, GpuShaders.WorldFs(false, fog));
                meshShaders[3 + f] = Raylib.LoadShaderFromMemory(GpuShaders.MESH_VS, GpuShaders.WorldFs(true, fog));
                batchShaders[f] = Raylib.LoadShaderFromMemory(GpuShaders.BATCH_VS, GpuShaders.WorldFs(false, fog));
            }
            mat.Shader = meshShaders[0];
            Raylib.SetTextureFilter(canvas.Texture, TextureFilter.Bilinear);
        }

        private int Loc(Raylib_cs.Shader s, string name)
        {
            if (!locs.TryGetValue((s.Id, name), out int l)) locs[(s.Id, name)] = l = Raylib.GetShaderLocation(s, name);
            return l;
        }

        /// <summary>
        /// Sends a uniform only if the program has it and its value changed. Pass flush when quads
        /// may be waiting in the batch: they are drawn later with whatever value the uniform holds
        /// then, so they must go out before it changes.
        /// </summary>
        private void Set(Raylib_cs.Shader s, string name, Vector4 v, bool flush, ShaderUniformDataType type = ShaderUniformDataType.Vec4)
        {
            int l = Loc(s, name);
            if (l < 0 || (last.TryGetValue((s.Id, l), out var old) && old == v)) return;
            if (flush) Rlgl.DrawRenderBatchActive();
            last[(s.Id, l)] = v;
            Raylib.SetShaderValue(s, l, v, type);
        }

        /// <summary>
        /// No flush is needed here, because Frame empties the batch before it calls this.
        /// </summary>
        private void FrameUniforms(Raylib_cs.Shader s, FrameCapture c)
        {
            Set(s, "u_curvature", c.Curvature, false);
            Set(s, "u_camPos", c.CamPos, false, ShaderUniformDataType.Vec3);
            Set(s, "u_lightColor", c.LightColor, false, ShaderUniformDataType.Vec3);
            Set(s, "u_ambient", c.Ambient, false, ShaderUniformDataType.Vec3);
            Set(s, "u_fogColor", c.FogColor, false);
        }

        /// <summary>
        /// Z switches fog on and W picks between the two fogged modes: Z 0 gives 0, Z 1 with W 0
        /// gives 1, and Z 1 with W 1 gives 2.
        /// </summary>
        private static int FogIndex(Vector4 fog) => fog.Z < 0.5f ? 0 : fog.W > 0.5f ? 2 : 1;

        private void Mesh(in FrameCapture.MeshDraw m)
        {
            // A lit mesh (W above 0.5) with fog index 2 takes shader 3 + 2 = 5.
            var meshShader = meshShaders[(m.LightDir.W > 0.5f ? 3 : 0) + FogIndex(m.Fog)];
            mat.Shader = meshShader;
            Set(meshShader, "u_texST", m.TexST, false);
            Set(meshShader, "u_emission", m.Emission, false);
            Set(meshShader, "u_lightDir", m.LightDir, false);
            Set(meshShader, "u_fog", m.Fog, false);
            mat.Maps[0].Color = m.Color;
            mat.Maps[0].Texture = m.Texture;
            if (m.DoubleSided) Rlgl.DisableBackfaceCulling(); else Rlgl.EnableBackfaceCulling();
            Raylib.DrawMesh(m.Mesh, mat, m.Transform);
        }

        /// <summary>
        /// Draws one captured frame: opaque meshes, transparent items, the optional post pass, the
        /// UI, then the canvas onto the window. The result is the wall time in milliseconds, with
        /// EndDrawing's buffer swap included.
        /// </summary>
        public double Frame(FrameCapture c)
        {
            var sw = Stopwatch.StartNew();
            Raylib.BeginTextureMode(c.PostPass ? world : canvas);
            Raylib.ClearBackground(c.Clear);
            // Empties the batch before the matrices change, since queued vertices are drawn with
            // the matrices in force at the flush.
            Rlgl.DrawRenderBatchActive();
            // Kept so that the texture mode's own 2D projection can be put back for the UI.
            var proj = Rlgl.GetMatrixProjection();
            Rlgl.SetMatrixProjection(c.Projection);
            Rlgl.SetMatrixModelView(c.View);
            Rlgl.EnableDepthTest();
            foreach (var sh in meshShaders) FrameUniforms(sh, c);
            foreach (var sh in batchShaders) FrameUniforms(sh, c);
            // The opaque meshes come first in the list; transparent ones are reached by index
            // through TransparentOrder.
            for (int i = 0; i < c.OpaqueMeshCount; i++) Mesh(c.Meshes[i]);
            // Transparent items are still tested against the depth of the opaque ones but do not
            // write their own, so they cannot hide each other.
            Rlgl.DisableDepthMask();
            batchShader = default;
            Rlgl.DisableBackfaceCulling();
            // Matches no blend mode, so the first transparent item sets its own.
            int blend = -1;
            foreach (var (isMesh, index) in c.TransparentOrder)
            {
                if (isMesh)
                {
                    // DrawMesh draws at once while quads wait in the batch. Without this flush,
                    // quads that come earlier in the order would appear after the mesh.
                    Rlgl.DrawRenderBatchActive();
                    var m = c.Meshes[index];
                    int b = m.Additive ? (int)RlBlend.Additive : (int)RlBlend.Alpha;
                    if (b != blend) { Raylib.BeginBlendMode((RlBlend)b); blend = b; }
                    Mesh(m);
                    // Mesh switches culling on for single-sided meshes, and the quads that follow
                    // are drawn with it off.
                    Rlgl.DisableBackfaceCulling();
                    continue;
                }
                var q = c.Quads[index];
                int qb = q.Additive ? (int)RlBlend.Additive : (int)RlBlend.Alpha;
                // Raylib draws the waiting batch itself when the blend mode or the shader changes,
                // so neither switch needs a flush of its own.
                if (qb != blend) { Raylib.BeginBlendMode((RlBlend)qb); blend = qb; }
                var qs = batchShaders[FogIndex(q.Fog)];
                if (qs.Id != batchShader.Id)
                {
                    Raylib.BeginShaderMode(qs);
                    batchShader = qs;
                }
                Set(batchShader, "u_fog", q.Fog, true);
                // A flat quad replaces the frame's curvature with zero; the next curved quad, or
                // FrameUniforms in the next frame, puts it back.
                Set(batchShader, "u_curvature", q.Curved ? c.Curvature : Vector4.Zero, true);
                Set(batchShader, "u_lightDir", Vector4.Zero, true);
                // Makes room for the four vertices before Begin, so that the batch does not
                // overflow in the middle of a quad.
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.SetTexture(q.Texture.Id);
                Rlgl.Begin((int)DrawMode.Quads);
                Rlgl.Color4ub(q.Color.R, q.Color.G, q.Color.B, q.Color.A);
                // UV holds two opposite corners, (X, Y) and (Z, W). A to D walk round the quad:
                // (X, Y), (X, W), (Z, W), (Z, Y).
                Rlgl.TexCoord2f(q.UV.X, q.UV.Y); Rlgl.Vertex3f(q.A.X, q.A.Y, q.A.Z);
                Rlgl.TexCoord2f(q.UV.X, q.UV.W); Rlgl.Vertex3f(q.B.X, q.B.Y, q.B.Z);
                Rlgl.TexCoord2f(q.UV.Z, q.UV.W); Rlgl.Vertex3f(q.C.X, q.C.Y, q.C.Z);
                Rlgl.TexCoord2f(q.UV.Z, q.UV.Y); Rlgl.Vertex3f(q.D.X, q.D.Y, q.D.Z);
                Rlgl.End();
            }
            // The last quads must go out while their shader, blend mode and matrices are still
            // set.
            Rlgl.DrawRenderBatchActive();
            Raylib.EndShaderMode();
            Raylib.EndBlendMode();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
            Rlgl.DisableDepthTest();
            Rlgl.SetMatrixProjection(proj);
            Rlgl.SetMatrixModelView(Matrix4x4.Identity);
            if (c.PostPass)
            {
                Raylib.EndTextureMode();
                Raylib.BeginTextureMode(canvas);
                Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
                Raylib.BeginShaderMode(post);
                // Sent on every frame, without the comparison that Set makes.
                foreach (var kv in c.PostValues) Raylib.SetShaderValue(post, Loc(post, kv.Key), kv.Value, ShaderUniformDataType.Float);
                // With blending off, the world's pixels replace the canvas whatever their alpha.
                Rlgl.DisableColorBlend();
                // The negative source height flips the picture, because render textures are stored
                // bottom row first.
                Raylib.DrawTexturePro(world.Texture, new Rectangle(0, 0, WindowHost.CANVAS_WIDTH, -WindowHost.CANVAS_HEIGHT),
                    new Rectangle(0, 0, WindowHost.CANVAS_WIDTH, WindowHost.CANVAS_HEIGHT), Vector2.Zero, 0, Raylib_cs.Color.White);
                // DrawTexturePro only queues its quad, so it has to be drawn before blending and
                // the shader are switched back.
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableColorBlend();
                Raylib.EndShaderMode();
            }
            Rlgl.DisableBackfaceCulling();
            // A negative index stands for no clipping; the scissor changes only when an
            // operation's clip differs from the one before.
            int clip = -1;
            foreach (var op in c.Ui)
            {
                if (op.Clip != clip)
                {
                    if (clip >= 0) Raylib.EndScissorMode();
                    clip = op.Clip;
                    if (clip >= 0) { var r = c.Clips[clip]; Raylib.BeginScissorMode(r.x, r.y, r.w, r.h); }
                }
                switch (op.Kind)
                {
                    case FrameCapture.UiKind.Rect: Raylib.DrawRectangleRec(op.Dst, op.Color); break;
                    case FrameCapture.UiKind.Texture: Raylib.DrawTexturePro(op.Texture, op.Src, op.Dst, Vector2.Zero, 0, op.Color); break;
                    case FrameCapture.UiKind.NPatch: Raylib.DrawTextureNPatch(op.Texture, op.Patch, op.Dst, Vector2.Zero, 0, op.Color); break;
                    case FrameCapture.UiKind.Quads:
                        // QuadStart and QuadCount count vertices, not quads, as the loop reads one
                        // UiQuads entry per vertex: two quads make a count of 8.
                        Rlgl.CheckRenderBatchLimit(op.QuadCount);
                        Rlgl.SetTexture(op.Texture.Id);
                        Rlgl.Begin((int)DrawMode.Quads);
                        Rlgl.Color4ub(op.Color.R, op.Color.G, op.Color.B, op.Color.A);
                        for (int k = 0; k < op.QuadCount; k++)
                        {
                            var (p, uv) = c.UiQuads[op.QuadStart + k];
                            Rlgl.TexCoord2f(uv.X, uv.Y);
                            Rlgl.Vertex2f(p.X, p.Y);
                        }
                        Rlgl.End();
                        Rlgl.SetTexture(0);
                        break;
                }
            }
            if (clip >= 0) Raylib.EndScissorMode();
            // Draws the UI still queued before culling comes back on and the canvas stops being
            // the target.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
            Raylib.EndTextureMode();
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            // The smaller ratio fits the whole canvas into the window. In a window of the canvas's
            // height but twice its width, the scale is 1 and a black bar half a canvas wide is
            // left on each side.
            float scale = MathF.Min(w / (float)WindowHost.CANVAS_WIDTH, h / (float)WindowHost.CANVAS_HEIGHT);
            float dw = WindowHost.CANVAS_WIDTH * scale, dh = WindowHost.CANVAS_HEIGHT * scale;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            Raylib.DrawTexturePro(canvas.Texture, new Rectangle(0, 0, WindowHost.CANVAS_WIDTH, -WindowHost.CANVAS_HEIGHT),
                new Rectangle((w - dw) * 0.5f, (h - dh) * 0.5f, dw, dh), Vector2.Zero, 0f, Raylib_cs.Color.White);
            Raylib.EndDrawing();
            return sw.Elapsed.TotalMilliseconds;
        }

        public void Dispose()
        {
            Raylib.UnloadRenderTexture(world);
            Raylib.UnloadRenderTexture(canvas);
            foreach (var sh in meshShaders) Raylib.UnloadShader(sh);
            foreach (var sh in batchShaders) Raylib.UnloadShader(sh);
            Raylib.UnloadShader(post);
            // UnloadMaterial also unloads the material's shader unless it is the default one. The
            // material still refers to a mesh shader unloaded above, so it gets the default first
            // to avoid a second unload.
            mat.Shader = new Raylib_cs.Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
            Raylib.UnloadMaterial(mat);
        }
    }
}
