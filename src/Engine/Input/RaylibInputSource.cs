/*
 * Fills a RawInput with the current state of raylib's devices each time Poll is called. Two static
 * tables pair the engine's key and pad codes with raylib's, and the engine code's number is the
 * index into the RawInput arrays. Poll reads the mouse first, then keys, pad and touches; the
 * touch step relies on the mouse state already read. Window positions pass through the shared
 * CanvasMapping, while the pad's stick and buttons are copied without conversion.
 */
using System.Numerics;
using Gw.Engine.Hosting;
using Raylib_cs;

namespace Gw.Engine;

/// <summary>
/// The window's mouse, keyboard and touch screen, mapped into canvas pixels through the letterbox, and the first
/// connected game controller.
/// </summary>
public sealed class RaylibInputSource : IInputSource
{
    private static readonly (KeyCode code, KeyboardKey key)[] keys = BuildKeyTable();

    /// <summary>
    /// Runs once, when the static table is initialised. A key without a row here is never read, so
    /// a new KeyCode also needs an entry.
    /// </summary>
    private static (KeyCode, KeyboardKey)[] BuildKeyTable()
    {
        var list = new List<(KeyCode, KeyboardKey)>();
        // The three loops need both enums to number these runs consecutively: i = 25 pairs
        // KeyCode.A + 25 = 26, which is Z, with raylib's Z.
        for (int i = 0; i < 26; i++) list.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        list.Add((KeyCode.Space, KeyboardKey.Space));
        list.Add((KeyCode.Escape, KeyboardKey.Escape));
        list.Add((KeyCode.Return, KeyboardKey.Enter));
        list.Add((KeyCode.Backspace, KeyboardKey.Backspace));
        list.Add((KeyCode.Tab, KeyboardKey.Tab));
        list.Add((KeyCode.UpArrow, KeyboardKey.Up));
        list.Add((KeyCode.DownArrow, KeyboardKey.Down));
        list.Add((KeyCode.LeftArrow, KeyboardKey.Left));
        list.Add((KeyCode.RightArrow, KeyboardKey.Right));
        list.Add((KeyCode.LeftShift, KeyboardKey.LeftShift));
        list.Add((KeyCode.RightShift, KeyboardKey.RightShift));
        list.Add((KeyCode.LeftControl, KeyboardKey.LeftControl));
        list.Add((KeyCode.RightControl, KeyboardKey.RightControl));
        list.Add((KeyCode.LeftAlt, KeyboardKey.LeftAlt));
        list.Add((KeyCode.RightAlt, KeyboardKey.RightAlt));
        list.Add((KeyCode.Minus, KeyboardKey.Minus));
        list.Add((KeyCode.Equals, KeyboardKey.Equal));
        list.Add((KeyCode.Comma, KeyboardKey.Comma));
        list.Add((KeyCode.Period, KeyboardKey.Period));
        list.Add((KeyCode.Slash, KeyboardKey.Slash));
        list.Add((KeyCode.Delete, KeyboardKey.Delete));
        list.Add((KeyCode.Home, KeyboardKey.Home));
        list.Add((KeyCode.End, KeyboardKey.End));
        list.Add((KeyCode.PageUp, KeyboardKey.PageUp));
        list.Add((KeyCode.PageDown, KeyboardKey.PageDown));
        return list.ToArray();
    }

    /// <summary>
    /// Face buttons are paired by position, so A is the bottom one. Row order is free, because
    /// PollPad takes the index from the PadButton value.
    /// </summary>
    private static readonly (PadButton pad, GamepadButton raylib)[] padButtons =
    {
        (PadButton.DPadUp, GamepadButton.LeftFaceUp),
        (PadButton.DPadDown, GamepadButton.LeftFaceDown),
        (PadButton.DPadLeft, GamepadButton.LeftFaceLeft),
        (PadButton.DPadRight, GamepadButton.LeftFaceRight),
        (PadButton.A, GamepadButton.RightFaceDown),
        (PadButton.B, GamepadButton.RightFaceRight),
        (PadButton.X, GamepadButton.RightFaceLeft),
        (PadButton.Y, GamepadButton.RightFaceUp),
        (PadButton.Start, GamepadButton.MiddleRight),
        (PadButton.Back, GamepadButton.MiddleLeft),
        (PadButton.LeftShoulder, GamepadButton.LeftTrigger1),
        (PadButton.RightShoulder, GamepadButton.RightTrigger1),
    };

    /// <summary>Controller slots looked at for the first connected pad.</summary>
    private const int PAD_SLOTS = 4;

    private readonly CanvasMapping canvas;

    /// <param name="canvas">The window host's <see cref="WindowHost.Canvas"/>.</param>
    public RaylibInputSource(CanvasMapping canvas) => this.canvas = canvas;

    private Vector2 ToCanvas(Vector2 window) => canvas.ToCanvas(window);

    /// <summary>
    /// Pressed and released flags are changes between raylib's own input updates, so a second call
    /// before the next update would report the same press again.
    /// </summary>
    public void Poll(GameInstance game, RawInput raw)
    {
        var mouse = Raylib.GetMousePosition();
        raw.Pointer = ToCanvas(mouse);
        for (int b = 0; b < RawInput.BUTTONS; b++)
        {
            var mb = (MouseButton)b;
            raw.ButtonHeld[b] = Raylib.IsMouseButtonDown(mb);
            raw.ButtonPressed[b] = Raylib.IsMouseButtonPressed(mb);
            raw.ButtonReleased[b] = Raylib.IsMouseButtonReleased(mb);
        }
        raw.Wheel = Raylib.GetMouseWheelMove();
        foreach (var (code, key) in keys)
        {
            // The highest code, PageDown, is 81, so the key arrays need at least 82 slots.
            int k = (int)code;
            raw.KeyHeld[k] = Raylib.IsKeyDown(key);
            raw.KeyPressed[k] = Raylib.IsKeyPressed(key);
            raw.KeyReleased[k] = Raylib.IsKeyReleased(key);
        }
        PollPad(raw);
        // The cap keeps the loop below within the touch arrays; further fingers are dropped.
        int n = Math.Min(Raylib.GetTouchPointCount(), RawInput.MAX_TOUCHES);
        // Desktop back ends mirror the held mouse as one touch point at the cursor: that is the mouse, not a finger.
        if (n == 1 && raw.ButtonHeld[0] && Vector2.DistanceSquared(Raylib.GetTouchPosition(0), mouse) < 1f) n = 0;
        // Entries at or beyond this count are not rewritten and may be stale, so readers must stop
        // at TouchCount.
        raw.TouchCount = n;
        for (int i = 0; i < n; i++)
        {
            raw.TouchIds[i] = Raylib.GetTouchPointId(i);
            raw.TouchPositions[i] = ToCanvas(Raylib.GetTouchPosition(i));
        }
    }

    /// <summary>
    /// The slot is chosen afresh on each call: with pads in slots 0 and 1, unplugging the first
    /// makes the next poll read slot 1.
    /// </summary>
    private static void PollPad(RawInput raw)
    {
        int pad = -1;
        for (int i = 0; i < PAD_SLOTS; i++)
            if (Raylib.IsGamepadAvailable(i)) { pad = i; break; }
        raw.PadConnected = pad >= 0;
        if (pad < 0)
        {
            raw.PadStick = System.Numerics.Vector2.Zero;
            // Without this, a button down when the pad vanished would stay held.
            Array.Clear(raw.PadHeld);
            return;
        }
        raw.PadStick = new Vector2(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
        foreach (var (b, rb) in padButtons)
        {
            int i = (int)b;
            raw.PadHeld[i] = Raylib.IsGamepadButtonDown(pad, rb);
            raw.PadPressed[i] = Raylib.IsGamepadButtonPressed(pad, rb);
            raw.PadReleased[i] = Raylib.IsGamepadButtonReleased(pad, rb);
        }
    }
}
