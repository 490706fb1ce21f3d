using Raylib_cs;
using Xunit;

namespace Glimmerway.Tests;

[Collection("Window")]
[Trait("Category", "Window")]
public class GalleryScreenshotTests
{
    [WindowFact]
    public void TheGalleryDrawsItsWorldAndEveryWidget()
    {
        var dir = Path.Combine(Path.GetTempPath(), "gw-window-" + Guid.NewGuid().ToString("N"));
        var shot = Path.Combine(dir, "gallery.png");
        var cl = CommandLine.Parse(new[] { "--scene", "Gallery", "--seconds", "2.3", "--screenshot", shot + "@2", "--data-dir", dir, "--mute" });
        using (var session = GameSession.Create(cl, TextWriter.Null))
            Assert.Equal(0, session.Run());
        Assert.True(File.Exists(shot), "no screenshot was written");

        var img = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal(720, img.Width);
            Assert.Equal(1280, img.Height);
            var night = new Raylib_cs.Color(0x0B, 0x08, 0x20, 255);
            double Drawn(int x0, int y0, int x1, int y1)
            {
                int differing = 0, samples = 0;
                for (int y = y0; y < y1; y += 3)
                    for (int x = x0; x < x1; x += 3)
                    {
                        samples++;
                        var c = Raylib.GetImageColor(img, x, y);
                        if (Math.Abs(c.R - night.R) + Math.Abs(c.G - night.G) + Math.Abs(c.B - night.B) > 60) differing++;
                    }
                return differing / (double)samples;
            }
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
                double share = Drawn(r.x0, r.y0, r.x1, r.y1);
                Assert.True(share >= r.share, $"{r.what}: only {share:P0} of the samples differ from the background");
            }
        }
        finally
        {
            Raylib.UnloadImage(img);
            Directory.Delete(dir, true);
        }
    }
}
