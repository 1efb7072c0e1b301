using Larkspan.Platform;

namespace Larkspan;

public sealed class CabinetScript : Behaviour
{
    public bool isOpened;
    public SceneObject? itemInCabinet;

    public void Open() { }
}
