using Gw.Engine;
using Gw.Engine.UI;
using Glimmerway.UI;

namespace Glimmerway.Gameplay.Run;

/// <summary>
/// The sensitivity panel before the first drag, for the controller and the keys. There the d-pad, the stick and the
/// arrow keys steer, so the panel's focus layer takes them only once the player asks: up puts the focus (and its ring)
/// on the slider, left and right then move it a step, and down, A, B, Enter or Esc give the steering back. While the
/// slider holds the focus nothing steers and the run does not start.
/// </summary>
public sealed class PreparationFocus : Behaviour
{
    public const string HINT_KEYS = "Up sets the sensitivity  ·  Left / Right start the song";
    public const string HINT_PAD = "Up sets the sensitivity  ·  steering starts the song";
    public const string HINT_SETTING_KEYS = "Left / Right set it  ·  Enter or Down when done";
    public const string HINT_SETTING_PAD = "Left / Right set it  ·  A or Down when done";

    public Slider slider;
    public Text hint;
    private FocusLayer layer;
    private bool stickWasUp, stickWasDown;

    /// <summary>The slider has the focus: the steering keys move it instead of the catcher.</summary>
    public bool Engaged { get; private set; }

    public override void Awake()
    {
        layer = GetComponent<FocusLayer>();
        if (layer != null)
        {
            layer.Default = slider;
            layer.Taking = () => Engaged;
        }
    }

    public override void OnDisable() => Engaged = false;

    public override void Update()
    {
        var input = InputSystem.Get(GameInstance.Require());
        ShowHint(input.PadConnected);
        // A full-screen ad covers the game.
        if (input.HoldGameInput) return;
        var s = input.PadStick;
        bool stickUp = s.Y <= -FocusNavigator.STICK_PRESS && -s.Y > MathF.Abs(s.X);
        bool stickDown = s.Y >= FocusNavigator.STICK_PRESS && s.Y > MathF.Abs(s.X);
        bool upNow = stickUp && !stickWasUp, downNow = stickDown && !stickWasDown;
        stickWasUp = stickUp;
        stickWasDown = stickDown;
        var nav = FocusNavigator.Find();
        if (!Engaged)
        {
            if (upNow || input.GetPadButtonDown(PadButton.DPadUp) || input.GetKeyDown(KeyCode.UpArrow)) Engage(nav);
            return;
        }
        // The mouse took over (the ring went with it), or the player is done.
        bool done = downNow || input.GetPadButtonDown(PadButton.DPadDown) || input.GetKeyDown(KeyCode.DownArrow)
                    || input.GetPadButtonDown(PadButton.A) || input.GetKeyDown(KeyCode.Return) || MenuInput.BackDown();
        if (done || nav == null || !nav.RingShown) Leave();
    }

    private void Engage(FocusNavigator nav)
    {
        if (slider == null || !slider.IsInteractable()) return;
        Engaged = true;
        nav ??= FocusNavigator.Ensure();
        nav.ShowRing();
        nav.FocusOn(slider);
        Glimmerway.Trace.Emit("sensitivity", ("focused", true), ("value", slider.Value / 10f));
    }

    private void Leave()
    {
        Engaged = false;
        Glimmerway.Trace.Emit("sensitivity", ("focused", false), ("value", slider != null ? slider.Value / 10f : 0f));
    }

    private void ShowHint(bool pad)
    {
        if (hint == null) return;
        var text = Engaged ? (pad ? HINT_SETTING_PAD : HINT_SETTING_KEYS) : (pad ? HINT_PAD : HINT_KEYS);
        if (hint.Value != text) hint.Value = text;
    }
}
