namespace Gw.Engine.Rendering;

/// <summary>
/// A picture's smaller copies, made on the CPU: each level halves the one above (floored, at least one pixel) with a
/// 2×2 average, down to 1×1, all levels one after another in one array. A software GL takes tens of milliseconds to
/// make them itself even for a small texture; uploaded ready-made they cost nearly nothing.
/// </summary>
internal static class MipChain
{
    /// <summary>The number of levels the GL would make: 1 + floor(log2(the longer side)).</summary>
    public static int Levels(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"a picture needs a positive size, not {width}×{height}");
        return 1 + System.Numerics.BitOperations.Log2((uint)Math.Max(width, height));
    }

    /// <summary>The bytes of every level of an RGBA picture of this size.</summary>
    public static int ByteCount(int width, int height)
    {
        int n = Levels(width, height), total = 0;
        for (int i = 0; i < n; i++)
        {
            total += width * height * 4;
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
        }
        return total;
    }

    /// <summary>
    /// Level 0 (the picture) followed by each smaller level. Each pixel of a level averages the 2×2 block under it in
    /// the level above, rounded to nearest; along a side of one pixel (or the odd last column or row) the block is
    /// clamped to the picture.
    /// </summary>
    public static byte[] Build(byte[] rgba, int width, int height)
    {
        if (rgba == null || rgba.Length != width * height * 4)
            throw new ArgumentException($"a {width}×{height} picture needs {width * height * 4} bytes of RGBA, not {rgba?.Length ?? 0}");
        var chain = new byte[ByteCount(width, height)];
        Buffer.BlockCopy(rgba, 0, chain, 0, rgba.Length);
        int levels = Levels(width, height);
        int src = 0, w = width, h = height;
        for (int level = 1; level < levels; level++)
        {
            int dst = src + w * h * 4;
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            for (int y = 0; y < nh; y++)
            {
                int y0 = Math.Min(2 * y, h - 1), y1 = Math.Min(2 * y + 1, h - 1);
                for (int x = 0; x < nw; x++)
                {
                    int x0 = Math.Min(2 * x, w - 1), x1 = Math.Min(2 * x + 1, w - 1);
                    int a = src + (y0 * w + x0) * 4, b = src + (y0 * w + x1) * 4;
                    int c = src + (y1 * w + x0) * 4, d = src + (y1 * w + x1) * 4;
                    int o = dst + (y * nw + x) * 4;
                    for (int k = 0; k < 4; k++)
                        chain[o + k] = (byte)((chain[a + k] + chain[b + k] + chain[c + k] + chain[d + k] + 2) >> 2);
                }
            }
            src = dst;
            w = nw;
            h = nh;
        }
        return chain;
    }
}
