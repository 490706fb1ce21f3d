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
    private readonly RenderTexture cameraImage = new(WindowHost.CANVAS_WIDTH, WindowHost.CANVAS_HEIGHT);
    private readonly RenderTexture[] pingPong = { new(WindowHost.CANVAS_WIDTH, WindowHost.CANVAS_HEIGHT), new(WindowHost.CANVAS_WIDTH, WindowHost.CANVAS_HEIGHT) };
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

    public void Render(GameInstance game, int canvasWidth, int canvasHeight)
    {
        canvasFbo = Rlgl.GetActiveFramebuffer();
        if (Capture.Enabled) Capture.Reset();
        canvasW = canvasWidth;
        canvasH = canvasHeight;
        var cam = game.ClassState<RenderRegistry>().MainCamera;
        if (cam == null)
        {
            Raylib.ClearBackground(UiPainter.ToRl(Background));
        }
        else
        {
            CollectEffects(cam);
            if (Capture.Enabled) Capture.Clear = UiPainter.ToRl(cam.ClearColor);
            if (effects.Count == 0)
            {
                Raylib.ClearBackground(UiPainter.ToRl(cam.ClearColor));
                world.Draw(game, cam);
            }
            else
            {
                var target = cache.Target(cameraImage);
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableFramebuffer(target.Id);
                Raylib.ClearBackground(UiPainter.ToRl(cam.ClearColor));
                world.Draw(game, cam);
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableFramebuffer(canvasFbo);
                Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
                var src = cameraImage;
                Profile.Begin();
                for (int i = 0; i < effects.Count; i++)
                {
                    var dst = i == effects.Count - 1 ? null : pingPong[i % 2];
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
        ui.Paint(game.ClassState<UiDisplayList>());
        Profile.End(RenderProfile.UI);
        if (Profile.Enabled) Profile.Frames++;
        cache.EndFrame();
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
        int w = canvasW, h = canvasH;
        if (destination != null)
        {
            var dst = cache.Target(destination);
            Rlgl.EnableFramebuffer(dst.Id);
            w = destination.Width;
            h = destination.Height;
        }
        else Rlgl.EnableFramebuffer(canvasFbo);
        var savedProjection = Rlgl.GetMatrixProjection();
        Rlgl.Viewport(0, 0, w, h);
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
