using System.Globalization;
using Gw.Engine;
using Gw.Engine.Hosting;
using Gw.Engine.Rendering;
using Gw.Engine.Rendering.Gpu;
using Gw.Engine.Testing;
using Xunit;

namespace Glimmerway.Tests;

/// <summary>Runs the game in a real window, takes one screenshot, and measures regions of it.</summary>
internal static class ScreenshotKit
{
    /// <summary>A pixel's colour channels, 0 to 255.</summary>
    public readonly record struct Rgb(int R, int G, int B);

    public static Rgb Pixel(Sprite img, int x, int y)
    {
        int i = (y * img.Width + x) * 4;
        return new Rgb(img.Pixels[i], img.Pixels[i + 1], img.Pixels[i + 2]);
    }

    /// <summary>The game's canvas at <paramref name="at"/> seconds.</summary>
    public static Sprite Take(double at, double seconds, params string[] args) => TakeAll(new[] { at }, seconds, args)[0];

    /// <summary>The game's canvas at each of <paramref name="at"/>, from one run.</summary>
    public static Sprite[] TakeAll(double[] at, double seconds, params string[] args)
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
            var images = new Sprite[shots.Length];
            for (int i = 0; i < shots.Length; i++)
            {
                Assert.True(File.Exists(shots[i].file), $"no screenshot was written at {shots[i].at} s");
                images[i] = WindowProbe.ReadPng(shots[i].file);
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

    /// <summary>
    /// Runs the booted <paramref name="game"/> in a 720x1280 window on the virtual clock and photographs the canvas at
    /// each of <paramref name="at"/> (game seconds); <paramref name="afterFrame"/> runs after every frame.
    /// </summary>
    public static List<Sprite> Photograph(GameInstance game, string dir, IReadOnlyList<double> at, double seconds, Action afterFrame = null)
    {
        var files = at.Select((_, i) => Path.Combine(dir, $"shot{i}.png")).ToList();
        var opts = new WindowOptions { Width = 720, Height = 1280, VirtualClock = true, StopAfterSeconds = seconds };
        for (int i = 0; i < files.Count; i++) opts.Screenshots.Add((files[i], at[i]));
        using (var window = new WindowHost(game, opts, new RaylibRenderer()))
        {
            window.AfterFrame = afterFrame;
            window.Open();
            Assert.Equal(0, window.Run());
        }
        return files.Select(f =>
        {
            Assert.True(File.Exists(f), $"{Path.GetFileName(f)} was not written");
            return WindowProbe.ReadPng(f);
        }).ToList();
    }

    /// <summary>Share of the samples in a region (every third pixel) clearly unlike <paramref name="background"/>.</summary>
    public static double ShareUnlike(Sprite img, Rgb background, int x0, int y0, int x1, int y1)
    {
        int differing = 0, samples = 0;
        for (int y = y0; y < y1; y += 3)
            for (int x = x0; x < x1; x += 3)
            {
                samples++;
                var c = Pixel(img, x, y);
                if (Math.Abs(c.R - background.R) + Math.Abs(c.G - background.G) + Math.Abs(c.B - background.B) > 60) differing++;
            }
        return differing / (double)samples;
    }

    /// <summary>Share of the samples in a region (every third pixel) that match <paramref name="match"/>.</summary>
    public static double Share(Sprite img, int x0, int y0, int x1, int y1, Func<Rgb, bool> match)
    {
        int hits = 0, samples = 0;
        for (int y = y0; y < y1; y += 3)
            for (int x = x0; x < x1; x += 3)
            {
                samples++;
                if (match(Pixel(img, x, y))) hits++;
            }
        return hits / (double)samples;
    }
}
