/*
 * Packs sets of glyph sizes with FontCache.PackGlyphs and checks the layout it returns. The atlas
 * sides must be powers of two, each padded glyph must lie inside, and no two padded glyphs may
 * overlap.
 */
using Gw.Engine.Rendering.Gpu;
using Xunit;

namespace Gw.Engine.Tests.UI;

public class GlyphPackTests
{
    public static TheoryData<(int W, int H)[]> Sets => new()
    {
        // One or two large glyphs: the sets whose atlases were outgrown before.
        new[] { (0, 0), (211, 407) },
        new[] { (120, 700), (330, 700) },
        new[] { (1, 1) },
        // Many small glyphs of mixed heights.
        Enumerable.Range(0, 200).Select(i => (6 + i % 17, 10 + i % 23)).ToArray(),
        // A glyph far wider than all the rest.
        new[] { (900, 40), (10, 10), (10, 12), (12, 10) },
    };

    [Theory]
    [MemberData(nameof(Sets))]
    public void EveryGlyphLandsInsideTheAtlasWithItsPaddingAndOverlapsNoOther((int W, int H)[] sizes)
    {
        const int PAD = FontCache.GLYPH_PADDING;
        var pack = FontCache.PackGlyphs(sizes, PAD);
        Assert.True(System.Numerics.BitOperations.IsPow2(pack.Width) && System.Numerics.BitOperations.IsPow2(pack.Height));
        for (int i = 0; i < sizes.Length; i++)
        {
            // A position is the corner of the glyph itself. Its cell reaches PAD further on each
            // side, so even a 0 × 0 glyph takes up room.
            var (x, y) = pack.Positions[i];
            Assert.InRange(x - PAD, 0, pack.Width);
            Assert.InRange(y - PAD, 0, pack.Height);
            Assert.True(x + sizes[i].W + PAD <= pack.Width && y + sizes[i].H + PAD <= pack.Height, $"glyph {i} leaves the {pack.Width}x{pack.Height} atlas");
            // Comparing only with earlier glyphs covers each pair once.
            for (int j = 0; j < i; j++)
            {
                var (u, v) = pack.Positions[j];
                // Two cells are apart if one ends before the other begins on either axis. Both
                // bring their own padding, so neighbours keep at least 2 × PAD between them; cells
                // that just touch pass.
                bool apart = x + sizes[i].W + PAD <= u - PAD || u + sizes[j].W + PAD <= x - PAD
                             || y + sizes[i].H + PAD <= v - PAD || v + sizes[j].H + PAD <= y - PAD;
                Assert.True(apart, $"glyphs {j} and {i} overlap");
            }
        }
    }
}
