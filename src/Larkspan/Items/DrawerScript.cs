using Larkspan.Platform;

namespace Larkspan;

public sealed class DrawerScript : Behaviour
{
    public void Interact() { }
}
