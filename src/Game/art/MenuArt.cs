
namespace Glimmerway.Art
{
    /// <summary>The menu side's icons, painted once per game: a strip of three stars, a lock, a play mark, a video badge, a gear.</summary>
    public sealed class MenuArt
    {
        public static MenuArt Get() => GameInstance.Require().ClassState<MenuArt>();

        private Sprite starStrip, lockIcon, play, video, gear, backdrop, disc;

        private static Sprite Spr(string name, int w, int h, Func<float, float, Color> f) => new(name, w, h, TextureGen.Fill(w, h, f));

        private static float Smooth(float e0, float e1, float x) => TextureGen.Smooth(e0, e1, x);

        /// <summary>Coverage of a five-pointed star of outer radius 0.95 around the centre, p in −1..1 (y up).</summary>
        private static float StarCover(Vector2 p, float px)
        {
            const int points = 5;
            const float innerRatio = 0.47f, outer = 0.95f;
            float sector = MathF.PI * 2f / points, half = sector * 0.5f;
            var p1 = new Vector2(outer, 0);
            var p2 = new Vector2(outer * innerRatio * MathF.Cos(half), outer * innerRatio * MathF.Sin(half));
            var e = p2 - p1;
            static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
            float d = p.Length();
            float a = MathF.Atan2(p.X, p.Y);
            a = ((a % sector) + sector) % sector;
            if (a > half) a = sector - a;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            float edge = Cross(p1, e) / Cross(dir, e);
            return Math.Clamp((edge - d) * px + 0.5f, 0f, 1f);
        }

        /// <summary>Three white stars side by side: filled horizontally by stars / 3, a fill of 2/3 shows exactly two.</summary>
        public Sprite StarStrip => starStrip ??= Spr("StarStrip", 288, 96, (u, v) =>
        {
            float cell = u * 3f;
            float cu = cell - MathF.Floor(cell);
            var p = new Vector2(cu - 0.5f, 0.5f - v) * 2f * 1.06f;
            return Color.White.WithAlpha(StarCover(p, 48f));
        });

        /// <summary>A padlock: a shackle over a rounded body with a keyhole.</summary>
        public Sprite Lock => lockIcon ??= Spr("Lock", 64, 64, (u, v) =>
        {
            float x = u - 0.5f, y = v;
            // Body: a rounded box in the lower part.
            float bx = MathF.Abs(x) - 0.28f, by = MathF.Abs(y - 0.68f) - 0.22f;
            float body = 1f - Smooth(-0.01f, 0.02f, MathF.Max(bx, by) - 0.04f + MathF.Min(0f, 0f));
            // Shackle: a ring arc above the body.
            float d = new Vector2(x, y - 0.42f).Length();
            float ring = (1f - Smooth(0.2f, 0.23f, d)) * Smooth(0.11f, 0.14f, d) * (y < 0.46f ? 1f : 0f);
            float hole = (1f - Smooth(0.05f, 0.07f, new Vector2(x, y - 0.64f).Length())) + (MathF.Abs(x) < 0.025f && y > 0.64f && y < 0.8f ? 1f : 0f);
            float a = MathF.Max(body * (1f - Math.Clamp(hole, 0f, 1f) * 0.85f), ring);
            return Color.White.WithAlpha(Math.Clamp(a, 0f, 1f));
        });

        /// <summary>A play mark: a triangle pointing right, slightly rounded.</summary>
        public Sprite Play => play ??= Spr("PlayMark", 64, 64, (u, v) =>
        {
            // Vertices (0.24, 0.16), (0.24, 0.84), (0.82, 0.5).
            float m = MathF.Min(u - 0.24f, (0.82f - u) * 0.586f - MathF.Abs(v - 0.5f));
            return Color.White.WithAlpha(Smooth(-0.012f, 0.012f, m));
        });

        /// <summary>A video badge: a rounded screen with a play mark cut out of it.</summary>
        public Sprite Video => video ??= Spr("VideoBadge", 80, 64, (u, v) =>
        {
            var q = new Vector2(MathF.Abs(u - 0.5f) - 0.38f, MathF.Abs(v - 0.5f) - 0.3f);
            float box = new Vector2(MathF.Max(q.X, 0), MathF.Max(q.Y, 0)).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - 0.08f;
            float screen = 1f - Smooth(-0.01f, 0.02f, box);
            float tri = Smooth(-0.012f, 0.012f, MathF.Min(u - 0.4f, (0.64f - u) * 1.1f - MathF.Abs(v - 0.5f)));
            return Color.White.WithAlpha(screen * (1f - tri));
        });

        /// <summary>A gear: eight teeth around a ring with a hole.</summary>
        public Sprite Gear => gear ??= Spr("Gear", 64, 64, (u, v) =>
        {
            var p = new Vector2(u - 0.5f, v - 0.5f);
            float d = p.Length();
            float ang = MathF.Atan2(p.Y, p.X);
            float tooth = MathF.Cos(ang * 8f) > 0.25f ? 0.44f : 0.34f;
            float outer = 1f - Smooth(tooth - 0.015f, tooth + 0.015f, d);
            float hole = Smooth(0.12f, 0.15f, d);
            return Color.White.WithAlpha(outer * hole);
        });

        /// <summary>A soft disc with a bright rim (the song's cover).</summary>
        public Sprite Disc => disc ??= Spr("CoverDisc", 96, 96, (u, v) =>
        {
            float d = new Vector2(u - 0.5f, v - 0.5f).Length() * 2f;
            float a = 1f - Smooth(0.92f, 0.98f, d);
            float k = 0.55f + 0.45f * Smooth(0.6f, 0.9f, d) + 0.25f * (1f - Smooth(0f, 0.5f, new Vector2(u - 0.38f, v - 0.35f).Length() * 2f));
            return new Color(k, k, k, a);
        });

        /// <summary>The menu side's sky: deep night at the top, a violet band, dark at the bottom.</summary>
        public Sprite Backdrop => backdrop ??= TextureGen.VerticalGradient(4, 256, "MenuBackdrop",
            (0f, Color.FromHex("#05030C")), (0.22f, Color.FromHex("#120A2C")), (0.5f, Color.FromHex("#24114A")),
            (0.8f, Color.FromHex("#0E0824")), (1f, Color.FromHex("#05030C")));
    }
}
