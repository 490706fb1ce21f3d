using System.Numerics;

namespace Gw.Engine.UI;

/// <summary>RGBA colour, channels 0 to 1.</summary>
public struct Color : IEquatable<Color>
{
    public float R, G, B, A;

    public Color(float r, float g, float b, float a = 1f) { R = r; G = g; B = b; A = a; }

    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0, 1);
    public static readonly Color Green = new(0, 1, 0, 1);
    public static readonly Color Blue = new(0, 0, 1, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f, 1);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f, 1);

    public static Color FromHex(string hex)
    {
        hex = hex.TrimStart('#');
        uint v = Convert.ToUInt32(hex, 16);
        return hex.Length switch
        {
            6 => new Color(((v >> 16) & 255) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f, 1f),
            8 => new Color(((v >> 24) & 255) / 255f, ((v >> 16) & 255) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f),
            _ => throw new FormatException($"not a colour: #{hex}"),
        };
    }

    public static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public static Color Lerp(Color a, Color b, float t) => LerpUnclamped(a, b, Math.Clamp(t, 0f, 1f));

    public Color WithAlpha(float a) => new(R, G, B, a);

    public static Color operator *(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A * k);
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);
    public bool Equals(Color o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override bool Equals(object obj) => obj is Color c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(R, G, B, A);
    public override string ToString() => $"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})";
}

/// <summary>
/// A rectangle on the logical 720×1280 canvas (origin top-left, y down). Anchors are fractions of the parent
/// rectangle; the offsets from the anchors give the edges, as in common UI systems.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin = Vector2.Zero;
    public Vector2 AnchorMax = Vector2.One;
    public Vector2 Pivot = new(0.5f, 0.5f);
    /// <summary>Offset of the pivot from the anchor reference point.</summary>
    public Vector2 AnchoredPosition;
    /// <summary>Size added to the anchor span (the size itself when both anchors coincide).</summary>
    public Vector2 SizeDelta;

    public const float CANVAS_WIDTH = 720f;
    public const float CANVAS_HEIGHT = 1280f;

    /// <summary>The rectangle in canvas pixels: x, y of the top-left corner, width, height.</summary>
    public (float x, float y, float w, float h) GetCanvasRect()
    {
        float px = 0, py = 0, pw = CANVAS_WIDTH, ph = CANVAS_HEIGHT;
        var parentRect = Transform.Parent?.GameObject.GetComponent<RectTransform>();
        if (parentRect != null) (px, py, pw, ph) = parentRect.GetCanvasRect();
        float ax0 = px + AnchorMin.X * pw, ay0 = py + AnchorMin.Y * ph;
        float ax1 = px + AnchorMax.X * pw, ay1 = py + AnchorMax.Y * ph;
        float w = ax1 - ax0 + SizeDelta.X;
        float h = ay1 - ay0 + SizeDelta.Y;
        float refX = ax0 + (ax1 - ax0) * Pivot.X;
        float refY = ay0 + (ay1 - ay0) * Pivot.Y;
        float x = refX + AnchoredPosition.X - w * Pivot.X;
        float y = refY + AnchoredPosition.Y - h * Pivot.Y;
        return (x, y, w, h);
    }

    /// <summary>Stretch over the whole parent.</summary>
    public RectTransform Stretch()
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One; SizeDelta = Vector2.Zero; AnchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary>A fixed-size box whose pivot sits at the anchor point plus an offset.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 size, Vector2 offset, Vector2? pivot = null)
    {
        AnchorMin = anchor; AnchorMax = anchor; SizeDelta = size; AnchoredPosition = offset; Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        return this;
    }
}

/// <summary>A screen-space UI root; higher sort orders draw on top.</summary>
public sealed class Canvas : Component
{
    public int SortingOrder;
}

/// <summary>Groups UI: interactable and alpha flags affect every widget beneath.</summary>
public sealed class CanvasGroup : Component
{
    public bool Interactable = true;
    public bool BlocksRaycasts = true;
    public float Alpha = 1f;
}

/// <summary>Something drawn on the canvas, with a colour and a cross-fade of its alpha and colour.</summary>
public abstract class Graphic : Behaviour
{
    public Color Color = Color.White;
    public bool RaycastTarget = true;

    /// <summary>Multiplier of the colour's alpha driven by <see cref="CrossFadeAlpha"/>.</summary>
    public float CanvasAlpha = 1f;
    /// <summary>Tint driven by <see cref="CrossFadeColor"/>.</summary>
    public Color CanvasTint = Color.White;

    internal Fade alphaFade;
    internal ColorFade colorFade;

    internal struct Fade { public bool Active; public float From, To, Duration, Elapsed; public bool Real; }
    internal struct ColorFade { public bool Active; public Color From, To; public float Duration, Elapsed; public bool Real; }

    public RectTransform Rect => GetComponent<RectTransform>();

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
        UiAnimationSystem.Ensure(GameInstance.Require());
    }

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
        UiAnimationSystem.Ensure(GameInstance.Require());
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
                if (g != null) c.A *= g.Alpha;
            }
            return c;
        }
    }
}

public enum ImageFillMethod
{
    None = 0,
    Horizontal = 1,
    Vertical = 2,
    Radial360 = 3,
}

/// <summary>A solid or textured rectangle with an optional fill amount.</summary>
public class Image : Graphic
{
    public Sprite Sprite;
    public ImageFillMethod FillMethod = ImageFillMethod.None;
    public float FillAmount = 1f;
}

/// <summary>A picture (generated by code or a tool) that images and sprite renderers show.</summary>
public sealed class Sprite
{
    public string Name;
    public int Width, Height;
    /// <summary>RGBA8 pixels, row by row from the top.</summary>
    public byte[] Pixels;
    /// <summary>Bumped when the pixels change so the renderer re-uploads them.</summary>
    public int Version;

    public Sprite(string name, int width, int height, byte[] pixels)
    {
        Name = name; Width = width; Height = height; Pixels = pixels;
    }
}

public enum TextAnchor
{
    UpperLeft = 0, UpperCenter = 1, UpperRight = 2,
    MiddleLeft = 3, MiddleCenter = 4, MiddleRight = 5,
    LowerLeft = 6, LowerCenter = 7, LowerRight = 8,
}

/// <summary>A text label (rich-text tags &lt;size=N&gt; and &lt;color=#RRGGBB&gt;).</summary>
public class Text : Graphic
{
    public string Value = "";
    public int FontSize = 32;
    public TextAnchor Alignment = TextAnchor.MiddleCenter;
    public bool RichText = true;

    public Text() { RaycastTarget = false; }
}

/// <summary>Advances UI cross-fades once per frame.</summary>
internal sealed class UiAnimationSystem : IEngineSystem
{
    private readonly List<Graphic> scratch = new();

    public static void Ensure(GameInstance game)
    {
        if (game.GetSystem<UiAnimationSystem>() == null) game.AddSystem(new UiAnimationSystem());
    }

    public void OnPhase(GameInstance game, FramePhase phase)
    {
        if (phase != FramePhase.AfterCoroutines) return;
        scratch.Clear();
        foreach (var c in game.AllComponents)
            if (c is Graphic g && !g.IsDestroyed && (g.alphaFade.Active || g.colorFade.Active)) scratch.Add(g);
        foreach (var g in scratch)
        {
            if (g.alphaFade.Active)
            {
                ref var f = ref g.alphaFade;
                f.Elapsed += f.Real ? game.Time.UnscaledDeltaTime : game.Time.DeltaTime;
                float t = Math.Clamp(f.Elapsed / f.Duration, 0f, 1f);
                g.CanvasAlpha = f.From + (f.To - f.From) * t;
                if (t >= 1f) f.Active = false;
            }
            if (g.colorFade.Active)
            {
                ref var f = ref g.colorFade;
                f.Elapsed += f.Real ? game.Time.UnscaledDeltaTime : game.Time.DeltaTime;
                float t = Math.Clamp(f.Elapsed / f.Duration, 0f, 1f);
                g.CanvasTint = Color.Lerp(f.From, f.To, t);
                if (t >= 1f) f.Active = false;
            }
        }
    }
}
