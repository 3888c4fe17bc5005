namespace Ragtown.Tests;

/// <summary>Measures what a piece of per-frame work allocates on the calling thread.</summary>
static class Allocations
{
    /// <summary>
    /// The bytes the least of three runs of <paramref name="window"/> allocated (stopping early at a run that allocated
    /// nothing). A steady per-frame allocation shows in every run; a one-off of the process — a method compiled again, a
    /// shared cache filled by the first engine to ask while other tests run alongside — in one at most.
    /// </summary>
    public static long LeastOfThreeWindows(Action window)
    {
        long least = long.MaxValue;
        for (int run = 0; run < 3 && least > 0; run++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            window();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
