using System.Numerics;
using Gw.Engine;
using Gw.Engine.Rendering;
using Gw.Engine.UI;
using Color = Gw.Engine.UI.Color;
using Image = Gw.Engine.UI.Image;

namespace Glimmerway.Scenes
{
    /// <summary>The game's UI look: colours, shapes and the widgets every screen builds from.</summary>
    public static class UiKit
    {
        public static readonly Color Night = GalleryScene.Night;
        public static readonly Color Magenta = GalleryScene.Magenta;
        public static readonly Color Cyan = GalleryScene.Cyan;
        public static readonly Color Gold = GalleryScene.Gold;
        public static readonly Color Violet = GalleryScene.Violet;
        public static readonly Color Ink = GalleryScene.Ink;
        public static readonly Color Muted = GalleryScene.Muted;
        public static readonly Color Panel = GalleryScene.PanelColor;

        private sealed class Shapes
        {
            public readonly Sprite Round = TextureGen.RoundedRect(18);
            public readonly Sprite Pill = TextureGen.RoundedRect(9);
            public readonly Sprite Glow = TextureGen.GlowDot(64, 0.92f);
        }

        private static Shapes S => GameInstance.Require().ClassState<Shapes>();
        public static Sprite Round => S.Round;
        public static Sprite Pill => S.Pill;
        public static Sprite Glow => S.Glow;

        public static GameObject Node(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 offset, Vector2? pivot = null)
        {
            var go = new GameObject(name, parent);
            go.AddComponent<RectTransform>().Place(anchor, size, offset, pivot);
            return go;
        }

        public static Image Fill(string name, Transform parent, Color color, Sprite sprite = null)
        {
            var go = new GameObject(name, parent);
            go.AddComponent<RectTransform>().Stretch();
            var img = go.AddComponent<Image>();
            img.Color = color;
            img.Sprite = sprite;
            if (sprite != null && sprite.Border != Vector4.Zero) img.Type = ImageType.Sliced;
            return img;
        }

        public static Text Label(string name, Transform parent, string value, int size, Color color, TextAnchor align = TextAnchor.MiddleCenter, bool bold = false)
        {
            var go = new GameObject(name, parent);
            go.AddComponent<RectTransform>().Stretch();
            var t = go.AddComponent<Text>();
            t.Value = value;
            t.FontSize = size;
            t.Color = color;
            t.Alignment = align;
            if (bold) t.FontStyle = FontStyle.Bold;
            return t;
        }

        public static Button Button(string name, Transform parent, string caption, Vector2 anchor, Vector2 size, Vector2 offset, Color accent,
            Vector2? pivot = null, int fontSize = 24)
        {
            var go = Node(name, parent, anchor, size, offset, pivot);
            var img = go.AddComponent<Image>();
            img.Sprite = Round;
            img.Type = ImageType.Sliced;
            img.Color = accent;
            var sh = go.AddComponent<Shadow>();
            sh.EffectColor = accent.WithAlpha(0.35f);
            sh.EffectDistance = new Vector2(0, 5);
            var b = go.AddComponent<Button>();
            b.HighlightedColor = new Color(1.12f, 1.12f, 1.12f);
            b.PressedColor = new Color(0.7f, 0.7f, 0.75f);
            Label("Caption", go.Transform, caption, fontSize, Night, TextAnchor.MiddleCenter, true);
            return b;
        }

        public static Slider Slider(Transform parent, Vector2 anchor, Vector2 size, Vector2 offset, float min, float max, bool whole, Vector2? pivot = null)
        {
            var go = Node("Slider", parent, anchor, size, offset, pivot);
            go.AddComponent<Image>().Color = new Color(0, 0, 0, 0);
            var track = new GameObject("Track", go.Transform);
            var trt = track.AddComponent<RectTransform>();
            trt.AnchorMin = new Vector2(0, 0.5f);
            trt.AnchorMax = new Vector2(1, 0.5f);
            trt.SizeDelta = new Vector2(-20, 10);
            var trackImg = track.AddComponent<Image>();
            trackImg.Sprite = Pill;
            trackImg.Type = ImageType.Sliced;
            trackImg.Color = Color.White.WithAlpha(0.15f);
            trackImg.RaycastTarget = false;
            var fill = new GameObject("Fill", track.Transform);
            var frt = fill.AddComponent<RectTransform>();
            frt.SizeDelta = Vector2.Zero;
            var fillImg = fill.AddComponent<Image>();
            fillImg.Sprite = Pill;
            fillImg.Type = ImageType.Sliced;
            fillImg.Color = Cyan;
            fillImg.RaycastTarget = false;
            var handle = new GameObject("Handle", track.Transform);
            var hrt = handle.AddComponent<RectTransform>();
            hrt.SizeDelta = new Vector2(30, 22);
            var himg = handle.AddComponent<Image>();
            himg.Sprite = Glow;
            himg.Color = Ink;
            himg.RaycastTarget = false;
            var s = go.AddComponent<Slider>();
            s.TargetGraphic = himg;
            s.FillRect = frt;
            s.HandleRect = hrt;
            s.MinValue = min;
            s.MaxValue = max;
            s.WholeNumbers = whole;
            return s;
        }
    }
}
