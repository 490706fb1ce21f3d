using System.Diagnostics;
using Gw.Engine.Audio;
using Xunit;

namespace Gw.Engine.Tests.Audio;

/// <summary>Runs only where a sound server was started for it (see with-pulse.sh): GW_AUDIO_DEVICE_TEST=1.</summary>
public sealed class SoundServerFactAttribute : FactAttribute
{
    public SoundServerFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("GW_AUDIO_DEVICE_TEST") != "1")
            Skip = "needs a PulseAudio null sink: run with GW_AUDIO_DEVICE_TEST=1 under tests/Engine.Tests/Audio/with-pulse.sh";
    }
}

/// <summary>Tests that open real outputs; one class, so they never run at the same time.</summary>
[Trait("Category", "AudioDevice")]
public class DeviceTests
{
    [SoundServerFact]
    public void AToneMixedIntoTheRaylibDeviceIsHeardOnTheSink()
    {
        var monitor = Environment.GetEnvironmentVariable("GW_PULSE_MONITOR") ?? "gw_null.monitor";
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
    public void TheSilentDeviceKeepsTime()
    {
        var mixer = new AudioMixer();
        using var device = AudioDevices.Open(mixer, AudioOutput.Silent);
        var src = mixer.CreateSource();
        src.Clip = AudioClip.Silence("quiet", 10);
        var sw = Stopwatch.StartNew();
        src.Play();
        // Real time on a loaded machine: the clock must move (its thread may be starved for seconds), and never run
        // ahead of the wall clock by more than what one catch-up after a starved period can render.
        const double AHEAD = 0.1;
        double t = 0, elapsed = 0;
        while (sw.Elapsed.TotalSeconds < 60)
        {
            Thread.Sleep(50);
            t = src.Time;
            elapsed = sw.Elapsed.TotalSeconds;
            Assert.True(t <= elapsed + AHEAD, $"the silent clock ran ahead: {t:0.000} s after {elapsed:0.000} s");
            if (t >= 0.25) break;
        }
        Assert.InRange(t, 0.25, elapsed + AHEAD);
    }
}
