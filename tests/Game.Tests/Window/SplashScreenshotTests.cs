using Xunit;

namespace Glimmerway.Tests;

[Collection("Window")]
[Trait("Category", "Window")]
public class SplashScreenshotTests
{
    [WindowFact]
    public void TheSplashIsDrawnInARealWindow()
    {
        var img = ScreenshotKit.Take(1.2, 1.6);
        // The title band of the splash must hold drawn pixels unlike the backdrop.
        double share = ScreenshotKit.ShareUnlike(img, ScreenshotKit.Pixel(img, 5, 5), 100, 440, 620, 700);
        Assert.True(share > 0.02, $"only {share:P1} of the title band differs from the background");
    }
}
