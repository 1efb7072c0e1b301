using Jitter2.Dynamics;

namespace Larkspan.Platform.Physics;

/// <summary>What the world keeps for one enabled rigid body.</summary>
internal sealed class RigidbodyState
{
    public PhysicsWorld? World;
    public bool Registered;
    public RigidBody? Body;
    public readonly List<Collider> Colliders = new();
    public int TransformVersion = -1;
    public bool KinematicTarget;

    // The pose last copied out to the transform: a body that has not moved since is not copied again.
    public Jitter2.LinearMath.JVector OutPosition;
    public Jitter2.LinearMath.JQuaternion OutOrientation;
    public System.Numerics.Vector3 TargetPosition;
    public System.Numerics.Quaternion TargetRotation;

    // Settings last pushed to Jitter, to notice edits of the public fields.
    public bool Kinematic;
    public bool Gravity;
    public float Mass = -1f;
    public float Drag = -1f;
    public float AngularDrag = -1f;
    public RigidbodyConstraints Constraints = (RigidbodyConstraints)(-1);
}
