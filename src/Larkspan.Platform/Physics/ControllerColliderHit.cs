using System.Numerics;

namespace Larkspan.Platform.Physics;

/// <summary>One thing a character controller bumped into during a Move.</summary>
public readonly struct ControllerColliderHit
{
    internal ControllerColliderHit(CharacterController controller, Collider collider, Vector3 point, Vector3 normal, Vector3 moveDirection, float moveLength)
    {
        this.controller = controller;
        this.collider = collider;
        this.point = point;
        this.normal = normal;
        this.moveDirection = moveDirection;
        this.moveLength = moveLength;
    }

    public CharacterController controller { get; }
    public Collider collider { get; }
    public Rigidbody? rigidbody => collider.attachedRigidbody;
    public SceneObject gameObject => collider.SceneObject;
    public Transform transform => collider.Transform;

    /// <summary>Contact point on the other collider, world space.</summary>
    public Vector3 point { get; }

    /// <summary>Surface normal at the contact, pointing towards the controller.</summary>
    public Vector3 normal { get; }

    /// <summary>Unit direction of the part of the Move that made the contact: sideways for walls, down for the ground.</summary>
    public Vector3 moveDirection { get; }

    /// <summary>How far the controller travelled in the sweep that made the contact.</summary>
    public float moveLength { get; }
}
