using System.Numerics;
using Gw.Engine.Hosting;
using Gw.Engine.UI;
using Raylib_cs;
using RlShader = Raylib_cs.Shader;
using UiColor = Gw.Engine.Color;

namespace Gw.Engine.Rendering.Gpu;

/// <summary>
/// The window's renderer: the main camera's view of the world (through the camera's image effects, if any), then
/// the screen UI, on the logical canvas. Every Raylib call of the engine's drawing lives below this class.
/// </summary>
public sealed class RaylibRenderer : IRenderer, IGraphicsDevice
{
    private GameInstance game;
    private GpuCache cache;
    private FontCache fonts;
    private WorldPainter world;
    private UiPainter ui;
    private RlShader blitShader, chromaticShader, blitLayerShader, chromaticLayerShader;
    private GpuCache.ShaderEntry blitLayer, chromaticLayer;
    private int blitLayerOrigin, chromaticLayerOrigin, blitLayerTexture, chromaticLayerTexture;

    // The UI's cached layer: its picture (the canvas's rectangle of the target, pixel for pixel), where it has pixels,
    // whether it covers the rectangle opaquely; and, this frame, whether the final copy of the world laid it already.
    private readonly UiLayerPlan layerPlan = new();
    private RenderTexture2D layerTarget;
    private bool hasLayerTarget, layerOpaque, layerPending, layerLaid, finalCopied;
    private (int x, int y, int w, int h) layerBounds;
    private ulong[] entryKeys = new ulong[256];
    private RenderTexture cameraImage;
    private readonly RenderTexture[] pingPong = new RenderTexture[2];
    private FrameTarget frame;
    private readonly List<IImageEffect> effects = new();
    private Func<Rendering.Shader, RlShader> builtInPost;
    private Action<int, bool> warmFont;
    private uint canvasFbo;
    private int canvasW, canvasH;

    /// <summary>Colour behind everything when no camera is enabled.</summary>
    public UiColor Background = new(0.04f, 0.03f, 0.08f, 1f);

    public int MeshesDrawn => world?.MeshesDrawn ?? 0;
    public int WorldQuadsDrawn => world?.QuadsDrawn ?? 0;
    public int UiQuadsDrawn => ui?.QuadsDrawn ?? 0;
    public int GlyphsDrawn => ui?.GlyphsDrawn ?? 0;
    public bool FontFallback => fonts?.UsingFallback ?? false;
    /// <summary>GPU copies held now: pictures, meshes, glyph atlases (benchmarks follow them over many scenes).</summary>
    internal (int textures, int meshes, int atlases) Held => (cache?.TextureCount ?? 0, cache?.MeshCount ?? 0, fonts?.AtlasCount ?? 0);

    /// <summary>Records the next frames' primitives (the render benchmark replays them on bare Raylib).</summary>
    internal FrameCapture Capture { get; } = new();

    /// <summary>Times the frame's drawing by section (benchmarks).</summary>
    internal RenderProfile Profile { get; } = new();

    public void Initialize(GameInstance game)
    {
        warmFont = (size, bold) =>
        {
            fonts.Get(size, bold);
            fonts.Flush();
        };
        this.game = game;
        cache = new GpuCache();
        fonts = new FontCache();
        world = new WorldPainter(cache) { Capture = Capture, Profile = Profile };
        ui = new UiPainter(cache, fonts) { Capture = Capture };
        blitShader = Raylib.LoadShaderFromMemory(GpuShaders.POST_VS, GpuShaders.BLIT_FS);
        chromaticShader = Raylib.LoadShaderFromMemory(GpuShaders.POST_VS, GpuShaders.CHROMATIC_FS);
        blitLayerShader = Raylib.LoadShaderFromMemory(GpuShaders.POST_VS, GpuShaders.WithLayer(GpuShaders.BLIT_FS));
        chromaticLayerShader = Raylib.LoadShaderFromMemory(GpuShaders.POST_VS, GpuShaders.WithLayer(GpuShaders.CHROMATIC_FS));
        blitLayer = new GpuCache.ShaderEntry { Shader = blitLayerShader };
        chromaticLayer = new GpuCache.ShaderEntry { Shader = chromaticLayerShader };
        blitLayerOrigin = Raylib.GetShaderLocation(blitLayerShader, "u_layerOrigin");
        chromaticLayerOrigin = Raylib.GetShaderLocation(chromaticLayerShader, "u_layerOrigin");
        blitLayerTexture = Raylib.GetShaderLocation(blitLayerShader, "texture1");
        chromaticLayerTexture = Raylib.GetShaderLocation(chromaticLayerShader, "texture1");
        game.ClassState<GraphicsContext>().Device = this;
    }

    /// <summary>How many times the UI's cached layer has been drawn, and how many entries it holds now (tests, benchmarks).</summary>
    internal (int draws, int entries) UiLayer => (layerPlan.Draws, layerPlan.Layer);

    /// <summary>The share of the canvas a layer's entries must cover (overlaps counted again) for the layer to pay for laying it.</summary>
    public const float LAYER_MIN_AREA = 0.5f;

    public void Render(GameInstance game, in FrameTarget target, float worldScale)
    {
        canvasFbo = Rlgl.GetActiveFramebuffer();
        if (Capture.Enabled) Capture.Reset();
        frame = target;
        canvasW = target.FboWidth;
        canvasH = target.FboHeight;
        var quality = RenderQuality.Of(game);
        var list = game.ClassState<UiDisplayList>();
        ui.ResetCounts();
        Profile.Begin();
        FontWarmUp.Drain(game, warmFont);
        // A frame capture replays every primitive, and the legacy passes are the reference: both draw every layer.
        bool merged = !quality.Legacy && quality.ReuseLayers && !Capture.Enabled;
        // Nothing drawn before an opaque picture over the whole canvas shows: neither the world nor the UI under it.
        int first = merged ? ui.CoverIndex(list) : -1;
        int start = Math.Max(0, first);
        int layer = merged ? PrepareLayer(game, list, start, target, opaque: first >= 0) : NoLayer();
        layerPending = layer > 0;
        layerLaid = false;
        Profile.End(RenderProfile.UI);
        world.Whole = quality.Legacy;
        var cam = first < 0 ? game.ClassState<RenderRegistry>().MainCamera : null;
        if (cam == null)
        {
            if (!(layerPending && layerOpaque)) ClearTarget(UiPainter.ToRl(Background));
        }
        else
        {
            CollectEffects(cam);
            if (Capture.Enabled) Capture.Clear = UiPainter.ToRl(cam.ClearColor);
            worldScale = Math.Min(worldScale, ScaleCap(target));
            bool scaled = worldScale < RenderQuality.MAX - 1e-4f;
            quality.Current = scaled ? worldScale : 1f;
            if (effects.Count == 0 && !scaled && target.IsCanvas)
            {
                // The world straight onto the canvas: nothing comes between them.
                Raylib.ClearBackground(UiPainter.ToRl(cam.ClearColor));
                world.Draw(game, cam);
            }
            else
            {
                // The world into a picture of its own (at the render scale); its copy into the final picture is the
                // last image effect's pass (the lens), or a plain copy when there is none. That copy lays the UI's
                // cached layer over the world as it goes.
                var image = WorldImage(scaled ? worldScale : 1f, target);
                var rt = cache.Target(image);
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableFramebuffer(rt.Id);
                Rlgl.Viewport(0, 0, image.Width, image.Height);
                Raylib.ClearBackground(UiPainter.ToRl(cam.ClearColor));
                world.Draw(game, cam);
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableFramebuffer(canvasFbo);
                Rlgl.Viewport(0, 0, canvasW, canvasH);
                // The final copy paints every pixel of the rectangle: it is cleared only when no copy came, or for the
                // reference passes as they were (a clear inside bars is a pass of its own on a software renderer).
                if (!merged) ClearTarget(new Raylib_cs.Color(0, 0, 0, 255));
                finalCopied = false;
                Profile.Begin();
                if (effects.Count == 0) ((IGraphicsDevice)this).Blit(image, null, null, 0);
                var src = image;
                for (int i = 0; i < effects.Count; i++)
                {
                    var dst = i == effects.Count - 1 ? null : PingPong(i % 2, image);
                    try { effects[i].OnRenderImage(src, dst); }
                    catch (Exception e) { Log.Error($"image effect {effects[i].GetType().Name} failed: {e}"); }
                    Rlgl.EnableFramebuffer(canvasFbo);
                    if (dst != null) src = dst;
                }
                if (merged && !finalCopied) ClearTarget(new Raylib_cs.Color(0, 0, 0, 255));
                Profile.End(RenderProfile.POST);
            }
        }
        Profile.Begin();
        // The layer over what is there, unless the world's final copy laid it.
        if (layerPending && !layerLaid) LayLayer(target);
        layerPending = false;
        bool direct = !target.IsCanvas;
        if (direct)
        {
            // The UI at the final picture's own resolution: canvas units mapped onto the canvas's rectangle.
            Rlgl.DrawRenderBatchActive();
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.PushMatrix();
            Rlgl.Translatef(target.X, target.Y, 0f);
            Rlgl.Scalef(target.Width / (float)WindowHost.CANVAS_WIDTH, target.Height / (float)WindowHost.CANVAS_HEIGHT, 1f);
            ui.Origin = new Vector2(target.X, target.Y);
            ui.Scale = new Vector2(target.Width / (float)WindowHost.CANVAS_WIDTH, target.Height / (float)WindowHost.CANVAS_HEIGHT);
        }
        ui.FboHeight = target.FboHeight;
        ui.Paint(list, start + layer);
        if (direct)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.PopMatrix();
            ui.Origin = Vector2.Zero;
            ui.Scale = Vector2.One;
        }
        Profile.End(RenderProfile.UI);
        if (Profile.Enabled) Profile.Frames++;
        cache.EndFrame(game.Time.RealtimeAsDouble);
    }

    private int NoLayer()
    {
        layerPlan.Reset();
        return 0;
    }

    /// <summary>
    /// Decides how many entries from <paramref name="start"/> on come from the UI's cached layer this frame, and draws
    /// the layer again when the plan says so. Returns that count (0: no layer).
    /// </summary>
    private int PrepareLayer(GameInstance game, UiDisplayList list, int start, in FrameTarget target, bool opaque)
    {
        int n = list.Count - start;
        if (entryKeys.Length < n) entryKeys = new ulong[Math.Max(n, entryKeys.Length * 2)];
        for (int i = 0; i < n; i++) entryKeys[i] = UiPainter.EntryKey(list, start + i);
        // The layer's pixels depend on the canvas's rectangle in pixels, the glyph atlases, and on what lies under it.
        ulong context = 14695981039346656037UL;
        foreach (int v in stackalloc[] { target.Width, target.Height, ui.FontStamp, start, opaque ? 1 : 0 })
            context = (context ^ (uint)v) * 1099511628211UL;
        (worthList, worthStart) = (list, start);
        var (layer, draw) = layerPlan.Next(entryKeys.AsSpan(0, n), context, game.Time.FrameCount, layerWorth ??= LayerWorth);
        worthList = null;
        if (draw) DrawLayer(list, start, layer, target, opaque);
        return layer;
    }

    private UiDisplayList worthList;
    private int worthStart;
    private Func<int, bool> layerWorth;

    /// <summary>Whether a layer of the first <paramref name="count"/> entries from the list's start saves more than laying it costs.</summary>
    private bool LayerWorth(int count) =>
        UiPainter.Area(worthList, worthStart, worthStart + count) >= LAYER_MIN_AREA * WindowHost.CANVAS_WIDTH * WindowHost.CANVAS_HEIGHT;

    /// <summary>Draws the layer's entries into its picture: premultiplied colour over a clear picture, so that laying it gives what drawing them would.</summary>
    private void DrawLayer(UiDisplayList list, int start, int count, in FrameTarget target, bool opaque)
    {
        int w = target.Width, h = target.Height;
        if (!hasLayerTarget || layerTarget.Texture.Width != w || layerTarget.Texture.Height != h)
        {
            if (hasLayerTarget) Raylib.UnloadRenderTexture(layerTarget);
            layerTarget = Raylib.LoadRenderTexture(w, h);
            // Laid texel for pixel: no filter blends neighbours.
            Raylib.SetTextureFilter(layerTarget.Texture, TextureFilter.Point);
            Raylib.SetTextureWrap(layerTarget.Texture, TextureWrap.Clamp);
            hasLayerTarget = true;
        }
        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        Rlgl.EnableFramebuffer(layerTarget.Id);
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.SetMatrixProjection(Raymath.MatrixOrtho(0, w, h, 0, 0, 1));
        var scale = new Vector2(w / (float)WindowHost.CANVAS_WIDTH, h / (float)WindowHost.CANVAS_HEIGHT);
        Rlgl.SetMatrixModelView(Raymath.MatrixScale(scale.X, scale.Y, 1f));
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        // Colour blends as on screen; coverage adds up as a premultiplied picture's alpha does.
        Rlgl.SetBlendFactorsSeparate(GL_SRC_ALPHA, GL_ONE_MINUS_SRC_ALPHA, GL_ONE, GL_ONE_MINUS_SRC_ALPHA, GL_FUNC_ADD, GL_FUNC_ADD);
        Raylib.BeginBlendMode(Raylib_cs.BlendMode.CustomSeparate);
        var (origin, uiScale, fboHeight) = (ui.Origin, ui.Scale, ui.FboHeight);
        ui.Origin = Vector2.Zero;
        ui.Scale = scale;
        ui.FboHeight = h;
        ui.TrackBounds = true;
        ui.Paint(list, start, start + count);
        ui.TrackBounds = false;
        var b = ui.Bounds;
        (ui.Origin, ui.Scale, ui.FboHeight) = (origin, uiScale, fboHeight);
        Raylib.EndBlendMode();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
        Rlgl.EnableFramebuffer(canvasFbo);
        Rlgl.Viewport(0, 0, canvasW, canvasH);
        layerOpaque = opaque;
        if (opaque) layerBounds = (0, 0, w, h);
        else
        {
            int x0 = Math.Clamp((int)MathF.Floor(b.X * scale.X), 0, w), y0 = Math.Clamp((int)MathF.Floor(b.Y * scale.Y), 0, h);
            int x1 = Math.Clamp((int)MathF.Ceiling(b.XMax * scale.X), 0, w), y1 = Math.Clamp((int)MathF.Ceiling(b.YMax * scale.Y), 0, h);
            layerBounds = (x0, y0, x1 - x0, y1 - y0);
        }
    }

    /// <summary>Lays the cached layer over the target's canvas rectangle: copied where it is opaque, blended where not.</summary>
    private void LayLayer(in FrameTarget target)
    {
        var (x, y, w, h) = layerBounds;
        if (w <= 0 || h <= 0) return;
        int lh = layerTarget.Texture.Height;
        Rlgl.DrawRenderBatchActive();
        if (layerOpaque) Rlgl.DisableColorBlend();
        else Raylib.BeginBlendMode(Raylib_cs.BlendMode.AlphaPremultiply);
        // Picture rows are stored from the bottom: the source rectangle counts them so, and flips.
        Raylib.DrawTexturePro(layerTarget.Texture, new Rectangle(x, lh - y - h, w, -h), new Rectangle(target.X + x, target.Y + y, w, h),
            Vector2.Zero, 0f, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        if (layerOpaque) Rlgl.EnableColorBlend();
        else Raylib.EndBlendMode();
    }

    private const int GL_ONE = 1, GL_SRC_ALPHA = 0x0302, GL_ONE_MINUS_SRC_ALPHA = 0x0303, GL_FUNC_ADD = 0x8006;

    public bool TrySignature(GameInstance game, out ulong signature)
    {
        signature = 0;
        // A world's picture depends on more than its objects (particles, shader time): with a camera, every frame is drawn.
        if (ui == null || game.ClassState<RenderRegistry>().MainCamera != null || Capture.Enabled || FontWarmUp.Pending(game)) return false;
        var bg = Background;
        signature = ui.Signature(game.ClassState<UiDisplayList>()) ^ ((ulong)(uint)HashCode.Combine(bg.R, bg.G, bg.B, bg.A) << 17);
        return true;
    }

    /// <summary>Clears the canvas's rectangle of the bound framebuffer only (the window's bars stay).</summary>
    private void ClearTarget(Raylib_cs.Color color)
    {
        if (frame.IsCanvas)
        {
            Raylib.ClearBackground(color);
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(frame.X, frame.FboHeight - frame.Y - frame.Height, frame.Width, frame.Height);
        Raylib.ClearBackground(color);
        Rlgl.DisableScissorTest();
    }

    /// <summary>
    /// The largest world scale worth drawing into <paramref name="target"/>: the share of the canvas its rectangle
    /// shows (the pixels of a larger picture would be averaged away by the copy into it).
    /// </summary>
    public static float ScaleCap(in FrameTarget target) => Math.Clamp(target.Width / (float)WindowHost.CANVAS_WIDTH, RenderQuality.MIN, RenderQuality.MAX);

    /// <summary>The world's picture at a scale of the canvas (sizes in whole pixels; a new size replaces the old).</summary>
    private RenderTexture WorldImage(float scale, in FrameTarget target)
    {
        int w = (int)MathF.Round(WindowHost.CANVAS_WIDTH * scale), h = (int)MathF.Round(WindowHost.CANVAS_HEIGHT * scale);
        if (cameraImage == null || cameraImage.Width != w || cameraImage.Height != h) cameraImage = new RenderTexture(w, h);
        return cameraImage;
    }

    private RenderTexture PingPong(int i, RenderTexture like)
    {
        var p = pingPong[i];
        if (p == null || p.Width != like.Width || p.Height != like.Height) pingPong[i] = p = new RenderTexture(like.Width, like.Height);
        return p;
    }

    private void CollectEffects(Camera cam)
    {
        effects.Clear();
        var comps = cam.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IImageEffect fx && comps[i] is Behaviour b && b.Enabled && !b.IsDestroyed) effects.Add(fx);
    }

    /// <summary>Draws <paramref name="source"/> over the whole destination through the material's shader.</summary>
    void IGraphicsDevice.Blit(RenderTexture source, RenderTexture destination, Rendering.Material material, int pass)
    {
        if (source == null) return;
        var src = cache.Target(source);
        Rlgl.DrawRenderBatchActive();
        int w = frame.Width, h = frame.Height;
        if (destination != null)
        {
            var dst = cache.Target(destination);
            Rlgl.EnableFramebuffer(dst.Id);
            w = destination.Width;
            h = destination.Height;
            Rlgl.Viewport(0, 0, w, h);
        }
        else
        {
            // The camera's output: the canvas's rectangle of the final picture (the viewport's origin is bottom-left).
            Rlgl.EnableFramebuffer(canvasFbo);
            Rlgl.Viewport(frame.X, frame.FboHeight - frame.Y - frame.Height, w, h);
        }
        var savedProjection = Rlgl.GetMatrixProjection();
        Rlgl.SetMatrixProjection(Raymath.MatrixOrtho(0, w, h, 0, 0, 1));
        var shader = material?.Shader ?? Rendering.Shader.Find(Rendering.Shader.BLIT);
        var entry = cache.Shader(shader, builtInPost ??= s => s.Name == Rendering.Shader.CHROMATIC_ABERRATION ? chromaticShader : blitShader);
        var sh = Raylib.IsShaderValid(entry.Shader) ? entry.Shader : blitShader;
        // The final copy of a built-in pass lays the UI's cached layer as it goes (a custom program leaves it to a pass of its own).
        bool lay = destination == null && layerPending && !layerLaid && (sh.Id == blitShader.Id || sh.Id == chromaticShader.Id);
        if (lay)
        {
            bool chromatic = sh.Id == chromaticShader.Id;
            entry = chromatic ? chromaticLayer : blitLayer;
            sh = entry.Shader;
            lay = Raylib.IsShaderValid(sh);
            if (!lay) (entry, sh) = (cache.Shader(shader, builtInPost), chromatic ? chromaticShader : blitShader);
        }
        Raylib.BeginShaderMode(sh);
        if (lay)
        {
            bool chromatic = sh.Id == chromaticLayerShader.Id;
            // The copy's rectangle in the framebuffer, bottom-left origin: the layer's texel (0, 0) lies there.
            var origin = new Vector2(frame.X, frame.FboHeight - frame.Y - frame.Height);
            Raylib.SetShaderValue(sh, chromatic ? chromaticLayerOrigin : blitLayerOrigin, origin, ShaderUniformDataType.Vec2);
            Raylib.SetShaderValueTexture(sh, chromatic ? chromaticLayerTexture : blitLayerTexture, layerTarget.Texture);
            layerLaid = true;
        }
        if (Capture.Enabled) Capture.PostPass = true;
        if (material != null)
        {
            foreach (var kv in material.Properties)
            {
                if (Capture.Enabled && kv.Value.IsFloat) Capture.PostValues[Rendering.Shader.PropertyName(kv.Key)] = kv.Value.Value.X;
                int loc = GpuCache.Location(entry, kv.Key);
                if (loc < 0) continue;
                if (kv.Value.IsFloat) Raylib.SetShaderValue(sh, loc, kv.Value.Value.X, ShaderUniformDataType.Float);
                else Raylib.SetShaderValue(sh, loc, kv.Value.Value, ShaderUniformDataType.Vec4);
            }
        }
        if (destination == null) finalCopied = true;
        Rlgl.DisableColorBlend();
        // Render targets are stored upside down: flip the source.
        Raylib.DrawTexturePro(src.Texture, new Rectangle(0, 0, source.Width, -source.Height), new Rectangle(0, 0, w, h), Vector2.Zero, 0f, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Raylib.EndShaderMode();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.Viewport(0, 0, canvasW, canvasH);
        Rlgl.EnableFramebuffer(canvasFbo);
    }

    public void Dispose()
    {
        if (game == null) return;
        if (game.ClassState<GraphicsContext>().Device == this) game.ClassState<GraphicsContext>().Device = null;
        world?.Dispose();
        fonts?.Dispose();
        cache?.Dispose();
        Raylib.UnloadShader(blitShader);
        Raylib.UnloadShader(chromaticShader);
        Raylib.UnloadShader(blitLayerShader);
        Raylib.UnloadShader(chromaticLayerShader);
        if (hasLayerTarget) Raylib.UnloadRenderTexture(layerTarget);
        hasLayerTarget = false;
        game = null;
    }
}
