namespace Glimmerway.Visuals;

/// <summary>
/// Fades the rows of a clipped list as they leave its viewport, so that a row cut by the list's top or bottom edge
/// reads as passing out of sight rather than as a title cut in half.
/// </summary>
public sealed class ListEdgeFade : Behaviour
{
    public RectTransform Viewport;
    public RectTransform Content;
    /// <summary>The faintest a row that is only just in sight is drawn (never so faint that it counts as hidden).</summary>
    public const float FAINTEST = 0.12f;

    public override void LateUpdate()
    {
        if (Viewport == null || Content == null) return;
        var view = Viewport.CanvasRect;
        var t = Content.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var row = t.GetChild(i);
            if (!row.GameObject.ActiveSelf) continue;
            var rt = row.GameObject.GetComponent<RectTransform>();
            if (rt == null) continue;
            var r = rt.CanvasRect;
            if (r.H <= 0) continue;
            float shown = Math.Clamp((MathF.Min(r.YMax, view.YMax) - MathF.Max(r.Y, view.Y)) / r.H, 0f, 1f);
            float alpha = Alpha(shown);
            var group = row.GameObject.GetComponent<CanvasGroup>();
            if (group == null)
            {
                if (alpha >= 1f) continue;
                group = row.GameObject.AddComponent<CanvasGroup>();
            }
            if (group.Alpha != alpha) group.Alpha = alpha;
        }
    }

    /// <summary>A row wholly in sight is opaque; one cut by an edge fades with the share of it that is left.</summary>
    public static float Alpha(float shown)
    {
        if (shown >= 0.999f) return 1f;
        float s = shown * shown * (3f - 2f * shown);
        return FAINTEST + (1f - FAINTEST) * s * s;
    }
}
