using System.Globalization;
using System.Text.Json;
using Glimmerway.Scenes;
using Gw.Engine.Rendering;
using Gw.Engine.Testing;
using Rgb = Glimmerway.Tests.ScreenshotKit.Rgb;
using Xunit;
using Glimmerway.Visuals;

namespace Glimmerway.Tests;

/// <summary>
/// One autoplayed run of the test pattern in a real window, photographed three times: during the camera's fly-in,
/// mid-song just after a catch, and while the first combo-rank fanfare is up.
/// </summary>
[Collection("Window")]
[Trait("Category", "Window")]
public class GameplayScreenshotTests
{
    private const string SONG = "gw-testpattern";
    // The gameplay scene opens at about 11.7 s; the fly-in lasts 2 s. The pattern's Easy notes come every one or two
    // seconds (a catch at 19.6 s), and its first rank (the fifth catch in a row) at 20.6 s; the fanfare stays up for a second.
    private const double INTRO = 12.85, MID = 19.75, FANFARE = 21.15;

    [WindowFact]
    public void AnAutoplayedRunShowsItsWorldNotesHudAndFanfare()
    {
        var dir = Path.Combine(Path.GetTempPath(), "gw-window-" + Guid.NewGuid().ToString("N"));
        var trace = new StringWriter();
        // Screenshots go by game time on a clock that holds while the song is prepared, so each shot shows the same
        // frame on a loaded machine: the one at MID comes 0.2 s after a catch, while its word is bright.
        // The extra shots look at the canvas's edges across the song: a judgement word is never cut there.
        var shots = new[] { ("intro", INTRO), ("a", 15.35), ("b", 16.6), ("c", 17.85), ("mid", MID), ("d", 20.35), ("fanfare", FANFARE) };
        var images = new Dictionary<string, Sprite>();
        try
        {
            var args = new List<string> { "--autoplay", "--song", SONG, "--mute", "--trace", "--seed", "1", "--seconds", (FANFARE + 0.3).ToString(CultureInfo.InvariantCulture), "--data-dir", dir };
            foreach (var (name, at) in shots) args.AddRange(new[] { "--screenshot", Path.Combine(dir, name + ".png") + "@" + at.ToString(CultureInfo.InvariantCulture) });
            using (var session = GameSession.Create(CommandLine.Parse(args.ToArray()), trace))
                Assert.Equal(0, session.Run());
            var events = trace.ToString().Split('\n').Where(l => l.StartsWith('{')).Select(l => JsonDocument.Parse(l).RootElement).ToList();
            double Time(JsonElement e) => e.GetProperty("t").GetDouble();
            string Event(JsonElement e) => e.GetProperty("event").GetString();
            var rank = events.FirstOrDefault(e => Event(e) == "rank");
            Assert.True(rank.ValueKind == JsonValueKind.Object && Time(rank) <= FANFARE - 0.1 && Time(rank) >= FANFARE - 1.1,
                $"the first combo rank was not up at {FANFARE} s (rank at {(rank.ValueKind == JsonValueKind.Object ? Time(rank) : double.NaN)} s, " +
                $"{events.Count(e => Event(e) == "miss")} misses): the bot fell behind");
            Assert.Contains(events, e => Event(e) == "catch" && Time(e) <= MID - 0.1 && Time(e) >= MID - 0.3);

            foreach (var (name, _) in shots)
            {
                var file = Path.Combine(dir, name + ".png");
                Assert.True(File.Exists(file), $"no {name} screenshot");
                var img = WindowProbe.ReadPng(file);
                images[name] = img;
                Assert.Equal(720, img.Width);
                Assert.Equal(1280, img.Height);
            }

            var intro = images["intro"];
            var dark = ScreenshotKit.Pixel(intro, 3, 640);
            Expect(intro, "intro: the sky over the road", ScreenshotKit.ShareUnlike(intro, dark, 60, 260, 660, 480), 0.5);
            Expect(intro, "intro: the road", ScreenshotKit.ShareUnlike(intro, dark, 160, 700, 560, 950), 0.5);
            // The instruction sits in the sky, between the sensitivity panel and the road, over no lane.
            var hint = GameplayHud.Layout.INSTRUCTION_AT;
            Expect(intro, "intro: the instruction", Share(intro, 60, (int)hint.Y - 70, 660, (int)hint.Y - 20, Light), 0.03);
            Assert.True(hint.Y + GameplayHud.Layout.INSTRUCTION_SIZE.Y / 2 < 500, "the instruction reaches down over the road");
            Expect(intro, "intro: the score", Share(intro, 480, 40, 690, 95, Bright), 0.05);

            var mid = images["mid"];
            Expect(mid, "mid-song: the glowing lines", Share(mid, 0, 560, 720, 1000, Cyan), 0.02);
            Expect(mid, "mid-song: notes, lines and the catcher ahead", Share(mid, 100, 480, 620, 1000, Cyan), 0.02);
            Expect(mid, "mid-song: the judgement word and the catch burst", Share(mid, 0, 420, 720, 1000, Gold), 0.002);
            Expect(mid, "mid-song: the score", Share(mid, 480, 40, 690, 95, Bright), 0.05);
            // The combo's number: the lower half of its box at the top left.
            var combo = GameplayHud.Layout.COMBO_AT;
            var comboSize = GameplayHud.Layout.COMBO_SIZE;
            Expect(mid, "mid-song: the combo counter", Share(mid, (int)combo.X, (int)(combo.Y + comboSize.Y / 2), (int)(combo.X + comboSize.X), (int)(combo.Y + comboSize.Y), Gold), 0.02);
            Expect(mid, "mid-song: the durability bar", ScreenshotKit.ShareUnlike(mid, dark, 190, 1200, 530, 1212), 0.8);

            foreach (var (name, _) in shots)
            {
                int edge = 0;
                for (int y = 130; y < 1150; y++)
                    for (int x = 0; x < 8; x++)
                        if (Gold(ScreenshotKit.Pixel(images[name], x, y)) || Gold(ScreenshotKit.Pixel(images[name], 719 - x, y))) edge++;
                Assert.True(edge == 0, $"{name}: {edge} bright gold pixels in the outer 8 px columns (a judgement word cut at the edge)");
            }

            var fanfare = images["fanfare"];
            var caption = GameplayHud.Layout.RANK_AT;
            Expect(fanfare, "fanfare: the rank caption", Share(fanfare, (int)caption.X - 200, (int)caption.Y - 100, (int)caption.X + 200, (int)caption.Y + 80, Bright), 0.04);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static void Expect(Sprite img, string what, double share, double least) =>
        Assert.True(share >= least, $"{what}: {share:P1} of the samples, expected at least {least:P1}");

    private static bool Bright(Rgb c) => c.R > 200 && c.G > 200 && c.B > 200;
    private static bool Light(Rgb c) => c.R > 160 && c.G > 160 && c.B > 160;
    private static bool Cyan(Rgb c) => c.G > 170 && c.B > 170 && c.R < 170;
    private static bool Gold(Rgb c) => c.R > 200 && c.G > 140 && c.B < 130;

    /// <summary>Share of the samples in a region (every third pixel) that match <paramref name="match"/>.</summary>
    private static double Share(Sprite img, int x0, int y0, int x1, int y1, Func<Rgb, bool> match)
    {
        int hits = 0, samples = 0;
        for (int y = y0; y < y1; y += 3)
            for (int x = x0; x < x1; x += 3)
            {
                samples++;
                if (match(ScreenshotKit.Pixel(img, x, y))) hits++;
            }
        return hits / (double)samples;
    }
}

/// <summary>The rank caption's size tags are percentages of the label's font size; the renderer draws absolute sizes.</summary>
public class PercentSizeCaptionTests
{
    [Theory]
    [InlineData("<size=300>N</size><size=100>ice</size>", 32, "<size=96>N</size><size=32>ice</size>")]
    [InlineData("<size=300>S</size><size=100></size>", 32, "<size=96>S</size><size=32></size>")]
    [InlineData("<size=300>L</size><size=100>egendary</size>", 40, "<size=96>L</size><size=40>egendary</size>")]   // capped
    [InlineData("plain <b>text</b>", 32, "plain <b>text</b>")]
    [InlineData("<size=oops>x</size><size=0>y", 32, "<size=oops>x</size><size=0>y")]                               // malformed tags kept
    [InlineData("<size=50>half", 32, "<size=16>half")]
    public void SizeTagsBecomeAbsoluteSizes(string caption, int baseSize, string expected)
    {
        Assert.Equal(expected, PercentSizeCaption.Convert(caption, baseSize, 96));
    }
}
