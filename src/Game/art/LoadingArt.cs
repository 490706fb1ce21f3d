/*
 * Computes the floor picture pixel by pixel on the first call and keeps the sprite in the game
 * instance's class state, so later calls return the same object.
 */
namespace Glimmerway.Art
{
    /// <summary>The loading screen's painted pictures, made once per game.</summary>
    public static class LoadingArt
    {
        private sealed class FloorArt
        {
            public Sprite Sprite;
        }

        /// <summary>A perspective grid floor: lines converging on the horizon (top edge), fading into it.</summary>
        public static Sprite Floor()
        {
            var holder = GameInstance.Require().ClassState<FloorArt>();
            if (holder.Sprite != null) return holder.Sprite;
            const int W = 360, H = 240;
            var px = new byte[W * H * 4];
            for (int y = 0; y < H; y++)
                for (int x = 0; x < W; x++)
                {
                    float v = (y + 0.5f) / H, u = (x + 0.5f) / W - 0.5f;
                    // The 0.04 keeps the divisor above zero and caps depth near 24 on the top row;
                    // the bottom row gets about 0.96.
                    float depth = 1f / (v + 0.04f);               // far at the top
                    float gx = u * depth * 6f, gz = depth * 1.5f;
                    // Distance to the nearest whole grid coordinate, divided by a line width that
                    // grows with depth; 1 or more means off the line.
                    float lx = MathF.Abs(gx - MathF.Round(gx)) / (depth * 0.06f + 0.02f);
                    float lz = MathF.Abs(gz - MathF.Round(gz)) / (depth * 0.05f + 0.02f);
                    float line = MathF.Max(MathF.Max(0f, 1f - lx), MathF.Max(0f, 1f - lz));
                    // Near the top the widths exceed the grid spacing and lines merge into a solid
                    // glow, so this dims them, reaching full strength a third down.
                    float fade = MathF.Min(1f, v * 3f);
                    var c = Color.Lerp(new Color(0.03f, 0.015f, 0.08f), new Color(1f, 0.3f, 0.75f), line * fade);
                    int i = (y * W + x) * 4;
                    px[i] = (byte)(c.R * 255); px[i + 1] = (byte)(c.G * 255); px[i + 2] = (byte)(c.B * 255); px[i + 3] = 255;
                }
            return holder.Sprite = new Sprite("LoadingFloor", W, H, px);
        }
    }
}
