using Gw.Engine.Rendering.Gpu;
using Gw.Engine.Testing;
using Xunit;

namespace Glimmerway.Tests;

[Collection("Window")]
[Trait("Category", "Window")]
public class FontAtlasTests
{
    /// <summary>
    /// Large sizes start with only a couple of characters; at some sizes that once made the atlas too small for its
    /// own glyphs and the process died while packing it.
    /// </summary>
    [WindowFact]
    public void LargeTextSizesGetAtlasesThatHoldTheirGlyphs()
    {
        using (WindowProbe.HiddenWindow(64, 64, "font atlas"))
        {
            using var fonts = new FontCache();
            Assert.False(fonts.UsingFallback, "the test needs the DejaVu fonts");
            foreach (int size in new[] { 100, 300, 516, 860 })
                foreach (bool bold in new[] { false, true })
                {
                    // Ask for a word, as a laid-out caption does, then rebuild.
                    foreach (char c in "Perfect!") fonts.Advance(c, size, bold);
                    fonts.Flush();
                    var atlas = fonts.Get(size, bold);
                    Assert.True(atlas.TextureId != 0, $"no texture at {size}");
                    foreach (char c in " ?Perfect!")
                    {
                        Assert.True(atlas.Index.TryGetValue(c, out int i), $"'{c}' missing at {size}");
                        var r = atlas.GlyphBox(i);
                        Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Z <= atlas.TextureWidth && r.Y + r.W <= atlas.TextureHeight,
                            $"'{c}' at {size} lies outside its {atlas.TextureWidth}x{atlas.TextureHeight} atlas");
                    }
                    Assert.True(fonts.Advance('P', size, bold) > size * 0.3f);
                }
        }
    }
}
