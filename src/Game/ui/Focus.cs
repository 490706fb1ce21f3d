using System.Numerics;
using Glimmerway;

namespace Glimmerway.UI;

public enum FocusDirection
{
    Up = 0,
    Down = 1,
    Left = 2,
    Right = 3,
}

/// <summary>
/// A stop of its own for the focus, such as a list that moves its highlight: the navigator asks it first where a
/// move goes, and leaves it only at its edge.
/// </summary>
public interface IFocusStop
{
    bool CanFocus { get; }
    /// <summary>Where the focus shows (canvas pixels), and where moves out of the stop start from.</summary>
    UiRect FocusRect { get; }
    /// <summary>The part of the screen the stop stands for: its own controls are not stops of their own.</summary>
    Transform FocusRoot { get; }
    /// <summary>The name the trace and scripts give the focused part (a song element's name).</summary>
    string FocusName { get; }
    /// <summary>Moves within the stop; false at its edge, where the focus leaves it.</summary>
    bool Navigate(FocusDirection direction);
    void Submit();
}

/// <summary>
/// A screen, overlay, panel or box whose controls the focus moves between. The top layer (highest priority, then the
/// latest shown) takes the controller and the free arrow keys; each layer keeps its own focus, so closing a box
/// returns the focus where it was.
/// </summary>
public sealed class FocusLayer : Behaviour
{
    public const int SCREEN = 0, OVERLAY = 10, PANEL = 20, BOX = 30;

    public int Priority;
    /// <summary>The control (a selectable, or a component that is an <see cref="IFocusStop"/>) focused first.</summary>
    public Component Default;
    /// <summary>The arrow keys move the focus and Enter presses it (off where every key means something else).</summary>
    public bool KeysNavigate = true;
    /// <summary>What Esc and the controller's B do on this layer when the screen does not answer them itself.</summary>
    public Action Back;
    /// <summary>Whether the layer takes the focus now (a box on its way out does not); always when unset.</summary>
    public Func<bool> Taking;

    internal Component current;
    internal long shownOrder;
    internal int shownAtPoll;

    public Component Current => current;

    public override void OnEnable()
    {
        var nav = FocusNavigator.Ensure();
        shownOrder = ++nav.shownCount;
        shownAtPoll = InputSystem.Get(GameInstance.Require()).PollCount;
        nav.layers.Add(this);
    }

    public override void OnDisable()
    {
        var game = GameInstance.Current;
        game?.ClassState<FocusNavigator.State>().Navigator?.layers.Remove(this);
    }
}

/// <summary>
/// Moves a focus between the controls of the top <see cref="FocusLayer"/> with the controller's d-pad and left stick
/// (and the arrow keys), presses the focused control with A (and Enter), and draws a ring around it while the
/// controller or the keys are in use. Lives for the whole game.
/// </summary>
public sealed class FocusNavigator : Behaviour
{
    /// <summary>Seconds a held direction waits before it repeats, and then between repeats.</summary>
    public const float REPEAT_DELAY = 0.4f, REPEAT_RATE = 0.12f;
    /// <summary>Stick travel that counts as a direction, and below which it is released again.</summary>
    public const float STICK_PRESS = 0.5f, STICK_RELEASE = 0.35f;
    /// <summary>Pixels the ring stands off the control.</summary>
    public const float RING_MARGIN = 7f;
    /// <summary>Pointer movement (canvas pixels in a frame) that hands the screen back to the mouse: the ring goes.</summary>
    public const float POINTER_WAKE = 3f;

    internal sealed class State
    {
        public FocusNavigator Navigator;
    }

    internal readonly List<FocusLayer> layers = new();
    internal long shownCount;
    private readonly List<Component> candidates = new();

    private FocusDirection? heldDirection;
    private bool heldFromPad;
    private float repeatIn;
    private bool stickHeld;
    private FocusDirection stickDirection;
    private Component tracedFocus;
    private FocusLayer tracedLayer;

    private RectTransform ringRect;
    private Canvas ringCanvas;
    private Image ring, glow;

    /// <summary>The move being made comes from the controller (the d-pad or the stick), not the arrow keys.</summary>
    public bool MoveFromPad { get; private set; }

    /// <summary>Whether the ring shows: the controller or the keys moved the focus since the mouse last moved.</summary>
    public bool RingShown { get; private set; }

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

    public override void Awake()
    {
        ringCanvas = GameObject.AddComponent<Canvas>();
        var node = new GameObject("Ring", Transform);
        ringRect = node.AddComponent<RectTransform>();
        ringRect.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        glow = Part(node.Transform, "Glow", FocusArt.Glow, -10f);
        ring = Part(node.Transform, "Rim", FocusArt.Rim, 0f);
        node.SetActive(false);
        RingShown = InputSystem.Get(GameInstance.Require()).PadConnected;
    }

    private static Image Part(Transform parent, string name, Sprite sprite, float grow)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>().Inset(grow, grow, grow, grow);
        var img = go.AddComponent<Image>();
        img.Sprite = sprite;
        img.Type = ImageType.Sliced;
        img.RaycastTarget = false;
        return img;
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

    private readonly HashSet<Transform> stopRoots = new();

    private void Gather(FocusLayer layer)
    {
        candidates.Clear();
        stopRoots.Clear();
        foreach (var stop in layer.GetComponentsInChildren<IFocusStop>())
            if (stop.FocusRoot != null) stopRoots.Add(stop.FocusRoot);
        Collect(layer.Transform, layer);
    }

    private void Collect(Transform node, FocusLayer layer)
    {
        var go = node.GameObject;
        if (!go.ActiveInHierarchy) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is FocusLayer other && other != layer) return;   // a layer of its own (a panel in an overlay)
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            if (c is IFocusStop stop)
            {
                if (stop.CanFocus) candidates.Add(c);
            }
            else if (c is Button or Slider && c is Selectable s && s.IsInteractable() && Shown(s)) candidates.Add(c);
        }
        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            // The controls a stop stands for (a list's elements) are not stops of their own.
            if (stopRoots.Contains(children[i])) continue;
            Collect(children[i], layer);
        }
    }

    /// <summary>
    /// Drawn where the player can see it: not made invisible, inside its list's clip and on the screen, and not under
    /// something else. A screen fading in counts as shown, and so does a control made since the last frame was drawn
    /// (a box opened between frames).
    /// </summary>
    private static bool Shown(Selectable s)
    {
        var list = GameInstance.Require().ClassState<UiDisplayList>();
        var g = s.TargetGraphic ?? s.GetComponent<Graphic>();
        if (g == null) return false;
        if (g.Color.A * g.CanvasAlpha * g.CanvasTint.A < 0.05f) return false;
        if (!list.TryFind(g, out var e)) return true;
        var r = e.Rect;
        if (e.Clip >= 0) r = UiRect.Intersect(list.GetClip(e.Clip), r);
        if (!(r.W > 1 && r.H > 1 && r.X < RectTransform.CANVAS_WIDTH && r.Y < RectTransform.CANVAS_HEIGHT && r.X + r.W > 0 && r.Y + r.H > 0)) return false;
        // Covered by something else (a panel over part of the screen): a click there would not reach it either.
        var hit = list.Raycast(new Vector2(r.X + r.W * 0.5f, r.Y + r.H * 0.5f));
        if (hit == null) return true;
        for (var t = hit.Transform; t != null; t = t.Parent)
            if (t == s.Transform) return true;
        return false;
    }

    /// <summary>Keeps the layer's focus on something it can take: the default, else the first control in reading order.</summary>
    private void Validate(FocusLayer layer)
    {
        if (layer.current != null && candidates.Contains(layer.current)) return;
        if (layer.Default != null && candidates.Contains(layer.Default)) { layer.current = layer.Default; return; }
        Component best = null;
        var bestRect = default(UiRect);
        foreach (var c in candidates)
        {
            var r = RectOf(c);
            if (best == null || r.Y < bestRect.Y - 8 || (MathF.Abs(r.Y - bestRect.Y) <= 8 && r.X < bestRect.X)) { best = c; bestRect = r; }
        }
        layer.current = best;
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

    /// <summary>
    /// The control the move goes to: the nearest ahead in the same row or column (overlapping the start across the
    /// move), else the nearest ahead with sideways distance counting more than distance ahead.
    /// </summary>
    private Component Nearest(UiRect from, FocusDirection d, Component except)
    {
        bool vertical = d is FocusDirection.Up or FocusDirection.Down;
        var a = Centre(from);
        Component bestBeam = null, bestOther = null;
        float beamGap = float.MaxValue, beamOff = float.MaxValue, otherCost = float.MaxValue;
        foreach (var c in candidates)
        {
            if (c == except) continue;
            var r = RectOf(c);
            var b = Centre(r);
            // Ahead: its centre past the start's, and its near edge not far back inside the start.
            float ahead = d switch
            {
                FocusDirection.Up => a.Y - b.Y,
                FocusDirection.Down => b.Y - a.Y,
                FocusDirection.Left => a.X - b.X,
                _ => b.X - a.X,
            };
            if (ahead <= 1f) continue;
            float gap = d switch
            {
                FocusDirection.Up => from.Y - (r.Y + r.H),
                FocusDirection.Down => r.Y - (from.Y + from.H),
                FocusDirection.Left => from.X - (r.X + r.W),
                _ => r.X - (from.X + from.W),
            };
            float small = vertical ? MathF.Min(from.H, r.H) : MathF.Min(from.W, r.W);
            if (gap < -small * 0.5f) continue;
            gap = MathF.Max(gap, 0f);
            float across = vertical ? Gap(from.X, from.X + from.W, r.X, r.X + r.W) : Gap(from.Y, from.Y + from.H, r.Y, r.Y + r.H);
            float off = vertical ? MathF.Abs(b.X - a.X) : MathF.Abs(b.Y - a.Y);
            if (across <= 0f)
            {
                if (gap < beamGap - 0.5f || (gap < beamGap + 0.5f && off < beamOff)) { bestBeam = c; beamGap = gap; beamOff = off; }
            }
            else
            {
                float cost = gap + across * 2.5f + off * 0.1f;
                if (cost < otherCost) { otherCost = cost; bestOther = c; }
            }
        }
        return bestBeam ?? bestOther;
    }

    private static float Gap(float a0, float a1, float b0, float b1) => b0 > a1 ? b0 - a1 : a0 > b1 ? a0 - b1 : 0f;

    private static Vector2 Centre(UiRect r) => new(r.X + r.W * 0.5f, r.Y + r.H * 0.5f);

    /// <summary>Where a control is drawn (canvas pixels, with its scale and its list's scroll).</summary>
    public static UiRect RectOf(Component c)
    {
        if (c is IFocusStop stop) return stop.FocusRect;
        var list = GameInstance.Require().ClassState<UiDisplayList>();
        var g = c.GetComponent<Graphic>();
        if (g != null && list.TryFind(g, out var e)) return e.Rect;
        var rt = c.GetComponent<RectTransform>();
        return rt != null ? rt.CanvasRect : default;
    }

    private static void Submit(Component c)
    {
        switch (c)
        {
            case IFocusStop stop: stop.Submit(); break;
            case Button b: b.Press(); break;
        }
    }

    /// <summary>
    /// This frame's move, if any: the d-pad and (where they are free) the arrow keys on their press, the stick when it
    /// is pushed past half way, and any of them again while held, after a delay.
    /// </summary>
    private FocusDirection? ReadDirection(InputSystem input, bool keys, out bool fromPad)
    {
        fromPad = false;
        FocusDirection? pressed = null, held = null;
        void Check(PadButton pad, KeyCode key, FocusDirection d, ref bool fp)
        {
            bool down = input.GetPadButtonDown(pad) || (keys && input.GetKeyDown(key));
            bool hold = input.GetPadButton(pad) || (keys && input.GetKey(key));
            if (down && pressed == null) { pressed = d; fp |= input.GetPadButtonDown(pad); }
            if (hold && held == null) held = d;
        }
        Check(PadButton.DPadUp, KeyCode.UpArrow, FocusDirection.Up, ref fromPad);
        Check(PadButton.DPadDown, KeyCode.DownArrow, FocusDirection.Down, ref fromPad);
        Check(PadButton.DPadLeft, KeyCode.LeftArrow, FocusDirection.Left, ref fromPad);
        Check(PadButton.DPadRight, KeyCode.RightArrow, FocusDirection.Right, ref fromPad);

        var s = input.PadStick;
        float m = MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        FocusDirection sd = MathF.Abs(s.X) >= MathF.Abs(s.Y)
            ? (s.X > 0 ? FocusDirection.Right : FocusDirection.Left)
            : (s.Y > 0 ? FocusDirection.Down : FocusDirection.Up);
        if (stickHeld && (m < STICK_RELEASE || sd != stickDirection)) stickHeld = false;
        if (!stickHeld && m >= STICK_PRESS)
        {
            stickHeld = true;
            stickDirection = sd;
            if (pressed == null) { pressed = sd; fromPad = true; }
        }
        if (stickHeld && held == null) held = stickDirection;

        if (pressed is FocusDirection p)
        {
            heldDirection = p;
            heldFromPad = fromPad;
            repeatIn = REPEAT_DELAY;
            return p;
        }
        fromPad = heldFromPad;
        if (held == null || held != heldDirection)
        {
            heldDirection = held;
            repeatIn = REPEAT_DELAY;
            return null;
        }
        repeatIn -= Time.unscaledDeltaTime;
        if (repeatIn > 0f) return null;
        repeatIn = REPEAT_RATE;
        return held;
    }

    private void TraceFocus(FocusLayer layer)
    {
        var c = layer.current;
        if (c == tracedFocus && layer == tracedLayer && c is not IFocusStop) return;
        string name = NameOf(c);
        if (c == tracedFocus && layer == tracedLayer && name == tracedName) return;
        tracedFocus = c;
        tracedLayer = layer;
        tracedName = name;
        if (c != null) Trace.Emit("focus", ("on", name), ("layer", layer.GameObject.Name));
    }

    private string tracedName;

    /// <summary>The focused control's name as scripts address it (a song element for the list).</summary>
    public static string NameOf(Component c) => c switch
    {
        null => null,
        IFocusStop stop => stop.FocusName,
        _ => c.GameObject.Name,
    };

    public override void LateUpdate()
    {
        var layer = TopLayer();
        var c = layer?.current;
        bool show = RingShown && c != null && EngineObject.IsLive(c) && c.GameObject.ActiveInHierarchy && Interactable(c)
                    && !InputSystem.Get(GameInstance.Require()).HoldGameInput;
        var node = ringRect.GameObject;
        if (!show)
        {
            if (node.ActiveSelf) node.SetActive(false);
            return;
        }
        if (!node.ActiveSelf) node.SetActive(true);
        var r = RectOf(c);
        ringRect.SizeDelta = new Vector2(r.W + RING_MARGIN * 2, r.H + RING_MARGIN * 2);
        ringRect.AnchoredPosition = new Vector2(r.X - RING_MARGIN, r.Y - RING_MARGIN);
        // Just above the layer it marks, so a fade over that screen covers the ring too.
        var canvas = layer.GetComponent<Canvas>() ?? layer.GetComponentInParent<Canvas>();
        ringCanvas.SortingOrder = (canvas?.SortingOrder ?? 0) + 1;
        float pulse = 0.5f + 0.5f * MathF.Sin(Time.unscaledTime * MathF.PI * 2f / 1.4f);
        ring.Color = FocusArt.RimColor.WithAlpha(0.85f + 0.15f * pulse);
        glow.Color = FocusArt.GlowColor.WithAlpha(0.35f + 0.3f * pulse);
    }

    /// <summary>A screen fading away turns its groups off: the ring goes with it.</summary>
    private static bool Interactable(Component c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g == null) continue;
            if (!g.Interactable) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }

    /// <summary>Shows the ring from now on, as a move of the controller or the keys does (a layer that takes the focus on a key of its own).</summary>
    public void ShowRing() => RingShown = true;

    /// <summary>Points the top layer's focus at a control (a screen choosing its first focus, a test).</summary>
    public void FocusOn(Component c)
    {
        var layer = c?.GetComponentInParent<FocusLayer>();
        if (layer != null) layer.current = c;
    }
}

/// <summary>The ring's pictures: a crisp rounded rim and a soft halo, both white (tinted when drawn).</summary>
public static class FocusArt
{
    public static readonly Color RimColor = Color.FromHex("#FFF4C2");
    public static readonly Color GlowColor = Color.FromHex("#FFC94A");

    private sealed class Shapes
    {
        public readonly Sprite Rim = TextureGen.RoundedRect(22, 4f, new Color(1, 1, 1, 0), Color.White);
        public readonly Sprite Glow = Halo();
    }

    private static Shapes Shared => GameInstance.Require().ClassState<Shapes>();
    public static Sprite Rim => Shared.Rim;
    public static Sprite Glow => Shared.Glow;

    /// <summary>A rounded frame that fades out on both sides of its line: a glow around the rim.</summary>
    private static Sprite Halo()
    {
        const int radius = 32;
        const float line = 22f, soft = 12f;
        int size = radius * 2 + 2;
        var px = TextureGen.Fill(size, size, (u, v) =>
        {
            float x = u * size, y = v * size;
            float cx = Math.Clamp(x, radius, size - radius), cy = Math.Clamp(y, radius, size - radius);
            float d = Vector2.Distance(new Vector2(x, y), new Vector2(cx, cy));
            float off = MathF.Abs(d - line);
            float a = Math.Clamp(1f - off / soft, 0f, 1f);
            return Color.White.WithAlpha(a * a);
        });
        return new Sprite("FocusHalo", size, size, px) { Border = new Vector4(radius, radius, radius, radius) };
    }
}

/// <summary>The menu side's shared meanings of the controller: B is Esc (back), Start pauses and resumes.</summary>
public static class MenuInput
{
    /// <summary>Esc or the controller's B went down this frame.</summary>
    public static bool BackDown() => Input.GetKeyDown(KeyCode.Escape) || Input.GetPadButtonDown(PadButton.B);

    /// <summary>The controller's Start went down this frame.</summary>
    public static bool StartDown() => Input.GetPadButtonDown(PadButton.Start);
}
