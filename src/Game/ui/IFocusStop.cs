namespace Glimmerway.UI;

/// <summary>
/// A stop of its own for the focus, such as a list that moves its highlight: the navigator asks it first where a
/// move goes, and leaves it only at its edge.
/// </summary>
public interface IFocusStop
{
    bool CanFocus { get; }
    /// <summary>Where the focus shows (canvas pixels), and where moves out of the stop start from.</summary>
    UiRect FocusRect { get; }
    /// <summary>The part of the screen the stop stands for: its own controls are not stops of their own.</summary>
    Transform FocusRoot { get; }
    /// <summary>The name the trace and scripts give the focused part (a song element's name).</summary>
    string FocusName { get; }
    /// <summary>Moves within the stop; false at its edge, where the focus leaves it.</summary>
    bool Navigate(FocusDirection direction);
    void Submit();
}
