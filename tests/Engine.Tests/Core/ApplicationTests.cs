/*
 * Checks that reading Application.InternetReachability allocates nothing on the calling thread,
 * and that a game's ReachabilityOverride decides the answer when it is set.
 */
using Gw.Engine.Testing;
using Xunit;

namespace Gw.Engine.Tests.Core;

public class ApplicationTests
{
    [Fact]
    public void AskingWhetherTheNetworkIsUpFromEveryFrameCostsTheFrameNothing()
    {
        // Callers ask once a second from the frame; asking the system each time allocated about 70 KB on the frame's thread.
        using var t = new GameHarness();
        // This first read comes before the measurement, so one-time setup on it is not counted.
        var first = Application.InternetReachability;
        // Matches are counted and asserted afterwards, which keeps allocations by the assertions
        // out of the measured stretch.
        int same = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
            if (Application.InternetReachability == first) same++;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(100, same);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void AnOverrideAnswersInsteadOfTheSystem()
    {
        using var t = new GameHarness();
        t.Game.ReachabilityOverride = () => NetworkReachability.NotReachable;
        Assert.Equal(NetworkReachability.NotReachable, Application.InternetReachability);
        // Replacing the delegate must show at the next read, so an overridden answer cannot be
        // held from an earlier one.
        t.Game.ReachabilityOverride = () => NetworkReachability.ReachableViaCarrierDataNetwork;
        Assert.Equal(NetworkReachability.ReachableViaCarrierDataNetwork, Application.InternetReachability);
    }
}
