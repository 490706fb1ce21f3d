using Glimmerway.Scenes;
using Gw.Engine;
using Gw.Engine.Hosting;
using Gw.Engine.Rendering;
using Gw.Engine.Rendering.Gpu;
using Gw.Engine.Testing;
using Gw.Engine.UI;
using Rgb = Glimmerway.Tests.ScreenshotKit.Rgb;
using Xunit;
using Glimmerway.UI;
using Glimmerway.Gameplay.Run;

namespace Glimmerway.Tests;

/// <summary>
/// Every kind of message box, photographed with the texts the game shows in it: the buttons sit in the middle of the
/// panel (a pair either side of it), and the text, the longest one included, stays inside the panel between its title
/// and its buttons.
/// </summary>
[Collection("Window")]
[Trait("Category", "Window")]
public class MessageBoxScreenshotTests
{
    private const double SLOT = 0.6;   // the box opens in 0.3 s

    /// <summary>Each box shown by its slot (and, in the slot after, the same box with its text unseen).</summary>
    private sealed class Boxes : Behaviour
    {
        public List<(string title, string text, MessageBoxType kind)> Shown;
        /// <summary>
        /// Has to be set, like the list, before the first update, which already shows a box.
        /// </summary>
        public Prefab Template;
        /// <summary>
        /// Starts at -1 so that slot 0 counts as a change and the first box opens.
        /// </summary>
        private int slot = -1;
        private MessageBox box;

        public override void Update()
        {
            int now = (int)(GameInstance.Require().Time.TimeAsDouble / SLOT);
            if (now == slot || now >= Shown.Count * 2) return;
            slot = now;
            if (box != null) EngineObject.Destroy(box.GameObject);
            var (title, text, kind) = Shown[now / 2];
            box = MessageBox.Show(Template, title, text, kind, _ => { });
            // The same box without its text: the panel keeps the size its text gives it, and the text is not drawn.
            if (now % 2 == 1) box.contentText.Color = box.contentText.Color.WithAlpha(0f);
        }
    }

    private static bool Cyan(Rgb c) => c.B > 170 && c.G > 150 && c.R < 140;
    private static bool Violet(Rgb c) => c.B > 200 && c.R > 90 && c.R < 170 && c.G < 130;

    /// <summary>
    /// Bounding box of the pixels that hit, over the full width and the rows from y0 up to but not
    /// including y1. The returned edges are inclusive. With no hit it returns int.MaxValue for the
    /// near edges and -1 for the far ones, so x1 &gt;= 0 means something was found.
    /// </summary>
    private static (int x0, int y0, int x1, int y1) Box(Sprite img, int y0, int y1, Func<int, int, bool> hit)
    {
        int bx0 = int.MaxValue, by0 = int.MaxValue, bx1 = -1, by1 = -1;
        for (int y = Math.Max(0, y0); y < Math.Min(img.Height, y1); y++)
            for (int x = 0; x < img.Width; x++)
                if (hit(x, y))
                {
                    bx0 = Math.Min(bx0, x); bx1 = Math.Max(bx1, x);
                    by0 = Math.Min(by0, y); by1 = Math.Max(by1, y);
                }
        return (bx0, by0, bx1, by1);
    }

    [WindowFact]
    public void EveryKindOfBoxCentresItsButtonsAndKeepsItsTextInside()
    {
        var shown = new List<(string title, string text, MessageBoxType kind)>
        {
            (DataLinker.HOLD_ON_TITLE, DataLinker.HOLD_ON_TEXT, MessageBoxType.Empty),          // the longest text the game shows
            (StartupChain.WELCOME_TITLE, StartupChain.WELCOME_TEXT, MessageBoxType.Empty),      // two lines of its own
            (DataLinker.FAILED_TITLE, DataLinker.FAILED_TEXT, MessageBoxType.OKButton),
            ("Error", LoadingScreen.SONG_UNREACHABLE, MessageBoxType.YesNoButton),
            (MainMenuUI.QUIT_TITLE, MainMenuUI.QUIT_TEXT, MessageBoxType.YesNoButton),
            (ReviveUI.WAIT_TITLE, ReviveUI.WAIT_TEXT, MessageBoxType.CancelOnly),
            (DataLinker.ERROR_TITLE, DataLinker.HOLD_ON_TEXT, MessageBoxType.YesNoButton),     // a long text over two buttons
            (DataLinker.REMOVE_TITLE, string.Format(DataLinker.REMOVE_TEXT, "Symphony No. 9 (Finale)"), MessageBoxType.YesNoButton),   // a player's song
        };
        var dir = Path.Combine(Path.GetTempPath(), "gw-boxes-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        using var game = new GameInstance(GamePaths.InFolder(dir));
        game.MakeCurrent();
        try
        {
            game.Scenes.Register("Boxes", _ =>
            {
                var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
                cam.AddComponent<Camera>().ClearColor = Color.Black;
                var boxes = cam.AddComponent<Boxes>();
                boxes.Shown = shown;
                boxes.Template = MessageBoxTemplate.Create();
            });
            game.Boot("Boxes");
            var shots = ScreenshotKit.Photograph(game, dir, Enumerable.Range(0, shown.Count * 2).Select(i => i * SLOT + 0.5).ToArray(), shown.Count * 2 * SLOT + 0.1);

            for (int b = 0; b < shown.Count; b++)
            {
                var (title, text, kind) = shown[b];
                var with = shots[2 * b];
                var without = shots[2 * b + 1];
                string what = $"{kind} \"{title}\"";
                // The panel: everything lighter than the dimmed black around it.
                var panel = Box(with, 0, 1280, (x, y) => { var c = ScreenshotKit.Pixel(with, x, y); return c.R + c.G + c.B > 45; });
                Assert.True(panel.x1 - panel.x0 > 400 && panel.y1 - panel.y0 > 200, $"{what}: no panel ({panel})");
                int middle = (panel.x0 + panel.x1) / 2;
                Assert.InRange(middle, 355, 365);

                // The buttons, by their colours, in the panel's lower part.
                int low = panel.y1 - 130;
                var ok = Box(with, low, panel.y1, (x, y) => Cyan(ScreenshotKit.Pixel(with, x, y)));
                var cancel = Box(with, low, panel.y1, (x, y) => Violet(ScreenshotKit.Pixel(with, x, y)));
                bool hasOk = kind is MessageBoxType.OKButton or MessageBoxType.YesNoButton;
                bool hasCancel = kind is MessageBoxType.YesNoButton or MessageBoxType.CancelOnly;
                Assert.True(hasOk == ok.x1 >= 0, $"{what}: OK button {(hasOk ? "missing" : "shown")} ({ok})");
                Assert.True(hasCancel == cancel.x1 >= 0, $"{what}: Cancel button {(hasCancel ? "missing" : "shown")} ({cancel})");
                int textFloor = panel.y1 - 20;
                if (hasOk && hasCancel)
                {
                    Assert.True(ok.x1 < middle && cancel.x0 > middle, $"{what}: the pair is not either side of the middle ({ok}, {cancel}, middle {middle})");
                    Assert.InRange(middle - ok.x0, cancel.x1 - middle - 3, cancel.x1 - middle + 3);
                    textFloor = Math.Min(ok.y0, cancel.y0);
                }
                else if (hasOk || hasCancel)
                {
                    var lone = hasOk ? ok : cancel;
                    Assert.InRange((lone.x0 + lone.x1) / 2, middle - 3, middle + 3);
                    textFloor = lone.y0;
                }

                // The text: what the box with its text shows and the box without it does not.
                var ink = Box(with, 0, 1280, (x, y) =>
                {
                    var a = ScreenshotKit.Pixel(with, x, y);
                    var c = ScreenshotKit.Pixel(without, x, y);
                    return Math.Abs(a.R - c.R) + Math.Abs(a.G - c.G) + Math.Abs(a.B - c.B) > 60;
                });
                Assert.True(ink.x1 > ink.x0, $"{what}: no text drawn");
                Assert.True(ink.x0 >= panel.x0 + 16 && ink.x1 <= panel.x1 - 16, $"{what}: the text ({ink}) runs out of the panel's sides ({panel})");
                Assert.True(ink.y0 >= panel.y0 + 80, $"{what}: the text ({ink}) reaches up into the title ({panel})");
                Assert.True(ink.y1 < textFloor - 8, $"{what}: the text ({ink}) reaches down to the buttons (from {textFloor})");
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
