namespace Gw.Engine.Hosting;

/// <summary>Draws one frame of a game on the logical 720×1280 canvas (the render target is already bound).</summary>
public interface IRenderer : IDisposable
{
    /// <summary>Called once the window and its graphics context exist.</summary>
    void Initialize(GameInstance game);
    void Render(GameInstance game, int canvasWidth, int canvasHeight);
}
