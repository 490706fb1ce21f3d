using System.Numerics;

namespace Glimmerway.UI;

/// <summary>The ring's pictures: a crisp rounded rim and a soft halo, both white (tinted when drawn).</summary>
public static class FocusArt
{
    public static readonly Color RimColor = Color.FromHex("#FFF4C2");
    public static readonly Color GlowColor = Color.FromHex("#FFC94A");

    private sealed class Shapes
    {
        public readonly Sprite Rim = TextureGen.RoundedRect(22, 4f, new Color(1, 1, 1, 0), Color.White);
        public readonly Sprite Glow = Halo();
    }

    private static Shapes Shared => GameInstance.Require().ClassState<Shapes>();
    public static Sprite Rim => Shared.Rim;
    public static Sprite Glow => Shared.Glow;

    /// <summary>A rounded frame that fades out on both sides of its line: a glow around the rim.</summary>
    private static Sprite Halo()
    {
        const int radius = 32;
        const float line = 22f, soft = 12f;
        int size = radius * 2 + 2;
        var px = TextureGen.Fill(size, size, (u, v) =>
        {
            float x = u * size, y = v * size;
            float cx = Math.Clamp(x, radius, size - radius), cy = Math.Clamp(y, radius, size - radius);
            float d = Vector2.Distance(new Vector2(x, y), new Vector2(cx, cy));
            float off = MathF.Abs(d - line);
            float a = Math.Clamp(1f - off / soft, 0f, 1f);
            return Color.White.WithAlpha(a * a);
        });
        return new Sprite("FocusHalo", size, size, px) { Border = new Vector4(radius, radius, radius, radius) };
    }
}
