/*
 * Steps GameplayArt.PaintAhead to its end and checks that its steps match the picture properties
 * in number, and that each property then keeps returning one object with the pixels of a fresh
 * painting.
 */
using Glimmerway.Art;
using Gw.Engine;
using Gw.Engine.Rendering;
using Xunit;

namespace Glimmerway.Tests;

public class PaintAheadTests
{
    [Fact]
    public void PaintingAheadKeepsEveryPictureTheRunWillAskForOneAStep()
    {
        using var h = new GameHarness();
        var art = new GameplayArt();
        var steps = art.PaintAhead();
        int n = 0;
        while (steps.MoveNext()) n++;
        Assert.Equal(GameplayArt.PictureCount, n);
        Assert.True(n >= 40, $"only {n} pictures painted ahead");
        // Found by reflection, so a Texture2D or Sprite property added without a step of its own
        // makes the counts differ.
        var pictures = typeof(GameplayArt).GetProperties()
            .Where(p => p.PropertyType == typeof(Texture2D) || p.PropertyType == typeof(Sprite)).ToList();
        Assert.Equal(n, pictures.Count);
        // Asked for afterwards, each is the one painted ahead (nothing is painted twice), with the pixels of a fresh painting.
        var fresh = new GameplayArt();
        foreach (var p in pictures)
        {
            var first = p.GetValue(art);
            Assert.Same(first, p.GetValue(art));
            byte[] Pixels(object o) => o is Texture2D t ? t.Pixels : ((Sprite)o).Pixels;
            Assert.Equal(Pixels(p.GetValue(fresh)), Pixels(first));
        }
    }
}
