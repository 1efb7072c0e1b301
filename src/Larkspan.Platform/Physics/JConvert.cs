/*
 * Copies vectors and quaternions component by component, without normalising, where colliders,
 * joints and controllers pass poses to or from Jitter.
 */
using System.Numerics;
using Jitter2.LinearMath;

namespace Larkspan.Platform.Physics;

/// <summary>Conversions between System.Numerics and Jitter2's math types (same axes, same handedness).</summary>
internal static class JConvert
{
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 ToV(this JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion ToQ(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>
    /// Collider.Place needs the rotation in this form because TransformedShape takes a matrix, not
    /// a quaternion.
    /// </summary>
    public static JMatrix ToJMatrix(Quaternion q) => JMatrix.CreateFromQuaternion(q.ToJ());
}
