namespace Glimmerway.Scenes
{
    /// <summary>The message box: a panel over a dimmed screen, title, text, OK and Cancel; it opens and closes animated.</summary>
    public static class MessageBoxTemplate
    {
        /// <summary>Above the fade mask: a box shown while the screen is black (the welcome after the start-up fade) is seen.</summary>
        public const int SORTING_ORDER = InitializationScene.MASK_SORTING_ORDER + 1000;
        public const float OPEN_SECONDS = 0.3f;
        public const float CLOSE_SECONDS = 0.35f;

        public static Prefab Create() => new("MessageBox", root =>
        {
            root.AddComponent<RectTransform>().Stretch();
            root.AddComponent<Canvas>().SortingOrder = SORTING_ORDER;
            var group = root.AddComponent<CanvasGroup>();
            var dim = UiKit.Fill("Dim", root.Transform, Theme.Dim);
            var panel = UiKit.Node("Panel", root.Transform, new Vector2(0.5f, 0.5f), new Vector2(600, 360), Vector2.Zero);
            UiKit.Fill("Back", panel.Transform, UiKit.Panel, UiKit.Round);
            UiKit.Fill("Rim", panel.Transform, UiKit.Violet.WithAlpha(0.35f), TextureGen.RoundedRect(Theme.CORNER, Theme.RIM_WIDTH, new Color(1, 1, 1, 0), Color.White));
            var title = UiKit.Node("Title", panel.Transform, new Vector2(0.5f, 0f), new Vector2(540, 64), new Vector2(0, 58));
            var titleText = UiKit.Label("Text", title.Transform, "", Theme.FONT_TITLE, UiKit.Ink, TextAnchor.MiddleCenter, true);
            var body = UiKit.Node("Content", panel.Transform, new Vector2(0.5f, 0.5f), new Vector2(540, 140), new Vector2(0, -6));
            var contentText = UiKit.Label("Text", body.Transform, "", Theme.FONT_TEXT, UiKit.Muted);
            var ok = UiKit.Button("OK", panel.Transform, "OK", new Vector2(0.5f, 1f), Theme.BUTTON_SIZE, new Vector2(-115, -62), UiKit.Cyan);
            var cancel = UiKit.Button("Cancel", panel.Transform, "CANCEL", new Vector2(0.5f, 1f), Theme.BUTTON_SIZE, new Vector2(115, -62), UiKit.Magenta);
            var box = root.AddComponent<MessageBox>();
            box.okBtn = ok;
            box.cancelBtn = cancel;
            box.titleText = titleText;
            box.contentText = contentText;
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
    }
}
