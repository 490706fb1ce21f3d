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
        public const float TITLE_Y = 150f;
        public const float NOTICE_Y = 250f;
        public const float STRIP_Y = 380f;
        public static readonly Vector2 STRIP_SIZE = new(652, 160);
        public const float LENGTH_Y = 480f;
        public const float FROM_Y = 560f, TO_Y = 660f, SPEED_Y = 760f;
        public const float LAST_Y = 930f;
        public const float BUTTONS_Y = 1130f;
        public static readonly Vector2 BUTTON_SIZE = new(300, 84);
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

            var caption = UiKit.Node("Heading", t, new Vector2(0.5f, 0f), new Vector2(600, 30), new Vector2(0, 70));
            UiKit.Label("Text", caption.Transform, "PRACTICE", Theme.FONT_LABEL, Theme.Magenta, TextAnchor.MiddleCenter, true).Wrap = false;
            var title = Line("Title", t, TITLE_Y, 44, Theme.Ink, true);
            UiKit.Glowing(title, Theme.Magenta.WithAlpha(0.6f), 4);
            var artist = Line("Artist", t, TITLE_Y + 50, 24, Theme.Muted, false);
            var notice = Line("Notice", t, NOTICE_Y, Theme.FONT_CAPTION, Theme.Gold, true);
            notice.Value = "No record, progress or Divovez is kept in practice";

            // The strip: notes per slice of the song, the part lit, a drag across it chooses the part.
            var strip = UiKit.Node("Strip", t, new Vector2(0.5f, 0f), STRIP_SIZE, new Vector2(0, STRIP_Y));
            var back = UiKit.Fill("Back", strip.Transform, Theme.Panel, UiKit.Round);
            back.RaycastTarget = true;
            var sel = UiKit.Node("Selection", strip.Transform);
            var selImg = sel.AddComponent<Image>();
            selImg.Color = Theme.Gold.WithAlpha(0.16f);
            selImg.RaycastTarget = false;
            var selRect = sel.GetComponent<RectTransform>();
            var bars = UiKit.Node("Bars", strip.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero);
            bars.GetComponent<RectTransform>().Inset(0, 14, 0, 6);
            var density = bars.AddComponent<BarChart>();
            density.Gap = 0.25f;
            density.bars = new Image[PracticeUI.STRIP_BARS];
            for (int i = 0; i < density.bars.Length; i++)
            {
                var bar = UiKit.Node("Bar" + (i + 1), bars.Transform);
                var img = bar.AddComponent<Image>();
                img.RaycastTarget = false;
                bar.SetActive(false);
                density.bars[i] = img;
            }
            var stripInput = strip.AddComponent<PracticeStrip>();
            var lengthText = Line("Part", t, LENGTH_Y, Theme.FONT_CAPTION, Theme.Muted, false);

            var fromRow = SliderRow(t, "From", "FROM", FROM_Y);
            var toRow = SliderRow(t, "To", "TO", TO_Y);
            var speedRow = SliderRow(t, "Speed", "SPEED", SPEED_Y);

            // After a practice: how its last pass went.
            var last = UiKit.Node("LastPass", t, new Vector2(0.5f, 0f), new Vector2(652, 200), new Vector2(0, LAST_Y));
            var lastCap = UiKit.Node("Caption", last.Transform, new Vector2(0.5f, 0f), new Vector2(640, 30), new Vector2(0, 0));
            var lastText = UiKit.Label("Text", lastCap.Transform, "", Theme.FONT_LABEL, Theme.Ink, TextAnchor.MiddleCenter, true);
            lastText.Wrap = false;
            var timing = StatsKit.Panel("Timing", last.Transform, new Vector2(0.5f, 0f), new Vector2(360, 150), new Vector2(0, 106), "TIMING", RunLog.BINS, Theme.Cyan, centreMark: true);
            timing.left.Value = "early";
            timing.right.Value = "late";

            var startBtn = UiKit.Button("StartPractice", t, "START", new Vector2(0.5f, 0f), BUTTON_SIZE, new Vector2(170, BUTTONS_Y), Theme.Gold, fontSize: 30);
            var backBtn = UiKit.Button("Back", t, "BACK", new Vector2(0.5f, 0f), BUTTON_SIZE, new Vector2(-170, BUTTONS_Y), Theme.Cyan, fontSize: 30);
            var hint = UiKit.Node("Hint", t, new Vector2(0.5f, 1f), new Vector2(700, 30), new Vector2(0, -36));
            var hintText = UiKit.Label("Text", hint.Transform, HINT, Theme.FONT_SMALL, Theme.Muted.WithAlpha(0.8f));
            hintText.Wrap = false;
            ControlHint.On(hintText, HINT, PAD_HINT);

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
            stripInput.ui = ui;
            startBtn.OnClick.AddListener(ui.StartPractice);
            backBtn.OnClick.AddListener(ui.Back);
        }

        private static (Slider slider, Text value) SliderRow(Transform parent, string name, string caption, float y)
        {
            var row = UiKit.Node(name, parent, new Vector2(0.5f, 0f), new Vector2(652, 80), new Vector2(0, y));
            var cap = UiKit.Node("Caption", row.Transform, new Vector2(0f, 0.5f), new Vector2(130, 40), new Vector2(20, 0), new Vector2(0f, 0.5f));
            UiKit.Label("Text", cap.Transform, caption, Theme.FONT_LABEL, Theme.Muted, TextAnchor.MiddleLeft, true).Wrap = false;
            var slider = UiKit.Slider(row.Transform, new Vector2(0.5f, 0.5f), new Vector2(360, 48), new Vector2(-6, 0), 0f, 1f, true);
            slider.GameObject.Name = name + "Slider";
            var valueBox = UiKit.Node("Value", row.Transform, new Vector2(1f, 0.5f), new Vector2(120, 40), new Vector2(-20, 0), new Vector2(1f, 0.5f));
            var value = UiKit.Label("Text", valueBox.Transform, "", Theme.FONT_HEADING, Theme.Gold, TextAnchor.MiddleRight, true);
            value.Wrap = false;
            return (slider, value);
        }

        private static Text Line(string name, Transform parent, float y, int size, Color color, bool bold)
        {
            var box = UiKit.Node(name, parent, new Vector2(0.5f, 0f), new Vector2(660, size + 16), new Vector2(0, y));
            var text = UiKit.Label("Text", box.Transform, "", size, color, TextAnchor.MiddleCenter, bold);
            text.Wrap = false;
            return text;
        }
    }
}
