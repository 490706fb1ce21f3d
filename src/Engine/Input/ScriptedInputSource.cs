using System.Numerics;

namespace Gw.Engine;

/// <summary>
/// Input for headless games: a script of pointer moves, presses, releases, key presses, touches and a game controller
/// at given frames or times, plus immediate calls a bot makes every frame. Changes take effect at the next poll (the start of a frame).
/// </summary>
public sealed class ScriptedInputSource : IInputSource
{
    private readonly List<(int frame, double time, Action<ScriptedInputSource> act)> script = new();
    private readonly bool[] held = new bool[RawInput.BUTTONS];
    private readonly bool[] pressed = new bool[RawInput.BUTTONS];
    private readonly bool[] released = new bool[RawInput.BUTTONS];
    private readonly bool[] keyHeld = new bool[RawInput.KEY_SLOTS];
    private readonly bool[] keyPressed = new bool[RawInput.KEY_SLOTS];
    private readonly bool[] keyReleased = new bool[RawInput.KEY_SLOTS];
    private readonly List<(KeyCode key, bool reported)> taps = new();
    private readonly List<(int id, Vector2 pos)> fingers = new();
    private float wheel;
    private readonly bool[] padHeld = new bool[RawInput.PAD_BUTTONS];
    private readonly bool[] padPressed = new bool[RawInput.PAD_BUTTONS];
    private readonly bool[] padReleased = new bool[RawInput.PAD_BUTTONS];
    private readonly List<(PadButton button, bool reported)> padTaps = new();

    /// <summary>A controller is plugged in (pressing a button or moving the stick plugs one in).</summary>
    public bool PadConnected { get; set; }

    /// <summary>The controller's left stick, each axis −1 to 1 (x right, y down).</summary>
    public Vector2 PadStick { get; set; }

    /// <summary>Pointer in canvas pixels (origin top-left, y down).</summary>
    public Vector2 Pointer { get; set; } = new(360, 640);

    /// <summary>Whether the script's touches press the UI; a bot's fingers only steer, and the UI follows the pointer.</summary>
    public bool TouchesPressUi { get; set; } = true;

    /// <summary>Runs <paramref name="act"/> just before the poll of frame <paramref name="frame"/> (frame numbers start at 1).</summary>
    public ScriptedInputSource AtFrame(int frame, Action<ScriptedInputSource> act)
    {
        script.Add((frame, double.NaN, act));
        return this;
    }

    /// <summary>Runs <paramref name="act"/> before the first poll at or after <paramref name="seconds"/> of real game time.</summary>
    public ScriptedInputSource AtTime(double seconds, Action<ScriptedInputSource> act)
    {
        script.Add((int.MaxValue, seconds, act));
        return this;
    }

    public void MoveTo(Vector2 p) => Pointer = p;
    public void MoveBy(Vector2 d) => Pointer += d;

    public void Press(int button = 0)
    {
        if (held[button]) return;
        held[button] = true;
        pressed[button] = true;
    }

    public void Release(int button = 0)
    {
        if (!held[button]) return;
        held[button] = false;
        released[button] = true;
    }

    public bool IsHeld(int button = 0) => held[button];

    public void KeyDown(KeyCode key)
    {
        if (keyHeld[(int)key]) return;
        keyHeld[(int)key] = true;
        keyPressed[(int)key] = true;
    }

    public void KeyUp(KeyCode key)
    {
        if (!keyHeld[(int)key]) return;
        keyHeld[(int)key] = false;
        keyReleased[(int)key] = true;
    }

    /// <summary>Key down at the next poll and up at the one after.</summary>
    public void TapKey(KeyCode key)
    {
        KeyDown(key);
        taps.Add((key, false));
    }

    public void Scroll(float delta) => wheel += delta;

    public void PadDown(PadButton b)
    {
        PadConnected = true;
        if (padHeld[(int)b]) return;
        padHeld[(int)b] = true;
        padPressed[(int)b] = true;
    }

    public void PadUp(PadButton b)
    {
        if (!padHeld[(int)b]) return;
        padHeld[(int)b] = false;
        padReleased[(int)b] = true;
    }

    /// <summary>Button down at the next poll and up at the one after.</summary>
    public void TapPad(PadButton b)
    {
        PadDown(b);
        padTaps.Add((b, false));
    }

    public bool IsPadHeld(PadButton b) => padHeld[(int)b];

    /// <summary>Sets the left stick (plugging a controller in).</summary>
    public void SetStick(Vector2 stick)
    {
        PadConnected = true;
        PadStick = stick;
    }

    /// <summary>Unplugs the controller: its buttons go up and the stick rests.</summary>
    public void UnplugPad()
    {
        for (int b = 0; b < RawInput.PAD_BUTTONS; b++) PadUp((PadButton)b);
        padTaps.Clear();
        PadStick = Vector2.Zero;
        PadConnected = false;
    }

    /// <summary>A real touch point (as from a touch screen); these take precedence over the mouse.</summary>
    public void TouchDown(int id, Vector2 position)
    {
        TouchUp(id);
        fingers.Add((id, position));
    }

    public void TouchMove(int id, Vector2 position)
    {
        for (int i = 0; i < fingers.Count; i++)
            if (fingers[i].id == id) fingers[i] = (id, position);
    }

    public void TouchUp(int id)
    {
        for (int i = fingers.Count - 1; i >= 0; i--)
            if (fingers[i].id == id) fingers.RemoveAt(i);
    }

    /// <summary>Press at <paramref name="at"/> on frame <paramref name="frame"/> and release there on the next frame.</summary>
    public ScriptedInputSource Click(Vector2 at, int frame) =>
        AtFrame(frame, s => { s.MoveTo(at); s.Press(); }).AtFrame(frame + 1, s => s.Release());

    /// <summary>
    /// Left-button drag: press at <paramref name="from"/> on <paramref name="startFrame"/>, move in equal steps over
    /// <paramref name="frames"/> frames to <paramref name="to"/>, release on the frame after.
    /// </summary>
    public ScriptedInputSource Drag(Vector2 from, Vector2 to, int startFrame, int frames)
    {
        AtFrame(startFrame, s => { s.MoveTo(from); s.Press(); });
        for (int i = 1; i <= frames; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)frames);
            AtFrame(startFrame + i, s => s.MoveTo(p));
        }
        return AtFrame(startFrame + frames + 1, s => s.Release());
    }

    public void Poll(GameInstance game, RawInput raw)
    {
        int frame = game.Time.FrameCount;
        double now = game.Time.RealtimeAsDouble;
        for (int i = 0; i < script.Count; i++)
        {
            var (f, t, act) = script[i];
            if (f <= frame || (!double.IsNaN(t) && t <= now + 1e-9))
            {
                script.RemoveAt(i--);
                act(this);
            }
        }
        // Keys tapped before the previous poll go up now.
        for (int i = taps.Count - 1; i >= 0; i--)
        {
            if (!taps[i].reported) continue;
            KeyUp(taps[i].key);
            taps.RemoveAt(i);
        }
        for (int i = 0; i < taps.Count; i++) taps[i] = (taps[i].key, true);
        for (int i = padTaps.Count - 1; i >= 0; i--)
        {
            if (!padTaps[i].reported) continue;
            PadUp(padTaps[i].button);
            padTaps.RemoveAt(i);
        }
        for (int i = 0; i < padTaps.Count; i++) padTaps[i] = (padTaps[i].button, true);
        raw.Pointer = Pointer;
        for (int b = 0; b < RawInput.BUTTONS; b++)
        {
            raw.ButtonHeld[b] = held[b];
            raw.ButtonPressed[b] = pressed[b];
            raw.ButtonReleased[b] = released[b];
            pressed[b] = released[b] = false;
        }
        for (int k = 0; k < RawInput.KEY_SLOTS; k++)
        {
            raw.KeyHeld[k] = keyHeld[k];
            raw.KeyPressed[k] = keyPressed[k];
            raw.KeyReleased[k] = keyReleased[k];
            keyPressed[k] = keyReleased[k] = false;
        }
        raw.Wheel = wheel;
        wheel = 0;
        raw.PadConnected = PadConnected;
        raw.PadStick = PadStick;
        for (int b = 0; b < RawInput.PAD_BUTTONS; b++)
        {
            raw.PadHeld[b] = padHeld[b];
            raw.PadPressed[b] = padPressed[b];
            raw.PadReleased[b] = padReleased[b];
            padPressed[b] = padReleased[b] = false;
        }
        raw.TouchesPressUi = TouchesPressUi;
        raw.TouchCount = Math.Min(fingers.Count, RawInput.MAX_TOUCHES);
        for (int i = 0; i < raw.TouchCount; i++)
        {
            raw.TouchIds[i] = fingers[i].id;
            raw.TouchPositions[i] = fingers[i].pos;
        }
    }
}
