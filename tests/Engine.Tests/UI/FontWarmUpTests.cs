/*
 * Checks that FontWarmUp drops a repeated request and builds one size per Drain until Pending
 * turns false.
 */
using Gw.Engine.UI;
using Xunit;

namespace Gw.Engine.Tests.UI;

public class FontWarmUpTests
{
    [Fact]
    public void SizesAskedForTogetherAreBuiltOneAFrameEachOnce()
    {
        using var t = new GameHarness();
        t.Game.MakeCurrent();
        FontWarmUp.Request(96, true);
        FontWarmUp.Request(40, true);
        FontWarmUp.Request(96, true);
        FontWarmUp.Request(24, false);
        var built = new List<(int, bool)>();
        var perDrain = new List<int>();
        while (FontWarmUp.Pending(t.Game))
        {
            int before = built.Count;
            FontWarmUp.Drain(t.Game, (size, bold) => built.Add((size, bold)));
            perDrain.Add(built.Count - before);
        }
        // Four requests, 96 bold twice, leave three builds; a 0 or 2 here would mean an idle drain
        // or two builds in one.
        Assert.Equal(new[] { 1, 1, 1 }, perDrain);
        // Sorted first, so the order of building is left open.
        Assert.Equal(new[] { (24, false), (40, true), (96, true) }, built.Order());
        // Nothing left: a later frame builds nothing.
        FontWarmUp.Drain(t.Game, (size, bold) => built.Add((size, bold)));
        Assert.Equal(3, built.Count);
    }
}
