/*
 * Pins down how the chart's layout passes place notes on five lines and which camera and
 * line-movement events they add. A ChartSong describes notes, seed and thresholds, and a
 * ChartFixture builds the chart from it, so most tests read the result of construction. Where the
 * starting lines matter, Relayout sets them by hand and runs a single pass again. The passes draw
 * random numbers, so tests loop over seeds and, where a choice has two outcomes, check that both
 * occur. In these groups the first note of a run is not a member, which is why the runs are one
 * note longer than their member counts.
 */
using System.Numerics;
using Database.Objects;
using Xunit;
using static Glimmerway.Tests.ChartSong;
using Database;

namespace Glimmerway.Tests;

/// <summary>The zig-zag and line layouts.</summary>
public class ChartAlignmentTests
{
    private static readonly int[] allLines = { 0, 1, 2, 3, 4 };

    /// <summary>Lines and types set by hand, then one pass run again on a fresh generator.</summary>
    private static void Relayout(ChartFixture f, int[] lines, int seed, Action pass)
    {
        // Types go back to 0 together with the lines, so whatever type a note has afterwards comes
        // from the pass under test and not from construction.
        for (int i = 0; i < lines.Length; i++)
        {
            f.Chart.noteInfo[i].transportLineIndex = lines[i];
            f.Chart.noteInfo[i].noteType = 0;
        }
        f.Game.SeedRandom(seed);
        pass();
    }

    /// <summary>
    /// The five lines form a ring: 4 and 0 are neighbours, as are 2 and 3, while a note staying on
    /// its line does not count.
    /// </summary>
    private static bool Beside(int from, int to) => Math.Abs(to - from) == 1 || (from, to) is (4, 0) or (0, 4);

    [Fact]
    public void ZigZagGroupOfTheExampleIsItsSecondAndThirdNote()
    {
        var types = new HashSet<int>();
        for (int seed = 1; seed <= 30; seed++)
        {
            using var f = new ChartFixture(new ChartSong { Seed = seed }.With(new[] { Note(10f), Note(10.3f), Note(10.6f), Note(11.5f) }));
            // The lines construction drew: each note draws its line, then its type.
            var r = new Random(seed);
            // The second draw is thrown away but has to be made, or the generator would fall out
            // of step and the later lines would be wrong. The third line is drawn too, yet not
            // compared, because the zig-zag overwrites it.
            var drawn = Enumerable.Range(0, 4).Select(_ => { int line = r.Next(0, 5); r.Next(0, 100); return line; }).ToArray();
            var lines = f.LineIndices;
            Assert.Equal(drawn[0], lines[0]);
            Assert.Equal(drawn[1], lines[1]);
            Assert.Equal(drawn[3], lines[3]);
            Assert.True(Beside(lines[1], lines[2]), $"seed {seed}: {lines[1]} then {lines[2]}");
            var t = f.NoteTypes;
            // The pattern type 1 is given to the whole group or to none of it.
            Assert.Equal(t[1] == 1, t[2] == 1);
            Assert.NotEqual(1, t[0]);
            Assert.NotEqual(1, t[3]);
            types.Add(t[1]);
        }
        Assert.Contains(1, types);
        Assert.Contains(0, types);
    }

    [Theory]
    [InlineData(4, 0, 1, 3, 2)] // wraps to 0 going up, or bounces to 3 and goes on down
    [InlineData(0, 4, 3, 1, 2)] // wraps to 4 going down, or bounces to 1 and goes on up
    public void ZigZagWalkWrapsOrBouncesAtTheEdges(int start, int wrap1, int wrap2, int bounce1, int bounce2)
    {
        using var f = new ChartFixture(new ChartSong().With(new[] { Note(10f), Note(10.3f), Note(10.6f), Note(10.9f), Note(12f) }));
        var seen = new HashSet<(int, int)>();
        for (int seed = 1; seed <= 60; seed++)
        {
            // Notes 1 to 3 form the group. Only the start line matters to the walk; the 2s on
            // notes 2 and 3 are overwritten, and those on notes 0 and 4 must survive as they lie
            // outside.
            Relayout(f, new[] { 2, start, 2, 2, 2 }, seed, f.Chart.AlignZigZag);
            var l = f.LineIndices;
            var walk = (l[2], l[3]);
            Assert.True(walk == (wrap1, wrap2) || walk == (bounce1, bounce2), $"seed {seed}: {start} then {walk}");
            Assert.Equal((2, start, 2), (l[0], l[1], l[4]));
            seen.Add(walk);
        }
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void ATwentyMemberZigZagOverFiveSecondsAddsNineteenIdenticalCameraPairs()
    {
        // The high threshold keeps line merges out, so only camera events remain. The last note, 4
        // s after the run, closes the group.
        var song = new ChartSong { LineThreshold = 100f }.With(Run(21, 2f, 0.3f)).With(new[] { Note(12f) });
        using var f = new ChartFixture(song);
        // Members are notes 1 to 20, from 2.3 s to 8 s. The times are compared exactly below, so
        // these sums must give the very floats the chart holds.
        float first = 2f + 1 * 0.3f, last = 2f + 20 * 0.3f;
        var cam = f.Chart.camEvents;
        Assert.Equal(38, cam.Count);
        Assert.Empty(f.Chart.transEvents);
        // Twenty members make 19 steps, and each adds the same pair. The list holds all moves
        // towards the pattern view first, then all returns.
        Assert.All(cam.Take(19), e =>
        {
            Assert.Equal((first - 5f, last - first + 5f, Curve.OutExpo), (e.TimeOccur, e.Duration, e.CurveType));
            Assert.Equal((new Vector3(0, 2, -5), new Vector3(5, 0, 0)), (e.Position, e.Rotation));
        });
        Assert.All(cam.Skip(19), e =>
        {
            Assert.Equal((last, 1f, Curve.InExpo), (e.TimeOccur, e.Duration, e.CurveType));
            Assert.Equal((Vector3.Zero, Vector3.Zero), (e.Position, e.Rotation));
        });
        Assert.All(cam, e => Assert.Equal((song.Id, false), (e.SongId, e.Done)));
        Assert.Equal("38", f.ChartLog.Last());
    }

    /// <summary>
    /// Groups of the given sizes, 0.3 s between members and 2 s between groups. A merge needs seven members over
    /// the song's threshold and the flag, which a merge clears and every other walk step flips, also across groups.
    /// </summary>
    [Theory]
    [InlineData(1f, new[] { 20 }, 10)]
    [InlineData(1f, new[] { 8 }, 4)]
    [InlineData(1f, new[] { 2, 8 }, 3)] // the two-member group's one step leaves the flag down
    [InlineData(1f, new[] { 6 }, 0)]
    [InlineData(3f, new[] { 8 }, 0)] // 2.1 s is under the threshold
    public void LineMergesComeInTriplesOnAlternateSteps(float threshold, int[] groups, int merges)
    {
        var song = new ChartSong { LineThreshold = threshold, Seed = 5 };
        float at = 2f;
        foreach (int members in groups)
        {
            // One note more than the group has members, since the opening note stays outside. The
            // next group then starts 2 s after the last member, too far away to join.
            song.With(Run(members + 1, at, 0.3f));
            at += members * 0.3f + 2f;
        }
        song.With(new[] { Note(at) });
        using var f = new ChartFixture(song);
        var ev = f.Chart.transEvents;
        Assert.Equal(3 * merges, ev.Count);
        int lastMembers = groups[^1];
        int total = f.Chart.hitTime.Count;
        // Only the last group merges in these cases. The final note closes it, so its last member
        // is the second to last note: with groups of 2 and 8 there are 13 notes, and the members
        // are notes 4 to 11.
        float first = f.Chart.hitTime[total - 1 - lastMembers], last = f.Chart.hitTime[total - 2];
        // The time from 2 s before the first member to the last one is split into two equal parts.
        // For 20 members that is (5.7 + 2) / 2 = 3.85 s, and the third event begins where the
        // second part ends.
        float half = (last - first + 2f) * 0.5f;
        for (int m = 0; m < merges; m++)
        {
            // The events of one merge stand next to each other, unlike the camera events, which
            // are grouped by kind.
            var (g, h, back) = (ev[3 * m], ev[3 * m + 1], ev[3 * m + 2]);
            Assert.Equal((first - 2f, half - 0.1f, Curve.InExpo), (g.TimeOccur, g.Duration, g.CurveType));
            Assert.Equal((first - 2f + half, half - 0.2f, Curve.Linear), (h.TimeOccur, h.Duration, h.CurveType));
            Assert.Equal((last, 2f, Curve.OutExpo, 9999f), (back.TimeOccur, back.Duration, back.CurveType, back.EndPosX));
            Assert.InRange(g.EndPosX, -2f, 2f);
            Assert.Equal(g.EndPosX, MathF.Round(g.EndPosX));
            // The second target lies on the other side of the centre from the first; a first
            // target of 0 counts as the right side.
            Assert.Contains(h.EndPosX, g.EndPosX < 0 ? new[] { 1f, 2f } : new[] { -2f, -1f });
            foreach (var e in new[] { g, h, back })
            {
                Assert.Equal(9999f, e.StartPosX);
                Assert.Equal(allLines, e.Lines);
                Assert.Equal((song.Id, false), (e.SongId, e.Done));
            }
        }
    }

    [Theory]
    [InlineData(GlobalDataCenter.ScreenType.Tutorial, 16)]
    [InlineData(GlobalDataCenter.ScreenType.Level, 0)]
    public void NotesSevenTenthsApartFormZigZagGroupsOnlyInTheTutorial(GlobalDataCenter.ScreenType screen, int cameraEvents)
    {
        // Nine members over 5.6 s: eight camera pairs when they form a group.
        var song = new ChartSong { Screen = screen, LineThreshold = 100f }.With(Run(10, 8f, 0.7f)).With(new[] { Note(16.5f) });
        // The camera count tells whether a group was formed: a gap of 0.7 s still joins notes on
        // the Tutorial screen but separates them on the Level screen.
        using var f = new ChartFixture(song);
        Assert.Equal(11, f.Chart.noteInfo.Count);
        Assert.Equal(cameraEvents, f.Chart.camEvents.Count);
    }

    [Fact]
    public void LongNotesOfAPatternBecomePatternNotesWithoutALink()
    {
        var outcomes = new HashSet<bool>();
        for (int seed = 1; seed <= 40; seed++)
        {
            // The two long notes are exactly the group's members, so a drawn pattern type has to
            // replace their long type 3.
            using var f = new ChartFixture(new ChartSong { Seed = seed }.With(new[] { Note(2f), Note(2.3f, true), Note(2.6f, true), Note(4f) }));
            var chart = f.Chart;
            bool pattern = chart.noteInfo[1].noteType == 1;
            outcomes.Add(pattern);
            if (pattern)
            {
                Assert.Equal(1, chart.noteInfo[2].noteType);
                Assert.Empty(chart.linkers);
                Assert.Contains("SkyNote", chart.notes[1].Name);
            }
            else
            {
                Assert.Equal((3, 3), (chart.noteInfo[1].noteType, chart.noteInfo[2].noteType));
                Assert.Equal(0, chart.noteInfo[1].linkerIndex);
                Assert.Contains("LongNote", chart.notes[2].Name);
            }
        }
        Assert.Equal(2, outcomes.Count);
    }

    [Fact]
    public void UnderTwentyNotesEveryDenseRunIsStraightAndTheOpenRunAtTheEndIsLeftAlone()
    {
        // Nine notes in all: notes 1 to 4 are the members of the closed run, note 5 closes it, and
        // notes 6 to 8 have no later note to close theirs.
        var song = new ChartSong().With(Run(5, 2f, 0.1f)).With(new[] { Note(3f) }).With(Run(3, 5f, 0.1f));
        using var f = new ChartFixture(song);
        var types = new HashSet<int>();
        for (int seed = 1; seed <= 20; seed++)
        {
            Relayout(f, new[] { 0, 1, 2, 3, 4, 0, 1, 2, 3 }, seed, f.Chart.AlignLine);
            Assert.Equal(new[] { 0, 1, 1, 1, 1, 0, 1, 2, 3 }, f.LineIndices);
            var t = f.NoteTypes;
            Assert.All(t[1..5], type => Assert.Equal(t[1], type));
            Assert.Equal(new[] { 0, 0, 0, 0, 0 }, new[] { t[0], t[5], t[6], t[7], t[8] });
            types.Add(t[1]);
        }
        Assert.Equal(new HashSet<int> { 0, 1 }, types);
    }

    /// <summary>
    /// A dense run of twelve members opens the chart; the step interval f is 5 % of the note count: the member
    /// after every f-th member steps one line aside, every other member follows its predecessor.
    /// </summary>
    [Theory]
    [InlineData(19, new int[0])]
    [InlineData(20, new[] { 2, 3, 4, 5, 6, 7, 8, 9, 10, 11 })]
    [InlineData(100, new[] { 6, 11 })]
    public void TheLineWalkStepsAsideAfterEveryFthMember(int count, int[] stepping)
    {
        // The notes from 4 s on are a second apart and so not dense; they only raise the count
        // that sets the interval.
        var song = new ChartSong().With(Run(13, 2f, 0.1f)).With(Run(count - 13, 4f, 1f));
        using var f = new ChartFixture(song);
        for (int seed = 1; seed <= 10; seed++)
        {
            Relayout(f, Enumerable.Repeat(2, count).ToArray(), seed, f.Chart.AlignLine);
            var l = f.LineIndices;
            // Counted from zero, member m is note m + 1. It steps aside when m - 1 is a positive
            // multiple of the interval: with 100 notes that is 5, so members 6 and 11 step, and
            // with 20 it is 1, so all from member 2 on do.
            for (int m = 1; m < 12; m++)
            {
                int prev = l[m], line = l[m + 1];
                if (stepping.Contains(m)) Assert.True(Beside(prev, line), $"member {m}: {prev} then {line}");
                else Assert.Equal(prev, line);
            }
        }
    }

    [Theory]
    [InlineData(16, 2)]  // 2.1 s
    [InlineData(14, 0)]  // 1.82 s
    [InlineData(5, 0)]   // too few members
    public void TheLinePassMovesTheCameraForLongDenseRuns(int members, int cameraEvents)
    {
        // Sixteen members have 15 gaps of 0.14 s, which makes 2.1 s, and fourteen have 13, which
        // makes 1.82 s; the length limit lies between them.
        var song = new ChartSong { LineThreshold = 100f }.With(Run(members + 1, 2f, 0.14f)).With(new[] { Note(8f) });
        using var f = new ChartFixture(song);
        var cam = f.Chart.camEvents;
        Assert.Equal(cameraEvents, cam.Count);
        if (cameraEvents == 0) return;
        float first = f.Chart.hitTime[1], last = f.Chart.hitTime[members];
        // A dense run gets one camera pair as a whole, not one per step as a zig-zag does. The
        // move starts 2 s before the first member and lasts until the last, where the one-second
        // return begins.
        Assert.Equal((first - 2f, last - first + 2f, Curve.OutExpo, new Vector3(0, 2, -5), new Vector3(5, 0, 0)),
            (cam[0].TimeOccur, cam[0].Duration, cam[0].CurveType, cam[0].Position, cam[0].Rotation));
        Assert.Equal((last, 1f, Curve.InExpo, Vector3.Zero, Vector3.Zero),
            (cam[1].TimeOccur, cam[1].Duration, cam[1].CurveType, cam[1].Position, cam[1].Rotation));
    }
}
