namespace Larkspan.Platform.Physics;

/// <summary>
/// Implemented by components that want trigger contacts of colliders on their object. Called after the physics
/// step that found the change; Stay is called every step while the pair overlaps.
/// </summary>
public interface ITriggerListener
{
    void OnTriggerEnter(Collider other);
    void OnTriggerStay(Collider other) { }
    void OnTriggerExit(Collider other);
}
