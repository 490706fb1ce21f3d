/*
 * Builds the practice screen on its own canvas, from the heading down to the foot buttons, and
 * then hands the pieces to PracticeUI. ScreenKit makes the lines and buttons shared with other
 * screens, while SliderRow makes the three slider rows. The controls come first and PracticeUI
 * last, so its fields are filled in one block and the strip's input and the two buttons are
 * connected at the end. Texts that depend on the song or the last pass are left empty here.
 */
using Glimmerway.UI;
using Glimmerway.Gameplay.Run;

namespace Glimmerway.Scenes
{
    /// <summary>
    /// "Practice": the song's title, the note density strip with the chosen part, the FROM, TO and SPEED sliders,
    /// the last pass and its timing (after a practice), and START and BACK.
    /// </summary>
    public static class PracticeScene
    {
        /// <summary>
        /// ScreenKit.Line makes a box 16 taller than its font, so the title at size 44 is 60 high
        /// and covers 120 to 180, with the artist's line centred at 200.
        /// </summary>
        public const float TITLE_Y = 150f;
        public const float NOTICE_Y = 250f;
        public const float STRIP_Y = 380f;
        /// <summary>
        /// Centred at 380 and 160 high, the strip covers 300 to 460; the line about the chosen part
        /// is centred 20 below its foot.
        /// </summary>
        public static readonly Vector2 STRIP_SIZE = new(Theme.CONTENT_WIDTH, 160);
        public const float LENGTH_Y = 480f;
        public const float FROM_Y = 560f, TO_Y = 660f, SPEED_Y = 760f;
        /// <summary>
        /// The middle of a box 200 high, so it covers 830 to 1030. That clears the SPEED row, which
        /// ends at 800, and the foot buttons, which begin at 1088.
        /// </summary>
        public const float LAST_Y = 930f;
        public const int TITLE_FONT = 44, ARTIST_FONT = Theme.FONT_BODY;
        /// <summary>The artist's line under the title's.</summary>
        public const float ARTIST_DROP = 50f;
        /// <summary>The bars keep clear of the strip's top and foot.</summary>
        public const float BARS_TOP = 14f, BARS_FOOT = 6f;
        /// <summary>A slider row: its caption on the left, the slider in the middle, its value on the right.</summary>
        public static readonly Vector2 ROW_SIZE = new(Theme.CONTENT_WIDTH, 80), ROW_CAPTION_SIZE = new(130, 40), ROW_VALUE_SIZE = new(120, 40);
        public static readonly Vector2 ROW_SLIDER_SIZE = new(360, 48);
        public const float ROW_SLIDER_X = -6f;
        /// <summary>The last pass: its line, and the timing chart under it.</summary>
        public static readonly Vector2 LAST_SIZE = new(Theme.CONTENT_WIDTH, 200), LAST_CAPTION_SIZE = new(640, 30), TIMING_SIZE = new(360, 150);
        /// <summary>
        /// Measured from the top of the last pass box: a chart 150 high centred at 106 covers 31 to
        /// 181, below the caption, which ends at 15.
        /// </summary>
        public const float TIMING_Y = 106f;
        public const float HINT_WIDTH = 700f;
        public const string HINT = "Drag across the strip  ·  arrows: move, Left / Right: a second  ·  Esc: back";
        public const string PAD_HINT = "D-pad: move, left / right: a second  ·  A: press  ·  B: back";

        public static void Build(Scene scene)
        {
            var canvas = new GameObject("PracticeCanvas");
            canvas.AddComponent<RectTransform>().Stretch();
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<CanvasGroup>();
            var t = canvas.Transform;
            MenuScene.Backdrop(t);

            ScreenKit.Heading(t, "PRACTICE");
            var title = ScreenKit.Line("Title", t, TITLE_Y, TITLE_FONT, Theme.Ink, true);
            UiKit.Glowing(title, Theme.Magenta.WithAlpha(0.6f), 4);
            var artist = ScreenKit.Line("Artist", t, TITLE_Y + ARTIST_DROP, ARTIST_FONT, Theme.Muted, false);
            var notice = ScreenKit.Line("Notice", t, NOTICE_Y, Theme.FONT_CAPTION, Theme.Gold, true);
            notice.Value = "No record, progress or Divovez is kept in practice";

            // The strip: notes per slice of the song, the part lit, a drag across it chooses the part.
            var strip = UiKit.Node("Strip", t, new Vector2(0.5f, 0f), STRIP_SIZE, new Vector2(0, STRIP_Y));
            var back = UiKit.Fill("Back", strip.Transform, Theme.Panel, UiKit.Round);
            // The background takes the pointer for the strip. The selection and the bars lie over
            // it and turn their own raycasts off, so a drag that begins on a bar still lands here.
            back.RaycastTarget = true;
            // Made before the bars, so that its tint lies behind them. It gets no size here; its
            // rectangle goes to PracticeUI as the selection.
            var sel = UiKit.Node("Selection", strip.Transform);
            var selImg = sel.AddComponent<Image>();
            selImg.Color = Theme.Gold.WithAlpha(0.16f);
            selImg.RaycastTarget = false;
            var selRect = sel.GetComponent<RectTransform>();
            var bars = UiKit.Node("Bars", strip.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero);
            // The node is made with no size and takes its size from this inset: of the strip's 160
            // pixels, 160 - 14 - 6 = 140 are left for the tallest bar.
            bars.GetComponent<RectTransform>().Inset(0, BARS_TOP, 0, BARS_FOOT);
            var density = bars.AddComponent<BarChart>();
            density.Gap = 0.25f;
            // The count comes from PracticeUI, so the chart and the code that fills it agree on
            // the number of slices.
            density.bars = new Image[PracticeUI.STRIP_BARS];
            for (int i = 0; i < density.bars.Length; i++)
            {
                // Names count from 1 and the array from 0: "Bar1" is bars[0].
                var bar = UiKit.Node("Bar" + (i + 1), bars.Transform);
                var img = bar.AddComponent<Image>();
                img.RaycastTarget = false;
                // Bars start hidden, so an unfilled chart shows an empty strip.
                bar.SetActive(false);
                density.bars[i] = img;
            }
            var stripInput = strip.AddComponent<PracticeStrip>();
            var lengthText = ScreenKit.Line("Part", t, LENGTH_Y, Theme.FONT_CAPTION, Theme.Muted, false);

            var fromRow = SliderRow(t, "From", "FROM", FROM_Y);
            var toRow = SliderRow(t, "To", "TO", TO_Y);
            var speedRow = SliderRow(t, "Speed", "SPEED", SPEED_Y);

            // After a practice: how its last pass went.
            var last = UiKit.Node("LastPass", t, new Vector2(0.5f, 0f), LAST_SIZE, new Vector2(0, LAST_Y));
            // Centred on the top edge of the last pass box, at 830 on the screen, so half of its
            // 30 pixels stand above the box.
            var lastCap = UiKit.Node("Caption", last.Transform, new Vector2(0.5f, 0f), LAST_CAPTION_SIZE, Vector2.Zero);
            var lastText = UiKit.Label("Text", lastCap.Transform, "", Theme.FONT_LABEL, Theme.Ink, TextAnchor.MiddleCenter, true);
            lastText.Wrap = false;
            var timing = StatsKit.Panel("Timing", last.Transform, new Vector2(0.5f, 0f), TIMING_SIZE, new Vector2(0, TIMING_Y), "TIMING", RunLog.BINS, Theme.Cyan, centreMark: true);
            timing.left.Value = "early";
            timing.right.Value = "late";

            // The side picks the sign of the offset: 1 puts START's centre 170 right of the
            // middle, -1 puts BACK's 170 left, which leaves 40 pixels between two buttons 300
            // wide.
            var startBtn = ScreenKit.FootButton(t, "StartPractice", "START", 1, Theme.Gold);
            var backBtn = ScreenKit.FootButton(t, "Back", "BACK", -1, Theme.Cyan);
            ScreenKit.Hint(t, HINT_WIDTH, HINT, PAD_HINT);

            var focus = canvas.AddComponent<FocusLayer>();
            focus.Default = startBtn;
            var ui = canvas.AddComponent<PracticeUI>();
            ui.title = title;
            ui.artist = artist;
            ui.density = density;
            ui.selection = selRect;
            ui.from = fromRow.slider;
            ui.to = toRow.slider;
            ui.speed = speedRow.slider;
            ui.fromText = fromRow.value;
            ui.toText = toRow.value;
            ui.speedText = speedRow.value;
            ui.lengthText = lengthText;
            ui.lastPass = last;
            ui.lastPassText = lastText;
            ui.lastPassTiming = timing.chart;
            ui.startBtn = startBtn;
            // Set this late because the strip's input was added before PracticeUI existed.
            stripInput.ui = ui;
            startBtn.OnClick.AddListener(ui.StartPractice);
            backBtn.OnClick.AddListener(ui.Back);
        }

        /// <summary>
        /// Builds one row and returns the two parts PracticeUI needs, the slider and its value
        /// text. The slider is built to run from 0 to 1 in all three rows, so its value is a
        /// fraction and not yet a time or a speed.
        /// </summary>
        private static (Slider slider, Text value) SliderRow(Transform parent, string name, string caption, float y)
        {
            var row = UiKit.Node(name, parent, new Vector2(0.5f, 0f), ROW_SIZE, new Vector2(0, y));
            var cap = UiKit.Node("Caption", row.Transform, new Vector2(0f, 0.5f), ROW_CAPTION_SIZE, new Vector2(Theme.PADDING, 0), new Vector2(0f, 0.5f));
            UiKit.Label("Text", cap.Transform, caption, Theme.FONT_LABEL, Theme.Muted, TextAnchor.MiddleLeft, true).Wrap = false;
            var slider = UiKit.Slider(row.Transform, new Vector2(0.5f, 0.5f), ROW_SLIDER_SIZE, new Vector2(ROW_SLIDER_X, 0), 0f, 1f, true);
            // UiKit.Slider is given no name, so it is renamed afterwards: "From" gives
            // "FromSlider".
            slider.GameObject.Name = name + "Slider";
            // Mirrors the caption: anchored to the row's right edge, with the padding negative so
            // that the box moves inwards.
            var valueBox = UiKit.Node("Value", row.Transform, new Vector2(1f, 0.5f), ROW_VALUE_SIZE, new Vector2(-Theme.PADDING, 0), new Vector2(1f, 0.5f));
            var value = UiKit.Label("Text", valueBox.Transform, "", Theme.FONT_HEADING, Theme.Gold, TextAnchor.MiddleRight, true);
            value.Wrap = false;
            return (slider, value);
        }
    }
}
