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
        public static readonly Vector2 REVIVE_SIZE = new(420, 96);
        public const float RING_SIZE = 168f, GIVE_UP_SIZE = 124f;

        public static void Build(Scene scene)
        {
            var art = GameplayArt.Get();
            var (root, panel) = OverlayKit.Build("ReviveOverlay", PANEL_SIZE, UiKit.Gold);
            var ui = root.AddComponent<ReviveUI>();
            var p = panel.Transform;

            var heart = UiKit.Node("Heart", p, new Vector2(0.5f, 0f), new Vector2(120, 120), new Vector2(0, 96));
            var halo = UiKit.Fill("Halo", heart.Transform, Theme.Risk.WithAlpha(0.45f), art.SoftGlow);
            halo.RaycastTarget = false;
            halo.Rect.SizeDelta = new Vector2(90, 90);
            var heartImg = UiKit.Fill("Icon", heart.Transform, Theme.Risk, art.Heart);
            heartImg.RaycastTarget = false;
            var beat = heart.AddComponent<Animator>();
            beat.Define("Beat", 1.2f, loop: true).Scale(heart.Transform,
                new AnimationCurve(new Keyframe(0, 1f), new Keyframe(0.12f, 1.14f), new Keyframe(0.3f, 0.96f), new Keyframe(0.45f, 1.06f), new Keyframe(1.2f, 1f)));
            beat.DefaultClip = "Beat";

            OverlayKit.Glow(OverlayKit.Line(p, "Title", "OUT OF DURABILITY", 192, new Vector2(520, 56), Theme.FONT_TITLE, UiKit.Ink), UiKit.Magenta.WithAlpha(0.7f), 4f);
            OverlayKit.Line(p, "Sub", "Watch a short video to keep going", 240, new Vector2(520, 32), Theme.FONT_CAPTION, UiKit.Muted, bold: false);

            var revive = UiKit.Button("Revive", p, "", new Vector2(0.5f, 0f), REVIVE_SIZE, new Vector2(0, 330), UiKit.Gold);
            var caption = revive.GameObject.Transform.Find("Caption").GetComponent<Text>();
            caption.Value = "REVIVE";
            root.GetComponent<FocusLayer>().Default = revive;
            caption.FontSize = Theme.FONT_TITLE - 6;
            // The chevron and its word centred together on the button.
            caption.Rect.AnchoredPosition = new Vector2(27, 0);
            var play = UiKit.Node("Play", revive.Transform, new Vector2(0f, 0.5f), new Vector2(40, 40), new Vector2(REVIVE_SIZE.X / 2 - 77, 0));
            var playImg = play.AddComponent<Image>();
            playImg.Sprite = art.Arrow;
            playImg.Color = UiKit.Night;
            playImg.RaycastTarget = false;
            revive.OnClick.AddListener(ui.Revive);
            var reviveHint = OverlayKit.Line(p, "ReviveHint", "Enter revives  ·  durability back to half", 400, new Vector2(520, 26), Theme.FONT_SMALL, UiKit.Muted, bold: false);
            ControlHint.On(reviveHint, reviveHint.Value, "A revives  ·  durability back to half");

            // The countdown ring, with the give-up button at its centre once it is full.
            var ring = UiKit.Node("Countdown", p, new Vector2(0.5f, 0f), new Vector2(RING_SIZE, RING_SIZE), new Vector2(0, 560));
            var track = UiKit.Fill("Track", ring.Transform, UiKit.Violet.WithAlpha(0.3f), art.ThinRing);
            track.RaycastTarget = false;
            var fill = UiKit.Fill("Fill", ring.Transform, UiKit.Violet, art.Ring);
            fill.Type = ImageType.Simple;
            fill.FillMethod = ImageFillMethod.Radial360;
            fill.FillOrigin = FillOrigin.Top;   // a countdown fills from twelve o'clock
            fill.FillAmount = 0f;
            fill.RaycastTarget = false;
            ui.countDown = fill;
            var secondsNode = UiKit.Node("SecondsLeft", ring.Transform, new Vector2(0.5f, 0.5f), new Vector2(RING_SIZE, 60), Vector2.Zero);
            var seconds = UiKit.Label("Text", secondsNode.Transform, "", Theme.FONT_TITLE, Color.FromHex("#B9A8FF"), TextAnchor.MiddleCenter, true);
            seconds.Wrap = false;
            ui.secondsLeft = seconds;
            var giveUp = UiKit.Button("GiveUp", ring.Transform, "GIVE UP", new Vector2(0.5f, 0.5f), new Vector2(GIVE_UP_SIZE, GIVE_UP_SIZE), Vector2.Zero,
                UiKit.Violet.WithAlpha(0.9f), fontSize: Theme.FONT_CAPTION);
            var giveUpImg = giveUp.GetComponent<Image>();
            giveUpImg.Sprite = art.PauseDisc;
            giveUpImg.Color = Color.White;
            giveUp.GameObject.Transform.Find("Caption").GetComponent<Text>().Color = UiKit.Ink;
            giveUp.OnClick.AddListener(ui.GiveUp);
            var pop = giveUp.GameObject.AddComponent<Animator>();
            pop.Define("Show", 0.4f).Scale(giveUp.Transform, new AnimationCurve(new Keyframe(0, 0.4f), new Keyframe(0.25f, 1.1f), new Keyframe(0.4f, 1f)));
            pop.DefaultClip = "Show";
            ui.giveUpBtn = giveUp;
            OverlayKit.Line(p, "GiveUpHint", "or give up and see your results", 676, new Vector2(520, 26), Theme.FONT_SMALL, UiKit.Muted, bold: false);
        }
    }
}
