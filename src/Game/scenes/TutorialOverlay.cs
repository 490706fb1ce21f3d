using Glimmerway.Art;
using Glimmerway.UI;
using Glimmerway.Gameplay.Run;

namespace Glimmerway.Scenes
{
    /// <summary>
    /// The tutorial's message line: a slim panel in the sky, under the combo counter at the top left and above the
    /// horizon, so that it covers no line of the road, no note and no counter. It shows only once the run has started,
    /// when the sensitivity panel in the same stretch of sky has gone.
    /// </summary>
    public static class TutorialOverlay
    {
        public const int SORTING_ORDER = 20;
        public static readonly Vector2 MESSAGE_AT = new(360, 300), MESSAGE_SIZE = new(660, 64);
        public const int MESSAGE_FONT = Theme.FONT_BODY;
        public const float SHOW_SECONDS = 0.45f, HIDE_SECONDS = 0.4f;
        /// <summary>The message rises into its place by this much as it shows, and sinks by this much as it hides.</summary>
        public const float SHOW_RISE = 24f, HIDE_SINK = 16f;

        public static Prefab Create() => new("Tutorial", root =>
        {
            root.AddComponent<RectTransform>().Stretch();
            root.AddComponent<Canvas>().SortingOrder = SORTING_ORDER;
            var box = UiKit.Node("Message", root.Transform, Vector2.Zero, MESSAGE_SIZE, MESSAGE_AT);
            var group = box.AddComponent<CanvasGroup>();
            group.Alpha = 0f;
            group.BlocksRaycasts = false;
            group.Interactable = false;
            var back = UiKit.Fill("Back", box.Transform, UiKit.Panel, UiKit.Pill);
            back.RaycastTarget = false;
            var rim = UiKit.Fill("Rim", box.Transform, UiKit.Cyan.WithAlpha(0.6f), GameplayArt.Get().Rim2);
            rim.RaycastTarget = false;
            var text = UiKit.Label("Text", box.Transform, "", MESSAGE_FONT, UiKit.Ink, TextAnchor.MiddleCenter, true);
            text.Wrap = false;
            text.RaycastTarget = false;
            var ui = root.AddComponent<TutorialUI>();
            ui.tutorialMessage = text;
            BuildHold(ui, root.Transform);
            var rect = box.GetComponent<RectTransform>();
            var animator = root.AddComponent<Animator>();
            animator.Define("ShowMessage", SHOW_SECONDS)
                .Alpha(group, 0f, 1f, Ease.OutCubic)
                .AnchoredPosition(rect, MESSAGE_AT - new Vector2(0, SHOW_RISE), MESSAGE_AT, Ease.OutBack);
            animator.Define("HideMessage", HIDE_SECONDS)
                .Alpha(group, 1f, 0f, Ease.InCubic)
                .AnchoredPosition(rect, MESSAGE_AT, MESSAGE_AT - new Vector2(0, HIDE_SINK), Ease.InCubic);
        });

        public static readonly Vector2 HOLD_PANEL_SIZE = new(600, 420), HOLD_BUTTON_SIZE = new(400, 88);
        public const int HOLD_TITLE_FONT = 34;
        /// <summary>The hold panel's lines and button, their middles from its top.</summary>
        public const float HOLD_TITLE_Y = 84f, HOLD_TEXT_Y = 150f, HOLD_BUTTON_Y = 258f, HOLD_HINT_Y = 358f;
        public static readonly Vector2 HOLD_TITLE_SIZE = new(560, 56), HOLD_TEXT_SIZE = new(540, 36), HOLD_HINT_SIZE = new(560, 26);   // "CONTROLLER CONNECTED" with room inside the panel
        public const string HOLD_TEXT = "The tutorial waits for you";
        public const string HOLD_HINT_KEYS = "Press Enter or click CONTINUE  ·  the song counts in again";
        public const string HOLD_HINT_PAD = "Press A or click CONTINUE  ·  the song counts in again";

        /// <summary>
        /// The hold: a controller plugged in or pulled out stops the song (the tutorial has no pause) under a dimmed
        /// panel like the pause overlay's, saying what happened and how to go on.
        /// </summary>
        private static void BuildHold(TutorialUI ui, Transform parent)
        {
            var (hold, panel) = OverlayKit.Build("Hold", HOLD_PANEL_SIZE, UiKit.Cyan);
            hold.Transform.SetParent(parent, false);
            var p = panel.Transform;
            ui.holdTitle = OverlayKit.Glow(OverlayKit.Line(p, "Title", TutorialUI.CONNECTED, HOLD_TITLE_Y, HOLD_TITLE_SIZE, HOLD_TITLE_FONT, UiKit.Ink),
                UiKit.Magenta.WithAlpha(0.7f), 3f);
            OverlayKit.Line(p, "Text", HOLD_TEXT, HOLD_TEXT_Y, HOLD_TEXT_SIZE, Theme.FONT_TEXT, UiKit.Cyan);
            var go = UiKit.Button("Continue", p, "CONTINUE", new Vector2(0.5f, 0f), HOLD_BUTTON_SIZE, new Vector2(0, HOLD_BUTTON_Y), UiKit.Cyan, fontSize: Theme.FONT_HEADING);
            go.OnClick.AddListener(ui.Continue);
            hold.GetComponent<FocusLayer>().Default = go;
            var hint = OverlayKit.Line(p, "Hint", HOLD_HINT_KEYS, HOLD_HINT_Y, HOLD_HINT_SIZE, Theme.FONT_SMALL, UiKit.Muted, bold: false);
            ControlHint.On(hint, HOLD_HINT_KEYS, HOLD_HINT_PAD);
            ui.hold = hold;
            ui.holdAnimator = hold.GetComponent<Animator>();
            hold.SetActive(false);
        }
    }
}
