namespace QuarryGuard.Testing;

/// <summary>
/// The test thread's heap allocations over a stretch of code, to the byte. The runtime counts a thread's bytes by the
/// chunks its allocation context takes from the heap, less the room left in the chunk it holds; a collection that
/// another thread sets off meanwhile takes that room back and leaves it counted, so a thread that allocates nothing
/// can seem to have taken most of a chunk (about 8 KB). Collected first, the thread holds no chunk: then only what
/// the stretch itself allocates counts.
/// </summary>
internal static class ThreadBytes
{
    /// <summary>Leaves the thread no allocation chunk and gives its count, to subtract from the count after the stretch.</summary>
    public static long Mark()
    {
        GC.Collect();
        return GC.GetAllocatedBytesForCurrentThread();
    }
}
