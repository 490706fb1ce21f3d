/*
 * Checks what building a chart leaves behind: which notes are kept, their random lines and types,
 * their objects and depths, the events, the long-note links and the combo thresholds. Each test
 * describes a song with ChartSong, adding table rows before the song goes to ChartFixture, because
 * the fixture's chart is read straight after that. No test here plays or runs a frame, so the
 * values are those of construction alone. Tests share only the two screen constants, and each
 * disposes of its own fixture.
 */
using System.Numerics;
using Database.Objects;
using Xunit;
using static Glimmerway.Tests.ChartSong;
using Database;

namespace Glimmerway.Tests;

/// <summary>Building the chart from the note sheet and the tables.</summary>
public class ChartConstructionTests
{
    private const GlobalDataCenter.ScreenType LEVEL = GlobalDataCenter.ScreenType.Level;
    private const GlobalDataCenter.ScreenType TUTORIAL = GlobalDataCenter.ScreenType.Tutorial;

    /// <summary>
    /// The minimum time is inclusive and depends on the screen: a level keeps 1.0 and drops 0.99,
    /// the tutorial keeps 8.0 and drops 7.99. The last two rows use one sheet on both screens, to
    /// show that the spacing rule belongs to the tutorial alone.
    /// </summary>
    [Theory]
    [InlineData(LEVEL, new[] { 0.99f, 1.0f, 3.0f, 3.5f }, new[] { 1.0f, 3.0f, 3.5f })]
    [InlineData(TUTORIAL, new[] { 7.99f, 8.0f, 10.0f }, new[] { 8.0f, 10.0f })]
    // In the tutorial a note under 0.6 s after the last kept one is dropped: 8.5 goes, 9.0 stays (1 s after 8.0), 9.7 stays.
    [InlineData(TUTORIAL, new[] { 8.0f, 8.5f, 9.0f, 9.7f }, new[] { 8.0f, 9.0f, 9.7f })]
    [InlineData(LEVEL, new[] { 8.0f, 8.5f, 9.0f, 9.7f }, new[] { 8.0f, 8.5f, 9.0f, 9.7f })]
    public void NotesBeforeTheMinimumTimeAndTooCloseInTheTutorialAreLeftOut(GlobalDataCenter.ScreenType screen, float[] sheet, float[] kept)
    {
        using var f = new ChartFixture(new ChartSong { Screen = screen }.With(sheet.Select(t => Note(t))));
        Assert.Equal(kept, f.HitTimes);
        Assert.Equal(kept, f.Chart.hitTime);
        Assert.Equal(kept.Length, f.Chart.notes.Count);
    }

    /// <summary>A note before the minimum time draws nothing; a dropped tutorial note has drawn its line and type.</summary>
    [Fact]
    public void EveryKeptOrDroppedEntryDrawsItsLineThenItsType()
    {
        // Covers both ways of being left out: 7.5 lies before the tutorial's minimum of 8 s, and
        // 8.5 follows the kept 8.0 by only 0.5 s. The fixed seed lets the test replay the draws.
        var song = new ChartSong { Screen = TUTORIAL, Seed = 77 }.With(new[]
        {
            Note(7.5f), Note(8.0f), Note(8.5f, multi: true), Note(9.0f), Note(10.5f, multi: true, duration: 0.75f), Note(12f),
        });
        using var f = new ChartFixture(song);

        // The same generator, drawn as construction draws: line in [0, 5), then a type draw for a note that is not held.
        var r = new Random(77);
        (int line, int type) Single() { int line = r.Next(0, 5); return (line, r.Next(0, 100) < 11 ? 2 : 0); }
        (int line, int type) Held() => (r.Next(0, 5), 3);
        // Array elements are evaluated left to right, so the generator advances in sheet order. A
        // single note spends two draws and a held one spends one. The 7.5 note has no entry, and
        // the held 8.5 must have one, or each later note would read its values one draw too early.
        var expected = new[] { Single(), Held(), Single(), Held(), Single() };
        expected = new[] { expected[0], expected[2], expected[3], expected[4] }; // 8.5 was dropped, its draws spent

        Assert.Equal(new[] { 8f, 9f, 10.5f, 12f }, f.HitTimes);
        Assert.Equal(expected.Select(e => e.line), f.LineIndices);
        Assert.Equal(expected.Select(e => e.type), f.NoteTypes);
        Assert.Equal(new[] { 0f, 0f, 0.75f, 0f }, f.Chart.noteInfo.Select(e => e.duration));
        // The index −1 means no link starts at the note. The one held note that is kept, at 10.5,
        // has single notes on both sides.
        Assert.All(f.Chart.noteInfo, e => Assert.Equal(-1, e.linkerIndex));
    }

    [Fact]
    public void NoteObjectsAreHiddenCopiesOfTheirTypesTemplateOnTheirLineAtTheirDepth()
    {
        var song = new ChartSong { Velocity = -8f }.With(new[] { Note(2f), Note(3.5f, multi: true), Note(6f), Note(9f, multi: true) });
        using var f = new ChartFixture(song);
        var chart = f.Chart;
        for (int i = 0; i < chart.notes.Count; i++)
        {
            var info = chart.noteInfo[i];
            var go = chart.notes[i];
            Assert.False(go.ActiveSelf);
            // The note type doubles as the index into the template names, so reordering the
            // templates changes what each type looks like.
            Assert.Contains(ChartFixture.NOTE_TEMPLATE_NAMES[info.noteType], go.Name);
            Assert.Equal("Rhythm", go.Tag);
            Assert.Same(f.Judgement.Transform, go.Transform.Parent);
            float dt = info.hitTime;
            // D(dt) = v·dt − 0.25·dt² at a negative speed; the note belongs at −D.
            Assert.Equal(new Vector3(info.transportLineIndex - 2, 0f, 8f * dt + 0.25f * dt * dt), go.Transform.Position);
        }
        Assert.Equal(3, chart.noteInfo[1].noteType);
        Assert.Contains("LongNote", chart.notes[1].Name);
        Assert.Equal((0, 10, false, 0f), (chart.PBuffer, chart.BufferSize, chart.IsDone, chart.EventTimeScale));
    }

    /// <summary>
    /// At speed −10 the results are −20 − 1 = −21 for 2 s and 10 − 0.25 = 9.75 for −1 s: the square
    /// term follows the sign of the speed, not of the time. Zero speed counts as positive, giving
    /// +1 for 2 s.
    /// </summary>
    [Fact]
    public void TheMoveFunctionHasTheSignOfTheSpeedInItsSquareTerm()
    {
        using var f = new ChartFixture(new ChartSong());
        var chart = f.Chart;
        chart.ChartVelocity = -10f;
        Assert.Equal(-10f * 2f - 0.25f * 4f, chart.MoveFunction(2f));
        Assert.Equal(10f - 0.25f, chart.MoveFunction(-1f));
        chart.ChartVelocity = 0f;
        Assert.Equal(0.25f * 4f, chart.MoveFunction(2f));
        Assert.Equal(0f, chart.MoveFunction(0f));
    }

    [Fact]
    public void TheOffsetShiftsNotesAndEventsOnceEvenWhenTheSongIsBuiltAgain()
    {
        var song = new ChartSong { OffsetMs = 20 }.With(new[] { Note(2f, shake: true), Note(3f), Note(4.25f, shake: true) });
        song.SpeedRows.Add(SpeedRow(1.5f, 1f, 9999f, -12f));
        song.LineRows.Add(LineRow(2.5f, 1f, -2f, 2f, Curve.Linear, 0, 4));
        song.CameraRows.Add(CameraRow(3.25f, 2f, Curve.OutExpo, new Vector3(0, 1, -2), new Vector3(10, 0, 0)));
        using var f = new ChartFixture(song);

        // The second pass examines the chart rebuilt at the end of the first. If the offset were
        // added to stored records, the note at 2.02 would then come out at 2.04.
        for (int build = 0; build < 2; build++)
        {
            var chart = f.Chart;
            // The expected times are written as sums so that they round as single-precision
            // additions do; a literal such as 4.27f might differ in the last bit.
            Assert.Equal(new[] { 0.02f + 2f, 0.02f + 3f, 0.02f + 4.25f }, f.HitTimes);
            Assert.Equal(new[] { 0.02f + 2f, 0.02f + 4.25f }, chart.impactTime);
            Assert.Equal(0.02f + 1.5f, chart.speedEvents.Single().TimeOccur);
            Assert.Equal(0.02f + 2.5f, chart.transEvents.Single().TimeOccur);
            Assert.Equal(0.02f + 3.25f, chart.camEvents.Single().TimeOccur);
            Assert.False(chart.speedEvents[0].Done || chart.transEvents[0].Done || chart.camEvents[0].Done);

            // The database keeps the table's records, untouched.
            Assert.Equal(1.5f, f.Database.GetChartEventsOfSong(song.Id).Single().TimeOccur);
            Assert.Equal(2.5f, f.Database.GetChartTransportEvents(song.Id).Single().TimeOccur);
            Assert.Equal(3.25f, f.Database.GetCameraEvents(song.Id).Single().TimeOccur);
            // The line list needs its own copy too, or a change made during a run would reach the
            // table's record.
            Assert.NotSame(f.Database.GetChartTransportEvents(song.Id)[0].Lines, chart.transEvents[0].Lines);

            // A started event of this run must not carry over into the next one.
            chart.speedEvents[0].Done = true;
            // The flag is also set on the database's side, so a build that took Done over from
            // there would fail in the second pass.
            f.Database.GetCameraEvents(song.Id)[0].Done = true;
            f.BuildChart();
        }
    }

    [Fact]
    public void EventsOfEqualTimeKeepTheirTableOrderAndEachListIsLogged()
    {
        var song = new ChartSong().With(new[] { Note(2f), Note(3f) });
        // The end value doubles as the row number. Sorting by time puts row 5 first, then row 2,
        // then the three rows at 5 s as 1, 3, 4. An unstable sort could shuffle those three.
        foreach (var (at, end) in new[] { (5f, 1f), (2f, 2f), (5f, 3f), (5f, 4f), (1f, 5f) })
        {
            song.SpeedRows.Add(SpeedRow(at, 1f, 0f, end));
            song.LineRows.Add(LineRow(at, 1f, 0f, end, Curve.Linear, 2));
            song.CameraRows.Add(CameraRow(at, 1f, Curve.Linear, new Vector3(end, 0, 0), Vector3.Zero));
        }
        using var f = new ChartFixture(song);
        var order = new[] { 5f, 2f, 1f, 3f, 4f };
        Assert.Equal(order, f.Chart.speedEvents.Select(e => e.EndValue));
        Assert.Equal(order, f.Chart.transEvents.Select(e => e.EndPosX));
        Assert.Equal(order, f.Chart.camEvents.Select(e => e.Position.X));
        Assert.Equal(new[] { 1f, 2f, 5f, 5f, 5f }, f.Chart.speedEvents.Select(e => e.TimeOccur));
        // Speed, line and camera counts, then the camera count after the layout passes.
        Assert.Equal(new[] { "5", "5", "5", "5" }, f.ChartLog);
    }

    [Fact]
    public void ThreeConsecutiveLongNotesGetTwoLinksEachFromTheEarlierNote()
    {
        // A second apart, so that no pattern changes the types.
        var song = new ChartSong().With(new[] { Note(2f, true), Note(3f, true), Note(4f, true), Note(5f), Note(6f, true) });
        using var f = new ChartFixture(song);
        var chart = f.Chart;
        // The type of the single note at index 3 is random, so it is compared with itself and only
        // the held notes are pinned.
        Assert.Equal(new[] { 3, 3, 3, f.NoteTypes[3], 3 }, f.NoteTypes);
        // A link is stored on the earlier note of a pair. The note at 4 s has none because a
        // single note follows, and the last note has no successor.
        Assert.Equal(new[] { 0, 1, -1, -1, -1 }, chart.noteInfo.Select(e => e.linkerIndex));
        Assert.Equal(2, chart.linkers.Count);
        Assert.Equal(new[] { chart.notes[0], chart.notes[1] }, chart.linkers[0].Pivots);
        Assert.Equal(new[] { chart.notes[1], chart.notes[2] }, chart.linkers[1].Pivots);
    }

    /// <summary>
    /// The fractions are 0.1, 0.2, 0.35, 0.5 and 0.7. Nine notes give 0.9, 1.8, 3.15, 4.5 and 6.3,
    /// cut to 0, 1, 3, 4 and 6.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 0, 0, 0, 0, 0 })]
    [InlineData(9, new[] { 0, 1, 3, 4, 6 })]
    [InlineData(100, new[] { 10, 20, 35, 50, 70 })]
    public void ComboThresholdsAreTruncatedFractionsOfTheNoteCount(int count, int[] thresholds)
    {
        using var f = new ChartFixture(new ChartSong().With(Run(count, 2f, 0.25f)));
        // Makes sure no note was left out, since the thresholds below depend on the full count.
        Assert.Equal(count, f.Chart.noteInfo.Count);
        Assert.Equal(thresholds, f.Chart.ComboChain);
    }

    /// <summary>
    /// A run of 21 notes 0.3 s apart qualifies for camera moves and line merges; only the kinds whose table is
    /// empty for the song get generated ones.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void EventsAreGeneratedOnlyForKindsTheTableLeavesEmpty(bool lineTable, bool cameraTable)
    {
        // The run spans 2.0 to 8.0 s; the note at 12 s comes 4 s later and so does not continue
        // its spacing.
        var song = new ChartSong { LineThreshold = 1f }.With(Run(21, 2f, 0.3f)).With(new[] { Note(12f) });
        if (lineTable) song.LineRows.Add(LineRow(30f, 1f, 0f, 1f, Curve.Linear, 2));
        if (cameraTable) song.CameraRows.Add(CameraRow(30f, 1f, Curve.Linear, Vector3.One, Vector3.Zero));
        using var f = new ChartFixture(song);
        var chart = f.Chart;
        Assert.Equal(!lineTable, chart.DefaultLineEv);
        Assert.Equal(!cameraTable, chart.DefaultCamEv);
        // Single fails if even one generated event is added beside the table's row.
        if (lineTable) Assert.Equal(30f, chart.transEvents.Single().TimeOccur);
        else Assert.Equal(30, chart.transEvents.Count); // ten merges of three
        if (cameraTable) Assert.Equal(30f, chart.camEvents.Single().TimeOccur);
        else Assert.Equal(38, chart.camEvents.Count); // nineteen pairs
        Assert.All(chart.transEvents.Concat<object>(chart.camEvents), e => Assert.Equal(song.Id, e switch
        {
            ChartTransportEvent t => t.SongId,
            CameraEvent c => c.SongId,
            _ => null,
        }));
    }

    [Fact]
    public void AnEmptySheetGivesAnEmptyChart()
    {
        // The sheet does have notes, but both lie before the minimum time, so this covers a chart
        // emptied by filtering.
        using var f = new ChartFixture(new ChartSong().With(new[] { Note(0.2f), Note(0.5f) }));
        Assert.Empty(f.Chart.noteInfo);
        Assert.Empty(f.Chart.notes);
        Assert.Empty(f.Chart.linkers);
        Assert.Equal(new[] { 0, 0, 0, 0, 0 }, f.Chart.ComboChain);
        Assert.Empty(f.Errors);
    }
}
