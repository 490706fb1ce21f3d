using System.Globalization;
using Gw.Engine.Rendering;
using Gw.Engine.Testing;
using Xunit;

namespace Glimmerway.Tests;

/// <summary>
/// The pause overlay and the revive overlay (before and after its give-up button shows) in a real window, over a
/// run that nothing catches: a script pauses it, resumes it, and photographs the offer that the third miss opens.
/// </summary>
[Collection("Window")]
[Trait("Category", "Window")]
public class OverlayScreenshotTests
{
    [WindowFact]
    public void ThePauseAndReviveOverlaysShowTheirPanelsOverTheDimmedRun()
    {
        var dir = Path.Combine(Path.GetTempPath(), "gw-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string Shot(string name) => Path.Combine(dir, name + ".png");
        try
        {
            var script = Path.Combine(dir, "steps.txt");
            File.WriteAllText(script, string.Join("\n",
                "after start +1 key Escape",
                $"after scene Pause +1 screenshot {Shot("pause")}",
                "+0.5 key Escape",
                $"after scene ReviveScreen +4.5 screenshot {Shot("before")}",
                $"after overlay giveup=shown +0.6 screenshot {Shot("after")}",
                "+0.2 quit"));
            var args = new[] { "--start-drag", "--song", "gw-odetojoy", "--mute", "--seconds", "90", "--data-dir", dir, "--script", script };
            using (var session = GameSession.Create(CommandLine.Parse(args), TextWriter.Null))
                Assert.Equal(0, session.Run());

            var pause = WindowProbe.ReadPng(Shot("pause"));
            Assert.True(Share(pause, 240, 410, 480, 465, c => c.R > 200 && c.G > 200 && c.B > 200) > 0.15, "no PAUSED title");
            Assert.True(Share(pause, 180, 610, 540, 675, c => c.G > 200 && c.B > 200 && c.R < 140) > 0.6, "no cyan Resume button");
            Assert.True(Share(pause, 180, 725, 540, 790, c => c.R > 200 && c.B > 120 && c.G < 120) > 0.6, "no magenta End song button");
            // Around the panel the frozen run is dimmed: nothing there is near white.
            Assert.True(Share(pause, 0, 950, 720, 1150, c => c.R + c.G + c.B > 600) < 0.01, "the run under the pause is not dimmed");

            var before = WindowProbe.ReadPng(Shot("before"));
            Assert.True(Share(before, 170, 565, 550, 635, c => c.R > 200 && c.G > 170 && c.B < 150) > 0.6, "no gold Revive button");
            // Half way through its fill the ring is drawn on its right half only, and no give-up button shows yet.
            Assert.True(Share(before, 425, 780, 445, 880, IsRing) > 0.1, "the ring's right half is not filled");
            Assert.True(Share(before, 275, 780, 295, 880, IsRing) < 0.02, "the ring's left half is filled too early");
            Assert.True(Share(before, 310, 815, 410, 845, c => c.R > 200 && c.G > 200 && c.B > 200) < 0.01, "a give-up caption before 7 s");

            var after = WindowProbe.ReadPng(Shot("after"));
            Assert.True(Share(after, 275, 780, 295, 880, IsRing) > 0.1, "the ring is not full after 7 s");
            Assert.True(Share(after, 310, 815, 410, 845, c => c.R > 200 && c.G > 200 && c.B > 200) > 0.05, "no give-up caption after 7 s");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static bool IsRing(ScreenshotKit.Rgb c) => c.B > 180 && c.R > 80 && c.G < 140;

    private static double Share(Sprite img, int x0, int y0, int x1, int y1, Func<ScreenshotKit.Rgb, bool> match)
    {
        int hits = 0, samples = 0;
        for (int y = y0; y < y1; y += 2)
            for (int x = x0; x < x1; x += 2)
            {
                samples++;
                if (match(ScreenshotKit.Pixel(img, x, y))) hits++;
            }
        return hits / (double)samples;
    }
}
