using System.Diagnostics;

namespace Gw.Engine.Audio;

/// <summary>
/// Used when no sound device can be opened: a thread consumes mixed samples in real time (10 ms
/// ahead) and discards them, so music positions, one-shot ends and scheduled starts behave as
/// with sound. The heard frame is the elapsed time itself, so the clock is exact. A spell in which
/// the thread was starved past its lead is lost, as a sound card that ran dry loses it: the clock
/// holds where the samples ran out and goes on from there, rather than mixing the backlog at once
/// and jumping ahead.
/// </summary>
public sealed class SilentAudioDevice : AudioDevice
{
    const int LEAD = AudioClip.FREQUENCY / 100;
    const int BLOCK = 1024;
    readonly float[] buffer = new float[BLOCK * 2];
    readonly Thread thread;
    readonly Func<long> ticks;
    // Where frame 0 would have been heard on the tick clock; moved on past every starved spell.
    long startTicks;
    long produced;
    int faults;
    int starved;
    volatile bool running = true;

    public SilentAudioDevice(AudioMixer mixer) : this(mixer, Stopwatch.GetTimestamp, pumped: false) { }

    /// <summary>
    /// With <paramref name="pumped"/> no thread runs: the owner calls <see cref="Pump"/> (tests, on their own tick
    /// clock <paramref name="ticks"/> in <see cref="Stopwatch.Frequency"/> units).
    /// </summary>
    internal SilentAudioDevice(AudioMixer mixer, Func<long> ticks, bool pumped) : base(mixer)
    {
        this.ticks = ticks;
        startTicks = ticks();
        if (pumped) return;
        thread = new Thread(Run) { IsBackground = true, Name = "audio-silent", Priority = ThreadPriority.AboveNormal };
        thread.Start();
    }

    public override string Name => "silent audio device";

    public override double OutputLatency => 0;

    /// <summary>Starved spells so far (each lost, the clock held over it).</summary>
    internal int StarvedSpells => Volatile.Read(ref starved);

    double ElapsedFrames(long now) => (now - Volatile.Read(ref startTicks)) * (double)AudioClip.FREQUENCY / Stopwatch.Frequency;

    void Run()
    {
        while (running)
        {
            Pump();
            Thread.Sleep(2);
        }
    }

    /// <summary>Mixes what real time has made due, up to the lead; the time of a starved spell is dropped.</summary>
    internal void Pump()
    {
        long now = ticks();
        if (ElapsedFrames(now) > produced)
        {
            // Starved: the samples ran out and the clock held there; it goes on from there.
            Volatile.Write(ref startTicks, now - (long)(produced * (double)Stopwatch.Frequency / AudioClip.FREQUENCY));
            if (produced > 0) Interlocked.Increment(ref starved);
        }
        long due = (long)ElapsedFrames(now) + LEAD;
        while (produced < due && running)
        {
            int n = (int)Math.Min(BLOCK, due - produced);
            try
            {
                Mixer.Render(buffer.AsSpan(0, n * 2));
            }
            catch (Exception e)
            {
                // Keep time running; an exception here would otherwise end the process.
                if (Interlocked.Increment(ref faults) == 1) Mixer.Log?.Invoke($"Audio: mixing failed: {e.Message}");
            }
            Volatile.Write(ref produced, produced + n);
        }
    }

    internal override double HeardFrames() => Math.Min(ElapsedFrames(ticks()), Volatile.Read(ref produced));

    protected override void Close()
    {
        running = false;
        thread?.Join();
    }
}
