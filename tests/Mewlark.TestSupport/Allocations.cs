namespace Mewlark.TestSupport;

/// <summary>
/// The managed-allocation counter every "allocates nothing" check reads. They take it before and after the
/// work they measure; reading the runtime here alone means a runtime whose counter behaves otherwise (counts
/// in other steps, needs a warm-up) is dealt with in one place.
/// </summary>
public static class Allocations
{
    /// <summary>Bytes this thread has allocated so far.</summary>
    public static long SoFar => GC.GetAllocatedBytesForCurrentThread();

    /// <summary>Bytes this thread allocates while <paramref name="work"/> runs.</summary>
    public static long During(Action work)
    {
        long before = SoFar;
        work();
        return SoFar - before;
    }
}
