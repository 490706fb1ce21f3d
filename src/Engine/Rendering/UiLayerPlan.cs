namespace Gw.Engine.Rendering;

/// <summary>
/// Which leading entries of the UI's display list are drawn once into a layer of their own and reused, frame by
/// frame. An entry joins the layer once it and every entry before it have stayed the same for
/// <see cref="SETTLE_FRAMES"/> game frames (so a widget that animates now and then stays out of it); the layer is drawn
/// again when one of its entries changes, when the frame's context changes (the picture's size, the fonts), or when
/// more entries have settled after it. It knows nothing of drawing: it is fed one key per entry.
/// </summary>
internal sealed class UiLayerPlan
{
    /// <summary>About a second and a half at 60 frames a second: a score or a bar that moves every second stays out.</summary>
    public const int SETTLE_FRAMES = 90;

    private ulong[] keys = new ulong[64];
    // The frame since which each entry has had its key: frames not drawn count too (their picture was the one shown).
    private int[] since = new int[64];
    private int count;
    private ulong context;
    private bool hasContext;

    /// <summary>How many leading entries the layer holds as last drawn (0: there is none).</summary>
    public int Layer { get; private set; }

    /// <summary>How many times the layer was drawn.</summary>
    public int Draws { get; private set; }

    /// <summary>
    /// Takes the keys of the entries drawn in game frame <paramref name="frame"/> (one per entry, in drawing order) and
    /// the frame's context; answers how many leading entries come from the layer this frame (0: none) and whether the
    /// layer must be drawn first. A layer of <c>n</c> entries is made only if <paramref name="worth"/>(n) says it
    /// saves more than laying it costs.
    /// </summary>
    public (int layer, bool draw) Next(ReadOnlySpan<ulong> frameKeys, ulong frameContext, int frame, Func<int, bool> worth)
    {
        int n = frameKeys.Length;
        if (keys.Length < n)
        {
            Array.Resize(ref keys, Math.Max(n, keys.Length * 2));
            Array.Resize(ref since, keys.Length);
        }
        bool sameContext = hasContext && context == frameContext;
        // Intact: every entry of the layer has kept the key it was drawn with.
        bool intact = sameContext && Layer > 0 && Layer <= n;
        for (int i = 0; i < n; i++)
        {
            if (i < count && keys[i] == frameKeys[i]) continue;
            keys[i] = frameKeys[i];
            since[i] = frame;
            if (i < Layer) intact = false;
        }
        count = n;
        context = frameContext;
        hasContext = true;

        int settled = 0;
        while (settled < n && frame - since[settled] >= SETTLE_FRAMES) settled++;
        if (intact && settled <= Layer) return (Layer, false);
        if (settled > 0 && worth(settled))
        {
            Layer = settled;
            Draws++;
            return (Layer, true);
        }
        if (intact) return (Layer, false);
        Layer = 0;
        return (0, false);
    }

    /// <summary>Forgets the layer and what the entries were (the next frame starts afresh).</summary>
    public void Reset()
    {
        Layer = 0;
        count = 0;
        hasContext = false;
    }
}
