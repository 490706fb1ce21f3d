using Raylib_cs;
using Xunit;

namespace Glimmerway.Tests;

[Collection("Window")]
[Trait("Category", "Window")]
public class SplashScreenshotTests
{
    [WindowFact]
    public void TheSplashIsDrawnInARealWindow()
    {
        var dir = Path.Combine(Path.GetTempPath(), "gw-window-" + Guid.NewGuid().ToString("N"));
        var shot = Path.Combine(dir, "splash.png");
        var cl = CommandLine.Parse(new[] { "--seconds", "1.6", "--screenshot", shot + "@1.2", "--data-dir", dir, "--mute" });
        using (var session = GameSession.Create(cl, TextWriter.Null))
            Assert.Equal(0, session.Run());
        Assert.True(File.Exists(shot), "no screenshot was written");

        var img = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal(720, img.Width);
            Assert.Equal(1280, img.Height);
            var background = Raylib.GetImageColor(img, 5, 5);
            int differing = 0, samples = 0;
            // The title band of the splash must hold drawn pixels unlike the backdrop.
            for (int y = 440; y < 700; y += 4)
                for (int x = 100; x < 620; x += 4)
                {
                    samples++;
                    var c = Raylib.GetImageColor(img, x, y);
                    if (Math.Abs(c.R - background.R) + Math.Abs(c.G - background.G) + Math.Abs(c.B - background.B) > 60) differing++;
                }
            Assert.True(differing > samples / 50, $"only {differing} of {samples} samples differ from the background");
        }
        finally
        {
            Raylib.UnloadImage(img);
            Directory.Delete(dir, true);
        }
    }
}
