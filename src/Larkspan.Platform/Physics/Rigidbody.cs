using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Larkspan.Platform.Physics;

/// <summary>
/// Makes the colliders of its object and children move as one body. Dynamic bodies are moved by the simulation and
/// write their pose to the transform after each step; kinematic ones follow their transform and push dynamic ones.
/// The public fields may be changed at any time; the world applies them before the next step.
/// </summary>
public sealed class Rigidbody : Behaviour, ICopyAware
{
    public float mass = 1f;
    /// <summary>Linear damping per second (0 = none).</summary>
    public float drag;
    public float angularDrag = 0.05f;
    public bool useGravity = true;
    public bool isKinematic;
    public RigidbodyConstraints constraints;

    internal RigidbodyState State = new();

    // Continuous forces wait here for the next step (applied over it, then cleared).
    private Vector3 _force;
    private Vector3 _torque;
    private Vector3 _pendingVelocity;
    private Vector3 _pendingAngular;

    private RigidBody? Body
    {
        get
        {
            State.World?.Flush();
            return State.Body;
        }
    }

    /// <summary>Linear velocity in units per second.</summary>
    public Vector3 velocity
    {
        get => Body is { } b ? b.Velocity.ToV() : _pendingVelocity;
        set
        {
            _pendingVelocity = value;
            if (Body is { } b && b.MotionType != MotionType.Static) { b.Velocity = value.ToJ(); b.SetActivationState(true); }
        }
    }

    /// <summary>Angular velocity in radians per second, world axes.</summary>
    public Vector3 angularVelocity
    {
        get => Body is { } b ? b.AngularVelocity.ToV() : _pendingAngular;
        set
        {
            _pendingAngular = value;
            if (Body is { } b && b.MotionType != MotionType.Static) { b.AngularVelocity = value.ToJ(); b.SetActivationState(true); }
        }
    }

    public Vector3 position => Body is { } b ? b.Position.ToV() : Transform.Position;
    public Quaternion rotation => Body is { } b ? b.Orientation.ToQ() : Transform.Rotation;

    /// <summary>True while the simulation has put the body to sleep (it wakes on contact or on a force).</summary>
    public bool IsSleeping => Body is { } b && !b.IsActive;

    public void WakeUp() => Body?.SetActivationState(true);
    public void Sleep() => Body?.SetActivationState(false);

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        var b = Body;
        if (b == null) return;
        State.World!.ApplySettings(this);
        if (b.MotionType != MotionType.Dynamic) return;
        var f = force.ToJ();
        switch (mode)
        {
            case ForceMode.Force: _force += force; b.SetActivationState(true); break;
            case ForceMode.Acceleration: _force += force * b.Mass; b.SetActivationState(true); break;
            case ForceMode.Impulse: b.ApplyImpulse(in f); break;
            case ForceMode.VelocityChange: b.Velocity += f; b.SetActivationState(true); break;
        }
    }

    /// <summary>An instant push (momentum change); the same as <c>AddForce(impulse, ForceMode.Impulse)</c>.</summary>
    public void AddImpulse(Vector3 impulse) => AddForce(impulse, ForceMode.Impulse);

    public void AddForceAtPosition(Vector3 force, Vector3 worldPosition, ForceMode mode = ForceMode.Force)
    {
        var b = Body;
        if (b == null) return;
        State.World!.ApplySettings(this);
        if (b.MotionType != MotionType.Dynamic) return;
        var f = force.ToJ();
        var p = worldPosition.ToJ();
        if (mode is ForceMode.Impulse or ForceMode.VelocityChange)
        {
            if (mode == ForceMode.VelocityChange) f *= b.Mass;
            b.ApplyImpulse(in f, in p);
        }
        else
        {
            if (mode == ForceMode.Acceleration) force *= b.Mass;
            _force += force;
            _torque += Vector3.Cross(worldPosition - b.Position.ToV(), force);
            b.SetActivationState(true);
        }
    }

    /// <summary>Turning force about world axes; impulse modes change the angular velocity at once.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        var b = Body;
        if (b == null || b.MotionType != MotionType.Dynamic) return;
        var t = torque.ToJ();
        if (mode is ForceMode.Impulse or ForceMode.VelocityChange)
        {
            b.AngularVelocity += mode == ForceMode.VelocityChange ? t : JVector.Transform(t, b.InverseInertia);
            b.SetActivationState(true);
        }
        else
        {
            _torque += mode == ForceMode.Acceleration ? torque * b.Mass : torque;
            b.SetActivationState(true);
        }
    }

    /// <summary>Moves a kinematic body to the pose over the next step (pushing what is in the way).</summary>
    public void MovePosition(Vector3 target) => Transform.Position = target;

    public void MoveRotation(Quaternion target) => Transform.Rotation = target;

    protected override void OnEnable() => Engine.Module<PhysicsWorld>().AddRigidbody(this);

    protected override void OnDisable() => State.World?.RemoveRigidbody(this);

    void ICopyAware.OnCopied(Component source)
    {
        State = new RigidbodyState();
        _pendingVelocity = default;
        _pendingAngular = default;
        _force = default;
        _torque = default;
    }

    /// <summary>Turns the forces added since the last step into velocity for a step of <paramref name="dt"/>.</summary>
    internal void ApplyForces(RigidBody b, float dt)
    {
        if (_force == Vector3.Zero && _torque == Vector3.Zero) return;
        if (b.MotionType == MotionType.Dynamic)
        {
            b.Velocity += (_force * (dt / b.Mass)).ToJ();
            b.AngularVelocity += JVector.Transform((_torque * dt).ToJ(), b.InverseInertia);
        }
        _force = Vector3.Zero;
        _torque = Vector3.Zero;
    }

    internal Vector3 PendingVelocity => _pendingVelocity;
    internal Vector3 PendingAngularVelocity => _pendingAngular;
}
