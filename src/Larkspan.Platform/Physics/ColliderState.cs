using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Larkspan.Platform.Physics;

/// <summary>What the world keeps for one enabled collider. A copy of a collider starts with a fresh one.</summary>
internal sealed class ColliderState
{
    public PhysicsWorld? World;
    public bool Registered;
    public bool Pending;

    /// <summary>Changes on every attach, so trigger pairs from an earlier life are recognised as stale.</summary>
    public int Id;

    public RigidBody? Body;
    public bool OwnsBody;
    public Rigidbody? Rigidbody;
    public readonly List<RigidBodyShape> Shapes = new();

    public int TransformVersion = -1;
    /// <summary>The transform's local pose when its place in its body was last worked out.</summary>
    public Vector3 LocalPos;
    public Quaternion LocalRot;
    public Vector3 LocalScale;
    public Vector3 Scale;
    public Vector3 ParamA;
    public Vector3 ParamB;
    public bool IsTrigger;
    public int Layer;
    public Vector3 OffPos;
    public Quaternion OffRot = Quaternion.Identity;

    // The messages the collider's object and its body's object handle (ListenerMethods), and what that was read from.
    public int ListenMask;
    public int ListenVersion = -1;
    public int ListenBodyVersion = -1;
    public Core.SceneObject? ListenObject;
    public Core.SceneObject? ListenBodyObject;
}
