using Gw.Engine.Rendering;

namespace Gw.Engine.UI;

/// <summary>A solid or textured rectangle with an optional fill amount.</summary>
public class Image : Graphic
{
    public Sprite Sprite;
    public ImageType Type = ImageType.Simple;
    public ImageFillMethod FillMethod = ImageFillMethod.None;
    public float FillAmount = 1f;
    /// <summary>Horizontal fills grow from the left (default) or right; vertical from the bottom (default) or top; radial from the top (default).</summary>
    public FillOrigin FillOrigin = FillOrigin.Left;
    public bool FillClockwise = true;
    public bool PreserveAspect;
}

public enum ImageFillMethod
{
    None = 0,
    Horizontal = 1,
    Vertical = 2,
    Radial360 = 3,
}

public enum ImageType
{
    /// <summary>The picture stretched over the rectangle.</summary>
    Simple = 0,
    /// <summary>Nine-slice: the sprite's borders keep their size, the middle stretches.</summary>
    Sliced = 1,
}

/// <summary>Where a fill starts: left/top/bottom/right for linear fills; for radial fills the top, right, bottom or left.</summary>
public enum FillOrigin
{
    Left = 0,
    Right = 1,
    Top = 2,
    Bottom = 3,
}
