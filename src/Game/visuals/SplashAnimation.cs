using System.Collections;
using Glimmerway.Scenes;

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
