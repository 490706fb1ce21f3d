using System.Numerics;

namespace Gw.Engine.UI;

/// <summary>Draws its object's graphics once more beneath them, offset and in a shadow colour.</summary>
public sealed class Shadow : Component
{
    public Color EffectColor = new(0f, 0f, 0f, 0.5f);
    /// <summary>Offset in canvas pixels (y down).</summary>
    public Vector2 EffectDistance = new(2f, 2f);
}
