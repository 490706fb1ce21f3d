using Xunit;

namespace Glimmerway.Tests;

[Collection("Window")]
[Trait("Category", "Window")]
public class GalleryScreenshotTests
{
    [WindowFact]
    public void TheGalleryDrawsItsWorldAndEveryWidget()
    {
        // Past the camera's fly-in even when the first frames are slow.
        var img = ScreenshotKit.Take(2.6, 2.9, "--scene", "Gallery");
        var night = new ScreenshotKit.Rgb(0x0B, 0x08, 0x20);
        // Each region holds something drawn that is clearly unlike the night background.
        var regions = new (string what, int x0, int y0, int x1, int y1, double share)[]
        {
            ("title caption", 230, 40, 490, 130, 0.15),
            ("progress dial", 34, 34, 146, 146, 0.15),
            ("durability bar", 40, 196, 680, 212, 0.8),
            ("road with notes", 200, 430, 520, 800, 0.5),
            ("buttons", 50, 985, 360, 1035, 0.6),
            ("slider", 60, 1100, 350, 1120, 0.25),
            ("song list", 390, 920, 660, 1220, 0.6),
        };
        foreach (var r in regions)
        {
            double share = ScreenshotKit.ShareUnlike(img, night, r.x0, r.y0, r.x1, r.y1);
            Assert.True(share >= r.share, $"{r.what}: only {share:P0} of the samples differ from the background");
        }
    }
}
