using Gw.Engine.Rendering;
using Xunit;

namespace Glimmerway.Tests;

/// <summary>A first launch in a real window: the title while the game loads, then the welcome box over the black.</summary>
[Collection("Window")]
[Trait("Category", "Window")]
public class StartupScreenshotTests
{
    [WindowFact]
    public void AFirstLaunchShowsTheTitleThenTheWelcomeBoxReadableOverTheFade()
    {
        // Initialization opens at 2.5 s; its fade to black ends at 9.5 s and the welcome box stays up until 12.5 s.
        var shots = ScreenshotKit.TakeAll(new[] { 4.0, 11.0 }, 11.2);
        var title = shots[0];
        Assert.True(Share(title, 120, 260, 600, 340, c => c.R > 200 && c.G > 200 && c.B > 200) > 0.1, "no title at 4 s");
        Assert.True(Share(title, 230, 560, 490, 690, c => c.R > 200 && c.G > 120) > 0.5, "no sun over the horizon at 4 s");

        var welcome = shots[1];
        // The two lines of text, light on the box's dark panel, and the title above them.
        double text = Share(welcome, 160, 600, 560, 665, c => c.R > 120 && c.B > 150);
        Assert.True(text > 0.04, $"the welcome text: {text:P1} of its samples are lit");
        double heading = Share(welcome, 250, 495, 470, 540, c => c.R > 200 && c.G > 200 && c.B > 200);
        Assert.True(heading > 0.08, $"the welcome title: {heading:P1} of its samples are lit");
        // Around the box the screen stays faded out.
        Assert.True(Share(welcome, 0, 0, 720, 400, c => c.R + c.G + c.B < 40) > 0.98, "the fade mask is not black around the box");
    }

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
