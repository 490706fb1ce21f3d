/*
 * Decodes MP3 fixtures whose impulse position is known and checks where it lands, and that damaged
 * input gives an error and no clip. The synchronous tests use Mp3Importer.DecodeFile, or
 * Mp3Layout.Parse followed by Mp3Decode, and read the result as interleaved stereo. The
 * asynchronous tests hand the importer a post delegate that fills a ConcurrentQueue; callbacks run
 * only when the test drains it, so the test thread plays the main thread. Altered bytes go through
 * temporary files because DecodeFile takes a path.
 */
using System.Collections.Concurrent;
using Gw.Engine.Audio;
using Xunit;

namespace Gw.Engine.Tests.Audio;

public class Mp3ImportTests
{
    /// <summary>
    /// Tolerance in samples: at 44100 samples per second, 44 of them last just under a millisecond.
    /// </summary>
    const int ONE_MS = 44;

    /// <summary>
    /// Finds the frame with the largest absolute value in one channel, 0 for left and 1 for right.
    /// The strict comparison keeps the earliest frame on a tie, so a silent clip gives 0.
    /// </summary>
    static long Peak(AudioClip clip, int channel)
    {
        var d = clip.GetDecodedData();
        long best = 0;
        for (long i = 0; i < clip.LengthSamples; i++)
            if (Math.Abs(d[(int)(2 * i + channel)]) > Math.Abs(d[(int)(2 * best + channel)])) best = i;
        return best;
    }

    /// <summary>
    /// Expected positions are in 44.1 kHz frames. In the mono row 5000 * 44100 / 22050 = 10000, and
    /// both channels carry the same signal, so left and right agree.
    /// </summary>
    [Theory]
    [InlineData("impulse-44k-stereo.mp3", 10000, 20000)]
    [InlineData("impulse-22k-mono.mp3", 10000, 10000)] // 22.05 kHz mono, impulse at its sample 5000
    public void AnImpulseComesOutAtTheSampleWhereItWasEncoded(string file, long left, long right)
    {
        var clip = Mp3Importer.DecodeFile(Repo.Fixture(file), out var error);
        Assert.Equal("", error);
        Assert.Equal(88200, clip.LengthSamples); // 2 s: encoder delay and padding removed
        Assert.Equal(2.0, clip.Length, 9);
        Assert.True(clip.IsFullyDecoded);
        Assert.InRange(Peak(clip, 0), left - ONE_MS, left + ONE_MS);
        Assert.InRange(Peak(clip, 1), right - ONE_MS, right + ONE_MS);
        // Reads the exact expected left frame rather than the peak that was found. The wide range
        // leaves room for the level change and overshoot of lossy coding.
        Assert.InRange(Math.Abs(clip.GetDecodedData()[(int)left * 2]), 0.3f, 1.2f);
    }

    [Theory]
    [InlineData("impulse-44k-stereo.mp3")]
    [InlineData("impulse-22k-mono.mp3")]
    public void ChunkedDecodingGivesTheSameSamplesAsOnePass(string file)
    {
        var bytes = File.ReadAllBytes(Repo.Fixture(file));
        var layout = Mp3Layout.Parse(bytes, out var error);
        Assert.Equal("", error);
        // A chunk length of 100 s exceeds the 2 s fixtures, so this pass is the unsplit reference.
        var whole = new Mp3Decode("a", bytes, layout, chunkSeconds: 100);
        whole.Run(1);
        var chunked = new Mp3Decode("b", bytes, layout, chunkSeconds: 0.07);
        // 2 s in pieces of 0.07 s makes well over 10 chunks; without this check the comparison
        // could pass with nothing split.
        Assert.True(chunked.Chunks > 10);
        chunked.Run(4);
        Assert.Equal(whole.Clip.LengthSamples, chunked.Clip.DecodedSamples);
        // No tolerance here: a decoder carries state from frame to frame, so a chunk that starts
        // without it would differ at the seam.
        Assert.True(whole.Clip.GetDecodedData().SequenceEqual(chunked.Clip.GetDecodedData()));
        Assert.Equal(0, chunked.CorruptFrames);
    }

    [Fact]
    public void ReadinessAndCompletionArriveThroughTheMainThreadQueue()
    {
        var queue = new ConcurrentQueue<Action>();
        var importer = new Mp3Importer(queue.Enqueue);
        string readyError = null;
        AudioClip readyClip = null, decodedClip = null;
        importer.Import(Repo.Fixture("impulse-44k-stereo.mp3"), (e, c) => { readyError = e; readyClip = c; }, c => decodedClip = c);
        // Bounds the wait, so a callback that never arrives ends in a failed assertion instead of
        // a hang.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (decodedClip == null && DateTime.UtcNow < deadline)
        {
            // Nothing changes except when the "main thread" runs the queued actions.
            bool doneBefore = importer.IsDone;
            while (queue.TryDequeue(out var a)) a();
            // Checked only for the drain that turns IsDone true: by then the ready callback must
            // have received the very clip the importer exposes.
            if (!doneBefore && importer.IsDone) Assert.Same(readyClip, importer.Clip);
            Thread.Sleep(1);
        }
        Assert.Equal("", readyError);
        Assert.Equal("", importer.Error);
        Assert.False(importer.IsFailed);
        Assert.True(importer.IsDone);
        Assert.True(importer.IsFullyDecoded);
        Assert.Same(readyClip, decodedClip);
        Assert.Equal(1f, importer.Progress);
    }

    [Fact]
    public void AMissingFileFailsInsideImport()
    {
        // Posting throws, so the failure has to reach the callback directly, before Import
        // returns.
        var importer = new Mp3Importer(_ => throw new InvalidOperationException("must not be posted"));
        string error = null;
        // Starts non-null so that the null check below proves the callback ran and passed null.
        AudioClip clip = new AudioClip("x", new float[2], 1, 1);
        importer.Import(Path.Combine(Path.GetTempPath(), "no-such-song-" + Guid.NewGuid() + ".mp3"), (e, c) => { error = e; clip = c; });
        Assert.True(importer.IsFailed);
        Assert.False(importer.IsDone);
        Assert.StartsWith("file not found", importer.Error);
        Assert.Equal(importer.Error, error);
        Assert.Null(clip);
        Assert.Null(importer.Clip);
    }

    /// <summary>
    /// Each row holds a label, the file's bytes and a piece of text the error must contain.
    /// </summary>
    public static IEnumerable<object[]> BadFiles()
    {
        var good = File.ReadAllBytes(Repo.Fixture("impulse-44k-stereo.mp3"));
        // The 40 frames left are whole, so a check for a broken last frame would not notice this
        // cut.
        yield return new object[] { "cut at a frame boundary", CutAtFrame(good, 40), "truncated" };
        yield return new object[] { "cut inside a frame", good[..(good.Length / 2 + 7)], "truncated" };
        yield return new object[] { "text", "<html><body>404 Not Found</body></html>"u8.ToArray(), "not an MP3" };
        yield return new object[] { "empty", Array.Empty<byte>(), "not an MP3" };
        var noise = new byte[50000];
        // The fixed seed gives the same noise on each run, so the result cannot vary with a chance
        // match of a frame header.
        new Random(7).NextBytes(noise);
        yield return new object[] { "noise", noise, "not an MP3" };
        yield return new object[] { "wav", File.ReadAllBytes(WavFixture()), "not an MP3" };
    }

    /// <summary>
    /// Keeps the bytes before the frame with index frames, including whatever precedes frame 0.
    /// </summary>
    static byte[] CutAtFrame(byte[] file, int frames)
    {
        var layout = Mp3Layout.Parse(file, out _);
        return file[..layout.FrameOffsets[frames]];
    }

    static string WavFixture()
    {
        var path = Path.Combine(Path.GetTempPath(), "gw-audio-test.wav");
        // 2000 zero samples make a valid, silent mono WAV, which must be refused for its format
        // and not for damage.
        File.WriteAllBytes(path, WavLoaderTests.Wav16(new short[2000], 1, 44100));
        return path;
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void ABadFileReportsAnErrorAndNoClip(string what, byte[] bytes, string expected)
    {
        var path = Path.Combine(Path.GetTempPath(), $"gw-audio-test-{Guid.NewGuid()}.mp3");
        File.WriteAllBytes(path, bytes);
        try
        {
            var clip = Mp3Importer.DecodeFile(path, out var error);
            Assert.Null(clip);
            Assert.Contains(expected, error);
            Assert.Contains(path, error);
            // The label only names the case in the test output; the discard counts as a use of the
            // parameter.
            _ = what;
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void JunkAndTagsAroundTheFramesAreSkipped()
    {
        var good = File.ReadAllBytes(Repo.Fixture("impulse-44k-stereo.mp3"));
        // An ID3v2 tag: a 10-byte header, then 300 bytes of body left at zero.
        var id3 = new byte[10 + 300];
        "ID3"u8.CopyTo(id3);
        id3[3] = 4;
        // The tag size is stored with 7 bits to a byte: 300 = 2 * 128 + 44, so byte 8 gets 2 and
        // byte 9 gets 44.
        id3[9] = 300 & 0x7F;
        id3[8] = 300 >> 7;
        // An ID3v1 tag is a 128-byte block at the end of the file.
        var v1 = new byte[128];
        "TAG"u8.CopyTo(v1);
        var path = Path.Combine(Path.GetTempPath(), $"gw-audio-test-{Guid.NewGuid()}.mp3");
        File.WriteAllBytes(path, id3.Concat(good).Concat(v1).ToArray());
        try
        {
            var clip = Mp3Importer.DecodeFile(path, out var error);
            Assert.Equal("", error);
            // The same position as without tags: the extra bytes must not shift the audio.
            Assert.InRange(Peak(clip, 0), 10000 - ONE_MS, 10000 + ONE_MS);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void AbortStopsReporting()
    {
        var queue = new ConcurrentQueue<Action>();
        var importer = new Mp3Importer(queue.Enqueue);
        int calls = 0;
        importer.Import(Repo.Fixture("impulse-44k-stereo.mp3"), (_, _) => calls++, _ => calls++);
        importer.Abort();
        // Gives background work time to post something, so that the drain below would run, and
        // count, a late callback.
        Thread.Sleep(300);
        while (queue.TryDequeue(out var a)) a();
        Assert.Equal(0, calls);
        Assert.False(importer.IsDone);
        Assert.Null(importer.Clip);
    }
}
