namespace Glimmerway.Scenes
{
    /// <summary>The first scene: the title glows in and out, then the splash hands over.</summary>
    public static class SplashScene
    {
        public const float ANIMATION_SECONDS = 2.5f;

        public static void Build(Scene scene)
        {
            var canvas = UiKit.Canvas("SplashCanvas", 0);
            UiKit.Image("Backdrop", canvas.Transform, new Color(0.04f, 0.03f, 0.09f, 1f));
            var glow = UiKit.Image("Glow", canvas.Transform, new Color(0.55f, 0.35f, 1f, 0.0f));
            glow.Rect.Place(new Vector2(0.5f, 0.45f), new Vector2(520, 6), Vector2.Zero);
            var title = UiKit.Text("Title", canvas.Transform, "Glimmerway", 72, new Color(0.92f, 0.88f, 1f, 0f),
                new Vector2(0.5f, 0.4f), new Vector2(640, 100), Vector2.Zero);
            var tag = UiKit.Text("Tagline", canvas.Transform, "catch the light of every note", 28, new Color(0.7f, 0.65f, 0.9f, 0f),
                new Vector2(0.5f, 0.5f), new Vector2(640, 60), Vector2.Zero);
            var root = new GameObject("Splash");
            var splash = root.AddComponent<SplashScreen>();
            var anim = root.AddComponent<SplashAnimation>();
            anim.Title = title;
            anim.Tagline = tag;
            anim.Glow = glow;
            anim.Screen = splash;
            ServiceObjects.Build();
        }
    }
}
