using System.Collections;
using Framework.AMVC;
using Glimmerway;
using Gw.Engine;
using Gw.Engine.Animation;
using Gw.Engine.UI;

/// <summary>The tutorial's instructions: a fixed timeline of messages that starts with the first drag.</summary>
public class TutorialUI : View<GameplayApp>
{
    /// <summary>The timeline: the message (null: hide it) and the wait after it, in game seconds.</summary>
    public static readonly (string message, bool show, float wait)[] TIMELINE =
    {
        (null, false, 1f),
        ("Take your control, catch the coming notes", true, 8f),
        (null, false, 5f),
        ("The bar below you is your DURABILITY", true, 5f),
        ("Catch the notes to increase Durability", true, 5f),
        ("If you miss, Durability decreases", true, 8f),
        ("Do NOT let Durability drained...", true, 4f),
        ("... or you will lose the song", true, 6f),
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
            if (wait > 0f) yield return new WaitForSeconds(wait);
        }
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
