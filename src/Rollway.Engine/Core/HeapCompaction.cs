using System.Diagnostics;
using System.Runtime;

namespace Rollway.Engine;

/// <summary>
/// A full, compacting collection that hands the freed memory back to the system. Loading a level leaves the
/// garbage of the last one and of its own building; the race after it allocates next to nothing, so without this
/// that memory stays committed for the whole race (some 20 MB of a window race's 35 MB heap).
/// </summary>
public static class HeapCompaction
{
    /// <summary>Collects now and returns the milliseconds it took and the heap's committed bytes before and after.</summary>
    public static (double ms, long committedBefore, long committedAfter) Now()
    {
        long before = GC.GetGCMemoryInfo().TotalCommittedBytes;
        long t0 = Stopwatch.GetTimestamp();
        // The large-object heap is not compacted by default: the pieces a level leaves there would stay apart.
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        return (ms, before, GC.GetGCMemoryInfo().TotalCommittedBytes);
    }
}
