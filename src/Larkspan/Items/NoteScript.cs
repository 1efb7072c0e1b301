using Larkspan.Platform.Physics;
using Larkspan.Platform.Rendering;

namespace Larkspan;

/// <summary>A note read once on the HUD; closing the panel removes it from the world.</summary>
public sealed class NoteScript : Behaviour
{
    public string noteText = "";
    public bool isReading;
    public MeshRenderer? meshRenderer;

    public void Read()
    {
        if (isReading) return;
        AdvancedGameManager.Instance!.CurrentMode = Mode.ReadingNote;
        isReading = true;
        if (meshRenderer != null) meshRenderer.Enabled = false;
        var c = GetComponent<Collider>();
        if (c != null) c.Enabled = false;
        GameCanvas.Instance!.Show_Note(noteText);
        GameCanvas.Instance.CurrentNote = this;
        GameEvents.Emit(this, "note", ("note", SceneObject.Name), ("state", "read"));
        // Read is gone: closing the panel takes it away, and a restart must not bring it back.
        WorldState.Report(SceneObject, WorldState.Gone);
    }

    public void Unread() => Destroy(SceneObject);
}
