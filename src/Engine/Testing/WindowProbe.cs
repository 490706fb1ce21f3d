using Gw.Engine.Rendering;
using Raylib_cs;

namespace Gw.Engine.Testing;

/// <summary>What window tests need of the graphics layer, so that they never call it themselves.</summary>
public static class WindowProbe
{
    /// <summary>Opens a hidden window (and with it a graphics context) that closes when disposed.</summary>
    public static IDisposable HiddenWindow(int width, int height, string title)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(width, height, title);
        return new Closer();
    }

    /// <summary>Reads a PNG file into RGBA pixels, top row first.</summary>
    public static unsafe Sprite ReadPng(string path)
    {
        var img = Raylib.LoadImage(path);
        try
        {
            if (img.Data == null || img.Width <= 0 || img.Height <= 0) throw new IOException($"{path}: not a readable image");
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var px = new byte[img.Width * img.Height * 4];
            new ReadOnlySpan<byte>(img.Data, px.Length).CopyTo(px);
            return new Sprite(Path.GetFileName(path), img.Width, img.Height, px);
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    private sealed class Closer : IDisposable
    {
        private bool closed;

        public void Dispose()
        {
            if (closed) return;
            closed = true;
            Raylib.CloseWindow();
        }
    }
}
