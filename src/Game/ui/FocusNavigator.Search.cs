using System.Numerics;

namespace Glimmerway.UI;

/// <summary>Which controls the focus can take on a layer, and which of them a move goes to.</summary>
public sealed partial class FocusNavigator
{
    private readonly List<Component> candidates = new();
    private readonly HashSet<Transform> stopRoots = new();

    private void Gather(FocusLayer layer)
    {
        candidates.Clear();
        stopRoots.Clear();
        foreach (var stop in layer.GetComponentsInChildren<IFocusStop>())
            if (stop.FocusRoot != null) stopRoots.Add(stop.FocusRoot);
        Collect(layer.Transform, layer);
    }

    private void Collect(Transform node, FocusLayer layer)
    {
        var go = node.GameObject;
        if (!go.ActiveInHierarchy) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is FocusLayer other && other != layer) return;   // a layer of its own (a panel in an overlay)
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            if (c is IFocusStop stop)
            {
                if (stop.CanFocus) candidates.Add(c);
            }
            else if (c is Button or Slider && c is Selectable s && s.IsInteractable() && Shown(s)) candidates.Add(c);
        }
        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            // The controls a stop stands for (a list's elements) are not stops of their own.
            if (stopRoots.Contains(children[i])) continue;
            Collect(children[i], layer);
        }
    }

    /// <summary>
    /// Drawn where the player can see it: not made invisible, inside its list's clip and on the screen, and not under
    /// something else. A screen fading in counts as shown, and so does a control made since the last frame was drawn
    /// (a box opened between frames).
    /// </summary>
    private static bool Shown(Selectable s)
    {
        var list = GameInstance.Require().ClassState<UiDisplayList>();
        var g = s.TargetGraphic ?? s.GetComponent<Graphic>();
        if (g == null) return false;
        if (g.Color.A * g.CanvasAlpha * g.CanvasTint.A < 0.05f) return false;
        if (!list.TryFind(g, out var e)) return true;
        var r = e.Rect;
        if (e.Clip >= 0) r = UiRect.Intersect(list.GetClip(e.Clip), r);
        if (!(r.W > 1 && r.H > 1 && r.X < RectTransform.CANVAS_WIDTH && r.Y < RectTransform.CANVAS_HEIGHT && r.X + r.W > 0 && r.Y + r.H > 0)) return false;
        // Covered by something else (a panel over part of the screen): a click there would not reach it either.
        var hit = list.Raycast(new Vector2(r.X + r.W * 0.5f, r.Y + r.H * 0.5f));
        if (hit == null) return true;
        for (var t = hit.Transform; t != null; t = t.Parent)
            if (t == s.Transform) return true;
        return false;
    }

    /// <summary>Keeps the layer's focus on something it can take: the default, else the first control in reading order.</summary>
    private void Validate(FocusLayer layer)
    {
        if (layer.current != null && candidates.Contains(layer.current)) return;
        if (layer.Default != null && candidates.Contains(layer.Default)) { layer.current = layer.Default; return; }
        Component best = null;
        var bestRect = default(UiRect);
        foreach (var c in candidates)
        {
            var r = RectOf(c);
            if (best == null || r.Y < bestRect.Y - 8 || (MathF.Abs(r.Y - bestRect.Y) <= 8 && r.X < bestRect.X)) { best = c; bestRect = r; }
        }
        layer.current = best;
    }

    /// <summary>
    /// The control the move goes to: the nearest ahead in the same row or column (overlapping the start across the
    /// move), else the nearest ahead with sideways distance counting more than distance ahead.
    /// </summary>
    private Component Nearest(UiRect from, FocusDirection d, Component except)
    {
        bool vertical = d is FocusDirection.Up or FocusDirection.Down;
        var a = Centre(from);
        Component bestBeam = null, bestOther = null;
        float beamGap = float.MaxValue, beamOff = float.MaxValue, otherCost = float.MaxValue;
        foreach (var c in candidates)
        {
            if (c == except) continue;
            var r = RectOf(c);
            var b = Centre(r);
            // Ahead: its centre past the start's, and its near edge not far back inside the start.
            float ahead = d switch
            {
                FocusDirection.Up => a.Y - b.Y,
                FocusDirection.Down => b.Y - a.Y,
                FocusDirection.Left => a.X - b.X,
                _ => b.X - a.X,
            };
            if (ahead <= 1f) continue;
            float gap = d switch
            {
                FocusDirection.Up => from.Y - (r.Y + r.H),
                FocusDirection.Down => r.Y - (from.Y + from.H),
                FocusDirection.Left => from.X - (r.X + r.W),
                _ => r.X - (from.X + from.W),
            };
            float small = vertical ? MathF.Min(from.H, r.H) : MathF.Min(from.W, r.W);
            if (gap < -small * 0.5f) continue;
            gap = MathF.Max(gap, 0f);
            float across = vertical ? Gap(from.X, from.X + from.W, r.X, r.X + r.W) : Gap(from.Y, from.Y + from.H, r.Y, r.Y + r.H);
            float off = vertical ? MathF.Abs(b.X - a.X) : MathF.Abs(b.Y - a.Y);
            if (across <= 0f)
            {
                if (gap < beamGap - 0.5f || (gap < beamGap + 0.5f && off < beamOff)) { bestBeam = c; beamGap = gap; beamOff = off; }
            }
            else
            {
                float cost = gap + across * 2.5f + off * 0.1f;
                if (cost < otherCost) { otherCost = cost; bestOther = c; }
            }
        }
        return bestBeam ?? bestOther;
    }

    private static float Gap(float a0, float a1, float b0, float b1) => b0 > a1 ? b0 - a1 : a0 > b1 ? a0 - b1 : 0f;

    private static Vector2 Centre(UiRect r) => new(r.X + r.W * 0.5f, r.Y + r.H * 0.5f);

    /// <summary>Where a control is drawn (canvas pixels, with its scale and its list's scroll).</summary>
    public static UiRect RectOf(Component c)
    {
        if (c is IFocusStop stop) return stop.FocusRect;
        var list = GameInstance.Require().ClassState<UiDisplayList>();
        var g = c.GetComponent<Graphic>();
        if (g != null && list.TryFind(g, out var e)) return e.Rect;
        var rt = c.GetComponent<RectTransform>();
        return rt != null ? rt.CanvasRect : default;
    }
}
