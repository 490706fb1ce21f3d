using Glimmerway.UI;
using Glimmerway.Gameplay.Run;

namespace Glimmerway.Scenes
{
    /// <summary>
    /// The small charts of the results and the practice screen: a caption over a panel of bars, with words under its
    /// two ends (early / late, older / latest).
    /// </summary>
    public static class StatsKit
    {
        /// <summary>Inside a panel: the caption's band at its top, the bars' side and foot insets, the foot labels' line.</summary>
        public const float CAPTION_Y = 18f, CAPTION_HEIGHT = 24f, CAPTION_INSET = 8f;
        public const float BARS_SIDE = 12f, BARS_TOP = 36f, BARS_FOOT = 30f;
        public const float FOOT_Y = -16f, FOOT_HEIGHT = 22f;
        /// <summary>The centre mark stops this far short of the panel's height.</summary>
        public const float MARK_SHORT = 66f;
        /// <summary>The results' two panels, either side of the stars, this far from the screen's edges.</summary>
        public static readonly Vector2 RESULTS_PANEL_SIZE = new(150, 196);
        public const float RESULTS_PANEL_EDGE = 14f, RESULTS_PANEL_Y = 334f;
        public static readonly Vector2 BADGE_SIZE = new(200, 34);

        /// <summary>A panel of <paramref name="bars"/> bars under <paramref name="caption"/>; the chart's foot labels are returned for their texts.</summary>
        public static (BarChart chart, Text caption, Text left, Text right) Panel(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 offset,
            string caption, int bars, Color accent, bool centreMark = false)
        {
            var box = UiKit.Node(name, parent, anchor, size, offset);
            UiKit.Fill("Back", box.Transform, Theme.Panel, UiKit.Round).RaycastTarget = false;
            var capBox = UiKit.Node("Caption", box.Transform, new Vector2(0.5f, 0f), new Vector2(size.X - 2 * CAPTION_INSET, CAPTION_HEIGHT), new Vector2(0, CAPTION_Y));
            var cap = UiKit.Label("Text", capBox.Transform, caption, Theme.FONT_SMALL, Theme.Muted, TextAnchor.MiddleCenter, true);
            cap.Wrap = false;
            var area = UiKit.Node("Bars", box.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero);
            area.GetComponent<RectTransform>().Inset(BARS_SIDE, BARS_TOP, BARS_SIDE, BARS_FOOT);
            var baseline = UiKit.Node("Baseline", area.Transform, new Vector2(0.5f, 1f), new Vector2(size.X - 2 * BARS_SIDE, 2), new Vector2(0, 1));
            baseline.AddComponent<Image>().Color = Theme.Muted.WithAlpha(0.5f);
            if (centreMark)
            {
                // Where the line is: a catch on time falls either side of this mark.
                var mark = UiKit.Node("Centre", area.Transform, new Vector2(0.5f, 0.5f), new Vector2(2, size.Y - MARK_SHORT), Vector2.Zero);
                var markImg = mark.AddComponent<Image>();
                markImg.Color = Theme.Gold.WithAlpha(0.45f);
                markImg.RaycastTarget = false;
            }
            var chart = area.AddComponent<BarChart>();
            chart.bars = new Image[bars];
            for (int i = 0; i < bars; i++)
            {
                var bar = UiKit.Node("Bar" + (i + 1), area.Transform);
                var img = bar.AddComponent<Image>();
                img.Color = accent;
                img.RaycastTarget = false;
                bar.SetActive(false);
                chart.bars[i] = img;
            }
            var footL = UiKit.Node("FootLeft", box.Transform, new Vector2(0f, 1f), new Vector2(size.X / 2 - BARS_SIDE, FOOT_HEIGHT), new Vector2(BARS_SIDE, FOOT_Y), new Vector2(0f, 0.5f));
            var left = UiKit.Label("Text", footL.Transform, "", Theme.FONT_SMALL - 2, Theme.Muted, TextAnchor.MiddleLeft);
            left.Wrap = false;
            var footR = UiKit.Node("FootRight", box.Transform, new Vector2(1f, 1f), new Vector2(size.X / 2 - BARS_SIDE, FOOT_HEIGHT), new Vector2(-BARS_SIDE, FOOT_Y), new Vector2(1f, 0.5f));
            var right = UiKit.Label("Text", footR.Transform, "", Theme.FONT_SMALL - 2, Theme.Muted, TextAnchor.MiddleRight);
            right.Wrap = false;
            return (chart, cap, left, right);
        }
    
        /// <summary>
        /// The results' additions: the last plays and the timing, either side of the stars, and the "new best" badge
        /// over the score's caption.
        /// </summary>
        public static void Results(Transform t, GameOverUI ui)
        {
            var size = RESULTS_PANEL_SIZE;
            var history = Panel("History", t, Vector2.Zero, size, new Vector2(RESULTS_PANEL_EDGE + size.X / 2, RESULTS_PANEL_Y), "PLAYS", GameOverUI.HISTORY_PLAYS, Theme.Violet);
            history.left.Value = "older";
            history.right.Value = "this";
            var timing = Panel("Timing", t, new Vector2(1f, 0f), size, new Vector2(-RESULTS_PANEL_EDGE - size.X / 2, RESULTS_PANEL_Y), "TIMING", RunLog.BINS, Theme.Cyan, centreMark: true);
            timing.left.Value = "early";
            timing.right.Value = "late";
            ui.historyChart = history.chart;
            ui.historyCaption = history.caption;
            ui.timingChart = timing.chart;
            ui.timingCaption = timing.caption;

            var badge = UiKit.Node("NewBest", t, new Vector2(0.5f, 0f), BADGE_SIZE, new Vector2(0, GameOverScene.SCORE_Y - GameOverScene.SCORE_CAPTION_RISE));
            UiKit.Fill("Back", badge.Transform, Theme.Gold, UiKit.Pill).RaycastTarget = false;
            UiKit.Label("Text", badge.Transform, GameOverUI.NEW_BEST, Theme.FONT_LABEL, Theme.Night, TextAnchor.MiddleCenter, true).Wrap = false;
            badge.SetActive(false);
            ui.newBest = badge;
        }
    }
}
