using Gw.Engine;
using Xunit;
using Database;
using Glimmerway.UI;
using Glimmerway.Gameplay.Run;

namespace Glimmerway.Tests;

/// <summary>
/// The tutorial has no pause: a controller plugged in or pulled out, or the window left for another, holds its song
/// under a message of its own until the player goes on, then counts in and plays on from where it stopped.
/// </summary>
public class TutorialHoldTests
{
    // Notes from 30 s on: nothing is missed while the test plays the first seconds.
    private static OverlayRun Tutorial(bool pad)
    {
        var o = new OverlayRun(Enumerable.Range(0, 20).Select(i => 30f + i * 1.5f), songSeconds: 90f, screen: GlobalDataCenter.ScreenType.Tutorial);
        o.R.F.Input.PadConnected = pad;
        o.Frames(200);
        return o;
    }

    private static TutorialUI Ui => EngineObject.FindObjectOfType<TutorialUI>();

    [Theory]
    [InlineData(false, "pad A")]        // plugged in: A presses the focused CONTINUE
    [InlineData(false, "pad Start")]
    [InlineData(true, "key Enter")]     // pulled out: the keys or the mouse go on
    [InlineData(true, "click")]
    public void APadChangeHoldsTheSongUnderAMessageAndTheAnswerCountsInAndPlaysOnInSync(bool padAtStart, string answer)
    {
        using var o = Tutorial(padAtStart);
        o.PlayTo(4f);
        if (padAtStart) o.R.F.Input.UnplugPad();
        else o.R.F.Input.PadConnected = true;
        o.Frames(2);

        var ui = Ui;
        Assert.True(ui.IsHeld);
        Assert.True(ui.hold.ActiveInHierarchy);
        Assert.False(o.IsOpen(SceneNames.PAUSE));
        Assert.Equal(padAtStart ? TutorialUI.REMOVED : TutorialUI.CONNECTED, ui.holdTitle.Value);
        var hint = ui.hold.GetComponentsInChildren<ControlHint>().Single();
        Assert.Equal(padAtStart ? Glimmerway.Scenes.TutorialOverlay.HOLD_HINT_KEYS : Glimmerway.Scenes.TutorialOverlay.HOLD_HINT_PAD, hint.text.Value);
        Assert.Equal("Continue", FocusNavigator.NameOf(FocusNavigator.Find().Focused));
        Assert.Contains(o.R.F.H.Game.Logs.Recent, l => l.text.Contains(padAtStart ? "the controller was removed: the tutorial holds" : "a controller was connected: the tutorial holds"));
        float heldAt = o.Music;
        Assert.False(o.MusicPlaying);
        Assert.False(o.R.F.Service<InputHandler>().Enabled);
        o.Frames(60 * 10);
        Assert.Equal(heldAt, o.Music);
        Assert.True(ui.IsHeld);   // the message waits for the player, however long

        switch (answer)
        {
            case "pad A": o.R.F.Input.TapPad(PadButton.A); break;
            case "pad Start": o.R.F.Input.TapPad(PadButton.Start); break;
            case "key Enter": o.R.F.Input.TapKey(KeyCode.Return); break;
            case "click":
                Assert.True(o.R.F.H.Game.ClassState<Gw.Engine.UI.UiDisplayList>().TryFind(OverlayRun.ButtonNamed("Continue").GetComponent<Gw.Engine.UI.Image>(), out var e));
                o.R.F.Input.MoveTo(e.Rect.Center);
                o.R.F.Input.Press();
                o.Frames(1);
                o.R.F.Input.Release();
                break;
        }
        o.Frames(2);
        Assert.False(ui.IsHeld);
        o.Press("Continue");   // a second answer does nothing
        Assert.True(o.Until(() => !ui.hold.ActiveSelf, 1));
        Assert.True(o.R.Hud.IsCountingIn);
        Assert.False(o.MusicPlaying);
        Assert.True(o.Until(() => o.MusicPlaying, 7));
        var resume = Assert.Single(o.Events("resume"));
        Assert.InRange(resume.GetProperty("position").GetDouble(), heldAt - 1e-3, heldAt + 1.0 / 60);
        Assert.True(o.R.F.Service<InputHandler>().Enabled);
        Assert.Single(o.Events("pause"));
        var actions = o.Events("tutorial").Select(e => e.GetProperty("action").GetString()).ToList();
        Assert.Equal(1, actions.Count(a => a == "held"));
        Assert.Equal(1, actions.Count(a => a == "continued"));
        o.Frames(60);
        Assert.True(o.Music > heldAt + 0.9f);
    }

    [Fact]
    public void TheInstructionsWaitWithTheSongSoEachKeepsItsTimeOfPlay()
    {
        using var o = Tutorial(false);
        double start = o.Now;
        o.R.Start();
        o.Frames(60 * 4);                       // the first message shows at 1 s for 8 s of play
        o.R.F.Input.PadConnected = true;
        o.Frames(60 * 5);
        o.R.F.Input.TapPad(PadButton.A);
        Assert.True(o.Until(() => o.MusicPlaying, 8));
        o.Frames(60 * 12);
        var pause = o.Events("pause").Single().GetProperty("t").GetDouble();
        var resume = o.Events("resume").Single().GetProperty("t").GetDouble();
        var hidden = o.Events("tutorial").First(e => e.GetProperty("action").GetString() == "hidden").GetProperty("t").GetDouble();
        // Hidden after 9 s of play from the first drag: the hold and its count-in do not count.
        Assert.InRange(hidden - start - (resume - pause), 9.0, 9.05);
        var next = o.Events("tutorial").First(e => e.GetProperty("text").GetString() == TutorialUI.TIMELINE[3].message).GetProperty("t").GetDouble();
        Assert.InRange(next - hidden, 5.0, 5.05);
    }

    [Fact]
    public void LeavingTheWindowHoldsTheTutorialUntilThePlayerComesBackAndGoesOn()
    {
        using var o = Tutorial(false);
        o.PlayTo(4f);
        o.R.F.H.Game.HasFocus = false;
        o.Frames(2);
        Assert.True(Ui.IsHeld);
        Assert.Equal(TutorialUI.WELCOME_BACK, Ui.holdTitle.Value);
        Assert.False(o.IsOpen(SceneNames.PAUSE));
        Assert.Contains(o.R.F.H.Game.Logs.Recent, l => l.text.Contains("the window lost the focus: the tutorial holds"));
        float heldAt = o.Music;
        o.Frames(60 * 5);
        // Coming back alone does not start the song under the player: the message waits for the answer.
        o.R.F.H.Game.HasFocus = true;
        o.Frames(60 * 3);
        Assert.True(Ui.IsHeld);
        Assert.Equal(heldAt, o.Music);
        o.R.F.Input.TapKey(KeyCode.Return);
        Assert.True(o.Until(() => o.MusicPlaying, 7));
        Assert.Single(o.Events("resume"));
    }

    [Fact]
    public void ASecondChangeRetitlesTheMessageAndEscOrStartAloneNeverStopTheTutorial()
    {
        using var o = Tutorial(true);
        o.PlayTo(3f);
        // The player's own pause does not exist in the tutorial.
        o.R.F.Input.TapKey(KeyCode.Escape);
        o.Frames(2);
        o.R.F.Input.TapPad(PadButton.Start);
        o.Frames(2);
        Assert.True(o.MusicPlaying);
        Assert.False(Ui.IsHeld);
        Assert.Empty(o.Events("pause"));

        o.R.F.Input.UnplugPad();
        o.Frames(2);
        Assert.Equal(TutorialUI.REMOVED, Ui.holdTitle.Value);
        o.R.F.Input.PadConnected = true;
        o.Frames(2);
        Assert.True(Ui.IsHeld);
        Assert.Equal(TutorialUI.CONNECTED, Ui.holdTitle.Value);
        Assert.Single(o.Events("pause"));

        // A change during the count-in that follows holds again: the count-in stops and waits for the next answer.
        o.R.F.Input.TapPad(PadButton.A);
        o.Frames(60);
        Assert.True(o.R.Hud.IsCountingIn);
        o.R.F.Input.UnplugPad();
        o.Frames(2);
        Assert.True(Ui.IsHeld);
        Assert.False(o.R.Hud.IsCountingIn);
        o.Frames(60 * 8);
        Assert.False(o.MusicPlaying);
        o.R.F.Input.TapKey(KeyCode.Return);
        Assert.True(o.Until(() => o.MusicPlaying, 7));
        Assert.Single(o.Events("resume"));
    }
}
