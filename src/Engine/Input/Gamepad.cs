namespace Gw.Engine;

/// <summary>The buttons of a game controller, by their place on a common layout (A the lower face button).</summary>
public enum PadButton
{
    None = 0,
    DPadUp = 1,
    DPadDown = 2,
    DPadLeft = 3,
    DPadRight = 4,
    /// <summary>The lower face button.</summary>
    A = 5,
    /// <summary>The right face button.</summary>
    B = 6,
    /// <summary>The left face button.</summary>
    X = 7,
    /// <summary>The upper face button.</summary>
    Y = 8,
    Start = 9,
    /// <summary>The button left of the middle (select, view, share).</summary>
    Back = 10,
    LeftShoulder = 11,
    RightShoulder = 12,
}
