using Glimmerway.Scenes;

namespace Glimmerway.Art
{
    /// <summary>
    /// The gameplay scene's pictures, painted by code once per game and kept for every later run (the GPU keeps
    /// them uploaded): the road and strip textures, the sky, sun and ridges, the neon words of the judgements, icons.
    /// </summary>
    public sealed class GameplayArt
    {
        public static GameplayArt Get() => GameInstance.Require().ClassState<GameplayArt>();

        private static readonly System.Reflection.PropertyInfo[] pictures = typeof(GameplayArt)
            .GetProperties(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance)
            .Where(p => p.GetIndexParameters().Length == 0 && (p.PropertyType == typeof(Texture2D) || p.PropertyType == typeof(Sprite)))
            .ToArray();

        /// <summary>
        /// Paints every picture not painted yet, one a frame (a timed sequence's steps): the gameplay scene otherwise
        /// painted some thirty of them in its first build, 30 ms of that one frame. The loading screen runs it; what it
        /// has not reached when the run's scene is built is painted then, as before.
        /// </summary>
        public System.Collections.IEnumerator PaintAhead()
        {
            foreach (var p in pictures)
            {
                p.GetValue(this);
                yield return null;
            }
        }

        /// <summary>How many pictures <see cref="PaintAhead"/> goes through.</summary>
        public static int PictureCount => pictures.Length;

        private Texture2D road, rail, shoulder, chevrons, lineGlow, judgeBar, ribbon, grid;
        private Sprite moon, emberSun, planet;
        private Sprite sky, sun, farRidge, nearRidge, glow, softGlow, ring, thinRing, star, spark, shadow, coinFace;
        private Sprite perfect, good, miss, heart, coin, arch, haze, vignette, topShade, bottomShade, hand, arrow, arrowLeft, starOutline, curtain, starField, fogBand, pauseDisc, rim2, rim3;
        private Texture2D noteSkin;

        // ---- painting ---------------------------------------------------------------------------------------------

        private static byte B(float v) => TextureGen.B(v);

        private static byte[] Paint(int w, int h, Func<float, float, Color> f) => TextureGen.Fill(w, h, f);

        private static float Smooth(float e0, float e1, float x) => TextureGen.Smooth(e0, e1, x);

        private static float Hash(int x, int y)
        {
            uint h = (uint)(x * 374761393 + y * 668265263);
            h = (h ^ (h >> 13)) * 1274126177u;
            return ((h ^ (h >> 16)) & 0xFFFFFF) / 16777216f;
        }

        /// <summary>Smooth value noise, periodic in x with period <paramref name="period"/> cells.</summary>
        private static float Noise(float x, float y, int period)
        {
            int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
            float fx = x - x0, fy = y - y0;
            fx = fx * fx * (3 - 2 * fx);
            fy = fy * fy * (3 - 2 * fy);
            int Wrap(int v) => ((v % period) + period) % period;
            float a = Hash(Wrap(x0), y0), b = Hash(Wrap(x0 + 1), y0), c = Hash(Wrap(x0), y0 + 1), d = Hash(Wrap(x0 + 1), y0 + 1);
            return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
        }

        private static Texture2D Tex(string name, int w, int h, Func<float, float, Color> f) => new(name, w, h, Paint(w, h, f));
        private static Sprite Spr(string name, int w, int h, Func<float, float, Color> f) => new(name, w, h, Paint(w, h, f));

        // ---- road and strips --------------------------------------------------------------------------------------

        /// <summary>The road surface: dark plates with a faint grain and two seams per repeat (the motion reads on them).</summary>
        public Texture2D Road => road ??= Tex("Road", 128, 256, (u, v) =>
        {
            float grain = (Noise(u * 32f, v * 128f, 32) - 0.5f) * 0.05f + (Hash((int)(u * 128), (int)(v * 256)) - 0.5f) * 0.025f;
            float seam = MathF.Max(1f - Smooth(0f, 0.012f, MathF.Abs(((v * 2f) % 1f) - 0.5f) - 0.488f), 0f);
            float sheen = 0.5f + 0.5f * MathF.Cos(v * MathF.PI * 4f);
            var c = new Color(0.055f + grain, 0.045f + grain, 0.105f + grain, 1f);
            c = Color.LerpUnclamped(c, new Color(0.16f, 0.12f, 0.3f), seam * 0.55f + sheen * 0.05f);
            c.A = 1f;
            return c;
        });

        /// <summary>Rail dashes: u runs along the rail, bright dashes with soft ends; v across, brightest in the middle.</summary>
        public Texture2D Rail => rail ??= Tex("Rail", 64, 16, (u, v) =>
        {
            float dash = 1f - Smooth(0.22f, 0.3f, MathF.Abs(u - 0.5f));
            float across = 1f - MathF.Pow(MathF.Abs(v - 0.5f) * 2f, 2f);
            float k = (0.35f + 0.65f * dash) * across;
            return new Color(k, k, k, 1f);
        });

        /// <summary>Shoulder chevrons beyond the rails: u along, v across.</summary>
        public Texture2D Shoulder => shoulder ??= Tex("Shoulder", 64, 32, (u, v) =>
        {
            float d = MathF.Abs(((u + MathF.Abs(v - 0.5f) * 0.6f) % 1f) - 0.5f);
            float k = (1f - Smooth(0.06f, 0.12f, d)) * (1f - Smooth(0.35f, 0.5f, MathF.Abs(v - 0.5f)));
            return new Color(k, k, k, 1f);
        });

        /// <summary>The road light: chevrons pointing at the catcher (u along the road, v across), fading to the sides.</summary>
        public Texture2D Chevrons => chevrons ??= Tex("Chevrons", 64, 64, (u, v) =>
        {
            float across = MathF.Abs(v - 0.5f) * 2f;
            float d = MathF.Abs((((u - across * 0.3f) % 1f + 1f) % 1f) - 0.5f);
            float chev = 1f - Smooth(0.05f, 0.13f, d);
            float fall = 1f - Smooth(0.35f, 1f, across);
            float k = (0.06f + 0.94f * chev) * fall;
            return new Color(k, k, k, 1f);
        });

        /// <summary>A transport line: a thin white core in a wide soft glow, across u.</summary>
        public Texture2D LineGlow => lineGlow ??= Tex("LineGlow", 64, 4, (u, _) =>
        {
            float d = MathF.Abs(u - 0.5f) * 2f;
            float core = 1f - Smooth(0.06f, 0.14f, d);
            float glowK = MathF.Pow(MathF.Max(0f, 1f - d), 2.6f) * 0.55f;
            float k = MathF.Min(1f, core + glowK);
            return new Color(k, k, k, 1f);
        });

        /// <summary>The judgement bar: bright across its middle, with a sparkle pattern along u for the shimmer.</summary>
        public Texture2D JudgeBar => judgeBar ??= Tex("JudgeBar", 128, 16, (u, v) =>
        {
            float across = MathF.Pow(1f - MathF.Abs(v - 0.5f) * 2f, 1.6f);
            float sparkle = 0.55f + 0.45f * MathF.Pow(0.5f + 0.5f * MathF.Sin(u * MathF.PI * 2f * 6f), 6f);
            float k = across * sparkle;
            return new Color(k, k, k, 1f);
        });

        /// <summary>A soft ribbon across v (for lines drawn with a texture: the note links, the sky guides).</summary>
        public Texture2D Ribbon => ribbon ??= Tex("Ribbon", 8, 32, (_, v) =>
        {
            float d = MathF.Abs(v - 0.5f) * 2f;
            float k = MathF.Min(1f, (1f - Smooth(0.15f, 0.35f, d)) + MathF.Pow(1f - d, 2f) * 0.5f);
            return new Color(k, k, k, 1f);
        });

        /// <summary>The ground beside the road: a dark plane with a glowing grid (one cell per texture repeat).</summary>
        public Texture2D Grid => grid ??= Tex("Grid", 64, 64, (u, v) =>
        {
            float du = MathF.Min(u, 1f - u), dv = MathF.Min(v, 1f - v);
            float line = MathF.Max(1f - Smooth(0.012f, 0.035f, du), 1f - Smooth(0.012f, 0.035f, dv));
            float glowK = MathF.Max(MathF.Exp(-du * du / 0.004f), MathF.Exp(-dv * dv / 0.004f)) * 0.35f;
            float k = 0.025f + 0.975f * MathF.Min(1f, line + glowK);
            return new Color(k, k, k, 1f);
        });

        // ---- sky --------------------------------------------------------------------------------------------------

        /// <summary>The backdrop, white so that the palette tints it: dim at the top, brightest at the horizon band.</summary>
        public Sprite Sky => sky ??= Spr("Sky", 4, 256, (_, v) =>
        {
            // v = 0 top; the horizon sits at 0.72 of the sprite.
            float k = v < 0.72f ? 0.18f + 0.82f * MathF.Pow(v / 0.72f, 2.2f) : 1f - 0.7f * Smooth(0.72f, 0.8f, v);
            return new Color(k, k, k, 1f);
        });

        /// <summary>A night sky's worth of stars in one additive picture: soft dots of several sizes, white to pale cyan.</summary>
        public Sprite StarField => starField ??= PaintStars(1024, 384, 260, 5);

        private static Sprite PaintStars(int w, int h, int count, uint seed)
        {
            var acc = new float[w * h * 3];
            float Next() { seed ^= seed << 13; seed ^= seed >> 17; seed ^= seed << 5; return (seed >> 8) / 16777216f; }
            for (int n = 0; n < count; n++)
            {
                float cx = Next() * w, cy = Next() * Next() * h;   // denser towards the top
                float r = 0.7f + Next() * Next() * 2.6f;
                float bright = 0.35f + 0.65f * Next();
                float tint = Next();
                var c = new Color(0.85f + 0.15f * (1 - tint), 0.9f + 0.1f * tint, 1f);
                int ext = (int)MathF.Ceiling(r * 3f);
                for (int y = Math.Max(0, (int)cy - ext); y < Math.Min(h, (int)cy + ext + 1); y++)
                    for (int x = Math.Max(0, (int)cx - ext); x < Math.Min(w, (int)cx + ext + 1); x++)
                    {
                        float d2 = ((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy)) / (r * r);
                        float k = bright * MathF.Exp(-d2 * 1.6f);
                        int i = (y * w + x) * 3;
                        acc[i] += c.R * k; acc[i + 1] += c.G * k; acc[i + 2] += c.B * k;
                    }
            }
            // Colour in RGB, brightness in alpha: the same picture adds up in the world and blends in the UI.
            var px = new byte[w * h * 4];
            for (int i = 0, j = 0; i < acc.Length; i += 3, j += 4)
            {
                float a = MathF.Min(1f, MathF.Max(acc[i], MathF.Max(acc[i + 1], acc[i + 2])));
                float inv = a > 1e-4f ? 1f / MathF.Max(a, MathF.Max(acc[i], MathF.Max(acc[i + 1], acc[i + 2]))) : 0f;
                px[j] = B(acc[i] * inv); px[j + 1] = B(acc[i + 1] * inv); px[j + 2] = B(acc[i + 2] * inv);
                px[j + 3] = B(a);
            }
            return new Sprite("StarField", w, h, px);
        }

        /// <summary>The face of a note tile: a white-hot band across the middle, softly darker towards the edges.</summary>
        public Texture2D NoteSkin => noteSkin ??= Tex("NoteSkin", 32, 32, (u, v) =>
        {
            float band = 1f - Smooth(0.12f, 0.22f, MathF.Abs(v - 0.5f));
            float edge = Smooth(0f, 0.2f, MathF.Min(MathF.Min(u, 1f - u), MathF.Min(v, 1f - v)));
            float k = 0.55f + 0.3f * edge;
            return Color.Lerp(new Color(k, k, k, 1f), Color.White, band * 0.9f).WithAlpha(1f);
        });

        /// <summary>The fog layer over the horizon, white so that the palette tints it: clear above, dense at its foot.</summary>
        public Sprite FogBand => fogBand ??= TextureGen.VerticalGradient(4, 128, "FogBand", (0f, Color.White.WithAlpha(0f)), (0.55f, Color.White.WithAlpha(0.85f)), (1f, Color.White));

        /// <summary>The pause button: a dark disc with a violet rim.</summary>
        public Sprite PauseDisc => pauseDisc ??= TextureGen.RoundedRect(39, 3f, new Color(0.07f, 0.05f, 0.16f, 0.82f), Theme.Violet);
        /// <summary>Panel rims (nine-slice outlines, white, 2 and 3 pixels wide).</summary>
        public Sprite Rim2 => rim2 ??= TextureGen.RoundedRect(18, 2f, new Color(1, 1, 1, 0), Color.White);
        public Sprite Rim3 => rim3 ??= TextureGen.RoundedRect(18, 3f, new Color(1, 1, 1, 0), Color.White);

        /// <summary>A low striped sun: warm at the top, pink at the bottom, sliced by horizontal gaps.</summary>
        public Sprite Sun => sun ??= StripedSun("Sun", 0.52f, 11f, 0.12f, 1.1f, new Color(1f, 0.95f, 0.8f), new Color(1f, 0.55f, 0.75f), 0.1f, 0f);

        /// <summary>
        /// A disc whose lower part is cut into bars that widen downwards from <paramref name="cutFrom"/>, coloured from
        /// <paramref name="top"/> to <paramref name="bottom"/>, its centre lightened by <paramref name="core"/>.
        /// </summary>
        private static Sprite StripedSun(string name, float cutFrom, float bars, float gapWidth, float gapGrowth, Color top, Color bottom, float fadeFrom, float core) =>
            Spr(name, 256, 256, (u, v) =>
            {
                float d = Vector2.Distance(new Vector2(u, v), new Vector2(0.5f, 0.5f)) * 2f;
                float disc = 1f - Smooth(0.9f, 0.93f, d);
                float gap = 0f;
                if (v > cutFrom)
                {
                    float band = (v - cutFrom) * bars;
                    float width = gapWidth + (v - cutFrom) * gapGrowth;
                    gap = MathF.Abs(band - MathF.Floor(band) - 0.5f) * 2f < width ? 1f : 0f;
                }
                var c = Color.Lerp(top, bottom, Smooth(fadeFrom, 0.95f, v));
                if (core > 0f) c = Color.Lerp(c, new Color(1f, 0.95f, 0.8f), (1f - Smooth(0f, 0.8f, d)) * core);
                return c.WithAlpha(disc * (1f - gap));
            });

        /// <summary>A pale moon with soft craters and a lit crescent edge (the deep-sea palette).</summary>
        public Sprite Moon => moon ??= Spr("Moon", 256, 256, (u, v) =>
        {
            float d = Vector2.Distance(new Vector2(u, v), new Vector2(0.5f, 0.5f)) * 2f;
            float disc = 1f - Smooth(0.9f, 0.93f, d);
            float craters = 0f;
            foreach (var (cx, cy, r) in new[] { (0.36f, 0.38f, 0.12f), (0.62f, 0.6f, 0.09f), (0.45f, 0.7f, 0.06f), (0.66f, 0.33f, 0.05f) })
                craters = MathF.Max(craters, 1f - Smooth(r * 0.6f, r, Vector2.Distance(new Vector2(u, v), new Vector2(cx, cy))));
            float mottle = Noise(u * 6f, v * 6f, 6) * 0.12f;
            // Brighter towards the upper left, a cool shade to the lower right.
            float lit = Math.Clamp(1.05f - 0.55f * Smooth(0.2f, 1.1f, u * 0.6f + v * 0.6f), 0f, 1f);
            float k = Math.Clamp(lit - craters * 0.18f - mottle, 0f, 1f);
            return Color.Lerp(new Color(0.55f, 0.75f, 0.95f), new Color(0.92f, 0.98f, 1f), k).WithAlpha(disc);
        });

        /// <summary>A large ember sun, deep red, its lower half cut into thin bars (the ember palette).</summary>
        public Sprite EmberSun => emberSun ??= StripedSun("EmberSun", 0.45f, 16f, 0.08f, 1.3f, new Color(1f, 0.78f, 0.35f), new Color(0.95f, 0.2f, 0.32f), 0.15f, 0.35f);

        /// <summary>A green-gold planet with a tilted ring in front of it (the aurora palette).</summary>
        public Sprite Planet => planet ??= Spr("Planet", 256, 256, (u, v) =>
        {
            var p = new Vector2(u - 0.5f, v - 0.5f);
            float d = p.Length() * 2f / 0.72f;
            float body = 1f - Smooth(0.96f, 1f, d);
            float bands = 0.5f + 0.5f * MathF.Sin((v * 14f) + Noise(u * 4f, v * 4f, 4) * 2f);
            var c = Color.Lerp(new Color(0.45f, 0.85f, 0.55f), new Color(0.95f, 0.95f, 0.6f), bands * 0.6f);
            c = Color.Lerp(c, new Color(0.12f, 0.35f, 0.3f), Smooth(0.4f, 1f, d) * 0.5f);
            // The ring: an ellipse tilted by 18 degrees, drawn over the planet's lower half only.
            float cs = MathF.Cos(0.31f), sn = MathF.Sin(0.31f);
            var q = new Vector2(p.X * cs + p.Y * sn, -p.X * sn + p.Y * cs);
            float e = new Vector2(q.X / 0.48f, q.Y / 0.12f).Length();
            float ring = (1f - Smooth(0.02f, 0.08f, MathF.Abs(e - 0.9f))) * (q.Y > 0f || d > 1f ? 1f : 0f);
            var ringColor = new Color(1f, 0.92f, 0.7f);
            float a = MathF.Max(body, ring * 0.9f);
            if (a <= 0f) return Color.Clear;
            var col = Color.Lerp(c, ringColor, ring * 0.9f);
            return col.WithAlpha(a);
        });

        /// <summary>A mountain ridge, white with a lit rim, tiling sideways; <paramref name="seed"/> picks the skyline.</summary>
        private static Sprite Ridge(string name, int seed, float roughness, float baseHeight)
        {
            const int W = 512, H = 128;
            var heights = new float[W];
            for (int x = 0; x < W; x++)
            {
                float u = x / (float)W;
                float h = 0f, amp = 1f, freq = 3f, total = 0f;
                for (int o = 0; o < 5; o++)
                {
                    h += amp * Noise(u * freq + seed * 17.3f, seed * 3.1f + o * 11f, (int)freq);
                    total += amp;
                    amp *= roughness;
                    freq *= 2f;
                }
                heights[x] = baseHeight + (h / total) * (1f - baseHeight);
            }
            return new Sprite(name, W, H, Paint(W, H, (u, v) =>
            {
                float ridge = 1f - heights[Math.Min(W - 1, (int)(u * W))];   // top of the mountain, 0 = sprite top
                if (v < ridge - 0.01f) return Color.Clear;
                float edge = 1f - Smooth(0f, 0.05f, v - ridge);
                float body = 0.35f + 0.25f * (1f - v);
                float k = body + edge * 0.65f;
                float a = Smooth(ridge - 0.01f, ridge + 0.004f, v);
                return new Color(k, k, k, a);
            }));
        }

        public Sprite FarRidge => farRidge ??= Ridge("FarRidge", 3, 0.55f, 0.25f);
        public Sprite NearRidge => nearRidge ??= Ridge("NearRidge", 8, 0.5f, 0.05f);

        // ---- glows, shapes and icons --------------------------------------------------------------------------------

        public Sprite Glow => glow ??= TextureGen.GlowDot(128, 0.2f);
        public Sprite SoftGlow => softGlow ??= TextureGen.GlowDot(128, 0f);
        public Sprite Ring => ring ??= TextureGen.Ring(256, 10);
        public Sprite ThinRing => thinRing ??= TextureGen.Ring(256, 4);
        public Sprite Star => star ??= TextureGen.Star(64);
        public Sprite StarOutline => starOutline ??= StarShape(64, 0.16f);

        /// <summary>A four-pointed glint.</summary>
        public Sprite Spark => spark ??= Spr("Spark", 64, 64, (u, v) =>
        {
            float x = MathF.Abs(u - 0.5f) * 2f, y = MathF.Abs(v - 0.5f) * 2f;
            float cross = MathF.Max(MathF.Max(0f, 1f - x * 9f) * (1f - y), MathF.Max(0f, 1f - y * 9f) * (1f - x));
            float core = MathF.Pow(MathF.Max(0f, 1f - MathF.Sqrt(x * x + y * y)), 3f);
            return Color.White.WithAlpha(Math.Clamp(cross + core, 0f, 1f));
        });

        /// <summary>A dark soft blot (alpha-blended shadows).</summary>
        public Sprite Shadow => shadow ??= Spr("Shadow", 64, 64, (u, v) =>
        {
            float d = Vector2.Distance(new Vector2(u, v), new Vector2(0.5f, 0.5f)) * 2f;
            return Color.White.WithAlpha(MathF.Pow(MathF.Max(0f, 1f - d), 1.4f));
        });

        /// <summary>A coin face: rim, inner disc and an embossed diamond.</summary>
        public Sprite CoinFace => coinFace ??= Spr("CoinFace", 64, 64, (u, v) =>
        {
            var p = new Vector2(u - 0.5f, v - 0.5f) * 2f;
            float d = p.Length();
            float disc = 1f - Smooth(0.9f, 0.96f, d);
            float rim = Smooth(0.7f, 0.76f, d);
            float diamond = 1f - Smooth(0.36f, 0.42f, MathF.Abs(p.X) + MathF.Abs(p.Y));
            float k = 0.7f + 0.3f * rim + 0.3f * diamond;
            return new Color(k, k, k, disc);
        });

        public Sprite Coin => coin ??= Spr("CoinIcon", 64, 64, (u, v) =>
        {
            var p = new Vector2(u - 0.5f, v - 0.5f) * 2f;
            float d = p.Length();
            float disc = 1f - Smooth(0.86f, 0.94f, d);
            float inner = Smooth(0.6f, 0.66f, d) * 0.35f;
            float diamond = (1f - Smooth(0.3f, 0.36f, MathF.Abs(p.X) + MathF.Abs(p.Y))) * 0.35f;
            var c = Color.Lerp(new Color(1f, 0.86f, 0.35f), new Color(0.85f, 0.5f, 0.1f), v);
            return new Color(c.R + inner + diamond, c.G + inner + diamond, c.B + inner * 0.5f, disc);
        });

        /// <summary>A heart (the durability icon), antialiased from its distance field.</summary>
        public Sprite Heart => heart ??= Spr("Heart", 64, 64, (u, v) =>
        {
            var p = new Vector2(MathF.Abs((u - 0.5f) * 1.5f), (1f - v) * 1.45f - 0.2f);
            float d;
            if (p.X + p.Y > 1f) d = Vector2.Distance(p, new Vector2(0.25f, 0.75f)) - MathF.Sqrt(2f) / 4f;
            else
            {
                float m = 0.5f * MathF.Max(p.X + p.Y, 0f);
                d = MathF.Sqrt(MathF.Min(Vector2.DistanceSquared(p, new Vector2(0f, 1f)), Vector2.DistanceSquared(p, new Vector2(m, m)))) * MathF.Sign(p.X - p.Y);
            }
            return Color.White.WithAlpha(Math.Clamp(0.5f - d * 40f, 0f, 1f));
        });

        /// <summary>A neon gate: an arch outline, white, glowing.</summary>
        public Sprite Arch => arch ??= Spr("Arch", 256, 256, (u, v) =>
        {
            var p = new Vector2((u - 0.5f) * 2f, (1f - v) * 2f - 0.1f);   // x −1..1, y 0 bottom .. 1.9 top
            float r = 0.86f;
            float d;
            if (p.Y < 1f) d = MathF.Min(MathF.Abs(MathF.Abs(p.X) - r), 9f);
            else d = MathF.Abs(Vector2.Distance(new Vector2(p.X, (p.Y - 1f) * 1.1f), Vector2.Zero) - r);
            if (p.Y < 0f) d = 9f;
            float core = 1f - Smooth(0.012f, 0.028f, d);
            float halo = MathF.Exp(-d * d / 0.004f) * 0.55f;
            float k = MathF.Min(1f, core + halo);
            return Color.White.WithAlpha(k);
        });

        /// <summary>An aurora curtain: soft vertical streaks fading out at the top and the bottom.</summary>
        public Sprite Curtain => curtain ??= Spr("Curtain", 256, 64, (u, v) =>
        {
            float streaks = 0.45f + 0.55f * Noise(u * 24f, 0.5f, 24);
            float fold = 0.6f + 0.4f * MathF.Sin(u * MathF.PI * 6f);
            float fade = Smooth(0f, 0.35f, v) * (1f - Smooth(0.55f, 1f, v));
            float ends = Smooth(0f, 0.15f, u) * (1f - Smooth(0.85f, 1f, u));
            return Color.White.WithAlpha(streaks * fold * fade * ends);
        });

        /// <summary>Big soft haze blots for the smoke.</summary>
        public Sprite Haze => haze ??= Spr("Haze", 64, 64, (u, v) =>
        {
            float d = Vector2.Distance(new Vector2(u, v), new Vector2(0.5f, 0.5f)) * 2f;
            float n = 0.75f + 0.25f * Noise(u * 6f, v * 6f, 6);
            return Color.White.WithAlpha(MathF.Pow(MathF.Max(0f, 1f - d), 1.8f) * n);
        });

        public Sprite Vignette => vignette ??= Spr("Vignette", 64, 112, (u, v) =>
        {
            var p = new Vector2((u - 0.5f) * 2f, (v - 0.5f) * 2f);
            float d = MathF.Pow(MathF.Pow(MathF.Abs(p.X), 3f) + MathF.Pow(MathF.Abs(p.Y), 3f), 1f / 3f);
            return new Color(0.01f, 0f, 0.04f, Smooth(0.72f, 1.05f, d) * 0.85f);
        });

        public Sprite TopShade => topShade ??= TextureGen.VerticalGradient(4, 64, "TopShade",
            (0f, new Color(0.02f, 0.01f, 0.06f, 0.92f)), (0.55f, new Color(0.02f, 0.01f, 0.06f, 0.55f)), (1f, new Color(0.02f, 0.01f, 0.06f, 0f)));

        public Sprite BottomShade => bottomShade ??= TextureGen.VerticalGradient(4, 64, "BottomShade",
            (0f, new Color(0.02f, 0.01f, 0.06f, 0f)), (1f, new Color(0.02f, 0.01f, 0.06f, 0.8f)));

        /// <summary>A fingertip: a filled dot in a ring.</summary>
        public Sprite Hand => hand ??= Spr("Finger", 96, 96, (u, v) =>
        {
            float d = Vector2.Distance(new Vector2(u, v), new Vector2(0.5f, 0.5f)) * 2f;
            float dot = 1f - Smooth(0.36f, 0.42f, d);
            float ringK = (1f - Smooth(0.06f, 0.1f, MathF.Abs(d - 0.78f))) * 0.8f;
            return Color.White.WithAlpha(MathF.Max(dot, ringK));
        });

        /// <summary>A chevron pointing right.</summary>
        public Sprite Arrow => arrow ??= Chevron(false);
        public Sprite ArrowLeft => arrowLeft ??= Chevron(true);

        private static Sprite Chevron(bool left) => Spr(left ? "ArrowLeft" : "Arrow", 64, 64, (u, v) =>
        {
            if (left) u = 1f - u;
            float y = MathF.Abs(v - 0.5f);
            float d = MathF.Abs(u - 0.3f + y * 0.9f - 0.3f) / 1.35f;
            float inside = (y < 0.36f && u > 0.18f && u < 0.82f) ? 1f : 0f;
            return Color.White.WithAlpha((1f - Smooth(0.05f, 0.085f, d)) * inside);
        });

        private readonly Dictionary<Vector2, Sprite> bars = new();

        /// <summary>A capsule of exactly <paramref name="size"/> pixels with a soft highlight along its top (for fills that are cut, not stretched).</summary>
        public Sprite Bar(Vector2 size)
        {
            if (bars.TryGetValue(size, out var s)) return s;
            int w = (int)size.X, h = (int)size.Y;
            float r = h * 0.5f;
            s = new Sprite("Bar", w, h, Paint(w, h, (u, v) =>
            {
                float x = u * w, y = v * h;
                float cx = Math.Clamp(x, r, w - r);
                float d = Vector2.Distance(new Vector2(x, y), new Vector2(cx, r));
                float inside = Math.Clamp(r - d + 0.5f, 0f, 1f);
                float k = 0.82f + 0.18f * (1f - v) + 0.25f * (1f - Smooth(0f, 0.35f, v));
                return new Color(MathF.Min(1f, k), MathF.Min(1f, k), MathF.Min(1f, k), inside);
            }));
            bars[size] = s;
            return s;
        }

        private static Sprite StarShape(int size, float rim)
        {
            var solid = TextureGen.Star(size);
            var inner = TextureGen.Star(size, 5, 0.45f);
            var px = new byte[size * size * 4];
            // Outline: the star minus a shrunken copy of itself.
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    float cx = (x + 0.5f - size * 0.5f) / (1f - rim) + size * 0.5f;
                    float cy = (y + 0.5f - size * 0.5f) / (1f - rim) + size * 0.5f;
                    int sx = Math.Clamp((int)cx, 0, size - 1), sy = Math.Clamp((int)cy, 0, size - 1);
                    bool outside = cx < 0 || cy < 0 || cx >= size || cy >= size;
                    float a = solid.Pixels[(y * size + x) * 4 + 3] / 255f;
                    float b = outside ? 0f : inner.Pixels[(sy * size + sx) * 4 + 3] / 255f;
                    int i = (y * size + x) * 4;
                    px[i] = px[i + 1] = px[i + 2] = 255;
                    px[i + 3] = B(MathF.Max(0f, a - b));
                }
            return new Sprite("StarOutline", size, size, px);
        }

        // ---- neon words -------------------------------------------------------------------------------------------

        public Sprite Perfect => perfect ??= NeonWord("PERFECT", new Color(1f, 0.84f, 0.3f));
        public Sprite Good => good ??= NeonWord("GOOD", new Color(0.25f, 0.92f, 0.95f));
        public Sprite Miss => miss ??= NeonWord("MISS", new Color(1f, 0.28f, 0.42f));

        /// <summary>Letters as polylines on a grid 4 wide (I: 2) and 6 high, y downwards.</summary>
        private static readonly Dictionary<char, float[][]> strokes = new()
        {
            ['P'] = new[] { new float[] { 0, 6, 0, 0, 3, 0, 4, 1, 4, 2, 3, 3, 0, 3 } },
            ['E'] = new[] { new float[] { 4, 0, 0, 0, 0, 6, 4, 6 }, new float[] { 0, 3, 3, 3 } },
            ['R'] = new[] { new float[] { 0, 6, 0, 0, 3, 0, 4, 1, 4, 2, 3, 3, 0, 3 }, new float[] { 2, 3, 4, 6 } },
            ['F'] = new[] { new float[] { 4, 0, 0, 0, 0, 6 }, new float[] { 0, 3, 3, 3 } },
            ['C'] = new[] { new float[] { 4, 1, 3, 0, 1, 0, 0, 1, 0, 5, 1, 6, 3, 6, 4, 5 } },
            ['T'] = new[] { new float[] { 0, 0, 4, 0 }, new float[] { 2, 0, 2, 6 } },
            ['G'] = new[] { new float[] { 4, 1, 3, 0, 1, 0, 0, 1, 0, 5, 1, 6, 3, 6, 4, 5, 4, 3.2f, 2.2f, 3.2f } },
            ['O'] = new[] { new float[] { 1, 0, 3, 0, 4, 1, 4, 5, 3, 6, 1, 6, 0, 5, 0, 1, 1, 0 } },
            ['D'] = new[] { new float[] { 0, 0, 0, 6, 2.5f, 6, 4, 4.5f, 4, 1.5f, 2.5f, 0, 0, 0 } },
            ['M'] = new[] { new float[] { 0, 6, 0, 0, 2, 3.2f, 4, 0, 4, 6 } },
            ['I'] = new[] { new float[] { 1, 0, 1, 6 }, new float[] { 0, 0, 2, 0 }, new float[] { 0, 6, 2, 6 } },
            ['S'] = new[] { new float[] { 4, 1, 3, 0, 1, 0, 0, 1, 0, 2, 1, 3, 3, 3, 4, 4, 4, 5, 3, 6, 1, 6, 0, 5 } },
        };

        /// <summary>A word in neon tubes: white-hot cores in a coloured glow, slightly slanted.</summary>
        public static Sprite NeonWord(string word, Color color)
        {
            const float cell = 9f;            // pixels per grid unit
            const float gap = 2.2f, pad = 3.2f, slant = 0.18f;
            var segs = new List<(Vector2 a, Vector2 b)>();
            float x = 0f;
            foreach (char ch in word)
            {
                var lines = strokes[ch];
                float width = ch == 'I' ? 2f : 4f;
                foreach (var line in lines)
                    for (int i = 0; i + 3 < line.Length; i += 2)
                        segs.Add((new Vector2(x + line[i], line[i + 1]), new Vector2(x + line[i + 2], line[i + 3])));
                x += width + gap;
            }
            float wordW = x - gap;
            int w = (int)MathF.Ceiling((wordW + pad * 2 + 6 * slant) * cell), h = (int)MathF.Ceiling((6 + pad * 2) * cell);
            var px = Paint(w, h, (u, v) =>
            {
                float gy = v * h / cell - pad;
                float gx = u * w / cell - pad - (6f - gy) * slant;
                var p = new Vector2(gx, gy);
                float d = float.MaxValue;
                foreach (var (s0, s1) in segs)
                {
                    var ab = s1 - s0;
                    float t = Math.Clamp(Vector2.Dot(p - s0, ab) / MathF.Max(1e-6f, ab.LengthSquared()), 0f, 1f);
                    d = MathF.Min(d, Vector2.Distance(p, s0 + ab * t));
                }
                float tube = 1f - Smooth(0.34f, 0.5f, d);
                float core = 1f - Smooth(0.1f, 0.24f, d);
                float halo = MathF.Exp(-d * d / 1.6f) * 0.75f;
                float dark = (1f - Smooth(0.5f, 0.95f, d)) * 0.6f;   // a dark outline so the word reads on bright ground
                var c = Color.Lerp(color, Color.White, core * 0.85f);
                float a = MathF.Max(tube, halo);
                c = Color.Lerp(new Color(0.05f, 0.02f, 0.1f), c, a / MathF.Max(1e-4f, MathF.Max(a, dark)));
                return c.WithAlpha(Math.Clamp(MathF.Max(a, dark), 0f, 1f));
            });
            return new Sprite(word, w, h, px);
        }
    }
}
