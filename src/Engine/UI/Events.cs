using System.Numerics;

namespace Gw.Engine.UI;

/// <summary>A list of listeners (a button's click, a slider's value change).</summary>
public sealed class UiEvent
{
    private readonly List<Action> listeners = new();

    public void AddListener(Action a) { if (a != null) listeners.Add(a); }
    public void RemoveListener(Action a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public int ListenerCount => listeners.Count;

    public void Invoke()
    {
        for (int i = 0; i < listeners.Count; i++)
        {
            try { listeners[i](); }
            catch (Exception e) { Log.Error($"UI listener failed: {e}"); }
        }
    }
}

public sealed class UiEvent<T>
{
    private readonly List<Action<T>> listeners = new();

    public void AddListener(Action<T> a) { if (a != null) listeners.Add(a); }
    public void RemoveListener(Action<T> a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public int ListenerCount => listeners.Count;

    public void Invoke(T value)
    {
        for (int i = 0; i < listeners.Count; i++)
        {
            try { listeners[i](value); }
            catch (Exception e) { Log.Error($"UI listener failed: {e}"); }
        }
    }
}

/// <summary>The pointer as the UI sees it during one event.</summary>
public sealed class PointerEventData
{
    public Vector2 Position;
    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta;
    public Vector2 PressPosition;
    public float ScrollDelta;
    public bool Dragging;
    /// <summary>The graphic under the pointer.</summary>
    public Graphic Hit;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }

/// <summary>A drag handler that wants the drag from the first movement (no threshold): sliders.</summary>
public interface IDragWithoutThreshold { }

/// <summary>
/// Sends pointer events to screen widgets after each input poll. The topmost graphic under the pointer that takes
/// clicks is hit; the event goes to the nearest handler on it or above it, and nowhere else. A press that turns into
/// a drag of something else (a list) cancels the click; a release away from the pressed widget clicks nothing.
/// </summary>
public sealed class UiEventSystem
{
    /// <summary>Pixels the pointer must travel before a press becomes a drag.</summary>
    public float DragThreshold = 10f;

    private readonly PointerEventData data = new();
    private Component downTarget, clickTarget, dragTarget, hoverTarget;
    private bool pressed, eligibleForClick, dragging;

    /// <summary>The graphic hit on the last frame (tests).</summary>
    public Graphic LastHit { get; private set; }

    /// <summary>
    /// Whether the press held now landed on a widget that takes drags (a slider, a list): its movement is the
    /// widget's, and whatever else reads the pointer or the touches as a drag should leave it alone.
    /// </summary>
    public bool WidgetHoldsPress => pressed && Live(dragTarget);

    internal void Process(GameInstance game, InputSystem input)
    {
        var list = game.ClassState<UiDisplayList>();
        Vector2 pos;
        bool down, held, up;
        if (input.HasRealTouches && input.TouchesPressUi)
        {
            if (input.TouchCount > 0)
            {
                var t = input.GetTouch(0);
                pos = t.position;
                down = t.phase == TouchPhase.Began;
                up = t.phase is TouchPhase.Ended or TouchPhase.Canceled;
                held = !up;
            }
            else
            {
                pos = data.Position;
                down = false;
                held = false;
                up = pressed;
            }
        }
        else
        {
            pos = input.PointerPosition;
            down = input.GetMouseButtonDown(0);
            held = input.GetMouseButton(0);
            up = input.GetMouseButtonUp(0);
        }
        data.Delta = pos - data.Position;
        data.Position = pos;
        var hit = list.Raycast(pos);
        LastHit = hit;
        data.Hit = hit;

        // Hover.
        var hover = FindHandler<IPointerEnterHandler>(hit);
        if (hover != hoverTarget)
        {
            if (Live(hoverTarget) && hoverTarget is IPointerExitHandler exit) Safe(exit, data, static (h, ev) => h.OnPointerExit(ev));
            hoverTarget = hover;
            if (hover is IPointerEnterHandler enter) Safe(enter, data, static (h, ev) => h.OnPointerEnter(ev));
        }

        if (down && !pressed) Press(hit);
        if (pressed && held && !down) Move(pos);
        if (pressed && up) Release(hit);
        if (pressed && !held && !up)
        {
            // The release was lost (focus change): drop the press without a click.
            pressed = dragging = false;
            downTarget = clickTarget = dragTarget = null;
        }

        if (input.WheelDelta != 0)
        {
            var sc = FindHandler<IScrollHandler>(hit);
            if (sc is IScrollHandler s)
            {
                data.ScrollDelta = input.WheelDelta;
                Safe(s, data, static (h, ev) => h.OnScroll(ev));
            }
        }
    }

    private void Press(Graphic hit)
    {
        pressed = true;
        dragging = false;
        data.Dragging = false;
        data.PressPosition = data.Position;
        downTarget = FindHandler<IPointerDownHandler>(hit);
        clickTarget = FindHandler<IPointerClickHandler>(hit);
        dragTarget = FindHandler<IDragHandler>(hit);
        eligibleForClick = true;
        if (downTarget is IPointerDownHandler d) Safe(d, data, static (h, ev) => h.OnPointerDown(ev));
    }

    private void Move(Vector2 pos)
    {
        if (!Live(dragTarget)) return;
        if (!dragging)
        {
            bool immediate = dragTarget is IDragWithoutThreshold;
            if (!immediate && Vector2.Distance(pos, data.PressPosition) < DragThreshold) return;
            dragging = true;
            data.Dragging = true;
            if (dragTarget is IBeginDragHandler b) Safe(b, data, static (h, ev) => h.OnBeginDrag(ev));
            // Dragging something other than the pressed widget (a list under a button) cancels the press.
            if (downTarget != null && downTarget != dragTarget)
            {
                if (Live(downTarget) && downTarget is IPointerUpHandler u) Safe(u, data, static (h, ev) => h.OnPointerUp(ev));
                downTarget = null;
                eligibleForClick = false;
            }
            if (clickTarget != dragTarget) eligibleForClick = false;
        }
        if (data.Delta != Vector2.Zero && dragTarget is IDragHandler dh)
        {
            try { dh.OnDrag(data); }
            catch (Exception e) { Log.Error($"UI event handler failed: {e}"); }
        }
    }

    private void Release(Graphic hit)
    {
        pressed = false;
        if (Live(downTarget) && downTarget is IPointerUpHandler u) Safe(u, data, static (h, ev) => h.OnPointerUp(ev));
        if (eligibleForClick && Live(clickTarget) && FindHandler<IPointerClickHandler>(hit) == clickTarget && clickTarget is IPointerClickHandler c)
            Safe(c, data, static (h, ev) => h.OnPointerClick(ev));
        if (dragging && Live(dragTarget) && dragTarget is IEndDragHandler e) Safe(e, data, static (h, ev) => h.OnEndDrag(ev));
        dragging = false;
        data.Dragging = false;
        downTarget = clickTarget = dragTarget = null;
    }

    private static bool Live(Component c) => c != null && !c.IsDestroyed && c.GameObject.ActiveInHierarchy;

    // Static lambdas over the handler and the event: no closure is allocated per event.
    private static void Safe<T>(T handler, PointerEventData ev, Action<T, PointerEventData> call)
    {
        try { call(handler, ev); }
        catch (Exception e) { Log.Error($"UI event handler failed: {e}"); }
    }

    /// <summary>The first enabled component implementing T on the hit graphic's object or its ancestors.</summary>
    internal static Component FindHandler<T>(Graphic hit) where T : class
    {
        if (hit == null) return null;
        for (var t = hit.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c is T && !c.IsDestroyed && (c is not Behaviour b || b.Enabled)) return c;
            }
        }
        return null;
    }
}
