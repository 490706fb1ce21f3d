namespace Gw.Engine.Audio;

/// <summary>
/// Decoded sound: 44.1 kHz stereo float PCM, interleaved (left, right).
/// A clip made by the MP3 importer exists before its decode has finished: <see cref="DecodedSamples"/>
/// counts the frames from the start that hold real audio, and only grows. A source playing past that
/// point hears silence there while its position (and so the song clock) keeps advancing normally;
/// the importer reports a clip ready only once its decode is well ahead of any playback.
/// An importer that recycles its memory retires its previous clip before decoding the next into the same buffer:
/// a retired clip counts nothing as decoded, so whoever still plays it hears silence, never the next song.
/// </summary>
public sealed class AudioClip
{
    /// <summary>The mixer's rate; every clip is converted to it on import.</summary>
    public const int FREQUENCY = 44100;

    /// <summary>The samples; may be longer than the clip (a recycled buffer keeps the size of the longest it held).</summary>
    internal float[] Data;
    int decodedSamples;
    volatile bool retired;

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

    /// <summary>Silence that keeps no samples (a file of digital silence): it plays as silence for its whole length.</summary>
    public bool IsSilent => Data.Length == 0 && LengthSamples > 0;

    /// <summary>The decoded part, interleaved stereo (for a silent clip, zeros made on demand).</summary>
    public ReadOnlySpan<float> GetDecodedData() => IsSilent ? new ReadOnlySpan<float>(new float[DecodedSamples * 2]) : new(Data, 0, DecodedSamples * 2);

    /// <summary>Called by the decoder after it has written every sample before <paramref name="samples"/>.</summary>
    internal void PublishDecoded(int samples)
    {
        if (retired) return;
        if (samples > LengthSamples) samples = LengthSamples;
        if (samples > decodedSamples) Volatile.Write(ref decodedSamples, samples);
    }

    /// <summary>Whether its memory went to a later clip: it plays as silence.</summary>
    public bool IsRetired => retired;

    /// <summary>
    /// Gives the buffer up: from now on no sample counts as decoded, so the mixer reads none of it, and the clip no
    /// longer holds it (a buffer that a longer song outgrows can then be collected).
    /// </summary>
    internal void Retire()
    {
        retired = true;
        Volatile.Write(ref decodedSamples, 0);
        Volatile.Write(ref Data, Array.Empty<float>());
    }

    /// <summary>
    /// A clip from PCM of any rate with one or two interleaved channels; other rates are resampled
    /// to 44.1 kHz and mono is copied to both sides. <paramref name="leadFrames"/> frames of silence come first.
    /// </summary>
    public static AudioClip FromPcm(string name, ReadOnlySpan<float> interleaved, int channels, int sampleRate, int leadFrames = 0)
    {
        if (leadFrames < 0) throw new ArgumentOutOfRangeException(nameof(leadFrames));
        if (channels != 1 && channels != 2) throw new ArgumentOutOfRangeException(nameof(channels), "1 or 2 channels");
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (interleaved.Length % channels != 0) throw new ArgumentException("sample count is not a multiple of the channel count", nameof(interleaved));
        long sourceFrames = interleaved.Length / channels;
        long frames = Resampler.OutputLength(sourceFrames, sampleRate);
        if (frames + leadFrames > int.MaxValue / 2) throw new ArgumentException("clip too long", nameof(interleaved));
        int total = (int)frames + leadFrames;
        var data = new float[total * 2];
        var music = data.AsSpan(leadFrames * 2);
        if (sampleRate == FREQUENCY)
        {
            if (channels == 2) interleaved.CopyTo(music);
            else
                for (int i = 0; i < frames; i++) music[2 * i] = music[2 * i + 1] = interleaved[i];
        }
        else
        {
            new Resampler(sampleRate).Process(interleaved, channels, 0, sourceFrames, music, 0, (int)frames);
        }
        return new AudioClip(name, data, total, total);
    }

    /// <summary>A clip of <paramref name="seconds"/> of silence (for tests and placeholders).</summary>
    public static AudioClip Silence(string name, double seconds)
    {
        int frames = (int)Math.Round(seconds * FREQUENCY);
        return new AudioClip(name, new float[frames * 2], frames, frames);
    }

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
