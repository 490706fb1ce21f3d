using System.Numerics;
using Gw.Engine;
using Gw.Engine.Animation;
using Gw.Engine.Rendering;
using Gw.Engine.Tweening;
using Gw.Engine.UI;
using Color = Gw.Engine.UI.Color;
using Image = Gw.Engine.UI.Image;

namespace Glimmerway.Scenes
{
    /// <summary>
    /// "Gameplay": the road with its five lines, the notes, the catcher, the camera rig, the sky and the HUD, and the
    /// application (model, view, controller, chart) that plays one run. Every scene-set value is in <see cref="Look"/>.
    /// </summary>
    public static class GameplayScene
    {
        /// <summary>The scene's authored values in one place.</summary>
        public static class Look
        {
            public const float START_VELOCITY = -12f;
            public const float ROAD_WIDTH = 6f;
            public const float ROAD_LENGTH = 190f;
            public const float ROAD_SCROLL = 1.2f;
            public static readonly Vector3 CURVATURE = new(0f, 0.0022f, 0f);
            public static readonly Vector3 CAMERA_LOCAL = new(0f, 3.1f, -5.4f);
            public static readonly Vector3 CAMERA_TILT = new(19f, 0f, 0f);
            public const float FIELD_OF_VIEW = 62f;
            public const float PLAYER_RADIUS = 0.35f;
            public const float NOTE_RADIUS = 0.3f;
            public static readonly Color LightColor = Color.FromHex("#8FE9FF");
            public static readonly string[] RANKS = { "Nice", "Great", "Awesome", "Fantastic", "Legendary" };

            public static readonly ColorPaletteVisual.ColorPalette[] PALETTES =
            {
                new() { Background = Color.FromHex("#0B0820"), Fog = Color.FromHex("#2A0F3F"), Road = Color.FromHex("#FFFFFF"), Smoke = Color.FromHex("#7B5CFF").WithAlpha(0.05f) },
                new() { Background = Color.FromHex("#04142A"), Fog = Color.FromHex("#0E3A5C"), Road = Color.FromHex("#B9F3FF"), Smoke = Color.FromHex("#2DE2E6").WithAlpha(0.05f) },
                new() { Background = Color.FromHex("#1E0614"), Fog = Color.FromHex("#5A1238"), Road = Color.FromHex("#FFC2E2"), Smoke = Color.FromHex("#FF3CAC").WithAlpha(0.05f) },
                new() { Background = Color.FromHex("#1C1203"), Fog = Color.FromHex("#5C3A08"), Road = Color.FromHex("#FFE3A6"), Smoke = Color.FromHex("#FFC94A").WithAlpha(0.05f) },
            };
        }

        public static void Build(Scene scene)
        {
            var rs = RenderSettings.Current;
            rs.FogEnabled = true;
            rs.FogColor = Look.PALETTES[0].Fog;
            rs.FogStart = 14f;
            rs.FogEnd = 110f;
            rs.AmbientColor = new Color(0.42f, 0.36f, 0.58f);
            rs.LightColor = new Color(0.95f, 0.9f, 1f);
            rs.LightDirection = Vector3.Normalize(new Vector3(-0.35f, -1f, 0.6f));
            new GameObject("CurvedWorld").AddComponent<CurvedWorld>().Curvature = Look.CURVATURE;

            // The application first: the model takes its settings when created, before the chart needs them.
            var appGo = new GameObject("GameplayApp");
            var app = appGo.AddComponent<GameplayApp>();
            app.model = new GameObject("Model", appGo.Transform).AddComponent<GameplayModel>();

            var judgement = new GameObject("Judgement") { Tag = "Judgement" };
            var world = BuildWorld();
            var player = BuildPlayer();
            var rig = BuildCameraRig();

            var viewGo = new GameObject("View", appGo.Transform);
            var view = viewGo.AddComponent<GameplayView>();
            app.view = view;
            view.Player = player;
            view.cameraRig = rig;
            view.combo = JudgementTemplate();
            view.perfect = TextureGen.Star(64);
            view.good = TextureGen.GlowDot(64, 0.5f);
            view.miss = TextureGen.Ring(64, 6);
            view.motion = world.Motion;
            view.wave = world.Wave;
            GameplayHud.Build(viewGo.Transform);

            var controllerGo = new GameObject("Controller", appGo.Transform);
            var controller = controllerGo.AddComponent<GameplayController>();
            app.controller = controller;
            var chartGo = new GameObject("Chart", controllerGo.Transform);
            var chart = chartGo.AddComponent<ChartController>();
            chart.ChartVelocity = Look.START_VELOCITY;
            chart.transportLines = world.Lines;
            chart.note = NoteTemplates();
            chart.noteLinker = LinkTemplate();
            chart.judgementArea = judgement;
        }

        private sealed class World
        {
            public GameObject[] Lines;
            public ParticleSystem Motion, Wave;
        }

        private static GameObject Mesh(string name, Mesh mesh, Material mat, Vector3 pos, Transform parent = null)
        {
            var go = new GameObject(name, parent);
            go.Transform.LocalPosition = pos;
            go.AddComponent<MeshFilter>().Mesh = mesh;
            go.AddComponent<MeshRenderer>().SharedMaterial = mat;
            return go;
        }

        private static SpriteRenderer Sprite3D(string name, Sprite sprite, Vector2 size, Color color, Vector3 position, bool billboard = true,
            bool additive = true, bool curved = true, int order = 0, Transform parent = null)
        {
            var r = new GameObject(name, parent).AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            r.Size = size;
            r.Color = color;
            r.Billboard = billboard;
            r.Blend = additive ? BlendMode.Additive : BlendMode.Alpha;
            r.Curved = curved;
            r.SortingOrder = order;
            if (parent == null) r.Transform.Position = position;
            else r.Transform.LocalPosition = position;
            return r;
        }

        private static World BuildWorld()
        {
            var w = new World();
            var p0 = Look.PALETTES[0];

            // Sky, fog and light fog: the palette blends them.
            var sky = Sprite3D("Sky", TextureGen.VerticalGradient(4, 256, "Sky", (0f, Color.White.WithAlpha(0.9f)), (0.45f, Color.White), (1f, Color.White.WithAlpha(0.7f))),
                new Vector2(900, 460), p0.Background, new Vector3(0, -40, 320), billboard: false, additive: false, curved: false, order: -100);
            var fog = Sprite3D("Fog", TextureGen.VerticalGradient(4, 128, "FogBand", (0f, Color.White.WithAlpha(0f)), (0.5f, Color.White), (1f, Color.White.WithAlpha(0f))),
                new Vector2(900, 60), p0.Fog, new Vector3(0, 4, 310), billboard: false, additive: false, curved: false, order: -95);
            var lightFog = Sprite3D("LightFog", TextureGen.GlowDot(128, 0.2f), new Vector2(240, 60), p0.Fog.WithAlpha(0.35f), new Vector3(0, 10, 300),
                curved: false, order: -94);
            Sprite3D("Sun", TextureGen.GlowDot(128, 0.5f), new Vector2(70, 70), Color.FromHex("#FF6FA8").WithAlpha(0.8f), new Vector3(0, 16, 290), curved: false, order: -90);

            // The road, its rails, the light strip and the judgement line.
            float[] lanes = new float[5];
            for (int i = 0; i < 5; i++) lanes[i] = 0.5f + (i - 2) / Look.ROAD_WIDTH;
            var roadMat = new Material(name: "Road")
            {
                MainTexture = TextureGen.Road(256, 256, Color.FromHex("#16122E"), UiKit.Violet.WithAlpha(0.9f), lanes, 0.01f),
                Color = Color.White,
                EmissionColor = new Color(0.02f, 0.01f, 0.05f),
            };
            var road = Mesh("Road", MeshGen.Strip(Look.ROAD_WIDTH, Look.ROAD_LENGTH, 6, 190, 1f / 6f), roadMat, new Vector3(0, 0, -8));
            var railMat = new Material(name: "Rail")
            {
                MainTexture = TextureGen.Stripes(8, 64, Color.White, new Color(0.35f, 0.35f, 0.35f), 1, 0.5f),
                Color = UiKit.Magenta, Unlit = true, Blend = BlendMode.Additive, TextureScale = new Vector2(1, 14),
            };
            foreach (float x in new[] { -Look.ROAD_WIDTH / 2 - 0.1f, Look.ROAD_WIDTH / 2 + 0.1f })
                Mesh("Rail", MeshGen.Strip(0.22f, Look.ROAD_LENGTH, 1, 190, 1f / 12f), railMat, new Vector3(x, 0.02f, -8));
            var lightMat = new Material(name: "RoadLight")
            {
                MainTexture = TextureGen.Stripes(64, 8, Color.White, new Color(0.2f, 0.2f, 0.2f), 1, 0.5f),
                Color = Color.Clear, Unlit = true, Blend = BlendMode.Additive, TextureScale = new Vector2(6, 1),
            };
            Mesh("RoadLight", MeshGen.Strip(Look.ROAD_WIDTH - 0.4f, 26f, 6, 26, 1f), lightMat, new Vector3(0, 0.015f, -2));
            var transMat = new Material(name: "Transition")
            {
                MainTexture = TextureGen.Stripes(32, 8, Color.White, new Color(0, 0, 0), 1, 0.3f),
                Color = UiKit.Cyan.WithAlpha(0.35f), Unlit = true, Blend = BlendMode.Additive,
            };
            Mesh("JudgementLine", MeshGen.Strip(Look.ROAD_WIDTH, 0.18f, 6, 1, 1f), transMat, new Vector3(0, 0.03f, 0f));

            var roadVisual = road.AddComponent<RoadVisual>();
            roadVisual.Velocity = Look.ROAD_SCROLL;
            roadVisual.lightMat = lightMat;
            roadVisual.boundMat = railMat;
            roadVisual.transMat = transMat;
            roadVisual.originalColor = Look.LightColor;
            var roadAnim = road.AddComponent<Animator>();
            roadAnim.Define("LightBeat", 0.25f).Track(t => lightMat.EmissionColor = Look.LightColor * (0.35f * (1f - t / 0.25f)));

            // The five transport lines: thin glowing strips whose x carries the notes.
            var lineMat = new Material(name: "Line") { Color = UiKit.Cyan.WithAlpha(0.45f), Unlit = true, Blend = BlendMode.Additive };
            w.Lines = new GameObject[5];
            for (int i = 0; i < 5; i++)
            {
                var line = new GameObject($"Line{i}");
                line.Transform.Position = new Vector3(i - 2, 0, 0);
                Mesh("Glow", MeshGen.Strip(0.05f, Look.ROAD_LENGTH, 1, 190, 1f), lineMat, new Vector3(0, 0.025f, -8), line.Transform);
                w.Lines[i] = line;
            }

            // Pillars along both sides; two scenery details that palettes switch on.
            var pillar = MeshGen.Cylinder(0.28f, 3.2f, 18);
            var cap = MeshGen.Sphere(0.34f, 16, 10);
            var pillarMat = new Material(name: "Pillar") { Color = Color.FromHex("#3B2A78"), EmissionColor = new Color(0.05f, 0.02f, 0.1f) };
            var capMat = new Material(name: "Cap") { Color = UiKit.Cyan, Unlit = true };
            for (int i = 0; i < 16; i++)
                foreach (float x in new[] { -4.3f, 4.3f })
                {
                    var p = Mesh("Pillar", pillar, pillarMat, new Vector3(x, 1.6f, i * 11f));
                    Mesh("Cap", cap, capMat, new Vector3(0, 1.85f, 0), p.Transform);
                }
            var arches = new GameObject("Arches");
            var archMat = new Material(name: "Arch") { Color = UiKit.Magenta, Unlit = true, Blend = BlendMode.Additive };
            for (int i = 0; i < 6; i++) Mesh("Arch", MeshGen.Box(new Vector3(9f, 0.12f, 0.12f)), archMat, new Vector3(0, 5.2f, 12f + i * 24f), arches.Transform);
            arches.SetActive(false);
            var orbs = new GameObject("Orbs");
            for (int i = 0; i < 10; i++)
            {
                var orb = Sprite3D("Orb", TextureGen.GlowDot(64, 0.3f), new Vector2(1.4f, 1.4f), UiKit.Gold.WithAlpha(0.7f),
                    new Vector3(i % 2 == 0 ? -7f : 7f, 3f + (i % 3), 10f + i * 12f), parent: orbs.Transform);
                var f = orb.GameObject.AddComponent<Floating>();
                f.Ambience = 0.35f;
                f.RoundTime = 2.5f + (i % 4) * 0.4f;
            }
            orbs.SetActive(false);

            // Smoke over the road, speed streaks and the wave burst.
            var smoke = new GameObject("Smoke").AddComponent<ParticleSystem>();
            smoke.Transform.Position = new Vector3(0, 1.0f, 36);
            smoke.Shape = ParticleShape.Box;
            smoke.ShapeBoxSize = new Vector3(16, 1, 44);
            smoke.StartSpeed = new FloatRange(0.2f, 0.8f);
            smoke.StartLifetime = new FloatRange(4f, 7f);
            smoke.StartSize = new FloatRange(2.5f, 5f);
            smoke.StartColor = p0.Smoke;
            smoke.Blend = BlendMode.Alpha;
            smoke.EmissionRate = 8;
            smoke.AlphaOverLifetime = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.3f, 1), new Keyframe(1, 0));
            smoke.MaxParticles = 80;
            smoke.Bursts.Add(new ParticleBurst(0f, 30));

            var motion = new GameObject("Motion").AddComponent<ParticleSystem>();
            motion.PlayOnAwake = false;
            motion.Transform.Position = new Vector3(0, 1.8f, 70);
            motion.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
            motion.Shape = ParticleShape.Box;
            motion.ShapeBoxSize = new Vector3(14, 3.5f, 40);
            motion.StartSpeed = new FloatRange(30f, 45f);
            motion.StartLifetime = 2.2f;
            motion.StartSize = 0.07f;
            motion.EmissionRate = 26;
            motion.RenderMode = ParticleRenderMode.StretchedBillboard;
            motion.LengthScale = 0.12f;
            motion.StartColor = UiKit.Ink.WithAlpha(0.6f);
            motion.MaxParticles = 200;
            w.Motion = motion;

            var wave = new GameObject("Wave").AddComponent<ParticleSystem>();
            wave.PlayOnAwake = false;
            wave.Loop = false;
            wave.EmissionRate = 0;
            wave.Bursts.Add(new ParticleBurst(0f, 80));
            wave.Shape = ParticleShape.Sphere;
            wave.ShapeRadius = 0.3f;
            wave.StartSpeed = new FloatRange(4f, 9f);
            wave.StartLifetime = new FloatRange(0.6f, 1.1f);
            wave.StartSize = new FloatRange(0.1f, 0.3f);
            wave.StartColor = UiKit.Gold;
            wave.Sprite = TextureGen.Star(32);
            wave.AlphaOverLifetime = AnimationCurve.Linear(0, 1, 1, 0);
            wave.MaxParticles = 200;
            w.Wave = wave;

            var palette = new GameObject("Palette").AddComponent<ColorPaletteVisual>();
            palette.palettes.AddRange(Look.PALETTES);
            palette.roadMat = road.GetComponent<MeshRenderer>().Material;
            palette.smokeVFX = smoke;
            palette.sky = sky;
            palette.fog = fog;
            palette.lightFog = lightFog;
            palette.details = new[] { arches, orbs };
            var pulse = palette.GameObject.AddComponent<Animator>();
            pulse.Define("Pulse", 0.2f).Track(t => capMat.EmissionColor = UiKit.Cyan * (0.6f * (1f - t / 0.2f)));
            return w;
        }

        private static PlayerControl BuildPlayer()
        {
            var player = Mesh("Player", MeshGen.Sphere(0.27f, 24, 16),
                new Material(name: "Player") { Color = Color.FromHex("#BFF7FF"), EmissionColor = new Color(0.25f, 0.45f, 0.55f) }, new Vector3(0, 0, 0));
            player.Tag = "Player";
            var body = player.GetComponent<MeshRenderer>();
            body.Transform.LocalPosition = Vector3.Zero;
            Sprite3D("Glow", TextureGen.GlowDot(128, 0.1f), new Vector2(2f, 2f), UiKit.Cyan.WithAlpha(0.55f), new Vector3(0, 0.3f, 0), parent: player.Transform);
            var ring = Sprite3D("Ring", TextureGen.Ring(128, 6), new Vector2(1.6f, 1.6f), UiKit.Cyan.WithAlpha(0.8f), new Vector3(0, 0.02f, 0), billboard: false, parent: player.Transform);
            ring.Transform.LocalEulerAngles = new Vector3(90, 0, 0);

            var skin = new GameObject("Skin", player.Transform).AddComponent<SkinControl>();
            var lightning = new GameObject("Lightning", skin.Transform).AddComponent<ParticleSystem>();
            lightning.PlayOnAwake = false;
            lightning.StartLifetime = new FloatRange(0.2f, 0.4f);
            lightning.StartSpeed = new FloatRange(2f, 5f);
            lightning.StartSize = new FloatRange(0.08f, 0.2f);
            lightning.StartColor = UiKit.Cyan;
            lightning.StartColor2 = UiKit.Ink;
            lightning.Shape = ParticleShape.Sphere;
            lightning.ShapeRadius = 0.3f;
            lightning.RenderMode = ParticleRenderMode.StretchedBillboard;
            lightning.MaxParticles = 120;
            skin.lightning = lightning;

            var wave = new GameObject("PlayerWave", player.Transform).AddComponent<ParticleSystem>();
            wave.PlayOnAwake = false;
            wave.Loop = false;
            wave.EmissionRate = 0;
            wave.Bursts.Add(new ParticleBurst(0f, 40));
            wave.Shape = ParticleShape.Sphere;
            wave.StartSpeed = new FloatRange(2f, 4f);
            wave.StartLifetime = 0.6f;
            wave.StartSize = new FloatRange(0.2f, 0.35f);
            wave.StartColor = UiKit.Gold;
            wave.Sprite = TextureGen.GlowDot(32, 0.4f);
            wave.AlphaOverLifetime = AnimationCurve.Linear(0, 1, 1, 0);

            var control = player.AddComponent<PlayerControl>();
            control.wave = wave;

            var contact = new GameObject("Contact", player.Transform);
            contact.AddComponent<SphereCollider>().Radius = Look.PLAYER_RADIUS;
            var hit = new GameObject("HitFX", contact.Transform).AddComponent<ParticleSystem>();
            hit.PlayOnAwake = false;
            hit.Loop = false;
            hit.EmissionRate = 0;
            hit.Bursts.Add(new ParticleBurst(0f, 14));
            hit.StartSpeed = new FloatRange(2f, 6f);
            hit.StartLifetime = new FloatRange(0.3f, 0.6f);
            hit.StartSize = new FloatRange(0.08f, 0.2f);
            hit.StartColor = UiKit.Gold;
            hit.StartColor2 = UiKit.Magenta;
            hit.Shape = ParticleShape.Cone;
            hit.ShapeAngle = 40;
            hit.Transform.LocalEulerAngles = new Vector3(-90, 0, 0);
            hit.Sprite = TextureGen.Star(32);
            hit.GravityModifier = 0.6f;
            contact.AddComponent<PlayerCollisionHandler>().hitFX = hit;
            return control;
        }

        private static CameraController BuildCameraRig()
        {
            var rig = new GameObject("CameraRig");
            var secondary = new GameObject("SecondaryRig", rig.Transform);
            var cam = new GameObject("Main Camera", secondary.Transform) { Tag = "MainCamera" };
            cam.Transform.LocalPosition = Look.CAMERA_LOCAL;
            cam.Transform.LocalEulerAngles = Look.CAMERA_TILT;
            var camera = cam.AddComponent<Camera>();
            camera.FieldOfView = Look.FIELD_OF_VIEW;
            camera.FarClipPlane = 420f;
            camera.ClearColor = Look.PALETTES[0].Background;
            var shaker = cam.AddComponent<CameraShaker>();
            var ca = cam.AddComponent<ChromaticAberration>();
            ca.material = new Material(Shader.Find(Shader.CHROMATIC_ABERRATION), "ChromaticAberration");
            ca.RedX = 0.0016f; ca.RedY = 0.0004f; ca.BlueX = -0.0016f; ca.BlueY = -0.0004f; ca.FishEyeDistortion = 0.07f;
            var glitch = cam.AddComponent<Animator>();
            glitch.Define("Glitch", 0.5f).Track(t =>
            {
                float k = 1f + 6f * MathF.Max(0f, 1f - t / 0.5f) * MathF.Abs(MathF.Sin(t * 38f));
                ca.RedX = 0.0016f * k; ca.BlueX = -0.0016f * k; ca.RedY = 0.0004f * k; ca.BlueY = -0.0004f * k;
            });
            glitch.Define("GlitchOff", 0.15f).Track(t =>
            {
                ca.RedX = 0.0016f; ca.BlueX = -0.0016f; ca.RedY = 0.0004f; ca.BlueY = -0.0004f;
            });
            var controller = rig.AddComponent<CameraController>();
            controller.secondaryRig = secondary.Transform;
            controller.camAnim = glitch;
            controller.Shaker = shaker;
            return controller;
        }

        private static Prefab[] NoteTemplates()
        {
            var box = MeshGen.Box(new Vector3(0.8f, 0.26f, 0.5f));
            var ball = MeshGen.Sphere(0.3f, 20, 12);
            var gem = MeshGen.Sphere(0.26f, 6, 4);
            var cyan = new Material(name: "Note") { Color = UiKit.Cyan, EmissionColor = new Color(0.05f, 0.25f, 0.28f) };
            var magenta = new Material(name: "SkyNote") { Color = UiKit.Magenta, EmissionColor = new Color(0.3f, 0.05f, 0.18f) };
            var gold = new Material(name: "DivovezNote") { Color = UiKit.Gold, EmissionColor = new Color(0.35f, 0.25f, 0.02f) };
            var violet = new Material(name: "LongNote") { Color = UiKit.Violet, EmissionColor = new Color(0.15f, 0.1f, 0.35f) };
            var shadowSprite = TextureGen.GlowDot(64, 0.6f);

            Prefab Note(string name, Mesh mesh, Material mat, Action<GameObject> extra = null) => new(name, root =>
            {
                root.Tag = "Rhythm";
                root.AddComponent<SphereCollider>().Radius = Look.NOTE_RADIUS;
                Mesh("Body", mesh, mat, new Vector3(0, 0.15f, 0), root.Transform);
                extra?.Invoke(root);
            });

            return new[]
            {
                Note("Note", box, cyan),
                Note("SkyNote", ball, magenta, root =>
                {
                    var shadow = Sprite3D("Shadow", shadowSprite, new Vector2(1f, 1f), UiKit.Magenta.WithAlpha(0.45f), Vector3.Zero, billboard: false, parent: root.Transform);
                    shadow.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
                    var line = root.AddComponent<LineRenderer>();
                    line.PositionCount = 2;
                    line.Width = 0.04f;
                    line.StartColor = UiKit.Magenta;
                    line.EndColor = UiKit.Magenta.WithAlpha(0.1f);
                    line.Blend = BlendMode.Additive;
                    var v = root.AddComponent<SkyNoteVisual>();
                    v.shadow = shadow.Transform;
                    v.line = line;
                }),
                Note("DivovezNote", gem, gold, root =>
                    Sprite3D("Glint", TextureGen.Star(32), new Vector2(0.8f, 0.8f), UiKit.Gold.WithAlpha(0.8f), new Vector3(0, 0.45f, 0), parent: root.Transform)),
                Note("LongNote", MeshGen.Box(new Vector3(0.9f, 0.18f, 0.9f)), violet),
            };
        }

        private static Prefab LinkTemplate() => new("NoteLink", root =>
        {
            var line = root.AddComponent<LineRenderer>();
            line.Width = 0.22f;
            line.StartColor = UiKit.Violet.WithAlpha(0.8f);
            line.EndColor = UiKit.Cyan.WithAlpha(0.6f);
            line.Blend = BlendMode.Additive;
            root.AddComponent<NoteLinker>();
        });

        private static Prefab JudgementTemplate() => new("Judgement", root =>
        {
            var sprite = Sprite3D("Sprite", null, new Vector2(0.9f, 0.9f), Color.White, new Vector3(0, 0.8f, 0), parent: root.Transform);
            var anim = root.AddComponent<Animator>();
            anim.Define("Rise", 0.7f)
                .LocalPosition(sprite.Transform, new Vector3(0, 0.8f, 0), new Vector3(0, 1.8f, 0), Ease.OutCubic)
                .Alpha(sprite, 1f, 0f, Ease.InCubic);
            anim.DefaultClip = "Rise";
        });
    }
}
