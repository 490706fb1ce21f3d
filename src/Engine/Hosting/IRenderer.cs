namespace Gw.Engine.Hosting;

/// <summary>
/// Where a frame's final picture goes: the bound framebuffer (the canvas texture, or the window itself) of
/// <see cref="FboWidth"/>×<see cref="FboHeight"/> pixels, the logical canvas occupying the rectangle
/// <see cref="X"/>, <see cref="Y"/>, <see cref="Width"/>, <see cref="Height"/> of it (top-left origin).
/// </summary>
public readonly record struct FrameTarget(int FboWidth, int FboHeight, int X, int Y, int Width, int Height)
{
    /// <summary>The canvas texture: the logical canvas, pixel for pixel.</summary>
    public static FrameTarget Canvas(int width, int height) => new(width, height, 0, 0, width, height);

    /// <summary>Whether the canvas fills the framebuffer pixel for pixel (canvas units are its pixels).</summary>
    public bool IsCanvas => X == 0 && Y == 0 && Width == FboWidth && Height == FboHeight
                            && Width == WindowHost.CANVAS_WIDTH && Height == WindowHost.CANVAS_HEIGHT;
}

/// <summary>Draws one frame of a game on the logical 720×1280 canvas, into the bound framebuffer.</summary>
public interface IRenderer : IDisposable
{
    /// <summary>Called once the window and its graphics context exist.</summary>
    void Initialize(GameInstance game);

    /// <summary>
    /// Draws the world (at <paramref name="worldScale"/> of the canvas: into a picture of its own when below 1 or when
    /// image effects follow) and then, through the effects, the UI on top, into <paramref name="target"/>.
    /// </summary>
    void Render(GameInstance game, in FrameTarget target, float worldScale);

    /// <summary>
    /// A fingerprint of the picture <see cref="Render"/> would draw now: equal fingerprints, equal pixels. False when
    /// the renderer cannot tell (a world in view moves on its own), and the frame must be drawn.
    /// </summary>
    bool TrySignature(GameInstance game, out ulong signature)
    {
        signature = 0;
        return false;
    }
}
