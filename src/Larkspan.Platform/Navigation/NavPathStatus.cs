namespace Larkspan.Platform.Navigation;

/// <summary>How far an agent's path goes towards its destination.</summary>
public enum NavPathStatus
{
    /// <summary>No destination was asked for.</summary>
    None,

    /// <summary>Asked for; the search waits for its turn (searches are spread over frames).</summary>
    Pending,

    /// <summary>The path reaches the destination.</summary>
    Complete,

    /// <summary>The destination cannot be reached; the path ends at the nearest reachable place.</summary>
    Partial,

    /// <summary>No path at all: the agent is not on walkable ground.</summary>
    Invalid,
}
