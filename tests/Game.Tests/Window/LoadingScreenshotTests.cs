using Glimmerway.Scenes;
using Gw.Engine.Rendering;
using Xunit;

namespace Glimmerway.Tests;

/// <summary>The loading screen of a song in a real window: the title at full strength, the song, the filled ring, the status readable.</summary>
[Collection("Window")]
[Trait("Category", "Window")]
public class LoadingScreenshotTests
{
    [WindowFact]
    public void TheLoadingScreenShowsTheSongItsRingAndAReadableStatus()
    {
        // Straight into a song: the loading screen opens at 9.6 s, its files arrive and the music is imported at
        // 10.617 s (the clock holds while they do); the second's fade out to the run starts then. The picture is taken
        // six frames into it.
        var img = ScreenshotKit.Take(10.71, 10.85, "--song", "gw-odetojoy");
        static bool White(ScreenshotKit.Rgb c) => c.R > 200 && c.G > 200 && c.B > 200;
        static bool Cyan(ScreenshotKit.Rgb c) => c.G > 170 && c.B > 170 && c.R < 140;

        // The title, white rather than grey.
        Assert.True(ScreenshotKit.Share(img, 120, 260, 600, 340, White) > 0.1, "no white title");
        // The song's title and artist over the ring.
        var song = LoadingScene.RING_AT - new System.Numerics.Vector2(0, LoadingScene.RING_SIZE / 2 + 70);
        double songInk = ScreenshotKit.Share(img, (int)song.X - 200, (int)song.Y - 30, (int)song.X + 200, (int)song.Y + 30, c => c.R > 170 && c.G > 170 && c.B > 170);
        Assert.True(songInk > 0.04, $"the song's title and artist: {songInk:P1} of the samples lit");
        // The ring, filled all round by now: cyan on its circle at every angle sampled.
        int onRing = 0, samples = 0;
        float r = LoadingScene.RING_SIZE / 2f - 6f;
        for (int a = 0; a < 360; a += 10)
        {
            samples++;
            bool lit = false;
            for (float dr = -6; dr <= 6 && !lit; dr += 2)
            {
                int x = (int)(LoadingScene.RING_AT.X + (r + dr) * MathF.Cos(a * MathF.PI / 180f));
                int y = (int)(LoadingScene.RING_AT.Y + (r + dr) * MathF.Sin(a * MathF.PI / 180f));
                lit = Cyan(ScreenshotKit.Pixel(img, x, y));
            }
            if (lit) onRing++;
        }
        Assert.True(onRing >= samples - 2, $"the ring is lit at {onRing} of {samples} angles");
        // The status: white letters on the dark band under the ring, the band darker than the grid beside it.
        var status = LoadingScene.RING_AT + new System.Numerics.Vector2(0, LoadingScene.RING_SIZE / 2 + 60);
        double letters = ScreenshotKit.Share(img, (int)status.X - 200, (int)status.Y - 18, (int)status.X + 200, (int)status.Y + 18, White);
        Assert.True(letters > 0.04, $"the status line: {letters:P1} of the samples white");
        double Mean(int x0, int x1)
        {
            double sum = 0; int n = 0;
            for (int y = (int)status.Y - 20; y < (int)status.Y + 20; y++)
                for (int x = x0; x < x1; x++) { var c = ScreenshotKit.Pixel(img, x, y); sum += c.R + c.G + c.B; n++; }
            return sum / n;
        }
        double band = Mean((int)status.X - 250, (int)status.X - 210), beside = Mean(5, 45);
        Assert.True(band < beside, $"the status band ({band:0}) is not darker than the grid beside it ({beside:0})");
    }
}
