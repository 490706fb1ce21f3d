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
            var mixer = new AudioMixer(Log.Notice);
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
}
