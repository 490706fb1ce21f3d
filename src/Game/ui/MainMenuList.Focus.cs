using Glimmerway;

namespace Glimmerway.UI;

/// <summary>
/// The list as one stop of the menu's focus: up and down move the highlight (and leave the list at its ends), left
/// steps from the highlighted song onto its difficulty pill and right onto its PRACTICE control (and back), A and
/// Enter take the song (or step the pill, or open its practice).
/// </summary>
public partial class MainMenuList : IFocusStop
{
    // The focus is on the highlighted element's difficulty pill rather than on the element.
    private bool focusOnChip;
    // Or on its PRACTICE control, between the element and the pill.
    private bool focusOnPractice;

    private Button FocusedPractice
    {
        get
        {
            var practice = Highlighted?.btnPractice;
            return practice != null && practice.GameObject.ActiveInHierarchy && practice.IsInteractable() ? practice : null;
        }
    }

    private Button FocusedControl => focusOnChip ? FocusedChip : focusOnPractice ? FocusedPractice : null;

    private Button FocusedChip
    {
        get
        {
            var chip = Highlighted?.btnDifficulty;
            return chip != null && chip.GameObject.ActiveInHierarchy && chip.IsInteractable() ? chip : null;
        }
    }

    bool IFocusStop.CanFocus => Listed().Count > 0;

    UiRect IFocusStop.FocusRect
    {
        get
        {
            var el = Highlighted;
            if (el == null) return scroll != null ? scroll.GetComponent<RectTransform>().CanvasRect : default;
            var chip = FocusedControl;
            var r = chip != null ? FocusNavigator.RectOf(chip) : el.GetComponent<RectTransform>().CanvasRect;
            if (scroll == null) return r;
            var view = (scroll.Viewport ?? scroll.GetComponent<RectTransform>()).CanvasRect;
            return UiRect.Intersect(view, r);
        }
    }

    Transform IFocusStop.FocusRoot => scroll != null ? scroll.Transform : content;

    string IFocusStop.FocusName
    {
        get
        {
            var el = Highlighted;
            if (el == null) return null;
            var chip = FocusedControl;
            return chip != null ? el.GameObject.Name + "/" + chip.GameObject.Name : el.GameObject.Name;
        }
    }

    bool IFocusStop.Navigate(FocusDirection direction)
    {
        // While a song starts, or something modal is open, the highlight stays (and the focus stays in the list).
        if (!MenuKeys.Free(GameObject)) return true;
        int n = Listed().Count;
        // The previews tell the keys from the controller.
        var source = FocusNavigator.Find()?.MoveFromPad == true ? HighlightSource.Pad : HighlightSource.Keyboard;
        switch (direction)
        {
            case FocusDirection.Down when highlighted < n - 1:
                Highlight(highlighted + 1, source);
                return true;
            case FocusDirection.Up when highlighted > 0:
                Highlight(highlighted - 1, source);
                return true;
            case FocusDirection.Left when focusOnPractice:
                focusOnPractice = false;
                return true;
            case FocusDirection.Left when !focusOnChip && FocusedChip != null:
                focusOnChip = true;
                return true;
            case FocusDirection.Right when focusOnChip:
                focusOnChip = false;
                return true;
            case FocusDirection.Right when !focusOnPractice && FocusedPractice != null:
                focusOnPractice = true;
                return true;
        }
        // Past the list's ends (and beside it) the focus may leave for the nearest control that way; it comes back to
        // the same column.
        return false;
    }

    void IFocusStop.Submit()
    {
        if (!MenuKeys.Free(GameObject)) return;
        var chip = FocusedControl;
        if (chip != null) chip.Press();
        else Highlighted?.Load();
    }
}
