using System.Diagnostics;
using Gw.Engine.Audio;
using Xunit;

namespace Gw.Engine.Tests.Audio;

public class DeviceClockTests
{
    const double RATE = 44100;

    /// <summary>
    /// A device consuming <paramref name="rate"/> frames per second in periods of 826 frames; its
    /// callbacks arrive up to 2 ms late and are split in two calls as raylib does.
    /// The clock is read at 60 Hz and compared with the line through the callbacks (late by 1 ms on
    /// average) less the latency.
    /// </summary>
    static (double p99Ms, double maxMs, int backward) Simulate(double rate, double latency, int seed, double stallAt = -1) =>
        Simulate(rate, latency, seed, stallAt, 0.1, 5, out _);

    /// <param name="stallSeconds">how long the device stops at <paramref name="stallAt"/> before it carries on</param>
    /// <param name="settle">seconds after the stall before errors count</param>
    static (double p99Ms, double maxMs, int backward) Simulate(double rate, double latency, int seed, double stallAt,
        double stallSeconds, double settle, out int underruns)
    {
        var rng = new Random(seed);
        var clock = new DeviceClock(RATE, latency);
        double f = Stopwatch.Frequency;
        const int period = 826;
        long frames = 0;
        double nextCallback = 0, nextRead = 1.0, last = -1;
        var errors = new List<double>();
        int backward = 0;
        double stallShift = 0;
        for (double t = 0; t < 30; t += 0.0001)
        {
            if (t >= nextCallback)
            {
                long ticks = (long)((t + rng.NextDouble() * 0.002) * f);
                clock.OnCallback(ticks, frames, 512);
                clock.OnCallback(ticks + (long)(0.00002 * f), frames + 512, period - 512);
                frames += period;
                nextCallback += period / rate;
                if (stallAt > 0 && t >= stallAt && stallShift == 0)
                {
                    stallShift = stallSeconds; // the device stops, then carries on
                    nextCallback += stallShift;
                }
            }
            if (t >= nextRead)
            {
                double h = clock.HeardFrames((long)(t * f));
                if (h < last) backward++;
                last = h;
                double truth = (t - 0.001 - (t > stallAt && stallAt > 0 ? stallShift : 0)) * rate - latency * RATE;
                if (t > 3 && (stallAt < 0 || t < stallAt || t > stallAt + stallSeconds + settle)) errors.Add(Math.Abs(h - truth) / RATE * 1000);
                nextRead += 1 / 60.0;
            }
        }
        errors.Sort();
        underruns = clock.Underruns;
        return (errors[(int)(errors.Count * 0.99)], errors[^1], backward);
    }

    [Theory]
    [InlineData(44100.0, 0.020)]
    [InlineData(44104.4, 0.020)] // a device crystal 100 ppm fast
    [InlineData(44100.0, 0.0)]
    public void FollowsTheDeviceSmoothlyAndNeverRunsBack(double rate, double latency)
    {
        var (p99, max, backward) = Simulate(rate, latency, 1);
        Assert.True(p99 < 0.5, $"p99 {p99:0.000} ms");
        Assert.True(max < 1.0, $"max {max:0.000} ms");
        Assert.Equal(0, backward);
    }

    /// <summary>No fault, no underrun: callbacks up to 2 ms late are not taken for one.</summary>
    [Fact]
    public void CountsNoUnderrunOnASteadyDevice()
    {
        Simulate(44100, 0.02, 3, -1, 0, 0, out int underruns);
        Assert.Equal(0, underruns);
    }

    /// <summary>A 300 ms stall of the callbacks: it is counted, and the clock is back on the device within a tenth of a second.</summary>
    [Theory]
    [InlineData(0.3)]
    [InlineData(0.06)]
    public void AStallReanchorsTheClockWithinATenthOfASecondAndIsCounted(double stall)
    {
        var (p99, max, backward) = Simulate(44100, 0.02, 4, 10, stall, 0.1, out int underruns);
        Assert.True(max < 1.5 && p99 < 0.6, $"max {max:0.000} ms, p99 {p99:0.000} ms");
        Assert.Equal(0, backward);
        Assert.Equal(1, underruns);
    }

    [Fact]
    public void RecoversAfterADeviceStall()
    {
        var (p99, _, backward) = Simulate(44100, 0.02, 2, stallAt: 10);
        Assert.True(p99 < 0.5, $"p99 {p99:0.000} ms");
        Assert.Equal(0, backward);
    }

    [Fact]
    public void EstimatesLatencyFromTheDevicePeriod()
    {
        var clock = new DeviceClock(RATE, 0.05, period => 2 * period);
        double f = Stopwatch.Frequency;
        for (int k = 0; k < 40; k++) clock.OnCallback((long)(k * 0.01 * f), k * 441, 441);
        Assert.Equal(0.01, clock.PeriodSeconds, 6);
        Assert.Equal(0.02, clock.LatencySeconds, 6);
    }

    [Fact]
    public void ReadsNothingBeforeTheFirstCallback()
    {
        var clock = new DeviceClock(RATE, 0.02);
        Assert.Equal(0, clock.HeardFrames(Stopwatch.GetTimestamp()));
    }

    [Theory]
    [InlineData(0.0, 0.0, 0.05)]
    [InlineData(0.001, 0.9, 1.1)]   // callbacks alternately a millisecond early and late
    public void TheLineErrorIsTheJitterOfTheCallbacksAroundTheLine(double jitter, double leastMs, double mostMs)
    {
        var clock = new DeviceClock(RATE, 0.02);
        Assert.True(double.IsNaN(clock.RecentLineError()));   // no line yet
        double f = Stopwatch.Frequency;
        const int period = 441;
        long frames = 0;
        for (int i = 0; i < 400; i++)
        {
            double t = i * period / RATE + (i % 2 == 0 ? jitter : -jitter);
            clock.OnCallback((long)(t * f), frames, period);
            frames += period;
        }
        Assert.InRange(clock.RecentLineError() * 1000, leastMs, mostMs);
    }
}
