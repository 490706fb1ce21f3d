using Gw.Engine;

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

    public static readonly string[] ALL = { SPLASH, INITIALIZATION, LOADING, MENU, GAMEPLAY, PAUSE, REVIVE_SCREEN, GAME_OVER, SETTINGS, GALLERY };
}

/// <summary>The first scene: a short animation whose end opens "Initialization".</summary>
public class SplashScreen : Behaviour
{
    /// <summary>Called by the splash animation at its last frame.</summary>
    public void OnSplashAnimationEnd()
    {
        GameInstance.Require().Scenes.LoadScene(SceneNames.INITIALIZATION, LoadSceneMode.Single);
    }
}

/// <summary>Common base of the menu-side screens.</summary>
public class MenuLayer : Behaviour
{
}

/// <summary>A menu entry that keeps itself in the class-wide list of live linkers.</summary>
public class Linker : MenuLayer
{
    private sealed class Registry
    {
        public readonly List<Linker> Objects = new();
    }

    /// <summary>Every live linker of the running game.</summary>
    public static List<Linker> objects => GameInstance.Require().ClassState<Registry>().Objects;

    public override void Awake()
    {
        objects.Add(this);
    }

    public override void OnDestroy()
    {
        objects.Remove(this);
    }
}
