namespace Reel.Core.Tests;

/// <summary>Counts what a piece of work allocates on the calling thread.</summary>
internal static class Allocations
{
    /// <summary>
    /// The bytes <paramref name="work"/> allocates on this thread, as the least of up to <paramref name="runs"/>
    /// runs of it (stopping at the first that allocates nothing). An allocation the work makes shows in every run;
    /// the runtime's own one-offs while the suite runs in parallel (a collection started by another thread retires
    /// this thread's allocation buffer, and its unused rest is counted) show in one run only.
    /// </summary>
    public static long Least(Action work, int runs = 3)
    {
        long least = long.MaxValue;
        for (int r = 0; r < runs && least > 0; r++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            work();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        return least;
    }
}
