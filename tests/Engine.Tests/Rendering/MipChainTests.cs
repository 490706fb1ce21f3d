/*
 * Checks the layout and the averaging of the mip chains that MipChain builds from four-byte
 * pixels. A chain is one byte array with the full picture first and each halved level straight
 * after it, down to 1×1, so the tests find a level by adding up the byte sizes of those before it.
 */
using Gw.Engine.Rendering;
using Xunit;

namespace Gw.Engine.Tests.Rendering;

public class MipChainTests
{
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(2, 2, 2)]
    [InlineData(128, 256, 9)]
    [InlineData(8, 32, 6)]
    [InlineData(64, 4, 7)]
    [InlineData(5, 3, 3)]
    public void LevelsGoDownToOnePixelAndTheChainHoldsEveryOne(int w, int h, int levels)
    {
        Assert.Equal(levels, MipChain.Levels(w, h));
        var chain = MipChain.Build(new byte[w * h * 4], w, h);
        int total = 0;
        for (int i = 0; i < levels; i++)
        {
            // Sides halve rounding down and stop at 1: 5×3, 2×1, 1×1 gives 60 + 8 + 4 = 72 bytes.
            total += w * h * 4;
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }
        Assert.Equal(1, w * h);
        Assert.Equal(total, chain.Length);
    }

    [Fact]
    public void EachLevelAveragesTheBlockUnderItWithTheTopLevelUntouched()
    {
        // 4×2: two 2×2 blocks, then a 2×1 level, then 1×1.
        var px = new byte[4 * 2 * 4];
        void Set(int x, int y, byte r, byte g, byte b, byte a)
        {
            int i = (y * 4 + x) * 4;
            px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a;
        }
        Set(0, 0, 0, 255, 10, 255); Set(1, 0, 255, 255, 11, 0);
        Set(0, 1, 0, 0, 12, 255); Set(1, 1, 255, 0, 13, 0);
        Set(2, 0, 100, 1, 0, 255); Set(3, 0, 100, 1, 0, 255);
        Set(2, 1, 100, 2, 0, 255); Set(3, 1, 100, 2, 0, 255);
        var chain = MipChain.Build(px, 4, 2);
        Assert.Equal(px, chain[..px.Length]);
        // Level 1 is 2×1, so eight bytes. In its second pixel green is (1+1+2+2)/4 = 1.5, rounded
        // up to 2.
        var level1 = chain[px.Length..(px.Length + 8)];
        // (0+255+0+255)/4 = 127.5 rounds up; 46/4 = 11.5 rounds up; alpha averages as the colour does.
        Assert.Equal(new byte[] { 128, 128, 12, 128, 100, 2, 0, 255 }, level1);
        // Its values come from the rounded level 1, not from the picture: (128+100)/2 = 114, and
        // alpha (128+255)/2 = 191.5 becomes 192.
        var level2 = chain[(px.Length + 8)..];
        // A level one pixel tall averages along its row only.
        Assert.Equal(new byte[] { 114, 65, 6, 192 }, level2);
    }

    [Fact]
    public void AnOddSideClampsItsLastBlockToThePicture()
    {
        // 3×1 of grey 0, 90, 200: level 1 is one pixel from the first two; the third column is left out, as the GL does.
        var px = new byte[] { 0, 0, 0, 255, 90, 90, 90, 255, 200, 200, 200, 255 };
        var chain = MipChain.Build(px, 3, 1);
        // The top level takes 3 × 4 = 12 bytes; the pixel after it is (0+90)/2 = 45.
        Assert.Equal(new byte[] { 45, 45, 45, 255 }, chain[12..]);
    }

    [Fact]
    public void APictureOfTheWrongSizeIsRefused()
    {
        // A 2×2 picture needs 2 × 2 × 4 = 16 bytes, so this one is a byte short.
        var e = Assert.Throws<ArgumentException>(() => MipChain.Build(new byte[15], 2, 2));
        Assert.Contains("16 bytes", e.Message);
        Assert.Throws<ArgumentException>(() => MipChain.Levels(0, 4));
    }
}
