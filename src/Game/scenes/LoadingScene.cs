using System.Numerics;
using Gw.Engine;
using Gw.Engine.Rendering;
using Gw.Engine.UI;
using Color = Gw.Engine.UI.Color;
using Image = Gw.Engine.UI.Image;

namespace Glimmerway.Scenes
{
    /// <summary>"Loading": a progress ring and the status line over the night backdrop.</summary>
    public static class LoadingScene
    {
        public static void Build(Scene scene)
        {
            var canvas = new GameObject("LoadingCanvas");
            canvas.AddComponent<RectTransform>().Stretch();
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<CanvasGroup>();
            UiKit.Fill("Backdrop", canvas.Transform, Color.White,
                TextureGen.VerticalGradient(4, 256, "LoadingBackdrop", (0f, Color.FromHex("#05030C")), (0.55f, Color.FromHex("#1A0B33")), (1f, Color.FromHex("#05030C"))));
            var ring = UiKit.Node("Progress", canvas.Transform, new Vector2(0.5f, 0.45f), new Vector2(220, 220), Vector2.Zero);
            var track = UiKit.Fill("Track", ring.Transform, Color.White.WithAlpha(0.08f), TextureGen.Ring(256, 14));
            track.RaycastTarget = false;
            var fill = UiKit.Fill("Fill", ring.Transform, UiKit.Cyan, TextureGen.Ring(256, 14));
            fill.FillMethod = ImageFillMethod.Radial360;
            fill.FillAmount = 0f;
            var glow = UiKit.Fill("Glow", ring.Transform, UiKit.Magenta.WithAlpha(0.25f), TextureGen.GlowDot(128, 0.6f));
            glow.RaycastTarget = false;
            var status = UiKit.Node("Status", canvas.Transform, new Vector2(0.5f, 0.6f), new Vector2(600, 60), Vector2.Zero);
            var info = UiKit.Label("Text", status.Transform, "", 30, UiKit.Ink);
            var screen = new GameObject("LoadingScreen").AddComponent<LoadingScreen>();
            screen.progressCircle = fill;
            screen.information = info;
        }
    }
}
