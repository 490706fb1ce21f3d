using Glimmerway.Scenes;
using Gw.Engine;
using Gw.Engine.Hosting;
using Gw.Engine.Rendering;
using Gw.Engine.Rendering.Gpu;
using Gw.Engine.Testing;
using Xunit;
using Xunit.Abstractions;

namespace Glimmerway.Tests;

/// <summary>The final picture drawn straight into the window against the same frame through the full-size canvas.</summary>
[Collection("Window")]
[Trait("Category", "Window")]
public class RenderPassTests
{
    private readonly ITestOutputHelper output;
    public RenderPassTests(ITestOutputHelper output) => this.output = output;

    private const double AT = 2.6;

    /// <summary>The gallery (world, lens, every widget) at <see cref="AT"/> s of game time: the window, or the canvas.</summary>
    private static Sprite Shoot(bool inWindow, int width, int height, float scale, bool canvas = false)
    {
        var dir = Path.Combine(Path.GetTempPath(), "gw-passes-" + Guid.NewGuid().ToString("N"));
        var file = Path.Combine(dir, "shot.png");
        try
        {
            using (var session = GameSession.Create(CommandLine.Parse(new[] { "--data-dir", dir, "--mute", "--seed", "7" }), TextWriter.Null))
            {
                var game = session.Game;
                game.MakeCurrent();
                InputSystem.Install(game, new ScriptedInputSource());
                game.Boot(SceneNames.SPLASH);
                game.Scenes.LoadScene("Gallery");
                RenderQuality.Of(game).Fixed = scale;
                var opts = new WindowOptions { Width = width, Height = height, Resizable = false, VirtualClock = true, StopAfterSeconds = AT + 0.2, ComposeInWindow = inWindow };
                if (canvas) opts.Screenshots.Add((file, AT));
                using var window = new WindowHost(game, opts, new RaylibRenderer());
                bool asked = false;
                window.AfterFrame = () =>
                {
                    // The window's picture is read while the next frame is drawn: ask one frame early.
                    if (!canvas && !asked && game.Time.TimeAsDouble >= AT - 1.5 / 60) { window.SaveWindowScreenshot(file); asked = true; }
                };
                window.Open();
                Assert.Equal(0, window.Run());
            }
            Assert.True(File.Exists(file), "no picture was written");
            return WindowProbe.ReadPng(file);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>Mean difference per channel (of 255) and the share of pixels where some channel differs by more than 48.</summary>
    private static (double mean, double far) Compare(Sprite a, Sprite b, int x0 = 0, int y0 = 0, int x1 = -1, int y1 = -1)
    {
        Assert.Equal(a.Width, b.Width);
        Assert.Equal(a.Height, b.Height);
        if (x1 < 0) x1 = a.Width;
        if (y1 < 0) y1 = a.Height;
        long sum = 0, far = 0, n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var p = ScreenshotKit.Pixel(a, x, y);
                var q = ScreenshotKit.Pixel(b, x, y);
                int dr = Math.Abs(p.R - q.R), dg = Math.Abs(p.G - q.G), db = Math.Abs(p.B - q.B);
                sum += dr + dg + db;
                if (Math.Max(dr, Math.Max(dg, db)) > 48) far++;
                n++;
            }
        return (sum / (3.0 * n), far / (double)n);
    }

    /// <summary>Without bars and with them (the bars then come from the window's previous frame).</summary>
    [WindowFact]
    public void TheWindowShowsTheSamePictureWithoutTheCanvasPass()
    {
        foreach (var (w, h) in new[] { (360, 640), (640, 640), (540, 960) })
        {
            var legacy = Shoot(false, w, h, 1f);
            var direct = Shoot(true, w, h, 1f);
            var (mean, far) = Compare(legacy, direct);
            output.WriteLine($"{w}×{h}: mean difference {mean:0.00}, {far:P2} of the pixels far apart");
            Assert.True(mean < 3, $"{w}×{h}: the pictures differ by {mean:0.00} on average");
            Assert.True(far < 0.01, $"{w}×{h}: {far:P2} of the pixels differ by more than 48");
        }
    }

    /// <summary>Through the canvas (as screenshots are taken), at scale 1 and at the lowest scale.</summary>
    [WindowFact]
    public void AtHalfScaleTheWorldSoftensAndTheWidgetsStayTheSame()
    {
        var full = Shoot(false, 540, 960, 1f, canvas: true);
        var half = Shoot(false, 540, 960, 0.5f, canvas: true);
        var world = Compare(full, half, 200, 430, 520, 800);
        var buttons = Compare(full, half, 50, 985, 360, 1035);
        var list = Compare(full, half, 390, 920, 660, 1220);
        output.WriteLine($"world {world}, buttons {buttons}, list {list}");
        // The world is drawn from a quarter of the pixels: the same scene, softer.
        Assert.InRange(world.mean, 0.5, 12);
        // The widgets are drawn at the canvas's full resolution whatever the world's scale.
        Assert.True(buttons.mean < 1 && buttons.far == 0, $"the buttons changed with the world's scale: {buttons}");
        Assert.True(list.mean < 1 && list.far == 0, $"the song list changed with the world's scale: {list}");
    }
}
