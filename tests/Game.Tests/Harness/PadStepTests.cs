/*
 * Drives ScriptRunner with controller steps and checks what the input system reports, frame by
 * frame. The parser tests below need no game: they call Script.Parse and look at the steps or at
 * the error.
 */
using System.Numerics;
using Glimmerway.Harness;
using Gw.Engine;
using Xunit;

namespace Glimmerway.Tests;

/// <summary>The harness's controller steps: buttons, holds, the stick and plugging in and out, by game time.</summary>
public class PadStepTests
{
    [Fact]
    public void PadStepsPressHoldPushTheStickAndUnplug()
    {
        using var h = new GameHarness();
        var input = new ScriptedInputSource();
        InputSystem.Install(h.Game, input);
        h.Scene("Test", _ => { }).Boot("Test");
        var seen = new List<string>();
        // A step with no trigger follows directly on the one before; "+0.5" waits that long first.
        var runner = new ScriptRunner(h.Game, input, Script.Parse("""
            at 0.1 pad A
            pad hold Start 0.2
            pad stick 0.5,-1 0.25
            +0.5 pad LB
            pad disconnect
            +0.2 quit
            """), null);
        var sys = InputSystem.Get(h.Game);
        Vector2 stick = Vector2.Zero;
        // The input state is read before the runner takes its turn, so each frame is recorded as
        // the game saw it.
        h.Host.AfterFrame = () =>
        {
            if (sys.PadConnectionChanged) seen.Add(sys.PadConnected ? "plugged" : "unplugged");
            foreach (var b in new[] { PadButton.A, PadButton.Start, PadButton.LeftShoulder })
            {
                if (sys.GetPadButtonDown(b)) seen.Add(b + " down");
                if (sys.GetPadButtonUp(b)) seen.Add(b + " up");
            }
            // Records only changes, otherwise the 0.25 s push would add an entry for each frame.
            if (sys.PadStick != stick) seen.Add($"stick {sys.PadStick.X:0.0},{sys.PadStick.Y:0.0}");
            stick = sys.PadStick;
            runner.AfterFrame();
        };
        h.Host.RunUntil(() => h.Game.QuitRequested, 600);
        Assert.Equal(0, runner.Finish());
        // The stick moves before "Start up", so a hold does not keep back the next step: Start is
        // released after 0.2 s and the stick after 0.25 s, side by side. "plugged" comes first
        // although no step connects a pad, so the first pad step does it.
        Assert.Equal(new[]
        {
            "plugged", "A down", "A up", "Start down", "stick 0.5,-1.0", "Start up", "stick 0.0,0.0", "LeftShoulder down", "LeftShoulder up", "unplugged",
        }, seen);
    }

    /// <summary>
    /// The stick shares its x,y reader with the drag step, hence "canvas point" in its message; the
    /// range of -1 to 1 is checked separately.
    /// </summary>
    [Theory]
    [InlineData("pad", "line 1: a controller button missing")]
    [InlineData("pad Z", "line 1: unknown controller button 'Z'")]
    [InlineData("pad hold A", "line 1: a duration missing")]
    [InlineData("pad stick 2,0", "line 1: a stick axis lies between -1 and 1")]
    [InlineData("pad stick left", "line 1: 'left' is not a canvas point x,y")]
    [InlineData("pad A now", "line 1: unexpected 'now' after the step")]
    public void ABadPadStepIsRefusedWithItsLine(string text, string message)
    {
        var e = Assert.Throws<ScriptFormatException>(() => Script.Parse(text));
        Assert.StartsWith(message, e.Message);
    }

    [Fact]
    public void PadButtonsReadByTheirNamesAndTheDPadByItsDirections()
    {
        // Names are read without regard to case, and "Select" means Back. The fifth step has no
        // button, so only the first four are compared for one.
        var steps = Script.Parse("pad a\npad Up\npad RB\npad Select\nafter scene Menu pad connect");
        Assert.Equal(new[] { PadButton.A, PadButton.DPadUp, PadButton.RightShoulder, PadButton.Back }, steps.Take(4).Select(s => s.PadButton));
        Assert.Equal(PadAction.Connect, steps[4].PadAction);
        Assert.Equal(TriggerKind.After, steps[4].Trigger);
    }
}
