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
