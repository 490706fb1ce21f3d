
namespace Glimmerway.HouseAds
{
    /// <summary>
    /// The cover of a house ad, painted from the creative's colours: a night sky with stars, a striped sun setting over
    /// the game's five glowing lines running to the horizon. The stars are placed from the song id, so each song has its
    /// own sky and the same one every time.
    /// </summary>
    public static class HouseAdArt
    {
        public const int SIZE = 512;
        private const float HORIZON = 0.64f;
        private const float CORNER = 0.055f;

        public static Sprite Paint(HouseAdCreative c, int size = SIZE)
        {
            var stars = Stars(c.SongId, 46);
            var skyTop = Mix(c.Background, Color.Black, 0.35f);
            var skyLow = Mix(c.Background, c.Glow, 0.35f);
            var ground = Mix(c.Background, Color.Black, 0.55f);
            var px = TextureGen.Fill(size, size, (u, v) =>
            {
                Color col;
                if (v < HORIZON)
                {
                    float t = v / HORIZON;
                    col = Color.Lerp(skyTop, skyLow, t * t);
                    foreach (var s in stars)
                    {
                        float d = Vector2.Distance(new Vector2(u, v), new Vector2(s.X, s.Y)) * size;
                        if (d < 2.2f) col = Color.Lerp(col, Color.White, (1f - d / 2.2f) * s.Z);
                    }
                    // The sun: a disc with slits cut into its lower half, glowing around its rim.
                    var sun = new Vector2(0.5f, HORIZON - 0.02f);
                    float r = Vector2.Distance(new Vector2(u, v), sun);
                    const float R = 0.25f;
                    float glow = MathF.Exp(-MathF.Max(0, r - R) * 14f) * 0.55f;
                    col = Color.Lerp(col, c.Glow, glow);
                    if (r < R)
                    {
                        float k = (v - (sun.Y - R)) / (2 * R);
                        var sunCol = Color.Lerp(c.Glow, c.Accent, Math.Clamp(k * 1.6f, 0, 1));
                        float below = v - (sun.Y - R * 0.35f);
                        bool slit = below > 0 && below * 40f % 1f < MathF.Min(0.6f, 0.12f + below * 1.6f);
                        float edge = Math.Clamp((R - r) * size, 0f, 1f);
                        if (!slit) col = Color.Lerp(col, sunCol, edge);
                    }
                }
                else
                {
                    // The road: five lines running from the viewer to one point on the horizon, with glowing rungs.
                    float depth = (v - HORIZON) / (1f - HORIZON);
                    col = Color.Lerp(ground, Mix(c.Background, c.Accent, 0.12f), depth);
                    float line = 0f;
                    for (int i = -2; i <= 2; i++)
                    {
                        float x = 0.5f + i * 0.19f * depth;
                        float w = 0.004f + 0.006f * depth;
                        line = MathF.Max(line, TextureGen.Smooth(w * 2.5f, w * 0.6f, MathF.Abs(u - x)));
                    }
                    float rung = 1f / MathF.Max(0.02f, depth);
                    float band = MathF.Abs(rung % 1f - 0.5f);
                    float rungs = TextureGen.Smooth(0.08f, 0.02f, band) * depth * 0.5f;
                    col = Color.Lerp(col, c.Accent, MathF.Max(line, rungs));
                    float haze = MathF.Exp(-depth * 9f) * 0.6f;
                    col = Color.Lerp(col, c.Glow, haze);
                }
                // Rounded corners.
                float cu = MathF.Max(0, MathF.Max(CORNER - u, u - (1 - CORNER)));
                float cv = MathF.Max(0, MathF.Max(CORNER - v, v - (1 - CORNER)));
                col.A = 1f;
                if (cu > 0 && cv > 0) col.A = Math.Clamp(0.5f - (MathF.Sqrt(cu * cu + cv * cv) - CORNER) * size, 0f, 1f);
                return col;
            });
            return new Sprite($"HouseAdArt-{c.SongId}", size, size, px) { Mipmaps = true };
        }

        private static Color Mix(Color a, Color b, float t) => Color.Lerp(a, b, t).WithAlpha(1f);

        /// <summary>Star positions (x, y) and brightness (z) drawn from the song id.</summary>
        private static Vector3[] Stars(string id, int n)
        {
            uint h = 2166136261;
            foreach (char ch in id) { h ^= ch; h *= 16777619; }
            var rng = new Random((int)h);
            var s = new Vector3[n];
            for (int i = 0; i < n; i++)
                s[i] = new Vector3((float)rng.NextDouble(), (float)rng.NextDouble() * (HORIZON - 0.12f), 0.35f + 0.65f * (float)rng.NextDouble());
            return s;
        }
    }
}
