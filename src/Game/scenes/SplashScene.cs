using Glimmerway.Visuals;

namespace Glimmerway.Scenes
{
    /// <summary>The first scene: the title screen's art with the title rising in, then the splash hands over.</summary>
    public static class SplashScene
    {
        public const float ANIMATION_SECONDS = 2.5f;

        public static void Build(Scene scene)
        {
            var t = LoadingScene.TitleArt("SplashCanvas", 0, out var title, out var tagline);
            var root = new GameObject("Splash");
            var splash = root.AddComponent<SplashScreen>();
            var anim = root.AddComponent<SplashAnimation>();
            anim.Group = t.GameObject.GetComponent<CanvasGroup>();
            anim.Title = title;
            anim.Tagline = tagline;
            anim.Screen = splash;
            ServiceObjects.Build();
            // The service scene after the splash plays these; they are read while the splash plays.
            GameAssets.Preload();
        }
    }
}
