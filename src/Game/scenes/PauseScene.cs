/*
 * Builds the pause overlay once as a tree of objects and wires it to its PauseUI. OverlayKit
 * supplies the root and the panel, and Build stacks lines and buttons down the panel at the Y
 * constants. PauseUI has to exist before the lines and buttons, because they are stored in its
 * fields or call its methods on a click.
 */
using Glimmerway.UI;
using Glimmerway.Gameplay.Run;


namespace Glimmerway.Scenes
{
    /// <summary>"Pause": the paused song's title and progress, with Resume and End song, over the dimmed run.</summary>
    public static class PauseScene
    {
        public static readonly Vector2 PANEL_SIZE = new(560, 560);
        /// <summary>
        /// RESUME centred at 282 covers 238 to 326 and END SONG at 398 covers 354 to 442, so a
        /// taller button eats into the 28 pixels between them.
        /// </summary>
        public static readonly Vector2 BUTTON_SIZE = new(400, 88);
        /// <summary>Each line's and button's middle from the panel's top.</summary>
        public const float TITLE_Y = 78f, SONG_Y = 138f, PROGRESS_Y = 180f, RESUME_Y = 282f, END_Y = 398f, HINT_Y = 500f;
        public static readonly Vector2 TITLE_SIZE = new(480, 70), SONG_SIZE = new(500, 36), PROGRESS_SIZE = new(500, 30), HINT_SIZE = new(520, 26);

        public static void Build(Scene scene)
        {
            var (root, panel) = OverlayKit.Build("PauseOverlay", PANEL_SIZE, UiKit.Cyan);
            var ui = root.AddComponent<PauseUI>();
            var p = panel.Transform;
            OverlayKit.Glow(OverlayKit.Line(p, "Title", "PAUSED", TITLE_Y, TITLE_SIZE, Theme.FONT_DISPLAY, UiKit.Ink), UiKit.Magenta.WithAlpha(0.7f), 4f);
            ui.songInfo = OverlayKit.Line(p, "Song", "", SONG_Y, SONG_SIZE, Theme.FONT_TEXT, UiKit.Cyan);
            ui.progress = OverlayKit.Line(p, "Progress", "", PROGRESS_Y, PROGRESS_SIZE, Theme.FONT_LABEL, UiKit.Muted, bold: false);
            var resume = UiKit.Button("Resume", p, "RESUME", new Vector2(0.5f, 0f), BUTTON_SIZE, new Vector2(0, RESUME_Y), UiKit.Cyan, fontSize: Theme.FONT_HEADING);
            resume.OnClick.AddListener(ui.Resume);
            var end = UiKit.Button("EndSong", p, "END SONG", new Vector2(0.5f, 0f), BUTTON_SIZE, new Vector2(0, END_Y), UiKit.Magenta, fontSize: Theme.FONT_HEADING);
            end.OnClick.AddListener(ui.EndSong);
            // The layer is fetched, not added, so OverlayKit.Build must already have put a
            // FocusLayer on the root.
            root.GetComponent<FocusLayer>().Default = resume;
            var hint = OverlayKit.Line(p, "Hint", "Esc resumes  ·  ending the song keeps nothing of this run", HINT_Y, HINT_SIZE, Theme.FONT_SMALL, UiKit.Muted, bold: false);
            ControlHint.On(hint, hint.Value, "Start or B resumes  ·  ending the song keeps nothing of this run");
        }
    }
}
