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

    /// <summary>
    /// Hands one pending size to <paramref name="build"/> and forgets it (the renderer's side, once a frame). An atlas
    /// takes a few milliseconds and a screen asks for several at once: built together they made one long frame.
    /// </summary>
    internal static void Drain(GameInstance game, Action<int, bool> build)
    {
        var pending = game.ClassState<Requests>().Pending;
        if (pending.Count == 0) return;
        var first = pending.First();
        pending.Remove(first);
        build(first.Size, first.Bold);
    }
}
