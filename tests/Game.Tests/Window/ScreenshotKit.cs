using System.Globalization;
using Raylib_cs;
using Xunit;

namespace Glimmerway.Tests;

/// <summary>Runs the game in a real window, takes one screenshot, and measures regions of it.</summary>
internal static class ScreenshotKit
{
    /// <summary>The game's canvas at <paramref name="at"/> seconds; the caller unloads the image.</summary>
    public static Image Take(double at, double seconds, params string[] args) => TakeAll(new[] { at }, seconds, args)[0];

    /// <summary>The game's canvas at each of <paramref name="at"/>, from one run; the caller unloads the images.</summary>
    public static Image[] TakeAll(double[] at, double seconds, params string[] args)
    {
        var dir = Path.Combine(Path.GetTempPath(), "gw-window-" + Guid.NewGuid().ToString("N"));
        var shots = at.Select((a, i) => (file: Path.Combine(dir, $"shot{i}.png"), at: a)).ToArray();
        try
        {
            var all = args.Concat(new[] { "--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--data-dir", dir, "--mute" })
                .Concat(shots.SelectMany(s => new[] { "--screenshot", s.file + "@" + s.at.ToString(CultureInfo.InvariantCulture) }))
                .ToArray();
            using (var session = GameSession.Create(CommandLine.Parse(all), TextWriter.Null))
                Assert.Equal(0, session.Run());
            var images = new Image[shots.Length];
            for (int i = 0; i < shots.Length; i++)
            {
                Assert.True(File.Exists(shots[i].file), $"no screenshot was written at {shots[i].at} s");
                images[i] = Raylib.LoadImage(shots[i].file);
                Assert.Equal(720, images[i].Width);
                Assert.Equal(1280, images[i].Height);
            }
            return images;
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
}
