using Gw.Engine;
using Gw.Engine.UI;

namespace Glimmerway.Scenes
{
    /// <summary>"Initialization": the application root with every service as a child object.</summary>
    public static class InitializationScene
    {
        /// <summary>Above every scene's canvas.</summary>
        public const int MASK_SORTING_ORDER = 10000;

        public static void Build(Scene scene)
        {
            var root = new GameObject("AppRoot");
            root.AddComponent<AppRoot>();

            var transitioner = new GameObject("Transitioner", root.Transform);
            var maskCanvas = UiBuild.Canvas("FadeCanvas", MASK_SORTING_ORDER, transitioner.Transform);
            var mask = UiBuild.Image("Mask", maskCanvas.Transform, Color.Black);
            mask.RaycastTarget = false;
            transitioner.AddComponent<Transitioner>().mask = mask;

            new GameObject("GameDatabase", root.Transform).AddComponent<GameDatabase>();
            new GameObject("DataStore", root.Transform).AddComponent<DataStore>();
            var assets = GameAssets.Get();
            var dataCenter = new GameObject("GlobalDataCenter", root.Transform).AddComponent<GlobalDataCenter>();
            dataCenter.gameBgm = new[] { assets.MenuMusic };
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
            loader.AddComponent<AudioImporter>();
            loader.AddComponent<AudioLoader>();
            new GameObject("DownloadHelper", root.Transform).AddComponent<DownloadHelper>();
            new GameObject("ContentReader", root.Transform).AddComponent<ContentReader>();
            new GameObject("GameManager", root.Transform).AddComponent<GameManager>();
        }
    }
}
