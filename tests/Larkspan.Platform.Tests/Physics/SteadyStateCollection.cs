namespace Larkspan.Platform.Tests.Physics;

/// <summary>
/// Classes whose tests count allocations: they run alone, after the parallel tests, so that no other engine
/// stepping on another thread (and no process-wide state it touches) can show up in their counts.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SteadyStateCollection
{
    public const string Name = "allocation counts";
}
