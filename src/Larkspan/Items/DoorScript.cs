using Larkspan.Platform;

namespace Larkspan;

public sealed class DoorScript : Behaviour
{
    public bool isLocked;
    public bool giveLockMessage;
    public bool isOpened;
    public int KeyID_ToOpen;
    public bool leftDoor;

    public void TryToOpen() { }
}
