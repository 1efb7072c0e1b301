/*
 * Turns center and radius into one Jitter sphere, placed and sized by the object's scale.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Larkspan.Platform.Physics;

/// <summary>A sphere; the largest axis of the object's scale scales the radius.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;

    internal override void CreateShapes(List<RigidBodyShape> into, Vector3 scale, Vector3 offsetPos, Quaternion offsetRot)
    {
        // Radius 0.5 at scale (1, 3, 2) gives 1.5; the floor keeps a zero radius or scale from
        // giving a zero-size sphere.
        var r = MathF.Max(1e-3f, MathF.Abs(radius) * MaxAbs(MaxAbs(scale.X, scale.Y), scale.Z));
        into.Add(Place(new SphereShape(r), center * scale, offsetPos, offsetRot, Quaternion.Identity));
    }

    internal override void ShapeParams(out Vector3 a, out Vector3 b) { a = center; b = new Vector3(radius, 0, 0); }
}
