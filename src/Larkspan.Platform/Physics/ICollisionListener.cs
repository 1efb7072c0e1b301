namespace Larkspan.Platform.Physics;

/// <summary>Implemented by components that want solid contacts of their object's colliders (pairs with a dynamic body).</summary>
public interface ICollisionListener
{
    void OnCollisionEnter(Collision collision);
    void OnCollisionExit(Collision collision) { }
}
