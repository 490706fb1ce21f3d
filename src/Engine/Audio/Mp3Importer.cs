using System.Diagnostics;

namespace Gw.Engine.Audio;

/// <summary>
/// Imports an MP3 file into an <see cref="AudioClip"/> in the background.
///
/// <para>A worker thread reads the file and maps its frames (this finds a missing, foreign or
/// truncated file before any decoding), then decodes it in chunks on several cores. The clip is
/// handed over as soon as its first 0.4 s are decoded (<see cref="IsDone"/>); decoding goes on
/// behind it many times faster than playback (<see cref="Progress"/>, <see cref="IsFullyDecoded"/>).</para>
///
/// <para>The encoder delay and padding recorded in a LAME/Xing "Info" tag and the decoder's own
/// 529-sample delay are removed, so sample 0 of the clip is sample 0 of what was encoded. Files of
/// other rates or mono files come out as 44.1 kHz stereo.</para>
///
/// <para>State changes and callbacks are delivered through <c>postToMainThread</c> when one is
/// given (the host passes its main-thread queue), so they are seen on the main thread between
/// frames; without it they happen on the worker thread. A missing file is reported at once, inside
/// <see cref="Import"/>. Errors are texts; a successful import's <see cref="Error"/> is "".</para>
///
/// <para>With <see cref="RecycleClips"/> the importer keeps a fixed set of sample buffers for all its imports (a
/// song's music: one; previews: two, the one fading out and the next), so memory does not grow with the songs
/// played.</para>
/// </summary>
public sealed class Mp3Importer
{
    readonly Action<Action> post;
    readonly Action<string> log;
    Job current;
    // The jobs started last, one per buffer: a new job takes the buffer over from the oldest once it has finished.
    Job[] recent = new Job[1];
    int nextSlot;

    /// <param name="postToMainThread">Runs an action on the main thread between frames; null: report on the worker thread.</param>
    /// <param name="log">Receives log lines.</param>
    /// <param name="warmUp">Start <see cref="WarmUp"/> now (the host creates its importer at start-up).</param>
    public Mp3Importer(Action<Action> postToMainThread = null, Action<string> log = null, bool warmUp = true)
    {
        post = postToMainThread;
        this.log = log;
        if (warmUp) WarmUp();
    }

    /// <summary>
    /// Compiles the decoder's code in the background, once per process, so that the first import is
    /// as quick as later ones. The task completes when that is done.
    /// </summary>
    public static Task WarmUp() => Mp3WarmUp.Start();

    /// <summary>Decoding threads; by default all cores but two (the main thread and the audio thread keep theirs).</summary>
    public int Threads { get; set; } = DefaultThreads;

    static int DefaultThreads => Math.Max(1, Environment.ProcessorCount - 2);

    /// <summary>
    /// Each import decodes into the memory of the clip this importer made <see cref="LiveClips"/> imports before,
    /// which is retired then: it falls silent (nothing of it counts as decoded) and must not be played again. For an
    /// owner that keeps that many clips at a time. A buffer holds <see cref="RecycleMinSeconds"/> at first, so that
    /// most clips fit the first one, and grows in steps of <see cref="RECYCLE_STEP_SECONDS"/> for a longer one.
    /// </summary>
    public bool RecycleClips { get; set; }

    /// <summary>Clips of the latest imports that stay playable while recycling (1: only the latest).</summary>
    public int LiveClips
    {
        get => recent.Length;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), "at least one clip");
            if (value != recent.Length) { recent = new Job[value]; nextSlot = 0; }
        }
    }

    /// <summary>Seconds of samples a new buffer has room for (a song's music: three minutes).</summary>
    public double RecycleMinSeconds { get; set; } = 180;

    public const double RECYCLE_STEP_SECONDS = 60;

    /// <summary>
    /// Blocks the output device has mixed so far (the mixer's count); with it, a recycled buffer is first written
    /// once the device has finished the block it may have been mixing from the retired clip.
    /// </summary>
    public Func<long> RenderCount { get; set; }

    /// <summary>The clip is playable (it may still be decoding further on).</summary>
    public bool IsDone { get; private set; }

    public bool IsFailed { get; private set; }

    /// <summary>"" unless the import failed.</summary>
    public string Error { get; private set; } = "";

    /// <summary>The imported clip once <see cref="IsDone"/>, else null.</summary>
    public AudioClip Clip { get; private set; }

    public bool IsFullyDecoded { get; private set; }

    /// <summary>Share of the clip decoded so far, 0 to 1.</summary>
    public float Progress => current?.Decode is { } d ? (float)d.Progress : IsFullyDecoded ? 1f : 0f;

    /// <summary>Milliseconds from <see cref="Import"/> to playable and to fully decoded (worker side).</summary>
    public double ReadyMilliseconds { get; private set; }
    public double DecodedMilliseconds { get; private set; }

    /// <summary>
    /// Starts importing <paramref name="path"/>, abandoning any import still running.
    /// <paramref name="onReady"/> gets (error, clip): ("", clip) once playable, or (error, null).
    /// <paramref name="onDecoded"/> follows when every sample is decoded. With <paramref name="leadIn"/> the clip starts
    /// with that many seconds of silence (rounded to whole frames), decoded behind it into the same buffer.
    /// </summary>
    public void Import(string path, Action<string, AudioClip> onReady = null, Action<AudioClip> onDecoded = null, double leadIn = 0)
    {
        if (!(leadIn >= 0) || leadIn > MAX_LEAD_IN_SECONDS) throw new ArgumentOutOfRangeException(nameof(leadIn), $"0 to {MAX_LEAD_IN_SECONDS} seconds");
        Abort();
        IsDone = IsFailed = IsFullyDecoded = false;
        Error = "";
        Clip = null;
        ReadyMilliseconds = DecodedMilliseconds = 0;
        var job = new Job { Path = path, OnReady = onReady, OnDecoded = onDecoded, Clock = Stopwatch.StartNew(), LeadFrames = LeadFrames(leadIn) };
        if (RecycleClips)
        {
            job.Recycle = true;
            job.Before = recent[nextSlot];
            job.RenderCount = RenderCount;
            job.MinFloats = (long)(RecycleMinSeconds * AudioClip.FREQUENCY) * 2;
            recent[nextSlot] = job;
            nextSlot = (nextSlot + 1) % recent.Length;
            // The clip whose buffer this import takes falls silent now (its decode, if any, stops first).
            job.Before?.Decode?.Clip?.Retire();
        }
        current = job;
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
        {
            Fail(job, $"file not found: {path}");
            // The buffer passes on through this job: the next waits on it as on any other.
            if (job.Recycle) new Thread(() => { TakeOver(job); job.Finished.Set(); }) { IsBackground = true, Name = "mp3-import" }.Start();
            else job.Finished.Set();
            return;
        }
        var thread = new Thread(() =>
        {
            try { RunJob(job); }
            finally { job.Finished.Set(); }
        }) { IsBackground = true, Name = "mp3-import" };
        thread.Start();
    }

    /// <summary>The longest silence an import puts before its music.</summary>
    public const double MAX_LEAD_IN_SECONDS = 60;

    /// <summary>Whole frames of a lead-in of <paramref name="seconds"/>.</summary>
    public static int LeadFrames(double seconds) => (int)Math.Round(Math.Max(0, seconds) * AudioClip.FREQUENCY);

    /// <summary>Stops the running import; nothing more is reported for it.</summary>
    public void Abort()
    {
        var job = current;
        current = null;
        if (job == null) return;
        job.Aborted = true;
        job.Decode?.Cancel();
    }

    /// <summary>
    /// Lets go of every clip this importer made and of the memory they used: each falls silent at once, and once its
    /// decode has stopped writing, its buffer's pages go back to the system and the buffer to the collector. The next
    /// import starts with a new buffer. For an owner that no longer plays any of them (a song left for the menu).
    /// </summary>
    public void Release()
    {
        Abort();
        IsDone = IsFullyDecoded = false;
        Clip = null;
        var jobs = recent;
        recent = new Job[jobs.Length];
        nextSlot = 0;
        foreach (var job in jobs)
        {
            if (job == null) continue;
            job.Decode?.Clip?.Retire();
            // Off the caller's thread: a decode being abandoned finishes its chunk first.
            ThreadPool.UnsafeQueueUserWorkItem(j =>
            {
                j.Finished.Wait();
                // The job after it took nothing (it was dropped here), so the buffer is still this job's.
                var buffer = j.Buffer;
                j.Buffer = null;
                j.BufferClip?.Retire();
                j.BufferClip = null;
                if (buffer != null) Pages.Discard(buffer);
                Interlocked.Increment(ref released);
            }, job, preferLocal: false);
        }
    }

    int released;

    /// <summary>Buffers given back by <see cref="Release"/> so far (tests).</summary>
    public int ReleasedBuffers => Volatile.Read(ref released);

    /// <summary>Imports synchronously and waits for the whole decode (tools and tests).</summary>
    public static AudioClip DecodeFile(string path, out string error, int threads = 0)
    {
        var importer = new Mp3Importer(warmUp: false) { Threads = threads > 0 ? threads : DefaultThreads };
        using var finished = new ManualResetEventSlim();
        AudioClip clip = null;
        string err = "";
        importer.Import(path, (e, c) => { if (e != "") { err = e; finished.Set(); } }, c => { clip = c; finished.Set(); });
        finished.Wait();
        error = err;
        return err == "" ? clip : null;
    }

    /// <summary>
    /// Worker side: waits until the job before has stopped writing, then takes its buffer and retires the clip that
    /// used it. Once the device has mixed two more blocks, no block can still be reading that clip's samples.
    /// </summary>
    static void TakeOver(Job job)
    {
        var before = job.Before;
        job.Before = null; // no chain of old jobs is kept alive
        if (before == null) return;
        before.Finished.Wait();
        job.Buffer = before.Buffer;
        job.BufferClip = before.BufferClip;
        before.Buffer = null;
        before.BufferClip = null;
        if (job.BufferClip == null) return;
        job.BufferClip.Retire();
        var count = job.RenderCount;
        if (count == null) return;
        long start = count();
        var waited = Stopwatch.StartNew();
        // A device that has stopped mixing reads nothing: the wait is bounded.
        while (count() < start + 2 && waited.ElapsedMilliseconds < 100) Thread.Sleep(1);
    }

    /// <summary>
    /// The recycled buffer when it fits and is no larger than a new one would be; else a new one, with room for longer
    /// songs. A buffer that a long clip grew is not kept for the shorter ones after it: what a slot holds follows what it
    /// plays (a player's whole song previewed once does not leave a preview slot that size).
    /// </summary>
    static float[] Rent(Job job, int floats)
    {
        long step = (long)(RECYCLE_STEP_SECONDS * AudioClip.FREQUENCY) * 2;
        long size = floats <= job.MinFloats ? job.MinFloats : (floats + step - 1) / step * step;
        size = Math.Max(Math.Min(size, int.MaxValue - 64), floats);
        if (job.Buffer != null && job.Buffer.Length >= floats && job.Buffer.Length <= size)
        {
            // What a longer song before wrote past this one's end goes back: the buffer holds this song, not the longest yet.
            Pages.Discard(job.Buffer, floats, job.Buffer.Length - floats);
            return job.Buffer;
        }
        // The old one is dropped before the new one is made; its clip is retired and no block mixes from it any more.
        if (job.Buffer != null) Pages.Discard(job.Buffer);
        job.Buffer = null;
        return job.Buffer = GC.AllocateUninitializedArray<float>((int)size);
    }

    void RunJob(Job job)
    {
        if (job.Recycle) TakeOver(job);
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(job.Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Deliver(job, () => Fail(job, $"cannot read {job.Path}: {e.Message}"));
            return;
        }
        var layout = Mp3Layout.Parse(bytes, out var error);
        if (layout == null)
        {
            Deliver(job, () => Fail(job, $"{error}: {job.Path}"));
            return;
        }
        Mp3Decode decode;
        try
        {
            decode = job.Recycle
                ? new Mp3Decode(Path.GetFileNameWithoutExtension(job.Path), bytes, layout, buffer: floats => Rent(job, floats), leadFrames: job.LeadFrames)
                : new Mp3Decode(Path.GetFileNameWithoutExtension(job.Path), bytes, layout, leadFrames: job.LeadFrames);
            if (job.Recycle) job.BufferClip = decode.Clip;
        }
        catch (InvalidDataException e)
        {
            Deliver(job, () => Fail(job, $"cannot import {job.Path}: {e.Message}"));
            return;
        }
        job.Decode = decode;
        if (job.Aborted) decode.Cancel();
        decode.Ready = () =>
        {
            double ms = job.Clock.Elapsed.TotalMilliseconds;
            Deliver(job, () =>
            {
                ReadyMilliseconds = ms;
                Clip = decode.Clip;
                IsDone = true;
                job.OnReady?.Invoke("", decode.Clip);
            });
        };
        decode.Run(Threads);
        if (decode.Cancelled) return;
        double total = job.Clock.Elapsed.TotalMilliseconds;
        int corrupt = decode.CorruptFrames;
        Deliver(job, () =>
        {
            DecodedMilliseconds = total;
            IsFullyDecoded = true;
            if (corrupt > 0) log?.Invoke($"Audio: {job.Path}: {corrupt} damaged MP3 frames were replaced by silence");
            job.OnDecoded?.Invoke(decode.Clip);
        });
    }

    void Fail(Job job, string error)
    {
        IsFailed = true;
        Error = error;
        job.OnReady?.Invoke(error, null);
    }

    /// <summary>Runs <paramref name="change"/> where the host wants it, unless the job was abandoned meanwhile.</summary>
    void Deliver(Job job, Action change)
    {
        void Apply()
        {
            if (job.Aborted || current != job) return;
            change();
        }
        if (post != null) post(Apply);
        else Apply();
    }

    sealed class Job
    {
        public string Path;
        public Action<string, AudioClip> OnReady;
        public Action<AudioClip> OnDecoded;
        public Stopwatch Clock;
        public int LeadFrames;
        public volatile bool Aborted;
        public volatile Mp3Decode Decode;
        // Recycling: the job before (until its buffer is taken over), the buffer and the clip that uses it.
        public bool Recycle;
        public Job Before;
        public Func<long> RenderCount;
        public float[] Buffer;
        public AudioClip BufferClip;
        public long MinFloats;
        /// <summary>Set once the job's threads write nothing more.</summary>
        public readonly ManualResetEventSlim Finished = new();
    }
}
