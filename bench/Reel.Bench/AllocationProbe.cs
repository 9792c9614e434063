namespace Reel.Bench;

/// <summary>Measures managed bytes allocated on this thread by repeated calls of an action, after a warm-up.</summary>
public static class AllocationProbe
{
    public static double BytesPerCall(Action action, int warmup = 20, int calls = 200)
    {
        for (int i = 0; i < warmup; i++)
        {
            action();
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < calls; i++)
        {
            action();
        }

        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)calls;
    }
}
