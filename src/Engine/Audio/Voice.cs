/*
 * Mixes one source's main clip and its overlapping one-shots into a stereo block, adding to what
 * the buffer already holds. Apply only changes state and Mix turns that state into samples, so a
 * command applied before Mix is heard in that same block. A start for a later frame waits in
 * startAt until a block reaches it. Main clip and one-shots follow one volume ramp, which Mix
 * carries from block to block in gain. Publish and TryGetReport hand start frames and positions to
 * the main thread through eight reused slots.
 */
namespace Gw.Engine.Audio;

/// <summary>
/// The audio thread's side of a source: its main clip and its one-shots. Only the audio thread
/// touches the fields, except <see cref="TargetVolume"/> (written by the main thread) and the
/// start reports (written here, read by the main thread through a sequence lock).
/// </summary>
internal sealed class Voice
{
    public const int MAX_ONE_SHOTS = 16;
    const int RAMP_FRAMES = 256; // volume changes glide over ~6 ms instead of clicking

    struct Shot
    {
        public AudioClip Clip;
        public int Pos;
        public float Scale;
    }

    /// <summary>
    /// Seq is odd while the slot is being written and even when it is complete; 0 means it was
    /// never written.
    /// </summary>
    struct Report
    {
        public int Seq;
        public int Gen;
        public long Start;
        public long Pos;
    }

    public volatile float TargetVolume = 1f;

    AudioClip clip;
    long pos;
    bool loop;
    bool running;
    /// <summary>
    /// Output frame at which a waiting start begins, or -1 when none waits. Mix clears it as it
    /// sets running, so a clip that ends does not start again.
    /// </summary>
    long startAt = -1;
    bool halted;
    /// <summary>
    /// Volume reached at the end of the last mixed block, where the next block's ramp begins.
    /// </summary>
    float gain = 1f;
    readonly Shot[] shots = new Shot[MAX_ONE_SHOTS];
    int shotCount;
    readonly Report[] reports = new Report[8];

    // ---- audio thread ----

    public void Apply(in MixerCommand c, long blockStart)
    {
        switch (c.Kind)
        {
            case CommandKind.Start:
                clip = c.Clip;
                pos = c.Pos;
                loop = c.Flag;
                running = false;
                halted = false;
                // A start time already past moves to this block's first frame, so the offset Mix
                // derives from it is not negative.
                startAt = Math.Max(c.At, blockStart);
                // A new start takes the current volume at once instead of gliding from the
                // previous sound's.
                gain = TargetVolume;
                Publish(c.Gen, startAt, pos);
                break;
            // One-shots keep their slots and positions, so they carry on after Unhalt. The main
            // clip does not: it needs a new Start, since running and startAt are both cleared
            // here.
            case CommandKind.Halt:
                running = false;
                startAt = -1;
                pos = c.Pos;
                halted = true;
                break;
            case CommandKind.Unhalt:
                halted = false;
                break;
            case CommandKind.StopMain:
                running = false;
                startAt = -1;
                pos = 0;
                break;
            case CommandKind.StopAll:
                running = false;
                startAt = -1;
                pos = 0;
                halted = c.Flag;
                // Clearing the slots drops their references, so finished clips are not kept alive
                // by this array.
                for (int i = 0; i < shotCount; i++) shots[i] = default;
                shotCount = 0;
                break;
            case CommandKind.SetLoop:
                loop = c.Flag;
                // The report is anchored again under the new gen: a running clip is at pos on this
                // block's first frame, a waiting one will be at pos on startAt. A stopped clip
                // publishes nothing.
                if (running) Publish(c.Gen, blockStart, pos);
                else if (startAt >= 0) Publish(c.Gen, startAt, pos);
                break;
            case CommandKind.OneShot:
                // MixShots reads the clip without a null check, so a null must not get into the
                // array.
                if (c.Clip == null || c.Clip.LengthSamples == 0) break;
                if (shotCount == MAX_ONE_SHOTS)
                {
                    // Full: the oldest one-shot makes room.
                    Array.Copy(shots, 1, shots, 0, MAX_ONE_SHOTS - 1);
                    shotCount--;
                }
                shots[shotCount++] = new Shot { Clip = c.Clip, Pos = 0, Scale = c.Scale };
                break;
        }
    }

    void Publish(int gen, long start, long p)
    {
        // The low three bits choose the slot, so gen 9 overwrites gen 1 in slot 1. Only the latest
        // report in a slot can be read back.
        ref var r = ref reports[gen & 7];
        Volatile.Write(ref r.Seq, r.Seq + 1);
        // Keeps the field writes below from becoming visible before the odd Seq that marks them
        // unfinished.
        Interlocked.MemoryBarrier();
        r.Gen = gen;
        r.Start = start;
        r.Pos = p;
        Volatile.Write(ref r.Seq, r.Seq + 1);
    }

    /// <summary>Adds this voice into <paramref name="output"/> (interleaved stereo, <paramref name="frames"/> frames).</summary>
    public void Mix(Span<float> output, long blockStart, int frames)
    {
        // Read once, so the main clip, the one-shots and Glide agree on the target even if the
        // main thread changes it during the block.
        float target = TargetVolume;
        if (!running && startAt >= 0 && startAt < blockStart + frames && !halted)
        {
            // With blockStart 1000, startAt 1100 and 256 frames, the clip begins at frame 100 and
            // fills the remaining 156.
            int offset = (int)(startAt - blockStart);
            startAt = -1;
            running = true;
            MixMain(output, offset, frames, gain, target);
        }
        else if (running)
        {
            MixMain(output, 0, frames, gain, target);
        }
        if (!halted && shotCount > 0) MixShots(output, frames, gain, target);
        gain = Glide(gain, target, frames);
    }

    /// <summary>
    /// Gives the gain that the per-frame ramp reaches after a block. From 0 to 1, 128 frames give
    /// 0.5, while 256 or more land exactly on the target.
    /// </summary>
    static float Glide(float g, float target, int frames)
    {
        float step = (target - g) / RAMP_FRAMES * frames;
        if (Math.Abs(target - g) <= Math.Abs(step)) return target;
        return g + step;
    }

    void MixMain(Span<float> output, int offset, int frames, float g, float target)
    {
        var c = clip;
        int len = c?.LengthSamples ?? 0;
        if (len == 0 || pos >= len && !loop)
        {
            running = false;
            pos = 0;
            return;
        }
        // A looping start past the end wraps: position 2500 in a clip of 1000 frames becomes 500.
        if (pos >= len) pos %= len;
        var data = c.Data;
        float step = (target - g) / RAMP_FRAMES;
        int i = offset;
        while (i < frames)
        {
            // Each pass runs to the end of the block or of the clip, whichever is nearer, so a
            // loop can wrap several times within one block.
            int n = (int)Math.Min(frames - i, len - pos);
            // Past the decoded part (or the samples a silent clip does not keep): silence, time still runs.
            int decoded = Math.Min(c.DecodedSamples, data.Length / 2);
            // With 1000 frames decoded, pos 900 and n 256, 100 frames are mixed and the other 156
            // add nothing, though pos still moves by 256.
            int real = (int)Math.Clamp(decoded - pos, 0, n);
            int s = (int)pos * 2;
            int o = i * 2;
            if (g == target)
            {
                for (int k = 0; k < real; k++)
                {
                    output[o + 2 * k] += data[s + 2 * k] * g;
                    output[o + 2 * k + 1] += data[s + 2 * k + 1] * g;
                }
            }
            else
            {
                for (int k = 0; k < real; k++)
                {
                    g = Step(g, target, step);
                    output[o + 2 * k] += data[s + 2 * k] * g;
                    output[o + 2 * k + 1] += data[s + 2 * k + 1] * g;
                }
                // The ramp also advances over the silent frames, so sound after a loop wrap in
                // this block has the right volume.
                for (int k = real; k < n && g != target; k++) g = Step(g, target, step);
            }
            pos += n;
            i += n;
            if (pos >= len)
            {
                if (loop) pos = 0;
                else
                {
                    running = false;
                    pos = 0;
                    break;
                }
            }
        }
    }

    /// <summary>
    /// Stops at the target, so neither rounding nor a block longer than the ramp can overshoot it.
    /// </summary>
    static float Step(float g, float target, float step)
    {
        g += step;
        return step > 0 ? Math.Min(g, target) : Math.Max(g, target);
    }

    void MixShots(Span<float> output, int frames, float g0, float target)
    {
        for (int j = 0; j < shotCount; j++)
        {
            ref var sh = ref shots[j];
            var data = sh.Clip.Data;
            int len = sh.Clip.LengthSamples;
            int n = Math.Min(frames, len - sh.Pos);
            int real = Math.Clamp(Math.Min(sh.Clip.DecodedSamples, data.Length / 2) - sh.Pos, 0, n);
            // Each one-shot restarts the ramp from the block's opening gain, keeping all of them
            // level with the main clip.
            float g = g0, step = (target - g0) / RAMP_FRAMES;
            int s = sh.Pos * 2;
            for (int k = 0; k < real; k++)
            {
                if (g != target) g = Step(g, target, step);
                float v = g * sh.Scale;
                output[2 * k] += data[s + 2 * k] * v;
                output[2 * k + 1] += data[s + 2 * k + 1] * v;
            }
            sh.Pos += n;
        }
        // Closes the gaps left by finished one-shots without changing the order. Apply depends on
        // that order: index 0 must stay the oldest, as it is the one dropped when the array is
        // full.
        int w = 0;
        for (int j = 0; j < shotCount; j++)
        {
            if (shots[j].Pos < shots[j].Clip.LengthSamples) shots[w++] = shots[j];
        }
        for (int j = w; j < shotCount; j++) shots[j] = default;
        shotCount = w;
    }

    // ---- main thread ----

    /// <summary>The output frame and clip position at which command <paramref name="gen"/> took effect, once it has.</summary>
    public bool TryGetReport(int gen, out long start, out long p)
    {
        ref var r = ref reports[gen & 7];
        while (true)
        {
            int s1 = Volatile.Read(ref r.Seq);
            if ((s1 & 1) != 0) { Thread.SpinWait(1); continue; }
            int g = r.Gen;
            start = r.Start;
            p = r.Pos;
            Interlocked.MemoryBarrier();
            // A changed Seq means the writer came in between and the three values may be mixed, so
            // they are read again.
            if (Volatile.Read(ref r.Seq) != s1) continue;
            // A slot never written has Gen 0 and would match gen 0; the Seq test rules that out.
            // On false, the out values mean nothing for this gen.
            return g == gen && s1 != 0;
        }
    }
}
