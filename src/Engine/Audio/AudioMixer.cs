namespace Gw.Engine.Audio;

/// <summary>
/// Sums every source into one 44.1 kHz stereo output.
///
/// <para>Threads: the sources and this class's properties are for the main thread. An output
/// device calls <see cref="Render"/> from its audio thread. The two meet only in a lock-free
/// command ring (the audio thread never waits on the main thread), in volume fields, and in start
/// reports read under a sequence lock. Rendering allocates nothing.</para>
///
/// <para>Clocks: <see cref="DspTime"/> counts the samples mixed so far (it runs ahead of what is
/// heard by the device's buffer); a source's <see cref="AudioSourceCore.Time"/> follows what is
/// being heard, from the device's clock.</para>
/// </summary>
public sealed class AudioMixer
{
    public const int SAMPLE_RATE = AudioClip.FREQUENCY;

    readonly CommandQueue queue = new(1024);
    readonly List<MixerCommand> overflow = new();
    readonly Voice[] voices;
    int voiceCount;
    readonly List<AudioSourceCore> sources = new();
    long mixedFrames;
    long renders;
    volatile bool muted;
    bool paused;
    AudioDevice device;

    public AudioMixer(Action<string> log = null, int maxSources = 64)
    {
        Log = log;
        voices = new Voice[maxSources];
    }

    /// <summary>Receives the audio system's log lines (device chosen, failures).</summary>
    public Action<string> Log { get; set; }

    /// <summary>The device that pulls samples from this mixer, if one is attached.</summary>
    public AudioDevice Device => device;

    public IReadOnlyList<AudioSourceCore> Sources => sources;

    public AudioSourceCore CreateSource(string name = "")
    {
        if (sources.Count >= voices.Length) throw new InvalidOperationException($"at most {voices.Length} audio sources");
        var s = new AudioSourceCore(this, name);
        sources.Add(s);
        Send(new MixerCommand { Kind = CommandKind.AddVoice, Voice = s.Voice });
        if (paused) s.OnGlobalPause();
        return s;
    }

    internal void Remove(AudioSourceCore s)
    {
        if (sources.Remove(s)) Send(new MixerCommand { Kind = CommandKind.RemoveVoice, Voice = s.Voice });
    }

    /// <summary>
    /// Global pause: every source falls silent and its position freezes at once (one-shots too);
    /// clearing it resumes each from where it froze. Sources keep their playing flags. Starts
    /// requested meanwhile wait for the resume (a scheduled time that passes meanwhile is dropped
    /// and the source starts at the resume).
    /// </summary>
    public bool Paused
    {
        get => paused;
        set
        {
            if (paused == value) return;
            if (value)
            {
                foreach (var s in sources)
                    if (!s.IgnoreListenerPause) s.OnGlobalPause();
                paused = true;
            }
            else
            {
                paused = false;
                foreach (var s in sources)
                    if (!s.IgnoreListenerPause) s.OnGlobalResume();
            }
        }
    }

    readonly Dictionary<string, float> channelVolumes = new(StringComparer.Ordinal);

    /// <summary>Volume of a channel of sources, 0 to 1 (1 for a channel never set, and for none).</summary>
    public float GetChannelVolume(string channel) =>
        channel != null && channelVolumes.TryGetValue(channel, out var v) ? v : 1f;

    /// <summary>Sets a channel's volume; every source on it follows at once (gliding over a few milliseconds).</summary>
    public void SetChannelVolume(string channel, float volume)
    {
        ArgumentNullException.ThrowIfNull(channel);
        volume = float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);
        channelVolumes[channel] = volume;
        foreach (var s in sources)
            if (s.Channel == channel) s.ApplyChannelVolume(volume);
    }

    /// <summary>Mixes as usual but outputs silence (clocks and positions are unaffected).</summary>
    public bool Muted
    {
        get => muted;
        set => muted = value;
    }

    /// <summary>Sample frames mixed so far.</summary>
    public long DspSamples => Volatile.Read(ref mixedFrames);

    /// <summary>Blocks mixed so far: a block that had begun when this was read has ended once it has grown by two.</summary>
    public long Renders => Interlocked.Read(ref renders);

    /// <summary>Seconds of output mixed so far: the time base of <see cref="AudioSourceCore.PlayScheduled"/>.</summary>
    public double DspTime => DspSamples / (double)SAMPLE_RATE;

    /// <summary>The output frame being heard now (device clock, less its latency), fractional.</summary>
    public double HeardSamples
    {
        get
        {
            FlushOverflow(); // sources read this all the time: commands that did not fit go out soon
            return device?.HeardFrames() ?? DspSamples;
        }
    }

    internal void Attach(AudioDevice d)
    {
        if (device != null) throw new InvalidOperationException($"the mixer already feeds {device.Name}");
        device = d;
    }

    internal void Detach(AudioDevice d)
    {
        if (device == d) device = null;
    }

    internal void Send(in MixerCommand c)
    {
        FlushOverflow();
        if (overflow.Count > 0 || !queue.TryEnqueue(c)) overflow.Add(c);
    }

    /// <summary>Moves commands that did not fit into the ring; main thread.</summary>
    internal void FlushOverflow()
    {
        int moved = 0;
        while (moved < overflow.Count && queue.TryEnqueue(overflow[moved])) moved++;
        if (moved > 0) overflow.RemoveRange(0, moved);
    }

    /// <summary>
    /// Audio thread: fills <paramref name="output"/> (interleaved stereo) with the next frames.
    /// Commands queued so far take effect at the first frame of this block.
    /// </summary>
    public void Render(Span<float> output)
    {
        int frames = output.Length / 2;
        output.Clear();
        long blockStart = mixedFrames;
        while (queue.TryDequeue(out var c)) Apply(c, blockStart);
        for (int i = 0; i < voiceCount; i++) voices[i].Mix(output, blockStart, frames);
        if (muted) output.Clear();
        else
            for (int i = 0; i < output.Length; i++) output[i] = Math.Clamp(output[i], -1f, 1f);
        Volatile.Write(ref mixedFrames, blockStart + frames);
        Interlocked.Increment(ref renders);
    }

    void Apply(in MixerCommand c, long blockStart)
    {
        switch (c.Kind)
        {
            case CommandKind.AddVoice:
                if (voiceCount < voices.Length) voices[voiceCount++] = c.Voice;
                break;
            case CommandKind.RemoveVoice:
                for (int i = 0; i < voiceCount; i++)
                {
                    if (voices[i] != c.Voice) continue;
                    voices[i] = voices[--voiceCount];
                    voices[voiceCount] = null;
                    break;
                }
                break;
            default:
                c.Voice.Apply(c, blockStart);
                break;
        }
    }
}
