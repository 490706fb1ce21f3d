/*
 * Builds the scenery of the gameplay scene: the layered sky, the road with its lines and judgement
 * bar, passing posts, optional details, smoke and speed streaks. BuildWorld creates the parts in
 * turn and, near the end, hands the sky, fog, road, smoke and details to the palette components,
 * which therefore need them to exist first. Materials are shared between many meshes and captured
 * by the "LightBeat" and "Pulse" clips, so one write recolours every mesh that uses them. The
 * caller gets back just the transport lines and the streak system; the rest stays reachable
 * through the scene's objects and components.
 */
using Glimmerway.Art;
using Glimmerway.Visuals;

namespace Glimmerway.Scenes
{
    public static partial class GameplayScene
    {
        /// <summary>
        /// Carries the two results the caller needs out of BuildWorld.
        /// </summary>
        private sealed class World
        {
            /// <summary>
            /// Indexed like Look.LINE_X: entry i stands at that x position.
            /// </summary>
            public GameObject[] Lines;
            /// <summary>
            /// Built with PlayOnAwake off, so the streaks wait until the holder starts them.
            /// </summary>
            public ParticleSystem Motion;
        }

        /// <summary>Where the far backdrop stands and where its horizon line falls on it.</summary>
        private const float BACKDROP_Z = 330f, HORIZON_Y = -58f;

        private static World BuildWorld(Camera camera)
        {
            var w = new World();
            var art = GameplayArt.Get();
            // The first palette supplies the starting colours, so the scene is already tinted
            // before the palette components act.
            var p0 = Look.PALETTES[0];

            // ---- sky: gradient, stars, a striped sun, two ridges, the fog band and the light fog ----
            var sky = Sprite3D("Sky", art.Sky, new Vector2(1500, 720), p0.Background, new Vector3(0, HORIZON_Y + 720 * 0.22f, BACKDROP_Z),
                billboard: false, additive: false, curved: false, order: -100);
            // The picture is 220 high, so adding half of that, 110, to the 30 puts its lower edge
            // 30 above the horizon, at -28. Its z is 4 nearer than the sky, and its order one
            // higher, so it is drawn over the gradient.
            Sprite3D("StarField", art.StarField, new Vector2(900f, 220f), Color.White.WithAlpha(0.9f), new Vector3(0, HORIZON_Y + 30f + 110f, BACKDROP_Z - 4f),
                billboard: false, curved: false, order: -99);
            // A few bright stars twinkle on their own.
            var stars = new GameObject("Stars");
            var starSprites = new SpriteRenderer[10];
            // The fixed seed gives the same stars in every run. Each star draws its size, x, y and
            // tint from one sequence in that order, so an extra or moved draw changes every star
            // after it.
            uint seed = 11;
            for (int i = 0; i < starSprites.Length; i++)
            {
                // For draws from 0 to 1, sizes run from 2.2 to 4.7, x from -280 to 280, and
                // heights from 70 to 210 above the horizon.
                float k = 2.2f + Xorshift.Next(ref seed) * 2.5f;
                var at = new Vector3((Xorshift.Next(ref seed) - 0.5f) * 560f, HORIZON_Y + 70f + Xorshift.Next(ref seed) * 140f, BACKDROP_Z - 6f);
                starSprites[i] = Sprite3D("Star", art.Spark, new Vector2(k, k), Color.Lerp(Theme.Ink, Theme.Cyan, Xorshift.Next(ref seed) * 0.6f), at, curved: false, order: -98, parent: stars.Transform);
            }
            stars.AddComponent<Twinkle>().Sprites = starSprites;
            Sprite3D("SunHalo", art.SoftGlow, new Vector2(240, 170), Theme.Magenta.WithAlpha(0.5f), new Vector3(0, HORIZON_Y + 16f, BACKDROP_Z - 10f), curved: false, order: -98);
            var sun = BuildSkyBody(art);
            // From here to the light fog each layer stands 10 nearer and has an order one higher
            // (-96 to -93). Depth and draw order have to agree, or a far layer would cover a near
            // one.
            var farRidge = Sprite3D("FarRidge", art.FarRidge, new Vector2(1100, 64), Color.White, new Vector3(0, HORIZON_Y + 14f, BACKDROP_Z - 20f),
                billboard: false, additive: false, curved: false, order: -96);
            var nearRidge = Sprite3D("NearRidge", art.NearRidge, new Vector2(900, 40), Color.White, new Vector3(60, HORIZON_Y + 6f, BACKDROP_Z - 30f),
                billboard: false, additive: false, curved: false, order: -95);
            var fog = Sprite3D("Fog", art.FogBand,
                new Vector2(1500, 40), p0.Fog, new Vector3(0, HORIZON_Y + 2f, BACKDROP_Z - 40f), billboard: false, additive: false, curved: false, order: -94);
            var lightFog = Sprite3D("LightFog", art.SoftGlow, new Vector2(420, 80), p0.Fog.WithAlpha(0.55f), new Vector3(0, HORIZON_Y + 4f, BACKDROP_Z - 50f),
                billboard: false, curved: false, order: -93);

            // ---- the road: surface, rails with their glow, shoulders, the ground grid, the light and the judgement bar ----
            var roadMat = new Material(name: "Road")
            {
                MainTexture = art.Road,
                Color = Color.White,
                EmissionColor = new Color(0.015f, 0.01f, 0.04f),
            };
            // The flat layers are stacked in tiny steps to keep them from flickering against each
            // other: road 0, shoulders 0.01, road light 0.012, rail glow 0.02, line glow 0.022,
            // rails 0.03, judgement bar 0.035, its glow 0.04, line nodes 0.045. Give a new layer a
            // height of its own.
            var road = Mesh("Road", MeshGen.Strip(Look.ROAD_WIDTH, Look.ROAD_LENGTH, 8, 200, Look.ROAD_V_PER_UNIT), roadMat, new Vector3(0, 0, Look.ROAD_START));
            // One rail material serves both sides, and it is also what RoadVisual and the "Pulse"
            // clip hold, so a colour change shows on both rails together.
            var railMat = new Material(name: "Rail") { MainTexture = art.Rail, Color = Look.RailColor, Unlit = true, Blend = BlendMode.Additive };
            var railGlowMat = new Material(name: "RailGlow") { MainTexture = art.LineGlow, Color = Look.RailColor.WithAlpha(0.5f), Unlit = true, Blend = BlendMode.Additive };
            var shoulderMat = new Material(name: "Shoulder") { MainTexture = art.Shoulder, Color = Look.ShoulderColor, Unlit = true, Blend = BlendMode.Additive };
            var railMesh = StripAlong(0.16f, Look.ROAD_LENGTH, 200, Look.RAIL_U_PER_UNIT);
            var railGlow = MeshGen.Strip(1.3f, Look.ROAD_LENGTH, 1, 200, 1f);
            var shoulderMesh = StripAlong(1.1f, Look.ROAD_LENGTH, 200, Look.STRIP_U_PER_UNIT);
            foreach (float side in new[] { -1f, 1f })
            {
                // Half the road width, signed by the side. The shoulder's centre lies 0.85 further
                // out and it is 1.1 wide, so it covers from 0.3 to 1.4 beyond the edge and leaves
                // a gap beside the rail.
                float edge = side * Look.ROAD_WIDTH / 2f;
                Mesh("Rail", railMesh, railMat, new Vector3(edge, 0.03f, Look.ROAD_START));
                Mesh("RailGlow", railGlow, railGlowMat, new Vector3(edge, 0.02f, Look.ROAD_START));
                Mesh("Shoulder", shoulderMesh, shoulderMat, new Vector3(edge + side * 0.85f, 0.01f, Look.ROAD_START));
            }
            var gridMat = new Material(name: "Ground")
            {
                MainTexture = art.Grid, Color = p0.Fog, Unlit = true, TextureScale = new Vector2(30f, 1f),
            };
            // The texture repeats every 3 units along the road. The same 1/3 is given to the
            // posts' conveyor as the scroll rate, so both must change together or the grid will
            // slide against the posts.
            var ground = Mesh("Ground", MeshGen.Strip(90f, Look.ROAD_LENGTH, 24, 100, 1f / 3f), gridMat, new Vector3(0, -0.25f, Look.ROAD_START));

            // The colour starts fully clear, so the chevrons stay invisible until something writes
            // this material; RoadVisual receives it below.
            var lightMat = new Material(name: "RoadLight") { MainTexture = art.Chevrons, Color = Color.Clear, Unlit = true, Blend = BlendMode.Additive };
            Mesh("RoadLight", StripAlong(Look.ROAD_WIDTH - 0.5f, 36f, 36, Look.STRIP_U_PER_UNIT), lightMat, new Vector3(0, 0.012f, -1.5f));
            var judgeMat = new Material(name: "JudgementLine")
            {
                MainTexture = art.JudgeBar, Color = Look.JudgeColor.WithAlpha(0.7f), Unlit = true, Blend = BlendMode.Additive, TextureScale = new Vector2(2f, 1f),
            };
            // The strip runs forward from its position, so starting at -0.16 with a depth of 0.32
            // centres the bar on z = 0, where the line nodes also lie.
            Mesh("JudgementLine", MeshGen.Strip(Look.ROAD_WIDTH, 0.32f, 8, 1, 1f), judgeMat, new Vector3(0, 0.035f, -0.16f));
            var judgeGlow = Decal("JudgementGlow", art.SoftGlow, new Vector2(Look.ROAD_WIDTH + 1.5f, 1.6f), Look.JudgeColor.WithAlpha(0.18f), new Vector3(0, 0.04f, 0), null);

            var roadVisual = road.AddComponent<RoadVisual>();
            roadVisual.Velocity = Look.ROAD_SCROLL;
            roadVisual.lightMat = lightMat;
            roadVisual.boundMat = railMat;
            roadVisual.transMat = shoulderMat;
            // RoadVisual gets the light's colour separately because the material itself starts
            // clear and could not supply it.
            roadVisual.originalColor = Look.LightColor;
            // "LightBeat": the judgement bar and its glow flash on every catch.
            var judgeRest = judgeMat.Color;
            var glowRest = judgeGlow.Color;
            // The flash is strongest on the first frame and back at rest at 0.3 s. Halfway, k is
            // 0.5 squared, 0.25, so the glow's alpha has gone from 0.18 + 0.4 = 0.58 down to 0.28.
            road.AddComponent<Animator>().Define("LightBeat", 0.3f).Track(t =>
            {
                float k = MathF.Max(0f, 1f - t / 0.3f);
                // Squaring makes the flash drop quickly and then fade out softly.
                k *= k;
                judgeMat.Color = Color.Lerp(judgeRest, Color.White, k);
                judgeMat.EmissionColor = Look.JudgeColor * (0.35f * k);
                judgeGlow.Color = glowRest.WithAlpha(glowRest.A + 0.4f * k);
            });

            // ---- the five transport lines: a glowing strip each and a bright node on the judgement bar ----
            var lineMat = new Material(name: "Line") { MainTexture = art.LineGlow, Color = Look.LineColor.WithAlpha(0.85f), Unlit = true, Blend = BlendMode.Additive };
            var lineMesh = LineGlowMesh();
            // The number of lines follows the length of LINE_X, so adding an x position there adds
            // a line here.
            w.Lines = new GameObject[Look.LINE_X.Length];
            for (int i = 0; i < w.Lines.Length; i++)
            {
                var line = new GameObject($"Line{i}");
                line.Transform.Position = new Vector3(Look.LINE_X[i], 0, 0);
                // The parent stays at z = 0 so that its node sits on the judgement bar; the strip
                // alone is moved back to the start of the road.
                Mesh("Glow", lineMesh, lineMat, new Vector3(0, 0.022f, Look.ROAD_START), line.Transform);
                Decal("Node", art.Glow, new Vector2(0.9f, 0.55f), Look.LineColor.WithAlpha(0.65f), new Vector3(0, 0.045f, 0), line.Transform);
                w.Lines[i] = line;
            }

            // ---- scenery passing by: light posts on both sides ----
            var posts = new GameObject("Posts");
            var postMesh = MeshGen.Cylinder(0.1f, 3.6f, 12);
            var capMesh = MeshGen.Sphere(0.2f, 12, 8);
            var postMat = new Material(name: "Post") { Color = Color.FromHex("#2A2150"), EmissionColor = new Color(0.03f, 0.02f, 0.07f) };
            var capMat = new Material(name: "PostCap") { Color = Theme.Cyan, Unlit = true };
            var capGlow = art.Glow;
            // Twelve rows 16 apart fill 192 units, which is the conveyor's span. The last row is
            // then 16 from the first one wrapped round, so no gap shows; a change to the count or
            // the spacing needs a new span.
            for (int i = 0; i < 12; i++)
                foreach (float side in new[] { -1f, 1f })
                {
                    var post = new GameObject("Post", posts.Transform);
                    // The posts stand 2.1 outside the road's edge. Those on the positive side are
                    // shifted by 8, half a spacing, so left and right alternate.
                    post.Transform.LocalPosition = new Vector3(side * (Look.ROAD_WIDTH / 2f + 2.1f), 0, i * 16f + (side > 0 ? 8f : 0f));
                    // The pole is 3.6 high and centred at 1.8, so it stands on the road's level
                    // and its top at 3.6 disappears into the cap.
                    Mesh("Pole", postMesh, postMat, new Vector3(0, 1.8f, 0), post.Transform);
                    Mesh("Cap", capMesh, capMat, new Vector3(0, 3.65f, 0), post.Transform);
                    Sprite3D("Halo", capGlow, new Vector2(1.9f, 1.9f), Theme.Cyan.WithAlpha(0.6f), new Vector3(0, 3.65f, 0), parent: post.Transform);
                }
            var postConveyor = posts.AddComponent<Conveyor>();
            postConveyor.Span = 192f;
            // Scrolled and ScrollPerUnit are matched by position, so a material added to one needs
            // its rate at the same place in the other.
            postConveyor.Scrolled = new[] { gridMat };
            postConveyor.ScrollPerUnit = new[] { 1f / 3f };

            // ---- scenery switched on with each star ----
            var gates = BuildGates(art);
            var lanterns = BuildLanterns(art);
            var aurora = BuildAurora(art);

            // ---- smoke, speed streaks ----
            var smoke = new GameObject("Smoke").AddComponent<ParticleSystem>();
            // The emitting box is 60 deep and centred at z = 62, so smoke is born between 32 and
            // 92 and, with the half turn below, drifts towards the catcher.
            smoke.Transform.Position = new Vector3(0, 0.8f, 62);
            smoke.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
            smoke.Shape = ParticleShape.Box;
            smoke.ShapeBoxSize = new Vector3(26, 1f, 60);
            smoke.StartSpeed = new FloatRange(2f, 4f);
            smoke.StartLifetime = new FloatRange(4f, 6f);
            smoke.StartSize = new FloatRange(3f, 6f);
            smoke.StartRotation = new FloatRange(0f, 360f);
            smoke.AngularVelocity = new FloatRange(-12f, 12f);
            smoke.StartColor = p0.Smoke;
            smoke.Sprite = art.Haze;
            smoke.Blend = BlendMode.Additive;
            smoke.Fog = true;
            smoke.EmissionRate = 9;
            smoke.AlphaOverLifetime = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.3f, 1), new Keyframe(1, 0));
            smoke.MaxParticles = 80;
            // Fills the air at the start, since 9 a second would need four seconds to make 36. By
            // then at most 36 + 36 = 72 are alive, which still fits under the cap of 80.
            smoke.Bursts.Add(new ParticleBurst(0f, 36));

            var motion = new GameObject("Motion").AddComponent<ParticleSystem>();
            motion.PlayOnAwake = false;
            motion.Transform.Position = new Vector3(0, 2.2f, 70);
            motion.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
            motion.Shape = ParticleShape.Box;
            motion.ShapeBoxSize = new Vector3(16, 5f, 50);
            // Over 2.2 s a streak covers 83.6 to 121 units. It needs that reach because it is born
            // far ahead, between z = 45 and 95.
            motion.StartSpeed = new FloatRange(38f, 55f);
            motion.StartLifetime = 2.2f;
            motion.StartSize = new FloatRange(0.04f, 0.09f);
            motion.EmissionRate = 40;
            motion.RenderMode = ParticleRenderMode.StretchedBillboard;
            motion.LengthScale = 0.09f;
            motion.StartColor = Theme.Ink.WithAlpha(0.75f);
            motion.StartColor2 = Theme.Cyan.WithAlpha(0.75f);
            // Streaks fade in so they do not pop up in the distance, but they keep full alpha to
            // the end of their life.
            motion.AlphaOverLifetime = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.2f, 1), new Keyframe(1, 1));
            motion.MaxParticles = 240;
            w.Motion = motion;

            // ---- palettes: sky, fog, light fog, road, smoke; the fog and tinted scenery follow ----
            var palette = new GameObject("Palette").AddComponent<ColorPaletteVisual>();
            palette.palettes.AddRange(Look.PALETTES);
            // Read back from the renderer, so the palette works on the very material the road is
            // drawn with.
            palette.roadMat = road.GetComponent<MeshRenderer>().Material;
            palette.smokeVFX = smoke;
            palette.sky = sky;
            palette.fog = fog;
            palette.lightFog = lightFog;
            // Gates, lanterns and aurora are first, second and third detail by their place in this
            // array. All three are built inactive and appear only once something activates them.
            palette.details = new[] { gates, lanterns, aurora };
            var follow = palette.GameObject.AddComponent<PaletteFollow>();
            follow.Sky = sky;
            follow.Fog = fog;
            follow.Camera = camera;
            // Tinted pairs with Tints, and TintedMaterials with MaterialTints, entry by entry: far
            // ridge, near ridge, sun, then the ground grid. A new entry needs its partner in the
            // same place.
            follow.Tinted = new[] { farRidge, nearRidge, sun };
            follow.Tints = new[] { new Vector4(0.55f, 0.62f, 1f, 0f), new Vector4(0.2f, 0.2f, 1f, 0f), new Vector4(1f, 1.4f, 1f, 0.45f) };
            follow.TintedMaterials = new[] { gridMat };
            follow.MaterialTints = new[] { new Vector4(1f, 0.9f, 1f, 0f) };
            // "Pulse": rails, post caps and the light fog's core flash on every catch.
            var railRest = railMat.Color;
            palette.GameObject.AddComponent<Animator>().Define("Pulse", 0.25f).Track(t =>
            {
                // Fades in a straight line: at 0.125 s k is 0.5 and the rails glow at 0.225 of
                // their colour. At 0.25 s the emissions reach zero, which is their resting state.
                float k = MathF.Max(0f, 1f - t / 0.25f);
                railMat.EmissionColor = Look.RailColor * (0.45f * k);
                railGlowMat.EmissionColor = Look.RailColor * (0.12f * k);
                capMat.EmissionColor = Color.White * (0.6f * k);
                railMat.Color = railRest;
            });
            return w;
        }

        /// <summary>The sky's body over the horizon; it changes with the palette: sun, moon, ember sun, ringed planet (a cross-fade through a second picture).</summary>
        internal static SpriteRenderer BuildSkyBody(GameplayArt art)
        {
            // Stands between the halo and the far ridge in both depth and order, so the ridges
            // cover its lower part.
            var sun = Sprite3D("Sun", art.Sun, new Vector2(66, 66), Color.White, new Vector3(0, HORIZON_Y + 18f, BACKDROP_Z - 12f), billboard: false, additive: false, curved: false, order: -97);
            // The second picture of the cross-fade has the same size and place as the first, but
            // begins with no sprite and zero alpha, so it shows nothing until a change begins.
            Sprite3D("Next", null, new Vector2(66, 66), Color.White.WithAlpha(0f), Vector3.Zero, billboard: false, additive: false, curved: false, order: -97, parent: sun.Transform);
            var skyArt = sun.GameObject.AddComponent<ArtVisualizer>();
            // The first entry is the picture the sprite already shows; the others have to keep the
            // order given in the summary, because they are told apart by position.
            skyArt.Appearance = new[] { art.Sun, art.Moon, art.EmberSun, art.Planet };
            skyArt.Curve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(1f, 1f));
            return sun;
        }

        /// <summary>The glowing strip of one transport line, laid along the road.</summary>
        internal static Mesh LineGlowMesh() => MeshGen.Strip(0.42f, Look.ROAD_LENGTH, 1, 200, 1f);

        /// <summary>Neon gates over the road, passing by (the first detail).</summary>
        internal static GameObject BuildGates(GameplayArt art)
        {
            var gates = new GameObject("Gates");
            for (int i = 0; i < 4; i++)
            {
                var gate = new GameObject("Gate", gates.Transform);
                // Gates stand at 30, 78, 126 and 174. The next would be at 222, which is 30 plus
                // the span of 192, so the spacing stays even when a gate wraps round.
                gate.Transform.LocalPosition = new Vector3(0, 0, 30f + i * 48f);
                var color = i % 2 == 0 ? Theme.Magenta : Theme.Cyan;
                // The arch is a square wider than the road by 1.3 on each side. Its centre is half
                // its height minus 0.1, so its feet sink 0.1 below the road and do not seem to
                // float.
                Sprite3D("Arch", art.Arch, new Vector2(Look.ROAD_WIDTH + 2.6f, Look.ROAD_WIDTH + 2.6f), color.WithAlpha(0.95f),
                    new Vector3(0, (Look.ROAD_WIDTH + 2.6f) * 0.5f - 0.1f, 0), billboard: false, parent: gate.Transform);
                Decal("Spill", art.SoftGlow, new Vector2(Look.ROAD_WIDTH + 3f, 3f), color.WithAlpha(0.22f), new Vector3(0, 0.03f, 0), gate.Transform);
            }
            gates.AddComponent<Conveyor>().Span = 192f;
            gates.SetActive(false);
            return gates;
        }

        /// <summary>Lanterns floating beside the road (the second detail).</summary>
        private static GameObject BuildLanterns(GameplayArt art)
        {
            var lanterns = new GameObject("Lanterns");
            var orbMesh = MeshGen.Sphere(0.34f, 14, 10);
            var orbMat = new Material(name: "Lantern") { Color = Theme.Gold, Unlit = true, EmissionColor = new Color(0.25f, 0.15f, 0f) };
            for (int i = 0; i < 10; i++)
            {
                float side = i % 2 == 0 ? -1f : 1f;
                var slot = new GameObject("Lantern", lanterns.Transform);
                // Ten slots 19.2 apart fill the span of 192. Even ones hang on the left, 0.9 from
                // the edge, and odd ones on the right at 1.4; heights repeat every four, from 2.4
                // to 3.75.
                slot.Transform.LocalPosition = new Vector3(side * (Look.ROAD_WIDTH / 2f + 0.9f + (i % 2) * 0.5f), 2.4f + (i % 4) * 0.45f, i * 19.2f);
                // The floating motion gets an object of its own inside the slot, so bobbing does
                // not overwrite the position the slot was given.
                var bob = new GameObject("Bob", slot.Transform);
                var f = bob.AddComponent<Floating>();
                f.Ambience = Look.LANTERN_BOB;
                // Five different periods keep neighbours out of step. Lanterns i and i + 5 share
                // one, but they hang on opposite sides and far apart.
                f.RoundTime = Look.LANTERN_PERIOD + (i % 5) * Look.LANTERN_PERIOD_STEP;
                Mesh("Orb", orbMesh, orbMat, Vector3.Zero, bob.Transform);
                Sprite3D("Glow", art.Glow, new Vector2(3f, 3f), Theme.Gold.WithAlpha(0.65f), Vector3.Zero, parent: bob.Transform);
            }
            lanterns.AddComponent<Conveyor>().Span = 192f;
            lanterns.SetActive(false);
            return lanterns;
        }

        /// <summary>Aurora curtains over the far ridges (the third detail).</summary>
        private static GameObject BuildAurora(GameplayArt art)
        {
            var aurora = new GameObject("Aurora");
            var colors = new[] { Color.FromHex("#5CFFB0"), Color.FromHex("#5FD4FF"), Color.FromHex("#C77CFF") };
            for (int i = 0; i < 3; i++)
            {
                var slot = new GameObject("Curtain", aurora.Transform);
                // The curtains stand at x = -170, 0 and 170 and are 340 wide, so neighbours
                // overlap by half and read as one band. The middle one is 22 higher.
                slot.Transform.Position = new Vector3(-170f + i * 170f, HORIZON_Y + 95f + (i % 2) * 22f, BACKDROP_Z - 8f);
                var bob = new GameObject("Bob", slot.Transform);
                var f = bob.AddComponent<Floating>();
                f.Ambience = Look.AURORA_BOB;
                f.RoundTime = Look.AURORA_PERIOD + i * Look.AURORA_PERIOD_STEP;
                var s = Sprite3D("Light", art.Curtain, new Vector2(340f, 110f), colors[i].WithAlpha(0.85f), Vector3.Zero, billboard: false, curved: false, order: -98, parent: bob.Transform);
                // Tilts the curtains by -8, 0 and 8 degrees like a fan. The turn is on the picture
                // and not on its bobbing parent, so the floating keeps its upright axes.
                s.Transform.LocalEulerAngles = new Vector3(0, 0, (i - 1) * 8f);
            }
            aurora.SetActive(false);
            return aurora;
        }
    }
}
