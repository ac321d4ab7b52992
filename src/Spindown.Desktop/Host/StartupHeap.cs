using System.Runtime;

namespace Spindown.Desktop.Host;

/// <summary>
/// Holds off collections from the process's start to its first frame. Building the first scene allocates some
/// 30 MB, nearly all of it kept (the scene itself), so a collection in the middle of it only copies live objects
/// and stops the build for 15-20 ms; with the heap held, the first frame comes that much sooner, and the first
/// collection comes later, between the first frame and the second. Only the executable holds it (a process of many games,
/// the tests', keeps its collector as it is). When more than the held size is allocated the collector simply
/// runs as it always would.
/// </summary>
public static class StartupHeap
{
    /// <summary>More than the start-up allocates, headless or windowed, with the warm-up thread beside it.</summary>
    public const long HeldBytes = 96L << 20;

    static int held;

    /// <summary>Starts holding; false when the collector refused (the run goes on as usual).</summary>
    public static bool Hold(long bytes = HeldBytes)
    {
        if (Interlocked.CompareExchange(ref held, 1, 0) != 0) return false;
        try
        {
            if (GC.TryStartNoGCRegion(bytes)) return true;
        }
        catch (ArgumentOutOfRangeException) { }
        catch (InvalidOperationException) { }
        Volatile.Write(ref held, 0);
        return false;
    }

    /// <summary>Lets the collector run again (after the first frame); nothing when nothing was held or the hold already ran out.</summary>
    public static void Release()
    {
        if (Interlocked.Exchange(ref held, 0) == 0) return;
        // an allocation beyond the held size ends the hold by itself, with a collection
        if (GCSettings.LatencyMode != GCLatencyMode.NoGCRegion) return;
        try { GC.EndNoGCRegion(); }
        catch (InvalidOperationException) { }
        // The start's 30 MB are over the young generation's budget, so the next allocation would collect them, in a
        // frame of the start screen. They are collected now instead, between the first frame and the second, in one
        // full collection that leaves what start-up keeps in the old generation, where play's collections never copy it.
        Spindown.Engine.Runtime.SettleHeap();
    }
}
