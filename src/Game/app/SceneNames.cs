/*
 * Holds the scene names as constants, so that callers such as SplashScreen and StartupChain load
 * scenes without repeating literals.
 */
using Gw.Engine;

namespace Glimmerway;

/// <summary>The scene names every screen uses.</summary>
public static class SceneNames
{
    public const string SPLASH = "Splash";
    public const string INITIALIZATION = "Initialization";
    public const string LOADING = "Loading";
    public const string MENU = "Menu";
    public const string GAMEPLAY = "Gameplay";
    public const string PAUSE = "Pause";
    public const string REVIVE_SCREEN = "ReviveScreen";
    public const string GAME_OVER = "GameOver";
    public const string SETTINGS = "Settings";
    public const string GALLERY = "Gallery";
    public const string PRACTICE = "Practice";

    /// <summary>
    /// Repeats the constants above by hand, so a new scene name must be added here too.
    /// </summary>
    public static readonly string[] ALL = { SPLASH, INITIALIZATION, LOADING, MENU, GAMEPLAY, PAUSE, REVIVE_SCREEN, GAME_OVER, SETTINGS, GALLERY, PRACTICE };
}
