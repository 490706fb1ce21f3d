/*
 * Checks that the rectangles SpriteCoverage.Measure gives hold no texel twice, hold each texel
 * that is visible or touches a visible one, and add up to the reported area. Pictures are byte
 * arrays, four bytes a texel, made from a predicate; rectangles are counted by the texel centres
 * they contain. The last test goes through a Sprite and shows that its measurement stands until
 * Apply is called.
 */
using Gw.Engine.Rendering;
using Xunit;

namespace Gw.Engine.Tests.Rendering;

public class SpriteCoverageTests
{
    private static byte[] Picture(int w, int h, Func<int, int, bool> visible)
    {
        var px = new byte[w * h * 4];
        // Only the fourth byte is set, and only to 1, so the faintest non-zero value must already
        // count as visible.
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                px[(y * w + x) * 4 + 3] = visible(x, y) ? (byte)1 : (byte)0;
        return px;
    }

    /// <summary>How many rectangles hold the texel (x, y).</summary>
    private static int Holders(SpriteCoverage c, int w, int h, int x, int y)
    {
        // Asks at the texel's centre (texel 3 of 64 at 3.5/64), so rectangles that meet on a texel
        // border never both count it.
        float u = (x + 0.5f) / w, v = (y + 0.5f) / h;
        return c.Rects.Count(r => u > r.u0 && u < r.u1 && v > r.v0 && v < r.v1);
    }

    [Theory]
    [InlineData(64, 64, 3u, 40)]
    [InlineData(100, 37, 9u, 12)]
    [InlineData(1024, 384, 5u, 260)]
    [InlineData(7, 5, 1u, 2)]
    public void EveryTexelASampleCanReachIsInExactlyOneRectangle(int w, int h, uint seed, int dots)
    {
        var on = new HashSet<(int, int)>();
        for (int i = 0; i < dots; i++)
        {
            // An xorshift step: the same seed gives the same dots every run, but a seed of 0 would
            // stay 0.
            seed ^= seed << 13; seed ^= seed >> 17; seed ^= seed << 5;
            // Column from the remainder, row from the quotient: at 7 × 5, a seed of 30 gives (2,
            // 4). Repeated dots fall together in the set.
            on.Add(((int)(seed % (uint)w), (int)(seed / (uint)w % (uint)h)));
        }
        var c = SpriteCoverage.Measure(Picture(w, h, (x, y) => on.Contains((x, y))), w, h);
        long inside = 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int n = Holders(c, w, h, x, y);
                // Two rectangles over one texel would blend it twice.
                Assert.True(n <= 1, $"texel {x},{y} lies in {n} rectangles");
                inside += n;
                bool reachable = false;
                // A filtered sample can blend in a neighbouring texel, hence the 3 × 3 block.
                // Positions off the picture are never in the set, so edges need no check.
                for (int dy = -1; dy <= 1; dy++)
                    for (int dx = -1; dx <= 1; dx++)
                        reachable |= on.Contains((x + dx, y + dy));
                if (reachable) Assert.True(n == 1, $"texel {x},{y} next to a visible one is left out");
            }
        Assert.Equal(inside / (double)(w * h), c.Area, 5);
    }

    [Fact]
    public void ASmallDiscKeepsItsCellsOnlyAndAnEmptyOrFullPictureIsOneCase()
    {
        // A disc of radius 16 in the middle of 128 × 128: a few cells about the centre.
        var c = SpriteCoverage.Measure(Picture(128, 128, (x, y) => (x - 63.5f) * (x - 63.5f) + (y - 63.5f) * (y - 63.5f) < 256), 128, 128);
        Assert.False(c.Whole);
        // The disc itself fills about 0.05 of the picture (804 of 16384 texels); the range leaves
        // room for whole cells around it.
        Assert.InRange(c.Area, 0.1f, 0.26f);
        Assert.Equal(0, Holders(c, 128, 128, 0, 0));
        Assert.Equal(0, Holders(c, 128, 128, 100, 64));
        Assert.Equal(1, Holders(c, 128, 128, 64, 64));
        // Rows of the same columns make one rectangle.
        Assert.True(c.Rects.Length <= 4, $"{c.Rects.Length} rectangles");

        var empty = SpriteCoverage.Measure(new byte[32 * 32 * 4], 32, 32);
        Assert.Empty(empty.Rects);
        Assert.Equal(0f, empty.Area);
        Assert.True(SpriteCoverage.Measure(Picture(40, 8, (_, _) => true), 40, 8).Whole);
    }

    [Fact]
    public void NewPixelsAreMeasuredAgain()
    {
        var s = new Sprite("s", 64, 64, new byte[64 * 64 * 4]);
        Assert.Empty(SpriteCoverage.Of(s).Rects);
        // Writing the pixels alone changes nothing: the earlier empty answer is given until Apply.
        s.Pixels[(10 * 64 + 10) * 4 + 3] = 200;
        Assert.Empty(SpriteCoverage.Of(s).Rects);
        s.Apply();
        Assert.Single(SpriteCoverage.Of(s).Rects);
    }
}
