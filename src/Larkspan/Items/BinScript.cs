using Larkspan.Platform;

namespace Larkspan;

/// <summary>The fill stages a bin shows: elements 0 and 1 of each array, by what was thrown in.</summary>
public sealed class BinScript : Behaviour
{
    /// <summary>Shown for thrown items named "Pick".</summary>
    public SceneObject[] trashBags = Array.Empty<SceneObject>();

    /// <summary>Shown for thrown items named "Pick.".</summary>
    public SceneObject[] Boxes = Array.Empty<SceneObject>();
}
