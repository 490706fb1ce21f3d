namespace Gw.Engine
{
    /// <summary>The audio clock of the running game: seconds of output samples.</summary>
    public static class AudioSettings
    {
        public static double dspTime => AudioSystem.Of(GameInstance.Require()).Mixer.DspTime;
    }
}
