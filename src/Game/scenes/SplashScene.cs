using System.Collections;
using System.Numerics;
using Gw.Engine;
using Gw.Engine.UI;

namespace Glimmerway.Scenes
{
    /// <summary>The first scene: the title glows in and out, then the splash hands over.</summary>
    public static class SplashScene
    {
        public const float ANIMATION_SECONDS = 2.5f;

        public static void Build(Scene scene)
        {
            var canvas = UiBuild.Canvas("SplashCanvas", 0);
            UiBuild.Image("Backdrop", canvas.Transform, new Color(0.04f, 0.03f, 0.09f, 1f));
            var glow = UiBuild.Image("Glow", canvas.Transform, new Color(0.55f, 0.35f, 1f, 0.0f));
            glow.Rect.Place(new Vector2(0.5f, 0.45f), new Vector2(520, 6), Vector2.Zero);
            var title = UiBuild.Text("Title", canvas.Transform, "Glimmerway", 72, new Color(0.92f, 0.88f, 1f, 0f),
                new Vector2(0.5f, 0.4f), new Vector2(640, 100), Vector2.Zero);
            var tag = UiBuild.Text("Tagline", canvas.Transform, "catch the light of every note", 28, new Color(0.7f, 0.65f, 0.9f, 0f),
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

    /// <summary>The splash animation; its last frame calls the splash screen.</summary>
    public sealed class SplashAnimation : Behaviour
    {
        public Text Title, Tagline;
        public Image Glow;
        public SplashScreen Screen;

        public override void Start() => StartCoroutine(Play());

        private IEnumerator Play()
        {
            float t = 0f;
            while (t < SplashScene.ANIMATION_SECONDS)
            {
                t += Gw.Engine.Time.deltaTime;
                float u = Math.Clamp(t / SplashScene.ANIMATION_SECONDS, 0f, 1f);
                // Rise in over the first 40 %, hold, fade out over the last 25 %.
                float a = u < 0.4f ? u / 0.4f : u > 0.75f ? (1f - u) / 0.25f : 1f;
                a = a * a * (3f - 2f * a);
                Title.Color = Title.Color.WithAlpha(a);
                Tagline.Color = Tagline.Color.WithAlpha(a * 0.9f);
                Glow.Color = Glow.Color.WithAlpha(a * 0.8f);
                var r = Glow.Rect;
                r.SizeDelta = new Vector2(120f + 480f * MathF.Min(1f, u / 0.5f), 6f);
                yield return null;
            }
            Screen.OnSplashAnimationEnd();
        }
    }
}
