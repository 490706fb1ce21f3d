using Gw.Engine;

namespace Glimmerway
{
    /// <summary>
    /// Reports each stall or underrun of the audio device as the trace event "underrun" with the running count in
    /// `underruns`. The count itself is the device's (`AudioSystem.Of(game).Device.Underruns`), for any readout.
    /// </summary>
    public sealed class AudioFaults
    {
        private int reported;

        /// <summary>Checks once per frame (after <paramref name="next"/>, the host's other after-frame work).</summary>
        public static Action Watch(GameInstance game, Action next)
        {
            var faults = new AudioFaults();
            return () =>
            {
                next?.Invoke();
                faults.Check(game);
            };
        }

        private void Check(GameInstance game)
        {
            var audio = game.GetSystem<AudioSystem>();
            int n = audio?.Device.Underruns ?? 0;
            if (n == reported) return;
            reported = n;
            game.MakeCurrent();
            Trace.Emit("underrun", ("underruns", n));
        }
    }
}
