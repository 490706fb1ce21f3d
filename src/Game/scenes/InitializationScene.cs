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
            new GameObject("GlobalDataCenter", root.Transform).AddComponent<GlobalDataCenter>();
            new GameObject("DownloadHelper", root.Transform).AddComponent<DownloadHelper>();
            new GameObject("ContentReader", root.Transform).AddComponent<ContentReader>();
            new GameObject("GameManager", root.Transform).AddComponent<GameManager>();
        }
    }
}
