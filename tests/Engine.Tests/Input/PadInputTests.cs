/*
 * Checks gamepad buttons, stick and connection state as driven by a ScriptedInputSource. The state
 * can be read in two ways: through the InputSystem instance, which reports the pad as it is, and
 * through the static Input class, which is what the game sees and which HoldGameInput can silence.
 * The tests change the source between frames and read after the next Frame call, since that is
 * when the change is picked up.
 */
using System.Numerics;
using Gw.Engine;
using Xunit;

namespace Gw.Engine.Tests.Input;

public class PadInputTests
{
    private static (GameHarness t, ScriptedInputSource src, InputSystem input) Boot(bool padAtStart = false)
    {
        var t = new GameHarness();
        t.Scene("S", _ => { }).Boot("S");
        var src = InputSystem.Scripted(t.Game);
        // Set before the first frame is stepped, so that a pad present at the start is the initial
        // state and not a change.
        src.PadConnected = padAtStart;
        return (t, src, InputSystem.Get(t.Game));
    }

    [Fact]
    public void ButtonsReportDownHeldAndUpAndATapGoesUpOnTheNextFrame()
    {
        var (t, src, input) = Boot();
        using var _ = t;
        t.Frame();
        src.PadDown(PadButton.A);
        t.Frame();
        Assert.True(input.GetPadButtonDown(PadButton.A));
        Assert.True(Gw.Engine.Input.GetPadButton(PadButton.A));
        t.Frame();
        Assert.False(input.GetPadButtonDown(PadButton.A));
        Assert.True(input.GetPadButton(PadButton.A));
        src.PadUp(PadButton.A);
        t.Frame();
        Assert.True(input.GetPadButtonUp(PadButton.A));
        Assert.False(input.GetPadButton(PadButton.A));

        // A tap presses and releases in one call, but the two edges are reported on successive
        // frames.
        src.TapPad(PadButton.Start);
        t.Frame();
        Assert.True(input.GetPadButtonDown(PadButton.Start));
        t.Frame();
        Assert.True(input.GetPadButtonUp(PadButton.Start));
        Assert.False(input.GetPadButtonDown(PadButton.B));
    }

    [Fact]
    public void PluggingInAndPullingOutAreChangesOnceAndAPadPresentAtStartIsNot()
    {
        var (t, src, input) = Boot(padAtStart: true);
        using var _ = t;
        t.Frame();
        Assert.True(input.PadConnected);
        Assert.False(input.PadConnectionChanged);   // there from the start: how the game begins, not a change
        src.SetStick(new Vector2(0.6f, -0.2f));
        src.PadDown(PadButton.DPadLeft);
        t.Frame();
        Assert.Equal(new Vector2(0.6f, -0.2f), input.PadStick);
        // The stick is still tilted and DPadLeft still down, so the zero stick and the button's
        // release below come from the unplugging alone. Without that release a button would stay
        // held with no pad left to let it go.
        src.UnplugPad();
        t.Frame();
        Assert.True(input.PadConnectionChanged);
        Assert.False(input.PadConnected);
        Assert.Equal(Vector2.Zero, input.PadStick);
        Assert.True(input.GetPadButtonUp(PadButton.DPadLeft));  // held buttons of a pulled-out pad go up
        Assert.False(input.GetPadButton(PadButton.DPadLeft));
        // The change flag lasts one frame, whereas PadConnected keeps its value until the next
        // change.
        t.Frame();
        Assert.False(input.PadConnectionChanged);
        src.PadConnected = true;
        t.Frame();
        Assert.True(input.PadConnectionChanged);
        Assert.True(input.PadConnected);
    }

    [Fact]
    public void AHeldGameInputHidesThePadFromTheGameButNotFromTheSystem()
    {
        var (t, src, input) = Boot();
        using var _ = t;
        t.Frame();
        // The hold is set before the input arrives, so the same tap and stick position can be
        // compared in both views on one frame: the static class reads no press and a zero stick,
        // the instance reads both.
        input.HoldGameInput = true;
        src.SetStick(new Vector2(1, 0));
        src.TapPad(PadButton.B);
        t.Frame();
        Assert.False(Gw.Engine.Input.GetPadButtonDown(PadButton.B));
        Assert.Equal(Vector2.Zero, Gw.Engine.Input.padStick);
        Assert.True(input.GetPadButtonDown(PadButton.B));
        Assert.Equal(new Vector2(1, 0), input.PadStick);
    }
}
