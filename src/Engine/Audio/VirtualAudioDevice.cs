namespace Gw.Engine.Audio;

/// <summary>
/// An output advanced by the host: <see cref="Advance"/> mixes exactly the samples that fall in
/// the given stretch of game time, carrying the fraction of a sample to the next call. What is
/// mixed counts as heard at once, so source positions are exact sample counts.
/// </summary>
public sealed class VirtualAudioDevice : AudioDevice
{
    const int BLOCK = 512;
    readonly float[] buffer = new float[BLOCK * 2];
    double carry;

    public VirtualAudioDevice(AudioMixer mixer) : base(mixer) { }

    public override string Name => "virtual audio device";

    public override double OutputLatency => 0;

    /// <summary>Receives every mixed block (interleaved stereo), for tests and capture.</summary>
    public Action<ReadOnlySpan<float>> Output { get; set; }

    /// <summary>Mixes the samples of <paramref name="seconds"/> more output.</summary>
    public void Advance(double seconds)
    {
        if (!(seconds > 0)) return;
        carry += seconds * AudioClip.FREQUENCY;
        // The tolerance keeps 1/60 s at 735 samples despite rounding in the sum.
        long n = (long)Math.Floor(carry + 1e-6);
        carry -= n;
        AdvanceSamples(n);
    }

    /// <summary>Mixes exactly <paramref name="frames"/> more frames.</summary>
    public void AdvanceSamples(long frames)
    {
        while (frames > 0)
        {
            Mixer.FlushOverflow();
            int n = (int)Math.Min(frames, BLOCK);
            var span = buffer.AsSpan(0, n * 2);
            Mixer.Render(span);
            Output?.Invoke(span);
            frames -= n;
        }
    }

    internal override double HeardFrames() => Mixer.DspSamples;

    protected override void Close() { }
}
