using Gw.Engine.Audio;

namespace Gw.Engine
{
    /// <summary>
    /// Decodes a music file into a clip in the background — MP3, or a RIFF WAVE file (music the game rendered itself);
    /// state is seen on the main thread.
    /// </summary>
    public sealed class AudioImporter : Behaviour
    {
        private Mp3Importer importer;
        private WavJob wav;

        // Created with the object so the decoder's warm-up runs at start-up, not in the first song's import.
        public override void Awake() => _ = Importer;

        private Mp3Importer Importer
        {
            get
            {
                if (importer == null)
                {
                    var game = GameInstance.Require();
                    importer = new Mp3Importer(game.Post, line => game.Post(() => Log.Info(line)));
                    ApplyRecycling(importer);
                    var mixer = game.GetSystem<AudioSystem>()?.Mixer;
                    if (mixer != null) importer.RenderCount = () => mixer.Renders;
                }
                return importer;
            }
        }

        private (int live, double minSeconds)? recycle;

        /// <summary>
        /// From now on each MP3 import reuses the memory of the clip imported <paramref name="liveClips"/> imports
        /// before, which falls silent and must not be played again (see <see cref="Mp3Importer.RecycleClips"/>): for an
        /// owner that keeps that many clips at a time. A buffer first has room for <paramref name="minSeconds"/>.
        /// </summary>
        public void RecycleClips(int liveClips = 1, double minSeconds = 180)
        {
            recycle = (liveClips, minSeconds);
            if (importer != null) ApplyRecycling(importer);
        }

        private void ApplyRecycling(Mp3Importer i)
        {
            if (recycle is not var (live, min)) return;
            i.RecycleClips = true;
            i.LiveClips = live;
            i.RecycleMinSeconds = min;
        }

        /// <summary>Starts decoding <paramref name="path"/>; with <paramref name="leadIn"/> its clip starts with that many seconds of silence.</summary>
        public void Import(string path, double leadIn = 0)
        {
            Abort();
            if (IsWave(path))
            {
                var game = GameInstance.Require();
                var job = wav = new WavJob();
                var thread = new Thread(() =>
                {
                    var clip = WavLoader.Load(path, out var error, Mp3Importer.LeadFrames(leadIn));
                    game.Post(() =>
                    {
                        if (wav != job) return;
                        job.Clip = clip;
                        job.Error = clip == null ? error : "";
                        job.Finished = true;
                    });
                }) { IsBackground = true, Name = "wav-import" };
                thread.Start();
                return;
            }
            Importer.Import(path, leadIn: leadIn);
        }

        public bool IsDone => wav != null ? wav.Finished && wav.Clip != null : importer?.IsDone ?? false;
        public bool IsFailed => wav != null ? wav.Finished && wav.Clip == null : importer?.IsFailed ?? false;
        public string Error => wav != null ? wav.Error : importer?.Error ?? "";
        public AudioClip Clip => wav != null ? wav.Clip : importer?.Clip;
        public float Progress => wav != null ? (wav.Finished ? 1f : 0f) : importer?.Progress ?? 0f;

        /// <summary>
        /// Lets go of the clips imported so far and of their memory (see <see cref="Mp3Importer.Release"/>): they fall
        /// silent, and the next import starts afresh.
        /// </summary>
        public void Release()
        {
            wav = null;
            importer?.Release();
        }

        public void Abort()
        {
            wav = null;
            importer?.Abort();
        }

        /// <summary>Whether the file starts as a RIFF WAVE file does (whatever its name says).</summary>
        public static bool IsWave(string path)
        {
            try
            {
                using var f = File.OpenRead(path);
                Span<byte> head = stackalloc byte[12];
                if (f.Read(head) < 12) return false;
                return head[..4].SequenceEqual("RIFF"u8) && head[8..12].SequenceEqual("WAVE"u8);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                return false;
            }
        }

        private sealed class WavJob
        {
            public bool Finished;
            public AudioClip Clip;
            public string Error = "";
        }
    }
}
