using System.Numerics;
using Gw.Engine.UI;

namespace Gw.Engine;

/// <summary>What a device reports for one frame. Sources fill it; the input system derives edges and touches.</summary>
public sealed class RawInput
{
    public const int BUTTONS = 3;
    public const int KEY_SLOTS = 128;
    public const int MAX_TOUCHES = 10;

    /// <summary>Pointer in canvas pixels (origin top-left, y down).</summary>
    public Vector2 Pointer;
    public readonly bool[] ButtonHeld = new bool[BUTTONS];
    /// <summary>Presses and releases that happened since the previous poll (both may be set for a quick click).</summary>
    public readonly bool[] ButtonPressed = new bool[BUTTONS];
    public readonly bool[] ButtonReleased = new bool[BUTTONS];
    public float Wheel;
    public readonly bool[] KeyHeld = new bool[KEY_SLOTS];
    public readonly bool[] KeyPressed = new bool[KEY_SLOTS];
    public readonly bool[] KeyReleased = new bool[KEY_SLOTS];
    /// <summary>Real touch points (touch screens), each with a stable id while the finger stays down.</summary>
    public int TouchCount;
    public readonly int[] TouchIds = new int[MAX_TOUCHES];
    public readonly Vector2[] TouchPositions = new Vector2[MAX_TOUCHES];
    /// <summary>Whether the touches also press the UI; a bot's fingers only steer (set again before every poll).</summary>
    public bool TouchesPressUi = true;

    public const int PAD_BUTTONS = 16;
    /// <summary>A game controller is connected (the first one found).</summary>
    public bool PadConnected;
    /// <summary>The controller's left stick, each axis −1 to 1: x to the right, y downwards.</summary>
    public Vector2 PadStick;
    public readonly bool[] PadHeld = new bool[PAD_BUTTONS];
    public readonly bool[] PadPressed = new bool[PAD_BUTTONS];
    public readonly bool[] PadReleased = new bool[PAD_BUTTONS];

    internal void ClearEdges()
    {
        Array.Clear(ButtonPressed);
        Array.Clear(ButtonReleased);
        Array.Clear(KeyPressed);
        Array.Clear(KeyReleased);
        Array.Clear(PadPressed);
        Array.Clear(PadReleased);
        Wheel = 0;
    }
}

/// <summary>A device polled once per frame: the window's mouse, keyboard, touch screen and controller, or a script.</summary>
public interface IInputSource
{
    void Poll(GameInstance game, RawInput raw);
}

/// <summary>
/// Input of one game, polled at the start of every frame: mouse, keys, touches and the first game controller. On a desktop the left-button drag
/// is reported as touch 0 unless the device reports real touches. After polling, screen UI events are dispatched.
/// </summary>
public sealed class InputSystem : IEngineSystem
{
    private readonly RawInput raw = new();
    private readonly bool[] buttonHeld = new bool[RawInput.BUTTONS];
    private readonly bool[] buttonDown = new bool[RawInput.BUTTONS];
    private readonly bool[] buttonUp = new bool[RawInput.BUTTONS];
    private readonly bool[] keyHeld = new bool[RawInput.KEY_SLOTS];
    private readonly bool[] keyDown = new bool[RawInput.KEY_SLOTS];
    private readonly bool[] keyUp = new bool[RawInput.KEY_SLOTS];
    private readonly Touch[] touches = new Touch[RawInput.MAX_TOUCHES];
    private int touchCount;
    private readonly bool[] padHeld = new bool[RawInput.PAD_BUTTONS];
    private readonly bool[] padDown = new bool[RawInput.PAD_BUTTONS];
    private readonly bool[] padUp = new bool[RawInput.PAD_BUTTONS];
    private bool padConnected, padKnown, padConnectionChanged;
    private Vector2 padStick;

    private Vector2 pointer, previousPointer;
    private bool pointerKnown;
    private float wheel;

    // The mouse as touch 0.
    private bool mouseTouchActive, mouseTouchEndPending;
    private Vector2 mouseTouchLast;

    // Real touches: last known position per id.
    private readonly int[] knownIds = new int[RawInput.MAX_TOUCHES];
    private readonly Vector2[] knownPositions = new Vector2[RawInput.MAX_TOUCHES];
    private int knownCount;

    public IInputSource Source { get; set; }
    /// <summary>Report the left-button drag as touch 0 when the device has no real touches.</summary>
    public bool MouseAsTouch = true;

    public InputSystem(IInputSource source) { Source = source; }

    /// <summary>The game's input system; made with a scripted source (and added to the game) when there is none.</summary>
    public static InputSystem Get(GameInstance game)
    {
        return SystemSlot<InputSystem>.Ensure(game, static () => new InputSystem(new ScriptedInputSource()));
    }

    /// <summary>Installs an input system reading <paramref name="source"/> (replacing the source of an existing one).</summary>
    public static InputSystem Install(GameInstance game, IInputSource source)
    {
        var s = SystemSlot<InputSystem>.Ensure(game, static () => new InputSystem(null));
        s.Source = source;
        return s;
    }

    /// <summary>The scripted source of a headless game (tests and bots).</summary>
    public static ScriptedInputSource Scripted(GameInstance game)
    {
        var s = Get(game);
        if (s.Source is ScriptedInputSource sc) return sc;
        sc = new ScriptedInputSource();
        s.Source = sc;
        return sc;
    }

    public void OnPhase(GameInstance game, FramePhase phase)
    {
        if (phase != FramePhase.Input) return;
        Poll(game);
        game.ClassState<UiEventSystem>().Process(game, this);
    }

    /// <summary>Polls so far: what appeared after this frame's poll (a box a key press opened) has a count equal to it.</summary>
    public int PollCount { get; private set; }

    internal void Poll(GameInstance game)
    {
        PollCount++;
        raw.ClearEdges();
        raw.TouchesPressUi = true;
        Source?.Poll(game, raw);
        touchesPressUi = raw.TouchesPressUi;

        previousPointer = pointerKnown ? pointer : raw.Pointer;
        pointer = raw.Pointer;
        pointerKnown = true;
        wheel = raw.Wheel;
        for (int b = 0; b < RawInput.BUTTONS; b++)
        {
            bool was = buttonHeld[b];
            bool now = raw.ButtonHeld[b];
            buttonDown[b] = raw.ButtonPressed[b] || (now && !was);
            buttonUp[b] = raw.ButtonReleased[b] || (!now && was);
            buttonHeld[b] = now;
        }
        for (int k = 0; k < RawInput.KEY_SLOTS; k++)
        {
            bool was = keyHeld[k];
            bool now = raw.KeyHeld[k];
            keyDown[k] = raw.KeyPressed[k] || (now && !was);
            keyUp[k] = raw.KeyReleased[k] || (!now && was);
            keyHeld[k] = now;
        }
        PollPad();
        touchCount = 0;
        bool real = raw.TouchCount > 0 || knownCount > 0;
        hasRealTouches = real;
        if (real) PollRealTouches();
        if (!real && MouseAsTouch) PollMouseTouch();
        else
        {
            mouseTouchActive = false;
            mouseTouchEndPending = false;
        }
    }

    private void PollPad()
    {
        bool now = raw.PadConnected;
        // The state found at the first poll is how the game starts, not a change.
        padConnectionChanged = padKnown && now != padConnected;
        padConnected = now;
        padKnown = true;
        padStick = now ? Vector2.Clamp(raw.PadStick, -Vector2.One, Vector2.One) : Vector2.Zero;
        if (float.IsNaN(padStick.X) || float.IsNaN(padStick.Y)) padStick = Vector2.Zero;
        for (int b = 0; b < RawInput.PAD_BUTTONS; b++)
        {
            bool was = padHeld[b];
            bool held = now && raw.PadHeld[b];
            padDown[b] = now && (raw.PadPressed[b] || (held && !was));
            padUp[b] = (now && raw.PadReleased[b]) || (!held && was);
            padHeld[b] = held;
        }
    }

    private void PollRealTouches()
    {
        // Fingers that went away end once, with their last position.
        for (int i = 0; i < knownCount; i++)
        {
            int id = knownIds[i];
            bool present = false;
            for (int j = 0; j < raw.TouchCount; j++) if (raw.TouchIds[j] == id) { present = true; break; }
            if (!present && touchCount < touches.Length)
                touches[touchCount++] = new Touch { fingerId = id, position = knownPositions[i], phase = TouchPhase.Ended };
        }
        int newCount = 0;
        Span<int> ids = stackalloc int[RawInput.MAX_TOUCHES];
        Span<Vector2> pos = stackalloc Vector2[RawInput.MAX_TOUCHES];
        for (int j = 0; j < raw.TouchCount && j < RawInput.MAX_TOUCHES; j++)
        {
            int id = raw.TouchIds[j];
            var p = raw.TouchPositions[j];
            int known = -1;
            for (int i = 0; i < knownCount; i++) if (knownIds[i] == id) { known = i; break; }
            Touch t;
            if (known < 0) t = new Touch { fingerId = id, position = p, phase = TouchPhase.Began };
            else
            {
                var d = p - knownPositions[known];
                t = new Touch { fingerId = id, position = p, deltaPosition = d, phase = d == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved };
            }
            if (touchCount < touches.Length) touches[touchCount++] = t;
            ids[newCount] = id;
            pos[newCount] = p;
            newCount++;
        }
        // Began and moved fingers come first, in device order; ended ones were listed before them: put live ones first.
        SortLiveFirst();
        for (int i = 0; i < newCount; i++) { knownIds[i] = ids[i]; knownPositions[i] = pos[i]; }
        knownCount = newCount;
    }

    private void SortLiveFirst()
    {
        // Stable partition: live touches (not ended) before ended ones.
        Span<Touch> tmp = stackalloc Touch[RawInput.MAX_TOUCHES];
        int n = 0;
        for (int i = 0; i < touchCount; i++) if (touches[i].phase != TouchPhase.Ended) tmp[n++] = touches[i];
        for (int i = 0; i < touchCount; i++) if (touches[i].phase == TouchPhase.Ended) tmp[n++] = touches[i];
        for (int i = 0; i < touchCount; i++) touches[i] = tmp[i];
    }

    private void PollMouseTouch()
    {
        if (mouseTouchActive)
        {
            if (mouseTouchEndPending || !buttonHeld[0] || buttonUp[0])
            {
                touches[touchCount++] = new Touch { fingerId = 0, position = pointer, deltaPosition = pointer - mouseTouchLast, phase = TouchPhase.Ended };
                mouseTouchActive = false;
                mouseTouchEndPending = false;
                // A new press in the same frame as the release starts again next frame.
                if (buttonDown[0] && buttonHeld[0]) mouseTouchPendingBegin = true;
                return;
            }
            var d = pointer - mouseTouchLast;
            touches[touchCount++] = new Touch
            {
                fingerId = 0, position = pointer, deltaPosition = d,
                phase = d == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved,
            };
            mouseTouchLast = pointer;
            return;
        }
        if (buttonDown[0] || mouseTouchPendingBegin || buttonHeld[0])
        {
            mouseTouchPendingBegin = false;
            touches[touchCount++] = new Touch { fingerId = 0, position = pointer, phase = TouchPhase.Began };
            mouseTouchActive = true;
            mouseTouchLast = pointer;
            // Pressed and released within one poll: the touch ends on the next frame.
            mouseTouchEndPending = !buttonHeld[0];
        }
    }

    private bool mouseTouchPendingBegin;
    private bool hasRealTouches;
    private bool touchesPressUi = true;

    /// <summary>Whether the UI follows the touches (when there are any) rather than the mouse.</summary>
    public bool TouchesPressUi => touchesPressUi;

    /// <summary>The device reported touch points this frame (they take precedence over the mouse).</summary>
    public bool HasRealTouches => hasRealTouches;

    /// <summary>
    /// While set (something of the platform covers the whole game, such as a full-screen ad), the game's own queries
    /// through <see cref="Input"/> see no keys, buttons or touches; the UI still takes its clicks, and code that reads
    /// this system directly still sees everything.
    /// </summary>
    public bool HoldGameInput { get; set; }

    // ---- queries ------------------------------------------------------------------------------------------------

    public Vector2 PointerPosition => pointer;
    public Vector2 PointerDelta => pointer - previousPointer;
    public float WheelDelta => wheel;
    public bool GetMouseButton(int button) => (uint)button < RawInput.BUTTONS && buttonHeld[button];
    public bool GetMouseButtonDown(int button) => (uint)button < RawInput.BUTTONS && buttonDown[button];
    public bool GetMouseButtonUp(int button) => (uint)button < RawInput.BUTTONS && buttonUp[button];
    public bool GetKey(KeyCode key) => (uint)key < RawInput.KEY_SLOTS && keyHeld[(int)key];
    public bool GetKeyDown(KeyCode key) => (uint)key < RawInput.KEY_SLOTS && keyDown[(int)key];
    public bool GetKeyUp(KeyCode key) => (uint)key < RawInput.KEY_SLOTS && keyUp[(int)key];

    public bool AnyKeyDown
    {
        get
        {
            for (int k = 1; k < RawInput.KEY_SLOTS; k++) if (keyDown[k]) return true;
            for (int b = 0; b < RawInput.BUTTONS; b++) if (buttonDown[b]) return true;
            return false;
        }
    }

    public int TouchCount => touchCount;

    /// <summary>A game controller is connected.</summary>
    public bool PadConnected => padConnected;
    /// <summary>A controller was connected or removed since the previous frame (not at the first poll).</summary>
    public bool PadConnectionChanged => padConnectionChanged;
    /// <summary>The left stick as the device reports it (no dead zone), x right, y down; zero without a controller.</summary>
    public Vector2 PadStick => padStick;
    public bool GetPadButton(PadButton b) => (uint)b < RawInput.PAD_BUTTONS && padHeld[(int)b];
    public bool GetPadButtonDown(PadButton b) => (uint)b < RawInput.PAD_BUTTONS && padDown[(int)b];
    public bool GetPadButtonUp(PadButton b) => (uint)b < RawInput.PAD_BUTTONS && padUp[(int)b];

    /// <summary>Any controller button went down this frame.</summary>
    public bool AnyPadButtonDown
    {
        get
        {
            for (int b = 1; b < RawInput.PAD_BUTTONS; b++) if (padDown[b]) return true;
            return false;
        }
    }

    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)touchCount) throw new ArgumentOutOfRangeException(nameof(index), $"touch {index} of {touchCount}");
        return touches[index];
    }
}

/// <summary>Static view of the current game's input (Unity-style names, canvas pixels with y down).</summary>
public static class Input
{
    private static InputSystem S => InputSystem.Get(GameInstance.Require());

    /// <summary>Pointer in canvas pixels (origin top-left, y down); z is 0.</summary>
    public static Vector3 mousePosition { get { var p = S.PointerPosition; return new Vector3(p.X, p.Y, 0); } }
    public static Vector2 mouseScrollDelta => new(0, S.WheelDelta);
    public static bool GetMouseButton(int button) => Game?.GetMouseButton(button) ?? false;
    public static bool GetMouseButtonDown(int button) => Game?.GetMouseButtonDown(button) ?? false;
    public static bool GetMouseButtonUp(int button) => Game?.GetMouseButtonUp(button) ?? false;
    public static bool GetKey(KeyCode key) => Game?.GetKey(key) ?? false;
    public static bool GetKeyDown(KeyCode key) => Game?.GetKeyDown(key) ?? false;
    public static bool GetKeyUp(KeyCode key) => Game?.GetKeyUp(key) ?? false;
    public static bool anyKeyDown => Game?.AnyKeyDown ?? false;
    public static int touchCount => Game?.TouchCount ?? 0;
    public static Touch GetTouch(int index) => S.GetTouch(index);
    public static bool padConnected => S.PadConnected;
    public static bool GetPadButton(PadButton b) => Game?.GetPadButton(b) ?? false;
    public static bool GetPadButtonDown(PadButton b) => Game?.GetPadButtonDown(b) ?? false;
    public static bool GetPadButtonUp(PadButton b) => Game?.GetPadButtonUp(b) ?? false;
    /// <summary>The controller's left stick (x right, y down), zero while the game's input is held.</summary>
    public static Vector2 padStick => Game?.PadStick ?? Vector2.Zero;

    /// <summary>The input system, or null while the game's input is held.</summary>
    private static InputSystem Game => S is { HoldGameInput: false } s ? s : null;

    /// <summary>
    /// Raw axes: "Mouse X" and "Mouse Y" are the pointer's movement since the previous frame in canvas pixels
    /// ("Mouse Y" positive upwards), "Mouse ScrollWheel" the wheel. Unknown names read 0.
    /// </summary>
    public static float GetAxisRaw(string axis)
    {
        var s = S;
        if (s.HoldGameInput) return 0f;
        return axis switch
        {
            "Mouse X" => s.PointerDelta.X,
            "Mouse Y" => -s.PointerDelta.Y,
            "Mouse ScrollWheel" => s.WheelDelta,
            "Horizontal" => (s.GetKey(KeyCode.RightArrow) || s.GetKey(KeyCode.D) ? 1 : 0) - (s.GetKey(KeyCode.LeftArrow) || s.GetKey(KeyCode.A) ? 1 : 0),
            "Vertical" => (s.GetKey(KeyCode.UpArrow) || s.GetKey(KeyCode.W) ? 1 : 0) - (s.GetKey(KeyCode.DownArrow) || s.GetKey(KeyCode.S) ? 1 : 0),
            _ => 0f,
        };
    }

    public static float GetAxis(string axis) => GetAxisRaw(axis);
}
