namespace Glimmerway.Visuals;

/// <summary>A judgement picture's short life: a pop in size, a rise with an easing out, a fade over the second half.</summary>
public sealed class JudgementPop : Behaviour
{
    public float Life = 0.7f;
    public float RiseFrom = 0.9f, RiseTo = 2.1f;
    private SpriteRenderer sprite;
    private Vector3 origin;
    private float age;

    /// <summary>Canvas pixels kept clear between the word and the canvas's side edges.</summary>
    public const float EDGE_MARGIN = 14f;

    public override void Awake() => sprite = GetComponent<SpriteRenderer>();

    /// <summary>How far the word fades for a banner that is up over it (0: not at all).</summary>
    private static float UnderBanner(float screenY)
    {
        if (float.IsNaN(screenY)) return 0f;
        var b = BannerShade.Of();
        if (b.Frame < Time.frameCount - 1 || b.Cover <= 0f) return 0f;
        return screenY >= b.Top && screenY <= b.Bottom ? b.Cover : 0f;
    }

    /// <summary>
    /// The sideways shift (world units) that keeps the whole word on the canvas: a catch on an outer line, pushed out
    /// further by the road's bend, would otherwise show the word cut at the edge.
    /// </summary>
    private float InsideCanvas(Vector3 at, float scale, out float screenY)
    {
        screenY = float.NaN;
        var cam = Camera.main;
        if (cam == null || sprite == null) return 0f;
        float half = sprite.WorldSize.X * scale * 0.5f;
        var mid = cam.WorldToScreenPoint(at);
        if (mid.Z <= 0.01f) return 0f;
        screenY = mid.Y;
        float pxPerUnit = MathF.Abs(cam.WorldToScreenPoint(at + Vector3.UnitX).X - mid.X);
        if (pxPerUnit < 1e-3f) return 0f;
        float halfPx = half * pxPerUnit;
        // The lens crops the sides: the margin is counted from where its picture's edge lies now.
        var lens = cam.GetComponent<ChromaticAberration>();
        float visible = lens != null && lens.Enabled ? Math.Clamp(lens.VisibleHalfWidth(), 0.5f, 1f) : 1f;
        float margin = RectTransform.CANVAS_WIDTH / 2f * (1f - visible) + EDGE_MARGIN;
        float left = mid.X - halfPx, right = mid.X + halfPx;
        float shiftPx = 0f;
        if (right - left >= RectTransform.CANVAS_WIDTH - 2f * margin) shiftPx = RectTransform.CANVAS_WIDTH / 2f - mid.X;
        else if (left < margin) shiftPx = margin - left;
        else if (right > RectTransform.CANVAS_WIDTH - margin) shiftPx = RectTransform.CANVAS_WIDTH - margin - right;
        float sign = cam.WorldToScreenPoint(at + Vector3.UnitX).X >= mid.X ? 1f : -1f;
        return sign * shiftPx / pxPerUnit;
    }

    // A copy is reused for the next catch: each time it is shown its motion starts over where it now stands.
    public override void OnEnable()
    {
        origin = Transform.Position;
        age = 0f;
        Apply();
    }

    public override void Update()
    {
        age += Time.deltaTime;
        Apply();
    }

    private void Apply()
    {
        float t = Math.Clamp(age / Life, 0f, 1f);
        float rise = 1f - (1f - t) * (1f - t) * (1f - t);
        // 0.55 → 1.15 in the first seventh, back to 1 by a third, then a slow shrink.
        float s = t < 0.143f ? 0.55f + 0.6f * (t / 0.143f) : t < 0.314f ? 1.15f - 0.15f * ((t - 0.143f) / 0.171f) : 1f - 0.05f * ((t - 0.314f) / 0.686f);
        var at = origin + new Vector3(0f, RiseFrom + (RiseTo - RiseFrom) * rise, 0f);
        Transform.Position = at + new Vector3(InsideCanvas(at, s, out float screenY), 0f, 0f);
        Transform.LocalScale = new Vector3(s, s, s);
        if (sprite != null)
        {
            var c = sprite.Color;
            c.A = (t < 0.5f ? 1f : 1f - (t - 0.5f) / 0.5f) * (1f - UnderBanner(screenY));
            sprite.Color = c;
        }
    }
}
