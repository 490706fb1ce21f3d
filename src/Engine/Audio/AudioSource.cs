using Gw.Engine.Audio;

namespace Gw.Engine
{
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

        /// <summary>The mixer channel whose volume multiplies this source's (null: none).</summary>
        public string Channel
        {
            get => Core.Channel;
            set => Core.Channel = value;
        }

        /// <summary>Playback position in seconds: the song clock while playing.</summary>
        public float Time
        {
            get => (float)Core.Time;
            set => Core.Time = value;
        }

        public double TimeAsDouble => Core.Time;

    /// <summary>The position that will be heard this many seconds from now (for what a frame shows).</summary>
    public double TimeAhead(double seconds) => Core.TimeAhead(seconds);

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
}
