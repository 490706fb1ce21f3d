using System.Numerics;
using Gw.Engine;
using Xunit;
using Glimmerway.UI;
using Glimmerway.Gameplay.Run;

namespace Glimmerway.Tests;

/// <summary>
/// The sensitivity slider before the first drag, by controller and keys: up focuses it, left and right move it,
/// down, A, B, Enter or Esc leave it; only steering while it is not focused starts the run.
/// </summary>
public class PreStartSliderTests
{
    private static RunHarness Run(bool pad = true)
    {
        var r = new RunHarness(Enumerable.Range(0, 10).Select(i => 20f + i));
        r.F.Input.PadConnected = pad;
        r.Frame(200);   // past the protection time: steering now would start the run
        return r;
    }

    private static void Act(RunHarness r, string how)
    {
        var input = r.F.Input;
        switch (how)
        {
            case "pad Up": input.TapPad(PadButton.DPadUp); break;
            case "pad Down": input.TapPad(PadButton.DPadDown); break;
            case "pad Left": input.TapPad(PadButton.DPadLeft); break;
            case "pad Right": input.TapPad(PadButton.DPadRight); break;
            case "pad A": input.TapPad(PadButton.A); break;
            case "pad B": input.TapPad(PadButton.B); break;
            case "key Up": input.TapKey(KeyCode.UpArrow); break;
            case "key Down": input.TapKey(KeyCode.DownArrow); break;
            case "key Left": input.TapKey(KeyCode.LeftArrow); break;
            case "key Right": input.TapKey(KeyCode.RightArrow); break;
            case "key Enter": input.TapKey(KeyCode.Return); break;
            case "key Esc": input.TapKey(KeyCode.Escape); break;
            // The stick pushed (a little off straight, as a thumb does) and let go.
            case "stick up": Flick(r, new Vector2(0.3f, -0.9f)); return;
            case "stick down": Flick(r, new Vector2(-0.25f, 0.9f)); return;
            case "stick right": Flick(r, new Vector2(0.95f, 0.1f)); return;
            case "stick left": Flick(r, new Vector2(-0.95f, -0.1f)); return;
            default: throw new ArgumentException(how);
        }
        r.Frame(2);
    }

    private static void Flick(RunHarness r, Vector2 stick)
    {
        r.F.Input.SetStick(stick);
        r.Frame(3);
        r.F.Input.SetStick(Vector2.Zero);
        r.Frame(2);
    }

    private static Component Focused => FocusNavigator.Find()?.Focused;

    [Theory]
    [InlineData("pad Up", "pad Right", "pad A")]
    [InlineData("pad Up", "pad Right", "pad Down")]
    [InlineData("stick up", "stick right", "stick down")]
    [InlineData("pad Up", "pad Right", "pad B")]
    [InlineData("key Up", "key Right", "key Down")]
    [InlineData("key Up", "key Right", "key Enter")]
    [InlineData("key Up", "key Right", "key Esc")]
    public void UpFocusesTheSliderItsStepsSetTheSensitivityAndLeavingGivesTheSteeringBack(string enter, string step, string leave)
    {
        using var r = Run(pad: enter.StartsWith("pad") || enter.StartsWith("stick"));
        var hud = r.Hud;
        var focus = hud.preparationFocus;
        Assert.Equal(0.5f, r.Model.Settings.Sensitivity);
        Assert.Null(Focused);   // the run's screen has no focus of its own: the d-pad steers

        Act(r, enter);
        Assert.True(focus.Engaged);
        Assert.Same(hud.sensitivitySlider, Focused);
        Assert.True(FocusNavigator.Find().RingShown);
        Assert.Contains(r.TraceEvents("focus"), l => l.Contains("\"on\":\"Slider\"") && l.Contains("\"layer\":\"Preparation\""));

        // Each step moves it by one of its steps: a tenth of the sensitivity, as the mouse's slider does.
        Act(r, step);
        Act(r, step);
        Assert.Equal(0.7f, r.Model.Settings.Sensitivity, 4);
        Assert.Equal("0.7", hud.sensitivity.Value);
        Act(r, step.Replace("Right", "Left").Replace("right", "left"));
        Assert.Equal(0.6f, r.Model.Settings.Sensitivity, 4);
        float set = r.Model.Settings.Sensitivity;
        Assert.False(r.Controller.IsGameStarted);
        Assert.Equal(0f, r.View.Player.Target.X);
        Assert.True(hud.preparationSetting.ActiveInHierarchy);

        Act(r, leave);
        Assert.False(focus.Engaged);
        Assert.Null(Focused);
        Assert.False(r.Controller.IsGameStarted);
        Assert.Equal(set, r.Model.Settings.Sensitivity);

        // Now the same step steers and starts the run, and the panel goes.
        Act(r, step);
        Assert.True(r.Controller.IsGameStarted);
        Assert.True(r.View.Player.Target.X > 0f);
        r.Frame();
        Assert.False(hud.preparationSetting.ActiveInHierarchy);
        Assert.Null(Focused);
    }

    [Fact]
    public void AHeldStickOnTheFocusedSliderRepeatsItsStepsAndNeverSteers()
    {
        using var r = Run();
        Act(r, "stick up");
        r.F.Input.SetStick(new Vector2(1f, 0f));
        r.Frame(60);   // one step, then repeats after 0.4 s every 0.12 s: 1 + 5
        r.F.Input.SetStick(Vector2.Zero);
        r.Frame(2);
        Assert.Equal(1.1f, r.Model.Settings.Sensitivity, 4);
        Assert.False(r.Controller.IsGameStarted);
        Assert.Equal(0f, r.View.Player.Target.X);
        // Up to the top of its range, and no further.
        for (int i = 0; i < 12; i++) Act(r, "pad Right");
        Assert.Equal(2f, r.Model.Settings.Sensitivity, 4);
        Assert.False(r.Controller.IsGameStarted);
    }

    [Fact]
    public void TheMouseTakingOverLeavesTheSliderAndTheDPadSteersAgain()
    {
        using var r = Run();
        Act(r, "pad Up");
        Assert.True(r.Hud.preparationFocus.Engaged);
        r.F.Input.MoveBy(new Vector2(40, 0));
        r.Frame(2);
        Assert.False(r.Hud.preparationFocus.Engaged);   // the ring went with the mouse: so did the slider's focus
        Assert.False(FocusNavigator.Find().RingShown);
        // The d-pad steers again at once.
        Act(r, "pad Right");
        Assert.True(r.Controller.IsGameStarted);
    }

    [Fact]
    public void TheHintUnderThePanelSaysHowToReachItAndHowToLeave()
    {
        using var r = Run(pad: false);
        var hint = r.Hud.preparationFocus.hint;
        Assert.Equal(PreparationFocus.HINT_KEYS, hint.Value);
        Act(r, "key Up");
        Assert.Equal(PreparationFocus.HINT_SETTING_KEYS, hint.Value);
        r.F.Input.PadConnected = true;
        r.Frame(2);
        Assert.Equal(PreparationFocus.HINT_SETTING_PAD, hint.Value);
        Act(r, "pad A");
        Assert.Equal(PreparationFocus.HINT_PAD, hint.Value);
    }

    [Fact]
    public void DuringTheProtectionTimeUpStillReachesTheSliderButNothingStarts()
    {
        using var r = new RunHarness(Enumerable.Range(0, 10).Select(i => 20f + i));
        r.F.Input.PadConnected = true;
        r.Frame(10);
        Act(r, "stick up");
        Act(r, "pad Right");
        Assert.Equal(0.6f, r.Model.Settings.Sensitivity, 4);
        Act(r, "pad A");
        Act(r, "pad Right");   // still locked: neither steers nor starts
        Assert.False(r.Controller.IsGameStarted);
        Assert.Equal(0f, r.View.Player.Target.X);
    }
}
