using Larkspan.Platform;

namespace Larkspan;

public sealed class DoorScript : Behaviour
{
    public void TryToOpen() { }
}
