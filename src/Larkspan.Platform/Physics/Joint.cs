using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;

namespace Larkspan.Platform.Physics;

/// <summary>
/// Ties the <see cref="Rigidbody"/> of its object to <see cref="connectedBody"/>, or to the world when that is empty.
/// The constraint is made on the first step (or query) after both bodies exist, in the pose they have then.
/// </summary>
public abstract class Joint : Behaviour, ICopyAware
{
    /// <summary>The other body; empty = the world.</summary>
    public Rigidbody? connectedBody;

    /// <summary>The joint's point in this object's space.</summary>
    public Vector3 anchor;

    internal PhysicsWorld? World;
    private Constraint? _constraint;
    private RigidBody? _b1;
    private RigidBody? _b2;

    internal bool HasConstraint => _constraint != null;

    internal Constraint? Constraint => _constraint;

    protected override void OnEnable() => Engine.Module<PhysicsWorld>().AddJoint(this);

    protected override void OnDisable() => World?.RemoveJoint(this);

    void ICopyAware.OnCopied(Component source)
    {
        World = null;
        _constraint = null;
        _b1 = _b2 = null;
    }

    internal bool Uses(RigidBody body) => _constraint != null && (_b1 == body || _b2 == body);

    internal void TryCreate(World world)
    {
        if (IsDestroyed || !IsActiveAndEnabled) return;
        var own = GetComponent<Rigidbody>();
        if (own?.State.Body == null) return;
        RigidBody other;
        if (connectedBody == null) other = world.NullBody;
        else if (connectedBody.State.Body != null) other = connectedBody.State.Body;
        else return;
        _b1 = other;
        _b2 = own.State.Body;
        _constraint = Create(world, other, own.State.Body);
    }

    internal void DestroyConstraint(World world)
    {
        if (_constraint == null) return;
        var c = _constraint;
        _constraint = null;
        // Removing a body takes its constraints with it; only remove what is still there.
        if (c.Handle.IsZero) return;
        try { RemoveConstraint(world, c); }
        catch (Exception ex) { Log.Debug($"{this}: joint already gone ({ex.Message})"); }
    }

    private protected virtual void RemoveConstraint(World world, Constraint c) => world.Remove(c);

    private protected abstract Constraint Create(World world, RigidBody body1, RigidBody body2);

    private protected Vector3 WorldAnchor => Transform.TransformPoint(anchor);
}
