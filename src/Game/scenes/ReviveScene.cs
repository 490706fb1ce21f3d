/*
 * Builds the overlay shown when durability has run out: a beating heart, the REVIVE button and,
 * below it, a countdown ring with the give-up button in its centre. Build sets up the looks and
 * the animation clips, and connects both buttons to ReviveUI on the root. ReviveUI also receives
 * the ring's fill, the seconds text and the give-up button, the parts that change during the
 * countdown. No timing runs in this class.
 */
using Glimmerway.Art;
using Glimmerway.UI;
using Glimmerway.Gameplay.Run;

namespace Glimmerway.Scenes
{
    /// <summary>
    /// "ReviveScreen": durability drained; revive through a video, or give up once the countdown ring around the
    /// give-up button has filled.
    /// </summary>
    public static class ReviveScene
    {
        public static readonly Vector2 PANEL_SIZE = new(580, 740);
        /// <summary>
        /// REVIVE_WIDTH is declared further down, which is harmless because it is a constant; a
        /// static readonly field there would still be 0 when this line runs.
        /// </summary>
        public static readonly Vector2 REVIVE_SIZE = new(REVIVE_WIDTH, 96);
        /// <summary>
        /// The button leaves a band of (168 - 124) / 2 = 22 pixels around it in which the ring
        /// stays visible; enlarging the button hides the countdown.
        /// </summary>
        public const float RING_SIZE = 168f, GIVE_UP_SIZE = 124f;
        /// <summary>Each piece's middle from the panel's top.</summary>
        public const float HEART_Y = 96f, TITLE_Y = 192f, SUB_Y = 240f, REVIVE_Y = 330f, REVIVE_HINT_Y = 400f, RING_Y = 560f, GIVE_UP_HINT_Y = 676f;
        public static readonly Vector2 HEART_SIZE = new(120, 120), HALO_SIZE = new(90, 90);
        public static readonly Vector2 TITLE_SIZE = new(520, 56), SUB_SIZE = new(520, 32), HINT_SIZE = new(520, 26);
        /// <summary>
        /// REVIVE's chevron left of its word, the two centred together on the button: the word moves right by
        /// CAPTION_SHIFT, the chevron's middle stands PLAY_FROM_MIDDLE left of the button's middle.
        /// </summary>
        public static readonly Vector2 PLAY_SIZE = new(40, 40);
        /// <summary>
        /// The chevron is 40 wide, so with its middle at -77 it starts at -97. The pair is balanced
        /// when the word ends at +97, which means a word about 140 wide around +27, with 14 pixels
        /// between the two. Another word or font size needs new numbers.
        /// </summary>
        public const float CAPTION_SHIFT = 27f, PLAY_FROM_MIDDLE = 77f;
        private const float REVIVE_WIDTH = 420f;
        public const float SECONDS_HEIGHT = 60f;

        public static void Build(Scene scene)
        {
            var art = GameplayArt.Get();
            var (root, panel) = OverlayKit.Build("ReviveOverlay", PANEL_SIZE, UiKit.Gold);
            var ui = root.AddComponent<ReviveUI>();
            var p = panel.Transform;

            var heart = UiKit.Node("Heart", p, new Vector2(0.5f, 0f), HEART_SIZE, new Vector2(0, HEART_Y));
            var halo = UiKit.Fill("Halo", heart.Transform, Theme.Risk.WithAlpha(0.45f), art.SoftGlow);
            halo.RaycastTarget = false;
            halo.Rect.SizeDelta = HALO_SIZE;
            var heartImg = UiKit.Fill("Icon", heart.Transform, Theme.Risk, art.Heart);
            heartImg.RaycastTarget = false;
            var beat = heart.AddComponent<Animator>();
            // Two beats and a rest in 1.2 seconds: the scale peaks at 1.14 and again at 1.06, then
            // settles. The first and last keys are both 1, so the loop closes without a jump.
            beat.Define("Beat", 1.2f, loop: true).Scale(heart.Transform,
                new AnimationCurve(new Keyframe(0, 1f), new Keyframe(0.12f, 1.14f), new Keyframe(0.3f, 0.96f), new Keyframe(0.45f, 1.06f), new Keyframe(1.2f, 1f)));
            beat.DefaultClip = "Beat";

            OverlayKit.Glow(OverlayKit.Line(p, "Title", "OUT OF DURABILITY", TITLE_Y, TITLE_SIZE, Theme.FONT_TITLE, UiKit.Ink), UiKit.Magenta.WithAlpha(0.7f), 4f);
            OverlayKit.Line(p, "Sub", "Watch a short video to keep going", SUB_Y, SUB_SIZE, Theme.FONT_CAPTION, UiKit.Muted, bold: false);

            var revive = UiKit.Button("Revive", p, "", new Vector2(0.5f, 0f), REVIVE_SIZE, new Vector2(0, REVIVE_Y), UiKit.Gold);
            // Relies on UiKit.Button naming its text's node "Caption"; if that name changes, this
            // lookup and the one for GIVE UP break.
            var caption = revive.GameObject.Transform.Find("Caption").GetComponent<Text>();
            caption.Value = "REVIVE";
            root.GetComponent<FocusLayer>().Default = revive;
            caption.FontSize = Theme.FONT_TITLE - 6;
            // The chevron and its word centred together on the button.
            caption.Rect.AnchoredPosition = new Vector2(CAPTION_SHIFT, 0);
            // Anchored to the button's left edge, so the distance from the middle is converted:
            // 420 / 2 - 77 = 133 pixels from the left.
            var play = UiKit.Node("Play", revive.Transform, new Vector2(0f, 0.5f), PLAY_SIZE, new Vector2(REVIVE_WIDTH / 2 - PLAY_FROM_MIDDLE, 0));
            var playImg = play.AddComponent<Image>();
            playImg.Sprite = art.Arrow;
            playImg.Color = UiKit.Night;
            playImg.RaycastTarget = false;
            revive.OnClick.AddListener(ui.Revive);
            var reviveHint = OverlayKit.Line(p, "ReviveHint", "Enter revives  ·  durability back to half", REVIVE_HINT_Y, HINT_SIZE, Theme.FONT_SMALL, UiKit.Muted, bold: false);
            ControlHint.On(reviveHint, reviveHint.Value, "A revives  ·  durability back to half");

            // The countdown ring, with the give-up button at its centre once it is full.
            var ring = UiKit.Node("Countdown", p, new Vector2(0.5f, 0f), new Vector2(RING_SIZE, RING_SIZE), new Vector2(0, RING_Y));
            var track = UiKit.Fill("Track", ring.Transform, UiKit.Violet.WithAlpha(0.3f), art.ThinRing);
            track.RaycastTarget = false;
            var fill = UiKit.Fill("Fill", ring.Transform, UiKit.Violet, art.Ring);
            fill.Type = ImageType.Simple;
            fill.FillMethod = ImageFillMethod.Radial360;
            fill.FillOrigin = FillOrigin.Top;   // a countdown fills from twelve o'clock
            // Empty at the start. ReviveUI gets this image as countDown, and the amount runs from
            // 0 to 1 for a full circle.
            fill.FillAmount = 0f;
            fill.RaycastTarget = false;
            ui.countDown = fill;
            // Shares the ring's centre with the give-up button, which is made later and so covers
            // the number while it is shown.
            var secondsNode = UiKit.Node("SecondsLeft", ring.Transform, new Vector2(0.5f, 0.5f), new Vector2(RING_SIZE, SECONDS_HEIGHT), Vector2.Zero);
            var seconds = UiKit.Label("Text", secondsNode.Transform, "", Theme.FONT_TITLE, Color.FromHex("#B9A8FF"), TextAnchor.MiddleCenter, true);
            seconds.Wrap = false;
            ui.secondsLeft = seconds;
            var giveUp = UiKit.Button("GiveUp", ring.Transform, "GIVE UP", new Vector2(0.5f, 0.5f), new Vector2(GIVE_UP_SIZE, GIVE_UP_SIZE), Vector2.Zero,
                UiKit.Violet.WithAlpha(0.9f), fontSize: Theme.FONT_CAPTION);
            var giveUpImg = giveUp.GetComponent<Image>();
            giveUpImg.Sprite = art.PauseDisc;
            // White leaves the disc sprite in its own colours; the accent given to UiKit.Button
            // would tint it.
            giveUpImg.Color = Color.White;
            giveUp.GameObject.Transform.Find("Caption").GetComponent<Text>().Color = UiKit.Ink;
            giveUp.OnClick.AddListener(ui.GiveUp);
            var pop = giveUp.GameObject.AddComponent<Animator>();
            // Grows from 0.4 past full size to 1.1 and settles at 1 after 0.4 seconds. It does not
            // loop, so the button stays at its normal size.
            pop.Define("Show", 0.4f).Scale(giveUp.Transform, new AnimationCurve(new Keyframe(0, 0.4f), new Keyframe(0.25f, 1.1f), new Keyframe(0.4f, 1f)));
            pop.DefaultClip = "Show";
            // Build sets no visibility on the button; ReviveUI gets it here to do so.
            ui.giveUpBtn = giveUp;
            OverlayKit.Line(p, "GiveUpHint", "or give up and see your results", GIVE_UP_HINT_Y, HINT_SIZE, Theme.FONT_SMALL, UiKit.Muted, bold: false);
        }
    }
}
