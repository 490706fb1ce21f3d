namespace Glimmerway.Art
{
    /// <summary>The window's icon, painted here: a night tile with the loading screen's glowing ring and its gold spark.</summary>
    public static class WindowIcon
    {
        public const int SIZE = 64;

        public static Sprite Paint()
        {
            var px = new byte[SIZE * SIZE * 4];
            float c = (SIZE - 1) / 2f;
            for (int y = 0; y < SIZE; y++)
                for (int x = 0; x < SIZE; x++)
                {
                    float dx = x - c, dy = y - c;
                    float r = MathF.Sqrt(dx * dx + dy * dy) / c;
                    // Rounded tile: night at the top to violet at the bottom.
                    float corner = RoundedTile(x, y, SIZE, 12f);
                    float v = y / (float)(SIZE - 1);
                    float red = 0.03f + 0.16f * v, green = 0.02f + 0.06f * v, blue = 0.08f + 0.3f * v;
                    // The ring, cyan on the left turning magenta on the right, with a soft glow around it.
                    float ring = MathF.Exp(-MathF.Pow((r - 0.62f) / 0.07f, 2f));
                    float glow = 0.45f * MathF.Exp(-MathF.Pow((r - 0.62f) / 0.2f, 2f));
                    float k = Math.Clamp(0.5f + dx / (2f * c), 0f, 1f);
                    var ringColor = (R: 0.2f + 0.8f * k, G: 0.95f - 0.75f * k, B: 1f - 0.2f * k);
                    float lit = MathF.Min(1f, ring + glow);
                    red += (ringColor.R - red) * lit;
                    green += (ringColor.G - green) * lit;
                    blue += (ringColor.B - blue) * lit;
                    // A four-pointed gold spark in the middle.
                    float ax = MathF.Abs(dx) / c, ay = MathF.Abs(dy) / c;
                    float spark = MathF.Max(0f, 1f - (ax * 9f + ay * 1.6f)) + MathF.Max(0f, 1f - (ay * 9f + ax * 1.6f));
                    spark = MathF.Min(1f, spark * 1.6f + 0.7f * MathF.Exp(-r * r / 0.02f));
                    red += (1f - red) * spark;
                    green += (0.84f - green) * spark;
                    blue += (0.35f - blue) * spark;
                    int i = (y * SIZE + x) * 4;
                    px[i] = (byte)(Math.Clamp(red, 0f, 1f) * 255f);
                    px[i + 1] = (byte)(Math.Clamp(green, 0f, 1f) * 255f);
                    px[i + 2] = (byte)(Math.Clamp(blue, 0f, 1f) * 255f);
                    px[i + 3] = (byte)(corner * 255f);
                }
            return new Sprite("WindowIcon", SIZE, SIZE, px);
        }

        /// <summary>Coverage of a rounded square of <paramref name="size"/> pixels with corners of radius <paramref name="radius"/>, anti-aliased.</summary>
        private static float RoundedTile(int x, int y, int size, float radius)
        {
            float px = x + 0.5f, py = y + 0.5f;
            float qx = MathF.Max(MathF.Max(radius - px, px - (size - radius)), 0f);
            float qy = MathF.Max(MathF.Max(radius - py, py - (size - radius)), 0f);
            float d = MathF.Sqrt(qx * qx + qy * qy) - radius;
            return Math.Clamp(0.5f - d, 0f, 1f);
        }
    }
}
