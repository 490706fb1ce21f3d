using System.Diagnostics;
using System.Numerics;
using Gw.Engine.Rendering;
using Gw.Engine.Rendering.Gpu;
using Raylib_cs;
using RlImage = Raylib_cs.Image;

namespace Gw.Engine.Hosting;

public sealed class WindowOptions
{
    public string Title = "Glimmerway";
    public int Width = 540;
    public int Height = 960;
    public bool Resizable = true;
    /// <summary>Where the window's top-left corner goes on the desktop; null leaves it to the system.</summary>
    public int? X, Y;
    /// <summary>The window's icon (RGBA); null keeps the system's.</summary>
    public Sprite Icon;
    /// <summary>Screenshots to take: file and the game time (the trace's clock) whose first frame is photographed.</summary>
    public List<(string file, double seconds)> Screenshots = new();
    /// <summary>Stop after this many seconds of game-clock real time (0 = run until the window closes).</summary>
    public double StopAfterSeconds;
    public bool VSync = true;
    /// <summary>
    /// Steps whole frames of <see cref="HeadlessHost.FrameSeconds"/> whatever the wall clock says, and holds the clock
    /// while the game waits on background work (up to <see cref="HoldLimitSeconds"/> of wall time each time), so that a
    /// slow or loaded machine shows the same frame at the same game time.
    /// </summary>
    public bool VirtualClock;
    /// <summary>
    /// On the virtual clock, frames follow one another as fast as they are drawn instead of at the game's frame rate:
    /// game time, and so every picture, is the same, in less wall time. While the game waits on background work the
    /// frames keep their rate (game time stands still then, and a free loop would only take the machine's time).
    /// </summary>
    public bool Unpaced;
    public double HoldLimitSeconds = 30;
    /// <summary>Told when a screenshot could not be written (file, reason).</summary>
    public Action<string, string> ScreenshotFailed;
    /// <summary>
    /// Draw the final picture (the lens's copy of the world, the UI) straight into the window at its own resolution,
    /// instead of into the canvas texture that is then copied to the window. Frames that are photographed
    /// (<see cref="Screenshots"/>), a window larger than the canvas, and a frame capture still go through the canvas,
    /// whose size the screenshots keep. Off: every frame goes through the canvas (<see cref="SaveScreenshot"/> may be
    /// called at any time).
    /// </summary>
    public bool ComposeInWindow;
    /// <summary>A test switch: once every this many seconds of real time, one frame takes <see cref="SlowFrameMs"/> longer (0: never).</summary>
    public double SlowFrameEvery;
    public double SlowFrameMs = 50;
}

/// <summary>A Raylib window: real clock, the logical canvas scaled and letterboxed into a resizable window.</summary>
public sealed class WindowHost : IDisposable
{
    public const int CANVAS_WIDTH = 720;
    public const int CANVAS_HEIGHT = 1280;

    private readonly GameInstance game;
    private readonly WindowOptions options;
    private readonly IRenderer renderer;
    private RenderTexture2D canvas;
    // The canvas halved again and again: the last, a few dozen pixels wide, is the blurred backdrop behind the bars.
    private RenderTexture2D[] blur;
    private string windowShot;
    private bool open;
    private readonly Action drawFrame;

    /// <summary>Called after every frame with the frame's wall time in milliseconds (benchmarks).</summary>
    public Action<double> FrameTimed;
    /// <summary>The render scale's chooser while the scale adapts (its figures for benchmarks).</summary>
    public RenderScaleController ScaleController { get; } = new();
    private long slowDue;
    public Action AfterFrame;

    /// <summary>Where the canvas lies in the window; hand it to the input source, which maps the pointer through it.</summary>
    public CanvasMapping Canvas { get; } = new();

    internal IRenderer Renderer => renderer;

    public WindowHost(GameInstance game, WindowOptions options, IRenderer renderer)
    {
        this.game = game;
        this.options = options;
        this.renderer = renderer;
        drawFrame = DrawFrame; // one delegate, not one per frame
        sceneLoaded = (_, mode) =>
        {
            settle = true;
            if (mode == LoadSceneMode.Single) collectAt = -1;
        };
        game.Scenes.SceneLoaded += sceneLoaded;
    }

    /// <summary>How long after a scene is loaded (or the window opened) its frames are left out of the render scale's choice.</summary>
    public const double SCENE_SETTLE_SECONDS = 1.0;
    private readonly Action<Scene, LoadSceneMode> sceneLoaded;
    private bool settle = true;

    /// <summary>
    /// How long after a scene has replaced the others (seconds of the game's real time) the collector is asked to free what they
    /// held: the old scene's objects have usually reached the oldest generation by then, which the collector visits
    /// seldom, and their GPU copies, the C heap's pages under those, and the buffers they dropped wait on it.
    /// </summary>
    public const double COLLECT_AFTER_SCENE_SECONDS = 2.0;
    // When the collection is due (the game's real time); -1: a scene has just replaced the others; NaN: none due.
    private double collectAt = double.NaN;

    /// <summary>A background collection of every generation, once the new scene has settled (a frame barely notices it).</summary>
    private void CollectAfterSceneChange(double now)
    {
        if (double.IsNaN(collectAt)) return;
        if (collectAt < 0) { collectAt = now + COLLECT_AFTER_SCENE_SECONDS; return; }
        if (now < collectAt) return;
        collectAt = double.NaN;
        GC.Collect(2, GCCollectionMode.Forced, blocking: false, compacting: false);
        Collections++;
    }

    /// <summary>Collections asked for after scene changes.</summary>
    public int Collections { get; private set; }

    public void Open()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampling on the window: all it ever draws is the canvas as one axis-aligned picture (the world and the
        // UI are drawn into render textures, which have none), so extra samples would only cost the resolve each frame.
        ConfigFlags flags = 0;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        Raylib.SetExitKey(KeyboardKey.Null);
        if (options.Icon != null) SetIcon(options.Icon);
        if (options.X is int x && options.Y is int y) PlaceOnDesktop(x, y);
        canvas = Raylib.LoadRenderTexture(CANVAS_WIDTH, CANVAS_HEIGHT);
        Raylib.SetTextureFilter(canvas.Texture, TextureFilter.Bilinear);
        open = true;
        renderer.Initialize(game);
    }

    /// <summary>The window's place and size on the desktop now (to keep them for the next launch).</summary>
    public (int x, int y, int width, int height) Placement
    {
        get
        {
            var p = Raylib.GetWindowPosition();
            return ((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }
    }

    /// <summary>Whether the window fills the desktop (its place and size then say nothing of the window's own).</summary>
    public bool FullScreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();

    /// <summary>A kept place is used only when the window's title bar would still be on one of the desktop's monitors.</summary>
    private static void PlaceOnDesktop(int x, int y)
    {
        for (int m = 0; m < Raylib.GetMonitorCount(); m++)
        {
            var at = Raylib.GetMonitorPosition(m);
            int w = Raylib.GetMonitorWidth(m), h = Raylib.GetMonitorHeight(m);
            if (x + 40 >= at.X && x + 40 < at.X + w && y >= at.Y && y + 20 < at.Y + h)
            {
                Raylib.SetWindowPosition(x, y);
                return;
            }
        }
    }

    private static unsafe void SetIcon(Sprite icon)
    {
        if (icon.Pixels == null || icon.Pixels.Length < icon.Width * icon.Height * 4) return;
        fixed (byte* p = icon.Pixels)
        {
            var img = new RlImage { Data = p, Width = icon.Width, Height = icon.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetWindowIcon(img);
        }
    }

    /// <summary>Saves the whole window (canvas and bars) as the next frame shows it.</summary>
    public void SaveWindowScreenshot(string file) => windowShot = file;

    /// <summary>Runs until the window closes, the game quits, or the stop time passes. Returns the exit code.</summary>
    public int Run()
    {
        if (!open) Open();
        var clock = Stopwatch.StartNew();
        double last = clock.Elapsed.TotalSeconds;
        double holdStarted = -1;
        var shots = options.Screenshots.OrderBy(s => s.seconds).ToList();
        bool fullScreen = false;
        // The frame cap is kept here rather than by raylib, which waits inside EndDrawing after the swap: the swap's
        // return is the moment a frame is shown (with vsync it waits for the display), and is measured.
        Raylib.SetTargetFPS(0);
        long due = Stopwatch.GetTimestamp();
        while (!Raylib.WindowShouldClose() && !game.QuitRequested)
        {
            int fps = options.VirtualClock && options.Unpaced && holdStarted < 0 ? 0 : Throttled(game.TargetFrameRate);
            if (fps > 0)
            {
                long period = Stopwatch.Frequency / fps;
                due += period;
                long now0 = Stopwatch.GetTimestamp();
                // A frame that ran late starts the count afresh rather than rushing the next ones.
                if (due < now0 - period) due = now0;
                FrameWait.System.Until(due);
            }
            if (Screen.Of(game).FullScreen != fullScreen)
            {
                // Borderless at the desktop's resolution: no video-mode switch, and the canvas letterboxes as in a window.
                fullScreen = Screen.Of(game).FullScreen;
                Raylib.ToggleBorderlessWindowed();
            }
            // The test switch's hold-up comes before the clock is read: the frame's time covers it, as a frame held up
            // by the machine (a collection, a slow draw) makes the next one's.
            if (options.SlowFrameEvery > 0) SlowFrame(Stopwatch.GetTimestamp());
            double now = clock.Elapsed.TotalSeconds;
            double delta = now - last;
            last = now;
            if (options.VirtualClock)
            {
                delta = 1.0 / 60.0;
                if (game.BackgroundWork > 0)
                {
                    if (holdStarted < 0) holdStarted = now;
                    if (now - holdStarted < options.HoldLimitSeconds) delta = 0;
                }
                else holdStarted = -1;
            }
            var frameStart = Stopwatch.GetTimestamp();
            this.frameStart = frameStart;
            game.HasFocus = Raylib.IsWindowFocused();
            if (Raylib.IsFileDropped()) TakeDroppedFiles();
            game.Step(delta, drawFrame);
            long frameEnd = Stopwatch.GetTimestamp();
            FrameTimed?.Invoke(Stopwatch.GetElapsedTime(frameStart, frameEnd).TotalMilliseconds);
            AdaptScale(frameEnd);
            AfterFrame?.Invoke();
            CollectAfterSceneChange(game.Time.RealtimeAsDouble);
            double gameTime = game.Time.TimeAsDouble;
            while (shots.Count > 0 && gameTime >= shots[0].seconds - 1e-9)
            {
                taken.Add(shots[0].seconds);
                TrySaveScreenshot(shots[0].file);
                shots.RemoveAt(0);
            }
            if (options.StopAfterSeconds > 0 && game.Time.RealtimeAsDouble >= options.StopAfterSeconds - 1e-9) break;
        }
        // Game time runs behind real time while the game is paused: a shot it never reached is said, not skipped.
        foreach (var (file, at) in shots)
            options.ScreenshotFailed?.Invoke(file, $"the game time never reached {at.ToString(System.Globalization.CultureInfo.InvariantCulture)} s");
        return 0;
    }

    /// <summary>Frames a second while the window is left for another (the game's own rate if lower).</summary>
    public const int UNFOCUSED_FPS = 20;
    /// <summary>Frames a second while the window is minimised: nothing is seen, the game only keeps up with its events.</summary>
    public const int MINIMISED_FPS = 5;

    /// <summary>
    /// The frame cap for the window's state: a window nobody looks at costs little. An uncapped game (a benchmark)
    /// stays uncapped; the next frame after the focus comes back runs at the full rate.
    /// </summary>
    private int Throttled(int fps)
    {
        if (fps <= 0) return fps;
        if (Raylib.IsWindowMinimized()) return Math.Min(fps, MINIMISED_FPS);
        if (!game.HasFocus) return Math.Min(fps, UNFOCUSED_FPS);
        return fps;
    }

    /// <summary>Hands the files dropped onto the window to the game, and frees raylib's list of them.</summary>
    private void TakeDroppedFiles()
    {
        var list = Raylib.LoadDroppedFiles();
        try
        {
            for (uint i = 0; i < list.Count; i++) FileDrops.Of(game).Add(list[i]);
        }
        finally
        {
            Raylib.UnloadDroppedFiles(list);
        }
    }

    private void TrySaveScreenshot(string file)
    {
        try
        {
            SaveScreenshot(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            options.ScreenshotFailed?.Invoke(file, e.Message);
        }
    }

    // The last frames' delays from the after-frame updates to the swap's return, for the display-delay estimate.
    private readonly double[] delays = new double[15];
    private readonly double[] sorted = new double[15];
    private int delayCount, delayNext;

    private void NoteShown(long drawStart, long shown)
    {
        var t = game.Time;
        t.LastShownTicks = shown;
        delays[delayNext] = (shown - drawStart) / (double)Stopwatch.Frequency;
        delayNext = (delayNext + 1) % delays.Length;
        if (delayCount < delays.Length) delayCount++;
        // The median: a frame held up by a scene load or a collection does not move it.
        Array.Copy(delays, sorted, delayCount);
        Array.Sort(sorted, 0, delayCount);
        t.DisplayDelay = sorted[delayCount / 2];
    }

    private long frameStart, workTicks;
    private bool lastInCanvas;

    /// <summary>The world's scale for this frame: the fixed one, or the chooser's.</summary>
    private float WorldScale()
    {
        var q = RenderQuality.Of(game);
        if (q.Fixed is float f) return Math.Clamp(f, RenderQuality.MIN, RenderQuality.MAX);
        // A run on the virtual clock takes the same pictures on any machine: the scale does not follow its load.
        return options.VirtualClock ? RenderQuality.MAX : ScaleController.Scale;
    }

    /// <summary>Feeds the frame's working time to the chooser (the frame cap's wait is outside it).</summary>
    private void AdaptScale(long frameEnd)
    {
        var q = RenderQuality.Of(game);
        if (q.Fixed != null || options.VirtualClock) return;
        double now = frameEnd / (double)Stopwatch.Frequency;
        // A new scene's first frames build meshes, upload pictures and compile what runs them: not the drawing's cost.
        if (settle)
        {
            settle = false;
            ScaleController.Rest(now + SCENE_SETTLE_SECONDS);
        }
        // With vsync the swap waits for the display: the work is what came before it (the GL finished first).
        long work = options.VSync && workTicks > 0 ? workTicks : frameEnd - frameStart;
        // While the game waits on background work (a song decoding, a download), slow frames are that work's, not the drawing's.
        bool hold = game.BackgroundWork > 0;
        try { hold |= q.Hold?.Invoke() ?? false; }
        catch (Exception e) { Log.Error($"render scale hold failed: {e.Message}"); q.Hold = null; }
        ScaleController.Feed(now, work / (double)Stopwatch.Frequency, hold);
    }

    /// <summary>Frames not drawn because the picture on screen was already theirs.</summary>
    public long FramesSkipped { get; private set; }

    /// <summary>
    /// Even an unchanged picture is drawn again this often (seconds of the game's real time): a window uncovered on a desktop without a compositor
    /// needs its pixels again.
    /// </summary>
    public const double REDRAW_SECONDS = 0.5;

    private ulong? shownSignature;
    private int shownW, shownH;
    private double shownAt;

    /// <summary>
    /// Whether this frame would draw the picture already shown (the renderer's fingerprint, the window's size): then
    /// nothing is drawn nor swapped, and the events are still read, so input is as immediate as when drawing.
    /// </summary>
    private bool SameAsShown(int w, int h, out ulong? signature)
    {
        signature = renderer.TrySignature(game, out var sig) ? sig : null;
        if (signature == null || shownSignature != signature || w != shownW || h != shownH || windowShot != null) return false;
        if (options.Screenshots.Count > 0 && NextShotDue()) return false;
        // By the game's real-time clock, which a run on the virtual clock steps by whole frames.
        return game.Time.RealtimeAsDouble - shownAt < REDRAW_SECONDS;
    }

    private void DrawFrame()
    {
        long drawStart = Stopwatch.GetTimestamp();
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (SameAsShown(w, h, out var signature))
        {
            Raylib.PollInputEvents();
            FramesSkipped++;
            return;
        }
        shownSignature = signature;
        shownW = w;
        shownH = h;
        shownAt = game.Time.RealtimeAsDouble;
        float scale = MathF.Min(w / (float)CANVAS_WIDTH, h / (float)CANVAS_HEIGHT);
        float dw = CANVAS_WIDTH * scale, dh = CANVAS_HEIGHT * scale;
        var offset = new Vector2((w - dw) * 0.5f, (h - dh) * 0.5f);
        Canvas.Offset = offset;
        Canvas.Scale = scale;
        bool bars = dw < w - 1f || dh < h - 1f;
        // Above the share of the canvas the window shows, a larger world picture only adds pixels the copy averages away.
        ScaleController.Max = RaylibRenderer.ScaleCap(new FrameTarget(w, h, 0, 0, (int)MathF.Round(dw), (int)MathF.Round(dh)));
        float worldScale = WorldScale();
        var profile = (renderer as RaylibRenderer)?.Profile;
        bool photographed = options.Screenshots.Count > 0 && NextShotDue();
        bool inCanvas = !options.ComposeInWindow || photographed || dw > CANVAS_WIDTH + 0.5f || (bars && !Gl.CanBlit)
                        || (renderer as RaylibRenderer)?.Capture.Enabled == true;
        lastInCanvas = inCanvas;

        if (inCanvas)
        {
            Raylib.BeginTextureMode(canvas);
            renderer.Render(game, FrameTarget.Canvas(CANVAS_WIDTH, CANVAS_HEIGHT), worldScale);
            Raylib.EndTextureMode();
            profile?.Begin();
            if (bars) Blur(canvas.Texture, fromWindow: false);
        }
        else profile?.Begin();

        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        if (bars && blur != null)
        {
            // The bars show the scene itself, blurred and dimmed, stretched to cover the window; the canvas goes on top.
            var small = blur[^1].Texture;
            float cover = MathF.Max(w / (float)CANVAS_WIDTH, h / (float)CANVAS_HEIGHT);
            float cw = CANVAS_WIDTH * cover, ch = CANVAS_HEIGHT * cover;
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            Raylib.DrawTexturePro(small, new Rectangle(0, 0, small.Width, -small.Height), new Rectangle((w - cw) * 0.5f, (h - ch) * 0.5f, cw, ch),
                Vector2.Zero, 0f, new Raylib_cs.Color(BAR_SHADE, BAR_SHADE, BAR_SHADE, 255));
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        if (inCanvas)
        {
            // The canvas's colours are final; its alpha is not (blended draws lower it), so it is copied, not blended.
            var src = new Rectangle(0, 0, CANVAS_WIDTH, -CANVAS_HEIGHT);
            var dst = new Rectangle(offset.X, offset.Y, dw, dh);
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            Raylib.DrawTexturePro(canvas.Texture, src, dst, Vector2.Zero, 0f, Raylib_cs.Color.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        else
        {
            // The final picture straight into the window: the lens's copy of the world, then the UI, at the window's pixels.
            int x = (int)MathF.Round(offset.X), y = (int)MathF.Round(offset.Y);
            var target = new FrameTarget(w, h, x, y, Math.Min(w - x, (int)MathF.Round(dw)), Math.Min(h - y, (int)MathF.Round(dh)));
            renderer.Render(game, target, worldScale);
            profile?.Begin();
            Rlgl.DrawRenderBatchActive();
            // The next frame's bars come from this frame's picture.
            if (bars) Blur(default, fromWindow: true, target);
        }
        if (windowShot != null)
        {
            var file = windowShot;
            windowShot = null;
            var img = Raylib.LoadImageFromScreen();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
                if (!Raylib.ExportImage(img, Path.GetFullPath(file))) options.ScreenshotFailed?.Invoke(file, "the picture could not be written");
            }
            finally
            {
                Raylib.UnloadImage(img);
            }
        }
        if (options.VSync && RenderQuality.Of(game).Fixed == null)
        {
            // The swap would wait for the display: finish the GL's work first, so that the work is measured alone.
            Rlgl.DrawRenderBatchActive();
            Gl.Finish();
            workTicks = Stopwatch.GetTimestamp() - frameStart;
        }
        else workTicks = 0;
        Raylib.EndDrawing();
        profile?.End(RenderProfile.PRESENT, false);
        NoteShown(drawStart, Stopwatch.GetTimestamp());
    }

    /// <summary>Whether this frame's game time reaches the next screenshot's (the frame is drawn into the canvas then).</summary>
    private bool NextShotDue()
    {
        double t = game.Time.TimeAsDouble;
        foreach (var (_, at) in options.Screenshots)
            if (t >= at - 1e-9 && !taken.Contains(at)) return true;
        return false;
    }

    private readonly HashSet<double> taken = new();

    /// <summary>The test switch: one frame a period takes longer, as a frame held up by the machine would.</summary>
    private void SlowFrame(long now)
    {
        long period = (long)(options.SlowFrameEvery * Stopwatch.Frequency);
        if (slowDue == 0) slowDue = now + period;
        if (now < slowDue) return;
        slowDue = now + period;
        Thread.Sleep(TimeSpan.FromMilliseconds(options.SlowFrameMs));
    }

    /// <summary>How bright the blurred backdrop in the bars is (of 255): dim enough that the canvas stands out.</summary>
    private const int BAR_SHADE = 110;
    private const int BLUR_STEPS = 4;

    /// <summary>
    /// Halves the picture step by step (each a 2×2 average through the bilinear filter) down to 45×80: from the canvas
    /// texture, or from the canvas's rectangle of the window (copied into the first step by the GL).
    /// </summary>
    private void Blur(Raylib_cs.Texture2D from, bool fromWindow, FrameTarget target = default)
    {
        if (blur == null)
        {
            blur = new RenderTexture2D[BLUR_STEPS];
            for (int i = 0; i < BLUR_STEPS; i++)
            {
                blur[i] = Raylib.LoadRenderTexture(CANVAS_WIDTH >> (i + 1), CANVAS_HEIGHT >> (i + 1));
                Raylib.SetTextureFilter(blur[i].Texture, TextureFilter.Bilinear);
            }
        }
        int first = 0;
        if (fromWindow)
        {
            // Window rows count from the bottom, as the texture's do: the copy keeps the picture's orientation.
            var b0 = blur[0];
            int y0 = target.FboHeight - target.Y - target.Height;
            Rlgl.BindFramebuffer(GL_READ_FRAMEBUFFER, 0);
            Rlgl.BindFramebuffer(GL_DRAW_FRAMEBUFFER, b0.Id);
            Gl.Blit(target.X, y0, target.X + target.Width, y0 + target.Height, 0, 0, b0.Texture.Width, b0.Texture.Height);
            Rlgl.BindFramebuffer(GL_FRAMEBUFFER, 0);
            from = b0.Texture;
            first = 1;
        }
        for (int i = first; i < BLUR_STEPS; i++)
        {
            var to = blur[i];
            Raylib.BeginTextureMode(to);
            Rlgl.DisableColorBlend();
            // Each copy keeps the picture's orientation (render textures are stored upside down; so is every step).
            Raylib.DrawTexturePro(from, new Rectangle(0, 0, from.Width, -from.Height), new Rectangle(0, 0, to.Texture.Width, to.Texture.Height),
                Vector2.Zero, 0f, Raylib_cs.Color.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            Raylib.EndTextureMode();
            from = to.Texture;
        }
    }

    private const uint GL_FRAMEBUFFER = 0x8D40, GL_READ_FRAMEBUFFER = 0x8CA8, GL_DRAW_FRAMEBUFFER = 0x8CA9;

    /// <summary>Saves the logical canvas of the last frame as a PNG.</summary>
    public void SaveScreenshot(string file)
    {
        if (!lastInCanvas) throw new InvalidOperationException("the last frame was drawn straight into the window (set WindowOptions.ComposeInWindow off to photograph any frame)");
        var img = Raylib.LoadImageFromTexture(canvas.Texture);
        Raylib.ImageFlipVertical(ref img);
        // Opaque, as the window shows it.
        Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8);
        var full = Path.GetFullPath(file);
        bool written;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            written = Raylib.ExportImage(img, full) && File.Exists(full);
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
        // The exporter answers false (and writes nothing) for a folder it cannot write or a name it does not know.
        if (!written) throw new IOException($"the picture could not be written to {full}");
        Log.Notice($"screenshot saved: {full}");
    }

    public void Dispose()
    {
        game.Scenes.SceneLoaded -= sceneLoaded;
        if (!open) return;
        renderer.Dispose();
        Raylib.UnloadRenderTexture(canvas);
        if (blur != null) foreach (var b in blur) Raylib.UnloadRenderTexture(b);
        Raylib.CloseWindow();
        open = false;
    }
}
