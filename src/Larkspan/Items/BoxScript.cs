using Larkspan.Platform;

namespace Larkspan;

public sealed class BoxScript : Behaviour
{
    public bool isHolding;
    public void Interact() { }
}
