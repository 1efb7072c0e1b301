using System.Numerics;

namespace Larkspan.Platform.Physics;

/// <summary>A solid contact as seen from one side: the other collider and its body.</summary>
public sealed class Collision
{
    internal Collision(Collider collider, Vector3 relativeVelocity)
    {
        this.collider = collider;
        this.relativeVelocity = relativeVelocity;
    }

    public Collider collider { get; }
    public Rigidbody? rigidbody => collider.attachedRigidbody;
    public SceneObject gameObject => collider.SceneObject;
    public Transform transform => collider.Transform;

    /// <summary>Velocity of the other body relative to this one when the event was raised.</summary>
    public Vector3 relativeVelocity { get; }
}
