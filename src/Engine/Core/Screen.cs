namespace Gw.Engine;

/// <summary>
/// The game's window as the game sees it. The window host applies <see cref="FullScreen"/> at its next frame;
/// headless games only keep the flag.
/// </summary>
public static class Screen
{
    internal sealed class State
    {
        public bool FullScreen;
    }

    internal static State Of(GameInstance game) => game.ClassState<State>();

    /// <summary>Whether the window covers the whole screen (borderless, at the monitor's resolution).</summary>
    public static bool FullScreen
    {
        get => Of(GameInstance.Require()).FullScreen;
        set => Of(GameInstance.Require()).FullScreen = value;
    }
}
