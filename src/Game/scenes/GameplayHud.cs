/*
 * Builds the in-run display in code and returns the GameplayUI component that holds its live
 * parts. Build makes the root with its canvas, fade group and animator, then passes the component
 * through a builder for each area, which creates the nodes and stores in the component the texts,
 * images, animators and objects that change later. Places and sizes come mostly from Layout,
 * pictures from GameplayArt. Motion is defined beside the nodes it moves, as named clips, so the
 * clip names and the assigned fields are what ties this layout to the code that drives it.
 */
using Utils;
using Glimmerway.Art;
using Glimmerway.Visuals;
using Glimmerway.UI;
using Glimmerway.Gameplay.Run;

namespace Glimmerway.Scenes
{
    /// <summary>The heads-up display of a run, laid out for the 720×1280 canvas; its places and sizes are in <see cref="Layout"/>.</summary>
    public static class GameplayHud
    {
        /// <summary>Where everything sits (canvas pixels, y downwards) and how big it is.</summary>
        public static class Layout
        {
            /// <summary>
            /// Places that go through At are centres: this button covers x 25 to 103 and y 37 to
            /// 115, which leaves 13 pixels to the combo's plate, whose top is at 128.
            /// </summary>
            public static readonly Vector2 PAUSE_AT = new(64, 76), PAUSE_SIZE = new(78, 78);
            public static readonly Vector2 TITLE_AT = new(360, 50), TITLE_SIZE = new(400, 40);
            public const int TITLE_FONT = Theme.FONT_HEADING;
            /// <summary>
            /// The bar runs from x 170 to 550 and from y 91 to 101, under the title's foot at y 70.
            /// Star positions are computed from its width, so they follow when it changes.
            /// </summary>
            public static readonly Vector2 PROGRESS_AT = new(360, 96), PROGRESS_SIZE = new(380, 10);
            public const float STAR_SIZE = 36f;
            public static readonly Vector2 SCORE_AT = new(-30, 40), SCORE_SIZE = new(260, 52);   // from the top-right corner; wide enough for 9 999 999
            public const int SCORE_FONT = 42;
            /// <summary>
            /// The box hangs by its top-right corner, so it covers x 530 to 690 and y 100 to 130, 8
            /// pixels below the score's foot at 92.
            /// </summary>
            public static readonly Vector2 DIVOVEZ_AT = new(-30, 100), DIVOVEZ_SIZE = new(160, 30);
            /// <summary>
            /// The combo counter shows "\n{combo}": the caption "COMBO" sits in its empty first line. It stands at the
            /// top left, under the pause button, left-aligned: the sky's body and the gates down the road keep to the
            /// middle of the picture at every camera move a chart makes (the sky's body within x 190 to 580).
            /// </summary>
            public static readonly Vector2 COMBO_AT = new(30, 104), COMBO_SIZE = new(230, 160);   // top-left corner, size
            public const int COMBO_FONT = 60;
            /// <summary>The plate behind the caption and the number, from the combo's corner: room for four digits at the pop's top.</summary>
            public static readonly Vector2 COMBO_PLATE_AT = new(-16, 24), COMBO_PLATE_SIZE = new(220, 150);
            /// <summary>The combo's pop ("explode") grows it by up to this much, from its left edge.</summary>
            public const float COMBO_POP = 1.25f;
            /// <summary>
            /// The height also sets the band in which judgement words fade, see Shade. The banners
            /// have the same height but stand 25 pixels higher.
            /// </summary>
            public static readonly Vector2 RANK_AT = new(360, 585), RANK_SIZE = new(700, 170);
            public const int RANK_WORD_FONT = 72;
            public const float RANK_LINE_WIDTH = 260f;
            public static readonly Vector2 BANNER_AT = new(360, 560), BANNER_SIZE = new(640, 170);
            public const int BANNER_FONT = 68;
            public static readonly Vector2 READY_AT = new(360, 560), READY_SIZE = new(600, 200);
            public const int READY_FONT = Theme.FONT_LARGEST;
            // Before the first drag the sky holds the hint and the sensitivity panel: no lane runs above the road's far end.
            public static readonly Vector2 INSTRUCTION_AT = new(360, 420), INSTRUCTION_SIZE = new(620, 150);
            public static readonly Vector2 PREPARATION_AT = new(360, 246), PREPARATION_SIZE = new(420, 104);   // clear of the combo's "0" on its left
            /// <summary>Inside the sensitivity panel: its caption and value on one row, the slider under them, the hint below the panel.</summary>
            public const float PREPARATION_ROW_Y = 30f, PREPARATION_SLIDER_Y = 72f, PREPARATION_ROW_HEIGHT = 36f;
            /// <summary>
            /// The label is placed by its centre from the panel's left edge and the value from its
            /// right edge. In the 420 wide panel the label covers 24 to 324 and the value 276 to
            /// 396, so both texts keep 24 pixels from the rim. The boxes overlap, but one text is
            /// aligned left and the other right.
            /// </summary>
            public const float PREPARATION_LABEL_X = 174f, PREPARATION_VALUE_X = -84f, PREPARATION_SLIDER_INSET = 30f;
            public static readonly Vector2 PREPARATION_LABEL_SIZE = new(300, 36), PREPARATION_VALUE_SIZE = new(120, 36);
            /// <summary>The hint under the panel runs this much wider than it, this far below its foot.</summary>
            public const float PREPARATION_HINT_WIDER = 220f, PREPARATION_HINT_DROP = 24f;
            /// <summary>The instruction's line on its band, and the gesture under it: a fingertip between two chevrons.</summary>
            public const float INSTRUCTION_TEXT_Y = 24f, INSTRUCTION_TEXT_HEIGHT = 46f, INSTRUCTION_BAND_INSET = 10f, GESTURE_Y = 100f;
            public static readonly Vector2 GESTURE_SIZE = new(300, 70), CHEVRON_SIZE = new(38, 38), FINGER_SIZE = new(54, 54);
            /// <summary>
            /// These fit together tightly: in the 300 wide gesture the finger's centre swings from
            /// 70 to 230, so its 54 pixel picture reaches 43 and 257, while the chevrons' inner
            /// edges are at 41 and 259. A larger swing or finger would run into them.
            /// </summary>
            public const float CHEVRON_X = 22f, GESTURE_TRACK_WIDTH = 180f, FINGER_SWING = 80f;
            /// <summary>The durability's caption above its bar and its heart left of it.</summary>
            public const float DURABILITY_LABEL_Y = -20f, DURABILITY_LABEL_HEIGHT = 22f, DURABILITY_HEART_X = -26f;
            public static readonly Vector2 DURABILITY_HEART_SIZE = new(30, 30);
            /// <summary>
            /// The bar covers x 180 to 540 and y 1199 to 1213. Its label and heart are placed
            /// relative to it with negative offsets, so they move along with it.
            /// </summary>
            public static readonly Vector2 DURABILITY_AT = new(360, 1206), DURABILITY_SIZE = new(360, 14);
        }

        /// <summary>
        /// Creates the whole display under the given parent and returns the component with its
        /// fields filled. Each call makes a new display; none is looked up or reused.
        /// </summary>
        public static GameplayUI Build(Transform parent)
        {
            var art = GameplayArt.Get();
            var root = new GameObject("HUD", parent);
            root.AddComponent<RectTransform>().Stretch();
            root.AddComponent<Canvas>().SortingOrder = 10;
            var group = root.AddComponent<CanvasGroup>();
            // The component is added before any of its fields are set, so nothing it does at the
            // moment of being added can rely on them.
            var ui = root.AddComponent<GameplayUI>();
            var animator = root.AddComponent<Animator>();
            // Both clips fade the whole display through the root's group. No default clip is set,
            // so they have to be played by name.
            animator.Define("Out", 0.3f).Alpha(group, 1f, 0f, Ease.OutCubic);
            animator.Define("In", 0.3f).Alpha(group, 0f, 1f, Ease.OutCubic);
            var t = root.Transform;
            ui.riskColor = GameplayScene.Look.RiskColor;
            ui.warningColor = GameplayScene.Look.WarningColor;
            ui.safeColor = GameplayScene.Look.SafeColor;

            // The zero place and size are only fillers: Stretch then fits the picture to the root,
            // whatever size that has.
            Picture("Vignette", t, Vector2.Zero, Vector2.Zero, art.Vignette, Color.White).Rect.Stretch();
            // The two shades are 260 pixels high and lie against the canvas edges, covering y 0 to
            // 260 and 1020 to 1280, behind the score and the durability bar. They are created
            // before the readouts that stand on them.
            Picture("TopShade", t, new Vector2(360, 130), new Vector2(720, 260), art.TopShade, Color.White);
            Picture("BottomShade", t, new Vector2(360, 1150), new Vector2(720, 260), art.BottomShade, Color.White);

            BuildTopBar(ui, t, art);
            BuildCombo(ui, t);
            BuildRank(ui, t, art);
            // Both banners stand at the same place, so showing them together would lay one over
            // the other.
            ui.fullCombo = Banner(t, "FullCombo", "FULL COMBO", "not a single note missed", Theme.Cyan, art);
            ui.allPerfect = Banner(t, "AllPerfect", "ALL PERFECT", "every catch perfect", Theme.Gold, art);
            BuildCountIn(ui, t, art);
            BuildInstruction(ui, t, art);
            BuildPreparation(ui, t);
            BuildDurability(ui, t, art);

            // The fanfare's, the count-in's and the banners' sizes, so that their first showing does not stall.
            WarmFonts();
            return ui;
        }

        /// <summary>Asks for the atlases of the sizes a run shows later (the loading screen before a run asks too).</summary>
        public static void WarmFonts()
        {
            // The list has to follow the sizes used below: the count-in's READY_FONT is
            // FONT_LARGEST, its note uses FONT_BODY and the banners' captions BANNER_FONT. If one
            // of those changes to another size, this list needs it too. Only the bold face is
            // asked for, as these labels are bold.
            foreach (int size in new[] { Theme.FONT_LARGEST, GameplayScene.Look.RANK_FONT_SIZE, Layout.BANNER_FONT, Theme.FONT_BODY })
                FontWarmUp.Request(size, bold: true);
        }

        // ---- pieces ---------------------------------------------------------------------------------------------------

        private static GameObject At(string name, Transform parent, Vector2 centre, Vector2 size) =>
            UiKit.Node(name, parent, Vector2.Zero, size, centre);

        /// <summary>
        /// Makes a picture that is only looked at: its raycast target is off, so it does not take
        /// presses or drags meant for what is under it. A sprite with a border is drawn sliced,
        /// which keeps its corners in shape when stretched; a null sprite is accepted and leaves
        /// the image type alone.
        /// </summary>
        private static Image Picture(string name, Transform parent, Vector2 centre, Vector2 size, Sprite sprite, Color color)
        {
            var img = At(name, parent, centre, size).AddComponent<Image>();
            img.Sprite = sprite;
            img.Color = color;
            img.RaycastTarget = false;
            if (sprite != null && sprite.Border != Vector4.Zero) img.Type = ImageType.Sliced;
            return img;
        }

        /// <summary>
        /// Returns the text it was given a glow for, so that callers can set Wrap or store it in
        /// the same statement.
        /// </summary>
        private static Text Glowing(Text text, Color glow, float dy = 3f) => UiKit.Glowing(text, glow, dy);

        /// <summary>
        /// Builds the pause button, the song title, the progress bar with its stars, the score and
        /// the Divovez count. The first three are placed from the top left by their centres, the
        /// last two from the top-right corner.
        /// </summary>
        private static void BuildTopBar(GameplayUI ui, Transform t, GameplayArt art)
        {
            // Pause: a dark round button with two bars.
            var pauseGo = At("Pause", t, Layout.PAUSE_AT, Layout.PAUSE_SIZE);
            // Added directly and not through Picture, which would switch off the raycast target
            // that the button needs to receive a press.
            var pauseImg = pauseGo.AddComponent<Image>();
            pauseImg.Sprite = art.PauseDisc;
            pauseImg.Type = ImageType.Sliced;
            var pause = pauseGo.AddComponent<Button>();
            pause.HighlightedColor = new Color(1.15f, 1.15f, 1.2f);
            pause.PressedColor = new Color(0.7f, 0.7f, 0.8f);
            pause.OnClick.AddListener(ui.Pause);
            // The button is 78 wide, so its middle is at 39 and the bars are centred at 30 and 48.
            // Each is 9 wide, which leaves a gap of 9 between them.
            foreach (float x in new[] { -9f, 9f })
                Picture("Bar", pauseGo.Transform, new Vector2(Layout.PAUSE_SIZE.X / 2 + x, Layout.PAUSE_SIZE.Y / 2), new Vector2(9, 28), UiKit.Pill, UiKit.Ink);
            ui.pauseBtn = pauseGo;

            var title = At("SongInfo", t, Layout.TITLE_AT, Layout.TITLE_SIZE);
            ui.songInfo = Glowing(UiKit.Label("Text", title.Transform, "", Layout.TITLE_FONT, UiKit.Ink, TextAnchor.MiddleCenter, true), new Color(0.45f, 0.1f, 0.5f, 0.8f), 2f);
            // A long title runs out past its box on one line; wrapped, its second line would come
            // down onto the progress bar.
            ui.songInfo.Wrap = false;

            // Progress: a thin bar with its three stars at the shares that earn them.
            var prog = At("Progress", t, Layout.PROGRESS_AT, Layout.PROGRESS_SIZE);
            var track = UiKit.Fill("Track", prog.Transform, Color.White.WithAlpha(0.16f), UiKit.Pill);
            track.RaycastTarget = false;
            var fillGo = new GameObject("Fill", prog.Transform);
            // The fill and the tip get no position here because the slider places both from its
            // value. The fill's zero size delta adds nothing to the stretch the slider gives it,
            // so it ends where the value does.
            var fillRect = fillGo.AddComponent<RectTransform>();
            fillRect.SizeDelta = Vector2.Zero;
            var fill = fillGo.AddComponent<Image>();
            fill.Sprite = UiKit.Pill;
            fill.Type = ImageType.Sliced;
            fill.Color = Theme.Cyan;
            fill.RaycastTarget = false;
            var tipGo = new GameObject("Tip", prog.Transform);
            var tipRect = tipGo.AddComponent<RectTransform>();
            tipRect.SizeDelta = new Vector2(30, 20);
            var tip = tipGo.AddComponent<Image>();
            tip.Sprite = art.Glow;
            tip.Color = Color.White.WithAlpha(0.9f);
            tip.RaycastTarget = false;
            var slider = prog.AddComponent<Slider>();
            slider.FillRect = fillRect;
            slider.HandleRect = tipRect;
            slider.TargetGraphic = tip;
            // The slider only displays: the player cannot drag it, and its value is set from code
            // as a share between 0 and 1.
            slider.Interactable = false;
            slider.MinValue = 0f;
            slider.MaxValue = 1f;
            ui.progressBar = slider;

            // Builds one star on the progress bar: a dim outline that stays, and a gold star over
            // it. Only the gold image is returned, as it is the part that shows whether the star
            // has been earned.
            Image Star(string name, int percent)
            {
                // Turns a percentage into pixels along the bar: a share of 50 would be centred at
                // 380 * 50 / 100 = 190, just where the fill's end stands at a slider value of 0.5.
                // The y of half the bar's height centres the star on it.
                var at = new Vector2(Layout.PROGRESS_SIZE.X * percent / 100f, Layout.PROGRESS_SIZE.Y / 2f);
                var slot = UiKit.Node(name, prog.Transform, Vector2.Zero, new Vector2(Layout.STAR_SIZE, Layout.STAR_SIZE), at);
                var dim = UiKit.Fill("Slot", slot.Transform, Color.White.WithAlpha(0.45f), art.StarOutline);
                dim.RaycastTarget = false;
                var lit = UiKit.Fill("Lit", slot.Transform, Theme.Gold, art.Star);
                lit.RaycastTarget = false;
                var pop = lit.GameObject.AddComponent<Animator>();
                // The star starts at more than twice its size, dips to 0.85 after a quarter of a
                // second and settles at 1, so it seems to land on its outline.
                pop.Define("Pop", 0.5f).Scale(lit.Transform, new AnimationCurve(new Keyframe(0, 2.2f), new Keyframe(0.25f, 0.85f), new Keyframe(0.5f, 1f)));
                lit.GameObject.AddComponent<PopWhenShown>().Watched = lit;
                return lit;
            }
            // The marks use the percentages from GameConfig, so a changed threshold moves its star
            // without any edit here.
            ui.star1 = Star("Star1", GameConfig.ONESTAR_PROG);
            ui.star2 = Star("Star2", GameConfig.TWOSTAR_PROG);
            ui.star3 = Star("Star3", GameConfig.ALLSTAR_PROG);

            // Score top right, Divovez under it.
            var scoreBox = UiKit.Node("Score", t, new Vector2(1f, 0f), Layout.SCORE_SIZE, Layout.SCORE_AT, new Vector2(1f, 0f));
            ui.score = Glowing(UiKit.Label("Text", scoreBox.Transform, "000000", Layout.SCORE_FONT, UiKit.Ink, TextAnchor.MiddleRight, true), new Color(0.1f, 0.5f, 0.6f, 0.75f));
            // Divovez: the count right-aligned just before a coin at the right edge.
            var divBox = UiKit.Node("Divovez", t, new Vector2(1f, 0f), Layout.DIVOVEZ_SIZE, Layout.DIVOVEZ_AT, new Vector2(1f, 0f));
            // The count's box is 36 narrower than its parent, 124 of 160. The coin covers the last
            // 26 pixels, from 134 to 160, so 10 remain free between the number's end and the coin.
            var count = UiKit.Node("Count", divBox.Transform, new Vector2(0f, 0.5f), Layout.DIVOVEZ_SIZE - new Vector2(36, 0), Vector2.Zero, new Vector2(0f, 0.5f));
            ui.divovez = UiKit.Label("Text", count.Transform, "0", Theme.FONT_BODY, UiKit.Gold, TextAnchor.MiddleRight, true);
            var coin = UiKit.Node("Coin", divBox.Transform, new Vector2(1f, 0.5f), new Vector2(26, 26), new Vector2(-13, 0));
            var coinImg = coin.AddComponent<Image>();
            coinImg.Sprite = art.Coin;
            coinImg.RaycastTarget = false;
        }

        /// <summary>
        /// Builds the combo as three siblings in one box: the plate, the fixed caption and the
        /// number. The caption is not part of the number's text, so the number can pop while the
        /// caption stands still.
        /// </summary>
        private static void BuildCombo(GameplayUI ui, Transform t)
        {
            var combo = UiKit.Node("Combo", t, Vector2.Zero, Layout.COMBO_SIZE, Layout.COMBO_AT, Vector2.Zero);
            // A near gate sweeps out over the whole upper picture: the combo keeps a plate of its own in front of it.
            var plate = UiKit.Node("Plate", combo.Transform, Vector2.Zero, Layout.COMBO_PLATE_SIZE, Layout.COMBO_PLATE_AT, Vector2.Zero);
            UiKit.Fill("Back", plate.Transform, UiKit.Panel, UiKit.Round).RaycastTarget = false;
            // The plate starts hidden, as the number is empty at first; the component gets the
            // object so that it can be switched on with a combo.
            plate.SetActive(false);
            ui.comboPlate = plate;
            // The caption is centred 54 down from the combo's top and 40 high, so it fills 34 to
            // 74, where the first, empty line of the number's text leaves room.
            var caption = UiKit.Node("Caption", combo.Transform, Vector2.Zero, new Vector2(Layout.COMBO_SIZE.X, 40), new Vector2(4, 54), new Vector2(0f, 0.5f));
            UiKit.Label("Text", caption.Transform, "COMBO", Theme.FONT_CAPTION, UiKit.Muted, TextAnchor.MiddleLeft, true);
            var value = UiKit.Node("Value", combo.Transform, Vector2.Zero, Layout.COMBO_SIZE, Vector2.Zero, Vector2.Zero);
            ui.combo = Glowing(UiKit.Label("Text", value.Transform, "", Layout.COMBO_FONT, UiKit.Gold, TextAnchor.MiddleLeft, true), new Color(0.55f, 0.12f, 0.3f, 0.85f), 4f);
            // The number's height depends on the empty line above it, so a different line spacing
            // would shift it against the fixed caption. Wrapping is off so that a wide number
            // cannot break into a third line.
            ui.combo.LineSpacing = 1f;
            ui.combo.Wrap = false;
            // The pop grows the number from its left edge, so that it stays clear of the middle of the picture.
            ui.combo.Rect.Pivot = new Vector2(0f, 0.75f);
            // The pivot set above lies at 120 of the box's 160 pixels, below the caption, so the
            // pop grows around the number's own line and hardly moves it up or down.
            var comboAnim = ui.combo.GameObject.AddComponent<Animator>();
            // The clip begins already enlarged at 1.22 and peaks at COMBO_POP after 0.08 seconds,
            // so a quick run of catches never waits for growth. The plate reaches 204 pixels right
            // of the combo's left edge, so at 1.25 a number up to about 163 pixels wide stays on
            // it.
            comboAnim.Define("explode", 0.3f)
                .Scale(ui.combo.Transform, new AnimationCurve(new Keyframe(0, 1.22f), new Keyframe(0.08f, Layout.COMBO_POP), new Keyframe(0.3f, 1f)))
                .Alpha(ui.combo, new AnimationCurve(new Keyframe(0, 0.65f), new Keyframe(0.08f, 1f)));
        }

        /// <summary>
        /// Builds the rank announcement: a dark band, a flare, two lines and the word, all under
        /// one group and one animator, so that a single clip shows and hides the lot.
        /// </summary>
        private static void BuildRank(GameplayUI ui, Transform t, GameplayArt art)
        {
            var rank = At("ComboRank", t, Layout.RANK_AT, Layout.RANK_SIZE);
            var rankGroup = rank.AddComponent<CanvasGroup>();
            // The announcement is hidden by its alpha and not by switching the object off. RankUp
            // raises the alpha and ends at 0 again, so nothing has to clean up after it.
            rankGroup.Alpha = 0f;
            var mid = Layout.RANK_SIZE / 2;
            Picture("Band", rank.Transform, mid, new Vector2(760, 128), art.SoftGlow, new Color(0.03f, 0.01f, 0.08f, 0.85f));
            var flare = Picture("Flare", rank.Transform, mid, new Vector2(Layout.RANK_SIZE.X, 120), art.SoftGlow, Theme.Magenta.WithAlpha(0.6f));
            // An underline to the word, not a bar across the road: as wide as the longer words, and soft.
            var line = Picture("Line", rank.Transform, mid + new Vector2(0, 56), new Vector2(Layout.RANK_LINE_WIDTH, 3), UiKit.Pill, Theme.Cyan.WithAlpha(0.7f));
            // From the middle at y 85 the upper line lies at 27 and the underline at 141, which
            // leaves the word the space between them.
            Picture("LineTop", rank.Transform, mid + new Vector2(0, -58), new Vector2(300, 3), UiKit.Pill, Theme.Magenta.WithAlpha(0.9f));
            // The game writes the caption into a hidden text; a visible one shows it with its sizes made absolute.
            var source = UiKit.Label("Source", rank.Transform, "", GameplayScene.Look.RANK_FONT_SIZE, UiKit.Ink, TextAnchor.MiddleCenter, true);
            // The component is given this hidden text, so a rank has to be written here. Text
            // written straight into the visible caption would bypass PercentSizeCaption, which
            // links the two.
            source.GameObject.SetActive(false);
            ui.rankName = source;
            var shown = Glowing(UiKit.Label("Caption", rank.Transform, "", GameplayScene.Look.RANK_FONT_SIZE, Theme.Ink, TextAnchor.MiddleCenter, true),
                Theme.Magenta.WithAlpha(0.9f), 5f);
            shown.Wrap = false;
            var caption = rank.AddComponent<PercentSizeCaption>();
            caption.Source = source;
            caption.Target = shown;
            caption.BaseSize = GameplayScene.Look.RANK_FONT_SIZE;
            // The word reads as one word: its letters at one size, as large as the longest rank allows.
            caption.Even = true;
            // Replaces the size the label was created with.
            shown.FontSize = Layout.RANK_WORD_FONT;
            var rankAnim = rank.AddComponent<Animator>();
            // The word fades in within 0.1 seconds, holds until 1.15 and is gone at 1.6. Its scale
            // stays between 1.3 and 1.5 once it has landed, so the 72 size reads as about 94 to
            // 108; judge changes at that size. The underline's own scale multiplies with this: at
            // 0.35 seconds it is about 260 * 1.3 = 338 pixels wide.
            rankAnim.Define("RankUp", 1.6f)
                .Alpha(rankGroup, new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.1f, 1), new Keyframe(1.15f, 1), new Keyframe(1.6f, 0)))
                .Scale(rank.Transform, new AnimationCurve(new Keyframe(0, 0.5f), new Keyframe(0.16f, 1.5f), new Keyframe(0.32f, 1.3f), new Keyframe(1.6f, 1.38f)))
                .Scale(line.Transform, new AnimationCurve(new Keyframe(0, 0.1f), new Keyframe(0.35f, 1f), new Keyframe(1.6f, 1.1f)))
                .Alpha(flare, new AnimationCurve(new Keyframe(0, 1f), new Keyframe(0.3f, 0.5f), new Keyframe(1.6f, 0.3f)));
            ui.comboRank = rankAnim;
            // Takes the same place and size as the node itself, so the shaded band stays around
            // the word when the layout changes.
            Shade(rank, rankGroup, Layout.RANK_AT, Layout.RANK_SIZE);
            // Adds to the component's own list and does not replace it, so that list must already
            // exist, and a second call on the same component would double the ranks.
            ui.ranks.AddRange(GameplayScene.Look.RANKS);
        }

        /// <summary>Judgement words rising into a banner's band fade while it is up (the band a little taller than the banner).</summary>
        private static void Shade(GameObject banner, CanvasGroup group, Vector2 centre, Vector2 size)
        {
            var shade = banner.AddComponent<BannerShade>();
            shade.Group = group;
            // Three quarters of the height to each side makes the band one and a half times as
            // high as the banner. With y downwards, Top is the smaller number: a rank at 585 with
            // height 170 gives 457.5 to 712.5, a banner at 560 gives 432.5 to 687.5.
            shade.Top = centre.Y - size.Y * 0.75f;
            shade.Bottom = centre.Y + size.Y * 0.75f;
        }

        /// <summary>
        /// Builds one end-of-run style banner with a large caption and a smaller line under it,
        /// tinted throughout by one colour. The object is returned active and has no clip for
        /// leaving, so hiding it is up to whoever holds it.
        /// </summary>
        private static GameObject Banner(Transform parent, string name, string caption, string sub, Color color, GameplayArt art)
        {
            var b = At(name, parent, Layout.BANNER_AT, Layout.BANNER_SIZE);
            var group = b.AddComponent<CanvasGroup>();
            // The glow is larger than the banner, 736 by 272 against 640 by 170, so that it shows
            // as a halo around the opaque parts.
            Picture("Glow", b.Transform, Layout.BANNER_SIZE / 2, Layout.BANNER_SIZE * new Vector2(1.15f, 1.6f), art.SoftGlow, color.WithAlpha(0.35f));
            UiKit.Fill("Back", b.Transform, UiKit.Panel, UiKit.Round).RaycastTarget = false;
            UiKit.Fill("Rim", b.Transform, color.WithAlpha(0.8f), art.Rim3).RaycastTarget = false;
            var head = UiKit.Node("Caption", b.Transform, new Vector2(0.5f, 0f), new Vector2(Layout.BANNER_SIZE.X, 96), new Vector2(0, 70));
            Glowing(UiKit.Label("Text", head.Transform, caption, Layout.BANNER_FONT, color, TextAnchor.MiddleCenter, true), color.WithAlpha(0.45f), 4f).Wrap = false;
            var foot = UiKit.Node("Sub", b.Transform, new Vector2(0.5f, 0f), new Vector2(Layout.BANNER_SIZE.X, 34), new Vector2(0, 132));
            UiKit.Label("Text", foot.Transform, sub, 22, UiKit.Muted, TextAnchor.MiddleCenter, true);
            var anim = b.AddComponent<Animator>();
            // Fades in while growing from half size, overshoots to 1.08 halfway through and
            // settles at 1. As the default clip it needs no call by name.
            anim.Define("Show", 0.6f).Alpha(group, 0f, 1f, Ease.OutCubic)
                .Scale(b.Transform, new AnimationCurve(new Keyframe(0, 0.5f), new Keyframe(0.3f, 1.08f), new Keyframe(0.6f, 1f)));
            anim.DefaultClip = "Show";
            Shade(b, group, Layout.BANNER_AT, Layout.BANNER_SIZE);
            return b;
        }

        /// <summary>
        /// Builds the count-in: a pulsing ring, the large text written during the countdown and a
        /// note below. The ring has an animator of its own, so its beat goes on while the outer one
        /// fades the whole group in or out.
        /// </summary>
        private static void BuildCountIn(GameplayUI ui, Transform t, GameplayArt art)
        {
            var ready = At("GetReady", t, Layout.READY_AT, Layout.READY_SIZE);
            var readyGroup = ready.AddComponent<CanvasGroup>();
            var ring = Picture("Ring", ready.Transform, Layout.READY_SIZE / 2, new Vector2(190, 190), art.Ring, Theme.Cyan.WithAlpha(0.7f));
            var ringAnim = ring.GameObject.AddComponent<Animator>();
            // The ring has faded to 0 by the end of each one-second loop, so its jump from scale
            // 1.25 back to 0.8 is not seen. Shortening the fade or ending it above 0 would change
            // that.
            ringAnim.Define("Beat", 1f, loop: true)
                .Scale(ring.Transform, new AnimationCurve(new Keyframe(0, 0.8f), new Keyframe(0.15f, 1.05f), new Keyframe(1f, 1.25f)))
                .Alpha(ring, new AnimationCurve(new Keyframe(0, 0.9f), new Keyframe(1f, 0f)));
            ringAnim.DefaultClip = "Beat";
            ui.getReadyText = Glowing(UiKit.Label("Text", ready.Transform, "", Layout.READY_FONT, UiKit.Ink, TextAnchor.MiddleCenter, true), Theme.Magenta.WithAlpha(0.85f), 5f);
            ui.getReadyText.Wrap = false;
            // Anchored to the foot of the box and 30 further down, so the note is centred at y 690
            // on the canvas, below the ring and the count.
            var note = UiKit.Node("Note", ready.Transform, new Vector2(0.5f, 1f), new Vector2(600, 40), new Vector2(0, 30));
            ui.noteText = UiKit.Label("Text", note.Transform, "Durability restored: keep catching!", Theme.FONT_BODY, Theme.Gold, TextAnchor.MiddleCenter, true);
            var readyAnim = ready.AddComponent<Animator>();
            readyAnim.Define("In", 0.3f).Alpha(readyGroup, 0f, 1f, Ease.OutCubic);
            // After the fade the clip also switches the object off. To show the count-in again,
            // the object has to be active before In can play.
            readyAnim.Define("Out", 0.6f).Alpha(readyGroup, 1f, 0f, Ease.InCubic).Active(ready, false, 0.6f);
            ui.getReady = readyAnim;
            ready.SetActive(false);
        }

        /// <summary>
        /// Builds the opening hint: a line of text over a looping picture of the drag gesture. Both
        /// sit under one group, which the Idle and Out clips fade, and the component receives the
        /// animator that holds them.
        /// </summary>
        private static void BuildInstruction(GameplayUI ui, Transform t, GameplayArt art)
        {
            var instr = At("Instruction", t, Layout.INSTRUCTION_AT, Layout.INSTRUCTION_SIZE);
            var group = instr.AddComponent<CanvasGroup>();
            // On a dark band of its own, so that the lamps down the road's sides never run through its words.
            var text = UiKit.Node("Text", instr.Transform, new Vector2(0.5f, 0f), new Vector2(Layout.INSTRUCTION_SIZE.X - 2 * Layout.INSTRUCTION_BAND_INSET, Layout.INSTRUCTION_TEXT_HEIGHT), new Vector2(0, Layout.INSTRUCTION_TEXT_Y));
            UiKit.Fill("Band", text.Transform, new Color(0.03f, 0.01f, 0.09f, 0.82f), UiKit.Pill).RaycastTarget = false;
            Glowing(UiKit.Label("Text", text.Transform, "Drag left and right to catch the notes", Theme.FONT_HEADING, UiKit.Ink, TextAnchor.MiddleCenter, true),
                new Color(0.02f, 0.01f, 0.06f, 0.9f), 2f).Wrap = false;
            // A fingertip sliding between two chevrons.
            var lane = UiKit.Node("Gesture", instr.Transform, new Vector2(0.5f, 0f), Layout.GESTURE_SIZE, new Vector2(0, Layout.GESTURE_Y));
            var mid = Layout.GESTURE_SIZE / 2;
            Picture("Left", lane.Transform, new Vector2(Layout.CHEVRON_X, mid.Y), Layout.CHEVRON_SIZE, art.ArrowLeft, Theme.Cyan);
            Picture("Right", lane.Transform, new Vector2(Layout.GESTURE_SIZE.X - Layout.CHEVRON_X, mid.Y), Layout.CHEVRON_SIZE, art.Arrow, Theme.Cyan);
            Picture("Track", lane.Transform, mid, new Vector2(Layout.GESTURE_TRACK_WIDTH, 4), UiKit.Pill, Color.White.WithAlpha(0.25f));
            var finger = Picture("Finger", lane.Transform, mid, Layout.FINGER_SIZE, art.Hand, UiKit.Ink);
            var anim = instr.AddComponent<Animator>();
            anim.Define("Out", 0.5f).Alpha(group, 1f, 0f, Ease.OutCubic);
            var idle = anim.Define("Idle", 2.4f, loop: true);
            // The argument is the time within the loop in seconds. One sine turn fits the 2.4
            // seconds: the finger is in the middle at 0, at x 230 after 0.6, at 70 after 1.8 and
            // back at 150 at the end, so the loop has no jump. If the clip's length changes, the
            // divisor must change with it.
            idle.Track(k =>
            {
                float x = MathF.Sin(k / 2.4f * MathF.PI * 2f);
                finger.Rect.AnchoredPosition = new Vector2(mid.X + Layout.FINGER_SWING * x, mid.Y);
            });
            // Starts and ends at full alpha for the same seamless loop, dimming to 0.75 at half
            // time.
            idle.Alpha(group, new AnimationCurve(new Keyframe(0, 1), new Keyframe(1.2f, 0.75f), new Keyframe(2.4f, 1)));
            anim.DefaultClip = "Idle";
            ui.instruction = anim;
        }

        /// <summary>
        /// Builds the sensitivity panel shown before the run: caption and value in a row, the
        /// slider below, and a hint under the panel. The component gets the value's text, the
        /// slider, the panel and its focus separately.
        /// </summary>
        private static void BuildPreparation(GameplayUI ui, Transform t)
        {
            var prep = At("Preparation", t, Layout.PREPARATION_AT, Layout.PREPARATION_SIZE);
            // Unlike the other fills here, the panel's back keeps its raycast target, so a press
            // beside the slider lands on the panel.
            UiKit.Fill("Back", prep.Transform, UiKit.Panel, UiKit.Round);
            UiKit.Fill("Rim", prep.Transform, UiKit.Violet.WithAlpha(0.45f), GameplayArt.Get().Rim2).RaycastTarget = false;
            var sensLabel = UiKit.Node("Label", prep.Transform, new Vector2(0f, 0f), Layout.PREPARATION_LABEL_SIZE, new Vector2(Layout.PREPARATION_LABEL_X, Layout.PREPARATION_ROW_Y));
            UiKit.Label("Text", sensLabel.Transform, "SENSITIVITY", Theme.FONT_LABEL, UiKit.Muted, TextAnchor.MiddleLeft, true);
            var sensValue = UiKit.Node("Value", prep.Transform, new Vector2(1f, 0f), Layout.PREPARATION_VALUE_SIZE, new Vector2(Layout.PREPARATION_VALUE_X, Layout.PREPARATION_ROW_Y));
            ui.sensitivity = UiKit.Label("Text", sensValue.Transform, "", Theme.FONT_BODY, UiKit.Ink, TextAnchor.MiddleRight, true);
            // Values run from 1 to 20. The slider is 420 - 2 * 30 = 360 wide, centred in the
            // panel, and at 36 high it covers y 54 to 90, below the text row that ends at 48.
            ui.sensitivitySlider = UiKit.Slider(prep.Transform, new Vector2(0.5f, 0f), new Vector2(Layout.PREPARATION_SIZE.X - 2 * Layout.PREPARATION_SLIDER_INSET, Layout.PREPARATION_ROW_HEIGHT), new Vector2(0, Layout.PREPARATION_SLIDER_Y), 1f, 20f, true);
            ui.preparationSetting = prep;
            // The controller and the keys reach the slider through a focus of its own, taken only when asked for.
            prep.AddComponent<FocusLayer>().Priority = FocusLayer.SCREEN;
            var hint = UiKit.Node("Hint", prep.Transform, new Vector2(0.5f, 1f), new Vector2(Layout.PREPARATION_SIZE.X + Layout.PREPARATION_HINT_WIDER, Theme.HINT_HEIGHT), new Vector2(0, Layout.PREPARATION_HINT_DROP));
            UiKit.Fill("Band", hint.Transform, new Color(0.03f, 0.01f, 0.09f, 0.7f), UiKit.Pill).RaycastTarget = false;
            var hintText = UiKit.Label("Text", hint.Transform, PreparationFocus.HINT_KEYS, Theme.FONT_LABEL, Theme.Ink.WithAlpha(0.9f), TextAnchor.MiddleCenter, true);
            hintText.Wrap = false;
            hintText.RaycastTarget = false;
            // Added last because it needs the slider and the hint's text, which exist only by now.
            var focus = prep.AddComponent<PreparationFocus>();
            focus.slider = ui.sensitivitySlider;
            focus.hint = hintText;
            ui.preparationFocus = focus;
        }

        /// <summary>
        /// Builds the durability bar at the foot of the canvas, with its caption above and a heart
        /// to the left. The component gets only the fill; the rest does not change.
        /// </summary>
        private static void BuildDurability(GameplayUI ui, Transform t, GameplayArt art)
        {
            var dur = At("Durability", t, Layout.DURABILITY_AT, Layout.DURABILITY_SIZE);
            var label = UiKit.Node("Label", dur.Transform, new Vector2(0f, 0f), new Vector2(Layout.DURABILITY_SIZE.X, Layout.DURABILITY_LABEL_HEIGHT), new Vector2(0, Layout.DURABILITY_LABEL_Y), new Vector2(0f, 0.5f));
            UiKit.Label("Text", label.Transform, "DURABILITY", Theme.FONT_SMALL, UiKit.Muted, TextAnchor.MiddleLeft, true);
            // Centred 26 pixels left of the bar and 30 wide, the heart ends 11 pixels before the
            // bar begins.
            var heart = UiKit.Node("Heart", dur.Transform, new Vector2(0f, 0.5f), Layout.DURABILITY_HEART_SIZE, new Vector2(Layout.DURABILITY_HEART_X, 0));
            var heartImg = heart.AddComponent<Image>();
            heartImg.Sprite = art.Heart;
            heartImg.Color = GameplayScene.Look.RiskColor;
            heartImg.RaycastTarget = false;
            UiKit.Fill("Back", dur.Transform, Color.White.WithAlpha(0.14f), UiKit.Pill).RaycastTarget = false;
            // The fill stays white: the display cross-fades its tint through the three colours.
            var fill = UiKit.Fill("Fill", dur.Transform, Color.White, art.Bar(Layout.DURABILITY_SIZE));
            fill.Type = ImageType.Simple;
            fill.FillMethod = ImageFillMethod.Horizontal;
            fill.FillAmount = 0f;
            fill.RaycastTarget = false;
            ui.durabilityBarFill = fill;
        }
    }
}
