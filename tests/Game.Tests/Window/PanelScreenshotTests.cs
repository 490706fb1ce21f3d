using Gw.Engine;
using Gw.Engine.Rendering;
using Gw.Engine.Testing;
using Database.Objects;
using Utils;
using Xunit;
using Rgb = Glimmerway.Tests.ScreenshotKit.Rgb;
using Database;
using Glimmerway.UI;

namespace Glimmerway.Tests;

/// <summary>
/// Every box and panel a player meets, photographed where the game shows it: the welcome, the quit question, "Not
/// enough Divovez", the settings and the calibration over the song list, and the download error with TRY AGAIN over
/// the loading screen. Each panel's face is found by its colour; its edges must be the face and nothing else, so
/// nothing of the screen beneath shows through and no text runs out to them.
/// </summary>
[Collection("Window")]
[Trait("Category", "Window")]
public class PanelScreenshotTests
{
    private static readonly Rgb face = new(0x13, 0x0D, 0x30);

    private static bool IsFace(Rgb c) => Math.Abs(c.R - face.R) + Math.Abs(c.G - face.G) + Math.Abs(c.B - face.B) <= 6;
    private static bool Cyan(Rgb c) => c.B > 170 && c.G > 150 && c.R < 140;
    private static bool Violet(Rgb c) => c.B > 200 && c.R > 90 && c.R < 170 && c.G < 130;
    private static bool Bright(Rgb c) => c.R > 200 && c.G > 200 && c.B > 200;

    /// <summary>The panel: the longest run of rows that are largely its face colour, and the longest such run of columns in them.</summary>
    private static (int x0, int y0, int x1, int y1) FindPanel(Sprite img)
    {
        var rows = Enumerable.Range(0, img.Height).Select(y => Enumerable.Range(0, img.Width / 2).Count(i => IsFace(ScreenshotKit.Pixel(img, i * 2, y)))).ToArray();
        var (y0, y1) = LongestRun(rows, 30);
        if (y0 < 0) return (-1, -1, -1, -1);
        var cols = Enumerable.Range(0, img.Width).Select(x => Enumerable.Range(0, (y1 - y0) / 2 + 1).Count(i => IsFace(ScreenshotKit.Pixel(img, x, y0 + i * 2)))).ToArray();
        var (x0, x1) = LongestRun(cols, (y1 - y0) / 5);
        return (x0, y0, x1, y1);
    }

    // A thin line of the face colour elsewhere (a card's edge) is not a panel: only the longest run counts, with gaps
    // of a few lines (a row of buttons) inside it.
    private static (int from, int to) LongestRun(int[] counts, int least)
    {
        int from = -1, to = -1, runStart = -1, lastHit = -10;
        for (int i = 0; i < counts.Length; i++)
        {
            if (counts[i] <= least) continue;
            if (i - lastHit > 4) runStart = i;
            lastHit = i;
            if (i - runStart > to - from) { from = runStart; to = i; }
        }
        return (from, to);
    }

    /// <summary>
    /// The panel's inner edges (a band inside its rim on every side, clear of its rounded corners) are its face alone:
    /// a see-through panel shows the song rows there, and a text too long for it runs into them.
    /// </summary>
    private static (int x0, int y0, int x1, int y1) CheckPanel(Sprite img, string what, int minWidth, int minHeight)
    {
        var p = FindPanel(img);
        Assert.True(p.x1 - p.x0 >= minWidth && p.y1 - p.y0 >= minHeight, $"{what}: no panel of at least {minWidth}x{minHeight} ({p})");
        const int IN = 6, BAND = 16, CORNER = 26;
        var bands = new (string side, int x0, int y0, int x1, int y1)[]
        {
            ("left", p.x0 + IN, p.y0 + CORNER, p.x0 + IN + BAND, p.y1 - CORNER),
            ("right", p.x1 - IN - BAND, p.y0 + CORNER, p.x1 - IN, p.y1 - CORNER),
            ("top", p.x0 + CORNER, p.y0 + IN, p.x1 - CORNER, p.y0 + IN + BAND),
            ("bottom", p.x0 + CORNER, p.y1 - IN - BAND, p.x1 - CORNER, p.y1 - IN),
        };
        foreach (var b in bands)
        {
            double face = ScreenshotKit.Share(img, b.x0, b.y0, b.x1, b.y1, IsFace);
            Assert.True(face >= 0.985, $"{what}: the panel's {b.side} edge is {face:P1} its face ({p}): something shows through or runs into it");
        }
        // And the panel is not empty: its title and text are bright on it.
        Assert.True(ScreenshotKit.Share(img, p.x0, p.y0, p.x1, p.y0 + 160, Bright) > 0.004, $"{what}: no bright title near the panel's top ({p})");
        return p;
    }

    private static string Run(string dir, string[] lines, params string[] extra)
    {
        var script = Path.Combine(dir, "steps.txt");
        File.WriteAllText(script, string.Join("\n", lines));
        var args = new[] { "--mute", "--seconds", "90", "--data-dir", dir, "--script", script, "--no-analytics" }.Concat(extra).ToArray();
        using var session = GameSession.Create(CommandLine.Parse(args), TextWriter.Null);
        return session.Run() == 0 ? null : "the script failed: " + string.Join(" | ", session.Game.Logs.Recent.Select(l => l.text).Where(t => t.StartsWith("script:")));
    }

    [WindowFact]
    public void EveryBoxAndPanelIsOpaqueAndHoldsItsText()
    {
        var dir = Path.Combine(Path.GetTempPath(), "gw-panels-" + Guid.NewGuid().ToString("N"));
        var first = Path.Combine(dir, "first");
        var back = Path.Combine(dir, "back");
        Directory.CreateDirectory(first);
        Directory.CreateDirectory(back);
        string Shot(string name) => Path.Combine(dir, name + ".png");
        try
        {
            // A returning player: the boxes of the menu, the settings and the calibration over the song list, then a
            // song whose server cannot be reached. The pointer moves before each photograph that follows a key, so the
            // focus ring (shown while keys are in use) is not in the picture.
            File.WriteAllBytes(Path.Combine(back, GameConfig.PLAYERDATA_SAVE_FILENAME),
                PlayerDataFile.Encode(new PlayerData { Divovez = GameConfig.DEFAULT_DIVOVEZ, LastPlayedLevelId = "", Checksum = "" }));
            string unreachable = $"http://127.0.0.1:{TinyHttpServer.ClosedPort()}/Glimmerway/";
            var failed = Run(back, new[]
            {
                "after scene Menu +1.5 key Escape",
                $"after box title=\"{MainMenuUI.QUIT_TITLE}\" +0.7 move 4,4",
                $"+0.1 screenshot {Shot("quit")}",
                "key Escape",
                "+0.8 click name=Song:gw-greensleeves/btnCurrency",
                $"after box title={DataLinker.FAILED_TITLE} +0.7 move 4,4",
                $"+0.1 screenshot {Shot("failed")}",
                "key Enter",
                "+0.8 click name=OpenSetting",
                $"+1.2 screenshot {Shot("settings")}",
                "click name=OpenCalibration",
                $"+1.0 screenshot {Shot("calibration")}",
                "key Escape",
                "+0.8 key Escape",
                "+1.2 click name=Song:gw-neonhorizon/btnPlay",
                $"after box title=Error +0.7 move 4,4",
                $"+0.1 screenshot {Shot("error")}",
                "+0.2 quit",
            }, "--content-url", unreachable);
            Assert.Null(failed);
            // A first start: the welcome on the black after the start-up fade.
            Assert.Null(Run(first, new[] { $"after box title={StartupChain.WELCOME_TITLE} +1.5 screenshot {Shot("welcome")}", "+0.1 quit" }));

            var keep = Environment.GetEnvironmentVariable("GW_KEEP_SCREENSHOTS");
            foreach (var name in new[] { "welcome", "quit", "failed", "settings", "calibration", "error" })
            {
                Assert.True(File.Exists(Shot(name)), $"no {name} screenshot");
                if (!string.IsNullOrEmpty(keep)) File.Copy(Shot(name), Path.Combine(keep, "panel-" + name + ".png"), true);
            }

            CheckPanel(WindowProbe.ReadPng(Shot("welcome")), "welcome", 560, 300);
            var quit = WindowProbe.ReadPng(Shot("quit"));
            var q = CheckPanel(quit, "quit", 560, 200);
            // Sized to its one line of text: no empty lower half.
            Assert.True(q.y1 - q.y0 < 320, $"quit: the panel is {q.y1 - q.y0} px tall for one line");
            CheckPanel(WindowProbe.ReadPng(Shot("failed")), "not enough Divovez", 560, 200);
            CheckPanel(WindowProbe.ReadPng(Shot("settings")), "settings", 640, 1100);
            CheckPanel(WindowProbe.ReadPng(Shot("calibration")), "calibration", 640, 1100);
            var error = WindowProbe.ReadPng(Shot("error"));
            var e = CheckPanel(error, "download error", 560, 220);
            // OK and TRY AGAIN side by side in the panel's foot.
            int low = e.y1 - 120, middle = (e.x0 + e.x1) / 2;
            Assert.True(ScreenshotKit.Share(error, e.x0, low, middle, e.y1, Cyan) > 0.1, "download error: no OK button on the left");
            Assert.True(ScreenshotKit.Share(error, middle, low, e.x1, e.y1, Violet) > 0.1, "download error: no TRY AGAIN button on the right");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
