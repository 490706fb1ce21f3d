using Glimmerway.HouseAds;
using Gw.Engine;
using Gw.Engine.Rendering;
using Gw.Engine.Testing;
using Xunit;

namespace Glimmerway.Tests;

/// <summary>Shows the house ads at set game times, as a screen would ask for them.</summary>
public sealed class AdShowcase : Behaviour
{
    public const float TRAILER_AT = 4f, CARD_LOAD_AT = 4f, CARD_AT = 11f;
    private bool trailer, load, card;

    public override void Update()
    {
        float t = Gw.Engine.Time.unscaledTime;
        if (!trailer && t >= TRAILER_AT && HouseAdNetwork.IsRewardedVideoAvailable())
        {
            trailer = true;
            HouseAdNetwork.ShowRewardedVideo();
        }
        if (!load && t >= CARD_LOAD_AT)
        {
            load = true;
            HouseAdNetwork.LoadInterstitial();
        }
        if (!card && t >= CARD_AT && HouseAdNetwork.IsInterstitialReady())
        {
            card = true;
            HouseAdNetwork.ShowInterstitial();
        }
    }
}

/// <summary>The full-screen house ads in a real window: a trailer mid-countdown and an interstitial card.</summary>
[Collection("Window")]
[Trait("Category", "Window")]
public class HouseAdScreenshotTests
{
    [WindowFact]
    public void ATrailerMidCountdownAndAnInterstitialCardFillTheScreen()
    {
        // GLIMMERWAY_KEEP_SHOTS=DIR keeps the pictures for a person to look at.
        var keep = Environment.GetEnvironmentVariable("GLIMMERWAY_KEEP_SHOTS");
        var dir = keep ?? Path.Combine(Path.GetTempPath(), "gw-window-" + Guid.NewGuid().ToString("N"));
        try
        {
            string trailerFile = Path.Combine(dir, "ad-trailer.png"), cardFile = Path.Combine(dir, "ad-interstitial.png");
            // The game's clock stands still under a full-screen ad, so the shots go by the script's real-time steps.
            Directory.CreateDirectory(dir);
            var script = Path.Combine(dir, "ads.script");
            File.WriteAllText(script, string.Join("\n",
                "after ad unit=rewarded action=open +2.5 screenshot " + trailerFile,
                "after ad unit=interstitial action=open +4.5 screenshot " + cardFile,
                "+0.2 quit", ""));
            var args = new[] { "--seconds", "40", "--data-dir", Path.Combine(dir, "data"), "--mute", "--trace", "--script", script };
            var trace = new StringWriter();
            using (var session = GameSession.Create(CommandLine.Parse(args), trace))
            {
                bool placed = false;
                session.Game.Scenes.SceneLoaded += (_, _) =>
                {
                    if (placed) return;
                    placed = true;
                    var go = new GameObject("AdShowcase");
                    EngineObject.DontDestroyOnLoad(go);
                    go.AddComponent<AdShowcase>();
                };
                Assert.Equal(0, session.Run());
            }
            var lines = trace.ToString();
            Assert.Contains("\"unit\":\"rewarded\",\"action\":\"open\"", lines);
            Assert.Contains("\"unit\":\"interstitial\",\"action\":\"open\"", lines);

            var trailer = WindowProbe.ReadPng(trailerFile);
            var card = WindowProbe.ReadPng(cardFile);
            foreach (var (img, what) in new[] { (trailer, "trailer"), (card, "card") })
            {
                // The cover fills its square, the backdrop the rest; the fade mask and the menu are beneath.
                Assert.True(Varied(img, 70, 120, 650, 700) > 0.5, $"{what}: the cover art is missing");
                Assert.True(Bright(img, 40, 720, 680, 820) > 0.01, $"{what}: the song title is missing");
                Assert.True(Bright(img, 616, 22, 700, 106) > 0.05, $"{what}: the close button is missing");
            }
            // The trailer's countdown ring and number sit under the title.
            Assert.True(Varied(trailer, 275, 980, 445, 1150) > 0.2, "trailer: no countdown dial");
            Assert.True(Varied(card, 100, 986, 620, 995) > 0.3, "card: no clip progress bar");
        }
        finally
        {
            if (keep == null) try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static double Bright(Sprite img, int x0, int y0, int x1, int y1) =>
        Share(img, x0, y0, x1, y1, c => c.R > 190 && c.G > 190 && c.B > 190);

    /// <summary>Share of samples that differ clearly from the region's first pixel (something is drawn there).</summary>
    private static double Varied(Sprite img, int x0, int y0, int x1, int y1)
    {
        var first = ScreenshotKit.Pixel(img, x0 + 30, y0 + 30);
        return 1 - Share(img, x0, y0, x1, y1, c => Math.Abs(c.R - first.R) + Math.Abs(c.G - first.G) + Math.Abs(c.B - first.B) < 40);
    }

    private static double Share(Sprite img, int x0, int y0, int x1, int y1, Func<ScreenshotKit.Rgb, bool> match)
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
