using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Gw.Engine.Audio;

/// <summary>
/// The sound card, through raylib's audio device: one float stereo 44.1 kHz audio stream whose
/// callback renders the mixer straight into raylib's buffer on raylib's audio thread.
///
/// <para>Output latency: raylib does not expose its device's buffering, so it is estimated from the
/// device period seen in the callbacks. Measured on PulseAudio (null sink, sink monitor recorded
/// at 2 ms latency) the delay from the consumption line to the sink is about 1.2 periods less
/// 3 ms over periods of 4 to 38 ms (20.5 ms at the default 18.7 ms period, 6 ms with
/// PULSE_LATENCY_MSEC=10). GLIMMERWAY_AUDIO_LATENCY_MS overrides the estimate; the player's calibration
/// offset covers what remains of a particular set-up.</para>
///
/// <para>Start-up: on PulseAudio the stream's first callback comes about 1.9 s after the device
/// opens (the server first plays out its initial buffer). Sources started before then wait, their
/// positions held at the start, so hosts open the device first thing at boot.</para>
/// </summary>
public sealed unsafe class RaylibAudioDevice : AudioDevice
{
    const double DEFAULT_LATENCY = 0.020;

    // Process-wide because raylib's audio device is: one per process, whichever game opened it.
    static RaylibAudioDevice active;

    readonly DeviceClock clock;
    readonly AudioStream stream;
    long framesOut;
    int faults;

    RaylibAudioDevice(AudioMixer mixer, double? fixedLatency) : base(mixer)
    {
        clock = fixedLatency is { } l
            ? new DeviceClock(AudioClip.FREQUENCY, l)
            : new DeviceClock(AudioClip.FREQUENCY, DEFAULT_LATENCY, period => 1.2 * period - 0.003);
        stream = Raylib.LoadAudioStream(AudioClip.FREQUENCY, 32, 2);
    }

    public override string Name => "raylib audio device";

    public override double OutputLatency => clock.LatencySeconds;

    /// <summary>The device period seen in the callbacks (an estimate until a few have arrived).</summary>
    public double PeriodSeconds => clock.PeriodSeconds;

    public override int Underruns => clock.Underruns;

    /// <summary>Callbacks that threw and were answered with silence.</summary>
    public int Faults => Volatile.Read(ref faults);

    internal DeviceClock Clock => clock;

    /// <summary>Opens raylib's audio device, or returns null with the reason.</summary>
    public static RaylibAudioDevice TryOpen(AudioMixer mixer, out string error)
    {
        error = "";
        if (active != null) { error = "raylib's audio device is already in use"; return null; }
        try
        {
            var device = Open(mixer);
            if (device == null) error = "no audio output device could be opened";
            return device;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            error = $"raylib's native library could not be loaded ({e.Message})";
            return null;
        }
    }

    static RaylibAudioDevice Open(AudioMixer mixer)
    {
        if (!Raylib.IsAudioDeviceReady())
        {
            // A machine without sound makes ALSA print dozens of lines and raylib several:
            // keep both quiet while trying; the caller logs one line instead.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            bool quiet = Alsa.Silence(true);
            Raylib.InitAudioDevice();
            if (quiet) Alsa.Silence(false);
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        if (!Raylib.IsAudioDeviceReady()) return null;
        var device = new RaylibAudioDevice(mixer, LatencyOverride());
        active = device;
        // raylib mixes a centred stream at 0.6875 per side (its pan law, 0.5x(3 - x²) at x = 0.5):
        // undo that so the mixer's full scale is the device's full scale.
        Raylib.SetAudioStreamPan(device.stream, 0.5f);
        Raylib.SetAudioStreamVolume(device.stream, 1f / 0.6875f);
        Raylib.SetAudioStreamCallback(device.stream, &OnAudio);
        Raylib.PlayAudioStream(device.stream);
        return device;
    }

    static double? LatencyOverride()
    {
        var text = Environment.GetEnvironmentVariable("GLIMMERWAY_AUDIO_LATENCY_MS");
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var ms) && ms >= 0 && ms < 1000)
            return ms / 1000;
        return null;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnAudio(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames * 2);
        var d = active;
        if (d == null) { output.Clear(); return; }
        try
        {
            d.clock.OnCallback(Stopwatch.GetTimestamp(), d.framesOut, (int)frames);
            d.Mixer.Render(output);
        }
        catch
        {
            // Never let an exception unwind into native code; a glitch is better than a crash.
            output.Clear();
            Interlocked.Increment(ref d.faults);
        }
        d.framesOut += frames;
    }

    internal override double HeardFrames() => clock.HeardFrames(Stopwatch.GetTimestamp());

    protected override void Close()
    {
        Raylib.StopAudioStream(stream);
        active = null;
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
    }

    static class Alsa
    {
        [DllImport("libasound.so.2")]
        static extern int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void> handler);

        [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
        static void Ignore(byte* file, int line, byte* function, int err, byte* format) { }

        /// <summary>Routes ALSA's error printing to nothing (true) or back to stderr (false); false if ALSA is absent.</summary>
        public static bool Silence(bool on)
        {
            if (!OperatingSystem.IsLinux()) return false;
            try
            {
                return snd_lib_error_set_handler(on ? &Ignore : null) == 0;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                return false;
            }
        }
    }
}
