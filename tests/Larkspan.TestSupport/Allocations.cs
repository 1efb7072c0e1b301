namespace Larkspan.TestSupport;

/// <summary>
/// Managed bytes a repeated piece of work allocates once it is warm. The first passes pay for one-time set-up,
/// lazily grown buffers and the JIT's tier-up, and how much of that shows depends on what ran before; so passes
/// repeat until two in a row allocate the same, and the pass after that is the one measured.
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
        return Measure(pass);
    }

    private static long Measure(Action pass)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        pass();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
