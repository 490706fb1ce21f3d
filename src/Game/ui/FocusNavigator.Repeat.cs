namespace Glimmerway.UI;

/// <summary>A held direction, from the d-pad, the arrow keys or the stick, and when it repeats.</summary>
public sealed partial class FocusNavigator
{
    /// <summary>Seconds a held direction waits before it repeats, and then between repeats.</summary>
    public const float REPEAT_DELAY = 0.4f, REPEAT_RATE = 0.12f;
    /// <summary>Stick travel that counts as a direction, and below which it is released again.</summary>
    public const float STICK_PRESS = 0.5f, STICK_RELEASE = 0.35f;

    private FocusDirection? heldDirection;
    private bool heldFromPad;
    private float repeatIn;
    private bool stickHeld;
    private FocusDirection stickDirection;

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
}
