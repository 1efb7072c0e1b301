using Larkspan.Platform;

namespace Larkspan;

public sealed class NoteScript : Behaviour
{
    public bool isReading;
    public void Read() { }
    public void Unread() { }
}
