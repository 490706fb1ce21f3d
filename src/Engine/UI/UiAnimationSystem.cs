/*
 * Steps the fades that Graphic starts through CrossFadeAlpha and CrossFadeColor. Those store the
 * fade on the graphic and call Track; OnPhase then writes CanvasAlpha and CanvasTint until both
 * fades end. The graphic's fading flag mirrors its presence in the list.
 */
namespace Gw.Engine.UI;

/// <summary>Advances UI cross-fades once per frame; only graphics with a running fade are visited.</summary>
internal sealed class UiAnimationSystem : IEngineSystem
{
    private readonly List<Graphic> active = new();

    public static UiAnimationSystem Ensure(GameInstance game)
    {
        return SystemSlot<UiAnimationSystem>.Ensure(game, static () => new UiAnimationSystem());
    }

    public int ActiveCount => active.Count;

    public void Track(Graphic g)
    {
        // A restarted fade replaces the graphic's fade data in place; a second entry would advance
        // it twice per frame.
        if (g.fading) return;
        g.fading = true;
        active.Add(g);
    }

    public void OnPhase(GameInstance game, FramePhase phase)
    {
        if (phase != FramePhase.AfterCoroutines) return;
        float dt = game.Time.DeltaTime, real = game.Time.UnscaledDeltaTime;
        // Write index for compacting in place; it never passes i, so no unvisited entry is
        // overwritten.
        int w = 0;
        for (int i = 0; i < active.Count; i++)
        {
            var g = active[i];
            if (!g.IsDestroyed)
            {
                if (g.alphaFade.Active)
                {
                    ref var f = ref g.alphaFade;
                    f.Elapsed += f.Real ? real : dt;
                    // Duration is above zero here, since the CrossFade methods apply shorter ones
                    // at once. Fading 1 to 0 over 0.5 s gives 0.5 after 0.25 s.
                    float t = Math.Clamp(f.Elapsed / f.Duration, 0f, 1f);
                    g.CanvasAlpha = f.From + (f.To - f.From) * t;
                    if (t >= 1f) f.Active = false;
                }
                if (g.colorFade.Active)
                {
                    ref var f = ref g.colorFade;
                    f.Elapsed += f.Real ? real : dt;
                    float t = Math.Clamp(f.Elapsed / f.Duration, 0f, 1f);
                    g.CanvasTint = Color.Lerp(f.From, f.To, t);
                    if (t >= 1f) f.Active = false;
                }
            }
            if (!g.IsDestroyed && (g.alphaFade.Active || g.colorFade.Active)) active[w++] = g;
            else g.fading = false;
        }
        active.RemoveRange(w, active.Count - w);
    }
}
