using System.Numerics;
using Framework.AMVC;
using Framework.ServiceLocator;
using Glimmerway;
using Gw.Engine;
using Utils;
using Database;
using Glimmerway.Audio;

namespace Glimmerway.Gameplay.Run;

/// <summary>
/// The life of one run: waits for the first drag, starts the chart, applies every catch and miss to the record,
/// decides between a revive offer and the end, handles pause and resume, and stores the result at the end.
/// </summary>
public class GameplayController : Controller<GameplayApp>
{
    public ChartController ChartController { get; private set; }
    public bool IsGameStarted { get; private set; }
    public Prefab tutor;
    private int revivalsRemain;
    private int limitRevivals;

    public int RevivalsRemain => revivalsRemain;

    private static SfxController Sfx => ServiceLocator.Instance.GetService<SfxController>();
    private static GlobalDataCenter DataCenter => ServiceLocator.Instance.GetService<GlobalDataCenter>();
    private static InputHandler Input => ServiceLocator.Instance.GetService<InputHandler>();

    public override void Awake()
    {
        ChartController = GetComponentInChildren<ChartController>(includeInactive: true);
    }

    public override void Start()
    {
        app.model.Init();
        app.view.GameUI.InterfaceUpdate();
        if (DataCenter.CurrentScreen == GlobalDataCenter.ScreenType.Tutorial && tutor != null)
            EngineObject.Instantiate(tutor);
        if (PracticeSession.On) GameObject.AddComponent<PracticeRun>();
    }

    /// <summary>A practice pass starts after its count-in, not at the first drag.</summary>
    public bool HoldStart { get; set; }

    /// <summary>The player's first drag starts the run.</summary>
    public void StartGame()
    {
        if (IsGameStarted || HoldStart) return;
        Sfx.StopAmbience();
        IsGameStarted = true;
        RunLog.Current.Reset();
        revivalsRemain = limitRevivals = GameConfig.DEFAULT_REVIVALS;
        app.model.Init();
        app.view.cameraRig.BasicPlayView();
        app.view.GameUI.HideInstruction();
        app.view.GameUI.HidePreparationSetting();
        ChartController.Play();
        Trace.Emit("start", ("song", DataCenter.CurrentSongId), ("notes", ChartController.noteInfo.Count));
        if (PracticeSession.On) return;
        Vorin.Services.EngagementReports.RunStarted(DataCenter.CurrentSongId, DataCenter.CurrentScreen == GlobalDataCenter.ScreenType.Tutorial);
    }

    public void OnRhythmCatched(Vector3 pos, bool perfect = true, bool lastNote = false, int divovez = 0)
    {
        var model = app.model;
        model.ApplyCatch(perfect, lastNote, divovez);
        model.IsPerfect = perfect;
        if (Trace.On) Trace.Emit("catch", ("perfect", perfect), ("combo", model.Record.Combo), ("score", model.Record.Score));
        app.view.OnRhythmCatched(pos, perfect);
        app.view.GameUI.InterfaceUpdate();
        var r = model.Record;
        if (lastNote && r.MaxCombo == r.nNotes)
        {
            Sfx.Play("fx-fullcombo");
            if (r.Perfect == r.MaxCombo) app.view.GameUI.AllPerfect();
            else app.view.GameUI.FullCombo();
        }
    }

    public void OnRhythmMissed(Vector3 pos)
    {
        var model = app.model;
        var r = model.Record;
        model.ApplyMissCombo();
        if (Trace.On) Trace.Emit("miss", ("durability", r.Durability), ("x", pos.X), ("z", pos.Z), ("player", app.view.Player != null ? app.view.Player.Transform.Position.X : 0f));
        if (PracticeSession.On)
        {
            // Practice costs no durability (and so never ends early or offers a revive).
            app.view.GameUI.InterfaceUpdate();
            app.view.OnRhythmMissed(pos);
            return;
        }
        // The three cases look at the durability the miss found: a miss that takes it below zero does not drain it.
        if (r.Durability > 0f)
        {
            r.Durability -= GameplayModel.MISS_DURABILITY_LOSS;
            app.view.GameUI.InterfaceUpdate();
            app.view.OnRhythmMissed(pos);
        }
        else if (ChartController.IsPlaying)
        {
            r.Durability = 0f;
            app.view.GameUI.InterfaceUpdate();
            // The miss broke the combo: the counter says so through the offer and the count-in that may follow.
            app.view.GameUI.ExplodeComboFX();
            // A revive on the last note would bring back a song with nothing left to catch: that is an ordinary end.
            if (revivalsRemain <= 0 || ChartController.NoNoteLeft) OnGameOver();
            else OnRevival();
        }
        else
        {
            app.view.GameUI.InterfaceUpdate();
            app.view.OnRhythmMissed(pos);
        }
    }

    /// <summary>The pause overlay is open (from the pause until the player resumes).</summary>
    public bool IsPaused { get; private set; }

    /// <summary>The revive offer stands (from the drain until the player revives or gives up).</summary>
    public bool IsOfferingRevival { get; private set; }

    /// <summary>
    /// Only a running run can be paused: not before the first drag, not while a pause or the revive offer is up (nor
    /// while either overlay is still closing), not after the end. A count-in can be paused.
    /// </summary>
    public bool CanPause
    {
        get
        {
            if (!IsGameStarted || HasEnded || IsPaused || IsOfferingRevival) return false;
            return !IsOpen(SceneNames.PAUSE) && !IsOpen(SceneNames.REVIVE_SCREEN);
        }
    }

    // Asked every frame by the display: a plain walk over the few open scenes.
    private static bool IsOpen(string scene)
    {
        var loaded = GameInstance.Require().Scenes.LoadedScenes;
        for (int i = 0; i < loaded.Count; i++)
            if (loaded[i].Name == scene) return true;
        return false;
    }

    private BgmController Music => ServiceLocator.Instance.GetService<BgmController>();

    public void OnPause()
    {
        if (!CanPause) return;
        Suspend();
        app.view.OnPause();
    }

    /// <summary>
    /// Stops the run as a pause does, under a message of the caller's instead of the pause overlay (the tutorial has
    /// none); <see cref="OnResume"/> goes on from it with the count-in. False when the run cannot be paused now.
    /// </summary>
    public bool Hold()
    {
        if (!CanPause) return false;
        Suspend();
        app.view.GameUI.StopReadyCounter();
        return true;
    }

    private void Suspend()
    {
        IsPaused = true;
        Sfx.PlayAmbience("fx-ambience", true);
        DataCenter.CurrentGameController = this;
        Input.Enabled = false;
        ChartController.Collapse();
        Trace.Emit("pause", ("position", Music.CurrentPlaybackTime));
    }

    /// <summary>The player chose to resume: the count-in, then play from where it stopped.</summary>
    public void OnResume()
    {
        if (!IsPaused || HasEnded) return;
        IsPaused = false;
        resumingFrom = "pause";
        app.view.OnResume();
    }

    private string resumingFrom;

    public void OnRevival()
    {
        IsOfferingRevival = true;
        Sfx.PlayAmbience("fx-ambience", true);
        revivalsRemain -= 1;
        ChartController.Collapse();
        DataCenter.CurrentGameController = this;
        Input.Enabled = false;
        Trace.Emit("revive", ("remaining", revivalsRemain));
        Vorin.Services.EngagementReports.ReviveOffered(DataCenter.CurrentSongId);
        app.view.OnRevival();
    }

    public void OnRevivalAccepted()
    {
        if (!IsOfferingRevival || HasEnded) return;
        IsOfferingRevival = false;
        resumingFrom = "revive";
        Input.Enabled = true;
        app.model.Record.Durability = app.model.LimitDurability * 0.5f;
        Trace.Emit("revived", ("durability", app.model.Record.Durability));
        Vorin.Services.EngagementReports.Revived(DataCenter.CurrentSongId);
        app.view.OnRevivalAccepted();
    }

    public void ContinueLevel()
    {
        // A count-in that outlives the end of the run, or runs under an open overlay, must not bring its music back.
        if (!IsGameStarted || HasEnded || IsPaused || IsOfferingRevival || ChartController.IsRunning) return;
        Sfx.StopAmbience();
        ChartController.Continue();
        Trace.Emit("resume", ("position", Music.CurrentPlaybackTime), ("after", resumingFrom ?? "pause"));
    }

    public void OnRevivalGivenUp()
    {
        if (!IsOfferingRevival || HasEnded) return;
        IsOfferingRevival = false;
        Trace.Emit("giveup", ("position", Music.CurrentPlaybackTime));
        Sfx.StopAmbience();
        OnGameOver();
    }

    /// <summary>The run has ended: only the end of the run disables the chart.</summary>
    public bool HasEnded => !ChartController.Enabled;

    public void OnGameOver()
    {
        if (HasEnded) return;
        var practice = GetComponent<PracticeRun>();
        if (practice != null)
        {
            // A pass of a practice run: no record, progress, history or Divovez; the next pass follows.
            practice.PassEnded();
            return;
        }
        // The music keeps playing into its fade-out; only the chart stops.
        ChartController.Halt();
        ChartController.Enabled = false;
        // The ambience of a pause or an offer never plays on over the results (a one-shot still sounding is left).
        var effects = Sfx.Source;
        if (effects != null && effects.Loop && effects.IsPlaying) Sfx.StopAmbience();
        IsPaused = IsOfferingRevival = false;
        // Music that ran out was played to its end; music still playing stopped where the run ended.
        float songSeconds = (float)(Music.Source?.Clip?.Length ?? 0.0);
        float playSeconds = Music.IsPlaying ? Music.CurrentPlaybackTime : songSeconds;
        Music.Stop(true);
        var model = app.model;
        var r = model.Record;
        r.MaxCombo = Math.Max(r.MaxCombo, r.Combo);
        r.Combo = 0;
        r.Revivals = limitRevivals - revivalsRemain;
        model.UploadRecordToDataCenter();
        model.SaveRecordToDataStore();
        model.AppendToHistory();
        Input.Enabled = false;
        int achievement = GameplayModel.AchievementOf(r);
        Trace.Emit("record", ("Score", r.Score), ("MaxCombo", r.MaxCombo), ("Combo", r.Combo), ("Perfect", r.Perfect),
            ("Good", r.Good), ("Miss", r.Miss), ("CatchedNotes", r.CatchedNotes), ("Stars", r.Stars), ("nNotes", r.nNotes),
            ("Durability", r.Durability), ("Revivals", r.Revivals), ("Divovez", r.Divovez), ("achievement", achievement));
        // A run that did not reach the end of its song failed: durability ran out, or the player ended it.
        Vorin.Services.EngagementReports.RunEnded(DataCenter.CurrentSongId, r, failed: !ChartController.IsDone, ableToContinue: revivalsRemain > 0,
            playSeconds, songSeconds, challenge: r.Durability <= 0f ? "durability" : "quit");
        app.view.OnGameOver(achievement);
    }
}
