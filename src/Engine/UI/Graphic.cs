namespace Gw.Engine.UI;

/// <summary>Something drawn on the canvas, with a colour and a cross-fade of its alpha and colour.</summary>
public abstract class Graphic : Behaviour
{
    public Color Color = Color.White;
    /// <summary>Takes clicks (and blocks them from what lies beneath).</summary>
    public bool RaycastTarget = true;

    /// <summary>Multiplier of the colour's alpha driven by <see cref="CrossFadeAlpha"/>.</summary>
    public float CanvasAlpha = 1f;
    /// <summary>Tint driven by <see cref="CrossFadeColor"/>.</summary>
    public Color CanvasTint = Color.White;

    internal Fade alphaFade;
    internal ColorFade colorFade;
    internal bool fading;

    internal struct Fade { public bool Active; public float From, To, Duration, Elapsed; public bool Real; }
    internal struct ColorFade { public bool Active; public Color From, To; public float Duration, Elapsed; public bool Real; }

    private RectTransform rect;
    public RectTransform Rect => rect != null && !rect.IsDestroyed ? rect : rect = GetComponent<RectTransform>();

    /// <summary>Fades the alpha multiplier to <paramref name="alpha"/> over the duration (game or real time).</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        if (duration <= 0f)
        {
            CanvasAlpha = alpha;
            alphaFade.Active = false;
            return;
        }
        alphaFade = new Fade { Active = true, From = CanvasAlpha, To = alpha, Duration = duration, Elapsed = 0, Real = ignoreTimeScale };
        UiAnimationSystem.Ensure(GameInstance.Require()).Track(this);
    }

    /// <summary>Fades the tint to <paramref name="target"/> (its alpha too when <paramref name="useAlpha"/>).</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        var to = useAlpha ? target : target.WithAlpha(CanvasTint.A);
        if (duration <= 0f)
        {
            CanvasTint = to;
            colorFade.Active = false;
            return;
        }
        colorFade = new ColorFade { Active = true, From = CanvasTint, To = to, Duration = duration, Elapsed = 0, Real = ignoreTimeScale };
        UiAnimationSystem.Ensure(GameInstance.Require()).Track(this);
    }

    /// <summary>Colour as drawn: colour × tint × alpha multiplier × the alpha of every group above.</summary>
    public Color EffectiveColor
    {
        get
        {
            var c = Color * CanvasTint;
            c.A *= CanvasAlpha;
            for (var t = Transform; t != null; t = t.Parent)
            {
                var g = t.GameObject.GetComponent<CanvasGroup>();
                if (g != null)
                {
                    c.A *= g.Alpha;
                    if (g.IgnoreParentGroups) break;
                }
            }
            return c;
        }
    }

    /// <summary>Colour × tint × alpha multiplier, without the groups (the display list multiplies those in).</summary>
    internal Color OwnColor
    {
        get
        {
            var c = Color * CanvasTint;
            c.A *= CanvasAlpha;
            return c;
        }
    }
}
