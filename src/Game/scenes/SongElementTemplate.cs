using Glimmerway.Art;

namespace Glimmerway.Scenes
{
    /// <summary>
    /// The song element: a panel with the song's disc, title, artist, best stars and medal, and on the right its one way
    /// in — PLAY, the Divovez price with the coin, or a video badge with its hint. The menu's list and the results
    /// screen's recommendation both copy it.
    /// </summary>
    public static class SongElementTemplate
    {
        public const float HEIGHT = 150f;
        public const string AD_HINT = "Watch a video to unlock";
        public static readonly Vector2 CONTROL_SIZE = new(176, 64);
        public static readonly Vector2 DIFFICULTY_SIZE = new(112, 30);
        /// <summary>PLAY leaves room on its left for PRACTICE, and under it for the best score.</summary>
        public static readonly Vector2 PLAY_SIZE = new(150, 56);
        public static readonly Vector2 PRACTICE_SIZE = new(120, 34);
        public const float MEDAL_WIDTH = 104f;
        /// <summary>The disc on the left, and the difficulty's pill across its foot.</summary>
        public const float DISC_SIZE = 92f, DISC_LEFT = 24f, DIFFICULTY_Y = 46f;
        /// <summary>The texts' column right of the disc: the title, the artist, then the stars' row with the medal or the hint.</summary>
        public const float TEXT_X = 138f, TITLE_Y = 16f, ARTIST_Y = 58f, STARS_ROW_Y = 98f, MEDAL_X = TEXT_X + 106f;
        public static readonly Vector2 TITLE_SIZE = new(446, 40), ARTIST_SIZE = new(300, 28), STARS_SIZE = new(96, 32), HINT_SIZE = new(290, 30);
        /// <summary>PLAY and PRACTICE stand this far above the card's foot, the best score under them.</summary>
        public const float PLAY_RISE = 28f, BEST_RISE = 17f, BEST_HEIGHT = 22f;
        public static readonly Vector2 REMOVE_SIZE = new(40, 40);
        public const float REMOVE_RIGHT = 14f, REMOVE_TOP = 12f;

        public static Prefab Create() => new("SongItem", root =>
        {
            var art = MenuArt.Get();
            var game = GameplayArt.Get();
            var rt = root.AddComponent<RectTransform>();
            // The list's layout stretches it to the width; alone it is as wide as the canvas less the margins.
            rt.Place(new Vector2(0.5f, 0f), new Vector2(Theme.CONTENT_WIDTH, HEIGHT), Vector2.Zero, new Vector2(0.5f, 0f));
            var t = root.Transform;

            var back = UiKit.Fill("Back", t, Theme.Panel, UiKit.Round);
            back.RaycastTarget = true;
            UiKit.Fill("Rim", t, Theme.Violet.WithAlpha(0.3f), game.Rim2).RaycastTarget = false;
            var highlight = UiKit.Fill("Highlight", t, Theme.Cyan, game.Rim3);
            highlight.RaycastTarget = false;
            highlight.GameObject.SetActive(false);

            // The disc: a glowing cover, with a lock over it while the song is locked.
            var disc = UiKit.Node("Disc", t, new Vector2(0f, 0.5f), new Vector2(DISC_SIZE, DISC_SIZE), new Vector2(DISC_LEFT + DISC_SIZE / 2, 0));
            var glow = UiKit.Fill("Glow", disc.Transform, Theme.Magenta.WithAlpha(0.35f), game.SoftGlow);
            glow.RaycastTarget = false;
            glow.Rect.Inset(-18, -18, -18, -18);
            UiKit.Fill("Cover", disc.Transform, Theme.Violet, art.Disc).RaycastTarget = false;
            var note = UiKit.Node("Note", disc.Transform, new Vector2(0.5f, 0.5f), new Vector2(46, 46), Vector2.Zero);
            var noteImg = note.AddComponent<Image>();
            noteImg.Sprite = game.Spark;
            noteImg.Color = Theme.Ink;
            noteImg.RaycastTarget = false;
            var lockBadge = UiKit.Node("Lock", disc.Transform, new Vector2(0.5f, 0.5f), new Vector2(DISC_SIZE, DISC_SIZE), Vector2.Zero);
            UiKit.Fill("Shade", lockBadge.Transform, new Color(0.02f, 0.01f, 0.06f, 0.72f), art.Disc).RaycastTarget = false;
            var lockIcon = UiKit.Node("Icon", lockBadge.Transform, new Vector2(0.5f, 0.5f), new Vector2(44, 44), Vector2.Zero).AddComponent<Image>();
            lockIcon.Sprite = art.Lock;
            lockIcon.Color = Theme.Ink;
            lockIcon.RaycastTarget = false;

            var difficulty = DifficultyChip(t);

            // The title across the top; the artist, the best stars and the medal beneath it, left of the control.
            // Narrow enough to leave the top-right corner to the remove control of a player's song.
            var titleBox = UiKit.Node("Title", t, Vector2.Zero, TITLE_SIZE, new Vector2(TEXT_X, TITLE_Y), Vector2.Zero);
            var title = UiKit.Label("Text", titleBox.Transform, "", Theme.FONT_HEADING, Theme.Ink, TextAnchor.MiddleLeft, true);
            title.Wrap = false;
            var artistBox = UiKit.Node("Artist", t, Vector2.Zero, ARTIST_SIZE, new Vector2(TEXT_X, ARTIST_Y), Vector2.Zero);
            var artist = UiKit.Label("Text", artistBox.Transform, "", Theme.FONT_LABEL, Theme.Muted, TextAnchor.MiddleLeft);
            artist.Wrap = false;

            var starsBox = UiKit.Node("Stars", t, Vector2.Zero, STARS_SIZE, new Vector2(TEXT_X, STARS_ROW_Y), Vector2.Zero);
            var empty = UiKit.Fill("Empty", starsBox.Transform, Color.White.WithAlpha(0.16f), art.StarStrip);
            empty.RaycastTarget = false;
            var stars = UiKit.Fill("Fill", starsBox.Transform, Theme.Gold, art.StarStrip);
            stars.FillMethod = ImageFillMethod.Horizontal;
            stars.RaycastTarget = false;
            var fullCombo = Medal("FullCombo", t, "FULL COMBO", Theme.Cyan, new Vector2(MEDAL_X, STARS_ROW_Y));
            var allPerfect = Medal("AllPerfect", t, "ALL PERFECT", Theme.Gold, new Vector2(MEDAL_X, STARS_ROW_Y));

            // The one way in, bottom right.
            var controlAt = new Vector2(-Theme.PADDING - CONTROL_SIZE.X / 2, -Theme.PADDING - CONTROL_SIZE.Y / 2);
            var corner = new Vector2(1f, 1f);
            var playAt = new Vector2(-Theme.PADDING - PLAY_SIZE.X / 2, -PLAY_RISE - PLAY_SIZE.Y / 2);
            var play = UiKit.Button("btnPlay", t, "PLAY", corner, PLAY_SIZE, playAt, Theme.Cyan, fontSize: Theme.FONT_TEXT);
            Icon(play.Transform, art.Play, Theme.Night, new Vector2(26, 26), new Vector2(-46, 0));
            Shift(play.Transform, 14);
            // Practice beside PLAY, at the foot of the stars' row; the best score at this difficulty under PLAY.
            var practiceAt = new Vector2(-Theme.PADDING - PLAY_SIZE.X - Theme.GAP - PRACTICE_SIZE.X / 2, -PLAY_RISE - PRACTICE_SIZE.Y / 2);
            var practice = UiKit.Button("btnPractice", t, "PRACTICE", corner, PRACTICE_SIZE, practiceAt, Theme.Violet, fontSize: Theme.FONT_SMALL);
            practice.GetComponentInChildren<Text>().Wrap = false;
            var bestBox = UiKit.Node("Best", t, corner, new Vector2(PLAY_SIZE.X + 40, BEST_HEIGHT), new Vector2(-Theme.PADDING, -BEST_RISE), new Vector2(1f, 0.5f));
            var best = UiKit.Label("Text", bestBox.Transform, "", Theme.FONT_SMALL, Theme.Gold, TextAnchor.MiddleRight, true);
            best.Wrap = false;

            var currency = UiKit.Button("btnCurrency", t, "", corner, CONTROL_SIZE, controlAt, Theme.Gold, fontSize: Theme.FONT_TEXT);
            Icon(currency.Transform, art.Lock, Theme.Night.WithAlpha(0.8f), new Vector2(26, 26), new Vector2(-60, 0));
            Icon(currency.Transform, game.Coin, Color.White, new Vector2(30, 30), new Vector2(-28, 0));
            var costBox = UiKit.Node("Cost", currency.Transform, new Vector2(0.5f, 0.5f), new Vector2(90, 50), new Vector2(34, 0));
            var cost = UiKit.Label("Text", costBox.Transform, "", Theme.FONT_HEADING, Theme.Night, TextAnchor.MiddleCenter, true);

            var ad = UiKit.Button("btnAd", t, "VIDEO", corner, CONTROL_SIZE, controlAt, Theme.Magenta, fontSize: Theme.FONT_BODY);
            Icon(ad.Transform, art.Video, Theme.Night, new Vector2(36, 29), new Vector2(-54, 0));
            Shift(ad.Transform, 18);
            var hintBox = UiKit.Node("Description", t, Vector2.Zero, HINT_SIZE, new Vector2(TEXT_X, STARS_ROW_Y), Vector2.Zero);
            var hint = UiKit.Label("Text", hintBox.Transform, AD_HINT, Theme.FONT_SMALL, Theme.Magenta, TextAnchor.MiddleLeft, true);
            hint.Wrap = false;

            // A player's own song can be removed: a small cross in the top-right corner.
            var remove = UiKit.Button("btnRemove", t, "\u00D7", new Vector2(1f, 0f), REMOVE_SIZE, new Vector2(-REMOVE_RIGHT - REMOVE_SIZE.X / 2, REMOVE_TOP + REMOVE_SIZE.Y / 2), Theme.Violet.WithAlpha(0.55f), fontSize: Theme.FONT_HEADING);
            remove.GetComponentInChildren<Text>().Color = Theme.Ink;
            remove.GameObject.SetActive(false);

            var linker = root.AddComponent<DataLinker>();
            linker.btnPlay = play;
            linker.btnCurrency = currency;
            linker.btnAd = ad;
            linker.title = title;
            linker.artist = artist;
            linker.description = hint;
            linker.stars = stars;
            linker.fullCombo = fullCombo;
            linker.allPerfect = allPerfect;
            linker.divovezCost = cost;
            linker.lockBadge = lockBadge;
            linker.highlight = highlight.GameObject;
            linker.starTrack = empty.GameObject;
            linker.btnDifficulty = difficulty;
            linker.difficultyText = difficulty.GetComponentInChildren<Text>();
            difficulty.OnClick.AddListener(linker.NextDifficulty);
            linker.btnRemove = remove;
            linker.btnPractice = practice;
            linker.bestScore = best;
            practice.OnClick.AddListener(linker.Practice);
            remove.OnClick.AddListener(linker.AskToRemove);
            play.OnClick.AddListener(linker.Load);
            currency.OnClick.AddListener(linker.Load);
            ad.OnClick.AddListener(linker.Load);
        });

        /// <summary>The player's difficulty on a pill across the foot of the disc; a click steps it.</summary>
        private static Button DifficultyChip(Transform parent)
        {
            var chip = UiKit.Button("Difficulty", parent, "EASY", new Vector2(0f, 0.5f), DIFFICULTY_SIZE, new Vector2(DISC_LEFT + DISC_SIZE / 2, DIFFICULTY_Y), Theme.Cyan, fontSize: Theme.FONT_SMALL);
            chip.GetComponent<Shadow>().EffectDistance = new Vector2(0, 2);
            chip.GetComponentInChildren<Text>().Wrap = false;
            return chip;
        }

        private static GameObject Medal(string name, Transform parent, string caption, Color color, Vector2 at)
        {
            var go = UiKit.Node(name, parent, Vector2.Zero, new Vector2(MEDAL_WIDTH, 32), at, Vector2.Zero);
            UiKit.Fill("Back", go.Transform, color.WithAlpha(0.18f), UiKit.Pill).RaycastTarget = false;
            UiKit.Fill("Rim", go.Transform, color, GameplayArt.Get().Rim2).RaycastTarget = false;
            var text = UiKit.Label("Text", go.Transform, caption, Theme.FONT_SMALL - 2, color, TextAnchor.MiddleCenter, true);
            text.Wrap = false;
            return go;
        }

        /// <summary>
        /// The offset runs from the parent's centre to the icon's centre: -52 on a button 176 wide
        /// puts the icon's centre 36 pixels from the left edge. The icon takes no clicks, so they
        /// reach the button.
        /// </summary>
        private static void Icon(Transform parent, Sprite sprite, Color color, Vector2 size, Vector2 offset)
        {
            var img = UiKit.Node("Icon", parent, new Vector2(0.5f, 0.5f), size, offset).AddComponent<Image>();
            img.Sprite = sprite;
            img.Color = color;
            img.RaycastTarget = false;
        }

        /// <summary>Moves a button's caption right to make room for its icon.</summary>
        private static void Shift(Transform button, float dx)
        {
            // UiKit.Button names its label "Caption"; without a child of that name nothing moves.
            var caption = button.Find("Caption")?.GameObject.GetComponent<RectTransform>();
            // The caption is centred in a box that fills the button, so insetting the left side by
            // twice dx moves its middle by dx: 16 gives an inset of 32 and a shift of 16.
            if (caption != null) caption.Inset(dx * 2, 0, 0, 0);
        }
    }
}
