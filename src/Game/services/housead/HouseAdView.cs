using Glimmerway.Scenes;
using Gw.Engine.Audio;

namespace Glimmerway.HouseAds
{
    /// <summary>
    /// The full-screen ad, drawn above everything (the fade mask and message boxes included). An interstitial is a card
    /// for one of our songs with its clip playing and a close button after a few seconds; a rewarded video is a trailer
    /// of a few seconds with a countdown, closable from the start (which forfeits the reward). It runs on real time: the
    /// game beneath is usually frozen while it is up.
    /// </summary>
    public sealed class HouseAdView : Behaviour
    {
        public const int SORTING_ORDER = 20000;
        public const float INTERSTITIAL_CLOSE_AFTER = 3f;
        public const float TRAILER_SECONDS = 5f;
        /// <summary>How long "reward earned" stays up before the trailer closes by itself.</summary>
        public const float REWARD_BEAT_SECONDS = 0.8f;
        public const float FADE_SECONDS = 0.2f;
        public const float CLIP_VOLUME = 0.9f;
        private const int TITLE_ONE_LINE = 20;

        private GameObject content;
        private CanvasGroup group;
        private Image backdrop, art, progressFill, ring, ringBack;
        private Text tag, title, artist, caption, countdown, closeWait;
        private GameObject closeButton, closeWaitBadge, ringNode, progressNode;
        private AudioSource audio;

        private HouseAdUnit unit;
        private HouseAdCreative creative;
        private HouseAdKind kind;
        private float elapsed;
        private bool ended;
        private float endedAt;
        private bool closing;
        private float closeElapsed;
        private bool rewardOnClose;

        public bool IsOpen => unit != null;
        public HouseAdKind Kind => kind;
        /// <summary>Real seconds since the ad opened.</summary>
        public float Elapsed => elapsed;
        public bool CloseButtonVisible => IsOpen && closeButton.ActiveSelf;
        /// <summary>Whole seconds left on the trailer's countdown (0 once it has played to its end).</summary>
        public int SecondsLeft => ended ? 0 : (int)MathF.Ceiling(MathF.Max(0f, TRAILER_SECONDS - elapsed - EPSILON));

        // Frame steps summed in floats fall a hair short of whole seconds.
        private const float EPSILON = 1e-4f;
        public HouseAdCreative Creative => creative;
        public AudioSource Audio => audio;

        public static HouseAdView Create(Transform parent)
        {
            var go = new GameObject("HouseAdView", parent);
            return go.AddComponent<HouseAdView>();
        }

        public override void Awake()
        {
            content = new GameObject("HouseAdCanvas", Transform);
            content.AddComponent<RectTransform>().Stretch();
            content.AddComponent<Canvas>().SortingOrder = SORTING_ORDER;
            group = content.AddComponent<CanvasGroup>();
            group.IgnoreParentGroups = true;
            var root = content.Transform;

            backdrop = UiKit.Fill("Backdrop", root, Color.Black);
            backdrop.RaycastTarget = true; // nothing beneath takes a click while an ad is up

            var tagNode = UiKit.Node("Tag", root, new Vector2(0.5f, 0f), new Vector2(400, 40), new Vector2(0, 62));
            UiKit.Fill("Pill", tagNode.Transform, Color.White.WithAlpha(0.1f), UiKit.Pill).RaycastTarget = false;
            tag = UiKit.Label("Text", tagNode.Transform, "", Theme.FONT_LABEL, UiKit.Muted);

            var artNode = UiKit.Node("Art", root, new Vector2(0.5f, 0f), new Vector2(580, 580), new Vector2(0, 120), new Vector2(0.5f, 0f));
            art = artNode.AddComponent<Image>();
            var artButton = artNode.AddComponent<Button>();
            artButton.TargetGraphic = art;
            artButton.HighlightedColor = Color.White;
            artButton.OnClick.AddListener(PressArt);

            title = UiKit.Label("Title", UiKit.Node("TitleBox", root, new Vector2(0.5f, 0f), new Vector2(660, 100), new Vector2(0, 770)).Transform,
                "", Theme.FONT_TITLE + 8, UiKit.Ink, TextAnchor.MiddleCenter, true);
            artist = UiKit.Label("Artist", UiKit.Node("ArtistBox", root, new Vector2(0.5f, 0f), new Vector2(660, 44), new Vector2(0, 845)).Transform,
                "", Theme.FONT_HEADING, UiKit.Muted);
            caption = UiKit.Label("Caption", UiKit.Node("CaptionBox", root, new Vector2(0.5f, 0f), new Vector2(660, 44), new Vector2(0, 915)).Transform,
                "", Theme.FONT_TEXT, UiKit.Cyan, TextAnchor.MiddleCenter, true);

            progressNode = UiKit.Node("Progress", root, new Vector2(0.5f, 0f), new Vector2(520, 8), new Vector2(0, 990));
            UiKit.Fill("Track", progressNode.Transform, Color.White.WithAlpha(0.14f), UiKit.Pill).RaycastTarget = false;
            progressFill = UiKit.Fill("Fill", progressNode.Transform, UiKit.Cyan);
            progressFill.FillMethod = ImageFillMethod.Horizontal;
            progressFill.RaycastTarget = false;

            ringNode = UiKit.Node("Countdown", root, new Vector2(0.5f, 0f), new Vector2(170, 170), new Vector2(0, 1065));
            var ringSprite = TextureGen.Ring(170, 12f);
            ringBack = UiKit.Fill("Track", ringNode.Transform, Color.White.WithAlpha(0.14f), ringSprite);
            ringBack.RaycastTarget = false;
            ring = UiKit.Fill("Fill", ringNode.Transform, UiKit.Cyan, ringSprite);
            ring.FillMethod = ImageFillMethod.Radial360;
            ring.FillOrigin = FillOrigin.Top;
            ring.RaycastTarget = false;
            countdown = UiKit.Label("Seconds", ringNode.Transform, "", Theme.FONT_DISPLAY, UiKit.Ink, TextAnchor.MiddleCenter, true);

            var close = UiKit.Button("Close", root, "×", new Vector2(1f, 0f), new Vector2(84, 84), new Vector2(-64, 64), Color.White.WithAlpha(0.9f), null, 48);
            close.OnClick.AddListener(PressClose);
            closeButton = close.GameObject;

            closeWaitBadge = UiKit.Node("CloseWait", root, new Vector2(1f, 0f), new Vector2(84, 84), new Vector2(-64, 64));
            UiKit.Fill("Ring", closeWaitBadge.Transform, Color.White.WithAlpha(0.35f), TextureGen.Ring(84, 4f)).RaycastTarget = false;
            closeWait = UiKit.Label("Seconds", closeWaitBadge.Transform, "", Theme.FONT_HEADING, UiKit.Ink, TextAnchor.MiddleCenter, true);

            if (GameInstance.Require().GetSystem<AudioSystem>() != null)
            {
                audio = GameObject.AddComponent<AudioSource>();
                audio.IgnoreListenerPause = true;
                audio.Loop = false;
            }
            content.SetActive(false);
        }

        /// <summary>Puts the unit's ad on screen and reports it opened (on the frame of the call).</summary>
        internal void Open(HouseAdUnit owner, HouseAdCreative c, AudioClip clip)
        {
            unit = owner;
            creative = c;
            kind = owner.Kind;
            elapsed = 0f;
            ended = false;
            closing = false;
            closeElapsed = 0f;
            rewardOnClose = false;

            var host = owner.Host;
            var cover = host.CoverOf(c.SongId);
            if (cover == null) host.KeepCover(c.SongId, cover = HouseAdArt.Paint(c));
            art.Sprite = cover;
            backdrop.Color = Color.Lerp(c.Background, Color.Black, 0.25f).WithAlpha(1f);
            title.Value = c.Title;
            artist.Value = c.Artist;
            progressFill.Color = c.Accent;
            ring.Color = c.Accent;
            bool rewarded = kind == HouseAdKind.Rewarded;
            caption.Color = c.Accent;
            caption.Value = rewarded ? "Watch to the end for your reward" : "Play it now from the song list";
            tag.Value = rewarded ? "TRAILER  ·  FROM OUR SONG LIST" : "AD  ·  FROM OUR SONG LIST";
            // Long titles take two lines in a smaller size rather than running into the artist.
            title.FontSize = c.Title.Length <= TITLE_ONE_LINE ? Theme.FONT_TITLE + 8 : Theme.FONT_TITLE - 4;
            ringNode.SetActive(rewarded);
            progressNode.SetActive(!rewarded);
            closeButton.SetActive(rewarded);
            closeWaitBadge.SetActive(!rewarded);
            Refresh();
            group.Alpha = 0f;
            group.Interactable = true;
            content.SetActive(true);
            // Keys and drags are for the ad while it is up, not for the screen beneath.
            InputSystem.Get(GameInstance.Require()).HoldGameInput = true;

            if (audio != null && clip != null)
            {
                audio.Clip = clip;
                audio.Time = 0f;
                audio.Volume = CLIP_VOLUME;
                audio.Play();
            }
            owner.ViewOpened();
        }

        /// <summary>The close button: a trailer closed before its end forfeits the reward.</summary>
        public void PressClose()
        {
            if (!IsOpen || closing || !closeButton.ActiveSelf) return;
            BeginClose(rewarded: kind == HouseAdKind.Rewarded && ended);
        }

        /// <summary>The cover was tapped.</summary>
        public void PressArt()
        {
            if (!IsOpen || closing) return;
            unit.ViewClicked();
        }

        private void BeginClose(bool rewarded)
        {
            closing = true;
            closeElapsed = 0f;
            rewardOnClose = rewarded;
            group.Interactable = false;
        }

        public override void Update()
        {
            if (!IsOpen) return;
            float dt = GameInstance.Require().Time.UnscaledDeltaTime;
            // A fade to black beneath switches every group off; the ad's own buttons stay live.
            if (!closing) group.Interactable = true;
            // Escape (and the controller's B or A) closes the ad once it may be closed, as a back button would. The
            // game's own input is held while the ad covers it, so the system is asked directly.
            var input = InputSystem.Get(GameInstance.Require());
            if (!closing && closeButton.ActiveSelf
                && (input.GetKeyDown(KeyCode.Escape) || input.GetPadButtonDown(PadButton.B) || input.GetPadButtonDown(PadButton.A))) PressClose();
            if (closing)
            {
                closeElapsed += dt;
                group.Alpha = MathF.Max(0f, 1f - closeElapsed / FADE_SECONDS);
                if (audio != null) audio.Volume = CLIP_VOLUME * group.Alpha;
                if (closeElapsed >= FADE_SECONDS - EPSILON) Finish();
                return;
            }
            elapsed += dt;
            group.Alpha = MathF.Min(1f, elapsed / FADE_SECONDS);
            if (kind == HouseAdKind.Rewarded)
            {
                if (!ended && elapsed >= TRAILER_SECONDS - EPSILON)
                {
                    ended = true;
                    endedAt = elapsed;
                    unit.ViewEnded();
                }
                if (ended && elapsed - endedAt >= REWARD_BEAT_SECONDS - EPSILON) BeginClose(rewarded: true);
            }
            else if (!closeButton.ActiveSelf && elapsed >= INTERSTITIAL_CLOSE_AFTER - EPSILON)
            {
                closeButton.SetActive(true);
                closeWaitBadge.SetActive(false);
            }
            Refresh();
        }

        private void Refresh()
        {
            if (kind == HouseAdKind.Rewarded)
            {
                ring.FillAmount = ended ? 1f : MathF.Max(0f, 1f - elapsed / TRAILER_SECONDS);
                countdown.Value = ended ? "✓" : SecondsLeft.ToString(System.Globalization.CultureInfo.InvariantCulture);
                if (ended)
                {
                    caption.Value = "Reward earned!";
                    caption.Color = UiKit.Gold;
                    ring.Color = UiKit.Gold;
                }
            }
            else
            {
                float length = creative.ClipSeconds > 0 ? (float)creative.ClipSeconds : 8f;
                progressFill.FillAmount = Math.Clamp(elapsed / length, 0f, 1f);
                closeWait.Value = ((int)MathF.Ceiling(MathF.Max(1f, INTERSTITIAL_CLOSE_AFTER - elapsed - EPSILON))).ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
        }

        private void Finish()
        {
            var owner = unit;
            bool rewarded = rewardOnClose;
            unit = null;
            creative = null;
            content.SetActive(false);
            InputSystem.Get(GameInstance.Require()).HoldGameInput = false;
            if (audio != null)
            {
                audio.Stop();
                audio.Clip = null;
            }
            owner.ViewClosed(rewarded);
        }
    }
}
