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
        if (!TryParseHex(hex, out var c)) throw new FormatException($"not a colour: {hex}");
        return c;
    }

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the '#' is optional).</summary>
    public static bool TryParseHex(ReadOnlySpan<char> hex, out Color color)
    {
        color = default;
        if (hex.Length > 0 && hex[0] == '#') hex = hex[1..];
        if (hex.Length != 6 && hex.Length != 8) return false;
        if (!uint.TryParse(hex, System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out var v)) return false;
        color = hex.Length == 6
            ? new Color(((v >> 16) & 255) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f, 1f)
            : new Color(((v >> 24) & 255) / 255f, ((v >> 16) & 255) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f);
        return true;
    }

    /// <summary>From 0–255 channels.</summary>
    public static Color Bytes(int r, int g, int b, int a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public static Color Lerp(Color a, Color b, float t) => LerpUnclamped(a, b, Math.Clamp(t, 0f, 1f));

    public Color WithAlpha(float a) => new(R, G, B, a);

    public static Color operator *(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A * k);
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);
    public bool Equals(Color o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override bool Equals(object obj) => obj is Color c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(R, G, B, A);
    public override string ToString() => $"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})";
}

/// <summary>An axis-aligned rectangle in canvas pixels (origin top-left, y down).</summary>
public struct UiRect
{
    public float X, Y, W, H;

    public UiRect(float x, float y, float w, float h) { X = x; Y = y; W = w; H = h; }

    public float XMax => X + W;
    public float YMax => Y + H;
    public Vector2 Center => new(X + W * 0.5f, Y + H * 0.5f);
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + W && p.Y >= Y && p.Y < Y + H;

    public static UiRect Intersect(UiRect a, UiRect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return new UiRect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    public override string ToString() => $"({X:0.#}, {Y:0.#}, {W:0.#}×{H:0.#})";
}

/// <summary>
/// A rectangle on the logical 720×1280 canvas (origin top-left, y down). Anchors are fractions of the parent
/// rectangle; the offsets from the anchors give the edges, as in common UI systems. The object's transform scale
/// (x, y) scales the drawn rectangle and its children about the pivot.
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

    /// <summary>The rectangle in canvas pixels: x, y of the top-left corner, width, height (before any scale).</summary>
    public (float x, float y, float w, float h) GetCanvasRect()
    {
        var parentRect = Transform.Parent?.GameObject.GetComponent<RectTransform>();
        var p = parentRect != null ? parentRect.CanvasRect : new UiRect(0, 0, CANVAS_WIDTH, CANVAS_HEIGHT);
        var r = ComputeRect(p);
        return (r.X, r.Y, r.W, r.H);
    }

    public UiRect CanvasRect
    {
        get { var (x, y, w, h) = GetCanvasRect(); return new UiRect(x, y, w, h); }
    }

    /// <summary>This rectangle inside a parent rectangle.</summary>
    public UiRect ComputeRect(UiRect parent)
    {
        float ax0 = parent.X + AnchorMin.X * parent.W, ay0 = parent.Y + AnchorMin.Y * parent.H;
        float ax1 = parent.X + AnchorMax.X * parent.W, ay1 = parent.Y + AnchorMax.Y * parent.H;
        float w = ax1 - ax0 + SizeDelta.X;
        float h = ay1 - ay0 + SizeDelta.Y;
        float refX = ax0 + (ax1 - ax0) * Pivot.X;
        float refY = ay0 + (ay1 - ay0) * Pivot.Y;
        float x = refX + AnchoredPosition.X - w * Pivot.X;
        float y = refY + AnchoredPosition.Y - h * Pivot.Y;
        return new UiRect(x, y, w, h);
    }

    /// <summary>Stretch over the whole parent.</summary>
    public RectTransform Stretch()
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One; SizeDelta = Vector2.Zero; AnchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary>Stretch over the parent less a margin on every side.</summary>
    public RectTransform Inset(float left, float top, float right, float bottom)
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One; Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (top - bottom) * 0.5f);
        return this;
    }

    /// <summary>A fixed-size box whose pivot sits at the anchor point plus an offset.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 size, Vector2 offset, Vector2? pivot = null)
    {
        AnchorMin = anchor; AnchorMax = anchor; SizeDelta = size; AnchoredPosition = offset; Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        return this;
    }

    /// <summary>The rectangle's current size (anchor span plus size delta) within its parent.</summary>
    public Vector2 Size
    {
        get { var r = CanvasRect; return new Vector2(r.W, r.H); }
    }
}

/// <summary>A screen-space UI root; higher sort orders draw on top (and take clicks first).</summary>
public sealed class Canvas : Behaviour, IRegistered
{
    public int SortingOrder;
    private int registryIndex = -1;
    int IRegistered.RegistryIndex { get => registryIndex; set => registryIndex = value; }

    public override void OnEnable() => UiRegistry.Of(GameInstance.Require()).Add(this);
    public override void OnDisable() => GameInstance.Current?.ClassState<UiRegistry>().Remove(this);
}

/// <summary>Groups UI: interactable and alpha flags affect every widget beneath.</summary>
public sealed class CanvasGroup : Component
{
    public bool Interactable = true;
    /// <summary>When false, the graphics beneath neither take nor block clicks.</summary>
    public bool BlocksRaycasts = true;
    public float Alpha = 1f;
    /// <summary>Stop the interactable and alpha flags of groups above from reaching beneath this one.</summary>
    public bool IgnoreParentGroups;
}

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

public enum ImageFillMethod
{
    None = 0,
    Horizontal = 1,
    Vertical = 2,
    Radial360 = 3,
}

public enum ImageType
{
    /// <summary>The picture stretched over the rectangle.</summary>
    Simple = 0,
    /// <summary>Nine-slice: the sprite's borders keep their size, the middle stretches.</summary>
    Sliced = 1,
}

/// <summary>Where a fill starts: left/top/bottom/right for linear fills; for radial fills the top, right, bottom or left.</summary>
public enum FillOrigin
{
    Left = 0,
    Right = 1,
    Top = 2,
    Bottom = 3,
}

/// <summary>A solid or textured rectangle with an optional fill amount.</summary>
public class Image : Graphic
{
    public Sprite Sprite;
    public ImageType Type = ImageType.Simple;
    public ImageFillMethod FillMethod = ImageFillMethod.None;
    public float FillAmount = 1f;
    /// <summary>Horizontal fills grow from the left (default) or right; vertical from the bottom (default) or top; radial from the top (default).</summary>
    public FillOrigin FillOrigin = FillOrigin.Left;
    public bool FillClockwise = true;
    public bool PreserveAspect;
}

public enum TextureFilterMode
{
    Point = 0,
    Bilinear = 1,
    Trilinear = 2,
}

public enum TextureWrapMode
{
    Clamp = 0,
    Repeat = 1,
}

/// <summary>Pixels the renderer uploads (sprites and textures); re-uploaded when <see cref="Version"/> changes.</summary>
internal interface IPixelSource
{
    int Width { get; }
    int Height { get; }
    byte[] Pixels { get; }
    int Version { get; }
    TextureFilterMode Filter { get; }
    TextureWrapMode Wrap { get; }
    bool Mipmaps { get; }
    object GpuHandle { get; set; }
}

/// <summary>A picture (generated by code or a tool) that images and sprite renderers show.</summary>
public sealed class Sprite : IPixelSource
{
    public string Name;
    public int Width, Height;
    /// <summary>RGBA8 pixels, row by row from the top.</summary>
    public byte[] Pixels;
    /// <summary>Bumped when the pixels change so the renderer re-uploads them.</summary>
    public int Version;
    /// <summary>Nine-slice borders in pixels: left, top, right, bottom.</summary>
    public Vector4 Border;
    /// <summary>Pixels per world unit when shown by a sprite renderer.</summary>
    public float PixelsPerUnit = 100f;
    public TextureFilterMode Filter = TextureFilterMode.Bilinear;
    public bool Mipmaps;

    public Sprite(string name, int width, int height, byte[] pixels)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"sprite '{name}' needs a positive size, not {width}×{height}");
        if (pixels == null || pixels.Length != width * height * 4)
            throw new ArgumentException($"sprite '{name}' needs {width * height * 4} bytes of RGBA pixels, not {pixels?.Length ?? 0}");
        Name = name; Width = width; Height = height; Pixels = pixels;
    }

    /// <summary>Call after changing the pixels.</summary>
    public void Apply() => Version++;

    int IPixelSource.Width => Width;
    int IPixelSource.Height => Height;
    byte[] IPixelSource.Pixels => Pixels;
    int IPixelSource.Version => Version;
    TextureFilterMode IPixelSource.Filter => Filter;
    TextureWrapMode IPixelSource.Wrap => TextureWrapMode.Clamp;
    bool IPixelSource.Mipmaps => Mipmaps;
    internal object gpuHandle;
    object IPixelSource.GpuHandle { get => gpuHandle; set => gpuHandle = value; }

    public override string ToString() => $"{Name} ({Width}×{Height})";
}

public enum TextAnchor
{
    UpperLeft = 0, UpperCenter = 1, UpperRight = 2,
    MiddleLeft = 3, MiddleCenter = 4, MiddleRight = 5,
    LowerLeft = 6, LowerCenter = 7, LowerRight = 8,
}

public enum FontStyle
{
    Normal = 0,
    Bold = 1,
}

/// <summary>A text label (rich-text tags &lt;size=N&gt;, &lt;color=#RRGGBB&gt; and &lt;b&gt;).</summary>
public class Text : Graphic
{
    private string value = "";
    private char[] chars;
    private int charCount;
    private bool fromChars;

    /// <summary>The text. Setting the same characters again is no change (see <see cref="Version"/>).</summary>
    public string Value
    {
        get
        {
            if (fromChars)
            {
                value = new string(chars, 0, charCount);
                fromChars = false;
            }
            return value;
        }
        set
        {
            value ??= "";
            bool same = Content.SequenceEqual(value);
            this.value = value;
            fromChars = false;
            if (!same) Version++;
        }
    }

    /// <summary>The characters shown, without making a string of them.</summary>
    public ReadOnlySpan<char> Content => fromChars ? chars.AsSpan(0, charCount) : value.AsSpan();

    /// <summary>Bumped by every change of the text; the renderer lays the text out again when it moves.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Shows these characters without a new string (for numbers that change often, formatted into a stack
    /// buffer); the same characters again change nothing.
    /// </summary>
    public void SetCharacters(ReadOnlySpan<char> text)
    {
        if (Content.SequenceEqual(text)) return;
        if (chars == null || chars.Length < text.Length) chars = new char[Math.Max(16, text.Length * 2)];
        text.CopyTo(chars);
        charCount = text.Length;
        fromChars = true;
        Version++;
    }

    public int FontSize = 32;
    public TextAnchor Alignment = TextAnchor.MiddleCenter;
    public bool RichText = true;
    public FontStyle FontStyle = FontStyle.Normal;
    /// <summary>Multiplier of the line height.</summary>
    public float LineSpacing = 1f;
    /// <summary>Break lines at spaces to fit the rectangle's width.</summary>
    public bool Wrap = true;

    /// <summary>The renderer's laid-out glyphs, rebuilt when the text or its box change.</summary>
    internal object layoutCache;

    public Text() { RaycastTarget = false; }
}

/// <summary>Advances UI cross-fades once per frame; only graphics with a running fade are visited.</summary>
internal sealed class UiAnimationSystem : IEngineSystem
{
    private readonly List<Graphic> active = new();

    public static UiAnimationSystem Ensure(GameInstance game)
    {
        return SystemSlot<UiAnimationSystem>.Ensure(game, static () => new UiAnimationSystem());
    }

    public int ActiveCount => active.Count;

    public void Track(Graphic g)
    {
        if (g.fading) return;
        g.fading = true;
        active.Add(g);
    }

    public void OnPhase(GameInstance game, FramePhase phase)
    {
        if (phase != FramePhase.AfterCoroutines) return;
        float dt = game.Time.DeltaTime, real = game.Time.UnscaledDeltaTime;
        int w = 0;
        for (int i = 0; i < active.Count; i++)
        {
            var g = active[i];
            if (!g.IsDestroyed)
            {
                if (g.alphaFade.Active)
                {
                    ref var f = ref g.alphaFade;
                    f.Elapsed += f.Real ? real : dt;
                    float t = Math.Clamp(f.Elapsed / f.Duration, 0f, 1f);
                    g.CanvasAlpha = f.From + (f.To - f.From) * t;
                    if (t >= 1f) f.Active = false;
                }
                if (g.colorFade.Active)
                {
                    ref var f = ref g.colorFade;
                    f.Elapsed += f.Real ? real : dt;
                    float t = Math.Clamp(f.Elapsed / f.Duration, 0f, 1f);
                    g.CanvasTint = Color.Lerp(f.From, f.To, t);
                    if (t >= 1f) f.Active = false;
                }
            }
            if (!g.IsDestroyed && (g.alphaFade.Active || g.colorFade.Active)) active[w++] = g;
            else g.fading = false;
        }
        active.RemoveRange(w, active.Count - w);
    }
}
