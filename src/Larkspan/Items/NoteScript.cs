using Larkspan.Platform;

namespace Larkspan;

public sealed class NoteScript : Behaviour
{
    public string noteText = "";
    public Larkspan.Platform.Rendering.MeshRenderer? meshRenderer;
    public bool isReading;
    public void Read() { }
    public void Unread() { }
}
