/*
 * Runs the gallery's motion from one Update, which steps the road objects, textures, catcher,
 * catches, HUD and list in turn from Time.deltaTime and Time.time. GalleryScene fills the public
 * fields while it builds the scene, and they must be set before Start and Update read them.
 * OnShake, OnBurst and OnSlider are the handlers GalleryScene hooks to the panel's controls. Note
 * lanes, the catcher's moves, catch times and burst particles draw from the one seed, so a press
 * of the burst button shifts the later draws.
 */
namespace Glimmerway.Scenes
{
    /// <summary>Moves the gallery: notes down the road, the scrolling textures, the catcher, the HUD and its demos.</summary>
    public sealed class GalleryDirector : Behaviour
    {
        public GalleryOptions Options;
        public Transform Rig, Player;
        /// <summary>
        /// SkyNotes, SkyShadows and SkyLines are parallel: Update uses one index for the three, so
        /// their lengths must match.
        /// </summary>
        public Transform[] Notes, Pillars, SkyNotes, SkyShadows;
        public int[] NoteLanes;
        public float NoteSpan;
        public LineRenderer[] SkyLines, Waves;
        public SpriteRenderer[] Stars;
        public SpriteRenderer Halo, PlayerRing;
        public Material RoadMaterial, RailMaterial;
        public ParticleSystem Burst;
        public CameraShaker Shaker;
        public Animator Glitch, ComboAnimator;
        public Image Dial, Durability;
        public Text DialText, Score, Combo, SliderText;
        public Button ShakeButton;
        public Slider Slider;
        public ScrollRect List;
        public RectTransform Scrollbar;

        /// <summary>
        /// Ready-made strings spare Update a new string per change; the index must stay within each
        /// table.
        /// </summary>
        private static readonly string[] percents = Enumerable.Range(0, 101).Select(i => i + "%").ToArray();
        private static readonly string[] numbers = Enumerable.Range(0, 1000).Select(i => i.ToString()).ToArray();
        // The slider runs 1 to 20 and shows a tenth of that, as the run's sensitivity does ("0.5", "1", "2").
        private static readonly string[] sensitivities = Enumerable.Range(0, 21).Select(i => (i / 10f).ToString("G7", System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        private string[] scores;
        /// <summary>
        /// -1 matches no real level or percentage, so the first Update sets both the bar colour and
        /// the dial text.
        /// </summary>
        private int score, combo, dangerLevel = -1, lastPercent = -1;
        private float nextCatch = 0.35f, nextGlitch = 2.6f, swayFrom, swayTo, swayTime, swayLength = 1f;
        /// <summary>
        /// Must not be 0: xorshift maps 0 to 0 and would return 0 from then on.
        /// </summary>
        private uint seed = 99;
        private bool userScrolled;
        private float listTime;

        public override void Start()
        {
            scores = new string[2000];
            // The highest entry is 1999 * 37 = 73963, so six digits hold the whole table.
            for (int i = 0; i < scores.Length; i++) scores[i] = (i * 37).ToString("000000");
            // The rig flies in from high and far, as the gameplay camera does.
            Rig.Position = new Vector3(0, 5, 40);
            Tween.LocalMove(Rig, Vector3.Zero, 1.2f, Ease.InOutExpo);
            Tween.LocalRotate(Rig, Vector3.Zero, 1.2f, Ease.InOutExpo);
            SliderText.Value = sensitivities[Math.Clamp((int)Slider.Value, 0, 20)];
            Durability.CrossFadeColor(Theme.Cyan, 0f, true, true);
        }

        private float Rnd() => Xorshift.Next(ref seed);

        public void OnShake()
        {
            Shaker.ShakeOnce(1.5f, 4f, 0.2f, 1f);
            Glitch.SetTrigger("Glitch");
        }

        public void OnBurst() => EmitBurst(40);

        public void OnSlider(float v) => SliderText.Value = sensitivities[Math.Clamp((int)v, 0, 20)];

        private void EmitBurst(int count)
        {
            var p = Player.Position + new Vector3(0, 0.1f, 0.2f);
            var e = new EmitParams();
            for (int i = 0; i < count; i++)
            {
                e.Position = p;
                e.Rotation3D = new Vector3(0, 0, (int)(Rnd() * 360f));
                // X falls in -3 to 3, Y in 1 to 5.5 and Z in -1.2 to 2.8, so sparks start upwards
                // and lean down the road.
                e.Velocity = new Vector3((Rnd() - 0.5f) * 6f, Rnd() * 4.5f + 1f, (Rnd() - 0.3f) * 4f);
                Burst.Emit(e, 1);
            }
        }

        public override void Update()
        {
            float dt = Time.deltaTime, t = Time.time;

            // Notes run towards the camera and come round again on a new lane.
            for (int i = 0; i < Notes.Length; i++)
            {
                var n = Notes[i];
                var p = n.LocalPosition;
                p.Z -= GalleryScene.NOTE_SPEED * dt;
                if (p.Z < -5f)
                {
                    // Adding the span, rather than setting a fixed Z, keeps the overshoot and so
                    // the spacing: with a span of 132, -5.1 becomes 126.9.
                    p.Z += NoteSpan;
                    NoteLanes[i] = (int)(Rnd() * 5f);
                    p.X = NoteLanes[i] - 2;
                }
                n.LocalPosition = p;
                // The name set in GalleryScene picks out the spheres; they turn 90 degrees a
                // second.
                if (n.GameObject.Name == "NoteBall") n.LocalEulerAngles = new Vector3(0, t * 90f % 360f, 0);
            }
            for (int i = 0; i < Pillars.Length; i++)
            {
                var p = Pillars[i].LocalPosition;
                p.Z -= GalleryScene.NOTE_SPEED * dt;
                // 160 is 16 rows of pillars 10 apart, as GalleryScene lays them, so a wrapped pair
                // lands in step behind the last.
                if (p.Z < -8f) p.Z += 160f;
                Pillars[i].LocalPosition = p;
            }
            for (int i = 0; i < SkyNotes.Length; i++)
            {
                var p = SkyNotes[i].LocalPosition;
                p.Z -= GalleryScene.NOTE_SPEED * 0.8f * dt;
                if (p.Z < -4f) p.Z += 48f;
                p.Y = 2.4f + 0.3f * MathF.Sin(t * 2f + i);
                SkyNotes[i].LocalPosition = p;
                // The sky notes have no parent, so their local position serves as the shadow's
                // world position.
                var shadow = new Vector3(p.X, 0.02f, p.Z);
                SkyShadows[i].Position = shadow;
                SkyLines[i].SetPosition(0, p);
                SkyLines[i].SetPosition(1, shadow);
            }
            for (int w = 0; w < Waves.Length; w++)
            {
                var line = Waves[w];
                float x = w == 0 ? -3.5f : 3.5f;
                for (int k = 0; k < line.PositionCount; k++)
                {
                    float z = -4f + k * 3f;
                    line.SetPosition(k, new Vector3(x + 0.25f * MathF.Sin(z * 0.21f + t * 1.7f), 0.55f + 0.45f * MathF.Sin(z * 0.33f - t * 3.1f + w * 1.3f), z));
                }
            }

            // Scrolling road, swaying gently; rails and light strips run faster.
            var off = RoadMaterial.TextureOffset;
            RoadMaterial.TextureOffset = new Vector2(0.012f * MathF.Cos(0.8f * t), off.Y + dt * GalleryScene.NOTE_SPEED / 6f);
            var roff = RailMaterial.TextureOffset;
            RailMaterial.TextureOffset = new Vector2(roff.X, roff.Y + dt * 1.6f);

            // The catcher glides between lanes with an eased motion.
            swayTime += dt;
            // Each glide starts from the last target, so there is no jump. A new target may equal
            // the old one, and the catcher then stays put; it also rests at 0 for the first
            // second.
            if (swayTime >= swayLength)
            {
                swayTime = 0f;
                swayFrom = swayTo;
                swayTo = (int)(Rnd() * 5f) - 2;
                swayLength = 0.5f + Rnd() * 0.7f;
            }
            var pp = Player.LocalPosition;
            pp.X = swayFrom + (swayTo - swayFrom) * Easing.Evaluate(Ease.OutCubic, swayTime / swayLength);
            Player.LocalPosition = pp;
            PlayerRing.Transform.Position = new Vector3(pp.X, 0.03f, pp.Z);
            float pulse = 0.5f + 0.5f * MathF.Sin(t * 6f);
            PlayerRing.Transform.LocalScale = new Vector3(1f + 0.15f * pulse);

            // Catches: a burst, the combo pulse, the score.
            if (t >= nextCatch)
            {
                // Catches follow the clock, 0.55 to 0.9 seconds apart; note positions play no
                // part.
                nextCatch = t + 0.55f + Rnd() * 0.35f;
                EmitBurst(18);
                // The remainders keep both indexes inside their string tables.
                combo = (combo + 1) % 1000;
                score = (score + 1) % scores.Length;
                Combo.Value = numbers[combo];
                Score.Value = scores[score];
                ComboAnimator.SetTrigger("explode");
            }
            if (t >= nextGlitch)
            {
                nextGlitch = t + 3.7f;
                Glitch.SetTrigger("Glitch");
            }

            // HUD: the dial turns, the durability bar breathes and changes colour at its thresholds.
            float progress = (t * 0.08f + 0.62f) % 1f;
            Dial.FillAmount = progress;
            int pc = (int)(progress * 100f);
            if (pc != lastPercent) { lastPercent = pc; DialText.Value = percents[pc]; }
            float dur = 0.55f + 0.42f * MathF.Sin(t * 0.9f);
            Durability.FillAmount = dur;
            int level = dur <= 0.3f ? 0 : dur < 0.7f ? 1 : 2;
            // Starting the fade on a change alone lets its 0.2 seconds run out instead of
            // restarting per frame.
            if (level != dangerLevel)
            {
                dangerLevel = level;
                var c = level == 0 ? Theme.Magenta : level == 1 ? Theme.Gold : Theme.Cyan;
                Durability.CrossFadeColor(c, 0.2f, true, true);
            }

            // Twinkling stars and a breathing halo.
            for (int i = 0; i < Stars.Length; i++)
            {
                var c = Stars[i].Color;
                c.A = 0.35f + 0.55f * (0.5f + 0.5f * MathF.Sin(t * (1.3f + (i % 5) * 0.4f) + i));
                Stars[i].Color = c;
            }
            Halo.Transform.LocalScale = new Vector3(1f + 0.04f * MathF.Sin(t * 1.5f));

            // The list drifts on its own until someone scrolls it.
            if (List.Velocity != Vector2.Zero || Input.GetMouseButton(0) || Input.mouseScrollDelta.Y != 0) userScrolled = true;
            if (!userScrolled)
            {
                listTime += dt;
                // Starts at 0 and takes about 25 seconds to reach 1 and return.
                List.ScrollFraction = 0.5f - 0.5f * MathF.Cos(listTime * 0.25f);
            }
            var view = List.GetComponent<RectTransform>().Size;
            float frac = List.ScrollFraction;
            // 72 is the 60 px bar plus 6 px at both ends: in a 352 px view the bar runs from 6 to
            // 286.
            Scrollbar.AnchoredPosition = new Vector2(-4, 6 + frac * (view.Y - 72));
        }
    }
}
