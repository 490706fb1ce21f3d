/*
 * Tests the script language end to end: Script.Parse turns text into steps, ScriptRunner carries
 * them out after each frame through a scripted input source, and the trace and log tell how each
 * step ended. Rig builds a small screen and its Run method plays a script for a fixed time,
 * returning the runner's exit code. Tests that must watch the input themselves install their own
 * AfterFrame hook, which has to call the runner's AfterFrame. The last tests check the parser
 * alone.
 */
using System.Numerics;
using Glimmerway.Harness;
using Glimmerway.Scenes;
using Gw.Engine;
using Gw.Engine.UI;
using Xunit;

namespace Glimmerway.Tests;

public class ScriptHarnessTests
{
    /// <summary>A screen with a live button, a hidden one, a covered one and a disabled one.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly GameHarness H = new();
        public readonly ScriptedInputSource Input = new();
        public readonly List<string> Clicks = new();
        /// <summary>
        /// Set by Run, so it is null until a script has been run.
        /// </summary>
        public ScriptRunner Runner;

        public Rig()
        {
            InputSystem.Install(H.Game, Input);
            // Results and the timing checks read captured trace lines, so capture must be on
            // before a script runs.
            Trace.Current.Capture = true;
            H.Scene("Test", _ =>
            {
                var canvas = new GameObject("Screen");
                canvas.AddComponent<RectTransform>().Stretch();
                canvas.AddComponent<Canvas>();
                canvas.AddComponent<CanvasGroup>();
                // A click is noted twice: in Clicks for the asserts, and as a "clicked" trace
                // event that scripts can wait for with "after clicked name=...".
                Button Make(string name, string caption, float y)
                {
                    var b = UiKit.Button(name, canvas.Transform, caption, Vector2.Zero, new Vector2(300, 80), new Vector2(360, y), UiKit.Cyan);
                    b.OnClick.AddListener(() => { Clicks.Add(name); Trace.Emit("clicked", ("name", name)); });
                    return b;
                }
                Make("Play", "PLAY", 200);
                // Still exists in the tree, so a step can tell "hidden" from "no such object".
                Make("Gone", "GONE", 400).GameObject.SetActive(false);
                Make("Under", "UNDER", 600);
                Make("Off", "OFF", 800).Interactable = false;
                // Shares its centre with the Under button and is larger, 400 by 120 against 300 by
                // 80, so it hides the whole button.
                var cover = UiKit.Node("Cover", canvas.Transform, Vector2.Zero, new Vector2(400, 120), new Vector2(360, 600));
                cover.AddComponent<Image>().Color = Color.Black;
            });
            H.Boot("Test");
        }

        /// <summary>
        /// Plays the script for the full number of game seconds given. Finish then returns 0 if all
        /// went well, or 1 if a step failed or was never run, so the time must be long enough for
        /// the slowest wait.
        /// </summary>
        public int Run(string script, double seconds)
        {
            Runner = new ScriptRunner(H.Game, Input, Script.Parse(script), null);
            H.Host.AfterFrame = Runner.AfterFrame;
            H.Host.RunSeconds(seconds);
            return Runner.Finish();
        }

        /// <summary>
        /// One line for each step that ended, in order, with the result "done", "failed" or
        /// "skipped".
        /// </summary>
        public List<string> Results => Trace.Current.Lines.Where(l => l.Contains("\"event\":\"script\"")).ToList();

        public void Dispose() => H.Dispose();
    }

    /// <summary>
    /// One click by caption and two by path make three. Each "after" must take the click before it
    /// as its event: if an old event counted again, the gaps of 0.25 s would collapse.
    /// </summary>
    [Fact]
    public void StepsClickByCaptionAndPathWaitForEventsAndRepeat()
    {
        using var rig = new Rig();
        int code = rig.Run("""
            # a caption, then two clicks each after the event of the one before
            at 0.5 click "PLAY"
            repeat 2
              after clicked name=Play +0.25 click name=Screen/Play
            end
            """, 3);
        // On failure the message gathers the log lines about the script and the step results, as
        // the exit code alone does not say which step went wrong.
        Assert.True(code == 0, string.Join("\n", rig.H.Game.Logs.Recent.Select(l => l.text).Where(t => t.Contains("script"))) + string.Join("\n", rig.Results));
        Assert.Equal(new[] { "Play", "Play", "Play" }, rig.Clicks);
        // Cuts the number between "t": and the next comma; the invariant culture keeps the decimal
        // point readable on any machine.
        var times = Trace.Current.Lines.Where(l => l.Contains("\"event\":\"clicked\"")).Select(l => double.Parse(l.Split("\"t\":")[1].Split(',')[0], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.InRange(times[0], 0.5, 0.6);
        Assert.InRange(times[1] - times[0], 0.25, 0.35);
        Assert.InRange(times[2] - times[1], 0.25, 0.35);
    }

    /// <summary>
    /// Each case names a step and the reason the log must give. The reasons differ so that a
    /// script's writer can tell a missing widget from one that is there but cannot be used.
    /// </summary>
    [Theory]
    [InlineData("click \"GONE\"", "hidden (inactive)")]
    [InlineData("click name=Screen/Gone", "hidden (inactive)")]
    [InlineData("click \"UNDER\"", "covered by Screen/Cover")]
    [InlineData("click \"OFF\"", "not interactable")]
    [InlineData("click \"NOWHERE\"", "no widget with that caption")]
    [InlineData("click name=Screen/Nowhere", "no such object")]
    [InlineData("expect name=Screen/Play/Caption text \"STOP\"", "shows \"PLAY\", not \"STOP\"")]
    [InlineData("hover \"UNDER\" 0.1", "covered by Screen/Cover")]
    [InlineData("hover name=Screen/Gone", "hidden (inactive)")]
    public void AStepThatCannotActFailsTheRunAndTheNextStepsStillRun(string step, string why)
    {
        using var rig = new Rig();
        int code = rig.Run($"at 0.2 {step}\nclick \"PLAY\"", 1);
        Assert.Equal(1, code);
        Assert.Contains(rig.H.Game.Logs.Recent, l => l.text.Contains($"script: line 1: at 0.2 {step}: {why}"));
        // The only click comes from the second step: the failed one pressed nothing and did not
        // stop the script.
        Assert.Equal(new[] { "Play" }, rig.Clicks);
        Assert.Contains("\"result\":\"failed\"", rig.Results[0]);
        Assert.Contains("\"result\":\"done\"", rig.Results[1]);
    }

    /// <summary>
    /// Clicks come from steps 1, 2 and 4. Step 3 waits for a click on Gone, which cannot happen,
    /// and is skipped without making the run fail.
    /// </summary>
    [Fact]
    public void AnOptionalStepRunsWhenItsEventComesInTimeAndIsPassedOverOtherwise()
    {
        using var rig = new Rig();
        int code = rig.Run("""
            at 0.2 click "PLAY"
            within 0.5 after clicked name=Play +0.1 click name=Screen/Play
            within 0.5 after clicked name=Gone click "PLAY"
            click "PLAY"
            """, 2);
        Assert.Equal(0, code);
        Assert.Equal(new[] { "Play", "Play", "Play" }, rig.Clicks);
        Assert.Contains("\"result\":\"skipped\"", rig.Results[2]);
        var times = rig.Results.Select(l => double.Parse(l.Split("\"t\":")[1].Split(',')[0], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // The 0.5 s of "within" count from the end of the step before, so the skip follows step 2
        // by that much.
        Assert.InRange(times[2] - times[1], 0.5, 0.55);
    }

    [Fact]
    public void AScriptEndingWithStepsNeverRunSaysSoAndFails()
    {
        using var rig = new Rig();
        int code = rig.Run("at 0.1 click \"PLAY\"\nafter scene Menu click \"PLAY\"\nquit", 1);
        Assert.Equal(1, code);
        // Steps run in order, so the wait for a Menu scene that is not loaded also holds back
        // "quit": two steps are left, and the first is named with its line.
        Assert.Contains(rig.H.Game.Logs.Recent, l => l.text.Contains("script: 2 steps never run; the first: line 2: after scene Menu click \"PLAY\""));
    }

    [Fact]
    public void KeysHoldsAndDragsReachTheInput()
    {
        using var rig = new Rig();
        var seen = new List<string>();
        rig.H.Host.AfterFrame = null;
        // The runner is made by hand, as Run would install its own hook and leave no place to
        // watch the input.
        var runner = new ScriptRunner(rig.H.Game, rig.Input, Script.Parse("at 0.1 key Esc\nhold Left 0.2\ndrag 100,900 600,900 0.5\n+0.2 quit"), null);
        rig.H.Host.AfterFrame = () =>
        {
            var input = InputSystem.Get(rig.H.Game);
            if (input.GetKeyDown(KeyCode.Escape)) seen.Add("esc");
            if (input.GetKeyDown(KeyCode.LeftArrow)) seen.Add("left down");
            if (input.GetKeyUp(KeyCode.LeftArrow)) seen.Add("left up");
            if (input.TouchCount > 0) seen.Add($"{input.GetTouch(0).phase} {input.GetTouch(0).position.X:0}");
            runner.AfterFrame();
        };
        rig.H.Host.RunUntil(() => rig.H.Game.QuitRequested, 600);
        Assert.Equal(0, runner.Finish());
        // Phases between the start and the end are dropped because their number depends on the
        // frames. "left up" falls between "Began" and "Ended", so the drag starts while the key is
        // still held.
        Assert.Equal(new[] { "esc", "left down", "Began 100", "left up", "Ended 600" }, seen.Where(x => !x.StartsWith("Moved") && !x.StartsWith("Stat")));
    }

    [Fact]
    public void HoverRestsThePointerOnTheWidgetForItsSecondsOfGameTime()
    {
        using var rig = new Rig();
        Vector2? during = null;
        rig.H.Host.AfterFrame = null;
        var runner = new ScriptRunner(rig.H.Game, rig.Input, Script.Parse("at 0.2 hover name=Screen/Play 0.5\nclick \"PLAY\"\nquit"), null);
        rig.H.Host.AfterFrame = () =>
        {
            // The hover lasts from 0.2 s to 0.7 s, so 0.5 s is well inside it; the null check
            // keeps the first reading only.
            if (during == null && rig.H.Game.Time.RealtimeAsDouble >= 0.5) during = rig.Input.Pointer;
            runner.AfterFrame();
        };
        rig.H.Host.RunUntil(() => rig.H.Game.QuitRequested, 600);
        Assert.Equal(0, runner.Finish());
        var hover = rig.Results.Single(l => l.Contains("hover"));
        var click = rig.Results.Single(l => l.Contains("click"));
        double T(string line) => double.Parse(line.Split("\"t\":")[1].Split(',')[0], System.Globalization.CultureInfo.InvariantCulture);
        // A hover reports when it is over: 0.2 + 0.5 = 0.7 s. The click comes straight after.
        Assert.InRange(T(hover), 0.7, 0.75);
        Assert.InRange(T(click) - T(hover), 0, 0.1);
        // The centre of the Play button as Rig places it.
        Assert.Equal(new Vector2(360, 200), during);
        Assert.Empty(rig.Clicks.Skip(1)); // resting there clicked nothing
    }

    [Theory]
    [InlineData("hover", "line 1: a widget missing")]
    [InlineData("hover \"Play\" soon", "line 1: 'soon' is not a number of seconds")]
    [InlineData("clik \"Play\"", "line 1: unknown step 'clik'")]
    [InlineData("at soon click \"Play\"", "line 1: 'soon' is not a number of seconds")]
    [InlineData("drag 1,2 3 0.5", "line 1: '3' is not a canvas point x,y")]
    [InlineData("key Hyper", "line 1: unknown key 'Hyper'")]
    [InlineData("repeat 2\nquit", "line 1: \"repeat\" without \"end\"")]
    [InlineData("quit\nend", "line 2: \"end\" without \"repeat\"")]
    [InlineData("click \"Play", "line 1: a quote is not closed")]
    [InlineData("after", "line 1: an event name missing")]
    [InlineData("within 0 after box click \"OK\"", "line 1: \"within\" needs a positive number of seconds")]
    public void ABadScriptIsRefusedWithItsLine(string text, string message)
    {
        var e = Assert.Throws<ScriptFormatException>(() => Script.Parse(text));
        Assert.StartsWith(message, e.Message);
    }

    /// <summary>
    /// Repeats are unrolled while parsing, so the runner sees a flat list.
    /// </summary>
    [Fact]
    public void ParsingReadsTriggersFieldsAndNestedRepeats()
    {
        var steps = Script.Parse("""
            after box title="Hold on" Error +0.5 click "OK"   # comment
            repeat 2
              repeat 3
                key Enter
              end
              +1 scroll -2 name=List
            end
            """);
        // The outer body holds three keys and one scroll, so 1 + 2 * (3 + 1) = 9 steps: the click
        // is at 0, the first keys at 1 to 3 and the first scroll at 4.
        Assert.Equal(1 + 2 * 4, steps.Count);
        var s = steps[0];
        Assert.Equal(TriggerKind.After, s.Trigger);
        Assert.Equal("box", s.Event);
        // Quotes keep the space in the value, and a word without "=" becomes a field with a null
        // name. The text after # is dropped.
        Assert.Equal(new (string, string)[] { ("title", "Hold on"), (null, "Error") }, s.Fields);
        Assert.Equal(0.5, s.Delay);
        Assert.Equal("OK", s.Target.Caption);
        Assert.Equal(KeyCode.Return, steps[1].Key);
        Assert.Equal(StepKind.Scroll, steps[4].Kind);
        Assert.Equal(-2f, steps[4].Notches);
        Assert.Equal(new[] { "List" }, steps[4].Target.Path);
    }
}
