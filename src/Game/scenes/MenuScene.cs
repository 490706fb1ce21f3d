/*
 * Builds the menu's canvas in code and hands its parts to the components that run it. Build lays
 * out the sky, header, last played panel, song list and hint line, then adds MainMenuUI,
 * MainMenuList, ImportUI, SongPreview and FocusLayer to the canvas and fills in their references.
 * BuildImportPanel adds a hidden panel in the last played panel's place, while Backdrop, Shade and
 * Picture make the decoration. The two row templates are prefabs kept in the GameInstance's class
 * state, so building the menu again reuses them. Creation order matters: what is made later lies
 * over what is made earlier, and the import panel needs the list to exist.
 */
using Glimmerway.Art;
using Glimmerway.Visuals;
using Glimmerway.UI;

namespace Glimmerway.Scenes
{
    /// <summary>
    /// "Menu": the wordmark, the balance and the settings control on top, the song last played under them, then the
    /// scrolling song list over the night sky.
    /// </summary>
    public static class MenuScene
    {
        /// <summary>
        /// The vertical centre of the wordmark, the balance and the settings control: each is
        /// placed by its middle, so they line up despite their different heights.
        /// </summary>
        public const float HEADER_Y = 78f;
        /// <summary>
        /// A centre, not a top edge. The last played panel (92 high) spans 150 to 242 and the
        /// import panel (104 high) 144 to 248, both clear of the list's body, which starts at 260
        /// (LIST_TOP less HEADING_BAND).
        /// </summary>
        public const float NOW_Y = 196f;
        public const float LIST_TOP = 300f;
        public const float LIST_BOTTOM = 1236f;
        public const float ROW_GAP = 14f;

        /// <summary>The header's, the last played panel's and the list's measures (canvas pixels, y downwards).</summary>
        public static class Layout
        {
            public static readonly Vector2 WORDMARK_SIZE = new(360, 70);
            public static readonly Vector2 SETTINGS_SIZE = new(64, 64), GEAR_SIZE = new(38, 38);
            /// <summary>
            /// The right edge of this box is set from the settings control's width and BALANCE_GAP,
            /// so widening that control pushes the balance left.
            /// </summary>
            public static readonly Vector2 BALANCE_SIZE = new(176, 56), COIN_SIZE = new(34, 34);
            /// <summary>Between the balance and the settings control beside it.</summary>
            public const float BALANCE_GAP = 16f;
            /// <summary>
            /// The coin covers 14 to 48 and the value starts at 56, which leaves 8 pixels between
            /// them. With 16 kept free on the right, the number has 176 - 56 - 16 = 104 pixels.
            /// </summary>
            public const float COIN_LEFT = 14f, VALUE_LEFT = 56f, VALUE_RIGHT = 16f;
            public const float NOW_HEIGHT = 92f;
            public static readonly Vector2 PULSE_SIZE = new(40, 40);
            public const float PULSE_LEFT = 24f;
            /// <summary>The caption and the title of the song last played, right of its pulse.</summary>
            public const float NOW_TEXT_X = 82f, NOW_CAPTION_Y = 16f, NOW_SONG_Y = 40f;
            public static readonly Vector2 NOW_CAPTION_SIZE = new(400, 24), NOW_SONG_SIZE = new(540, 40);
            /// <summary>The list's heading: the band above the list's top.</summary>
            public const float HEADING_BAND = 40f, HEADING_Y = 16f, HEADING_HEIGHT = 30f;
            /// <summary>
            /// Without a song last played the list rises into its place, stopping this far under the panel's top, so
            /// that its heading keeps clear of the header.
            /// </summary>
            public const float RISE_SHORT = 24f;
            /// <summary>
            /// The bottom padding (40) exceeds BOTTOM_FADE (36), so the last row clears the shade
            /// when the list is scrolled to its end. Keep it so if either changes.
            /// </summary>
            public const float LIST_PADDING_TOP = 12f, LIST_PADDING_BOTTOM = 40f;
            public const float TOP_FADE = 18f, BOTTOM_FADE = 36f;
            public const float HINT_WIDTH = 680f, HINT_BOTTOM = 24f;
            /// <summary>The heading of the player's own songs: its caption and its hint under it.</summary>
            public const float YOUR_SONGS_HEIGHT = 86f, YOUR_SONGS_CAPTION_Y = 20f, YOUR_SONGS_HINT_Y = 52f, YOUR_SONGS_HINT_HEIGHT = 26f;
            /// <summary>The import panel in the place of the song last played: its title, bar, caption and CANCEL.</summary>
            public const float IMPORT_HEIGHT = 104f, IMPORT_TITLE_Y = 12f, IMPORT_BAR_Y = 50f, IMPORT_CAPTION_Y = 68f, IMPORT_CANCEL_Y = 8f;
            /// <summary>
            /// The title and CANCEL share the panel's upper band, and the bar starts under both:
            /// the title ends at 12 + 30 = 42, CANCEL at 8 + 34 = 42, the bar begins at 50.
            /// </summary>
            public static readonly Vector2 IMPORT_TITLE_SIZE = new(480, 30), IMPORT_CANCEL_SIZE = new(120, 34);
            public const float IMPORT_BAR_HEIGHT = 12f, IMPORT_CAPTION_HEIGHT = 28f;
            /// <summary>
            /// The panel's width less its padding on both sides, shared by the bar and the caption
            /// so that their edges agree.
            /// </summary>
            public const float IMPORT_INNER_WIDTH = Theme.CONTENT_WIDTH - 2 * Theme.PADDING;
            /// <summary>
            /// Puts CANCEL's right edge on the inner width's right edge. It reads
            /// IMPORT_CANCEL_SIZE, so it cannot be a const and must stay below that field: static
            /// initialisers run in textual order, and placed above it this would take a width of 0
            /// and push the button past the padding.
            /// </summary>
            public static readonly float IMPORT_CANCEL_X = Theme.CONTENT_WIDTH - Theme.PADDING - IMPORT_CANCEL_SIZE.X;
        }
        /// <summary>
        /// The keyboard and mouse wording, and the label's first text. PAD_HINT tells the same
        /// actions for a gamepad, so change the two together; neither wraps, so each has to fit
        /// HINT_WIDTH on one line.
        /// </summary>
        public const string HINT = "Wheel, drag or ↑↓ to scroll  ·  Enter plays  ·  Esc quits";
        public const string PAD_HINT = "D-pad or stick to choose  ·  A plays  ·  B quits";

        /// <summary>
        /// Works from back to front: the sky first, then the header, the panel and the list, and
        /// the import panel after the list it covers. The components come last, once the nodes they
        /// refer to exist.
        /// </summary>
        public static void Build(Scene scene)
        {
            var art = MenuArt.Get();
            var game = GameplayArt.Get();
            var canvas = new GameObject("MenuCanvas");
            canvas.AddComponent<RectTransform>().Stretch();
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<CanvasGroup>();
            var t = canvas.Transform;
            Backdrop(t);

            // Header: wordmark on the left; the balance and the settings control on the right.
            var mark = UiKit.Node("Wordmark", t, Vector2.Zero, Layout.WORDMARK_SIZE, new Vector2(Theme.MARGIN, HEADER_Y), new Vector2(0f, 0.5f));
            var markText = UiKit.Label("Text", mark.Transform, "<size=52>G</size><size=36>LIMMERWAY</size>", 36, Theme.Ink, TextAnchor.MiddleLeft, true);
            markText.Wrap = false;
            UiKit.Glowing(markText, Theme.Magenta.WithAlpha(0.7f), 4);

            // The button has no caption; the gear is laid over it as a child that ignores
            // raycasts, so a press on the icon reaches the button. The x is the button's centre,
            // hence half its width on top of the margin.
            var settings = UiKit.Button("OpenSetting", t, "", new Vector2(1f, 0f), Layout.SETTINGS_SIZE, new Vector2(-Theme.MARGIN - Layout.SETTINGS_SIZE.X / 2, HEADER_Y), Theme.Violet);
            var gear = UiKit.Node("Icon", settings.Transform, new Vector2(0.5f, 0.5f), Layout.GEAR_SIZE, Vector2.Zero).AddComponent<Image>();
            gear.Sprite = art.Gear;
            gear.Color = Theme.Ink;
            gear.RaycastTarget = false;

            // Anchored to the top right with its pivot on its own right edge, so x is where the
            // box ends: the margin, the settings control and the gap, counted leftwards.
            var balance = UiKit.Node("Divovez", t, new Vector2(1f, 0f), Layout.BALANCE_SIZE, new Vector2(-Theme.MARGIN - Layout.SETTINGS_SIZE.X - Layout.BALANCE_GAP, HEADER_Y), new Vector2(1f, 0.5f));
            UiKit.Fill("Back", balance.Transform, Theme.Panel, UiKit.Round).RaycastTarget = false;
            UiKit.Fill("Rim", balance.Transform, Theme.Gold.WithAlpha(0.55f), game.Rim2).RaycastTarget = false;
            var coin = UiKit.Node("Coin", balance.Transform, new Vector2(0f, 0.5f), Layout.COIN_SIZE, new Vector2(Layout.COIN_LEFT + Layout.COIN_SIZE.X / 2, 0)).AddComponent<Image>();
            coin.Sprite = game.Coin;
            coin.RaycastTarget = false;
            // Created without a size and then sized by its insets from the balance box, so the
            // right-aligned number keeps its distance from the coin and the rim if BALANCE_SIZE
            // changes.
            var valueBox = UiKit.Node("Value", balance.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero);
            valueBox.GetComponent<RectTransform>().Inset(Layout.VALUE_LEFT, 0, Layout.VALUE_RIGHT, 0);
            var divovez = UiKit.Label("Text", valueBox.Transform, "0", Theme.FONT_HEADING, Theme.Gold, TextAnchor.MiddleRight, true);
            divovez.Wrap = false;

            // The song last played.
            var now = UiKit.Node("currentSongTitle", t, new Vector2(0.5f, 0f), new Vector2(Theme.CONTENT_WIDTH, Layout.NOW_HEIGHT), new Vector2(0, NOW_Y));
            UiKit.Fill("Back", now.Transform, new Color(0.16f, 0.07f, 0.3f, 0.55f), UiKit.Round).RaycastTarget = false;
            UiKit.Fill("Rim", now.Transform, Theme.Magenta.WithAlpha(0.4f), game.Rim2).RaycastTarget = false;
            // Anchored at the panel's left middle and placed by its centre: 24 + 40 / 2 = 44. The
            // picture therefore ends at 64, short of the texts at 82.
            var pulse = UiKit.Node("Pulse", now.Transform, new Vector2(0f, 0.5f), Layout.PULSE_SIZE, new Vector2(Layout.PULSE_LEFT + Layout.PULSE_SIZE.X / 2, 0)).AddComponent<Image>();
            pulse.Sprite = game.Spark;
            pulse.Color = Theme.Magenta;
            pulse.RaycastTarget = false;
            // A zero anchor and a zero pivot place this box by its top left corner, so the caption
            // runs from 16 to 40 and the song's title from 40 to 80 within the panel's 92.
            var nowCaption = UiKit.Node("Caption", now.Transform, Vector2.Zero, Layout.NOW_CAPTION_SIZE, new Vector2(Layout.NOW_TEXT_X, Layout.NOW_CAPTION_Y), Vector2.Zero);
            UiKit.Label("Text", nowCaption.Transform, "LAST PLAYED", Theme.FONT_SMALL, Theme.Magenta, TextAnchor.MiddleLeft, true).Wrap = false;
            var nowTitle = UiKit.Node("Song", now.Transform, Vector2.Zero, Layout.NOW_SONG_SIZE, new Vector2(Layout.NOW_TEXT_X, Layout.NOW_SONG_Y), Vector2.Zero);
            var currentSong = UiKit.Label("Text", nowTitle.Transform, "", Theme.FONT_HEADING, Theme.Ink, TextAnchor.MiddleLeft, true);
            currentSong.Wrap = false;

            // The list: a clipped viewport over a column of song elements, under its heading. The body rises into
            // the current song's place when there is none.
            var body = UiKit.Node("Body", t, Vector2.Zero, Vector2.Zero, Vector2.Zero);
            // The top inset leaves room for the heading above LIST_TOP, and the bottom inset is
            // counted from the canvas's foot, hence the subtraction. The body runs from 260 to
            // 1236; the viewport, inset by the 40 of the heading band, gets the 936 from LIST_TOP
            // down.
            var bodyRect = body.GetComponent<RectTransform>().Inset(0, LIST_TOP - Layout.HEADING_BAND, 0, RectTransform.CANVAS_HEIGHT - LIST_BOTTOM);
            var heading = UiKit.Node("SongsHeading", body.Transform, Vector2.Zero, new Vector2(Theme.CONTENT_WIDTH, Layout.HEADING_HEIGHT), new Vector2(Theme.MARGIN, Layout.HEADING_Y), new Vector2(0f, 0.5f));
            UiKit.Label("Text", heading.Transform, "SONGS", Theme.FONT_LABEL, Theme.Muted, TextAnchor.MiddleLeft, true).Wrap = false;
            var viewport = UiKit.Node("SongList", body.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero);
            viewport.GetComponent<RectTransform>().Inset(0, Layout.HEADING_BAND, 0, 0);
            // Clips the rows to the viewport. The heading is a child of the body instead, so it is
            // neither clipped nor scrolled.
            viewport.AddComponent<RectMask2D>();
            // Takes the wheel and drags between the elements too.
            var catcher = viewport.AddComponent<Image>();
            // Invisible, but unlike the decorative images it keeps its RaycastTarget untouched,
            // since it is there to be hit.
            catcher.Color = Color.Clear;
            var content = new GameObject("Content", viewport.Transform);
            var crt = content.AddComponent<RectTransform>();
            // Both anchors lie on the viewport's top edge, from left to right, and the pivot is at
            // the top: the column takes the viewport's width and grows downwards from a height of
            // zero. With a centred pivot, a change in height would move the first row too.
            crt.AnchorMin = new Vector2(0f, 0f);
            crt.AnchorMax = new Vector2(1f, 0f);
            crt.Pivot = new Vector2(0.5f, 0f);
            crt.SizeDelta = new Vector2(0, 0);
            var layout = content.AddComponent<VerticalLayoutGroup>();
            layout.Spacing = ROW_GAP;
            layout.PaddingLeft = layout.PaddingRight = Theme.MARGIN;
            layout.PaddingTop = Layout.LIST_PADDING_TOP;
            layout.PaddingBottom = Layout.LIST_PADDING_BOTTOM;
            var scroll = viewport.AddComponent<ScrollRect>();
            scroll.Content = crt;
            scroll.Viewport = viewport.GetComponent<RectTransform>();
            // A row cut by the list's edges fades as it goes.
            var fade = viewport.AddComponent<ListEdgeFade>();
            fade.Viewport = viewport.GetComponent<RectTransform>();
            fade.Content = crt;
            // The list's ends fade into the sky.
            Shade(viewport.Transform, "TopFade", new Vector2(0f, 0f), Layout.TOP_FADE, game.TopShade, 0.35f);
            Shade(viewport.Transform, "BottomFade", new Vector2(0f, 1f), Layout.BOTTOM_FADE, game.BottomShade, 0.7f);

            var hint = UiKit.Node("Hint", t, new Vector2(0.5f, 1f), new Vector2(Layout.HINT_WIDTH, Theme.HINT_HEIGHT), new Vector2(0, -Layout.HINT_BOTTOM));
            var hintText = UiKit.Label("Text", hint.Transform, HINT, Theme.FONT_SMALL, Theme.Muted.WithAlpha(0.8f));
            hintText.Wrap = false;
            // Gets both wordings, so the label's text is not fixed to the HINT it starts with.
            ControlHint.On(hintText, HINT, PAD_HINT);

            var ui = canvas.AddComponent<MainMenuUI>();
            // Despite its name, this takes the whole last played panel; the label with the song's
            // title goes into currentSong.
            ui.currentSongTitle = now;
            ui.currentSong = currentSong;
            ui.divovez = divovez;
            ui.body = bodyRect;
            // How far the body moves up when there is no last played song: 300 - (196 - 46) - 24 =
            // 126. The body's top goes from 260 to 134 and the list's from 300 to 174, which is 24
            // below the panel's top at 150. Being derived, it follows changes to LIST_TOP, NOW_Y
            // and NOW_HEIGHT.
            ui.bodyRiseWithoutSong = LIST_TOP - (NOW_Y - Layout.NOW_HEIGHT / 2) - Layout.RISE_SHORT;
            settings.OnClick.AddListener(ui.OpenSetting);
            var list = canvas.AddComponent<MainMenuList>();
            // Both row templates come from the per-game cache, so a menu built again gets the same
            // prefabs.
            list.songItem = SongItem();
            list.content = content.Transform;
            list.scroll = scroll;
            list.groupHeading = YourSongsHeading();
            // The list has to be added before this call, because ImportUI keeps a reference to it.
            BuildImportPanel(t, canvas.AddComponent<ImportUI>(), list);
            // List and preview refer to each other, so the preview is created first and the link
            // back is set on the next line.
            list.preview = canvas.AddComponent<SongPreview>();
            list.preview.list = list;
            canvas.AddComponent<FocusLayer>().Default = list;
        }

        /// <summary>
        /// The holder for the prefabs, fetched through GameInstance rather than kept in static
        /// fields, so that templates belong to one game instance. Both fields start null and are
        /// filled on first request by SongItem and YourSongsHeading.
        /// </summary>
        private sealed class Templates
        {
            public Prefab SongItem;
            public Prefab YourSongs;
        }

        public const string YOUR_SONGS_HINT = "Drop a score or recording on the window, or put it in the import folder";

        /// <summary>The heading of the player's own songs, after the catalogue, with how to add one.</summary>
        public static Prefab YourSongsHeading()
        {
            var holder = GameInstance.Require().ClassState<Templates>();
            // Creates the prefab on the first call and returns the stored one after that, so
            // changes to the layout below do not reach a prefab already cached.
            return holder.YourSongs ??= new Prefab("YourSongs", root =>
            {
                root.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0f), new Vector2(Theme.CONTENT_WIDTH, Layout.YOUR_SONGS_HEIGHT), Vector2.Zero, new Vector2(0.5f, 0f));
                // The caption fills 20 to 50 and the hint 52 to 78 of the element's 86, which
                // leaves 20 above to set the group off from the row before it and 8 below.
                var caption = UiKit.Node("Caption", root.Transform, Vector2.Zero, new Vector2(Theme.CONTENT_WIDTH, Layout.HEADING_HEIGHT), new Vector2(0, Layout.YOUR_SONGS_CAPTION_Y), Vector2.Zero);
                // Takes its wording from the importer's group title, so the two cannot drift
                // apart. The invariant upper case gives the same letters whatever the system's
                // language.
                UiKit.Label("Text", caption.Transform, SongImporter.GROUP_TITLE.ToUpperInvariant(), Theme.FONT_LABEL, Theme.Muted, TextAnchor.MiddleLeft, true).Wrap = false;
                var hint = UiKit.Node("Hint", root.Transform, Vector2.Zero, new Vector2(Theme.CONTENT_WIDTH, Layout.YOUR_SONGS_HINT_HEIGHT), new Vector2(0, Layout.YOUR_SONGS_HINT_Y), Vector2.Zero);
                UiKit.Label("Text", hint.Transform, YOUR_SONGS_HINT, Theme.FONT_SMALL, Theme.Muted.WithAlpha(0.75f), TextAnchor.MiddleLeft).Wrap = false;
            });
        }

        /// <summary>The import panel over the foot of the list: what is imported, its bar, its progress line.</summary>
        private static void BuildImportPanel(Transform t, ImportUI ui, MainMenuList list)
        {
            var game = GameplayArt.Get();
            // In the place of the song last played: the list below scrolls to a song just added, at its foot.
            var panel = UiKit.Node("ImportPanel", t, new Vector2(0.5f, 0f), new Vector2(Theme.CONTENT_WIDTH, Layout.IMPORT_HEIGHT), new Vector2(0, NOW_Y));
            // Opaque: the list scrolls beneath it.
            UiKit.Fill("Back", panel.Transform, Theme.Night, UiKit.Round).RaycastTarget = false;
            UiKit.Fill("Rim", panel.Transform, Theme.Cyan.WithAlpha(0.5f), game.Rim2).RaycastTarget = false;
            var titleBox = UiKit.Node("Title", panel.Transform, Vector2.Zero, Layout.IMPORT_TITLE_SIZE, new Vector2(Theme.PADDING, Layout.IMPORT_TITLE_Y), Vector2.Zero);
            var title = UiKit.Label("Text", titleBox.Transform, "", Theme.FONT_LABEL, Theme.Cyan, TextAnchor.MiddleLeft, true);
            title.Wrap = false;
            var track = UiKit.Node("Bar", panel.Transform, Vector2.Zero, new Vector2(Layout.IMPORT_INNER_WIDTH, Layout.IMPORT_BAR_HEIGHT), new Vector2(Theme.PADDING, Layout.IMPORT_BAR_Y), Vector2.Zero);
            UiKit.Fill("Track", track.Transform, Color.White.WithAlpha(0.12f), UiKit.Pill).RaycastTarget = false;
            var fill = UiKit.Fill("Fill", track.Transform, Theme.Cyan, UiKit.Pill);
            fill.RaycastTarget = false;
            // Lets the bar show progress through its fill amount, cut from the side, while its
            // rectangle stays as wide as the track behind it.
            fill.FillMethod = ImageFillMethod.Horizontal;
            var captionBox = UiKit.Node("Caption", panel.Transform, Vector2.Zero, new Vector2(Layout.IMPORT_INNER_WIDTH, Layout.IMPORT_CAPTION_HEIGHT), new Vector2(Theme.PADDING, Layout.IMPORT_CAPTION_Y), Vector2.Zero);
            var caption = UiKit.Label("Text", captionBox.Transform, "", Theme.FONT_SMALL + 2, Theme.Ink, TextAnchor.MiddleLeft);
            caption.Wrap = false;
            // Finding a recording's notes takes a while: the player may stop it.
            var cancel = UiKit.Button("CancelImport", panel.Transform, "CANCEL", Vector2.Zero, Layout.IMPORT_CANCEL_SIZE, new Vector2(Layout.IMPORT_CANCEL_X, Layout.IMPORT_CANCEL_Y), Theme.Cyan,
                Vector2.Zero, Theme.FONT_SMALL);
            // Hidden separately from the panel: an inactive child stays hidden when its parent is
            // shown, so CANCEL has to be switched on by itself.
            cancel.GameObject.SetActive(false);
            ui.cancel = cancel;
            ui.panel = panel;
            ui.panelTitle = title;
            ui.panelCaption = caption;
            ui.bar = fill;
            ui.list = list;
            // The panel starts hidden. ImportUI sits on the canvas and not on this panel, so
            // switching the panel off leaves that component active to show it again.
            panel.SetActive(false);
        }

        /// <summary>The song element template, one per game.</summary>
        public static Prefab SongItem()
        {
            var holder = GameInstance.Require().ClassState<Templates>();
            return holder.SongItem ??= SongElementTemplate.Create();
        }

        /// <summary>The menu side's sky: gradient, a field of stars, a low glow.</summary>
        public static void Backdrop(Transform t)
        {
            var art = MenuArt.Get();
            var game = GameplayArt.Get();
            // White leaves the sprite's own colours as they are; the pictures over it are tinted
            // and mostly transparent, so the gradient shows through.
            UiKit.Fill("Backdrop", t, Color.White, art.Backdrop).RaycastTarget = false;
            // Centred at (360, 320) with a height of 640, the stars cover y 0 to 640 and leave the
            // lower part of the sky to the gradient and the low glow.
            Picture("Stars", t, new Vector2(360, 320), new Vector2(1024, 640), game.StarField, Color.White.WithAlpha(0.55f));
            Picture("GlowLow", t, new Vector2(360, 1180), new Vector2(1100, 520), game.SoftGlow, Theme.Magenta.WithAlpha(0.16f));
            Picture("GlowHigh", t, new Vector2(560, 120), new Vector2(700, 420), game.SoftGlow, Theme.Violet.WithAlpha(0.16f));
        }

        private static void Shade(Transform viewport, string name, Vector2 edge, float h, Sprite sprite, float alpha)
        {
            // The same edge value serves as anchor and pivot, so the strip lies inside the
            // viewport: 0 hangs it down from the top edge, 1 stands it on the bottom edge. It
            // spans the canvas's width and is h high.
            var img = UiKit.Node(name, viewport, new Vector2(0.5f, edge.Y), new Vector2(RectTransform.CANVAS_WIDTH, h), Vector2.Zero, new Vector2(0.5f, edge.Y)).AddComponent<Image>();
            img.Sprite = sprite;
            img.Color = Color.White.WithAlpha(alpha);
            img.RaycastTarget = false;
        }

        /// <summary>
        /// Places a picture by its centre, measured from the parent's top left corner, so one
        /// larger than the screen simply runs over its edges. The image is returned for callers
        /// that want to change it further.
        /// </summary>
        public static Image Picture(string name, Transform parent, Vector2 centre, Vector2 size, Sprite sprite, Color color)
        {
            var img = UiKit.Node(name, parent, Vector2.Zero, size, centre).AddComponent<Image>();
            img.Sprite = sprite;
            img.Color = color;
            img.RaycastTarget = false;
            return img;
        }
    }
}
