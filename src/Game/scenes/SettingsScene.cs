/*
 * Builds the settings overlay and, inside its panel, the calibration panel that covers it. Build
 * creates SettingUI first, then adds rows, buttons and dividers through the small helpers at the
 * end of the class, which place everything by its centre in the panel's pixels. BuildCalibration
 * does the same for CalibrationUI, and the two components hold references to each other. The
 * offset buttons of both panels call SettingUI.AdjustOffset, so the offset is changed in one
 * place. The numbers all come from Layout, where moving one piece may mean moving its neighbours.
 */
using Glimmerway.Art;
using Glimmerway.UI;

namespace Glimmerway.Scenes
{
    /// <summary>
    /// "Settings", loaded on top of the menu: one panel of settings, and the calibration panel over all of it, with
    /// its own offset buttons at hand while calibrating. Controls are named after their operation.
    /// </summary>
    public static class SettingsScene
    {
        /// <summary>
        /// Canvases with a higher order draw on top, so this must stay above the menu's.
        /// </summary>
        public const int SORTING_ORDER = 300;

        /// <summary>Where everything sits, in the panel's pixels (y downwards), and how big it is.</summary>
        public static class Layout
        {
            /// <summary>
            /// Must stay above CALIBRATION_SIZE, which copies it: static fields are initialised in
            /// the order they are written, and the other way round the calibration panel would be 0
            /// by 0.
            /// </summary>
            public static readonly Vector2 PANEL_SIZE = new(660, 1180);
            /// <summary>
            /// The margins are equal, 44 on the left and 660 - 616 = 44 on the right, which keeps
            /// MIDDLE halfway between them.
            /// </summary>
            public const float LEFT = 44f, RIGHT = 616f;
            /// <summary>The panel's middle, where its titles, offsets and wide buttons are centred.</summary>
            public const float MIDDLE = 330f;
            /// <summary>A row's caption from the left edge, its value to the right edge.</summary>
            public const float CAPTION_WIDTH = 340f, VALUE_WIDTH = 180f, ROW_HEIGHT = 40f;
            public static readonly Vector2 TITLE_SIZE = new(560, 64), TOGGLE_SIZE = new(160, 56);
            public const float SLIDER_HEIGHT = 48f;
            /// <summary>The four offset steps in a row: the first's middle, and one every step.</summary>
            public const float STEP_X = 105f, STEP_PITCH = 150f;
            /// <summary>
            /// The middles fall at 105, 255, 405 and 555, an even spread around MIDDLE. At 128 wide
            /// the buttons leave 22 pixels between them and reach from 41 to 619.
            /// </summary>
            public static readonly Vector2 STEP_SIZE = new(128, 64);
            public static readonly Vector2 OFFSET_LABEL_SIZE = new(560, 40), OFFSET_SIZE = new(400, 76), OFFSET_HINT_SIZE = new(520, 28);
            public static readonly Vector2 WIDE_BUTTON_SIZE = new(360, 64), CLOSE_SIZE = new(360, 76), PRIVACY_SIZE = new(300, 52);
            public static readonly Vector2 SYNC_SIZE = new(620, 30), VERSION_SIZE = new(400, 30);
            public const float DIVIDER_WIDTH = 580f;
            /// <summary>The difficulty's arrows either side of its value.</summary>
            public const float ARROW = 56f, DIFFICULTY_VALUE_WIDTH = 188f, DIFFICULTY_VALUE_HEIGHT = 44f, DIFFICULTY_CAPTION_WIDTH = 240f;
            public const float TITLE_Y = 62f;
            public const float SENSITIVITY_Y = 136f, MUSIC_Y = 240f, EFFECTS_Y = 344f, FULLSCREEN_Y = 448f, DIFFICULTY_Y = 520f;
            /// <summary>
            /// From a row's caption down to its slider. For sensitivity 136 + 46 = 182, so the
            /// slider covers 158 to 206 and the music caption begins at 220.
            /// </summary>
            public const float SLIDER_GAP = 46f;
            public const float DIVIDER_Y = 584f;
            public const float OFFSET_LABEL_Y = 620f, OFFSET_Y = 672f, OFFSET_HINT_Y = 718f, OFFSET_BUTTONS_Y = 780f, CALIBRATE_Y = 866f;
            public const float SYNC_Y = 930f, DIVIDER2_Y = 966f, PRIVACY_Y = 1006f, VERSION_Y = 1050f, CLOSE_Y = 1108f;
            public const int LABEL_FONT = Theme.FONT_TEXT, VALUE_FONT = Theme.FONT_HEADING + 2, SMALL_FONT = Theme.FONT_CAPTION;
            /// <summary>The calibration panel covers the whole panel: one offset and one DONE in sight.</summary>
            public static readonly Vector2 CALIBRATION_SIZE = PANEL_SIZE;
            /// <summary>
            /// The calibration divider follows the settings' second one: 966 - 150 = 816, between
            /// the offset hint at 756 and the middle of the instructions at 880.
            /// </summary>
            public const float CAL_TITLE_Y = 46f, CAL_HINT_Y = 88f, CAL_LANE_OFFSET_Y = 526f, CAL_DIVIDER_Y = DIVIDER2_Y - 150f;
            public static readonly Vector2 CAL_TITLE_SIZE = new(560, 50), CAL_HINT_SIZE = new(620, 30), CAL_LANE_OFFSET_SIZE = new(240, 40), CAL_HOW_SIZE = new(620, 150);
            /// <summary>The tap pad right of the lane, its count under it and USE TAPS under that.</summary>
            public const float TAP_X = 482f, TAP_PAD_Y = 220f, TAPS_Y = 360f, USE_TAPS_Y = 448f;
            /// <summary>
            /// Centred at 482, the pad covers 332 to 632 across, 30 pixels to the right of the
            /// lane's edge at 302.
            /// </summary>
            public static readonly Vector2 TAP_PAD_SIZE = new(300, 190), TAPS_SIZE = new(300, 76), USE_TAPS_SIZE = new(280, 64);
            public const float CAL_OFFSET_LABEL_Y = 630f, CAL_OFFSET_BUTTONS_Y = 694f, CAL_OFFSET_HINT_Y = 756f, CAL_HOW_Y = 880f;
            /// <summary>
            /// The lane covers 70 to 302 across and 114 to 486 down, so the judgement line, 326
            /// below its top, is at 440 in the panel. The burst is placed at that same point.
            /// </summary>
            public static readonly Vector2 LANE_AT = new(186, 300), LANE_SIZE = new(232, 372);
            /// <summary>The judgement line, from the lane's top.</summary>
            public const float LINE_Y = 326f;
            public const float NOTE_SIZE = 84f;
            /// <summary>
            /// Turns the note's units into pixels: 2.2 units per second are 220 pixels per second.
            /// A start 3.9 units above the line is 390 pixels up, more than the 326 between the
            /// line and the lane's top, so the note enters from outside the lane.
            /// </summary>
            public const float PIXELS_PER_UNIT = 100f;
            /// <summary>Fall speed in units per second: the note starts about 3.9 units above the line at offset 0.</summary>
            public const float NOTE_VELOCITY = -2.2f;
        }

        public static void Build(Scene scene)
        {
            var art = GameplayArt.Get();
            var assets = GameAssets.Get();
            var root = new GameObject("SettingUI");
            root.AddComponent<RectTransform>().Stretch();
            root.AddComponent<Canvas>().SortingOrder = SORTING_ORDER;
            var group = root.AddComponent<CanvasGroup>();
            // Added before any control, because the rows below store their parts in its fields and
            // the buttons take its methods as click handlers.
            var ui = root.AddComponent<SettingUI>();
            ui.group = group;
            ui.focus = root.AddComponent<FocusLayer>();
            // Ranks this layer as an overlay, so that keys and controller go to the settings and
            // not to the menu loaded beneath.
            ui.focus.Priority = FocusLayer.OVERLAY;
            // The dim layer takes every click that misses the panel, so the menu beneath stays untouched.
            UiKit.Fill("Dim", root.Transform, Theme.Dim);

            var panel = UiKit.Node("Panel", root.Transform, new Vector2(0.5f, 0.5f), Layout.PANEL_SIZE, Vector2.Zero);
            UiKit.Fill("Back", panel.Transform, Theme.PanelSolid, UiKit.Round);
            // The rim spans the whole panel but is decoration, so it takes no clicks.
            UiKit.Fill("Rim", panel.Transform, Theme.Violet.WithAlpha(0.4f), art.Rim2).RaycastTarget = false;
            var p = panel.Transform;

            var title = UiKit.Glowing(Label(p, "Title", "SETTINGS", new Vector2(Layout.MIDDLE, Layout.TITLE_Y), Layout.TITLE_SIZE, Theme.FONT_TITLE + 4, Theme.Ink, TextAnchor.MiddleCenter), Theme.Magenta.WithAlpha(0.7f));
            title.Wrap = false;

            // Sensitivity, music, effects: a caption, its value and a slider.
            ui.SensitivityText = Row(p, "Sensitivity", "TOUCH SENSITIVITY", Layout.SENSITIVITY_Y);
            // Starts at 1 and not at 0, so the lowest setting still leaves some sensitivity. The
            // two volumes below may go down to 0, which is silence.
            ui.touchSensitivity = Slider(p, "touchSensitivity", Layout.SENSITIVITY_Y + Layout.SLIDER_GAP, 1f, 20f);
            ui.musicVolumeText = Row(p, "Music", "MUSIC VOLUME", Layout.MUSIC_Y);
            ui.musicVolume = Slider(p, "musicVolume", Layout.MUSIC_Y + Layout.SLIDER_GAP, 0f, PlayerOptions.MAX_VOLUME);
            ui.effectsVolumeText = Row(p, "Effects", "EFFECTS VOLUME", Layout.EFFECTS_Y);
            ui.effectsVolume = Slider(p, "effectsVolume", Layout.EFFECTS_Y + Layout.SLIDER_GAP, 0f, PlayerOptions.MAX_VOLUME);

            Label(p, "FullScreenLabel", "FULLSCREEN  <size=22>(F11)</size>", new Vector2(Layout.LEFT + Layout.CAPTION_WIDTH / 2, Layout.FULLSCREEN_Y), new Vector2(Layout.CAPTION_WIDTH, Layout.ROW_HEIGHT), Layout.LABEL_FONT, Theme.Muted, TextAnchor.MiddleLeft);
            // Half the button's width is taken off RIGHT to get its centre: 616 - 80 = 536, so its
            // right edge lines up with the values above.
            var fs = Button(p, "ToggleFullScreen", "OFF", new Vector2(Layout.RIGHT - Layout.TOGGLE_SIZE.X / 2, Layout.FULLSCREEN_Y), Layout.TOGGLE_SIZE, Theme.Violet, ui.ToggleFullScreen);
            // The button's own caption doubles as the ON/OFF display, so SettingUI needs the text
            // and not just the button.
            ui.fullScreenText = fs.GetComponentInChildren<Text>();

            DifficultyRow(p, ui);

            Divider(p, Layout.DIVIDER_Y);

            Label(p, "OffsetLabel", "AUDIO OFFSET", new Vector2(Layout.MIDDLE, Layout.OFFSET_LABEL_Y), Layout.OFFSET_LABEL_SIZE, Layout.LABEL_FONT, Theme.Muted, TextAnchor.MiddleCenter);
            ui.offsetText = UiKit.Glowing(Label(p, "Offset", "", new Vector2(Layout.MIDDLE, Layout.OFFSET_Y), Layout.OFFSET_SIZE, Theme.FONT_DISPLAY, Theme.Gold, TextAnchor.MiddleCenter), Theme.Magenta.WithAlpha(0.5f));
            Label(p, "OffsetHint", "more: notes land later", new Vector2(Layout.MIDDLE, Layout.OFFSET_HINT_Y), Layout.OFFSET_HINT_SIZE, Theme.FONT_CAPTION, Theme.Muted, TextAnchor.MiddleCenter);
            int[] steps = { -10, -1, 1, 10 };
            for (int i = 0; i < steps.Length; i++)
            {
                // A copy for each pass, because the click handler keeps the variable and not its
                // value. With steps[i] in the handler, a click would read i after the loop, when
                // it is 4 and past the end of the array.
                int step = steps[i];
                // The caption shows a typographic minus, so -10 is negated and written after an en
                // dash. The object's name below uses a plain hyphen instead: "AdjustOffset-10",
                // "AdjustOffset+1".
                string caption = step > 0 ? "+" + step : "\u2013" + (-step);
                string name = "AdjustOffset" + (step > 0 ? "+" : "-") + Math.Abs(step);
                Button(p, name, caption, new Vector2(Layout.STEP_X + Layout.STEP_PITCH * i, Layout.OFFSET_BUTTONS_Y), Layout.STEP_SIZE, Theme.Violet, () => ui.AdjustOffset(step), Theme.FONT_HEADING);
            }

            // Built here because the CALIBRATE button below hands it to OpenCalibration. The
            // controls made after it would draw over it, which is why it is moved to the end of
            // the panel's children once they all exist.
            var calibration = BuildCalibration(p, ui, art, assets);
            ui.calibration = calibration;
            Button(p, "OpenCalibration", "CALIBRATE", new Vector2(Layout.MIDDLE, Layout.CALIBRATE_Y), Layout.WIDE_BUTTON_SIZE, Theme.Magenta, () => ui.OpenCalibration(calibration));
            ui.syncText = Label(p, "Sync", "", new Vector2(Layout.MIDDLE, Layout.SYNC_Y), Layout.SYNC_SIZE, Theme.FONT_CAPTION, Theme.Muted, TextAnchor.MiddleCenter);
            ui.syncText.Wrap = false;

            Divider(p, Layout.DIVIDER2_Y);
            var privacy = Button(p, "ShowPrivacyPolicy", "PRIVACY POLICY", new Vector2(Layout.MIDDLE, Layout.PRIVACY_Y), Layout.PRIVACY_SIZE, Theme.Panel, ui.ShowPrivacyPolicy, Theme.FONT_CAPTION);
            privacy.GetComponentInChildren<Text>().Color = Theme.Cyan;
            // Replaces the look that came from the accent with a faint white, so the link stands
            // back behind the main buttons.
            privacy.GetComponent<Image>().Color = Color.White.WithAlpha(0.08f);
            ui.versionText = Label(p, "Version", "", new Vector2(Layout.MIDDLE, Layout.VERSION_Y), Layout.VERSION_SIZE, Layout.SMALL_FONT, Theme.Muted, TextAnchor.MiddleCenter);
            Button(p, "Close", "DONE", new Vector2(Layout.MIDDLE, Layout.CLOSE_Y), Layout.CLOSE_SIZE, Theme.Cyan, ui.Close, Theme.FONT_HEADING + 2);

            // The calibration panel draws over every control of the settings.
            calibration.Transform.SetSiblingIndex(p.ChildCount - 1);

            var animator = root.AddComponent<Animator>();
            // Fades in while the panel grows from 0.94; OutBack carries it slightly past full size
            // before it settles. The clip is the default one, so it needs no call to start.
            animator.Define("Enter", 0.3f)
                .Alpha(group, 0f, 1f, Ease.OutCubic)
                .Scale(panel.Transform, new Vector3(0.94f), Vector3.One, Ease.OutBack);
            // Ends at alpha 0 and takes 0.45 seconds, so the scene must stay loaded that long for
            // the fade to be seen whole. SettingUI gets the animator to play it by name.
            animator.Define("Exit", 0.45f)
                .Alpha(group, 1f, 0f, Ease.InCubic)
                .Scale(panel.Transform, Vector3.One, new Vector3(0.94f), Ease.InCubic);
            animator.DefaultClip = "Enter";
            ui.animator = animator;
        }

        /// <summary>
        /// Builds the calibration panel as a hidden child of the settings panel and returns its
        /// component. SettingUI must exist already, since the offset buttons call it and
        /// CalibrationUI keeps a reference to it.
        /// </summary>
        private static CalibrationUI BuildCalibration(Transform parent, SettingUI ui, GameplayArt art, GameAssets assets)
        {
            // Placed by its centre like everything else, at half its own size, (330, 590). It
            // therefore covers the parent exactly, and one set of Layout coordinates serves both
            // panels.
            var go = UiKit.Node("Calibration", parent, Vector2.Zero, Layout.CALIBRATION_SIZE, Layout.CALIBRATION_SIZE / 2);
            var group = go.AddComponent<CanvasGroup>();
            // Opaque: the controls beneath must not show through.
            UiKit.Fill("Back", go.Transform, Theme.PanelSolid, UiKit.Round);
            UiKit.Fill("Rim", go.Transform, Theme.Magenta.WithAlpha(0.45f), art.Rim2).RaycastTarget = false;
            var t = go.Transform;
            var source = go.AddComponent<AudioSource>();
            source.Clip = assets.CalibrationClip;
            var cal = go.AddComponent<CalibrationUI>();
            cal.settingUI = ui;
            cal.audioSource = source;
            cal.group = group;
            cal.hitTime = assets.CalibrationHitTime;
            cal.beatTimes = assets.CalibrationBeats;
            // Uses the length given with the assets when it is above 0, else the clip's own
            // length, and 0 when there is no clip either. Code that divides by the loop length or
            // wraps around it must allow for that 0.
            cal.loopLength = assets.CalibrationLength > 0 ? assets.CalibrationLength : assets.CalibrationClip?.Length ?? 0;
            cal.noteVelocity = Layout.NOTE_VELOCITY;
            cal.pixelsPerUnit = Layout.PIXELS_PER_UNIT;

            UiKit.Glowing(Label(t, "Title", "CALIBRATION", new Vector2(Layout.MIDDLE, Layout.CAL_TITLE_Y), Layout.CAL_TITLE_SIZE, Theme.FONT_TITLE - 4, Theme.Ink, TextAnchor.MiddleCenter), Theme.Magenta.WithAlpha(0.7f));
            Label(t, "Hint", "move the offset until the note lands on the beat", new Vector2(Layout.MIDDLE, Layout.CAL_HINT_Y), Layout.CAL_HINT_SIZE, Theme.FONT_CAPTION, Theme.Muted, TextAnchor.MiddleCenter);

            // The lane: the note falls onto the judgement line and bursts there on the beat.
            var lane = UiKit.Node("Lane", t, Vector2.Zero, Layout.LANE_SIZE, Layout.LANE_AT);
            // Cuts the lane's children off at its edges, so the note is hidden until it has fallen
            // into the lane; the line's glow, 260 wide in a lane of 232, is trimmed too.
            lane.AddComponent<RectMask2D>();
            var laneBack = UiKit.Fill("Back", lane.Transform, Color.White, TextureGen.VerticalGradient(4, 64, "CalibrationLane",
                (0f, new Color(0.05f, 0.03f, 0.14f, 0f)), (0.6f, new Color(0.16f, 0.08f, 0.36f, 0.85f)), (1f, new Color(0.05f, 0.03f, 0.14f, 0.9f))));
            // Lets the lane's background receive the taps for the TapPad on the lane. That pad and
            // the larger one on the right report to the same CalibrationUI.
            laneBack.RaycastTarget = true;
            var pad = lane.AddComponent<TapPad>();
            pad.calibration = cal;
            foreach (float x in new[] { 6f, Layout.LANE_SIZE.X - 6f })
                UiKit.Picture(lane.Transform, "Edge", new Vector2(x, Layout.LANE_SIZE.Y / 2), new Vector2(3, Layout.LANE_SIZE.Y), UiKit.Pill, Theme.Violet.WithAlpha(0.5f));
            // Kept in a variable because the "Explode" clip below brightens it at the moment of
            // the hit.
            var lineGlow = UiKit.Picture(lane.Transform, "LineGlow", new Vector2(Layout.LANE_SIZE.X / 2, Layout.LINE_Y), new Vector2(260, 60), art.SoftGlow, Theme.Cyan.WithAlpha(0.35f));
            UiKit.Picture(lane.Transform, "Line", new Vector2(Layout.LANE_SIZE.X / 2, Layout.LINE_Y), new Vector2(Layout.LANE_SIZE.X - 24, 6), UiKit.Pill, Theme.Cyan);

            // Anchored at 326 / 372, about 0.88 of the lane's height, with no offset. The note's
            // zero position is thus the line itself, and its distance from there shows how early
            // or late it is.
            var note = UiKit.Node("Note", lane.Transform, new Vector2(0.5f, Layout.LINE_Y / Layout.LANE_SIZE.Y), new Vector2(Layout.NOTE_SIZE, Layout.NOTE_SIZE), Vector2.Zero);
            var glow = UiKit.Picture(note.Transform, "Glow", new Vector2(Layout.NOTE_SIZE / 2, Layout.NOTE_SIZE / 2), new Vector2(150, 150), art.SoftGlow, Theme.Gold.WithAlpha(0.55f));
            var gem = UiKit.Picture(note.Transform, "Gem", new Vector2(Layout.NOTE_SIZE / 2, Layout.NOTE_SIZE / 2), new Vector2(Layout.NOTE_SIZE, Layout.NOTE_SIZE), art.Spark, Theme.Gold);
            // The burst only ever shows on the line: it sits there, outside the lane's clipping, so that it can spread past the lane.
            var burst = UiKit.Picture(t, "Burst", Layout.LANE_AT - Layout.LANE_SIZE / 2 + new Vector2(Layout.LANE_SIZE.X / 2, Layout.LINE_Y), new Vector2(110, 110), art.Ring, Theme.Gold.WithAlpha(0f));
            var noteAnimator = note.AddComponent<Animator>();
            // On the hit the gem swells and vanishes, while the burst spreads from half size to
            // 2.2 times and the line flashes. The line's glow ends at 0.35, the strength it was
            // built with, so "Rewind" need not restore it.
            noteAnimator.Define("Explode", 0.45f)
                .Scale(gem.Transform, Vector3.One, new Vector3(1.9f), Ease.OutCubic)
                .Alpha(gem, 1f, 0f, Ease.OutCubic)
                .Alpha(glow, 0.9f, 0f, Ease.OutCubic)
                .Scale(burst.Transform, new Vector3(0.5f), new Vector3(2.2f), Ease.OutCubic)
                .Alpha(burst, 1f, 0f, Ease.InCubic)
                .Alpha(lineGlow, 1f, 0.35f, Ease.OutCubic);
            // Undoes "Explode" for the next fall: the gem grows back from 0.4 and the glow returns
            // to the 0.55 it was built with. The burst is held at 0 so that no remnant of it
            // shows. Neither clip is a default, so the note rests until one is played.
            noteAnimator.Define("Rewind", 0.3f)
                .Scale(gem.Transform, new Vector3(0.4f), Vector3.One, Ease.OutBack)
                .Alpha(gem, 0f, 1f, Ease.OutCubic)
                .Alpha(glow, 0f, 0.55f, Ease.OutCubic)
                .Alpha(burst, 0f, 0f);
            cal.note = note;
            cal.noteAnimator = noteAnimator;

            // A second display of the offset, under the lane. It is separate from the one in the
            // settings, which this panel covers, so a change has to reach both texts.
            cal.offsetText = UiKit.Glowing(Label(t, "Offset", "", new Vector2(Layout.LANE_AT.X, Layout.CAL_LANE_OFFSET_Y), Layout.CAL_LANE_OFFSET_SIZE, Theme.FONT_HEADING + 4, Theme.Gold, TextAnchor.MiddleCenter), Theme.Magenta.WithAlpha(0.5f));

            // Tap along: the pad beside the lane (or any key), the estimate, and the button that takes it.
            var padBox = UiKit.Node("TapPad", t, Vector2.Zero, Layout.TAP_PAD_SIZE, new Vector2(Layout.TAP_X, Layout.TAP_PAD_Y));
            var padImg = padBox.AddComponent<Image>();
            padImg.Sprite = UiKit.Round;
            padImg.Type = ImageType.Sliced;
            padImg.Color = Theme.Cyan.WithAlpha(0.14f);
            var padTap = padBox.AddComponent<TapPad>();
            padTap.calibration = cal;
            // The pad's own image is handed over as its flash; the pad on the lane is given none,
            // so TapPad has to cope without one.
            padTap.flash = padImg;
            // The words take no raycasts, so a tap on them reaches the pad's image behind.
            UiKit.Label("Caption", padBox.Transform, "TAP\n<size=22>on every beat you hear</size>", Theme.FONT_TITLE, Theme.Cyan, TextAnchor.MiddleCenter, true).RaycastTarget = false;
            cal.tapText = Label(t, "Taps", "", new Vector2(Layout.TAP_X, Layout.TAPS_Y), Layout.TAPS_SIZE, Layout.SMALL_FONT, Theme.Ink, TextAnchor.MiddleCenter);
            cal.applyTap = Button(t, "ApplyTapOffset", "USE TAPS", new Vector2(Layout.TAP_X, Layout.USE_TAPS_Y), Layout.USE_TAPS_SIZE, Theme.Gold, cal.ApplyTapOffset, Theme.FONT_BODY);
            cal.applyTapText = cal.applyTap.GetComponentInChildren<Text>();

            // The offset by hand, while the note falls: the same steps as the settings' own buttons.
            Divider(t, Layout.DIVIDER_Y);
            Label(t, "OffsetLabel", "AUDIO OFFSET", new Vector2(Layout.MIDDLE, Layout.CAL_OFFSET_LABEL_Y), Layout.OFFSET_LABEL_SIZE, Layout.LABEL_FONT, Theme.Muted, TextAnchor.MiddleCenter);
            // The same steps as in Build, written out again: a change to one list has to be made
            // in the other to keep the two rows alike.
            int[] steps = { -10, -1, 1, 10 };
            for (int i = 0; i < steps.Length; i++)
            {
                int step = steps[i];
                string caption = step > 0 ? "+" + step : "\u2013" + (-step);
                // Goes through SettingUI and not CalibrationUI, so both rows of buttons change the
                // offset by the same path. As in Build, the handler needs its own copy of the
                // step.
                Button(t, "NudgeOffset" + (step > 0 ? "+" : "-") + Math.Abs(step), caption, new Vector2(Layout.STEP_X + Layout.STEP_PITCH * i, Layout.CAL_OFFSET_BUTTONS_Y), Layout.STEP_SIZE, Theme.Violet, () => ui.AdjustOffset(step), Theme.FONT_HEADING);
            }
            Label(t, "OffsetHint", "more: notes land later", new Vector2(Layout.MIDDLE, Layout.CAL_OFFSET_HINT_Y), Layout.OFFSET_HINT_SIZE, Theme.FONT_CAPTION, Theme.Muted, TextAnchor.MiddleCenter);
            Divider(t, Layout.CAL_DIVIDER_Y);
            Label(t, "HowTo", "The note should burst on the line on the beat.\nToo late? Lower the offset. Too early? Raise it.\nOr tap on the beat 16 times, then USE TAPS.",
                new Vector2(Layout.MIDDLE, Layout.CAL_HOW_Y), Layout.CAL_HOW_SIZE, Theme.FONT_CAPTION, Theme.Ink.WithAlpha(0.82f), TextAnchor.MiddleCenter);
            // Lies exactly over the settings' own DONE, with the same place, size and caption, but
            // leaves the calibration alone and not the whole screen.
            Button(t, "CloseAndSync", "DONE", new Vector2(Layout.MIDDLE, Layout.CLOSE_Y), Layout.CLOSE_SIZE, Theme.Cyan, cal.CloseAndSync, Theme.FONT_HEADING + 2);

            var animator = go.AddComponent<Animator>();
            animator.Define("Enter", 0.25f).Alpha(group, 0f, 1f, Ease.OutCubic);
            animator.Define("Exit", 0.4f).Alpha(group, 1f, 0f, Ease.InCubic);
            cal.animator = animator;
            // Hidden once everything is built, until it is opened from the settings. With no
            // default clip, "Enter" has to be played by name when the panel is shown.
            go.SetActive(false);
            return cal;
        }

        /// <summary>The difficulty: its caption, and the chosen one between an easier and a harder arrow.</summary>
        private static void DifficultyRow(Transform p, SettingUI ui)
        {
            const float ARROW = Layout.ARROW, VALUE_W = Layout.DIFFICULTY_VALUE_WIDTH, GAP = Theme.GAP;
            // Worked out from the right edge inwards: the harder arrow is centred at 616 - 28 =
            // 588, the value at 466 - GAP and the easier arrow at 344 - 2 * GAP. That arrow's left
            // edge is then 316 - 2 * GAP, and the caption's box ends at 284, so a GAP above 16
            // would make them overlap.
            float upX = Layout.RIGHT - ARROW / 2, valueX = upX - ARROW / 2 - GAP - VALUE_W / 2, downX = valueX - VALUE_W / 2 - GAP - ARROW / 2;
            Label(p, "DifficultyLabel", "DIFFICULTY", new Vector2(Layout.LEFT + Layout.DIFFICULTY_CAPTION_WIDTH / 2, Layout.DIFFICULTY_Y), new Vector2(Layout.DIFFICULTY_CAPTION_WIDTH, Layout.ROW_HEIGHT), Layout.LABEL_FONT, Theme.Muted, TextAnchor.MiddleLeft);
            // The arrows send a direction, -1 for easier and 1 for harder; this class knows
            // neither the list of difficulties nor its ends.
            Button(p, "DifficultyDown", "\u25C0", new Vector2(downX, Layout.DIFFICULTY_Y), new Vector2(ARROW, ARROW), Theme.Violet, () => ui.StepDifficulty(-1), Theme.FONT_BODY);
            ui.difficultyText = Label(p, "DifficultyValue", "", new Vector2(valueX, Layout.DIFFICULTY_Y), new Vector2(VALUE_W, Layout.DIFFICULTY_VALUE_HEIGHT), Layout.VALUE_FONT, Theme.Cyan, TextAnchor.MiddleCenter);
            ui.difficultyText.Wrap = false;
            Button(p, "DifficultyUp", "\u25B6", new Vector2(upX, Layout.DIFFICULTY_Y), new Vector2(ARROW, ARROW), Theme.Violet, () => ui.StepDifficulty(1), Theme.FONT_BODY);
        }

        // ---- pieces ---------------------------------------------------------------------------------------------------

        private static GameObject At(Transform parent, string name, Vector2 centre, Vector2 size) => UiKit.Node(name, parent, Vector2.Zero, size, centre);

        /// <summary>
        /// Puts a text in a box of the given size and returns the text, not the box, so callers can
        /// change its words or wrapping. It takes no raycasts, so a label never blocks a control
        /// beneath it.
        /// </summary>
        private static Text Label(Transform parent, string name, string value, Vector2 centre, Vector2 size, int font, Color color, TextAnchor align)
        {
            var box = At(parent, name, centre, size);
            var text = UiKit.Label("Text", box.Transform, value, font, color, align, true);
            text.RaycastTarget = false;
            return text;
        }

        /// <summary>A caption on the left and its value on the right; returns the value.</summary>
        private static Text Row(Transform parent, string name, string caption, float y)
        {
            // Centres are derived from the edges: the caption at 44 + 170 = 214 covers 44 to 384,
            // and the value at 616 - 90 = 526 covers 436 to 616.
            Label(parent, name + "Label", caption, new Vector2(Layout.LEFT + Layout.CAPTION_WIDTH / 2, y), new Vector2(Layout.CAPTION_WIDTH, Layout.ROW_HEIGHT), Layout.LABEL_FONT, Theme.Muted, TextAnchor.MiddleLeft);
            return Label(parent, name + "Value", "", new Vector2(Layout.RIGHT - Layout.VALUE_WIDTH / 2, y), new Vector2(Layout.VALUE_WIDTH, Layout.ROW_HEIGHT), Layout.VALUE_FONT, Theme.Ink, TextAnchor.MiddleRight);
        }

        private static Slider Slider(Transform parent, string name, float y, float min, float max)
        {
            // Twenty pixels wider than the 572 between the margins, so the slider reaches 10 past
            // the captions on either side, from 34 to 626.
            var s = UiKit.Slider(parent, Vector2.Zero, new Vector2(Layout.RIGHT - Layout.LEFT + 20, Layout.SLIDER_HEIGHT), new Vector2(Layout.MIDDLE, y), min, max, true);
            s.GameObject.Name = name;
            return s;
        }

        /// <summary>
        /// Makes a button by its centre and connects its click. It returns the button for callers
        /// that restyle it or keep it; the others ignore the result.
        /// </summary>
        private static Button Button(Transform parent, string name, string caption, Vector2 centre, Vector2 size, Color accent, Action onClick, int font = Theme.FONT_TEXT)
        {
            var b = UiKit.Button(name, parent, caption, Vector2.Zero, size, centre, accent, null, font);
            b.OnClick.AddListener(onClick);
            return b;
        }

        private static void Divider(Transform parent, float y) =>
            UiKit.Picture(parent, "Divider", new Vector2(Layout.MIDDLE, y), new Vector2(Layout.DIVIDER_WIDTH, 2), UiKit.Pill, Theme.Violet.WithAlpha(0.35f));
    }
}
