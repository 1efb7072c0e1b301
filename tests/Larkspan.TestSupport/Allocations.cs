namespace Larkspan.TestSupport;

/// <summary>
/// Managed bytes a repeated piece of work allocates once it is warm. The first passes pay for one-time set-up,
/// lazily grown buffers and the JIT's tier-up, and how much of that shows depends on what ran before; so passes
/// repeat until two in a row allocate the same. Then the least of three more passes is the answer: work that allocates
/// in its steady state does so every pass, while a one-off (seen once on a busy machine: 4 KB in one pass of physics
/// queries that allocate nothing before and after) does not.
/// </summary>
public static class Allocations
{
    public static long SteadyState(Action pass, int maxPasses = 30)
    {
        var previous = Measure(pass);
        for (var i = 1; i < maxPasses; i++)
        {
            var bytes = Measure(pass);
            if (bytes == previous) break;
            previous = bytes;
        }
        var least = Measure(pass);
        for (var i = 0; i < 2 && least > 0; i++) least = Math.Min(least, Measure(pass));
        return least;
    }

    private static long Measure(Action pass)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        pass();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
