/*
 * Covers the start-up chain and the message box it uses, both timed in game frames at 60 a second.
 * The chain tests boot the harness with the chain left on and compare trace events with the game
 * clock; whether a save file is in the data folder decides between the welcome and the menu. The
 * box tests open a box through Show, press or close it, and step frames around the half second
 * that closing takes. An answer is given only at the end of that closing, so the frame counts are
 * part of what is tested.
 */
using System.Text.Json;
using Gw.Engine;
using Xunit;
using Database;
using Glimmerway.Audio;
using Glimmerway.Visuals;

namespace Glimmerway.Tests;

public class StartupChainTests
{
    /// <summary>
    /// Each trace line has to be a JSON object with an "event" property, or this throws. The
    /// documents are not disposed, so the returned elements stay readable.
    /// </summary>
    private static List<JsonElement> Events(FlowHarness f, string name) =>
        f.Trace.Lines.Select(l => JsonDocument.Parse(l).RootElement).Where(e => e.GetProperty("event").GetString() == name).ToList();

    [Fact]
    public void AFirstLaunchShowsTheWelcomeBoxThenPreparesTheTutorial()
    {
        // The harness gets a fresh data folder and nothing is copied into it, which makes this a
        // first launch.
        using var f = new FlowHarness(runStartupChain: true);
        double initAt = f.H.Game.Time.TimeAsDouble;
        Assert.True(f.Await(() => f.ActiveScene == SceneNames.LOADING, 20));
        Assert.False(f.Service<BgmController>().IsPlaying); // no menu music for a new player
        var boxes = Events(f, "box");
        Assert.Equal("shown", boxes[0].GetProperty("action").GetString());
        Assert.Equal("Welcome", boxes[0].GetProperty("title").GetString());
        Assert.Equal("It seems this is your first time\nLet's play your first song", boxes[0].GetProperty("text").GetString());
        // The event's "t" is on the same clock as the game time read after boot, so the difference
        // is how long the start ran before the welcome: seven seconds.
        Assert.InRange(boxes[0].GetProperty("t").GetDouble() - initAt, 7.0, 7.1);
        Assert.Equal("closed", boxes[1].GetProperty("action").GetString());
        Assert.InRange(boxes[1].GetProperty("t").GetDouble() - boxes[0].GetProperty("t").GetDouble(), 3.45, 3.55); // 3 s shown, 0.5 s closing
        var dc = f.Service<GlobalDataCenter>();
        Assert.Equal(GlobalDataCenter.ScreenType.Tutorial, dc.CurrentScreen);
        Assert.Equal("gw-allthefamilytogether", dc.CurrentSongId);
        var hand = Events(f, "handover").Single();
        Assert.Equal("Tutorial", hand.GetProperty("screen").GetString());
    }

    [Fact]
    public void TheStartShowsItsStepsAndABarThatFillsAndTheWelcomeShowsItsCountdownRunningOut()
    {
        using var f = new FlowHarness(runStartupChain: true);
        var progress = EngineObject.FindObjectOfType<StartupProgress>();
        // 30 frames are 0.5 s, within the first step; the 120 frames after that lead to 2.5 s,
        // within the second.
        f.H.Frame(30);
        Assert.Equal(StartupProgress.STEPS[0].caption, progress.Step.Value);
        float early = progress.Bar.FillAmount;
        f.H.Frame(60 * 2);
        Assert.Equal(StartupProgress.STEPS[1].caption, progress.Step.Value);
        // The bar must have grown by at least a fifth in those two seconds, yet not be past half.
        Assert.InRange(progress.Bar.FillAmount, early + 0.2f, 0.5f);

        // The welcome (a first start) closes by itself, and shows it: its bar empties over its three seconds.
        MessageBox box = null;
        Assert.True(f.Await(() => (box = EngineObject.FindObjectOfType<MessageBox>()) != null, 15));
        Assert.True(box.banner.ActiveSelf);
        Assert.Equal(StartupChain.WELCOME_ABOUT, box.aboutText.Value);
        // 90 frames are 1.5 s of the three the box is shown, so about half of the countdown is
        // left.
        f.H.Frame(90);
        Assert.InRange(box.countdown.FillAmount, 0.45f, 0.55f);
    }

    [Fact]
    public void AReturningPlayerHearsTheMenuMusicAfterOneSecondAndGoesToTheMenu()
    {
        // The first harness only produces a real save file. It is copied out while that harness is
        // still open, under a name with the process id so that test processes running side by side
        // do not overwrite each other's.
        using (var first = new FlowHarness())
        {
            first.LoadData();
            var store = first.Service<DataStore>();
            store.Save(store.PlayerData, true);
            File.Copy(Path.Combine(first.H.Folder, "gwsvg.bakf"), Path.Combine(Path.GetTempPath(), "gw-saved-" + Environment.ProcessId + ".bakf"), true);
        }
        using var f = new FlowHarness(runStartupChain: true);
        // The file arrives after boot but before this test steps a frame. This relies on the chain
        // looking for the save later than that.
        File.Copy(Path.Combine(Path.GetTempPath(), "gw-saved-" + Environment.ProcessId + ".bakf"), Path.Combine(f.H.Folder, "gwsvg.bakf"), true);
        double initAt = f.H.Game.Time.TimeAsDouble;
        var bgm = f.Service<BgmController>();
        Assert.True(f.Await(() => bgm.IsPlaying, 3));
        Assert.InRange(f.H.Game.Time.TimeAsDouble - initAt, 1.0, 1.1);
        Assert.Same(f.Service<GlobalDataCenter>().BgmGameOver, bgm.CurrentMainBgm);
        Assert.True(f.Await(() => f.ActiveScene == SceneNames.LOADING, 20));
        // The music starts after one second, but the whole start still takes seven, as on a first
        // launch.
        Assert.InRange(f.H.Game.Time.TimeAsDouble - initAt, 7.0, 7.1);
        Assert.Empty(Events(f, "box"));
        Assert.Equal(GlobalDataCenter.ScreenType.Menu, f.Service<GlobalDataCenter>().CurrentScreen);
    }
}

public class MessageBoxTests
{
    /// <summary>
    /// The caller must dispose the harness. The list collects each call of the answer callback, so
    /// a test can tell no answer, one answer and a repeated one apart.
    /// </summary>
    private static (FlowHarness f, MessageBox box, List<MessageResult> answers) Show(MessageBoxType type)
    {
        var f = new FlowHarness();
        var answers = new List<MessageResult>();
        var box = MessageBox.Show(f.Service<GlobalDataCenter>().MessageBoxPrototype, "T", "C", type, answers.Add);
        f.H.Frame();
        return (f, box, answers);
    }

    [Theory]
    [InlineData(MessageBoxType.OKButton, true, false, MessageResult.None)]
    [InlineData(MessageBoxType.YesNoButton, true, true, MessageResult.Yes)]
    public void OkAnswersHalfASecondAfterTheClickJustBeforeTheBoxGoes(MessageBoxType type, bool ok, bool cancel, MessageResult answer)
    {
        var (f, box, answers) = Show(type);
        using var _ = f;
        Assert.Equal(ok, box.okBtn.GameObject.ActiveSelf);
        Assert.Equal(cancel, box.cancelBtn.GameObject.ActiveSelf);
        box.okBtn.Press();
        box.okBtn.Press(); // a second click during the closing does nothing
        // 29 frames are about 0.483 s, just short of the half second; the two after them reach
        // about 0.517 s, when exactly one answer must be there. One more frame and the box itself
        // is gone.
        f.H.Frame(29);
        Assert.Empty(answers);
        f.H.Frame(2);
        Assert.Equal(new[] { answer }, answers);
        f.H.Frame();
        Assert.False(EngineObject.IsLive(box));
    }

    [Theory]
    [InlineData(MessageBoxType.YesNoButton, MessageResult.No)]
    [InlineData(MessageBoxType.CancelOnly, MessageResult.No)]
    public void CancelAnswersNo(MessageBoxType type, MessageResult answer)
    {
        var (f, box, answers) = Show(type);
        using var _ = f;
        // Cancel answers No whether or not an OK button stands beside it; only the YesNoButton
        // type shows both.
        Assert.Equal(type == MessageBoxType.YesNoButton, box.okBtn.GameObject.ActiveSelf);
        box.cancelBtn.Press();
        f.H.Frame(31);
        Assert.Equal(new[] { answer }, answers);
    }

    [Fact]
    public void AnEmptyBoxHasNoButtonsAndClosesFromCode()
    {
        var (f, box, answers) = Show(MessageBoxType.Empty);
        using var _ = f;
        Assert.False(box.okBtn.GameObject.ActiveSelf);
        Assert.False(box.cancelBtn.GameObject.ActiveSelf);
        int closed = 0;
        // The callback given to Close is separate from the answer callback: closing from code runs
        // the first and leaves the answers empty.
        box.Close(() => closed++);
        f.H.Frame(31);
        Assert.Equal(1, closed);
        Assert.Empty(answers);
        f.H.Frame();
        Assert.False(EngineObject.IsLive(box));
    }

    /// <summary>
    /// The closing is started in each of the three ways, then Close is called again while it is
    /// still running.
    /// </summary>
    [Theory]
    [InlineData("close")]
    [InlineData("ok")]
    [InlineData("cancel")]
    public void CloseOnABoxThatIsAlreadyClosingCompletesWhenItHasClosed(string firstBy)
    {
        var (f, box, answers) = Show(MessageBoxType.YesNoButton);
        using var _ = f;
        int first = 0, second = 0;
        if (firstBy == "close") box.Close(() => first++);
        else if (firstBy == "ok") box.okBtn.Press();
        else box.cancelBtn.Press();
        f.H.Frame(10);
        // Called at frame 10 of a closing that takes about 30. The callback must wait at frame 20
        // and have run by frame 32; a closing that started over would not end until about frame
        // 40.
        box.Close(() => second++);
        f.H.Frame(10);
        Assert.Equal(0, second);
        f.H.Frame(12);
        Assert.Equal(1, second);
        if (firstBy == "close") Assert.Equal(1, first);
        // The answer belongs to whatever started the closing: the later Close neither changes it
        // nor adds another.
        Assert.Equal(firstBy switch { "ok" => new[] { MessageResult.Yes }, "cancel" => new[] { MessageResult.No }, _ => Array.Empty<MessageResult>() }, answers);
        f.H.Frame(30);
        Assert.Equal(1, second);
        Assert.False(EngineObject.IsLive(box));
    }

    [Fact]
    public void ABoxDrawsAboveTheOpaqueFadeMask()
    {
        using var f = new FlowHarness();
        f.Service<Transitioner>().FadeOutBlack(0.1f, () => { });
        // The fade lasts 0.1 s, about six frames, so after 20 the mask is fully opaque and would
        // cover anything drawn below it.
        f.H.Frame(20);
        var box = MessageBox.Show(f.Service<GlobalDataCenter>().MessageBoxPrototype, "T", "C", MessageBoxType.OKButton, _ => { });
        f.H.Frame();
        var mask = f.Service<Transitioner>().mask;
        Assert.Equal(1f, mask.Color.A, 3);
        // Takes the sorting order from the canvas found above the component, as the text and the
        // mask have none of their own to compare.
        int Order(Component c) => c.GetComponentInParent<Gw.Engine.UI.Canvas>().SortingOrder;
        Assert.True(Order(box.contentText) > Order(mask), $"box at {Order(box.contentText)}, mask at {Order(mask)}");
    }
}
