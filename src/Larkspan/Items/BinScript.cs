using Larkspan.Platform;

namespace Larkspan;

public sealed class BinScript : Behaviour
{
    public SceneObject[] trashBags = Array.Empty<SceneObject>();
    public SceneObject[] Boxes = Array.Empty<SceneObject>();
}
