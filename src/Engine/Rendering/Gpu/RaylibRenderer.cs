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
    private RlShader blitShader, chromaticShader;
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
        game.ClassState<GraphicsContext>().Device = this;
    }

    public void Render(GameInstance game, in FrameTarget target, float worldScale)
    {
        canvasFbo = Rlgl.GetActiveFramebuffer();
        if (Capture.Enabled) Capture.Reset();
        frame = target;
        canvasW = target.FboWidth;
        canvasH = target.FboHeight;
        var quality = RenderQuality.Of(game);
        var cam = game.ClassState<RenderRegistry>().MainCamera;
        if (cam == null)
        {
            ClearTarget(UiPainter.ToRl(Background));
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
                // last image effect's pass (the lens), or a plain copy when there is none.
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
                ClearTarget(new Raylib_cs.Color(0, 0, 0, 255));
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
                Profile.End(RenderProfile.POST);
            }
        }
        Profile.Begin();
        FontWarmUp.Drain(game, warmFont);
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
        ui.Paint(game.ClassState<UiDisplayList>());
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
        Raylib.BeginShaderMode(sh);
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
        game = null;
    }
}
