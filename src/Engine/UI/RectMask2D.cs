namespace Gw.Engine.UI;

/// <summary>Clips the graphics beneath to this object's rectangle (drawing and clicks).</summary>
public sealed class RectMask2D : Component { }
