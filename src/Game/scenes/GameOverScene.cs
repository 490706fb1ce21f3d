using Glimmerway.Art;
using Glimmerway.UI;

namespace Glimmerway.Scenes
{
    /// <summary>
    /// "GameOver": the song's title, the star bar, the score counting up, the achievement, the four counts, the
    /// reward with its ×5 video, the recommended next song, and the two ways on — MENU and REPLAY.
    /// </summary>
    public static class GameOverScene
    {
        public const float TITLE_Y = 150f;
        public const float STARS_Y = 300f;
        public const float SCORE_Y = 430f;
        public const float ACHIEVEMENT_Y = 520f;
        public const float COUNTS_Y = 620f;
        public const float REWARD_Y = 740f;
        public const float NEXT_Y = 850f;
        public const float BUTTONS_Y = 1130f;
        public static readonly Vector2 BUTTON_SIZE = new(300, 84);
        public const string HINT = "Enter: menu  ·  R: replay";
        public const string PAD_HINT = "A: the marked button  ·  B: menu";

        public static void Build(Scene scene)
        {
            var art = MenuArt.Get();
            var game = GameplayArt.Get();
            var canvas = new GameObject("GameOverCanvas");
            canvas.AddComponent<RectTransform>().Stretch();
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<CanvasGroup>();
            var t = canvas.Transform;
            MenuScene.Backdrop(t);

            var caption = UiKit.Node("Heading", t, new Vector2(0.5f, 0f), new Vector2(600, 30), new Vector2(0, 70));
            UiKit.Label("Text", caption.Transform, "RESULTS", Theme.FONT_LABEL, Theme.Magenta, TextAnchor.MiddleCenter, true).Wrap = false;
            var balanceBox = UiKit.Node("Balance", t, new Vector2(1f, 0f), new Vector2(220, 48), new Vector2(-34, 70), new Vector2(1f, 0.5f));
            UiKit.Fill("Back", balanceBox.Transform, Theme.Panel, UiKit.Round).RaycastTarget = false;
            var bcoin = UiKit.Node("Coin", balanceBox.Transform, new Vector2(0f, 0.5f), new Vector2(28, 28), new Vector2(12 + 14, 0)).AddComponent<Image>();
            bcoin.Sprite = game.Coin;
            bcoin.RaycastTarget = false;
            var bvalue = UiKit.Node("Value", balanceBox.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero);
            bvalue.GetComponent<RectTransform>().Inset(46, 0, 14, 0);
            var balance = UiKit.Label("Text", bvalue.Transform, "", Theme.FONT_CAPTION, Theme.Ink, TextAnchor.MiddleRight, true);
            balance.Wrap = false;

            // The difficulty the run was played at, opposite the balance.
            var difficultyBox = UiKit.Node("Difficulty", t, Vector2.Zero, new Vector2(180, 48), new Vector2(34, 70), new Vector2(0f, 0.5f));
            // A label, not a button: an outline in the difficulty's colour around its name in that colour.
            var difficultyBack = UiKit.Fill("Back", difficultyBox.Transform, Theme.Cyan, TextureGen.RoundedRect(Theme.CORNER, Theme.RIM_WIDTH, new Color(1, 1, 1, 0), Color.White));
            difficultyBack.RaycastTarget = false;
            var difficulty = UiKit.Label("Text", difficultyBack.Transform, "", Theme.FONT_CAPTION, Theme.Cyan, TextAnchor.MiddleCenter, true);
            difficulty.Wrap = false;

            var title = Line("Title", t, TITLE_Y, 46, Theme.Ink, true);
            UiKit.Glowing(title, Theme.Magenta.WithAlpha(0.6f), 4);
            var artist = Line("Artist", t, TITLE_Y + 52, 24, Theme.Muted, false);

            // Three big stars, lit one by one.
            var starBox = UiKit.Node("Stars", t, new Vector2(0.5f, 0f), new Vector2(390, 130), new Vector2(0, STARS_Y));
            var halo = UiKit.Fill("Halo", starBox.Transform, Theme.Gold.WithAlpha(0.14f), game.SoftGlow);
            halo.RaycastTarget = false;
            halo.Rect.Inset(-60, -50, -60, -50);
            UiKit.Fill("Empty", starBox.Transform, Color.White.WithAlpha(0.14f), art.StarStrip).RaycastTarget = false;
            var stars = UiKit.Fill("Fill", starBox.Transform, Theme.Gold, art.StarStrip);
            stars.FillMethod = ImageFillMethod.Horizontal;
            stars.RaycastTarget = false;
            var pops = new Transform[3];
            for (int i = 0; i < 3; i++)
            {
                // A glint over each star as it lights.
                var glint = UiKit.Node("Glint" + (i + 1), starBox.Transform, new Vector2((i + 0.5f) / 3f, 0.5f), new Vector2(150, 150), Vector2.Zero).AddComponent<Image>();
                glint.Sprite = game.Spark;
                glint.Color = Color.White.WithAlpha(0.85f);
                glint.RaycastTarget = false;
                glint.GameObject.SetActive(false);
                pops[i] = glint.Transform;
            }

            var scoreCaption = Line("ScoreCaption", t, SCORE_Y - 50, 18, Theme.Muted, true);
            scoreCaption.Value = "SCORE";
            var score = Line("Score", t, SCORE_Y, 64, Theme.Ink, true);
            UiKit.Glowing(score, Theme.Cyan.WithAlpha(0.5f), 4);

            var frame = UiKit.Node("Achievement", t, new Vector2(0.5f, 0f), new Vector2(380, 64), new Vector2(0, ACHIEVEMENT_Y));
            var fglow = UiKit.Fill("Glow", frame.Transform, Theme.Gold.WithAlpha(0.3f), game.SoftGlow);
            fglow.RaycastTarget = false;
            fglow.Rect.Inset(-40, -30, -40, -30);
            UiKit.Fill("Back", frame.Transform, new Color(0.2f, 0.12f, 0.02f, 0.75f), UiKit.Round).RaycastTarget = false;
            UiKit.Fill("Rim", frame.Transform, Theme.Gold, game.Rim3).RaycastTarget = false;
            var achTitle = UiKit.Label("AchievementTitle", frame.Transform, "", 32, Theme.Gold, TextAnchor.MiddleCenter, true);
            achTitle.Wrap = false;

            // The four counts.
            var counts = new Text[4];
            string[] names = { "Combo", "Perfect", "Good", "Miss" };
            Color[] colors = { Theme.Ink, Theme.Gold, Theme.Cyan, Theme.Risk };
            for (int i = 0; i < 4; i++)
            {
                var cell = UiKit.Node(names[i], t, Vector2.Zero, new Vector2(150, 90), new Vector2(90 + i * 180, COUNTS_Y));
                var valueBox = UiKit.Node("Value", cell.Transform, new Vector2(0.5f, 0f), new Vector2(150, 50), new Vector2(0, 28));
                counts[i] = UiKit.Label("Text", valueBox.Transform, "0", 38, colors[i], TextAnchor.MiddleCenter, true);
                counts[i].Wrap = false;
                var capBox = UiKit.Node("Caption", cell.Transform, new Vector2(0.5f, 0f), new Vector2(150, 24), new Vector2(0, 70));
                UiKit.Label("Text", capBox.Transform, names[i].ToUpperInvariant(), Theme.FONT_SMALL, Theme.Muted, TextAnchor.MiddleCenter, true).Wrap = false;
            }

            // The reward and its ×5 video.
            var reward = UiKit.Node("Reward", t, new Vector2(0.5f, 0f), new Vector2(652, 96), new Vector2(0, REWARD_Y));
            UiKit.Fill("Back", reward.Transform, Theme.Panel, UiKit.Round).RaycastTarget = false;
            UiKit.Fill("Rim", reward.Transform, Theme.Gold.WithAlpha(0.45f), game.Rim2).RaycastTarget = false;
            var rcap = UiKit.Node("Caption", reward.Transform, Vector2.Zero, new Vector2(200, 24), new Vector2(28, 14), Vector2.Zero);
            UiKit.Label("Text", rcap.Transform, "REWARD", Theme.FONT_SMALL, Theme.Muted, TextAnchor.MiddleLeft, true).Wrap = false;
            var rcoin = UiKit.Node("Coin", reward.Transform, new Vector2(0f, 0.5f), new Vector2(42, 42), new Vector2(28 + 21, 10)).AddComponent<Image>();
            rcoin.Sprite = game.Coin;
            rcoin.RaycastTarget = false;
            var rvalue = UiKit.Node("Divovez", reward.Transform, new Vector2(0f, 0.5f), new Vector2(200, 56), new Vector2(84, 10), new Vector2(0f, 0.5f));
            var collected = UiKit.Label("Text", rvalue.Transform, "0", Theme.FONT_TITLE, Theme.Gold, TextAnchor.MiddleLeft, true);
            collected.Wrap = false;
            var x5 = UiKit.Button("X5Divovez", reward.Transform, "×5", new Vector2(1f, 0.5f), new Vector2(220, 64), new Vector2(-20 - 110, 0), Theme.Magenta, fontSize: Theme.FONT_HEADING);
            var vid = UiKit.Node("Icon", x5.Transform, new Vector2(0.5f, 0.5f), new Vector2(40, 32), new Vector2(-62, 0)).AddComponent<Image>();
            vid.Sprite = art.Video;
            vid.Color = Theme.Night;
            vid.RaycastTarget = false;
            var x5cap = x5.Transform.Find("Caption")?.GameObject.GetComponent<RectTransform>();
            x5cap?.Inset(40, 0, 0, 0);
            // In the ×5's place when there is nothing to multiply.
            var tryAgain = UiKit.Node("TryAgain", reward.Transform, new Vector2(1f, 0.5f), new Vector2(260, 56), new Vector2(-20 - 130, 0));
            var tryAgainText = UiKit.Label("Text", tryAgain.Transform, GameOverUI.TRY_AGAIN, Theme.FONT_HEADING, Theme.Ink, TextAnchor.MiddleRight, true);
            tryAgainText.Wrap = false;
            tryAgain.SetActive(false);

            // The recommended song: the menu's own element.
            var next = Line("NextCaption", t, NEXT_Y, 18, Theme.Muted, true);
            next.Value = "NEXT UP";
            var recHolder = UiKit.Node("Recommendation", t, new Vector2(0.5f, 0f), new Vector2(652, SongElementTemplate.HEIGHT), new Vector2(0, NEXT_Y + 24), new Vector2(0.5f, 0f));
            var rec = EngineObject.Instantiate(MenuScene.SongItem(), recHolder.Transform);
            rec.GetComponent<RectTransform>().Stretch();
            var levelRec = rec.GetComponent<DataLinker>();

            // The tutorial has no song to suggest: its place says what comes next.
            var tutorialNext = UiKit.Node("TutorialNext", t, new Vector2(0.5f, 0f), new Vector2(652, SongElementTemplate.HEIGHT + 24), new Vector2(0, NEXT_Y + (SongElementTemplate.HEIGHT + 24) / 2), new Vector2(0.5f, 0.5f));
            UiKit.Fill("Back", tutorialNext.Transform, Theme.Panel, UiKit.Round).RaycastTarget = false;
            UiKit.Fill("Rim", tutorialNext.Transform, Theme.Cyan.WithAlpha(0.45f), game.Rim2).RaycastTarget = false;
            var readyLine = UiKit.Node("Title", tutorialNext.Transform, new Vector2(0.5f, 0.5f), new Vector2(600, 50), new Vector2(0, -26));
            UiKit.Glowing(UiKit.Label("Text", readyLine.Transform, GameOverUI.TUTORIAL_NEXT_TITLE, Theme.FONT_TITLE - 6, Theme.Ink, TextAnchor.MiddleCenter, true), Theme.Cyan.WithAlpha(0.6f), 3f).Wrap = false;
            var readyText = UiKit.Node("Text", tutorialNext.Transform, new Vector2(0.5f, 0.5f), new Vector2(600, 36), new Vector2(0, 26));
            UiKit.Label("Text", readyText.Transform, GameOverUI.TUTORIAL_NEXT_TEXT, Theme.FONT_BODY, Theme.Muted, TextAnchor.MiddleCenter, true).Wrap = false;
            tutorialNext.SetActive(false);

            var menu = UiKit.Button("MainMenu", t, "MENU", new Vector2(0.5f, 0f), BUTTON_SIZE, new Vector2(-170, BUTTONS_Y), Theme.Cyan, fontSize: 30);
            var replay = UiKit.Button("Replay", t, "REPLAY", new Vector2(0.5f, 0f), BUTTON_SIZE, new Vector2(170, BUTTONS_Y), Theme.Violet, fontSize: 30);
            var hint = UiKit.Node("Hint", t, new Vector2(0.5f, 1f), new Vector2(680, 30), new Vector2(0, -36));
            var hintText = UiKit.Label("Text", hint.Transform, HINT, Theme.FONT_SMALL, Theme.Muted.WithAlpha(0.8f));
            hintText.Wrap = false;
            ControlHint.On(hintText, HINT, PAD_HINT);

            var focus = canvas.AddComponent<FocusLayer>();
            focus.Default = menu;
            var ui = canvas.AddComponent<GameOverUI>();
            ui.title = title;
            ui.artist = artist;
            ui.score = score;
            ui.stars = stars;
            ui.combo = counts[0];
            ui.perfect = counts[1];
            ui.good = counts[2];
            ui.miss = counts[3];
            ui.achievementFrame = frame;
            ui.achievementTitle = achTitle;
            ui.collectedDivovez = collected;
            ui.levelRec = levelRec;
            ui.retryBtn = replay.GameObject;
            ui.x5Btn = x5.GameObject;
            ui.tryAgain = tryAgain;
            ui.tutorialNext = tutorialNext;
            ui.menuBtn = menu.GameObject;
            ui.balance = balance;
            ui.starPops = pops;
            ui.notInTutorial = new[] { hint };
            ui.recommendationCaption = next.GameObject.Transform.Parent.GameObject;
            ui.difficulty = difficulty;
            ui.difficultyBack = difficultyBack;
            StatsKit.Results(t, ui);
            menu.OnClick.AddListener(ui.MainMenu);
            replay.OnClick.AddListener(ui.Replay);
            x5.OnClick.AddListener(ui.X5Divovez);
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
