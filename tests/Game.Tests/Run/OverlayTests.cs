/*
 * Drives the gameplay scene and its pause, revive and tutorial overlays inside the test process,
 * frame by frame, and checks live state as well as trace events. OverlayRun wraps a RunHarness,
 * installs an AdDouble as the ad provider and offers helpers to start the run, wait on game time,
 * press buttons by name and drain durability. A typical test plays up to a chosen song position,
 * opens an overlay, makes one choice plus a few that must be ignored, then looks at the music, the
 * scenes and the trace. Notes are given as song times in seconds and are mostly placed well after
 * the moment of interest, so that no stray miss disturbs the result.
 */
using System.Numerics;
using System.Text.Json;
using Gw.Engine;
using Gw.Engine.UI;
using Vorin.Services;
using Xunit;
using Database;
using Glimmerway.Audio;
using Glimmerway.Gameplay.Player;
using Glimmerway.Gameplay.Run;

namespace Glimmerway.Tests;

/// <summary>Answers rewarded videos from a list ("earn", "fail", "close" early) and finishes every interstitial at once.</summary>
public sealed class AdDouble : IAdProvider
{
    /// <summary>
    /// One entry is used up per rewarded request, in order, so a test queues its answers before it
    /// presses Revive.
    /// </summary>
    public readonly Queue<string> Answers = new();
    /// <summary>
    /// Requests are recorded before they are answered, so the count includes failed and closed
    /// videos.
    /// </summary>
    public readonly List<AdRequest> Rewarded = new();
    public readonly List<AdRequest> Interstitials = new();

    /// <summary>
    /// Everything happens inside the call: the waiting popup opens, then the answer is given. On
    /// failure onFailed runs before the popup is closed; otherwise the popup closes first and the
    /// reward follows.
    /// </summary>
    public void ShowRewarded(AdRequest request, Action onSucceeded, Action onFailed, Action waitForAdReadyPopup, Action waitForAdReadyClose)
    {
        Rewarded.Add(request);
        waitForAdReadyPopup();
        // An empty queue counts as a failure, so a request the test did not plan for can't grant a
        // revival.
        string answer = Answers.Count > 0 ? Answers.Dequeue() : "fail";
        if (answer == "fail")
        {
            onFailed();
            waitForAdReadyClose();
            return;
        }
        waitForAdReadyClose();
        // "close" calls neither onSucceeded nor onFailed, as when the player leaves the video
        // early; only the popup has been closed by then.
        if (answer == "earn") onSucceeded();
    }

    /// <summary>
    /// Finishes before returning, so whatever the caller does after the interstitial runs within
    /// the same button press.
    /// </summary>
    public void ShowInterstitial(AdRequest request, Action onFinished)
    {
        Interstitials.Add(request);
        onFinished();
    }
}

/// <summary>A run of the real gameplay scene with its overlays, driven through their buttons and keys.</summary>
public sealed class OverlayRun : IDisposable
{
    public RunHarness R { get; }
    public AdDouble Ads { get; } = new();

    /// <summary>
    /// The harness is built before the provider is set, since both the ad double and the scene
    /// helpers serve the run it creates.
    /// </summary>
    public OverlayRun(IEnumerable<float> notes, float songSeconds = 0f, GlobalDataCenter.ScreenType screen = GlobalDataCenter.ScreenType.Level)
    {
        R = new RunHarness(notes, screen: screen, songSeconds: songSeconds);
        AdManager.Provider = Ads;
    }

    public GameplayController Controller => R.Controller;
    /// <summary>
    /// Overlays are loaded beside the gameplay scene, so this can be true while the active scene is
    /// still GAMEPLAY.
    /// </summary>
    public bool IsOpen(string scene) => R.F.H.Game.Scenes.GetSceneByName(scene) != null;
    /// <summary>
    /// Game time rather than wall-clock time; it moves on as frames are stepped.
    /// </summary>
    public double Now => R.F.H.Game.Time.TimeAsDouble;
    /// <summary>
    /// Song position in seconds. It stands still during a pause, while Now goes on.
    /// </summary>
    public float Music => R.F.Service<BgmController>().CurrentPlaybackTime;
    public bool MusicPlaying => R.F.Service<BgmController>().IsPlaying;

    /// <summary>
    /// Inactive buttons are found too, so a test can press one the player can't see and check that
    /// nothing comes of it. Single throws when the name is missing or is shared by several loaded
    /// buttons.
    /// </summary>
    public static Button ButtonNamed(string name) =>
        EngineObject.FindObjectsOfType<Button>(includeInactive: true).Single(b => b.GameObject.Name == name);

    /// <summary>
    /// Calls the button's own Press instead of sending a click through the input. It needs the
    /// overlay holding the button to be loaded still.
    /// </summary>
    public void Press(string name) => ButtonNamed(name).Press();

    public void Frames(int n) => R.Frame(n);

    /// <summary>
    /// Gives false when the time runs out, so callers wrap it in Assert.True to turn a timeout into
    /// a failure.
    /// </summary>
    public bool Until(Func<bool> condition, double seconds = 20) => R.F.Await(condition, seconds);

    /// <summary>Starts the run and plays until the music has reached <paramref name="t"/>.</summary>
    public void PlayTo(float t)
    {
        R.Start();
        // The limit leaves 5 s beyond the song time: PlayTo(3f) may take up to 8 s.
        Assert.True(Until(() => Music >= t, t + 5));
    }

    /// <summary>Durability drained on a miss while a note is still ahead: the revive overlay opens 1 s later.</summary>
    public void Drain()
    {
        // Durability is zero before the miss is reported, so that the miss is handled with nothing
        // left.
        R.Model.Record.Durability = 0f;
        R.Controller.OnRhythmMissed(Vector3.Zero);
        Assert.True(Until(() => IsOpen(SceneNames.REVIVE_SCREEN), 3));
        // One more frame lets the newly opened overlay settle before a test presses its buttons.
        R.Frame();
    }

    /// <summary>
    /// The harness returns raw trace lines; each is parsed here so that tests can read single
    /// properties.
    /// </summary>
    public List<JsonElement> Events(string name) =>
        R.TraceEvents(name).Select(l => JsonDocument.Parse(l).RootElement).ToList();

    public void Dispose() => R.Dispose();
}

/// <summary>
/// Covers how a run is paused, what stands still meanwhile, and the two ways out: the count-in back
/// to the song, or the menu.
/// </summary>
public class PauseOverlayTests
{
    [Fact]
    public void ResumeCountsInAndPlaysOnFromThePausedSongPosition()
    {
        // Notes fall at 6, 7 and so on up to 35 s, so a pause at 4 s comes before the first one.
        using var o = new OverlayRun(Enumerable.Range(0, 30).Select(i => 6f + i));
        o.PlayTo(4f);
        o.R.F.Input.TapKey(KeyCode.Escape);
        o.Frames(2);
        Assert.True(o.IsOpen(SceneNames.PAUSE));
        float pausedAt = o.Music;
        Assert.False(o.MusicPlaying);
        Assert.False(o.R.F.Service<InputHandler>().Enabled);
        o.Frames(120);
        // Exact equality is meant: over 120 frames, about 2 s, the song position must not creep at
        // all.
        Assert.Equal(pausedAt, o.Music);

        o.R.F.Input.TapKey(KeyCode.Escape);   // Esc on the overlay resumes, as its button does
        o.Frames(2);
        o.Press("Resume");                     // a second choice does nothing
        o.Press("EndSong");
        // Escape, Resume and EndSong were all chosen, but only the first may leave an overlay
        // event.
        Assert.Single(o.R.TraceEvents("overlay"));
        Assert.Equal(SceneNames.GAMEPLAY, o.R.F.ActiveScene);
        Assert.True(o.Until(() => !o.IsOpen(SceneNames.PAUSE), 2));   // unloaded 1 s after the choice
        // The count-in is running while the music is still silent; the music starts only when it
        // is over.
        Assert.True(o.R.Hud.IsCountingIn);
        Assert.False(o.MusicPlaying);
        Assert.True(o.Until(() => o.MusicPlaying, 7));
        var resume = Assert.Single(o.Events("resume"));
        Assert.InRange(resume.GetProperty("position").GetDouble(), pausedAt - 1e-3, pausedAt + 1.0 / 60);
        Assert.True(o.R.F.Service<InputHandler>().Enabled);
        // Resuming from a pause plays the same accepted sound as a revival, and the extra presses
        // must not repeat it.
        Assert.Equal(1, o.R.TraceEvents("sfx").Count(l => l.Contains("fx-revive-accepted")));
        o.Frames(60);
        // 60 frames are about 1 s of song; asking for 0.9 s leaves room for frame steps.
        Assert.True(o.Music > pausedAt + 0.9f);
    }

    [Fact]
    public void EndSongGoesToTheMenuThroughAnInterstitialAndStoresNothing()
    {
        // Progress, balance and the presence of a record are noted first and compared at the end,
        // so the test holds whatever the harness's store contains.
        using var o = new OverlayRun(Enumerable.Range(0, 30).Select(i => 7f + i * 0.5f));
        var store = o.R.F.Service<DataStore>();
        int progression = store.PlayerData.Progression;
        int balance = store.PlayerData.Divovez;
        bool hadRecord = store.PlayerData.LevelRecords.ContainsKey("gw-odetojoy");
        o.PlayTo(5f);
        // A non-zero score gives the run something that would be noticed if leaving stored it.
        o.R.Model.Record.Score = 4321;
        o.R.Hud.Pause();
        o.Frames(2);
        o.Press("EndSong");
        o.Press("Resume");
        // The loading screen, told that the menu is next, goes back to the song menu.
        Assert.True(o.Until(() => o.R.F.ActiveScene == SceneNames.LOADING, 10), string.Join(",", o.R.F.Scenes));
        // A single loaded scene shows that both the gameplay scene and the pause overlay were
        // unloaded.
        Assert.Single(o.R.F.H.Game.Scenes.LoadedScenes);
        Assert.Single(o.Ads.Interstitials);
        Assert.Equal(FirebaseManager.AdContext_Screen.result_game, o.Ads.Interstitials[0].Screen);
        Assert.Equal("gw-odetojoy", o.Ads.Interstitials[0].SongId);
        Assert.Empty(o.R.TraceEvents("record"));
        Assert.Empty(o.R.TraceEvents("resume"));
        Assert.Equal(progression, store.PlayerData.Progression);
        Assert.Equal(balance, store.PlayerData.Divovez);
        Assert.Equal(hadRecord, store.PlayerData.LevelRecords.ContainsKey("gw-odetojoy"));
        Assert.Equal(GlobalDataCenter.ScreenType.Menu, o.R.F.Service<GlobalDataCenter>().CurrentScreen);
        Assert.False(o.R.F.Service<SfxController>().Source.IsPlaying);   // the ambience loop was cut
    }

    /// <summary>
    /// Tries the Escape key, the HUD's pause and a loss of focus in turn. With no drag yet there is
    /// no run to pause, and ContinueLevel must not start the music either.
    /// </summary>
    [Fact]
    public void NothingPausesBeforeTheFirstDragAndTheMusicStaysStopped()
    {
        using var o = new OverlayRun(new[] { 4f, 5f, 6f });
        o.Frames(200);                                   // past the input protection
        o.R.F.Input.TapKey(KeyCode.Escape);
        o.Frames(2);
        o.R.Hud.Pause();
        o.R.F.H.Game.HasFocus = false;
        o.Frames(2);
        o.R.F.H.Game.HasFocus = true;
        o.Frames(2);
        o.Controller.ContinueLevel();                    // what a resume from such a pause used to end in
        o.Frames(60);
        Assert.False(o.IsOpen(SceneNames.PAUSE));
        Assert.Empty(o.R.TraceEvents("pause"));
        Assert.False(o.MusicPlaying);
        Assert.False(o.Controller.IsGameStarted);
        Assert.Empty(o.R.TraceEvents("record"));
    }

    [Fact]
    public void APauseDuringTheCountInStopsItAndTheMusicWaitsForTheNextOne()
    {
        using var o = new OverlayRun(Enumerable.Range(0, 30).Select(i => 6f + i));
        o.PlayTo(3f);
        o.R.Hud.Pause();
        o.Frames(2);
        o.Press("Resume");
        Assert.True(o.Until(() => !o.IsOpen(SceneNames.PAUSE), 2));
        o.Frames(60);                                    // "3" of the count-in
        Assert.True(o.R.Hud.IsCountingIn);
        o.R.F.Input.TapKey(KeyCode.Escape);              // a pause chosen during it
        o.Frames(2);
        Assert.True(o.IsOpen(SceneNames.PAUSE));
        Assert.False(o.R.Hud.IsCountingIn);
        o.Frames(60 * 8);                                // longer than the stopped count-in would have run
        Assert.False(o.MusicPlaying);
        // The first Resume press left no event: "resume" is traced when the song goes on, not when
        // the button is chosen.
        Assert.Empty(o.R.TraceEvents("resume"));
        o.Press("Resume");
        Assert.True(o.Until(() => o.MusicPlaying, 8));
        Assert.Single(o.R.TraceEvents("resume"));
    }

    [Fact]
    public void LosingTheWindowFocusPausesARunningRunOnce()
    {
        using var o = new OverlayRun(Enumerable.Range(0, 30).Select(i => 6f + i));
        o.PlayTo(3f);
        o.R.F.H.Game.HasFocus = false;
        // Three frames without focus must give one pause, not one per frame.
        o.Frames(3);
        Assert.True(o.IsOpen(SceneNames.PAUSE));
        Assert.Single(o.R.TraceEvents("pause"));
        o.R.F.H.Game.HasFocus = true;
        o.Frames(3);
        Assert.True(o.IsOpen(SceneNames.PAUSE));        // getting it back does not resume by itself
        Assert.Single(o.R.TraceEvents("pause"));
    }

    /// <summary>
    /// Guards the short span in which a note is past the line but not yet judged. Z falls as a note
    /// comes nearer and goes negative behind the line.
    /// </summary>
    [Fact]
    public void APassedNoteHoldsStillAndUnjudgedWhilePaused()
    {
        using var o = new OverlayRun(Enumerable.Range(0, 10).Select(i => 4f + i));
        var chart = o.R.Chart;
        o.R.Start();
        // Just after the first note has crossed the line, before it is judged.
        Assert.True(o.Until(() => chart.notes[0].Transform.LocalPosition.Z < -0.2f, 8));
        Assert.False(chart.IsJudged(0));
        o.R.Hud.Pause();
        // The pause gets one frame to take effect before the positions are recorded; without it a
        // last movement could look like drift.
        o.Frames(1);
        var held = chart.notes.Select(n => n.Transform.LocalPosition).ToArray();
        o.Frames(180);
        // Compares every note of the chart, so the ones still ahead must hold still as well as the
        // passed one.
        Assert.Equal(held, chart.notes.Select(n => n.Transform.LocalPosition).ToArray());
        Assert.False(chart.IsJudged(0));
        Assert.Equal(0, o.R.Model.Record.Miss);
    }

    [Fact]
    public void NoNoteShowsBeforeTheFirstDrag()
    {
        // The first note is due at 2 s and the rest follow every 0.25 s, so notes would come into
        // view within the 300 frames, about 5 s, if the chart moved before the drag.
        using var o = new OverlayRun(Enumerable.Range(0, 40).Select(i => 2f + i * 0.25f));
        int shown = 0;
        for (int i = 0; i < 300; i++)
        {
            o.Frames(1);
            // The maximum over the frames also catches a note that flashes up for a single frame.
            shown = Math.Max(shown, o.R.Chart.notes.Count(n => n.ActiveSelf));
        }
        Assert.Equal(0, shown);
    }
}

/// <summary>
/// Covers the offer made when durability runs out: a video earned, failed or closed early, giving
/// up, and the HUD that stays hidden behind the offer.
/// </summary>
public class ReviveOverlayTests
{
    /// <summary>
    /// Returns a run with the revive overlay open and all notes, from 8 s on, still ahead. The
    /// caller owns it and disposes it with using.
    /// </summary>
    private static OverlayRun Offered()
    {
        var o = new OverlayRun(Enumerable.Range(0, 30).Select(i => 8f + i));
        o.PlayTo(3f);
        o.Drain();
        return o;
    }

    [Fact]
    public void AnEarnedVideoRestoresHalfTheLimitAndCountsInWithTheNote()
    {
        using var o = Offered();
        Assert.False(o.MusicPlaying);
        float at = o.Music;
        Assert.Equal("\n0", o.R.Hud.combo.Value);
        o.Ads.Answers.Enqueue("earn");
        // Enter stands for the Revive button here; the explicit press two frames later comes too
        // late to count.
        o.R.F.Input.TapKey(KeyCode.Return);
        o.Frames(2);
        o.Press("Revive");                               // after the reward, further presses are ignored
        Assert.Single(o.Ads.Rewarded);
        var request = o.Ads.Rewarded[0];
        Assert.Equal((FirebaseManager.AdContext_Screen.continue_game, FirebaseManager.AdContext_Type.Continue, "gw-odetojoy"),
            (request.Screen, request.Type.Value, request.SongId));
        // Half of the limit of 3, although durability was 0 when the video was requested.
        Assert.Equal(1.5f, o.R.Model.Record.Durability);
        Assert.True(o.R.Hud.IsCountingIn);
        Assert.True(o.R.Hud.noteText.GameObject.ActiveSelf);
        // The ad double opens the waiting popup even when it answers at once, so the box leaves
        // its trace event though it is closed within the same call.
        Assert.Contains(o.Events("box"), e => e.GetProperty("title").GetString() == "Hold on");
        Assert.True(o.Until(() => !o.IsOpen(SceneNames.REVIVE_SCREEN), 2));
        Assert.True(o.Until(() => o.MusicPlaying, 7));
        var resume = Assert.Single(o.Events("resume"));
        Assert.Equal("revive", resume.GetProperty("after").GetString());
        // The song goes on from where the drain stopped it, within 1 ms of rounding below and one
        // frame above.
        Assert.InRange(resume.GetProperty("position").GetDouble(), at - 1e-3, at + 1.0 / 60);
        Assert.False(o.Controller.HasEnded);
        o.Frames(120);
        Assert.True(o.Music > at + 1.5f);
    }

    [Fact]
    public void GiveUpShowsAfterSevenSecondsAndLeadsToTheResults()
    {
        using var o = new OverlayRun(Enumerable.Range(0, 30).Select(i => 8f + i));
        // The drain is written out here instead of using Offered, whose extra frame would come
        // before the opening time is taken.
        o.PlayTo(3f);
        o.R.Model.Record.Durability = 0f;
        o.R.Controller.OnRhythmMissed(Vector3.Zero);
        Assert.True(o.Until(() => o.IsOpen(SceneNames.REVIVE_SCREEN), 3));
        double opened = o.Now;
        var ui = EngineObject.FindObjectOfType<ReviveUI>();
        o.R.F.Input.TapKey(KeyCode.Escape);              // no giving up before the button shows
        // One sample per frame of the seconds since opening, the ring's fill and the number inside
        // it, collected up to the frame in which the button appears.
        var ring = new List<(double t, float fill, string left)>();
        // The 9 s bound ends the loop if the button never shows, so the test fails on the next
        // assertion instead of hanging.
        while (!ui.GiveUpShown && o.Now - opened < 9)
        {
            o.Frames(1);
            ring.Add((o.Now - opened, ui.countDown.FillAmount, ui.secondsLeft.Value));
        }
        Assert.True(o.Now - opened is >= 7.0 and <= 7.05, $"shown {o.Now - opened} s after opening");
        // The ring stays empty for the first 2 s and fills over the remaining 5 s or so.
        Assert.All(ring.Where(p => p.t < 2.0), p => Assert.Equal(0f, p.fill));
        // While the ring waits and fills, the seconds to GIVE UP count down inside it, 7 to 1; then they make way.
        Assert.Equal(new[] { "7", "6", "5", "4", "3", "2", "1" }, ring.Select(p => p.left).Where(l => l.Length > 0).Distinct());
        o.Frames(1);
        Assert.Equal("", ui.secondsLeft.Value);
        Assert.InRange(ring.Last().fill, 0.95f, 1f);
        // Shows that the Escape pressed before the button appeared was dropped, not kept for
        // later.
        Assert.Empty(o.R.TraceEvents("giveup"));
        // The same key now gives up. The GiveUp press after it must not add a second event, nor
        // the Revive press request a video.
        o.R.F.Input.TapKey(KeyCode.Escape);
        o.Frames(2);
        o.Press("GiveUp");
        o.Press("Revive");                               // mutually exclusive with giving up
        Assert.Empty(o.Ads.Rewarded);
        Assert.Single(o.R.TraceEvents("giveup"));
        var record = Assert.Single(o.Events("record"));
        // The record counts one revival even though the offer was declined.
        Assert.Equal(1, record.GetProperty("Revivals").GetInt32());
        Assert.False(o.R.F.Service<SfxController>().Source.IsPlaying);
        Assert.True(o.Until(() => o.R.F.ActiveScene == SceneNames.GAME_OVER, 10));
        Assert.Equal(1, o.R.TraceEvents("sfx").Count(l => l.Contains("fx-giveup")));
    }

    [Fact]
    public void AFailedVideoLeavesTheOfferOpenAndASecondReviveWorks()
    {
        using var o = Offered();
        // Queues the three outcomes in turn: a failure with an error box, a video closed early,
        // and one that pays out.
        o.Ads.Answers.Enqueue("fail");
        o.Ads.Answers.Enqueue("close");
        o.Ads.Answers.Enqueue("earn");
        o.Press("Revive");
        o.Press("Revive");                               // the error box is up: the same attempt
        // Still one request after two presses, because the open error box belongs to the first
        // attempt.
        Assert.Single(o.Ads.Rewarded);
        Assert.Contains(o.Events("box"), e => e.GetProperty("title").GetString() == "Error"
            && e.GetProperty("text").GetString() == ReviveUI.ERROR_TEXT);
        Assert.True(o.IsOpen(SceneNames.REVIVE_SCREEN));
        Assert.True(o.Controller.IsOfferingRevival);
        o.R.F.Input.TapKey(KeyCode.Return);              // Enter answers the error box
        Assert.True(o.Until(() => EngineObject.FindObjectOfType<MessageBox>() == null, 3));
        o.Press("Revive");                               // closed early: nothing happens, the offer stays
        Assert.Equal(2, o.Ads.Rewarded.Count);
        Assert.True(o.Controller.IsOfferingRevival);
        o.Frames(30);
        o.Press("Revive");
        Assert.Equal(3, o.Ads.Rewarded.Count);
        // The offer ends within the press itself, since the double grants the reward before
        // ShowRewarded returns.
        Assert.False(o.Controller.IsOfferingRevival);
        Assert.Equal(1.5f, o.R.Model.Record.Durability);
        Assert.True(o.Until(() => o.MusicPlaying, 8));
        Assert.Empty(o.R.TraceEvents("record"));
    }

    [Fact]
    public void TheHiddenHudsPauseButtonTakesNoPressDuringTheOffer()
    {
        using var o = new OverlayRun(Enumerable.Range(0, 30).Select(i => 8f + i));
        o.PlayTo(3f);
        o.R.Model.Record.Durability = 0f;
        o.R.Controller.OnRhythmMissed(Vector3.Zero);
        // Ten frames are far less than the 1 s the overlay takes to open, so the presses below
        // land in the gap between the two.
        o.Frames(10);                                    // the HUD is hidden, the overlay not yet open
        var pause = o.R.Hud.pauseBtn.GetComponent<Button>();
        var centre = GameplayHudCentre();
        // The click is set for the next frame and goes through the normal touch path. Press and
        // Escape then try the same pause by other routes.
        o.R.F.Input.Click(centre, o.R.F.H.Game.Time.FrameCount + 1);
        o.Frames(3);
        pause.Press();
        o.R.F.Input.TapKey(KeyCode.Escape);
        o.Frames(3);
        Assert.True(o.Until(() => o.IsOpen(SceneNames.REVIVE_SCREEN), 3));
        // Pressed once more with the overlay open, through the button reference taken earlier.
        pause.Press();
        o.Frames(3);
        Assert.False(o.IsOpen(SceneNames.PAUSE));
        Assert.Empty(o.R.TraceEvents("pause"));
        Assert.True(o.Controller.IsOfferingRevival);
    }

    /// <summary>
    /// Taken from the HUD's layout so that the click follows the button if it is moved.
    /// </summary>
    private static Vector2 GameplayHudCentre() => Glimmerway.Scenes.GameplayHud.Layout.PAUSE_AT;
}

/// <summary>
/// Checks that a pause near the end holds the results back until the player has resumed and the
/// last note is played.
/// </summary>
public class SuspendedEndTests
{
    [Fact]
    public void APauseWithOneNoteLeftWaitsAndTheResumedRunEndsInAFullCombo()
    {
        // Two notes, both caught by the bot through the touch path; the pause comes with the last still ahead.
        using var o = new OverlayRun(new[] { 5f, 7f }, songSeconds: 10f);
        // The bot feeds the same input as a finger would, so it makes the starting drag too and
        // R.Start isn't called.
        new GameObject("Bot").AddComponent<AutoplayBot>().Input = o.R.F.Input;
        Assert.True(o.Until(() => o.R.Model.Record.CatchedNotes == 1, 12));
        o.R.Hud.Pause();
        // The first note is at 5 s and the song lasts 10 s, so these 5 s would be about enough for
        // it to finish if the pause did not hold it.
        o.Frames(60 * 5);
        Assert.True(o.IsOpen(SceneNames.PAUSE));
        Assert.False(o.Controller.HasEnded);
        Assert.Empty(o.R.TraceEvents("record"));
        o.Press("Resume");
        Assert.True(o.Until(() => o.Controller.HasEnded, 15));
        var record = Assert.Single(o.Events("record"));
        // A combo of 2 needs both notes in one unbroken row, so the pause must not have reset it.
        Assert.Equal(2, record.GetProperty("MaxCombo").GetInt32());
        Assert.Equal(0, record.GetProperty("Miss").GetInt32());
        Assert.NotEqual(0, record.GetProperty("achievement").GetInt32());
        Assert.True(o.Until(() => o.R.F.ActiveScene == SceneNames.GAME_OVER, 10));
    }
}

/// <summary>
/// Checks the tutorial's messages against game time, counted from the start of the run and not from
/// the loading of the scene.
/// </summary>
public class TutorialTests
{
    [Fact]
    public void TheMessagesWaitForTheFirstDragAndFollowTheirTimeline()
    {
        using var o = new OverlayRun(Enumerable.Range(0, 40).Select(i => 9f + i * 1.5f), songSeconds: 90f, screen: GlobalDataCenter.ScreenType.Tutorial);
        Assert.NotNull(EngineObject.FindObjectOfType<TutorialUI>());
        // Idles for 20 s, longer than the first messages would need if their clock ran from the
        // scene's loading.
        o.Frames(60 * 20);
        Assert.Empty(o.R.TraceEvents("tutorial"));
        // Taken from the game clock just before the start, so that it can be subtracted from the
        // traced times below.
        double start = o.Now;
        o.R.Start();
        // 50 s reach past the last event, which is due 47 s after the start.
        o.Frames(60 * 50);
        var shown = o.Events("tutorial").Select(e => (t: e.GetProperty("t").GetDouble() - start, text: e.GetProperty("text").GetString(),
            action: e.GetProperty("action").GetString())).ToList();
        Assert.Equal((TutorialUI.TIMELINE[1].message, "shown"), (shown[0].text, shown[0].action));
        Assert.InRange(shown[0].t, 1.0, 1.05);
        var last = shown[^1];
        Assert.Equal(("Good luck!", "hidden"), (last.text, last.action));
        Assert.InRange(last.t, 47.0, 47.1);
        // A message that follows another directly replaces it without a "hidden" event in between,
        // hence six "shown" in a row before the final one.
        Assert.Equal(new[] { "shown", "hidden", "shown", "shown", "shown", "shown", "shown", "shown", "hidden" }, shown.Select(s => s.action));
        Assert.False(EngineObject.FindObjectOfType<TutorialUI>().MessageShown);
    }
}
