using System.Numerics;

namespace Gw.Engine.UI;

/// <summary>
/// Stacks the active children from the top, each as tall as its size, with spacing and padding; optionally stretches
/// them to the width and sizes this rectangle to hold them all (a list's content).
/// </summary>
public sealed class VerticalLayoutGroup : Component
{
    public float Spacing;
    public float PaddingLeft, PaddingRight, PaddingTop, PaddingBottom;
    public bool ControlChildWidth = true;
    /// <summary>Set this rectangle's height to the stacked children (anchor it to the top: AnchorMin.y = AnchorMax.y = 0).</summary>
    public bool FitHeight = true;

    private float ContentHeight()
    {
        float h = PaddingTop + PaddingBottom;
        int n = 0;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var go = children[i].GameObject;
            if (!go.ActiveSelf) continue;
            var rt = go.GetComponent<RectTransform>();
            if (rt == null) continue;
            h += rt.SizeDelta.Y;
            n++;
        }
        if (n > 1) h += Spacing * (n - 1);
        return h;
    }

    internal void FitOwnSize(RectTransform own)
    {
        if (!FitHeight) return;
        var s = own.SizeDelta;
        s.Y = ContentHeight();
        own.SizeDelta = s;
    }

    internal void Arrange(Transform node, UiRect own)
    {
        float y = PaddingTop;
        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var go = children[i].GameObject;
            if (!go.ActiveSelf) continue;
            var rt = go.GetComponent<RectTransform>();
            if (rt == null) continue;
            float h = rt.SizeDelta.Y;
            if (ControlChildWidth)
            {
                rt.AnchorMin = new Vector2(0f, 0f);
                rt.AnchorMax = new Vector2(1f, 0f);
                rt.Pivot = new Vector2(0.5f, 0f);
                rt.SizeDelta = new Vector2(-(PaddingLeft + PaddingRight), h);
                rt.AnchoredPosition = new Vector2((PaddingLeft - PaddingRight) * 0.5f, y);
            }
            else
            {
                rt.AnchorMin = new Vector2(rt.AnchorMin.X, 0f);
                rt.AnchorMax = new Vector2(rt.AnchorMax.X, 0f);
                rt.Pivot = new Vector2(rt.Pivot.X, 0f);
                rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, y);
            }
            y += h + Spacing;
        }
    }
}
