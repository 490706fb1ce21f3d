using System.Numerics;
using Glimmerway.Art;
using Glimmerway.Scenes;
using Gw.Engine;
using Gw.Engine.Hosting;
using Gw.Engine.Rendering;
using Gw.Engine.Rendering.Gpu;
using Gw.Engine.Testing;
using Gw.Engine.UI;
using Glimmerway.Visuals;
using Xunit;
using Xunit.Abstractions;

namespace Glimmerway.Tests;

/// <summary>
/// The UI's unchanging layers drawn once and reused against every layer drawn every frame: the same pictures, over
/// the world's lens, over an opaque backdrop and over a plain background, straight into the window and through the
/// canvas; and a text in the layer that changes shows at once.
/// </summary>
[Collection("Window")]
[Trait("Category", "Window")]
public class UiLayerScreenshotTests
{
    private readonly ITestOutputHelper output;
    public UiLayerScreenshotTests(ITestOutputHelper output) => this.output = output;

    /// <summary>When the texts in the layer change, and the frames photographed: the layer made, cut back by the change, grown again.</summary>
    private const double CHANGE_AT = 2.0;
    private static readonly double[] shotTimes = { 1.8, 2.5, 3.8 };

    /// <summary>What lies under the texts: the world, the world hidden by an opaque backdrop, an opaque backdrop alone, a veil over the plain background.</summary>
    public enum Backdrop { World, Covered, Opaque, Plain }

    /// <summary>Changes the texts at <see cref="CHANGE_AT"/>; nothing else in the scene moves.</summary>
    private sealed class Change : Behaviour
    {
        public Text[] Texts;
        public string[] After;
        private bool done;

        public override void Update()
        {
            if (done || Time.time < CHANGE_AT) return;
            for (int i = 0; i < Texts.Length; i++) Texts[i].Value = After[i];
            done = true;
        }
    }

    private static void Build(Backdrop kind)
    {
        var texts = new List<Text>();
        var after = new List<string>();
        var holder = new GameObject("Change");
        if (kind is Backdrop.World or Backdrop.Covered)
        {
            // The run's camera and lens at rest over a strip of road, the run's HUD (its shades included) on top.
            var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
            cam.Transform.Position = GameplayScene.Look.CAMERA_LOCAL;
            cam.Transform.LocalEulerAngles = GameplayScene.Look.CAMERA_TILT;
            var camera = cam.AddComponent<Camera>();
            camera.FieldOfView = GameplayScene.Look.FIELD_OF_VIEW;
            camera.ClearColor = new Color(0.3f, 0.1f, 0.45f, 1f);
            var lens = cam.AddComponent<ChromaticAberration>();
            lens.material = new Material(Shader.Find(Shader.CHROMATIC_ABERRATION), "ChromaticAberration");
            var rest = GameplayScene.Look.LENS_REST;
            (lens.RedX, lens.RedY, lens.GreenX, lens.GreenY, lens.BlueX, lens.BlueY, lens.FishEyeDistortion) = (rest[0], rest[1], rest[2], rest[3], rest[4], rest[5], rest[6]);
            var road = new Material(name: "Road") { MainTexture = GameplayArt.Get().Road, Color = Color.White, Unlit = true };
            WorldKit.Mesh("Road", MeshGen.Strip(5f, 120f, 4, 60, 0.2f), road, new Vector3(0, 0, -4f));
            var canvas = UiKit.Canvas("HudCanvas", 0);
            var hud = GameplayHud.Build(canvas.Transform);
            hud.Enabled = false;
            hud.songInfo.Value = "Ode to Joy";
            hud.score.Value = "012345";
            texts.Add(hud.songInfo);
            after.Add("Neon Horizon");
            texts.Add(hud.score);
            after.Add("067890");
            // A screen over the run that hides it whole, as the results' backdrop does.
            if (kind == Backdrop.Covered)
            {
                var cover = UiKit.Canvas("Cover", 20).Transform;
                MenuScene.Backdrop(cover);
                var title = UiKit.Node("Title", cover, Vector2.Zero, new Vector2(600, 80), new Vector2(60, 200), Vector2.Zero);
                texts.Add(UiKit.Label("Text", title.Transform, "RESULTS", Theme.FONT_TITLE, Theme.Ink, TextAnchor.MiddleLeft, true));
                after.Add("FULL COMBO");
            }
        }
        else
        {
            var canvas = UiKit.Canvas("Screen", 0);
            var t = canvas.Transform;
            if (kind == Backdrop.Opaque) MenuScene.Backdrop(t);
            else UiKit.Fill("Veil", t, new Color(0.2f, 0.05f, 0.3f, 0.55f)).Rect.Stretch();
            var head = UiKit.Node("Heading", t, Vector2.Zero, new Vector2(600, 80), new Vector2(60, 120), Vector2.Zero);
            var heading = UiKit.Label("Text", head.Transform, "SONGS", Theme.FONT_TITLE, Theme.Ink, TextAnchor.MiddleLeft, true);
            var panel = UiKit.Node("Panel", t, Vector2.Zero, new Vector2(600, 400), new Vector2(60, 400), Vector2.Zero);
            UiKit.Fill("Back", panel.Transform, Theme.Panel, UiKit.Round);
            var line = UiKit.Node("Line", panel.Transform, Vector2.Zero, new Vector2(560, 60), new Vector2(20, 40), Vector2.Zero);
            var caption = UiKit.Label("Text", line.Transform, "Ode to Joy", Theme.FONT_HEADING, Theme.Cyan, TextAnchor.MiddleLeft, true);
            texts.Add(heading);
            after.Add("YOUR SONGS");
            texts.Add(caption);
            after.Add("Neon Horizon");
        }
        var change = holder.AddComponent<Change>();
        change.Texts = texts.ToArray();
        change.After = after.ToArray();
    }

    private sealed record Run(Sprite[] Shots, (int draws, int entries)[] Layers, int[] Meshes);

    /// <summary>
    /// Plays the scene on the virtual clock in a window of the given size and photographs it at <see cref="shotTimes"/>:
    /// the window's own picture when <paramref name="inWindow"/>, else the canvas.
    /// </summary>
    private static Run Play(Backdrop kind, int width, int height, bool inWindow, bool reuse)
    {
        var dir = Path.Combine(Path.GetTempPath(), "gw-layers-" + Guid.NewGuid().ToString("N"));
        using var game = new GameInstance(GamePaths.InFolder(dir));
        game.MakeCurrent();
        try
        {
            game.Scenes.Register("Layers", _ => Build(kind));
            game.Boot("Layers");
            RenderQuality.Of(game).ReuseLayers = reuse;
            var files = shotTimes.Select((_, i) => Path.Combine(dir, $"shot{i}.png")).ToArray();
            var layers = new (int, int)[shotTimes.Length];
            var meshes = new int[shotTimes.Length];
            var opts = new WindowOptions { Width = width, Height = height, Resizable = false, VirtualClock = true, StopAfterSeconds = shotTimes[^1] + 0.2, ComposeInWindow = inWindow };
            if (!inWindow) for (int i = 0; i < shotTimes.Length; i++) opts.Screenshots.Add((files[i], shotTimes[i]));
            var renderer = new RaylibRenderer();
            using (var window = new WindowHost(game, opts, renderer))
            {
                int next = 0;
                window.AfterFrame = () =>
                {
                    // The window's picture is read while the next frame is drawn: ask one frame early.
                    double ahead = inWindow ? 1.5 / 60 : 0;
                    if (next < shotTimes.Length && game.Time.TimeAsDouble >= shotTimes[next] - ahead)
                    {
                        if (inWindow) window.SaveWindowScreenshot(files[next]);
                        meshes[next] = renderer.MeshesDrawn;
                        layers[next++] = renderer.UiLayer;
                    }
                };
                window.Open();
                Assert.Equal(0, window.Run());
            }
            return new Run(files.Select(f =>
            {
                Assert.True(File.Exists(f), $"{Path.GetFileName(f)} was not written");
                return WindowProbe.ReadPng(f);
            }).ToArray(), layers, meshes);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>Mean difference per channel (of 255), the largest, and the share of pixels where some channel differs by more than 8.</summary>
    private static (double mean, int max, double over) Compare(Sprite a, Sprite b, int y0 = 0, int y1 = -1)
    {
        Assert.Equal(a.Width, b.Width);
        Assert.Equal(a.Height, b.Height);
        if (y1 < 0) y1 = a.Height;
        long sum = 0, over = 0, n = 0;
        int max = 0;
        for (int y = y0; y < y1; y++)
            for (int x = 0; x < a.Width; x++)
            {
                var p = ScreenshotKit.Pixel(a, x, y);
                var q = ScreenshotKit.Pixel(b, x, y);
                int d = Math.Max(Math.Abs(p.R - q.R), Math.Max(Math.Abs(p.G - q.G), Math.Abs(p.B - q.B)));
                sum += Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B);
                max = Math.Max(max, d);
                if (d > 8) over++;
                n++;
            }
        return (sum / (3.0 * n), max, over / (double)n);
    }

    public static IEnumerable<object[]> Cases() => new[]
    {
        // Over the world: laid by the lens's copy straight into the window, and through the canvas.
        new object[] { Backdrop.World, 540, 960, true },
        new object[] { Backdrop.World, 720, 1280, false },
        // A landscape window: the canvas between bars that show the scene blurred.
        new object[] { Backdrop.World, 1280, 720, true },
        // The world under an opaque screen: not drawn at all.
        new object[] { Backdrop.Covered, 540, 960, true },
        // No world: the layer is the opaque backdrop and what is on it, or a veil over the plain background.
        new object[] { Backdrop.Opaque, 540, 960, true },
        new object[] { Backdrop.Plain, 720, 1280, false },
    };

    [WindowTheory]
    [MemberData(nameof(Cases))]
    public void TheReusedLayerGivesThePictureOfEveryLayerDrawnEveryFrame(Backdrop kind, int width, int height, bool inWindow)
    {
        var reused = Play(kind, width, height, inWindow, reuse: true);
        var drawn = Play(kind, width, height, inWindow, reuse: false);
        string what = $"{kind} {width}×{height} {(inWindow ? "window" : "canvas")}";

        // The layer is there at every photograph, drawn again after the change; the other run never makes one.
        Assert.All(reused.Layers, l => Assert.True(l.entries > 0, $"{what}: no layer at a photograph ({string.Join(", ", reused.Layers)})"));
        Assert.True(reused.Layers[1].draws > reused.Layers[0].draws, $"{what}: the layer was not drawn again after its text changed ({string.Join(", ", reused.Layers)})");
        Assert.True(reused.Layers[2].entries > reused.Layers[1].entries, $"{what}: the changed entries did not join the layer again ({string.Join(", ", reused.Layers)})");
        Assert.All(drawn.Layers, l => Assert.Equal((0, 0), l));
        if (kind == Backdrop.World) Assert.All(reused.Meshes, m => Assert.True(m > 0, $"{what}: the world was not drawn"));
        if (kind == Backdrop.Covered)
        {
            Assert.All(reused.Meshes, m => Assert.Equal(0, m));
            Assert.All(drawn.Meshes, m => Assert.True(m > 0, $"{what}: the world was not drawn under the cover without reuse"));
        }

        for (int i = 0; i < shotTimes.Length; i++)
        {
            var (mean, max, over) = Compare(reused.Shots[i], drawn.Shots[i]);
            output.WriteLine($"{what} at {shotTimes[i]} s: mean difference {mean:0.000}, largest {max}, {over:P3} over 8");
            // Blending into a picture of its own rounds a little differently from blending on the scene.
            Assert.True(mean < 0.3 && max <= 6, $"{what} at {shotTimes[i]} s: the pictures differ (mean {mean:0.000}, largest {max})");
        }
        // The texts did change on screen: without it, the pictures above could not tell a stale layer.
        var (changed, _, _) = Compare(drawn.Shots[0], drawn.Shots[1]);
        Assert.True(changed > 0.05, $"{what}: the change of text left the picture as it was ({changed:0.000})");
    }
}
