/*
 * Checks that Pages.Discard drops the whole memory pages inside an array, which then read as
 * zeros, while part-pages at the edges keep their values. The arrays are filled with a nonzero
 * value first, so counting zeros shows what went. Elsewhere than on Linux the call must return
 * false, and the remaining checks are passed over.
 */
using Xunit;

namespace Gw.Engine.Tests.Core;

public class PagesTests
{
    [Fact]
    public void DiscardedPagesReadAsZerosAndThePartialPagesAtTheEdgesKeepTheirValues()
    {
        var a = new float[3 * 1024 * 1024];
        a.AsSpan().Fill(1.5f);
        bool done = Pages.Discard(a);
        Assert.Equal(OperatingSystem.IsLinux(), done);
        if (!done) return;
        int zeros = a.Count(v => v == 0f), ones = a.Count(v => v == 1.5f);
        // No third value may appear: each element is either kept or zero.
        Assert.Equal(a.Length, zeros + ones);
        // All but the two part-pages at its ends (at most one page each) go.
        int perPage = Environment.SystemPageSize / sizeof(float);
        Assert.InRange(ones, 0, 2 * perPage);
        // Written again, it holds what is written.
        a.AsSpan().Fill(2f);
        Assert.All(a.Take(10), v => Assert.Equal(2f, v));
        // Eight floats are 32 bytes, too few to hold a whole page.
        Assert.False(Pages.Discard(new float[8]));
        Assert.False(Pages.Discard<float>(null));
    }

    [Fact]
    public void APartOfAnArrayGoesWhileTheRestKeepsItsValues()
    {
        if (!OperatingSystem.IsLinux()) return;
        var a = new float[1024 * 1024];
        a.AsSpan().Fill(3f);
        int half = a.Length / 2;
        Assert.True(Pages.Discard(a, half, a.Length - half));
        Assert.All(a.AsSpan(0, half).ToArray(), v => Assert.Equal(3f, v));
        int perPage = Environment.SystemPageSize / sizeof(float);
        // The half is a whole number of pages long, so the part-pages at its two ends add up to
        // one page at most.
        Assert.InRange(a.AsSpan(half).ToArray().Count(v => v == 3f), 0, perPage);
        // Starting at half, a count of a.Length runs past the end of the array.
        Assert.Throws<ArgumentOutOfRangeException>(() => Pages.Discard(a, half, a.Length));
    }
}
