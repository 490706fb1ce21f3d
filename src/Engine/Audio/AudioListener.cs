namespace Gw.Engine
{
    /// <summary>The global pause: silences every source and freezes their positions.</summary>
    public static class AudioListener
    {
        public static bool pause
        {
            get => AudioSystem.Of(GameInstance.Require()).Mixer.Paused;
            set => AudioSystem.Of(GameInstance.Require()).Mixer.Paused = value;
        }
    }
}
