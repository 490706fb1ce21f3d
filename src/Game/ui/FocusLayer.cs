namespace Glimmerway.UI;

/// <summary>
/// A screen, overlay, panel or box whose controls the focus moves between. The top layer (highest priority, then the
/// latest shown) takes the controller and the free arrow keys; each layer keeps its own focus, so closing a box
/// returns the focus where it was.
/// </summary>
public sealed class FocusLayer : Behaviour
{
    public const int SCREEN = 0, OVERLAY = 10, PANEL = 20, BOX = 30;

    public int Priority;
    /// <summary>The control (a selectable, or a component that is an <see cref="IFocusStop"/>) focused first.</summary>
    public Component Default;
    /// <summary>The arrow keys move the focus and Enter presses it (off where every key means something else).</summary>
    public bool KeysNavigate = true;
    /// <summary>What Esc and the controller's B do on this layer when the screen does not answer them itself.</summary>
    public Action Back;
    /// <summary>Whether the layer takes the focus now (a box on its way out does not); always when unset.</summary>
    public Func<bool> Taking;

    internal Component current;
    internal long shownOrder;
    internal int shownAtPoll;

    public Component Current => current;

    public override void OnEnable()
    {
        var nav = FocusNavigator.Ensure();
        shownOrder = ++nav.shownCount;
        shownAtPoll = InputSystem.Get(GameInstance.Require()).PollCount;
        nav.layers.Add(this);
    }

    public override void OnDisable()
    {
        var game = GameInstance.Current;
        game?.ClassState<FocusNavigator.State>().Navigator?.layers.Remove(this);
    }
}
