using System.Diagnostics;
using Gw.Engine.Audio;
using Xunit;

namespace Gw.Engine.Tests.Audio;

/// <summary>Runs only where a sound server was started for it (see with-pulse.sh): GLIMMERWAY_AUDIO_DEVICE_TEST=1.</summary>
public sealed class SoundServerFactAttribute : FactAttribute
{
    public SoundServerFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("GLIMMERWAY_AUDIO_DEVICE_TEST") != "1")
            Skip = "needs a PulseAudio null sink: run with GLIMMERWAY_AUDIO_DEVICE_TEST=1 under tests/Engine.Tests/Audio/with-pulse.sh";
    }
}

/// <summary>Tests that open real outputs; one class, so they never run at the same time.</summary>
[Trait("Category", "AudioDevice")]
public class DeviceTests
{
    [SoundServerFact]
    public void AToneMixedIntoTheRaylibDeviceIsHeardOnTheSink()
    {
        var monitor = Environment.GetEnvironmentVariable("GLIMMERWAY_PULSE_MONITOR") ?? "gw_null.monitor";
        var recorder = Process.Start(new ProcessStartInfo("parec")
        {
            ArgumentList = { "-d", monitor, "--format=float32le", "--rate=44100", "--channels=2", "--raw", "--latency-msec=10" },
            RedirectStandardOutput = true,
            UseShellExecute = false,
        });
        var recorded = new MemoryStream();
        var reader = new Thread(() => recorder.StandardOutput.BaseStream.CopyTo(recorded)) { IsBackground = true };
        reader.Start();

        var lines = new List<string>();
        var mixer = new AudioMixer(lines.Add);
        using (var device = AudioDevices.Open(mixer))
        {
            Assert.IsType<RaylibAudioDevice>(device);
            var src = mixer.CreateSource("tone");
            var pcm = new float[44100 * 2];
            for (int i = 0; i < 44100; i++) pcm[2 * i] = pcm[2 * i + 1] = (float)(0.5 * Math.Sin(2 * Math.PI * 1000 * i / 44100.0));
            src.Clip = AudioClip.FromPcm("tone", pcm, 2, 44100);
            // The stream's first callback can take a second or more after opening.
            var wait = Stopwatch.StartNew();
            while (mixer.HeardSamples <= 0 && wait.Elapsed.TotalSeconds < 10) Thread.Sleep(10);
            Assert.True(mixer.HeardSamples > 0, "the device never started");
            src.Play();
            var sw = Stopwatch.StartNew();
            double last = -1;
            while (sw.Elapsed.TotalSeconds < 1.5)
            {
                double t = src.Time;
                Assert.True(t >= last || !src.IsPlaying, $"clock went back from {last} to {t}");
                last = src.IsPlaying ? t : last;
                Thread.Sleep(5);
            }
            Assert.False(src.IsPlaying); // the one-second clip has ended
            Assert.True(last > 0.9, $"the clock reached {last} s");
            Thread.Sleep(200);
        }
        recorder.Kill();
        recorder.WaitForExit();
        reader.Join(2000);
        Assert.Single(lines);

        var bytes = recorded.ToArray();
        var left = new float[bytes.Length / 8];
        for (int i = 0; i < left.Length; i++) left[i] = BitConverter.ToSingle(bytes, i * 8);
        Assert.True(left.Length > 44100, $"recorded only {left.Length} frames");
        // Frames where the 1 kHz tone is present, in 10 ms windows.
        int toneWindows = 0;
        double loudest = 0;
        for (int w = 0; w + 441 <= left.Length; w += 441)
        {
            double at1k = Goertzel(left, w, 441, 1000), at3k = Goertzel(left, w, 441, 3000);
            loudest = Math.Max(loudest, at1k);
            if (at1k > 0.4 && at3k < 0.02) toneWindows++;
        }
        Assert.InRange(loudest, 0.45, 0.55);
        Assert.InRange(toneWindows, 95, 101); // one second of tone
    }

    /// <summary>Amplitude of the <paramref name="hz"/> component of a stretch of samples.</summary>
    static double Goertzel(float[] x, int start, int n, double hz)
    {
        double w = 2 * Math.PI * hz / 44100, c = 2 * Math.Cos(w), s1 = 0, s2 = 0;
        for (int i = 0; i < n; i++)
        {
            double s = x[start + i] + c * s1 - s2;
            s2 = s1;
            s1 = s;
        }
        double re = s1 - s2 * Math.Cos(w), im = s2 * Math.Sin(w);
        return 2 * Math.Sqrt(re * re + im * im) / n;
    }

    [Fact]
    public void AutoOpensTheSoundDeviceOrFallsBackToTheSilentOneWithOneLogLine()
    {
        var lines = new List<string>();
        var mixer = new AudioMixer(lines.Add);
        using var device = AudioDevices.Open(mixer);
        Assert.Single(lines);
        if (device is SilentAudioDevice) Assert.Contains("sound is off", lines[0]);
        else Assert.IsType<RaylibAudioDevice>(device);
    }

    [Fact]
    public void TheSilentDeviceKeepsTimeWithItsThread()
    {
        var mixer = new AudioMixer();
        using var device = AudioDevices.Open(mixer, AudioOutput.Silent);
        var src = mixer.CreateSource();
        src.Clip = AudioClip.Silence("quiet", 10);
        var sw = Stopwatch.StartNew();
        src.Play();
        // The clock moves, and never ahead of real time since the start by more than the reading's own few
        // milliseconds (the source's start is a mixer frame, the stopwatch another clock): a starved spell is lost,
        // not caught up. The wall clock bounds only how long the thread may take to be given the processor at all.
        const double READING = 0.005;
        double t = 0, elapsed = 0;
        while (sw.Elapsed.TotalSeconds < 120)
        {
            Thread.Sleep(20);
            t = src.Time;
            elapsed = sw.Elapsed.TotalSeconds;
            Assert.True(t <= elapsed + READING, $"the silent clock ran ahead: {t:0.0000} s after {elapsed:0.0000} s");
            if (t >= 0.1) break;
        }
        Assert.InRange(t, 0.1, elapsed + READING);
    }

    /// <summary>
    /// On a tick clock of the test's own: the clock follows it, holds over a spell in which the device was not
    /// given the processor, and goes on from there at real speed without mixing the spell's backlog at once (which
    /// would make it jump ahead: notes glide after a clock that jumps).
    /// </summary>
    [Fact]
    public void TheSilentClockHoldsOverAStarvedSpellInsteadOfRunningAheadAfterIt()
    {
        long now = 0, second = Stopwatch.Frequency;
        var mixer = new AudioMixer();
        using var device = new SilentAudioDevice(mixer, () => now, pumped: true);
        var src = mixer.CreateSource();
        src.Clip = AudioClip.Silence("quiet", 10);
        src.Play();
        device.Pump();
        var readings = new List<(double real, double clock)>();
        void Run(double seconds)
        {
            for (int i = 0; i < (int)Math.Round(seconds * 200); i++)
            {
                now += second / 200;
                device.Pump();
                readings.Add((now / (double)second, src.Time));
            }
        }

        Run(1.0);
        Assert.Equal(1.0, src.Time, 3);
        now += 2 * second;                          // starved for two seconds
        double held = src.Time;
        Assert.InRange(held, 1.0, 1.0 + 0.011);     // the clock stops where the samples ran out (10 ms lead)
        readings.Add((now / (double)second, held));
        Run(0.5);
        Assert.Equal(1, device.StarvedSpells);
        Assert.InRange(src.Time, held + 0.49, held + 0.5);   // less the step in which the device woke
        // A spell only a little longer than the lead is lost the same way, without a jump.
        now += second / 40;
        readings.Add((now / (double)second, src.Time));
        Run(0.1);
        Assert.Equal(2, device.StarvedSpells);
        for (int i = 1; i < readings.Count; i++)
        {
            double step = readings[i].clock - readings[i - 1].clock, real = readings[i].real - readings[i - 1].real;
            Assert.True(step >= 0 && step <= real + 1e-6, $"the clock moved {step:0.000} s in {real:0.000} s at {readings[i].real:0.000} s of real time");
        }
    }
}
