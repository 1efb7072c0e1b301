using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;

namespace Larkspan.Platform.Physics;

/// <summary>
/// A hinge about <see cref="axis"/> (this object's space) through <see cref="Joint.anchor"/>: doors, lids, gates.
/// Angles are degrees from the pose at creation; limits and motor are optional.
/// </summary>
public sealed class HingeJoint : Joint
{
    public Vector3 axis = Vector3.UnitY;
    public bool useLimits;
    public float minLimit = -90f;
    public float maxLimit = 90f;
    public bool useMotor;
    /// <summary>Motor speed in degrees per second.</summary>
    public float motorTargetVelocity;
    public float motorForce = 10f;

    private Jitter2.Dynamics.Constraints.HingeJoint? _hinge;

    /// <summary>Current angle in degrees (0 before the joint exists).</summary>
    public float angle => _hinge != null && !_hinge.HingeAngle.Handle.IsZero ? _hinge.HingeAngle.Angle.Degree : 0f;

    private protected override Constraint Create(World world, RigidBody body1, RigidBody body2)
    {
        var worldAxis = Vector3.Normalize(Transform.TransformDirection(axis.LengthSquared() > 1e-12f ? axis : Vector3.UnitY));
        var limit = useLimits ? AngularLimit.FromDegree(minLimit, maxLimit) : AngularLimit.Full;
        _hinge = new Jitter2.Dynamics.Constraints.HingeJoint(world, body1, body2, WorldAnchor.ToJ(), worldAxis.ToJ(), limit,
            useMotor ? JointDrive.Motor : JointDrive.None);
        if (useMotor && _hinge.Motor != null)
        {
            _hinge.Motor.TargetVelocity = motorTargetVelocity * MathF.PI / 180f;
            _hinge.Motor.MaximumTorque = motorForce;
        }
        body2.SetActivationState(true);
        return _hinge.HingeAngle;
    }

    private protected override void RemoveConstraint(World world, Constraint c)
    {
        _hinge?.Remove();
        _hinge = null;
    }

    /// <summary>Changes the motor speed (degrees per second) of a joint made with <see cref="useMotor"/>.</summary>
    public void SetMotorVelocity(float degreesPerSecond)
    {
        motorTargetVelocity = degreesPerSecond;
        if (_hinge?.Motor == null) return;
        _hinge.Motor.TargetVelocity = degreesPerSecond * MathF.PI / 180f;
        _hinge.Body2.SetActivationState(true);
    }
}
