namespace Gw.Engine.UI;

/// <summary>
/// Text sizes a screen will show later: the renderer builds their glyph atlases before its next frame, so that the
/// first frame that draws one does not stall while its atlas is made.
/// </summary>
public static class FontWarmUp
{
    internal sealed class Requests
    {
        public readonly HashSet<(int Size, bool Bold)> Pending = new();
    }

    public static void Request(int size, bool bold) => GameInstance.Require().ClassState<Requests>().Pending.Add((size, bold));

    /// <summary>Whether sizes wait to be built (the renderer draws the next frame to build them).</summary>
    internal static bool Pending(GameInstance game) => game.ClassState<Requests>().Pending.Count > 0;

    /// <summary>Hands the pending sizes to <paramref name="build"/> and forgets them (the renderer's side).</summary>
    internal static void Drain(GameInstance game, Action<int, bool> build)
    {
        var pending = game.ClassState<Requests>().Pending;
        if (pending.Count == 0) return;
        foreach (var (size, bold) in pending) build(size, bold);
        pending.Clear();
    }
}
