using System.Diagnostics;

namespace Gw.Engine.Audio;

/// <summary>
/// Used when no sound device can be opened: a thread consumes mixed samples in real time (10 ms
/// ahead) and discards them, so music positions, one-shot ends and scheduled starts behave as
/// with sound. The heard frame is the elapsed time itself, so the clock is exact.
/// </summary>
public sealed class SilentAudioDevice : AudioDevice
{
    const int LEAD = AudioClip.FREQUENCY / 100;
    const int BLOCK = 1024;
    readonly float[] buffer = new float[BLOCK * 2];
    readonly Thread thread;
    readonly long startTicks;
    long produced;
    int faults;
    volatile bool running = true;

    public SilentAudioDevice(AudioMixer mixer) : base(mixer)
    {
        startTicks = Stopwatch.GetTimestamp();
        thread = new Thread(Run) { IsBackground = true, Name = "audio-silent", Priority = ThreadPriority.AboveNormal };
        thread.Start();
    }

    public override string Name => "silent audio device";

    public override double OutputLatency => 0;

    long ElapsedFrames(long now) => (long)((now - startTicks) * (double)AudioClip.FREQUENCY / Stopwatch.Frequency);

    void Run()
    {
        while (running)
        {
            long due = ElapsedFrames(Stopwatch.GetTimestamp()) + LEAD;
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
            Thread.Sleep(2);
        }
    }

    internal override double HeardFrames()
    {
        double t = (Stopwatch.GetTimestamp() - startTicks) * (double)AudioClip.FREQUENCY / Stopwatch.Frequency;
        return Math.Min(t, Volatile.Read(ref produced));
    }

    protected override void Close()
    {
        running = false;
        thread.Join();
    }
}
