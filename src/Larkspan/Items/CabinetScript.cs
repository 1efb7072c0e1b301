using Larkspan.Platform;

namespace Larkspan;

public sealed class CabinetScript : Behaviour
{
    public void Open() { }
}
