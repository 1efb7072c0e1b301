using Larkspan.Platform;

namespace Larkspan;

/// <summary>The id that matches a key to its doors and drawers.</summary>
public sealed class KeyScript : Component
{
    public int KeyID;
    public bool isGrabbed;
}
