using System.Numerics;

namespace Gw.Engine.UI;

public enum SelectionState
{
    Normal = 0,
    Highlighted = 1,
    Pressed = 2,
    Disabled = 3,
}

/// <summary>
/// A widget that reacts to the pointer: normal, hover, pressed and disabled looks as colour tints of its target
/// graphic. It is interactable when its own flag and every group above allow it.
/// </summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public bool Interactable = true;
    /// <summary>The graphic tinted by the state (defaults to the image on the same object).</summary>
    public Graphic TargetGraphic;
    public Color NormalColor = Color.White;
    public Color HighlightedColor = new(0.92f, 0.92f, 0.96f, 1f);
    public Color PressedColor = new(0.72f, 0.72f, 0.78f, 1f);
    public Color DisabledColor = new(0.6f, 0.6f, 0.6f, 0.5f);
    public float FadeDuration = 0.08f;

    protected bool pointerInside, pointerDown;
    private SelectionState shown = (SelectionState)(-1);

    public override void Awake()
    {
        TargetGraphic ??= GetComponent<Image>();
    }

    public override void OnEnable() => ApplyState(true);

    public override void OnDisable()
    {
        pointerInside = pointerDown = false;
    }

    /// <summary>Own flag, enabled, and no group above that turns interaction off.</summary>
    public bool IsInteractable()
    {
        if (!Interactable || !IsActiveAndEnabled) return false;
        for (var t = Transform; t != null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g == null) continue;
            if (!g.Interactable) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }

    public SelectionState State =>
        !IsInteractable() ? SelectionState.Disabled
        : pointerDown && pointerInside ? SelectionState.Pressed
        : pointerInside || pointerDown ? SelectionState.Highlighted
        : SelectionState.Normal;

    public override void LateUpdate() => ApplyState(false);

    private void ApplyState(bool instant)
    {
        var s = State;
        if (s == shown) return;
        shown = s;
        if (TargetGraphic == null) return;
        var c = s switch
        {
            SelectionState.Highlighted => HighlightedColor,
            SelectionState.Pressed => PressedColor,
            SelectionState.Disabled => DisabledColor,
            _ => NormalColor,
        };
        TargetGraphic.CrossFadeColor(c, instant ? 0f : FadeDuration, true, true);
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        pointerDown = true;
        ApplyState(false);
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        pointerDown = false;
        ApplyState(false);
    }

    public virtual void OnPointerEnter(PointerEventData e)
    {
        pointerInside = true;
        ApplyState(false);
    }

    public virtual void OnPointerExit(PointerEventData e)
    {
        pointerInside = false;
        ApplyState(false);
    }
}

/// <summary>A push button: <see cref="OnClick"/> fires when a press is released over the same button.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public readonly UiEvent OnClick = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) OnClick.Invoke();
    }

    /// <summary>Clicks the button from code (when interactable).</summary>
    public void Press()
    {
        if (IsInteractable()) OnClick.Invoke();
    }
}

public enum SliderDirection
{
    LeftToRight = 0,
    RightToLeft = 1,
    BottomToTop = 2,
    TopToBottom = 3,
}

/// <summary>
/// A value in [MinValue, MaxValue] set by clicking or dragging along the slider. The fill rectangle's anchors and the
/// handle's anchors follow the value.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IDragWithoutThreshold
{
    private float minValue, maxValue = 1f, value;
    private bool wholeNumbers;

    /// <summary>Stretched from the start to the value (its anchors are set).</summary>
    public RectTransform FillRect;
    /// <summary>Sits at the value (its anchors are set).</summary>
    public RectTransform HandleRect;
    public SliderDirection Direction = SliderDirection.LeftToRight;
    public readonly UiEvent<float> OnValueChanged = new();

    public float MinValue { get => minValue; set { minValue = value; Set(this.value, true); } }
    public float MaxValue { get => maxValue; set { maxValue = value; Set(this.value, true); } }
    public bool WholeNumbers { get => wholeNumbers; set { wholeNumbers = value; Set(this.value, true); } }

    public float Value
    {
        get => wholeNumbers ? MathF.Round(value) : value;
        set => Set(value, true);
    }

    public float NormalizedValue
    {
        get => maxValue == minValue ? 0f : Math.Clamp((Value - minValue) / (maxValue - minValue), 0f, 1f);
        set => Value = minValue + (maxValue - minValue) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        if (wholeNumbers) v = MathF.Round(v);
        bool changed = v != value;
        value = v;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    public override void Awake()
    {
        base.Awake();
        UpdateVisuals();
    }

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        bool vertical = Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        bool reverse = Direction is SliderDirection.RightToLeft or SliderDirection.BottomToTop;
        // Canvas y grows downwards: bottom-to-top fills from the bottom edge.
        if (FillRect != null)
        {
            if (!vertical)
            {
                FillRect.AnchorMin = new Vector2(reverse ? 1f - n : 0f, 0f);
                FillRect.AnchorMax = new Vector2(reverse ? 1f : n, 1f);
            }
            else
            {
                FillRect.AnchorMin = new Vector2(0f, reverse ? 1f - n : 0f);
                FillRect.AnchorMax = new Vector2(1f, reverse ? 1f : n);
            }
        }
        if (HandleRect != null)
        {
            float p = reverse ? 1f - n : n;
            if (!vertical)
            {
                HandleRect.AnchorMin = new Vector2(p, 0f);
                HandleRect.AnchorMax = new Vector2(p, 1f);
            }
            else
            {
                HandleRect.AnchorMin = new Vector2(0f, p);
                HandleRect.AnchorMax = new Vector2(1f, p);
            }
        }
    }

    /// <summary>The rectangle the pointer position is measured along: the handle's area, else the fill's, else the slider's.</summary>
    private UiRect Track()
    {
        var area = HandleRect?.Transform.Parent?.GameObject.GetComponent<RectTransform>()
                   ?? FillRect?.Transform.Parent?.GameObject.GetComponent<RectTransform>()
                   ?? GetComponent<RectTransform>();
        return area != null ? area.CanvasRect : new UiRect(0, 0, RectTransform.CANVAS_WIDTH, RectTransform.CANVAS_HEIGHT);
    }

    private void FollowPointer(Vector2 p)
    {
        var r = Track();
        bool vertical = Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        float n = vertical ? (r.H <= 0 ? 0 : (p.Y - r.Y) / r.H) : (r.W <= 0 ? 0 : (p.X - r.X) / r.W);
        if (Direction is SliderDirection.RightToLeft or SliderDirection.BottomToTop) n = 1f - n;
        NormalizedValue = n;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) FollowPointer(e.Position);
    }

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable()) FollowPointer(e.Position);
    }
}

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

/// <summary>Clips the graphics beneath to this object's rectangle (drawing and clicks).</summary>
public sealed class RectMask2D : Component { }

/// <summary>Draws its object's graphics once more beneath them, offset and in a shadow colour.</summary>
public sealed class Shadow : Component
{
    public Color EffectColor = new(0f, 0f, 0f, 0.5f);
    /// <summary>Offset in canvas pixels (y down).</summary>
    public Vector2 EffectDistance = new(2f, 2f);
}

/// <summary>
/// Stacks the active children from the top, each as tall as its size, with spacing and padding; optionally stretches
/// them to the width and sizes this rectangle to hold them all (a list's content).
/// </summary>
public sealed class VerticalLayoutGroup : Component
{
    public float Spacing;
    public float PaddingLeft, PaddingRight, PaddingTop, PaddingBottom;
    public bool ControlChildWidth = true;
    /// <summary>Set this rectangle's height to the stacked children (anchor it to the top: AnchorMin.y = AnchorMax.y = 0).</summary>
    public bool FitHeight = true;

    private float ContentHeight()
    {
        float h = PaddingTop + PaddingBottom;
        int n = 0;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var go = children[i].GameObject;
            if (!go.ActiveSelf) continue;
            var rt = go.GetComponent<RectTransform>();
            if (rt == null) continue;
            h += rt.SizeDelta.Y;
            n++;
        }
        if (n > 1) h += Spacing * (n - 1);
        return h;
    }

    internal void FitOwnSize(RectTransform own)
    {
        if (!FitHeight) return;
        var s = own.SizeDelta;
        s.Y = ContentHeight();
        own.SizeDelta = s;
    }

    internal void Arrange(Transform node, UiRect own)
    {
        float y = PaddingTop;
        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var go = children[i].GameObject;
            if (!go.ActiveSelf) continue;
            var rt = go.GetComponent<RectTransform>();
            if (rt == null) continue;
            float h = rt.SizeDelta.Y;
            if (ControlChildWidth)
            {
                rt.AnchorMin = new Vector2(0f, 0f);
                rt.AnchorMax = new Vector2(1f, 0f);
                rt.Pivot = new Vector2(0.5f, 0f);
                rt.SizeDelta = new Vector2(-(PaddingLeft + PaddingRight), h);
                rt.AnchoredPosition = new Vector2((PaddingLeft - PaddingRight) * 0.5f, y);
            }
            else
            {
                rt.AnchorMin = new Vector2(rt.AnchorMin.X, 0f);
                rt.AnchorMax = new Vector2(rt.AnchorMax.X, 0f);
                rt.Pivot = new Vector2(rt.Pivot.X, 0f);
                rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, y);
            }
            y += h + Spacing;
        }
    }
}
