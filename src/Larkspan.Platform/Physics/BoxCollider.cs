using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Larkspan.Platform.Physics;

/// <summary>A box of <see cref="size"/> (full extents) centred at <see cref="center"/> in the object's space.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;

    internal override void CreateShapes(List<RigidBodyShape> into, Vector3 scale, Vector3 offsetPos, Quaternion offsetRot)
    {
        var s = Vector3.Max(Vector3.Abs(size * scale), new Vector3(1e-3f));
        into.Add(Place(new BoxShape(s.X, s.Y, s.Z), center * scale, offsetPos, offsetRot, Quaternion.Identity));
    }

    internal override void ShapeParams(out Vector3 a, out Vector3 b) { a = center; b = size; }
}
