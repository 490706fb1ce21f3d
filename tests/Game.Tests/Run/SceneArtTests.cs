/*
 * Steps the palette of a running scene through the four pictures of its one art visualizer,
 * checking after every step that the fade is still under way at 30 frames and finished by 70.
 */
using Gw.Engine;
using Gw.Engine.Rendering;
using Xunit;
using Glimmerway.Visuals;

namespace Glimmerway.Tests;

public class SceneArtTests
{
    [Fact]
    public void EachPaletteStepCrossFadesTheSkysBodyToItsPictureAndWrapsAfterTheFourth()
    {
        using var r = new RunHarness(new[] { 5f, 6f, 7f });
        var art = Assert.Single(ArtVisualizer.visualizers);
        var main = art.GetComponent<SpriteRenderer>();
        Assert.Equal(4, art.Appearance.Length);
        Assert.Same(art.Appearance[0], main.Sprite);
        var palette = r.View.PaletteVisual;
        for (int step = 1; step <= 4; step++)
        {
            palette.ChangePalette();
            r.Frame(30);
            Assert.True(art.IsTransitioning);
            r.Frame(40);
            Assert.False(art.IsTransitioning);
            // Step 4 gives 4 % 4 = 0, so the first picture is back.
            Assert.Same(art.Appearance[step % 4], main.Sprite);
            Assert.Equal(1f, main.Color.A, 3);
        }
    }
}
