namespace Larkspan.Platform.Physics;

/// <summary>Implemented by components on a character controller's object; called during Move for each thing it bumps into.</summary>
public interface IControllerColliderHitListener
{
    void OnControllerColliderHit(ControllerColliderHit hit);
}
