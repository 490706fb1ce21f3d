/*
 * Stores only position and size; edges, centre, hit test and overlap are computed from them on
 * each call.
 */
using System.Numerics;

namespace Gw.Engine.UI;

/// <summary>An axis-aligned rectangle in canvas pixels (origin top-left, y down).</summary>
public struct UiRect
{
    public float X, Y, W, H;

    public UiRect(float x, float y, float w, float h) { X = x; Y = y; W = w; H = h; }

    public float XMax => X + W;
    public float YMax => Y + H;
    public Vector2 Center => new(X + W * 0.5f, Y + H * 0.5f);
    /// <summary>
    /// Right and bottom edges are excluded, so zero-sized rectangles contain nothing.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + W && p.Y >= Y && p.Y < Y + H;

    public static UiRect Intersect(UiRect a, UiRect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        // Disjoint spans 0 to 10 and 15 to 20 give 10 - 15 = -5, floored to width 0.
        return new UiRect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    public override string ToString() => $"({X:0.#}, {Y:0.#}, {W:0.#}×{H:0.#})";
}
