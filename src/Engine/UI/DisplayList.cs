using System.Numerics;

namespace Gw.Engine.UI;

/// <summary>The enabled canvases of one game.</summary>
internal sealed class UiRegistry
{
    internal readonly RegistryList<Canvas> canvases = new(keepOrder: true);

    public static UiRegistry Of(GameInstance game)
    {
        UiSystem.Ensure(game);
        return game.ClassState<UiRegistry>();
    }

    internal void Add(Canvas c) => canvases.Add(c);
    internal void Remove(Canvas c) => canvases.Remove(c);
}

/// <summary>One graphic as it will be drawn this frame: where, in what colour, under which clip rectangle.</summary>
public struct UiDrawEntry
{
    public Graphic Graphic;
    /// <summary>Screen rectangle in canvas pixels, after scaling.</summary>
    public UiRect Rect;
    /// <summary>Rectangle before scaling (text is laid out in it).</summary>
    public UiRect LayoutRect;
    /// <summary>Scale from layout to screen (text and slices scale by it).</summary>
    public Vector2 Scale;
    /// <summary>Colour with every group's alpha multiplied in.</summary>
    public Color Color;
    /// <summary>The product of the groups' alphas alone (rich-text colours replace the colour, not these).</summary>
    public float GroupAlpha;
    /// <summary>Index of the clip rectangle, or −1.</summary>
    public int Clip;
    public bool Interactable;
    public bool BlocksRaycasts;
    /// <summary>A drop shadow drawn before its graphic, offset by <see cref="ShadowOffset"/>.</summary>
    public bool IsShadow;
    public Vector2 ShadowOffset;
}

/// <summary>
/// The screen UI flattened in drawing order: canvases by sort order (then hierarchy order), each tree depth first with
/// parents before children. Built once per frame before rendering (headless too); the renderer paints it and the
/// event system hit-tests it in reverse, so what takes a click is what was drawn on top.
/// </summary>
public sealed class UiDisplayList
{
    private UiDrawEntry[] entries = new UiDrawEntry[256];
    private UiRect[] clips = new UiRect[16];
    private readonly List<Canvas> sorted = new();
    private readonly List<Transform> pathA = new(), pathB = new();
    private GameInstance game;

    public int Count { get; private set; }
    public int ClipCount { get; private set; }
    public ref readonly UiDrawEntry this[int i] => ref entries[i];
    public UiRect GetClip(int i) => clips[i];
    public ReadOnlySpan<UiDrawEntry> Entries => entries.AsSpan(0, Count);

    public void Build(GameInstance game)
    {
        this.game = game;
        Count = 0;
        ClipCount = 0;
        var reg = game.ClassState<UiRegistry>();
        sorted.Clear();
        sorted.AddRange(reg.canvases.Items);
        // Insertion sort: few canvases, and it is stable.
        for (int i = 1; i < sorted.Count; i++)
        {
            var c = sorted[i];
            int j = i - 1;
            while (j >= 0 && Compare(sorted[j], c) > 0)
            {
                sorted[j + 1] = sorted[j];
                j--;
            }
            sorted[j + 1] = c;
        }
        var full = new UiRect(0, 0, RectTransform.CANVAS_WIDTH, RectTransform.CANVAS_HEIGHT);
        foreach (var canvas in sorted)
        {
            if (canvas.IsDestroyed || !canvas.IsActiveAndEnabled) continue;
            var parentRt = canvas.Transform.Parent?.GameObject.GetComponent<RectTransform>();
            var parentRect = parentRt != null ? parentRt.CanvasRect : full;
            Visit(canvas.Transform, parentRect, new Vector2(1, 1), Vector2.Zero, 1f, -1, true, true, true);
        }
    }

    private int Compare(Canvas a, Canvas b)
    {
        if (a.SortingOrder != b.SortingOrder) return a.SortingOrder.CompareTo(b.SortingOrder);
        return HierarchyOrder(a.Transform, b.Transform);
    }

    /// <summary>Order of two transforms in the hierarchy: scene load order, then root order, then sibling order.</summary>
    private int HierarchyOrder(Transform a, Transform b)
    {
        if (a == b) return 0;
        pathA.Clear(); pathB.Clear();
        for (var t = a; t != null; t = t.Parent) pathA.Add(t);
        for (var t = b; t != null; t = t.Parent) pathB.Add(t);
        var ra = pathA[^1].GameObject;
        var rb = pathB[^1].GameObject;
        if (ra != rb)
        {
            int sa = SceneIndex(ra.Scene), sb = SceneIndex(rb.Scene);
            if (sa != sb) return sa.CompareTo(sb);
            return ra.Transform.GetSiblingIndex().CompareTo(rb.Transform.GetSiblingIndex());
        }
        int ia = pathA.Count - 1, ib = pathB.Count - 1;
        while (ia >= 0 && ib >= 0 && pathA[ia] == pathB[ib]) { ia--; ib--; }
        if (ia < 0) return -1; // a is an ancestor of b
        if (ib < 0) return 1;
        return pathA[ia].GetSiblingIndex().CompareTo(pathB[ib].GetSiblingIndex());
    }

    private int SceneIndex(Scene s)
    {
        if (s == null) return int.MaxValue;
        var loaded = game.Scenes.LoadedScenes;
        for (int i = 0; i < loaded.Count; i++) if (loaded[i] == s) return i;
        return loaded.Count; // objects kept across loads come after the loaded scenes
    }

    private void Visit(Transform node, UiRect parentRect, Vector2 a, Vector2 b, float alpha, int clip, bool interactable, bool blocks, bool isRoot)
    {
        var go = node.GameObject;
        if (!go.ActiveInHierarchy) return;
        var comps = go.Components;
        RectTransform rt = null;
        CanvasGroup group = null;
        VerticalLayoutGroup layout = null;
        Shadow shadow = null;
        bool mask = false;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case RectTransform r: rt = r; break;
                case CanvasGroup g: group = g; break;
                case Canvas when !isRoot: return; // a nested canvas is drawn on its own, by its sort order
                case VerticalLayoutGroup v when v.Enabled: layout = v; break;
                case Shadow s when s.Enabled: shadow = s; break;
                case RectMask2D m when m.Enabled: mask = true; break;
            }
        }
        if (layout != null && rt != null) layout.FitOwnSize(rt);
        var rect = rt != null ? rt.ComputeRect(parentRect) : parentRect;
        if (group != null)
        {
            if (group.IgnoreParentGroups) { alpha = group.Alpha; interactable = group.Interactable; blocks = group.BlocksRaycasts; }
            else { alpha *= group.Alpha; interactable &= group.Interactable; blocks &= group.BlocksRaycasts; }
        }
        var s3 = node.LocalScale;
        if (s3.X != 1f || s3.Y != 1f)
        {
            var pivot = rt != null ? rt.Pivot : new Vector2(0.5f, 0.5f);
            var p = new Vector2(rect.X + pivot.X * rect.W, rect.Y + pivot.Y * rect.H);
            var s = new Vector2(s3.X, s3.Y);
            b = a * p * (Vector2.One - s) + b;
            a *= s;
        }
        var screen = new UiRect(rect.X * a.X + b.X, rect.Y * a.Y + b.Y, rect.W * a.X, rect.H * a.Y);
        if (screen.W < 0) { screen.X += screen.W; screen.W = -screen.W; }
        if (screen.H < 0) { screen.Y += screen.H; screen.H = -screen.H; }
        if (layout != null) layout.Arrange(node, rect);

        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic g || !g.Enabled || g.IsDestroyed) continue;
            var c = g.OwnColor;
            c.A *= alpha;
            if (shadow != null)
            {
                var sc = shadow.EffectColor;
                sc.A *= c.A;
                Add(new UiDrawEntry
                {
                    Graphic = g, Rect = screen, LayoutRect = rect, Scale = a, Color = sc, GroupAlpha = alpha, Clip = clip,
                    IsShadow = true, ShadowOffset = shadow.EffectDistance * a,
                });
            }
            Add(new UiDrawEntry
            {
                Graphic = g, Rect = screen, LayoutRect = rect, Scale = a, Color = c, GroupAlpha = alpha, Clip = clip,
                Interactable = interactable, BlocksRaycasts = blocks,
            });
        }
        if (mask)
        {
            var r = clip >= 0 ? UiRect.Intersect(clips[clip], screen) : screen;
            if (ClipCount == clips.Length) Array.Resize(ref clips, clips.Length * 2);
            clips[ClipCount] = r;
            clip = ClipCount++;
        }
        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
            Visit(children[i], rect, a, b, alpha, clip, interactable, blocks, false);
    }

    private void Add(in UiDrawEntry e)
    {
        if (Count == entries.Length) Array.Resize(ref entries, entries.Length * 2);
        entries[Count++] = e;
    }

    /// <summary>The topmost graphic that takes clicks at a canvas point, or null.</summary>
    public Graphic Raycast(Vector2 p)
    {
        for (int i = Count - 1; i >= 0; i--)
        {
            ref var e = ref entries[i];
            if (e.IsShadow || !e.BlocksRaycasts) continue;
            var g = e.Graphic;
            if (!g.RaycastTarget || g.IsDestroyed || !g.IsActiveAndEnabled) continue;
            if (!e.Rect.Contains(p)) continue;
            if (e.Clip >= 0 && !clips[e.Clip].Contains(p)) continue;
            if (!BlocksNow(g)) continue;
            return g;
        }
        return null;
    }

    /// <summary>Groups may have stopped blocking since the list was built (this frame's changes count at once).</summary>
    private static bool BlocksNow(Graphic g)
    {
        for (var t = g.Transform; t != null; t = t.Parent)
        {
            var cg = t.GameObject.GetComponent<CanvasGroup>();
            if (cg == null) continue;
            if (!cg.BlocksRaycasts) return false;
            if (cg.IgnoreParentGroups) break;
        }
        return true;
    }

    /// <summary>The drawn entry of a graphic (its screen rectangle), if it was drawn this frame.</summary>
    public bool TryFind(Graphic g, out UiDrawEntry entry)
    {
        for (int i = 0; i < Count; i++)
            if (entries[i].Graphic == g && !entries[i].IsShadow) { entry = entries[i]; return true; }
        entry = default;
        return false;
    }
}

/// <summary>Builds the display list once per frame, after the after-frame updates.</summary>
internal sealed class UiSystem : IEngineSystem
{
    public static void Ensure(GameInstance game)
    {
        SystemSlot<UiSystem>.Ensure(game, static () => new UiSystem());
    }

    public void OnPhase(GameInstance game, FramePhase phase)
    {
        if (phase != FramePhase.BeforeRender) return;
        game.ClassState<UiDisplayList>().Build(game);
    }
}
