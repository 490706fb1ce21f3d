/*
 * Checks how speed, line and camera events start once the music reaches their times, and how their
 * ramps then run. A typical test adds rows to a song, builds a ChartFixture from it, calls Play
 * and advances until an event's Done flag is set; the flag marks the start of the event, not the
 * end of its ramp. Rows have to be added before the fixture is built. Frames last 1/60 s and fixed
 * steps 0.02 s, so the BeforeStep, AfterStep and AfterFrame hooks sample at different rates.
 */
using System.Globalization;
using System.Numerics;
using Database.Objects;
using Gw.Engine;
using Gw.Engine.Tweening;
using Xunit;
using static Glimmerway.Tests.ChartSong;

namespace Glimmerway.Tests;

/// <summary>Starting the speed, line and camera events and their timed ramps.</summary>
public class ChartEventTests
{
    /// <summary>
    /// Ten notes from 6 s to 15 s; the events under test lie well before the first of them.
    /// </summary>
    private static ChartSong Song() => new ChartSong { LineThreshold = 100f }.With(Run(10, 6f, 1f));

    [Fact]
    public void SpeedEventsDueInTheSameFrameStartOnSuccessiveFramesInListOrder()
    {
        var song = Song();
        song.SpeedRows.Add(SpeedRow(2f, 0f, -12f, -14f));
        song.SpeedRows.Add(SpeedRow(2f, 0.5f, 9999f, -16f));
        using var f = new ChartFixture(song);
        var chart = f.Chart;
        var (first, second) = (chart.speedEvents[0], chart.speedEvents[1]);
        // 150 frames are 2.5 s, longer than the events' 2 s, so time spent without playing must
        // not make them due.
        f.Frame(150);
        Assert.False(first.Done); // nothing starts before the run

        f.Play();
        f.RunUntil(() => first.Done);
        Assert.True(f.MusicTime >= 2f);
        Assert.False(second.Done);
        Assert.Equal(-14f, chart.ChartVelocity); // a zero duration applies the end value at once
        string log = f.ChartLog.Last();
        Assert.StartsWith("2:", log);
        Assert.True(float.Parse(log[2..], CultureInfo.InvariantCulture) >= 2f, log);

        // The start value 9999 takes over the current −14, so the ramp covers −2 in 0.5 s and its
        // first step shows in this same frame: −14 − 2 · (1/60) / 0.5 ≈ −14.067.
        f.Frame();
        Assert.True(second.Done);
        // From the current speed, advanced by the frame's step.
        Assert.Equal(-14f - 2f * (1f / 60f) / 0.5f, chart.ChartVelocity, 4);
        f.RunToMusicTime(2.6f);
        Assert.Equal(-16f, chart.ChartVelocity);
    }

    [Theory]
    [InlineData(9999f, true)]
    [InlineData(9999.5f, true)]
    [InlineData(9998.9f, false)]
    public void ASpeedStartValueOf9999StandsForTheCurrentSpeed(float start, bool current)
    {
        var song = Song();
        song.SpeedRows.Add(SpeedRow(2f, 1f, start, -20f));
        using var f = new ChartFixture(song);
        f.Play();
        f.RunUntil(() => f.Chart.speedEvents[0].Done);
        // The marker is not tested by equality: 9999.5 still means the current speed, while 9998.9
        // is taken literally. After one frame of the 1 s ramp the speed is about −10.17 in the
        // first case and 9831.9 in the second.
        float origin = current ? -10f : start;
        Assert.Equal(origin + (-20f - origin) * (1f / 60f), f.Chart.ChartVelocity, 2);
    }

    [Fact]
    public void LineEventsMoveTheirLinesFromTheCurrentXAndBackHome()
    {
        var song = Song();
        song.LineRows.Add(LineRow(2f, 0f, 9999f, 0.5f, Curve.Linear, 0, 1, 2, 3, 4));
        song.LineRows.Add(LineRow(3f, 0.5f, 9999f, 9999f, Curve.Linear, 0, 4));
        using var f = new ChartFixture(song);
        // Odd y and z values, to show that line events change x alone.
        f.Lines[0].Transform.Position = new Vector3(-2f, 0.1f, 0.2f);
        f.Play();
        f.RunUntil(() => f.Chart.transEvents[0].Done);
        Assert.All(f.Lines, l => Assert.Equal(0.5f, l.Transform.Position.X));
        Assert.Equal(new Vector3(0.5f, 0.1f, 0.2f), f.Lines[0].Transform.Position);

        f.RunUntil(() => f.Chart.transEvents[1].Done);
        // Seen before each fixed step: after the first step (the frame's) and after each fixed step since.
        var seen = new List<(float x0, float x4)>();
        f.BeforeStep = () => seen.Add((f.Lines[0].Transform.Position.X, f.Lines[4].Transform.Position.X));
        f.Frame(36);
        for (int i = 0; i < seen.Count; i++)
        {
            // The weight reaches 1 at i = 25, and 36 frames hold about 30 steps, so the value held
            // after the end is checked as well.
            float w = Math.Min(1f, (1f / 60f + 0.02f * i) / 0.5f);
            Assert.Equal(0.5f - 2.5f * w, seen[i].x0, 4);
            Assert.Equal(0.5f + 1.5f * w, seen[i].x4, 4);
        }
        f.RunToMusicTime(3.6f);
        Assert.Equal(new[] { -2f, 0.5f, 0.5f, 0.5f, 2f }, f.Lines.Select(l => l.Transform.Position.X));
        Assert.Equal(new Vector3(-2f, 0.1f, 0.2f), f.Lines[0].Transform.Position);
    }

    [Fact]
    public void TheCameraTurnsFromTenToThreeHundredFiftyDegreesThroughZero()
    {
        var song = Song();
        song.CameraRows.Add(CameraRow(2f, 1f, Curve.Linear, new Vector3(0f, 2f, -5f), new Vector3(0f, 350f, 0f)));
        using var f = new ChartFixture(song);
        var rig = f.Rig.secondaryRig;
        f.Frame();
        // Must come before the pose is set, or the fly-in would go on writing over it.
        Tween.KillAll(rig); // the rig's fly-in
        rig.LocalPosition = Vector3.Zero;
        rig.LocalEulerAngles = new Vector3(0f, 10f, 0f);
        f.Play();
        var turned = new List<float>();
        // Angles are taken relative to the starting 10°, so the short way runs from 0 to −20; the
        // long way round would leave that range.
        f.Host.AfterFrame = () => { if (f.Chart.camEvents[0].Done) turned.Add(MathUtil.DeltaAngle(10f, rig.LocalEulerAngles.Y)); };
        f.RunToMusicTime(3.2f);

        Assert.InRange(turned.Count, 60, 80);
        Assert.All(turned, d => Assert.InRange(d, -20.01f, 0.01f));
        Assert.Contains(turned, d => MathF.Abs(d + 10f) < 0.5f); // passes 0°
        Assert.Equal(350f, rig.LocalEulerAngles.Y, 2);
        // Compared as an angle difference, so that 360° passes for 0°.
        Assert.Equal(0f, MathUtil.DeltaAngle(0f, rig.LocalEulerAngles.X), 2);
        Assert.True(Vector3.Distance(new Vector3(0f, 2f, -5f), rig.LocalPosition) < 1e-4f);
    }

    /// <summary>
    /// Whole turns drop out: −270 − 90 = −360 gives 0. Exactly half a turn stays +180, and beyond
    /// it the sign flips: 190 − 360 = −170.
    /// </summary>
    [Theory]
    [InlineData(10f, 350f, -20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, 190f, -170f)]
    [InlineData(-30f, 30f, 60f)]
    [InlineData(0f, 720f, 0f)]
    [InlineData(90f, -270f, 0f)]
    public void AnglesTakeTheShorterArc(float from, float to, float delta)
    {
        Assert.Equal(delta, ChartController.ShortArc(from, to), 3);
    }

    [Fact]
    public void APausedRampHoldsItsValueAndResumesWhereItStopped()
    {
        var song = Song();
        song.SpeedRows.Add(SpeedRow(2f, 1f, -10f, -20f));
        using var f = new ChartFixture(song);
        var chart = f.Chart;
        f.Play();
        f.RunUntil(() => chart.ChartVelocity <= -14f);
        chart.Collapse();
        float held = chart.ChartVelocity;
        var during = new List<float>();
        f.Host.AfterFrame = () => during.Add(chart.ChartVelocity);
        f.Frame(5);
        // The ramp writes its value at every step, even frozen.
        bool overridden = false;
        // Spoils the speed once, before a single step. Unless the paused ramp writes its held
        // value back in that step, −99 turns up among the samples and fails the check below.
        f.BeforeStep = () => { if (!overridden) chart.ChartVelocity = -99f; overridden = true; };
        f.Frame(55);
        Assert.True(overridden);
        f.BeforeStep = null;
        Assert.All(during, v => Assert.Equal(held, v));

        int steps = 0;
        f.Host.AfterFrame = null;
        f.AfterStep = () => steps++;
        chart.Continue();
        f.RunUntil(() => chart.ChartVelocity <= -20f);
        // What was left of the ramp, at one fixed step (0.02 s) of play at a time.
        float left = 1f - (held + 10f) / -10f;
        // With a held speed of −14, for example, 0.6 s are left, which is 30 steps, and 29 to 32
        // are accepted.
        Assert.InRange(steps, left / 0.02f - 1f, left / 0.02f + 2f);
        // The wait above also ends on an overshoot, so equality shows that the last step is capped
        // at the end value.
        Assert.Equal(-20f, chart.ChartVelocity);
    }

    [Fact]
    public void EventsThatCameDueBeforeTheRunStartOneAFrameOnceItPlays()
    {
        var song = Song();
        song.OffsetMs = -500; // table times at 0 and 0.2 s move before the music's start
        song.SpeedRows.AddRange(new[] { SpeedRow(0f, 0f, -11f, -11f), SpeedRow(0.2f, 0f, -12f, -12f) });
        song.CameraRows.AddRange(new[]
        {
            CameraRow(0f, 0f, Curve.Linear, Vector3.One, Vector3.Zero),
            CameraRow(0.1f, 0f, Curve.Linear, Vector3.UnitY, Vector3.Zero),
        });
        using var f = new ChartFixture(song);
        var chart = f.Chart;
        f.Frame(60);
        Assert.DoesNotContain(chart.speedEvents, e => e.Done);
        f.Play();
        f.Frame();
        // Speed and camera events wait in separate lists, each starting one event a frame, so the
        // first of both kinds start together and neither holds up the other.
        Assert.Equal((true, false), (chart.speedEvents[0].Done, chart.speedEvents[1].Done));
        Assert.Equal((true, false), (chart.camEvents[0].Done, chart.camEvents[1].Done));
        f.Frame();
        Assert.True(chart.speedEvents[1].Done && chart.camEvents[1].Done);
        Assert.Equal(-12f, chart.ChartVelocity);
    }
}
