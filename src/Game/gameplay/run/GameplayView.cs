/*
 * Plays the feedback for each catch and miss of a run and moves between the run, its overlays and
 * the game-over scene. A catch finds the highest combo threshold reached, and that rank drives the
 * HUD effect, the road light and the lightning; a miss stops the lightning and the motion
 * particles. Both show a sprite from a pool that Start fills, Update expires and OnDestroy
 * empties. The pause, revival and game-over methods use count-ins or timers to decide when a scene
 * loads or the controller continues the level.
 */
using System.Numerics;
using Framework.AMVC;
using Framework.ServiceLocator;
using Gw.Engine;
using Gw.Engine.Rendering;
using Gw.Engine.Tweening;
using Gw.Engine.UI;
using Glimmerway;
using Database;
using Glimmerway.Audio;
using Glimmerway.Visuals;
using Glimmerway.Gameplay.Player;

namespace Glimmerway.Gameplay.Run;

/// <summary>
/// Turns what happened in the run into feedback: combo-rank fanfares, the road light, lightning on the player,
/// judgement sprites, camera effects, and the scene changes for the overlays and the game-over screen.
/// </summary>
public class GameplayView : View<GameplayApp>
{
    public enum CameraView
    {
        Intro = 0,
        Basic = 1,
    }

    /// <summary>
    /// Light level by combo rank, lowest rank first. OnRhythmCatched compares against these same
    /// numbers to choose the lightning, so the two must change together.
    /// </summary>
    public static readonly float[] INTENSITY = { 0.3f, 0.4f, 0.6f, 0.7f, 0.85f };
    public const float JUDGEMENT_LIFETIME = 0.7f;

    public GameplayUI GameUI { get; private set; }
    public PlayerControl Player;
    public ColorPaletteVisual PaletteVisual { get; private set; }
    /// <summary>
    /// Used without a null check on every catch and miss, as is Player, so both must be assigned
    /// before the first one; the road, palette and particle references may be missing.
    /// </summary>
    public CameraController cameraRig;
    public CameraController CamRig => cameraRig;
    public Prefab combo;
    public Sprite perfect, good, miss;
    public ParticleSystem motion;
    public ParticleSystem wave;
    private RoadVisual roadVisual;
    private SfxController sfx;

    public override void Awake()
    {
        GameUI = GetComponentInChildren<GameplayUI>(includeInactive: true);
        roadVisual = EngineObject.FindObjectOfType<RoadVisual>();
        PaletteVisual = EngineObject.FindObjectOfType<ColorPaletteVisual>();
        sfx = ServiceLocator.Instance.GetService<SfxController>();
    }

    public const int JUDGEMENTS_KEPT = 12;

    public override void Start()
    {
        // Enough copies for the densest catches within one life; more are made should a song ever need them.
        if (combo != null)
            for (int i = 0; i < JUDGEMENTS_KEPT; i++) AddJudgement(Vector3.Zero).SetActive(false);
        roadVisual?.ChangeLightIntensity(0f);
        GameUI.ExplodeComboFX();
    }

    public void OnRhythmCatched(Vector3 pos, bool isPerfect)
    {
        var record = app.model.Record;
        var thresholds = app.controller.ChartController.ComboChain;
        int rank = -1;
        // Searching from the top finds the highest threshold reached, which relies on ascending
        // order: with thresholds 10, 25, 50 and a combo of 30, rank is 1. Below the first
        // threshold it stays -1.
        for (int r = thresholds.Count - 1; r >= 0; r--)
        {
            if (record.Combo >= thresholds[r])
            {
                rank = r;
                break;
            }
        }
        // Ranks beyond the end of the table share its last level, so a chart may have more
        // thresholds than there are intensities.
        float intensity = rank >= 0 ? INTENSITY[Math.Min(rank, INTENSITY.Length - 1)] : 0f;
        // Equality limits the fanfare to the catch that lands exactly on the threshold; later
        // catches at the same rank get just the regular effects.
        if (rank >= 0 && record.Combo == thresholds[rank])
        {
            GameUI.ComboRankFX(rank);
            sfx.Play("fx-combochain");
            cameraRig.Shaker?.ShakeOnce(1.5f, 4f, 0.2f, 1.0f);
        }
        GameUI.ExplodeComboFX(isPerfect, rank);
        roadVisual?.ChangeLightIntensity(intensity);
        roadVisual?.PulseLight();
        PaletteVisual?.LightPulse();
        // The comparisons are strict and the table holds the same numbers, so a rank falls into
        // the branch below its own value: rank 0 (0.3) changes nothing, rank 1 (0.4) emits 5, rank
        // 2 (0.6) starts the motion and emits 10, rank 3 (0.7) keeps the current rate and rank 4
        // (0.85) emits 15.
        if (intensity > 0.7f)
        {
            Player.EmitLightning(15);
        }
        else if (intensity > 0.6f)
        {
            // the previous rate stays
        }
        else if (intensity > 0.4f)
        {
            if (motion != null && !motion.IsPlaying) motion.Play();
            Player.EmitLightning(10);
        }
        else if (intensity > 0.3f)
        {
            Player.EmitLightning(5);
        }
        cameraRig.Shake();
        SpawnJudgement(pos, isPerfect ? perfect : good);
    }

    public void OnRhythmMissed(Vector3 pos)
    {
        SpawnJudgement(pos, miss);
        GameUI.ExplodeComboFX();
        cameraRig.TurnOffCA();
        Player.StopEmittingLightning();
        motion?.Stop();
    }

    /// <summary>
    /// Shows a judgement sprite over a catch or miss for <see cref="JUDGEMENT_LIFETIME"/> seconds. The copies are
    /// kept and reused once their life is over: a copy per catch would make garbage every few frames of play.
    /// </summary>
    private void SpawnJudgement(Vector3 pos, Sprite sprite)
    {
        if (combo == null) return;
        float now = Time.time;
        int slot = -1;
        // Takes the first copy that is hidden or past its time, skipping destroyed ones. If all
        // are still showing, slot stays -1 and the pool grows by one, at the end of the list.
        for (int i = 0; i < judgements.Count; i++)
        {
            var j = judgements[i];
            if (j.Object == null || j.Object.IsDestroyed) continue;
            if (j.Object.ActiveSelf && now < j.Until) continue;
            slot = i;
            break;
        }
        if (slot < 0)
        {
            AddJudgement(pos);
            slot = judgements.Count - 1;
        }
        var judgement = judgements[slot];
        // Off and on again, so that its motion starts over from the new place.
        judgement.Object.SetActive(false);
        judgement.Object.Transform.Position = pos;
        judgement.Until = now + JUDGEMENT_LIFETIME;
        if (judgement.Renderer != null) judgement.Renderer.Sprite = sprite;
        judgement.Object.SetActive(true);
        // Judgement is a struct, so the new Until was set on a local copy and would be lost
        // without this write-back.
        judgements[slot] = judgement;
    }

    public override void Update()
    {
        float now = Time.time;
        for (int i = 0; i < judgements.Count; i++)
        {
            var j = judgements[i];
            // A sprite shown at 10.0 has Until 10.7 and is hidden on the first frame at or after
            // that, which also frees it for reuse.
            if (j.Object != null && !j.Object.IsDestroyed && j.Object.ActiveSelf && now >= j.Until) j.Object.SetActive(false);
        }
    }

    public override void OnDestroy()
    {
        foreach (var j in judgements)
            if (j.Object != null && !j.Object.IsDestroyed) EngineObject.Destroy(j.Object);
        judgements.Clear();
    }

    private GameObject AddJudgement(Vector3 pos)
    {
        var copy = EngineObject.Instantiate(combo, pos, Quaternion.Identity);
        judgements.Add(new Judgement { Object = copy, Renderer = copy.GetComponentInChildren<SpriteRenderer>(includeInactive: true) });
        return copy;
    }

    private struct Judgement
    {
        public GameObject Object;
        public SpriteRenderer Renderer;
        public float Until;
    }

    private readonly List<Judgement> judgements = new(16);

    public void CameraColorGlitch() => cameraRig.ColorGlitchImpact();

    public void CameraTiltImpact(float angle, float duration = 0.2f) =>
        cameraRig.TiltImpact(angle, duration, 5f, Ease.OutCubic);

    /// <summary>
    /// Scales the tilt by half the hit's X, so side and distance set its direction and size: with
    /// angle 10, X = 2 gives 10, X = -1 gives -5 and a centred hit gives none.
    /// </summary>
    public void CameraTiltImpact(Vector3 hitPosition, float angle, float duration = 0.2f) =>
        cameraRig.TiltImpact(hitPosition.X * 0.5f * angle, duration, 5f, Ease.OutCubic);

    public void ChangeView(CameraView viewType)
    {
        if (viewType == CameraView.Basic) cameraRig.BasicPlayView();
    }

    public void WaveFX() => wave?.Play();

    public void OnPause()
    {
        // A pause during a count-in ends it: resuming starts a new one.
        GameUI.StopReadyCounter();
        GameInstance.Require().Scenes.LoadScene(SceneNames.PAUSE, LoadSceneMode.Additive);
    }

    public void OnResume()
    {
        // Input and the level come back together in the callback, so the player cannot steer while
        // the count is still running.
        GameUI.ReadyCounter(() =>
        {
            ServiceLocator.Instance.GetService<InputHandler>().Enabled = true;
            app.controller.ContinueLevel();
        }, false);
    }

    public void OnRevival()
    {
        GameUI.SetState(true);
        StartCoroutine(new Utils.Timer().Count(1f, () =>
        {
            // The offer is not opened over a run that has ended meanwhile.
            if (app.controller.HasEnded || !app.controller.IsOfferingRevival) return;
            GameInstance.Require().Scenes.LoadScene(SceneNames.REVIVE_SCREEN, LoadSceneMode.Additive);
        }));
    }

    public void OnRevivalAccepted()
    {
        GameUI.InterfaceUpdate();
        GameUI.SetState(false);
        GameUI.ReadyCounter(() => app.controller.ContinueLevel(), true);
    }

    /// <summary>
    /// A non-zero achievement holds the scene for 4 s instead of 2. The 1.5 s fade then fits inside
    /// the second wait of 2 s, so the game-over scene replaces the run 6 s or 4 s after this call.
    /// </summary>
    public void OnGameOver(int comboAchievement)
    {
        StartCoroutine(new Utils.Timer().Count(comboAchievement != 0 ? 4f : 2f, () =>
        {
            GameUI.GameObject.SetActive(false);
            var locator = ServiceLocator.Instance;
            var bgm = locator.GetService<BgmController>();
            bgm.Stop(false);
            bgm.PlayFadeIn(locator.GetService<GlobalDataCenter>().BgmGameOver, false);
            locator.GetService<Transitioner>().FadeOutBlack(1.5f);
            StartCoroutine(new Utils.Timer().Count(2f, () =>
                GameInstance.Require().Scenes.LoadScene(SceneNames.GAME_OVER, LoadSceneMode.Single)));
        }));
    }
}
