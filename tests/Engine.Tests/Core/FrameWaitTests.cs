using System.Diagnostics;
using Gw.Engine.Hosting;
using Xunit;

namespace Gw.Engine.Tests;

/// <summary>The frame cap's wait, on a clock of the test's own: what it sleeps, and that it never returns early.</summary>
public class FrameWaitTests
{
    private static readonly long ms = Stopwatch.Frequency / 1000;

    /// <summary>A clock that a sleep moves on by what was asked and a late wake-up, or by half of it for the first sleeps (ended by a signal).</summary>
    private sealed class FakeClock
    {
        public long Now;
        public readonly List<long> Sleeps = new();
        public int EarlyWakes;
        public long Overshoot;
        /// <summary>Every read of the clock costs this much (what lets a spin end).</summary>
        public long ReadCost;

        public long Read() => Now += ReadCost;

        public void Sleep(long ticks)
        {
            Now += Sleeps.Count < EarlyWakes ? ticks / 2 : ticks + Overshoot;
            Sleeps.Add(ticks);
        }
    }

    [Theory]
    // An exact sleep: the whole span in one sleep, however late it wakes.
    [InlineData(16.0, 0, 0.05)]
    [InlineData(0.3, 0, 0.05)]
    [InlineData(16.0, 0, 0.0)]
    // Woken early: what is left is slept again, all of it, until the time has come.
    [InlineData(16.0, 1, 0.0)]
    [InlineData(16.0, 3, 0.02)]
    public void AnExactSleepTakesAllThatIsLeftAtOnceAndNeverReturnsEarly(double waitMs, int earlyWakes, double overshootMs)
    {
        long start = 1000 * ms;
        var clock = new FakeClock { Now = start, EarlyWakes = earlyWakes, Overshoot = (long)(overshootMs * ms) };
        var wait = new FrameWait(clock.Read, clock.Sleep, exact: true);
        long due = start + (long)(waitMs * ms);
        wait.Until(due);
        Assert.True(clock.Now >= due, $"returned {(due - clock.Now) / (double)ms:0.000} ms early");
        Assert.Equal(earlyWakes + 1, clock.Sleeps.Count);
        // Not a wake-up every millisecond: each sleep asks for all that is left.
        long left = due - start;
        foreach (var s in clock.Sleeps)
        {
            Assert.Equal(left, s);
            left -= s / 2;
        }
    }

    [Fact]
    public void ATimeAlreadyPastNeitherSleepsNorSpins()
    {
        var clock = new FakeClock { Now = 50 * ms };
        foreach (bool exact in new[] { true, false })
        {
            new FrameWait(clock.Read, clock.Sleep, exact).Until(clock.Now);
            new FrameWait(clock.Read, clock.Sleep, exact).Until(clock.Now - 3 * ms);
        }
        Assert.Empty(clock.Sleeps);
    }

    [Fact]
    public void WholeMillisecondSleepsStopShortOfTheTimeAndTheRestIsSpun()
    {
        // Each sleep lasts a millisecond and a bit, as such sleeps do; reading the clock costs a microsecond.
        var clock = new FakeClock { Now = 0, ReadCost = ms / 1000 };
        var wait = new FrameWait(clock.Read, t => { clock.Sleeps.Add(t); clock.Now += ms + ms / 10; }, exact: false);
        long due = 10 * ms;
        wait.Until(due);
        Assert.True(clock.Now >= due);
        // It overshoots by at most the spin's step, not by a sleep's 1.1 ms.
        Assert.True(clock.Now - due < ms / 2, $"{(clock.Now - due) / (double)ms:0.000} ms late");
        // No sleep starts with two milliseconds or less left.
        Assert.InRange(clock.Sleeps.Count, 7, 8);
        Assert.All(clock.Sleeps, s => Assert.True(s > 2 * ms));
    }
}
