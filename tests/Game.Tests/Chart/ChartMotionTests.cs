using System.Numerics;
using Database.Objects;
using Gw.Engine;
using Xunit;
using static Glimmerway.Tests.ChartSong;

namespace Glimmerway.Tests;

/// <summary>How notes, lines and the camera move: on the clock, never backwards, never by a jump.</summary>
public class ChartMotionTests
{
    /// <summary>
    /// A note far ahead, at constant speed, in steady state: where the glide puts it against where the clock puts it,
    /// as a time. A glide without its lead would trail it by (1 − 0.3)/0.3 × 0.02 s on average.
    /// </summary>
    [Fact]
    public void ANoteAtConstantSpeedIsAtTheDepthTheClockGivesIt()
    {
        using var f = new ChartFixture(new ChartSong { Velocity = -10f }.With(Run(10, 10f, 1f)));
        var chart = f.Chart;
        var lags = new List<double>();
        f.AfterStep = () =>
        {
            // The music time of this step: the clock is read at the frame, which the step may precede.
            var time = f.Game.Time;
            double t = f.MusicTime - (time.FrameTimeAsDouble - time.TimeAsDouble);
            if (!chart.IsPlaying || t < 2f || t > 9f) return;
            float dt = (float)(chart.hitTime[0] - t);
            float exact = -ChartController.Displacement(-10f, 1f, dt);
            lags.Add((chart.notes[0].Transform.LocalPosition.Z - exact) / (10.0 + 0.5 * dt));
        };
        f.Play();
        f.RunToMusicTime(9f);
        Assert.True(lags.Count > 300);
        Assert.All(lags, lag => Assert.InRange(lag, -0.0002, 0.0002));
    }

    /// <summary>
    /// With a window the frame reaches the screen some time after the frame's updates: the note is drawn where the
    /// clock will put it then, while the position the steps judge by stays on the step.
    /// </summary>
    [Fact]
    public void ANoteIsDrawnWhereItWillBeWhenTheFrameIsShown()
    {
        const double delay = 0.03;
        using var f = new ChartFixture(new ChartSong { Velocity = -10f }.With(Run(10, 10f, 1f)));
        f.Game.Time.DisplayDelay = delay;
        var chart = f.Chart;
        var errors = new List<double>();
        var stepped = new List<(float before, float after)>();
        float lastStep = float.NaN;
        f.AfterStep = () => lastStep = chart.notes[0].Transform.LocalPosition.Z;
        f.Host.AfterFrame = () =>
        {
            double t = f.MusicTime + delay;
            if (!chart.IsPlaying || t < 2f || t > 9f) return;
            float dt = (float)(chart.hitTime[0] - t);
            double exact = -ChartController.Displacement(-10f, 1f, dt);
            errors.Add((chart.DrawnDepth(0) - exact) / (10.0 + 0.5 * dt));
            stepped.Add((lastStep, chart.notes[0].Transform.LocalPosition.Z));
        };
        f.Play();
        f.RunToMusicTime(9f);
        Assert.True(errors.Count > 350);
        Assert.All(errors, e => Assert.InRange(e, -0.0002, 0.0002));
        Assert.All(stepped, s => Assert.Equal(s.before, s.after));
    }

    /// <summary>
    /// A speed-up and a slow-down while notes are on the road: the notes shown keep moving towards the line, never
    /// away from it and never by more than the fastest speed allows in a step, and each crosses the line at its hit
    /// time. (A depth from the speed of the moment over the whole way would push them back at the speed-up.)
    /// </summary>
    [Fact]
    public void UpcomingNotesNeverRecedeAcrossSpeedChangesAndCrossAtTheirHitTimes()
    {
        var song = new ChartSong { Velocity = -10f, LineThreshold = 100f }.With(Run(28, 5f, 0.5f));
        song.SpeedRows.Add(SpeedRow(6f, 1.5f, 9999f, -25f, Curve.OutExpo));
        song.SpeedRows.Add(SpeedRow(12f, 1f, 9999f, -8f));
        using var f = new ChartFixture(song);
        var chart = f.Chart;
        int n = chart.notes.Count;
        var before = new float[n];
        var shownBefore = new bool[n];
        var track = Enumerable.Range(0, n).Select(_ => new List<(double t, double z)>()).ToArray();
        double worstBack = 0, worstStep = 0, worstAt = 0;
        int worstNote = -1;
        f.BeforeStep = () =>
        {
            for (int i = 0; i < n; i++) (before[i], shownBefore[i]) = (chart.notes[i].Transform.LocalPosition.Z, chart.notes[i].ActiveSelf);
        };
        f.AfterStep = () =>
        {
            if (!chart.IsPlaying) return;
            for (int i = 0; i < n; i++)
            {
                if (chart.IsJudged(i) || !chart.notes[i].ActiveSelf) continue;
                float z = chart.notes[i].Transform.LocalPosition.Z;
                var time = f.Game.Time;
                track[i].Add((f.MusicTime - (time.FrameTimeAsDouble - time.TimeAsDouble), z));
                if (!shownBefore[i]) continue;
                worstBack = Math.Max(worstBack, z - before[i]);
                double step = (before[i] - z) / (25.0 + 0.5 * Math.Max(0, chart.hitTime[i] - f.MusicTime));
                if (step > worstStep) (worstStep, worstNote, worstAt) = (step, i, f.MusicTime);
            }
        };
        f.Play();
        f.RunToMusicTime(19.5f);

        Assert.True(worstBack <= 1e-4, $"a note moved back by {worstBack:0.0000}");
        // A step of 0.02 s at the fastest speed, with room for the glide's catching up after a ramp.
        Assert.True(worstStep <= 0.02 * 1.5, $"note {worstNote} moved {worstStep / 0.02:0.00} times as far as the speed allows in a step at {worstAt:0.000} s");
        for (int i = 0; i < n; i++)
        {
            var s = track[i];
            int k = Enumerable.Range(0, Math.Max(0, s.Count - 1)).FirstOrDefault(j => s[j].z > 0 && s[j + 1].z <= 0, -1);
            Assert.True(k >= 0, $"note {i} never crossed the line");
            double crossing = s[k].t + (s[k + 1].t - s[k].t) * s[k].z / (s[k].z - s[k + 1].z);
            // Exact at steady speed; a note crossing during a ramp may lag by what the glide makes of the acceleration.
            bool ramping = chart.hitTime[i] is > 5.9f and < 7.6f or > 11.9f and < 13.1f;
            double late = crossing - chart.hitTime[i];
            Assert.True(Math.Abs(late) <= (ramping ? 0.006 : 0.001), $"note {i} crossed the line {late * 1000:0.00} ms after its hit time");
        }
    }

    /// <summary>
    /// A camera move that starts while another runs, and one that starts while the view still glides to its play
    /// pose: the rig never moves further in a frame than the faster of the two moves would take it.
    /// </summary>
    [Fact]
    public void OverlappingCameraMovesHandOverWithoutAJump()
    {
        var song = new ChartSong { LineThreshold = 100f }.With(Run(10, 6f, 1f));
        song.CameraRows.Add(CameraRow(0.5f, 1f, Curve.Linear, new Vector3(0f, 2f, 0f), Vector3.Zero));
        song.CameraRows.Add(CameraRow(3f, 4f, Curve.OutExpo, new Vector3(0f, 2f, -5f), new Vector3(5f, 0f, 0f)));
        song.CameraRows.Add(CameraRow(4f, 1f, Curve.Linear, new Vector3(0f, -1f, 2f), Vector3.Zero));
        using var f = new ChartFixture(song);
        f.Frame(150); // the fly-in is over
        var rig = f.Rig.secondaryRig;
        rig.LocalPosition = new Vector3(0f, 3f, -6f);
        var positions = new List<Vector3>();
        f.Host.AfterFrame = () => positions.Add(rig.LocalPosition);
        f.Rig.BasicPlayView(); // as the run's start does
        f.Play();
        f.RunToMusicTime(8f);
        Assert.All(f.Chart.camEvents, e => Assert.True(e.Done));
        double worst = positions.Zip(positions.Skip(1), (a, b) => (double)Vector3.Distance(a, b)).Max();
        // The fastest of the moves: the start-of-run glide, 6.7 units in 1 s with an exponential ease-out.
        Assert.True(worst < 0.8, $"the rig jumped {worst:0.00} units in a frame");
        Assert.Equal(new Vector3(0f, -1f, 2f), positions[^1]);
    }

    /// <summary>Two line merges that overlap: the lines never jump, and end where the later merge takes them.</summary>
    [Fact]
    public void OverlappingLineMergesHandOverWithoutAJump()
    {
        var song = new ChartSong { LineThreshold = 100f }.With(Run(10, 6f, 1f));
        song.LineRows.Add(LineRow(2f, 3f, 9999f, 2f, Curve.InExpo, 0, 1, 2, 3, 4));
        song.LineRows.Add(LineRow(3f, 0.5f, 9999f, -2f, Curve.Linear, 0, 1, 2));
        song.LineRows.Add(LineRow(4f, 0.5f, 9999f, 1f, Curve.Linear, 2));
        using var f = new ChartFixture(song);
        var xs = new List<float[]>();
        f.AfterStep = () => xs.Add(f.Lines.Select(l => l.Transform.Position.X).ToArray());
        f.Play();
        f.RunToMusicTime(6f);
        double worst = xs.Zip(xs.Skip(1), (a, b) => a.Zip(b, (p, q) => (double)MathF.Abs(p - q)).Max()).Max();
        // The fastest: 4 units in 0.5 s, or the end of an exponential ease-in over 3 s.
        Assert.True(worst < 0.3, $"a line jumped {worst:0.00} units in a step");
        Assert.Equal(new[] { -2f, -2f, 1f, 2f, 2f }, xs[^1]);
    }

    /// <summary>A negative duration applies the start value and ends.</summary>
    [Fact]
    public void ANegativeDurationAppliesTheStartValue()
    {
        var song = new ChartSong { LineThreshold = 100f }.With(Run(10, 6f, 1f));
        song.SpeedRows.Add(SpeedRow(2f, -1f, -13f, -20f));
        song.LineRows.Add(LineRow(2f, -1f, 1f, 2f, Curve.Linear, 0));
        using var f = new ChartFixture(song);
        f.Play();
        f.RunToMusicTime(3f);
        Assert.Equal(-13f, f.Chart.ChartVelocity);
        Assert.Equal(1f, f.Lines[0].Transform.Position.X);
    }

    /// <summary>
    /// Notes written 0.4 s apart do not land exactly 0.4 s apart as single-precision hit times; none of them may
    /// form a group by rounding alone.
    /// </summary>
    [Fact]
    public void GapsOfTheThresholdLessRoundingFormNoGroup()
    {
        var song = new ChartSong { OffsetMs = 20 }.With(Enumerable.Range(0, 60).Select(i => Note(37.3f + i * 0.4f))).With(new[] { Note(70f) });
        using var f = new ChartFixture(song);
        var hits = f.Chart.hitTime;
        Assert.Contains(Enumerable.Range(0, hits.Count - 1), i => hits[i + 1] - hits[i] < 0.4f);
        var groups = new List<int>();
        f.Chart.ForEachGroup(0.4f, g => groups.Add(g.Count));
        Assert.All(groups, c => Assert.Equal(0, c));
        f.Chart.ForEachGroup(0.4f + 0.0015f, g => groups.Add(g.Count));
        Assert.Contains(59, groups);
    }
}
