/*
 * Builds a Jitter capsule from the scaled fields, or a sphere when no straight part is left, and
 * has Place set it in the body's frame.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Larkspan.Platform.Physics;

/// <summary>A capsule of total <see cref="height"/> (caps included) along <see cref="direction"/>.</summary>
public sealed class CapsuleCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;
    public float height = 2f;
    public CapsuleDirection direction = CapsuleDirection.Y;

    internal override void CreateShapes(List<RigidBodyShape> into, Vector3 scale, Vector3 offsetPos, Quaternion offsetRot)
    {
        var (along, across1, across2) = direction switch
        {
            CapsuleDirection.X => (scale.X, scale.Y, scale.Z),
            CapsuleDirection.Z => (scale.Z, scale.X, scale.Y),
            _ => (scale.Y, scale.X, scale.Z),
        };
        // The cross-section stays round, so the larger across scale wins: radius 0.5 with scales 1
        // and 3 gives 1.5.
        var r = MathF.Max(1e-3f, MathF.Abs(radius) * MaxAbs(across1, across2));
        var h = MathF.Abs(height * along);
        // Jitter's length leaves out the caps: height 2 and radius 0.5 give 1. A height below 2r
        // gives 0, so the radius decides the size.
        var length = MathF.Max(0f, h - 2f * r);
        // Jitter capsules run along Y; turn them onto the chosen axis.
        var turn = direction switch
        {
            CapsuleDirection.X => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
            CapsuleDirection.Z => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
            _ => Quaternion.Identity,
        };
        RigidBodyShape shape = length > 1e-4f ? new CapsuleShape(r, length) : new SphereShape(r);
        into.Add(Place(shape, center * scale, offsetPos, offsetRot, turn));
    }

    /// <summary>
    /// Direction is packed too, so that changing only the axis still shows.
    /// </summary>
    internal override void ShapeParams(out Vector3 a, out Vector3 b) { a = center; b = new Vector3(radius, height, (int)direction); }
}
