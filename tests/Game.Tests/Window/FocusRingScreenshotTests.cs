using Gw.Engine.Rendering;
using Gw.Engine.Testing;
using Xunit;

namespace Glimmerway.Tests;

/// <summary>The controller's focus ring in a real window: on the pause overlay, and on the sensitivity slider before the first drag.</summary>
[Collection("Window")]
[Trait("Category", "Window")]
public class FocusRingScreenshotTests
{
    /// <summary>
    /// Plays a script of steps in a window (each step may name a shot through the function it is given) and hands the
    /// pictures to <paramref name="check"/> by name.
    /// </summary>
    private static void Play(string[] options, Func<Func<string, string>, string[]> steps, Action<Func<string, Sprite>> check)
    {
        var dir = Path.Combine(Path.GetTempPath(), "gw-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string Shot(string name) => Path.Combine(dir, name + ".png");
        try
        {
            var script = Path.Combine(dir, "steps.txt");
            File.WriteAllText(script, string.Join("\n", steps(Shot)));
            var args = options.Concat(new[] { "--mute", "--data-dir", dir, "--script", script }).ToArray();
            using (var session = GameSession.Create(CommandLine.Parse(args), TextWriter.Null))
                Assert.Equal(0, session.Run());
            check(name => WindowProbe.ReadPng(Shot(name)));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [WindowFact]
    public void TheRingMarksTheFocusedPauseButtonAndMovesWithTheDPad()
    {
        Play(new[] { "--start-drag", "--song", "gw-odetojoy", "--seconds", "90" }, shot => new[]
        {
            "pad connect",
            "after start +1 pad Start",
            $"after scene Pause +1 screenshot {shot("resume")}",
            "pad Down",
            $"+0.5 screenshot {shot("end")}",
            "+0.2 quit",
        }, read =>
        {
            // The ring's rim runs 7 px outside the button: sample its left side beside each button.
            var resume = read("resume");
            Assert.True(Share(resume, 148, 620, 160, 665, IsRim) > 0.25, "no ring beside RESUME");
            Assert.True(Share(resume, 148, 735, 160, 780, IsRim) < 0.05, "a ring beside END SONG before the focus moved");
            var end = read("end");
            Assert.True(Share(end, 148, 735, 160, 780, IsRim) > 0.25, "no ring beside END SONG");
            Assert.True(Share(end, 148, 620, 160, 665, IsRim) < 0.05, "the ring stayed beside RESUME");
        });
    }

    [WindowFact]
    public void BeforeTheFirstDragUpPutsTheRingOnTheSensitivitySliderAndALeavesIt()
    {
        Play(new[] { "--song", "gw-odetojoy", "--seconds", "60" }, shot => new[]
        {
            "pad connect",
            $"after scene Gameplay +1 screenshot {shot("before")}",
            "pad Up",
            "+0.3 pad Right",
            $"+0.5 screenshot {shot("focused")}",
            "pad A",
            $"+0.5 screenshot {shot("left")}",
            "+0.2 quit",
        }, read =>
        {
            // The slider spans x 180-540 at y 248-284 in the panel in the sky; the rim runs 7 px outside it.
            foreach (var (name, ring) in new[] { ("before", false), ("focused", true), ("left", false) })
            {
                var img = read(name);
                double left = Share(img, 171, 255, 179, 278, IsRim), right = Share(img, 542, 255, 550, 278, IsRim);
                if (ring) Assert.True(left > 0.25 && right > 0.25, $"{name}: no ring around the slider ({left:0.00}, {right:0.00})");
                else Assert.True(left < 0.05 && right < 0.05, $"{name}: a ring around the slider ({left:0.00}, {right:0.00})");
            }
        });
    }

    // The rim's warm near-white, over the overlay's dark panel.
    private static bool IsRim(ScreenshotKit.Rgb c) => c.R > 200 && c.G > 170 && c.B > 90 && c.R > c.B + 15;

    private static double Share(Sprite img, int x0, int y0, int x1, int y1, Func<ScreenshotKit.Rgb, bool> match)
    {
        int hits = 0, samples = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                samples++;
                if (match(ScreenshotKit.Pixel(img, x, y))) hits++;
            }
        return hits / (double)samples;
    }
}
