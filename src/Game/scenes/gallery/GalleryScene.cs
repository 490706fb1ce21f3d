/*
 * Builds the gallery in code: BuildWith sets the render settings, creates the director, then has
 * BuildWorld and BuildUi create the objects and store in the director's fields those that it
 * animates. Build and With are two ways into BuildWith, with default or chosen options. Nothing
 * here runs per frame; the motion is GalleryDirector's, and several numbers (pillar rows,
 * scrollbar height, animation names, the starting percentage) are repeated there and must be
 * changed in both places. Star looks and note lanes come from one fixed random sequence, so equal
 * options give the same layout.
 */
namespace Glimmerway.Scenes
{
    /// <summary>
    /// "Gallery": every engine piece at once — the curved road with moving notes, polylines, sprites, particles, the
    /// colour-split lens effect, texts at several sizes, fills, a button, a slider and a scrolling list. It is the
    /// visual bar the game's own screens are held to.
    /// </summary>
    public static class GalleryScene
    {
        public const float ROAD_WIDTH = 6f;
        public const float ROAD_LENGTH = 170f;
        /// <summary>
        /// Units per second. The director moves notes and pillars at this speed, sky notes at 0.8
        /// of it (11.2), and scrolls the road texture by a sixth of it (about 2.33 per second), so
        /// a change here keeps the four in proportion.
        /// </summary>
        public const float NOTE_SPEED = 14f;
        public const float CURVATURE = 0.0022f;

        public static void Build(Scene scene) => BuildWith(new GalleryOptions());

        /// <summary>
        /// The options object is captured, not copied: changes made to it before the returned
        /// builder runs show up in the scene.
        /// </summary>
        public static SceneBuilder With(GalleryOptions options) => _ => BuildWith(options);

        public static void BuildWith(GalleryOptions o)
        {
            var rs = RenderSettings.Current;
            rs.FogEnabled = true;
            rs.FogColor = Theme.Fog;
            rs.FogStart = 14f;
            rs.FogEnd = 95f;
            rs.AmbientColor = new Color(0.42f, 0.36f, 0.58f);
            rs.LightColor = new Color(0.95f, 0.9f, 1f);
            rs.LightDirection = Vector3.Normalize(new Vector3(-0.35f, -1f, 0.6f));
            // Set globally rather than per material, so the one value reaches whichever shaders
            // read _Curvature and the road, notes and curved sprites bend alike.
            Shader.SetGlobalVector("_Curvature", new Vector4(0, CURVATURE, 0, 0));

            // The director has to exist before the two builders run, as they write into its
            // fields. Its Start reads Rig, SliderText, Slider and Durability, so it must not run
            // until BuildUi has returned.
            var director = new GameObject("Gallery").AddComponent<GalleryDirector>();
            director.Options = o;
            BuildWorld(director, o);
            BuildUi(director, o);
        }

        // ---- the world ----------------------------------------------------------------------------------------------

        private static GameObject Mesh(string name, Mesh mesh, Material mat, Vector3 pos, Transform parent = null) =>
            WorldKit.Mesh(name, mesh, mat, pos, parent);

        private static SpriteRenderer Sprite3D(string name, Sprite sprite, Vector2 size, Color color, Vector3 position, bool billboard = true,
            bool additive = true, bool curved = true, int order = 0, Transform parent = null) =>
            WorldKit.Sprite3D(name, sprite, size, color, position, billboard, additive, curved, order, parent);

        private static void BuildWorld(GalleryDirector d, GalleryOptions o)
        {
            // Camera on a rig that flies in.
            var rig = new GameObject("CameraRig");
            // The camera keeps its own offset and tilt under the rig. The director's fly-in moves
            // the rig to the origin with no rotation, which leaves the camera at (0, 3.1, -5.4),
            // looking 19 degrees down.
            var cam = new GameObject("Main Camera", rig.Transform) { Tag = "MainCamera" };
            cam.Transform.LocalPosition = new Vector3(0, 3.1f, -5.4f);
            cam.Transform.LocalEulerAngles = new Vector3(19f, 0, 0);
            var camera = cam.AddComponent<Camera>();
            camera.FieldOfView = 62f;
            // The sky backdrop stands at z = 300, so the far plane has to lie beyond that or the
            // sky would be cut away.
            camera.FarClipPlane = 400f;
            camera.ClearColor = Theme.Night;
            d.Shaker = cam.AddComponent<CameraShaker>();
            var lens = cam.AddComponent<GalleryLens>();
            lens.Material = new Material(Shader.Find(Shader.CHROMATIC_ABERRATION), "Lens");
            var glitch = cam.AddComponent<Animator>();
            // The name must match the string the director passes to SetTrigger. The track
            // multiplies a falling ramp by a fast flicker: at t = 0.04 the ramp is 0.91 and the
            // sine almost 1, so Boost is about 0.91 and the lens multiplies its split by 1 + 3 *
            // 0.91 = 3.7. At 0.45 seconds the ramp is 0, which brings the lens back to its resting
            // split.
            glitch.Define("Glitch", 0.45f)
                .Track(t => lens.Boost = MathF.Max(0f, 1f - t / 0.45f) * MathF.Abs(MathF.Sin(t * 40f)));
            d.Glitch = glitch;
            d.Rig = rig.Transform;

            // Sky: a gradient backdrop, a low sun with a halo, and stars; none of them bend with the road.
            var skyGradient = TextureGen.VerticalGradient(4, 512, "SkyGradient",
                (0f, Color.FromHex("#03020A")), (0.2f, Color.FromHex("#0E0724")), (0.275f, Color.FromHex("#3A1450")),
                (0.29f, Color.FromHex("#8A2A6E")), (0.305f, Color.FromHex("#2A0F3F")), (0.45f, Color.FromHex("#12081F")), (1f, Color.FromHex("#05030C")));
            // The orders -100, -90, -89 and -80 stack sky, sun, halo and stars from back to front,
            // in step with their falling z. The sky is alpha-blended because it has to cover what
            // is behind it, while the others add their light to it.
            Sprite3D("Sky", skyGradient, new Vector2(900, 420), Color.White, new Vector3(0, -90, 300), billboard: false, additive: false, curved: false, order: -100);
            Sprite3D("Sun", TextureGen.GlowDot(128, 0.5f), new Vector2(70, 70), Color.FromHex("#FF6FA8").WithAlpha(0.85f), new Vector3(0, 14, 290), curved: false, order: -90);
            d.Halo = Sprite3D("Halo", TextureGen.Ring(256, 5), new Vector2(46, 46), Theme.Gold.WithAlpha(0.7f), new Vector3(0, 14, 289), curved: false, order: -89);

            var starSprite = TextureGen.Star(32);
            // One state serves the stars and then the note lanes. The 46 stars take four draws
            // apiece, so the lanes start from draw 185; another star count, or one more draw per
            // star, would deal the notes to other lanes.
            uint s = 7;
            d.Stars = new SpriteRenderer[46];
            for (int i = 0; i < d.Stars.Length; i++)
            {
                float k = 0.6f + Xorshift.Next(ref s) * 2.2f;
                // The 0.8 alpha lasts until the director's first Update, which rewrites it for the
                // twinkle; the tint between the two theme colours stays.
                var color = Color.Lerp(Theme.Ink, Theme.Cyan, Xorshift.Next(ref s)).WithAlpha(0.8f);
                var at = new Vector3((Xorshift.Next(ref s) - 0.5f) * 200f, 12f + Xorshift.Next(ref s) * 55f, 280f);
                d.Stars[i] = Sprite3D("Star", starSprite, new Vector2(k, k), color, at, curved: false, order: -80);
            }

            // The road: a long subdivided strip with a scrolling lane texture, glowing rails and a light strip.
            float[] lanes = new float[5];
            // Texture positions of the lane centres, one unit apart on a road six wide: 0.167,
            // 0.333, 0.5, 0.667 and 0.833. They line up with the notes, whose x is lane - 2;
            // changing the road width keeps this true, changing the lane count does not.
            for (int i = 0; i < 5; i++) lanes[i] = 0.5f + (i - 2) / ROAD_WIDTH;
            var roadMat = new Material(name: "Road")
            {
                MainTexture = TextureGen.Road(256, 256, Color.FromHex("#16122E"), Theme.Violet.WithAlpha(0.9f), lanes, 0.01f),
                TextureScale = new Vector2(1, 1),
                Color = Color.White,
                EmissionColor = new Color(0.02f, 0.01f, 0.05f),
            };
            var road = Mesh("Road", MeshGen.Strip(ROAD_WIDTH, ROAD_LENGTH, 6, 170, 1f / 6f), roadMat, new Vector3(0, 0, -6));
            // The director scrolls the material that this renderer hands back, so the offset acts
            // on what the road is drawn with.
            d.RoadMaterial = road.GetComponent<MeshRenderer>().Material;
            var railMat = new Material(name: "Rail")
            {
                MainTexture = TextureGen.Stripes(8, 64, Color.White, new Color(0.35f, 0.35f, 0.35f), 1, 0.5f),
                Color = Theme.Magenta,
                Unlit = true,
                Blend = Gw.Engine.Rendering.BlendMode.Additive,
                TextureScale = new Vector2(1, 14),
            };
            foreach (float x in new[] { -ROAD_WIDTH / 2 - 0.1f, ROAD_WIDTH / 2 + 0.1f })
                Mesh("Rail", MeshGen.Strip(0.22f, ROAD_LENGTH, 1, 170, 1f / 12f), railMat, new Vector3(x, 0.02f, -6));
            d.RailMaterial = railMat;
            var judge = new Material(name: "Judgement") { Color = Theme.Cyan.WithAlpha(0.55f), Unlit = true, Blend = Gw.Engine.Rendering.BlendMode.Additive };
            // It lies at z = 0.4, the depth at which the player orb is placed below, and a little
            // above the rails' height so that the layers do not fight.
            Mesh("JudgementLine", MeshGen.Strip(ROAD_WIDTH, 0.18f, 6, 1, 1f), judge, new Vector3(0, 0.03f, 0.4f));

            // Pillars along both sides, with glowing caps.
            var pillar = MeshGen.Cylinder(0.28f, 3.2f, 18);
            var cap = MeshGen.Sphere(0.34f, 16, 10);
            var pillarMat = new Material(name: "Pillar") { Color = Color.FromHex("#3B2A78"), EmissionColor = new Color(0.05f, 0.02f, 0.1f) };
            var capMat = new Material(name: "Cap") { Color = Theme.Cyan, Unlit = true, EmissionColor = new Color(0.2f, 0.5f, 0.5f) };
            var pillars = new List<Transform>();
            // 16 rows at a spacing of 10 make up the 160 units by which the director sends a
            // passed pillar back. Changing either number alone would leave a gap or an overlap in
            // the rows.
            for (int i = 0; i < 16; i++)
            {
                foreach (float x in new[] { -4.3f, 4.3f })
                {
                    var p = Mesh("Pillar", pillar, pillarMat, new Vector3(x, 1.6f, i * 10f));
                    // As a child, the cap travels with its pillar, so the pillar alone goes into
                    // the list the director moves. The pillar is 3.2 tall and centred at 1.6,
                    // which puts its top at local 1.6; the cap's centre sits 0.25 above that, so
                    // the sphere of radius 0.34 sinks slightly into it.
                    Mesh("Cap", cap, capMat, new Vector3(0, 1.85f, 0), p.Transform);
                    pillars.Add(p.Transform);
                }
            }
            d.Pillars = pillars.ToArray();

            // Notes: boxes and spheres coming down the five lanes.
            var box = MeshGen.Box(new Vector3(0.8f, 0.26f, 0.5f));
            var ball = MeshGen.Sphere(0.3f, 20, 12);
            var boxMat = new Material(name: "NoteBox") { Color = Theme.Cyan, EmissionColor = new Color(0.05f, 0.25f, 0.28f) };
            var ballMat = new Material(name: "NoteBall") { Color = Theme.Magenta, EmissionColor = new Color(0.3f, 0.05f, 0.18f) };
            var goldMat = new Material(name: "NoteGold") { Color = Theme.Gold, EmissionColor = new Color(0.3f, 0.2f, 0.02f) };
            d.Notes = new Transform[o.Notes];
            d.NoteLanes = new int[o.Notes];
            // Spreads the notes over about 120 units: 40 notes stand 3 apart. From 800 notes up
            // the 0.15 floor takes over and the line grows longer instead. The inner Max keeps a
            // count of 0 from giving an infinite spacing and, further down, a span that is not a
            // number.
            float spacing = Math.Max(0.15f, 120f / Math.Max(1, o.Notes));
            for (int i = 0; i < o.Notes; i++)
            {
                int lane = (int)(Xorshift.Next(ref s) * 5f);
                // One note in three is a sphere (i = 1, 4, 7 and so on). Gold changes the material
                // alone: i = 5 is a gold box and i = 16 a gold sphere. The object's name follows
                // the shape, and the director relies on it to decide which notes spin.
                bool isBox = i % 3 != 1;
                var mat = i % 11 == 5 ? goldMat : isBox ? boxMat : ballMat;
                var n = Mesh(isBox ? "NoteBox" : "NoteBall", isBox ? box : ball, mat, new Vector3(lane - 2, isBox ? 0.2f : 0.34f, 8f + i * spacing));
                d.Notes[i] = n.Transform;
                d.NoteLanes[i] = lane;
            }
            // With 40 notes this is 8 + 120 + 4 = 132. The span has to exceed the length of the
            // line, here 39 * 3 = 117, so that a note sent back from z = -5 lands behind the last
            // one and not among the others.
            d.NoteSpan = 8f + o.Notes * spacing + 4f;

            // Sky notes: floating orbs with a shadow on the road and a two-point guide line down to it.
            d.SkyNotes = new Transform[3];
            d.SkyShadows = new Transform[3];
            d.SkyLines = new LineRenderer[3];
            var shadow = TextureGen.GlowDot(64, 0.6f);
            for (int i = 0; i < 3; i++)
            {
                // The orbs start at x = -2, 0 and 2 and z = 20, 34 and 48. They reuse the notes'
                // sphere mesh and gold material, so an edit to either shows on both.
                var orb = Mesh("SkyNote", ball, goldMat, new Vector3(-2 + i * 2, 2.4f, 20 + i * 14));
                // Kept out of the orb's hierarchy so that the bobbing does not lift it off the
                // road; the director places it under the orb on each Update, which is why zero
                // will do here. It must not be a billboard, or it would turn to the camera instead
                // of lying flat after the 90 degree tilt.
                var sh = Sprite3D("Shadow", shadow, new Vector2(1.1f, 1.1f), Theme.Gold.WithAlpha(0.45f), Vector3.Zero, billboard: false);
                sh.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
                var line = orb.AddComponent<LineRenderer>();
                // The director writes point 0 at the orb and point 1 at the shadow, so the line
                // fades from solid gold down to almost clear at the road.
                line.PositionCount = 2;
                line.Width = 0.05f;
                line.StartColor = Theme.Gold;
                line.EndColor = Theme.Gold.WithAlpha(0.1f);
                line.Blend = Gw.Engine.Rendering.BlendMode.Additive;
                d.SkyNotes[i] = orb.Transform;
                d.SkyShadows[i] = sh.Transform;
                d.SkyLines[i] = line;
            }

            // Neon waves: long polylines above the rails.
            d.Waves = new LineRenderer[2];
            // The index carries meaning: the director draws wave 0 along x = -3.5 and wave 1 along
            // x = 3.5.
            for (int w = 0; w < 2; w++)
            {
                var line = new GameObject("NeonWave").AddComponent<LineRenderer>();
                // The points get their places from the director, 3 units apart from z = -4, so 40
                // of them reach z = 113. A larger count makes the wave longer, not finer.
                line.PositionCount = 40;
                line.StartWidth = 0.16f;
                line.EndWidth = 0.5f;
                line.StartColor = (w == 0 ? Theme.Cyan : Theme.Magenta).WithAlpha(0.95f);
                line.EndColor = (w == 0 ? Theme.Violet : Theme.Gold).WithAlpha(0.6f);
                line.Blend = Gw.Engine.Rendering.BlendMode.Additive;
                d.Waves[w] = line;
            }

            // The catcher: a bright orb with a halo and a ring on the road.
            var player = Mesh("Player", MeshGen.Sphere(0.27f, 24, 16),
                new Material(name: "Player") { Color = Color.FromHex("#BFF7FF"), EmissionColor = new Color(0.25f, 0.45f, 0.55f) }, new Vector3(0, 0.3f, 0.4f));
            player.Tag = "Player";
            // The glow is a child and follows the orb by itself. The ring below is a root object
            // instead, since the director lays it on the road at y = 0.03 and pulses its scale,
            // which would otherwise have to be undone from the orb's position.
            Sprite3D("PlayerGlow", TextureGen.GlowDot(128, 0.1f), new Vector2(2f, 2f), Theme.Cyan.WithAlpha(0.55f), Vector3.Zero, parent: player.Transform);
            var ring = Sprite3D("PlayerRing", TextureGen.Ring(128, 6), new Vector2(1.6f, 1.6f), Theme.Cyan.WithAlpha(0.8f), Vector3.Zero, billboard: false);
            ring.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
            d.Player = player.Transform;
            d.PlayerRing = ring;

            // Particles: the catch burst (single particles with position, rotation and velocity given), a trail,
            // speed streaks and drifting haze.
            var burst = new GameObject("Flash").AddComponent<ParticleSystem>();
            // With no play on awake and a rate of 0, particles come from the director's Emit calls
            // alone, 18 for a catch and 40 for the button.
            burst.PlayOnAwake = false;
            burst.EmissionRate = 0;
            burst.StartLifetime = new FloatRange(0.45f, 0.9f);
            burst.StartSize = new FloatRange(0.12f, 0.32f);
            burst.StartColor = Theme.Gold;
            burst.StartColor2 = Theme.Magenta;
            burst.GravityModifier = 0.35f;
            burst.Drag = 1.6f;
            // Catches come at least 0.55 seconds apart and particles live at most 0.9, so catches
            // by themselves keep up to 36 alive; the rest of the 600 is room for repeated presses
            // of the button.
            burst.MaxParticles = 600;
            burst.AlphaOverLifetime = AnimationCurve.Linear(0, 1, 1, 0);
            burst.SizeOverLifetime = AnimationCurve.Linear(0, 1, 1, 0.3f);
            burst.Sprite = starSprite;
            d.Burst = burst;

            var trail = new GameObject("Trail", player.Transform).AddComponent<ParticleSystem>();
            trail.EmissionRate = 45;
            trail.StartLifetime = new FloatRange(0.5f, 0.9f);
            trail.StartSpeed = new FloatRange(3f, 6f);
            trail.StartSize = new FloatRange(0.08f, 0.18f);
            trail.StartColor = Theme.Cyan;
            trail.Shape = ParticleShape.Cone;
            trail.ShapeAngle = 12;
            trail.ShapeRadius = 0.15f;
            // The half turn points the emitter's forward axis at the camera, so the trail streams
            // the way the notes travel. At 45 a second and at most 0.9 seconds of life, about 40
            // particles are alive, well below the cap.
            trail.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
            trail.AlphaOverLifetime = AnimationCurve.Linear(0, 1, 1, 0);
            trail.MaxParticles = 200;

            var streaks = new GameObject("Motion").AddComponent<ParticleSystem>();
            streaks.Transform.Position = new Vector3(0, 1.8f, 70);
            streaks.Shape = ParticleShape.Box;
            streaks.ShapeBoxSize = new Vector3(14, 3.5f, 40);
            // Turned towards the camera as well. Starting around z = 70, a streak covers between
            // 66 and 99 units in its 2.2 seconds, enough for many to pass the camera before they
            // expire.
            streaks.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
            streaks.StartSpeed = new FloatRange(30f, 45f);
            streaks.StartLifetime = 2.2f;
            streaks.StartSize = 0.07f;
            streaks.EmissionRate = 26;
            streaks.RenderMode = ParticleRenderMode.StretchedBillboard;
            streaks.LengthScale = 0.12f;
            streaks.StartColor = Theme.Ink.WithAlpha(0.6f);
            streaks.MaxParticles = 200;

            var haze = new GameObject("Haze").AddComponent<ParticleSystem>();
            haze.Transform.Position = new Vector3(0, 1.2f, 34);
            haze.Fog = true;
            haze.Shape = ParticleShape.Box;
            haze.ShapeBoxSize = new Vector3(16, 1, 40);
            haze.StartSpeed = new FloatRange(0.2f, 0.8f);
            haze.StartLifetime = new FloatRange(4f, 7f);
            haze.StartSize = new FloatRange(2.5f, 5f);
            // The alpha is this low because the puffs are 2.5 to 5 units wide and overlap heavily,
            // so their tints add up.
            haze.StartColor = Theme.Violet.WithAlpha(0.035f);
            haze.Blend = Gw.Engine.Rendering.BlendMode.Alpha;
            haze.EmissionRate = 8;
            // Rises from 0 and returns to 0, so that these large puffs neither pop in nor vanish
            // abruptly.
            haze.AlphaOverLifetime = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.3f, 1), new Keyframe(1, 0));
            haze.MaxParticles = 80;
            // At 8 a second the haze would take several seconds to build up; 30 puffs at time 0
            // give the scene some from the start.
            haze.Bursts.Add(new ParticleBurst(0f, 30));

            if (o.DustParticles > 0)
            {
                var dust = new GameObject("Dust").AddComponent<ParticleSystem>();
                dust.Transform.Position = new Vector3(0, 3, 25);
                dust.Shape = ParticleShape.Box;
                dust.ShapeBoxSize = new Vector3(18, 6, 50);
                dust.StartSpeed = new FloatRange(0.3f, 1.2f);
                dust.StartLifetime = 2f;
                dust.StartSize = new FloatRange(0.05f, 0.12f);
                dust.StartColor = Theme.Ink.WithAlpha(0.6f);
                // Rate times lifetime gives the settled count: for 1000 particles, 500 a second
                // living 2 seconds. Changing the lifetime means changing the divisor too. The
                // burst below supplies the full number at time 0, and the cap stands 100 above it.
                dust.EmissionRate = o.DustParticles / 2f;
                dust.MaxParticles = o.DustParticles + 100;
                dust.Bursts.Add(new ParticleBurst(0f, o.DustParticles));
            }
        }

        // ---- the screen UI --------------------------------------------------------------------------------------------

        private static readonly Vector2 buttonSize = new(154, 62);

        private static RectTransform Rect(GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();

        /// <summary>
        /// Anchor and pivot y run from 0 at the top to 1 at the bottom, and offsets grow downwards:
        /// the HUD hangs from y = 0 with positive offsets, while the bottom panel uses y = 1 and an
        /// offset of -22.
        /// </summary>
        private static GameObject Node(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 offset, Vector2? pivot = null) =>
            UiKit.Node(name, parent, anchor, size, offset, pivot);

        private static Image Panel(string name, Transform parent, Color color, Sprite sprite = null) => UiKit.Fill(name, parent, color, sprite);

        private static Text Label(string name, Transform parent, string value, int size, Color color, TextAnchor align = TextAnchor.MiddleCenter, bool bold = false) =>
            UiKit.Label(name, parent, value, size, color, align, bold);

        /// <summary>
        /// Later siblings lie over earlier ones, so the order of creation is the stacking order:
        /// the vignette comes first and stays behind the HUD, and the panel comes last. The texts
        /// and images that change at run time are handed to the director along the way.
        /// </summary>
        private static void BuildUi(GalleryDirector d, GalleryOptions o)
        {
            var canvasGo = new GameObject("GalleryCanvas");
            canvasGo.AddComponent<RectTransform>().Stretch();
            canvasGo.AddComponent<Canvas>().SortingOrder = 0;
            canvasGo.AddComponent<CanvasGroup>();
            var root = canvasGo.Transform;

            if (o.Vignette)
            {
                var v = Panel("Vignette", root, Color.White, TextureGen.RadialGradient(64, new Color(0, 0, 0, 0), new Color(0.02f, 0f, 0.06f, 0.75f), "Vignette"));
                v.Type = ImageType.Simple;
                // The vignette covers the screen, so it must not count as a target for clicks; the
                // same holds for the other decorative images that switch this off.
                v.RaycastTarget = false;
            }

            // Top: a fading band so the HUD reads over the sky.
            var band = Node("TopBand", root, new Vector2(0.5f, 0f), new Vector2(720, 260), Vector2.Zero, new Vector2(0.5f, 0f));
            var bandImg = band.AddComponent<Image>();
            bandImg.Sprite = TextureGen.VerticalGradient(2, 64, Theme.Night.WithAlpha(0.95f), Theme.Night.WithAlpha(0f), "Band");
            bandImg.RaycastTarget = false;

            // Title with a size-tagged first letter.
            var title = Node("Title", root, new Vector2(0.5f, 0f), new Vector2(420, 110), new Vector2(0, 28), new Vector2(0.5f, 0f));
            var titleText = Label("Caption", title.Transform, "<size=92>G</size><size=46>ALLERY</size>", 46, Theme.Ink, TextAnchor.MiddleCenter, true);
            var tsh = titleText.GameObject.AddComponent<Shadow>();
            tsh.EffectColor = Theme.Magenta.WithAlpha(0.6f);
            tsh.EffectDistance = new Vector2(0, 4);
            var sub = Node("Subtitle", root, new Vector2(0.5f, 0f), new Vector2(420, 30), new Vector2(0, 136), new Vector2(0.5f, 0f));
            Label("Text", sub.Transform, "every piece of the engine, at once", 17, Theme.Muted);

            // Progress dial (radial fill) on the left.
            var dial = Node("Dial", root, new Vector2(0f, 0f), new Vector2(112, 112), new Vector2(34, 34), new Vector2(0f, 0f));
            var ringSprite = TextureGen.Ring(128, 12);
            var back = Panel("Track", dial.Transform, Color.White.WithAlpha(0.14f), ringSprite);
            back.RaycastTarget = false;
            // Drawn with the track's own ring sprite, so the coloured arc covers the faint one
            // exactly.
            var fill = Panel("Fill", dial.Transform, Theme.Cyan, ringSprite);
            fill.FillMethod = ImageFillMethod.Radial360;
            fill.FillOrigin = FillOrigin.Top;
            // 0.62 and the text "62%" equal the director's progress at time 0, so the dial does
            // not jump when its updates begin.
            fill.FillAmount = 0.62f;
            fill.RaycastTarget = false;
            d.Dial = fill;
            d.DialText = Label("Percent", dial.Transform, "62%", 26, Theme.Ink, TextAnchor.MiddleCenter, true);
            var dialLabel = Node("DialLabel", root, new Vector2(0f, 0f), new Vector2(112, 20), new Vector2(34, 150), new Vector2(0f, 0f));
            Label("Text", dialLabel.Transform, "PROGRESS", 13, Theme.Muted);

            // Score on the right.
            var score = Node("Score", root, new Vector2(1f, 0f), new Vector2(200, 90), new Vector2(-34, 40), new Vector2(1f, 0f));
            Label("Label", score.Transform, "SCORE", 14, Theme.Muted, TextAnchor.UpperRight);
            // Six digits, as in the director's score strings, so the right-aligned number keeps
            // its width when the first catch replaces it.
            d.Score = Label("Value", score.Transform, "000000", 38, Theme.Ink, TextAnchor.LowerRight, true);

            // Durability: a horizontal fill whose colour cross-fades between danger levels.
            var bar = Node("Durability", root, new Vector2(0.5f, 0f), new Vector2(652, 18), new Vector2(0, 196), new Vector2(0.5f, 0f));
            Panel("Track", bar.Transform, Color.White.WithAlpha(0.12f), UiKit.Pill).RaycastTarget = false;
            // White, because the bar's colour comes from the director's cross-fades: cyan at
            // Start, then the colour of the current level.
            var barFill = Panel("Fill", bar.Transform, Color.White, UiKit.Pill);
            barFill.Type = ImageType.Simple;
            barFill.FillMethod = ImageFillMethod.Horizontal;
            barFill.RaycastTarget = false;
            d.Durability = barFill;
            var barLabel = Node("DurabilityLabel", root, new Vector2(0.5f, 0f), new Vector2(652, 20), new Vector2(0, 220), new Vector2(0.5f, 0f));
            Label("Text", barLabel.Transform, "DURABILITY", 13, Theme.Muted, TextAnchor.MiddleLeft);

            // Combo counter with a pulse animation started by a trigger.
            var combo = Node("Combo", root, new Vector2(1f, 0f), new Vector2(190, 130), new Vector2(-30, 300), new Vector2(1f, 0f));
            d.Combo = Label("Value", combo.Transform, "0", 64, Theme.Gold, TextAnchor.UpperRight, true);
            var csh = d.Combo.GameObject.AddComponent<Shadow>();
            csh.EffectColor = new Color(0.5f, 0.1f, 0.2f, 0.7f);
            csh.EffectDistance = new Vector2(0, 3);
            var comboLabel = Node("ComboLabel", combo.Transform, new Vector2(1f, 0f), new Vector2(190, 24), new Vector2(0, 86), new Vector2(1f, 0f));
            Label("Text", comboLabel.Transform, "COMBO", 18, Theme.Muted, TextAnchor.MiddleRight, true);
            var anim = combo.AddComponent<Animator>();
            // The name must match the director's trigger. The scale acts on the whole node, so the
            // COMBO caption, a child of it, pulses too, while the fade touches the number alone.
            // Both curves end at 1, the resting state, and 0.28 seconds is shorter than the 0.55
            // between catches, so a pulse ends before the next begins.
            anim.Define("explode", 0.28f)
                .Scale(combo.Transform, new AnimationCurve(new Keyframe(0, 1.25f), new Keyframe(0.1f, 1.35f), new Keyframe(0.28f, 1f)))
                .Alpha(d.Combo, new AnimationCurve(new Keyframe(0, 0.6f), new Keyframe(0.1f, 1f)));
            d.ComboAnimator = anim;

            BuildPanel(d, root);
        }

        /// <summary>
        /// Lays two columns in a 676 px panel: 22 + 320 on the left and 300 + 22 on the right,
        /// which leaves 12 px between them. Widening either column has to come out of that gap.
        /// </summary>
        private static void BuildPanel(GalleryDirector d, Transform root)
        {
            var panel = Node("Panel", root, new Vector2(0.5f, 1f), new Vector2(676, 412), new Vector2(0, -22), new Vector2(0.5f, 1f));
            var bg = Panel("Background", panel.Transform, Theme.Panel, UiKit.Round);
            bg.RaycastTarget = true;
            // The rounded rectangle has a clear inside and a white edge, so tinting it violet
            // colours just the outline and the background shows through.
            var rim = Panel("Rim", panel.Transform, Theme.Violet.WithAlpha(0.28f), TextureGen.RoundedRect(18, 2f, new Color(1, 1, 1, 0), Color.White));
            rim.RaycastTarget = false;

            // Left column: text sizes, two buttons, a slider, a wrapped note.
            var left = Node("Left", panel.Transform, new Vector2(0f, 0f), new Vector2(320, 380), new Vector2(22, 18), new Vector2(0f, 0f));
            var l1 = Node("SizesLabel", left.Transform, new Vector2(0, 0), new Vector2(320, 18), Vector2.Zero, Vector2.Zero);
            Label("Text", l1.Transform, "TEXT SIZES", 13, Theme.Muted, TextAnchor.MiddleLeft);
            var sizes = Node("Sizes", left.Transform, new Vector2(0, 0), new Vector2(320, 74), new Vector2(0, 20), Vector2.Zero);
            Label("Text", sizes.Transform, "<size=14>Aa</size> <size=20>Aa</size> <size=28>Aa</size> <size=40><color=#2DE2E6>Aa</color></size> <size=56><color=#FF3CAC>Aa</color></size>", 20, Theme.Ink, TextAnchor.LowerLeft);

            var b1 = UiKit.Button("Shake", left.Transform, "SHAKE", Vector2.Zero, buttonSize, new Vector2(0, 114), Theme.Magenta, Vector2.Zero, 22);
            b1.OnClick.AddListener(d.OnShake);
            var b2 = UiKit.Button("Burst", left.Transform, "BURST", Vector2.Zero, buttonSize, new Vector2(166, 114), Theme.Cyan, Vector2.Zero, 22);
            b2.OnClick.AddListener(d.OnBurst);
            d.ShakeButton = b1;

            var sl = Node("SensitivityLabel", left.Transform, new Vector2(0, 0), new Vector2(320, 20), new Vector2(0, 200), Vector2.Zero);
            Label("Text", sl.Transform, "SENSITIVITY", 13, Theme.Muted, TextAnchor.MiddleLeft);
            // Shares the caption's rectangle on purpose: the caption is aligned left and the value
            // right, so the two read as one line.
            var sv = Node("SensitivityValue", left.Transform, new Vector2(0, 0), new Vector2(320, 20), new Vector2(0, 200), Vector2.Zero);
            d.SliderText = Label("Text", sv.Transform, "1", 18, Theme.Ink, TextAnchor.MiddleRight, true);
            d.Slider = UiKit.Slider(left.Transform, Vector2.Zero, new Vector2(320, 34), new Vector2(0, 232), 1, 20, true, Vector2.Zero);
            // 10 stands for a sensitivity of 1, which the label already shows. Setting it without
            // a notification, before the listener is added, keeps the handler from running during
            // the build; Start writes the text again from this value.
            d.Slider.SetValueWithoutNotify(10);
            d.Slider.OnValueChanged.AddListener(d.OnSlider);

            var note = Node("Note", left.Transform, new Vector2(0, 0), new Vector2(320, 80), new Vector2(0, 284), Vector2.Zero);
            var noteText = Label("Text", note.Transform, "Drag the slider, scroll the list and press the buttons: the camera shakes and the lens splits its colours.", 15, Theme.Muted, TextAnchor.UpperLeft);
            noteText.LineSpacing = 1.05f;

            // Right column: a scrolling song list.
            var right = Node("Right", panel.Transform, new Vector2(1f, 0f), new Vector2(300, 380), new Vector2(-22, 18), new Vector2(1f, 0f));
            var rl = Node("ListLabel", right.Transform, new Vector2(0, 0), new Vector2(300, 18), Vector2.Zero, Vector2.Zero);
            Label("Text", rl.Transform, "SONGS", 13, Theme.Muted, TextAnchor.MiddleLeft);
            var view = Node("Viewport", right.Transform, new Vector2(0, 0), new Vector2(300, 352), new Vector2(0, 26), Vector2.Zero);
            var viewBg = view.AddComponent<Image>();
            viewBg.Color = new Color(0, 0, 0, 0.22f);
            viewBg.Sprite = UiKit.Pill;
            viewBg.Type = ImageType.Sliced;
            view.AddComponent<RectMask2D>();
            var content = new GameObject("Content", view.Transform);
            var crt = content.AddComponent<RectTransform>();
            // The anchors stretch the content across the viewport's width and pin it to the top
            // edge; with the pivot at the top too, extra height grows downwards.
            crt.AnchorMin = new Vector2(0, 0);
            crt.AnchorMax = new Vector2(1, 0);
            crt.Pivot = new Vector2(0.5f, 0);
            var layout = content.AddComponent<VerticalLayoutGroup>();
            // 20 rows of 62, 19 gaps of 6 and 16 of padding come to 1370 px against a view of 352,
            // so there is plenty to scroll.
            layout.Spacing = 6;
            layout.PaddingTop = layout.PaddingBottom = 8;
            layout.PaddingLeft = 8;
            // Wider than the left side to clear the scrollbar, which takes up the 8 px next to the
            // right edge.
            layout.PaddingRight = 14;
            // It sits on the viewport node itself, and the director depends on that: it reads the
            // RectTransform beside the ScrollRect for the visible height when placing the
            // scrollbar.
            var scroll = view.AddComponent<ScrollRect>();
            scroll.Content = crt;
            d.List = scroll;
            // Rows fade out towards the list's top and bottom edges rather than being cut there: the panel's colour,
            // opaque at the edge and clear 34 px in, lies over them.
            var edge = new Color(Theme.Panel.R * 0.78f, Theme.Panel.G * 0.78f, Theme.Panel.B * 0.78f, 1f);
            foreach (bool top in new[] { true, false })
            {
                // A child of the viewport, not of the content, so the fade stays put while rows
                // scroll beneath it. It must be created after the content to lie over the rows.
                var fade = Node(top ? "FadeTop" : "FadeBottom", view.Transform, new Vector2(0, top ? 0 : 1), new Vector2(300, 34), Vector2.Zero, new Vector2(0, top ? 0 : 1));
                var img = fade.AddComponent<Image>();
                img.Sprite = TextureGen.VerticalGradient(4, 34, top ? edge : edge.WithAlpha(0f), top ? edge.WithAlpha(0f) : edge, top ? "ListFadeTop" : "ListFadeBottom");
                // Without this, a drag or click that begins near the edges would land on the fade
                // instead of the list.
                img.RaycastTarget = false;
            }
            // Built once and shared by the 20 rows, both for the dim backs and for the gold fills.
            var stars = ThreeStars();
            string[] titles = { "Neon Drift", "Glass Tide", "Starfall Run", "Velvet Static", "Lumen", "Night Ferry", "Amber Loop", "Signal Bloom", "Paper Moons", "Hollow Sun", "Quiet Engines", "Arc Light", "Low Orbit", "Cinder Waltz", "Blue Hour", "Tin Comet", "Afterglow", "Mirror Lake", "Small Hours", "Halcyon" };
            for (int i = 0; i < titles.Length; i++)
            {
                var row = new GameObject("Song", content.Transform);
                var rrt = row.AddComponent<RectTransform>();
                // Width 0 leaves the row's width to the layout group; the height of 62 is the
                // row's own.
                rrt.SizeDelta = new Vector2(0, 62);
                var rbg = row.AddComponent<Image>();
                rbg.Sprite = UiKit.Pill;
                rbg.Type = ImageType.Sliced;
                rbg.Color = (i % 2 == 0 ? Theme.Violet : Theme.Magenta).WithAlpha(0.16f);
                var t = Node("Title", row.Transform, new Vector2(0, 0), new Vector2(200, 30), new Vector2(12, 6), Vector2.Zero);
                Label("Text", t.Transform, titles[i], 19, Theme.Ink, TextAnchor.MiddleLeft, true);
                var a = Node("Artist", row.Transform, new Vector2(0, 0), new Vector2(200, 20), new Vector2(12, 35), Vector2.Zero);
                Label("Text", a.Transform, i % 3 == 0 ? "The Lanterns" : i % 3 == 1 ? "Mira Vale" : "Ostinato Club", 14, Theme.Muted, TextAnchor.MiddleLeft);
                var st = Node("Stars", row.Transform, new Vector2(1, 0.5f), new Vector2(66, 22), new Vector2(-10, 0), new Vector2(1, 0.5f));
                var starsBack = st.AddComponent<Image>();
                starsBack.Sprite = stars;
                starsBack.Color = Color.White.WithAlpha(0.15f);
                starsBack.RaycastTarget = false;
                var sf = Panel("Fill", st.Transform, Theme.Gold, stars);
                sf.FillMethod = ImageFillMethod.Horizontal;
                // Gives thirds, so the fill ends between stars: i = 0, 1, 2 and 3 yield 0, 3, 2
                // and 1 stars, and then the pattern repeats.
                sf.FillAmount = ((i * 7) % 4) / 3f;
                sf.RaycastTarget = false;
            }
            // The director overwrites the position on each Update, with the same x of -4. Its
            // travel formula counts on the height of 60, so a taller bar needs a new number there.
            var barGo = Node("Scrollbar", view.Transform, new Vector2(1, 0), new Vector2(4, 60), new Vector2(-4, 0), new Vector2(1, 0));
            var barImg = barGo.AddComponent<Image>();
            barImg.Color = Theme.Ink.WithAlpha(0.5f);
            barImg.RaycastTarget = false;
            d.Scrollbar = barGo.GetComponent<RectTransform>();
        }

        /// <summary>Three stars side by side in one sprite (for star-rating fills).</summary>
        private static Sprite ThreeStars()
        {
            var one = TextureGen.Star(32);
            var px = new byte[96 * 32 * 4];
            for (int k = 0; k < 3; k++)
                for (int y = 0; y < 32; y++)
                    Array.Copy(one.Pixels, y * 32 * 4, px, (y * 96 + k * 32) * 4, 32 * 4);
            return new Sprite("ThreeStars", 96, 32, px);
        }
    }
}
