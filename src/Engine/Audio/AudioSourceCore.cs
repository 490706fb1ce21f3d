namespace Gw.Engine.Audio;

/// <summary>
/// A player of one clip, plus one-shots layered on it. Main thread only.
///
/// <para>Position and clock: <see cref="Time"/> is the position of the sample being heard now. It
/// comes from the output device's clock (samples consumed, less the output latency, interpolated
/// between device callbacks), never runs backwards while playing, and is exact on the virtual
/// device. A start, resume or seek holds the new position until its first sample reaches the ear,
/// then runs; a pause freezes it at once, and a later resume continues from that very sample
/// (the little audio still queued in the device when pausing is heard again after the resume).</para>
///
/// <para>States: stopped (position kept, 0 after <see cref="Stop"/>), playing (also while only
/// scheduled to start), paused. A clip that is not looping stops at its end and rewinds to 0.</para>
/// </summary>
public sealed class AudioSourceCore : IDisposable
{
    enum State { Stopped, Playing, Paused }

    struct Segment
    {
        public int Generation;
        public double StartPosition;   // clip position at output frame StartFrame
        public long StartFrame;        // output frame where the audio thread started it
        public bool Known;             // StartFrame and StartPosition reported by the audio thread
        public bool Loop;
        public long RequestedFrame;    // requested start frame, -1 for at once
    }

    readonly AudioMixer mixer;
    AudioClip clip;
    float volume = 1f;
    float channelGain = 1f;
    string channel;
    bool loop;
    State state;
    long heldPos;          // position while not running
    int gen;
    Segment cur;
    Segment pending;       // a loop change: the current segment holds until this one is heard
    bool hasPending;
    double lastUnwrapped;
    bool disposed;
    bool ignoreListenerPause;

    internal AudioSourceCore(AudioMixer mixer, string name)
    {
        this.mixer = mixer;
        Name = name ?? "";
        Voice = new Voice();
    }

    internal Voice Voice { get; }

    public string Name { get; }

    public AudioMixer Mixer => mixer;

    /// <summary>Setting a different clip stops the main clip (one-shots go on) and rewinds to 0.</summary>
    public AudioClip Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            if (state != State.Stopped)
            {
                state = State.Stopped;
                hasPending = false;
                mixer.Send(new MixerCommand { Kind = CommandKind.StopMain, Voice = Voice });
            }
            clip = value;
            heldPos = 0;
        }
    }

    /// <summary>0 to 1; applies to the main clip and the one-shots, gliding over a few milliseconds.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            Voice.TargetVolume = volume * channelGain;
        }
    }

    /// <summary>
    /// The mixer channel this source belongs to ("music", "effects"), or null for none. The channel's volume
    /// multiplies <see cref="Volume"/>, so fades and the player's volume setting do not overwrite each other.
    /// </summary>
    public string Channel
    {
        get => channel;
        set
        {
            channel = value;
            ApplyChannelVolume(mixer.GetChannelVolume(value));
        }
    }

    internal void ApplyChannelVolume(float gain)
    {
        channelGain = gain;
        Voice.TargetVolume = volume * channelGain;
    }

    public bool Loop
    {
        get => loop;
        set
        {
            if (loop == value) return;
            loop = value;
            if (!Running) return;
            Positions(); // settle the current segment first
            if (!Running) return;
            gen++;
            pending = new Segment { Generation = gen, Loop = value };
            hasPending = true;
            mixer.Send(new MixerCommand { Kind = CommandKind.SetLoop, Voice = Voice, Gen = gen, Flag = value });
        }
    }

    /// <summary>Playing or scheduled to play (a global pause does not clear it).</summary>
    public bool IsPlaying
    {
        get
        {
            if (state == State.Playing) Positions();
            return state == State.Playing;
        }
    }

    public bool IsPaused => state == State.Paused;

    /// <summary>
    /// Plays on through the global pause (what is shown over a paused game, such as a full-screen ad, keeps its
    /// sound). Changing it during a global pause holds or releases the source at once.
    /// </summary>
    public bool IgnoreListenerPause
    {
        get => ignoreListenerPause;
        set
        {
            if (ignoreListenerPause == value) return;
            if (!mixer.Paused)
            {
                ignoreListenerPause = value;
                return;
            }
            if (value)
            {
                ignoreListenerPause = true;
                OnGlobalResume();
            }
            else
            {
                OnGlobalPause(); // reads the running position first
                ignoreListenerPause = false;
            }
        }
    }

    /// <summary>Position in seconds; setting it seeks (clamped to the clip).</summary>
    public double Time
    {
        get => Positions() / AudioClip.FREQUENCY;
        set => Seek(double.IsNaN(value) ? 0 : Math.Round(value * AudioClip.FREQUENCY));
    }

    /// <summary>
    /// The position that will be heard <paramref name="seconds"/> from now, if nothing changes: the current one while
    /// paused or stopped, and while a start is still on its way to the ear it stays at the start until the first
    /// sample is due. Does not change the source's state.
    /// </summary>
    public double TimeAhead(double seconds)
    {
        double now = Positions();
        if (state != State.Playing || mixer.Paused || clip == null || !cur.Known || !(seconds > 0)) return now / AudioClip.FREQUENCY;
        double heard = mixer.HeardSamples + seconds * AudioClip.FREQUENCY;
        double u = Math.Max(lastUnwrapped, cur.StartPosition + Math.Max(0, heard - cur.StartFrame));
        int len = clip.LengthSamples;
        if (cur.Loop) u = len > 0 ? u % len : 0;
        else u = Math.Min(u, len);
        return u / AudioClip.FREQUENCY;
    }

    /// <summary>Position in sample frames; setting it seeks (clamped to the clip).</summary>
    public int TimeSamples
    {
        get => (int)Math.Floor(Positions());
        set => Seek(value);
    }

    /// <summary>Plays from the current position: a paused source resumes, a stopped one starts where it was set (0 after Stop), a playing one restarts from 0.</summary>
    public void Play() => PlayAt(-1);

    /// <summary>As <see cref="Play"/>, with the first sample at output time <paramref name="dspTime"/> (see <see cref="AudioMixer.DspTime"/>); a time already past starts at once.</summary>
    public void PlayScheduled(double dspTime) => PlayAt(dspTime < 0 ? -1 : (long)Math.Round(dspTime * AudioClip.FREQUENCY));

    public void Pause()
    {
        if (state != State.Playing) return;
        long p = (long)Math.Floor(Positions());
        if (state != State.Playing) return; // it has just ended
        state = State.Paused;
        heldPos = p;
        hasPending = false;
        mixer.Send(new MixerCommand { Kind = CommandKind.Halt, Voice = Voice, Pos = p });
    }

    public void UnPause()
    {
        if (state != State.Paused) return;
        state = State.Playing;
        if (Held) return;
        StartSegment(heldPos, -1);
    }

    /// <summary>Stops the main clip and every one-shot, and rewinds to 0.</summary>
    public void Stop()
    {
        state = State.Stopped;
        heldPos = 0;
        hasPending = false;
        mixer.Send(new MixerCommand { Kind = CommandKind.StopAll, Voice = Voice, Flag = Held });
    }

    /// <summary>Plays <paramref name="oneShot"/> once over whatever the source plays; <see cref="Stop"/> cuts it, pauses freeze it.</summary>
    public void PlayOneShot(AudioClip oneShot, float volumeScale = 1f)
    {
        if (oneShot == null) return;
        float scale = float.IsNaN(volumeScale) ? 0f : Math.Clamp(volumeScale, 0f, 1f);
        mixer.Send(new MixerCommand { Kind = CommandKind.OneShot, Voice = Voice, Clip = oneShot, Scale = scale });
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Stop();
        mixer.Remove(this);
    }

    public override string ToString() => $"{Name}: {state} {clip?.Name} at {Time:0.000} s";

    /// <summary>Output frame at which the playing segment started, once the audio thread has reported it (measurements).</summary>
    internal long? SegmentStartFrame
    {
        get
        {
            if (state != State.Playing || Held) return null;
            return Settle(ref cur) ? cur.StartFrame : null;
        }
    }

    // ---- internals ----

    bool Running => state == State.Playing && !Held;

    /// <summary>Silenced by the global pause (a source that ignores it never is).</summary>
    bool Held => mixer.Paused && !ignoreListenerPause;

    void PlayAt(long atFrame)
    {
        if (clip == null) return;
        long start = state switch
        {
            State.Paused => heldPos,
            State.Stopped => heldPos,
            _ => 0,
        };
        state = State.Playing;
        heldPos = start;
        if (Held)
        {
            mixer.Send(new MixerCommand { Kind = CommandKind.Halt, Voice = Voice, Pos = start });
            return;
        }
        StartSegment(start, atFrame);
    }

    void StartSegment(long start, long atFrame)
    {
        gen++;
        cur = new Segment { Generation = gen, StartPosition = start, Loop = loop, RequestedFrame = atFrame };
        hasPending = false;
        lastUnwrapped = start;
        mixer.Send(new MixerCommand { Kind = CommandKind.Start, Voice = Voice, Clip = clip, Gen = gen, Pos = start, At = atFrame, Flag = loop });
    }

    void Seek(double frames)
    {
        long len = clip?.LengthSamples ?? 0;
        long p = (long)Math.Clamp(frames, 0, len);
        if (!Running)
        {
            heldPos = p;
            return;
        }
        // A source scheduled but not yet heard keeps its start time.
        bool started = Settle(ref cur) && mixer.HeardSamples >= cur.StartFrame;
        StartSegment(p, started ? -1 : cur.RequestedFrame);
    }

    internal void OnGlobalPause()
    {
        if (state == State.Playing)
        {
            long p = (long)Math.Floor(Positions());
            if (state == State.Playing) heldPos = p;
        }
        hasPending = false;
        mixer.Send(new MixerCommand { Kind = CommandKind.Halt, Voice = Voice, Pos = state == State.Stopped ? 0 : heldPos });
    }

    internal void OnGlobalResume()
    {
        switch (state)
        {
            case State.Playing:
                StartSegment(heldPos, -1);
                break;
            case State.Stopped:
                mixer.Send(new MixerCommand { Kind = CommandKind.Unhalt, Voice = Voice });
                break;
        }
    }

    bool Settle(ref Segment s)
    {
        if (!s.Known && Voice.TryGetReport(s.Generation, out long start, out long p))
        {
            s.StartFrame = start;
            s.StartPosition = p;
            s.Known = true;
        }
        return s.Known;
    }

    /// <summary>The current position in frames; notices the natural end of a clip that does not loop.</summary>
    double Positions()
    {
        if (state != State.Playing || Held || clip == null) return heldPos;
        double heard = mixer.HeardSamples;
        Settle(ref cur);
        if (hasPending && Settle(ref pending) && heard >= pending.StartFrame)
        {
            cur = pending;
            hasPending = false;
            lastUnwrapped = cur.StartPosition;
        }
        double u = cur.Known ? cur.StartPosition + Math.Max(0, heard - cur.StartFrame) : cur.StartPosition;
        if (u < lastUnwrapped) u = lastUnwrapped; // a device clock correction never shows as a step back
        lastUnwrapped = u;
        int len = clip.LengthSamples;
        if (cur.Loop)
            return len > 0 ? u % len : 0;
        if (u >= len)
        {
            state = State.Stopped;
            heldPos = 0;
            hasPending = false;
            return 0;
        }
        return u;
    }
}
