using System.Numerics;

namespace Gw.Engine.Rendering;

/// <summary>Pictures made by code: glows, gradients, stripes, rounded panels, rings, stars.</summary>
public static class TextureGen
{
    /// <summary>A 0..1 channel as a byte.</summary>
    public static byte B(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    /// <summary>RGBA pixels of a picture painted by <paramref name="f"/> at each pixel centre (u, v in 0..1, v down).</summary>
    public static byte[] Fill(int w, int h, Func<float, float, Color> f)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var c = f((x + 0.5f) / w, (y + 0.5f) / h);
                int i = (y * w + x) * 4;
                px[i] = B(c.R); px[i + 1] = B(c.G); px[i + 2] = B(c.B); px[i + 3] = B(c.A);
            }
        return px;
    }

    /// <summary>Hermite step from 0 at <paramref name="e0"/> to 1 at <paramref name="e1"/>.</summary>
    public static float Smooth(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>A soft round white glow (for particles and light spots); <paramref name="hardness"/> 0..1 sharpens the core.</summary>
    public static Sprite GlowDot(int size = 64, float hardness = 0.2f, Color? color = null)
    {
        var c = color ?? Color.White;
        var px = Fill(size, size, (u, v) =>
        {
            float d = Vector2.Distance(new Vector2(u, v), new Vector2(0.5f, 0.5f)) * 2f;
            float a = MathF.Max(0f, 1f - d);
            a = MathF.Pow(a, 2.2f - 1.6f * hardness);
            return c.WithAlpha(c.A * a);
        });
        return new Sprite("GlowDot", size, size, px);
    }

    /// <summary>A gradient from top to bottom.</summary>
    public static Sprite VerticalGradient(int width, int height, Color top, Color bottom, string name = "Gradient") =>
        new(name, width, height, Fill(width, height, (_, v) => Color.LerpUnclamped(top, bottom, v)));

    /// <summary>A gradient from top (0) to bottom (1) through colour stops given in ascending order.</summary>
    public static Sprite VerticalGradient(int width, int height, string name, params (float at, Color color)[] stops)
    {
        if (stops == null || stops.Length == 0) throw new ArgumentException("a gradient needs at least one colour stop");
        return new Sprite(name, width, height, Fill(width, height, (_, v) =>
        {
            if (v <= stops[0].at) return stops[0].color;
            for (int i = 1; i < stops.Length; i++)
                if (v <= stops[i].at)
                    return Color.Lerp(stops[i - 1].color, stops[i].color, (v - stops[i - 1].at) / MathF.Max(1e-6f, stops[i].at - stops[i - 1].at));
            return stops[^1].color;
        }));
    }

    /// <summary>A gradient from the centre outwards.</summary>
    public static Sprite RadialGradient(int size, Color inner, Color outer, string name = "RadialGradient") =>
        new(name, size, size, Fill(size, size, (u, v) =>
            Color.Lerp(inner, outer, Vector2.Distance(new Vector2(u, v), new Vector2(0.5f, 0.5f)) * 2f)));

    /// <summary>
    /// A rounded rectangle, white, with an optional lighter rim, as a nine-slice sprite: its borders equal the corner
    /// radius, so it stretches to any size with round corners.
    /// </summary>
    public static Sprite RoundedRect(int radius, float rim = 0f, Color? fill = null, Color? rimColor = null)
    {
        int size = radius * 2 + 2;
        var f = fill ?? Color.White;
        var rc = rimColor ?? Color.White;
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float cx = Math.Clamp(x + 0.5f, radius, size - radius);
                float cy = Math.Clamp(y + 0.5f, radius, size - radius);
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(cx, cy));
                float inside = Math.Clamp(radius - d + 0.5f, 0f, 1f);
                var c = f;
                if (rim > 0f)
                {
                    float rimAmount = Math.Clamp(d - (radius - rim) + 0.5f, 0f, 1f);
                    c = Color.Lerp(f, rc, rimAmount);
                }
                int i = (y * size + x) * 4;
                px[i] = B(c.R); px[i + 1] = B(c.G); px[i + 2] = B(c.B); px[i + 3] = B(c.A * inside);
            }
        return new Sprite("RoundedRect", size, size, px) { Border = new Vector4(radius, radius, radius, radius) };
    }

    /// <summary>A ring (for progress dials): white, antialiased.</summary>
    public static Sprite Ring(int size, float thickness)
    {
        float r = size * 0.5f;
        var px = Fill(size, size, (u, v) =>
        {
            float d = Vector2.Distance(new Vector2(u * size, v * size), new Vector2(r, r));
            float outer = Math.Clamp(r - 1f - d + 0.5f, 0f, 1f);
            float inner = Math.Clamp(d - (r - 1f - thickness) + 0.5f, 0f, 1f);
            return Color.White.WithAlpha(outer * inner);
        });
        return new Sprite("Ring", size, size, px);
    }

    /// <summary>A star with straight edges, white, antialiased.</summary>
    public static Sprite Star(int size = 64, int points = 5, float innerRatio = 0.45f)
    {
        float sector = MathF.PI * 2f / points, half = sector * 0.5f;
        const float outer = 0.95f;
        var p1 = new Vector2(outer, 0);
        var p2 = new Vector2(outer * innerRatio * MathF.Cos(half), outer * innerRatio * MathF.Sin(half));
        var e = p2 - p1;
        static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
        var px = Fill(size, size, (u, v) =>
        {
            var p = new Vector2(u - 0.5f, 0.5f - v) * 2f;
            float d = p.Length();
            float a = MathF.Atan2(p.X, p.Y);
            a = ((a % sector) + sector) % sector;
            if (a > half) a = sector - a;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            float edge = Cross(p1, e) / Cross(dir, e);
            return Color.White.WithAlpha(Math.Clamp((edge - d) * size * 0.5f + 0.5f, 0f, 1f));
        });
        return new Sprite("Star", size, size, px);
    }

    /// <summary>
    /// A road surface tiling along v: dark asphalt with a faint grain and glowing lane lines at the given u positions.
    /// </summary>
    public static Texture2D Road(int width, int height, Color asphalt, Color line, float[] lanes, float lineWidth = 0.012f)
    {
        uint s = 12345u;
        var px = Fill(width, height, (u, v) =>
        {
            s ^= s << 13; s ^= s >> 17; s ^= s << 5;
            float grain = ((s >> 8) / 16777216f - 0.5f) * 0.04f;
            var c = new Color(asphalt.R + grain, asphalt.G + grain, asphalt.B + grain, 1f);
            foreach (var lane in lanes)
            {
                float d = MathF.Abs(u - lane);
                float core = 1f - Smooth(lineWidth * 0.5f, lineWidth, d);
                float glow = (1f - Smooth(0f, lineWidth * 5f, d)) * 0.35f;
                float k = MathF.Min(1f, core + glow);
                c = Color.LerpUnclamped(c, line, k * line.A);
            }
            // A soft dash along the road so that its motion reads.
            float dash = 0.5f + 0.5f * MathF.Cos(v * MathF.PI * 2f);
            c = Color.LerpUnclamped(c, c * 1.35f, dash * 0.25f);
            c.A = 1f;
            return c;
        });
        return new Texture2D("Road", width, height, px);
    }

    /// <summary>Horizontal stripes along v (chevrons of light): <paramref name="duty"/> of each period lit.</summary>
    public static Texture2D Stripes(int width, int height, Color on, Color off, int periods = 4, float duty = 0.3f)
    {
        var px = Fill(width, height, (u, v) =>
        {
            float f = (v * periods) % 1f;
            float k = 1f - Smooth(duty * 0.7f, duty, MathF.Abs(f - 0.5f) * 2f * 0.5f + 0f);
            return Color.Lerp(off, on, k);
        });
        return new Texture2D("Stripes", width, height, px);
    }

    /// <summary>A plain texture of one colour.</summary>
    public static Texture2D Solid(Color c, int size = 4) => new("Solid", size, size, Fill(size, size, (_, _) => c));
}
