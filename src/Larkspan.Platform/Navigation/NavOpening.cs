namespace Larkspan.Platform.Navigation;

/// <summary>
/// A door leaf the walkable grid is baked through as if it stood open, so a path may lead through its doorway to
/// the room behind; whoever follows the path opens the door on the way.
/// </summary>
public sealed class NavOpening : Behaviour
{
}
