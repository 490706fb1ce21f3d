/*
 * Builds WAV files in memory and checks what WavLoader makes of them: sample scaling, mono spread
 * to stereo, conversion to 44.1 kHz, and a null clip with an error for input it refuses. Wav
 * writes the header and Wav16 packs 16-bit samples on top of it; the MP3 tests borrow Wav16 as
 * well. The sine test bypasses the file format and feeds AudioClip.FromPcm directly. Decoded data
 * is interleaved stereo, so frame i sits at 2 * i and 2 * i + 1.
 */
using System.Buffers.Binary;
using Gw.Engine.Audio;
using Xunit;

namespace Gw.Engine.Tests.Audio;

public class WavLoaderTests
{
    /// <summary>
    /// Writes a 44-byte header and then data unchanged. Format 1 is integer PCM and 3 is float; the
    /// values are not checked, which lets tests build headers the loader must refuse.
    /// </summary>
    internal static byte[] Wav(byte[] data, int format, int channels, int rate, int bits)
    {
        var b = new byte[44 + data.Length];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out its own first 8 bytes: 44 + n - 8 = 36 + n.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + data.Length);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), (short)format);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        // Bytes per second: 44100 Hz, 2 channels and 16 bits give 176400.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * channels * bits / 8);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)(channels * bits / 8));
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), (short)bits);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), data.Length);
        data.CopyTo(b, 44);
        return b;
    }

    internal static byte[] Wav16(short[] samples, int channels, int rate)
    {
        var data = new byte[samples.Length * 2];
        // Samples must already be interleaved when there is more than one channel.
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(2 * i), samples[i]);
        return Wav(data, 1, channels, rate, 16);
    }

    [Fact]
    public void Reads16BitStereo()
    {
        var clip = WavLoader.FromBytes("s", Wav16(new short[] { 16384, -16384, 32767, 0 }, 2, 44100), out var error);
        Assert.Equal("", error);
        Assert.Equal(2, clip.LengthSamples);
        // Samples are divided by 32768, so 16384 becomes 0.5 and the largest positive value stays
        // just below 1.
        Assert.Equal(new[] { 0.5f, -0.5f, 32767 / 32768f, 0f }, clip.GetDecodedData().ToArray());
    }

    [Fact]
    public void ReadsFloatMonoAtAnotherRateAndResamplesIt()
    {
        // 22.05 kHz mono impulse at sample 1000 becomes a 44.1 kHz stereo impulse at 2000.
        var data = new byte[4000 * 4];
        BinaryPrimitives.WriteSingleLittleEndian(data.AsSpan(1000 * 4), 0.8f);
        var clip = WavLoader.FromBytes("m", Wav(data, 3, 1, 22050, 32), out var error);
        Assert.Equal("", error);
        // The rate doubles, so 4000 source samples give 8000 frames, and the impulse at frame 2000
        // is at index 4000 on the left and 4001 on the right.
        Assert.Equal(8000, clip.LengthSamples);
        var d = clip.GetDecodedData();
        Assert.Equal(0.8f * 0.95f, d[4000], 2); // the kernel's cut-off, just under the source Nyquist, scales a lone impulse
        Assert.Equal(d[4000], d[4001]);
        // Beyond 40 frames from the impulse the resampling kernel must have died away.
        for (int i = 0; i < 8000; i++)
            if (Math.Abs(i - 2000) > 40) Assert.True(Math.Abs(d[2 * i]) < 0.01f, $"ringing at {i}");
    }

    [Theory]
    [InlineData(48000)]
    [InlineData(32000)]
    [InlineData(22050)]
    public void ResamplingKeepsASinesLevelAndPitch(int rate)
    {
        const double hz = 1000;
        // One second of input, whatever the rate.
        var pcm = new float[rate];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (float)(0.5 * Math.Sin(2 * Math.PI * hz * i / rate));
        var d = AudioClip.FromPcm("sine", pcm, 1, rate).GetDecodedData();
        double err = 0;
        int n = 0;
        // Skips about 2000 frames at each end, where the kernel reaches past the data.
        for (int i = 2000; i < 42000; i++, n++)
        {
            double want = 0.5 * Math.Sin(2 * Math.PI * hz * i / AudioClip.FREQUENCY);
            err += (d[2 * i] - want) * (d[2 * i] - want);
        }
        // The limit is 1% of the 0.5 amplitude. Since samples are compared one by one, a shift in
        // time fails as surely as a wrong level.
        Assert.True(Math.Sqrt(err / n) < 0.005, $"rms error {Math.Sqrt(err / n)}");
    }

    [Fact]
    public void RejectsForeignTruncatedAndUnsupportedFiles()
    {
        Assert.Null(WavLoader.FromBytes("x", new byte[] { 1, 2, 3 }, out var error));
        Assert.Contains("not a WAV", error);
        var full = Wav16(new short[1000], 2, 44100);
        // The header still declares 2000 data bytes, but only 600 - 44 = 556 remain.
        Assert.Null(WavLoader.FromBytes("x", full[..600], out error));
        Assert.Contains("truncated", error);
        Assert.Null(WavLoader.FromBytes("x", Wav(new byte[64], 1, 6, 44100, 16), out error));
        Assert.Contains("channel", error);
        Assert.Null(WavLoader.FromBytes("x", Wav(new byte[64], 2, 2, 44100, 4), out error));
        Assert.Contains("unsupported", error);
        Assert.Null(WavLoader.Load(Path.Combine(Path.GetTempPath(), "no-such-" + Guid.NewGuid() + ".wav"), out error));
        Assert.StartsWith("file not found", error);
    }
}
