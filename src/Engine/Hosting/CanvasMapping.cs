using System.Numerics;

namespace Gw.Engine.Hosting;

/// <summary>Where the logical canvas lies in the window (the letterbox): the window host writes it each frame, input reads it.</summary>
public sealed class CanvasMapping
{
    /// <summary>The canvas's top-left corner in window pixels.</summary>
    public Vector2 Offset { get; internal set; }
    /// <summary>Window pixels per canvas pixel.</summary>
    public float Scale { get; internal set; } = 1f;

    public Vector2 ToCanvas(Vector2 window)
    {
        float s = Scale <= 0 ? 1f : Scale;
        return (window - Offset) / s;
    }
}
