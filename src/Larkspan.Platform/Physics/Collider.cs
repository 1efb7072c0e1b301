using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Larkspan.Platform.Physics;

/// <summary>
/// A collision shape on a scene object. Without a <see cref="Rigidbody"/> on the object or a parent it is static
/// (it still follows its transform when that moves). Switch it off with <see cref="Behaviour.Enabled"/>;
/// <see cref="isTrigger"/> makes it report overlaps instead of colliding. Both may change at run time.
/// The object's scale applies to the shape.
/// </summary>
public abstract class Collider : Behaviour, ICopyAware
{
    /// <summary>Reports overlaps through <see cref="ITriggerListener"/> and blocks nothing.</summary>
    public bool isTrigger;

    internal ColliderState State = new();

    /// <summary>The rigid body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? attachedRigidbody => State.Rigidbody;

    /// <summary>World-space box around the collider, or an empty box at its position while it is not in the world.</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (State.Shapes.Count == 0) return (Transform.Position, Transform.Position);
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var s in State.Shapes)
            {
                var b = s.WorldBoundingBox;
                min = Vector3.Min(min, b.Min.ToV());
                max = Vector3.Max(max, b.Max.ToV());
            }
            return (min, max);
        }
    }

    protected override void OnEnable() => Engine.Module<PhysicsWorld>().AddCollider(this);

    protected override void OnDisable() => State.World?.RemoveCollider(this);

    void ICopyAware.OnCopied(Component source) => State = new ColliderState();

    /// <summary>Builds the Jitter shapes in the body's frame: <paramref name="scale"/> is the object's world scale,
    /// <paramref name="offsetPos"/>/<paramref name="offsetRot"/> place the collider's object in the body.</summary>
    internal abstract void CreateShapes(List<RigidBodyShape> into, Vector3 scale, Vector3 offsetPos, Quaternion offsetRot);

    /// <summary>The fields that define the shape, packed so that a change can be seen without events.</summary>
    internal abstract void ShapeParams(out Vector3 a, out Vector3 b);

    internal static RigidBodyShape Place(RigidBodyShape shape, Vector3 localCenter, Vector3 offsetPos, Quaternion offsetRot, Quaternion shapeRot)
    {
        var pos = offsetPos + Vector3.Transform(localCenter, offsetRot);
        var rot = offsetRot * shapeRot;
        if (pos.LengthSquared() < 1e-12f && MathF.Abs(rot.W) > 0.999999f) return shape;
        return new TransformedShape(shape, pos.ToJ(), JConvert.ToJMatrix(rot));
    }

    internal static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));
}
