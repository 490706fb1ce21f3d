namespace Glimmerway;

/// <summary>The first scene: a short animation whose end opens "Initialization".</summary>
public class SplashScreen : Behaviour
{
    /// <summary>Called by the splash animation at its last frame.</summary>
    public void OnSplashAnimationEnd()
    {
        GameInstance.Require().Scenes.LoadScene(SceneNames.INITIALIZATION, LoadSceneMode.Single);
    }
}
