using System.Collections;
using Glimmerway.Scenes;

namespace Glimmerway.Visuals;

/// <summary>The splash animation; its last frame calls the splash screen.</summary>
public sealed class SplashAnimation : Behaviour
{
    /// <summary>The screen fades in over this long; the title and the tagline rise into place a little behind it.</summary>
    public const float ENTRANCE_SECONDS = 0.7f;
    /// <summary>The last part of the splash fades to black, as the next screen comes in from black.</summary>
    public const float EXIT_SECONDS = 0.45f;
    public const float RISE = 24f;

    public CanvasGroup Group;
    public RectTransform Title, Tagline;
    public SplashScreen Screen;
    private Vector2 titleAt, taglineAt;

    public override void Start()
    {
        if (Title != null) titleAt = Title.AnchoredPosition;
        if (Tagline != null) taglineAt = Tagline.AnchoredPosition;
        Apply(0f);
        StartCoroutine(Play());
    }

    private IEnumerator Play()
    {
        float t = 0f;
        while (t < SplashScene.ANIMATION_SECONDS)
        {
            t += Gw.Engine.Time.deltaTime;
            Apply(t);
            yield return null;
        }
        Screen.OnSplashAnimationEnd();
    }

    private void Apply(float t)
    {
        float fadeIn = Smooth(t / ENTRANCE_SECONDS);
        float fadeOut = Smooth((SplashScene.ANIMATION_SECONDS - t) / EXIT_SECONDS);
        if (Group != null) Group.Alpha = MathF.Min(fadeIn, fadeOut);
        // The title leads, the tagline follows a tenth of a second later; both ease out as they arrive.
        Place(Title, titleAt, Smooth((t - 0.1f) / ENTRANCE_SECONDS));
        Place(Tagline, taglineAt, Smooth((t - 0.2f) / ENTRANCE_SECONDS));
    }

    private static void Place(RectTransform node, Vector2 home, float k)
    {
        if (node == null) return;
        node.AnchoredPosition = home + new Vector2(0f, RISE * (1f - k));
        float s = 0.96f + 0.04f * k;
        node.Transform.LocalScale = new Vector3(s, s, 1f);
    }

    private static float Smooth(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        float u = 1f - x;
        return 1f - u * u * u;
    }
}
