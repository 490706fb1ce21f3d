namespace Glimmerway.UI;

/// <summary>The menu side's shared meanings of the controller: B is Esc (back), Start pauses and resumes.</summary>
public static class MenuInput
{
    /// <summary>Esc or the controller's B went down this frame.</summary>
    public static bool BackDown() => Input.GetKeyDown(KeyCode.Escape) || Input.GetPadButtonDown(PadButton.B);

    /// <summary>The controller's Start went down this frame.</summary>
    public static bool StartDown() => Input.GetPadButtonDown(PadButton.Start);
}
