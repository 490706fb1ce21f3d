/*
 * Fades a sprite to another picture with two child renderers: main shows the current picture,
 * buffer the incoming one. Awake enters each instance in a list held by the game instance, and the
 * static ChangePalette passes its index to each entry. SpriteTransitionToIndex then ends a running
 * fade and starts CrossFade, which raises buffer's alpha while lowering main's. At the end main
 * takes over the picture and buffer is emptied, ready for the next fade.
 */
using System.Collections;

namespace Glimmerway.Visuals;

/// <summary>Sprite art that cross-fades to the picture of the current palette.</summary>
public class ArtVisualizer : Behaviour
{
    public Sprite[] Appearance = Array.Empty<Sprite>();
    public AnimationCurve Curve = AnimationCurve.Linear01();
    private SpriteRenderer buffer;
    private SpriteRenderer main;
    private bool isTransitioning;

    private sealed class Registry
    {
        public readonly List<ArtVisualizer> List = new();
    }

    public static List<ArtVisualizer> visualizers => GameInstance.Require().ClassState<Registry>().List;

    public bool IsTransitioning => isTransitioning;

    public override void Awake()
    {
        FindRenderers();
        visualizers.Add(this);
    }

    public override void OnDestroy() => GameInstance.Current?.ClassState<Registry>().List.Remove(this);

    /// <summary>
    /// The first renderer found becomes main and the second buffer, so the order of the children
    /// matters. With fewer than two, CrossFade leaves without changing a picture.
    /// </summary>
    private void FindRenderers()
    {
        var all = GetComponentsInChildren<SpriteRenderer>(includeInactive: true);
        main = all.Count > 0 ? all[0] : null;
        buffer = all.Count > 1 ? all[1] : null;
    }

    public static void ChangePalette(int index)
    {
        var list = visualizers;
        for (int i = 0; i < list.Count; i++) list[i].SpriteTransitionToIndex(index);
    }

    public void SpriteTransitionToIndex(int index)
    {
        if (Appearance.Length == 0 || !GameObject.ActiveInHierarchy) return;
        // Wraps an index of either sign into the array: with 3 sprites, 4 gives 1, and -1 gives
        // (-1 + 3) % 3 = 2.
        int i = ((index % Appearance.Length) + Appearance.Length) % Appearance.Length;
        // Two fades would share the buffer: the first to end would take the newer picture and clear the buffer,
        // and the second would then end on no picture at all. The running fade hands its picture over first.
        if (isTransitioning) FinishCrossFade();
        crossFade = StartCoroutine(CrossFade(Appearance[i], 1f));
    }

    private Coroutine crossFade;

    private void FinishCrossFade()
    {
        if (crossFade != null) StopCoroutine(crossFade);
        crossFade = null;
        if (main != null && buffer != null)
        {
            // The incoming picture jumps to full opacity here, however far its fade had come, and
            // the next fade starts from it.
            main.Sprite = buffer.Sprite;
            main.Color = Color.White;
            buffer.Sprite = null;
        }
        isTransitioning = false;
    }

    private IEnumerator CrossFade(Sprite picture, float d)
    {
        FindRenderers();
        if (main == null || buffer == null) yield break;
        isTransitioning = true;
        buffer.Sprite = null;
        buffer.Color = Color.White.WithAlpha(0f);
        buffer.Sprite = picture;
        float elapsed = 0f;
        while (true)
        {
            elapsed += Gw.Engine.Time.deltaTime;
            float a = Curve.Evaluate(Math.Clamp(elapsed / d, 0f, 1f));
            buffer.Color = Color.LerpUnclamped(Color.White.WithAlpha(0f), Color.White, a);
            main.Color = Color.LerpUnclamped(Color.White, Color.White.WithAlpha(0f), a);
            // Tested after the colours are set, so the swap comes when the curve has already been
            // evaluated at its end, 1.
            if (elapsed > d)
            {
                main.Sprite = buffer.Sprite;
                main.Color = Color.White;
                buffer.Sprite = null;
                isTransitioning = false;
                yield break;
            }
            yield return WaitForFixedUpdate.Instance;
        }
    }
}
