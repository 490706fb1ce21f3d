using Framework.ServiceLocator;
using Glimmerway;
using Gw.Engine;
using Gw.Engine.Animation;
using Gw.Engine.UI;
using Glimmerway.UI;

namespace Glimmerway;

public enum MessageBoxType
{
    Empty = 0,
    OKButton = 1,
    YesNoButton = 2,
    CancelOnly = 3,
}

public enum MessageResult
{
    None = 0,
    Yes = 1,
    No = 2,
}

/// <summary>The game's one modal dialog: a title, a text and up to two buttons; it closes with an animation.</summary>
public class MessageBox : Behaviour
{
    public const float CLOSE_SECONDS = 0.5f;

    public Button okBtn;
    public Button cancelBtn;
    public Text titleText;
    public Text contentText;
    /// <summary>The welcome's extras: the title art's banner with a line of what the game is, and the closing countdown.</summary>
    public GameObject banner;
    public Text aboutText;
    public Image countdown;
    /// <summary>Fits the panel to what it shows (set by the template).</summary>
    public Action Relayout;
    private float countdownSeconds, countdownLeft;
    private Animator animator;
    private Action<MessageResult> result;
    private MessageBoxType messageBoxType;
    // A second answer during the closing half second would answer twice.
    private bool closing;
    // Close asked for while the box was already closing: each completes when the box has closed.
    private readonly List<Action> alsoOnClosed = new();

    public MessageBoxType BoxType => messageBoxType;
    public bool IsClosing => closing;
    /// <summary>Esc and B answer as OK rather than as the cancel button (where the cancel button is not a way out).</summary>
    public bool BackPressesOk { get; private set; }

    /// <summary>Other captions for the two buttons; <paramref name="backPressesOk"/> makes Esc and B leave by OK.</summary>
    public void UseButtons(string okCaption, string cancelCaption, bool backPressesOk = false)
    {
        SetCaption(okBtn, okCaption);
        SetCaption(cancelBtn, cancelCaption);
        BackPressesOk = backPressesOk;
        Relayout?.Invoke();
    }

    /// <summary>Starts the focus on the cancel button (a question whose safe answer is No).</summary>
    public void FocusCancel()
    {
        var layer = GetComponent<FocusLayer>();
        if (layer != null) layer.Default = cancelBtn;
    }

    private static void SetCaption(Button button, string caption)
    {
        var text = button?.GameObject.GetComponentInChildren<Text>(true);
        if (text != null && caption != null) text.Value = caption;
    }

    public override void Awake()
    {
        okBtn?.OnClick.AddListener(OkButtonClicked);
        animator = GetComponent<Animator>();
    }

    /// <summary>Copies the template at the top of the current scene and fills it.</summary>
    public static MessageBox Show(Prefab objectPrototype, string title, string content, MessageBoxType boxType, Action<MessageResult> onComplete)
    {
        var box = EngineObject.Instantiate<MessageBox>(objectPrototype);
        box.Init(title, content, boxType, onComplete);
        return box;
    }

    public void Init(string title, string content, MessageBoxType boxType, Action<MessageResult> onComplete)
    {
        titleText.Value = title;
        contentText.Value = content;
        messageBoxType = boxType;
        result = onComplete;
        okBtn.GameObject.SetActive(false);
        cancelBtn.GameObject.SetActive(false);
        if (boxType is MessageBoxType.OKButton or MessageBoxType.YesNoButton) okBtn.GameObject.SetActive(true);
        if (boxType is MessageBoxType.YesNoButton or MessageBoxType.CancelOnly) cancelBtn.GameObject.SetActive(true);
        PlaceButtons();
        Relayout?.Invoke();
        Trace.Emit("box", ("action", "shown"), ("title", title), ("text", content));
    }

    /// <summary>The welcome's look: the game's title and what it is above the box, and a bar that empties over <paramref name="seconds"/> of game time.</summary>
    public void ShowWelcome(string about, float seconds)
    {
        if (banner != null)
        {
            banner.SetActive(true);
            aboutText.Value = about;
        }
        if (countdown != null)
        {
            countdown.GameObject.Transform.Parent.GameObject.SetActive(true);
            countdown.FillAmount = 1f;
            countdownSeconds = countdownLeft = seconds;
        }
        Relayout?.Invoke();
    }

    public override void Update()
    {
        if (countdownSeconds <= 0f || countdown == null) return;
        countdownLeft = MathF.Max(0f, countdownLeft - Gw.Engine.Time.deltaTime);
        countdown.FillAmount = countdownLeft / countdownSeconds;
    }

    /// <summary>A lone button sits in the middle; a pair sits either side of it, as far apart as the template placed them.</summary>
    private float buttonsApart = -1f;

    private void PlaceButtons()
    {
        var ok = okBtn.GameObject.GetComponent<RectTransform>();
        var cancel = cancelBtn.GameObject.GetComponent<RectTransform>();
        if (ok == null || cancel == null) return;
        if (buttonsApart < 0f) buttonsApart = MathF.Max(MathF.Abs(ok.AnchoredPosition.X), MathF.Abs(cancel.AnchoredPosition.X));
        float apart = buttonsApart;
        bool both = okBtn.GameObject.ActiveSelf && cancelBtn.GameObject.ActiveSelf;
        ok.AnchoredPosition = new System.Numerics.Vector2(both ? -apart : 0f, ok.AnchoredPosition.Y);
        cancel.AnchoredPosition = new System.Numerics.Vector2(both ? apart : 0f, cancel.AnchoredPosition.Y);
    }

    /// <summary>Closes the box from code: the closing animation, 0.5 s, the callback, then the box is gone.</summary>
    public void Close(Action onComplete)
    {
        if (closing)
        {
            alsoOnClosed.Add(onComplete);
            return;
        }
        closing = true;
        animator?.SetTrigger("Close");
        StartCoroutine(new Utils.Timer().Count(CLOSE_SECONDS, () =>
        {
            Trace.Emit("box", ("action", "closed"), ("title", titleText.Value), ("text", contentText.Value));
            onComplete();
            Closed();
        }));
    }

    private void Closed()
    {
        foreach (var waiting in alsoOnClosed) waiting();
        alsoOnClosed.Clear();
        Destroy(GameObject);
    }

    public void OkButtonClicked()
    {
        if (closing) return;
        closing = true;
        animator?.SetTrigger("Close");
        StartCoroutine(new Utils.Timer().Count(CLOSE_SECONDS, () =>
        {
            Trace.Emit("box", ("action", "closed"), ("title", titleText.Value), ("text", contentText.Value));
            if (messageBoxType == MessageBoxType.YesNoButton) result(MessageResult.Yes);
            else if (messageBoxType == MessageBoxType.OKButton) result(MessageResult.None);
            Closed();
        }));
    }

    public void CancelButtonClicked()
    {
        Close(() =>
        {
            if (messageBoxType is MessageBoxType.YesNoButton or MessageBoxType.CancelOnly) result(MessageResult.No);
        });
    }
}
