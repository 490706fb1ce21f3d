using Gw.Engine.Audio;

namespace Gw.Engine
{
    /// <summary>
    /// The game's audio: one mixer and its output device. A virtual device advances with the host's frames; the
    /// others run on their own clock.
    /// </summary>
    public sealed class AudioSystem : IEngineSystem, IDisposable
    {
        public AudioMixer Mixer { get; }
        public AudioDevice Device { get; }

        private AudioSystem(AudioMixer mixer, AudioDevice device)
        {
            Mixer = mixer;
            Device = device;
        }

        /// <summary>Opens the output and installs the system in the game.</summary>
        public static AudioSystem Install(GameInstance game, AudioOutput output, bool mute = false)
        {
            // The device line is written at once; later lines come from the audio thread, through the main thread.
            var mixer = new AudioMixer(Log.Info);
            var device = AudioDevices.Open(mixer, output);
            mixer.Log = line => game.Post(() => Log.Info(line));
            device.Muted = mute;
            var system = new AudioSystem(mixer, device);
            game.AddSystem(system);
            return system;
        }

        public static AudioSystem Of(GameInstance game) =>
            game.GetSystem<AudioSystem>() ?? throw new InvalidOperationException("the game has no audio system");

        public void OnPhase(GameInstance game, FramePhase phase)
        {
            if (phase == FramePhase.FrameStart && Device is VirtualAudioDevice v) v.Advance(game.Time.RealDeltaTime);
        }

        public void Dispose() => Device.Dispose();
    }

    /// <summary>The audio clock of the running game: seconds of output samples.</summary>
    public static class AudioSettings
    {
        public static double dspTime => AudioSystem.Of(GameInstance.Require()).Mixer.DspTime;
    }

    /// <summary>The global pause: silences every source and freezes their positions.</summary>
    public static class AudioListener
    {
        public static bool pause
        {
            get => AudioSystem.Of(GameInstance.Require()).Mixer.Paused;
            set => AudioSystem.Of(GameInstance.Require()).Mixer.Paused = value;
        }
    }

    /// <summary>An audio player on an object: a clip, volume, loop, position, play, pause, stop and one-shots.</summary>
    public sealed class AudioSource : Behaviour
    {
        private AudioSourceCore core;

        private AudioSourceCore Core => core ??= AudioSystem.Of(GameInstance.Require()).Mixer.CreateSource(GameObject?.Name ?? "");

        public AudioClip Clip
        {
            get => Core.Clip;
            set => Core.Clip = value;
        }

        public float Volume
        {
            get => Core.Volume;
            set => Core.Volume = value;
        }

        public bool Loop
        {
            get => Core.Loop;
            set => Core.Loop = value;
        }

        /// <summary>Playback position in seconds: the song clock while playing.</summary>
        public float Time
        {
            get => (float)Core.Time;
            set => Core.Time = value;
        }

        public double TimeAsDouble => Core.Time;

        public int TimeSamples
        {
            get => Core.TimeSamples;
            set => Core.TimeSamples = value;
        }

        public bool IsPlaying => Core.IsPlaying;
        public bool IsPaused => Core.IsPaused;

        /// <summary>Keeps playing through the global pause.</summary>
        public bool IgnoreListenerPause
        {
            get => Core.IgnoreListenerPause;
            set => Core.IgnoreListenerPause = value;
        }

        public void Play() => Core.Play();
        public void PlayScheduled(double dspTime) => Core.PlayScheduled(dspTime);
        public void Pause() => Core.Pause();
        public void UnPause() => Core.UnPause();
        public void Stop() => Core.Stop();
        public void PlayOneShot(AudioClip clip, float volumeScale = 1f) => Core.PlayOneShot(clip, volumeScale);

        public override void OnDestroy()
        {
            core?.Dispose();
            core = null;
        }
    }

    /// <summary>Decodes an MP3 file into a clip in the background; state is seen on the main thread.</summary>
    public sealed class AudioImporter : Behaviour
    {
        private Mp3Importer importer;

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
                }
                return importer;
            }
        }

        public void Import(string path) => Importer.Import(path);
        public bool IsDone => importer?.IsDone ?? false;
        public bool IsFailed => importer?.IsFailed ?? false;
        public string Error => importer?.Error ?? "";
        public AudioClip Clip => importer?.Clip;
        public float Progress => importer?.Progress ?? 0f;
        public void Abort() => importer?.Abort();
    }
}
