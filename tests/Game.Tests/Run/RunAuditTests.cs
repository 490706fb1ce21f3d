/*
 * Checks the durability bar's pulls and the ways a run can end, each test on a RunHarness of its
 * own whose list of floats gives the note times. Tests change the model's record or call the
 * controller directly, then step frames (60 to the second) and read the display, the saved
 * progress and the traced events. Values such as the progression are read before the run so that
 * the change can be measured against them.
 */
using System.Numerics;
using Gw.Engine;
using Xunit;

namespace Glimmerway.Tests;

public class DurabilityPullTests
{
    /// <summary>Calls back inside every fixed step, after the display's own step work, as a note's judgement does.</summary>
    private sealed class StepProbe : Behaviour
    {
        public Action<int> OnStep;
        private int step;
        /// <summary>
        /// While OnStep is null the argument is not evaluated either, so the count begins at 0 with
        /// the first step after the callback is set.
        /// </summary>
        public override void FixedUpdate() => OnStep?.Invoke(step++);
    }

    /// <summary>The bar's fill after each frame while pulls with overlapping lives begin, inside steps and between frames.</summary>
    private static List<float> FillPath(bool oneSequencePerPull)
    {
        using var r = new RunHarness(new[] { 30f, 31f });
        r.Frame(30); // the display's first pull is over
        var hud = r.Hud;
        // Both ways take the same end value and time: one coroutine for each pull, or the
        // display's own counted pulls.
        void Pull(float end)
        {
            if (oneSequencePerPull) hud.StartCoroutine(hud.Toward(end, 0.2f));
            else hud.StartToward(end, 0.2f);
        }
        // Keys are the probe's step numbers, values the fill to pull toward. Steps 3 and 4 follow
        // each other directly, so a pull begins while earlier ones of 0.2 s are still alive.
        var inStep = new Dictionary<int, float> { [0] = 0.9f, [3] = 0.1f, [4] = 0.6f, [9] = 0.2f, [12] = 1f };
        var probe = new GameObject("Probe").AddComponent<StepProbe>();
        probe.OnStep = s => { if (inStep.TryGetValue(s, out var end)) Pull(end); };
        var path = new List<float>();
        for (int i = 0; i < 40; i++)
        {
            // This pull begins between frames, outside any fixed step, which the probe cannot do.
            if (i == 6) Pull(0.4f);
            r.Frame();
            path.Add(hud.durabilityBarFill.FillAmount);
        }
        return path;
    }

    [Fact]
    public void CountedPullsFollowExactlyThePathOfOneTimedSequencePerUpdate()
    {
        // The lists are compared element by element without a tolerance, so a different order of
        // float operations in either way would show here.
        Assert.Equal(FillPath(true), FillPath(false));
    }

    [Fact]
    public void ANegativeDurabilityEmptiesTheBarWithoutSinkingBelowEmpty()
    {
        using var r = new RunHarness(new[] { 30f, 31f });
        r.Frame(30);
        r.Model.Record.Durability = -0.5f;
        r.Hud.InterfaceUpdate();
        r.Frame(30);
        // Thirty frames are 0.5 s, longer than a pull, so this is the settled value.
        Assert.Equal(0f, r.Hud.durabilityBarFill.FillAmount);
        r.Model.Record.Durability = 1.5f;   // a revive: the bar rises from empty at once
        r.Hud.InterfaceUpdate();
        // No frame runs in between: the rise must begin inside InterfaceUpdate itself, which a
        // fill held below zero could hide.
        Assert.True(r.Hud.durabilityBarFill.FillAmount > 0f);
    }

    [Fact]
    public void PullsEndWithTheDisplaysObjectAndNoneStartsOnAnInactiveDisplay()
    {
        using var r = new RunHarness(new[] { 30f, 31f });
        r.Frame(30);
        var hud = r.Hud;
        hud.StartToward(1f, 0.2f);
        Assert.Equal(1, hud.RunningPulls);
        hud.GameObject.SetActive(false);
        float fill = hud.durabilityBarFill.FillAmount;
        hud.StartToward(0f, 0.2f);
        Assert.Equal(fill, hud.durabilityBarFill.FillAmount);
        hud.GameObject.SetActive(true);
        // Switching the object off ended the pull, and the one asked for meanwhile was not queued,
        // so nothing resumes.
        Assert.Equal(0, hud.RunningPulls);
        r.Frame(5);
        Assert.Equal(fill, hud.durabilityBarFill.FillAmount);
    }
}

public class RunEndTests
{
    [Fact]
    public void ADrainOnTheLastNoteIsAnOrdinaryEndThatUsesNoRevive()
    {
        using var r = new RunHarness(new[] { 3f, 4f });
        var store = r.F.Service<DataStore>();
        int progression = store.PlayerData.Progression;
        foreach (var c in r.View.Player.GetComponentsInChildren<Gw.Engine.Collider>(includeInactive: true)) c.Enabled = false; // catches nothing
        r.Start();
        r.Frame(30);
        Assert.True(r.Chart.IsPlaying);
        r.Chart.DeactivateNote(r.Chart.notes[0]);    // the first note caught, as the contact handler does
        r.Controller.OnRhythmCatched(Vector3.Zero, true, false, 0);
        // Set after the catch, so that the catch cannot change it. The last note is then missed on
        // an empty bar.
        r.Model.Record.Durability = 0f;
        // The last note passes the line uncaught, as the chart judges it.
        Assert.True(r.F.Await(() => r.Model.Record.Miss == 1, 10), $"misses {r.Model.Record.Miss}, ended {r.Controller.HasEnded}, music {r.F.Service<BgmController>().CurrentPlaybackTime}");
        Assert.True(r.Controller.HasEnded);
        Assert.Empty(r.TraceEvents("revive"));
        Assert.Equal(0, r.Model.Record.Revivals);
        Assert.Equal(1, r.Controller.RevivalsRemain);
        Assert.Single(r.TraceEvents("record"));
        r.Controller.OnRevivalGivenUp();              // nothing to give up
        r.Controller.ContinueLevel();                 // a count-in finishing late does not restart the music
        Assert.Empty(r.TraceEvents("giveup"));
        Assert.True(r.F.Await(() => r.F.ActiveScene == SceneNames.GAME_OVER, 10));
        Assert.DoesNotContain(SceneNames.REVIVE_SCREEN, r.F.Scenes);
        Assert.Single(r.TraceEvents("record"));
        Assert.Equal(progression + 1, store.PlayerData.Progression);
    }

    [Fact]
    public void ARecordThatCannotBeWrittenIsLoggedAndTheRunStillEnds()
    {
        using var r = new RunHarness(new[] { 2f, 3f });
        var store = r.F.Service<DataStore>();
        // A directory at the save path makes writing a file there fail, while the merge into
        // PlayerData still happens in memory.
        Directory.CreateDirectory(DataStore.SaveFilePath);   // the file's place is taken
        int progression = store.PlayerData.Progression;
        r.Start();
        r.Controller.OnRhythmCatched(Vector3.Zero, true, false, 0);
        r.Controller.OnGameOver();
        Assert.False(r.F.Service<InputHandler>().Enabled);
        Assert.Contains(r.F.H.Game.Logs.Recent, l => l.text.StartsWith("[GameplayModel]: the run's record could not be saved", StringComparison.Ordinal));
        // the merged progress is kept for the next save
        Assert.Equal(progression + 1, store.PlayerData.Progression);
        Assert.Equal(r.Model.Record.Score, store.PlayerData.LevelRecords["gw-odetojoy"].BestScore);
        Assert.True(r.F.Await(() => r.F.ActiveScene == SceneNames.GAME_OVER, 10));
    }

    [Fact]
    public void AChartWithoutNotesEndsWithNoMedalNoAchievementAndAnEmptyProgressBar()
    {
        using var r = new RunHarness(Array.Empty<float>());
        r.Frame(120);
        Assert.False(r.Controller.HasEnded);                  // nothing ends before the first drag
        r.Start();
        Assert.True(r.F.Await(() => r.Controller.HasEnded, 10)); // the music's end ends it
        Assert.Equal(0, r.Model.Record.nNotes);
        // With no notes the share must be exactly 0; a NaN from dividing zero by zero would fail
        // here.
        Assert.Equal(0f, r.Model.GetProgress());
        Assert.Equal(0f, r.Hud.progressBar.Value);
        Assert.Contains("\"achievement\":0", Assert.Single(r.TraceEvents("record")));
        Assert.Equal((int)Database.Objects.Medals.None, r.F.Service<DataStore>().PlayerData.LevelRecords["gw-odetojoy"].Medal);
    }
}
