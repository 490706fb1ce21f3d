namespace Gw.Engine;

/// <summary>Keyboard keys the game can read.</summary>
public enum KeyCode
{
    None = 0,
    A = 1, B = 2, C = 3, D = 4, E = 5, F = 6, G = 7, H = 8, I = 9, J = 10, K = 11, L = 12, M = 13,
    N = 14, O = 15, P = 16, Q = 17, R = 18, S = 19, T = 20, U = 21, V = 22, W = 23, X = 24, Y = 25, Z = 26,
    Alpha0 = 30, Alpha1 = 31, Alpha2 = 32, Alpha3 = 33, Alpha4 = 34, Alpha5 = 35, Alpha6 = 36, Alpha7 = 37, Alpha8 = 38, Alpha9 = 39,
    Space = 40,
    Escape = 41,
    Return = 42,
    Enter = Return,
    Backspace = 43,
    Tab = 44,
    UpArrow = 45,
    DownArrow = 46,
    LeftArrow = 47,
    RightArrow = 48,
    LeftShift = 49,
    RightShift = 50,
    LeftControl = 51,
    RightControl = 52,
    LeftAlt = 53,
    RightAlt = 54,
    F1 = 60, F2 = 61, F3 = 62, F4 = 63, F5 = 64, F6 = 65, F7 = 66, F8 = 67, F9 = 68, F10 = 69, F11 = 70, F12 = 71,
    Minus = 72,
    Equals = 73,
    Comma = 74,
    Period = 75,
    Slash = 76,
    Delete = 77,
    Home = 78,
    End = 79,
    PageUp = 80,
    PageDown = 81,
}

public enum TouchPhase
{
    Began = 0,
    Moved = 1,
    Stationary = 2,
    Ended = 3,
    Canceled = 4,
}

/// <summary>One finger on the screen (or the left mouse button dragging), in canvas pixels (origin top-left, y down).</summary>
public struct Touch
{
    public int fingerId;
    public System.Numerics.Vector2 position;
    /// <summary>Movement since the previous report of this finger.</summary>
    public System.Numerics.Vector2 deltaPosition;
    public TouchPhase phase;
}
