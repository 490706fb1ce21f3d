using System.Collections;
using Framework.AMVC;
using Framework.ServiceLocator;
using Glimmerway;
using Gw.Engine;
using Gw.Engine.Animation;
using Gw.Engine.UI;
using Glimmerway.Audio;
using Glimmerway.UI;

namespace Glimmerway.Gameplay.Run;

/// <summary>The tutorial's instructions: a fixed timeline of messages that starts with the first drag.</summary>
public class TutorialUI : View<GameplayApp>
{
    /// <summary>The timeline: the message (null: hide it) and the wait after it, in game seconds.</summary>
    public static readonly (string message, bool show, float wait)[] TIMELINE =
    {
        (null, false, 1f),
        ("Take control: catch the notes as they come", true, 8f),
        (null, false, 5f),
        ("The bar below you is your durability", true, 5f),
        ("Catch notes to fill it up", true, 5f),
        ("Each note you miss drains it", true, 8f),
        ("Don't let it run out…", true, 4f),
        ("…or you will lose the song", true, 6f),
        ("Good luck!", true, 5f),
        (null, false, 0f),
    };

    public Text tutorialMessage;
    private Animator animator;
    private bool shown;

    public bool MessageShown => shown;

    public override void Awake() => animator = GetComponent<Animator>();

    public override void Start() => StartCoroutine(WaitForRun());

    private IEnumerator WaitForRun()
    {
        while (!app.controller.IsGameStarted) yield return null;
        yield return Timeline();
    }

    private IEnumerator Timeline()
    {
        for (int step = 0; step < TIMELINE.Length; step++)
        {
            var (message, show, wait) = TIMELINE[step];
            if (show) Show(message);
            else if (step > 0) Hide();
            if (wait > 0f) yield return PlayTime(wait);
        }
    }

    /// <summary>
    /// A wait of the timeline in game time of play: a hold stops it with the song, so an instruction keeps the time it
    /// was meant to have while the song plays.
    /// </summary>
    private IEnumerator PlayTime(float seconds)
    {
        double since = Now, heldBefore = HeldSeconds;
        yield return new WaitForSeconds(seconds);
        while (true)
        {
            while (Holding) yield return null;
            double left = since + seconds + (HeldSeconds - heldBefore) - Now;
            if (left <= 1e-4) yield break;
            yield return new WaitForSeconds((float)left);
        }
    }

    private static double Now => GameInstance.Require().Time.TimeAsDouble;

    // Game seconds the song was held, the running hold (and its count-in) up to now included.
    private double heldTotal, heldSince;
    private double HeldSeconds => heldTotal + (Holding ? Now - heldSince : 0.0);

    // ---- the hold: a controller plugged in or pulled out stops the song until the player goes on ----------------

    public GameObject hold;
    public Text holdTitle;
    public Animator holdAnimator;
    public const string CONNECTED = "CONTROLLER CONNECTED", REMOVED = "CONTROLLER REMOVED", WELCOME_BACK = "WELCOME BACK";
    public const float HOLD_OUT_SECONDS = 0.35f;

    private bool held, resuming;
    private Coroutine holdClosing;

    /// <summary>The hold's message is up.</summary>
    public bool IsHeld => held;

    /// <summary>From the hold until the song plays again after the count-in that follows the player's answer.</summary>
    public bool Holding => held || resuming;

    /// <summary>
    /// The tutorial has no pause button, so a controller plugged in or pulled out does not pause it: it holds the song
    /// under a message of its own instead, until the player goes on (then the count-in, as after a pause).
    /// </summary>
    public void HoldForController(bool connected) => Hold(connected ? CONNECTED : REMOVED);

    /// <summary>The window lost the focus: the song waits for the player to come back, under the same message.</summary>
    public void HoldForFocus() => Hold(WELCOME_BACK);

    private void Hold(string title)
    {
        if (held)
        {
            Title(title);
            return;
        }
        if (hold == null || !app.controller.Hold()) return;
        if (!resuming) heldSince = Now;
        held = true;
        resuming = false;
        if (holdClosing != null) StopCoroutine(holdClosing);
        holdClosing = null;
        Title(title);
        hold.SetActive(true);
        holdAnimator?.Play("In");
        Trace.Emit("tutorial", ("text", holdTitle?.Value ?? ""), ("action", "held"));
    }

    /// <summary>The player's answer to the hold: the count-in, then the song goes on from where it stopped.</summary>
    public void Continue()
    {
        if (!held) return;
        held = false;
        resuming = true;
        Trace.Emit("tutorial", ("text", holdTitle?.Value ?? ""), ("action", "continued"));
        ServiceLocator.Instance.GetService<SfxController>().Play("fx-revive-accepted");
        holdAnimator?.SetTrigger("Out");
        holdClosing = StartCoroutine(new Utils.Timer().Count(HOLD_OUT_SECONDS, () => hold.SetActive(false)));
        app.controller.OnResume();
    }

    private void Title(string title)
    {
        if (holdTitle != null) holdTitle.Value = title;
    }

    public override void Update()
    {
        var controller = app.controller;
        if (held)
        {
            var input = InputSystem.Get(GameInstance.Require());
            // A second change while the message is up: it says what holds now.
            if (input.PadConnectionChanged) Title(input.PadConnected ? CONNECTED : REMOVED);
            // As on the pause overlay, Start and B (and Esc) go on; A and Enter press the focused CONTINUE.
            else if (MenuInput.StartDown() || MenuInput.BackDown()) Continue();
            if (controller.HasEnded) Close();
        }
        else if (resuming && (controller.ChartController.IsRunning || controller.HasEnded)) EndHold();
    }

    /// <summary>A run that ended under the message (its last note) takes the message with it.</summary>
    private void Close()
    {
        EndHold();
        hold?.SetActive(false);
    }

    private void EndHold()
    {
        if (Holding) heldTotal += Now - heldSince;
        held = resuming = false;
    }

    private void Show(string message)
    {
        if (tutorialMessage != null) tutorialMessage.Value = message;
        // Messages that follow one another while it is shown replace the text only.
        if (!shown) animator?.SetTrigger("ShowMessage");
        shown = true;
        Trace.Emit("tutorial", ("text", message), ("action", "shown"));
    }

    private void Hide()
    {
        animator?.SetTrigger("HideMessage");
        shown = false;
        Trace.Emit("tutorial", ("text", tutorialMessage?.Value ?? ""), ("action", "hidden"));
    }
}
