namespace Brunela.TestSupport;

/// <summary>
/// Bytes a stretch of steady play allocates on the calling thread. A stretch that allocates is
/// played again, up to <c>tries</c> times, and the least is returned: under load the runtime can
/// allocate once on the test's thread (a method compiled anew), while the code's own allocations
/// come back in every stretch.
/// </summary>
public static class SteadyAllocation
{
    public static long Least(Action stretch, int tries = 3)
    {
        long least = long.MaxValue;
        for (int i = 0; i < tries && least != 0; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            stretch();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
