using System.Runtime.InteropServices;

namespace Gw.Engine.Rendering.Gpu;

/// <summary>The few GL calls the window library does not offer. Where the GL library lacks them, they report so.</summary>
internal static class Gl
{
    [DllImport("libGL.so.1", EntryPoint = "glFinish")]
    private static extern void glFinish();

    [DllImport("libGL.so.1", EntryPoint = "glBlitFramebuffer")]
    private static extern void glBlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, uint mask, uint filter);

    private static bool finishMissing, blitMissing;

    /// <summary>Waits until the GL has carried out every command so far.</summary>
    public static void Finish()
    {
        if (finishMissing) return;
        try { glFinish(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { finishMissing = true; }
    }

    /// <summary>Whether <see cref="Blit"/> works here.</summary>
    public static bool CanBlit => !blitMissing;

    /// <summary>Copies a rectangle of the read framebuffer into one of the draw framebuffer (corners, bottom-left origin), filtered.</summary>
    public static bool Blit(int sx0, int sy0, int sx1, int sy1, int dx0, int dy0, int dx1, int dy1)
    {
        if (blitMissing) return false;
        const uint COLOR_BUFFER_BIT = 0x4000, LINEAR = 0x2601;
        try
        {
            glBlitFramebuffer(sx0, sy0, sx1, sy1, dx0, dy0, dx1, dy1, COLOR_BUFFER_BIT, LINEAR);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            blitMissing = true;
            return false;
        }
    }
}
