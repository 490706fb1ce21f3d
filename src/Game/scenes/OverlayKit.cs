using Glimmerway.Art;
using Glimmerway.UI;

namespace Glimmerway.Scenes
{
    /// <summary>What the run's overlays share: a dimmed screen over the frozen run and a panel on it, opening and closing animated.</summary>
    public static class OverlayKit
    {
        /// <summary>Above the HUD and the tutorial's message, below the message box.</summary>
        public const int SORTING_ORDER = 100;
        public const float IN_SECONDS = 0.3f, OUT_SECONDS = 0.35f;
        public static readonly Color DimColor = Theme.Dim.WithAlpha(0.62f);

        /// <summary>The overlay's root (its canvas, group and animator) with the dim and an empty panel.</summary>
        public static (GameObject root, GameObject panel) Build(string name, Vector2 panelSize, Color rim)
        {
            var root = new GameObject(name);
            root.AddComponent<RectTransform>().Stretch();
            root.AddComponent<Canvas>().SortingOrder = SORTING_ORDER;
            var group = root.AddComponent<CanvasGroup>();
            root.AddComponent<FocusLayer>().Priority = FocusLayer.OVERLAY;
            // The dim takes every press, so nothing of the run beneath reacts while the overlay is up.
            UiKit.Fill("Dim", root.Transform, DimColor);
            var art = GameplayArt.Get();
            var glow = UiKit.Node("Glow", root.Transform, new Vector2(0.5f, 0.5f), panelSize * new Vector2(1.3f, 1.25f), Vector2.Zero).AddComponent<Image>();
            glow.Sprite = art.SoftGlow;
            glow.Color = rim.WithAlpha(0.22f);
            glow.RaycastTarget = false;
            var panel = UiKit.Node("Panel", root.Transform, new Vector2(0.5f, 0.5f), panelSize, Vector2.Zero);
            UiKit.Fill("Back", panel.Transform, Theme.PanelSolid, UiKit.Round);
            UiKit.Fill("Rim", panel.Transform, rim.WithAlpha(0.55f), art.Rim2).RaycastTarget = false;
            var animator = root.AddComponent<Animator>();
            animator.Define("In", IN_SECONDS)
                .Alpha(group, 0f, 1f, Ease.OutCubic)
                .Scale(panel.Transform, new Vector3(0.9f), Vector3.One, Ease.OutBack);
            animator.Define("Out", OUT_SECONDS)
                .Alpha(group, 1f, 0f, Ease.InCubic)
                .Scale(panel.Transform, Vector3.One, new Vector3(0.92f), Ease.InCubic);
            animator.DefaultClip = "In";
            return (root, panel);
        }

        /// <summary>A line of text centred at <paramref name="y"/> from the panel's top.</summary>
        public static Text Line(Transform panel, string name, string value, float y, Vector2 size, int font, Color color, bool bold = true)
        {
            var node = UiKit.Node(name, panel, new Vector2(0.5f, 0f), size, new Vector2(0, y));
            var text = UiKit.Label("Text", node.Transform, value, font, color, TextAnchor.MiddleCenter, bold);
            text.Wrap = false;
            return text;
        }

        public static Text Glow(Text text, Color glow, float dy = 3f) => UiKit.Glowing(text, glow, dy);
    }
}
