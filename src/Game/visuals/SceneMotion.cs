using System.Numerics;
using System.Text;
using Gw.Engine;
using Gw.Engine.Rendering;
using Gw.Engine.UI;
using Color = Gw.Engine.UI.Color;

namespace Glimmerway.Scenes
{
    /// <summary>
    /// Scenery that passes by: moves its children towards the camera at the notes' speed while the song plays, and
    /// puts each one back at the far end once it is behind the camera.
    /// </summary>
    public sealed class Conveyor : Behaviour
    {
        /// <summary>Children closer than this go back by <see cref="Span"/>.</summary>
        public float NearZ = -12f;
        public float Span = 192f;
        /// <summary>Speed while no song plays (the intro, a pause).</summary>
        public float IdleSpeed;
        /// <summary>How fast the speed follows the chart's (per second).</summary>
        public float Response = 3f;
        /// <summary>Textures that scroll with the scenery: v offset per unit travelled.</summary>
        public Material[] Scrolled = Array.Empty<Material>();
        public float[] ScrollPerUnit = Array.Empty<float>();

        private Transform[] items = Array.Empty<Transform>();
        private ChartController chart;
        private float speed;

        public float Speed => speed;

        public override void Start()
        {
            var children = new List<Transform>();
            foreach (Transform child in Transform.Children) children.Add(child);
            items = children.ToArray();
            chart = EngineObject.FindObjectOfType<ChartController>();
        }

        public override void Update()
        {
            float dt = Time.deltaTime;
            float target = chart != null && chart.IsPlaying ? MathF.Abs(chart.ChartVelocity) : IdleSpeed;
            speed += (target - speed) * MathF.Min(1f, Response * dt);
            float step = speed * dt;
            for (int i = 0; i < items.Length; i++)
            {
                var t = items[i];
                var p = t.LocalPosition;
                p.Z -= step;
                if (p.Z < NearZ) p.Z += Span;
                t.LocalPosition = p;
            }
            for (int i = 0; i < Scrolled.Length && i < ScrollPerUnit.Length; i++)
            {
                var m = Scrolled[i];
                var o = m.TextureOffset;
                m.TextureOffset = new Vector2(o.X, (o.Y + step * ScrollPerUnit[i]) % 1f);
            }
        }
    }

    /// <summary>Turns an object steadily about its vertical axis.</summary>
    public sealed class Spin : Behaviour
    {
        public float DegreesPerSecond = 180f;
        private float angle;

        public override void OnEnable() => angle = (Transform.Parent?.Position.Z ?? 0f) * 37f % 360f;

        public override void Update()
        {
            angle = (angle + DegreesPerSecond * Time.deltaTime) % 360f;
            Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * MathUtil.DEG2RAD);
        }
    }

    /// <summary>Plays another particle system whenever this object's system is started (the game plays only one).</summary>
    public sealed class PlayWith : Behaviour
    {
        public ParticleSystem Other;
        private ParticleSystem own;
        private bool wasPlaying;
        private float lastTime;

        public override void Awake() => own = GetComponent<ParticleSystem>();

        public override void LateUpdate()
        {
            if (own == null || Other == null) return;
            bool playing = own.IsPlaying;
            if (playing && (!wasPlaying || own.Time < lastTime)) Other.Play();
            wasPlaying = playing;
            lastTime = own.Time;
        }
    }

    /// <summary>Fires an animation when a graphic that code switches on and off becomes shown.</summary>
    public sealed class PopWhenShown : Behaviour
    {
        public Graphic Watched;
        public string Trigger = "Pop";
        private bool was;
        private Gw.Engine.Animation.Animator animator;

        public override void Start()
        {
            animator = GetComponent<Gw.Engine.Animation.Animator>();
            was = Watched != null && Watched.Enabled;
        }

        public override void Update()
        {
            bool now = Watched != null && Watched.Enabled;
            if (now && !was) animator?.SetTrigger(Trigger);
            was = now;
        }
    }

    /// <summary>A judgement picture's short life: a pop in size, a rise with an easing out, a fade over the second half.</summary>
    public sealed class JudgementPop : Behaviour
    {
        public float Life = 0.7f;
        public float RiseFrom = 0.9f, RiseTo = 2.1f;
        private SpriteRenderer sprite;
        private Vector3 origin;
        private float age;

        public override void Awake() => sprite = GetComponent<SpriteRenderer>();

        // A copy is reused for the next catch: each time it is shown its motion starts over where it now stands.
        public override void OnEnable()
        {
            origin = Transform.Position;
            age = 0f;
            Apply();
        }

        public override void Update()
        {
            age += Time.deltaTime;
            Apply();
        }

        private void Apply()
        {
            float t = Math.Clamp(age / Life, 0f, 1f);
            float rise = 1f - (1f - t) * (1f - t) * (1f - t);
            Transform.Position = origin + new Vector3(0f, RiseFrom + (RiseTo - RiseFrom) * rise, 0f);
            // 0.55 → 1.15 in the first seventh, back to 1 by a third, then a slow shrink.
            float s = t < 0.143f ? 0.55f + 0.6f * (t / 0.143f) : t < 0.314f ? 1.15f - 0.15f * ((t - 0.143f) / 0.171f) : 1f - 0.05f * ((t - 0.314f) / 0.686f);
            Transform.LocalScale = new Vector3(s, s, s);
            if (sprite != null)
            {
                var c = sprite.Color;
                c.A = t < 0.5f ? 1f : 1f - (t - 0.5f) / 0.5f;
                sprite.Color = c;
            }
        }
    }

    /// <summary>Stars that twinkle: each sprite's alpha breathes at its own pace.</summary>
    public sealed class Twinkle : Behaviour
    {
        public SpriteRenderer[] Sprites = Array.Empty<SpriteRenderer>();
        public float Low = 0.25f, High = 0.95f;

        public override void Update()
        {
            float t = Time.time;
            for (int i = 0; i < Sprites.Length; i++)
            {
                var s = Sprites[i];
                var c = s.Color;
                c.A = Low + (High - Low) * (0.5f + 0.5f * MathF.Sin(t * (0.9f + (i % 7) * 0.37f) + i * 1.7f));
                s.Color = c;
            }
        }
    }

    /// <summary>The road winds: the sideways part of the world's curvature swings slowly from one side to the other.</summary>
    public sealed class RoadSway : Behaviour
    {
        public CurvedWorld World;
        public float Sideways = 0.0008f;
        public float Period = 14f;
        public float Drop = 0.0016f;

        public override void Update()
        {
            if (World == null) return;
            float t = Time.time;
            World.Curvature = new Vector3(Sideways * MathF.Sin(t * MathF.PI * 2f / Period), Drop, 0f);
        }
    }

    /// <summary>
    /// Carries the palette's blended colours over to what it does not reach itself: the scene fog and the camera's
    /// clear colour follow the fog layer and the sky, and tinted scenery (ridges, far glows) takes a mix of them.
    /// </summary>
    public sealed class PaletteFollow : Behaviour
    {
        public SpriteRenderer Sky, Fog;
        public Camera Camera;
        /// <summary>Share of the fog layer's colour in the scene fog (the rest is the sky).</summary>
        public float FogMix = 0.75f;
        public float ClearDarken = 0.35f;
        public SpriteRenderer[] Tinted = Array.Empty<SpriteRenderer>();
        /// <summary>Per tinted sprite: its mix of sky (0) to fog (1), its brightness, its alpha and how far it is lifted towards white.</summary>
        public Vector4[] Tints = Array.Empty<Vector4>();
        public Material[] TintedMaterials = Array.Empty<Material>();
        public Vector4[] MaterialTints = Array.Empty<Vector4>();

        public override void LateUpdate()
        {
            if (Sky == null || Fog == null) return;
            var sky = Sky.Color;
            var fog = Fog.Color;
            var rs = RenderSettings.Current;
            var f = Color.Lerp(sky, fog, FogMix);
            rs.FogColor = new Color(f.R, f.G, f.B, 1f);
            if (Camera != null) Camera.ClearColor = new Color(sky.R * ClearDarken, sky.G * ClearDarken, sky.B * ClearDarken, 1f);
            for (int i = 0; i < Tinted.Length && i < Tints.Length; i++) Tinted[i].Color = Tint(sky, fog, Tints[i]);
            for (int i = 0; i < TintedMaterials.Length && i < MaterialTints.Length; i++) TintedMaterials[i].Color = Tint(sky, fog, MaterialTints[i]);
        }

        private static Color Tint(Color sky, Color fog, Vector4 k)
        {
            var c = Color.Lerp(Color.Lerp(sky, fog, k.X) * k.Y, Color.White, k.W);
            return new Color(c.R, c.G, c.B, k.Z);
        }
    }

    /// <summary>
    /// Shows a caption whose size tags are percentages of the label's font size: copies the source text (which the
    /// game writes) into the visible label with every <c>&lt;size=P&gt;</c> turned into the absolute size the text
    /// renderer draws, P % of <see cref="BaseSize"/>. The copy is made once per new caption.
    /// </summary>
    public sealed class PercentSizeCaption : Behaviour
    {
        public Text Source;
        public Text Target;
        public int BaseSize = 32;
        /// <summary>The largest size drawn (the renderer's glyph atlases stay small and complete up to it).</summary>
        public int MaxSize = 96;

        private string shown;
        private readonly StringBuilder sb = new();

        public override void LateUpdate()
        {
            if (Source == null || Target == null || ReferenceEquals(Source.Value, shown)) return;
            shown = Source.Value;
            Target.Value = Convert(shown, BaseSize, MaxSize, sb);
        }

        /// <summary>"&lt;size=300&gt;N&lt;/size&gt;" at base 32 → "&lt;size=96&gt;N&lt;/size&gt;"; other text is kept.</summary>
        public static string Convert(string text, int baseSize, int maxSize, StringBuilder sb = null)
        {
            if (string.IsNullOrEmpty(text)) return text ?? "";
            sb ??= new StringBuilder();
            sb.Clear();
            int i = 0;
            while (i < text.Length)
            {
                int open = text.IndexOf("<size=", i, StringComparison.Ordinal);
                if (open < 0)
                {
                    sb.Append(text, i, text.Length - i);
                    break;
                }
                int close = text.IndexOf('>', open);
                sb.Append(text, i, open - i);
                if (close < 0 || !int.TryParse(text.AsSpan(open + 6, close - open - 6), System.Globalization.NumberStyles.Integer,
                        System.Globalization.CultureInfo.InvariantCulture, out int percent) || percent <= 0)
                {
                    sb.Append(text, open, (close < 0 ? text.Length : close + 1) - open);
                    i = close < 0 ? text.Length : close + 1;
                    continue;
                }
                int size = Math.Clamp((int)MathF.Round(baseSize * percent / 100f), 1, maxSize);
                sb.Append("<size=").Append(size).Append('>');
                i = close + 1;
            }
            return sb.ToString();
        }
    }
}
