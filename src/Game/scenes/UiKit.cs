/*
 * Builds the UI objects that screens are assembled from, and gives access to the three generated
 * sprites they share. The two Node overloads are the base: one stretches to the parent, the other
 * places a box of fixed size, and the remaining builders add components to what these return. The
 * sprites come from the current game instance, so Round, Pill and Glow, and with them Button and
 * Slider, need one to exist. The palette fields are plain copies from Theme and do not.
 */
namespace Glimmerway.Scenes
{
    /// <summary>The widgets every screen builds from, in the look of <see cref="Theme"/>.</summary>
    public static class UiKit
    {
        // The theme's palette under the names the screens have used from the start.
        public static readonly Color Night = Theme.Night;
        public static readonly Color Magenta = Theme.Magenta;
        public static readonly Color Cyan = Theme.Cyan;
        public static readonly Color Gold = Theme.Gold;
        public static readonly Color Violet = Theme.Violet;
        public static readonly Color Ink = Theme.Ink;
        public static readonly Color Muted = Theme.Muted;
        public static readonly Color Panel = Theme.Panel;

        /// <summary>
        /// The sprites are generated in field initialisers, so creating one Shapes paints all
        /// three. The corner radii come from Theme, so a change there alters every panel and button
        /// drawn with them.
        /// </summary>
        private sealed class Shapes
        {
            public readonly Sprite Round = TextureGen.RoundedRect(Theme.CORNER);
            public readonly Sprite Pill = TextureGen.RoundedRect(Theme.PILL_CORNER);
            public readonly Sprite Glow = TextureGen.GlowDot(64, 0.92f);
        }

        /// <summary>
        /// Kept as state of the game instance and not in a static field, so the sprites belong to
        /// that instance. Read them while building, not from a static initialiser that may run
        /// before an instance exists.
        /// </summary>
        private static Shapes Shared => GameInstance.Require().ClassState<Shapes>();
        public static Sprite Round => Shared.Round;
        public static Sprite Pill => Shared.Pill;
        public static Sprite Glow => Shared.Glow;

        /// <summary>A soft coloured shadow under a text, which reads as a glow on the dark screens.</summary>
        public static Text Glowing(Text text, Color glow, float dy = 3f)
        {
            // Adds a new Shadow on each call, so call it once per text. It returns the same text,
            // so it can wrap the call that creates it.
            var sh = text.GameObject.AddComponent<Shadow>();
            sh.EffectColor = glow;
            sh.EffectDistance = new Vector2(0, dy);
            return text;
        }

        /// <summary>A screen-filling canvas drawn in the given order (higher on top).</summary>
        public static GameObject Canvas(string name, int sortingOrder, Transform parent = null)
        {
            // With no parent, the stretched node becomes a top-level object.
            var go = Node(name, parent);
            go.AddComponent<Canvas>().SortingOrder = sortingOrder;
            return go;
        }

        /// <summary>A node that fills its parent.</summary>
        public static GameObject Node(string name, Transform parent)
        {
            var go = new GameObject(name, parent);
            go.AddComponent<RectTransform>().Stretch();
            return go;
        }

        /// <summary>
        /// The offset runs from the anchor point on the parent to the node's pivot, with y
        /// downwards. Leaving the pivot null places the node by its centre: anchor (1, 1), size
        /// (176, 64) and offset (-108, -52) leave 20 pixels free to the right and below.
        /// </summary>
        public static GameObject Node(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 offset, Vector2? pivot = null)
        {
            var go = new GameObject(name, parent);
            go.AddComponent<RectTransform>().Place(anchor, size, offset, pivot);
            return go;
        }

        /// <summary>A plain colour that fills its parent.</summary>
        public static Image Image(string name, Transform parent, Color color)
        {
            var img = Node(name, parent).AddComponent<Image>();
            img.Color = color;
            return img;
        }

        /// <summary>A colour or sprite that fills its parent; a sprite with borders is drawn sliced.</summary>
        /// <summary>A picture of a fixed size centred at <paramref name="centre"/> (from the parent's top-left); it takes no clicks.</summary>
        public static Image Picture(Transform parent, string name, Vector2 centre, Vector2 size, Sprite sprite, Color color)
        {
            // The zero anchor and the default pivot are what make centre count from the parent's
            // top-left corner to the middle of the picture.
            var img = Node(name, parent, Vector2.Zero, size, centre).AddComponent<Image>();
            img.Sprite = sprite;
            img.Color = color;
            img.RaycastTarget = false;
            if (sprite != null && sprite.Border != Vector4.Zero) img.Type = ImageType.Sliced;
            return img;
        }

        /// <summary>
        /// With no sprite this gives a flat colour. RaycastTarget is left at its default, so
        /// callers that lay a fill over something clickable switch it off themselves.
        /// </summary>
        public static Image Fill(string name, Transform parent, Color color, Sprite sprite = null)
        {
            var img = Node(name, parent).AddComponent<Image>();
            img.Color = color;
            img.Sprite = sprite;
            // Slicing keeps a bordered sprite's corners at their own size while the middle
            // stretches; drawn whole, a rounded corner would distort with the box.
            if (sprite != null && sprite.Border != Vector4.Zero) img.Type = ImageType.Sliced;
            return img;
        }

        /// <summary>A text that fills its parent.</summary>
        public static Text Label(string name, Transform parent, string value, int size, Color color, TextAnchor align = TextAnchor.MiddleCenter, bool bold = false)
        {
            var t = Node(name, parent).AddComponent<Text>();
            t.Value = value;
            t.FontSize = size;
            t.Color = color;
            t.Alignment = align;
            if (bold) t.FontStyle = FontStyle.Bold;
            return t;
        }

        /// <summary>A text in a box of its own, placed like <see cref="Node(string, Transform, Vector2, Vector2, Vector2, Vector2?)"/>.</summary>
        public static Text Text(string name, Transform parent, string value, int size, Color color, Vector2 anchor, Vector2 box, Vector2 offset)
        {
            // Sets no alignment, so the text keeps the component's default; use Label inside a
            // Node where alignment or bold matters.
            var t = Node(name, parent, anchor, box, offset).AddComponent<Text>();
            t.Value = value;
            t.FontSize = size;
            t.Color = color;
            return t;
        }

        /// <summary>
        /// The Image, Shadow and Button sit on one object, with the label in a child. Callers
        /// depend on this layout: SongElementTemplate finds the child by the name "Caption",
        /// fetches its Text by type and adjusts the Shadow, so keep these when changing the widget.
        /// </summary>
        public static Button Button(string name, Transform parent, string caption, Vector2 anchor, Vector2 size, Vector2 offset, Color accent,
            Vector2? pivot = null, int fontSize = Theme.FONT_BODY)
        {
            var go = Node(name, parent, anchor, size, offset, pivot);
            var img = go.AddComponent<Image>();
            img.Sprite = Round;
            img.Type = ImageType.Sliced;
            img.Color = accent;
            var sh = go.AddComponent<Shadow>();
            sh.EffectColor = accent.WithAlpha(0.35f);
            sh.EffectDistance = new Vector2(0, Theme.BUTTON_SHADOW_DROP);
            var b = go.AddComponent<Button>();
            b.HighlightedColor = Theme.ButtonHighlighted;
            b.PressedColor = Theme.ButtonPressed;
            // Night is dark, so it suits bright accents; a caller using a dim accent can recolour
            // the caption afterwards.
            Label("Caption", go.Transform, caption, fontSize, Night, TextAnchor.MiddleCenter, true);
            return b;
        }

        /// <summary>
        /// The root holds the Slider, the track is its child, and the fill and handle are children
        /// of the track, so both are positioned within the track's span. No starting value is set
        /// here; a caller that needs one sets it on the returned slider, once the range is in
        /// place.
        /// </summary>
        public static Slider Slider(Transform parent, Vector2 anchor, Vector2 size, Vector2 offset, float min, float max, bool whole, Vector2? pivot = null)
        {
            var go = Node("Slider", parent, anchor, size, offset, pivot);
            // Invisible, but it gives the whole box a graphic to catch the pointer, since the
            // track, fill and handle have theirs switched off. Without it the slider could not be
            // grabbed.
            go.AddComponent<Image>().Color = new Color(0, 0, 0, 0);
            var track = new GameObject("Track", go.Transform);
            var trt = track.AddComponent<RectTransform>();
            trt.AnchorMin = new Vector2(0, 0.5f);
            trt.AnchorMax = new Vector2(1, 0.5f);
            // With the anchors spread across the full width, the size is relative to the parent: a
            // slider 300 wide gets a track of 300 - 20 = 280, leaving 10 at each end. The height
            // is a plain 10, because both anchors share the same y.
            trt.SizeDelta = new Vector2(-20, 10);
            var trackImg = track.AddComponent<Image>();
            trackImg.Sprite = Pill;
            trackImg.Type = ImageType.Sliced;
            trackImg.Color = Color.White.WithAlpha(0.15f);
            trackImg.RaycastTarget = false;
            var fill = new GameObject("Fill", track.Transform);
            var frt = fill.AddComponent<RectTransform>();
            // Zero adds nothing to the anchored span, so the fill covers just the part of the
            // track that the Slider gives it.
            frt.SizeDelta = Vector2.Zero;
            var fillImg = fill.AddComponent<Image>();
            fillImg.Sprite = Pill;
            fillImg.Type = ImageType.Sliced;
            fillImg.Color = Cyan;
            fillImg.RaycastTarget = false;
            // Made after the fill so that it is drawn on top of it.
            var handle = new GameObject("Handle", track.Transform);
            var hrt = handle.AddComponent<RectTransform>();
            hrt.SizeDelta = new Vector2(30, 22);
            var himg = handle.AddComponent<Image>();
            himg.Sprite = Glow;
            himg.Color = Ink;
            himg.RaycastTarget = false;
            var s = go.AddComponent<Slider>();
            // State tints go to the handle, as the root's own image is fully transparent and would
            // show none.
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
