using System.Numerics;

namespace Gw.Engine.UI;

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
