using Glimmerway.Art;
using Glimmerway.Visuals;
using Glimmerway.Gameplay.Player;
using Glimmerway.Gameplay.Run;

namespace Glimmerway.Scenes
{
    /// <summary>
    /// "Gameplay": the road with its five lines, the notes, the catcher, the camera rig, the sky and the HUD, and the
    /// application (model, view, controller, chart) that plays one run. Every scene-set value is in <see cref="Look"/>.
    /// </summary>
    public static partial class GameplayScene
    {
        /// <summary>The scene's authored values in one place.</summary>
        public static class Look
        {
            // ---- speed, road, world curvature ----
            /// <summary>The chart's starting speed in road units per second (negative: towards the camera).</summary>
            public const float START_VELOCITY = -12f;
            public const float ROAD_WIDTH = 6.4f;
            /// <summary>The road starts behind the camera and runs this far.</summary>
            public const float ROAD_START = -14f, ROAD_LENGTH = 200f;
            /// <summary>RoadVisual.Velocity: the road surface repeats every 16 units, so 0.75 scrolls it at 12 units/s.</summary>
            public const float ROAD_SCROLL = 0.75f;
            public const float ROAD_V_PER_UNIT = 1f / 16f;
            /// <summary>Rails scroll at 2 × ROAD_SCROLL and the light and shoulder strips at 4 ×: both at 12 units/s too.</summary>
            public const float RAIL_U_PER_UNIT = 1f / 8f, STRIP_U_PER_UNIT = 1f / 4f;
            /// <summary>CurvedWorld: the road falls away with the square of the distance; its sideways part swings.</summary>
            public static readonly Vector3 CURVATURE = new(0f, 0.0016f, 0f);
            public const float SWAY = 0.0009f, SWAY_PERIOD = 15f;
            public const float FOG_START = 12f, FOG_END = 78f;
            /// <summary>The five transport lines' home x, where line events send them back (the notes follow the line objects).</summary>
            public static readonly float[] LINE_X = ChartController.LINE_HOME_X;

            // ---- bobbing scenery (Floating: amplitude in units, period in seconds, the period growing by a step per object) ----
            public const float LANTERN_BOB = 0.35f, LANTERN_PERIOD = 2.4f, LANTERN_PERIOD_STEP = 0.35f;
            public const float AURORA_BOB = 6f, AURORA_PERIOD = 9f, AURORA_PERIOD_STEP = 2f;

            // ---- camera ----
            public static readonly Vector3 CAMERA_LOCAL = new(0f, 3.4f, -5.6f);
            public static readonly Vector3 CAMERA_TILT = new(15.5f, 0f, 0f);
            public const float FIELD_OF_VIEW = 64f;
            public const float FAR_CLIP = 460f;
            /// <summary>ChromaticAberration at rest: RedX, RedY, GreenX, GreenY, BlueX, BlueY, FishEyeDistortion.</summary>
            public static readonly float[] LENS_REST = { 0.0012f, 0.0003f, 0f, 0f, -0.0012f, -0.0003f, 0.035f };
            /// <summary>"Glitch": the split jumps to this many times its rest value, jitters and settles; the lens bulges.</summary>
            public const float GLITCH_TIME = 0.55f, GLITCH_SPLIT = 7f, GLITCH_BULGE = 0.06f;
            public const float GLITCH_OFF_TIME = 0.25f;

            // ---- contact volumes (the catch window and the perfect window depend on them) ----
            /// <summary>
            /// The catcher's volume is a slot along the road and the notes' are balls: a note is caught while its
            /// centre is within half the slot's width plus its radius (0.45) of the catcher, less than half the
            /// lines' spacing, so a catcher between two lines catches neither's notes and one under a line only
            /// that line's. The slot's depth keeps a note inside it for more than one fixed step at any speed.
            /// </summary>
            public static readonly Vector3 CATCHER_SIZE = new(0.5f, 1f, 1f);
            public const float NOTE_RADIUS = 0.2f;

            // ---- colours: the theme's, by what they paint here ----
            public static readonly Color LineColor = Theme.LineGlow;
            public static readonly Color RailColor = Theme.Magenta;
            public static readonly Color ShoulderColor = Theme.Violet.WithAlpha(0.35f);
            public static readonly Color JudgeColor = Theme.JudgeGlow;
            /// <summary>RoadVisual.originalColor: the road light at full intensity.</summary>
            public static readonly Color LightColor = Theme.RoadLight;
            public static readonly Color PlayerColor = Theme.PlayerGlow;
            public static readonly Color NoteColor = Theme.Cyan;
            public static readonly Color SkyNoteColor = Theme.SkyNote;
            public static readonly Color DivovezColor = Theme.Gold;
            public static readonly Color LongNoteColor = Theme.LongNote;
            public static readonly Color RiskColor = Theme.Risk;
            public static readonly Color WarningColor = Theme.Warning;
            public static readonly Color SafeColor = Theme.Safe;

            // ---- judgement sprites ----
            public const float JUDGEMENT_HEIGHT = 0.42f;   // world units
            public const float JUDGEMENT_RISE_FROM = 0.9f, JUDGEMENT_RISE_TO = 2.1f;

            /// <summary>The combo-rank captions, one per rank.</summary>
            public static readonly string[] RANKS = { "Nice", "Great", "Awesome", "Fantastic", "Legendary" };
            /// <summary>The rank caption's size tags are percentages of this size (so "&lt;size=300&gt;" draws at 96).</summary>
            public const int RANK_FONT_SIZE = 32;

            /// <summary>
            /// The palettes a run steps through, one per star. Background tints the sky (brightest at the horizon),
            /// Fog the horizon band and, mixed with the sky, the scene's fog; Road tints the road surface; Smoke the haze.
            /// </summary>
            public static readonly ColorPaletteVisual.ColorPalette[] PALETTES =
            {
                // Violet night
                new() { Background = Color.FromHex("#5A2E9E"), Fog = Color.FromHex("#B0479E"), Road = Color.FromHex("#FFFFFF"), Smoke = Color.FromHex("#B89CFF").WithAlpha(0.05f) },
                // Deep sea
                new() { Background = Color.FromHex("#0F5C8A"), Fog = Color.FromHex("#2AC7C9"), Road = Color.FromHex("#B6F2FF"), Smoke = Color.FromHex("#5FF4FF").WithAlpha(0.05f) },
                // Ember
                new() { Background = Color.FromHex("#8A1E3C"), Fog = Color.FromHex("#FF7A45"), Road = Color.FromHex("#FFC8C8"), Smoke = Color.FromHex("#FF8A5C").WithAlpha(0.05f) },
                // Aurora
                new() { Background = Color.FromHex("#14624E"), Fog = Color.FromHex("#B8F25C"), Road = Color.FromHex("#D6FFE6"), Smoke = Color.FromHex("#9CFFB8").WithAlpha(0.05f) },
            };
        }

        public static void Build(Scene scene)
        {
            var rs = RenderSettings.Current;
            rs.FogEnabled = true;
            rs.FogColor = Color.Lerp(Look.PALETTES[0].Background, Look.PALETTES[0].Fog, 0.75f);
            rs.FogStart = Look.FOG_START;
            rs.FogEnd = Look.FOG_END;
            rs.AmbientColor = new Color(0.42f, 0.38f, 0.6f);
            rs.LightColor = new Color(0.95f, 0.9f, 1f);
            rs.LightDirection = Vector3.Normalize(new Vector3(-0.35f, -1f, 0.55f));
            var curved = new GameObject("CurvedWorld").AddComponent<CurvedWorld>();
            curved.Curvature = Look.CURVATURE;
            var sway = curved.GameObject.AddComponent<RoadSway>();
            sway.World = curved;
            sway.Sideways = Look.SWAY;
            sway.Period = Look.SWAY_PERIOD;
            sway.Drop = Look.CURVATURE.Y;

            // The application first: the model takes its settings when created, before the chart needs them.
            var appGo = new GameObject("GameplayApp");
            var app = appGo.AddComponent<GameplayApp>();
            app.model = new GameObject("Model", appGo.Transform).AddComponent<GameplayModel>();

            var judgement = new GameObject("Judgement") { Tag = "Judgement" };
            var rig = BuildCameraRig();
            var world = BuildWorld(rig.GetComponentInChildren<Camera>());
            var player = BuildPlayer();

            var viewGo = new GameObject("View", appGo.Transform);
            var view = viewGo.AddComponent<GameplayView>();
            app.view = view;
            view.Player = player;
            view.cameraRig = rig;
            var art = GameplayArt.Get();
            view.combo = JudgementTemplate();
            view.perfect = art.Perfect;
            view.good = art.Good;
            view.miss = art.Miss;
            foreach (var word in new[] { art.Perfect, art.Good, art.Miss }) word.PixelsPerUnit = word.Height / Look.JUDGEMENT_HEIGHT;
            view.motion = world.Motion;
            view.wave = BuildShockwave(player.Transform);
            GameplayHud.Build(viewGo.Transform);

            var controllerGo = new GameObject("Controller", appGo.Transform);
            var controller = controllerGo.AddComponent<GameplayController>();
            app.controller = controller;
            controller.tutor = TutorialOverlay.Create();
            var chartGo = new GameObject("Chart", controllerGo.Transform);
            var chart = chartGo.AddComponent<ChartController>();
            chart.ChartVelocity = Look.START_VELOCITY;
            chart.transportLines = world.Lines;
            chart.note = NoteTemplates();
            chart.noteLinker = LinkTemplate();
            chart.judgementArea = judgement;
            chartGo.AddComponent<RenderScaleHold>().chart = chart;
        }

        // ---- helpers ------------------------------------------------------------------------------------------------

        private static GameObject Mesh(string name, Mesh mesh, Material mat, Vector3 pos, Transform parent = null) => WorldKit.Mesh(name, mesh, mat, pos, parent);

        /// <summary>A sprite; what bends with the road also fades into its fog, the backdrop does neither.</summary>
        private static SpriteRenderer Sprite3D(string name, Sprite sprite, Vector2 size, Color color, Vector3 position, bool billboard = true,
            bool additive = true, bool curved = true, int order = 0, Transform parent = null)
        {
            var r = WorldKit.Sprite3D(name, sprite, size, color, position, billboard, additive, curved, order, parent);
            r.Fog = curved;
            return r;
        }

        /// <summary>A sprite lying flat on the road (its face up).</summary>
        private static SpriteRenderer Decal(string name, Sprite sprite, Vector2 size, Color color, Vector3 position, Transform parent, bool additive = true, int order = 0)
        {
            var r = Sprite3D(name, sprite, size, color, position, billboard: false, additive: additive, order: order, parent: parent);
            r.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
            return r;
        }

        /// <summary>A strip along the road whose texture u runs along it (−z ↦ +u), so an x scroll of its offset moves the pattern towards the camera.</summary>
        private static Mesh StripAlong(float width, float length, int segmentsAlong, float uPerUnit)
        {
            var m = MeshGen.Strip(width, length, 1, segmentsAlong, 1f);
            var uv = new Vector2[m.UV.Length];
            for (int i = 0; i < uv.Length; i++) uv[i] = new Vector2(-m.Vertices[i].Z * uPerUnit, m.UV[i].X);
            m.SetData(m.Vertices, m.Normals, uv, m.Triangles);
            return m;
        }
    }
}
