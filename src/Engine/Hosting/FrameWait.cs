using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Gw.Engine.Hosting;

/// <summary>
/// The frame cap's wait. Where the system sleeps to the microsecond (Linux, macOS) the thread sleeps the whole span
/// at once and wakes a little after it; a spin over the last stretch would burn a core's tenth at 60 fps for nothing.
/// Elsewhere sleeps come in whole milliseconds that overshoot by about one, so the last two are spun.
/// </summary>
internal sealed class FrameWait
{
    private readonly Func<long> now;
    private readonly Action<long> sleep;
    private readonly bool exact;

    /// <param name="now">The clock, in <see cref="Stopwatch.Frequency"/> ticks.</param>
    /// <param name="sleep">Sleeps about that many ticks (it may wake early, as a signalled sleep does).</param>
    /// <param name="exact">Whether <paramref name="sleep"/> keeps to a fraction of a millisecond; else it sleeps whole milliseconds.</param>
    internal FrameWait(Func<long> now, Action<long> sleep, bool exact)
    {
        this.now = now;
        this.sleep = sleep;
        this.exact = exact;
    }

    public static FrameWait System { get; } = OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()
        ? new FrameWait(Stopwatch.GetTimestamp, NanoSleep, exact: true)
        : new FrameWait(Stopwatch.GetTimestamp, _ => Thread.Sleep(1), exact: false);

    /// <summary>Where the whole-millisecond sleep stops and the spin starts.</summary>
    private static readonly long spinTicks = Stopwatch.Frequency / 500;

    /// <summary>Returns once the clock reads <paramref name="due"/> or later.</summary>
    public void Until(long due)
    {
        while (true)
        {
            long left = due - now();
            if (left <= 0) return;
            if (exact) sleep(left);
            else if (left > spinTicks) sleep(left);
            else Thread.SpinWait(64);
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public nint Seconds;
        public nint Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "nanosleep", SetLastError = false)]
    private static extern int nanosleep(in TimeSpec request, nint remaining);

    private static void NanoSleep(long ticks)
    {
        long ns = (long)(ticks * (1e9 / Stopwatch.Frequency));
        var ts = new TimeSpec { Seconds = (nint)(ns / 1_000_000_000), Nanoseconds = (nint)(ns % 1_000_000_000) };
        // A signal ends the sleep early; the caller's loop sleeps what is left.
        nanosleep(in ts, 0);
    }
}
