namespace Gw.Engine.UI;

/// <summary>Groups UI: interactable and alpha flags affect every widget beneath.</summary>
public sealed class CanvasGroup : Component
{
    public bool Interactable = true;
    /// <summary>When false, the graphics beneath neither take nor block clicks.</summary>
    public bool BlocksRaycasts = true;
    public float Alpha = 1f;
    /// <summary>Stop the interactable and alpha flags of groups above from reaching beneath this one.</summary>
    public bool IgnoreParentGroups;
}
