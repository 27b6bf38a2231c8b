namespace OwlPuzzle.Tests.Support;

/// <summary>
/// The start of a count of the bytes this thread allocates: read
/// <see cref="GC.GetAllocatedBytesForCurrentThread"/> again at the end and take the difference.
/// </summary>
/// <remarks>
/// The runtime gives a thread its memory a chunk of some kilobytes at a time. While a thread holds a chunk
/// with room left in it, collections started by other threads now and then add some of that room to the
/// thread's count: on a busy test host a stretch of frames that allocates nothing read 300 to 8000 bytes
/// once in a few thousand stretches (the physics step and the menu with a dialog open both failed that
/// way in full runs of the suite; a loop of arithmetic alone did too). A collection of the youngest
/// generation first takes the chunk back, so a stretch that allocates nothing reads 0 however busy the
/// host, and one that does allocate still counts every byte it takes.
/// </remarks>
internal static class AllocationMeter
{
    public static long Start()
    {
        GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        return GC.GetAllocatedBytesForCurrentThread();
    }
}
