/*
 * Holds a hit's data and looks up its owners through the collider on each read.
 */
using System.Numerics;

namespace Larkspan.Platform.Physics;

/// <summary>Where a ray met a collider.</summary>
public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Collider collider;

    public readonly Rigidbody? rigidbody => collider?.attachedRigidbody;
    /// <summary>
    /// Needs a collider: a default hit throws here, while rigidbody gives null.
    /// </summary>
    public readonly Transform transform => collider.Transform;
    public readonly SceneObject gameObject => collider.SceneObject;

    public override readonly string ToString() => $"hit {collider} at {point} (distance {distance:0.###})";
}
