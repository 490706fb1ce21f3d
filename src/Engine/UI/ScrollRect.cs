using System.Numerics;

namespace Gw.Engine.UI;

/// <summary>
/// A vertical (or horizontal) scrolling view of a content rectangle inside a clipped viewport: drag it, or turn the
/// mouse wheel over it. It glides on after a drag and springs back when pulled past an end.
/// </summary>
public sealed class ScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, IPointerDownHandler
{
    public RectTransform Content;
    /// <summary>The visible window (give it a <see cref="RectMask2D"/> to clip); defaults to this object's rectangle.</summary>
    public RectTransform Viewport;
    public bool Vertical = true;
    public bool Horizontal;
    public bool Inertia = true;
    /// <summary>Share of the glide speed kept after one second.</summary>
    public float DecelerationRate = 0.135f;
    /// <summary>Canvas pixels per wheel notch.</summary>
    public float ScrollSensitivity = 60f;
    /// <summary>Seconds to spring back from past an end.</summary>
    public float Elasticity = 0.1f;

    private Vector2 velocity;
    private bool dragging;
    private Vector2 dragStartContent, dragStartPointer, lastPointer;

    public Vector2 Velocity => velocity;

    private RectTransform View => Viewport ?? GetComponent<RectTransform>();

    /// <summary>How far the content can move: the overflow of the content beyond the viewport.</summary>
    private Vector2 Range()
    {
        if (Content == null || View == null) return Vector2.Zero;
        var v = View.CanvasRect;
        var c = Content.ComputeRect(v);
        return new Vector2(MathF.Max(0, c.W - v.W), MathF.Max(0, c.H - v.H));
    }

    /// <summary>0 at the top, 1 at the bottom of a vertical list.</summary>
    public float ScrollFraction
    {
        get
        {
            var r = Range();
            return r.Y <= 0 || Content == null ? 0f : Math.Clamp(-Content.AnchoredPosition.Y / r.Y, 0f, 1f);
        }
        set
        {
            if (Content == null) return;
            var r = Range();
            var p = Content.AnchoredPosition;
            p.Y = -Math.Clamp(value, 0f, 1f) * r.Y;
            Content.AnchoredPosition = p;
            velocity = Vector2.Zero;
        }
    }

    public void OnPointerDown(PointerEventData e) => velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData e)
    {
        if (Content == null) return;
        dragging = true;
        velocity = Vector2.Zero;
        dragStartContent = Content.AnchoredPosition;
        dragStartPointer = e.Position;
        lastPointer = e.Position;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!dragging || Content == null) return;
        var d = e.Position - dragStartPointer;
        var p = dragStartContent;
        if (Vertical) p.Y += d.Y;
        if (Horizontal) p.X += d.X;
        Content.AnchoredPosition = RubberBand(p);
        float dt = Math.Max(Time.unscaledDeltaTime, 1e-4f);
        var inst = (e.Position - lastPointer) / dt;
        if (!Vertical) inst.Y = 0;
        if (!Horizontal) inst.X = 0;
        velocity = Vector2.Lerp(velocity, inst, 0.5f);
        lastPointer = e.Position;
    }

    public void OnEndDrag(PointerEventData e)
    {
        dragging = false;
        if (!Inertia) velocity = Vector2.Zero;
    }

    public void OnScroll(PointerEventData e)
    {
        if (Content == null) return;
        var p = Content.AnchoredPosition;
        if (Vertical) p.Y += e.ScrollDelta * ScrollSensitivity;
        else if (Horizontal) p.X += e.ScrollDelta * ScrollSensitivity;
        Content.AnchoredPosition = Clamp(p);
        velocity = Vector2.Zero;
    }

    private Vector2 Clamp(Vector2 p)
    {
        var r = Range();
        if (Vertical) p.Y = Math.Clamp(p.Y, -r.Y, 0f);
        if (Horizontal) p.X = Math.Clamp(p.X, -r.X, 0f);
        return p;
    }

    /// <summary>Past an end the content follows the pointer at a third of its speed.</summary>
    private Vector2 RubberBand(Vector2 p)
    {
        var c = Clamp(p);
        return c + (p - c) / 3f;
    }

    public override void LateUpdate()
    {
        if (Content == null || dragging) return;
        float dt = Time.unscaledDeltaTime;
        if (dt <= 0f) return;
        var p = Content.AnchoredPosition;
        var c = Clamp(p);
        if (p != c)
        {
            // Spring back towards the nearest end.
            float k = 1f - MathF.Exp(-dt / MathF.Max(Elasticity, 1e-3f) * 3f);
            p += (c - p) * k;
            if (Vector2.DistanceSquared(p, c) < 0.25f) p = c;
            velocity = Vector2.Zero;
            Content.AnchoredPosition = p;
            return;
        }
        if (velocity == Vector2.Zero) return;
        p += velocity * dt;
        velocity *= MathF.Pow(DecelerationRate, dt);
        if (velocity.LengthSquared() < 1f) velocity = Vector2.Zero;
        var clamped = Clamp(p);
        if (clamped != p) velocity = Vector2.Zero;
        Content.AnchoredPosition = clamped;
    }
}
