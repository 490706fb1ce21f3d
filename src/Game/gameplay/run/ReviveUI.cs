using System.Collections;
using Framework.ServiceLocator;
using Glimmerway;
using Gw.Engine;
using Gw.Engine.Animation;
using Gw.Engine.UI;
using Utils;
using Vorin.Services;
using Database;
using Glimmerway.Audio;
using Glimmerway.UI;

namespace Glimmerway.Gameplay.Run;

/// <summary>
/// The revive offer, opened when durability has drained: watch a rewarded video to go on with half the durability
/// limit, or, once the countdown ring has filled (7 s after opening), give up and go to the results.
/// </summary>
public class ReviveUI : MenuLayer
{
    public const float RING_DELAY = 2f;
    public const float UNLOAD_DELAY = 1f;
    public const string WAIT_TITLE = "Hold on";
    public const string WAIT_TEXT = "Your purchase will be processed after a video ad. Thank you.";
    public const string ERROR_TITLE = "Error";
    public const string ERROR_TEXT = "Sorry, no video is available right now. Please try again later.";

    public Image countDown;
    public Button giveUpBtn;
    /// <summary>The seconds until GIVE UP, counting down inside the ring while it waits and fills.</summary>
    public Text secondsLeft;
    private float waited;
    private bool selected;
    private MessageBox waitingBox;
    private MessageBox errorBox;
    // From a request until the video shows or is known to be unavailable: a second press meanwhile is the same press.
    private bool requesting;
    private Animator animator;

    public bool Selected => selected;
    public bool GiveUpShown => giveUpBtn != null && giveUpBtn.GameObject.ActiveSelf;

    private static GameplayController Controller => ServiceLocator.Instance.GetService<GlobalDataCenter>().CurrentGameController;
    private static SfxController Sfx => ServiceLocator.Instance.GetService<SfxController>();

    public override void Awake()
    {
        animator = GetComponent<Animator>();
        giveUpBtn?.GameObject.SetActive(false);
    }

    public override void Start()
    {
        StartCoroutine(GiveUpCountdown());
        selected = false;
    }

    /// <summary>The ring waits 2 s, then fills over 5 s; when it is full the give-up button shows.</summary>
    private IEnumerator GiveUpCountdown()
    {
        yield return new WaitForSeconds(RING_DELAY);
        float t = 0f;
        while (true)
        {
            t += Gw.Engine.Time.deltaTime;
            if (countDown != null)
            {
                float share = t / GameConfig.COUNTDOWN_REV_TIME;
                float fill = countDown.FillAmount;
                // A fill amount lives in 0..1.
                countDown.FillAmount = Math.Clamp(fill + (share - fill) * Math.Clamp(share, 0f, 1f), 0f, 1f);
            }
            if (t > GameConfig.COUNTDOWN_REV_TIME)
            {
                giveUpBtn?.GameObject.SetActive(true);
                Trace.Emit("overlay", ("scene", SceneNames.REVIVE_SCREEN), ("giveup", "shown"));
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>
    /// Esc (and the controller's B) gives up once the give-up button shows. Enter and A press the focused button,
    /// which is the revive button until the player moves the focus; the error box takes them while it is open.
    /// </summary>
    public override void Update()
    {
        if (secondsLeft != null)
        {
            waited += Gw.Engine.Time.deltaTime;
            int left = (int)MathF.Ceiling(RING_DELAY + GameConfig.COUNTDOWN_REV_TIME - waited);
            string shown = GiveUpShown || left <= 0 ? "" : left.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (secondsLeft.Value != shown) secondsLeft.Value = shown;
        }
        // A full-screen video freezes game time: the keys are not the overlay's then.
        if (Gw.Engine.Time.timeScale == 0f) return;
        if (EngineObject.IsLive(errorBox) && !errorBox.IsClosing) return;
        if (MenuInput.BackDown() && GiveUpShown) GiveUp();
    }

    public void Revive()
    {
        if (selected || requesting) return;
        // The error box of the last attempt is answered first.
        if (EngineObject.IsLive(errorBox) && !errorBox.IsClosing) return;
        var locator = ServiceLocator.Instance;
        var dataCenter = locator.GetService<GlobalDataCenter>();
        var song = locator.GetService<GameDatabase>().GetSong(dataCenter.CurrentSongId);
        waitingBox = null;
        errorBox = null;
        requesting = true;
        Trace.Emit("overlay", ("scene", SceneNames.REVIVE_SCREEN), ("choice", "Revive"));
        AdManager.ShowRewardedAd(song?.IsLocal ?? false, song?.Id ?? dataCenter.CurrentSongId ?? "", song?.CloudName ?? "",
            FirebaseManager.AdContext_Screen.continue_game, song?.Index ?? 0, FirebaseManager.AdContext_Type.Continue,
            OnSucceeded, OnFailed, OnWaitPopup, OnWaitClose);
    }

    private void OnWaitPopup()
    {
        if (!EngineObject.IsLive(this)) return;
        waitingBox = MessageBox.Show(ServiceLocator.Instance.GetService<GlobalDataCenter>().MessageBoxPrototype,
            WAIT_TITLE, WAIT_TEXT, MessageBoxType.Empty, _ => { });
    }

    private void OnWaitClose()
    {
        if (!EngineObject.IsLive(this)) return;
        requesting = false;
        CloseWaitingBox();
    }

    private void OnSucceeded()
    {
        if (!EngineObject.IsLive(this) || selected) return;
        requesting = false;
        selected = true;
        CloseWaitingBox();
        var controller = Controller;
        if (EngineObject.IsLive(controller)) controller.OnRevivalAccepted();
        animator?.SetTrigger("Out");
        Sfx.Play("fx-revive-accepted");
        StartCoroutine(new Utils.Timer().Count(UNLOAD_DELAY, () => GameInstance.Require().Scenes.UnloadScene(SceneNames.REVIVE_SCREEN)));
    }

    private void OnFailed()
    {
        if (!EngineObject.IsLive(this) || selected) return;
        requesting = false;
        CloseWaitingBox();
        ServiceLocator.Instance.GetService<Transitioner>().FadeInFromBlack(0.5f);
        errorBox = MessageBox.Show(ServiceLocator.Instance.GetService<GlobalDataCenter>().MessageBoxPrototype,
            ERROR_TITLE, ERROR_TEXT, MessageBoxType.OKButton, _ => CloseWaitingBox());
    }

    private void CloseWaitingBox()
    {
        if (EngineObject.IsLive(waitingBox) && !waitingBox.IsClosing) waitingBox.Close(() => { });
    }

    public void GiveUp()
    {
        if (selected) return;
        selected = true;
        Trace.Emit("overlay", ("scene", SceneNames.REVIVE_SCREEN), ("choice", "GiveUp"));
        var controller = Controller;
        if (EngineObject.IsLive(controller)) controller.OnRevivalGivenUp();
        animator?.SetTrigger("Out");
        Sfx.Play("fx-giveup");
        StartCoroutine(new Utils.Timer().Count(UNLOAD_DELAY, () => GameInstance.Require().Scenes.UnloadScene(SceneNames.REVIVE_SCREEN)));
    }
}
