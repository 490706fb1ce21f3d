namespace Glimmerway.Scenes
{
    /// <summary>
    /// The game's look in one place: its colours, the sizes its text is drawn at and the spacing of its panels.
    /// Every screen, the heads-up display, the gameplay world, the painted art and the gallery read these.
    /// </summary>
    public static class Theme
    {
        // ---- the palette ----
        public static readonly Color Night = Color.FromHex("#0B0820");
        public static readonly Color Fog = Color.FromHex("#2A0F3F");
        public static readonly Color Magenta = Color.FromHex("#FF3CAC");
        public static readonly Color Cyan = Color.FromHex("#2DE2E6");
        public static readonly Color Gold = Color.FromHex("#FFC94A");
        public static readonly Color Violet = Color.FromHex("#7B5CFF");
        public static readonly Color Ink = Color.FromHex("#EDE7FF");
        public static readonly Color Muted = Color.FromHex("#9D93C7");
        public static readonly Color Panel = Color.FromHex("#110C2B").WithAlpha(0.92f);
        /// <summary>A modal panel's face: nothing of the screen beneath shows through its text.</summary>
        public static readonly Color PanelSolid = Color.FromHex("#130D30");
        /// <summary>Behind a modal panel: the screen under it, darkened.</summary>
        public static readonly Color Dim = new(0.01f, 0f, 0.04f, 0.72f);

        // ---- states ----
        public static readonly Color Risk = Color.FromHex("#FF4D6D");
        public static readonly Color Warning = Gold;
        public static readonly Color Safe = Color.FromHex("#3CF0B0");
        /// <summary>Button tints over its accent colour when pointed at and when held.</summary>
        public static readonly Color ButtonHighlighted = new(1.12f, 1.12f, 1.12f);
        public static readonly Color ButtonPressed = new(0.7f, 0.7f, 0.75f);

        // ---- the world's lights ----
        public static readonly Color LineGlow = Color.FromHex("#5FF4FF");
        public static readonly Color JudgeGlow = Color.FromHex("#BDF9FF");
        public static readonly Color RoadLight = Color.FromHex("#4FB8D8");
        public static readonly Color PlayerGlow = Color.FromHex("#DDFCFF");
        public static readonly Color SkyNote = Color.FromHex("#FF4FB8");
        public static readonly Color LongNote = Color.FromHex("#8A5CFF");

        // ---- text sizes (canvas pixels) ----
        public const int FONT_SMALL = 16;
        public const int FONT_LABEL = 20;
        public const int FONT_CAPTION = 22;
        public const int FONT_BODY = 24;
        public const int FONT_TEXT = 26;
        public const int FONT_HEADING = 28;
        public const int FONT_TITLE = 40;
        public const int FONT_DISPLAY = 60;
        /// <summary>The largest size any text is drawn at (glyph atlases stay small and complete up to it).</summary>
        public const int FONT_LARGEST = 96;

        // ---- shapes and spacing (canvas pixels) ----
        /// <summary>Corner radius of panels and buttons, and of the thin pills (tracks, bars, bullets).</summary>
        public const int CORNER = 18, PILL_CORNER = 9;
        public const float RIM_WIDTH = 2f;
        public static readonly Vector2 BUTTON_SIZE = new(200, 64);
        /// <summary>How far below a button its coloured shadow falls.</summary>
        public const float BUTTON_SHADOW_DROP = 5f;
        /// <summary>Around a screen's edge: the header's ends, the list's sides, a way back in the corner.</summary>
        public const float MARGIN = 34f;
        /// <summary>A card or panel across the screen: the canvas less the margins.</summary>
        public const float CONTENT_WIDTH = RectTransform.CANVAS_WIDTH - 2 * MARGIN;
        /// <summary>Inside a card's or a panel's edge: its caption on the left, its value or button on the right.</summary>
        public const float PADDING = 20f;
        /// <summary>Between neighbours in a row: two buttons side by side, an arrow and its value.</summary>
        public const float GAP = 8f;
        /// <summary>A one-line hint's height, along a screen's foot.</summary>
        public const float HINT_HEIGHT = 30f;
    }
}
