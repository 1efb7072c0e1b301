using Larkspan.Platform;

namespace Larkspan;

public sealed class DrawerScript : Behaviour
{
    public bool isOpened;
    public bool isLocked;
    public int KeyID_ToOpen;
    public SceneObject? itemInDrawer;

    public void Interact() { }
}
