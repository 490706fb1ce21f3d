/*
 * Sends scripted pointer, touch and key input to UI scenes and checks which buttons report a
 * click. The first class builds its scene through Boot, which also installs the input source, and
 * sends most input through Click. Each button appends its name to a shared list, so one assertion
 * covers both who was clicked and in what order. Coordinates are screen pixels with y growing
 * downwards. The second class combines two input sources and checks that both reach the game.
 */
using System.Numerics;
using Gw.Engine.UI;
using Xunit;
using static Gw.Engine.Tests.UI.UiTestKit;

namespace Gw.Engine.Tests.UI;

public class HitTestTests
{
    /// <summary>
    /// The harness is returned alive, so each test has to dispose of it, which the discard-named
    /// using variable does.
    /// </summary>
    private static (GameHarness t, ScriptedInputSource src) Boot(SceneBuilder build)
    {
        var t = new GameHarness();
        t.Scene("S", build).Boot("S");
        var src = InputSystem.Scripted(t.Game);
        t.Frame(); // the display list exists from the first frame on
        return (t, src);
    }

    /// <summary>
    /// Press, move and release each get a frame of their own, so the UI sees the pointer move while
    /// the button is held. Without releaseAt the pointer stays where it was pressed.
    /// </summary>
    private static void Click(GameHarness t, ScriptedInputSource src, Vector2 at, Vector2? releaseAt = null)
    {
        src.MoveTo(at);
        src.Press();
        t.Frame();
        src.MoveTo(releaseAt ?? at);
        t.Frame();
        src.Release();
        t.Frame();
    }

    [Fact]
    public void TheTopmostWidgetTakesTheClickByCanvasOrderThenHierarchyOrder()
    {
        var clicks = new List<string>();
        var (t, src) = Boot(_ =>
        {
            // The high canvas is created first on purpose for the check: going by creation order
            // the low one would be on top, so only the sorting order can make the high button win.
            var high = Canvas("High", 5);
            var low = Canvas("Low", 1);
            // This button covers x 100–300 and y 100–200, the next one x 150–350 and y 120–220.
            // The point (200, 150) lies in both, (120, 110) only in this one.
            Button("LowButton", low.Transform, 100, 100, 200, 100, clicks);
            Button("HighButton", high.Transform, 150, 120, 200, 100, clicks);
            // Within one canvas the later sibling is drawn on top.
            Button("First", low.Transform, 400, 400, 100, 100, clicks);
            Button("Second", low.Transform, 420, 420, 100, 100, clicks);
        });
        using var _ = t;
        Click(t, src, new Vector2(200, 150));   // both canvases' buttons: the higher order wins
        Click(t, src, new Vector2(120, 110));   // only the low one
        Click(t, src, new Vector2(450, 450));   // overlapping siblings: the second
        Click(t, src, new Vector2(405, 405));   // only the first
        Click(t, src, new Vector2(600, 50));    // nothing
        // Five clicks but four names: the one on empty space added nothing.
        Assert.Equal(new[] { "HighButton", "LowButton", "Second", "First" }, clicks);
    }

    [Fact]
    public void ANonInteractableGroupBlocksClicksToItsButtonsAndToWhatLiesBeneath()
    {
        var clicks = new List<string>();
        CanvasGroup group = null;
        var (t, src) = Boot(_ =>
        {
            var below = Canvas("Below", 0);
            Button("Beneath", below.Transform, 100, 100, 300, 300, clicks);
            var above = Canvas("Above", 1);
            var panel = Box("Panel", above.Transform, 100, 100, 300, 300);
            group = panel.AddComponent<CanvasGroup>();
            // The group refuses clicks but still blocks the pointer, so the button beneath must
            // not get them either.
            group.Interactable = false;
            // Placed relative to the panel, so on screen it covers 150–250 on both axes and
            // contains (200, 200).
            Button("InGroup", panel.Transform, 50, 50, 100, 100, clicks);
        });
        using var _ = t;
        Click(t, src, new Vector2(200, 200)); // on the group's button
        Assert.Empty(clicks);
        group.Interactable = true;
        Click(t, src, new Vector2(200, 200));
        Assert.Equal(new[] { "InGroup" }, clicks);
        // A group that does not block lets clicks through to what lies beneath.
        group.BlocksRaycasts = false;
        // The group is interactable again but passed over by the hit test, so its own button is
        // skipped as well.
        Click(t, src, new Vector2(200, 200));
        Assert.Equal(new[] { "InGroup", "Beneath" }, clicks);
    }

    [Fact]
    public void AReleaseOutsideThePressedButtonClicksNothing()
    {
        var clicks = new List<string>();
        var (t, src) = Boot(_ =>
        {
            var c = Canvas("C", 0);
            Button("A", c.Transform, 0, 0, 100, 100, clicks);
            Button("B", c.Transform, 200, 0, 100, 100, clicks);
        });
        using var _ = t;
        Click(t, src, new Vector2(50, 50), releaseAt: new Vector2(500, 500));
        // The button under the release was never pressed, so neither of the two may fire.
        Click(t, src, new Vector2(50, 50), releaseAt: new Vector2(250, 50)); // released over another button
        Click(t, src, new Vector2(50, 50), releaseAt: new Vector2(60, 55));  // moved but still inside
        Assert.Equal(new[] { "A" }, clicks);
    }

    [Fact]
    public void TheFadeMaskAboveEverythingTakesNoClicksAndADisabledButtonFiresNothing()
    {
        var clicks = new List<string>();
        Button b = null;
        var (t, src) = Boot(_ =>
        {
            var c = Canvas("C", 0);
            b = Button("Play", c.Transform, 0, 0, 300, 300, clicks);
            // This canvas sorts above the other and its image covers it all. Only RaycastTarget =
            // false lets clicks through; without it the first click would be lost.
            var mask = Canvas("Fade", 10000);
            var img = new GameObject("Mask", mask.Transform);
            img.AddComponent<RectTransform>().Stretch();
            img.AddComponent<Image>().RaycastTarget = false;
        });
        using var _ = t;
        Click(t, src, new Vector2(100, 100));
        b.Interactable = false;
        Click(t, src, new Vector2(100, 100));
        // The single entry comes from the first click. The second, on the disabled button, added
        // none.
        Assert.Equal(new[] { "Play" }, clicks);
        Assert.Equal(SelectionState.Disabled, b.State);
    }

    [Fact]
    public void DraggingAListCancelsTheClickOfTheButtonUnderThePointer()
    {
        var clicks = new List<string>();
        RectTransform content = null;
        var (t, src) = Boot(_ =>
        {
            var c = Canvas("C", 0);
            var view = Box("View", c.Transform, 0, 0, 300, 200);
            view.AddComponent<Image>();
            view.AddComponent<RectMask2D>();
            var cg = new GameObject("Content", view.Transform);
            content = cg.AddComponent<RectTransform>();
            // The content spans the view's width and hangs from its top edge, with the pivot on
            // that edge. It therefore grows downwards, and scrolling on towards the later rows
            // makes its y negative.
            content.AnchorMin = Vector2.Zero;
            content.AnchorMax = new Vector2(1, 0);
            content.Pivot = new Vector2(0.5f, 0);
            cg.AddComponent<VerticalLayoutGroup>();
            // Ten rows of 50 make 500 px in a view of 200, which leaves 300 to scroll.
            for (int i = 0; i < 10; i++)
            {
                var row = new GameObject("Row" + i, cg.Transform);
                row.AddComponent<RectTransform>().SizeDelta = new Vector2(0, 50);
                row.AddComponent<Image>();
                var b = row.AddComponent<Button>();
                // The listener captures the variable, not its value. Without a copy per row each
                // one would report Row10.
                int k = i;
                b.OnClick.AddListener(() => clicks.Add("Row" + k));
            }
            view.AddComponent<ScrollRect>().Content = content;
            // A button below the viewport, where the list's clipped rows would be.
            Button("Below", c.Transform, 0, 220, 300, 60, clicks);
        });
        using var _ = t;
        Click(t, src, new Vector2(100, 75));                                  // a plain click on the second row
        Assert.Equal(new[] { "Row1" }, clicks);
        src.MoveTo(new Vector2(100, 150));
        src.Press();
        // The frame comes before the move, so the press is seen at its starting point. The pointer
        // then climbs in steps of 20 from y 150 to 30, and the last step is handled in the same
        // frame as the release.
        for (int i = 1; i <= 6; i++) { t.Frame(); src.MoveTo(new Vector2(100, 150 - i * 20)); }
        src.Release();
        t.Frame(3);
        Assert.Equal(new[] { "Row1" }, clicks);                               // the drag clicked nothing
        // The pointer travelled 120 px, and the limit of 60 leaves slack for movement used up
        // before the drag begins.
        Assert.True(content.AnchoredPosition.Y < -60, $"the list did not scroll: {content.AnchoredPosition}");
        // Rows clipped away below the viewport take no clicks: the button there does.
        Click(t, src, new Vector2(100, 250));
        Assert.Equal(new[] { "Row1", "Below" }, clicks);
    }
}

/// <summary>
/// Checks a source that merges a device with a bot: touches come from the bot, while keys and mouse
/// come from the device, and neither shuts out the other.
/// </summary>
public class BotAssistedInputTests
{
    [Fact]
    public void ABotsFingersSteerWhileTheDevicesKeysAndMouseStillReachTheGameAndTheUi()
    {
        var clicks = new List<string>();
        var t = new GameHarness();
        using var _ = t;
        t.Scene("S", _ => Button("Pause", Canvas("Hud", 1).Transform, 20, 20, 100, 100, clicks)).Boot("S");
        var device = new ScriptedInputSource();
        var bot = new ScriptedInputSource();
        InputSystem.Install(t.Game, new BotAssistedInputSource(device, bot));
        bot.TouchDown(0, new Vector2(360, 1200));   // a finger resting far from the button
        // The finger needs a frame of its own to land. Only then does the next move read as Moved,
        // with a delta of 400 − 360 = 40.
        t.Frame();
        bot.TouchMove(0, new Vector2(400, 1200));
        device.TapKey(KeyCode.Escape);
        t.Frame();
        var input = InputSystem.Get(t.Game);
        // A key counts as pressed down only in the frame that takes it in, so this is read before
        // the next frame.
        Assert.True(input.GetKeyDown(KeyCode.Escape));
        Assert.Equal(1, input.TouchCount);
        Assert.Equal(TouchPhase.Moved, input.GetTouch(0).phase);
        Assert.Equal(new Vector2(40, 0), input.GetTouch(0).deltaPosition);
        // The mouse clicks the button while the bot's finger stays down elsewhere.
        device.MoveTo(new Vector2(70, 70));
        device.Press();
        t.Frame();
        device.Release();
        t.Frame();
        Assert.Equal(new[] { "Pause" }, clicks);
    }
}
