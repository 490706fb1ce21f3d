/*
 * Shows the song and the run's current figures while paused, then carries out one choice: resume
 * or end. Both choices share the selected flag, so whichever comes first locks out the other and
 * any repeat. Resuming notifies the run's controller at once and unloads this overlay after a
 * delay. Ending goes through PracticeRun in a practice run; otherwise it fades out, shows an ad
 * and loads the loading scene.
 */
using System.Globalization;
using Framework.ServiceLocator;
using Glimmerway;
using Gw.Engine;
using Gw.Engine.Animation;
using Gw.Engine.UI;
using Vorin.Services;
using Database;
using Glimmerway.Audio;
using Glimmerway.UI;

namespace Glimmerway.Gameplay.Run;

/// <summary>
/// The pause overlay, opened over the frozen run: resume (with the count-in), or end the song and go back to the
/// menu without storing anything. The first choice is final.
/// </summary>
public class PauseUI : MenuLayer
{
    /// <summary>
    /// Seconds the overlay stays loaded after Resume, leaving the "Out" animation time to play
    /// before its scene goes.
    /// </summary>
    public const float UNLOAD_DELAY = 1f;
    public const float END_FADE = 1f;

    public Text songInfo;
    public Text progress;
    private bool selected;
    private Animator animator;

    public bool Selected => selected;

    private static GameplayController Controller => ServiceLocator.Instance.GetService<GlobalDataCenter>().CurrentGameController;
    private static SfxController Sfx => ServiceLocator.Instance.GetService<SfxController>();

    public override void Awake()
    {
        animator = GetComponent<Animator>();
        selected = false;
    }

    public override void Start()
    {
        var locator = ServiceLocator.Instance;
        var dataCenter = locator.GetService<GlobalDataCenter>();
        // The tutorial has a fixed title; a song id the database does not know gives an empty one.
        if (songInfo != null)
            songInfo.Value = dataCenter.CurrentScreen == GlobalDataCenter.ScreenType.Tutorial ? "Tutorial"
                : locator.GetService<GameDatabase>().GetSong(dataCenter.CurrentSongId)?.SongName ?? "";
        var controller = Controller;
        // The line keeps its existing text when no live run is registered. A score of 1234,
        // progress of 0.42 and combo of 7 read "SCORE 001234 · 42 % CAUGHT · COMBO 7".
        if (progress != null && EngineObject.IsLive(controller))
        {
            var model = controller.app.model;
            var r = model.Record;
            progress.Value = string.Format(CultureInfo.InvariantCulture, "SCORE {0:000000}   ·   {1:0} % CAUGHT   ·   COMBO {2}",
                r.Score, model.GetProgress() * 100f, r.Combo);
        }
    }

    /// <summary>Esc, and the controller's B and Start, resume, as the resume button does.</summary>
    public override void Update()
    {
        // Runs on each frame, also during the closing animation; the guard in Resume makes further
        // presses do nothing.
        if (MenuInput.BackDown() || MenuInput.StartDown()) Resume();
    }

    public void Resume()
    {
        if (selected) return;
        selected = true;
        Trace.Emit("overlay", ("scene", SceneNames.PAUSE), ("choice", "Resume"));
        var controller = Controller;
        if (EngineObject.IsLive(controller)) controller.OnResume();
        animator?.SetTrigger("Out");
        Sfx.Play("fx-revive-accepted");
        StartCoroutine(new Utils.Timer().Count(UNLOAD_DELAY, () => GameInstance.Require().Scenes.UnloadScene(SceneNames.PAUSE)));
    }

    /// <summary>Leaves the run for the menu: no record, no progression, no Divovez.</summary>
    public void EndSong()
    {
        if (selected) return;
        selected = true;
        Trace.Emit("overlay", ("scene", SceneNames.PAUSE), ("choice", "EndSong"));
        var locator = ServiceLocator.Instance;
        var sfx = Sfx;
        sfx.StopAmbience();
        sfx.Play("fx-giveup");
        var dataCenter = locator.GetService<GlobalDataCenter>();
        // Returns before the menu state is set, because PracticeRun.Leave does its own music stop,
        // fade and scene load.
        if (PracticeSession.On)
        {
            // Practice ends on its own screen, with no ad.
            animator?.SetTrigger("Out");
            PracticeRun.Leave(END_FADE);
            return;
        }
        dataCenter.CurrentScreen = GlobalDataCenter.ScreenType.Menu;
        animator?.SetTrigger("Out");
        locator.GetService<BgmController>().Stop(true);
        // The scene load is chained behind both steps: the fade's callback requests the ad, and
        // the ad's callback loads the scene.
        locator.GetService<Transitioner>().FadeOutBlack(END_FADE, () =>
        {
            string id = dataCenter.CurrentSongId;
            var song = locator.GetService<GameDatabase>().GetSong(id);
            // With no database entry, the ad still gets usable values: not local, the raw id or an
            // empty string, no cloud name and index 0.
            AdManager.ShowInterstitialAd(song?.IsLocal ?? false, song?.Id ?? id ?? "", song?.CloudName ?? "", FirebaseManager.AdContext_Screen.result_game,
                song?.Index ?? 0, () => GameInstance.Require().Scenes.LoadScene(SceneNames.LOADING, LoadSceneMode.Single));
        });
    }
}
