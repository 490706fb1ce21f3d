using NLayer;

namespace Gw.Engine.Audio;

/// <summary>
/// Decodes a mapped MP3 into a clip, split into chunks of frames that several threads decode at
/// once. A layer III frame depends on earlier ones (its bit reservoir reaches up to 511 bytes back,
/// and the filter banks overlap into the next granule), so each chunk first decodes a few warm-up
/// frames before its own and throws their output away; from then on its samples equal those of one
/// decode from the start. The first chunk is short so that the clip becomes playable early; chunks are
/// handed out in order, so the decoded prefix grows many times faster than playback.
/// </summary>
internal sealed class Mp3Decode
{
    const double FIRST_CHUNK_SECONDS = 0.4;
    const double CHUNK_SECONDS = 5.0;

    readonly byte[] file;
    readonly Mp3Layout layout;
    readonly Resampler resampler;
    readonly long sourceSamples;
    readonly long outSamples;
    // Frames of silence the clip starts with; the decoded music follows them.
    readonly int lead;
    readonly int[] chunkFrames;   // first frame of each chunk, and FrameCount at the end
    readonly long[] chunkOut;     // first output frame of each chunk, and the clip length at the end
    readonly bool[] done;
    readonly object gate = new();
    int published;
    int nextChunk;
    long decodedOut;
    int corruptFrames;
    bool readyFired;
    volatile bool cancelled;

    /// <param name="buffer">Gives an array of at least the floats asked for, to decode into; null: a new one.</param>
    /// <param name="leadFrames">Frames of silence before the music, in the same clip (no second copy of the song).</param>
    public Mp3Decode(string name, byte[] file, Mp3Layout layout, double chunkSeconds = CHUNK_SECONDS, Func<int, float[]> buffer = null, int leadFrames = 0)
    {
        if (leadFrames < 0) throw new ArgumentOutOfRangeException(nameof(leadFrames));
        lead = leadFrames;
        this.file = file;
        this.layout = layout;
        sourceSamples = layout.SourceSamples;
        if (layout.SampleRate != AudioClip.FREQUENCY) resampler = new Resampler(layout.SampleRate);
        outSamples = Resampler.OutputLength(sourceSamples, layout.SampleRate);
        if (outSamples + lead > int.MaxValue / 2) throw new InvalidDataException("too long for one clip");
        int total = (int)outSamples + lead;
        if (layout.Silent)
        {
            // Digital silence needs no samples: a clip of its length that is all decoded and holds none.
            Clip = new AudioClip(name, Array.Empty<float>(), total, total);
            chunkFrames = new[] { 0 };
            chunkOut = new long[1];
            done = Array.Empty<bool>();
            return;
        }
        int floats = total * 2;
        var data = buffer?.Invoke(floats) ?? GC.AllocateUninitializedArray<float>(floats);
        if (data.Length < floats) throw new InvalidOperationException("the decode buffer is too short");
        // A recycled or uninitialised buffer holds anything there.
        Array.Clear(data, 0, lead * 2);
        Clip = new AudioClip(name, data, total, 0);

        int spf = layout.SamplesPerFrame;
        int first = (int)Math.Ceiling((FIRST_CHUNK_SECONDS * layout.SampleRate + layout.Skip) / spf);
        int step = Math.Max(1, (int)(chunkSeconds * layout.SampleRate / spf));
        var starts = new List<int> { 0 };
        for (int f = Math.Max(1, first); f < layout.FrameCount; f += step) starts.Add(f);
        starts.Add(layout.FrameCount);
        chunkFrames = starts.ToArray();
        chunkOut = new long[chunkFrames.Length];
        for (int i = 0; i < chunkFrames.Length; i++) chunkOut[i] = OutputBoundary(chunkFrames[i]);
        done = new bool[chunkFrames.Length - 1];
    }

    public AudioClip Clip { get; }
    public int Chunks => done.Length;
    public int CorruptFrames => Volatile.Read(ref corruptFrames);
    public double Progress => outSamples == 0 ? 1 : Interlocked.Read(ref decodedOut) / (double)outSamples;

    /// <summary>Raised once, on a decoding thread, when the first chunk is in place.</summary>
    public Action Ready;

    public void Cancel() => cancelled = true;
    public bool Cancelled => cancelled;

    long OutputBoundary(int frame)
    {
        if (frame >= layout.FrameCount) return outSamples;
        long s = Math.Clamp((long)frame * layout.SamplesPerFrame - layout.Skip, 0, sourceSamples);
        if (resampler == null) return s;
        return Math.Min(outSamples, (s * AudioClip.FREQUENCY + layout.SampleRate - 1) / layout.SampleRate);
    }

    /// <summary>Decodes everything with <paramref name="threads"/> threads, the caller's among them. Blocks.</summary>
    public void Run(int threads)
    {
        threads = Math.Clamp(threads, 1, Math.Max(1, Chunks));
        if (Chunks == 0) { Clip.PublishDecoded(Clip.LengthSamples); FireReady(); return; }
        var helpers = new Thread[threads - 1];
        for (int i = 0; i < helpers.Length; i++)
        {
            helpers[i] = new Thread(Work) { IsBackground = true, Name = "mp3-decode-" + (i + 1) };
            helpers[i].Start();
        }
        Work();
        foreach (var t in helpers) t.Join();
    }

    void FireReady()
    {
        bool fire;
        lock (gate) { fire = !readyFired; readyFired = true; }
        if (fire) Ready?.Invoke();
    }

    void Work()
    {
        var frame = new Mp3FrameView();
        var pcm = new float[1152 * 2];
        float[] source = null;
        while (!cancelled)
        {
            int c = Interlocked.Increment(ref nextChunk) - 1;
            if (c >= Chunks) break;
            DecodeChunk(c, frame, pcm, ref source);
            if (cancelled) break;
            bool ready;
            lock (gate)
            {
                done[c] = true;
                while (published < done.Length && done[published]) published++;
                Clip.PublishDecoded(lead + (int)chunkOut[published]);
                ready = published >= 1;
            }
            Interlocked.Add(ref decodedOut, chunkOut[c + 1] - chunkOut[c]);
            if (ready) FireReady();
        }
    }

    /// <summary>Frames to decode before <paramref name="k"/> so that frame k comes out exact.</summary>
    int WarmUp(int k)
    {
        int need = layout.MaxReservoirBytes, frames = 0, side = layout.Mpeg1 ? (layout.Channels == 1 ? 17 : 32) : (layout.Channels == 1 ? 9 : 17);
        for (int i = k - 1; i >= 0 && need > 0; i--, frames++)
            need -= layout.FrameLength(file, i) - 4 - side;
        return Math.Min(k, frames + 3);
    }

    void DecodeChunk(int c, Mp3FrameView frame, float[] pcm, ref float[] source)
    {
        long o0 = chunkOut[c], o1 = chunkOut[c + 1];
        if (o1 <= o0) return;
        int spf = layout.SamplesPerFrame, ch = layout.Channels, skip = layout.Skip;
        // Source samples (counted after the skip) that this chunk's output depends on.
        long s0, s1;
        if (resampler == null) { s0 = o0; s1 = o1; }
        else
        {
            s0 = resampler.SourceIndex(o0) - resampler.Margin;
            s1 = resampler.SourceIndex(o1 - 1) + resampler.Margin + 1;
        }
        int firstNeeded = (int)Math.Clamp(Math.Floor((s0 + skip) / (double)spf), 0, layout.FrameCount);
        int endFrame = (int)Math.Clamp(Math.Ceiling((s1 + skip) / (double)spf), 0, layout.FrameCount);
        int w0 = firstNeeded - WarmUp(firstNeeded);
        long sourceOffset = (long)firstNeeded * spf - skip; // source index of source[0]
        if (resampler != null)
        {
            int len = (endFrame - firstNeeded) * spf * ch;
            if (source == null || source.Length < len) source = new float[len];
        }
        var data = Clip.Data;
        // A clip retired while its decode was being abandoned holds no buffer any more: nothing to write.
        if (data.Length < (lead + o1) * 2) return;
        var decoder = new MpegFrameDecoder();
        for (int i = w0; i < endFrame && !cancelled; i++)
        {
            int n;
            try
            {
                frame.Set(file, layout.FrameOffsets[i]);
                n = decoder.DecodeFrame(frame, pcm.AsSpan());
            }
            catch (Exception e) when (e is InvalidDataException or EndOfStreamException or IndexOutOfRangeException or ArgumentException)
            {
                n = 0;
                decoder = new MpegFrameDecoder(); // its state is unknown now
            }
            if (n != spf * ch)
            {
                if (i >= firstNeeded) Interlocked.Increment(ref corruptFrames);
                Array.Clear(pcm);
            }
            if (i < firstNeeded) continue;
            long raw = (long)i * spf - skip; // source index of this frame's first sample
            if (resampler != null)
            {
                Array.Copy(pcm, 0, source, (i - firstNeeded) * spf * ch, spf * ch);
                continue;
            }
            long a = Math.Max(raw, o0), b = Math.Min(raw + spf, o1);
            if (b <= a) continue;
            int from = (int)(a - raw);
            long at = lead + a;
            if (ch == 2) Array.Copy(pcm, from * 2, data, at * 2, (b - a) * 2);
            else
                for (long o = 0; o < b - a; o++) data[2 * (at + o)] = data[2 * (at + o) + 1] = pcm[from + (int)o];
        }
        if (resampler != null && !cancelled)
        {
            var src = source.AsSpan(0, (endFrame - firstNeeded) * spf * ch);
            resampler.Process(src, ch, sourceOffset, sourceSamples, data.AsSpan((int)(lead + o0) * 2, (int)(o1 - o0) * 2), o0, (int)(o1 - o0));
        }
    }
}
