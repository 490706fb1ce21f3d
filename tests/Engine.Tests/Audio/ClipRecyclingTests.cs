/*
 * Tests how imported clips take, share and give up their sample buffers, and how clips behave that
 * begin with silence or hold nothing else. The import tests start an import and then run the
 * importer's queued actions on the test's own thread until a clip or an error arrives. What comes
 * out is compared with a plain decode of the same file, and buffers are compared by reference to
 * tell reuse from a new allocation. The playback tests push a mixer forward through a virtual
 * device by frame counts, so their results do not depend on real time. The test classes share only
 * constants, so the tests can run in any order.
 */
using System.Collections.Concurrent;
using Gw.Engine.Audio;
using Xunit;

namespace Gw.Engine.Tests.Audio;

/// <summary>An importer that recycles: one buffer for all its songs, the clips it made before silent, none corrupted.</summary>
public class ClipRecyclingTests
{
    const string STEREO = "impulse-44k-stereo.mp3", MONO = "impulse-22k-mono.mp3";

    /// <summary>Imports and waits for the whole decode, running what the importer posts as a main thread would.</summary>
    static (string error, AudioClip clip) ImportAndWait(Mp3Importer importer, ConcurrentQueue<Action> queue, string path)
    {
        // Null means no outcome yet. The callback reports success as an empty string, which is
        // deliberately not stored: it must not end the loop, because the samples are complete only
        // once the second callback delivers the clip.
        string error = null;
        AudioClip decoded = null;
        importer.Import(path, (e, _) => { if (e != "") error = e; }, c => decoded = c);
        // Bounds the wait so that a lost callback cannot hang the run. When time runs out the
        // result is an empty error with a null clip, so a caller notices it by the clip and not by
        // the error.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (error == null && decoded == null && DateTime.UtcNow < deadline)
        {
            while (queue.TryDequeue(out var a)) a();
            Thread.Sleep(1);
        }
        return (error ?? "", decoded);
    }

    [Fact]
    public void SongsAfterTheFirstDecodeIntoItsBufferAndTheOldClipsFallSilent()
    {
        var queue = new ConcurrentQueue<Action>();
        var importer = new Mp3Importer(queue.Enqueue, warmUp: false) { RecycleClips = true };
        // The reference samples come from DecodeFile, which goes through no importer instance, so
        // the buffer under test has no part in them.
        var expected = new Dictionary<string, float[]>();
        foreach (var f in new[] { STEREO, MONO })
            expected[f] = Mp3Importer.DecodeFile(Repo.Fixture(f), out _).GetDecodedData().ToArray();

        var (e1, first) = ImportAndWait(importer, queue, Repo.Fixture(STEREO));
        Assert.Equal("", e1);
        // Room for a longer song than this one: the next few fit.
        Assert.Equal((int)(importer.RecycleMinSeconds * AudioClip.FREQUENCY * 2), first.Data.Length);
        // Held on its own because a retired clip's Data becomes empty; after the next import,
        // first.Data would no longer lead to this array.
        var buffer = first.Data;
        var clips = new List<AudioClip> { first };
        foreach (var f in new[] { MONO, STEREO, MONO })
        {
            var (e, clip) = ImportAndWait(importer, queue, Repo.Fixture(f));
            Assert.Equal("", e);
            Assert.Same(buffer, clip.Data);
            // Compares the decoded part and not Data, since the buffer has its minimum length
            // whatever the song needs and runs on past the song's end.
            Assert.Equal(expected[f], clip.GetDecodedData().ToArray());
            // The new clip joins the list only after these checks, so the last entry is still the
            // clip whose buffer has just been taken over.
            Assert.True(clips[^1].IsRetired);
            Assert.Equal(0, clips[^1].DecodedSamples);
            Assert.Empty(clips[^1].Data);
            Assert.False(clip.IsRetired);
            clips.Add(clip);
        }
    }

    /// <summary>
    /// Three imports that yield no clip come between two good ones. The last song must still land
    /// in the very array the first one used, which fails if any of the three keeps the buffer or
    /// drops it.
    /// </summary>
    [Fact]
    public void TheBufferPassesThroughAbandonedAndFailedImports()
    {
        var queue = new ConcurrentQueue<Action>();
        var importer = new Mp3Importer(queue.Enqueue, warmUp: false) { RecycleClips = true, Threads = 1 };
        var (_, first) = ImportAndWait(importer, queue, Repo.Fixture(STEREO));
        var buffer = first.Data;
        // Abandoned at once, a file that is not there, a file that is not an MP3: none keeps the buffer.
        importer.Import(Repo.Fixture(MONO));
        importer.Import(Path.Combine(Path.GetTempPath(), "no-such-song-" + Guid.NewGuid() + ".mp3"));
        // Checked before any queued action has run, so a missing file has to be marked as failed
        // by the time Import returns.
        Assert.True(importer.IsFailed);
        var junk = Path.Combine(Path.GetTempPath(), "gw-junk-" + Guid.NewGuid() + ".mp3");
        // 4096 zero bytes hold no MPEG frame sync, which starts with 0xFF. The file opens normally
        // and fails only as MP3 data, a later point of failure than the missing file's.
        File.WriteAllBytes(junk, new byte[4096]);
        try
        {
            var (error, none) = ImportAndWait(importer, queue, junk);
            Assert.NotEqual("", error);
            Assert.Null(none);
        }
        finally
        {
            File.Delete(junk);
        }
        var (e, last) = ImportAndWait(importer, queue, Repo.Fixture(STEREO));
        Assert.Equal("", e);
        Assert.Same(buffer, last.Data);
        Assert.Equal(Mp3Importer.DecodeFile(Repo.Fixture(STEREO), out _).GetDecodedData().ToArray(), last.GetDecodedData().ToArray());
    }

    /// <summary>
    /// Two buffers take turns. With LiveClips at 2, a and b get separate arrays; c retires a and
    /// takes its array; d retires b and takes the other. Each clip thus survives exactly one
    /// further import.
    /// </summary>
    [Fact]
    public void WithTwoLiveClipsAClipStaysPlayableUntilTheImportAfterNext()
    {
        var queue = new ConcurrentQueue<Action>();
        var importer = new Mp3Importer(queue.Enqueue, warmUp: false) { RecycleClips = true, LiveClips = 2, RecycleMinSeconds = 5 };
        var (_, a) = ImportAndWait(importer, queue, Repo.Fixture(STEREO));
        var bufferA = a.Data;
        var (_, b) = ImportAndWait(importer, queue, Repo.Fixture(MONO));
        Assert.False(a.IsRetired);
        Assert.NotSame(bufferA, b.Data);
        var bufferB = b.Data;
        var (_, c) = ImportAndWait(importer, queue, Repo.Fixture(STEREO));
        Assert.True(a.IsRetired);
        Assert.False(b.IsRetired);
        Assert.Same(bufferA, c.Data);
        var (_, d) = ImportAndWait(importer, queue, Repo.Fixture(MONO));
        Assert.True(b.IsRetired);
        Assert.Same(bufferB, d.Data);
        Assert.Equal(Mp3Importer.DecodeFile(Repo.Fixture(MONO), out _).GetDecodedData().ToArray(), d.GetDecodedData().ToArray());
        Assert.Equal((int)(5 * AudioClip.FREQUENCY * 2), bufferA.Length);
    }

    [Fact]
    public void ASourceStillPlayingARetiredClipIsSilentAndItsClockRunsOn()
    {
        var mixer = new AudioMixer();
        using var device = new VirtualAudioDevice(mixer);
        // One second of a constant 0.5. The test plays 2048 + 1024 + 4096 = 7168 frames of its
        // 44100, so the source cannot have reached the clip's end when the silence and the clock
        // are checked.
        var clip = AudioClip.FromPcm("tone", Enumerable.Repeat(0.5f, 44100 * 2).ToArray(), 2, 44100);
        var source = mixer.CreateSource("music");
        source.Clip = clip;
        source.Play();
        float loudest = 0;
        device.Output = block => { foreach (var v in block) loudest = Math.Max(loudest, Math.Abs(v)); };
        device.AdvanceSamples(2048);
        Assert.True(loudest > 0.4f);
        clip.Retire();
        device.AdvanceSamples(1024); // the ramp's block
        // Reset only after the block in which the sound may still fade, so the peak measured from
        // here on must be exactly zero.
        loudest = 0;
        double before = source.Time;
        device.AdvanceSamples(4096);
        Assert.Equal(0f, loudest);
        Assert.True(source.Time > before);
    }

    /// <summary>
    /// The counterpart with RecycleClips left unset: the second import neither retires the first
    /// clip nor touches its array.
    /// </summary>
    [Fact]
    public void WithoutRecyclingEveryClipKeepsItsOwnSamples()
    {
        var queue = new ConcurrentQueue<Action>();
        var importer = new Mp3Importer(queue.Enqueue, warmUp: false);
        var (_, a) = ImportAndWait(importer, queue, Repo.Fixture(STEREO));
        var (_, b) = ImportAndWait(importer, queue, Repo.Fixture(MONO));
        Assert.NotSame(a.Data, b.Data);
        Assert.False(a.IsRetired);
        Assert.True(a.IsFullyDecoded);
    }
}

/// <summary>A file of digital silence (as the chart checker plays under a score) becomes a clip that keeps no samples.</summary>
public class SilentClipTests
{
    // MPEG-1 layer III, 128 kbit/s, 44.1 kHz, stereo, no CRC: 417 bytes a frame; all-zero side information codes nothing.
    static byte[] Silence(int frames)
    {
        // The array starts zeroed, so only the first three header bytes of each frame are written.
        // The fourth stays zero, which in an MPEG header selects plain stereo, and so do the side
        // information and the main data.
        var b = new byte[frames * 417];
        for (int f = 0; f < frames; f++) { b[f * 417] = 0xFF; b[f * 417 + 1] = 0xFB; b[f * 417 + 2] = 0x90; }
        return b;
    }

    static string Write(string dir, string name, byte[] bytes)
    {
        var path = Path.Combine(dir, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Fact]
    public void SilenceIsAClipWithoutSamplesWhileASingleSoundingFrameIsDecoded()
    {
        var dir = Path.Combine(Path.GetTempPath(), "gw-silent-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var silent = Mp3Importer.DecodeFile(Write(dir, "silent.mp3", Silence(400)), out var e1);
            Assert.Equal("", e1);
            Assert.True(silent.IsSilent);
            Assert.True(silent.IsFullyDecoded);
            // A layer III frame of this kind gives 1152 samples per channel, so 400 frames give
            // 460800, less the decoder's delay, which is cut from the start.
            Assert.Equal(400 * 1152 - Mp3Layout.DECODER_DELAY, silent.LengthSamples);
            Assert.Empty(silent.Data);
            Assert.All(silent.GetDecodedData().ToArray(), v => Assert.Equal(0f, v));

            // The same silence with one sounding frame of the impulse file in the middle: every sample decoded.
            var impulse = File.ReadAllBytes(Repo.Fixture("impulse-44k-stereo.mp3"));
            var layout = Mp3Layout.Parse(impulse, out _);
            // Finds the first frame of the fixture that codes something, since its leading frames
            // may be as empty as the generated ones and would leave the mixed file silent.
            int loud = Enumerable.Range(0, layout.FrameCount).First(f =>
            {
                Mp3Layout.ParseHeader(impulse, layout.FrameOffsets[f], out var h);
                return !Mp3Layout.CodesNothing(impulse, layout.FrameOffsets[f], h);
            });
            Mp3Layout.ParseHeader(impulse, layout.FrameOffsets[loud], out var lh);
            var mixed = Silence(200).Concat(impulse.AsSpan(layout.FrameOffsets[loud], lh.Length).ToArray()).Concat(Silence(200)).ToArray();
            var sounding = Mp3Importer.DecodeFile(Write(dir, "one-frame.mp3", mixed), out var e2);
            Assert.Equal("", e2);
            Assert.False(sounding.IsSilent);
            // DecodeFile sizes the array to the clip, two floats per frame, without the spare room
            // a recycling importer adds.
            Assert.Equal(sounding.LengthSamples * 2, sounding.Data.Length);
            Assert.True(sounding.IsFullyDecoded);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void ASilentClipPlaysAsSilenceToItsEnd()
    {
        var mixer = new AudioMixer();
        using var device = new VirtualAudioDevice(mixer);
        // An empty sample array with a length of 44100 frames is what makes the clip silent: it
        // has a duration but no data to read.
        var clip = new AudioClip("silence", Array.Empty<float>(), 44100, 44100);
        Assert.True(clip.IsSilent);
        var source = mixer.CreateSource("music");
        source.Clip = clip;
        source.Play();
        float loudest = 0;
        device.Output = block => { foreach (var v in block) loudest = Math.Max(loudest, Math.Abs(v)); };
        device.AdvanceSamples(22050);
        Assert.True(source.IsPlaying);
        // 22050 frames at 44100 per second is half a second, so the clock moves although there are
        // no samples to mix.
        Assert.InRange(source.Time, 0.49, 0.51);
        source.PlayOneShot(clip);
        // Brings the total to 52050 frames, past the clip's 44100. A one-shot begun at 22050 would
        // last until 66150, so the final check expects IsPlaying to follow the source's own clip
        // and not the one-shot.
        device.AdvanceSamples(30000);
        Assert.Equal(0f, loudest);
        Assert.False(source.IsPlaying);
    }
}

/// <summary>Silence before the music, decoded into the clip's own buffer: the song is never copied to make room for it.</summary>
public class LeadInImportTests
{
    const double LEAD = 1.3;

    static (string error, AudioClip clip) Import(Mp3Importer importer, ConcurrentQueue<Action> queue, string path, double leadIn)
    {
        string error = null;
        AudioClip decoded = null;
        importer.Import(path, (e, _) => { if (e != "") error = e; }, c => decoded = c, leadIn);
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (error == null && decoded == null && DateTime.UtcNow < deadline)
        {
            while (queue.TryDequeue(out var a)) a();
            Thread.Sleep(1);
        }
        return (error ?? "", decoded);
    }

    [Theory]
    [InlineData("impulse-44k-stereo.mp3")]
    [InlineData("impulse-22k-mono.mp3")] // resampled and widened on the way in
    public void ASongWithALeadInIsSilenceThenTheSameSamplesAndEachPlayReusesTheBuffer(string fixture)
    {
        var plain = Mp3Importer.DecodeFile(Repo.Fixture(fixture), out _).GetDecodedData().ToArray();
        // Counted in frames; the sample arrays interleave two channels, so the silence covers lead
        // * 2 floats and the music starts at that index.
        int lead = Mp3Importer.LeadFrames(LEAD);
        var queue = new ConcurrentQueue<Action>();
        var importer = new Mp3Importer(queue.Enqueue, warmUp: false) { RecycleClips = true, RecycleMinSeconds = 5 };
        // The buffer first holds a song without a lead-in, so the silence must be written, not assumed.
        var (e0, before) = Import(importer, queue, Repo.Fixture("impulse-44k-stereo.mp3"), 0);
        Assert.Equal("", e0);
        var buffer = before.Data;
        float[] played = null;
        // The second round decodes over the first one's result in the same array, and both must
        // match sample for sample.
        for (int play = 0; play < 2; play++)
        {
            var (e, clip) = Import(importer, queue, Repo.Fixture(fixture), LEAD);
            Assert.Equal("", e);
            Assert.Same(buffer, clip.Data);
            Assert.Equal(lead + plain.Length / 2, clip.LengthSamples);
            var pcm = clip.GetDecodedData();
            Assert.True(pcm[..(lead * 2)].IndexOfAnyExcept(0f) < 0, "the lead-in is not silent");
            Assert.True(pcm[(lead * 2)..].SequenceEqual(plain), "the music after the lead-in is not the song's");
            if (played != null) Assert.True(pcm.SequenceEqual(played));
            played = pcm.ToArray();
        }
    }

    /// <summary>
    /// NaN needs its own case because every ordered comparison with it is false, so a check for too
    /// small or too large alone would let it through. The last assertion shows that a refused call
    /// leaves the importer neither done nor failed.
    /// </summary>
    [Fact]
    public void ALeadInOutOfRangeIsRefusedBeforeAnythingStarts()
    {
        var importer = new Mp3Importer(warmUp: false);
        Assert.Throws<ArgumentOutOfRangeException>(() => importer.Import(Repo.Fixture("impulse-44k-stereo.mp3"), leadIn: -1));
        Assert.Throws<ArgumentOutOfRangeException>(() => importer.Import(Repo.Fixture("impulse-44k-stereo.mp3"), leadIn: double.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => importer.Import(Repo.Fixture("impulse-44k-stereo.mp3"), leadIn: Mp3Importer.MAX_LEAD_IN_SECONDS + 1));
        Assert.False(importer.IsDone || importer.IsFailed);
    }

    [Theory]
    [InlineData(44100, 2)] // straight into the clip
    [InlineData(44100, 1)]
    [InlineData(22050, 1)] // through the resampler
    public void AWaveFileWithALeadInIsSilenceThenItsSamples(int rate, int channels)
    {
        // A sawtooth from -1000 to 999: sample 0 is -1000, sample 1 is -963. Neighbours always
        // differ, so music placed a frame early or late would not match.
        var samples = Enumerable.Range(0, 3000 * channels).Select(i => (short)((i * 37 % 2000) - 1000)).ToArray();
        var bytes = WavLoaderTests.Wav16(samples, channels, rate);
        var plain = WavLoader.FromBytes("w", bytes, out var e1).GetDecodedData().ToArray();
        // The lead counts frames of the finished clip, not of the file: the 22050 Hz case also
        // gets exactly 441 frames, or 882 floats, ahead of its resampled samples.
        var led = WavLoader.FromBytes("w", bytes, out var e2, leadFrames: 441);
        Assert.Equal(("", ""), (e1, e2));
        Assert.Equal(441 + plain.Length / 2, led.LengthSamples);
        Assert.True(led.IsFullyDecoded);
        var pcm = led.GetDecodedData();
        Assert.True(pcm[..882].IndexOfAnyExcept(0f) < 0);
        Assert.True(pcm[882..].SequenceEqual(plain));
    }
}

/// <summary>What a recycling importer keeps: no more than its latest clips need, and nothing once released.</summary>
public class ClipBufferBoundTests
{
    const string STEREO = "impulse-44k-stereo.mp3";

    static AudioClip Import(Mp3Importer importer, ConcurrentQueue<Action> queue, double leadIn = 0)
    {
        AudioClip decoded = null;
        string error = null;
        importer.Import(Repo.Fixture(STEREO), (e, _) => { if (e != "") error = e; }, c => decoded = c, leadIn);
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (error == null && decoded == null && DateTime.UtcNow < deadline)
        {
            while (queue.TryDequeue(out var a)) a();
            Thread.Sleep(1);
        }
        Assert.Null(error);
        return decoded;
    }

    [Fact]
    public void ABufferALongClipGrewIsNotKeptForTheShortOnesAfterIt()
    {
        var queue = new ConcurrentQueue<Action>();
        // 2.5 s of room: the fixture (2 s) fits, with a second's lead-in (3 s) it does not.
        var importer = new Mp3Importer(queue.Enqueue, warmUp: false) { RecycleClips = true, RecycleMinSeconds = 2.5 };
        // Cast before doubling, so the length is always a whole number of stereo frames.
        int min = (int)(2.5 * AudioClip.FREQUENCY) * 2;
        var shortClip = Import(importer, queue);
        Assert.Equal(min, shortClip.Data.Length);
        var longClip = Import(importer, queue, leadIn: 1.0);
        var grown = longClip.Data;
        // Too long for the minimum, the three-second clip gets a buffer of one whole recycle step,
        // not one cut to its own length. That leaves the room which lets the next two imports
        // reuse it.
        Assert.Equal((int)(Mp3Importer.RECYCLE_STEP_SECONDS * AudioClip.FREQUENCY) * 2, grown.Length);
        Assert.Same(grown, Import(importer, queue, leadIn: 1.0).Data);
        grown.AsSpan().Fill(0.25f); // whatever the songs before left there
        // A slightly shorter one reuses it, and what the longer one wrote past its end is given back (reads as zeros).
        var shorter = Import(importer, queue, leadIn: 0.8);
        Assert.Same(grown, shorter.Data);
        if (OperatingSystem.IsLinux())
        {
            // Memory goes back in whole pages, and neither the song's end nor the array's need
            // fall on a page boundary. One page is therefore left out at each end: with 4096-byte
            // pages, 1024 floats after the song and 1024 before the array's end.
            int end = shorter.LengthSamples * 2, page = Environment.SystemPageSize / sizeof(float);
            Assert.True(grown.AsSpan(end + page, grown.Length - end - 2 * page).IndexOfAnyExcept(0f) < 0);
        }
        // Two seconds fit the minimum again, so the importer must let the grown buffer go and
        // allocate a small one.
        var after = Import(importer, queue);
        Assert.NotSame(grown, after.Data);
        Assert.Equal(min, after.Data.Length);
        Assert.Equal(Mp3Importer.DecodeFile(Repo.Fixture(STEREO), out _).GetDecodedData().ToArray(), after.GetDecodedData().ToArray());
    }

    [Fact]
    public void ReleasedClipsFallSilentTheirBuffersGoAndTheNextImportStartsAfresh()
    {
        var queue = new ConcurrentQueue<Action>();
        var importer = new Mp3Importer(queue.Enqueue, warmUp: false) { RecycleClips = true, LiveClips = 2, RecycleMinSeconds = 5 };
        var a = Import(importer, queue);
        var b = Import(importer, queue);
        // Taken before Release, which leaves both clips with empty Data.
        var buffers = new[] { a.Data, b.Data };
        importer.Release();
        Assert.True(a.IsRetired && b.IsRetired);
        Assert.Empty(a.Data);
        Assert.Null(importer.Clip);
        Assert.False(importer.IsDone);
        // The count is polled because the buffers may be let go after Release has returned,
        // whereas the clips are already retired at that point.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (importer.ReleasedBuffers < 2 && DateTime.UtcNow < deadline) Thread.Sleep(1);
        Assert.Equal(2, importer.ReleasedBuffers);
        var c = Import(importer, queue);
        Assert.DoesNotContain(c.Data, buffers);
        Assert.Equal(Mp3Importer.DecodeFile(Repo.Fixture(STEREO), out _).GetDecodedData().ToArray(), c.GetDecodedData().ToArray());
    }
}
