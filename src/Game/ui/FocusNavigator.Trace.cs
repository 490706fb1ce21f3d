using Glimmerway;

namespace Glimmerway.UI;

/// <summary>The focus as the trace and scripts see it: a line each time it lands somewhere new.</summary>
public sealed partial class FocusNavigator
{
    private Component tracedFocus;
    private FocusLayer tracedLayer;
    private string tracedName;

    private void TraceFocus(FocusLayer layer)
    {
        var c = layer.current;
        if (c == tracedFocus && layer == tracedLayer && c is not IFocusStop) return;
        string name = NameOf(c);
        if (c == tracedFocus && layer == tracedLayer && name == tracedName) return;
        tracedFocus = c;
        tracedLayer = layer;
        tracedName = name;
        if (c != null) Trace.Emit("focus", ("on", name), ("layer", layer.GameObject.Name));
    }

    /// <summary>The focused control's name as scripts address it (a song element for the list).</summary>
    public static string NameOf(Component c) => c switch
    {
        null => null,
        IFocusStop stop => stop.FocusName,
        _ => c.GameObject.Name,
    };
}
