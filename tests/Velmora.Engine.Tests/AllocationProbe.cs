namespace Velmora.Engine.Tests;

/// <summary>
/// Bytes a piece of code allocates on this thread once it is warm: it runs once to settle first-call work
/// (type set-up, tiered compilation), then the fewest bytes of three runs counts, so a one-off blip in the
/// test host cannot fail a path that allocates nothing.
/// </summary>
static class AllocationProbe
{
    public static long Steady(Action body)
    {
        body();
        long best = long.MaxValue;
        for (int trial = 0; trial < 3; trial++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            body();
            best = Math.Min(best, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return best;
    }
}
