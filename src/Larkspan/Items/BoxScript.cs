/*
 * Holds a box's optional rigidbody and holding flag as plain state, without logic.
 */
using Larkspan.Platform;

namespace Larkspan;

public sealed class BoxScript : Behaviour
{
    public Larkspan.Platform.Physics.Rigidbody? rigidbody;
    public bool isHolding;
    public void Interact() { }
}
