using Glimmerway.Art;
using Glimmerway.UI;

namespace Glimmerway.Scenes
{
    /// <summary>
    /// The message box: an opaque panel over a dimmed screen, as tall as its text needs, with its title, text, OK and
    /// Cancel; it opens and closes animated. The welcome adds the game's title above and a bar that runs out as the
    /// box's time does.
    /// </summary>
    public static class MessageBoxTemplate
    {
        /// <summary>Above the fade mask: a box shown while the screen is black (the welcome after the start-up fade) is seen.</summary>
        public const int SORTING_ORDER = InitializationScene.MASK_SORTING_ORDER + 1000;
        public const float OPEN_SECONDS = 0.3f;
        public const float CLOSE_SECONDS = 0.35f;

        // The panel's measures (canvas pixels): its width, the title's band, the text's width and line height, the
        // buttons' band, and the banner the welcome puts above the title.
        public const float WIDTH = 600f, TITLE_TOP = 26f, TITLE_HEIGHT = 64f, TEXT_WIDTH = 520f, TEXT_GAP = 18f;
        public const float BUTTONS_BAND = 118f, NO_BUTTONS_BAND = 40f, BANNER_HEIGHT = 150f, MIN_HEIGHT = 250f;
        /// <summary>The panel's first height, before the box fits it to its text.</summary>
        public const float START_HEIGHT = 360f;
        /// <summary>The banner stands this far below the panel's top, its logo and its line of what the game is inside it.</summary>
        public const float BANNER_TOP = 20f, LOGO_Y = 48f, LOGO_HEIGHT = 80f, ABOUT_Y = 112f, ABOUT_HEIGHT = 56f, RULE_WIDTH = 220f;
        /// <summary>How much narrower than the panel its banner and its lines are.</summary>
        public const float BANNER_INSET = 40f, LINE_INSET = 60f;
        /// <summary>OK and Cancel either side of the middle, above the panel's foot.</summary>
        public const float BUTTON_X = 115f, BUTTONS_RISE = 62f;
        /// <summary>The welcome's countdown bar along the foot.</summary>
        public const float COUNTDOWN_INSET = 120f, COUNTDOWN_HEIGHT = 8f, COUNTDOWN_RISE = 38f, COUNTDOWN_BAND = 30f;
        public const float TEXT_START_HEIGHT = 140f, TEXT_START_Y = 200f;
        public const float LINE_HEIGHT = Theme.FONT_TEXT * 1.32f;
        /// <summary>A generous average glyph advance of the UI font per em: the box guesses its lines from it.</summary>
        public const float EM_ADVANCE = 0.56f;
        public static readonly Color TextColor = Color.FromHex("#D8D1F2");

        public static Prefab Create() => new("MessageBox", root =>
        {
            root.AddComponent<RectTransform>().Stretch();
            root.AddComponent<Canvas>().SortingOrder = SORTING_ORDER;
            var group = root.AddComponent<CanvasGroup>();
            UiKit.Fill("Dim", root.Transform, Theme.Dim);
            var panel = UiKit.Node("Panel", root.Transform, new Vector2(0.5f, 0.5f), new Vector2(WIDTH, START_HEIGHT), Vector2.Zero);
            var glow = UiKit.Node("Glow", panel.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero).AddComponent<Image>();
            glow.Sprite = GameplayArt.Get().SoftGlow;
            glow.Color = UiKit.Violet.WithAlpha(0.28f);
            glow.RaycastTarget = false;
            glow.Rect.Stretch();
            glow.Rect.Inset(-90, -80, -90, -80);
            UiKit.Fill("Back", panel.Transform, Theme.PanelSolid, UiKit.Round);
            UiKit.Fill("Rim", panel.Transform, UiKit.Violet.WithAlpha(0.6f), TextureGen.RoundedRect(Theme.CORNER, Theme.RIM_WIDTH, new Color(1, 1, 1, 0), Color.White)).RaycastTarget = false;

            // The welcome's banner: the title art's words, and what the game is.
            var banner = UiKit.Node("Banner", panel.Transform, new Vector2(0.5f, 0f), new Vector2(WIDTH - BANNER_INSET, BANNER_HEIGHT), new Vector2(0, BANNER_TOP + BANNER_HEIGHT / 2));
            var logoNode = UiKit.Node("Logo", banner.Transform, new Vector2(0.5f, 0f), new Vector2(WIDTH - BANNER_INSET, LOGO_HEIGHT), new Vector2(0, LOGO_Y));
            var logo = UiKit.Label("Text", logoNode.Transform, "<size=72>G</size><size=50>LIMMERWAY</size>", Theme.FONT_DISPLAY, UiKit.Ink, TextAnchor.MiddleCenter, true);
            logo.Wrap = false;
            UiKit.Glowing(logo, UiKit.Magenta.WithAlpha(0.8f), 4f);
            var aboutNode = UiKit.Node("About", banner.Transform, new Vector2(0.5f, 0f), new Vector2(WIDTH - LINE_INSET, ABOUT_HEIGHT), new Vector2(0, ABOUT_Y));
            var about = UiKit.Label("Text", aboutNode.Transform, "", Theme.FONT_CAPTION, UiKit.Cyan, TextAnchor.MiddleCenter, true);
            UiKit.Fill("Rule", UiKit.Node("RuleNode", banner.Transform, new Vector2(0.5f, 1f), new Vector2(RULE_WIDTH, 2), new Vector2(0, -2)).Transform, UiKit.Magenta.WithAlpha(0.7f), UiKit.Pill).RaycastTarget = false;
            banner.SetActive(false);

            var title = UiKit.Node("Title", panel.Transform, new Vector2(0.5f, 0f), new Vector2(WIDTH - LINE_INSET, TITLE_HEIGHT), new Vector2(0, TITLE_TOP + TITLE_HEIGHT / 2));
            var titleText = UiKit.Label("Text", title.Transform, "", Theme.FONT_TITLE, UiKit.Ink, TextAnchor.MiddleCenter, true);
            titleText.Wrap = false;
            var body = UiKit.Node("Content", panel.Transform, new Vector2(0.5f, 0f), new Vector2(TEXT_WIDTH, TEXT_START_HEIGHT), new Vector2(0, TEXT_START_Y));
            var contentText = UiKit.Label("Text", body.Transform, "", Theme.FONT_TEXT, TextColor);
            var ok = UiKit.Button("OK", panel.Transform, "OK", new Vector2(0.5f, 1f), Theme.BUTTON_SIZE, new Vector2(-BUTTON_X, -BUTTONS_RISE), UiKit.Cyan);
            var cancel = UiKit.Button("Cancel", panel.Transform, "CANCEL", new Vector2(0.5f, 1f), Theme.BUTTON_SIZE, new Vector2(BUTTON_X, -BUTTONS_RISE), UiKit.Violet);
            cancel.GetComponentInChildren<Text>().Color = UiKit.Ink;

            // The welcome's countdown: a thin bar along the panel's foot that empties as its time runs.
            var barNode = UiKit.Node("Countdown", panel.Transform, new Vector2(0.5f, 1f), new Vector2(WIDTH - COUNTDOWN_INSET, COUNTDOWN_HEIGHT), new Vector2(0, -COUNTDOWN_RISE));
            UiKit.Fill("Track", barNode.Transform, Color.White.WithAlpha(0.12f), UiKit.Pill).RaycastTarget = false;
            var bar = UiKit.Fill("Fill", barNode.Transform, UiKit.Cyan, UiKit.Pill);
            bar.RaycastTarget = false;
            bar.FillMethod = ImageFillMethod.Horizontal;
            bar.FillAmount = 1f;
            barNode.SetActive(false);

            var box = root.AddComponent<MessageBox>();
            box.okBtn = ok;
            box.cancelBtn = cancel;
            box.titleText = titleText;
            box.contentText = contentText;
            box.banner = banner;
            box.aboutText = about;
            box.countdown = bar;
            var panelRect = panel.GetComponent<RectTransform>();
            var bodyRect = body.GetComponent<RectTransform>();
            var titleRect = title.GetComponent<RectTransform>();
            box.Relayout = () => Fit(box, panelRect, titleRect, bodyRect);
            cancel.OnClick.AddListener(box.CancelButtonClicked);
            // Enter and A press the focused button (OK first); Esc and B answer as the cancel button, or OK when it is alone.
            var focus = root.AddComponent<FocusLayer>();
            focus.Priority = FocusLayer.BOX;
            focus.Default = ok;
            focus.Taking = () => !box.IsClosing;
            focus.Back = () =>
            {
                if (box.IsClosing) return;
                if (cancel.GameObject.ActiveSelf && !box.BackPressesOk) box.CancelButtonClicked();
                else if (ok.GameObject.ActiveSelf) box.OkButtonClicked();
            };

            var animator = root.AddComponent<Animator>();
            animator.Define("Open", OPEN_SECONDS)
                .Alpha(group, 0f, 1f, Ease.OutCubic)
                .Scale(panel.Transform, new Vector3(0.86f), Vector3.One, Ease.OutBack);
            animator.Define("Close", CLOSE_SECONDS)
                .Alpha(group, 1f, 0f, Ease.InCubic)
                .Scale(panel.Transform, Vector3.One, new Vector3(0.9f), Ease.InCubic);
            animator.DefaultClip = "Open";
        });

        /// <summary>Lines the text takes in the box: its own breaks, and the wraps a line of that length needs.</summary>
        public static int Lines(string text, int fontSize = Theme.FONT_TEXT, float width = TEXT_WIDTH)
        {
            if (string.IsNullOrEmpty(text)) return 0;
            int perLine = Math.Max(1, (int)(width / (fontSize * EM_ADVANCE)));
            int lines = 0;
            foreach (var line in text.Split('\n'))
            {
                // Words wrap whole: count as a reader fills lines, not by characters alone.
                int used = 0, count = 1;
                foreach (var word in line.Split(' '))
                {
                    int need = used == 0 ? word.Length : used + 1 + word.Length;
                    if (need > perLine && used > 0)
                    {
                        count++;
                        used = word.Length;
                    }
                    else used = need;
                }
                lines += count;
            }
            return lines;
        }

        /// <summary>The panel as tall as its banner, title, text and buttons, the text just under the title.</summary>
        private static void Fit(MessageBox box, RectTransform panel, RectTransform title, RectTransform body)
        {
            float top = box.banner.ActiveSelf ? BANNER_HEIGHT + BANNER_TOP : 0f;
            title.AnchoredPosition = new Vector2(0, top + TITLE_TOP + TITLE_HEIGHT / 2);
            float textHeight = MathF.Max(1, Lines(box.contentText.Value)) * LINE_HEIGHT;
            float textTop = top + TITLE_TOP + TITLE_HEIGHT + TEXT_GAP;
            body.SizeDelta = new Vector2(TEXT_WIDTH, textHeight);
            body.AnchoredPosition = new Vector2(0, textTop + textHeight / 2);
            bool buttons = box.okBtn.GameObject.ActiveSelf || box.cancelBtn.GameObject.ActiveSelf;
            bool countdown = box.countdown.GameObject.Transform.Parent.GameObject.ActiveSelf;
            float foot = buttons ? BUTTONS_BAND : NO_BUTTONS_BAND + (countdown ? COUNTDOWN_BAND : 0f);
            panel.SizeDelta = new Vector2(WIDTH, MathF.Max(MIN_HEIGHT, textTop + textHeight + TEXT_GAP + foot));
        }
    }
}
