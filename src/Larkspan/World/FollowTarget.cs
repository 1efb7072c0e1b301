using System.Numerics;

namespace Larkspan;

/// <summary>Keeps its object over a target (the rain over the player), at an offset, without turning with it.</summary>
public sealed class FollowTarget : Behaviour
{
    public Transform? target;
    public Vector3 offset;

    protected override void LateUpdate()
    {
        if (target != null) Transform.Position = target.Position + offset;
    }
}
