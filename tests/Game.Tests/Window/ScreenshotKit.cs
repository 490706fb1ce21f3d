using System.Globalization;
using Raylib_cs;
using Xunit;

namespace Glimmerway.Tests;

/// <summary>Runs the game in a real window, takes one screenshot, and measures regions of it.</summary>
internal static class ScreenshotKit
{
    /// <summary>The game's canvas at <paramref name="at"/> seconds; the caller unloads the image.</summary>
    public static Image Take(double at, double seconds, params string[] args)
    {
        var dir = Path.Combine(Path.GetTempPath(), "gw-window-" + Guid.NewGuid().ToString("N"));
        var shot = Path.Combine(dir, "shot.png");
        try
        {
            var all = args.Concat(new[]
            {
                "--seconds", seconds.ToString(CultureInfo.InvariantCulture),
                "--screenshot", shot + "@" + at.ToString(CultureInfo.InvariantCulture),
                "--data-dir", dir, "--mute",
            }).ToArray();
            using (var session = GameSession.Create(CommandLine.Parse(all), TextWriter.Null))
                Assert.Equal(0, session.Run());
            Assert.True(File.Exists(shot), "no screenshot was written");
            var img = Raylib.LoadImage(shot);
            Assert.Equal(720, img.Width);
            Assert.Equal(1280, img.Height);
            return img;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>Share of the samples in a region (every third pixel) clearly unlike <paramref name="background"/>.</summary>
    public static double ShareUnlike(Image img, Color background, int x0, int y0, int x1, int y1)
    {
        int differing = 0, samples = 0;
        for (int y = y0; y < y1; y += 3)
            for (int x = x0; x < x1; x += 3)
            {
                samples++;
                var c = Raylib.GetImageColor(img, x, y);
                if (Math.Abs(c.R - background.R) + Math.Abs(c.G - background.G) + Math.Abs(c.B - background.B) > 60) differing++;
            }
        return differing / (double)samples;
    }

    /// <summary>Share of the samples in a region (every third pixel) that match <paramref name="match"/>.</summary>
    public static double Share(Image img, int x0, int y0, int x1, int y1, Func<Color, bool> match)
    {
        int hits = 0, samples = 0;
        for (int y = y0; y < y1; y += 3)
            for (int x = x0; x < x1; x += 3)
            {
                samples++;
                if (match(Raylib.GetImageColor(img, x, y))) hits++;
            }
        return hits / (double)samples;
    }
}
