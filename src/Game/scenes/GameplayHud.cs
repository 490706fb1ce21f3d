using System.Numerics;
using Gw.Engine;
using Gw.Engine.Animation;
using Gw.Engine.Rendering;
using Gw.Engine.Tweening;
using Gw.Engine.UI;
using Color = Gw.Engine.UI.Color;
using Image = Gw.Engine.UI.Image;

namespace Glimmerway.Scenes
{
    /// <summary>The heads-up display of a run, laid out for the 720×1280 canvas.</summary>
    public static class GameplayHud
    {
        public static GameplayUI Build(Transform parent)
        {
            var root = new GameObject("HUD", parent);
            root.AddComponent<RectTransform>().Stretch();
            root.AddComponent<Canvas>().SortingOrder = 10;
            var group = root.AddComponent<CanvasGroup>();
            var ui = root.AddComponent<GameplayUI>();
            var animator = root.AddComponent<Animator>();
            animator.Define("Out", 0.3f).Alpha(group, 1f, 0f, Ease.OutCubic);
            animator.Define("In", 0.3f).Alpha(group, 0f, 1f, Ease.OutCubic);
            var t = root.Transform;

            // Top bar: pause, song title, score.
            var top = UiKit.Node("Top", t, new Vector2(0.5f, 0f), new Vector2(720, 150), Vector2.Zero, new Vector2(0.5f, 0f));
            UiKit.Fill("Shade", top.Transform, Color.White, TextureGen.VerticalGradient(4, 64, "TopShade", (0f, new Color(0.02f, 0.01f, 0.06f, 0.85f)), (1f, new Color(0, 0, 0, 0)))).RaycastTarget = false;
            var pause = UiKit.Button("Pause", top.Transform, "II", new Vector2(0f, 0f), new Vector2(72, 72), new Vector2(60, 60), UiKit.Ink);
            pause.OnClick.AddListener(ui.Pause);
            ui.pauseBtn = pause.GameObject;
            var title = UiKit.Node("SongInfo", top.Transform, new Vector2(0.5f, 0f), new Vector2(360, 44), new Vector2(0, 44));
            ui.songInfo = UiKit.Label("Text", title.Transform, "", 28, UiKit.Ink, TextAnchor.MiddleCenter, true);
            var scoreBox = UiKit.Node("Score", top.Transform, new Vector2(1f, 0f), new Vector2(230, 56), new Vector2(-130, 52));
            ui.score = UiKit.Label("Text", scoreBox.Transform, "000000", 40, UiKit.Ink, TextAnchor.MiddleRight, true);
            var divBox = UiKit.Node("Divovez", top.Transform, new Vector2(1f, 0f), new Vector2(230, 30), new Vector2(-130, 96));
            ui.divovez = UiKit.Label("Text", divBox.Transform, "0", 22, UiKit.Gold, TextAnchor.MiddleRight, true);

            // Progress bar and the three stars along it.
            var prog = UiKit.Node("Progress", top.Transform, new Vector2(0.5f, 0f), new Vector2(360, 18), new Vector2(0, 92));
            ui.progressBar = UiKit.Slider(prog.Transform, new Vector2(0.5f, 0.5f), new Vector2(360, 18), Vector2.Zero, 0f, 1f, false);
            ui.progressBar.Interactable = false;
            var starSprite = TextureGen.Star(48);
            Image Star(string name, float x)
            {
                var s = UiKit.Node(name, prog.Transform, new Vector2(0f, 0.5f), new Vector2(34, 34), new Vector2(x, 22));
                var img = s.AddComponent<Image>();
                img.Sprite = starSprite;
                img.Color = UiKit.Gold;
                img.RaycastTarget = false;
                var pop = s.AddComponent<Animator>();
                pop.Define("Pop", 0.4f).Scale(s.Transform, new Vector3(1.8f), Vector3.One, Ease.OutBack);
                pop.DefaultClip = "Pop";
                return img;
            }
            ui.star1 = Star("Star1", 360 * 0.31f);
            ui.star2 = Star("Star2", 360 * 0.61f);
            ui.star3 = Star("Star3", 360 * 0.91f);

            // Durability under the catcher.
            var dur = UiKit.Node("Durability", t, new Vector2(0.5f, 1f), new Vector2(300, 16), new Vector2(0, -170));
            UiKit.Fill("Back", dur.Transform, Color.White.WithAlpha(0.12f), UiKit.Pill).RaycastTarget = false;
            var fill = UiKit.Fill("Fill", dur.Transform, ui.warningColor, UiKit.Pill);
            fill.Type = ImageType.Simple;
            fill.FillMethod = ImageFillMethod.Horizontal;
            fill.FillAmount = 0f;
            fill.RaycastTarget = false;
            ui.durabilityBarFill = fill;
            var durLabel = UiKit.Node("Label", dur.Transform, new Vector2(0.5f, 1f), new Vector2(300, 24), new Vector2(0, 18));
            UiKit.Label("Text", durLabel.Transform, "DURABILITY", 16, UiKit.Muted);

            // Combo counter on the right; the rank fanfare in the middle.
            var combo = UiKit.Node("Combo", t, new Vector2(1f, 0.3f), new Vector2(200, 130), new Vector2(-110, 0));
            ui.combo = UiKit.Label("Text", combo.Transform, "", 60, UiKit.Gold, TextAnchor.MiddleRight, true);
            var comboAnim = ui.combo.GameObject.AddComponent<Animator>();
            comboAnim.Define("explode", 0.28f)
                .Scale(ui.combo.Transform, new AnimationCurve(new Keyframe(0, 1.25f), new Keyframe(0.1f, 1.35f), new Keyframe(0.28f, 1f)))
                .Alpha(ui.combo, new AnimationCurve(new Keyframe(0, 0.6f), new Keyframe(0.1f, 1f)));
            var comboLabel = UiKit.Node("ComboLabel", combo.Transform, new Vector2(1f, 1f), new Vector2(200, 24), new Vector2(-100, 0));
            UiKit.Label("Text", comboLabel.Transform, "COMBO", 18, UiKit.Muted, TextAnchor.MiddleRight, true);

            var rank = UiKit.Node("ComboRank", t, new Vector2(0.5f, 0.36f), new Vector2(700, 200), Vector2.Zero);
            var rankGroup = rank.AddComponent<CanvasGroup>();
            rankGroup.Alpha = 0f;
            ui.rankName = UiKit.Label("Text", rank.Transform, "", 30, UiKit.Ink, TextAnchor.MiddleCenter, true);
            ui.rankName.Color = UiKit.Cyan;
            var rankAnim = rank.AddComponent<Animator>();
            rankAnim.Define("RankUp", 1.4f)
                .Alpha(rankGroup, new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.12f, 1), new Keyframe(1f, 1), new Keyframe(1.4f, 0)))
                .Scale(rank.Transform, new AnimationCurve(new Keyframe(0, 0.5f), new Keyframe(0.18f, 1.08f), new Keyframe(0.35f, 1f), new Keyframe(1.4f, 1.05f)));
            ui.comboRank = rankAnim;
            ui.ranks.AddRange(GameplayScene.Look.RANKS);

            // Banners.
            ui.fullCombo = Banner(t, "FullCombo", "FULL COMBO", UiKit.Cyan);
            ui.allPerfect = Banner(t, "AllPerfect", "ALL PERFECT", UiKit.Gold);

            // The count-in.
            var ready = UiKit.Node("GetReady", t, new Vector2(0.5f, 0.42f), new Vector2(600, 240), Vector2.Zero);
            var readyGroup = ready.AddComponent<CanvasGroup>();
            ui.getReadyText = UiKit.Label("Text", ready.Transform, "", 96, UiKit.Ink, TextAnchor.MiddleCenter, true);
            var note = UiKit.Node("Note", ready.Transform, new Vector2(0.5f, 1f), new Vector2(600, 40), new Vector2(0, 10));
            ui.noteText = UiKit.Label("Text", note.Transform, "Your durability is restored: keep catching!", 24, UiKit.Muted);
            var readyAnim = ready.AddComponent<Animator>();
            readyAnim.Define("In", 0.3f).Alpha(readyGroup, 0f, 1f, Ease.OutCubic);
            readyAnim.Define("Out", 0.6f).Alpha(readyGroup, 1f, 0f, Ease.InCubic).Active(ready, false, 0.6f);
            ui.getReady = readyAnim;
            ready.SetActive(false);

            // Before the first drag: the instruction and the sensitivity panel.
            var instr = UiKit.Node("Instruction", t, new Vector2(0.5f, 0.62f), new Vector2(600, 120), Vector2.Zero);
            var instrGroup = instr.AddComponent<CanvasGroup>();
            UiKit.Label("Text", instr.Transform, "Drag left and right to catch the notes", 30, UiKit.Ink, TextAnchor.MiddleCenter, true);
            var instrAnim = instr.AddComponent<Animator>();
            instrAnim.Define("Out", 0.5f).Alpha(instrGroup, 1f, 0f, Ease.OutCubic);
            instrAnim.Define("Idle", 1.6f).Alpha(instrGroup, new AnimationCurve(new Keyframe(0, 1), new Keyframe(0.8f, 0.55f), new Keyframe(1.6f, 1))).Loop = true;
            instrAnim.DefaultClip = "Idle";
            ui.instruction = instrAnim;

            var prep = UiKit.Node("Preparation", t, new Vector2(0.5f, 1f), new Vector2(520, 120), new Vector2(0, -300));
            UiKit.Fill("Back", prep.Transform, UiKit.Panel, UiKit.Round);
            var sensLabel = UiKit.Node("Label", prep.Transform, new Vector2(0f, 0f), new Vector2(300, 40), new Vector2(170, 32));
            UiKit.Label("Text", sensLabel.Transform, "SENSITIVITY", 20, UiKit.Muted, TextAnchor.MiddleLeft, true);
            var sensValue = UiKit.Node("Value", prep.Transform, new Vector2(1f, 0f), new Vector2(120, 40), new Vector2(-80, 32));
            ui.sensitivity = UiKit.Label("Text", sensValue.Transform, "", 22, UiKit.Ink, TextAnchor.MiddleRight, true);
            ui.sensitivitySlider = UiKit.Slider(prep.Transform, new Vector2(0.5f, 0f), new Vector2(460, 34), new Vector2(0, 80), 1f, 20f, true);
            ui.preparationSetting = prep;
            return ui;
        }

        private static GameObject Banner(Transform parent, string name, string caption, Color color)
        {
            var b = UiKit.Node(name, parent, new Vector2(0.5f, 0.45f), new Vector2(640, 140), Vector2.Zero);
            var group = b.AddComponent<CanvasGroup>();
            UiKit.Fill("Back", b.Transform, UiKit.Panel, UiKit.Round);
            var text = UiKit.Label("Text", b.Transform, caption, 64, color, TextAnchor.MiddleCenter, true);
            var anim = b.AddComponent<Animator>();
            anim.Define("Show", 0.5f).Alpha(group, 0f, 1f, Ease.OutCubic).Scale(b.Transform, new Vector3(0.6f), Vector3.One, Ease.OutBack);
            anim.DefaultClip = "Show";
            return b;
        }
    }
}
