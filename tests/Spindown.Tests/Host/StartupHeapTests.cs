using System.Runtime;
using Spindown.Desktop.Host;
using Xunit;

namespace Spindown.Tests.Host;

/// <summary>The start-up's hold on the collector ends cleanly however it ends, and never twice.</summary>
// it changes the collector for the whole process, so it runs alone
[Collection("whole heap")]
public class StartupHeapTests
{
    [Fact]
    public void A_hold_ends_with_its_release_or_by_itself_when_more_is_allocated_and_a_release_without_one_does_nothing()
    {
        // nothing held: nothing to end
        StartupHeap.Release();
        Assert.NotEqual(GCLatencyMode.NoGCRegion, GCSettings.LatencyMode);

        // held, then released after the first frame
        Assert.True(StartupHeap.Hold(16L << 20));
        Assert.Equal(GCLatencyMode.NoGCRegion, GCSettings.LatencyMode);
        Assert.False(StartupHeap.Hold(16L << 20));
        StartupHeap.Release();
        Assert.NotEqual(GCLatencyMode.NoGCRegion, GCSettings.LatencyMode);
        StartupHeap.Release();

        // held, and a start-up that allocates past the hold: the collector ends it with a collection, and the
        // release afterwards finds nothing to end
        Assert.True(StartupHeap.Hold(1L << 20));
        var kept = new List<byte[]>();
        for (int i = 0; i < 64; i++) kept.Add(new byte[64 << 10]);
        GC.KeepAlive(kept);
        Assert.NotEqual(GCLatencyMode.NoGCRegion, GCSettings.LatencyMode);
        StartupHeap.Release();
        Assert.NotEqual(GCLatencyMode.NoGCRegion, GCSettings.LatencyMode);
    }
}
