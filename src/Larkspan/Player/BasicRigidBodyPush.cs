/*
 * Turns the controller's contacts with non-kinematic bodies on the chosen layers into horizontal
 * impulses while canPush is on.
 */
using System.Numerics;
using Larkspan.Platform.Physics;

namespace Larkspan;

/// <summary>Lets the walking player shove loose crates and bins.</summary>
public sealed class BasicRigidBodyPush : Behaviour, IControllerColliderHitListener
{
    public int pushLayers = -1;
    public bool canPush;
    public float strength = 1.1f;

    public void OnControllerColliderHit(ControllerColliderHit hit)
    {
        if (!canPush) return;
        var body = hit.collider.attachedRigidbody;
        if (body == null || body.isKinematic) return;
        if ((pushLayers & (1 << body.SceneObject.Layer)) == 0) return;
        // A mostly downward move means the player is landing or standing on the body: Y = -0.5
        // stops here, -0.1 still pushes.
        if (hit.moveDirection.Y < -0.3f) return;
        body.AddForce(new Vector3(hit.moveDirection.X, 0f, hit.moveDirection.Z) * strength, ForceMode.Impulse);
    }
}
