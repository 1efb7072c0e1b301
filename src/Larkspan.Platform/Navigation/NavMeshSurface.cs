using System.Numerics;

namespace Larkspan.Platform.Navigation;

/// <summary>
/// Marks the area of a scene to bake walkable ground for, and for what size of agent. The navigation module
/// bakes it once the scene's objects are all made (before the first frame's updates), from the static colliders.
/// </summary>
public sealed class NavMeshSurface : Behaviour
{
    public float agentRadius = 0.3f;
    public float agentHeight = 1.8f;
    public float stepHeight = 0.4f;
    public float maxSlope = 45f;
    public float cellSize = 0.5f;
    public Vector3 boundsMin = new(-50f, -5f, -50f);
    public Vector3 boundsMax = new(50f, 30f, 50f);

    /// <summary>Layers whose colliders shape the ground; "Ignore Raycast" is left out by default.</summary>
    public int layerMask = ~(1 << 2);

    public NavBakeSettings Settings => new()
    {
        AgentRadius = agentRadius,
        AgentHeight = agentHeight,
        StepHeight = stepHeight,
        MaxSlope = maxSlope,
        CellSize = cellSize,
        BoundsMin = boundsMin,
        BoundsMax = boundsMax,
        LayerMask = layerMask,
    };

    protected override void OnEnable() => Engine.Module<NavigationModule>().AddSurface(this);

    protected override void OnDisable() => Engine.FindModule<NavigationModule>()?.RemoveSurface(this);
}
