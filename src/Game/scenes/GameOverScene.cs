/*
 * Builds the results screen as one canvas of code-made nodes, with no saved layout behind it: the
 * constants place the rows and Build creates them from the heading down to the foot buttons. Text
 * that depends on the run starts blank or at "0", and the widgets that show it are handed to a
 * GameOverUI component on the same canvas. That component also receives the clicks of MENU, REPLAY
 * and ×5. Two places hold alternatives, ×5 or TRY AGAIN and the recommended song or the tutorial
 * panel, and the second of each pair starts inactive. Widgets must exist before the component's
 * fields are set, and the fields before StatsKit.Results is given the component.
 */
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
        /// <summary>
        /// Row positions count downwards from the canvas's top edge, because the rows are anchored
        /// at y = 0. For the boxed rows they mark the middle: the counts, 90 high at 620, run from
        /// 575 to 665 and the reward, 96 high at 740, starts at 692. Moving or enlarging a row
        /// means checking the gap to its neighbours.
        /// </summary>
        public const float TITLE_Y = 150f;
        public const float STARS_Y = 300f;
        public const float SCORE_Y = 430f;
        public const float ACHIEVEMENT_Y = 520f;
        public const float COUNTS_Y = 620f;
        public const float REWARD_Y = 740f;
        public const float NEXT_Y = 850f;
        public const int TITLE_FONT = 46, ARTIST_FONT = Theme.FONT_BODY, SCORE_FONT = 64, COUNT_FONT = 38, ACHIEVEMENT_FONT = 32;
        public const int CAPTION_FONT = Theme.FONT_SMALL + 2;
        /// <summary>The artist's line under the title's, and the score's caption over the score.</summary>
        public const float ARTIST_DROP = 52f, SCORE_CAPTION_RISE = 50f;
        /// <summary>The balance top right and the difficulty played top left, on the heading's row.</summary>
        public static readonly Vector2 BALANCE_SIZE = new(220, 48), BALANCE_COIN_SIZE = new(28, 28), DIFFICULTY_SIZE = new(180, 48);
        /// <summary>
        /// Measured from the box's own edges. The coin, 28 wide, covers 12 to 40, so the value
        /// starting at 46 clears it by 6; a larger coin needs a larger BALANCE_VALUE_LEFT.
        /// </summary>
        public const float BALANCE_COIN_LEFT = 12f, BALANCE_VALUE_LEFT = 46f, BALANCE_VALUE_RIGHT = 14f;
        /// <summary>
        /// The star box divides into three parts of 130 each, while a glint is 150 wide, so
        /// neighbouring glints overlap by 20.
        /// </summary>
        public static readonly Vector2 STARS_SIZE = new(390, 130), GLINT_SIZE = new(150, 150);
        public const int STAR_COUNT = 3;
        public static readonly Vector2 ACHIEVEMENT_SIZE = new(380, 64);
        /// <summary>The four counts: a cell each, the first centred this far from the left, one every step.</summary>
        public static readonly Vector2 COUNT_SIZE = new(150, 90);
        /// <summary>
        /// Cells are centred at 90, 270, 450 and 630; at 150 wide that leaves 30 between them.
        /// Inside a cell, measured from its top, the value covers 3 to 53 and the caption 58 to 82,
        /// which fits the height of 90.
        /// </summary>
        public const float COUNT_X = 90f, COUNT_STEP = 180f, COUNT_VALUE_Y = 28f, COUNT_VALUE_HEIGHT = 50f, COUNT_CAPTION_Y = 70f, COUNT_CAPTION_HEIGHT = 24f;
        /// <summary>The reward's card: its caption, coin and amount on the left, the ×5 (or TRY AGAIN) on the right.</summary>
        public static readonly Vector2 REWARD_SIZE = new(Theme.CONTENT_WIDTH, 96);
        /// <summary>
        /// REWARD_CAPTION_Y is measured from the card's top, but REWARD_LINE_Y from its middle,
        /// because the coin and amount are anchored there. The coin covers 28 to 70 across, so the
        /// amount at 84 stands 14 clear of it.
        /// </summary>
        public const float REWARD_LEFT = 28f, REWARD_CAPTION_Y = 14f, REWARD_LINE_Y = 10f, REWARD_VALUE_X = 84f;
        public static readonly Vector2 REWARD_CAPTION_SIZE = new(200, 24), REWARD_COIN_SIZE = new(42, 42), REWARD_VALUE_SIZE = new(200, 56);
        public static readonly Vector2 X5_SIZE = new(220, 64), X5_ICON_SIZE = new(40, 32), TRY_AGAIN_SIZE = new(260, 56);
        /// <summary>
        /// The icon's offset is from the button's centre: 40 wide at -62, it covers -82 to -42. The
        /// other value is the left inset that moves the caption's area away from it.
        /// </summary>
        public const float X5_ICON_X = -62f, X5_CAPTION_SHIFT = 40f;
        /// <summary>The recommendation's caption, and the song element under it.</summary>
        public const float NEXT_ELEMENT_DROP = 24f;
        public static readonly Vector2 TUTORIAL_LINE_SIZE = new(600, 50), TUTORIAL_TEXT_SIZE = new(600, 36);
        /// <summary>
        /// Used with both signs: the tutorial panel's title sits this far above the panel's middle
        /// and its text this far below.
        /// </summary>
        public const float TUTORIAL_LINE_Y = 26f;
        public const float HINT_WIDTH = 680f;
        public const string HINT = "Enter: menu  ·  R: replay";
        public const string PAD_HINT = "A: the marked button  ·  B: menu";

        /// <summary>
        /// Children added later are drawn over earlier ones, so within each box the order is glow,
        /// back, rim, then text. Keep that order when inserting something, or a panel will cover
        /// its own content.
        /// </summary>
        public static void Build(Scene scene)
        {
            var art = MenuArt.Get();
            // Here "game" is the gameplay art, not the running game; it supplies the coin, spark,
            // soft glow and rims that this screen shares with play.
            var game = GameplayArt.Get();
            var canvas = new GameObject("GameOverCanvas");
            canvas.AddComponent<RectTransform>().Stretch();
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<CanvasGroup>();
            var t = canvas.Transform;
            // Goes in before the other children so that they are drawn over it.
            MenuScene.Backdrop(t);

            ScreenKit.Heading(t, "RESULTS");
            var balanceBox = UiKit.Node("Balance", t, new Vector2(1f, 0f), BALANCE_SIZE, new Vector2(-Theme.MARGIN, ScreenKit.HEADING_Y), new Vector2(1f, 0.5f));
            // Decorative images give up raycasts, here and below, so that they don't catch pointer
            // input meant for a button.
            UiKit.Fill("Back", balanceBox.Transform, Theme.Panel, UiKit.Round).RaycastTarget = false;
            var bcoin = UiKit.Node("Coin", balanceBox.Transform, new Vector2(0f, 0.5f), BALANCE_COIN_SIZE, new Vector2(BALANCE_COIN_LEFT + BALANCE_COIN_SIZE.X / 2, 0)).AddComponent<Image>();
            bcoin.Sprite = game.Coin;
            bcoin.RaycastTarget = false;
            var bvalue = UiKit.Node("Value", balanceBox.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero);
            // The node is created with no size because the inset gives it one: the box's 220 less
            // 46 on the left and 14 on the right leaves 160 for the number, aligned right.
            bvalue.GetComponent<RectTransform>().Inset(BALANCE_VALUE_LEFT, 0, BALANCE_VALUE_RIGHT, 0);
            var balance = UiKit.Label("Text", bvalue.Transform, "", Theme.FONT_CAPTION, Theme.Ink, TextAnchor.MiddleRight, true);
            balance.Wrap = false;

            // The difficulty the run was played at, opposite the balance.
            var difficultyBox = UiKit.Node("Difficulty", t, Vector2.Zero, DIFFICULTY_SIZE, new Vector2(Theme.MARGIN, ScreenKit.HEADING_Y), new Vector2(0f, 0.5f));
            // A label, not a button: an outline in the difficulty's colour around its name in that colour.
            var difficultyBack = UiKit.Fill("Back", difficultyBox.Transform, Theme.Cyan, TextureGen.RoundedRect(Theme.CORNER, Theme.RIM_WIDTH, new Color(1, 1, 1, 0), Color.White));
            // The outline's sprite has a fully transparent middle and a white rim, so the image's
            // tint alone decides the colour that shows.
            difficultyBack.RaycastTarget = false;
            var difficulty = UiKit.Label("Text", difficultyBack.Transform, "", Theme.FONT_CAPTION, Theme.Cyan, TextAnchor.MiddleCenter, true);
            difficulty.Wrap = false;

            var title = ScreenKit.Line("Title", t, TITLE_Y, TITLE_FONT, Theme.Ink, true);
            UiKit.Glowing(title, Theme.Magenta.WithAlpha(0.6f), 4);
            var artist = ScreenKit.Line("Artist", t, TITLE_Y + ARTIST_DROP, ARTIST_FONT, Theme.Muted, false);

            // Three big stars, lit one by one.
            var starBox = UiKit.Node("Stars", t, new Vector2(0.5f, 0f), STARS_SIZE, new Vector2(0, STARS_Y));
            var halo = UiKit.Fill("Halo", starBox.Transform, Theme.Gold.WithAlpha(0.14f), game.SoftGlow);
            halo.RaycastTarget = false;
            // Negative insets push the halo out past its box: 390 by 130 becomes 510 by 230.
            halo.Rect.Inset(-60, -50, -60, -50);
            // The same strip twice in the same box, faint beneath and gold on top, so that the
            // unlit stars line up exactly with the lit ones.
            UiKit.Fill("Empty", starBox.Transform, Color.White.WithAlpha(0.14f), art.StarStrip).RaycastTarget = false;
            var stars = UiKit.Fill("Fill", starBox.Transform, Theme.Gold, art.StarStrip);
            // A horizontal fill uncovers the gold strip across its width. One third of it is 130
            // of 390, which ends midway between the centres of the first two glints, at 65 and
            // 195.
            stars.FillMethod = ImageFillMethod.Horizontal;
            stars.RaycastTarget = false;
            var pops = new Transform[STAR_COUNT];
            for (int i = 0; i < STAR_COUNT; i++)
            {
                // A glint over each star as it lights.
                var glint = UiKit.Node("Glint" + (i + 1), starBox.Transform, new Vector2((i + 0.5f) / STAR_COUNT, 0.5f), GLINT_SIZE, Vector2.Zero).AddComponent<Image>();
                glint.Sprite = game.Spark;
                glint.Color = Color.White.WithAlpha(0.85f);
                glint.RaycastTarget = false;
                // Starts hidden. The transforms are kept in star order, so pops[0] is the leftmost
                // star's glint.
                glint.GameObject.SetActive(false);
                pops[i] = glint.Transform;
            }

            var scoreCaption = ScreenKit.Line("ScoreCaption", t, SCORE_Y - SCORE_CAPTION_RISE, CAPTION_FONT, Theme.Muted, true);
            scoreCaption.Value = "SCORE";
            var score = ScreenKit.Line("Score", t, SCORE_Y, SCORE_FONT, Theme.Ink, true);
            UiKit.Glowing(score, Theme.Cyan.WithAlpha(0.5f), 4);

            var frame = UiKit.Node("Achievement", t, new Vector2(0.5f, 0f), ACHIEVEMENT_SIZE, new Vector2(0, ACHIEVEMENT_Y));
            var fglow = UiKit.Fill("Glow", frame.Transform, Theme.Gold.WithAlpha(0.3f), game.SoftGlow);
            fglow.RaycastTarget = false;
            fglow.Rect.Inset(-40, -30, -40, -30);
            UiKit.Fill("Back", frame.Transform, new Color(0.2f, 0.12f, 0.02f, 0.75f), UiKit.Round).RaycastTarget = false;
            UiKit.Fill("Rim", frame.Transform, Theme.Gold, game.Rim3).RaycastTarget = false;
            var achTitle = UiKit.Label("AchievementTitle", frame.Transform, "", ACHIEVEMENT_FONT, Theme.Gold, TextAnchor.MiddleCenter, true);
            achTitle.Wrap = false;

            // The four counts.
            var counts = new Text[4];
            // Names, colours and counts share one index, and the hand-over to the component below
            // reads counts by number, so all of them must be reordered together. Each name is also
            // the cell's object name and, in capitals, its caption.
            string[] names = { "Combo", "Perfect", "Good", "Miss" };
            Color[] colors = { Theme.Ink, Theme.Gold, Theme.Cyan, Theme.Risk };
            for (int i = 0; i < 4; i++)
            {
                var cell = UiKit.Node(names[i], t, Vector2.Zero, COUNT_SIZE, new Vector2(COUNT_X + i * COUNT_STEP, COUNTS_Y));
                var valueBox = UiKit.Node("Value", cell.Transform, new Vector2(0.5f, 0f), new Vector2(COUNT_SIZE.X, COUNT_VALUE_HEIGHT), new Vector2(0, COUNT_VALUE_Y));
                counts[i] = UiKit.Label("Text", valueBox.Transform, "0", COUNT_FONT, colors[i], TextAnchor.MiddleCenter, true);
                counts[i].Wrap = false;
                var capBox = UiKit.Node("Caption", cell.Transform, new Vector2(0.5f, 0f), new Vector2(COUNT_SIZE.X, COUNT_CAPTION_HEIGHT), new Vector2(0, COUNT_CAPTION_Y));
                UiKit.Label("Text", capBox.Transform, names[i].ToUpperInvariant(), Theme.FONT_SMALL, Theme.Muted, TextAnchor.MiddleCenter, true).Wrap = false;
            }

            // The reward and its ×5 video.
            var reward = UiKit.Node("Reward", t, new Vector2(0.5f, 0f), REWARD_SIZE, new Vector2(0, REWARD_Y));
            UiKit.Fill("Back", reward.Transform, Theme.Panel, UiKit.Round).RaycastTarget = false;
            UiKit.Fill("Rim", reward.Transform, Theme.Gold.WithAlpha(0.45f), game.Rim2).RaycastTarget = false;
            var rcap = UiKit.Node("Caption", reward.Transform, Vector2.Zero, REWARD_CAPTION_SIZE, new Vector2(REWARD_LEFT, REWARD_CAPTION_Y), Vector2.Zero);
            UiKit.Label("Text", rcap.Transform, "REWARD", Theme.FONT_SMALL, Theme.Muted, TextAnchor.MiddleLeft, true).Wrap = false;
            var rcoin = UiKit.Node("Coin", reward.Transform, new Vector2(0f, 0.5f), REWARD_COIN_SIZE, new Vector2(REWARD_LEFT + REWARD_COIN_SIZE.X / 2, REWARD_LINE_Y)).AddComponent<Image>();
            rcoin.Sprite = game.Coin;
            rcoin.RaycastTarget = false;
            var rvalue = UiKit.Node("Divovez", reward.Transform, new Vector2(0f, 0.5f), REWARD_VALUE_SIZE, new Vector2(REWARD_VALUE_X, REWARD_LINE_Y), new Vector2(0f, 0.5f));
            var collected = UiKit.Label("Text", rvalue.Transform, "0", Theme.FONT_TITLE, Theme.Gold, TextAnchor.MiddleLeft, true);
            collected.Wrap = false;
            // The position is that of the button's centre, so half its width is taken off to leave
            // its right edge Theme.PADDING inside the card.
            var x5 = UiKit.Button("X5Divovez", reward.Transform, "×5", new Vector2(1f, 0.5f), X5_SIZE, new Vector2(-Theme.PADDING - X5_SIZE.X / 2, 0), Theme.Magenta, fontSize: Theme.FONT_HEADING);
            var vid = UiKit.Node("Icon", x5.Transform, new Vector2(0.5f, 0.5f), X5_ICON_SIZE, new Vector2(X5_ICON_X, 0)).AddComponent<Image>();
            vid.Sprite = art.Video;
            vid.Color = Theme.Night;
            vid.RaycastTarget = false;
            // Depends on the button having a child named "Caption"; if there is none, the shift is
            // skipped and the caption stays where the button put it.
            var x5cap = x5.Transform.Find("Caption")?.GameObject.GetComponent<RectTransform>();
            x5cap?.Inset(X5_CAPTION_SHIFT, 0, 0, 0);
            // In the ×5's place when there is nothing to multiply.
            var tryAgain = UiKit.Node("TryAgain", reward.Transform, new Vector2(1f, 0.5f), TRY_AGAIN_SIZE, new Vector2(-Theme.PADDING - TRY_AGAIN_SIZE.X / 2, 0));
            var tryAgainText = UiKit.Label("Text", tryAgain.Transform, GameOverUI.TRY_AGAIN, Theme.FONT_HEADING, Theme.Ink, TextAnchor.MiddleRight, true);
            tryAgainText.Wrap = false;
            // It shares the ×5's right edge and would overlap it, so only the ×5 is active to
            // begin with.
            tryAgain.SetActive(false);

            // The recommended song: the menu's own element.
            var next = ScreenKit.Line("NextCaption", t, NEXT_Y, CAPTION_FONT, Theme.Muted, true);
            next.Value = "NEXT UP";
            // The pivot's y of 0 makes this position the holder's top edge: 850 + 24 = 874, just
            // below the caption.
            var recHolder = UiKit.Node("Recommendation", t, new Vector2(0.5f, 0f), new Vector2(Theme.CONTENT_WIDTH, SongElementTemplate.HEIGHT), new Vector2(0, NEXT_Y + NEXT_ELEMENT_DROP), new Vector2(0.5f, 0f));
            var rec = EngineObject.Instantiate(MenuScene.SongItem(), recHolder.Transform);
            // The copy is stretched to fill the holder, so the holder alone decides the element's
            // size and place here.
            rec.GetComponent<RectTransform>().Stretch();
            var levelRec = rec.GetComponent<DataLinker>();

            // The tutorial has no song to suggest: its place says what comes next.
            var tutorialNext = UiKit.Node("TutorialNext", t, new Vector2(0.5f, 0f), new Vector2(Theme.CONTENT_WIDTH, SongElementTemplate.HEIGHT + NEXT_ELEMENT_DROP), new Vector2(0, NEXT_Y + (SongElementTemplate.HEIGHT + NEXT_ELEMENT_DROP) / 2), new Vector2(0.5f, 0.5f));
            // With its middle at NEXT_Y plus half its height, the panel runs from NEXT_Y to the
            // bottom of the song element, taking the space of the caption and element together.
            UiKit.Fill("Back", tutorialNext.Transform, Theme.Panel, UiKit.Round).RaycastTarget = false;
            UiKit.Fill("Rim", tutorialNext.Transform, Theme.Cyan.WithAlpha(0.45f), game.Rim2).RaycastTarget = false;
            var readyLine = UiKit.Node("Title", tutorialNext.Transform, new Vector2(0.5f, 0.5f), TUTORIAL_LINE_SIZE, new Vector2(0, -TUTORIAL_LINE_Y));
            UiKit.Glowing(UiKit.Label("Text", readyLine.Transform, GameOverUI.TUTORIAL_NEXT_TITLE, Theme.FONT_TITLE - 6, Theme.Ink, TextAnchor.MiddleCenter, true), Theme.Cyan.WithAlpha(0.6f), 3f).Wrap = false;
            var readyText = UiKit.Node("Text", tutorialNext.Transform, new Vector2(0.5f, 0.5f), TUTORIAL_TEXT_SIZE, new Vector2(0, TUTORIAL_LINE_Y));
            UiKit.Label("Text", readyText.Transform, GameOverUI.TUTORIAL_NEXT_TEXT, Theme.FONT_BODY, Theme.Muted, TextAnchor.MiddleCenter, true).Wrap = false;
            // Hidden at first because it lies over the recommendation.
            tutorialNext.SetActive(false);

            var menu = ScreenKit.FootButton(t, "MainMenu", "MENU", -1, Theme.Cyan);
            var replay = ScreenKit.FootButton(t, "Replay", "REPLAY", 1, Theme.Violet);
            var hint = ScreenKit.Hint(t, HINT_WIDTH, HINT, PAD_HINT);

            var focus = canvas.AddComponent<FocusLayer>();
            focus.Default = menu;
            var ui = canvas.AddComponent<GameOverUI>();
            ui.title = title;
            ui.artist = artist;
            ui.score = score;
            ui.stars = stars;
            // The order follows the names array above: Combo, Perfect, Good, Miss.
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
            // Hands over the object one level above the caption's text, so that showing or hiding
            // it takes the text along. This relies on ScreenKit.Line nesting the text in a box of
            // its own; a text placed straight on the canvas would make this the whole canvas.
            ui.recommendationCaption = next.GameObject.Transform.Parent.GameObject;
            // The name and its outline go over together because both carry the difficulty's
            // colour; the cyan they were built with is only a starting value.
            ui.difficulty = difficulty;
            ui.difficultyBack = difficultyBack;
            StatsKit.Results(t, ui);
            // The handlers are methods of the component, so they can be attached only once it
            // exists.
            menu.OnClick.AddListener(ui.MainMenu);
            replay.OnClick.AddListener(ui.Replay);
            x5.OnClick.AddListener(ui.X5Divovez);
        }
    }
}
