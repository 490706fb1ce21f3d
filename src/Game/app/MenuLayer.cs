namespace Glimmerway;

/// <summary>Common base of the menu-side screens.</summary>
public class MenuLayer : Behaviour
{
}
