/*
 * Turns pointer presses and drags into a number within a range, and shows that number by moving
 * the anchors of two optional rectangles. A press or drag goes through FollowPointer, which
 * measures the pointer along Track and assigns NormalizedValue. That assignment, like the other
 * value and range setters, ends in Set, which clamps, rounds, stores, redraws and then notifies.
 * UpdateVisuals works the other way, from the stored value back to anchors, so both directions
 * must treat Direction alike.
 */
using System.Numerics;

namespace Gw.Engine.UI;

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

    /// <summary>
    /// Changing a bound clamps the stored value at once, so set the range before the value: with
    /// the default 0 to 1, assigning 50 and then raising MaxValue to 100 leaves 1.
    /// </summary>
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
        // Equal bounds would divide by zero, so they read as 0. Reversed bounds still work: from
        // 10 to 0, a value of 7.5 gives -2.5 / -10 = 0.25.
        get => maxValue == minValue ? 0f : Math.Clamp((Value - minValue) / (maxValue - minValue), 0f, 1f);
        set => Value = minValue + (maxValue - minValue) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        // Math.Clamp throws when its minimum exceeds its maximum, so the bounds are ordered first.
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        if (wholeNumbers) v = MathF.Round(v);
        bool changed = v != value;
        value = v;
        // Redraws even for an unchanged value, because a new bound moves the fraction: 5 sits at
        // 0.5 of 0 to 10 but at 0.25 of 0 to 20.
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
        // Uses the handle's parent because the handle itself moves with the value.
        var area = HandleRect?.Transform.Parent?.GameObject.GetComponent<RectTransform>()
                   ?? FillRect?.Transform.Parent?.GameObject.GetComponent<RectTransform>()
                   ?? GetComponent<RectTransform>();
        return area != null ? area.CanvasRect : new UiRect(0, 0, RectTransform.CANVAS_WIDTH, RectTransform.CANVAS_HEIGHT);
    }

    private void FollowPointer(Vector2 p)
    {
        var r = Track();
        bool vertical = Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        // For RightToLeft, a track at X 100 with width 200 and a pointer at 150 gives 0.25,
        // flipped below to 0.75.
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
