/*
 * Builds the loading screen as a tree of objects and supplies the title backdrop that the start-up
 * screen shows too. Build calls TitleArt first, because the transform it returns is the canvas
 * under which the ring, the text lines and the back button are hung. It then creates a separate
 * LoadingScreen object and hands it and its LoadingCaption the nodes they work on. Both components
 * hold the same status, percent and detail labels, so a change to one of those labels affects
 * both. Positions on the canvas are the centres of nodes, measured from its top left corner with y
 * growing downwards.
 */
using Glimmerway.Art;
using Glimmerway.Visuals;
using Glimmerway.UI;

namespace Glimmerway.Scenes
{
    /// <summary>"Loading": the title over a night horizon, a glowing progress ring and the status line.</summary>
    public static class LoadingScene
    {
        /// <summary>
        /// The sun, the floor and the glow are placed relative to this, but the backdrop's gradient
        /// is not: its dark edge at 0.5625 falls on 720 only over a height of 1280 (0.5625 × 1280 =
        /// 720). Moving the horizon means changing that stop as well.
        /// </summary>
        public const float HORIZON_Y = 720f;
        /// <summary>
        /// The song, status and detail lines are offsets from this point, and the start-up's
        /// progress band is placed from it too, so moving it moves them all.
        /// </summary>
        public static readonly Vector2 RING_AT = new(360, 975);
        public const float RING_SIZE = 200f;
        /// <summary>
        /// Both nodes sit at the ring's centre; the percent's width of 150 keeps it inside the
        /// ring's 200.
        /// </summary>
        public static readonly Vector2 NOTE_SIZE = new(70, 70), PERCENT_SIZE = new(150, 60);
        /// <summary>The song's line over the ring, the status and the detail under it: their middles from the ring's edge.</summary>
        public const float SONG_RISE = 70f, STATUS_DROP = 60f, DETAIL_DROP = 112f;
        /// <summary>
        /// With the ring's edge 100 from its centre, the song line's middle is at 975 - 170 = 805,
        /// the status at 975 + 160 = 1135 and the detail at 975 + 212 = 1187. The status ends at
        /// 1160 and the detail starts at 1167, so a taller status or a smaller DETAIL_DROP soon
        /// makes them overlap.
        /// </summary>
        public static readonly Vector2 SONG_SIZE = new(660, 96), STATUS_SIZE = new(600, 50), DETAIL_SIZE = new(600, 40);
        /// <summary>How far each line's dark band stands in from its sides.</summary>
        public const float SONG_BAND_INSET = 30f, SONG_BAND_SPREAD = 6f, STATUS_BAND_INSET = 80f, DETAIL_BAND_INSET = 40f;
        public static readonly Vector2 BACK_SIZE = new(190, 60);
        /// <summary>The title and the tagline, centred across the screen.</summary>
        public const float TITLE_Y = 300f, TAGLINE_Y = 376f;
        public static readonly Vector2 TITLE_SIZE = new(680, 110), TAGLINE_SIZE = new(600, 34);

        /// <summary>
        /// Creation order matters among siblings: later ones draw over earlier ones, so each band
        /// is made before its text, and the ring goes halo, disc, track, fill, spark, percent.
        /// </summary>
        public static void Build(Scene scene)
        {
            var art = GameplayArt.Get();
            var t = TitleArt("LoadingCanvas");
            var ring = UiKit.Node("Progress", t, Vector2.Zero, new Vector2(RING_SIZE, RING_SIZE), RING_AT);
            var halo = UiKit.Fill("Halo", ring.Transform, UiKit.Cyan.WithAlpha(0.3f), art.SoftGlow);
            halo.RaycastTarget = false;
            // Negative insets grow the rectangle: the halo reaches 60 beyond the ring on each
            // side, 320 across in all.
            halo.Rect.Inset(-60, -60, -60, -60);
            var disc = UiKit.Fill("Disc", ring.Transform, new Color(0.02f, 0.01f, 0.06f, 0.8f), art.Shadow);
            disc.RaycastTarget = false;
            UiKit.Fill("Track", ring.Transform, Color.White.WithAlpha(0.16f), art.Ring).RaycastTarget = false;
            // Uses the same sprite and rectangle as the track, so the filled arc covers the faint
            // ring exactly. It starts empty and grows from the top as FillAmount goes from 0 to 1.
            var fill = UiKit.Fill("Fill", ring.Transform, UiKit.Cyan, art.Ring);
            fill.FillMethod = ImageFillMethod.Radial360;
            fill.FillOrigin = FillOrigin.Top;
            fill.FillAmount = 0f;
            fill.RaycastTarget = false;
            var note = UiKit.Node("Note", ring.Transform, new Vector2(0.5f, 0.5f), NOTE_SIZE, Vector2.Zero);
            var noteImg = note.AddComponent<Image>();
            noteImg.Sprite = art.Spark;
            noteImg.Color = UiKit.Gold;
            noteImg.RaycastTarget = false;
            var beat = ring.AddComponent<Animator>();
            // One beat lasts 0.8 seconds: the spark starts at 1.25 times its size, dips to 0.9 at
            // 0.15 seconds and settles at 1, while the halo fades to 0.45. The end values differ
            // from the first ones, so each loop restarts with a visible jump, which is the pulse.
            beat.Define("Beat", 0.8f, loop: true)
                .Scale(note.Transform, new AnimationCurve(new Keyframe(0, 1.25f), new Keyframe(0.15f, 0.9f), new Keyframe(0.8f, 1f)))
                .Alpha(halo, new AnimationCurve(new Keyframe(0, 1f), new Keyframe(0.8f, 0.45f)));
            beat.DefaultClip = "Beat";

            // The download's share in the ring, where the beating spark waits until there is one.
            var pct = UiKit.Node("Percent", ring.Transform, new Vector2(0.5f, 0.5f), PERCENT_SIZE, Vector2.Zero);
            var percent = UiKit.Label("Text", pct.Transform, "", Theme.FONT_TITLE, UiKit.Ink, TextAnchor.MiddleCenter, true);
            percent.Wrap = false;
            UiKit.Glowing(percent, UiKit.Cyan.WithAlpha(0.6f), 2f);

            // The song whose files arrive, over the ring; it and the status under the ring sit on dark bands so they
            // read over the grid.
            var songLine = UiKit.Node("Song", t, Vector2.Zero, SONG_SIZE, RING_AT - new Vector2(0, RING_SIZE / 2 + SONG_RISE));
            var songBand = UiKit.Fill("Band", songLine.Transform, new Color(0.02f, 0.01f, 0.06f, 0.78f), UiKit.Round);
            songBand.RaycastTarget = false;
            // Narrower than the line but taller: 660 - 2 × 30 = 600 wide and 96 + 2 × 6 = 108
            // high.
            songBand.Rect.Inset(SONG_BAND_INSET, -SONG_BAND_SPREAD, SONG_BAND_INSET, -SONG_BAND_SPREAD);
            var songText = UiKit.Label("Text", songLine.Transform, "", Theme.FONT_HEADING + 4, UiKit.Ink, TextAnchor.MiddleCenter, true);
            songText.Wrap = false;
            var songShadow = songText.GameObject.AddComponent<Shadow>();
            songShadow.EffectColor = new Color(0.02f, 0.01f, 0.06f, 0.95f);
            songShadow.EffectDistance = new Vector2(0, 2);
            var status = UiKit.Node("Status", t, Vector2.Zero, STATUS_SIZE, RING_AT + new Vector2(0, RING_SIZE / 2 + STATUS_DROP));
            var band = UiKit.Fill("Band", status.Transform, new Color(0.02f, 0.01f, 0.06f, 0.7f), UiKit.Pill);
            band.RaycastTarget = false;
            band.Rect.Inset(STATUS_BAND_INSET, 0, STATUS_BAND_INSET, 0);
            var info = UiKit.Label("Text", status.Transform, "", Theme.FONT_HEADING, UiKit.Ink, TextAnchor.MiddleCenter, true);
            var statusBand = band.GameObject;
            // Under the status: the time left once it can be told, and a slow link.
            var detailLine = UiKit.Node("Detail", t, Vector2.Zero, DETAIL_SIZE, RING_AT + new Vector2(0, RING_SIZE / 2 + DETAIL_DROP));
            var detailBand = UiKit.Fill("Band", detailLine.Transform, new Color(0.02f, 0.01f, 0.06f, 0.8f), UiKit.Pill);
            detailBand.RaycastTarget = false;
            detailBand.Rect.Inset(DETAIL_BAND_INSET, 0, DETAIL_BAND_INSET, 0);
            var detail = UiKit.Label("Text", detailLine.Transform, "", Theme.FONT_BODY, UiKit.Gold, TextAnchor.MiddleCenter, true);
            detail.Wrap = false;
            UiKit.Glowing(detail, new Color(0.02f, 0.01f, 0.06f, 0.95f), 2f);
            // The way back, where a screen's way back always is: its top left.
            var back = UiKit.Button("BackToMenu", t, "\u25C0  MENU", Vector2.Zero, BACK_SIZE, new Vector2(Theme.MARGIN + BACK_SIZE.X / 2, Theme.MARGIN + BACK_SIZE.Y / 2), UiKit.Violet, null, Theme.FONT_BODY);
            var screen = new GameObject("LoadingScreen").AddComponent<LoadingScreen>();
            screen.GameObject.AddComponent<FocusLayer>().Priority = FocusLayer.SCREEN;
            // These references are set only after AddComponent has returned, so code that runs
            // while the components are being added cannot rely on them.
            screen.progressCircle = fill;
            screen.information = info;
            screen.percent = percent;
            screen.detail = detail;
            screen.back = back;
            var caption = screen.GameObject.AddComponent<LoadingCaption>();
            caption.Song = songText;
            caption.SongBand = songBand.GameObject;
            caption.Status = info;
            caption.StatusBand = statusBand;
            caption.Percent = percent;
            caption.Detail = detail;
            caption.DetailBand = detailBand.GameObject;
            // The whole spark node is passed, not its image, as it shares the ring's centre with
            // the percent label and has to give way to it.
            caption.Spark = note;
        }

        /// <summary>The one tagline of the title screens (splash, start-up, loading).</summary>
        public const string TAGLINE = "catch the light on every beat";

        /// <summary>The title over the night horizon on a canvas of its own (also the look of start-up).</summary>
        public static Transform TitleArt(string canvasName, int sortingOrder = 0) => TitleArt(canvasName, sortingOrder, out _, out _);

        /// <summary>The same, handing back the title's and the tagline's nodes (the splash moves them in).</summary>
        public static Transform TitleArt(string canvasName, int sortingOrder, out RectTransform titleNode, out RectTransform taglineNode)
        {
            var art = GameplayArt.Get();
            var canvas = new GameObject(canvasName);
            canvas.AddComponent<RectTransform>().Stretch();
            canvas.AddComponent<Canvas>().SortingOrder = sortingOrder;
            canvas.AddComponent<CanvasGroup>();
            var t = canvas.Transform;
            // The stops at 0.55 and 0.5625 lie close together, so the violet glow breaks off into
            // dark almost at once and reads as a horizon line.
            UiKit.Fill("Backdrop", t, Color.White,
                TextureGen.VerticalGradient(4, 256, "LoadingBackdrop", (0f, Color.FromHex("#05030C")), (0.3f, Color.FromHex("#140A2E")), (0.55f, Color.FromHex("#4A2388")),
                    (0.5625f, Color.FromHex("#0B0820")), (1f, Color.FromHex("#05030C")))).RaycastTarget = false;
            Picture("Stars", t, new Vector2(360, 250), new Vector2(720, 500), art.StarField, Color.White.WithAlpha(0.8f));
            Picture("SunGlow", t, new Vector2(360, HORIZON_Y - 60), new Vector2(620, 400), art.SoftGlow, UiKit.Magenta.WithAlpha(0.5f));
            // Spans y 530 to 830; the floor, drawn later with its top edge at 1000 - 280 = 720,
            // covers the lowest 110.
            Picture("Sun", t, new Vector2(360, HORIZON_Y - 40), new Vector2(300, 300), art.Sun, Color.FromHex("#FFD6EC"));
            // A grid floor runs off towards the viewer and hides the sun's lower part.
            Picture("Floor", t, new Vector2(360, HORIZON_Y + 280), new Vector2(720, 560), LoadingArt.Floor(), Color.White);
            Picture("HorizonGlow", t, new Vector2(360, HORIZON_Y), new Vector2(760, 70), art.SoftGlow, UiKit.Magenta.WithAlpha(0.6f));
            Picture("Horizon", t, new Vector2(360, HORIZON_Y), new Vector2(720, 3), UiKit.Pill, UiKit.Magenta);

            var title = UiKit.Node("Title", t, Vector2.Zero, TITLE_SIZE, new Vector2(RectTransform.CANVAS_WIDTH / 2, TITLE_Y));
            var titleText = UiKit.Label("Text", title.Transform, "<size=88>G</size><size=60>LIMMERWAY</size>", Theme.FONT_DISPLAY, UiKit.Ink, TextAnchor.MiddleCenter, true);
            titleText.Wrap = false;
            var glow = titleText.GameObject.AddComponent<Shadow>();
            glow.EffectColor = UiKit.Magenta.WithAlpha(0.75f);
            glow.EffectDistance = new Vector2(0, 5);
            var sub = UiKit.Node("Subtitle", t, Vector2.Zero, TAGLINE_SIZE, new Vector2(RectTransform.CANVAS_WIDTH / 2, TAGLINE_Y));
            var tagline = UiKit.Label("Text", sub.Transform, TAGLINE, Theme.FONT_BODY, UiKit.Cyan, TextAnchor.MiddleCenter, true);
            var tagShadow = tagline.GameObject.AddComponent<Shadow>();
            tagShadow.EffectColor = new Color(0.02f, 0.01f, 0.06f, 0.9f);
            tagShadow.EffectDistance = new Vector2(0, 2);

            // The outer nodes are handed out, not the labels inside them, so moving one carries
            // its text and shadow along.
            titleNode = title.GetComponent<RectTransform>();
            taglineNode = sub.GetComponent<RectTransform>();
            return t;
        }

        /// <summary>
        /// Adds one backdrop image by its centre and size. It takes no raycasts, so decoration
        /// cannot intercept input meant for the controls.
        /// </summary>
        private static Image Picture(string name, Transform parent, Vector2 centre, Vector2 size, Sprite sprite, Color color)
        {
            var img = UiKit.Node(name, parent, Vector2.Zero, size, centre).AddComponent<Image>();
            img.Sprite = sprite;
            img.Color = color;
            img.RaycastTarget = false;
            return img;
        }
    }
}
