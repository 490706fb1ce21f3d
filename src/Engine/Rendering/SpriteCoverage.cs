using System.Runtime.CompilerServices;

namespace Gw.Engine.Rendering;

/// <summary>
/// Where a sprite's picture can show: rectangles of texel cells that hold a visible texel or touch one (a bilinear
/// sample reaches one texel over). Outside them every sample has zero alpha, which adds nothing under either blend,
/// so a quad drawn over just these rectangles paints the same pixels as the whole quad. A software rasteriser shades
/// every pixel a quad covers: a sparse picture (a star field, a round glow in its square) costs far less so.
/// </summary>
internal sealed class SpriteCoverage
{
    /// <summary>A cell's side in texels: smaller cells trim closer but make more quads.</summary>
    public const int CELL = 16;

    /// <summary>Above this share of the picture's area, one quad over all of it costs less than its pieces.</summary>
    public const float WORTH = 0.85f;

    /// <summary>Rectangles in texture coordinates (0..1, v down from the picture's top row): x0, y0, x1, y1.</summary>
    public readonly (float u0, float v0, float u1, float v1)[] Rects;

    /// <summary>The share of the picture's area the rectangles cover.</summary>
    public readonly float Area;

    /// <summary>Whether the whole quad is drawn instead (the rectangles cover most of it).</summary>
    public bool Whole => Area > WORTH;

    private readonly int version;

    private SpriteCoverage((float, float, float, float)[] rects, float area, int version)
    {
        Rects = rects;
        Area = area;
        this.version = version;
    }

    private static readonly ConditionalWeakTable<Sprite, SpriteCoverage> cache = new();

    /// <summary>The sprite's coverage, measured again after its pixels change.</summary>
    public static SpriteCoverage Of(Sprite s)
    {
        if (cache.TryGetValue(s, out var c) && c.version == s.Version) return c;
        c = Measure(s.Pixels, s.Width, s.Height, s.Version);
        cache.AddOrUpdate(s, c);
        return c;
    }

    /// <summary>Measures RGBA pixels (rows from the top).</summary>
    public static SpriteCoverage Measure(byte[] rgba, int w, int h, int version = 0)
    {
        int cw = Math.Min(CELL, w), ch = Math.Min(CELL, h);
        int nx = (w + cw - 1) / cw, ny = (h + ch - 1) / ch;
        var cells = new bool[nx * ny];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                if (rgba[(y * w + x) * 4 + 3] == 0) continue;
                // The texel and its eight neighbours may take part in a sample near it.
                for (int yy = Math.Max(0, y - 1); yy <= Math.Min(h - 1, y + 1); yy++)
                    for (int xx = Math.Max(0, x - 1); xx <= Math.Min(w - 1, x + 1); xx++)
                        cells[yy / ch * nx + xx / cw] = true;
            }
        // Runs of cells along each row, then runs with the same columns in consecutive rows joined.
        var open = new List<(int x0, int x1, int y0)>();
        var rects = new List<(float, float, float, float)>();
        long covered = 0;
        var next = new List<(int x0, int x1, int y0)>();
        for (int cy = 0; cy <= ny; cy++)
        {
            next.Clear();
            if (cy < ny)
                for (int cx = 0; cx < nx; cx++)
                {
                    if (!cells[cy * nx + cx]) continue;
                    int x0 = cx;
                    while (cx + 1 < nx && cells[cy * nx + cx + 1]) cx++;
                    int at = open.FindIndex(r => r.x0 == x0 && r.x1 == cx);
                    next.Add(at >= 0 ? open[at] : (x0, cx, cy));
                    if (at >= 0) open.RemoveAt(at);
                }
            foreach (var r in open)
            {
                int px0 = r.x0 * cw, px1 = Math.Min(w, (r.x1 + 1) * cw), py0 = r.y0 * ch, py1 = Math.Min(h, cy * ch);
                rects.Add((px0 / (float)w, py0 / (float)h, px1 / (float)w, py1 / (float)h));
                covered += (long)(px1 - px0) * (py1 - py0);
            }
            (open, next) = (next, open);
        }
        return new SpriteCoverage(rects.ToArray(), covered / (float)((long)w * h), version);
    }
}
