using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;

namespace Larkspan.Platform.Physics;

/// <summary>Welds its body to the connected one (or the world) in the pose they have when the joint is made.</summary>
public sealed class FixedJoint : Joint
{
    private WeldJoint? _weld;

    private protected override Constraint Create(World world, RigidBody body1, RigidBody body2)
    {
        _weld = new WeldJoint(world, body1, body2, WorldAnchor.ToJ());
        return _weld.FixedAngle;
    }

    private protected override void RemoveConstraint(World world, Constraint c)
    {
        _weld?.Remove();
        _weld = null;
    }
}
