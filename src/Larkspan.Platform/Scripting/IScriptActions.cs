namespace Larkspan.Platform.Scripting;

/// <summary>What the game does for the script commands that move the player or click the UI.</summary>
public interface IScriptActions
{
    /// <summary>Sets the view's yaw and pitch absolutely, with no smoothing left over.</summary>
    void Look(float yaw, float pitch);

    /// <summary>Aims the view at the object's centre.</summary>
    void Face(SceneObject target);

    /// <summary>Places the player on the ground at that distance from the object, facing its centre.</summary>
    void Goto(SceneObject target, float distance);

    /// <summary>Clicks the centre of the object's button; returns why not when it is hidden or covered.</summary>
    string? Press(SceneObject target);
}
