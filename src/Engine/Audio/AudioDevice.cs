namespace Gw.Engine.Audio;

/// <summary>An output that pulls samples from a mixer and tells which output frame is being heard.</summary>
public abstract class AudioDevice : IDisposable
{
    bool disposed;

    protected AudioDevice(AudioMixer mixer)
    {
        Mixer = mixer ?? throw new ArgumentNullException(nameof(mixer));
        mixer.Attach(this);
    }

    public AudioMixer Mixer { get; }

    public abstract string Name { get; }

    /// <summary>Seconds from a sample's consumption by the device to its being heard.</summary>
    public abstract double OutputLatency { get; }

    /// <summary>Underruns and stalls of the device's callbacks seen so far (each re-anchors the clock).</summary>
    public virtual int Underruns => 0;

    /// <summary>Keeps the device running but sends silence (the <c>--mute</c> switch).</summary>
    public bool Muted
    {
        get => Mixer.Muted;
        set => Mixer.Muted = value;
    }

    /// <summary>The output frame at the ear now; main thread.</summary>
    internal abstract double HeardFrames();

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Close();
        Mixer.Detach(this);
        GC.SuppressFinalize(this);
    }

    protected abstract void Close();

    public override string ToString() => Name;
}

public enum AudioOutput
{
    /// <summary>The sound card through raylib, or the silent device when none can be opened.</summary>
    Auto,
    Raylib,
    Silent,
    /// <summary>Advanced by the host with game time (headless runs and tests).</summary>
    Virtual,
}

public static class AudioDevices
{
    /// <summary>
    /// Opens the output for <paramref name="mixer"/>: <see cref="AudioOutput.Auto"/> tries raylib's
    /// device and falls back to a silent one with a single log line.
    /// </summary>
    public static AudioDevice Open(AudioMixer mixer, AudioOutput kind = AudioOutput.Auto)
    {
        var log = mixer.Log;
        switch (kind)
        {
            case AudioOutput.Virtual:
                return new VirtualAudioDevice(mixer);
            case AudioOutput.Silent:
                return new SilentAudioDevice(mixer);
        }
        var device = RaylibAudioDevice.TryOpen(mixer, out var error);
        if (device != null)
        {
            log?.Invoke($"Audio: playing through the sound device ({device.OutputLatency * 1000:0} ms output latency assumed)");
            return device;
        }
        log?.Invoke($"Audio: {error}; sound is off (a silent device keeps time)");
        return new SilentAudioDevice(mixer);
    }
}
