using System.Numerics;
using Gw.Engine;
using Gw.Engine.Audio;
using Gw.Engine.Rendering;
using Xunit;
using static Glimmerway.Tests.ChartSong;
using Database;
using Glimmerway.Gameplay.Chart;

namespace Glimmerway.Tests;

/// <summary>Moving, judging and retiring notes against the music, the window, the end and the long-note shift.</summary>
public class ChartRuntimeTests
{
    /// <summary>One note early, the rest far behind it so that only the first one is judged in the test.</summary>
    private static ChartSong OneEarlyNote(float velocity) =>
        new ChartSong { Velocity = velocity }.With(new[] { Note(2f) }).With(Run(9, 8f, 1f));

    [Theory]
    [InlineData(-30f, 2f)]
    [InlineData(-10f, 4f / 3f)]
    public void AMissedNoteIsJudgedPastTheMarginHiddenAtOnceAndRetiredPastDepthFour(float velocity, float margin)
    {
        using var f = new ChartFixture(OneEarlyNote(velocity));
        var chart = f.Chart;
        var note = chart.notes[0];
        var steps = new List<(float z, int misses, int pBuffer, bool shown)>();
        f.AfterStep = () => steps.Add((note.Transform.LocalPosition.Z, f.Model.Record.Miss, chart.PBuffer, note.ActiveSelf));
        f.Play();
        f.RunToMusicTime(3.5f);

        int missed = steps.FindIndex(s => s.misses == 1);
        int retired = steps.FindIndex(s => s.pBuffer == 1);
        Assert.True(missed > 0 && retired > missed, $"missed at step {missed}, retired at {retired}");
        Assert.True(steps[missed].z < -margin && steps[missed - 1].z >= -margin, $"{steps[missed - 1].z} then {steps[missed].z}");
        Assert.True(steps[retired].z < -4f && steps[retired - 1].z >= -4f);
        Assert.True(steps[missed - 1].shown);
        Assert.All(steps.Skip(missed), s => Assert.False(s.shown));
        Assert.Equal(1, steps[^1].misses);
        Assert.Equal(new[] { note }, chart.catched);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void ACaughtNoteIsRetiredAtOnceAndANotePassedOverUncaughtIsAMiss()
    {
        using var f = new ChartFixture(new ChartSong { Velocity = -5f }.With(new[] { Note(2f), Note(2.5f), Note(3f) }).With(Run(7, 8f, 1f)));
        var chart = f.Chart;
        var hiddenAfterCatch = new List<bool>();
        f.AfterStep = () => hiddenAfterCatch.Add(!chart.notes[0].ActiveSelf && !chart.notes[2].ActiveSelf);
        f.Play();
        f.RunToMusicTime(1.9f);
        Assert.True(chart.notes[0].ActiveSelf && chart.notes[2].ActiveSelf);

        chart.DeactivateNote(f.Judgement); // not a note: nothing happens
        Assert.Equal(0, chart.PBuffer);
        chart.DeactivateNote(chart.notes[0]);
        Assert.Equal(1, chart.PBuffer);
        Assert.False(chart.notes[0].ActiveSelf);
        Assert.Equal(new[] { chart.notes[0] }, chart.catched);

        // Caught out of turn: note 2 moves the window start past note 1, which can no longer be caught: a miss.
        chart.DeactivateNote(chart.notes[2]);
        Assert.Equal(2, chart.PBuffer);
        hiddenAfterCatch.Clear();
        f.Frame(2);
        Assert.False(chart.notes[1].ActiveSelf);
        f.RunToMusicTime(4f);
        Assert.All(hiddenAfterCatch, Assert.True);
        Assert.False(chart.notes[1].ActiveSelf);
        Assert.Equal(1, f.Model.Record.Miss);
        Assert.Equal(new[] { chart.notes[0], chart.notes[2], chart.notes[1] }, chart.catched);
        Assert.Empty(f.Errors);
    }

    /// <summary>In the tutorial the speed term is halved and the square term is not.</summary>
    [Theory]
    [InlineData(GlobalDataCenter.ScreenType.Level, 1f)]
    [InlineData(GlobalDataCenter.ScreenType.Tutorial, 0.5f)]
    public void EachWindowedNoteMovesASmoothedStepTowardsItsDepthItsLineAndItsHeight(GlobalDataCenter.ScreenType screen, float k)
    {
        var song = new ChartSong { Screen = screen, Velocity = -5f, Templates = new[] { "SkyNote", "Note1", "Note2", "Note3" } }
            .With(Run(12, 8f, 0.9f));
        using var f = new ChartFixture(song);
        var chart = f.Chart;
        int n = chart.notes.Count;
        var before = new Vector3[n];
        var shown = new bool[n];
        float t = 0f;
        int window = 0, checkedSteps = 0;
        f.BeforeStep = () =>
        {
            for (int i = 0; i < n; i++) (before[i], shown[i]) = (chart.notes[i].Transform.LocalPosition, chart.notes[i].ActiveSelf);
            // Aimed one glide lag ahead while the music plays.
            // The clock is read at the frame; the step stands for its own, earlier, time.
            var time = f.Game.Time;
            t = chart.IsPlaying
                ? f.MusicTime - (float)(time.FrameTimeAsDouble - time.TimeAsDouble) + SmoothFollow.Lead(15f, Time.fixedDeltaTime)
                : f.MusicTime;
            window = Math.Min(n, chart.PBuffer + chart.BufferSize);
        };
        f.AfterStep = () =>
        {
            float blend = MathF.Min(1f, 15f * Time.deltaTime);
            float v = chart.ChartVelocity;
            for (int i = chart.PBuffer; i < window; i++)
            {
                // A note entering the window comes in at its place (checked elsewhere); then it glides.
                if (!shown[i]) continue;
                var b = before[i];
                var a = chart.notes[i].Transform.LocalPosition;
                float dt = chart.hitTime[i] - t;
                float target = -(k * v * dt - 0.25f * dt * dt);
                Assert.Equal(b.Z + (target - b.Z) * blend, a.Z, 3);
                float lineX = f.Lines[chart.noteInfo[i].transportLineIndex].Transform.Position.X;
                Assert.Equal(b.X + (lineX - b.X) * blend, a.X, 4);
                float height = chart.noteInfo[i].noteType == 0 ? 0.3f * MathF.Sqrt(MathF.Abs(a.Z)) : 0f;
                Assert.Equal(chart.noteInfo[i].noteType == 0 ? b.Y + (height - b.Y) * blend : b.Y, a.Y, 4);
            }
            checkedSteps++;
        };
        f.Play();
        f.RunToMusicTime(7.5f);
        // A line moved under its notes carries them along.
        foreach (var line in f.Lines) line.Transform.Position += new Vector3(0.3f, 0f, 0f);
        f.RunToMusicTime(10f);
        Assert.True(checkedSteps > 450);
        Assert.Contains(0, f.NoteTypes);
        Assert.True(f.Errors.Count == 0, string.Join("\n", f.Errors));
    }

    [Fact]
    public void ANoteRetiredDuringAStepLetsTheWindowReachOneNoteFurtherInThatStep()
    {
        // Ten notes at 10 units a second: a window of two.
        using var f = new ChartFixture(new ChartSong().With(Run(10, 2f, 1f)));
        var chart = f.Chart;
        var third = chart.notes[2].Transform;
        float zBefore = 0f;
        int pBefore = 0;
        var moved = new List<(int pBefore, int pAfter, bool moved)>();
        f.BeforeStep = () => (zBefore, pBefore) = (third.LocalPosition.Z, chart.PBuffer);
        f.AfterStep = () => moved.Add((pBefore, chart.PBuffer, third.LocalPosition.Z != zBefore));
        f.Play();
        f.RunToMusicTime(2.8f);
        Assert.Equal(2, chart.BufferSize);
        int retire = moved.FindIndex(m => m.pAfter == 1);
        Assert.True(retire > 60);
        Assert.Equal(0, moved[retire].pBefore);
        Assert.True(moved[retire].moved);
        Assert.All(moved.Skip(5).Take(retire - 5), m => Assert.False(m.moved));
    }

    [Theory]
    [InlineData(-20f, 40)]
    [InlineData(-40f, 40)]
    [InlineData(-45f, 36)]
    [InlineData(-50f, 33)]
    [InlineData(0f, 40)]
    public void TheWindowIsFortyPercentOfTheNotesCutDownAtHighSpeed(float velocity, int window)
    {
        using var f = new ChartFixture(new ChartSong { Velocity = velocity }.With(Run(100, 2f, 0.25f)));
        var chart = f.Chart;
        Assert.Equal(10, chart.BufferSize);
        f.Frame();
        Assert.Equal(0, chart.BufferSize); // no run yet: the nominal window is 0
        f.Play();
        Assert.Equal((40, 40), (chart.DefaultSize, chart.BufferSize));
        f.Frame();
        Assert.Equal(window, chart.BufferSize);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    public void NoChartEndsBeforeTheRunStartsAndNoneShowsANote(int count)
    {
        using var f = new ChartFixture(new ChartSong().With(Run(count, 2f, 1f)));
        f.Frame(120);
        Assert.False(f.Chart.IsDone);
        Assert.True(f.Chart.Enabled);
        Assert.DoesNotContain(f.Chart.notes, n => n.ActiveSelf);
        f.Play();
        Assert.True(f.RunUntil(() => f.Chart.IsDone, 60 * 12)); // once played, the music's end ends it
    }

    [Fact]
    public void ASuspendedChartWithOneNoteLeftWaitsAndEndsWhenItsMusicRunsOutAfterResuming()
    {
        using var f = new ChartFixture(new ChartSong().With(Run(5, 2f, 0.5f)));
        var chart = f.Chart;
        f.Play();
        f.RunUntil(() => chart.PBuffer >= 4);
        f.Frame();
        Assert.True(chart.IsPlaying);
        Assert.False(chart.IsDone);
        chart.Collapse();
        f.Frame(300);
        Assert.False(chart.IsDone);
        Assert.True(chart.Enabled);
        chart.Continue();
        Assert.True(f.RunUntil(() => chart.IsDone, 60 * 10));
        Assert.False(chart.Enabled);
        Assert.True(chart.NoNoteLeft);
    }

    [Fact]
    public void TwoNotesPlayToTheEndOfTheMusic()
    {
        using var f = new ChartFixture(new ChartSong().With(new[] { Note(2f), Note(3f) }));
        f.Play();
        Assert.Equal(1, f.Chart.DefaultSize);
        Assert.True(f.RunUntil(() => f.Chart.IsDone, 60 * 10));
        Assert.Equal(2, f.Model.Record.Miss);
    }

    /// <summary>
    /// Lines of the later long notes before, after the first catch (with the drawn direction) and after the
    /// second (the other way). Note 1 is not a long note and keeps its line.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 1, 3, 3, 4 }, new[] { 2, 2, 3 })]
    [InlineData(-1, new[] { 1, 3, 1, 2 }, new[] { 4, 2, 3 })]
    public void CatchingALongNoteShiftsTheLaterLongNotesAndTurnsTheDirection(int direction, int[] afterFirst, int[] afterSecond)
    {
        var song = new ChartSong().With(new[] { Note(2f, true), Note(3f), Note(4f, true), Note(5f, true), Note(6f, true), Note(7f, true) })
            .With(Run(10, 8f, 1f));
        using var f = new ChartFixture(song);
        var chart = f.Chart;
        var lines = new[] { 2, 1, 0, 4, 2, 3 };
        for (int i = 0; i < lines.Length; i++) chart.noteInfo[i].transportLineIndex = lines[i];
        for (int seed = 1; chart.Direction != direction; seed++)
        {
            f.Game.SeedRandom(seed);
            f.Play();
        }
        f.Frame();

        chart.DeactivateNote(chart.notes[0]);
        Assert.Equal(new[] { 2, 1 }.Concat(afterFirst), f.LineIndices.Take(6));
        Assert.Equal(-direction, chart.Direction);
        chart.DeactivateNote(chart.notes[2]);
        Assert.Equal(new[] { 2, 1, afterFirst[0] }.Concat(afterSecond), f.LineIndices.Take(6));
        Assert.Equal(direction, chart.Direction);
        Assert.Equal(2, chart.PBuffer);

        // A shifted note glides over to its new line.
        f.RunToMusicTime(1f);
        Assert.Equal(f.Lines[afterSecond[0]].Transform.Position.X, chart.notes[3].Transform.Position.X, 3);
    }

    [Fact]
    public void ImpactsGlitchTheCameraOneAFrameOnlyWhileTheMusicPlays()
    {
        var song = new ChartSong().With(new[] { Note(2f, shake: true), Note(2f, shake: true), Note(3f), Note(4f, shake: true) })
            .With(Run(5, 8f, 1f));
        using var f = new ChartFixture(song);
        var chart = f.Chart;
        Assert.Equal(new[] { 2f, 2f, 4f }, chart.impactTime);
        f.Frame(180);
        Assert.Equal(3, chart.impactTime.Count);
        f.Play();
        f.RunUntil(() => chart.impactTime.Count < 3);
        Assert.True(f.MusicTime >= 2f);
        Assert.Equal(2, chart.impactTime.Count);
        f.Frame();
        Assert.Equal(new[] { 4f }, chart.impactTime);
        // Moved past the last impact while paused: it fires only once the music plays again.
        chart.Collapse();
        f.Bgm.RollPlayback(2.5f);
        Assert.True(f.MusicTime > 4f);
        f.Frame(60);
        Assert.Single(chart.impactTime);
        chart.Continue();
        f.Frame();
        Assert.Empty(chart.impactTime);
    }

    [Fact]
    public void ALinkShowsItsShownNotesAndHidesForGoodOnceTheyAreGone()
    {
        var song = new ChartSong().With(new[] { Note(2f, true), Note(2.5f, true) }).With(Run(8, 4f, 1f));
        using var f = new ChartFixture(song);
        var chart = f.Chart;
        var link = chart.linkers.Single();
        // The line runs through the notes where the frame drew them.
        Vector3 Drawn(int i) => chart.notes[i].Transform.Position with { Z = chart.DrawnDepth(i) };
        f.Frame(3);
        Assert.False(link.GameObject.ActiveSelf); // its notes start hidden

        f.Play();
        f.Frame(3);
        Assert.True(link.GameObject.ActiveSelf);
        var line = link.GetComponent<LineRenderer>();
        Assert.Equal(2, line.PositionCount);
        Assert.Equal(Drawn(0), line.GetPosition(0));
        Assert.Equal(Drawn(1), line.GetPosition(1));
        f.Frame(10);
        Assert.Equal(Drawn(1), line.GetPosition(1));

        chart.DeactivateNote(chart.notes[0]);
        f.Frame(2);
        Assert.Equal(1, line.PositionCount);
        Assert.Equal(Drawn(1), line.GetPosition(0));

        chart.DeactivateNote(chart.notes[1]);
        f.Frame(2);
        Assert.False(link.GameObject.ActiveSelf);
        f.RunToMusicTime(5f);
        Assert.False(link.GameObject.ActiveSelf);
        Assert.Empty(f.Errors);
    }
}

/// <summary>How a run ends when its music does not outlast its notes.</summary>
public class ChartEndTests
{
    private static AudioClip Silence(float seconds) =>
        AudioClip.FromPcm("short", new float[(int)(seconds * AudioClip.FREQUENCY) * 2], 2, AudioClip.FREQUENCY);

    [Fact]
    public void MusicThatRunsOutBeforeTheLastNotesEndsTheRunButAPauseDoesNot()
    {
        // The last notes lie past the end of the music: once it stops, the clock reads 0 and they never pass the line.
        var song = new ChartSong { Music = Silence(3.2f) }.With(Run(6, 2f, 0.5f));
        using var f = new ChartFixture(song);
        var chart = f.Chart;
        f.Play();
        f.RunToMusicTime(1f);

        chart.Collapse();
        f.Frame(120);
        Assert.False(chart.IsDone); // suspended with notes left: the run waits
        Assert.True(chart.Enabled);

        chart.Continue();
        // The notes still ahead only ever come closer, also in the step in which the music stops.
        var prev = chart.notes.Select(n => n.Transform.LocalPosition.Z).ToArray();
        bool receded = false;
        f.AfterStep = () =>
        {
            for (int i = 0; i < prev.Length; i++)
            {
                float z = chart.notes[i].Transform.LocalPosition.Z;
                receded |= z > prev[i] + 1e-4f;
                prev[i] = z;
            }
        };
        Assert.True(f.RunUntil(() => chart.IsDone, 60 * 10));
        Assert.False(receded);
        Assert.False(chart.Enabled); // the controller's game over ran
        Assert.True(chart.PBuffer < chart.notes.Count - 1);
    }
}
