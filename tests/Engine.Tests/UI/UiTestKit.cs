/*
 * Builds the canvases, boxes and buttons that the UI tests place by pixel coordinates. Button
 * builds on Box, and Box expects the Transform of a canvas or of another box as parent.
 */
using System.Numerics;
using Gw.Engine.UI;

namespace Gw.Engine.Tests.UI;

/// <summary>Builds screen UI for tests.</summary>
internal static class UiTestKit
{
    public static GameObject Canvas(string name, int order, Transform parent = null)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>().Stretch();
        go.AddComponent<Canvas>().SortingOrder = order;
        return go;
    }

    public static GameObject Box(string name, Transform parent, float x, float y, float w, float h)
    {
        var go = new GameObject(name, parent);
        // The position counts from the parent's corner, so nested offsets add up: 50 inside a
        // panel at 100 starts at 150.
        go.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(w, h), new Vector2(x, y), Vector2.Zero);
        return go;
    }

    public static Button Button(string name, Transform parent, float x, float y, float w, float h, List<string> clicks)
    {
        var go = Box(name, parent, x, y, w, h);
        go.AddComponent<Image>();
        var b = go.AddComponent<Button>();
        // Names are added in the order of the clicks, so tests can compare the whole list.
        b.OnClick.AddListener(() => clicks.Add(name));
        return b;
    }
}
