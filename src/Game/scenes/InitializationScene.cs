using Database;
using Glimmerway.Audio;
using Glimmerway.Visuals;
using Glimmerway.UI;
using Glimmerway.Gameplay.Player;

namespace Glimmerway.Scenes
{
    /// <summary>"Initialization": the application root with every service as a child object.</summary>
    public static class InitializationScene
    {
        /// <summary>Above every scene's canvas.</summary>
        public const int MASK_SORTING_ORDER = 10000;
        /// <summary>The start-up's band just under the loading ring's middle: its step over its bar.</summary>
        public const float STARTUP_DROP = 60f, STARTUP_STEP_Y = 30f, STARTUP_BAR_Y = 64f;
        public static readonly Vector2 STARTUP_SIZE = new(420, 90), STARTUP_STEP_SIZE = new(400, 40), STARTUP_BAR_SIZE = new(340, 8);
        public static readonly Vector2 READOUT_SIZE = new(520, 104);
        public const float READOUT_INSET_X = 12f, READOUT_INSET_Y = 4f;

        public static void Build(Scene scene)
        {
            var root = new GameObject("AppRoot");
            root.AddComponent<AppRoot>();
            // What the player looks at while the tables and the save load: the title, as the loading screen shows it.
            // It belongs to the scene, so it goes with the first scene change; the root and its services stay.
            var title = LoadingScene.TitleArt("TitleCanvas");
            BuildStartupProgress(title);

            var transitioner = new GameObject("Transitioner", root.Transform);
            var maskCanvas = UiKit.Canvas("FadeCanvas", MASK_SORTING_ORDER, transitioner.Transform);
            var mask = UiKit.Image("Mask", maskCanvas.Transform, Color.Black);
            mask.RaycastTarget = false;
            transitioner.AddComponent<Transitioner>().mask = mask;

            new GameObject("GameDatabase", root.Transform).AddComponent<GameDatabase>();
            new GameObject("DataStore", root.Transform).AddComponent<DataStore>();
            var assets = GameAssets.Get();
            var dataCenter = new GameObject("GlobalDataCenter", root.Transform).AddComponent<GlobalDataCenter>();
            dataCenter.gameBgm = new[] { assets.MenuMusic };
            dataCenter.MessageBoxPrototype = MessageBoxTemplate.Create();
            // Indexed by the tables' curve numbers: linear, exponential ease-out, exponential ease-in.
            dataCenter.curves.Add(AnimationCurve.Linear01());
            dataCenter.curves.Add(AnimationCurve.OutExpo01());
            dataCenter.curves.Add(AnimationCurve.InExpo01());
            foreach (var id in GameAssets.EFFECT_IDS)
                dataCenter.gameSfx.Add(new GlobalDataCenter.SfxInfo { id = id, clip = assets.Effects.GetValueOrDefault(id) });

            var bgm = new GameObject("BgmController", root.Transform);
            bgm.AddComponent<AudioSource>();
            bgm.AddComponent<BgmController>();
            var sfx = new GameObject("SfxController", root.Transform);
            sfx.AddComponent<AudioSource>();
            sfx.AddComponent<SfxController>();
            new GameObject("AudioManager", root.Transform).AddComponent<AudioManager>();
            var loader = new GameObject("AudioLoader", root.Transform);
            // One song's music at a time: each song decodes into the memory of the one before.
            loader.AddComponent<AudioImporter>().RecycleClips();
            loader.AddComponent<AudioLoader>();
            loader.AddComponent<SongMusicKeeper>();
            new GameObject("DownloadHelper", root.Transform).AddComponent<DownloadHelper>();
            new GameObject("ContentReader", root.Transform).AddComponent<ContentReader>();
            new GameObject("SongImporter", root.Transform).AddComponent<SongImporter>();
            new GameObject("InputHandler", root.Transform).AddComponent<InputHandler>();
            BuildParticlePool(root.Transform);
            new GameObject("GameManager", root.Transform).AddComponent<GameManager>();
            BuildSyncReadout(root.Transform);
        }

        /// <summary>Where the loading screen shows its ring: the start-up's steps and a bar that fills over them.</summary>
        private static void BuildStartupProgress(Transform title)
        {
            var at = LoadingScene.RING_AT + new Vector2(0, STARTUP_DROP);
            var node = UiKit.Node("StartupProgress", title, Vector2.Zero, STARTUP_SIZE, at);
            var band = UiKit.Fill("Band", node.Transform, new Color(0.02f, 0.01f, 0.06f, 0.75f), UiKit.Round);
            band.RaycastTarget = false;
            var stepNode = UiKit.Node("Step", node.Transform, new Vector2(0.5f, 0f), STARTUP_STEP_SIZE, new Vector2(0, STARTUP_STEP_Y));
            var step = UiKit.Label("Text", stepNode.Transform, "", Theme.FONT_BODY, Theme.Ink, TextAnchor.MiddleCenter, true);
            step.Wrap = false;
            var barNode = UiKit.Node("Bar", node.Transform, new Vector2(0.5f, 0f), STARTUP_BAR_SIZE, new Vector2(0, STARTUP_BAR_Y));
            UiKit.Fill("Track", barNode.Transform, Color.White.WithAlpha(0.14f), UiKit.Pill).RaycastTarget = false;
            var bar = UiKit.Fill("Fill", barNode.Transform, Theme.Cyan, UiKit.Pill);
            bar.RaycastTarget = false;
            bar.FillMethod = ImageFillMethod.Horizontal;
            bar.FillAmount = 0f;
            var progress = node.AddComponent<StartupProgress>();
            progress.Bar = bar;
            progress.Step = step;
        }

        /// <summary>
        /// The F3 readout along the bottom edge, above everything (the fade mask included): clear of the scores, titles
        /// and buttons every screen keeps above it (in a run it stands over the road, above the durability bar).
        /// </summary>
        private static void BuildSyncReadout(Transform parent)
        {
            var go = new GameObject("SyncReadout", parent);
            var canvas = UiKit.Canvas("ReadoutCanvas", MASK_SORTING_ORDER + 1, go.Transform);
            var panel = UiKit.Node("Readout", canvas.Transform, new Vector2(0f, 1f), READOUT_SIZE, new Vector2(SyncReadout.LEFT, -SyncReadout.BOTTOM_GAP), new Vector2(0f, 1f));
            var back = UiKit.Fill("Back", panel.Transform, new Color(0.02f, 0.01f, 0.06f, 0.82f), UiKit.Round);
            back.RaycastTarget = false;
            var text = UiKit.Label("Text", panel.Transform, "", Theme.FONT_SMALL, Theme.Ink, TextAnchor.MiddleLeft, true);
            text.LineSpacing = 0.95f;
            text.Rect.Inset(READOUT_INSET_X, READOUT_INSET_Y, READOUT_INSET_X, READOUT_INSET_Y);
            text.RaycastTarget = false;
            text.Wrap = false;
            var readout = go.AddComponent<SyncReadout>();
            readout.panel = panel;
            readout.text = text;
            panel.SetActive(false);
        }

        /// <summary>The pooled effects; "Flash" bursts on every catch.</summary>
        private static void BuildParticlePool(Transform parent)
        {
            var pool = new GameObject("ParticlePool", parent);
            var flash = new GameObject("Flash", pool.Transform).AddComponent<ParticleSystem>();
            flash.PlayOnAwake = false;
            flash.Loop = false;
            // With no emission rate, no loop and no play on awake, the system emits nothing by
            // itself; particles appear when code asks for a burst.
            flash.EmissionRate = 0f;
            flash.StartLifetime = new FloatRange(0.28f, 0.36f);
            flash.StartSize = new FloatRange(1.6f, 2.1f);
            flash.StartColor = Color.FromHex("#BFF6FF");
            flash.Sprite = TextureGen.GlowDot(64, 0.55f);
            // Keys run over a particle's life from 0 to 1 and scale its start size: a dot of size
            // 2 opens at 1.2, reaches 2.2 after a quarter of its life and ends at 2.8. The alpha
            // curve brings it to zero by then, so it does not pop out at full size.
            flash.SizeOverLifetime = new AnimationCurve(new Keyframe(0f, 0.6f), new Keyframe(0.25f, 1.1f), new Keyframe(1f, 1.4f));
            flash.AlphaOverLifetime = new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(1f, 0f));
            flash.MaxParticles = 64;
            pool.AddComponent<ParticlePool>();
        }
    }
}
