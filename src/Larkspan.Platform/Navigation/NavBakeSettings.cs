using System.Numerics;

namespace Larkspan.Platform.Navigation;

/// <summary>What a walkable grid is baked for: the agent's size and climbing, the cell size and the area.</summary>
public struct NavBakeSettings
{
    public float AgentRadius;
    public float AgentHeight;
    public float StepHeight;
    public float MaxSlope;
    public float CellSize;
    public Vector3 BoundsMin;
    public Vector3 BoundsMax;
    public int LayerMask;

    public static NavBakeSettings Default => new()
    {
        AgentRadius = 0.3f,
        AgentHeight = 1.8f,
        StepHeight = 0.4f,
        MaxSlope = 45f,
        CellSize = 0.5f,
        BoundsMin = new Vector3(-50f, -5f, -50f),
        BoundsMax = new Vector3(50f, 30f, 50f),
        LayerMask = ~(1 << 2),
    };
}
