namespace Gw.Engine.Audio;

/// <summary>
/// Decoded sound: 44.1 kHz stereo float PCM, interleaved (left, right).
/// A clip made by the MP3 importer exists before its decode has finished: <see cref="DecodedSamples"/>
/// counts the frames from the start that hold real audio, and only grows. A source playing past that
/// point hears silence there while its position (and so the song clock) keeps advancing normally;
/// the importer reports a clip ready only once its decode is well ahead of any playback.
/// </summary>
public sealed class AudioClip
{
    /// <summary>The mixer's rate; every clip is converted to it on import.</summary>
    public const int FREQUENCY = 44100;

    internal readonly float[] Data;
    int decodedSamples;

    internal AudioClip(string name, float[] interleavedStereo, int lengthSamples, int decodedSamples)
    {
        Name = name ?? "";
        Data = interleavedStereo;
        LengthSamples = lengthSamples;
        this.decodedSamples = decodedSamples;
    }

    public string Name { get; }

    /// <summary>Always 2: mono material is duplicated to both sides on import.</summary>
    public int Channels => 2;

    /// <summary>Always 44100.</summary>
    public int SampleRate => FREQUENCY;

    /// <summary>Length in sample frames (one frame = one left and one right sample).</summary>
    public int LengthSamples { get; }

    /// <summary>Length in seconds.</summary>
    public double Length => LengthSamples / (double)FREQUENCY;

    /// <summary>Frames from the start that are decoded. Safe to read from any thread.</summary>
    public int DecodedSamples => Volatile.Read(ref decodedSamples);

    public bool IsFullyDecoded => DecodedSamples >= LengthSamples;

    /// <summary>The decoded part, interleaved stereo.</summary>
    public ReadOnlySpan<float> GetDecodedData() => new(Data, 0, DecodedSamples * 2);

    /// <summary>Called by the decoder after it has written every sample before <paramref name="samples"/>.</summary>
    internal void PublishDecoded(int samples)
    {
        if (samples > LengthSamples) samples = LengthSamples;
        if (samples > decodedSamples) Volatile.Write(ref decodedSamples, samples);
    }

    /// <summary>
    /// A clip from PCM of any rate with one or two interleaved channels; other rates are resampled
    /// to 44.1 kHz and mono is copied to both sides.
    /// </summary>
    public static AudioClip FromPcm(string name, ReadOnlySpan<float> interleaved, int channels, int sampleRate)
    {
        if (channels != 1 && channels != 2) throw new ArgumentOutOfRangeException(nameof(channels), "1 or 2 channels");
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (interleaved.Length % channels != 0) throw new ArgumentException("sample count is not a multiple of the channel count", nameof(interleaved));
        long sourceFrames = interleaved.Length / channels;
        long frames = Resampler.OutputLength(sourceFrames, sampleRate);
        if (frames > int.MaxValue / 2) throw new ArgumentException("clip too long", nameof(interleaved));
        var data = new float[frames * 2];
        if (sampleRate == FREQUENCY)
        {
            if (channels == 2) interleaved.CopyTo(data);
            else
                for (int i = 0; i < frames; i++) data[2 * i] = data[2 * i + 1] = interleaved[i];
        }
        else
        {
            new Resampler(sampleRate).Process(interleaved, channels, 0, sourceFrames, data, 0, (int)frames);
        }
        return new AudioClip(name, data, (int)frames, (int)frames);
    }

    /// <summary>A clip of <paramref name="seconds"/> of silence (for tests and placeholders).</summary>
    public static AudioClip Silence(string name, double seconds)
    {
        int frames = (int)Math.Round(seconds * FREQUENCY);
        return new AudioClip(name, new float[frames * 2], frames, frames);
    }

    /// <summary>
    /// A copy of <paramref name="clip"/> that starts with <paramref name="seconds"/> of silence. The clip must be fully
    /// decoded: a decode still running writes into the original only.
    /// </summary>
    public static AudioClip WithLeadIn(AudioClip clip, double seconds)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!clip.IsFullyDecoded) throw new InvalidOperationException($"{clip.Name} is still being decoded");
        int lead = (int)Math.Round(Math.Max(0, seconds) * FREQUENCY);
        if ((long)lead + clip.LengthSamples > int.MaxValue / 2) throw new ArgumentException("clip too long", nameof(seconds));
        int frames = lead + clip.LengthSamples;
        var data = new float[frames * 2];
        clip.GetDecodedData().CopyTo(data.AsSpan(lead * 2));
        return new AudioClip(clip.Name, data, frames, frames);
    }

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
