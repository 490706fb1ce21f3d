/*
 * Runs a small still UI scene in a real window on a virtual clock and checks both halves of the
 * redraw rule. One theory case runs per name in the list of changes. A per-frame callback counts
 * frames, samples the window's skip counter, takes a picture, makes the named change, and takes a
 * second picture one frame later before quitting. The skip counts then show how rarely the still
 * stretch was drawn, and the two pictures must differ.
 */
using System.Numerics;
using Glimmerway.Scenes;
using Gw.Engine;
using Gw.Engine.Hosting;
using Gw.Engine.Rendering;
using Gw.Engine.Rendering.Gpu;
using Gw.Engine.Testing;
using Gw.Engine.UI;
using Xunit;

namespace Glimmerway.Tests;

/// <summary>A window whose picture does not change draws it again only now and then, and draws every change at once.</summary>
[Collection("Window")]
[Trait("Category", "Window")]
public class IdleFrameTests
{
    /// <summary>Every kind of change the UI painter shows: each must reach the screen in the frame it is made.</summary>
    public static IEnumerable<object[]> Changes() => new[]
    {
        new object[] { "text" }, new object[] { "colour" }, new object[] { "fill" }, new object[] { "sprite" },
        new object[] { "sprite pixels" }, new object[] { "place" }, new object[] { "group alpha" }, new object[] { "font size" },
    };

    [WindowTheory]
    [MemberData(nameof(Changes))]
    public void AStillPictureIsNotDrawnAgainButAChangeIsDrawnAtOnce(string change)
    {
        var dir = Path.Combine(Path.GetTempPath(), "gw-idle-" + Guid.NewGuid().ToString("N"));
        using var game = new GameInstance(GamePaths.InFolder(dir));
        game.MakeCurrent();
        try
        {
            // Assigned by the scene's builder and captured by the frame callback, so the change is
            // made on the very components being drawn.
            Text label = null;
            Image bar = null, picture = null;
            CanvasGroup group = null;
            var dot = new Sprite("dot", 8, 8, Enumerable.Repeat((byte)255, 8 * 8 * 4).ToArray());
            game.Scenes.Register("Still", _ =>
            {
                var canvas = UiKit.Canvas("Canvas", 0);
                UiKit.Fill("Back", canvas.Transform, new Color(0.1f, 0.1f, 0.2f, 1f));
                var panel = UiKit.Node("Panel", canvas.Transform);
                // The group sits over the label, bar and picture but not the backdrop, so lowering
                // its alpha lets the backdrop show through them.
                group = panel.AddComponent<CanvasGroup>();
                label = UiKit.Label("Label", UiKit.Node("Top", panel.Transform, new Vector2(0.5f, 0f), new Vector2(600, 200), new Vector2(0, 200)).Transform,
                    "STILL", 64, Color.White);
                bar = UiKit.Fill("Bar", UiKit.Node("Mid", panel.Transform, new Vector2(0.5f, 0f), new Vector2(600, 100), new Vector2(0, 600)).Transform,
                    new Color(0.9f, 0.3f, 0.6f, 1f));
                // Starts half filled along one axis, so the later step to 0.9 uncovers more of the
                // bar.
                bar.FillMethod = ImageFillMethod.Horizontal;
                bar.FillAmount = 0.5f;
                picture = UiKit.Picture(panel.Transform, "Picture", new Vector2(360, 900), new Vector2(200, 200), dot, Color.White);
            });
            game.Boot("Still");
            string before = Path.Combine(dir, "before.png"), after = Path.Combine(dir, "after.png");
            var opts = new WindowOptions { VirtualClock = true, StopAfterSeconds = 3, Resizable = false };
            long skippedAtChange = -1, skippedBefore = -1;
            int frame = 0;
            // The first 30 frames are left out of the count as start-up; the still stretch is the
            // 70 frames from 31 to 100.
            const int SETTLED = 30, CHANGE = 100;
            using (var window = new WindowHost(game, opts, new RaylibRenderer()))
            {
                window.AfterFrame = () =>
                {
                    frame++;
                    if (frame == SETTLED) skippedBefore = window.FramesSkipped;
                    if (frame == CHANGE - 1) window.SaveScreenshot(before);
                    if (frame == CHANGE)
                    {
                        skippedAtChange = window.FramesSkipped;
                        // There is no default case: a name added to the list without a branch here
                        // changes nothing, and the picture comparison at the end fails.
                        switch (change)
                        {
                            case "text": label.Value = "MOVED"; break;
                            case "colour": bar.Color = new Color(0.2f, 0.9f, 0.3f, 1f); break;
                            case "fill": bar.FillAmount = 0.9f; break;
                            case "sprite": picture.Sprite = UiKit.Round; break;
                            case "sprite pixels":
                                // Overwrites the pixels in place, so the picture still refers to
                                // the same sprite; the raised version is what marks its content as
                                // new.
                                Array.Fill(dot.Pixels, (byte)40);
                                dot.Version++;
                                break;
                            case "place": picture.Rect.AnchoredPosition += new Vector2(120, 0); break;
                            case "group alpha": group.Alpha = 0.4f; break;
                            case "font size": label.FontSize = 40; break;
                        }
                    }
                    // The change was made after frame 100 had finished, so frame 101 is the first
                    // that can show it.
                    if (frame == CHANGE + 1)
                    {
                        window.SaveScreenshot(after);
                        game.RequestQuit();
                    }
                };
                window.Open();
                Assert.Equal(0, window.Run());
                // The still stretch: redrawn every half second of the game's clock, no more (the frames between skipped).
                long skipped = skippedAtChange - skippedBefore, frames = CHANGE - SETTLED;
                // With a redraw every 0.5 s at 60 frames a second, 70 frames allow ceil(70 / 30) +
                // 1 = 4 draws; at least one is required too, so a window that stops redrawing
                // altogether fails.
                Assert.InRange(frames - skipped, 1, (long)Math.Ceiling(frames / (WindowHost.REDRAW_SECONDS * 60)) + 1);
                Assert.Equal(skippedAtChange, window.FramesSkipped); // the change's frame was drawn
            }
            var a = WindowProbe.ReadPng(before);
            var b = WindowProbe.ReadPng(after);
            // One differing byte is enough: this proves that the change showed, not that it looks
            // right.
            Assert.False(a.Pixels.AsSpan().SequenceEqual(b.Pixels), $"a change of the {change} did not reach the screen");
        }
        finally
        {
            // The game is disposed only after this block, so a failed delete is swallowed rather
            // than hiding the test's own result.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
