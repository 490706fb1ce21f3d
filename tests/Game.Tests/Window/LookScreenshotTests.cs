using System.Numerics;
using Glimmerway.Scenes;
using Gw.Engine;
using Gw.Engine.Hosting;
using Gw.Engine.Rendering;
using Gw.Engine.Rendering.Gpu;
using Gw.Engine.UI;
using Gw.Engine.Testing;
using Rgb = Glimmerway.Tests.ScreenshotKit.Rgb;
using Xunit;
using Glimmerway.Visuals;

namespace Glimmerway.Tests;

/// <summary>
/// The picture around the run's scene in a landscape window: the lens effect at its strongest keeps the scene in the
/// corners (no black wedges), and the bars beside the 9:16 canvas show the scene's colours, not black.
/// </summary>
[Collection("Window")]
[Trait("Category", "Window")]
public class LensAndBarsScreenshotTests
{
    /// <summary>
    /// Sets the lens by game time: the run's strongest glitch first, then a far stronger bulge than any event sets; the
    /// HUD's score shows six digits first, then seven.
    /// </summary>
    private sealed class LensSchedule : Behaviour
    {
        public ChromaticAberration Lens;
        public Text Score;

        public override void Update()
        {
            Score.Value = Time.time >= 0.25f ? "1000000" : "999999";
            var rest = GameplayScene.Look.LENS_REST;
            bool extreme = Time.time >= 0.25f;
            float split = extreme ? 12f : GameplayScene.Look.GLITCH_SPLIT;
            Lens.RedX = rest[0] * split;
            Lens.RedY = rest[1] * split;
            Lens.GreenX = 0f;
            Lens.GreenY = 0.004f;
            Lens.BlueX = rest[4] * split;
            Lens.BlueY = rest[5] * split;
            Lens.FishEyeDistortion = extreme ? 0.6f : rest[6] + GameplayScene.Look.GLITCH_BULGE;
        }
    }

    private static bool Gold(Rgb c) => c.R > 200 && c.G > 140 && c.B < 130;

    /// <summary>The rightmost column of the top-right corner holding white ink (the score) between two rows.</summary>
    private static int RightmostInk(Sprite img, int y0, int y1)
    {
        for (int x = img.Width - 1; x >= 360; x--)
            for (int y = y0; y < y1; y++)
            {
                var c = ScreenshotKit.Pixel(img, x, y);
                if (c.R > 215 && c.G > 215 && c.B > 215) return x;
            }
        return -1;
    }

    [WindowFact]
    public void TheLensNeverShowsBlackCornersAndTheBarsShowTheScene()
    {
        var dir = Path.Combine(Path.GetTempPath(), "gw-lens-" + Guid.NewGuid().ToString("N"));
        using var game = new GameInstance(GamePaths.InFolder(dir));
        game.MakeCurrent();
        try
        {
            game.Scenes.Register("Lens", _ =>
            {
                // The run's camera: where it stands over the road, its tilt and its field of view.
                var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
                cam.Transform.Position = GameplayScene.Look.CAMERA_LOCAL;
                cam.Transform.LocalEulerAngles = GameplayScene.Look.CAMERA_TILT;
                var camera = cam.AddComponent<Camera>();
                camera.FieldOfView = GameplayScene.Look.FIELD_OF_VIEW;
                camera.ClearColor = new Color(0.85f, 0.45f, 0.9f, 1f);
                var lens = cam.AddComponent<ChromaticAberration>();
                lens.material = new Material(Shader.Find(Shader.CHROMATIC_ABERRATION), "ChromaticAberration");
                // The run's HUD over it, without its shades (they darken the corners on purpose) and its behaviour.
                var canvas = UiKit.Canvas("HudCanvas", 0);
                var hud = GameplayHud.Build(canvas.Transform);
                hud.Enabled = false;
                foreach (var shade in new[] { "Vignette", "TopShade", "BottomShade" })
                    hud.Transform.Find(shade)?.GameObject.SetActive(false);
                // Judgement words over catches on the outer lines and beyond them (where line events can take a line).
                foreach (float x in new[] { -2f, 3f })
                {
                    var word = new GameObject("Judgement");
                    word.Transform.Position = new Vector3(x, 0f, 6f);
                    var sprite = word.AddComponent<SpriteRenderer>();
                    sprite.Sprite = Glimmerway.Art.GameplayArt.Get().Perfect;
                    sprite.Billboard = true;
                    var pop = word.AddComponent<JudgementPop>();
                    pop.RiseFrom = GameplayScene.Look.JUDGEMENT_RISE_FROM;
                    pop.RiseTo = GameplayScene.Look.JUDGEMENT_RISE_TO;
                }
                var schedule = cam.AddComponent<LensSchedule>();
                schedule.Lens = lens;
                schedule.Score = hud.score;
            });
            game.Boot("Lens");
            var strongest = Path.Combine(dir, "strongest.png");
            var extreme = Path.Combine(dir, "extreme.png");
            var whole = Path.Combine(dir, "window.png");
            var opts = new WindowOptions { Width = 1280, Height = 720, VirtualClock = true, StopAfterSeconds = 0.6 };
            opts.Screenshots.Add((strongest, 0.15));
            opts.Screenshots.Add((extreme, 0.4));
            using (var window = new WindowHost(game, opts, new RaylibRenderer()))
            {
                bool asked = false;
                window.AfterFrame = () =>
                {
                    if (!asked && game.Time.TimeAsDouble >= 0.45) { window.SaveWindowScreenshot(whole); asked = true; }
                };
                window.Open();
                Assert.Equal(0, window.Run());
            }

            var edges = new List<int>();
            foreach (var (file, what) in new[] { (strongest, "the strongest glitch"), (extreme, "a bulge of 0.6") })
            {
                var img = WindowProbe.ReadPng(file);
                edges.Add(RightmostInk(img, 40, 92));
                foreach (var (x, y) in new[] { (0, 0), (719, 0), (0, 1279), (719, 1279), (2, 640), (717, 640), (360, 1) })
                {
                    var c = ScreenshotKit.Pixel(img, x, y);
                    Assert.True(c.R + c.G + c.B > 300, $"{what}: the canvas at ({x}, {y}) is {c}, not the scene");
                }
            }

            // The words: drawn near both edges, and no bright word pixel in the outer 8 px columns.
            var first = WindowProbe.ReadPng(strongest);
            int nearLeft = 0, nearRight = 0, outer = 0;
            for (int y = 130; y < 1150; y++)
                for (int x = 0; x < 240; x++)
                {
                    bool left = Gold(ScreenshotKit.Pixel(first, x, y)), right = Gold(ScreenshotKit.Pixel(first, 719 - x, y));
                    if (x < 8) { if (left) outer++; if (right) outer++; }
                    else { if (left) nearLeft++; if (right) nearRight++; }
                }
            Assert.True(nearLeft > 50 && nearRight > 50, $"the words were not drawn near the edges ({nearLeft} and {nearRight} gold pixels)");
            if (outer != 0) File.Copy(strongest, Path.Combine(Path.GetTempPath(), "look-lens-fail.png"), true);
            Assert.True(outer == 0, $"{outer} bright gold pixels in the outer 8 px columns: a word is cut at the edge");

            // The score is right-aligned in a box wide enough for seven digits: its right edge stays put.
            Assert.True(edges[0] > 600, $"no score at the top right (rightmost ink at {edges[0]})");
            Assert.InRange(edges[1], edges[0] - 3, edges[0] + 3);

            // The window: 1280×720 holds the canvas 405 px wide in the middle and two bars of 437 px either side.
            var shot = WindowProbe.ReadPng(whole);
            Assert.Equal(1280, shot.Width);
            Assert.Equal(720, shot.Height);
            foreach (var (x, y) in new[] { (10, 10), (200, 360), (420, 700), (1270, 710), (1080, 360) })
            {
                var c = ScreenshotKit.Pixel(shot, x, y);
                Assert.True(c.R + c.G + c.B > 120, $"the bar at ({x}, {y}) is {c}: black");
            }
            // The canvas itself is drawn at full strength over the bars (the bars are dimmed).
            var mid = ScreenshotKit.Pixel(shot, 640, 360);
            var bar = ScreenshotKit.Pixel(shot, 200, 360);
            Assert.True(mid.R + mid.G + mid.B > bar.R + bar.G + bar.B + 100, $"canvas {mid} against bar {bar}");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
