using System.Numerics;

namespace Glimmerway.UI;

/// <summary>The ring drawn around the focused control while the controller or the keys are in use.</summary>
public sealed partial class FocusNavigator
{
    /// <summary>Pixels the ring stands off the control.</summary>
    public const float RING_MARGIN = 7f;

    private RectTransform ringRect;
    private Canvas ringCanvas;
    private Image ring, glow;

    /// <summary>Whether the ring shows: the controller or the keys moved the focus since the mouse last moved.</summary>
    public bool RingShown { get; private set; }

    public override void Awake()
    {
        ringCanvas = GameObject.AddComponent<Canvas>();
        var node = new GameObject("Ring", Transform);
        ringRect = node.AddComponent<RectTransform>();
        ringRect.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        glow = Part(node.Transform, "Glow", FocusArt.Glow, -10f);
        ring = Part(node.Transform, "Rim", FocusArt.Rim, 0f);
        node.SetActive(false);
        RingShown = InputSystem.Get(GameInstance.Require()).PadConnected;
    }

    private static Image Part(Transform parent, string name, Sprite sprite, float grow)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>().Inset(grow, grow, grow, grow);
        var img = go.AddComponent<Image>();
        img.Sprite = sprite;
        img.Type = ImageType.Sliced;
        img.RaycastTarget = false;
        return img;
    }

    public override void LateUpdate()
    {
        var layer = TopLayer();
        var c = layer?.current;
        bool show = RingShown && c != null && EngineObject.IsLive(c) && c.GameObject.ActiveInHierarchy && Interactable(c)
                    && !InputSystem.Get(GameInstance.Require()).HoldGameInput;
        var node = ringRect.GameObject;
        if (!show)
        {
            if (node.ActiveSelf) node.SetActive(false);
            return;
        }
        if (!node.ActiveSelf) node.SetActive(true);
        var r = RectOf(c);
        ringRect.SizeDelta = new Vector2(r.W + RING_MARGIN * 2, r.H + RING_MARGIN * 2);
        ringRect.AnchoredPosition = new Vector2(r.X - RING_MARGIN, r.Y - RING_MARGIN);
        // Just above the layer it marks, so a fade over that screen covers the ring too.
        var canvas = layer.GetComponent<Canvas>() ?? layer.GetComponentInParent<Canvas>();
        ringCanvas.SortingOrder = (canvas?.SortingOrder ?? 0) + 1;
        float pulse = 0.5f + 0.5f * MathF.Sin(Time.unscaledTime * MathF.PI * 2f / 1.4f);
        ring.Color = FocusArt.RimColor.WithAlpha(0.85f + 0.15f * pulse);
        glow.Color = FocusArt.GlowColor.WithAlpha(0.35f + 0.3f * pulse);
    }

    /// <summary>A screen fading away turns its groups off: the ring goes with it.</summary>
    private static bool Interactable(Component c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g == null) continue;
            if (!g.Interactable) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }

    /// <summary>Shows the ring from now on, as a move of the controller or the keys does (a layer that takes the focus on a key of its own).</summary>
    public void ShowRing() => RingShown = true;
}
