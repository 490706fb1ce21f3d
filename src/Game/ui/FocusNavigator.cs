namespace Glimmerway.UI;

/// <summary>
/// Moves a focus between the controls of the top <see cref="FocusLayer"/> with the controller's d-pad and left stick
/// (and the arrow keys), presses the focused control with A (and Enter), and draws a ring around it while the
/// controller or the keys are in use. Lives for the whole game.
/// </summary>
public sealed partial class FocusNavigator : Behaviour
{
    /// <summary>Pointer movement (canvas pixels in a frame) that hands the screen back to the mouse: the ring goes.</summary>
    public const float POINTER_WAKE = 3f;

    internal sealed class State
    {
        public FocusNavigator Navigator;
    }

    internal readonly List<FocusLayer> layers = new();
    internal long shownCount;

    /// <summary>The move being made comes from the controller (the d-pad or the stick), not the arrow keys.</summary>
    public bool MoveFromPad { get; private set; }

    /// <summary>The game's navigator, made (and kept across scenes) on first use.</summary>
    public static FocusNavigator Ensure()
    {
        var state = GameInstance.Require().ClassState<State>();
        if (EngineObject.IsLive(state.Navigator)) return state.Navigator;
        var go = new GameObject("Focus");
        go.AddComponent<RectTransform>().Stretch();
        state.Navigator = go.AddComponent<FocusNavigator>();
        EngineObject.DontDestroyOnLoad(go);
        return state.Navigator;
    }

    /// <summary>The game's navigator, or null before any screen has a focus layer.</summary>
    public static FocusNavigator Find()
    {
        var n = GameInstance.Current?.ClassState<State>().Navigator;
        return EngineObject.IsLive(n) ? n : null;
    }

    /// <summary>The layer that takes navigation now, or null.</summary>
    public FocusLayer TopLayer()
    {
        FocusLayer top = null;
        for (int i = layers.Count - 1; i >= 0; i--)
        {
            var l = layers[i];
            if (!EngineObject.IsLive(l) || !l.IsActiveAndEnabled) { layers.RemoveAt(i); continue; }
            if (l.Taking != null && !l.Taking()) continue;
            if (top == null || l.Priority > top.Priority || (l.Priority == top.Priority && l.shownOrder > top.shownOrder)) top = l;
        }
        return top;
    }

    /// <summary>The focused control of the top layer (a selectable, or an <see cref="IFocusStop"/> component).</summary>
    public Component Focused => TopLayer()?.current;

    public override void Update()
    {
        var input = InputSystem.Get(GameInstance.Require());
        if (input.PadConnectionChanged && input.PadConnected) RingShown = true;
        // A full-screen ad covers the game: nothing here is the player's to move.
        if (input.HoldGameInput) return;
        if (input.PointerDelta.LengthSquared() > POINTER_WAKE * POINTER_WAKE || input.GetMouseButtonDown(0) || FingerDown(input))
            RingShown = false;
        // Any use of the controller (Start that paused the run, the stick) brings the ring back.
        if (input.AnyPadButtonDown || input.PadStick.LengthSquared() > STICK_PRESS * STICK_PRESS) RingShown = true;

        var layer = TopLayer();
        if (layer == null) return;
        Gather(layer);
        Validate(layer);
        // The press that opened a box (Enter on a locked song, Esc for the quit question) is not also its answer.
        if (layer.shownAtPoll == input.PollCount)
        {
            TraceFocus(layer);
            return;
        }
        var dir = ReadDirection(input, layer.KeysNavigate, out bool fromPad);
        if (dir is FocusDirection d)
        {
            RingShown = true;
            MoveFromPad = fromPad;
            Move(layer, d);
            MoveFromPad = false;
        }
        bool padSubmit = input.GetPadButtonDown(PadButton.A);
        if (padSubmit || (layer.KeysNavigate && input.GetKeyDown(KeyCode.Return)))
        {
            if (padSubmit) RingShown = true;
            Submit(layer.current);
        }
        if (layer.Back != null && MenuInput.BackDown()) layer.Back();
        TraceFocus(layer);
    }

    /// <summary>A finger that presses the UI touched the screen (a bot's steering fingers do not count).</summary>
    private static bool FingerDown(InputSystem input)
    {
        if (!input.HasRealTouches || !input.TouchesPressUi) return false;
        for (int i = 0; i < input.TouchCount; i++)
            if (input.GetTouch(i).phase == TouchPhase.Began) return true;
        return false;
    }

    /// <summary>The focus moves one step: inside a stop, along a slider, or to the nearest control that way.</summary>
    public void Move(FocusLayer layer, FocusDirection d)
    {
        var cur = layer.current;
        if (cur is IFocusStop stop && stop.Navigate(d)) return;
        if (cur is Slider slider && d is FocusDirection.Left or FocusDirection.Right)
        {
            Nudge(slider, d == FocusDirection.Right ? 1 : -1);
            return;
        }
        if (cur == null) return;
        var next = Nearest(RectOf(cur), d, cur);
        if (next != null) layer.current = next;
    }

    /// <summary>A focused slider moves by one whole step, or a twentieth of its range.</summary>
    private static void Nudge(Slider s, int sign)
    {
        float range = MathF.Abs(s.MaxValue - s.MinValue);
        float step = s.WholeNumbers ? MathF.Max(1f, MathF.Round(range / 20f)) : range / 20f;
        s.Value += sign * step;
    }

    private static void Submit(Component c)
    {
        switch (c)
        {
            case IFocusStop stop: stop.Submit(); break;
            case Button b: b.Press(); break;
        }
    }

    /// <summary>Points the top layer's focus at a control (a screen choosing its first focus, a test).</summary>
    public void FocusOn(Component c)
    {
        var layer = c?.GetComponentInParent<FocusLayer>();
        if (layer != null) layer.current = c;
    }
}
