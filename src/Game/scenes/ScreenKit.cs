using Glimmerway.UI;

namespace Glimmerway.Scenes
{
    /// <summary>
    /// What the results and the practice screen share: the caption over the song's title, the centred lines of text,
    /// the two buttons side by side at the foot and the hint under them.
    /// </summary>
    public static class ScreenKit
    {
        public const float HEADING_Y = 70f;
        public static readonly Vector2 HEADING_SIZE = new(600, 30);
        /// <summary>A centred line is this wide, and this much taller than its text.</summary>
        public const float LINE_WIDTH = 660f, LINE_LEADING = 16f;
        public const float BUTTONS_Y = 1130f;
        public static readonly Vector2 BUTTON_SIZE = new(300, 84);
        /// <summary>Each button's centre from the middle of the screen: the pair with a gap between them.</summary>
        public static readonly float BUTTON_X = BUTTON_SIZE.X / 2 + 20f;
        public const int BUTTON_FONT = 30;
        /// <summary>The hint's middle above the screen's foot.</summary>
        public const float HINT_BOTTOM = 36f;

        /// <summary>The screen's caption, centred above everything else.</summary>
        public static void Heading(Transform t, string caption)
        {
            var node = UiKit.Node("Heading", t, new Vector2(0.5f, 0f), HEADING_SIZE, new Vector2(0, HEADING_Y));
            UiKit.Label("Text", node.Transform, caption, Theme.FONT_LABEL, Theme.Magenta, TextAnchor.MiddleCenter, true).Wrap = false;
        }

        /// <summary>An empty line of text centred at <paramref name="y"/>.</summary>
        public static Text Line(string name, Transform parent, float y, int size, Color color, bool bold)
        {
            var box = UiKit.Node(name, parent, new Vector2(0.5f, 0f), new Vector2(LINE_WIDTH, size + LINE_LEADING), new Vector2(0, y));
            var text = UiKit.Label("Text", box.Transform, "", size, color, TextAnchor.MiddleCenter, bold);
            text.Wrap = false;
            return text;
        }

        /// <summary>One of the two buttons at the foot: <paramref name="side"/> -1 on the left, 1 on the right.</summary>
        public static Button FootButton(Transform t, string name, string caption, int side, Color accent) =>
            UiKit.Button(name, t, caption, new Vector2(0.5f, 0f), BUTTON_SIZE, new Vector2(side * BUTTON_X, BUTTONS_Y), accent, fontSize: BUTTON_FONT);

        /// <summary>The hint along the screen's foot, in the words of the keys or of the controller in use.</summary>
        public static GameObject Hint(Transform t, float width, string keys, string pad)
        {
            var hint = UiKit.Node("Hint", t, new Vector2(0.5f, 1f), new Vector2(width, Theme.HINT_HEIGHT), new Vector2(0, -HINT_BOTTOM));
            var text = UiKit.Label("Text", hint.Transform, keys, Theme.FONT_SMALL, Theme.Muted.WithAlpha(0.8f));
            text.Wrap = false;
            ControlHint.On(text, keys, pad);
            return hint;
        }
    }
}
